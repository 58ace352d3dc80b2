using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Leaves an effect where its entity stood when the entity is switched off while the level runs
/// (a monster switched off by the tank goes in a puff instead of just vanishing). Not when the
/// entity is destroyed or its scene unloaded; the effect is created without a parent, so it
/// plays on after the entity is gone.
/// </summary>
[Doc("When its entity is switched off while the level runs (not destroyed or unloaded), creates effect where it stood, so it goes in a puff rather than vanishing.", Group = "Effects")]
public sealed class VanishCue : Behaviour
{
    [Doc("Created where the entity stood (particles, a sound).")]
    public Template? effect;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (effect is null || IsDestroyRequested || Entity.IsDestroyRequested || Entity.ActiveInHierarchy) return;
        if (Entity.Scene is null || Game.ActiveScene != Entity.Scene) return;
        Instantiate(effect, Transform.Position, System.Numerics.Quaternion.Identity);
    }
}
