using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Answers a physical contact on its entity with something seen and heard: it sets
/// <see cref="trigger"/> on <see cref="animator"/>, plays <see cref="sound"/> and creates
/// <see cref="effect"/> at the first contact point; with <see cref="once"/>, only for the first
/// contact. Every part is optional; it decides and moves nothing (a button that is pressed down
/// by what lands on it, a bell that rings).
/// </summary>
[Doc("Answers a physical contact on its entity: sets an animator trigger, plays a sound and creates an effect at the contact point (each optional), for the first contact only or for each. It changes nothing else (the starter's press).", Group = "Effects")]
public sealed class ContactCue : Behaviour
{
    [Doc("The animator given the trigger; optional.")]
    public Animator? animator;

    [Doc("Name of the clip the animator plays.")]
    public string trigger = "Press";

    [Doc("Played (its clip) on the contact; optional.")]
    public AudioSource? sound;

    [Doc("Created at the contact point; optional.")]
    public Template? effect;

    [Doc("Only the first contact is answered (a button pressed once); off, every contact is.")]
    public bool once = true;

    private bool _done;

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (_done) return;
        _done = once;
        if (animator is { IsDestroyed: false } a) a.SetTrigger(trigger);
        if (sound is { IsDestroyed: false } s) s.Play();
        if (effect is not null)
        {
            var p = contact.FirstPoint;
            Instantiate(effect, new System.Numerics.Vector3(p.X, p.Y, 0f), System.Numerics.Quaternion.Identity);
        }
    }
}
