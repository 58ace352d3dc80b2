using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;
using Toybox.Engine.Editing;

namespace Toybox;

internal static class Program
{
    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Run(args, Console.Out, Console.Error);
    }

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
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            stdout.WriteLine(AppVersion.Title);
            return ExitCodes.Ok;
        }
        if (options.Check) return Check(options.CheckDir ?? options.ContentDir, stdout, stderr);
        if (options.Components) return Components(options, stdout, stderr);
        if (options.Format) return FormatCommand.Run(options, stdout, stderr);
        if (options.LevelsDoc) return LevelsDoc.Run(options, stdout, stderr);
        if (options.PlayScenes is { } plays) return PlaysCommand.Run(plays, options.ContentDir, stdout, stderr);

        var contentDir = ContentLocator.Find(options.ContentDir);
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"toybox: no content folder found{(options.ContentDir is null ? "" : $" at {options.ContentDir}")}");
            return ExitCodes.CannotStart;
        }

        if (options.DataDir is not null && !IsUsableDataFolder(options.DataDir, out var dataProblem))
        {
            stderr.WriteLine($"toybox: --data-dir {options.DataDir}: {dataProblem}");
            return ExitCodes.CannotStart;
        }
        var sinks = new List<ILogSink> { new WriterLogSink(stdout) };
        FileLogSink? fileSink = null;
        if (options.LogFile is not null)
        {
            if (!TryOpenLog(options.LogFile, out fileSink, out var logProblem))
            {
                stderr.WriteLine($"toybox: --log {options.LogFile}: {logProblem}");
                return ExitCodes.CannotStart;
            }
            sinks.Add(fileSink!);
        }
        try
        {
            if (options.NewLevel is not null && !EditCommand.MakeNewLevel(ref options, contentDir, stdout, stderr)) return ExitCodes.CannotStart;
            if (options.Edit && options.Headless) return EditCommand.RunHeadless(options, contentDir, sinks, stderr);
            return options.Headless ? RunHeadless(options, contentDir, sinks, stdout, stderr) : RunDesktop(options, contentDir, sinks, stdout, stderr);
        }
        finally
        {
            // Every line the run wrote reaches its sinks before the program's own last words.
            Log.FlushAll();
            fileSink?.Dispose();
        }
    }

    /// <summary>
    /// Whether <paramref name="dir"/> can hold the stored settings: a folder (made if missing) that
    /// can be listed and written to; false with the reason otherwise.
    /// </summary>
    private static bool IsUsableDataFolder(string dir, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(dir);
            if (File.Exists(full))
            {
                problem = "is a file, not a folder";
                return false;
            }
            // Does nothing when the folder exists. The calls below are made for the exceptions
            // they raise: listing needs read access and writing the probe needs write access, and
            // neither follows from the folder's existence.
            Directory.CreateDirectory(full);
            _ = Directory.GetFileSystemEntries(full);
            // The process id keeps two programs running at once from using the same probe name,
            // where one could delete the other's file.
            var probe = Path.Combine(full, $".toybox-write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "cannot be read or written (permission denied)" : $"is not a usable folder ({e.Message})";
            return false;
        }
    }

    /// <summary>Opens the log file for appending; false with the reason when it is a folder or cannot be written.</summary>
    private static bool TryOpenLog(string path, out FileLogSink? sink, out string problem)
    {
        sink = null;
        problem = "";
        try
        {
            // Opening a folder as a file can surface as a permission error, which would hide the
            // real cause, so this case is told apart first.
            if (Directory.Exists(Path.GetFullPath(path)))
            {
                problem = "is a folder, not a file";
                return false;
            }
            sink = new FileLogSink(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "cannot be written (permission denied)" : $"cannot be written ({e.Message})";
            return false;
        }
    }

    private static int Check(string? dir, TextWriter stdout, TextWriter stderr)
    {
        var contentDir = ContentLocator.Find(dir);
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"toybox: no content folder at {dir ?? "(the shipped one)"}");
            return ExitCodes.CannotStart;
        }
        var (errors, warnings) = ContentChecker.Inspect(contentDir, GameFactory.Registry(), Desktop.DesktopInput.CheckInputs);
        foreach (var e in errors) stdout.WriteLine(e);
        foreach (var w in warnings) stdout.WriteLine(w);
        var warned = warnings.Count == 0 ? "" : $", {warnings.Count} warning(s)";
        stdout.WriteLine(errors.Count == 0 ? $"{contentDir}: no errors{warned}" : $"{contentDir}: {errors.Count} error(s){warned}");
        return errors.Count == 0 ? ExitCodes.Ok : ExitCodes.CannotStart;
    }

    /// <summary>The component reference and the level-file schemas, printed or written into the repository.</summary>
    private static int Components(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var reference = ComponentReference.For(GameFactory.Registry());
        if (options.ComponentsWrite)
        {
            var contentDir = ContentLocator.Find(options.ContentDir);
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

    private static int RunHeadless(LaunchOptions options, string contentDir, List<ILogSink> sinks, TextWriter stdout, TextWriter stderr)
    {
        if (!TryLoadScript(options, stderr, out var script)) return ExitCodes.CannotStart;
        options = RunEnd.WithScriptDefaults(options, script);
        if (!TryCreate(options, contentDir, sinks, script, null, stderr, out var game)) return ExitCodes.CannotStart;
        using var flush = new FlushAtExit(game);
        if (!StartScene(game, options, stderr)) return ExitCodes.CannotStart;
        int code = HeadlessHost.Run(game, options.Frames ?? 600, options.UntilActive);
        game.FlushFiles();
        return RunEnd.Report(game, options, code, stdout, stderr);
    }

    private static int RunDesktop(LaunchOptions options, string contentDir, List<ILogSink> sinks, TextWriter stdout, TextWriter stderr)
    {
        // Raylib's window creation crashes the process without a display: say so and stop first.
        // The display is asked once; the window opens on that answer.
        using var display = Desktop.DisplayAnswer.Ask();
        if (display.Code == Desktop.DesktopHost.NoDisplay)
        {
            stderr.WriteLine($"toybox: {display.Reason}");
            return ExitCodes.NoDisplay;
        }
        // An input script replaces the mouse and keys (for looking at a level in motion).
        if (!TryLoadScript(options, stderr, out var script)) return ExitCodes.CannotStart;
        // A recorded session's waits follow the game's clock, so that its replay sees them end in the same frames.
        var clock = options.RecordFile is null ? TimeProvider.System : null;
        var desktop = DesktopOptions(options, contentDir, stderr);
        // The window and its GL context open on this thread while the game is made and given its
        // first scene on a thread of its own; the game then moves to this thread before its first frame.
        Game? game = null;
        Preparation? lookAhead = null;
        // The shape atlas's empty texture, in memory, is made beside the game; first the JSON
        // reader, which the game's making reads every file with, is run once.
        Desktop.ShapesAhead? shapes = null;
        var clearAtlas = new Preparation(() =>
        {
            ReadJsonOnce();
            shapes = Desktop.ShapesAhead.Empty();
        }, "atlas preparation");
        var prepare = new Preparation(() =>
        {
            EditorSceneSource? editScenes = null;
            if (!TryCreate(options, contentDir, sinks, script, clock, stderr, out var made, options.Edit ? f => editScenes = new EditorSceneSource(f) : null)) return;
            // What the window and the start-up scene's first frame look at first (the window's
            // input, the network, the resource assets) is made or looked at once beside the scene
            // load, so that they find its code compiled and loaded.
            var resources = made.Resources as ResourceStore;
            lookAhead = new Preparation(() =>
            {
                try
                {
                    Desktop.DesktopInput.MakeAhead(Path.Combine(contentDir, "input.json"));
                    PlatformInfo.LookAtInterfacesAhead();
                    resources?.LoadAllAhead();
                }
                catch (Exception)
                {
                    // Only a rehearsal: whatever fails here fails again where it counts, and is reported there.
                }
            }, "look-ahead");
            if (!StartScene(made, options, stderr)) return;
            // Started in a level, past the start-up scene that warms the levels up: warm this one now.
            if (options.Scene is not null) Warmup.RunScene(made, options.Scene);
            desktop.Editor = editScenes is null ? null : EditCommand.OpenInWindow(made, editScenes, options, stderr);
            if (options.EditCommand && desktop.Editor is null) return;
            // The shapes of the first frame go into the shape atlas here too, drawn at the size the window will have.
            clearAtlas.Finish();
            shapes!.Render(made, FirstFrameSize(made, desktop));
            desktop.Shapes = shapes;
            game = made;
        });
        // The faces need nothing of the game: they are rasterised beside it.
        Desktop.FontFaces? fonts = null;
        var rasterise = new Preparation(() => fonts = Desktop.FontFaces.Prepare(Path.Combine(contentDir, "fonts")), "font preparation");
        var windowLog = new Log();
        foreach (var s in sinks) windowLog.AddSink(s);
        bool opened = Desktop.DesktopWindow.OpenAhead(windowLog, desktop, display, out int windowCode);
        try
        {
            if (opened)
            {
                // The faces are uploaded while the game is still being made.
                rasterise.Finish();
                fonts?.UploadAhead();
            }
            prepare.Finish();
            lookAhead?.Finish();
            // Without a window the faces are waited for last: the game's making has said all it had to say.
            rasterise.Finish();
        }
        catch (DllNotFoundException) when (!opened)
        {
            // The window library is missing: the faces could not be made either, and the window's own error says so.
            return windowCode;
        }
        catch
        {
            if (opened) Desktop.DesktopWindow.CloseAhead();
            fonts?.Dispose();
            throw;
        }
        if (game is null)
        {
            if (opened) Desktop.DesktopWindow.CloseAhead();
            fonts?.Dispose();
            return ExitCodes.CannotStart;
        }
        desktop.Fonts = fonts;
        game.MainThread.Adopt();
        using var flush = new FlushAtExit(game);
        using var faces = desktop.Fonts;
        int code = opened ? Desktop.DesktopHost.Run(game, desktop) : windowCode;
        game.FlushFiles();
        return RunEnd.Report(game, options, code, stdout, stderr);
    }

    /// <summary>
    /// Reads a small document of every kind of value once, so that the code which reads the
    /// content, the settings and the preferences is loaded and compiled before the game's making
    /// gets to it (it took about 10 ms there).
    /// </summary>
    private static void ReadJsonOnce()
    {
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = System.Text.Json.JsonDocument.Parse("{ // a comment\n \"a\": [1, 2.5, \"b\", true, null], \"c\": { \"d\": false }, }", options);
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var v in p.Value.EnumerateArray())
                    if (v.ValueKind == System.Text.Json.JsonValueKind.Number) _ = v.GetDouble() + (v.TryGetInt32(out var i) ? i : 0);
                    else if (v.ValueKind == System.Text.Json.JsonValueKind.String) _ = v.GetString();
    }

    /// <summary>The window's size at its first frame: the remembered window's where it is restored, else the one asked for.</summary>
    private static System.Numerics.Vector2 FirstFrameSize(Game game, Desktop.DesktopOptions desktop) =>
        desktop.RestoreWindow && game.Preferences.Window is { } w
            ? new System.Numerics.Vector2(Math.Max(320, w.Width), Math.Max(180, w.Height))
            : new System.Numerics.Vector2(desktop.Width, desktop.Height);

    private static Desktop.DesktopOptions DesktopOptions(LaunchOptions options, string contentDir, TextWriter stderr) =>
        new Desktop.DesktopOptions
        {
            StartInEditMode = options.EditCommand,
            RecordPath = options.RecordFile,
            ContentRoot = contentDir,
            Title = AppVersion.Title,
            ScreenshotPath = options.Screenshot,
            ScreenshotAtFrame = options.AtFrame ?? LaunchOptions.DefaultScreenshotFrame,
            MaxFrames = options.Frames ?? 0,
            Antialiasing = options.Multisampling,
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            // Saving a level file reloads it in the window; a screenshot run only looks.
            WatchContent = options.Screenshot is null,
            ScreenshotFolder = Path.Combine(options.DataDir ?? DataFolder.ForUser(), "screenshots"),
            DisplayLost = what => stderr.WriteLine($"toybox: {what}"),
            // A window size on the command line, or a screenshot run, wins over the remembered window.
            RestoreWindow = options.WindowSize is null && options.Screenshot is null,
        };

    /// <summary>
    /// Returns true with a null script when no --input was given, so a null script is not a
    /// failure; false means the reason is already on stderr.
    /// </summary>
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

    private static bool TryCreate(LaunchOptions options, string contentDir, List<ILogSink> sinks, IInputSource? input, TimeProvider? clock, TextWriter stderr, out Game game,
        Func<ContentSceneSource, ISceneSource>? scenes = null)
    {
        try
        {
            game = GameFactory.Create(options, contentDir, sinks, input, clock, scenes);
            return true;
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            game = null!;
            return false;
        }
        catch (FormatException e)
        {
            // A broken input map: the desktop host reports the same, with its own exit code.
            stderr.WriteLine($"toybox: {e.Message}");
            game = null!;
            return false;
        }
    }

    /// <summary>
    /// Loads the named scene, or scene 0. Success is read from ActiveScene, not from the load call:
    /// if it is still null, the message sends the user to the log lines already printed.
    /// </summary>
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

/// <summary>
/// Work run on a thread of its own from its creation; <see cref="Finish"/> waits for it and throws
/// on the calling thread what escaped it.
/// </summary>
internal sealed class Preparation
{
    private readonly Thread _thread;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

    public Preparation(Action work, string name = "game preparation")
    {
        // The main thread's stack size: a scene load runs here as it would there.
        _thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 8 << 20)
        { Name = name };
        _thread.Start();
    }

    public void Finish()
    {
        _thread.Join();
        _error?.Throw();
    }
}

/// <summary>
/// While a run lasts, a process ended from outside (a signal, the console closed) still writes the
/// files the game was asked to keep; the run's own end flushes them itself (<see cref="Game.FlushFiles"/>).
/// </summary>
internal sealed class FlushAtExit : IDisposable
{
    private readonly Game _game;

    public FlushAtExit(Game game)
    {
        _game = game;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    public void Dispose() => AppDomain.CurrentDomain.ProcessExit -= OnExit;

    private void OnExit(object? sender, EventArgs e) => _game.Saves.Flush(TimeSpan.FromSeconds(2));
}

/// <summary>Writes log lines to a text writer (standard output in the program).</summary>
internal sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        // The lock is on the writer itself, so sinks sharing one writer also take turns, and lines
        // logged from several threads do not mix.
        lock (writer) writer.WriteLine(entry.ToString());
    }
}
