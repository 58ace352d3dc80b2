/*
 * Tests how a behaviour's routines are scheduled, stopped and reused. Iterators write notes or
 * counts as they advance; a test starts them through a Probe, steps a TestGame by whole frames and
 * compares what was noted, so both the order and the frame of a step are checked. StartRoutine
 * runs the first step inside the call, which is why counts come out one higher than the frames
 * stepped. The second class covers endings, where the clean-up of nested routines runs innermost
 * first, and kept bodies, which can be started again on the same record without allocating.
 */
using Toybox.Testing;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Runtime;

public class RoutineTests
{
    /// <summary>
    /// Goes through a frame wait, a timed wait and a nested wait in turn. The notes read the game's
    /// clock when the step runs, so each one shows when its wait ended.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Game g)
    {
        log.Add($"first@{g.Time.FrameCount}");
        yield return Wait.NextFrame;
        log.Add($"next@{g.Time.FrameCount}");
        yield return Wait.Seconds(0.5f);
        log.Add($"waited@{g.Time.GameTime:0.000}");
        // Nesting costs no frame of its own: the nested routine's first step runs in the frame of
        // this yield (32), and the line after it runs in the frame the nested one ends (33).
        yield return Wait.For(Nested(log, g));
        log.Add($"after-nested@{g.Time.FrameCount}");
    }

    private static IEnumerator<Wait> Nested(List<string> log, Game g)
    {
        log.Add($"nested-first@{g.Time.FrameCount}");
        yield return Wait.NextFrame;
        log.Add($"nested-end@{g.Time.FrameCount}");
    }

    [Fact]
    public void RoutineRunsItsFirstStepAtOnceThenWaitsFramesSecondsAndNestedRoutines()
    {
        var t = new TestGame();
        var log = new List<string>();
        var probe = t.Create("R").AddComponent<Probe>();
        t.Step(); // frame 1
        var routine = probe.StartRoutine(Steps(log, t.Game));
        // Compared before another frame is stepped, which proves that the first step ran inside
        // StartRoutine.
        Assert.Equal(new[] { "first@1" }, log);

        t.RunFor(1f);
        Assert.Equal(new[]
        {
            "first@1", "next@2",
            "waited@0.533", // 0.5 s after frame 2 (t = 0.033) is first reached at frame 32
            "nested-first@32", "nested-end@33", "after-nested@33",
        }, log);
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutineStopsWhenItsEntityIsDestroyedOrDeactivated(bool destroy)
    {
        var t = new TestGame();
        var e = t.Create("R");
        var probe = e.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator<Wait> Forever()
        {
            while (true) { ticks++; yield return Wait.NextFrame; }
        }
        var routine = probe.StartRoutine(Forever());
        t.Step(2);
        // One tick inside StartRoutine and one in each of the two frames.
        Assert.Equal(3, ticks);
        if (destroy) t.Game.Destroy(e);
        else e.SetActive(false);
        t.Step(2);
        Assert.Equal(3, ticks);
        Assert.False(routine.IsRunning);

        if (!destroy)
        {
            e.SetActive(true);
            t.Step(2);
            Assert.Equal(3, ticks); // a stopped routine does not come back with its entity
        }
    }

    /// <summary>
    /// Both routines belong to the same probe, so the counter going on shows that an error ends
    /// neither the behaviour nor its other routines.
    /// </summary>
    [Fact]
    public void ErrorInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        var t = new TestGame();
        var probe = t.Create("R").AddComponent<Probe>();
        int other = 0;
        IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<Wait> Counter()
        {
            while (true) { other++; yield return Wait.NextFrame; }
        }
        var faulty = probe.StartRoutine(Faulty());
        probe.StartRoutine(Counter());
        t.Step(3);
        Assert.False(faulty.IsRunning);
        // One count at the start and one in each of three frames, including the frame in which the
        // other routine threw.
        Assert.Equal(4, other);
        Assert.Contains(t.Errors, e => e.Contains("behaviour 'Probe' (routine)") && e.Contains("boom"));
    }
    /// <summary>
    /// Disabling the behaviour differs from deactivating its entity, which stops the routine for
    /// good.
    /// </summary>
    [Fact]
    public void RoutineOfADisabledBehaviourKeepsRunning()
    {
        var t = new TestGame();
        var probe = t.Create("R").AddComponent<Probe>();
        int ticks = 0;
        IEnumerator<Wait> Every50Ms()
        {
            while (true) { ticks++; yield return Wait.Seconds(0.05f); }
        }
        t.Step();
        var routine = probe.StartRoutine(Every50Ms());
        probe.Enabled = false;
        t.RunFor(1f);
        Assert.True(routine.IsRunning);
        // A wait of 0.05 s is three frames of 1/60 s, so one second resumes the routine 20 times;
        // the tick made inside StartRoutine is the 21st.
        Assert.Equal(21, ticks);
    }

    [Fact]
    public void StoppingEveryRoutineFromInsideOneSkipsTheRestAndARoutineStartedThenRunsItsFirstStepAtOnce()
    {
        var t = new TestGame();
        var log = new List<string>();
        var probe = t.Create("R").AddComponent<Probe>();
        var g = t.Game;
        IEnumerator<Wait> Loop(string name)
        {
            while (true)
            {
                log.Add($"{name}@{g.Time.FrameCount}");
                // Frame 2 is A's second step, taken while B is still due in the same frame, so the
                // stop lands in the middle of the scheduler's pass.
                if (name == "A" && g.Time.FrameCount == 2)
                {
                    probe.StopAllRoutines();
                    // Started after the stop, C is not caught by it, and it notes C@2 before this
                    // call returns to A.
                    probe.StartRoutine(Loop("C"));
                }
                yield return Wait.NextFrame;
            }
        }
        t.Step();
        probe.StartRoutine(Loop("A"));
        probe.StartRoutine(Loop("B"));
        t.Step(2);
        // There is no B@2, because the stop reached B before its turn, and no A@3, because A's own
        // yield after the stop is not resumed.
        Assert.Equal(new[] { "A@1", "B@1", "A@2", "C@2", "C@3" }, log);
        Assert.Equal(1, g.Routines.Count);
    }
}

public class RoutineCleanUpTests
{
    /// <summary>
    /// The ways a routine can end before its body is done. The first five stop it from outside; in
    /// the last one the innermost body throws.
    /// </summary>
    public enum Ending { StopAllRoutines, StopRoutine, Destroy, Deactivate, SceneLoad, ErrorInNestedBody }

    /// <summary>
    /// Makes the disposal of a using visible in the log, beside the notes of the finally blocks.
    /// </summary>
    private sealed class Noted(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name);
    }

    /// <summary>
    /// The try is entered in the first step, so its finally is owed from the start on. Inner never
    /// returns normally, so a note that the outer body ended would mean the routine went on after
    /// being stopped.
    /// </summary>
    private static IEnumerator<Wait> Outer(List<string> log, Func<bool> fail)
    {
        try
        {
            yield return Wait.NextFrame;
            yield return Wait.For(Inner(log, fail));
            log.Add("outer body ended");
        }
        finally
        {
            log.Add("outer finally");
        }
    }

    /// <summary>
    /// Loops until stopped or told to fail. The flag comes as a function because it is read anew in
    /// each frame, after the routine has started.
    /// </summary>
    private static IEnumerator<Wait> Inner(List<string> log, Func<bool> fail)
    {
        using var _ = new Noted(log, "inner using");
        while (true)
        {
            if (fail()) throw new InvalidOperationException("boom");
            yield return Wait.NextFrame;
        }
    }

    [Theory]
    [InlineData(Ending.StopAllRoutines)]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.SceneLoad)]
    [InlineData(Ending.ErrorInNestedBody)]
    public void AStoppedRoutineRunsTheCleanUpOfItsWholeNestedStackInnermostFirst(Ending ending)
    {
        // Two empty scenes, so that the SceneLoad case has another scene to go to. The entity is
        // made after the first is loaded and goes when the second replaces it.
        var t = new TestGame(scenes: new MemorySceneSource(SceneDefinition.FromCode("A", _ => { }), SceneDefinition.FromCode("B", _ => { })));
        t.Game.LoadScene(0);
        var e = t.Create("R");
        var probe = e.AddComponent<Probe>();
        var log = new List<string>();
        bool fail = false;
        var routine = probe.StartRoutine(Outer(log, () => fail));
        t.Step(3); // now inside the nested routine
        Assert.Empty(log);

        switch (ending)
        {
            case Ending.StopAllRoutines: probe.StopAllRoutines(); break;
            case Ending.StopRoutine: probe.StopRoutine(routine); break;
            case Ending.Destroy: t.Game.Destroy(e); break;
            case Ending.Deactivate: e.SetActive(false); break;
            case Ending.SceneLoad: t.Game.LoadScene("B"); break;
            // Only sets the flag; the throw comes when the next frame resumes the inner body, so
            // the steps after the switch are needed for this case.
            case Ending.ErrorInNestedBody: fail = true; break;
        }
        t.Step(2);

        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "inner using", "outer finally" }, log);
        // Stopping is not an error, so just the case that throws may leave one in the log.
        var errors = ending == Ending.ErrorInNestedBody ? 1 : 0;
        Assert.Equal(errors, t.Errors.Count);
    }

    [Fact]
    public void AnErrorInCleanUpIsLoggedAndTheOuterCleanUpStillRuns()
    {
        var t = new TestGame();
        var probe = t.Create("R").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator<Wait> FaultyCleanUp()
        {
            try { yield return Wait.NextFrame; }
#pragma warning disable CA2219 // the fault under test: a routine whose clean-up throws
            finally { throw new InvalidOperationException("cleanup failed"); }
#pragma warning restore CA2219
        }
        IEnumerator<Wait> Body()
        {
            try { yield return Wait.For(FaultyCleanUp()); }
            finally { log.Add("outer finally"); }
        }
        probe.StartRoutine(Body());
        probe.StopAllRoutines();

        // No frame has been stepped since the stop, so clean-up ran inside StopAllRoutines. The
        // inner failure was logged there and did not keep the outer finally from running.
        Assert.Equal(new[] { "outer finally" }, log);
        Assert.Contains("cleanup failed", Assert.Single(t.Errors));
        // The stopped routine's record leaves the schedule when a frame runs, so the count is read
        // after a step.
        t.Step();
        Assert.Equal(0, t.Game.Routines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineThatStopsItselfCleansUpOnceWhenItsStepReturnsNotInTheMiddleOfIt(bool byDeactivating)
    {
        var t = new TestGame();
        var e = t.Create("R");
        var probe = e.AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator<Wait> Body()
        {
            try
            {
                yield return Wait.NextFrame;
                // The routine is in the middle of its own step here. C# leaves disposing an
                // iterator that is running unspecified, so the clean-up has to wait for the next
                // yield.
                if (byDeactivating) e.SetActive(false);
                else probe.StopAllRoutines();
                log.Add("rest of the step");
                yield return Wait.NextFrame;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }
        var routine = probe.StartRoutine(Body());
        t.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "rest of the step", "finally" }, log);
    }

    /// <summary>Counts a few frames, noting each step; its state is set anew at every start.</summary>
    private sealed class Countdown : RoutineBody
    {
        private readonly List<string> _log;
        private readonly string[] _notes;
        private int _left;

        public Countdown(Behaviour owner, List<string> log, string name)
            : base(owner)
        {
            _log = log;
            // The notes are built once here, since joining strings in Next would allocate and
            // spoil the measurement of restarts.
            _notes = new[] { name + "0", name + "1", name + "2" };
        }

        /// <summary>
        /// A full run leaves the counter at -1, which would be a bad index into the notes, so each
        /// start has to set it back to 2.
        /// </summary>
        protected override void Begin() => _left = 2;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            _log.Add(_notes[_left]);
            // Compares before it decrements: the steps see 2, 1 and 0 and return true, true and
            // false, so a run takes three steps, the first of them inside StartRoutine.
            return _left-- > 0;
        }
    }

    /// <summary>
    /// A kept body started again runs from its beginning, on the same record, after the routines
    /// started before it (as a new one would), and its starts allocate nothing; a body runs once
    /// at a time, started or nested, and a nested start begins it too.
    /// </summary>
    [Fact]
    public void AKeptRoutineBodyRestartsFromItsBeginningWithoutAllocating()
    {
        var t = new TestGame();
        var probe = t.Create("R").AddComponent<Probe>();
        var log = new List<string>();
        var body = new Countdown(probe, log, "a");
        t.Step();
        var first = probe.StartRoutine(body);
        // The body holds the state of a single run, so a second start while it runs is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(body));
        t.Step(3);
        Assert.False(first.IsRunning);
        Assert.False(body.IsRunning);

        // Started again after another routine: it still comes last, from its beginning.
        log.Clear();
        probe.StartRoutine(new Countdown(probe, log, "b"));
        Assert.Same(first, probe.StartRoutine(body));
        t.Step(3);
        Assert.Equal(new[] { "b2", "a2", "b1", "a1", "b0", "a0" }, log);

        // Stopped midway, it starts again whole.
        log.Clear();
        probe.StopRoutine(probe.StartRoutine(body));
        // Lets the stopped run leave the schedule before the body is started again. The first "a2"
        // in the log below is that stopped run's only step.
        t.Step();
        probe.StartRoutine(body);
        t.Step(3);
        Assert.Equal(new[] { "a2", "a2", "a1", "a0" }, log);

        // One measured pass writes 18 notes, three from the fresh body and three from each of five
        // restarts. Clear keeps the capacity, so the list does not grow while bytes are counted.
        log.Capacity = 64; // the notes of the runs below fit
        Assert.Equal(0, Allocations.Least(() =>
        {
            log.Clear();
            var fresh = new Countdown(probe, log, "c"); // not even its first start allocates
            // Read after the fresh body is built, so that its construction is left out and only
            // starts and steps are counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            probe.StartRoutine(fresh);
            for (int i = 0; i < 5; i++)
            {
                probe.StartRoutine(body);
                t.Step(3);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));

        // Nested in another routine, a running body is refused and an idle one begins.
        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(body);
            log.Add("outer end");
        }
        log.Clear();
        probe.StartRoutine(body);
        probe.StartRoutine(Outer());
        // The refusal happens in the outer routine's first step, so it is logged as a routine's
        // error and does not reach the caller of StartRoutine.
        Assert.Single(t.Errors);
        t.Step(3);
        log.Clear();
        probe.StartRoutine(Outer());
        t.Step(3);
        Assert.Equal(new[] { "a2", "a1", "a0", "outer end" }, log);
    }

    /// <summary>
    /// Kept bodies of a routine that runs several times at once: the list starts with one body, an
    /// idle one is handed back (the first), a new one only while every kept one runs or a stopped
    /// one's run is still in the schedule (until the frame's routines are done), and each start
    /// runs after those started before it.
    /// </summary>
    [Fact]
    public void KeptBodiesHandBackAnIdleBodyAndGrowOnlyWhileEveryOneRuns()
    {
        var t = new TestGame();
        var probe = t.Create("R").AddComponent<Probe>();
        var log = new List<string>();
        int made = 0;
        // The counter numbers the bodies in the order they are made, so the notes tell which body
        // ran. One is made by the constructor itself.
        var bodies = new RoutineBodies<Countdown>(() => new Countdown(probe, log, $"body{made++}-"));
        Assert.Equal(1, bodies.Count);
        t.Step();

        var first = bodies.Idle();
        probe.StartRoutine(first);
        // Idle only hands a body out; it is the start that makes it busy. Asking again before
        // starting the first would return the same body.
        var second = bodies.Idle();
        Assert.NotSame(first, second);
        probe.StartRoutine(second);
        Assert.Equal(2, bodies.Count);
        t.Step(3);
        Assert.Same(first, bodies.Idle());

        // Stopped, its run stays in the schedule until the routines phase: another body is handed out meanwhile.
        probe.StopRoutine(probe.StartRoutine(first));
        Assert.Same(second, bodies.Idle());
        t.Step();
        Assert.Same(first, bodies.Idle());

        // Started one after the other, they step in that order.
        log.Clear();
        // Each start comes before the next call to Idle, so the second call finds body0 busy and
        // returns body1.
        probe.StartRoutine(bodies.Idle());
        probe.StartRoutine(bodies.Idle());
        t.Step(2);
        Assert.Equal(new[] { "body0-2", "body1-2", "body0-1", "body1-1", "body0-0", "body1-0" }, log);

        // Prepare sets a least number of bodies: asking for 4 grows the list from 2, and asking
        // for 2 afterwards takes none away.
        bodies.Prepare(4);
        Assert.Equal(4, bodies.Count);
        bodies.Prepare(2);
        Assert.Equal(4, bodies.Count);
        Assert.Throws<ArgumentNullException>(() => new RoutineBodies<Countdown>(null!));
    }
}
