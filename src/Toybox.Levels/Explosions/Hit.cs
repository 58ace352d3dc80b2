using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// On every body part of a ragdoll. A contact with an entity tagged "Death" kills the part: a body
/// lighter than 1 kg or with a gravity scale below 1 is brought up to 1, <see cref="isDead"/> is
/// set for good, the part dies (<see cref="death"/>) and one of <see cref="collisionSounds"/> plays
/// once. Every further "Death" contact bleeds and sounds again. A "Death" or "Player" contact also
/// makes the whole ragdoll limp: every <see cref="Doll"/> on <see cref="parent"/> and its active
/// descendants is disabled. Needs a <see cref="SpriteRenderer"/> and an <see cref="AudioSource"/>
/// on its own entity; a <see cref="Body"/> and a joint are optional.
/// </summary>
[Doc("On every body part of a ragdoll: touching a \"Death\" entity kills the part (new sprite, comes loose, bleeds, plays a sound; its Body's mass is raised to at least 1 kg and its gravity scale to at least 1, and its joint is switched off) and every further \"Death\" contact bleeds again; a \"Death\" or \"Player\" contact makes the whole ragdoll limp. Needs a SpriteRenderer and an AudioSource on its entity.", Group = "Ragdolls")]
[ReactsToTag("Death", "a contact kills the part, and each further one bleeds and sounds again; it also makes the whole ragdoll limp")]
[ReactsToTag("Player", "a contact makes the whole ragdoll limp (every Doll under parent is switched off)")]
public sealed class Hit : Behaviour
{
    [Doc("Sprite the part shows once it has died (an image under content/sprites/).")]
    public Sprite? newSprite;

    [Doc("First blood effect created at the part on death.")]
    [SpawnCount(16)]
    public Template? blood;

    [Doc("Second blood effect created at the part on death.")]
    [SpawnCount(16)]
    public Template? blood2;

    [Doc("Blood effects of which one, drawn at random, is created at the part on death.")]
    [SpawnCount(16)]
    public List<Template> bloodEffects = new();

    [Doc("Root entity of the ragdoll this part belongs to.")]
    public Entity? parent;

    [Doc("Set for good when the part touches a \"Death\" entity; the game-over watcher reads it (a bomb's kill leaves it clear). Leave it false.")]
    public bool isDead;

    [Doc("Where the collision sounds play; replaced when play begins by the AudioSource on the part's own entity.")]
    public AudioSource? audioSource;

    [Doc("Sounds of which one, drawn at random, plays once on every \"Death\" contact.")]
    public AudioClip[]? collisionSounds;

    private SpriteRenderer? spriteRenderer;

    // The ragdoll's dolls, gathered afresh at each contact or death into a list kept with the part.
    private readonly List<Doll> _dolls = new();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        // The path the collision sounds record, and room for the ragdoll's dolls, made as the part
        // is built rather than at its first hit.
        _ = Entity.Path;
        if (parent is { IsDestroyed: false } root)
        {
            root.GetComponentsInChildren(_dolls);
            _dolls.Clear();
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        audioSource = GetComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void OnContactBegin(Contact contact) => hit(contact);

    /// <summary>Kills the part on a "Death" contact; makes the ragdoll limp on a "Death" or "Player" contact.</summary>
    private void hit(Contact collision)
    {
        string tag = collision.Other.Tag;
        if (tag == "Death")
        {
            if (GetComponent<Body>() is { } body)
            {
                if (body.mass < 1f) body.mass = 1f;
                if (body.gravityScale < 1f) body.gravityScale = 1f;
            }
            isDead = true;
            death();
            var sounds = Required.Value(collisionSounds, nameof(collisionSounds));
            if (sounds.Length == 0) throw new MissingReferenceException($"field '{nameof(collisionSounds)}' has no entries");
            var clip = Required.Value(sounds[Random.Range(0, sounds.Length)], nameof(collisionSounds));
            Required.Of(audioSource, nameof(audioSource)).PlayOneShot(clip);
        }
        if (tag is "Player" or "Death")
        {
            foreach (var doll in DollsOfParent()) doll.Enabled = false;
        }
    }

    /// <summary>
    /// The part's death, without marking it dead: it shows <see cref="newSprite"/>, comes loose
    /// from the part it was joined to (its first joint of any kind is disabled, if it has one),
    /// stops the ragdoll's balancing (<see cref="Doll.isDead"/> on every <see cref="Doll"/> of
    /// <see cref="parent"/>) and bleeds: <see cref="blood"/>, <see cref="blood2"/> and one of
    /// <see cref="bloodEffects"/> appear at the part. A bomb calls it too.
    /// </summary>
    [Doc("Kills the part without marking it dead: new sprite, comes loose, stops the ragdoll's balancing and bleeds.")]
    public void death()
    {
        Required.OnOwnEntity(spriteRenderer ?? GetComponent<SpriteRenderer>(), Entity).sprite = newSprite;
        if (GetComponent<Joint2D>() is { } joint) joint.enabled = false;
        foreach (var doll in DollsOfParent()) doll.isDead = true;
        var at = Transform.Position;
        Instantiate(Required.Value(blood, nameof(blood)), at, Quaternion.Identity);
        Instantiate(Required.Value(blood2, nameof(blood2)), at, Quaternion.Identity);
        if (bloodEffects is not { Count: > 0 }) throw new MissingReferenceException($"field '{nameof(bloodEffects)}' has no entries");
        Instantiate(Required.Value(bloodEffects[Random.Range(0, bloodEffects.Count)], nameof(bloodEffects)), at, Quaternion.Identity);
    }

    /// <summary>Every <see cref="Doll"/> on <see cref="parent"/> and its active descendants, depth-first, now.</summary>
    private List<Doll> DollsOfParent()
    {
        _dolls.Clear();
        Required.Of(parent, nameof(parent)).GetComponentsInChildren(_dolls);
        return _dolls;
    }
}
