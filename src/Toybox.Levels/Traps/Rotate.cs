using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Spins its entity about the entity's own z axis at a constant rate, for ever, by writing its
/// rotation every frame. No physics, no end.
/// </summary>
[Doc("Spins its entity about z at rotationSpeed for ever (a saw, a spinning bar), by writing its rotation; no physics.", Group = "Traps")]
public sealed class Rotate : Behaviour
{
    /// <summary>Rate of the spin, degrees per second; positive turns counter-clockwise, negative clockwise.</summary>
    [Doc("Rate of the spin; positive turns counter-clockwise, negative clockwise.", Unit = "degrees per second")]
    public float rotationSpeed = 90f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, rotationSpeed * Time.FrameTime));
}
