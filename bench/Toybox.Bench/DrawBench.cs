/*
 * Measures frame, draw and batch-building times over a generated scene and prints statistics for
 * each, with a verdict against the frame budget. Run reads the options, builds the scene, opens a
 * window on it, steps past a warm-up, then collects three timings per step for Report and Median
 * to summarise. On Linux with no DISPLAY set, Run instead hands over to a child process of the
 * same program on a virtual display, and the child's exit code becomes its own. The optional
 * screenshot and Breakdown come after the measured loop, so their work stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Toybox.Desktop;
using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Bench;

/// <summary>
/// Drawing cost in the real window: 2,000 sprites (boxes, rounded boxes, circles, capsules, a
/// few turned about y) and 500 live particles, against the 16.7 ms budget of a 60 Hz frame.
/// Without a display it starts its own Xvfb and runs itself again on it. Reports the whole frame
/// (simulation, drawing, buffer swap) and the drawing alone (building and submitting the batch).
/// Options: --msaa / --no-msaa (otherwise the window's default), --frames N, --sprites N,
/// --particles N, --breakdown, --shot FILE (saves one more frame to look at).
/// </summary>
public static class DrawBench
{
    private const double BudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// Returns 0 once a window has opened, whether or not the budget was met: the verdict is only
    /// printed. A window that fails to open gives the code set by Open, and a missing Xvfb gives 3.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 300);
        int sprites = Option(args, "--sprites", 2000);
        int particles = Option(args, "--particles", 500);

        // The child started below has DISPLAY set, so it falls through this test and does not
        // start another child.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            return RunUnderOwnXvfb(args);

        // The fixed seed gives the same positions, sizes and angles for the same options, so runs
        // can be compared.
        var t = new TestGame(seed: 7);
        Build(t, sprites, particles);
        t.Game.TargetFrameRate = 0; // unthrottled: measure, do not wait
        // The window's own default unless asked: --msaa or --no-msaa.
        bool msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && new DesktopOptions().Antialiasing);
        var window = DesktopWindow.Open(t.Game, new DesktopOptions { ContentRoot = ContentLocator.FindShipped(), Audio = false, Antialiasing = msaa }, out int code);
        if (window is null)
        {
            // The game logs to a memory sink, so its lines must be copied to the console for the
            // cause to be seen.
            foreach (var l in t.LogSink.Texts) Console.Error.WriteLine(l);
            return code;
        }
        var frame = new List<double>(frames);
        var draw = new List<double>(frames);
        var build = new List<double>(frames);
        int live = 0;
        using (window)
        {
            // Warm-up: JIT, fonts, and the fountain filling up (its particles live one second of game time).
            for (int i = 0; (i < 60 || t.Game.Time.GameTime < 1.5) && !window.ShouldClose; i++) window.Step();
            var sw = new Stopwatch();
            for (int i = 0; i < frames && !window.ShouldClose; i++)
            {
                sw.Restart();
                window.Step();
                frame.Add(sw.Elapsed.TotalMilliseconds);
                draw.Add(window.LastDrawMilliseconds);
                build.Add(window.LastBuildMilliseconds);
            }
            // Counted before the extra frame of --shot, so the number belongs to the last frame
            // stepped in the loop.
            foreach (var e in window.Renderer.LastList.Emitters) live += e.ParticleCount;
            if (OptionText(args, "--shot") is { } shot)
            {
                // The next frame, saved once drawn, to look at what was measured.
                window.DrawAndSave(shot);
            }
            if (args.Contains("--breakdown")) Breakdown(t.Game);
        }
        Report("frame (simulate + draw + swap)", frame);
        Report("draw (build + submit)", draw);
        Report("building the batch (CPU)", build);
        Console.WriteLine($"sprites {sprites}, live particles {live}, display {Environment.GetEnvironmentVariable("DISPLAY")}, {(msaa ? "4x multisampling" : "no multisampling")}");
        // The verdict rests on the median of the whole frame, so a few slow frames show up in p95
        // and max without changing it.
        double median = Median(frame);
        Console.WriteLine(median <= BudgetMs
            ? $"within the {BudgetMs:0.0} ms budget ({median / BudgetMs:P0} of it)"
            : $"over the {BudgetMs:0.0} ms budget: {median / BudgetMs:0.00}x");
        return 0;
    }

    private static void Build(TestGame t, int sprites, int particles)
    {
        var cam = t.Create("Camera").AddComponent<Camera>();
        cam.viewHeight = 20;
        var r = t.Game.Random;
        var colours = new[] { Palette.Coral, Palette.Orange, Palette.Butter, Palette.Leaf, Palette.Teal, Palette.Blue, Palette.Plum, Palette.Wood };
        for (int i = 0; i < sprites; i++)
        {
            var e = t.Create($"S{i}", r.Range(-17f, 17f), r.Range(-9.5f, 9.5f));
            var s = e.AddComponent<SpriteRenderer>();
            // Remainders 0 to 4 give shape values 0, 1, 2, 4, 0: value 3 is skipped and value 0 is
            // used twice, so 2,000 sprites hold 800 of value 0 and 400 each of 1, 2 and 4.
            s.shape = (SpriteShape)(i % 5 == 3 ? 4 : i % 5 == 4 ? 0 : i % 5);
            s.size = new Vector2(r.Range(0.3f, 1.2f), r.Range(0.3f, 1.2f));
            s.radius = s.size.X / 2;
            s.color = colours[i % colours.Length];
            if (i % 4 == 0) { s.outlineWidth = 0.05f; s.outlineColor = Palette.Ink; }
            s.sortingOrder = i % 7;
            // Every tenth sprite turns 50 degrees about y; as a multiple of ten is also one of
            // five, these all have shape value 0.
            e.Transform.LocalEulerAngles = new Vector3(0, i % 10 == 0 ? 50 : 0, r.Range(0f, 360f));
        }
        var fx = t.Create("Fountain", 0, -5).AddComponent<ParticleEmitter>();
        fx.burstCount = 0;
        fx.lifetime = 1f;
        fx.lifetimeRandomness = 0;
        fx.ratePerSecond = particles;   // with a one-second life, about this many stay alive
        fx.maxParticles = particles;
        fx.spreadAngle = 60;
        fx.speed = 12;
        // Above the sprites' highest sorting order, which is 6.
        fx.sortingOrder = 10;
    }

    private static int RunUnderOwnXvfb(string[] args)
    {
        int n = 95;
        while (File.Exists($"/tmp/.X{n}-lock")) n++;
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            Console.Error.WriteLine("No display and no /usr/bin/Xvfb: install the 'xvfb' package or set DISPLAY");
            return 3;
        }
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            // Waits for the server's socket to appear, at most 300 × 50 ms = 15 s, and then starts
            // the child either way.
            for (int i = 0; i < 300 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the assembly must come
            // first, ahead of the program's own arguments.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(DrawBench).Assembly.Location);
            psi.ArgumentList.Add("draw");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = $":{n}";
            using var child = Process.Start(psi)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            // Disposing a Process only releases its handle, so the server has to be killed here or
            // it would outlive the benchmark.
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    // Where the CPU time of a frame goes, without the window library: the scene walk, and the shape maths.
    private static void Breakdown(Game game)
    {
        // A list of its own, filled by Gather before the loops below read its sprites. Each total
        // is divided by the 100 passes to give a per-frame figure.
        var list = new RenderList();
        var cam = game.MainCamera!;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) list.Gather(game);
        Console.WriteLine($"gather: {sw.Elapsed.TotalMilliseconds / 100:0.000} ms");
        sw.Restart();
        long points = 0;
        for (int i = 0; i < 100; i++)
            foreach (var s in list.Sprites)
            {
                s.WorldAxes(out var o, out var ax, out var ay);
                var origin = cam.WorldToScreen(o, game.ScreenSize);
                s.LoopsForScale(ax.Length() * cam.PixelsPerUnit(game.ScreenSize), out var fill, out var outline);
                points += fill.Length + outline.Length;
            }
        Console.WriteLine($"shape maths: {sw.Elapsed.TotalMilliseconds / 100:0.000} ms, {points / 100} loop points (about the triangles the shapes would take as geometry; from the atlas each is 2)");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Advances the game by 100 more frames, which is why this runs after the measurements.
            // The counter covers this thread's allocations only.
            game.RunFrame(1f / 60f);
            list.Gather(game);
        }
        Console.WriteLine($"engine frame + gather: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100} bytes allocated per frame");
    }

    private static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        var sorted = ms.OrderBy(x => x).ToArray();
        // The p95 index is truncated: 300 frames give index 285, leaving 14 slower samples above
        // it.
        Console.WriteLine($"{what}: median {Median(ms):0.00} ms, mean {ms.Average():0.00} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.00} ms, max {sorted[^1]:0.00} ms over {ms.Count} frames");
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives 3. An
    /// empty list gives 0.
    /// </summary>
    private static double Median(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Falls back when the name is absent, is the last argument, or is followed by anything but a
    /// positive integer, so "--frames 0" still measures 300.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
