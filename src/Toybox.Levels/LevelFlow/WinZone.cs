using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// A zone (a trigger collider on its entity) that wins the level when an entity with
/// <see cref="enteringTag"/> enters it: its entering collider's entity carries the tag, or the
/// entity of the body that collider belongs to.
/// </summary>
[Doc("Wins the level when an entity with enteringTag enters its trigger (a collider with isTrigger on its entity): shows panel, after delay, and plays sound. The first outcome of a level is its only one.", Group = "Outcomes")]
[ReactsToTag("(enteringTag)", "an entity with this tag, or a piece of a body whose entity has it, entering the trigger wins the level")]
public sealed class WinZone : OutcomeTrigger
{
    [Doc("Tag of what must enter the zone to win.")]
    public string enteringTag = "Player";

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Win;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Carries(other.Entity, other, enteringTag)) Decide($"{other.Entity.Name} entered {Entity.Name}");
    }
}
