using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Steers its body by velocity. From creation on the body is weightless and never turns. While
/// the pointer, pressed on the entity, is held, the body flies at a constant 10 world units per
/// second towards the point that keeps the grab point under the pointer, without slowing down near
/// it; it stands still only when that point lies within 0.00001 units of its position. On release
/// nothing changes: the body drifts on at its last velocity.
/// The entity must carry a <see cref="Body"/> and the scene a main camera when it is created.
/// </summary>
[Doc("Steers its body with the pointer: the body is weightless and never turns; while pressed and held, it flies at 10 world units per second towards the pointer (keeping the grab point under it); released, it drifts on. Needs a Body on its entity.", Group = "Pointer")]
public sealed class CatchDrag : Behaviour
{
    private const float Speed = 10f;

    private Vector3 offset;
    private Camera? mainCamera;
    private Body? rb;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        mainCamera = Game.MainCamera;
        rb = GetComponent<Body>();
        var body = Required.OnOwnEntity(rb, Entity);
        body.gravityScale = 0f;
        body.freezeRotation = true;
    }

    /// <inheritdoc />
    protected override void OnPointerPressed()
    {
        var p = PointerWorld();
        var position = Transform.Position;
        offset = new Vector3(position.X - p.X, position.Y - p.Y, 0f);
    }

    /// <inheritdoc />
    protected override void OnPointerHeld()
    {
        var p = PointerWorld();
        var q = new Vector2(p.X + offset.X, p.Y + offset.Y);
        var d = q - Transform.Position2D;
        float length = d.Length();
        var u = length > 0.00001f ? d / length : Vector2.Zero;
        var v = Speed * u;
        if (v.LengthSquared() > Speed * Speed) v = v / v.Length() * Speed;
        Required.OnOwnEntity(rb, Entity).Velocity = v;
    }

    /// <summary>The pointer's world point through the camera taken at creation.</summary>
    private Vector2 PointerWorld() => Required.Of(mainCamera, nameof(mainCamera)).ScreenToWorld(Input.PointerScreen, Game.ScreenSize);
}
