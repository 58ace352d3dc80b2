namespace Toybox.Desktop;

/// <summary>What a frame of <see cref="PauseGate"/> has to tell: a pause that began, or a resume that held.</summary>
public enum PauseNews
{
    /// <summary>Nothing new this frame.</summary>
    None,

    /// <summary>The game has just been paused.</summary>
    Paused,

    /// <summary>The game runs again, and has for <see cref="PauseGate.SettleSeconds"/>.</summary>
    Resumed,
}

/// <summary>
/// Decides, once per window frame, whether the game runs and with what frame time: not while the
/// window is minimised or has lost focus, and the first frame after a pause is one ordinary frame
/// (the time spent paused is not simulated). A window that has never had focus (a display without
/// a window manager) is not paused for lacking it.
/// The game stops and starts at once, but a pause and its end are told (<see cref="News"/>) once
/// per pause: a window manager that hands the focus back with a flicker (back, away, back within
/// a few frames) makes one pause of it, and the resume is told once the game has run for
/// <see cref="SettleSeconds"/> without pausing again.
/// </summary>
public sealed class PauseGate
{
    /// <summary>How long the game runs again before its resume is told, seconds of game time.</summary>
    public const float SettleSeconds = 0.25f;

    private bool _everFocused;
    private bool _resumeUntold;
    private float _runningFor;

    /// <summary>True while the game is paused.</summary>
    public bool Paused { get; private set; }

    /// <summary>What the last <see cref="Next"/> has to tell.</summary>
    public PauseNews News { get; private set; }

    /// <summary>The frame time to run the game with this frame, seconds, or null to skip it.</summary>
    public float? Next(bool minimised, bool focused, float realFrameTime, int targetFrameRate)
    {
        _everFocused |= focused;
        bool pause = minimised || (_everFocused && !focused);
        bool resumed = Paused && !pause;
        News = PauseNews.None;
        if (pause && !Paused)
        {
            // A pause within the settling time of the last one's end continues that pause.
            if (_resumeUntold) _resumeUntold = false;
            else News = PauseNews.Paused;
        }
        Paused = pause;
        if (pause) return null;
        float dt = resumed ? 1f / (targetFrameRate > 0 ? Math.Max(30, targetFrameRate) : 60) : realFrameTime;
        if (resumed)
        {
            _resumeUntold = true;
            _runningFor = 0f;
        }
        if (_resumeUntold)
        {
            _runningFor += dt;
            if (_runningFor >= SettleSeconds)
            {
                _resumeUntold = false;
                News = PauseNews.Resumed;
            }
        }
        return dt;
    }
}
