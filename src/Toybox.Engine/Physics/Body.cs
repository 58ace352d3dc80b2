using System.Numerics;

namespace Toybox.Engine;

/// <summary>How a body moves.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity and kinematic moves; pushes dynamic bodies, is not pushed.</summary>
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
/// writing the entity's transform moves the body. Angles are degrees, counter-clockwise positive.
/// </summary>
public sealed class Body : Component
{
    /// <summary>Body type at load.</summary>
    public BodyType bodyType = BodyType.Dynamic;

    /// <summary>Mass in kilograms; the colliders' densities are scaled to give it.</summary>
    public float mass = 1f;

    /// <summary>Multiplier of the world's gravity for this body.</summary>
    public float gravityScale = 1f;

    /// <summary>The body never turns.</summary>
    public bool freezeRotation;

    /// <summary>Linear damping, per second.</summary>
    public float linearDamping;

    /// <summary>Angular damping, per second.</summary>
    public float angularDamping = 0.05f;

    /// <summary>Continuous collision against fast-moving bodies (costs time; off by default).</summary>
    public bool continuous;

    /// <summary>Velocity at load, world units per second.</summary>
    public Vector2 velocity;

    /// <summary>Angular velocity at load, degrees per second.</summary>
    public float angularVelocity;

    /// <summary>The body type now; changing it inside a physics event waits for the step to end.</summary>
    public BodyType BodyType { get => bodyType; set => bodyType = value; }

    /// <summary>True for a kinematic body; false makes it dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>World position, world units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Rotation about z, degrees counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Angular velocity, degrees per second counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Mass, kilograms.</summary>
    public float Mass { get; set; }

    /// <summary>Gravity multiplier.</summary>
    public float GravityScale { get; set; }

    /// <summary>Whether the body is kept from turning.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Applies a force over the next physics step, or an impulse at once, at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Applies a force or impulse at a world point.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Applies a torque (newton-metres) over the next step, or an angular impulse at once; counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Moves a kinematic body to a position at the next physics step.</summary>
    public void MovePosition(Vector2 position) => throw new NotImplementedException();

    /// <summary>Turns a kinematic body to a rotation (degrees) at the next physics step.</summary>
    public void MoveRotation(float degrees) => throw new NotImplementedException();
}
