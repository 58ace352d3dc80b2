using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Physics;

/// <summary>A game running a scene built in code, stepped one physics step (0.02 s) per frame.</summary>
internal sealed class PhysicsScene
{
    public const float StepLength = 0.02f;

    public PhysicsScene(Action<SceneBuilder> build, Action<Game>? beforeLoad = null)
    {
        Test = new TestGame();
        beforeLoad?.Invoke(Test.Game);
        Test.Game.LoadScene(SceneDefinition.FromCode("Physics", g => build(new SceneBuilder(g))));
        Assert.False(Test.Game.LastLoadFailed, string.Join("\n", Test.Errors));
    }

    public TestGame Test { get; }

    public Game Game => Test.Game;

    public PhysicsWorld Physics => Test.Game.Physics;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Steps(int steps) => Test.Step(steps, StepLength);

    public Entity Find(string path) => Game.Find(path) ?? throw new InvalidOperationException($"no entity at '{path}'");
}

/// <summary>Makes entities and components while the scene is built, so designer fields are set before they come alive.</summary>
internal sealed class SceneBuilder(Game game)
{
    public Game Game { get; } = game;

    public Entity Entity(string name, float x = 0, float y = 0, Entity? parent = null, float rotation = 0, int layer = 0)
    {
        var e = Game.CreateEntity(name, parent);
        e.Transform.LocalPosition = new Vector3(x, y, 0);
        if (rotation != 0) e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Angles.Deg2Rad);
        e.Layer = layer;
        return e;
    }

    public T Add<T>(Entity e, Action<T>? set = null) where T : Component, new()
    {
        var c = e.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>A static box (no body) whose top is at <paramref name="top"/>.</summary>
    public Entity Ground(string name = "Ground", float top = 0.5f, float width = 200f)
    {
        var e = Entity(name, 0, top - 0.5f);
        Add<BoxCollider>(e, b => b.size = new Vector2(width, 1f));
        return e;
    }

    /// <summary>An entity with a body and a box collider.</summary>
    public Entity Box(string name, float x, float y, float size = 1f, BodyType type = BodyType.Dynamic, float mass = 1f, float gravityScale = 1f)
    {
        var e = Entity(name, x, y);
        Add<Body>(e, b => { b.bodyType = type; b.mass = mass; b.gravityScale = gravityScale; });
        Add<BoxCollider>(e, b => b.size = new Vector2(size, size));
        return e;
    }
}

/// <summary>Writes every contact and trigger moment of its entity, with the physics step it came in.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<(string Moment, int Step, Contact Contact)> Contacts = new();
    public readonly List<(int Step, Collider Other)> Triggers = new();

    private int StepNow => (int)Game.Time.PhysicsStepCount;

    public int Count(string moment) => Contacts.Count(c => c.Moment == moment);

    protected internal override void OnContactBegin(Contact contact) => Contacts.Add(("Begin", StepNow, contact));

    protected internal override void OnContactStay(Contact contact) => Contacts.Add(("Stay", StepNow, contact));

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add((StepNow, other));
}
