/*
 * Adds rotationSpeed × frame time to the entity's z angle each frame, so the pace holds at any
 * frame rate.
 */
using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

[Doc("Spins its entity about its own z axis at a constant rate for ever, turning it directly (no physics).", Group = "Traps")]
public sealed class Rotate : Behaviour
{
    /// <summary>
    /// Read every frame; at 90 a full turn takes 4 seconds.
    /// </summary>
    [Doc("Rate of the spin; positive turns counter-clockwise, negative clockwise.", Unit = "degrees per second")]
    public float rotationSpeed = 90f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, rotationSpeed * Time.FrameTime));
}
