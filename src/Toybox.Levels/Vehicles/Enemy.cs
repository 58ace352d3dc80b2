using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>An enemy that loses its polygon collision shape when an entity tagged "Death" hits it; the entity stays.</summary>
public sealed class Enemy : Behaviour
{
    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag != "Death") return;
        var shape = GetComponent<PolygonCollider>();
        Log.Info("Collision detected");
        if (shape is not null) Destroy(shape);
    }
}
