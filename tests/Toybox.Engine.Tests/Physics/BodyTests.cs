using System.Numerics;
using Toybox.Engine;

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
        Assert.Equal(body.Position.Y, crate.Transform.Position.Y, 5);

        scene.Steps(140);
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
        Assert.Equal(new Vector2(3f, -1f) / mass, body.Velocity);

        body.AddForce(new Vector2(50f, 0f));
        scene.Steps(1);
        Assert.Equal(3f / mass + 50f / mass * PhysicsScene.StepLength, body.Velocity.X, 5);
        Assert.Equal(-1f / mass, body.Velocity.Y, 5);

        scene.Steps(1);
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
        Assert.Equal(Vector2.Zero, body.Position);

        scene.Steps(1);
        Assert.Equal(new Vector2(2f, 1f), body.Position);
        Assert.Equal(30f, body.Rotation, 4);
        Assert.Equal(new Vector3(2f, 1f, 0f), lift.Transform.Position);
        Assert.Equal(30f, lift.Transform.EulerAngles.Z, 3);

        scene.Steps(5);
        Assert.Equal(new Vector2(2f, 1f), body.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBody()
    {
        var scene = new PhysicsScene(s => s.Box("Crate", 0, 0, gravityScale: 0f));
        var crate = scene.Find("Crate");
        var body = crate.GetComponent<Body>()!;

        crate.Transform.Position = new Vector3(5f, 3f, 0f);
        crate.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        scene.Steps(1);
        Assert.Equal(new Vector2(5f, 3f), body.Position);
        Assert.Equal(90f, body.Rotation, 3);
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
                var crate = s.Box($"Crate{i}", 0.3f * i, 1f + 1.1f * i);
                if (i == 0) s.Add<NaNKicker>(crate);
            }
        });
        var body = scene.Find("Crate0").GetComponent<Body>()!;
        Assert.Throws<NonFiniteValueException>(() => body.Velocity = new Vector2(float.NaN, 0f));
        Assert.Throws<NonFiniteValueException>(() => body.Position = new Vector2(0f, float.PositiveInfinity));
        Assert.Throws<NonFiniteValueException>(() => body.Rotation = float.NaN);
        Assert.Throws<NonFiniteValueException>(() => body.AngularVelocity = float.NegativeInfinity);
        Assert.Throws<NonFiniteValueException>(() => body.AddTorque(float.NaN, ForceMode.Impulse));
        Assert.Throws<NonFiniteValueException>(() => body.MovePosition(new Vector2(float.NaN, 1f)));

        scene.Steps(300);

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
        Assert.Equal(5f, body.Position.Y);

        body.IsKinematic = false;
        scene.Steps(10);
        Assert.True(body.Position.Y < 5f);

        body.BodyType = BodyType.Static;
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
            _done = true;
            GetComponent<Body>()!.AddForce(new Vector2(float.NaN, 5f), ForceMode.Impulse);
        }
    }
}

public class BodyOwnershipTests
{
    [Fact]
    public void ABodyAddedLaterAdoptsTheCollidersBelowItAndReleasesThemWhenRemoved()
    {
        var scene = new PhysicsScene(s =>
        {
            var cart = s.Entity("Cart", 0, 3);
            s.Add<BoxCollider>(s.Entity("Bed", 0, 0.5f, parent: cart), b => b.size = new Vector2(2f, 0.2f));
        });
        var cart = scene.Find("Cart");
        var bed = scene.Find("Cart/Bed").GetComponent<BoxCollider>()!;
        Assert.Null(bed.AttachedBody);

        var body = cart.AddComponent<Body>();
        Assert.Same(body, bed.AttachedBody);
        scene.Steps(10);
        Assert.True(cart.Transform.Position.Y < 3f, "the cart falls with its new body");
        Assert.True(bed.OverlapPoint(new Vector2(0.9f, cart.Transform.Position.Y + 0.5f)));

        scene.Game.Destroy(body);
        scene.Steps(1);
        Assert.Null(bed.AttachedBody);
        float y = cart.Transform.Position.Y;
        scene.Steps(10);
        Assert.Equal(y, cart.Transform.Position.Y);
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

        crate.Transform.Position = new Vector3(10f, 2f, 0f);
        crate.SetActive(true);
        scene.Steps(1);
        Assert.Equal(10f, crate.Transform.Position.X);
        Assert.InRange(crate.Transform.Position.Y, 1.9f, 2f);
        Assert.NotNull(scene.Physics.OverlapPoint(new Vector2(10f, crate.Transform.Position.Y)));
    }
}
