using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>An enemy that loses its polygon collision shape when an entity tagged "Death" hits it; the entity stays.</summary>
[Doc("An enemy that loses its PolygonCollider (and falls through things) when something tagged \"Death\" hits it.", Group = "Vehicles")]
[ReactsToTag("Death", "a hit by an entity with this tag removes the enemy's PolygonCollider")]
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
