namespace Toybox.Engine.Runtime;

/// <summary>
/// A routine body that a behaviour keeps and starts again and again without allocating: a start
/// (<see cref="Behaviour.StartRoutine"/>, or <see cref="Wait.For"/> inside another routine) first
/// calls <see cref="Begin"/>, then each step calls <see cref="Next"/>. The engine's record of its
/// runs is made with the body, for the behaviour that owns it: every start by that behaviour (once
/// the last run has ended) reuses it, so that not even the first start allocates, and the
/// <see cref="Routine"/> handed back is that same record, running again. A body runs once at a time: starting it while it runs
/// is an error. Its own fields are its own business: <see cref="Begin"/> sets them for a new run
/// (an instance taken from its template's pool keeps the body it was built with).
/// </summary>
public abstract class RoutineBody : IEnumerator<Wait>
{
    /// <summary>Makes a body whose runs <paramref name="owner"/> starts.</summary>
    protected RoutineBody(Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Record = new Routine(owner);
    }

    /// <summary>The engine's record of this body's runs, reused by the next start once the last run has left the schedule.</summary>
    internal Routine Record;

    /// <summary>True from a start until the run ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>What the last step waits for.</summary>
    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>How many steps of this run came before the one running now: 0 in a run's first step.</summary>
    protected int Steps { get; private set; }

    /// <summary>Puts the body at its beginning: called at every start, before its first step (<see cref="Steps"/> is 0 again by then).</summary>
    protected virtual void Begin() { }

    /// <summary>One step: true with what it waits for before the next one, or false once the body is over.</summary>
    protected abstract bool Next(out Wait wait);

    /// <summary>Starts a run: the body goes back to its beginning.</summary>
    internal void BeginRun()
    {
        if (IsRunning) throw new InvalidOperationException($"the routine '{GetType().Name}' is already running: a body runs once at a time");
        IsRunning = true;
        Current = default;
        Steps = 0;
        Begin();
    }

    bool System.Collections.IEnumerator.MoveNext()
    {
        bool more = Next(out var wait);
        Steps++;
        if (!more) return false;
        Current = wait;
        return true;
    }

    void System.Collections.IEnumerator.Reset()
    {
        Steps = 0;
        Begin();
    }

    void IDisposable.Dispose()
    {
        IsRunning = false;
        GC.SuppressFinalize(this);
    }
}
