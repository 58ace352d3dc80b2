using Toybox.Engine.Input;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox;

/// <summary>What a recorded script sets for a headless run, and what the program says when a run ends: the state hash (<c>--hash</c>) and a failed start-up.</summary>
internal static class RunEnd
{
    /// <summary>A recorded script's seed, start scene and length, where the command line gives none.</summary>
    public static LaunchOptions WithScriptDefaults(LaunchOptions options, InputScript? script) =>
        script is null ? options : options with
        {
            Seed = options.Seed ?? script.Seed,
            Scene = options.Scene ?? script.Scene,
            Frames = options.Frames ?? script.Frames,
        };

    /// <summary>
    /// Prints "hash: " and the state hash when asked, says on standard error that start-up failed
    /// when it did, and returns the exit code: <see cref="ExitCodes.StartupFailed"/> after a
    /// failed start-up, whatever the host returned, else <paramref name="code"/>.
    /// </summary>
    public static int Report(Game game, LaunchOptions options, int code, TextWriter stdout, TextWriter stderr)
    {
        game.Log.Flush();
        if (options.Hash) stdout.WriteLine($"hash: {StateHash.Of(game)}");
        if (game.StartupFailure is not { } why) return code;
        stderr.WriteLine($"toybox: start-up failed: {why}");
        return ExitCodes.StartupFailed;
    }
}
