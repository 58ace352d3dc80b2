using Toybox.Engine;

namespace Toybox;

/// <summary>
/// <c>toybox edit SCENE</c>: the game opened on one level in edit mode, in the window or, with
/// --headless, driven by an input script, so every edit can be tried without a display.
/// </summary>
internal static class EditCommand
{
    /// <summary>
    /// The game over <paramref name="contentDir"/> with an editor open on <paramref name="scene"/>;
    /// throws <see cref="ContentException"/> when the content or the level is bad.
    /// </summary>
    public static EditorSession OpenSession(LaunchOptions options, string contentDir, string scene, IReadOnlyList<ILogSink> sinks, IInputSource? input, TimeProvider? clock)
    {
        EditorSceneSource? scenes = null;
        var game = GameFactory.Create(options, contentDir, sinks, input, clock, files => scenes = new EditorSceneSource(files));
        var session = new EditorSession(game, scenes!);
        session.Open(scene);
        return session;
    }
}
