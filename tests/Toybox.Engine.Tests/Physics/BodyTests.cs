/*
 * Runs small physics scenes step by step and checks how Body, its colliders and the Transform work
 * together with the simulation. Each test builds its scene in a PhysicsScene callback, changes
 * something between steps, and reads the result after Steps. Impulses and direct velocity writes
 * act at once, while forces, kinematic moves, transform writes and changed fields take effect in
 * the next step. Other tests check which body owns a collider, that switching off and destroying
 * bodies allocates nothing in the engine, and that values the simulation cannot take are refused
 * with an error.
 */
using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;
using Toybox.Testing;

namespace Toybox.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BodyFallsAndLandsOnTheGround()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            s.Box("Crate", 0, 5);
        });
        var crate = scene.Find("Crate");
        var body = crate.GetComponent<Body>()!;

        scene.Steps(10);
        Assert.True(body.Position.Y < 5f && body.Velocity.Y < 0f, "the crate falls");
        // The simulation moves the body, and the step has to copy the result to the Transform.
        Assert.Equal(body.Position.Y, crate.Transform.Position.Y, 5);

        scene.Steps(140);
        // The ground's top is at 0.5 and the crate's half height is 0.5, so it rests with its
        // centre near 1. The range leaves room for the small overlap or gap of a resting contact.
        Assert.InRange(body.Position.Y, 0.95f, 1.02f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(body.Position.X, crate.Transform.Position.X, 5);
        Assert.Equal(body.Position.Y, crate.Transform.Position.Y, 5);
        Assert.Empty(scene.Test.Errors);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ImpulseChangesVelocityAtOnceAndForceByOneStepsWorth(float mass)
    {
        var scene = new PhysicsScene(s => s.Box("Puck", 0, 0, mass: mass, gravityScale: 0f));
        var body = scene.Find("Puck").GetComponent<Body>()!;

        body.AddForce(new Vector2(3f, -1f), ForceMode.Impulse);
        // No step has run yet. With mass 2 the impulse (3, -1) gives a velocity of (1.5, -0.5)
        // straight away.
        Assert.Equal(new Vector2(3f, -1f) / mass, body.Velocity);

        body.AddForce(new Vector2(50f, 0f));
        scene.Steps(1);
        // A force adds force / mass * step length, so mass 2 gains 25 times the step length from
        // the force of 50.
        Assert.Equal(3f / mass + 50f / mass * PhysicsScene.StepLength, body.Velocity.X, 5);
        Assert.Equal(-1f / mass, body.Velocity.Y, 5);

        scene.Steps(1);
        // The velocity is the same after a second step, so a force lasts for one step and has to
        // be added again to keep pushing.
        Assert.Equal(3f / mass + 50f / mass * PhysicsScene.StepLength, body.Velocity.X, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void GravityScaleMultipliesTheWorldsGravity(float scale)
    {
        var scene = new PhysicsScene(s => s.Box("Ball", 0, 10, gravityScale: scale));
        var body = scene.Find("Ball").GetComponent<Body>()!;
        scene.Steps(1);
        // One step from rest gives gravity * scale * step length, and a scale of 0 leaves the ball
        // still.
        Assert.Equal(-9.81f * scale * PhysicsScene.StepLength, body.Velocity.Y, 4);
    }

    [Fact]
    public void KinematicMoveLandsAtTheNextStep()
    {
        var scene = new PhysicsScene(s => s.Box("Lift", 0, 0, type: BodyType.Kinematic));
        var lift = scene.Find("Lift");
        var body = lift.GetComponent<Body>()!;

        body.MovePosition(new Vector2(2f, 1f));
        body.MoveRotation(30f);
        // The move is only noted until the next step, so the body still reads its old position
        // here.
        Assert.Equal(Vector2.Zero, body.Position);

        scene.Steps(1);
        Assert.Equal(new Vector2(2f, 1f), body.Position);
        Assert.Equal(30f, body.Rotation, 4);
        Assert.Equal(new Vector3(2f, 1f, 0f), lift.Transform.Position);
        Assert.Equal(30f, lift.Transform.EulerAngles.Z, 3);

        scene.Steps(5);
        // The body must stop where it was sent. A velocity left over from the move would carry it
        // further during these steps.
        Assert.Equal(new Vector2(2f, 1f), body.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBody()
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 0, gravityScale: 0f));
        var crate = scene.Find("Crate");
        var body = crate.GetComponent<Body>()!;

        // Only the Transform is written, and the step has to carry the new place and angle over to
        // the body and its collider.
        crate.Transform.Position = new Vector3(5f, 3f, 0f);
        crate.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        scene.Steps(1);
        Assert.Equal(new Vector2(5f, 3f), body.Position);
        Assert.Equal(90f, body.Rotation, 3);
        // This point is 0.4 from the new centre and inside the box. The old place must be empty,
        // which shows that the collider moved along with the body.
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(5.4f, 3f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0f, 0f)));
    }

    [Fact]
    public void NonFiniteValuesAreRefusedAndTheWorldStaysFinite()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            for (int i = 0; i < 6; i++)
            {
                // The crates are stacked with a sideways offset so that they fall against each
                // other. A NaN let into the first one could spread to the rest through their
                // contacts.
                var crate = s.Box($"Crate{i}", 0.3f * i, 1f + 1.1f * i);
                if (i == 0) s.Add<NaNKicker>(crate);
            }
        });
        var body = scene.Find("Crate0").GetComponent<Body>()!;
        // Outside the game's own callbacks the refusal reaches the caller as an exception.
        Assert.Throws<NonFiniteValueException>(() => body.Velocity = new Vector2(float.NaN, 0f));
        Assert.Throws<NonFiniteValueException>(() => body.Position = new Vector2(0f, float.PositiveInfinity));
        Assert.Throws<NonFiniteValueException>(() => body.Rotation = float.NaN);
        Assert.Throws<NonFiniteValueException>(() => body.AngularVelocity = float.NegativeInfinity);
        Assert.Throws<NonFiniteValueException>(() => body.AddTorque(float.NaN, ForceMode.Impulse));
        Assert.Throws<NonFiniteValueException>(() => body.MovePosition(new Vector2(float.NaN, 1f)));

        scene.Steps(300);

        // The kicker's exception is thrown inside a physics step, where the game turns it into a
        // logged error and goes on. The filter picks out that kind of error, and there must be
        // exactly one.
        var error = Assert.Single(scene.Test.Errors, e => e.StartsWith("Refused in"));
        Assert.Contains("NaNKicker", error);
        Assert.Contains("NaN", error);
        for (int i = 0; i < 6; i++)
        {
            var b = scene.Find($"Crate{i}").GetComponent<Body>()!;
            Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y) && float.IsFinite(b.Rotation), $"Crate{i} is finite");
            Assert.True(float.IsFinite(b.Velocity.X) && float.IsFinite(b.Velocity.Y), $"Crate{i} moves finitely");
        }
    }

    [Fact]
    public void BodyTypeChangesTakeEffect()
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 5, type: BodyType.Kinematic));
        var body = scene.Find("Crate").GetComponent<Body>()!;
        scene.Steps(10);
        // A kinematic body is not moved by gravity, so the height is still exactly 5.
        Assert.Equal(5f, body.Position.Y);

        // Clearing IsKinematic makes the body dynamic, so it starts to fall. Changing it to static
        // afterwards stops it at the height it has reached.
        body.IsKinematic = false;
        scene.Steps(10);
        Assert.True(body.Position.Y < 5f);

        body.bodyType = BodyType.Static;
        var y = body.Position.Y;
        scene.Steps(10);
        Assert.Equal(y, body.Position.Y);
    }

    /// <summary>Tries a NaN impulse at its first physics step.</summary>
    public sealed class NaNKicker : Behaviour
    {
        private bool _done;

        protected internal override void OnPhysicsStep()
        {
            if (_done) return;
            // Set before the push, because AddForce throws. Set afterwards it would stay false,
            // and the push would be tried and reported again in each step.
            _done = true;
            GetComponent<Body>()!.AddForce(new Vector2(float.NaN, 5f), ForceMode.Impulse);
        }
    }
}

/// <summary>
/// Follows colliders and bodies as they join and leave the simulation: who owns a collider, what
/// happens while an entity is inactive, and what these changes allocate.
/// </summary>
public class BodyOwnershipTests
{
    [Fact]
    public void ABodyAddedLaterAdoptsTheCollidersBelowItAndReleasesThemWhenRemoved()
    {
        var scene = new PhysicsScene(s =>
        {
            // The cart starts without a body, so the collider on its child has no owner yet.
            var cart = s.Entity("Cart", 0, 3);
            s.Add<BoxCollider>(s.Entity("Bed", 0, 0.5f, parent: cart), b => b.size = new Vector2(2f, 0.2f));
        });
        var cart = scene.Find("Cart");
        var bed = scene.Find("Cart/Bed").GetComponent<BoxCollider>()!;
        Assert.Null(bed.AttachedBody);

        var body = cart.AddComponent<Body>();
        // The collider is taken over as soon as the body is added, before any step.
        Assert.Same(body, bed.AttachedBody);
        scene.Steps(10);
        Assert.True(cart.Transform.Position.Y < 3f, "the cart falls with its new body");
        // The bed sits 0.5 above the cart and reaches 1 to each side, so a point 0.9 out is inside
        // it only if the collider fell along with the cart.
        Assert.True(bed.OverlapPoint(new Vector2(0.9f, cart.Transform.Position.Y + 0.5f)));

        scene.Game.Destroy(body);
        // Destroying the body shows its effect after this step, when the collider has been let go.
        scene.Steps(1);
        Assert.Null(bed.AttachedBody);
        float y = cart.Transform.Position.Y;
        scene.Steps(10);
        Assert.Equal(y, cart.Transform.Position.Y);
        // The collider outlives the body and still answers queries where the cart stopped.
        Assert.True(bed.OverlapPoint(new Vector2(0.9f, y + 0.5f)));
    }

    [Fact]
    public void ADeactivatedEntityLeavesTheSimulationAndComesBackWhereItWasPut()
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 5));
        var crate = scene.Find("Crate");
        crate.SetActive(false);
        scene.Steps(1);
        float y = crate.Transform.Position.Y;
        scene.Steps(20);
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0f, y)));

        // Moved while inactive. When switched on again the body has to start from this place and
        // not from where it left the simulation.
        crate.Transform.Position = new Vector3(10f, 2f, 0f);
        crate.SetActive(true);
        scene.Steps(1);
        Assert.Equal(10f, crate.Transform.Position.X);
        // One step of gravity lowers it a little below 2.
        Assert.InRange(crate.Transform.Position.Y, 1.9f, 2f);
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(10f, crate.Transform.Position.Y)));
    }

    /// <summary>
    /// A scene's crates (a body with a box, and a child box on it) destroyed in play one a frame,
    /// and a collider removed on its own: the engine makes nothing for them (the lists their going
    /// passes through were sized as the scene loaded, and a collider going for good parks no fixture).
    /// </summary>
    [Fact]
    public void DestroyingBodiesAndRemovingAColliderInPlayMakesNothing()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            for (int i = 0; i < 6; i++)
            {
                var crate = s.Box($"Crate{i}", 2f * i - 5f, 3);
                s.Add<BoxCollider>(s.Entity("Lid", 0, 0.6f, parent: crate), b => b.size = new Vector2(1f, 0.2f));
            }
        });
        scene.Steps(30);
        // Crates and lids are looked up before measuring, as the names, searches and arrays made
        // here would count as allocations.
        var crates = Enumerable.Range(0, 6).Select(i => scene.Find($"Crate{i}")).ToArray();
        var lids = crates.Select(c => c.Children[0].GetComponent<BoxCollider>()!).ToArray();
        int next = 0;
        // Each try uses up a fresh crate and the lid of the one after it, since next has already
        // moved on when the lid is picked. Six crates therefore allow at most five tries, as a
        // sixth would read past the end of lids.
        long allocated = Allocations.Least(() =>
        {
            // The simulation's own allocations are subtracted at both ends, which leaves those of
            // the engine. If the thread's count and the simulation's both grow by 500 bytes, the
            // result is 0.
            long before = GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes;
            scene.Game.Destroy(crates[next++]);
            scene.Steps(2);
            scene.Game.Destroy(lids[next]);
            scene.Steps(2);
            return GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes - before;
        });

        Assert.Equal(0, allocated);
        Assert.Empty(scene.Test.Errors);
    }

    /// <summary>
    /// A crate (a body with a box, and a child box on it) switched off and on again, moved in
    /// between as a reused entity is: its fixtures go back on its body as they were, so that the
    /// engine makes nothing for it, and it lands on the ground as a new one would.
    /// </summary>
    [Fact]
    public void ABodySwitchedOffAndOnAgainMakesNothingAndStillCollides()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            var crate = s.Box("Crate", 0, 3);
            s.Add<BoxCollider>(s.Entity("Lid", 0, 0.6f, parent: crate), b => b.size = new Vector2(1f, 0.2f));
        });
        var crate = scene.Find("Crate");
        // The step between switching off and on lets the body leave the simulation first, and the
        // 90 steps afterwards give it time to land.
        void Cycle(float x)
        {
            crate.SetActive(false);
            scene.Steps(1);
            crate.Transform.Position = new Vector3(x, 3f, 0f);
            crate.SetActive(true);
            scene.Steps(90);
        }
        // One cycle before measuring, so that buffers made on first use are not counted.
        Cycle(-5f);
        long allocated = Allocations.Least(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes;
            // The cycles put the crate at x 0, 5 and 10. Each try ends at 10, so the checks below
            // hold however many tries are run.
            for (int i = 0; i < 3; i++) Cycle(5f * i);
            return GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes - before;
        });

        Assert.Equal(0, allocated);
        // On the ground (its top at 0.5), the crate's centre half a unit above it, its lid on top.
        Assert.Equal(10f, crate.Transform.Position.X, 2);
        Assert.Equal(1f, crate.Transform.Position.Y, 1);
        // The crate's centre is at 1 and its lid 0.6 higher, so this point hits the lid only if
        // the child's collider came back too.
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(10f, 1.6f)));
    }

    /// <summary>
    /// A body of the scene switched off for the first time (the enemies a tank switches off) makes
    /// nothing either: the list its colliders park their fixtures in was made as the scene loaded.
    /// </summary>
    [Fact]
    public void ABodyOfTheSceneSwitchedOffForTheFirstTimeMakesNothing()
    {
        var scene = new PhysicsScene(s =>
        {
            s.Ground();
            for (int i = 0; i < 3; i++)
            {
                var crate = s.Box($"Crate{i}", 3f * i, 3);
                s.Add<BoxCollider>(s.Entity("Lid", 0, 0.6f, parent: crate), b => b.size = new Vector2(1f, 0.2f));
            }
        });
        scene.Steps(2);
        int next = 0;
        // Each try switches off another crate, never switched off before.
        long allocated = Allocations.Least(() =>
        {
            // Found before the counter is read, so the name and the search are not counted. Each
            // try takes a new crate, so the three here allow at most three tries.
            var crate = scene.Find($"Crate{next++}");
            long before = GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes;
            crate.SetActive(false);
            scene.Steps(1);
            return GC.GetAllocatedBytesForCurrentThread() - scene.Physics.SimulationAllocatedBytes - before;
        });
        Assert.Equal(0, allocated);
        // This is where the first crate's lid was, so its child collider has to leave along with
        // the body.
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0f, 3.6f)));
    }
}

/// <summary>A designer field of a body written while the level runs is taken up at the next step, and a value the simulation cannot take is refused.</summary>
public class BodyFieldsAtRunTimeTests
{
    /// <summary>
    /// Each name needs its own arm in both switches below, except startAngularVelocity, which takes
    /// the default. A name added here without arms would test the angular velocity instead.
    /// </summary>
    public static TheoryData<string> Fields => new() { "mass", "linearDamping", "angularDamping", "freezeRotation", "bodyType", "continuous", "startVelocity", "startAngularVelocity" };

    [Theory]
    [MemberData(nameof(Fields))]
    public void AFieldWrittenWhileTheLevelRunsIsFollowedAtTheNextStep(string field)
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 5, gravityScale: 0f));
        var body = scene.Find("Crate").GetComponent<Body>()!;
        scene.Steps(1);
        var n = body.Native!;
        // Reads the simulation's own body rather than the component's field, which would show the
        // new value at once and prove nothing.
        Func<bool> taken = field switch
        {
            "mass" => () => Math.Abs(n.Mass - 4f) < 1e-4f,
            "linearDamping" => () => n.LinearDamping == 3f,
            "angularDamping" => () => n.AngularDamping == 2f,
            "freezeRotation" => () => n.FixedRotation,
            "bodyType" => () => n.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
            "continuous" => () => n.IsBullet,
            "startVelocity" => () => Math.Abs(n.LinearVelocity.X - 2f) < 1e-4f,
            _ => () => Math.Abs(n.AngularVelocity - 90f * Angles.Deg2Rad) < 1e-2f,
        };
        // The new value must not be in force beforehand, or the check after the step would pass
        // without any change.
        Assert.False(taken());
        switch (field)
        {
            case "mass": body.mass = 4f; break;
            case "linearDamping": body.linearDamping = 3f; break;
            case "angularDamping": body.angularDamping = 2f; break;
            case "freezeRotation": body.freezeRotation = true; break;
            case "bodyType": body.bodyType = BodyType.Kinematic; break;
            case "continuous": body.continuous = true; break;
            case "startVelocity": body.startVelocity = new Vector2(2f, 0f); break;
            // The field is in degrees per second and the simulation uses radians, so 90 is
            // expected as about 1.571.
            default: body.startAngularVelocity = 90f; break;
        }
        scene.Steps(1);
        Assert.True(taken(), $"'{field}' written while the level runs should be in force after the next step");
        Assert.Empty(scene.Test.Errors);
    }

    [Fact]
    public void AMassWrittenBeforeAPushIsTheMassPushed()
    {
        var scene = new PhysicsScene(s => s.Box("Puck", 0, 0, gravityScale: 0f));
        var body = scene.Find("Puck").GetComponent<Body>()!;
        body.mass = 2f;
        // There is no step between the two writes, so the push itself has to take up the new mass:
        // 4 / 2 = 2.
        body.AddForce(new Vector2(4f, 0f), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.X, 4);
    }

    [Theory]
    [InlineData("mass", float.NaN)]
    [InlineData("mass", -1f)]
    [InlineData("linearDamping", float.PositiveInfinity)]
    public void AValueTheSimulationCannotTakeIsRefusedOnceAndTheOldOneKept(string field, float value)
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 5, mass: 3f, gravityScale: 0f));
        var body = scene.Find("Crate").GetComponent<Body>()!;
        var n = body.Native!;
        // The value in the simulation before the write, which must still be there after the
        // refusal.
        float before = field == "mass" ? n.Mass : n.LinearDamping;
        if (field == "mass") body.mass = value;
        else body.linearDamping = value;
        // Three steps but a single error: the refused value stays in the field and must not be
        // reported again in each step.
        scene.Steps(3);
        Assert.Equal(before, field == "mass" ? n.Mass : n.LinearDamping);
        var error = Assert.Single(scene.Test.Errors);
        Assert.Contains($"Body on 'Crate': field '{field}'", error);
    }
}

/// <summary>The same rule for the other physics components: a joint's anchor and the scene's gravity written while the level runs are followed at the next step.</summary>
public class PhysicsFieldsAtRunTimeTests
{
    [Fact]
    public void AJointAnchorWrittenWhileTheLevelRunsRebuildsTheJointThere()
    {
        // Assigned inside the scene callback, which has run by the time the constructor returns.
        HingeJoint hinge = null!;
        var scene = new PhysicsScene(s =>
        {
            var box = s.Box("Pendulum", 0, 0, gravityScale: 0f);
            hinge = s.Add<HingeJoint>(box, j => j.anchor = new Vector2(0f, 1f));
        });
        scene.Steps(1);
        // The box is at the origin and not turned, so its local anchor (0, 1) is at height 1 in
        // the world as well.
        Assert.Equal(1f, hinge.Native!.WorldAnchorA.Y, 4);
        hinge.anchor = new Vector2(0f, -0.5f);
        scene.Steps(1);
        // Native is read again after the step instead of being kept, since a rebuilt joint is a
        // new object in the simulation.
        Assert.Equal(-0.5f, hinge.Native!.WorldAnchorA.Y, 4);
        // The anchor on the other side has to follow, or the joint would pull the box towards the
        // old place.
        Assert.Equal(-0.5f, hinge.connectedAnchor.Y, 4);
    }

    [Fact]
    public void GravityWrittenOnThePhysicsSettingsIsFollowed()
    {
        PhysicsSettings settings = null!;
        var scene = new PhysicsScene(s =>
        {
            settings = s.Add<PhysicsSettings>(s.Entity("Settings"), p => p.gravity = new Vector2(0f, -2f));
            s.Box("Ball", 0, 10);
        });
        // The gravity from the settings is in force as soon as the scene is built, before any
        // step.
        Assert.Equal(new Vector2(0f, -2f), scene.Physics.Gravity);
        settings.gravity = new Vector2(1f, 0f);
        scene.Steps(1);
        Assert.Equal(new Vector2(1f, 0f), scene.Physics.Gravity);
        // From rest, one step at gravity (1, 0) gives a speed of 1 * step length along x, so the
        // new gravity already acts in the step that takes it up.
        Assert.Equal(PhysicsScene.StepLength, scene.Find("Ball").GetComponent<Body>()!.Velocity.X, 4);
    }
}
