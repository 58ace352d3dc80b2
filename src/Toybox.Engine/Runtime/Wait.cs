namespace Toybox.Engine.Runtime;

/// <summary>What a routine waits for before its next step: the next frame, a number of seconds of game time, or another routine.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Seconds, Nested }

    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly IEnumerator<Wait>? Nested;

    private Wait(WaitKind kind, float duration, IEnumerator<Wait>? nested)
    {
        Kind = kind;
        Duration = duration;
        Nested = nested;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume in the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Run <paramref name="routine"/> as a nested step (its first step at once) and resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Nested, 0f, routine ?? throw new ArgumentNullException(nameof(routine)));
}
