namespace Toybox.Engine.Runtime;

/// <summary>The clock of a running game: frame time, physics step length and game time, all in seconds.</summary>
public sealed class Time
{
    private float _physicsStepLength = 0.02f;

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>Seconds of one physics step; 0.02 unless a scene sets another.</summary>
    public float PhysicsStepLength
    {
        get => _physicsStepLength;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "a physics step must be a positive number of seconds");
            _physicsStepLength = value;
        }
    }

    /// <summary>Seconds since the game began.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Frames run so far, counting the current one.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }
}
