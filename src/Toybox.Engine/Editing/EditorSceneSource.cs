using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Editing;

/// <summary>
/// The game's scenes as an editor shows them: the scene under edit is built from its document (the
/// unsaved text), every other scene from its file, so the running game is the level as it would
/// load once saved.
/// </summary>
public sealed class EditorSceneSource(ContentSceneSource files) : ISceneSource
{
    /// <summary>The scene source over the files.</summary>
    public ContentSceneSource Files => files;

    /// <summary>The scene under edit and its document; null while none is open.</summary>
    public (string Name, SceneDocument Document)? Edited { get; set; }

    /// <inheritdoc />
    public IReadOnlyList<string> SceneNames => files.SceneNames;

    /// <inheritdoc />
    public IReadOnlyList<LevelInfo> Levels => files.Levels;

    /// <inheritdoc />
    public void Refresh() => files.Refresh();

    /// <inheritdoc />
    public SceneDefinition Load(string name)
    {
        if (Edited is not { } edited || edited.Name != name) return files.Load(name);
        return Build(edited.Document.Text, name);
    }

    /// <summary>
    /// The scene <paramref name="name"/> read from <paramref name="text"/>; throws
    /// <see cref="ContentException"/> with every problem when the text is not a good level.
    /// </summary>
    /// <remarks>Built afresh every time, as a load from the files is, so no two loads share a value.</remarks>
    public SceneDefinition Build(string text, string name) => files.Loader.LoadSceneText(name, text);
}
