using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

/// <summary>Colliders that behaviours move by writing their entity's transform, as platforms, trap doors and rotators do.</summary>
public class MovingColliderTests
{
    /// <summary>How the platform under the crate is made: no body, a kinematic body, or no body on a child of a moved parent.</summary>
    public enum Platform { NoBody, KinematicBody, ChildOfMovedParent }

    [Theory]
    [InlineData(Platform.NoBody)]
    [InlineData(Platform.KinematicBody)]
    [InlineData(Platform.ChildOfMovedParent)]
    public void AScriptMovedPlatformKeepsItsContactCarriesTheCrateAndAllocatesNothing(Platform kind)
    {
        // A fresh scene each try (the steps after the measured ones are counted below).
        ContactLog? log = null;
        Slider? slider = null;
        PhysicsScene scene = null!;
        Entity crate = null!;
        long allocated = Allocations.Least(() =>
        {
            scene = new PhysicsScene(s =>
            {
                var rig = s.Entity("Rig", 0, 0);
                var platform = kind == Platform.ChildOfMovedParent ? s.Entity("Platform", 0, 0, parent: rig) : s.Entity("Platform", 0, 0);
                if (kind == Platform.KinematicBody) s.Add<Body>(platform, b => b.bodyType = BodyType.Kinematic);
                s.Add<BoxCollider>(platform, b => b.size = new Vector2(4f, 0.5f));
                slider = s.Add<Slider>(kind == Platform.ChildOfMovedParent ? rig : platform, m => m.moving = false);
                var box = s.Box("Crate", 0, 0.8f);
                log = s.Add<ContactLog>(box);
            });
            log!.Contacts.Capacity = 1000;
            crate = scene.Find("Crate");
            scene.Steps(60);
            Assert.True(crate.GetComponent<Body>()!.IsSleeping, "the crate has come to rest on the platform");

            slider!.moving = true;
            scene.Steps(20);
            // The engine's share of the allocations; the simulation's own steps are counted apart.
            long before = GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes;
            scene.Steps(50);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes - before;
            scene.Steps(30);
            return bytes;
        });

        var begin = Assert.Single(log!.Contacts, c => c.Moment == "Begin");
        var stays = log.Contacts.Where(c => c.Moment == "Stay").Select(c => c.Step).ToArray();
        Assert.Equal(Enumerable.Range(begin.Step + 1, 160 - begin.Step), stays);
        Assert.Equal("Platform", begin.Contact.Other.Name);
        // The platform went 2 units to the right over 100 frames; the crate rode along on it at
        // its speed, behind by what it slipped while friction brought it up to speed.
        float platformX = scene.Find(kind == Platform.ChildOfMovedParent ? "Rig" : "Platform").Transform.Position.X;
        Assert.Equal(2f, platformX, 3);
        Assert.Equal(1f, crate.GetComponent<Body>()!.Velocity.X, 2);
        Assert.InRange(crate.Transform.Position.X, 1.8f, 2f);
        Assert.InRange(crate.Transform.Position.Y, 0.72f, 0.78f);
        Assert.True(allocated == 0, $"the engine allocated {allocated} bytes over 50 frames of a moving platform");
    }

    [Fact]
    public void ARotatorTurnsWhatRestsOnItAboutItsCentre()
    {
        ContactLog? log = null;
        var scene = new PhysicsScene(s =>
        {
            var plank = s.Entity("Plank", 0, 0);
            s.Add<BoxCollider>(plank, b => b.size = new Vector2(6f, 0.5f));
            s.Add<Turner>(plank);
            log = s.Add<ContactLog>(s.Box("Crate", 1.5f, 0.8f));
        });
        // 20 degrees per second for one second: slow enough that the crate does not slide.
        scene.Steps(50);

        var crate = scene.Find("Crate");
        Assert.Single(log!.Contacts, c => c.Moment == "Begin");
        Assert.Equal(20f, scene.Find("Plank").Transform.EulerAngles.Z, 2);
        Assert.InRange(crate.Transform.EulerAngles.Z, 17f, 21f);
        // Turned with the plank about its centre: still 1.5 along it and 0.75 above it.
        var local = scene.Find("Plank").Transform.InverseTransformPoint(crate.Transform.Position);
        Assert.InRange(local.X, 1.4f, 1.6f);
        Assert.InRange(local.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void ATrapDoorThatJumpsAwayDropsTheCrateSleepingOnItWithoutFlingingIt()
    {
        var scene = new PhysicsScene(s =>
        {
            var door = s.Entity("Door", 0, 0);
            s.Add<BoxCollider>(door, b => b.size = new Vector2(2f, 0.5f));
            s.Box("Crate", 0, 0.8f);
        });
        var crate = scene.Find("Crate");
        var body = crate.GetComponent<Body>()!;
        scene.Steps(60);
        Assert.True(body.IsSleeping);

        // Taken as movement within one step, this jump would be 10 / 0.02 = 500 units per second,
        // and friction would drag the crate along. The narrow range for the crate's x below rules
        // that out.
        scene.Find("Door").Transform.Position = new Vector3(10f, 0f, 0f);
        scene.Steps(10);
        // Ten steps are 0.2 seconds, in which the crate falls about 0.2 units from 0.75. It passes
        // only if it wakes at once.
        Assert.True(crate.Transform.Position.Y < 0.6f, "the crate falls once the door is gone");
        Assert.InRange(crate.Transform.Position.X, -0.01f, 0.01f);
        // The door now spans x = 9 to 11, so this point is inside it. At the old place the origin
        // is free, just under the falling crate's lower edge.
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(10.9f, 0f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0f, 0f)));
    }

    [Theory]
    [InlineData(Platform.NoBody)]
    [InlineData(Platform.KinematicBody)]
    [InlineData(Platform.ChildOfMovedParent)]
    public void AScriptMovedColliderRunsIntoASleepingBodyTouchesAndPushesIt(Platform kind)
    {
        ContactLog? log = null;
        var scene = new PhysicsScene(s =>
        {
            var floor = s.Entity("Floor", 0, -0.25f);
            s.Add<BoxCollider>(floor, b => b.size = new Vector2(20f, 0.5f));
            var rig = s.Entity("Rig", -3f, 0.6f);
            // At a height of 0.6 and 1 tall, the pusher's lower edge is 0.1 above the floor, so it
            // touches nothing until it meets the crate.
            var pusher = kind == Platform.ChildOfMovedParent ? s.Entity("Pusher", 0, 0, parent: rig) : s.Entity("Pusher", -3f, 0.6f);
            if (kind == Platform.KinematicBody) s.Add<Body>(pusher, b => b.bodyType = BodyType.Kinematic);
            s.Add<BoxCollider>(pusher, b => b.size = new Vector2(0.5f, 1f));
            s.Add<Slider>(kind == Platform.ChildOfMovedParent ? rig : pusher, m => m.moving = false);
            log = s.Add<ContactLog>(s.Box("Crate", 0, 0.5f));
        });
        var crate = scene.Find("Crate");
        scene.Steps(90);
        Assert.True(crate.GetComponent<Body>()!.IsSleeping, "the crate has come to rest on the floor");
        var slider = scene.Find(kind == Platform.ChildOfMovedParent ? "Rig" : "Pusher").GetComponent<Slider>()!;

        // 1 unit per second from 2.25 units away (edge to edge): it reaches the crate after 2.25 seconds.
        slider.moving = true;
        // Four seconds of sliding leave about 1.75 seconds of pushing after the first touch, so
        // the crate's required 0.5 units leave a wide margin.
        scene.Steps(200);

        // The log also holds the crate's Begin with the floor, so the entry is looked up by the
        // partner's name.
        Assert.Contains(log!.Contacts, c => c.Moment == "Begin" && c.Contact.Other.Name == "Pusher");
        Assert.True(crate.Transform.Position.X > 0.5f, $"the crate was not pushed: it is at {crate.Transform.Position.X}");
    }

    [Fact]
    public void AScaledPlatformIsRebuiltAndStillReportsOneContact()
    {
        ContactLog? log = null;
        var scene = new PhysicsScene(s =>
        {
            var platform = s.Entity("Platform", 0, 0);
            s.Add<BoxCollider>(platform, b => b.size = new Vector2(2f, 0.5f));
            log = s.Add<ContactLog>(s.Box("Crate", 0, 0.8f));
        });
        scene.Steps(30);
        var platform = scene.Find("Platform");
        for (int i = 1; i <= 20; i++)
        {
            // The scale goes from 1.05 to 2, which widens the platform from 2 to 4 units.
            platform.Transform.LocalScale = new Vector3(1f + 0.05f * i, 1f, 1f);
            scene.Steps(1);
        }

        Assert.Single(log!.Contacts, c => c.Moment == "Begin");
        // There are 30 + 20 = 50 steps, and the first entry is the Begin: landing at step 8, for
        // example, must give 42 stays, with none lost to a rebuild.
        Assert.Equal(50 - log.Contacts.First().Step, log.Count("Stay"));
        // Outside the original half width of 1 but inside the final 2, so this point is hit only
        // if the new size reached the simulation.
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(1.9f, 0f)));
    }

    /// <summary>Writes its entity's position every frame: 1 unit per second to the right.</summary>
    public sealed class Slider : Behaviour
    {
        public bool moving = true;

        protected internal override void OnFrame()
        {
            if (!moving) return;
            var p = Transform.Position;
            // Adds to the current world position, so movement can be paused and resumed without a
            // jump.
            Transform.Position = p with { X = p.X + 1f * Game.Time.FrameTime };
        }
    }

    /// <summary>Writes its entity's rotation every frame: 20 degrees per second counter-clockwise.</summary>
    public sealed class Turner : Behaviour
    {
        /// <summary>
        /// Degrees turned so far. The angle is kept here and not read back from the transform, so
        /// it grows steadily; it starts at 0 and overwrites whatever rotation the entity had.
        /// </summary>
        private float _angle;

        protected internal override void OnFrame()
        {
            _angle += 20f * Game.Time.FrameTime;
            Transform.EulerAngles = new Vector3(0f, 0f, _angle);
        }
    }
}
