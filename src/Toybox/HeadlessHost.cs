using Toybox.Engine;

namespace Toybox;

/// <summary>
/// The game loop without a window: fixed 1/60 s frames, input from a script (or none), the same
/// frame as the desktop minus drawing. A run with the same seed and script is the same run.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames; with <paramref name="untilActive"/>, stops as soon as that entity is active.</summary>
    public static int Run(Game game, int frames, string? untilActive)
    {
        for (int i = 0; i < frames; i++)
        {
            game.RunFrame(FrameTime);
            if (untilActive is not null && game.Find(untilActive) is { ActiveInHierarchy: true })
            {
                game.Log.Info($"'{untilActive}' is active after {i + 1} frames");
                return ExitCodes.Ok;
            }
        }
        if (untilActive is null) return ExitCodes.Ok;
        game.Log.Error($"'{untilActive}' did not become active in {frames} frames");
        return ExitCodes.NotReached;
    }
}
