/*
 * Checks what happens when a body's simulation overflows: it is reported by name, leaves the
 * simulation with a finite transform, and the other bodies carry on. CarAndCrate builds the shared
 * scene, whose axle mass and suspension frequency decide whether the car stays stable. One test
 * breaks the car and watches the crate; the other keeps the car stable, breaks the crate with a
 * force and watches the car.
 */
using System.Numerics;
using Toybox.Engine.Physics;

namespace Toybox.Engine.Tests.Physics;

/// <summary>A body whose simulation stops being finite is taken out once, named, and the rest plays on.</summary>
public class NonFiniteGuardTests
{
    /// <summary>
    /// A chassis with an axle held on a locked hinge and a wheel on the axle's wheel joint (as the
    /// shipped car is built), and a crate that falls beside it as a witness.
    /// </summary>
    private static PhysicsScene CarAndCrate(float axleMass, float suspensionFrequency) => new(s =>
    {
        s.Ground(width: 400f);
        var chassis = s.Entity("Car", 0, 1.4f);
        var car = s.Add<Body>(chassis, b => b.mass = 2f);
        s.Add<BoxCollider>(chassis, b => b.size = new Vector2(2.4f, 0.4f));
        // Parenting to the chassis gives the paths "Car/Axle" and "Car/Wheel" that the tests look
        // up.
        var axle = s.Entity("Axle", 0.9f, 0.9f, parent: chassis);
        s.Add<Body>(axle, b => b.mass = axleMass);
        s.Add<HingeJoint>(axle, j => { j.connectedBody = car; j.useLimits = true; });
        var wheel = s.Entity("Wheel", 0.9f, 0.9f, parent: chassis);
        var body = s.Add<Body>(wheel, b => b.mass = 0.4f);
        s.Add<CircleCollider>(wheel, c => c.radius = 0.4f);
        s.Add<WheelJoint>(axle, j =>
        {
            j.connectedBody = body;
            j.useMotor = true;
            j.motor = new JointMotor { motorSpeed = -600f, maxMotorTorque = 10000f };
            j.suspensionFrequency = suspensionFrequency;
        });
        // Placed 20 units along x, well clear of the car, so that its fall depends on the world
        // still stepping and not on the car.
        var crate = s.Entity("Crate", 20f, 6f);
        s.Add<Body>(crate);
        s.Add<BoxCollider>(crate);
    });

    /// <summary>
    /// Each case makes one value extreme and leaves the other ordinary. The last argument is the
    /// text the report must contain, in the form a float prints: 1e-30f becomes "1E-30".
    /// </summary>
    [Theory]
    [InlineData("an axle of 1e-30 kg", 1e-30f, 5f, "mass 1E-30 kg")]
    [InlineData("a suspension of 1e30 Hz", 0.2f, 1e30f, "suspensionFrequency 1E+30 Hz")]
    public void ABodyThatBlowsUpIsReportedOnceAndTakenOutWhileTheRestPlaysOn(string what, float axleMass, float frequency, string named)
    {
        var scene = CarAndCrate(axleMass, frequency);
        var crateStart = scene.Find("Crate").Transform.Position.Y;
        // Six seconds of steps, long enough for a report repeated every step to go far past the
        // limit of three below.
        scene.Steps(300);

        var errors = scene.Test.Errors;
        Assert.True(errors.Count >= 1, $"{what}: nothing was reported");
        // One report naming the extreme value is enough, since the other car bodies may fail as a
        // consequence; the next check still requires every error to be of this kind.
        Assert.Contains(errors, e => e.Contains("left the simulation", StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("left the simulation", e));
        // The car has three bodies, chassis, axle and wheel, so one report for each gives at most
        // three.
        Assert.True(errors.Count <= 3, $"{what}: reported more than once per body:\n{string.Join("\n", errors)}");
        foreach (var name in new[] { "Car", "Car/Axle", "Car/Wheel" })
        {
            var p = scene.Find(name).Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{what}: {name} holds a non-finite position {p}");
        }
        Assert.False(scene.Find("Car/Axle").GetComponent<Body>()!.IsSimulated, $"{what}: the axle is still simulated");
        Assert.True(scene.Find("Crate").Transform.Position.Y < crateStart - 3f, $"{what}: the crate stopped falling");
    }

    [Fact]
    public void AnInjectedForceThatOverflowsNamesTheForceAndTheBodyStaysOutWhenSwitchedBackOn()
    {
        var scene = CarAndCrate(0.2f, 5f);
        scene.Steps(5);
        var crate = scene.Find("Crate");
        var body = crate.GetComponent<Body>()!;
        // A float holds up to about 3.4e38, so each force fits alone but their sum of 6e38
        // overflows to infinity. Both must be added before the same step.
        body.AddForce(new Vector2(3e38f, 0f));
        body.AddForce(new Vector2(3e38f, 0f));
        scene.Steps(1);

        var error = Assert.Single(scene.Test.Errors);
        Assert.Contains("Body on 'Crate' (scene 'Physics') left the simulation", error);
        // The report gives the largest single force applied, 3E+38, not the overflowed sum.
        Assert.Contains("largest force 3E+38 N", error);
        Assert.Contains("mass 1 kg", error);
        // Kept for the exact comparison below, which shows that the crate stays where it was taken
        // out.
        var at = crate.Transform.Position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y));
        Assert.Equal(Vector2.Zero, body.Velocity);

        // Switching an entity off and on could bring its body back, so the steps after it check
        // that the crate neither rejoins, moves nor is reported again.
        crate.SetActive(false);
        crate.SetActive(true);
        scene.Steps(30);
        Assert.False(body.IsSimulated);
        Assert.Equal(at, crate.Transform.Position);
        Assert.Single(scene.Test.Errors);
        Assert.True(scene.Find("Car").GetComponent<Body>()!.IsSimulated);
    }
}
