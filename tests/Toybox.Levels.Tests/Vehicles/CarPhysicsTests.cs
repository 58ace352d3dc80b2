/*
 * Wrecks the car of a CarRig by handing it a wall contact, then steps the physics and reads the
 * velocities of nearby bodies or of the car itself. The explosion acts from the rig's centre at
 * the origin, not from the contact point, so a ball's coordinates give its distance directly. The
 * rig has no gravity, which leaves the crash as the source of the motion measured.
 */
using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>The crash explosion's impulses and the wreck's spin, measured on bodies' velocities: these need the physics world.</summary>
public class CarPhysicsTests
{
    /// <summary>
    /// With withBody false the result is null despite the return type, so such a caller must ignore
    /// it.
    /// </summary>
    private static Body Ball(CarRig rig, string name, float x, float y, Entity? parent = null, bool withBody = true)
    {
        var e = rig.T.Create(name, x, y, parent: parent);
        var body = withBody ? CarRig.AddBody(e, BodyType.Dynamic, mass: 100f) : null;
        e.AddComponent<CircleCollider>().radius = 0.1f;
        return body!;
    }

    [Fact]
    public void ExplosionPushFallsOffWithTheSquareOfTheDistance()
    {
        var rig = new CarRig();
        var near = Ball(rig, "Near", 1, 0);
        var far = Ball(rig, "Far", -2, 0);
        var up = Ball(rig, "Up", 0, 4);
        rig.T.Step(1);

        rig.Touch(rig.WallCollider);
        rig.T.Step(2);

        // Impulse explosionForce / r² on a 100 kg body.
        Assert.Equal(10f, near.Velocity.X, 0.05f);
        // At distance 2 the push is 1000 / 4 = 250, which on 100 kg gives 2.5, negative because
        // the ball lies to the left.
        Assert.Equal(-2.5f, far.Velocity.X, 0.02f);
        Assert.Equal(1000f / 16f / 100f, up.Velocity.Y, 0.01f);
        // The push runs along the line from the centre, so a ball on the x axis gains no vertical
        // speed.
        Assert.Equal(0f, near.Velocity.Y, 0.001f);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void BodyAtTheCentreAndAColliderWithoutABodyOfItsOwnAreNotPushed()
    {
        var rig = new CarRig();
        // At distance zero there is no direction to push in and 1 / r² has no finite value, so the
        // body must stay exactly at rest.
        var centre = Ball(rig, "AtCentre", 0, 0);
        var parent = rig.T.Create("Parent", 8, 0);
        var parentBody = CarRig.AddBody(parent, BodyType.Dynamic, mass: 100f);
        Ball(rig, "ChildShape", 2, 0, parent: parent, withBody: false);
        rig.T.Step(1);

        rig.Touch(rig.WallCollider);
        rig.T.Step(2);

        Assert.Equal(Vector2.Zero, centre.Velocity);
        Assert.Equal(Vector2.Zero, parentBody.Velocity);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void WreckedCarSpinsForAboutASecondThenTurnsOnlyUnderThePhysics()
    {
        var rig = new CarRig(carHasBody: true);
        rig.Car.rotationTorque = 0.01f;
        rig.CarBody!.angularDamping = 0f; // so that only the spin changes the turning speed
        rig.T.Step(30);
        Assert.Equal(0f, rig.CarBody!.AngularVelocity);

        rig.Touch(rig.WallCollider);
        rig.T.RunFor(0.5f);
        // Only the size of the spin matters here, not its direction.
        float halfway = MathF.Abs(rig.CarBody.AngularVelocity);
        rig.T.RunFor(1f);
        float afterSpin = MathF.Abs(rig.CarBody.AngularVelocity);
        rig.T.RunFor(1f);
        float later = MathF.Abs(rig.CarBody.AngularVelocity);

        Assert.True(halfway > 0f, "the wreck does not spin");
        // A steady torque lasting 1 s doubles the speed reached at 0.5 s; the factor 1.5 rejects a
        // spin that ends before about 0.75 s.
        Assert.True(afterSpin > 1.5f * halfway, $"the spin stopped too early: {halfway} then {afterSpin} degrees per second");
        Assert.Equal(afterSpin, later, afterSpin * 0.01f);
    }
}
