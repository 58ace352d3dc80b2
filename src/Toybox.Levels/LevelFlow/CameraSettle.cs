using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Keeps the camera on a wreck: from the first frame in which the level's outcome is a loss, the
/// camera's <see cref="CameraFollow"/> is switched off and the camera eases to the view it had
/// aimed at in that frame (the followed thing's position then, plus the follow's offsets) and
/// stays there, so it neither flies off with the debris nor is left in the sky where the wreck
/// was thrown. It moves nothing before a loss.
/// </summary>
[Doc("Put beside CameraFollow: once the level is lost, the follow stops and the camera eases to where the followed thing was at that moment and stays, so the wreck stays in view and the camera is not thrown with it.", Group = "Level flow")]
public sealed class CameraSettle : Behaviour
{
    [Doc("The follower stopped at the loss; empty takes the CameraFollow on this entity.")]
    public CameraFollow? follow;

    [Doc("Roughly how long the camera takes to settle.", Unit = "seconds")]
    public float settleTime = 0.4f;

    private bool _settling;
    private Vector3 _aim;
    private Vector3 _velocity;

    /// <inheritdoc />
    protected override void OnStart() => follow ??= GetComponent<CameraFollow>();

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!_settling)
        {
            if (LevelResult.Decided(this) != Outcome.Lose || follow is not { IsDestroyed: false } f) return;
            _settling = true;
            f.Enabled = false;
            var t = f.target is { IsDestroyed: false } target ? target.Transform.Position : Transform.Position - f.offset;
            _aim = new Vector3(t.X + f.offset.X, t.Y + f.offset.Y + f.yOffset, t.Z + f.offset.Z);
        }
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        Transform.Position = Angles.SmoothDamp(Transform.Position, _aim, ref _velocity, settleTime, dt);
    }
}
