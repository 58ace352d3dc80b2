using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A kept routine body that waits a number of seconds of game time and then calls its owner's
/// step once: the shape of "wait, then do" routines, started again and again without allocating.
/// The wait is the one given at the start; the step is a method of the behaviour, made into a call
/// once, with the body.
/// </summary>
/// <param name="owner">The behaviour whose routine this is.</param>
/// <param name="then">What each run calls once its wait is over.</param>
internal sealed class AfterSeconds(Behaviour owner, Action then) : RoutineBody(owner)
{
    private float _seconds;

    /// <summary>Sets the next run's wait, seconds, and hands the body back to be started.</summary>
    public AfterSeconds For(float seconds)
    {
        _seconds = seconds;
        return this;
    }

    protected override bool Next(out Wait wait)
    {
        wait = Wait.Seconds(_seconds);
        if (Steps == 0) return true;
        then();
        return false;
    }
}
