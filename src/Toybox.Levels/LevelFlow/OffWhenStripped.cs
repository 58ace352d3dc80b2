using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Switches its entity off once the entity's own collider is gone (a monster stripped by a
/// "Death" touch loses its collider and would otherwise stand on, held up by what hangs from it).
/// With a <see cref="VanishCue"/> beside it, the knocked-out entity goes in a puff.
/// </summary>
[Doc("Switches its entity off in the frame its own collider is removed (an enemy stripped by a \"Death\" touch), so it is knocked out of the level instead of standing on without one.", Group = "Effects")]
public sealed class OffWhenStripped : Behaviour
{
    private bool _hadCollider;

    /// <inheritdoc />
    protected override void OnStart() => _hadCollider = GetComponent<Collider>() is not null;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!_hadCollider || GetComponent<Collider>() is not null) return;
        _hadCollider = false;
        Entity.SetActive(false);
    }
}
