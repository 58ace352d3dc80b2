using System.Numerics;
using System.Runtime.CompilerServices;

namespace Toybox.Engine.Maths;

/// <summary>
/// Degrees, Euler angles and the small vector helpers that behaviours share. Euler angles are
/// in degrees, read back per axis in [0, 360), and a rotation built from them turns about z,
/// then x, then y.
/// </summary>
public static class Angles
{
    /// <summary>Degrees to radians, single precision.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Radians to degrees, single precision.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>A rotation that turns <paramref name="euler"/>.Z about z, then .X about x, then .Y about y (degrees).</summary>
    public static Quaternion FromEuler(Vector3 euler) => FromEuler(euler.X, euler.Y, euler.Z);

    /// <summary>A rotation that turns z degrees about z, then x about x, then y about y.</summary>
    /// <remarks>Compiled at run time in a precompiled build as well, as <see cref="Runtime.Transform"/>'s quaternion arithmetic is.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // Hamilton product: the right-most factor turns first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The Euler angles (degrees, each in [0, 360)) of a rotation, inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12) return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;
        double r00 = 1 - 2 * (y * y + z * z), r01 = 2 * (x * y - w * z), r02 = 2 * (x * z + w * y);
        double r10 = 2 * (x * y + w * z), r11 = 1 - 2 * (x * x + z * z), r12 = 2 * (y * z - w * x);
        double r22 = 1 - 2 * (x * x + y * y);
        double sinX = Math.Clamp(-r12, -1.0, 1.0);
        double ax = Math.Asin(sinX), ay, az;
        if (Math.Abs(sinX) < 0.9999999)
        {
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }
        else
        {
            // Gimbal lock: only y + z (or y - z) is defined; put it all into y.
            ay = Math.Atan2(sinX * r01, r00);
            az = 0;
        }
        return new Vector3(Wrap360((float)(ax * 180 / Math.PI)), Wrap360((float)(ay * 180 / Math.PI)), Wrap360((float)(az * 180 / Math.PI)));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        // -1e-7 % 360 + 360 rounds to 360 in single precision; adding 0 turns -0 into 0.
        return r >= 360f ? 0f : r + 0f;
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, degrees in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Wrap360(target - current);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The unit vector of <paramref name="d"/>: d / |d| when |d| &gt; 0.00001, else (0, 0).</summary>
    public static Vector2 Normalized(Vector2 d)
    {
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector2.Zero;
    }

    /// <summary>The unit vector of a 3D vector, zero when shorter than 0.00001.</summary>
    public static Vector3 Normalized(Vector3 d)
    {
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector3.Zero;
    }

    /// <summary>The unsigned angle between two 2D vectors, degrees in [0, 180]; 0 when either is near zero.</summary>
    public static float AngleBetween(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The signed angle from one 2D vector to another, degrees, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = AngleBetween(from, to);
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0 ? -unsigned : unsigned;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves a point towards a target by at most <paramref name="maxDistance"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>
    /// Moves a 2D point towards a target by at most <paramref name="maxDistance"/>: the target itself
    /// when it is that near (the last step lands exactly, never past it), else a step of
    /// <paramref name="maxDistance"/> along the direction to it. A negative step points away, so it
    /// never arrives.
    /// </summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float s = d.X * d.X + d.Y * d.Y;
        if (s == 0f) return target;
        if (maxDistance >= 0f && s <= maxDistance * maxDistance) return target;
        return current + d / MathF.Sqrt(s) * maxDistance;
    }

    /// <summary>
    /// Turns a rotation towards another by at most <paramref name="maxDegrees"/>, the shorter way:
    /// exactly <paramref name="to"/> when that is within reach (or within the cut-off of
    /// <see cref="AngleBetween(Quaternion, Quaternion)"/>). The fraction of the turn is not clamped
    /// from below, so a negative <paramref name="maxDegrees"/> turns away.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        if (angle == 0f) return to;
        float t = MathF.Min(1f, maxDegrees / angle);
        return t >= 1f ? to : SlerpUnclamped(from, to, t);
    }

    /// <summary>
    /// Spherical interpolation from <paramref name="a"/> to <paramref name="b"/> at fraction
    /// <paramref name="t"/>, the shorter way (at most 180 degrees); t is not clamped, so values
    /// below 0 or above 1 carry on along the same great circle. Nearly equal rotations blend linearly.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = Quaternion.Negate(b);
            cos = -cos;
        }
        float wa, wb;
        if (cos > 0.999999f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float omega = MathF.Acos(MathF.Min(cos, 1f));
            float sin = MathF.Sin(omega);
            wa = MathF.Sin((1f - t) * omega) / sin;
            wb = MathF.Sin(t * omega) / sin;
        }
        var q = new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
        float l = q.LengthSquared();
        return l < 1e-20f ? b : Quaternion.Normalize(q);
    }

    /// <summary>
    /// The angle between two rotations, degrees in [0, 180], measured on |a·b| so that a rotation
    /// and its negated quaternion are 0 apart. Rotations closer than about 0.16 degrees
    /// (|a·b| &gt; 0.999999) count as 0 apart.
    /// </summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>
    /// One step of a critically damped spring towards <paramref name="target"/> (smoothing time in
    /// seconds, no speed limit); <paramref name="velocity"/> is carried between calls. Never passes the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        var newVelocity = (velocity - omega * temp) * e;
        var output = target + (change + temp) * e;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            newVelocity = Vector3.Zero;
        }
        velocity = newVelocity;
        return output;
    }
}
