using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Explosions;

/// <summary>
/// A two-part ragdoll in a world without gravity: a root "Ragdoll" with a torso (no joint) at
/// (0, 0) and a head at (0, 1.5) hinged to it, each with a body, a collider, a sprite renderer, an
/// audio source and a <see cref="Hit"/> naming the root; the torso balances (<see cref="Doll"/>).
/// Blood templates create entities named "Blood", "Blood2" and "BloodFx".
/// </summary>
internal sealed class RagdollRig
{
    public static readonly Sprite Alive = new("alive", "alive.png");
    public static readonly Sprite Dead = new("dead", "dead.png");

    public RagdollRig()
    {
        Game.Physics.Gravity = Vector2.Zero;
        Root = T.Create("Ragdoll");
        Torso = Part("Torso", 0, 0);
        Head = Part("Head", 0, 1.5f);
        var hinge = Head.AddComponent<HingeJoint>();
        hinge.connectedBody = Torso.GetComponent<Body>();
        hinge.anchor = new Vector2(0, -0.5f);
        Balance = Torso.AddComponent<Doll>();
        T.Step();
        T.LogSink.Clear();
    }

    public TestGame T { get; } = new();
    public Game Game => T.Game;
    public Entity Root { get; }
    public Entity Torso { get; }
    public Entity Head { get; }
    public Doll Balance { get; }

    public Hit HitOf(Entity part) => part.GetComponent<Hit>()!;

    public int Count(string name) => Game.Entities.Count(e => e.Name == name && !e.IsDestroyed);

    public Entity Part(string name, float x, float y, Entity? parent = null)
    {
        var e = T.Create(name, x, y, parent: parent ?? Root);
        var body = e.AddComponent<Body>();
        body.gravityScale = 0f;
        e.AddComponent<BoxCollider>().size = new Vector2(0.8f, 0.8f);
        e.AddComponent<SpriteRenderer>().sprite = Alive;
        e.AddComponent<AudioSource>();
        var hit = e.AddComponent<Hit>();
        hit.newSprite = Dead;
        hit.parent = Root;
        hit.blood = Template.FromCode("blood", g => g.CreateEntity("Blood"));
        hit.blood2 = Template.FromCode("blood2", g => g.CreateEntity("Blood2"));
        hit.bloodEffects.Add(Template.FromCode("fx", g => g.CreateEntity("BloodFx")));
        hit.collisionSounds = new[] { new AudioClip("splat", "splat.wav") };
        return e;
    }

    /// <summary>A static entity with a tag and a box collider, far from the ragdoll.</summary>
    public Collider Thing(string tag, float x = 20, float y = 0)
    {
        var e = T.Create(tag + "Thing", x, y, tag);
        return e.AddComponent<BoxCollider>();
    }

    /// <summary>Delivers the beginning of a contact between <paramref name="part"/> and <paramref name="touched"/>.</summary>
    public void Touch(Entity part, Collider touched) =>
        T.DeliverContactBegin(part, new Contact(touched, part.GetComponent<Collider>()!, part.Transform.Position2D, default, 1));
}
