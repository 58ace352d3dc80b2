using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Switches its entity off once the entity's own collider is gone (a monster stripped by a
/// "Death" touch loses its collider and would otherwise stand on, held up by what hangs from it).
/// With a <see cref="VanishCue"/> beside it, the knocked-out entity goes in a puff.
/// </summary>
[Doc("Switches its entity off in the frame its own collider is removed (an enemy stripped by a \"Death\" touch), so it is knocked out of the level instead of standing on without one.", Group = "Effects")]
public sealed class OffWhenStripped : Behaviour
{
    private Collider? _collider;

    /// <inheritdoc />
    protected override void OnStart() => _collider = GetComponent<Collider>();

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        // The collider found at the start, watched by reference: no look-up every frame.
        if (_collider is null || !_collider.IsDestroyed) return;
        _collider = null;
        Entity.SetActive(false);
    }
}
