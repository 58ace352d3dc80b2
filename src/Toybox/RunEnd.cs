using Toybox.Engine;

namespace Toybox;

/// <summary>What the program says when a run ends: the state hash (<c>--hash</c>) and a failed start-up.</summary>
internal static class RunEnd
{
    /// <summary>
    /// Prints "hash: " and the state hash when asked, says on standard error that start-up failed
    /// when it did, and returns the exit code: <see cref="HeadlessHost.StartupFailed"/> after a
    /// failed start-up, whatever the host returned, else <paramref name="code"/>.
    /// </summary>
    public static int Report(Game game, LaunchOptions options, int code, TextWriter stdout, TextWriter stderr)
    {
        if (options.Hash) stdout.WriteLine($"hash: {StateHash.Of(game)}");
        if (game.StartupFailure is not { } why) return code;
        stderr.WriteLine($"toybox: start-up failed: {why}");
        return HeadlessHost.StartupFailed;
    }
}
