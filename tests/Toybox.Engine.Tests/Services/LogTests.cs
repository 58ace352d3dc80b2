using System.Globalization;
using System.Numerics;
using Toybox.Engine.Services;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Services;

public class LogTests
{
    /// <summary>A sink that records the thread it was called on beside each line.</summary>
    private sealed class ThreadSink : ILogSink
    {
        public readonly List<(string Text, int Thread)> Lines = new();

        public void Write(in LogEntry entry)
        {
            lock (Lines) Lines.Add((entry.Text, Environment.CurrentManagedThreadId));
        }
    }

    private enum Mood { Calm, Cross }

    /// <summary>Each interpolated line reads exactly as the interpolated text would: culture, format, alignment and values of every kind.</summary>
    [Fact]
    public void InterpolatedLinesReadExactlyAsTheirTextWould()
    {
        var memory = new MemoryLogSink();
        var log = new Log().AddSink(memory);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture of its own: a comma for the decimal point, a tilde for the minus sign.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = comma;
            int i = -42;
            long big = 1L << 40;
            uint u = 7;
            float f = 1.5f;
            double d = 0.1 + 0.2;
            string? none = null;
            var v = new Vector2(1.25f, -2f);
            var expected = new List<string>
            {
                $"int {i} {i:X} [{i,6}] [{i,-6}]",
                $"long {big} uint {u} float {f} {f:0.00} double {d} {d:F3}",
                $"bool {true} char {'x'} [{'y',3}] text {"s"} [{"ab",-4}] none '{none}'",
                $"enum {Mood.Cross} vector {v} span {"abc".AsSpan(1)} object {(object)3.5}",
            };
            log.Info($"int {i} {i:X} [{i,6}] [{i,-6}]");
            log.Info($"long {big} uint {u} float {f} {f:0.00} double {d} {d:F3}");
            log.Warning($"bool {true} char {'x'} [{'y',3}] text {"s"} [{"ab",-4}] none '{none}'");
            log.Error($"enum {Mood.Cross} vector {v} span {"abc".AsSpan(1)} object {(object)3.5}");
            Assert.Equal(expected, memory.Texts);
            Assert.Contains("float 1,5 1,50", memory.Texts[1]);
            Assert.Equal(new[] { LogLevel.Info, LogLevel.Info, LogLevel.Warning, LogLevel.Error }, memory.Entries.Select(e => e.Level));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Thousands of lines written faster than they are delivered (more than a queue's batch) reach
    /// every sink in the order written; a warning or an error has reached the sinks when its call
    /// returns, with every line before it.
    /// </summary>
    [Fact]
    public void EveryLineReachesEverySinkInOrderAndWarningsAtOnce()
    {
        var a = new ThreadSink();
        var b = new MemoryLogSink();
        double now = 0;
        var log = new Log(() => now).AddSink(a).AddSink(b);
        var written = new List<string>();
        for (int n = 0; n < 5000; n++)
        {
            now = n;
            log.Info($"line {n}");
            written.Add($"line {n}");
            if (n == 2500)
            {
                log.Warning("halfway");
                written.Add("halfway");
                lock (a.Lines) Assert.Equal(written, a.Lines.Select(l => l.Text));
            }
        }
        log.Flush();
        Assert.Equal(written, a.Lines.Select(l => l.Text));
        Assert.Equal(written, b.Texts);
        Assert.Equal(2500, b.Entries[2500].Time);
    }

    /// <summary>Once warm, writing lines (plain and interpolated) allocates nothing on the writing thread; their delivery happens elsewhere.</summary>
    [Fact]
    public void WritingALineAllocatesNothingOnTheWritersThread()
    {
        var sink = new ThreadSink();
        var memory = new MemoryLogSink();
        var log = new Log().AddSink(sink).AddSink(memory);
        float speed = 3.25f;
        void Burst()
        {
            for (int n = 0; n < 200; n++)
            {
                log.Info("not inside    ________Slice");
                log.Info($"speed {speed:0.00} at step {n}");
            }
        }
        Burst();
        log.Flush();
        // Taken down on this thread, delivered by the pool: let the pool take its turn between bursts.
        int bursts = 1;
        long allocated = Allocations.Least(() =>
        {
            bursts++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        Assert.Equal(bursts * 400, memory.Texts.Count);
        Assert.Equal("speed 3.25 at step 199", memory.Texts[^1]);
    }

    /// <summary>A sink that throws loses its line; the other sinks and the writer carry on.</summary>
    [Fact]
    public void AFailingSinkLosesOnlyItsOwnLines()
    {
        var memory = new MemoryLogSink();
        var log = new Log().AddSink(new ThrowingSink()).AddSink(memory);
        log.Error("broken");
        log.Info("after");
        Assert.Equal(new[] { "broken", "after" }, memory.Texts);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }
}
