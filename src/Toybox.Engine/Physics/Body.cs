using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine;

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
[Doc("A 2D rigid body: gravity, forces and contacts move the entity. Colliders on its entity and on children without a body of their own are its shape.", Group = "Physics")]
public sealed class Body : Component
{
    [Doc("Body type at load.")]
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

    [Doc("Velocity at load.", Unit = "world units per second")]
    public Vector2 velocity;

    [Doc("Angular velocity at load.", Unit = "degrees per second")]
    public float angularVelocity;

    // ----- engine state -----

    /// <summary>The simulated body while this component is attached.</summary>
    internal ABody? Native;

    /// <summary>The world that owns <see cref="Native"/>.</summary>
    internal PhysicsWorld? World;

    /// <summary>Sum of the transform versions up the entity chain when the body last matched its entity.</summary>
    internal int SyncKey;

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

    internal override int AttachOrder => 10;

    /// <summary>True while the body takes part in the simulation.</summary>
    internal bool IsSimulated => Native is { Enabled: true } && !IsDestroyed;

    // ----- runtime API -----

    /// <summary>The body type now; changing it inside a physics event waits for the step to end.</summary>
    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            World?.ApplyBodyType(this);
        }
    }

    /// <summary>True for a kinematic body; false makes it dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>World position, world units.</summary>
    public Vector2 Position
    {
        get
        {
            if (Native is { } n) { var p = n.Position; return new Vector2(p.X, p.Y); }
            return IsAttached ? Transform.Position2D : Vector2.Zero;
        }
        set
        {
            Guard.Finite(value, "body position");
            if (World is { } w && Native is not null) w.Teleport(this, value, Native.Rotation);
            else if (IsAttached) Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>Rotation about z, degrees counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            if (Native is { } n) return n.Rotation * Angles.Rad2Deg;
            return IsAttached ? PhysicsWorld.ZAngle(Transform.Rotation) * Angles.Rad2Deg : 0f;
        }
        set
        {
            Guard.Finite(value, "body rotation");
            if (World is { } w && Native is not null) w.Teleport(this, Position, value * Angles.Deg2Rad);
            else if (IsAttached) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Angles.Deg2Rad);
        }
    }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Native is { } n) { var v = n.LinearVelocity; return new Vector2(v.X, v.Y); }
            return velocity;
        }
        set
        {
            Guard.Finite(value, "velocity");
            velocity = value;
            if (Native is { } n) n.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Angular velocity, degrees per second counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Native is { } n ? n.AngularVelocity * Angles.Rad2Deg : angularVelocity;
        set
        {
            Guard.Finite(value, "angular velocity");
            angularVelocity = value;
            if (Native is { } n) n.AngularVelocity = value * Angles.Deg2Rad;
        }
    }

    /// <summary>Mass, kilograms.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            Guard.Finite(value, "mass");
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), $"mass must be positive ({value})");
            mass = value;
            World?.ApplyMass(this);
        }
    }

    /// <summary>Gravity multiplier.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            Guard.Finite(value, "gravity scale");
            gravityScale = value;
            if (Native is { } n) n.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Whether the body is kept from turning.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            World?.ApplyFreezeRotation(this);
        }
    }

    /// <summary>Linear damping, per second.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            Guard.Finite(value, "linear damping");
            linearDamping = value;
            if (Native is { } n) n.LinearDamping = value;
        }
    }

    /// <summary>Angular damping, per second.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            Guard.Finite(value, "angular damping");
            angularDamping = value;
            if (Native is { } n) n.AngularDamping = value;
        }
    }

    /// <summary>True while the body is at rest and skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => Native is { } n && !n.Awake;

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (Native is { } n) n.Awake = true;
    }

    /// <summary>Applies a force over the next physics step, or an impulse at once, at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(force, mode == ForceMode.Force ? "force" : "impulse");
        if (Native is not { } n) return;
        var f = new AVec(force.X, force.Y);
        if (mode == ForceMode.Force) n.ApplyForce(f, n.WorldCenter);
        else n.ApplyLinearImpulse(f);
    }

    /// <summary>Applies a force or impulse at a world point.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(force, mode == ForceMode.Force ? "force" : "impulse");
        Guard.Finite(point, "point of application");
        if (Native is not { } n) return;
        var f = new AVec(force.X, force.Y);
        var p = new AVec(point.X, point.Y);
        if (mode == ForceMode.Force) n.ApplyForce(f, p);
        else n.ApplyLinearImpulse(f, p);
    }

    /// <summary>Applies a torque (newton-metres) over the next step, or an angular impulse at once; counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        Guard.Finite(torque, mode == ForceMode.Force ? "torque" : "angular impulse");
        if (Native is not { } n) return;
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
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y)) problems.Add($"field 'velocity' is not finite ({velocity})");
        if (!float.IsFinite(angularVelocity)) problems.Add($"field 'angularVelocity' is not a finite number ({angularVelocity})");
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
