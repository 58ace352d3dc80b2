using Toybox.Engine;

namespace Toybox;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: parse, then check content, run headless, or open the window.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"toybox: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Check) return Check(options.CheckDir ?? options.ContentDir, stdout, stderr);
        if (options.Components) return Components(options, stdout, stderr);

        var contentDir = GameFactory.FindContent(options.ContentDir);
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"toybox: no content folder found{(options.ContentDir is null ? "" : $" at {options.ContentDir}")}");
            return 1;
        }

        var sinks = new List<ILogSink> { new WriterLogSink(stdout) };
        FileLogSink? fileSink = null;
        try
        {
            if (options.LogFile is not null) sinks.Add(fileSink = new FileLogSink(options.LogFile));
            return options.Headless && options.Screenshot is null ? RunHeadless(options, contentDir, sinks, stderr) : RunDesktop(options, contentDir, sinks, stderr);
        }
        finally
        {
            fileSink?.Dispose();
        }
    }

    private static int Check(string? dir, TextWriter stdout, TextWriter stderr)
    {
        var contentDir = GameFactory.FindContent(dir);
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"toybox: no content folder at {dir ?? "(the shipped one)"}");
            return 1;
        }
        var errors = ContentChecker.Check(contentDir, GameFactory.Registry(), Desktop.DesktopInput.CheckInputs);
        foreach (var e in errors) stdout.WriteLine(e);
        stdout.WriteLine(errors.Count == 0 ? $"{contentDir}: no errors" : $"{contentDir}: {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The component reference and the level-file schemas, printed or written into the repository.</summary>
    private static int Components(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var reference = ComponentReference.For(GameFactory.Registry());
        if (options.ComponentsWrite)
        {
            var contentDir = GameFactory.FindContent(options.ContentDir);
            if (contentDir is null || !Directory.Exists(contentDir))
            {
                stderr.WriteLine($"toybox: no content folder found{(options.ContentDir is null ? "" : $" at {options.ContentDir}")}");
                return 1;
            }
            foreach (var (path, text) in ReferenceFiles.All(reference, contentDir))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                stdout.WriteLine($"wrote {path}");
            }
        }
        else if (options.ComponentsSchema is { } kind)
            stdout.Write(kind == "scene" ? LevelSchema.Scene(reference) : LevelSchema.Template(reference));
        else stdout.Write(reference.ToMarkdown());
        foreach (var p in reference.Problems) stderr.WriteLine($"toybox: undocumented: {p}");
        return reference.Problems.Count == 0 ? 0 : 1;
    }

    private static int RunHeadless(LaunchOptions options, string contentDir, List<ILogSink> sinks, TextWriter stderr)
    {
        if (!TryLoadScript(options, stderr, out var script)) return 1;
        if (!TryCreate(options, contentDir, sinks, script, null, stderr, out var game)) return 1;
        if (!StartScene(game, options, stderr)) return 1;
        return HeadlessHost.Run(game, options.Frames ?? 600, options.UntilActive);
    }

    private static int RunDesktop(LaunchOptions options, string contentDir, List<ILogSink> sinks, TextWriter stderr)
    {
        // Raylib's window creation crashes the process without a display: say so and stop first.
        if (!Desktop.DisplayCheck.IsAvailable(out var why))
        {
            stderr.WriteLine($"toybox: {why}");
            return 3;
        }
        // An input script replaces the mouse and keys (for looking at a level in motion).
        if (!TryLoadScript(options, stderr, out var script)) return 1;
        if (!TryCreate(options, contentDir, sinks, script, TimeProvider.System, stderr, out var game)) return 1;
        if (!StartScene(game, options, stderr)) return 1;
        return Desktop.DesktopHost.Run(game, new Desktop.DesktopOptions
        {
            ContentRoot = contentDir,
            ScreenshotPath = options.Screenshot,
            ScreenshotAtFrame = options.AtFrame ?? 60,
            MaxFrames = options.Frames ?? 0,
            Antialiasing = options.Multisampling,
            // Saving a level file reloads it in the window; a screenshot run only looks.
            WatchContent = options.Screenshot is null,
            ScreenshotFolder = options.DataDir is null ? null : Path.Combine(options.DataDir, "screenshots"),
        });
    }

    private static bool TryLoadScript(LaunchOptions options, TextWriter stderr, out InputScript? script)
    {
        script = null;
        if (options.InputFile is null) return true;
        try
        {
            script = InputScript.Load(options.InputFile);
            return true;
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"toybox: {e.Message}");
            return false;
        }
    }

    private static bool TryCreate(LaunchOptions options, string contentDir, List<ILogSink> sinks, IInputSource? input, TimeProvider? clock, TextWriter stderr, out Game game)
    {
        try
        {
            game = GameFactory.Create(options, contentDir, sinks, input, clock);
            return true;
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            game = null!;
            return false;
        }
    }

    private static bool StartScene(Game game, LaunchOptions options, TextWriter stderr)
    {
        if (options.Scene is null) game.LoadScene(0);
        else game.LoadScene(options.Scene);
        if (game.ActiveScene is null)
        {
            stderr.WriteLine($"toybox: cannot start at {(options.Scene is null ? "scene 0" : $"scene '{options.Scene}'")} (see the log above)");
            return false;
        }
        return true;
    }
}

/// <summary>Writes log lines to a text writer (standard output in the program).</summary>
internal sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        lock (writer) writer.WriteLine(entry.ToString());
    }
}
