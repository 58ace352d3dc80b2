using System.Diagnostics;

namespace Toybox.Desktop.Tests;

/// <summary>
/// An X display for the window tests: an Xvfb of the tests' own on a free display number (stopped
/// when the tests are done), so that windows and synthetic input never reach a user's desktop;
/// without Xvfb, the display in DISPLAY.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private const string XvfbPath = "/usr/bin/Xvfb";
    private readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!File.Exists(XvfbPath))
        {
            if (string.IsNullOrEmpty(existing))
                throw new InvalidOperationException($"The window tests need Xvfb ({XvfbPath}) when DISPLAY is not set: install the 'xvfb' package (apt-get install xvfb)");
            Name = existing;
            return;
        }
        IsOwn = true;
        int n = 90;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        Name = $":{n}";
        // -noreset: an X server whose last client leaves resets itself, and a window of the next
        // test opening meanwhile would meet a server half way through its reset.
        _xvfb = Process.Start(new ProcessStartInfo(XvfbPath, $"{Name} -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{n}";
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (_xvfb.HasExited) throw new InvalidOperationException($"Xvfb {Name} exited at start with code {_xvfb.ExitCode}");
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException($"Xvfb {Name} did not start within 15 s");
            Thread.Sleep(50);
        }
    }

    /// <summary>True when the display is the tests' own Xvfb (synthetic input is sent only there).</summary>
    public bool IsOwn { get; }

    /// <summary>The display name, for example ":90".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb is null || _xvfb.HasExited) return;
        _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}

/// <summary>Window tests run one at a time on one display.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "Window";
}

/// <summary>Runs a scenario of <see cref="Scenarios"/> in a child process and collects its output.</summary>
public static class ChildRun
{
    public sealed record Result(int ExitCode, string Output)
    {
        /// <summary>The value of a "key=value" line, or null.</summary>
        public string? Value(string key)
        {
            foreach (var line in Output.Split('\n'))
                if (line.StartsWith(key + "=", StringComparison.Ordinal)) return line[(key.Length + 1)..].Trim();
            return null;
        }
    }

    public static Result Run(string scenario, IDictionary<string, string?> environment, params string[] args) =>
        RunIn(scenario, environment, null, args);

    public static Result RunIn(string scenario, IDictionary<string, string?> environment, string? workingDirectory, params string[] args)
    {
        var dll = typeof(Scenarios).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--scenario");
        psi.ArgumentList.Add(scenario);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"scenario '{scenario}' did not finish within 120 s");
        }
        return new Result(p.ExitCode, stdout.Result + "\n--- stderr ---\n" + stderr.Result);
    }
}
