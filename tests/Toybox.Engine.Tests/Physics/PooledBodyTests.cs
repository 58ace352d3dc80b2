using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

/// <summary>A pooled instance's simulated body and fixtures, kept for its next life: it simulates as a new one, and taking it makes nothing.</summary>
public class PooledBodyTests
{
    /// <summary>A crate of two shapes (a box, and an off-centre wheel on a child), so that its centre of mass is off its origin.</summary>
    private static Template Crate() => Template.FromCode("Crate", g =>
    {
        var root = g.CreateEntity("Crate");
        var body = root.AddComponent<Body>();
        body.mass = 2f;
        body.startAngularVelocity = 90f;
        root.AddComponent<BoxCollider>().size = new Vector2(1f, 0.6f);
        var wheel = g.CreateEntity("Wheel", root);
        wheel.Transform.LocalPosition = new Vector3(0.6f, -0.2f, 0f);
        var circle = wheel.AddComponent<CircleCollider>();
        circle.radius = 0.3f;
        circle.bounciness = 0.5f;
        return root;
    });

    /// <summary>Names a template in a field, so that the level warms its pool at load.</summary>
    private sealed class Holder : Behaviour
    {
        public Template? template;
    }

    private static PhysicsScene Scene(Template? warmed = null) => new(s =>
    {
        s.Entity("Holder").AddComponent<Holder>().template = warmed;
        s.Entity("Ground", 0, -1).AddComponent<BoxCollider>().size = new Vector2(20f, 1f);
        var ball = s.Entity("Ball", 1.5f, 0.5f);
        ball.AddComponent<Body>();
        ball.AddComponent<CircleCollider>().radius = 0.4f;
    });

    /// <summary>What the first life of the crate does before it is destroyed.</summary>
    public static TheoryData<string, Action<Entity>> FirstLives => new()
    {
        { "lands and rolls", _ => { } },
        { "is pushed and spun", e => { var b = e.GetComponent<Body>()!; b.AddForce(new Vector2(40f, 80f), ForceMode.Impulse); b.AddTorque(5f, ForceMode.Impulse); } },
        { "is switched off and on", e => { e.SetActive(false); e.SetActive(true); } },
        { "has its wheel switched off", e => e.ChildrenList[0].SetActive(false) },
        { "is resized", e => e.GetComponent<BoxCollider>()!.size = new Vector2(2f, 0.2f) },
        { "is given another mass and made kinematic", e => { var b = e.GetComponent<Body>()!; b.mass = 7f; b.freezeRotation = true; b.bodyType = BodyType.Kinematic; } },
        { "has its wheel made a trigger", e => e.ChildrenList[0].GetComponent<CircleCollider>()!.isTrigger = true },
    };

    /// <summary>
    /// Two games live the same first life of a crate; then one takes the crate back from its pool
    /// and the other builds the same template anew (a second template of the same build), at the
    /// same pose. Every step after, both crates and the ball they meet are in the same state, bit for bit.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstLives))]
    public void ACrateTakenFromItsPoolSimulatesAsANewOne(string firstLife, Action<Entity> during)
    {
        var crate = Crate();
        var pooled = Scene();
        var fresh = Scene();
        foreach (var game in new[] { pooled, fresh })
        {
            var first = game.Game.Instantiate(crate, new Vector3(-1f, 1f, 0f));
            game.Steps(20);
            during(first);
            game.Steps(15);
            game.Game.Destroy(first);
            game.Steps(1);
        }
        Assert.Equal((1, 2), pooled.Physics.KeptCount);

        // Turned out of the plane too, as a shower throws its coins: the wheel's circle is squashed and moved.
        var pose = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 1.1f);
        var again = pooled.Game.Instantiate(crate, new Vector3(0.5f, 2f, 0f), pose);
        var anew = fresh.Game.Instantiate(Crate(), new Vector3(0.5f, 2f, 0f), pose);
        Assert.Equal(1, pooled.Game.BuiltCount(crate));
        Assert.Equal((0, 0), pooled.Physics.KeptCount);
        AssertSimulateAlike(firstLife, pooled, again, fresh, anew);
    }

    /// <summary>A crate warmed at load (its body and fixtures made ahead, out of the world) comes alive the first time as a new one does, and makes none of them.</summary>
    [Fact]
    public void AWarmedCrateSimulatesAsANewOneAndMakesNoBody()
    {
        var crate = Crate();
        var warmed = Scene(crate);
        var fresh = Scene();
        Assert.Equal(Game.DefaultWarmCount, warmed.Game.PooledCount(crate));
        Assert.Equal((Game.DefaultWarmCount, 2 * Game.DefaultWarmCount), warmed.Physics.KeptCount);
        var pose = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, 1.1f);
        var again = warmed.Game.Instantiate(crate, new Vector3(0.5f, 2f, 0f), pose);
        var anew = fresh.Game.Instantiate(Crate(), new Vector3(0.5f, 2f, 0f), pose);
        Assert.Equal((Game.DefaultWarmCount - 1, 2 * (Game.DefaultWarmCount - 1)), warmed.Physics.KeptCount);
        AssertSimulateAlike("warmed", warmed, again, fresh, anew);

        // Each of the other warmed crates, never alive before, taken far away and destroyed: the
        // least of those lives (the first may still grow the world's lists) makes nothing.
        Assert.Equal(0, Allocations.Least(() =>
        {
            var e = warmed.Game.Instantiate(crate, new Vector3(50f, 2f, 0f));
            warmed.Game.Destroy(e);
            warmed.Steps(1);
        }));
        // Each came back and is kept again.
        Assert.Equal((Game.DefaultWarmCount - 1, 2 * (Game.DefaultWarmCount - 1)), warmed.Physics.KeptCount);
        Assert.Equal(Game.DefaultWarmCount, warmed.Game.BuiltCount(crate));
    }

    /// <summary>
    /// A peg (a collider with no body) warmed at load takes, in its first life, the carrier made
    /// ahead for it: the ball that falls on it meets it as it meets a new one, and the other warmed
    /// pegs' first lives make nothing.
    /// </summary>
    [Fact]
    public void AWarmedPegTakesTheCarrierMadeAheadAndMeetsTheBallAsANewOne()
    {
        static Template Peg() => Template.FromCode("Peg", g =>
        {
            var root = g.CreateEntity("Peg");
            root.AddComponent<CircleCollider>().radius = 0.3f;
            return root;
        });
        var peg = Peg();
        var warmed = Scene(peg);
        var fresh = Scene();
        Assert.Equal((0, Game.DefaultWarmCount), warmed.Physics.KeptCount);
        warmed.Game.Instantiate(peg, new Vector3(1.8f, -0.1f, 0f));
        fresh.Game.Instantiate(Peg(), new Vector3(1.8f, -0.1f, 0f));
        Assert.Equal((0, Game.DefaultWarmCount - 1), warmed.Physics.KeptCount);
        var ball = warmed.Find("Ball").GetComponent<Body>()!;
        var freshBall = fresh.Find("Ball").GetComponent<Body>()!;
        for (int step = 0; step < 120; step++)
        {
            warmed.Steps(1);
            fresh.Steps(1);
            Assert.True(Same(ball, freshBall), $"the ball differs at step {step}");
        }
        Assert.Equal(StateHash.Of(fresh.Game), StateHash.Of(warmed.Game));
        Assert.NotEqual(1.5f, ball.Position.X);

        // What the simulation's own step makes for one more body in the world is counted apart.
        Assert.Equal(0, Allocations.Least(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread() - warmed.Physics.SimulationAllocatedBytes;
            warmed.Game.Instantiate(peg, new Vector3(50f, 2f, 0f));
            warmed.Steps(1);
            return GC.GetAllocatedBytesForCurrentThread() - warmed.Physics.SimulationAllocatedBytes - before;
        }));
    }

    private static void AssertSimulateAlike(string what, PhysicsScene pooled, Entity again, PhysicsScene fresh, Entity anew)
    {
        var ball = pooled.Find("Ball").GetComponent<Body>()!;
        var freshBall = fresh.Find("Ball").GetComponent<Body>()!;
        for (int step = 0; step < 120; step++)
        {
            Assert.True(Same(again.GetComponent<Body>()!, anew.GetComponent<Body>()!), $"{what}: the crate differs at step {step}");
            Assert.True(Same(ball, freshBall), $"{what}: the ball differs at step {step}");
            pooled.Steps(1);
            fresh.Steps(1);
        }
        Assert.Equal(StateHash.Of(fresh.Game), StateHash.Of(pooled.Game));
    }

    private static bool Same(Body a, Body b) =>
        Bits(a.Position) == Bits(b.Position) && BitConverter.SingleToInt32Bits(a.Rotation) == BitConverter.SingleToInt32Bits(b.Rotation)
        && Bits(a.Velocity) == Bits(b.Velocity) && BitConverter.SingleToInt32Bits(a.AngularVelocity) == BitConverter.SingleToInt32Bits(b.AngularVelocity)
        && a.IsSleeping == b.IsSleeping;

    private static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));

    /// <summary>A coin: one circle on its body.</summary>
    private static Template Coin() => Template.FromCode("Coin", g =>
    {
        var root = g.CreateEntity("Coin");
        root.AddComponent<Body>().mass = 0.05f;
        root.AddComponent<CircleCollider>().radius = 0.22f;
        return root;
    });

    /// <summary>
    /// Once an instance has lived once, taking it from its pool and destroying it again makes
    /// nothing: not its body, fixtures or shapes (a circle's, turned another way this time, is refitted in place).
    /// </summary>
    [Theory]
    [InlineData("crate", false)]
    [InlineData("coin", true)]
    public void TakingAndDestroyingALivedInstanceAllocatesNothing(string kind, bool turnedEachLife)
    {
        var template = kind == "crate" ? Crate() : Coin();
        var scene = Scene();
        float turn = 0.9f;
        void Life()
        {
            if (turnedEachLife) turn += 0.9f;
            var e = scene.Game.Instantiate(template, new Vector3(-1f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(turn, turn * 0.5f, turn * 0.3f));
            scene.Game.Destroy(e);
            scene.Steps(1);
        }
        for (int i = 0; i < 3; i++) Life();
        Assert.Equal(1, scene.Game.BuiltCount(template));
        Assert.Equal(0, Allocations.Least(Life));
        Assert.Equal(1, scene.Game.BuiltCount(template));
    }

    /// <summary>A crate destroyed other than whole (its wheel's collider went alone) is never handed out again, and what was kept for it goes.</summary>
    [Fact]
    public void WhatWasKeptForAnInstanceThatWillNotComeBackGoes()
    {
        var crate = Crate();
        var scene = Scene();
        var e = scene.Game.Instantiate(crate);
        scene.Steps(2);
        scene.Game.Destroy(e.ChildrenList[0].GetComponent<CircleCollider>()!);
        scene.Steps(1);
        scene.Game.Destroy(e);
        scene.Steps(1);
        Assert.Equal(0, scene.Game.PooledCount(crate));
        Assert.Equal((0, 0), scene.Physics.KeptCount);
    }

    /// <summary>
    /// Room made ahead in the simulation (as a load makes it for the scene and its pooled
    /// instances' bodies and shapes) changes nothing it does: shapes added afterwards get the ids
    /// they get in a world that grew by itself, free nodes left by removed shapes first, and the
    /// steps give the same poses to the bit; and the broad phase's tree grows no more while they come.
    /// </summary>
    [Fact]
    public void RoomMadeAheadInTheSimulationChangesNothingItDoes()
    {
        var room = PhysicsWorld.Internals;
        Assert.True(room is not null, "the physics library's fields are not those the room is made in: check its version");
        static nkast.Aether.Physics2D.Dynamics.World Start(PhysicsWorld.Room? room)
        {
            var world = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0f, -9.81f));
            world.CreateRectangle(40f, 1f, 1f, new(0f, -0.5f));
            var early = new List<nkast.Aether.Physics2D.Dynamics.Body>();
            for (int i = 0; i < 6; i++) early.Add(world.CreateRectangle(0.5f, 0.5f, 1f, new(i - 3f, 1f), 0.1f * i, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic));
            world.Step(0.02f);
            // Removed out of order, so that the tree's free nodes are not in index order.
            foreach (int i in new[] { 4, 1, 3 }) world.Remove(early[i]);
            world.Step(0.02f);
            room?.Reserve(world, bodies: 50, proxies: 50, contacts: 0);
            return world;
        }
        var grown = Start(null);
        var roomy = Start(room);
        int grownBefore = NodeCapacity(grown), roomyBefore = NodeCapacity(roomy);
        for (int i = 0; i < 36; i++)
        {
            foreach (var world in new[] { grown, roomy })
            {
                world.CreateRectangle(0.4f, 0.3f, 1f, new(-9f + i * 0.5f, 2f + i % 4), 0.2f * i, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
                if (i % 6 == 5) world.Step(0.02f);
            }
        }
        Assert.True(NodeCapacity(grown) > grownBefore, "the case should make a world without room grow");
        Assert.Equal(roomyBefore, NodeCapacity(roomy));
        for (int i = 0; i < 120; i++)
        {
            grown.Step(0.02f);
            roomy.Step(0.02f);
        }
        Assert.Equal(grown.BodyList.Count, roomy.BodyList.Count);
        for (int i = 0; i < grown.BodyList.Count; i++)
        {
            var (a, b) = (grown.BodyList[i], roomy.BodyList[i]);
            Assert.Equal(a.FixtureList[0].Proxies[0].ProxyId, b.FixtureList[0].Proxies[0].ProxyId);
            Assert.Equal((a.Position.X, a.Position.Y, a.Rotation), (b.Position.X, b.Position.Y, b.Rotation));
        }
    }

    /// <summary>How many nodes the broad phase's tree has room for (its own field: the library does not say).</summary>
    private static int NodeCapacity(nkast.Aether.Physics2D.Dynamics.World world)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var phase = world.ContactManager.BroadPhase;
        var tree = phase.GetType().BaseType!.GetField("_tree", Private)!.GetValue(phase)!;
        return (int)tree.GetType().GetField("_nodeCapacity", Private)!.GetValue(tree)!;
    }
}
