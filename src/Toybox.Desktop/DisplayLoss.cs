using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Toybox.Desktop;

/// <summary>
/// The end of a run whose X display goes away while the window is open: the window destroyed from
/// outside (its client killed, as <c>xdotool windowkill</c> does), the X server gone. Xlib learns
/// of it inside whatever call meets the broken connection and calls its I/O error handler, which
/// must not return; the default one prints its own text ("XIO: fatal IO error ...") and exits 1.
/// This one runs the window's last words (the recording saved, one log line, one line for the
/// program) and exits with <see cref="DesktopHost.DisplayLost"/>. Xlib keeps one handler per
/// process, as the window library keeps one window; the handler before is put back when the window closes.
/// </summary>
internal static unsafe class DisplayLoss
{
    private static Action? s_lastWords;
    private static IntPtr s_previous;
    private static bool s_installed;

    /// <summary>From now until <see cref="Stop"/>, a lost display runs <paramref name="lastWords"/> and ends the process.</summary>
    public static void Watch(Action lastWords)
    {
        s_lastWords = lastWords;
        if (s_installed || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            s_previous = XSetIOErrorHandler(&OnConnectionLost);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib in this process: the window is not on X, and there is nothing to watch.
        }
    }

    /// <summary>Puts back the handler there was before <see cref="Watch"/>.</summary>
    public static void Stop()
    {
        s_lastWords = null;
        if (!s_installed) return;
        s_installed = false;
        _ = XSetIOErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, int>)s_previous);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        try
        {
            s_lastWords?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"toybox: while ending on a lost display: {e.GetType().Name}: {e.Message}");
        }
        Console.Out.Flush();
        Console.Error.Flush();
        // Nothing may return into Xlib from here, and nothing may call it again: the process ends now.
        Environment.Exit(DesktopHost.DisplayLost);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
