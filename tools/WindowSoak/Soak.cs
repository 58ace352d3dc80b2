using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Toybox.Desktop;
using Toybox.Engine.Content;
using Toybox.Engine.Services;

namespace Toybox.Tools;

/// <summary>
/// Soaks the real window: the shipped game in its window, driven through many scene loads and
/// reloads, F1 overlay toggles (real X key events, some of them taps with no hold), window
/// resizes, keyboard focus taken away and given back, and pointer motion, with no frame cap. A
/// native crash ends the process (exit 139 or 134 seen by whoever started it); a run that gets
/// through prints its figures as "key=value" lines and a summary line, and exits 0.
/// <c>dotnet run -c Release --project tools/WindowSoak -- [--loads N] [--seed N] [--content DIR]</c>;
/// without a display it starts an Xvfb of its own and runs itself again on it.
/// </summary>
public static class Soak
{
    public static int Main(string[] args)
    {
        int loads = 3000, seed = 1;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--loads" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: loads = n; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: WindowSoak [--loads N] [--seed N] [--content DIR]");
                    return 2;
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return RunUnderOwnXvfb(args);
        return Run(loads, seed, content, Console.Out);
    }

    /// <summary>
    /// One soak of <paramref name="loads"/> scene loads on the display in DISPLAY; figures go to
    /// <paramref name="output"/>. Returns 0 when the window got through, else the host's exit code
    /// (a native crash does not return at all).
    /// </summary>
    public static int Run(int loads, int seed, string? contentDir, TextWriter output)
    {
        var content = contentDir is null ? ContentLocator.FindShipped() : Path.GetFullPath(contentDir);
        var data = Path.Combine(Path.GetTempPath(), $"toybox-soak-{Guid.NewGuid():N}");
        var errors = new ErrorSink();
        try
        {
            var game = GameFactory.Create(new LaunchOptions { DataDir = data }, content, new ILogSink[] { errors }, null, TimeProvider.System);
            var scenes = game.Scenes.SceneNames;
            game.LoadScene(1);
            using var x = SyntheticInput.Open();
            var rng = new Random(seed);
            var clock = Stopwatch.StartNew();
            int frame = 0, loaded = 0, reloads = 0, resizes = 0, focusChanges = 0, pauses = 0, taps = 0, quickTaps = 0, flips = 0;
            int nextAction = 5, releaseAt = -1, focusBackAt = -1, quietUntil = 0;
            bool overlay = false, paused = false, away = false;
            long lastTap = -1000;
            int code = DesktopHost.Run(game, new DesktopOptions
            {
                ContentRoot = content,
                Audio = false,
                AfterFrame = w =>
                {
                    frame++;
                    game.TargetFrameRate = 0; // as fast as it goes: the levels ask for 60
                    if (frame == 1) Raylib.SetWindowFocused();
                    if (w.DebugOverlayVisible != overlay) { overlay = w.DebugOverlayVisible; flips++; }
                    if (w.IsPaused != paused) { paused = w.IsPaused; if (paused) pauses++; }
                    if (frame == releaseAt) { x.Key(SyntheticInput.KeyF1, false); releaseAt = -1; lastTap = clock.ElapsedMilliseconds; }
                    if (frame == focusBackAt)
                    {
                        Raylib.SetWindowFocused();
                        away = false;
                        focusChanges++;
                        quietUntil = frame + 3;
                    }
                    if (loaded >= loads) return frame < nextAction; // a few frames for the last tap to land
                    if (frame < nextAction) return true;
                    nextAction = frame + rng.Next(1, 5);
                    int roll = rng.Next(100);
                    if (roll < 55)
                    {
                        int index = rng.Next(scenes.Count);
                        if (game.ActiveScene?.Name == scenes[index]) reloads++;
                        game.LoadScene(index);
                        loaded++;
                        if (loaded % 500 == 0) Console.Error.WriteLine($"window soak: {loaded} loads, {frame} frames, {clock.Elapsed.TotalSeconds:0} s");
                        // Now and then the whole heap compacted, as a long session's collections
                        // eventually do: anything native holding on to managed memory then breaks.
                        if (loaded % 25 == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                        if (loaded >= loads) nextAction = frame + 10;
                    }
                    else if (roll < 75)
                    {
                        // A tap is sent only while the keyboard is surely the window's, and a human
                        // 40 ms or more after the last one (closer, X reports a release and a press as key repeat).
                        if (away || releaseAt > 0 || frame < quietUntil || clock.ElapsedMilliseconds - lastTap < 40) return true;
                        lastTap = clock.ElapsedMilliseconds;
                        x.Key(SyntheticInput.KeyF1, true);
                        taps++;
                        if (rng.Next(2) == 0) { x.Key(SyntheticInput.KeyF1, false); quickTaps++; }
                        else releaseAt = frame + 1;
                        nextAction = Math.Max(nextAction, frame + 3);
                    }
                    else if (roll < 87)
                    {
                        Raylib.SetWindowSize(rng.Next(480, 1600), rng.Next(270, 900));
                        resizes++;
                    }
                    else if (roll < 94)
                    {
                        if (away || releaseAt > 0) return true;
                        x.FocusNowhere();
                        away = true;
                        focusChanges++;
                        focusBackAt = frame + rng.Next(2, 7);
                        nextAction = Math.Max(nextAction, focusBackAt + 1);
                    }
                    else
                    {
                        x.MoveTo(rng.Next(0, 1280), rng.Next(0, 720));
                    }
                    return true;
                },
            });
            double seconds = clock.Elapsed.TotalSeconds;
            output.WriteLine($"loads={loaded}");
            output.WriteLine($"reloads={reloads}");
            output.WriteLine($"frames={frame}");
            output.WriteLine($"taps={taps}");
            output.WriteLine($"quickTaps={quickTaps}");
            output.WriteLine($"overlayToggles={flips}");
            output.WriteLine($"resizes={resizes}");
            output.WriteLine($"focusChanges={focusChanges}");
            output.WriteLine($"pauses={pauses}");
            output.WriteLine($"errors={errors.Count}");
            output.WriteLine($"seconds={seconds:0.0}");
            foreach (var e in errors.First) output.WriteLine($"log: {e}");
            output.WriteLine($"window soak: {loaded} scene loads ({reloads} reloads), {flips} of {taps} F1 taps toggled the overlay, {resizes} resizes, " +
                $"{focusChanges} focus changes, {frame} frames in {seconds:0} s, exit {code}");
            return code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int RunUnderOwnXvfb(string[] args)
    {
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            Console.Error.WriteLine("No display and no /usr/bin/Xvfb: install the 'xvfb' package or set DISPLAY");
            return 3;
        }
        int n = 95;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1920x1080x24 -nolisten tcp -noreset") { RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            for (int i = 0; i < 300 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Soak).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{n}";
            using var child = Process.Start(psi)!;
            child.WaitForExit();
            if (child.ExitCode is 134 or 139 || child.ExitCode < 0)
                Console.Error.WriteLine($"window soak: the window process died with exit {child.ExitCode}");
            return child.ExitCode;
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    /// <summary>Counts error lines and keeps the first few.</summary>
    private sealed class ErrorSink : ILogSink
    {
        public readonly List<string> First = new();
        public int Count;

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error) return;
            Count++;
            if (First.Count < 10) First.Add(entry.ToString());
        }
    }
}

/// <summary>Real X input on the display in DISPLAY: key events (XTest), pointer motion, and the keyboard focus taken away.</summary>
public sealed class SyntheticInput : IDisposable
{
    public const ulong KeyF1 = 0xFFBE;

    private IntPtr _display;

    private SyntheticInput(IntPtr display) => _display = display;

    public static SyntheticInput Open()
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) throw new InvalidOperationException("XOpenDisplay failed for DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY"));
        return new SyntheticInput(d);
    }

    public void Key(ulong keysym, bool down)
    {
        _ = XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0);
        _ = XFlush(_display);
    }

    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XFlush(_display);
    }

    /// <summary>Takes the keyboard focus away from every window (as switching to another program would).</summary>
    public void FocusNowhere()
    {
        const int None = 0, RevertToNone = 0;
        _ = XSetInputFocus(_display, (IntPtr)None, RevertToNone, 0);
        _ = XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
