namespace Toybox.Desktop;

/// <summary>
/// Decides, once per window frame, whether the game runs and with what frame time: not while the
/// window is minimised or has lost focus, and the first frame after a pause is one ordinary frame
/// (the time spent paused is not simulated). A window that has never had focus (a display without
/// a window manager) is not paused for lacking it.
/// </summary>
public sealed class PauseGate
{
    private bool _everFocused;

    /// <summary>True while the game is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>The frame time to run the game with this frame, seconds, or null to skip it.</summary>
    public float? Next(bool minimised, bool focused, float realFrameTime, int targetFrameRate)
    {
        _everFocused |= focused;
        bool pause = minimised || (_everFocused && !focused);
        bool resumed = Paused && !pause;
        Paused = pause;
        if (pause) return null;
        return resumed ? 1f / (targetFrameRate > 0 ? Math.Max(30, targetFrameRate) : 60) : realFrameTime;
    }
}
