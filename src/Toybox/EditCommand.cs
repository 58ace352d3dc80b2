using Toybox.Engine.Content;
using Toybox.Engine.Editing;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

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

    /// <summary>
    /// The editor of a windowed run that allows editing: open on the start scene for
    /// <c>toybox edit SCENE</c>, waiting for F2 for <c>--edit</c>; null (the problems written) when
    /// the scene to edit is not a good level.
    /// </summary>
    public static EditorSession? OpenInWindow(Game game, EditorSceneSource scenes, LaunchOptions options, TextWriter stderr)
    {
        var session = new EditorSession(game, scenes);
        if (!options.EditCommand) return session;
        try
        {
            session.Open(options.Scene ?? game.ActiveScene!.Name);
            return session;
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            return null;
        }
    }

    /// <summary>
    /// <c>toybox edit --new NAME --group GROUP</c>: makes the level, then edits it as
    /// <c>toybox edit NAME</c> would; false (the reason written) when it cannot be made.
    /// </summary>
    public static bool MakeNewLevel(ref LaunchOptions options, string contentDir, TextWriter stdout, TextWriter stderr)
    {
        var loader = new SceneLoader(contentDir, GameFactory.Registry());
        if (NewLevel.Create(loader, options.NewLevel!, options.NewGroup!) is { } problem)
        {
            stderr.WriteLine($"toybox: edit --new {options.NewLevel}: {problem}");
            return false;
        }
        stdout.WriteLine($"made {loader.Root.Resolve($"scenes/{options.NewLevel}.json")} (level \"{options.NewLevel}\" of group \"{options.NewGroup}\")");
        options = options with { Scene = options.NewLevel };
        return true;
    }

    /// <summary><c>toybox edit SCENE --headless</c>: opens the level and runs the script's frames through the editor.</summary>
    public static int RunHeadless(LaunchOptions options, string contentDir, IReadOnlyList<ILogSink> sinks, TextWriter stderr)
    {
        InputScript? script = null;
        if (options.InputFile is not null)
        {
            try
            {
                script = InputScript.Load(options.InputFile);
            }
            catch (FormatException e)
            {
                stderr.WriteLine($"toybox: {e.Message}");
                return ExitCodes.CannotStart;
            }
        }
        EditorSession session;
        try
        {
            session = OpenSession(options, contentDir, options.Scene!, sinks, script, null);
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            return ExitCodes.CannotStart;
        }
        return RunHeadless(session, script, options.Frames);
    }

    /// <summary>
    /// The editor without a window: each frame reads the script's pointer and keys and hands them to
    /// the editor (while a play-test runs, the game's own frame runs instead), for the frames asked
    /// for or until a frame after the script's last event.
    /// </summary>
    public static int RunHeadless(EditorSession session, InputScript? script, int? frames)
    {
        var game = session.Game;
        var controller = new EditorController(session);
        var input = new EditorInput();
        int last = frames ?? (int)Math.Min(int.MaxValue - 1, (script?.Events.Count > 0 ? script.Events[^1].Frame : 0) + 1);
        for (int i = 0; i < last && !game.QuitRequested; i++)
        {
            float dt = script?.FrameTimeAt(i + 1, HeadlessHost.FrameTime) ?? HeadlessHost.FrameTime;
            if (controller.Playing) game.RunFrame(dt);
            else if (script is not null) script.Read(game.Input, game);
            else game.Input.ClearEdges();
            EditorInputReader.Read(game, input);
            controller.Update(input);
        }
        if (session.Status.Length > 0) game.Log.Info($"Editor: {session.Status}");
        return ExitCodes.Ok;
    }
}
