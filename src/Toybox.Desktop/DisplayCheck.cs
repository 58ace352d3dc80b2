using System.Globalization;
using System.Net.Sockets;

namespace Toybox.Desktop;

/// <summary>
/// Whether a window can be opened at all: Raylib's window creation crashes the process when there
/// is no display, or when DISPLAY names one that does not answer (a stale forwarded display, an
/// X server that has gone), so the display's socket is tried first.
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

    // Only the display's socket is tried: an Xlib connection opened and closed in this process
    // before the window library opens its own made window creation crash now and then.
    private static bool Answers(string name, out string why)
    {
        why = "does not answer";
        int colon = name.LastIndexOf(':');
        var numberPart = colon < 0 ? "" : name[(colon + 1)..].Split('.')[0];
        if (colon < 0 || !int.TryParse(numberPart, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            why = "is not a display name";
            return false;
        }
        var host = name[..colon];
        int slash = host.LastIndexOf('/');
        if (slash >= 0 && !host.StartsWith('/')) host = host[(slash + 1)..]; // "protocol/host"
        if (host.StartsWith('/')) return ConnectsUnix(host);
        if (host is "" or "unix")
            return ConnectsUnix("\0/tmp/.X11-unix/X" + number) || ConnectsUnix("/tmp/.X11-unix/X" + number);
        try
        {
            using var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool ConnectsUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }
}
