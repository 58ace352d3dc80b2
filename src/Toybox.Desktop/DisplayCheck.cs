namespace Toybox.Desktop;

/// <summary>Whether a window can be opened at all: Raylib's window creation crashes the process when there is no display.</summary>
public static class DisplayCheck
{
    /// <summary>True when a display is available; otherwise <paramref name="reason"/> says why in one line.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the window cannot open (run with --headless, or under Xvfb)";
        return false;
    }
}
