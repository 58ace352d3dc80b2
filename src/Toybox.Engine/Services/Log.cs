using System.Globalization;
using System.Runtime.CompilerServices;

namespace Toybox.Engine.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>Something is off but the game goes on as planned.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
    /// <summary>A step of the story of a run (what was activated, created, touched, loaded); written only while <see cref="Log.TraceEnabled"/>.</summary>
    Trace,
}

/// <summary>One log line: game time in seconds, level and text.</summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Text)
{
    /// <summary>The line as written to the console: "[t] level: text", t to three decimals.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[{Time:0.000}] {LevelName(Level)}: {Text}");

    /// <summary>"info", "warning" or "error".</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Trace => "trace",
        _ => "error",
    };
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The game's log: info, warning and error lines stamped with game time and sent to every sink.</summary>
/// <remarks>
/// A line is taken down on the calling thread without allocating: its time, level and parts (the
/// texts and the values of an interpolated line, kept as they are) go into a queue. The queue is
/// turned into text and handed to the sinks off the calling thread, in the order the lines were
/// written, one line to every sink before the next. A warning or an error is delivered before
/// its call returns (with every line before it); <see cref="Flush"/> delivers everything written
/// so far, and reading a <see cref="MemoryLogSink"/> flushes the logs it is attached to, so that a
/// reader sees every line. Sinks are called from one thread at a time, not always the same one.
/// </remarks>
public sealed partial class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _clock;

    /// <summary>A log stamping lines with <paramref name="clock"/> (game time in seconds).</summary>
    public Log(Func<double>? clock = null)
    {
        _clock = clock ?? (() => 0);
        Register(this);
        PrepareThread();
    }

    /// <summary>
    /// Makes the calling thread's room for taking lines down, so that its first line, often in some
    /// frame, allocates nothing: done for the thread that makes a log and the one that adopts a game.
    /// </summary>
    internal static void PrepareThread() => _ = LogLine.Staging;

    /// <summary>Adds a sink; it receives the lines written from now on.</summary>
    public Log AddSink(ILogSink sink)
    {
        Flush();
        lock (_sinks) _sinks.Add(sink);
        if (sink is MemoryLogSink memory) memory.Attach(this);
        return this;
    }

    /// <summary>Removes a sink once it has received every line written so far.</summary>
    public void RemoveSink(ILogSink sink)
    {
        Flush();
        lock (_sinks) _sinks.Remove(sink);
        if (sink is MemoryLogSink memory) memory.Detach(this);
    }

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes an info line made of the parts of an interpolated text; the values are turned into text off this thread.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine line) => Commit(LogLevel.Info, ref line);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes a warning line made of the parts of an interpolated text.</summary>
    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLine line) => Commit(LogLevel.Warning, ref line);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an error line made of the parts of an interpolated text.</summary>
    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line) => Commit(LogLevel.Error, ref line);

    /// <summary>Whether trace lines are written; off by default. Callers test it before building a line, so tracing costs nothing while off.</summary>
    public bool TraceEnabled { get; set; }

    /// <summary>Writes a trace line when tracing is on.</summary>
    public void Trace(string text)
    {
        if (TraceEnabled) Write(LogLevel.Trace, text);
    }

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(0, 0, this);
        line.AppendLiteral(text);
        Commit(level, ref line);
    }
}

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}

/// <summary>Appends lines to a file, flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending.</summary>
    public FileLogSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_writer) _writer.WriteLine(entry.ToString());
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Log.FlushAll();
        lock (_writer) _writer.Dispose();
    }
}

/// <summary>Keeps lines in memory, for tests. Reading it first delivers every line its logs have been given.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly List<Log> _logs = new(1);

    internal void Attach(Log log)
    {
        lock (_logs) _logs.Add(log);
    }

    internal void Detach(Log log)
    {
        lock (_logs) _logs.Remove(log);
    }

    private void FlushLogs()
    {
        Log[] logs;
        lock (_logs)
        {
            if (_logs.Count == 0) return;
            logs = _logs.ToArray();
        }
        foreach (var log in logs) log.Flush();
    }

    /// <summary>Every line so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            FlushLogs();
            lock (_entries) return _entries.ToArray();
        }
    }

    /// <summary>The texts of every line so far.</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            FlushLogs();
            lock (_entries) return _entries.Select(e => e.Text).ToArray();
        }
    }

    /// <summary>The texts of the lines at <paramref name="level"/>.</summary>
    public IReadOnlyList<string> TextsAt(LogLevel level)
    {
        FlushLogs();
        lock (_entries) return _entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();
    }

    /// <summary>How many lines have exactly this text.</summary>
    public int Count(string text)
    {
        FlushLogs();
        lock (_entries) return _entries.Count(e => e.Text == text);
    }

    /// <summary>Forgets every line so far.</summary>
    public void Clear()
    {
        FlushLogs();
        lock (_entries) _entries.Clear();
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }
}
