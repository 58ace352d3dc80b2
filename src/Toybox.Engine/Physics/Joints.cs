using System.Numerics;

namespace Toybox.Engine;

/// <summary>A joint motor: target speed in degrees per second and the largest torque it may use, newton-metres.</summary>
public struct JointMotor
{
    /// <summary>Target speed, degrees per second.</summary>
    public float motorSpeed;

    /// <summary>Largest torque the motor may apply, newton-metres.</summary>
    public float maxMotorTorque;
}

/// <summary>
/// A joint between the body of its entity and a connected body (or the world when none). Its
/// designer fields may be changed while the level runs; they take effect at the next physics step.
/// </summary>
public abstract class Joint2D : Component
{
    /// <summary>The other body; none joins the body to the world.</summary>
    public Body? connectedBody;

    /// <summary>Anchor on this body, local units.</summary>
    public Vector2 anchor;

    /// <summary>Anchor on the connected body, its local units.</summary>
    public Vector2 connectedAnchor;

    /// <summary>Work out the connected anchor from where the bodies stand at load.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>Whether the joint acts.</summary>
    public bool enabled = true;

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision;
}

/// <summary>A wheel joint: the wheel turns freely (or on its motor) and rides a suspension along an axis.</summary>
public sealed class WheelJoint : Joint2D
{
    /// <summary>Motor settings, used while <see cref="useMotor"/> is on.</summary>
    public JointMotor motor = new() { motorSpeed = 0f, maxMotorTorque = 10000f };

    /// <summary>Whether the motor drives the wheel.</summary>
    public bool useMotor;

    /// <summary>Suspension frequency, hertz.</summary>
    public float suspensionFrequency = 2f;

    /// <summary>Suspension damping ratio, non-dimensional.</summary>
    public float suspensionDamping = 0.7f;

    /// <summary>Suspension axis angle in degrees from the body's x axis.</summary>
    public float suspensionAngle = 90f;
}

/// <summary>A hinge: the bodies turn about a shared anchor, optionally within limits and on a motor.</summary>
public sealed class HingeJoint : Joint2D
{
    /// <summary>Whether the angle limits apply.</summary>
    public bool useLimits;

    /// <summary>Lowest angle, degrees.</summary>
    public float lowerAngle;

    /// <summary>Highest angle, degrees.</summary>
    public float upperAngle;

    /// <summary>Whether the motor drives the hinge.</summary>
    public bool useMotor;

    /// <summary>Motor settings.</summary>
    public JointMotor motor;
}

/// <summary>A spring between two anchors.</summary>
public sealed class SpringJoint : Joint2D
{
    /// <summary>Rest length, world units.</summary>
    public float distance = 1f;

    /// <summary>Take the rest length from where the bodies stand at load.</summary>
    public bool autoConfigureDistance = true;

    /// <summary>Spring frequency, hertz.</summary>
    public float frequency = 1f;

    /// <summary>Damping ratio, non-dimensional.</summary>
    public float dampingRatio;
}
