namespace Toybox.Desktop;

/// <summary>
/// Frame time and frames per second for the debug overlay, both from one measure: the frames of
/// the last whole second (until the first second is full, those so far), so that the two figures
/// always agree (frame milliseconds times frames per second is 1000).
/// </summary>
internal sealed class FrameMeter
{
    /// <summary>The span the figures are averaged over, seconds.</summary>
    public const float WindowSeconds = 1f;

    private double _sum;
    private int _count;
    private bool _windowDone;

    /// <summary>Mean frame time, milliseconds (0 before any frame).</summary>
    public float FrameMilliseconds { get; private set; }

    /// <summary>Frames per second over the same frames.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>Counts one frame of <paramref name="seconds"/>; a time that is not positive and finite is left out.</summary>
    public void Add(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        _sum += seconds;
        _count++;
        bool full = _sum >= WindowSeconds;
        if (!full && _windowDone) return;
        FrameMilliseconds = (float)(_sum * 1000.0 / _count);
        FramesPerSecond = (float)(_count / _sum);
        if (!full) return;
        _windowDone = true;
        _sum = 0;
        _count = 0;
    }
}
