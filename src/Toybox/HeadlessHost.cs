using Toybox.Engine.Input;
using Toybox.Engine.Runtime;

namespace Toybox;

/// <summary>
/// The game loop without a window: fixed 1/60 s frames (or the frame times a recorded script
/// gives), input from a script (or none), the same frame as the desktop minus drawing. A run with
/// the same seed and script is the same run.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Runs <paramref name="frames"/> frames; with <paramref name="untilActive"/>, stops as soon as
    /// that entity is active. A quit from the game (<see cref="Game.Quit"/>) ends the run after its
    /// frame, as running out of frames does. A path that never named an entity, active or not, in
    /// any scene of the run is told apart from one whose entity stayed inactive.
    /// </summary>
    public static int Run(Game game, int frames, string? untilActive)
    {
        bool seen = untilActive is not null && game.Find(untilActive) is not null;
        var scenes = new List<string>();
        if (game.ActiveScene is { } first) scenes.Add(first.Name);
        for (int i = 0; i < frames && !game.QuitRequested; i++)
        {
            game.RunFrame(game.InputSource is InputScript script ? script.FrameTimeAt(i + 1, FrameTime) : FrameTime);
            Desktop.FirstFrameStamp.FrameEnded();
            if (game.StartupFailure is not null) return ExitCodes.StartupFailed;
            if (untilActive is null) continue;
            if (game.ActiveScene is { } scene && !scenes.Contains(scene.Name)) scenes.Add(scene.Name);
            var found = game.Find(untilActive);
            seen |= found is not null;
            if (found is { ActiveInHierarchy: true })
            {
                game.Log.Info($"'{untilActive}' is active after {i + 1} frames");
                return ExitCodes.Ok;
            }
        }
        if (untilActive is null) return ExitCodes.Ok;
        if (!seen)
        {
            game.Log.Error($"'{untilActive}' names no entity of scene {string.Join(", ", scenes.Select(s => $"'{s}'"))} (paths are names from a root, such as Canvas/WinPanel)");
            return ExitCodes.NoSuchEntity;
        }
        game.Log.Error(game.QuitRequested
            ? $"'{untilActive}' did not become active before the game quit"
            : $"'{untilActive}' did not become active in {frames} frames");
        return ExitCodes.NotReached;
    }
}
