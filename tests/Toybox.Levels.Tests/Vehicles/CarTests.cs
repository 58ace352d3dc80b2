/*
 * Follows a car through crash, goal and waiting, and checks panels, effects, wheel motors and
 * reported errors. Each test builds its own CarRig, whose Touch and Enter hand contacts and
 * triggers straight to the car, so the immediate results can be read before a frame runs. The
 * later half of a crash, the lose panel and then the second effect, comes after a wait of 3 s and
 * needs RunFor.
 */
using System.Numerics;
using Toybox.Engine.Physics;

namespace Toybox.Levels.Tests.Vehicles;

public class CarTests
{
    [Theory]
    [InlineData("Wall")]
    [InlineData("Player")]
    public void WallOrPlayerContactWrecksTheCarAndShowsTheLosePanelThreeSecondsLater(string tag)
    {
        var rig = new CarRig();
        rig.Car.isCarMove = true;
        rig.Touch(rig.Obstacle(tag));

        var boom1 = Assert.Single(rig.Named("Boom1"));
        // The effect belongs at the contact point, which differs from both the car's position and
        // the explosion centre.
        Assert.Equal(new Vector3(CarRig.CrashPoint, 0), boom1.Transform.Position);
        // No frame has run since isCarMove was set, so the crash itself released the parts. OfType
        // skips the empty entry that the rig puts in the middle of the array.
        Assert.All(rig.Car.carParts!.OfType<Body>(), b => Assert.Equal(BodyType.Dynamic, b.bodyType));

        // Together with the next run this brackets the wait: nothing at 2.9 s, everything at 3.1
        // s.
        rig.T.RunFor(2.9f);
        Assert.False(rig.LosePanel.ActiveSelf, "the lose panel came before three seconds");
        Assert.Empty(rig.Named("Boom2"));

        rig.T.RunFor(0.2f);
        Assert.True(rig.LosePanel.ActiveSelf);
        var boom2 = Assert.Single(rig.Named("Boom2"));
        Assert.Equal(new Vector3(CarRig.CrashPoint, 0), boom2.Transform.Position);
        Assert.True(rig.LeftJoint.useMotor && rig.RightJoint.useMotor, "a crash should not stop the motors of a moving car");
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void SecondWallContactAfterCrashDoesNothing()
    {
        var rig = new CarRig();
        rig.Touch(rig.WallCollider);
        rig.T.Step(10);
        // Another point and then another tag, so neither a new place nor a new kind of obstacle
        // starts a second crash.
        rig.Touch(rig.WallCollider, new Vector2(5, 5));
        rig.Touch(rig.Obstacle("Player"));

        // A second crash begun at frame 10 would finish 3 s later, within this run, and would show
        // as another effect.
        rig.T.RunFor(3.5f);
        Assert.Single(rig.Named("Boom1"));
        Assert.Single(rig.Named("Boom2"));
        // The wait has ended and left no routine behind.
        Assert.Equal(0, rig.Game.Routines.Count);
    }

    [Fact]
    public void ContactWithAnyOtherTagNeitherWrecksNorStopsTheCar()
    {
        var rig = new CarRig();
        rig.Car.isCarMove = true;
        rig.Touch(rig.Obstacle("Untagged"));
        // This goal is solid and arrives as a contact; the win panel depends on entering it as a
        // trigger, as the goal tests do.
        rig.Touch(rig.Obstacle("Goal"));

        rig.T.RunFor(3.5f);
        Assert.Empty(rig.Named("Boom1"));
        Assert.False(rig.LosePanel.ActiveSelf);
        Assert.True(rig.LeftJoint.useMotor && rig.RightJoint.useMotor, "the car stopped");
    }

    [Fact]
    public void GoalBeforeCrashShowsWinPanelAndTheCrashStillBringsTheLosePanel()
    {
        var rig = new CarRig();
        var goal = rig.Obstacle("Goal");
        goal.isTrigger = true;

        rig.Enter(goal);
        Assert.True(rig.WinPanel.ActiveSelf);

        rig.Touch(rig.WallCollider);
        rig.T.RunFor(3.1f);
        Assert.True(rig.LosePanel.ActiveSelf);
        // Losing does not hide a win already shown, so both panels end up active.
        Assert.True(rig.WinPanel.ActiveSelf);
    }

    [Fact]
    public void GoalAfterCrashShowsNothing()
    {
        var rig = new CarRig();
        var goal = rig.Obstacle("Goal");
        goal.isTrigger = true;

        rig.Touch(rig.WallCollider);
        rig.T.Step(5);
        // The car is already wrecked but its lose panel is still pending, so it is the crash, not
        // the panel, that shuts out the goal.
        rig.Enter(goal);
        rig.T.RunFor(3.1f);
        Assert.False(rig.WinPanel.ActiveSelf);
        Assert.True(rig.LosePanel.ActiveSelf);
    }

    [Fact]
    public void WaitingCarKeepsMotorsOffAndPartsAsDesignedUntilSetMoving()
    {
        var rig = new CarRig();
        // Switched on by hand so that finding it off shows the waiting car turns its motors off
        // while frames run.
        rig.LeftJoint.useMotor = true;
        rig.T.Step(3);
        Assert.False(rig.LeftJoint.useMotor || rig.RightJoint.useMotor);
        Assert.Equal(BodyType.Kinematic, rig.LeftWheel.GetComponent<Body>()!.bodyType);

        rig.Car.isCarMove = true;
        rig.T.Step(3);
        foreach (var joint in new[] { rig.LeftJoint, rig.RightJoint })
        {
            Assert.True(joint.useMotor);
            // Both joints must get the same motor values, and they appear only once the car is set
            // moving.
            Assert.Equal(-1000f, joint.motor.motorSpeed);
            Assert.Equal(10000f, joint.motor.maxMotorTorque);
        }
        Assert.Equal(BodyType.Dynamic, rig.LeftWheel.GetComponent<Body>()!.bodyType);
        Assert.Equal(BodyType.Dynamic, rig.RightWheel.GetComponent<Body>()!.bodyType);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void EmptyExplosionCentreIsReportedAndAbandonsTheRestOfTheCrash()
    {
        var rig = new CarRig();
        rig.Car.loca = null;
        rig.Touch(rig.WallCollider);

        var error = Assert.Single(rig.T.Errors);
        Assert.Contains("'loca'", error);
        // The first effect is created before the centre is needed, so it survives the error while
        // the later steps are dropped.
        Assert.Single(rig.Named("Boom1"));
        rig.T.RunFor(3.5f);
        Assert.False(rig.LosePanel.ActiveSelf, "the crash went on past the missing reference");
    }

    [Fact]
    public void DestroyedLosePanelIsReportedWhenItIsDue()
    {
        var rig = new CarRig();
        rig.Touch(rig.WallCollider);
        // Destroyed during the wait, after the crash has begun without trouble, so the reference
        // fails only when the panel is to be shown.
        rig.Game.Destroy(rig.LosePanel);

        rig.T.RunFor(3.1f);
        Assert.Contains("'lose'", Assert.Single(rig.T.Errors));
        // The panel comes before the second effect, so the error there keeps the effect from
        // appearing.
        Assert.Empty(rig.Named("Boom2"));
    }

    [Fact]
    public void CarDestroyedDuringTheWaitBringsNeitherLosePanelNorSecondEffect()
    {
        var rig = new CarRig();
        rig.Touch(rig.WallCollider);
        rig.T.Step(30);
        // Half a second into the wait; the pending part of the crash ends with the car and reports
        // no error.
        rig.Game.Destroy(rig.CarEntity);

        rig.T.RunFor(3.5f);
        Assert.False(rig.LosePanel.ActiveSelf);
        Assert.Empty(rig.Named("Boom2"));
        Assert.Empty(rig.T.Errors);
    }
}
