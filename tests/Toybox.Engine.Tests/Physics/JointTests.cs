/*
 * Runs small scenes through PhysicsScene to check that wheel, hinge and spring joints move or hold
 * their bodies, and that they follow settings changed while the scene runs. Each test builds its
 * entities in a callback, advances in steps of 0.02 s and then reads transforms and joint
 * properties back. Car supplies both driving tests, while the hinge and spring tests build scenes
 * with no ground, so a released body has nothing to land on.
 */
using System.Numerics;
using Toybox.Engine.Physics;

namespace Toybox.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A chassis with two wheel joints whose connected bodies are the wheels, on flat ground.</summary>
    private static PhysicsScene Car(float motorSpeed, bool useMotor = true) => new(s =>
    {
        s.Ground(width: 400f);
        var chassis = s.Entity("Car", 0, 1.4f);
        s.Add<Body>(chassis, b => b.mass = 2f);
        s.Add<BoxCollider>(chassis, b => b.size = new Vector2(2.4f, 0.4f));
        foreach (var (name, x) in new[] { ("LeftWheel", -0.9f), ("RightWheel", 0.9f) })
        {
            // The ground's top is at 0.5 by default, so a wheel of radius 0.4 centred at 0.9
            // starts just touching it.
            var wheel = s.Entity(name, x, 0.9f);
            var body = s.Add<Body>(wheel, b => b.mass = 0.5f);
            s.Add<CircleCollider>(wheel, c => { c.radius = 0.4f; c.friction = 1f; });
            s.Add<WheelJoint>(chassis, j =>
            {
                j.connectedBody = body;
                // Local to the chassis at height 1.4, so -0.5 puts the anchor at 0.9, on the
                // wheel's centre.
                j.anchor = new Vector2(x, -0.5f);
                j.useMotor = useMotor;
                j.motor = new JointMotor { motorSpeed = motorSpeed, maxMotorTorque = 1000f };
            });
        }
    });

    [Theory]
    [InlineData(-1000f, 1f)]
    [InlineData(1000f, -1f)]
    public void CarDrivesInTheDirectionOfItsMotorSpeedsSign(float motorSpeed, float direction)
    {
        var scene = Car(motorSpeed);
        scene.Steps(150);

        var car = scene.Find("Car");
        // Multiplying by direction lets one check serve both cases: a car at -6 with direction -1
        // gives 6, which passes.
        Assert.True(car.Transform.Position.X * direction > 5f, $"the car drove {car.Transform.Position.X} along x");
        Assert.InRange(car.Transform.Position.Y, 0.8f, 2f);
        var wheel = scene.Find("LeftWheel").GetComponent<Body>()!;
        Assert.True(wheel.AngularVelocity * direction < 0f, "the wheels turn clockwise to drive right");
        // Looking up the base type must find the same first joint as looking up the concrete type.
        Assert.Same(car.GetComponent<WheelJoint>(), car.GetComponent<Joint2D>());
        Assert.Empty(scene.Test.Errors);
    }

    [Fact]
    public void MotorSwitchedOnWhileRunningSetsAStandingCarMoving()
    {
        // The motor speed is already set here, so the car standing still for one second shows that
        // useMotor alone holds it back.
        var scene = Car(-1000f, useMotor: false);
        scene.Steps(50);
        var car = scene.Find("Car");
        Assert.InRange(car.Transform.Position.X, -0.2f, 0.2f);

        var joints = new List<WheelJoint>();
        car.GetComponents(joints);
        foreach (var j in joints) j.useMotor = true;
        scene.Steps(100);
        Assert.True(car.Transform.Position.X > 3f);

        foreach (var j in joints) j.useMotor = false;
        // Assigned with the motors off and no step after, so this checks only that the value reads
        // back.
        foreach (var j in joints) j.motor = new JointMotor { motorSpeed = 1000f, maxMotorTorque = 1000f };
        Assert.Equal(1000f, joints[0].motor.motorSpeed);
    }

    [Fact]
    public void HingeWithNoConnectedBodyHoldsToTheWorldUntilDisabled()
    {
        var scene = new PhysicsScene(s =>
        {
            var lamp = s.Box("Lamp", 0, 5);
            s.Add<HingeJoint>(lamp, h => h.anchor = new Vector2(0f, 0.5f));
        });
        var lamp = scene.Find("Lamp");
        var hinge = lamp.GetComponent<HingeJoint>()!;
        scene.Steps(50);
        Assert.Equal(5f, lamp.Transform.Position.Y, 1);
        // With no connected body the connected anchor is a world point: lamp height 5 plus local
        // anchor 0.5 gives 5.5.
        Assert.Equal(new Vector2(0f, 5.5f), hinge.connectedAnchor);

        hinge.enabled = false;
        scene.Steps(50);
        Assert.True(lamp.Transform.Position.Y < 3f, "the lamp fell once let go");
    }

    [Fact]
    public void ConnectedBodyCanBeChangedAndClearedWhileTheLevelRuns()
    {
        var scene = new PhysicsScene(s =>
        {
            var magnet = s.Box("Magnet", 0, 5, type: BodyType.Static);
            // Starts disabled with both automatic settings off, so the distance of 1 stays as set
            // rather than being taken from the crate, which begins 3 units away.
            s.Add<SpringJoint>(magnet, j => { j.enabled = false; j.autoConfigureConnectedAnchor = false; j.autoConfigureDistance = false; j.distance = 1f; j.frequency = 0f; });
            s.Box("Crate", 3, 5);
        });
        var spring = scene.Find("Magnet").GetComponent<SpringJoint>()!;
        var crate = scene.Find("Crate");

        spring.connectedBody = crate.GetComponent<Body>();
        spring.enabled = true;
        scene.Steps(100);
        // Measured as a length because the crate may swing round the magnet while keeping its
        // distance.
        var offset = crate.Transform.Position - scene.Find("Magnet").Transform.Position;
        Assert.InRange(offset.Length(), 0.95f, 1.05f);
        Assert.True(spring.IsActing);

        spring.connectedBody = null;
        spring.enabled = false;
        scene.Steps(50);
        Assert.True(crate.Transform.Position.Y < 2f, "the crate fell once let go");
        Assert.False(spring.IsActing);
    }
}
