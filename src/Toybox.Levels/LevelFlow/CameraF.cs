using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Follows a target's height after every frame, closing a fixed fraction of the gap per frame
/// (so the catch-up speed follows the frame rate). The camera's x and z never change.
/// </summary>
[Doc("Put on the camera: follows the target's height only, closing smoothSpeed of the gap each frame.", Group = "Level flow")]
public sealed class CameraF : Behaviour
{
    [Doc("The followed entity; with none the camera stays where it is.")]
    public Entity? target;

    [Doc("Fraction of the height gap closed per frame, used clamped to [0, 1]: 1 snaps, 0.1 trails behind.", Unit = "non-dimensional")]
    public float smoothSpeed = 0.125f;

    [Doc("Height above the target that the camera aims at.", Unit = "world units")]
    public float yOffset;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (target is null || target.IsDestroyed) return;
        var c = Transform.Position;
        float aimY = target.Transform.Position.Y + yOffset;
        float k = Math.Clamp(smoothSpeed, 0f, 1f);
        Transform.Position = new Vector3(c.X, c.Y + (aimY - c.Y) * k, c.Z);
    }
}
