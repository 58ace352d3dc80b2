using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// A goal zone (a trigger tagged "Goal"). When an entity tagged "Car" enters it, the zone's y
/// angle jumps to <see cref="targetYRotation"/>, an effect appears where the zone stands, and the
/// zone then turns by <see cref="targetYRotation"/> more about its own y axis, one step per frame.
/// An entry during a turn jumps back again but does not restart the count, so only what was left
/// of the turn follows.
/// </summary>
public sealed class Goal : Behaviour
{
    /// <summary>Effect created at the zone's position when the car enters; none creates nothing.</summary>
    public Template? eff;

    /// <summary>Angle about the zone's y axis, degrees: set at once on entry, then turned by again.</summary>
    public float targetYRotation = 90f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotationSpeed = 90f;

    private bool startRotating;
    private float currentRotation;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "Car") return;
        startRotating = true;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, targetYRotation, e.Z);
        Instantiate(Required.Value(eff, nameof(eff)), Transform.Position, Quaternion.Identity);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (startRotating) RotateTowardsTarget();
    }

    /// <summary>One frame of the turn; the last step is cut to what remains, so the turn ends exactly.</summary>
    private void RotateTowardsTarget()
    {
        float step = MathF.Min(rotationSpeed * Time.FrameTime, targetYRotation - currentRotation);
        Transform.Rotate(new Vector3(0f, step, 0f));
        currentRotation += step;
        if (currentRotation >= targetYRotation)
        {
            startRotating = false;
            currentRotation = 0f;
        }
    }
}
