using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// The character that kicks the slingshot ball. Once <see cref="kicked"/> is set (by
/// <see cref="Drag"/> at launch), it sets the animation trigger "kick" on the
/// <see cref="Animator"/> of its own entity every frame until the level is reloaded; the clip
/// decides whether a repeated trigger starts it over.
/// </summary>
[Doc("The character that kicks the slingshot ball: once kicked is set (by Drag at launch) it plays its kick, setting the animation trigger \"kick\" on the Animator of its entity. Needs an Animator on its entity.", Group = "Pointer")]
public sealed class Balvik : Behaviour
{
    [Doc("Set by the ball at launch; from then on the character plays its kick. Leave it false.")]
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
