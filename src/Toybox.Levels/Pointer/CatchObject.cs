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
public sealed class CatchObject : Behaviour
{
    /// <summary>Where the catch sound plays; replaced before the first frame by the <see cref="AudioSource"/> on the own entity.</summary>
    public AudioSource? audioSource;

    /// <summary>Sound of the catch, played once as a one-shot.</summary>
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
