using System.Diagnostics;

namespace Toybox.Bench;

/// <summary>
/// Start-up of the program as a player starts it: process start to the end of the first frame,
/// headless (<c>--headless --frames 1</c>) and in the window (<c>--frames 1</c>: the window opens,
/// draws its first frame of the start-up scene and closes), timed from outside as the process's
/// whole life, so the figures are upper bounds. Median of --runs N (7) after one run not counted.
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
            double headless = Median(program, display, runs, "--headless", "--frames", "1");
            double window = Median(program, display, runs, "--frames", "1");
            Console.WriteLine($"process start to the end of the first headless frame: {headless:0} ms");
            Console.WriteLine($"process start to the end of the window's first frame (window closed after it): {window:0} ms " +
                $"({(window <= WindowTargetMs ? "within" : "over")} the {WindowTargetMs:0} ms target)");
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

    private static double Median(string program, string display, int runs, params string[] args)
    {
        var ms = new List<double>();
        for (int k = 0; k <= runs; k++)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "toybox-startup-bench"));
            psi.Environment["DISPLAY"] = display;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            watch.Stop();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}");
            if (k > 0) ms.Add(watch.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        return ms[ms.Count / 2];
    }
}
