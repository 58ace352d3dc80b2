using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// An object that gets caught. When its contact with an entity tagged "Goal" begins, it plays
/// <see cref="clip"/>, enables the <see cref="HingeJoint"/> on its own entity (disabled before the
/// first frame) with the touched entity's <see cref="Body"/> as connected body (the world when it
/// has none), takes the tag "Goal" itself so that the next object can hang on it, and removes this
/// behaviour: a catch happens once, and caught objects form a chain. Without a hinge joint it
/// ignores every contact; without an audio source or a clip it catches silently.
/// </summary>
[Doc("An object that gets caught: when it touches a \"Goal\", it plays clip, hangs on it with the HingeJoint of its entity and becomes a \"Goal\" itself, so caught objects form a chain. It catches once; without a HingeJoint it never catches.", Group = "Pointer")]
[ReactsToTag("Goal", "touching an entity with this tag hangs the object on it; the object then takes this tag itself")]
public sealed class CatchObject : Behaviour
{
    [Doc("Where the catch sound plays; replaced when play begins by the AudioSource on its own entity.")]
    public AudioSource? audioSource;

    [Doc("Sound of the catch, played once; unset, the catch is silent.")]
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
    [Doc("Plays the catch sound once, when both the audio source and the clip are there.")]
    public void PlaySoundEffect()
    {
        if (audioSource is { IsDestroyed: false } source && clip is not null) source.PlayOneShot(clip);
    }
}
