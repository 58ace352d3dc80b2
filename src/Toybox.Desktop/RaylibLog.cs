using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Toybox.Engine.Services;

namespace Toybox.Desktop;

/// <summary>
/// Routes Raylib's own log lines into the game's log, prefixed "raylib: ". Raylib calls back with
/// a printf format and its argument list, formatted here with the C library's vsnprintf. One game
/// owns the window at a time, so the target log is held for the window's lifetime.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? s_log;
    private static bool s_formatterMissing;
    private static TraceLogLevel s_level = TraceLogLevel.Warning;

    public static void Attach(Log log, LogLevel least)
    {
        s_log = log;
        s_level = least switch
        {
            LogLevel.Info => TraceLogLevel.Info,
            LogLevel.Warning => TraceLogLevel.Warning,
            LogLevel.Error => TraceLogLevel.Error,
            _ => TraceLogLevel.Info,
        };
        Raylib.SetTraceLogLevel(s_level);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Runs <paramref name="action"/> with Raylib's warnings held back (for probes whose failure we report ourselves).</summary>
    public static void Quietly(Action action)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { action(); }
        finally { Raylib.SetTraceLogLevel(s_level); }
    }

    public static void Detach()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        s_log = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = s_log;
            if (log is null || format is null) return;
            var text = Format(format, args);
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Info,
            };
            log.Write(ours, "raylib: " + text);
        }
        catch
        {
            // An exception must never cross back into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!s_formatterMissing)
        {
            try
            {
                const int size = 1024;
                byte* buffer = stackalloc byte[size];
                int n = OperatingSystem.IsWindows() ? VsnprintfWindows(buffer, size, format, args) : VsnprintfUnix(buffer, size, format, args);
                if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_formatterMissing = true;
            }
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfUnix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
