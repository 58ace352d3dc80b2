using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Keeps a ragdoll part upright: every frame it turns its body part of the way towards
/// <see cref="tragetRotation"/> along the shorter way round (350 to 10 degrees is +20), as a move
/// of the body's rotation at the next physics step, not a torque. It stops for good once
/// <see cref="isDead"/> is set, and while it is disabled (a limp ragdoll). Needs a
/// <see cref="Body"/> on its own entity.
/// </summary>
[Doc("Keeps a ragdoll part upright: every frame it turns its Body part of the way towards tragetRotation, the shorter way round. It stops for good once the part is dead, and while disabled (a limp ragdoll). Needs a Body on its entity.", Group = "Ragdolls")]
public sealed class Doll : Behaviour
{
    [Doc("Angle the part is kept at, counter-clockwise.", Unit = "degrees")]
    public float tragetRotation;

    [Doc("Turning rate: each frame the part covers this times the frame time (at most all) of the remaining turn; 0 never turns.", Unit = "per second")]
    public float force;

    [Doc("Set by a dying ragdoll part; from then on the balancing stops. Leave it false.")]
    public bool isDead;

    private Body? rb;

    /// <inheritdoc />
    protected override void OnStart() => rb = GetComponent<Body>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isDead) return;
        var body = Required.OnOwnEntity(rb, Entity);
        float a = body.Rotation;
        float d = tragetRotation - a;
        float w = Math.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
        if (w > 180f) w -= 360f;
        float t = Math.Clamp(force * Time.FrameTime, 0f, 1f);
        body.MoveRotation(a + w * t);
    }
}
