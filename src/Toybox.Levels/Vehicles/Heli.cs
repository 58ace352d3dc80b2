using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A helicopter steered by holding the pointer: while the primary button is held it is pulled
/// towards the pointer's world point with a constant force, its speed capped at
/// <see cref="moveForce"/>, and it tilts towards the side it moves to; once released it drifts
/// and levels out towards <see cref="defaultRotationAngle"/>. Gravity and collisions act on it
/// throughout. The entity must carry a <see cref="Body"/>.
/// </summary>
/// <remarks>
/// The pointer is read every frame, the pull and the tilt are applied at every physics step.
/// Levelling after release runs every frame but closes a fraction of the gap equal to the physics
/// step length (2 % at 0.02 s), not the frame time, so it is slower on a faster display.
/// </remarks>
[Doc("A helicopter steered by holding the pointer: while pressed it is pulled towards the pointer, tilting towards the side it moves to (faster than 0.1 world units per second sideways; each physics step it turns 20 times the step length, 0.4 at 0.02 s, of the way to that tilt); released, it drifts and levels out (each frame it turns the physics step length in seconds, 0.02, of the way to defaultRotationAngle). Gravity and collisions act on it throughout. Needs a Body on its entity.", Group = "Vehicles")]
public sealed class Heli : Behaviour
{
    [Doc("Force pulling the helicopter towards the pointer while it is held; the same number caps its speed then, in world units per second.", Unit = "newtons")]
    public float moveForce = 5f;

    [Doc("Body angle when not moving sideways or not steered, counter-clockwise.", Unit = "degrees")]
    public float defaultRotationAngle = 0f;

    [Doc("Body angle while moving left, counter-clockwise.", Unit = "degrees")]
    public float leftRotationAngle = -15f;

    [Doc("Body angle while moving right, counter-clockwise.", Unit = "degrees")]
    public float rightRotationAngle = 15f;

    private Body? rb;
    private Vector2 targetPosition;
    private bool isMoving;

    /// <inheritdoc />
    protected override void OnStart()
    {
        rb = GetComponent<Body>();
        targetPosition = Transform.Position2D;
        Game.TargetFrameRate = 60;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isMoving)
        {
            var body = Required.OnOwnEntity(rb, Entity);
            float k = Math.Clamp(Time.PhysicsStepLength, 0f, 1f);
            body.Rotation += (defaultRotationAngle - body.Rotation) * k;
        }
        if (Input.PointerWentDown)
        {
            targetPosition = Input.PointerWorld;
            isMoving = true;
        }
        if (Input.PointerWentUp) isMoving = false;
        if (Input.PointerHeld) targetPosition = Input.PointerWorld;
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (!isMoving) return;
        MoveTowardsTarget();
        RotateTowardsMovement();
    }

    /// <summary>Pulls the body towards <see cref="targetPosition"/> with a force of <see cref="moveForce"/> over the coming step (none when it is there) and caps its speed at <see cref="moveForce"/>.</summary>
    private void MoveTowardsTarget()
    {
        var body = Required.OnOwnEntity(rb, Entity);
        var d = Transform.Position2D - targetPosition;
        float r = d.Length();
        var direction = r > 0.00001f ? d / r : Vector2.Zero;
        body.AddForce(-direction * moveForce, ForceMode.Force);
        var v = body.Velocity;
        if (v.LengthSquared() > moveForce * moveForce) body.Velocity = Vector2.Normalize(v) * moveForce;
    }

    /// <summary>Turns the body 20 physics-step lengths' share of the way (at most all of it) towards the tilt its sideways speed calls for.</summary>
    private void RotateTowardsMovement()
    {
        var body = Required.OnOwnEntity(rb, Entity);
        double vx = body.Velocity.X;
        float wanted = vx > 0.1 ? rightRotationAngle : vx < -0.1 ? leftRotationAngle : defaultRotationAngle;
        float k = Math.Clamp(Time.PhysicsStepLength * 20f, 0f, 1f);
        body.Rotation += (wanted - body.Rotation) * k;
    }
}
