using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Physics;

public class JointBreakTests
{
    /// <summary>Records each joint break it hears of, with the physics step and what the joint and the world looked like then.</summary>
    public sealed class BreakLog : Behaviour
    {
        public readonly List<(Joint2D Joint, long Step, bool Acting, bool Enabled)> Breaks = new();

        /// <summary>When set, the handler changes the world (as a wreck does): the hanging body turns static.</summary>
        public Body? freezeOnBreak;

        protected internal override void OnJointBreak(Joint2D joint)
        {
            Breaks.Add((joint, Game.Time.PhysicsStepCount, joint.IsActing, joint.enabled));
            if (freezeOnBreak is not null) freezeOnBreak.bodyType = BodyType.Static;
        }
    }

    /// <summary>
    /// A box of <paramref name="mass"/> kg hung from the world on a hinge 0.5 m above its centre
    /// (it carries its weight, m g newtons) or, with <paramref name="arm"/>, 1 m beside it with the
    /// hinge locked (it also carries m g newton-metres).
    /// </summary>
    private static PhysicsScene Hanging(float mass, float breakForce = float.PositiveInfinity, float breakTorque = float.PositiveInfinity, bool arm = false) => new(s =>
    {
        var box = s.Box("Box", 0, 5, mass: mass);
        s.Add<HingeJoint>(box, h =>
        {
            h.anchor = arm ? new Vector2(-1f, 0f) : new Vector2(0f, 0.5f);
            h.useLimits = arm;
            h.breakForce = breakForce;
            h.breakTorque = breakTorque;
        });
        s.Add<BreakLog>(box);
    });

    public static TheoryData<string, float, float, float, bool, bool> Limits() => new()
    {
        // case, mass, breakForce (N), breakTorque (N m), locked arm, breaks
        { "weight under the force limit", 1f, 20f, float.PositiveInfinity, false, false },
        { "weight over the force limit", 3f, 20f, float.PositiveInfinity, false, true },
        { "no limits at all", 50f, float.PositiveInfinity, float.PositiveInfinity, false, false },
        { "torque under the limit", 1f, float.PositiveInfinity, 15f, true, false },
        { "torque over the limit", 2f, float.PositiveInfinity, 15f, true, true },
        { "a torque limit on a joint that carries none", 3f, float.PositiveInfinity, 0.5f, false, false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void AJointBreaksOnlyAboveItsForceOrTorqueLimit(string @case, float mass, float breakForce, float breakTorque, bool arm, bool breaks)
    {
        var scene = Hanging(mass, breakForce, breakTorque, arm);
        var box = scene.Find("Box");
        var hinge = box.GetComponent<HingeJoint>()!;
        scene.Steps(60);

        Assert.True(breaks == hinge.IsBroken, $"{@case}: broken {hinge.IsBroken}, force {hinge.ReactionForce} N, torque {hinge.ReactionTorque} N m");
        Assert.Equal(breaks, !hinge.enabled);
        Assert.Equal(breaks, !hinge.IsActing);
        Assert.Equal(breaks ? 1 : 0, box.GetComponent<BreakLog>()!.Breaks.Count);
        // A broken joint lets the box fall; a whole one holds it at its height.
        if (breaks) Assert.True(box.Transform.Position.Y < 0f, $"{@case}: the box did not fall ({box.Transform.Position.Y})");
        else Assert.InRange(box.Transform.Position.Y, 4.8f, 5.2f);
        Assert.Empty(scene.Test.Errors);
    }

    [Fact]
    public void TheReactionIsTheLoadTheJointCarries()
    {
        var scene = Hanging(2f);
        scene.Steps(30);
        var hinge = scene.Find("Box").GetComponent<HingeJoint>()!;
        Assert.Equal(2f * 9.81f, hinge.ReactionForce, 0.2f);
    }

    [Fact]
    public void TheBreakComesAfterTheStepInWhichTheLimitWasPassedAndTheWorldMayChangeInIt()
    {
        // Stands on a hinge under its limit; a heavy box dropped on it pushes the joint over.
        var scene = new PhysicsScene(s =>
        {
            var shelf = s.Box("Shelf", 0, 2, size: 1f, mass: 1f);
            s.Add<HingeJoint>(shelf, h => { h.breakForce = 60f; h.useLimits = true; });
            s.Add<BreakLog>(shelf);
            s.Box("Weight", 0, 6, mass: 20f);
            s.Add<BreakLog>(s.Entity("Bystander"));
        });
        var shelf = scene.Find("Shelf");
        var log = shelf.GetComponent<BreakLog>()!;
        var hinge = shelf.GetComponent<HingeJoint>()!;
        log.freezeOnBreak = shelf.GetComponent<Body>();
        scene.Steps(20);
        Assert.Empty(log.Breaks);
        Assert.False(hinge.IsBroken);

        scene.Steps(100);
        var (joint, step, acting, enabled) = Assert.Single(log.Breaks);
        Assert.Same(hinge, joint);
        Assert.False(acting, "the joint was still in the simulation when its break was told");
        Assert.False(enabled);
        // The handler turned the shelf static after the step, outside the simulation: no error, and it stayed.
        Assert.Equal(BodyType.Static, shelf.GetComponent<Body>()!.bodyType);
        Assert.True(step > 20);
        Assert.Empty(scene.Find("Bystander").GetComponent<BreakLog>()!.Breaks);
        Assert.Empty(scene.Test.Errors);

        // Enabling it again mends it: it acts from the next step and counts as whole.
        hinge.breakForce = float.PositiveInfinity;
        hinge.enabled = true;
        scene.Steps(1);
        Assert.False(hinge.IsBroken);
        Assert.True(hinge.IsActing);
    }
}
