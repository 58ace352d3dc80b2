using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>
/// What a contact event passes to a behaviour: the collider it touched, the body that collider
/// belongs to (null when none), up to two contact points in world units, and the other entity,
/// which is the entity of that body, or the touched collider's own entity when it belongs to no
/// body. The other side may already be on its way out: test before reaching through it.
/// </summary>
public readonly struct Contact
{
    private readonly Vector2 _p0;
    private readonly Vector2 _p1;

    /// <summary>Builds a contact; points beyond <paramref name="pointCount"/> are ignored.</summary>
    public Contact(Collider touched, Collider own, Vector2 p0, Vector2 p1, int pointCount)
    {
        Collider = touched;
        OwnCollider = own;
        _p0 = p0;
        _p1 = p1;
        PointCount = pointCount;
    }

    /// <summary>The collider that was touched (the other side's).</summary>
    public Collider Collider { get; }

    /// <summary>This side's collider that touched it.</summary>
    public Collider OwnCollider { get; }

    /// <summary>The body the touched collider belongs to, or null.</summary>
    public Body? Body => Collider.AttachedBody;

    /// <summary>The entity of <see cref="Body"/>, or the touched collider's own entity when it has no body.</summary>
    public Entity Other => Body?.Entity ?? Collider.Entity;

    /// <summary>Number of contact points (0 to 2).</summary>
    public int PointCount { get; }

    /// <summary>The first contact point, world units; the touched collider's position when there is none.</summary>
    public Vector2 FirstPoint => PointCount > 0 ? _p0 : Collider.Transform.Position2D;

    /// <summary>Contact point <paramref name="index"/>, world units.</summary>
    public Vector2 GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => _p0,
        1 when PointCount > 1 => _p1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}
