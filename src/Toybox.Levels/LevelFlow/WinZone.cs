using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A zone (a trigger collider on its entity) that wins the level when an entity with
/// <see cref="enteringTag"/> enters it: its entering collider's entity carries the tag, or the
/// entity of the body that collider belongs to. With <see cref="whileInside"/> it also wins, checked
/// every frame, while the centre of an active entity with the tag lies inside the zone: an entry
/// is reported once, so an entity that takes the tag only after it came in (a chain link caught
/// there, which becomes "Goal") is found this way.
/// </summary>
[Doc("Wins the level when an entity with enteringTag enters its trigger (a collider with isTrigger on its entity): shows panel, after delay, and plays sound. The first outcome of a level is its only one.", Group = "Outcomes")]
[ReactsToTag("(enteringTag)", "an entity with this tag, or a piece of a body whose entity has it, entering the trigger wins the level")]
public sealed class WinZone : OutcomeTrigger
{
    [Doc("Tag of what must enter the zone to win.")]
    public string enteringTag = "Player";

    [Doc("Also win while the centre of an entity with enteringTag lies inside the zone, checked every frame: for an entity that takes the tag after it came in (a link caught there turns \"Goal\").")]
    public bool whileInside;

    /// <inheritdoc />
    public override Outcome Kind => Outcome.Win;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Carries(other.Entity, other, enteringTag) && CanDecide) Decide(other.Entity.Name, " entered ", Entity.Name);
    }

    /// <inheritdoc />
    // Runs every frame over every entity: compiled at run time in a precompiled build as well, so
    // that the entity list's indexer is inlined (precompiled code calls the framework's).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    protected override void OnFrame()
    {
        if (!whileInside || HasDecided || GetComponent<Collider>() is not { } zone) return;
        // Through the entity list, not FindAllWithTag: this runs every frame and allocates nothing.
        var entities = Game.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e == Entity || !e.HasTag(enteringTag) || !e.ActiveInHierarchy || e.IsDestroyRequested) continue;
            if (!zone.OverlapPoint(e.Transform.Position2D)) continue;
            if (CanDecide) Decide(e.Name, " is inside ", Entity.Name);
            return;
        }
    }
}
