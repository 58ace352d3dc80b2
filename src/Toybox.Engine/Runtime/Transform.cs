using System.Numerics;
using System.Runtime.CompilerServices;
using Toybox.Engine.Maths;

namespace Toybox.Engine.Runtime;

/// <summary>
/// Where an entity sits: local position, rotation (a unit quaternion) and scale relative to its
/// parent, and the world values derived through the parent chain. Euler angles are in degrees,
/// each read back in [0, 360).
/// </summary>
/// <remarks>
/// The methods that do quaternion arithmetic are compiled at run time even in a precompiled build
/// (<see cref="MethodImplOptions.AggressiveOptimization"/>): precompiled code calls the framework's
/// <see cref="Quaternion"/> and <see cref="Vector3"/> operations instead of inlining them, and
/// their precompiled form is several times slower than inlined code. Compiled at run time they
/// are the same code as in a build run with `dotnet run`.
/// </remarks>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(Entity entity) => Entity = entity;

    /// <summary>The entity this transform places.</summary>
    public Entity Entity { get; }

    /// <summary>Bumped on every write to this transform or a change of parent; physics watches it to teleport bodies.</summary>
    internal int Version { get; private set; }

    /// <summary>Position relative to the parent, world units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Guard.Finite(value, "position"); _localPosition = value; Version++; }
    }

    /// <summary>Rotation relative to the parent; stored normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        set { Guard.Finite(value, "rotation"); _localRotation = NormaliseOrIdentity(value); Version++; }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { Guard.Finite(value, "scale"); _localScale = value; Version++; }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    /// <summary>World position, world units.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Entity.Parent;
            return parent is null ? _localPosition : parent.Transform.TransformPoint(_localPosition);
        }
        set
        {
            var parent = Entity.Parent;
            LocalPosition = parent is null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    /// <summary>World position's x and y.</summary>
    public Vector2 Position2D
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Entity.Parent;
            return parent is null ? _localRotation : ChainedRotation(parent);
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
        set
        {
            var parent = Entity.Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    /// <summary>The product of the local scales up the parent chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Entity.Parent;
            return parent is null ? _localScale : parent.Transform.LossyScale * _localScale;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private Quaternion ChainedRotation(Entity parent) => parent.Transform.Rotation * _localRotation;

    /// <summary>The world point of a point given in this transform's local space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        var parent = Entity.Parent;
        return parent is null ? p : parent.Transform.TransformPoint(p);
    }

    /// <summary>The local point of a world point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parent = Entity.Parent;
        var p = parent is null ? world : parent.Transform.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>A world direction of a local direction (rotation only).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>The local x axis in world space.</summary>
    public Vector3 Right => TransformDirection(Vector3.UnitX);

    /// <summary>The local y axis in world space.</summary>
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    /// <summary>Turns by Euler angles (degrees) about the local axes: z, then x, then y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Angles.FromEuler(eulerDegrees);

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    internal void Touch() => Version++;

    /// <summary>Sets local values without validation or version bump; used when physics writes a pose back.</summary>
    internal void SetLocalPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static Quaternion NormaliseOrIdentity(Quaternion q)
    {
        float l = q.LengthSquared();
        return l < 1e-20f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
