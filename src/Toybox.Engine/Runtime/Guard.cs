using System.Numerics;

namespace Toybox.Engine.Runtime;

/// <summary>Thrown when a value that would reach the simulation is NaN or infinite.</summary>
public sealed class NonFiniteValueException(string message) : ArgumentException(message);

/// <summary>Checks that keep NaN and infinity out of transforms and physics.</summary>
internal static class Guard
{
    public static void Finite(float v, string what)
    {
        if (!float.IsFinite(v)) throw new NonFiniteValueException($"{what} is not a finite number ({v})");
    }

    public static void Finite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new NonFiniteValueException($"{what} is not finite ({v})");
    }

    public static void Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new NonFiniteValueException($"{what} is not finite ({v})");
    }

    public static void Finite(Quaternion q, string what)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) throw new NonFiniteValueException($"{what} is not finite ({q})");
    }
}
