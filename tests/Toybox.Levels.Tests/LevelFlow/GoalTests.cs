/*
 * Checks Goal, a trigger zone that answers the entry of a "Car" by spawning an effect, jumping to
 * targetYRotation about y, and then turning by the same angle again at rotationSpeed degrees per
 * second. With the 90 degrees used in most tests, the zone therefore jumps to 90 and ends at 180.
 * Rig.Enter delivers the entry directly, so the jump can be read at once, while the turn moves on
 * only with steps.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.LevelFlow;

public class GoalTests
{
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Entity Zone;
        public readonly Goal Goal;

        public Rig(float rotationSpeed = 90f, bool withEffect = true)
        {
            Zone = T.Create("GoalZone", 4, 2, "Goal");
            Zone.AddComponent<BoxCollider>().isTrigger = true;
            Goal = Zone.AddComponent<Goal>();
            Goal.rotationSpeed = rotationSpeed;
            if (withEffect) Goal.eff = Template.FromCode("confetti", g => g.CreateEntity("Confetti"));
        }

        /// <summary>
        /// Each call makes a new car, so a repeated call is a fresh entry without the first car
        /// having to leave.
        /// </summary>
        public void Enter(string tag = "Car")
        {
            var car = T.Create("Car", 4, 2, tag);
            T.DeliverTriggerEnter(Zone, car.AddComponent<BoxCollider>());
        }

        public int Effects => T.Game.Entities.Count(e => e.Name == "Confetti");

        /// <summary>Asserts the zone is turned <paramref name="degrees"/> about y and nothing else.</summary>
        public void AssertTurned(float degrees)
        {
            var expected = Angles.FromEuler(new Vector3(0, degrees, 0));
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped; a value near 1 means equal rotations.
            float dot = MathF.Abs(Quaternion.Dot(expected, Zone.Transform.Rotation));
            Assert.True(dot > 1f - 1e-6f, $"expected {degrees} degrees about y, found Euler angles {Zone.Transform.EulerAngles}");
        }
    }

    [Fact]
    public void CarEntryJumpsToTheAngleThenTurnsByItAgainAndStopsExactly()
    {
        var rig = new Rig();
        rig.Enter();
        rig.AssertTurned(90);
        Assert.Equal(1, rig.Effects);
        var effect = rig.T.Game.Entities.Single(e => e.Name == "Confetti");
        Assert.Equal(new Vector3(4, 2, 0), effect.Transform.Position);
        // The effect takes the zone's position but not its rotation, though the zone already
        // stands at 90.
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);

        rig.T.Step(30);
        rig.AssertTurned(135);
        // The first 30 steps turned 45 degrees. These 40 would allow 60 more, but only 45 are
        // left, so the turn is cut at 180.
        rig.T.Step(40);
        rig.AssertTurned(180);
        rig.T.Step(30);
        rig.AssertTurned(180);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void LongFrameEndsTheTurnInThatFrameCutToWhatIsLeft()
    {
        var rig = new Rig(rotationSpeed: 1000f);
        rig.Enter();
        // This frame would allow 1000 * 0.2 = 200 degrees, yet only the 90 that are left are
        // turned.
        rig.T.Step(1, frameTime: 0.2f);
        rig.AssertTurned(180);
        rig.T.Step(5, frameTime: 0.2f);
        rig.AssertTurned(180);
    }

    [Fact]
    public void SecondEntryMidTurnJumpsBackAndTurnsOnlyTheRemainder()
    {
        var rig = new Rig();
        rig.Enter();
        rig.T.Step(30);
        rig.AssertTurned(135);

        rig.Enter();
        rig.AssertTurned(90);
        Assert.Equal(2, rig.Effects);
        // The 45 degrees turned before the second entry still count, so only 45 remain and the
        // zone stops at 135, though 60 steps would allow 90.
        rig.T.Step(60);
        rig.AssertTurned(135);

        // The turn before this entry had finished, so the count starts afresh and the full 90
        // degrees follow the jump.
        rig.Enter();
        rig.T.Step(70);
        rig.AssertTurned(180);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-30f)]
    public void ZeroOrNegativeAngleEndsTheTurnAfterOneStepOfThatAngle(float target)
    {
        var rig = new Rig();
        rig.Goal.targetYRotation = target;
        rig.Enter();
        rig.T.Step(1);
        // For -30 the zone jumps to -30, and the first step adds the whole -30 at once to give
        // -60, instead of the 1.5 degrees a frame of a normal turn.
        rig.AssertTurned(2 * target);
        rig.T.Step(10);
        rig.AssertTurned(2 * target);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("Wheel")]
    public void EntryOfAnythingButTheCarChangesNothing(string tag)
    {
        var rig = new Rig();
        rig.Enter(tag);
        rig.T.Step(10);
        rig.AssertTurned(0);
        Assert.Equal(0, rig.Effects);
    }

    [Fact]
    public void EmptyEffectIsReportedButTheZoneStillTurns()
    {
        var rig = new Rig(withEffect: false);
        rig.Enter();
        // The missing effect is reported by field name, once, and does not keep the turn from
        // starting.
        Assert.Contains("'eff'", Assert.Single(rig.T.Errors));
        rig.T.Step(70);
        rig.AssertTurned(180);
    }
}
