using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ADistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using ARevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using AWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Toybox.Engine.Physics;

/// <summary>A joint motor: target speed in degrees per second and the largest torque it may use, newton-metres.</summary>
public struct JointMotor
{
    [Doc("Target speed.", Unit = "degrees per second")]
    public float motorSpeed;

    [Doc("Largest torque the motor may apply.", Unit = "newton-metres")]
    public float maxMotorTorque;
}

/// <summary>The motor of a simulated joint, as the wheel and the hinge both have one.</summary>
internal interface IMotorTarget
{
    void SetEnabled(bool on);

    void SetSpeed(float radiansPerSecond);

    void SetMaxTorque(float newtonMetres);
}

/// <summary>
/// A joint's motor as last given to its simulated joint, so that only what changed is passed on:
/// the one motor code path of the wheel and the hinge. Speeds go over in radians; a speed that is
/// not finite counts as 0, a torque that is not finite or negative as 0.
/// </summary>
internal struct MotorSync
{
    private float _speed, _torque;
    private int _use;

    /// <summary>Forgets what was given (the simulated joint is new).</summary>
    public void Reset()
    {
        _speed = _torque = float.NaN;
        _use = -1;
    }

    public void Apply<T>(T target, bool useMotor, in JointMotor motor) where T : IMotorTarget
    {
        if (_use != (useMotor ? 1 : 0)) { _use = useMotor ? 1 : 0; target.SetEnabled(useMotor); }
        float speed = float.IsFinite(motor.motorSpeed) ? motor.motorSpeed * Angles.Deg2Rad : 0f;
        if (_speed != speed) { _speed = speed; target.SetSpeed(speed); }
        float torque = float.IsFinite(motor.maxMotorTorque) ? MathF.Max(0f, motor.maxMotorTorque) : 0f;
        if (_torque != torque) { _torque = torque; target.SetMaxTorque(torque); }
    }
}

/// <summary>
/// A joint between the body of its entity and a connected body (or the world when none). Its
/// designer fields may be changed while the level runs; they take effect at the next physics step
/// (a change of what the joint is built from, such as an anchor, builds it anew there).
/// Angles, angular speeds and motor speeds are those of the connected body relative to this
/// entity's body, counter-clockwise positive: a car carries its wheel joints on the chassis with
/// the wheels as connected bodies, so a negative motor speed turns the wheels clockwise and drives
/// the car towards +x. With no connected body the joint holds this body to the world at the anchor.
/// </summary>
public abstract class Joint2D : Component
{
    [Doc("The other body; none joins the body to the world.")]
    public Body? connectedBody;

    [Doc("Anchor on this body.", Unit = "local units")]
    public Vector2 anchor;

    [Doc("Anchor on the connected body, in its local space (a point of the world when there is no connected body).", Unit = "local units")]
    public Vector2 connectedAnchor;

    [Doc("Work out the connected anchor from where the bodies stand when the joint is made (at load, and whenever the connected body changes, the joint is enabled or a field it is built from is written).")]
    public bool autoConfigureConnectedAnchor = true;

    [Doc("Whether the joint acts.")]
    public bool enabled = true;

    [Doc("Whether the two joined bodies collide with each other.")]
    public bool enableCollision;

    [Doc("The joint breaks when the force it carries goes above this after a physics step: it stops acting (enabled is cleared) and OnJointBreak comes to the behaviours of its entity. Left out, it never breaks.", Unit = "newtons")]
    public float breakForce = float.PositiveInfinity;

    [Doc("The same for the torque it carries (a hinge's limits or motor, a wheel joint's motor). Left out, it never breaks.", Unit = "newton-metres")]
    public float breakTorque = float.PositiveInfinity;

    // ----- engine state -----

    internal AJoint? Native;
    internal Body? OwnBody;
    internal Body? BuiltConnected;
    internal bool BuiltCollision;
    private Vector2 _builtAnchor, _builtConnectedAnchor;
    private bool _builtAutoConfigure;
    internal bool InWorld;
    internal bool BrokeThisStep;

    /// <summary>The pose keys of its two entities when it was built as the scene loaded (see <see cref="PhysicsWorld"/>'s joints built ahead).</summary>
    internal int AheadOwnKey, AheadConnectedKey;
    private bool _reportedNoBody;

    internal override int AttachOrder => 30;

    /// <summary>The body of this joint's entity, or null.</summary>
    public Body? AttachedBody => OwnBody;

    /// <summary>True while the joint is built and acting in the simulation.</summary>
    public bool IsActing => Native is not null;

    /// <summary>True once the joint has broken under <see cref="breakForce"/> or <see cref="breakTorque"/>; cleared when it is enabled again.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>The force the joint carried in the last physics step, newtons: for a broken joint the force it broke under, else 0 while not acting.</summary>
    public float ReactionForce
    {
        get
        {
            if (Native is not { } native) return IsBroken ? BrokenForce : 0f;
            var f = native.GetReactionForce(Game.Physics.LastStepInverse);
            return MathF.Sqrt(f.X * f.X + f.Y * f.Y);
        }
    }

    /// <summary>The torque the joint carried in the last physics step, newton-metres, magnitude: for a broken joint the torque it broke under, else 0 while not acting.</summary>
    public float ReactionTorque =>
        Native is { } native ? MathF.Abs(native.GetReactionTorque(Game.Physics.LastStepInverse)) : IsBroken ? BrokenTorque : 0f;

    /// <summary>The reaction of the step in which the joint broke.</summary>
    internal float BrokenForce, BrokenTorque;

    /// <summary>Makes the simulated joint between two bodies, anchors in world units.</summary>
    internal abstract AJoint CreateNative(ABody a, ABody b, AVec worldAnchorA, AVec worldAnchorB);

    /// <summary>Copies designer fields that may change while the joint stands (motor, limits) to it.</summary>
    internal virtual void SyncNative() { }

    /// <summary>Remembers the designer fields the simulated joint was just built from.</summary>
    internal virtual void RememberBuildFields()
    {
        _builtAnchor = anchor;
        _builtConnectedAnchor = connectedAnchor;
        _builtAutoConfigure = autoConfigureConnectedAnchor;
    }

    /// <summary>True when a designer field the simulated joint is built from was written since it was built.</summary>
    internal virtual bool BuildFieldsChanged() =>
        !anchor.Equals(_builtAnchor) || !connectedAnchor.Equals(_builtConnectedAnchor) || autoConfigureConnectedAnchor != _builtAutoConfigure;

    /// <summary>The joint's springs and motor in a few words, for the report of a body that blew up on it.</summary>
    internal virtual string Describe() => "";

    internal override void Validate(List<string> problems)
    {
        if (!float.IsFinite(anchor.X) || !float.IsFinite(anchor.Y)) problems.Add($"field 'anchor' is not finite ({anchor})");
        if (!float.IsFinite(connectedAnchor.X) || !float.IsFinite(connectedAnchor.Y)) problems.Add($"field 'connectedAnchor' is not finite ({connectedAnchor})");
        if (IsAttached && Entity.GetComponent<Body>() is null) problems.Add($"{GetType().Name} needs a Body on its own entity '{Entity.Name}'");
        if (IsAttached && connectedBody is not null && connectedBody.IsAttached && connectedBody.Entity == Entity)
            problems.Add("field 'connectedBody' is the joint's own body");
        if (float.IsNaN(breakForce) || breakForce < 0f) problems.Add($"field 'breakForce' must not be negative ({breakForce})");
        if (float.IsNaN(breakTorque) || breakTorque < 0f) problems.Add($"field 'breakTorque' must not be negative ({breakTorque})");
    }

    internal override void Attach()
    {
        OwnBody = Entity.GetComponent<Body>();
        Game.Physics.AddJoint(this);
    }

    internal override void Activate() => InWorld = true;

    internal override void Deactivate()
    {
        InWorld = false;
        Game.Physics.DropJoint(this);
    }

    internal override void Detach()
    {
        InWorld = false;
        Game.Physics.RemoveJoint(this);
    }

    internal void ReportNoBodyOnce()
    {
        if (_reportedNoBody) return;
        _reportedNoBody = true;
        Game.Log.Error(NoBodyProblem(GetType().Name, Entity.Name));
    }

    /// <summary>
    /// The rule for a joint's own body, which the run and the content check share: it is the Body
    /// on the joint's own entity (an ancestor's does not count); without one the joint does nothing.
    /// </summary>
    internal static string NoBodyProblem(string joint, string entity) =>
        $"{joint} on entity '{entity}' needs a Body on its own entity; the joint does nothing";
}

[Doc("Joins the connected body (a wheel) to this entity's body: it turns freely or on its motor and rides a spring along the suspension axis.", Group = "Physics")]
public sealed class WheelJoint : Joint2D
{
    [Doc("Motor settings, used while useMotor is on.")]
    public JointMotor motor = new() { motorSpeed = 0f, maxMotorTorque = 10000f };

    [Doc("Whether the motor drives the wheel.")]
    public bool useMotor;

    [Doc("Suspension frequency.", Unit = "hertz")]
    public float suspensionFrequency = 2f;

    [Doc("Suspension damping ratio.", Unit = "non-dimensional")]
    public float suspensionDamping = 0.7f;

    [Doc("Suspension axis angle from the body's x axis.", Unit = "degrees")]
    public float suspensionAngle = 90f;

    private MotorSync _motor;
    private float _frequency = float.NaN, _damping = float.NaN, _builtSuspensionAngle;

    /// <summary>The wheel's turning speed relative to this body, degrees per second (0 while the joint is not acting).</summary>
    public float JointSpeed => Native is AWheelJoint j ? j.JointSpeed * Angles.Rad2Deg : 0f;

    internal override AJoint CreateNative(ABody a, ABody b, AVec worldAnchorA, AVec worldAnchorB)
    {
        float angle = a.Rotation + suspensionAngle * Angles.Deg2Rad;
        var j = new AWheelJoint(a, b, worldAnchorB, new AVec(MathF.Cos(angle), MathF.Sin(angle)), true);
        j.LocalAnchorA = a.GetLocalPoint(worldAnchorA);
        _motor.Reset();
        _frequency = _damping = float.NaN;
        return j;
    }

    internal override string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"suspensionFrequency {suspensionFrequency} Hz, suspensionDamping {suspensionDamping}, motor {(useMotor ? "on" : "off")}, maxMotorTorque {motor.maxMotorTorque} N m");

    internal override void SyncNative()
    {
        var j = (AWheelJoint)Native!;
        _motor.Apply(new Motor(j), useMotor, motor);
        if (_frequency != suspensionFrequency) { _frequency = suspensionFrequency; j.Frequency = float.IsFinite(suspensionFrequency) ? MathF.Max(0f, suspensionFrequency) : 0f; }
        if (_damping != suspensionDamping) { _damping = suspensionDamping; j.DampingRatio = float.IsFinite(suspensionDamping) ? MathF.Max(0f, suspensionDamping) : 0f; }
    }

    internal override void RememberBuildFields()
    {
        base.RememberBuildFields();
        _builtSuspensionAngle = suspensionAngle;
    }

    internal override bool BuildFieldsChanged() => base.BuildFieldsChanged() || !suspensionAngle.Equals(_builtSuspensionAngle);

    private readonly struct Motor(AWheelJoint j) : IMotorTarget
    {
        public void SetEnabled(bool on) => j.MotorEnabled = on;

        public void SetSpeed(float radiansPerSecond) => j.MotorSpeed = radiansPerSecond;

        public void SetMaxTorque(float newtonMetres) => j.MaxMotorTorque = newtonMetres;
    }

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (!float.IsFinite(motor.motorSpeed)) problems.Add($"field 'motor.motorSpeed' is not a finite number ({motor.motorSpeed})");
        if (!float.IsFinite(motor.maxMotorTorque) || motor.maxMotorTorque < 0f) problems.Add($"field 'motor.maxMotorTorque' must not be negative ({motor.maxMotorTorque})");
        if (!float.IsFinite(suspensionFrequency) || suspensionFrequency < 0f) problems.Add($"field 'suspensionFrequency' must not be negative ({suspensionFrequency})");
        if (!float.IsFinite(suspensionDamping) || suspensionDamping < 0f) problems.Add($"field 'suspensionDamping' must not be negative ({suspensionDamping})");
        if (!float.IsFinite(suspensionAngle)) problems.Add($"field 'suspensionAngle' is not a finite number ({suspensionAngle})");
    }
}

/// <summary>A hinge: the bodies turn about a shared anchor, optionally within limits and on a motor.</summary>
[Doc("Joins the connected body to this entity's body at a shared anchor about which both turn, optionally within limits and on a motor; with no connected body it pins the body to the world.", Group = "Physics")]
public sealed class HingeJoint : Joint2D
{
    [Doc("Whether the angle limits apply.")]
    public bool useLimits;

    [Doc("Lowest angle.", Unit = "degrees")]
    public float lowerAngle;

    [Doc("Highest angle.", Unit = "degrees")]
    public float upperAngle;

    [Doc("Whether the motor drives the hinge.")]
    public bool useMotor;

    [Doc("Motor settings.")]
    public JointMotor motor;

    private MotorSync _motor;
    private float _lower = float.NaN, _upper = float.NaN;
    private int _useLimits = -1;

    /// <summary>The connected body's angle relative to this body since the joint was made, degrees (0 while not acting).</summary>
    public float JointAngle => Native is ARevoluteJoint j ? j.JointAngle * Angles.Rad2Deg : 0f;

    internal override AJoint CreateNative(ABody a, ABody b, AVec worldAnchorA, AVec worldAnchorB)
    {
        var j = Game.Physics.NewHinge(a, b, worldAnchorA, worldAnchorB);
        _motor.Reset();
        _lower = _upper = float.NaN;
        _useLimits = -1;
        return j;
    }

    internal override string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"motor {(useMotor ? "on" : "off")}, motorSpeed {motor.motorSpeed} degrees per second, maxMotorTorque {motor.maxMotorTorque} N m");

    internal override void SyncNative()
    {
        var j = (ARevoluteJoint)Native!;
        _motor.Apply(new Motor(j), useMotor, motor);
        if (_useLimits != (useLimits ? 1 : 0)) { _useLimits = useLimits ? 1 : 0; j.LimitEnabled = useLimits; }
        if (_lower != lowerAngle || _upper != upperAngle)
        {
            _lower = lowerAngle;
            _upper = upperAngle;
            float lo = float.IsFinite(lowerAngle) ? lowerAngle : 0f, hi = float.IsFinite(upperAngle) ? upperAngle : 0f;
            j.SetLimits(MathF.Min(lo, hi) * Angles.Deg2Rad, MathF.Max(lo, hi) * Angles.Deg2Rad);
        }
    }

    private readonly struct Motor(ARevoluteJoint j) : IMotorTarget
    {
        public void SetEnabled(bool on) => j.MotorEnabled = on;

        public void SetSpeed(float radiansPerSecond) => j.MotorSpeed = radiansPerSecond;

        public void SetMaxTorque(float newtonMetres) => j.MaxMotorTorque = newtonMetres;
    }

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (!float.IsFinite(lowerAngle)) problems.Add($"field 'lowerAngle' is not a finite number ({lowerAngle})");
        if (!float.IsFinite(upperAngle)) problems.Add($"field 'upperAngle' is not a finite number ({upperAngle})");
        if (useLimits && lowerAngle > upperAngle) problems.Add($"field 'lowerAngle' ({lowerAngle}) is above 'upperAngle' ({upperAngle})");
        if (!float.IsFinite(motor.motorSpeed)) problems.Add($"field 'motor.motorSpeed' is not a finite number ({motor.motorSpeed})");
        if (!float.IsFinite(motor.maxMotorTorque) || motor.maxMotorTorque < 0f) problems.Add($"field 'motor.maxMotorTorque' must not be negative ({motor.maxMotorTorque})");
    }
}

/// <summary>A spring between two anchors.</summary>
[Doc("A spring between an anchor on this entity's body and one on the connected body (or a point of the world).", Group = "Physics")]
public sealed class SpringJoint : Joint2D
{
    [Doc("Rest length.", Unit = "world units")]
    public float distance = 1f;

    [Doc("Take the rest length from where the bodies stand when the joint is made.")]
    public bool autoConfigureDistance = true;

    [Doc("Spring frequency.", Unit = "hertz")]
    public float frequency = 1f;

    [Doc("Damping ratio.", Unit = "non-dimensional")]
    public float dampingRatio;

    private float _length = float.NaN, _frequency = float.NaN, _damping = float.NaN;
    private bool _builtAutoConfigureDistance;

    internal override AJoint CreateNative(ABody a, ABody b, AVec worldAnchorA, AVec worldAnchorB)
    {
        var j = Game.Physics.NewSpring(a, b, worldAnchorA, worldAnchorB);
        if (autoConfigureDistance) distance = j.Length;
        _length = _frequency = _damping = float.NaN;
        return j;
    }

    internal override string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frequency {frequency} Hz, dampingRatio {dampingRatio}, distance {distance}");

    internal override void SyncNative()
    {
        var j = (ADistanceJoint)Native!;
        if (_length != distance) { _length = distance; j.Length = float.IsFinite(distance) ? MathF.Max(0.005f, distance) : 0.005f; }
        if (_frequency != frequency) { _frequency = frequency; j.Frequency = float.IsFinite(frequency) ? MathF.Max(0f, frequency) : 0f; }
        if (_damping != dampingRatio) { _damping = dampingRatio; j.DampingRatio = float.IsFinite(dampingRatio) ? MathF.Max(0f, dampingRatio) : 0f; }
    }

    internal override void RememberBuildFields()
    {
        base.RememberBuildFields();
        _builtAutoConfigureDistance = autoConfigureDistance;
    }

    internal override bool BuildFieldsChanged() => base.BuildFieldsChanged() || autoConfigureDistance != _builtAutoConfigureDistance;

    internal override void Validate(List<string> problems)
    {
        base.Validate(problems);
        if (!float.IsFinite(distance) || distance < 0f) problems.Add($"field 'distance' must not be negative ({distance})");
        if (!float.IsFinite(frequency) || frequency < 0f) problems.Add($"field 'frequency' must not be negative ({frequency})");
        if (!float.IsFinite(dampingRatio) || dampingRatio < 0f) problems.Add($"field 'dampingRatio' must not be negative ({dampingRatio})");
    }
}
