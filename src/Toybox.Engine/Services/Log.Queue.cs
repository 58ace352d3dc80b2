using System.Globalization;
using System.Runtime.CompilerServices;

namespace Toybox.Engine.Services;

/// <summary>The log's queue: lines taken down where they are written, turned into text and delivered off that thread.</summary>
public sealed partial class Log
{
    // Lines are taken down into the pending batch; a delivery swaps it for the spare one, so that
    // neither side waits for the other's formatting or writing.
    private readonly object _queue = new();
    private readonly object _delivery = new();
    private Batch _pending = new(), _spare = new();
    private bool _scheduled;

    // What a delivery reuses from line to line.
    private readonly System.Text.StringBuilder _text = new(128);
    private readonly char[] _scratch = new char[64];
    private ILogSink[] _sinkCopy = Array.Empty<ILogSink>();

    /// <summary>Delivers every line written so far to every sink before it returns.</summary>
    public void Flush() => Deliver();

    /// <summary>Delivers what every log in the process has been given (at the end of a run, and as the process exits).</summary>
    public static void FlushAll()
    {
        Log?[] logs;
        lock (EveryLog)
        {
            logs = new Log?[EveryLog.Count];
            for (int i = 0; i < logs.Length; i++) logs[i] = EveryLog[i].TryGetTarget(out var log) ? log : null;
        }
        foreach (var log in logs) log?.Flush();
    }

    private static readonly List<WeakReference<Log>> EveryLog = new();

    private static void Register(Log log)
    {
        Courier.Start();
        lock (EveryLog)
        {
            if (EveryLog.Count == 0) AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();
            if (EveryLog.Count >= 64 && (EveryLog.Count & 63) == 0) EveryLog.RemoveAll(static w => !w.TryGetTarget(out _));
            EveryLog.Add(new WeakReference<Log>(log));
        }
    }

    /// <summary>Queues a line whose parts <paramref name="line"/> took down; a warning or an error is delivered at once.</summary>
    private void Commit(LogLevel level, ref LogLine line)
    {
        var staged = LogLine.Staging;
        int first = line.FirstPart, count = staged.PartCount - first;
        int firstChar = line.FirstChar, chars = staged.CharCount - firstChar;
        double time = _clock();
        while (true)
        {
            lock (_queue)
            {
                var batch = _pending;
                if (batch.Fits(count, chars) || batch.LineCount == 0)
                {
                    batch.Add(time, level, line.Provider, staged, first, count, firstChar, chars);
                    if (!_scheduled)
                    {
                        _scheduled = true;
                        Courier.Request(this);
                    }
                    break;
                }
            }
            // The batch is full: deliver it here rather than grow it.
            Deliver();
        }
        staged.PartCount = first;
        staged.CharCount = firstChar;
        if (level is LogLevel.Warning or LogLevel.Error) Deliver();
    }

    /// <summary>Turns the pending lines into text and writes them to the sinks, until none is left.</summary>
    private void Deliver()
    {
        lock (_delivery)
        {
            while (true)
            {
                Batch batch;
                lock (_queue)
                {
                    if (_pending.LineCount == 0)
                    {
                        _scheduled = false;
                        return;
                    }
                    batch = _pending;
                    _pending = _spare;
                    _spare = null!;
                }
                Write(batch);
                batch.Clear();
                lock (_queue) _spare = batch;
            }
        }
    }

    private void Write(Batch batch)
    {
        lock (_sinks)
        {
            if (_sinkCopy.Length != _sinks.Count) _sinkCopy = new ILogSink[_sinks.Count];
            _sinks.CopyTo(_sinkCopy);
        }
        for (int i = 0; i < batch.LineCount; i++)
        {
            ref var l = ref batch.Lines[i];
            _text.Clear();
            for (int p = l.FirstPart; p < l.FirstPart + l.PartCount; p++) Append(ref batch.Parts[p], batch.Chars, l.Provider);
            var entry = new LogEntry(l.Time, l.Level, _text.ToString());
            foreach (var sink in _sinkCopy)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A sink that fails loses its line; the others and the game go on.
                }
            }
        }
    }

    /// <summary>Appends one part as the interpolated text would have had it: formatted with the writer's culture, then aligned.</summary>
    private void Append(ref LogPart part, char[] chars, IFormatProvider? provider)
    {
        if (part.Kind == LogPart.Type.Text)
        {
            _text.Append(part.Text);
            return;
        }
        if (part.Kind == LogPart.Type.Chars)
        {
            Align(chars.AsSpan(part.Start, part.Length), part.Alignment);
            return;
        }
        if (part.Kind == LogPart.Type.Char)
        {
            _scratch[0] = (char)part.Integer;
            Align(_scratch.AsSpan(0, 1), part.Alignment);
            return;
        }
        Span<char> buffer = _scratch;
        int n;
        var format = part.Format.AsSpan();
        bool ok = part.Kind switch
        {
            LogPart.Type.Int32 => ((int)part.Integer).TryFormat(buffer, out n, format, provider),
            LogPart.Type.Int64 => part.Integer.TryFormat(buffer, out n, format, provider),
            LogPart.Type.UInt32 => ((uint)part.Integer).TryFormat(buffer, out n, format, provider),
            LogPart.Type.Single => ((float)part.Real).TryFormat(buffer, out n, format, provider),
            LogPart.Type.Double => part.Real.TryFormat(buffer, out n, format, provider),
            _ => (part.Integer != 0).TryFormat(buffer, out n),
        };
        if (ok)
        {
            Align(buffer[..n], part.Alignment);
            return;
        }
        // Longer than the scratch buffer (a very long format): the rare slow way.
        string text = part.Kind switch
        {
            LogPart.Type.Int32 => ((int)part.Integer).ToString(part.Format, provider),
            LogPart.Type.Int64 => part.Integer.ToString(part.Format, provider),
            LogPart.Type.UInt32 => ((uint)part.Integer).ToString(part.Format, provider),
            LogPart.Type.Single => ((float)part.Real).ToString(part.Format, provider),
            LogPart.Type.Double => part.Real.ToString(part.Format, provider),
            _ => (part.Integer != 0).ToString(),
        };
        Align(text, part.Alignment);
    }

    private void Align(ReadOnlySpan<char> text, int alignment)
    {
        int pad = Math.Abs(alignment) - text.Length;
        if (pad > 0 && alignment > 0) _text.Append(' ', pad);
        _text.Append(text);
        if (pad > 0 && alignment < 0) _text.Append(' ', pad);
    }

    /// <summary>
    /// The one thread that delivers every log's lines, started with the first log and kept: a
    /// pool thread would be made anew on the writing thread whenever the pool had none idle, and a
    /// thread started by the first line would be made inside some frame.
    /// </summary>
    private static class Courier
    {
        private static readonly object Gate = new();
        // Room for many logs waiting at once (tests run games side by side), so a request never grows it.
        private static readonly Queue<Log> Ready = new(1024);
        private static Thread? s_thread;

        /// <summary>Starts the delivery thread if it is not running yet (when a log is made, outside any frame).</summary>
        public static void Start()
        {
            lock (Gate)
            {
                if (s_thread is not null) return;
                s_thread = new Thread(Run) { IsBackground = true, Name = "log delivery" };
                s_thread.Start();
            }
        }

        public static void Request(Log log)
        {
            lock (Gate)
            {
                Ready.Enqueue(log);
                Monitor.Pulse(Gate);
            }
            if (s_thread is null) Start();
        }

        private static void Run()
        {
            while (true)
            {
                Log log;
                lock (Gate)
                {
                    while (Ready.Count == 0) Monitor.Wait(Gate);
                    log = Ready.Dequeue();
                }
                log.Deliver();
            }
        }
    }

    /// <summary>Lines taken down and not yet delivered: their parts and copied characters side by side.</summary>
    private sealed class Batch
    {
        private const int LineCapacity = 1024, PartCapacity = 4096, CharCapacity = 16384;

        public Line[] Lines = new Line[LineCapacity];
        public LogPart[] Parts = new LogPart[PartCapacity];
        public char[] Chars = new char[CharCapacity];
        public int LineCount, PartCount, CharCount;

        public bool Fits(int parts, int chars) =>
            LineCount < Lines.Length && PartCount + parts <= Parts.Length && CharCount + chars <= Chars.Length;

        public void Add(double time, LogLevel level, IFormatProvider? provider, LogLine.Stage staged, int first, int count, int firstChar, int chars)
        {
            // Only a single line larger than an empty batch makes it grow.
            if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
            if (PartCount + count > Parts.Length) Array.Resize(ref Parts, Math.Max(Parts.Length * 2, PartCount + count));
            if (CharCount + chars > Chars.Length) Array.Resize(ref Chars, Math.Max(Chars.Length * 2, CharCount + chars));
            int shift = CharCount - firstChar;
            for (int i = 0; i < count; i++)
            {
                ref var part = ref Parts[PartCount + i];
                part = staged.Parts[first + i];
                if (part.Kind == LogPart.Type.Chars) part.Start += shift;
            }
            Array.Copy(staged.Chars, firstChar, Chars, CharCount, chars);
            Lines[LineCount++] = new Line(time, level, provider, PartCount, count);
            PartCount += count;
            CharCount += chars;
        }

        public void Clear()
        {
            // Texts are let go of, so that a delivered line keeps nothing alive.
            Array.Clear(Parts, 0, PartCount);
            Array.Clear(Lines, 0, LineCount);
            LineCount = PartCount = CharCount = 0;
        }
    }

    private readonly record struct Line(double Time, LogLevel Level, IFormatProvider? Provider, int FirstPart, int PartCount);
}

/// <summary>One part of a line taken down: a text, copied characters, or a number, flag or character still to be formatted.</summary>
internal struct LogPart
{
    public enum Type : byte { Text, Chars, Int32, Int64, UInt32, Single, Double, Boolean, Char }

    public Type Kind;
    public string? Text;
    public string? Format;
    public long Integer;
    public double Real;
    public int Start, Length, Alignment;
}

/// <summary>
/// An interpolated log line as it is written: its texts are kept and its values taken down as
/// they are, to be formatted (with the writer's culture, format and alignment, as the interpolated
/// text would have been) when the line is delivered. Values of other kinds are formatted at once.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic]
    private static Stage? s_stage;

    internal static Stage Staging => s_stage ??= new Stage();

    internal readonly int FirstPart, FirstChar;
    internal readonly IFormatProvider? Provider;
    private readonly Stage _stage;

    /// <summary>Starts a line of <paramref name="log"/> (the compiler calls this for an interpolated text).</summary>
    public LogLine(int literalLength, int formattedCount, Log log)
    {
        _ = literalLength;
        _ = formattedCount;
        _ = log;
        _stage = Staging;
        FirstPart = _stage.PartCount;
        FirstChar = _stage.CharCount;
        Provider = CultureInfo.CurrentCulture;
    }

    /// <summary>Adds a literal piece.</summary>
    public readonly void AppendLiteral(string value)
    {
        if (!string.IsNullOrEmpty(value)) _stage.Add(new LogPart { Kind = LogPart.Type.Text, Text = value });
    }

    /// <summary>Adds a text.</summary>
    public readonly void AppendFormatted(string? value) => AppendFormatted(value, 0);

    /// <summary>Adds a text, aligned.</summary>
    public readonly void AppendFormatted(string? value, int alignment)
    {
        if (alignment == 0) AppendLiteral(value ?? "");
        else AppendFormatted(value.AsSpan(), alignment);
    }

    /// <summary>Adds characters (copied now).</summary>
    public readonly void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0) =>
        _stage.Add(new LogPart { Kind = LogPart.Type.Chars, Start = _stage.AddChars(value), Length = value.Length, Alignment = alignment });

    /// <summary>Adds a value.</summary>
    public readonly void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    /// <summary>Adds a value with a format.</summary>
    public readonly void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    /// <summary>Adds a value, aligned.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    /// <summary>Adds a value with a format, aligned.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment, string? format)
    {
        var part = new LogPart { Format = format, Alignment = alignment };
        if (typeof(T) == typeof(int)) (part.Kind, part.Integer) = (LogPart.Type.Int32, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) (part.Kind, part.Integer) = (LogPart.Type.Int64, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) (part.Kind, part.Integer) = (LogPart.Type.UInt32, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(float)) (part.Kind, part.Real) = (LogPart.Type.Single, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) (part.Kind, part.Real) = (LogPart.Type.Double, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) (part.Kind, part.Integer) = (LogPart.Type.Boolean, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(char)) (part.Kind, part.Integer) = (LogPart.Type.Char, Unsafe.As<T, char>(ref value));
        else
        {
            FormatNow(value, alignment, format);
            return;
        }
        _stage.Add(part);
    }

    /// <summary>A value of another kind: formatted now, into the line's characters where it can be without a string.</summary>
    private readonly void FormatNow<T>(T value, int alignment, string? format)
    {
        if (value is ISpanFormattable spanFormattable)
        {
            Span<char> buffer = stackalloc char[128];
            if (spanFormattable.TryFormat(buffer, out int n, format, Provider))
            {
                AppendFormatted(buffer[..n], alignment);
                return;
            }
        }
        string? text = value is IFormattable formattable ? formattable.ToString(format, Provider) : value?.ToString();
        AppendFormatted(text, alignment);
    }

    /// <summary>A thread's parts of the lines being written on it (a line written while formatting another nests after it).</summary>
    internal sealed class Stage
    {
        public LogPart[] Parts = new LogPart[64];
        public char[] Chars = new char[256];
        public int PartCount, CharCount;

        public void Add(in LogPart part)
        {
            if (PartCount == Parts.Length) Array.Resize(ref Parts, Parts.Length * 2);
            Parts[PartCount++] = part;
        }

        public int AddChars(ReadOnlySpan<char> chars)
        {
            if (CharCount + chars.Length > Chars.Length) Array.Resize(ref Chars, Math.Max(Chars.Length * 2, CharCount + chars.Length));
            int start = CharCount;
            chars.CopyTo(Chars.AsSpan(start));
            CharCount += chars.Length;
            return start;
        }
    }
}
