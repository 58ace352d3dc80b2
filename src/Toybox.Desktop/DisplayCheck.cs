using System.Runtime.InteropServices;

namespace Toybox.Desktop;

/// <summary>
/// Whether a window can be opened at all: Raylib's window creation crashes the process when there
/// is no display, or when DISPLAY names one that does not answer (a stale forwarded display, an
/// X server that has gone), so the X server is asked first, on a connection of our own.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a display is available; otherwise <paramref name="reason"/> says why in one line.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the window cannot open (run with --headless, or under Xvfb)";
            return false;
        }
        if (Answers(x, out var why)) return true;
        reason = $"No display: DISPLAY={x} {why}, so the window cannot open (run with --headless, or under Xvfb)";
        return false;
    }

    private static bool Answers(string name, out string why)
    {
        why = "";
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                why = "does not answer";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "cannot be reached: the X library (libX11.so.6) is missing";
            return false;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
