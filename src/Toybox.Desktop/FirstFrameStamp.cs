using System.Diagnostics;

namespace Toybox.Desktop;

/// <summary>
/// For the start-up benchmark: with <c>TOYBOX_STAMP_FIRST_FRAME=1</c> in the environment, the end
/// of a run's first frame (in a window, once it is on screen) is written to standard error as
/// "first frame ended at N", N being the machine's monotonic clock in <see cref="Stopwatch"/> ticks,
/// which the benchmark reads against its own stamp of the process's start. Without it, nothing.
/// </summary>
public static class FirstFrameStamp
{
    private static readonly bool Wanted = Environment.GetEnvironmentVariable("TOYBOX_STAMP_FIRST_FRAME") == "1";
    private static bool s_written;

    /// <summary>The line's text before the number.</summary>
    public const string Prefix = "first frame ended at ";

    /// <summary>Called at the end of every frame; writes the stamp after the first, when asked for.</summary>
    public static void FrameEnded()
    {
        if (!Wanted || s_written) return;
        s_written = true;
        Console.Error.WriteLine(Prefix + Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
