using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// The character that kicks the slingshot ball. Once <see cref="kicked"/> is set (by
/// <see cref="Drag"/> at launch), it sets the animation trigger "kick" on the
/// <see cref="Animator"/> of its own entity every frame until the level is reloaded; the clip
/// decides whether a repeated trigger starts it over.
/// </summary>
[Doc("The kicking character of a slingshot: once kicked is set (by the ball's Drag at launch) it sets the trigger \"kick\" on its own Animator every frame until the level is reloaded. Needs an Animator on its entity.", Group = "Pointer")]
public sealed class Balvik : Behaviour
{
    /// <summary>Set at launch; from then on the character plays its kick.</summary>
    [Doc("Set at launch by Drag; from then on the character plays its kick.")]
    public bool kicked;

    private Animator? _animator;

    /// <inheritdoc />
    protected override void OnStart() => _animator = GetComponent<Animator>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (kicked) Required.OnOwnEntity(_animator, Entity).SetTrigger("kick");
    }
}
