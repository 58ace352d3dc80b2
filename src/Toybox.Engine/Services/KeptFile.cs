using System.Collections.Concurrent;
using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>
/// One JSON file the game keeps between launches (settings, progress, preferences), opened and
/// saved by the same rules. Opening removes temporary files a killed write left behind, refuses
/// anything but a regular file, and sets an unusable file aside ("&lt;file&gt;.corrupt-&lt;UTC time&gt;")
/// with one warning, so that the caller starts from its defaults and nothing is half-loaded.
/// Saving hands the whole new content to the game's <see cref="FileSaver"/> once the file is
/// attached to a game (<see cref="Attach"/>), and writes at once before that. A failed write is
/// logged as an error on the game's log, stamped with game time, in the frame after it failed
/// (or when the game flushes its files at the end), and handed to the game's problem report (the
/// window's notice).
/// </summary>
public sealed class KeptFile
{
    private readonly ConcurrentQueue<string> _failures = new();
    private Log _log;
    private FileSaver? _saver;
    private SynchronizationContext? _main;
    private Action<string>? _problem;
    private string? _openProblem;
    private bool _keepInMemory;

    private KeptFile(string path, string what, Log log)
    {
        Path = path;
        What = what;
        _log = log;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>What the file holds, in the words of its log lines ("settings", "progress").</summary>
    public string What { get; }

    /// <summary>True when the file could not be set aside after a bad read: this run keeps its changes in memory only.</summary>
    public bool KeepsInMemory => _keepInMemory;

    /// <summary>
    /// Opens the file at <paramref name="path"/>: <paramref name="load"/> gets its JSON root when
    /// there is a usable file and returns null when it took it, or a reason when the content is
    /// unusable (it must then have kept nothing of it). Problems are written to <paramref name="log"/>.
    /// </summary>
    public static KeptFile Open(string path, string what, Log log, Func<JsonElement, string?> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(load);
        var file = new KeptFile(System.IO.Path.GetFullPath(path), what, log);
        foreach (var stale in AtomicFile.CleanStale(file.Path))
            log.Info($"Removed '{stale}', left by an interrupted write of the {what} file");
        file.Read(load);
        return file;
    }

    /// <summary>
    /// From now on saves go through <paramref name="saver"/>, and problems to <paramref name="log"/>
    /// (the game's, stamped with game time) and to <paramref name="problem"/>, both on the game
    /// thread that <paramref name="main"/> runs; a problem found when the file was opened goes to
    /// <paramref name="problem"/> too, when <paramref name="main"/> next runs its work. A game
    /// attaches its files through <c>Game.Keep</c>.
    /// </summary>
    public void Attach(Log log, FileSaver saver, SynchronizationContext main, Action<string>? problem)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(saver);
        ArgumentNullException.ThrowIfNull(main);
        _log = log;
        _saver = saver;
        _main = main;
        _problem = problem;
        if (_openProblem is { } line && problem is not null) main.Post(static s => { var (p, l) = ((Action<string>, string))s!; p(l); }, (problem, line));
    }

    /// <summary>Makes <paramref name="content"/> the whole of the file: in the background once attached, at once before.</summary>
    public void Save(byte[] content)
    {
        if (_keepInMemory) return;
        if (_saver is { } saver) saver.Save(Path, content, _failed ??= Failed);
        else SaveNow(content);
    }

    /// <summary>Writes <paramref name="content"/> now, in this thread; false (and the failure reported) when it could not be written.</summary>
    public bool SaveNow(byte[] content)
    {
        if (_keepInMemory) return false;
        try
        {
            AtomicFile.Write(Path, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e.Message);
            ReportFailures();
            return false;
        }
    }

    /// <summary>Logs every write failure not yet reported; on the game thread (a game does it after its last flush).</summary>
    public void ReportFailures()
    {
        while (_failures.TryDequeue(out var problem))
        {
            var line = $"Cannot write {What} file '{Path}': {problem}";
            _log.Error(line);
            _problem?.Invoke(line);
        }
    }

    private Action<string>? _failed;

    private void Failed(string problem)
    {
        _failures.Enqueue(problem);
        // Reported in the game's next frame; a flush at the end reports what is left.
        _main?.Post(static s => ((KeptFile)s!).ReportFailures(), this);
    }

    private void Read(Func<JsonElement, string?> load)
    {
        string? problem;
        if (!AtomicFile.TryRead(Path, out var bytes, out problem))
        {
            if (problem.Length == 0) return;
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                problem = load(doc.RootElement);
                if (problem is null) return;
            }
            catch (JsonException e)
            {
                problem = $"it is not valid JSON ({e.Message})";
            }
            catch (InvalidOperationException e)
            {
                // A key or text that is not valid UTF-8 (or a lone surrogate) surfaces only when it is read.
                problem = $"it is not valid UTF-8 ({e.Message})";
            }
            catch (ArgumentException e)
            {
                problem = $"it is not valid text ({e.Message})";
            }
        }
        try
        {
            var aside = AtomicFile.SetAside(Path);
            _openProblem = $"{Capitalised(What)} file '{Path}' is unusable ({problem}); kept it as '{aside}' and started with no {What}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that could not be kept: this run's changes stay in memory only.
            _keepInMemory = true;
            _openProblem = $"{Capitalised(What)} file '{Path}' is unusable ({problem}) and could not be set aside ({e.Message}); started with no {What}, and changes will not be saved";
        }
        _log.Warning(_openProblem);
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
