using Toybox.Engine;

namespace Toybox;

/// <summary>
/// The game loop without a window: fixed 1/60 s frames (or the frame times a recorded script
/// gives), input from a script (or none), the same frame as the desktop minus drawing. A run with
/// the same seed and script is the same run.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Exit code when <c>--until-active</c> names an entity that never became active.</summary>
    public const int NotReached = 3;

    /// <summary>Exit code when the start-up sequence failed (its error is in the log); the run ends there.</summary>
    public const int StartupFailed = 7;

    /// <summary>Runs <paramref name="frames"/> frames; with <paramref name="untilActive"/>, stops as soon as that entity is active.</summary>
    public static int Run(Game game, int frames, string? untilActive)
    {
        for (int i = 0; i < frames; i++)
        {
            game.RunFrame(game.InputSource is InputScript script ? script.FrameTimeAt(i + 1, FrameTime) : FrameTime);
            if (game.StartupFailure is not null) return StartupFailed;
            if (untilActive is not null && game.Find(untilActive) is { ActiveInHierarchy: true })
            {
                game.Log.Info($"'{untilActive}' is active after {i + 1} frames");
                return 0;
            }
        }
        if (untilActive is null) return 0;
        game.Log.Error($"'{untilActive}' did not become active in {frames} frames");
        return NotReached;
    }
}
