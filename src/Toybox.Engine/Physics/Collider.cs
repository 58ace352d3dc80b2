using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// A 2D shape on an entity. It belongs to the body on its own entity or on the nearest ancestor
/// (the entity's transform relative to that body folded in); with no body above it, it is static
/// and its contacts report no body. A trigger collider reports overlaps without a physical response.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps without pushing back.</summary>
    public bool isTrigger;

    /// <summary>Shape offset from the entity's origin, local units.</summary>
    public Vector2 offset;

    /// <summary>Friction coefficient, 0 for ice.</summary>
    public float friction = 0.4f;

    /// <summary>Restitution, 0 for no bounce, 1 for a perfect bounce.</summary>
    public float bounciness;

    /// <summary>The body this collider belongs to, or null when none.</summary>
    public Body? AttachedBody { get; internal set; }

    /// <summary>True when the world point lies inside this collider.</summary>
    public virtual bool OverlapPoint(Vector2 point) => throw new NotImplementedException();
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Width and height, local units.</summary>
    public Vector2 size = Vector2.One;
}

/// <summary>A circle collider.</summary>
public sealed class CircleCollider : Collider
{
    /// <summary>Radius, local units.</summary>
    public float radius = 0.5f;
}

/// <summary>A convex polygon collider.</summary>
public sealed class PolygonCollider : Collider
{
    /// <summary>Corner points, local units, at least 3, convex.</summary>
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
}
