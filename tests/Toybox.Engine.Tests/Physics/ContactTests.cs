/*
 * Checks which contact and trigger callbacks fire, how often, on which entities and with what
 * data. Most tests build a scene in a lambda that attaches a ContactLog to the entities of
 * interest and stores it in a local, run a set number of steps, then read the logs. Wrecker
 * instead changes the world from inside a callback, to show that the step survives it. The polygon
 * tests repeat the counting with a collider made of several simulated pieces, which must still act
 * as one.
 */
using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactStayFiresEveryStepOfARestingContact()
    {
        ContactLog? log = null;
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            var crate = s.Box("Crate", 0, 1.2f);
            log = s.Add<ContactLog>(crate);
        });
        var body = scene.Find("Crate").GetComponent<Body>()!;

        scene.Steps(200);

        var begin = Assert.Single(log!.Contacts, c => c.Moment == "Begin");
        var stays = log.Contacts.Where(c => c.Moment == "Stay").Select(c => c.Step).ToArray();
        // If Begin came in step 20, the Stays must be steps 21 to 200 in order, 180 of them. A
        // gap, a repeat or a Stay in the step of the Begin fails.
        Assert.Equal(Enumerable.Range(begin.Step + 1, 200 - begin.Step), stays);
        // Shows that the run reached sleep, so the unbroken row of Stays above also covers a
        // sleeping body.
        Assert.True(body.IsSleeping, "the crate has come to rest");
        var contact = begin.Contact;
        Assert.Equal("Ground", contact.Other.Name);
        // Body, like Other, belongs to the far side of the contact. It is null because the ground
        // has no body, though the crate has one.
        Assert.Null(contact.Body);
        Assert.Equal("Crate", contact.OwnCollider.Entity.Name);
        Assert.InRange(contact.PointCount, 1, 2);
        Assert.InRange(contact.FirstPoint.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void TriggerEnterFiresOncePerEntryOnBothSides()
    {
        ContactLog? zoneLog = null, ballLog = null;
        var scene = new PhysicsScene(s =>
        {
            var zone = s.Entity("Zone", 0, 0);
            s.Add<BoxCollider>(zone, b => { b.isTrigger = true; b.size = new Vector2(1f, 4f); });
            zoneLog = s.Add<ContactLog>(zone);
            var ball = s.Entity("Ball", -3, 0);
            // Without gravity the ball stays level and crosses the zone, which spans x from -0.5
            // to 0.5.
            s.Add<Body>(ball, b => { b.gravityScale = 0f; b.startVelocity = new Vector2(6f, 0f); });
            s.Add<CircleCollider>(ball, c => c.radius = 0.25f);
            ballLog = s.Add<ContactLog>(ball);
        });
        var body = scene.Find("Ball").GetComponent<Body>()!;

        scene.Steps(60);
        Assert.Equal("Ball", Assert.Single(zoneLog!.Triggers).Other.Entity.Name);
        Assert.Equal("Zone", Assert.Single(ballLog!.Triggers).Other.Entity.Name);
        Assert.Empty(zoneLog.Contacts);
        Assert.True(body.Position.X > 2f, "the ball went through: a trigger does not push back");

        // Sends the ball back through the zone it has already left, so each log must grow from one
        // entry to two.
        body.Velocity = new Vector2(-6f, 0f);
        scene.Steps(60);
        Assert.Equal(2, zoneLog.Triggers.Count);
        Assert.Equal(2, ballLog.Triggers.Count);
    }

    [Fact]
    public void ATriggerThatTurnsOrGrowsAroundAColliderInsideItDoesNotReportItEnteringAgain()
    {
        // A goal that turns about its y axis or is resized gets new fixtures every step it changes.
        ContactLog? zoneLog = null;
        var scene = new PhysicsScene(s =>
        {
            var zone = s.Entity("Zone", 0, 0);
            s.Add<BoxCollider>(zone, b => { b.isTrigger = true; b.size = new Vector2(4f, 4f); });
            zoneLog = s.Add<ContactLog>(zone);
            var ball = s.Entity("Ball", 0, 0);
            s.Add<Body>(ball, b => b.gravityScale = 0f);
            s.Add<CircleCollider>(ball, c => c.radius = 0.25f);
        });
        var zone = scene.Find("Zone");
        scene.Steps(5);
        Assert.Single(zoneLog!.Triggers);

        // At the last pass the zone is 4.3 wide and turned 60 degrees, which leaves 4.3 × cos 60°
        // = 2.15 seen from the front. The ball of radius 0.25 at its centre is therefore inside
        // throughout, and no pass is a real exit.
        for (int i = 1; i <= 30; i++)
        {
            zone.Transform.LocalEulerAngles = new Vector3(0f, i * 2f, 0f);
            zone.GetComponent<BoxCollider>()!.size = new Vector2(4f + i * 0.01f, 4f);
            // One step per change makes the simulation meet each new shape; a single step after
            // the loop would test only the last one.
            scene.Steps(1);
        }
        Assert.Single(zoneLog.Triggers);

        // Leaving and coming back is still a new entry.
        var ball = scene.Find("Ball").GetComponent<Body>()!;
        ball.Position = new Vector2(10f, 0f);
        // The steps between the two moves are needed: without them the simulation would never see
        // the ball outside, and its return would be no new entry.
        scene.Steps(3);
        ball.Position = Vector2.Zero;
        scene.Steps(3);
        Assert.Equal(2, zoneLog.Triggers.Count);
    }

    [Fact]
    public void CompoundBodyReportsItsChildCollidersEntityAndItsOwnBody()
    {
        ContactLog? groundLog = null, carLog = null, bumperLog = null;
        var scene = new PhysicsScene(s =>
        {
            var ground = s.Ground();
            groundLog = s.Add<ContactLog>(ground);
            var car = s.Entity("Car", 0, 3);
            s.Add<Body>(car);
            // The car has no collider of its own, so whatever this log hears comes from the bumper
            // below it.
            carLog = s.Add<ContactLog>(car);
            var bumper = s.Entity("Bumper", 2, -0.5f, parent: car);
            bumper.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            s.Add<BoxCollider>(bumper, b => b.size = new Vector2(1f, 0.5f));
            bumperLog = s.Add<ContactLog>(bumper);
        });

        scene.Steps(100);

        var begin = Assert.Single(groundLog!.Contacts, c => c.Moment == "Begin").Contact;
        Assert.Equal("Bumper", begin.Collider.Entity.Name);
        Assert.Equal("Car", begin.Body!.Entity.Name);
        // Other is the body's entity when there is a body, so it names the car while Collider
        // names the bumper. For the bodiless ground, Other is the collider's own entity.
        Assert.Equal("Car", begin.Other.Name);
        Assert.InRange(begin.FirstPoint.X, 0.9f, 3.1f);
        Assert.Same(scene.Find("Car").GetComponent<Body>(), scene.Find("Car/Bumper").GetComponent<BoxCollider>()!.AttachedBody);

        var atCar = Assert.Single(carLog!.Contacts, c => c.Moment == "Begin").Contact;
        var atBumper = Assert.Single(bumperLog!.Contacts, c => c.Moment == "Begin").Contact;
        Assert.Equal("Ground", atCar.Other.Name);
        Assert.Equal("Bumper", atBumper.OwnCollider.Entity.Name);
        // The bumper (0.5 high, half a unit below the body's origin) rests on the ground's top at y 0.5,
        // its box stretched to twice its width by the child's scale.
        Assert.InRange(scene.Find("Car").Transform.Position.Y, 1.22f, 1.28f);
        // Stretched, the bumper spans x from 1 to 3, so 2.9 hits and 3.1 misses. Unstretched it
        // would end at 2.5 and the first point would miss too.
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(2.9f, 0.8f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(3.1f, 0.8f)));
    }

    [Fact]
    public void AnIgnoredPairNoLongerTouches()
    {
        ContactLog? log = null;
        Collider? crateBox = null, groundBox = null;
        var scene = new PhysicsScene(s =>
        {
            var ground = s.Ground();
            groundBox = ground.GetComponent<BoxCollider>();
            var crate = s.Box("Crate", 0, 1f);
            crateBox = crate.GetComponent<BoxCollider>();
            log = s.Add<ContactLog>(crate);
        });
        // The crate must already be resting here, so that the call below ends a live contact and
        // doesn't merely prevent a future one.
        scene.Steps(50);
        Assert.True(log!.Count("Stay") > 0);

        scene.Physics.IgnoreCollision(crateBox!, groundBox!);
        // Asked with the colliders swapped, because an ignored pair has no order.
        Assert.True(scene.Physics.IsCollisionIgnored(groundBox!, crateBox!));
        int touching = log.Contacts.Count;
        scene.Steps(50);
        Assert.Equal(touching, log.Contacts.Count);
        Assert.True(scene.Find("Crate").Transform.Position.Y < -1f, "the crate fell through the ground");
    }

    [Fact]
    public void ChangesMadeDuringContactEventsAreSafe()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            for (int i = 0; i < 4; i++)
            {
                var crate = s.Box($"Crate{i}", 1.5f * i, 1.2f);
                // The lambda captures the loop variable itself, so Add has to run it before the
                // loop moves on. Run after the loop, it would give all four crates Mode 4.
                s.Add<Wrecker>(crate, w => w.Mode = i);
            }
        });
        scene.Steps(60);
        Assert.Empty(scene.Test.Errors);
        Assert.Null(scene.Game.Find("Crate0"));
        Assert.False(scene.Find("Crate1").ActiveSelf);
        Assert.Equal(BodyType.Static, scene.Find("Crate2").GetComponent<Body>()!.bodyType);
        Assert.Null(scene.Find("Crate3").GetComponent<BoxCollider>());
        Assert.True(scene.Find("Crate3").Transform.Position.Y < 0f, "without its collider the crate falls through");
    }

    /// <summary>On its first contact: 0 destroys its entity, 1 deactivates it, 2 makes its body static, 3 removes its collider (and pushes it).</summary>
    public sealed class Wrecker : Behaviour
    {
        public int Mode;

        protected internal override void OnContactBegin(Contact contact)
        {
            switch (Mode)
            {
                case 0: Destroy(Entity); break;
                case 1: Entity.SetActive(false); break;
                case 2: GetComponent<Body>()!.bodyType = BodyType.Static; break;
                case 3:
                    // The impulse follows the removal on purpose: the body has just lost its
                    // collider and is changed again within the same callback.
                    Destroy(GetComponent<BoxCollider>()!);
                    GetComponent<Body>()!.AddForce(new Vector2(0f, -1f), ForceMode.Impulse);
                    break;
            }
        }
    }
}

public class ManyCorneredPolygonTests
{
    /// <summary>
    /// A slab 6 wide with 12 corners, its top a shallow arc: more corners than one simulated shape
    /// holds, so it is split in pieces, and the split meets the top at x = -1/3.
    /// </summary>
    private static Vector2[] Slab()
    {
        var pts = new List<Vector2> { new(-3f, -0.5f), new(3f, -0.5f) };
        for (int i = 0; i < 10; i++)
        {
            // Runs from x = 3 down to -3, so the corners continue counter-clockwise from the two
            // bottom ones. At i = 5, x is 3 - 30/9 = -1/3; at both ends the top has dropped to 0.5
            // - 0.018 = 0.482.
            float x = 3f - 6f * i / 9f;
            pts.Add(new Vector2(x, 0.5f - 0.002f * x * x));
        }
        return pts.ToArray();
    }

    [Fact]
    public void ACrateRestingAcrossTwoPiecesGetsOneBeginAndOneStayPerStep()
    {
        ContactLog? crateLog = null, slabLog = null;
        var scene = new PhysicsScene(s =>
        {
            var slab = s.Entity("Slab", 0, 0);
            s.Add<PolygonCollider>(slab, p => p.points = Slab());
            slabLog = s.Add<ContactLog>(slab);
            // Centred on the split, the crate puts one bottom corner on each piece.
            crateLog = s.Add<ContactLog>(s.Box("Crate", -1f / 3f, 1.05f));
        });
        scene.Steps(100);

        foreach (var log in new[] { crateLog!, slabLog! })
        {
            // A report per piece would give two Begins here and each step number twice among the
            // Stays. Both logs are checked, since either side could be told double.
            var begin = Assert.Single(log.Contacts, c => c.Moment == "Begin");
            var stays = log.Contacts.Where(c => c.Moment == "Stay").Select(c => c.Step).ToArray();
            Assert.Equal(Enumerable.Range(begin.Step + 1, 100 - begin.Step), stays);
        }
        // The contact's points come from both pieces: the crate's two bottom corners.
        var last = crateLog!.Contacts[^1].Contact;
        Assert.Equal(2, last.PointCount);
        Assert.True(MathF.Abs(last.GetPoint(0).X - last.GetPoint(1).X) > 0.9f, $"points {last.GetPoint(0)} and {last.GetPoint(1)} are the crate's two corners");
    }

    [Fact]
    public void ABallFallingIntoTwoPiecesOfATriggerEntersItOnce()
    {
        ContactLog? zoneLog = null, ballLog = null;
        var scene = new PhysicsScene(s =>
        {
            var zone = s.Entity("Zone", 0, 0);
            s.Add<PolygonCollider>(zone, p => { p.points = Slab(); p.isTrigger = true; });
            zoneLog = s.Add<ContactLog>(zone);
            // Falls along the split, so the ball overlaps both pieces of the zone on its way.
            var ball = s.Entity("Ball", -1f / 3f, 2f);
            s.Add<Body>(ball);
            s.Add<CircleCollider>(ball, c => c.radius = 0.25f);
            ballLog = s.Add<ContactLog>(ball);
        });
        scene.Steps(60);

        Assert.True(scene.Find("Ball").Transform.Position.Y < -1f, "the ball fell through the zone");
        Assert.Equal("Ball", Assert.Single(zoneLog!.Triggers).Other.Entity.Name);
        Assert.Equal("Zone", Assert.Single(ballLog!.Triggers).Other.Entity.Name);
    }
}
