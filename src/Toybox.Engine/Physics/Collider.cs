namespace Toybox.Engine;

/// <summary>A 2D shape on an entity; a trigger collider reports overlaps without a physical response.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps without pushing back.</summary>
    public bool isTrigger;

    /// <summary>The body this collider belongs to: the one on its own entity or the nearest ancestor; null when none.</summary>
    public Body? AttachedBody { get; internal set; }
}
