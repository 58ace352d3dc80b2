using System.Diagnostics;

namespace Toybox.Desktop.Tests;

/// <summary>
/// An X display for the window tests: an Xvfb of the tests' own on a free display number (stopped
/// when the tests are done), so that windows and synthetic input never reach a user's desktop;
/// without Xvfb, the display in DISPLAY.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly XvfbServer? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!XvfbServer.Installed)
        {
            if (string.IsNullOrEmpty(existing))
                throw new InvalidOperationException($"The window tests need Xvfb ({XvfbServer.Path}) when DISPLAY is not set: install the 'xvfb' package (apt-get install xvfb)");
            Name = existing;
            return;
        }
        IsOwn = true;
        // -noreset: an X server whose last client leaves resets itself, and a window of the next
        // test opening meanwhile would meet a server half way through its reset.
        _xvfb = XvfbServer.Start(90, "-screen 0 1280x720x24 -nolisten tcp -noreset");
        Name = _xvfb.Name;
    }

    /// <summary>True when the display is the tests' own Xvfb (synthetic input is sent only there).</summary>
    public bool IsOwn { get; }

    /// <summary>The display name, for example ":90".</summary>
    public string Name { get; }

    public void Dispose() => _xvfb?.Dispose();
}

/// <summary>An Xvfb on the first free display number from a given one, killed when disposed.</summary>
public sealed class XvfbServer : IDisposable
{
    public const string Path = "/usr/bin/Xvfb";
    private readonly Process _process;
    private readonly int _number;

    private XvfbServer(Process process, int number)
    {
        _process = process;
        _number = number;
    }

    public static bool Installed => File.Exists(Path);

    /// <summary>The display name, for example ":90".</summary>
    public string Name => $":{_number}";

    /// <summary>
    /// Starts Xvfb with <paramref name="arguments"/> and waits for its socket. A number whose
    /// listening socket is still held (by a server just killed, its socket not yet gone) is passed over.
    /// </summary>
    public static XvfbServer Start(int firstNumber, string arguments)
    {
        int n = firstNumber;
        for (int attempt = 1; ; attempt++, n++)
        {
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            var server = TryStart(n, arguments, out var failure);
            if (server is not null) return server;
            if (attempt == 10) throw new InvalidOperationException(failure);
        }
    }

    private static XvfbServer? TryStart(int n, string arguments, out string failure)
    {
        failure = "";
        var process = Process.Start(new ProcessStartInfo(Path, $":{n} {arguments}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{n}";
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                failure = $"Xvfb :{n} exited at start with code {process.ExitCode}: {string.Join(" / ", errors)}";
                process.Dispose();
                return null;
            }
            if (DateTime.UtcNow > deadline)
            {
                new XvfbServer(process, n).Dispose();
                throw new InvalidOperationException($"Xvfb :{n} did not start within 15 s");
            }
            Thread.Sleep(50);
        }
        return new XvfbServer(process, n);
    }

    /// <summary>Stops the server where it stands (SIGSTOP): its socket takes connections, nothing answers.</summary>
    public void Freeze()
    {
        using var kill = Process.Start("kill", ["-STOP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Kills the server (SIGKILL), which leaves its socket file and lock behind.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        // What a killed server leaves behind, for this display number only.
        File.Delete($"/tmp/.X11-unix/X{_number}");
        File.Delete($"/tmp/.X{_number}-lock");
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
