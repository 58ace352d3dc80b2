using System.Runtime.InteropServices;

namespace Toybox.Desktop;

/// <summary>
/// Mouse button presses and releases as the X server saw them, one by one, on a connection of our
/// own (XInput2 raw events on the root window, which every client may select and which no grab
/// holds back). Raylib keeps only each button's state at the end of its event poll, so a press
/// and release that both arrive within one poll (a tap, a synthetic click with no hold) leave no
/// trace there; here they do. Raw events carry no window: the caller decides which belong to it.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_RawMotion = 17;
    private const int XIAllMasterDevices = 1;
    // XEvent is a union of 24 longs; XGenericEventCookie and XIRawEvent fields by their 64-bit offsets.
    private const int XEventSize = 24 * 8;
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    private IntPtr _display;
    private readonly int _opcode;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the X display in DISPLAY, or null where there is none, or no XInput 2.1 or later.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            // Raw events reach every selecting client even during another client's grab from XInput 2.1 on.
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _)
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            mask[XI_RawMotion >> 3] |= (byte)(1 << (XI_RawMotion & 7));
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &em, 1);
            _ = XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Appends every press and release received since the last call, in order: (X button number,
    /// down, whether the pointer moved between the last call and it). A press that came before any
    /// motion of this poll was made where the pointer was at the last call: the drag that follows
    /// a press at once is in the same poll, and the pointer's place now is already along it.
    /// Returns whether the pointer's device moved at all in this poll: a pointer that was warped
    /// (moved by a program, not by its device) sends no motion, and its place now is where it was
    /// pressed.
    /// </summary>
    public bool Drain(List<(int Button, bool Down, bool MovedBefore)> into)
    {
        if (_display == IntPtr.Zero) return false;
        byte* ev = stackalloc byte[XEventSize];
        bool moved = false;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (!XGetEventData(_display, ev)) continue;
            int type = *(int*)(ev + CookieEvtype);
            byte* data = *(byte**)(ev + CookieData);
            if (type == XI_RawMotion) moved = true;
            else if (data is not null && (type == XI_RawButtonPress || type == XI_RawButtonRelease))
                into.Add((*(int*)(data + RawDetail), type == XI_RawButtonPress, moved));
            XFreeEventData(_display, ev);
        }
        return moved;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern bool XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
