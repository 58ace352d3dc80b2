using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A goal zone (a trigger tagged "Goal"). When an entity tagged "Car" enters it, the zone's y
/// angle jumps to <see cref="targetYRotation"/>, an effect appears where the zone stands, and the
/// zone then turns by <see cref="targetYRotation"/> more about its own y axis, one step per frame.
/// An entry during a turn jumps back again but does not restart the count, so only what was left
/// of the turn follows.
/// </summary>
[Doc("The goal flag's spin: put on a trigger tagged \"Goal\". When the car enters, the flag turns about its y axis and eff appears where it stands. Winning is the car's business (Car shows its clear panel).", Group = "Level flow")]
[ReactsToTag("Car", "an entity with this tag entering the trigger starts the spin")]
public sealed class Goal : Behaviour
{
    [Doc("The effect template created where the flag stands when the car enters (confetti in the shipped levels); it must be set: an empty one is logged as an error when the car arrives.")]
    // Each entry makes one: the car of a won level runs in and out of the flag up to 5 times while
    // the panel shows (the coin levels' plays), and a shower's coins are kept, so 5 showers' worth.
    [SpawnCount(5)]
    public Template? eff;

    [Doc("Angle about the flag's y axis: set at once on entry, then turned by again (90 shows the flag edge-on, then face-on again).", Unit = "degrees")]
    public float targetYRotation = 90f;

    [Doc("Turning speed.", Unit = "degrees per second")]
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
