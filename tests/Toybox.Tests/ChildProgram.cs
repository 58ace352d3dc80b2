namespace Toybox.Tests;

/// <summary>The program in a process of its own, as a player or a script would start it.</summary>
internal static class ChildProgram
{
    /// <summary>Runs the program built next to the tests with <paramref name="args"/>; exit code and standard output and error together.</summary>
    public static (int Code, string Output) Run(params string[] args) => RunUnder([], args);

    /// <summary>As <see cref="Run"/>, started through <paramref name="launcher"/> (such as xvfb-run for a window on a display of its own).</summary>
    public static (int Code, string Output) RunUnder(string[] launcher, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var l in launcher.Skip(1)) psi.ArgumentList.Add(l);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Toybox.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end in 120 s: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result + error.Result);
    }
}
