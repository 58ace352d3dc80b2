using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A hazard that loses the level when an entity with <see cref="touchingTag"/> touches it (a
/// contact with its collider) or enters it (when its collider is a trigger).
/// </summary>
[Doc("Loses the level when an entity with touchingTag touches its collider, or enters it when the collider is a trigger: shows panel, after delay, and plays sound. The first outcome of a level is its only one.", Group = "Outcomes")]
[ReactsToTag("(touchingTag)", "an entity with this tag, or a piece of a body whose entity has it, touching or entering the hazard loses the level")]
public sealed class HazardZone : OutcomeTrigger
{
    [Doc("Tag of what loses the level by touching the hazard.")]
    public string touchingTag = "Player";

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Lose;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (Carries(contact.Other, null, touchingTag) && CanDecide) Decide(contact.Other.Name, " touched ", Entity.Name);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Carries(other.Entity, other, touchingTag) && CanDecide) Decide(other.Entity.Name, " entered ", Entity.Name);
    }
}
