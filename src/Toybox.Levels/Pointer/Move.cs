using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// Lets the player push a level object on a short leash. From a press on the object until its
/// release, the body is kinematic and follows the pointer, keeping the grab point under it; the
/// pointer's reach is held to a circle of <see cref="maxPullDistance"/> around the rest position,
/// which moves to wherever the object is let go. The object stops colliding with entities tagged
/// <see cref="tagname"/> once it touches them (only its first collider stops).
/// The entity must carry a <see cref="Body"/> and a <see cref="Collider"/>.
/// </summary>
[Doc("Lets the player drag the object on a short leash: while pressed, the body follows the pointer, held within maxPullDistance of where it last rested. Needs a Body and a Collider on its entity.", Group = "Pointer")]
public sealed class Move : Behaviour
{
    private float startPosX;
    private float startPosY;
    private Body? rigidbody2;
    private Vector2 startPos;

    [Doc("How far the object can be dragged from where it last rested: the pointer's reach is held to a circle of this radius around the rest position, which moves to wherever the object is let go.", Unit = "world units")]
    public float maxPullDistance = 1f;

    [Doc("Tag of the entities this object stops colliding with after touching them; unset matches none.")]
    public string? tagname;

    private bool isDrag;

    /// <inheritdoc />
    protected override void OnStart()
    {
        rigidbody2 = GetComponent<Body>();
        startPos = Transform.Position2D;
    }

    /// <inheritdoc />
    protected override void OnPointerPressed()
    {
        var p = Input.PointerWorld;
        var position = Transform.Position2D;
        startPosX = p.X - position.X;
        startPosY = p.Y - position.Y;
        isDrag = true;
        Required.OnOwnEntity(rigidbody2, Entity).IsKinematic = true;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!isDrag) return;
        var p = Input.PointerWorld;
        var pull = p - startPos;
        if (pull.Length() > maxPullDistance) p = startPos + Unit(pull) * maxPullDistance;
        Required.OnOwnEntity(rigidbody2, Entity).MovePosition(new Vector2(p.X - startPosX, p.Y - startPosY));
    }

    /// <inheritdoc />
    protected override void OnPointerReleased()
    {
        isDrag = false;
        Required.OnOwnEntity(rigidbody2, Entity).IsKinematic = false;
        startPos = Transform.Position2D;
    }

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact) => IgnoreIfTagged(contact);

    /// <inheritdoc />
    protected override void OnContactStay(Contact contact) => IgnoreIfTagged(contact);

    /// <summary>On touching an entity tagged <see cref="tagname"/>: logs "hit" and ignores that collider against the own first collider from now on.</summary>
    private void IgnoreIfTagged(Contact contact)
    {
        if (contact.Other.Tag != tagname) return;
        Log.Info("hit");
        Game.Physics.IgnoreCollision(contact.Collider, Required.OnOwnEntity(GetComponent<Collider>(), Entity));
    }

    private static Vector2 Unit(Vector2 d)
    {
        float length = d.Length();
        return length > 0.00001f ? d / length : Vector2.Zero;
    }
}
