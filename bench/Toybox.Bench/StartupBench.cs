using System.Diagnostics;

namespace Toybox.Bench;

/// <summary>
/// Start-up of the program as a player starts it: process start to the end of the first frame,
/// headless (<c>--headless --frames 1</c>) and in the window (<c>--frames 1</c>: the window opens,
/// draws its first frame of the start-up scene and closes). The end of the first frame is the
/// stamp the program writes when <c>TOYBOX_STAMP_FIRST_FRAME=1</c> (the machine's monotonic clock,
/// read against this process's stamp just before it started the program); the process's whole
/// life (the window closed and the process ended after that frame) is given beside it.
/// Median of --runs N (7) after one run not counted.
/// Without a display it starts its own Xvfb. --program PATH times another build (a published one);
/// the default is the program built beside the benchmark.
/// </summary>
internal static class StartupBench
{
    private const double WindowTargetMs = 250;

    public static int Run(string[] args)
    {
        int runs = 7;
        int i = Array.IndexOf(args, "--runs");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0) runs = r;
        i = Array.IndexOf(args, "--program");
        string program = i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : Path.Combine(AppContext.BaseDirectory, "Toybox");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"no program at {program}");
            return 2;
        }

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                int n = 95;
                while (File.Exists($"/tmp/.X{n}-lock")) n++;
                if (!File.Exists("/usr/bin/Xvfb"))
                {
                    Console.Error.WriteLine("No display and no /usr/bin/Xvfb: install the 'xvfb' package or set DISPLAY");
                    return 3;
                }
                xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })!;
                for (int k = 0; k < 300 && !File.Exists($"/tmp/.X11-unix/X{n}"); k++) Thread.Sleep(50);
                display = $":{n}";
            }
            Console.WriteLine($"start-up benchmark: {program}, median of {runs} runs, {Environment.ProcessorCount} logical cores, display {display}");
            var (headless, headlessLife) = Median(program, display, runs, "--headless", "--frames", "1");
            var (window, windowLife) = Median(program, display, runs, "--frames", "1");
            Console.WriteLine($"process start to the end of the first headless frame: {headless:0} ms (the whole process: {headlessLife:0} ms)");
            Console.WriteLine($"process start to the end of the window's first frame: {window:0} ms " +
                $"({(window <= WindowTargetMs ? "within" : "over")} the {WindowTargetMs:0} ms target; the whole process, window closed after it: {windowLife:0} ms)");
            Console.WriteLine($"window over headless: {window / headless:0.00}");
            return window <= WindowTargetMs ? 0 : 1;
        }
        finally
        {
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
                xvfb.Dispose();
            }
        }
    }

    /// <summary>Medians of the time to the first frame's end and of the process's life.</summary>
    private static (double FirstFrame, double Life) Median(string program, string display, int runs, params string[] args)
    {
        var ms = new List<double>();
        var life = new List<double>();
        for (int k = 0; k <= runs; k++)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "toybox-startup-bench"));
            psi.Environment["DISPLAY"] = display;
            psi.Environment["TOYBOX_STAMP_FIRST_FRAME"] = "1";
            long start = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            string errors = p.StandardError.ReadToEnd();
            output.Wait();
            p.WaitForExit();
            double lived = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}");
            int at = errors.IndexOf(Toybox.Desktop.FirstFrameStamp.Prefix, StringComparison.Ordinal);
            if (at < 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} wrote no first-frame stamp (a build from before it?)");
            int from = at + Toybox.Desktop.FirstFrameStamp.Prefix.Length, to = errors.IndexOf('\n', from);
            long stamp = long.Parse(errors.AsSpan(from, (to < 0 ? errors.Length : to) - from).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            if (k == 0) continue;
            ms.Add((stamp - start) * 1000.0 / Stopwatch.Frequency);
            life.Add(lived);
        }
        ms.Sort();
        life.Sort();
        return (ms[ms.Count / 2], life[life.Count / 2]);
    }
}
