using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity, kinematic moves and written transforms (each travelled over one step); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>Whether a push is spread over one physics step or given at once.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons, or newton-metres for torque) over one physics step.</summary>
    Force,
    /// <summary>An impulse (newton-seconds), a change of momentum at once.</summary>
    Impulse,
}

/// <summary>
/// A 2D rigid body on an entity. Its pose is written back to the entity after every physics step;
/// writing the entity's transform moves the body: at once, or for a kinematic body over the next
/// step. Angles are degrees, counter-clockwise positive.
/// </summary>
/// <remarks>
/// Its designer fields follow the rule of every component: a field written while the level runs
/// is taken up by the simulation at the next physics step, or earlier, when the body is next used
/// through its methods and properties (a push, a velocity, its pose), so that a behaviour that
/// writes <see cref="mass"/> and then pushes pushes the new mass. A value the simulation cannot
/// take (a mass that is not a positive number, a damping that is not finite) is refused with an
/// error line, and the body keeps the value it had.
/// </remarks>
[Doc("A 2D rigid body: gravity, forces and contacts move the entity. Colliders on its entity and on children without a body of their own are its shape.", Group = "Physics")]
public sealed class Body : Component
{
    [Doc("How the body moves: pushed by forces (Dynamic), moved only by its velocity and moves (Kinematic), or not at all (Static).")]
    public BodyType bodyType = BodyType.Dynamic;

    [Doc("Mass; the colliders' densities are scaled to give it.", Unit = "kilograms")]
    public float mass = 1f;

    [Doc("Multiplier of the world's gravity for this body.")]
    public float gravityScale = 1f;

    [Doc("The body never turns.")]
    public bool freezeRotation;

    [Doc("Linear damping.", Unit = "per second")]
    public float linearDamping;

    [Doc("Angular damping.", Unit = "per second")]
    public float angularDamping = 0.05f;

    [Doc("Continuous collision against other moving bodies too (costs time; off by default; no body tunnels through static ones).")]
    public bool continuous;

    [Doc("Velocity the body starts with at load; writing the field gives it that velocity again (the simulated one now is Velocity).", Unit = "world units per second")]
    public Vector2 startVelocity;

    [Doc("Angular velocity the body starts with at load; writing the field gives it again (the simulated one now is AngularVelocity).", Unit = "degrees per second")]
    public float startAngularVelocity;

    // ----- engine state -----

    /// <summary>The simulated body while this component is attached.</summary>
    internal ABody? Native;

    /// <summary>The world that owns <see cref="Native"/>.</summary>
    internal PhysicsWorld? World;

    /// <summary>The key of the transform chain (<see cref="PhysicsWorld.ChainKey"/>) when the body last matched its entity.</summary>
    internal int SyncKey;

    /// <summary>The mass the simulated body was last given (the designer value, once it proved valid).</summary>
    internal float MassInForce = 1f;

    // What the simulated body was last given of each designer field, so that a field written
    // while the level runs is noticed and followed.
    private BodyType _givenType;
    private float _givenMass, _givenLinearDamping, _givenAngularDamping, _givenGravityScale, _givenAngularVelocity;
    private bool _givenFreezeRotation, _givenContinuous;
    private Vector2 _givenVelocity;

    /// <summary>Number of ancestors of the entity; parents write their poses back first.</summary>
    internal int Depth;

    /// <summary>The pose last exchanged with the entity (radians for the angle).</summary>
    internal float LastX, LastY, LastAngle;

    /// <summary>The world rotation last exchanged with the entity.</summary>
    internal Quaternion LastRotation = Quaternion.Identity;

    /// <summary>Colliders whose fixtures this body carries.</summary>
    internal readonly List<Collider> Colliders = new(1);

    internal bool HasMovePosition, HasMoveRotation, MoveActive;
    internal Vector2 MoveTarget;
    internal float MoveAngle;
    internal AVec SavedVelocity;
    internal float SavedAngularVelocity;

    /// <summary>Velocity (radians per second for the turn) as the last step began, for the report of a body that blew up in it.</summary>
    internal AVec StepStartVelocity;
    internal float StepStartAngularVelocity;

    /// <summary>Largest force and impulse (their lengths) and torque applied through this component since the last step.</summary>
    internal float StepForce, StepImpulse, StepTorque;

    /// <summary>Set once the body's pose or velocity became non-finite: it stays out of the simulation.</summary>
    internal bool OutOfSimulation;

    internal override int AttachOrder => 10;

    /// <summary>The simulated body, brought up to date with the designer fields first; null while there is none.</summary>
    private ABody? Live
    {
        get
        {
            if (Native is null) return null;
            FollowFields();
            return Native;
        }
    }

    /// <summary>Records the designer fields as the simulated body has just been given them (the body was made).</summary>
    internal void RememberFields()
    {
        _givenType = bodyType;
        _givenMass = mass;
        _givenLinearDamping = linearDamping;
        _givenAngularDamping = angularDamping;
        _givenGravityScale = gravityScale;
        _givenFreezeRotation = freezeRotation;
        _givenContinuous = continuous;
        _givenVelocity = startVelocity;
        _givenAngularVelocity = startAngularVelocity;
        MassInForce = float.IsFinite(mass) && mass > 0f ? mass : 1f;
    }

    /// <summary>
    /// Gives the simulated body the designer fields written since it last took them. Called before
    /// every physics step and whenever the body is used through its runtime API.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void FollowFields()
    {
        // One branch-free look at every field (by their bits, so that a refused NaN is not seen
        // anew at every step); the work only when one of them was written.
        bool changed = (bodyType != _givenType) | (freezeRotation != _givenFreezeRotation) | (continuous != _givenContinuous)
            | (Bits(mass) != Bits(_givenMass)) | (Bits(linearDamping) != Bits(_givenLinearDamping))
            | (Bits(angularDamping) != Bits(_givenAngularDamping)) | (Bits(gravityScale) != Bits(_givenGravityScale))
            | (Bits(startVelocity.X) != Bits(_givenVelocity.X)) | (Bits(startVelocity.Y) != Bits(_givenVelocity.Y))
            | (Bits(startAngularVelocity) != Bits(_givenAngularVelocity));
        if (changed) FollowChangedFields();
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    private void FollowChangedFields()
    {
        if (World is not { } w || Native is not { } n) return;
        if (bodyType != _givenType)
        {
            _givenType = bodyType;
            w.ApplyBodyType(this);
        }
        if (freezeRotation != _givenFreezeRotation)
        {
            _givenFreezeRotation = freezeRotation;
            w.ApplyFreezeRotation(this);
        }
        if (Bits(mass) != Bits(_givenMass))
        {
            _givenMass = mass;
            if (float.IsFinite(mass) && mass > 0f)
            {
                MassInForce = mass;
                w.ApplyMass(this);
            }
            else Refuse("mass", mass, $"a positive number of kilograms; the body keeps {MassInForce}");
        }
        if (Bits(linearDamping) != Bits(_givenLinearDamping))
        {
            _givenLinearDamping = linearDamping;
            if (float.IsFinite(linearDamping)) n.LinearDamping = linearDamping;
            else Refuse("linearDamping", linearDamping, $"a finite number; the body keeps {n.LinearDamping}");
        }
        if (Bits(angularDamping) != Bits(_givenAngularDamping))
        {
            _givenAngularDamping = angularDamping;
            if (float.IsFinite(angularDamping)) n.AngularDamping = angularDamping;
            else Refuse("angularDamping", angularDamping, $"a finite number; the body keeps {n.AngularDamping}");
        }
        if (Bits(gravityScale) != Bits(_givenGravityScale))
        {
            // Gravity scale is applied at every step (the world's gravity times it); only a bad value is reported here.
            _givenGravityScale = gravityScale;
            if (!float.IsFinite(gravityScale)) Refuse("gravityScale", gravityScale, "a finite number; the body falls without gravity until it is");
        }
        if (continuous != _givenContinuous)
        {
            _givenContinuous = continuous;
            n.IsBullet = continuous;
        }
        if (Bits(startVelocity.X) != Bits(_givenVelocity.X) || Bits(startVelocity.Y) != Bits(_givenVelocity.Y))
        {
            _givenVelocity = startVelocity;
            if (float.IsFinite(startVelocity.X) && float.IsFinite(startVelocity.Y)) n.LinearVelocity = new AVec(startVelocity.X, startVelocity.Y);
            else Refuse("startVelocity", startVelocity, "a finite vector");
        }
        if (Bits(startAngularVelocity) != Bits(_givenAngularVelocity))
        {
            _givenAngularVelocity = startAngularVelocity;
            if (float.IsFinite(startAngularVelocity)) n.AngularVelocity = startAngularVelocity * Angles.Deg2Rad;
            else Refuse("startAngularVelocity", startAngularVelocity, "a finite number");
        }
    }

    private void Refuse<T>(string field, T value, string expected) =>
        Game.Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Body on '{Entity.Path}': field '{field}' was written with {value}, which is not {expected}"));

    /// <summary>True while the body takes part in the simulation.</summary>
    internal bool IsSimulated => Native is { Enabled: true } && !IsDestroyed;

    // ----- runtime API -----

    /// <summary>True for a kinematic body; false makes it dynamic. The same value as <see cref="bodyType"/>, taken up at once.</summary>
    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set
        {
            bodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
            FollowFields();
        }
    }

    /// <summary>World position, world units.</summary>
    public Vector2 Position
    {
        get
        {
            if (Live is { } n) { var p = n.Position; return new Vector2(p.X, p.Y); }
            return IsAttached ? Transform.Position2D : Vector2.Zero;
        }
        set
        {
            Guard.Finite(value, "body position");
            if (World is { } w && Live is { } n) w.Teleport(this, value, n.Rotation);
            else if (IsAttached) Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>Rotation about z, degrees counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            if (Live is { } n) return n.Rotation * Angles.Rad2Deg;
            return IsAttached ? PhysicsWorld.ZAngle(Transform.Rotation) * Angles.Rad2Deg : 0f;
        }
        set
        {
            Guard.Finite(value, "body rotation");
            if (World is { } w && Live is not null) w.Teleport(this, Position, value * Angles.Deg2Rad);
            else if (IsAttached) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Angles.Deg2Rad);
        }
    }

    /// <summary>The simulated linear velocity now, world units per second; writing it sets the body's velocity at once (and <see cref="startVelocity"/>).</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Live is { } n) { var v = n.LinearVelocity; return new Vector2(v.X, v.Y); }
            return startVelocity;
        }
        set
        {
            Guard.Finite(value, "velocity");
            startVelocity = value;
            if (Live is { } n)
            {
                _givenVelocity = value;
                n.LinearVelocity = new AVec(value.X, value.Y);
            }
        }
    }

    /// <summary>The simulated angular velocity now, degrees per second counter-clockwise; writing it sets the body's at once (and <see cref="startAngularVelocity"/>).</summary>
    public float AngularVelocity
    {
        get => Live is { } n ? n.AngularVelocity * Angles.Rad2Deg : startAngularVelocity;
        set
        {
            Guard.Finite(value, "angular velocity");
            startAngularVelocity = value;
            if (Live is { } n)
            {
                _givenAngularVelocity = value;
                n.AngularVelocity = value * Angles.Deg2Rad;
            }
        }
    }

    /// <summary>True while the body is at rest and skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => Live is { } n && !n.Awake;

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (Live is { } n) n.Awake = true;
    }

    /// <summary>Applies a force over the next physics step, or an impulse at once, at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(force, mode == ForceMode.Force ? "force" : "impulse");
        if (Live is not { } n) return;
        var f = new AVec(force.X, force.Y);
        NoteForce((float)Math.Sqrt((double)force.X * force.X + (double)force.Y * force.Y), mode);
        if (mode == ForceMode.Force) n.ApplyForce(f, n.WorldCenter);
        else n.ApplyLinearImpulse(f);
    }

    private void NoteForce(float length, ForceMode mode)
    {
        if (mode == ForceMode.Force) StepForce = MathF.Max(StepForce, length);
        else StepImpulse = MathF.Max(StepImpulse, length);
    }

    /// <summary>Applies a torque (newton-metres) over the next step, or an angular impulse at once; counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(torque, mode == ForceMode.Force ? "torque" : "angular impulse");
        if (Live is not { } n) return;
        StepTorque = MathF.Max(StepTorque, MathF.Abs(torque));
        if (mode == ForceMode.Force) n.ApplyTorque(torque);
        else n.ApplyAngularImpulse(torque);
    }

    /// <summary>Moves a kinematic body to a position at the next physics step.</summary>
    public void MovePosition(Vector2 position)
    {
        Guard.Finite(position, "move position");
        MoveTarget = position;
        HasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to a rotation (degrees) at the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        Guard.Finite(degrees, "move rotation");
        MoveAngle = degrees * Angles.Deg2Rad;
        HasMoveRotation = true;
    }

    // ----- life -----

    internal override void Validate(List<string> problems)
    {
        if (!float.IsFinite(mass) || mass <= 0f) problems.Add($"field 'mass' must be a positive number of kilograms ({mass})");
        if (!float.IsFinite(gravityScale)) problems.Add($"field 'gravityScale' is not a finite number ({gravityScale})");
        if (!float.IsFinite(linearDamping) || linearDamping < 0f) problems.Add($"field 'linearDamping' must not be negative ({linearDamping})");
        if (!float.IsFinite(angularDamping) || angularDamping < 0f) problems.Add($"field 'angularDamping' must not be negative ({angularDamping})");
        if (!float.IsFinite(startVelocity.X) || !float.IsFinite(startVelocity.Y)) problems.Add($"field 'startVelocity' is not finite ({startVelocity})");
        if (!float.IsFinite(startAngularVelocity)) problems.Add($"field 'startAngularVelocity' is not a finite number ({startAngularVelocity})");
    }

    internal override void Attach() => Game.Physics.AddBody(this);

    internal override void Activate() => World?.SetBodyActive(this, true);

    internal override void Deactivate() => World?.SetBodyActive(this, false);

    internal override void Detach() => World?.RemoveBody(this);

    internal static ABodyType ToNative(BodyType t) => t switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}
