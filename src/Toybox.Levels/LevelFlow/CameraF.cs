using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Follows a target's height after every frame, closing a fixed fraction of the gap per frame
/// (so the catch-up speed follows the frame rate). The camera's x and z never change.
/// </summary>
public sealed class CameraF : Behaviour
{
    /// <summary>The followed entity; with none the camera stays where it is.</summary>
    public Entity? target;

    /// <summary>Fraction of the height gap closed per frame, used clamped to [0, 1]; non-dimensional.</summary>
    public float smoothSpeed = 0.125f;

    /// <summary>Height above the target that the camera aims at, world units.</summary>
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
