using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// Reads level data of one content folder: the scene list, scene files and templates. Each public
/// call reads the files afresh and checks them as a whole; bad data throws one
/// <see cref="ContentException"/> listing every problem, and nothing is built from it.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>A loader for the content folder <paramref name="root"/>, naming classes through <paramref name="registry"/>.</summary>
    public SceneLoader(ContentRoot root, ComponentRegistry registry)
    {
        Root = root;
        Registry = registry;
    }

    /// <summary>A loader for the content folder at <paramref name="contentDirectory"/>.</summary>
    public SceneLoader(string contentDirectory, ComponentRegistry registry) : this(new ContentRoot(contentDirectory), registry) { }

    /// <summary>The content folder.</summary>
    public ContentRoot Root { get; }

    /// <summary>The classes that files may name.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>The names in content/scenes.json, in order.</summary>
    public IReadOnlyList<string> ReadSceneList()
    {
        var session = new LoadSession(Root, Registry);
        var names = session.ReadSceneList();
        session.ThrowIfFailed();
        return names;
    }

    /// <summary>The scene in content/scenes/<paramref name="name"/>.json, with the templates it uses, fully checked.</summary>
    public SceneDefinition LoadScene(string name) => LoadScene(name, null);

    /// <summary>The scene as <see cref="LoadScene(string)"/> reads it, parsing only the files that changed since <paramref name="parsed"/> kept them.</summary>
    internal SceneDefinition LoadScene(string name, ParsedFiles? parsed)
    {
        var session = new LoadSession(Root, Registry, parsed);
        var scene = session.ReadScene(SceneFile(name), name);
        session.Finish();
        session.ThrowIfFailed();
        return scene!;
    }

    /// <summary>
    /// The scene <paramref name="name"/> read from <paramref name="text"/> in place of its file (with
    /// the templates of the content folder), fully checked as its file would be.
    /// </summary>
    public SceneDefinition LoadSceneText(string name, string text)
    {
        var file = SceneFile(name);
        var session = new LoadSession(Root, Registry) { Overlay = new Dictionary<string, byte[]> { [file] = System.Text.Encoding.UTF8.GetBytes(text) } };
        var scene = session.ReadScene(file, name);
        session.Finish();
        session.ThrowIfFailed();
        return scene!;
    }

    /// <summary>The template in content/templates/<paramref name="name"/>.json (with those it uses), fully checked.</summary>
    public Template LoadTemplate(string name)
    {
        var session = new LoadSession(Root, Registry);
        var file = $"templates/{name}.json";
        if (ContentRoot.CheckName(name) is { } bad) throw new ContentException(file, "", $"bad template name \"{name}\": {bad}");
        if (!Root.TryResolve(file, out _, out var why)) throw new ContentException(file, "", why);
        var template = session.ReadTemplateNamed(name);
        session.Finish();
        session.ThrowIfFailed();
        return template!;
    }

    /// <summary>
    /// The scenes of <paramref name="names"/> whose files carry a level entry, in that order. A file
    /// that cannot be read is left out here; loading or checking it says what is wrong.
    /// </summary>
    public IReadOnlyList<LevelInfo> ReadLevels(IReadOnlyList<string> names) => ReadLevels(names, null);

    internal IReadOnlyList<LevelInfo> ReadLevels(IReadOnlyList<string> names, ParsedFiles? parsed)
    {
        var session = new LoadSession(Root, Registry, parsed);
        var scenes = new List<(int, string, LevelMetadata?)>();
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i].Contains('/') || !Root.TryResolve($"scenes/{names[i]}.json", out var full, out _) || !File.Exists(full)) continue;
            scenes.Add((i, names[i], session.PeekLevel($"scenes/{names[i]}.json")));
        }
        return LevelList.Of(scenes);
    }

    private string SceneFile(string name)
    {
        var file = $"scenes/{name}.json";
        if (name.Contains('/')) throw new ContentException("scenes.json", "", $"bad scene name \"{name}\": a scene name has no '/'");
        if (!Root.TryResolve(file, out _, out var why)) throw new ContentException("scenes.json", "", $"bad scene name \"{name}\": {why}");
        return file;
    }
}

/// <summary>
/// The game's scene source over a content folder: the list from content/scenes.json and the
/// levels among its scenes (read once, and again after <see cref="Refresh"/>), and each scene
/// built into a fresh definition on every load, so a reload builds fresh behaviours from the data.
/// The parsed files are kept between loads (per full path, last write time and length): a scene
/// loaded before is bound from its kept trees, a file changed on disk is read again, and
/// <see cref="Refresh"/> forgets them all.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    private readonly ParsedFiles _parsed = new();
    private IReadOnlyList<string> _names;
    private IReadOnlyList<LevelInfo>? _levels;

    /// <summary>A source over <paramref name="contentDirectory"/>; throws <see cref="ContentException"/> when the scene list is bad.</summary>
    public ContentSceneSource(string contentDirectory, ComponentRegistry registry) : this(new SceneLoader(contentDirectory, registry)) { }

    /// <summary>A source reading through <paramref name="loader"/>.</summary>
    public ContentSceneSource(SceneLoader loader)
    {
        Loader = loader;
        _names = loader.ReadSceneList();
    }

    /// <summary>The loader behind this source (templates can be read through it too).</summary>
    public SceneLoader Loader { get; }

    /// <inheritdoc />
    public IReadOnlyList<string> SceneNames => _names;

    /// <summary>
    /// Reads content/scenes.json again, and the levels' entries at the next look at
    /// <see cref="Levels"/>; when the list is bad, throws <see cref="ContentException"/> and keeps
    /// the list and the levels it had. Every kept parsed file is forgotten either way, so the next
    /// load reads each file afresh.
    /// </summary>
    public void Refresh()
    {
        _parsed.Clear();
        _names = Loader.ReadSceneList();
        _levels = null;
    }

    /// <inheritdoc />
    /// <remarks>
    /// Read from the scene files at the first look and kept until <see cref="Refresh"/> (live
    /// reload calls it), so the title bar and the level select of every scene do not parse every
    /// scene file again; an edited title shows after the next reload.
    /// </remarks>
    public IReadOnlyList<LevelInfo> Levels => _levels ??= Loader.ReadLevels(_names, _parsed);

    /// <inheritdoc />
    public SceneDefinition Load(string name)
    {
        if (!_names.Contains(name)) throw new ContentException("scenes.json", "", $"scene \"{name}\" is not in the scene list");
        return Loader.LoadScene(name, _parsed);
    }
}
