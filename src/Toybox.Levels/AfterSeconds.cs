using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A kept routine body that waits a number of seconds of game time and then calls its owner's
/// step once: the shape of "wait, then do" routines, started again and again without allocating.
/// The wait is the one given at the start; the step is a method of the behaviour, made into a call
/// once, with the body.
/// </summary>
internal sealed class AfterSeconds : RoutineBody
{
    private readonly Action _then;
    private float _seconds;
    private bool _waited;

    /// <summary>Makes the body of <paramref name="owner"/> that calls <paramref name="then"/> after each run's wait.</summary>
    public AfterSeconds(Behaviour owner, Action then)
        : base(owner) => _then = then;

    /// <summary>Sets the next run's wait, seconds, and hands the body back to be started.</summary>
    public AfterSeconds For(float seconds)
    {
        _seconds = seconds;
        return this;
    }

    protected override void Begin() => _waited = false;

    protected override bool Next(out Wait wait)
    {
        if (!_waited)
        {
            _waited = true;
            wait = Wait.Seconds(_seconds);
            return true;
        }
        wait = default;
        _then();
        return false;
    }
}
