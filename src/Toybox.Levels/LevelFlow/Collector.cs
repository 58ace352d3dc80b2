using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Takes away what reaches safety: an entity tagged <see cref="collectTag"/> (or the entity of a
/// body so tagged) that touches this entity's collider, or enters it when the collider is a
/// trigger, is destroyed with its children, and <see cref="effect"/> appears where it was. A
/// drop level puts it on the ground beside its pits, so that a saved drop leaves at once instead
/// of lying about where the player's shield could knock it back into danger.
/// </summary>
[Doc("Takes away what reaches it: an entity with collectTag (or the entity of a body so tagged) that touches its collider, or enters it when a trigger, is destroyed and effect appears where it was. Put on the safe ground of a drop level so saved drops leave at once.", Group = "Level flow")]
[ReactsToTag("(collectTag)", "an entity with this tag touching or entering the collector is taken away")]
public sealed class Collector : Behaviour
{
    [Doc("Tag of what is taken away.")]
    public string collectTag = "Drop";

    [Doc("Created where the collected entity was (a little burst that removes itself); optional.")]
    public Template? effect;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact) => Collect(contact.Other);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => Collect(other.AttachedBody is { IsDestroyed: false } body ? body.Entity : other.Entity);

    private void Collect(Entity other)
    {
        if (other.Tag != collectTag || other.IsDestroyRequested || other.IsDestroyed) return;
        if (effect is not null) Instantiate(effect, other.Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(other);
    }
}
