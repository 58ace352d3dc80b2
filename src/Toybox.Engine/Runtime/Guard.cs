using System.Numerics;

namespace Toybox.Engine.Runtime;

/// <summary>Thrown when a value that would reach the simulation is NaN or infinite.</summary>
public sealed class NonFiniteValueException(string message) : ArgumentException(message);

/// <summary>Checks that keep NaN and infinity out of transforms and physics.</summary>
/// <remarks>
/// These run on every write to a transform or body, so each check is a few instructions that the
/// compiler inlines where it is called (precompiled code too, which cannot inline the framework's
/// <see cref="float.IsFinite"/>); the throw, with its message, stays out of line.
/// </remarks>
internal static class Guard
{
    public static void Finite(float v, string what)
    {
        if (!IsFinite(v)) NotFinite(what, v);
    }

    public static void Finite(Vector2 v, string what)
    {
        if (!IsFinite(v.X) || !IsFinite(v.Y)) NotFinite(what, v);
    }

    public static void Finite(Vector3 v, string what)
    {
        if (!IsFinite(v.X) || !IsFinite(v.Y) || !IsFinite(v.Z)) NotFinite(what, v);
    }

    public static void Finite(Quaternion q, string what)
    {
        if (!IsFinite(q.X) || !IsFinite(q.Y) || !IsFinite(q.Z) || !IsFinite(q.W)) NotFinite(what, q);
    }

    /// <summary>As <see cref="float.IsFinite"/>: v - v is 0 for every finite v, NaN for an infinity or NaN.</summary>
    public static bool IsFinite(float v) => v - v == 0f;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void NotFinite(string what, float v) => throw new NonFiniteValueException($"{what} is not a finite number ({v})");

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void NotFinite<T>(string what, T v) => throw new NonFiniteValueException($"{what} is not finite ({v})");
}
