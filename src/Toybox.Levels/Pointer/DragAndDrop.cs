using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Picks its entity up with the pointer. In the frame the primary button goes down, a
/// zero-length ray at the pointer's world point decides: when the first collider it reports
/// belongs to this very entity (not a child, not another entity in front), the drag starts and
/// the body turns weightless. While dragging, every frame asks the body to move to the pointer at
/// the next physics step; when the button goes up the drag ends and the gravity scale is 1.
/// So the body is not moved in the frame of the press, and once more after the release.
/// The entity must carry a <see cref="Body"/>.
/// </summary>
[Doc("Picks its entity up with the pointer: a press right on its own collider starts the drag and makes the body weightless; it follows the pointer until release, when gravity returns. Needs a Body on its entity.", Group = "Pointer")]
public sealed class DragAndDrop : Behaviour
{
    private Body? rb2D;
    private bool isDragging;

    /// <inheritdoc />
    protected override void OnCreate() => rb2D = GetComponent<Body>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var p = Input.PointerWorld;
        if (isDragging) Required.OnOwnEntity(rb2D, Entity).MovePosition(p);
        if (Input.PointerWentDown)
        {
            var hit = Game.Physics.Raycast(p, System.Numerics.Vector2.Zero);
            if (hit is { } h && h.Collider.Entity == Entity)
            {
                isDragging = true;
                Required.OnOwnEntity(rb2D, Entity).gravityScale = 0f;
            }
        }
        if (Input.PointerWentUp && isDragging)
        {
            isDragging = false;
            Required.OnOwnEntity(rb2D, Entity).gravityScale = 1f;
        }
    }
}
