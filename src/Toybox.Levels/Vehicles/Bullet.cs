/*
 * Ends the bullet on contact with anything, since no tag is checked.
 */
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

[Doc("A projectile: logs what it hit and is destroyed (at the end of the frame) on its first contact.", Group = "Vehicles")]
public sealed class Bullet : Behaviour
{
    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        Log.Info($"Bullet collided with {contact.Other.Name}");
        // Takes the whole entity, not just this behaviour.
        Destroy(Entity);
    }
}
