using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A bomb that goes off on its first contact with anything not tagged "Floor" (a wall, a ragdoll
/// part, another bomb). It shoves every body within 50 units with a force that grows with the
/// distance, kills the ragdoll parts among them, leaves <see cref="expEFF"/> where it was and
/// disappears.
/// </summary>
/// <remarks>
/// A collider in the blast whose own entity carries no <see cref="Hit"/> but one of its active
/// descendants does: the first such <see cref="Hit"/>, depth-first, dies (the same one that the
/// game-over watcher would take for that entity). Only one <see cref="Hit"/> dies per collider.
/// </remarks>
[Doc("A bomb that goes off on its first contact with anything not tagged \"Floor\": it shoves every body within 50 world units of it, kills the ragdoll parts among them, leaves expEFF where it was and disappears. The shove grows with the distance: a force of 100 newtons per world unit between the bomb and the body's entity, pointing away, for one physics step (500 N at 5 units, 5,000 N at 50, none at the centre).", Group = "Explosions")]
[ReactsToTag("Floor", "touching an entity with this tag does not set the bomb off; any other contact does")]
public sealed class Bomb : Behaviour
{
    /// <summary>Radius of the blast, world units.</summary>
    private const float BlastRadius = 50f;

    /// <summary>Force per world unit of distance from the bomb, newtons per unit (5000 N at 50 units).</summary>
    private const float ForcePerUnit = 100f;

    [Doc("Explosion effect created where the bomb was.")]
    public Template? expEFF;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag != "Floor") explode();
    }

    // The colliders the blast finds, in a list of its own made with it: the blast makes no array for them.
    private readonly List<Collider> _found = new(32);

    /// <summary>
    /// Gives the body of every collider within <see cref="BlastRadius"/> a continuous force (one
    /// physics step's worth) of 100 times its entity's offset from the bomb, kills the ragdoll
    /// parts among them, creates the effect and destroys the bomb.
    /// </summary>
    private void explode()
    {
        var c = Transform.Position2D;
        _found.Clear();
        Game.Physics.OverlapCircle(c, BlastRadius, _found);
        foreach (var k in _found)
        {
            if (k.IsDestroyed || k.Entity.IsDestroyed) continue;
            var e = k.Entity;
            if (e.GetComponent<Body>() is { } body) body.AddForce(ForcePerUnit * (e.Transform.Position2D - c), ForceMode.Force);
            e.GetComponentInChildren<Hit>()?.death();
        }
        Instantiate(Required.Value(expEFF, nameof(expEFF)), Transform.Position, Transform.Rotation);
        Destroy(Entity);
    }
}
