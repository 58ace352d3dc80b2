using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Swings its entity back and forth for ever: it turns the entity to the world angle
/// <see cref="targetAngle"/> about z at up to <see cref="rotateSpeed"/>, pauses 1 second, turns it
/// back to the angle about z at which it stood before the first frame, pauses 1 second, and
/// repeats. Each turn goes the shorter way and ends at a rotation purely about z, so a tilt about
/// x or y is gone after the first swing. The rotation is written directly, frame by frame.
/// </summary>
[Doc("Swings its entity back and forth for ever: it turns to targetAngle, pauses a second, turns back to the angle it started at, pauses a second, and repeats, each turn the shorter way round.", Group = "Traps")]
public sealed class RotateGo : Behaviour
{
    [Doc("World angle to which each swing turns the entity, counter-clockwise; read at the start of each swing.", Unit = "degrees")]
    public float targetAngle = 90f;

    [Doc("The most the entity turns per second.", Unit = "degrees per second")]
    public float rotateSpeed = 45f;

    /// <summary>The entity's world rotation before the first frame.</summary>
    private Quaternion originalRotation;

    /// <inheritdoc />
    protected override void OnStart()
    {
        originalRotation = Transform.Rotation;
        StartRoutine(RotateBackAndForthRoutine());
    }

    /// <summary>Out to the target angle, pause 1 second, back to the start angle about z, pause 1 second; for ever.</summary>
    private IEnumerator<Wait> RotateBackAndForthRoutine()
    {
        while (true)
        {
            yield return Wait.For(RotateToAngle(targetAngle));
            yield return Wait.Seconds(1f);
            yield return Wait.For(RotateToAngle(Angles.ToEuler(originalRotation).Z));
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>
    /// Turns the entity towards the rotation of <paramref name="angle"/> degrees about z by at most
    /// rotateSpeed × frame time per frame; ends in the first frame the two are 0.01 degrees or less
    /// apart (rotations within about 0.16 degrees count as 0 apart).
    /// </summary>
    private IEnumerator<Wait> RotateToAngle(float angle)
    {
        var finalRotation = Angles.FromEuler(0f, 0f, angle);
        while (Angles.AngleBetween(Transform.Rotation, finalRotation) > 0.01f)
        {
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, finalRotation, rotateSpeed * Time.FrameTime);
            yield return Wait.NextFrame;
        }
    }
}
