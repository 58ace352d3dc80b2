/*
 * Checks the rotation and vector helpers in Angles against values worked out by hand. Angles are
 * in degrees, Euler angles read back from 0 up to but not including 360, and a positive turn about
 * z is counterclockwise. The tests on moving and turning towards a target share one rule: a step
 * that reaches the target gives the target itself, and a negative step leads away from it.
 * Comparisons are exact where the result must be the target and rounded where it is computed.
 */
using System.Numerics;
using Toybox.Engine.Maths;

namespace Toybox.Engine.Tests.Maths;

public class AnglesTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(30, 270, 350)]
    [InlineData(80, 45, 10)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var e = Angles.ToEuler(Angles.FromEuler(x, y, z));
        Assert.True(e.X is >= 0 and < 360 && e.Y is >= 0 and < 360 && e.Z is >= 0 and < 360, $"{e}");
        var again = Angles.FromEuler(e);
        // Compares the rotations themselves as well as the three numbers, so a reading that looks
        // plausible but turns differently fails here.
        Assert.True(Angles.AngleBetween(again, Angles.FromEuler(x, y, z)) < 0.01f, $"{e} is not the same rotation as ({x}, {y}, {z})");
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y % 360, e.Y, 2);
        Assert.Equal(z % 360, e.Z, 2);
    }

    /// <summary>
    /// A turn of -90 about z must read as 270. Rounding to three places removes float noise, and
    /// with it the exact comparison can be used.
    /// </summary>
    [Fact]
    public void NegativeAnglesReadBackWrapped() =>
        Assert.Equal(new Vector3(0, 0, 270), Round(Angles.ToEuler(Angles.FromEuler(0, 0, -90))));

    [Fact]
    public void EulerRotationTurnsAboutZThenXThenY()
    {
        // z 90 takes +x to +y; x 90 then takes +y to +z; y 90 then takes +z to +x.
        var q = Angles.FromEuler(90, 90, 90);
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, $"{v}");
    }

    [Theory]
    [InlineData(3f, 0f, 1f, 1f, 0f)]     // limited to 1 unit
    [InlineData(0.5f, 0f, 1f, 0.5f, 0f)] // within reach
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void MoveTowardsNeverPasses(float tx, float ty, float max, float ex, float ey)
    {
        var r = Angles.MoveTowards(Vector2.Zero, new Vector2(tx, ty), max);
        Assert.Equal(new Vector2(ex, ey), r);
    }

    /// <summary>
    /// For the negative step the unit direction to (3, 4) is (0.6, 0.8), and times -1 it gives
    /// (-0.6, -0.8). At the target there is no direction to follow, so the result stays at zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 5f, 3f, 4f)]      // exactly within reach: lands on the target
    [InlineData(3f, 4f, -1f, -0.6f, -0.8f)] // a negative step points away
    [InlineData(0f, 0f, -1f, 0f, 0f)]     // at the target already: stays, whatever the step
    public void MoveTowardsLandsExactlyAndANegativeStepMovesAway(float tx, float ty, float max, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Angles.MoveTowards(Vector2.Zero, new Vector2(tx, ty), max));

    [Fact]
    public void RotateTowardsWithinReachGivesTheTargetItselfAndANegativeStepTurnsAway()
    {
        var from = Angles.FromEuler(0, 0, 10);
        // The quaternion of 270 about z lies on the far side of that of 10, so the shorter way is 100 clockwise.
        var to = Angles.FromEuler(0, 0, 270);
        Assert.True(Quaternion.Dot(from, to) < 0f);
        // Exact equality demands the target quaternion as given, not its negation, although the
        // negative dot product means that the short way runs through the negated one.
        Assert.Equal(to, Angles.RotateTowards(from, to, 100.5f));
        // From 10, 60 degrees along the short clockwise way gives -50, read as 310. A step of -30
        // goes the other way, to 40.
        Assert.Equal(310f, Angles.ToEuler(Angles.RotateTowards(from, to, 60f)).Z, 2);
        Assert.Equal(40f, Angles.ToEuler(Angles.RotateTowards(from, to, -30f)).Z, 2);
        var near = Angles.FromEuler(0, 0, 10.1f);
        // The two are 0.1 degrees apart, yet AngleBetween reports zero for so small a difference.
        // RotateTowards then counts the target as reached even with a step of 0.
        Assert.Equal(0f, Angles.AngleBetween(from, near));
        Assert.Equal(near, Angles.RotateTowards(from, near, 0f));
    }

    [Theory]
    [InlineData(-0.5f, 350f)]
    [InlineData(1.5f, 30f)]
    [InlineData(0.25f, 5f)]
    public void SlerpUnclampedCarriesOnAlongTheSameTurn(float t, float expectedZ)
    {
        // The turn is 20 degrees times t: -0.5 gives -10, read as 350, 1.5 gives 30 and 0.25 gives
        // 5.
        var r = Angles.SlerpUnclamped(Quaternion.Identity, Angles.FromEuler(0, 0, 20), t);
        Assert.Equal(expectedZ, Angles.ToEuler(r).Z, 2);
        Assert.Equal(1f, r.Length(), 5);
    }

    [Fact]
    public void UnitVectorOfATinyVectorIsZero()
    {
        Assert.Equal(Vector2.Zero, Angles.Normalized(new Vector2(0.000001f, 0)));
        Assert.Equal(Vector2.UnitY, Angles.Normalized(new Vector2(0, 3)));
    }

    [Fact]
    public void SmoothDampNeverPassesItsTargetAndAZeroFrameChangesNothing()
    {
        var v = new Vector3(100, 0, 0);
        // At speed 100 a frame of 1/60 would cover about 1.67 units, past the target at 1. The
        // result is held at the target and the velocity is cleared, so the next frame does not
        // carry on beyond it.
        var p = Angles.SmoothDamp(Vector3.Zero, new Vector3(1, 0, 0), ref v, 0.15f, 1f / 60f);
        Assert.Equal(new Vector3(1, 0, 0), p);
        Assert.Equal(Vector3.Zero, v);

        var v2 = new Vector3(2, 0, 0);
        // With a frame time of zero both the position and the velocity passed by ref must come
        // back unchanged.
        var same = Angles.SmoothDamp(new Vector3(0.3f, 0, 0), new Vector3(1, 0, 0), ref v2, 0.15f, 0f);
        Assert.Equal(new Vector3(0.3f, 0, 0), same);
        Assert.Equal(new Vector3(2, 0, 0), v2);
    }

    [Fact]
    public void RotateTowardsTurnsAtMostTheGivenDegrees()
    {
        var from = Quaternion.Identity;
        var to = Angles.FromEuler(0, 0, 90);
        var r = Angles.RotateTowards(from, to, 30f);
        Assert.Equal(30f, Angles.AngleBetween(from, r), 2);
        // A step of 200 exceeds the 90 that are left, so the turn stops at the target.
        Assert.Equal(0f, Angles.AngleBetween(to, Angles.RotateTowards(from, to, 200f)), 2);
        Assert.Equal(90f, Angles.SignedAngle(Vector2.UnitX, Vector2.UnitY), 3);
        Assert.Equal(-90f, Angles.SignedAngle(Vector2.UnitY, Vector2.UnitX), 3);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
