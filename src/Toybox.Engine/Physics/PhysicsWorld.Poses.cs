using System.Numerics;
using System.Runtime.CompilerServices;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>Pose helpers shared by the syncs: the key of a transform chain, angles about z, finite values, areas.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A key that changes whenever the transform of the entity or of any ancestor is written, or the parent chain changes.</summary>
    /// <remarks>Read for every body and collider each step: compiled at run time in a precompiled build as well, where the object hash is inlined.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static int ChainKey(Entity e, out int depth)
    {
        int key = 17;
        depth = -1;
        for (var x = e; x is not null; x = x.Parent)
        {
            key = unchecked((key * 16777619) ^ x.Transform.Version ^ (RuntimeHelpers.GetHashCode(x) << 7));
            depth++;
        }
        return key;
    }

    /// <summary>The rotation about z of a world rotation, radians.</summary>
    internal static float ZAngle(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f) return 2f * MathF.Atan2(q.Z, q.W);
        return Angles.ToEuler(q).Z * Angles.Deg2Rad;
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private static float WrapPi(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    internal static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }
}
