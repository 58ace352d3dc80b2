/*
 * Sends pointer, button and key events through one X display connection held in a static field.
 * Open must succeed before the other public methods run, because they pass that handle straight to
 * native code. Those methods queue a fake event and then flush, so the request leaves the client's
 * buffer at once instead of waiting for a later X call.
 */
using System.Runtime.InteropServices;

namespace Toybox.Desktop.Tests;

/// <summary>Real X input events (the XTest extension): the pointer moves, mouse buttons and keys go down and up as if a user did it.</summary>
internal static class XTest
{
    public const ulong KeyF1 = 0xFFBE, KeyF12 = 0xFFC9, KeyEscape = 0xFF1B, KeySpace = 0x0020, KeyF11 = 0xFFC8, KeyDown = 0xFF54, KeyReturn = 0xFF0D, KeyAltL = 0xFFE9;

    private static IntPtr s_display;

    public static void Open()
    {
        // A repeated call keeps the existing connection, so several tests can call Open.
        if (s_display != IntPtr.Zero) return;
        try
        {
            // A null name makes Xlib read the DISPLAY variable, which is why the failure message
            // below prints it.
            s_display = XOpenDisplay(null);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException("The input tests need libX11 and libXtst (apt packages libx11-6 and libxtst6): " + e.Message);
        }
        if (s_display == IntPtr.Zero) throw new InvalidOperationException("XOpenDisplay failed for DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY"));
    }

    public static void MoveTo(int x, int y)
    {
        // Screen -1 means the screen the pointer is already on.
        _ = XTestFakeMotionEvent(s_display, -1, x, y, 0);
        _ = XFlush(s_display);
    }

    public static void Mouse(bool down)
    {
        _ = XTestFakeButtonEvent(s_display, 1, down ? 1 : 0, 0);
        _ = XFlush(s_display);
    }

    public static void Key(ulong keysym, bool down)
    {
        // XTest takes the keycode of a key, not a keysym, so the server's current keyboard mapping
        // translates it first.
        _ = XTestFakeKeyEvent(s_display, XKeysymToKeycode(s_display, keysym), down ? 1 : 0, 0);
        _ = XFlush(s_display);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
