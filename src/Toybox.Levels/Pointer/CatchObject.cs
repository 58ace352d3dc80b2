using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// An object that gets caught. When its contact with an entity tagged "Goal" begins, it plays
/// <see cref="clip"/>, enables the <see cref="HingeJoint"/> on its own entity (disabled before the
/// first frame) with the touched entity's <see cref="Body"/> as connected body (the world when it
/// has none), takes the tag "Goal" itself so that the next object can hang on it, and removes this
/// behaviour: a catch happens once, and caught objects form a chain. Without a hinge joint it
/// ignores every contact; without an audio source or a clip it catches silently.
/// </summary>
[Doc("An object that gets caught: touching an entity tagged \"Goal\" it enables the HingeJoint on its entity, hung on that entity's body, plays clip, takes the tag \"Goal\" itself and removes this behaviour, so caught objects form a chain. Without a HingeJoint it ignores every contact.", Group = "Pointer")]
[ReactsToTag("Goal", "touching an entity with this tag hangs the object on it; the object then takes the tag")]
public sealed class CatchObject : Behaviour
{
    /// <summary>Where the catch sound plays; replaced before the first frame by the <see cref="AudioSource"/> on the own entity.</summary>
    [Doc("Where the catch sound plays; replaced before the first frame by the AudioSource on the own entity.")]
    public AudioSource? audioSource;

    /// <summary>Sound of the catch, played once as a one-shot.</summary>
    [Doc("Sound of the catch, played once; none catches silently.")]
    public AudioClip? clip;

    private HingeJoint? hinge;

    /// <inheritdoc />
    protected override void OnStart()
    {
        hinge = GetComponent<HingeJoint>();
        audioSource = GetComponent<AudioSource>();
        if (hinge is not null) hinge.enabled = false;
    }

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag != "Goal" || hinge is null) return;
        PlaySoundEffect();
        hinge.enabled = true;
        hinge.connectedBody = contact.Other.GetComponent<Body>();
        Entity.Tag = "Goal";
        Destroy(this);
    }

    /// <summary>Plays <see cref="clip"/> once, as a one-shot, on <see cref="audioSource"/>; does nothing unless both are present.</summary>
    public void PlaySoundEffect()
    {
        if (audioSource is { IsDestroyed: false } source && clip is not null) source.PlayOneShot(clip);
    }
}
