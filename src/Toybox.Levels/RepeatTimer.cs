namespace Toybox.Levels;

/// <summary>
/// Something done again every so many seconds, counted in whole frames: <see cref="Tick"/> adds a
/// frame's time and says whether the interval has been reached, and the count then starts again
/// from zero. The excess is dropped, so a long frame still gives one repeat, and an interval of 0
/// or less repeats every frame.
/// </summary>
internal struct RepeatTimer
{
    private float _elapsed;

    /// <summary>Adds <paramref name="frameTime"/>; true (and the count starts again) once <paramref name="interval"/> seconds have gathered.</summary>
    public bool Tick(float frameTime, float interval)
    {
        _elapsed += frameTime;
        if (_elapsed < interval) return false;
        _elapsed = 0f;
        return true;
    }
}
