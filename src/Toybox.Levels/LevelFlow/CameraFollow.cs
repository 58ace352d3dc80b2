using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Follows a target in x, y and z with an offset after every frame, smoothed by a critically
/// damped spring (<see cref="Angles.SmoothDamp(Vector3, Vector3, ref Vector3, float, float)"/>,
/// no speed limit) that never passes its aim point.
/// </summary>
[Doc("Put on the camera: follows the target in x and y with an offset, smoothed so that it catches up in about cameraDelay seconds.", Group = "Level flow")]
public sealed class CameraFollow : Behaviour
{
    [Doc("The followed entity; with none the camera stays where it is.")]
    public Entity? target;

    [Doc("Extra height added to the aim point.", Unit = "world units")]
    public float yOffset;

    [Doc("Offset from the target's position to the aim point.", Unit = "world units")]
    public Vector3 offset;

    [Doc("Smoothing time: roughly how long the camera takes to catch up (0 acts as 0.0001).", Unit = "seconds")]
    public float cameraDelay = 0.15f;

    private Vector3 velocity;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (target is null || target.IsDestroyed) return;
        // A frame of no time moves nothing; the spring step would still add a rounding error.
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        var t = target.Transform.Position;
        var aim = new Vector3(t.X + offset.X, t.Y + offset.Y + yOffset, t.Z + offset.Z);
        Transform.Position = Angles.SmoothDamp(Transform.Position, aim, ref velocity, cameraDelay, dt);
    }
}
