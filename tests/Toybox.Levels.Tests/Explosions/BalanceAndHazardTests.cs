/*
 * Checks three level components in small physics worlds: a doll part that turns towards a target
 * angle, a part that freezes where it enters a spike, and a saw that spins. Each test builds its
 * entities by hand, steps the game and reads the body or transform afterwards. Angles are wrapped
 * or read as Euler angles before comparing, because a turn may end outside 0 to 360 degrees.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;

namespace Toybox.Levels.Tests.Explosions;

/// <summary><see cref="Doll"/>, <see cref="Spike"/> and <see cref="Saw"/>.</summary>
public class BalanceAndHazardTests
{
    /// <summary>One frame per physics step, so that a move asked for in one frame lands in the next.</summary>
    private const float StepFrame = 0.02f;

    /// <summary>
    /// The remainder keeps the sign of its left side, so 360 is added and the remainder taken
    /// again: -90 stays -90, becomes 270 and remains 270, while 360 gives 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// The share turned is force × 0.02 s, held to 1. From 350 to 10 the short way is +20; a force
    /// of 25 gives a share of 0.5, so the body reaches 360, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 25f, 0f)]    // half of the short +20 turn; the long way round would give 180
    [InlineData(10f, 350f, 25f, 0f)]    // half of -20
    [InlineData(0f, 180f, 25f, 90f)]    // a half turn goes counter-clockwise
    [InlineData(0f, 90f, 50f, 90f)]     // force × frame time of 1: there in one step
    [InlineData(0f, 90f, 500f, 90f)]    // above 1 it is held to 1
    [InlineData(30f, 90f, 0f, 30f)]     // the initial force of 0 never turns
    public void DollTurnsTheShortWayByItsShareOfTheRemainingAngle(float start, float target, float force, float after)
    {
        var t = new TestGame();
        t.Game.Physics.Gravity = Vector2.Zero;
        var e = t.Create("Part");
        var body = e.AddComponent<Body>();
        body.Rotation = start;
        e.AddComponent<BoxCollider>();
        var doll = e.AddComponent<Doll>();
        doll.tragetRotation = target;
        doll.force = force;

        // The first frame asks for the move and the second carries it out. A third would add
        // another share of the remaining angle.
        t.Step(2, StepFrame);

        Assert.Equal(after, Wrap(body.Rotation), 0.01f);
    }

    [Fact]
    public void DeadOrDisabledDollStopsTurning()
    {
        var t = new TestGame();
        t.Game.Physics.Gravity = Vector2.Zero;
        var e = t.Create("Part");
        var body = e.AddComponent<Body>();
        e.AddComponent<BoxCollider>();
        var doll = e.AddComponent<Doll>();
        doll.tragetRotation = 90f;
        // With a 0.02 s frame this force would finish the turn in one step, so any turning at all
        // would show.
        doll.force = 50f;
        doll.isDead = true;
        t.Step(3, StepFrame);
        Assert.Equal(0f, Wrap(body.Rotation), 0.01f);

        // Clears the dead flag first, so that only Enabled holds the doll back in the second half.
        doll.isDead = false;
        doll.Enabled = false;
        t.Step(3, StepFrame);
        Assert.Equal(0f, Wrap(body.Rotation), 0.01f);
    }

    [Theory]
    [InlineData("Spike", true)]
    [InlineData("Death", false)]
    [InlineData("Untagged", false)]
    public void PartEnteringASpikeStaysWhereItEnteredEvenWhenTheSpikeMovesOn(string tag, bool impaled)
    {
        var t = new TestGame();
        var spike = t.Create("Spike", 0, 0, tag);
        var spikeBody = spike.AddComponent<Body>();
        spikeBody.bodyType = BodyType.Kinematic;
        spikeBody.Velocity = new Vector2(1, 0);
        var trigger = spike.AddComponent<BoxCollider>();
        trigger.size = new Vector2(2, 2);
        trigger.isTrigger = true;
        // The part falls from y = 3 into a trigger whose top is at y = 1. The Spike component sits
        // on the part; the tag marks the thing that impales.
        var part = t.Create("Part", 0, 3);
        var body = part.AddComponent<Body>();
        part.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.5f);
        part.AddComponent<Spike>();

        Vector2? entered = null;
        float enteredAngle = 0f;
        for (int i = 0; i < 120 && entered is null; i++)
        {
            t.Step();
            // Turning kinematic is the sign of being impaled. The pose is taken in that same
            // frame, to compare with the pose one second later.
            if (body.IsKinematic) (entered, enteredAngle) = (body.Position, body.Rotation);
        }
        if (!impaled)
        {
            Assert.Null(entered);
            // Below the trigger's bottom edge at y = -1, so the part fell right through.
            Assert.True(body.Position.Y < -1f, "a trigger that is not a spike held the part");
            return;
        }

        Assert.NotNull(entered);
        t.RunFor(1f);
        // Guards the test itself: had the spike stood still, a part carried along with it would
        // pass too.
        Assert.True(spike.Transform.Position.X > 1.2f, "the spike did not move on");
        ExpTests.AssertNear(entered.Value, body.Position, 0.001f);
        Assert.Equal(enteredAngle, body.Rotation, 0.01f);
        Assert.True(body.IsKinematic);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(90, 90f)]
    [InlineData(-90, 270f)]   // clockwise
    [InlineData(0, 0f)]
    public void SawSpinsAboutItsOwnAxisAtItsSpeed(int speed, float afterOneSecond)
    {
        var t = new TestGame();
        var saw = t.Create("Saw");
        saw.AddComponent<Saw>().speed = speed;
        t.RunFor(1f);
        Assert.Equal(afterOneSecond, saw.Transform.EulerAngles.Z, 0.1f);
    }
}
