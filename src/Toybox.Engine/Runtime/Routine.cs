namespace Toybox.Engine.Runtime;

/// <summary>
/// A running routine: a stack of iterators owned by a behaviour. It runs its first step when
/// started, then resumes in the routines phase of the frame once its wait is over, and stops when
/// its body ends, when it is stopped, or when its owner's entity is destroyed or deactivated.
/// However it stops, every iterator still on its stack is disposed, innermost first, so that the
/// body's <c>finally</c> and <c>using</c> blocks run.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait>> _stack = new(2);

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>A record not yet started: a kept routine body's, which its first start runs.</summary>
    internal Routine(Behaviour owner)
    {
        Owner = owner;
        IsRunning = false;
        Counted = true;
    }

    /// <summary>True while the scheduler's list holds this record (a stopped one stays there until the list is compacted).</summary>
    internal bool Scheduled { get; set; }

    /// <summary>Makes an ended record, out of the schedule, run <paramref name="body"/> from its first step as a new routine would.</summary>
    internal void Restart(IEnumerator<Wait> body)
    {
        IsRunning = true;
        Counted = false;
        WakeAt = 0;
        WakeAfterFrame = 0;
        _stack.Push(body);
    }

    /// <summary>The behaviour that started this routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Game time at which a seconds wait is over; NaN while waiting for the next frame.</summary>
    internal double WakeAt { get; private set; }

    /// <summary>Frame number after which a next-frame wait is over.</summary>
    internal long WakeAfterFrame { get; private set; }

    /// <summary>True while one of its steps runs; a stop asked for then disposes when the step returns.</summary>
    internal bool IsStepping { get; private set; }

    internal void Stop() => IsRunning = false;

    /// <summary>
    /// Disposes the iterators left on the stack, innermost first. An error from one is handed to
    /// <paramref name="onError"/> and the outer ones are still disposed.
    /// </summary>
    internal void DisposeStack(Action<Routine, Exception> onError)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Pop();
            try
            {
                top.Dispose();
            }
            catch (Exception e)
            {
                onError(this, e);
            }
        }
    }

    /// <summary>Set once the scheduler has counted this routine's end.</summary>
    internal bool Counted { get; set; }

    internal bool IsDue(double gameTime, long frame) =>
        IsRunning && (double.IsNaN(WakeAt) ? frame > WakeAfterFrame : gameTime >= WakeAt - 1e-9);

    /// <summary>Runs steps until the routine waits or ends. Errors propagate to the caller, which stops the routine.</summary>
    internal void Step(double gameTime, long frame)
    {
        IsStepping = true;
        try
        {
            StepCore(gameTime, frame);
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>Kept unoptimised, so that a routine's body is never inlined here and stays in an error's stack trace.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static bool MoveNext(IEnumerator<Wait> body) => body.MoveNext();

    private void StepCore(double gameTime, long frame)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = MoveNext(top);
            }
            catch
            {
                IsRunning = false;
                throw;
            }
            if (!more)
            {
                _stack.Pop().Dispose();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue; // the parent resumes at once when its nested routine ends
            }
            var wait = top.Current;
            switch (wait.Kind)
            {
                case Wait.WaitKind.Nested:
                    if (wait.Nested is RoutineBody { IsRunning: true })
                    {
                        IsRunning = false;
                        throw new InvalidOperationException($"the routine '{wait.Nested.GetType().Name}' is already running: a body runs once at a time");
                    }
                    if (wait.Nested is RoutineBody nested) nested.BeginRun();
                    _stack.Push(wait.Nested!);
                    continue;
                case Wait.WaitKind.Seconds when wait.Duration > 0f:
                    WakeAt = gameTime + wait.Duration;
                    return;
                default:
                    WakeAt = double.NaN;
                    WakeAfterFrame = frame;
                    return;
            }
        }
    }
}
