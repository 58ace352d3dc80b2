using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Toybox.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window creation crashes the process when the
/// display cannot be opened (none set; DISPLAY naming one that does not answer, refuses the
/// client or has gone) and when the window cannot be made on it (no GLX), so the display is asked
/// first, the way a client would: over its socket, the X connection setup with the authority
/// file's cookie, then whether it has GLX, each answer awaited no longer than
/// <see cref="AnswerTimeout"/>. No X library is loaded for it: an Xlib connection of this process
/// opened before the window library's own made window creation crash now and then.
/// </summary>
public static class DisplayCheck
{
    /// <summary>How long the display has to answer, in all.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(3);

    private const string Advice = "(run with --headless, or under Xvfb)";

    /// <summary>
    /// True when a display answers; otherwise <paramref name="reason"/> says why in one line.
    /// (Whether a window can be made on it is <see cref="Probe"/>'s question.)
    /// </summary>
    public static bool IsAvailable(out string reason)
    {
        int code = Probe(out reason, out var held);
        held?.Dispose();
        if (code == DesktopHost.NoDisplay) return false;
        reason = "";
        return true;
    }

    /// <summary>
    /// Asks the display whether a window can be opened: 0, <see cref="DesktopHost.NoDisplay"/> or
    /// <see cref="DesktopHost.WindowFailed"/>, with <paramref name="reason"/> in one line when not 0.
    /// On 0, <paramref name="held"/> is the open connection to the X server (null on Wayland or
    /// where no check is made), to be disposed once the window is made: while it stays open, an X
    /// server that resets when its last client leaves (Xvfb by default) has no reason to reset under
    /// the window library's feet.
    /// </summary>
    public static int Probe(out string reason, out IDisposable? held)
    {
        reason = "";
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return 0;
            reason = $"No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the window cannot open {Advice}";
            return DesktopHost.NoDisplay;
        }
        long deadline = Stopwatch.GetTimestamp() + (long)(AnswerTimeout.TotalSeconds * Stopwatch.Frequency);
        var socket = Answering(x, deadline, out var why, out bool glx);
        if (socket is null)
        {
            reason = $"No display: DISPLAY={x} {why}, so the window cannot open {Advice}";
            return DesktopHost.NoDisplay;
        }
        if (!glx)
        {
            socket.Dispose();
            reason = $"The window cannot be created: the X server of DISPLAY={x} has no GLX (OpenGL) extension";
            return DesktopHost.WindowFailed;
        }
        held = socket;
        return 0;
    }

    // A connection the X server has accepted and answered on whether it has GLX, or null with why
    // not. A server that closes the connection before its answers (resetting after its last
    // client left) is asked again until the deadline.
    private static Socket? Answering(string name, long deadline, out string why, out bool glx)
    {
        glx = false;
        while (true)
        {
            var socket = Connect(name, deadline, out why, out var family, out var address, out int number);
            if (socket is null) return null;
            var cookie = XAuthority.Find(XAuthority.FilePath(), family, address, number);
            var outcome = X11Handshake.Setup(socket, cookie, deadline, out var refusal);
            if (outcome == XSetupOutcome.Accepted)
            {
                outcome = X11Handshake.QueryExtension(socket, "GLX", deadline, out glx);
                if (outcome == XSetupOutcome.Accepted) return socket;
                if (outcome == XSetupOutcome.Refused) refusal = "an error to an extension query";
            }
            socket.Dispose();
            switch (outcome)
            {
                case XSetupOutcome.Refused:
                    why = $"refuses the connection ({(refusal.Length > 0 ? refusal : "no reason given")})";
                    return null;
                case XSetupOutcome.NoAnswer:
                    why = $"does not answer (no reply within {AnswerTimeout.TotalSeconds:0} s)";
                    return null;
            }
            if (Stopwatch.GetTimestamp() >= deadline)
            {
                why = "closes every connection without an answer";
                return null;
            }
            Thread.Sleep(50);
        }
    }

    // The display's socket, connected; the address the authority file knows the connection by.
    private static Socket? Connect(string name, long deadline, out string why, out ushort family, out byte[] address, out int number)
    {
        why = "does not answer";
        family = XAuthority.FamilyLocal;
        address = Encoding.ASCII.GetBytes(LocalHostName());
        int colon = name.LastIndexOf(':');
        var numberPart = colon < 0 ? "" : name[(colon + 1)..].Split('.')[0];
        if (colon < 0 || !int.TryParse(numberPart, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            number = 0;
            why = "is not a display name";
            return null;
        }
        var host = name[..colon];
        int slash = host.LastIndexOf('/');
        if (slash >= 0 && !host.StartsWith('/')) host = host[(slash + 1)..]; // "protocol/host"
        if (host.StartsWith('/')) return ConnectUnix(host);
        if (host is "" or "unix")
            return ConnectUnix("\0/tmp/.X11-unix/X" + number) ?? ConnectUnix("/tmp/.X11-unix/X" + number);
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            long left = Math.Max(1, (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
            if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromMilliseconds(left)) && tcp.RemoteEndPoint is IPEndPoint remote)
            {
                var ip = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
                if (!IPAddress.IsLoopback(ip))
                {
                    family = ip.AddressFamily == AddressFamily.InterNetworkV6 ? XAuthority.FamilyInternet6 : XAuthority.FamilyInternet;
                    address = ip.GetAddressBytes();
                }
                return tcp;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
        }
        tcp.Dispose();
        return null;
    }

    private static Socket? ConnectUnix(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static string LocalHostName()
    {
        try
        {
            return Dns.GetHostName();
        }
        catch (SocketException)
        {
            return Environment.MachineName;
        }
    }
}

/// <summary>
/// The display's answer to <see cref="DisplayCheck.Probe"/>, asked once and kept until the window
/// is opened: its code (0, <see cref="DesktopHost.NoDisplay"/> or <see cref="DesktopHost.WindowFailed"/>),
/// the reason in one line when not 0, and on 0 the open connection that keeps the X server from
/// resetting before the window library has its own.
/// </summary>
public sealed class DisplayAnswer : IDisposable
{
    private IDisposable? _held;

    private DisplayAnswer(int code, string reason, IDisposable? held)
    {
        Code = code;
        Reason = reason;
        _held = held;
    }

    /// <summary>0 when a window can be opened, else <see cref="DesktopHost.NoDisplay"/> or <see cref="DesktopHost.WindowFailed"/>.</summary>
    public int Code { get; }

    /// <summary>Why not, in one line (empty on 0).</summary>
    public string Reason { get; }

    /// <summary>Asks the display now.</summary>
    public static DisplayAnswer Ask()
    {
        int code = DisplayCheck.Probe(out var reason, out var held);
        return new DisplayAnswer(code, reason, held);
    }

    /// <summary>The held connection, once (the caller closes it); null after the first call or when none was kept.</summary>
    internal IDisposable? TakeConnection()
    {
        var held = _held;
        _held = null;
        return held;
    }

    /// <summary>Closes the connection if nobody took it.</summary>
    public void Dispose() => TakeConnection()?.Dispose();
}
