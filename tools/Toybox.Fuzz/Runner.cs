using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Toybox.Fuzz;

/// <summary>What went wrong with one case, if anything.</summary>
internal enum Finding { None, Crash, Hang, UnnamedRefusal, Disagreement, SilentStartupFailure }

/// <summary>A case, how `check` and the headless run answered it, and what that says.</summary>
internal sealed record CaseResult(FuzzCase Case, int CheckCode, int RunCode, Finding Finding, string Why)
{
    public bool Refused => CheckCode != 0;
}

/// <summary>Runs `check` and a short headless game on mutated copies of the content, each in its own process.</summary>
internal sealed partial class Runner(string toyboxDll, TimeSpan timeout)
{
    /// <summary>The program next to this one: the fuzzer references it, so it is built with it.</summary>
    public static string DefaultProgram => Path.Combine(AppContext.BaseDirectory, "Toybox.dll");

    public CaseResult Run(FuzzCase c, string contentDir)
    {
        var check = Exec(["check", contentDir]);
        var scene = SceneFor(c, contentDir);
        string[] runArgs = scene is null
            ? ["--headless", "--content", contentDir, "--frames", "240"]
            : ["--headless", "--content", contentDir, "--scene", scene, "--frames", "120"];
        var run = Exec(runArgs);

        string file = c.File;
        if (check.TimedOut || run.TimedOut) return new(c, check.Code, run.Code, Finding.Hang, check.TimedOut ? "check did not end" : "the run did not end");
        if (Crashed(check)) return new(c, check.Code, run.Code, Finding.Crash, "check: " + Tail(check));
        if (Crashed(run)) return new(c, check.Code, run.Code, Finding.Crash, "run: " + Tail(run));
        // The start-up sequence logs its error and keeps its scene; the run must not pass for a good one.
        if (run.Code == 0 && run.Output.Contains("error: Unhandled error: ", StringComparison.Ordinal))
            return new(c, check.Code, run.Code, Finding.SilentStartupFailure, "the start-up failed and the run exited 0: " + Tail(run));
        if (check.Code != 0 && !check.Output.Contains(file, StringComparison.Ordinal))
            return new(c, check.Code, run.Code, Finding.UnnamedRefusal, "check: " + Tail(check));
        bool runRefused = run.Code != 0 || ErrorLine().IsMatch(run.Output);
        if (run.Code != 0 && !run.Output.Contains(file, StringComparison.Ordinal))
            return new(c, check.Code, run.Code, Finding.UnnamedRefusal, "run: " + Tail(run));
        if (check.Code == 0 && run.Code != 0)
            return new(c, check.Code, run.Code, Finding.Disagreement, "check passed, the run refused: " + Tail(run));
        // A file the run loaded itself must not pass there when check refuses it (a level's plays are read by `plays`, never by a run).
        bool runLoadsIt = scene is null
            ? !file.StartsWith("templates/", StringComparison.Ordinal) && !file.StartsWith("plays/", StringComparison.Ordinal)
            : file == $"scenes/{scene}.json" || file.StartsWith("templates/", StringComparison.Ordinal);
        if (check.Code != 0 && runLoadsIt && !runRefused && file != "input.json")
            return new(c, check.Code, run.Code, Finding.Disagreement, "check refused, the run went on without an error: " + Tail(check));
        return new(c, check.Code, run.Code, Finding.None, "");
    }

    private static bool Crashed((int Code, string Output, bool TimedOut) r) =>
        r.Code >= 128 || r.Code < 0 || r.Output.Contains("Unhandled exception", StringComparison.Ordinal);

    private static string Tail((int Code, string Output, bool TimedOut) r)
    {
        var lines = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var last = lines.Length == 0 ? "" : lines[^1];
        return $"exit {r.Code}: {(last.Length > 200 ? last[..200] + "..." : last)}";
    }

    /// <summary>The scene to run for a case: the mutated scene, a scene that places the mutated template, or scene 0.</summary>
    private static string? SceneFor(FuzzCase c, string contentDir)
    {
        if (c.File.StartsWith("scenes/", StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(c.File);
        if (c.File.StartsWith("templates/", StringComparison.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(c.File);
            foreach (var scene in Directory.EnumerateFiles(Path.Combine(contentDir, "scenes"), "*.json").Order(StringComparer.Ordinal))
                if (File.ReadAllText(scene).Contains($"\"{name}\"", StringComparison.Ordinal)) return Path.GetFileNameWithoutExtension(scene);
        }
        return null;
    }

    private (int Code, string Output, bool TimedOut) Exec(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(toyboxDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (-1, "", true);
        }
        return (p.ExitCode, output.Result + error.Result, false);
    }

    [GeneratedRegex(@"\] error: ")]
    private static partial Regex ErrorLine();
}
