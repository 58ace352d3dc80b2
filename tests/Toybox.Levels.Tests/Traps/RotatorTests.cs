/*
 * Checks a sliding trap, a steady spinner and a swinging arm by stepping a test game and comparing
 * the entity's transform with values worked out from speed and time. A default frame is 1/60 s, so
 * Step(60) covers one second and a speed reads directly as the distance or angle expected. Create
 * places the entity before any component is added, and Swing adds a configured RotateGo to it.
 * Angles are read back between 0 and 360 degrees, so a clockwise turn of 45 appears as 315.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Traps;

/// <summary>MoveTrap, Rotate and RotateGo write their entity's transform frame by frame; no physics is involved.</summary>
public class RotatorTests
{
    private static Entity Create(TestGame t, Vector3 position, Quaternion rotation)
    {
        var e = t.Create("Hazard");
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        return e;
    }

    /// <summary>
    /// A negative speed reverses the direction, so Down at -5 ends 5 higher, and a value outside
    /// the enum (7 or -1) leaves the entity where it was.
    /// </summary>
    [Theory]
    [InlineData(MoveTrap.MovementDirection.Up, 5f, 0f, 5f)]
    [InlineData(MoveTrap.MovementDirection.Down, 5f, 0f, -5f)]
    [InlineData(MoveTrap.MovementDirection.Left, 5f, -5f, 0f)]
    [InlineData(MoveTrap.MovementDirection.Right, 2f, 2f, 0f)]
    [InlineData(MoveTrap.MovementDirection.Down, -5f, 0f, 5f)]
    [InlineData(MoveTrap.MovementDirection.Up, 0f, 0f, 0f)]
    [InlineData((MoveTrap.MovementDirection)7, 5f, 0f, 0f)]
    [InlineData((MoveTrap.MovementDirection)(-1), 5f, 0f, 0f)]
    public void MoveTrapSlidesInItsDirectionAndKeepsItsZ(MoveTrap.MovementDirection direction, float speed, float dx, float dy)
    {
        var t = new TestGame();
        var e = Create(t, new Vector3(1, 2, 3), Quaternion.Identity);
        var trap = e.AddComponent<MoveTrap>();
        (trap.movementDirection, trap.moveSpeed) = (direction, speed);

        t.Step(60);
        var p = e.Transform.Position;
        // Sixty float additions gather rounding error, hence a tolerance. The distance includes z,
        // so a change from 3 would fail as well.
        Assert.True(Vector3.Distance(new Vector3(1 + dx, 2 + dy, 3), p) < 1e-3f, $"expected ({1 + dx}, {2 + dy}, 3), found {p}");
    }

    [Theory]
    [InlineData(90f, 45f, 90f)]
    [InlineData(-90f, 315f, 270f)]
    [InlineData(0f, 0f, 0f)]
    public void RotateSpinsCounterClockwiseForPositiveSpeedAndClockwiseForNegative(float speed, float afterHalfSecond, float expectedZ)
    {
        var t = new TestGame();
        var e = Create(t, Vector3.Zero, Quaternion.Identity);
        e.AddComponent<Rotate>().rotationSpeed = speed;

        t.Step(30);
        Assert.Equal(afterHalfSecond, e.Transform.EulerAngles.Z, 2);
        t.Step(30);
        Assert.Equal(expectedZ, e.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void RotateTurnsAboutTheEntitysOwnZAxis()
    {
        var t = new TestGame();
        // Tilting by 90 about x parts the entity's own z axis from the world's; without the tilt,
        // turning about either would look the same.
        var e = Create(t, Vector3.Zero, Angles.FromEuler(90, 0, 0));
        e.AddComponent<Rotate>().rotationSpeed = 90f;

        t.Step(60);
        // Own z now points along world -y; a quarter turn about it keeps that axis where it is.
        var ownZ = e.Transform.TransformDirection(Vector3.UnitZ);
        // A turn about the world's z would have carried this axis from -y to +x.
        Assert.True(Vector3.Distance(-Vector3.UnitY, ownZ) < 1e-4f, $"own z axis moved to {ownZ}");
        // The right-hand factor of a quaternion product acts first, in the entity's own axes; the
        // reverse order would describe a turn about the world's z.
        var expected = Angles.FromEuler(90, 0, 0) * Angles.FromEuler(0, 0, 90);
        Assert.True(Angles.AngleBetween(expected, e.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// Sets angle and speed before any frame runs, so the first swing already uses them, and
    /// returns the game because the caller has to step it.
    /// </summary>
    private static (TestGame T, Entity E) Swing(Quaternion start, float targetAngle, float speed)
    {
        var t = new TestGame();
        var e = Create(t, Vector3.Zero, start);
        var go = e.AddComponent<RotateGo>();
        (go.targetAngle, go.rotateSpeed) = (targetAngle, speed);
        return (t, e);
    }

    /// <summary>At 90 degrees per second, the angle about z after a quarter second and after 1.25 s (the swing over, in its pause).</summary>
    [Theory]
    [InlineData(0f, 90f, 22.5f, 90f)]
    [InlineData(0f, 270f, 337.5f, 270f)]  // 90 clockwise, the shorter way
    [InlineData(0f, 360f, 0f, 0f)]        // the same rotation: no turn at all
    [InlineData(0f, -90f, 337.5f, 270f)]
    [InlineData(340f, 20f, 2.5f, 20f)]    // across 0, counter-clockwise
    [InlineData(40f, 40f, 40f, 40f)]
    public void RotateGoSwingsTheShorterWayToTheAbsoluteTargetAngle(float start, float target, float afterQuarterSecond, float inThePause)
    {
        var (t, e) = Swing(Angles.FromEuler(0, 0, start), target, 90f);
        t.Step(15);
        Assert.Equal(afterQuarterSecond, e.Transform.EulerAngles.Z, 1);
        // Now at 1.25 s. A 90-degree swing ends at 1 s and the 40-degree one at about 0.44 s, so
        // both are inside their one-second pause.
        t.Step(60);
        Assert.Equal(inThePause, e.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void RotateGoPausesOneSecondAtEachEndAndReturnsToItsStartAngle()
    {
        // From 30 to 90 at 60 degrees per second, sampled every half second: out in 1 s, pause 1 s,
        // back in 1 s, pause 1 s, out again.
        var (t, e) = Swing(Angles.FromEuler(0, 0, 30), 90f, 60f);
        // The samples fall at 0.5 s, 1 s and so on up to 4.5 s: the target is held from 1 s to 2 s
        // and the start angle from 3 s to 4 s.
        float[] expected = { 60f, 90f, 90f, 90f, 60f, 30f, 30f, 30f, 60f };
        foreach (var z in expected)
        {
            t.Step(30);
            Assert.Equal(z, e.Transform.EulerAngles.Z, 0);
        }
        t.Step(30);
        Assert.Equal(90f, e.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void ASlowSwingStopsShortOfTheTargetByLessThanTheCutOff()
    {
        // 6 degrees per second: 0.1 degree a frame, below the 0.16 degrees at which rotations count as equal.
        var (t, e) = Swing(Quaternion.Identity, 10f, 6f);
        // After 99 frames the swing is at 9.9, with 0.1 left, and stops at about 1.65 s. Its pause
        // lasts until about 2.65 s, so the readings at 2 s and 2.5 s both fall within it.
        t.Step(120);
        float stopped = e.Transform.EulerAngles.Z;
        t.Step(30);
        Assert.Equal(stopped, e.Transform.EulerAngles.Z);
        float shortBy = 10f - stopped;
        // The lower bound shows that the rotation is not snapped onto the target; the upper one is
        // the cut-off of 0.16 with a little room for rounding.
        Assert.True(shortBy > 0.01f && shortBy < 0.17f, $"the swing should stop short of 10 by less than the cut-off, it stopped at {stopped}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-45f)]
    public void ZeroOrNegativeSwingSpeedNeverEndsTheFirstSwing(float speed)
    {
        var (t, e) = Swing(Quaternion.Identity, 90f, speed);
        var target = Angles.FromEuler(0, 0, 90);
        // Covers 5 s. At -45 a steady turn would reach -225 by then, only 45 degrees from the
        // target, so the check also demands that the arm does not come round from the far side.
        for (int i = 0; i < 300; i++)
        {
            t.Step();
            float left = Angles.AngleBetween(e.Transform.Rotation, target);
            Assert.True(left >= 90f - 1e-3f, $"the swing came nearer its target at frame {i + 1}: {left} degrees left");
        }
        if (speed == 0f) Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
    }

    [Fact]
    public void ATiltAboutXOrYIsGoneAfterTheFirstSwingAndStaysGone()
    {
        var start = Angles.FromEuler(30, 20, 10);
        // The way back aims at the z angle read from the starting rotation, so the expected value
        // is taken from the same conversion.
        float z0 = Angles.ToEuler(start).Z;
        var (t, e) = Swing(start, 90f, 180f);
        // The first swing takes about half a second at 180 degrees per second, so 1 s falls in the
        // first pause and 2.5 s, after the way back, in the second.
        t.RunFor(1f);
        Assert.True(Angles.AngleBetween(Angles.FromEuler(0, 0, 90), e.Transform.Rotation) < 0.17f, $"after the first swing: {e.Transform.EulerAngles}");
        t.RunFor(1.5f);
        Assert.True(Angles.AngleBetween(Angles.FromEuler(0, 0, z0), e.Transform.Rotation) < 0.17f, $"after the way back: {e.Transform.EulerAngles}, expected (0, 0, {z0})");
    }
}
