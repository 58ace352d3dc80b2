/*
 * Checks the engine's main-thread scheduling, its random source and its log format. The task tests
 * start an async method from a Probe's start action, so its await begins inside a frame, then move
 * a clock and step the game to see when and on which thread the rest runs. With a FakeTimeProvider
 * the test must both advance the clock and step a frame; with the default clock, running the game
 * does both.
 */
using Microsoft.Extensions.Time.Testing;
using Toybox.Engine.Tests.Runtime;
using Toybox.Testing;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

public class MainThreadTaskTests
{
    [Fact]
    public void AwaitedDelaysResumeOnTheMainThreadInTheTasksPhase()
    {
        var clock = new FakeTimeProvider();
        var t = new TestGame(timeProvider: clock);
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        async Task Sequence(Game g)
        {
            log.Add("begin");
            await Task.Delay(TimeSpan.FromSeconds(1), clock);
            log.Add($"resumed frame {g.Time.FrameCount} on main {Environment.CurrentManagedThreadId == mainThread}");
        }
        // The task is discarded, so its progress can be seen only through the log list.
        t.Create("Starter").AddComponent<Probe>().OnStartAction = p => _ = Sequence(p.Game);
        t.Step(3);
        Assert.Equal(new[] { "begin" }, log);
        // The timer comes due here, but the continuation is only queued. Frames 1 to 3 have run,
        // so it resumes in frame 4.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(log); // not before the frame pumps it
        t.Step();
        Assert.Equal("resumed frame 4 on main True", log[1]);
    }

    [Fact]
    public void AGameMadeOnAnotherThreadRunsOnTheThreadThatAdoptsIt()
    {
        var clock = new FakeTimeProvider();
        var log = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        async Task Sequence(Game g)
        {
            await Task.Delay(TimeSpan.FromSeconds(1), clock);
            log.Add($"resumed on main {Environment.CurrentManagedThreadId == mainThread}");
        }
        // Made, given its scene and stepped into its sequence on a thread of its own, then handed over.
        TestGame? made = null;
        var other = new Thread(() =>
        {
            made = new TestGame(timeProvider: clock);
            made.Create("Starter").AddComponent<Probe>().OnStartAction = p => _ = Sequence(p.Game);
            made.Step();
        });
        other.Start();
        // Join makes the other thread's writes visible here and ends its use of the game before
        // this thread takes over.
        other.Join();
        var t = made!;
        // Must come before the step, since the queued continuation is to run on the thread that
        // adopted the game.
        t.Game.MainThread.Adopt();
        clock.Advance(TimeSpan.FromSeconds(1));
        t.Step();
        Assert.Equal(new[] { "resumed on main True" }, log);
        bool ran = false;
        // On the owning thread Send runs the callback before it returns, so no step is needed;
        // from another thread it throws.
        t.Game.MainThread.Send(_ => ran = true, null);
        Assert.True(ran);
        Exception? refused = null;
        var elsewhere = new Thread(() => refused = Record.Exception(() => t.Game.MainThread.Send(_ => { }, null)));
        elsewhere.Start();
        elsewhere.Join();
        Assert.IsType<InvalidOperationException>(refused);
    }

    [Fact]
    public void SteppedClockFiresTimersAsGameTimePasses()
    {
        var t = new TestGame(); // the default clock follows game time
        bool done = false;
        async Task Wait(Game g)
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5), g.TimeProvider);
            done = true;
        }
        t.Create("Starter").AddComponent<Probe>().OnStartAction = p => _ = Wait(p.Game);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s brings game time to 0.55 s and passes
        // it.
        t.RunFor(0.45f);
        Assert.False(done);
        t.RunFor(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void AnErrorEscapingAContinuationIsLoggedAsUnhandled()
    {
        var t = new TestGame();
        // Posted work runs in the next step, which logs the exception instead of letting it reach
        // the caller.
        t.Game.MainThread.Post(_ => throw new InvalidOperationException("lost"), null);
        t.Step();
        Assert.Contains("Unhandled error: InvalidOperationException: lost", t.Errors);
    }
}

public class RandomAndLogTests
{
    [Fact]
    public void RangesFollowTheirBoundsAndSeedsRepeat()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Both sources must make the same calls in the same order, or their sequences drift apart.
        // That is why b also draws the values that are not compared.
        for (int i = 0; i < 20_000; i++)
        {
            int n = a.Range(0, 3);
            Assert.InRange(n, 0, 2);
            Assert.Equal(n, b.Range(0, 3));
            float f = a.Range(1f, 1.0001f);
            b.Range(1f, 1.0001f);
            Assert.InRange(f, 1f, 1.0001f);
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
            b.InsideUnitCircle();
        }
        // Equal bounds are allowed and return the bound, though the upper integer bound is
        // otherwise excluded.
        Assert.Equal(5, a.Range(5, 5));
        Assert.True(new RandomSource(1).InsideUnitSphere().LengthSquared() <= 1f);
    }

    [Fact]
    public void LogLinesCarryGameTimeAndLevel()
    {
        Assert.Equal("[1.250] warning: careful", new LogEntry(1.25, LogLevel.Warning, "careful").ToString());
        Assert.Equal("[0.000] info: hello", new LogEntry(0, LogLevel.Info, "hello").ToString());
        // Time is rounded to three decimals, not cut: 12.3456 becomes 12.346.
        Assert.Equal("[12.346] error: x", new LogEntry(12.3456, LogLevel.Error, "x").ToString());
    }
}
