using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;

namespace Toybox.Desktop.Tests;

public sealed class DebugOverlayTests
{
    [Fact]
    public void OnlyJointsThatAreEnabledAndActingAreDrawn()
    {
        // Boxes of 3 kg, each hung from the world on a hinge 0.5 m above its centre, or held to a
        // static body: one holds, one breaks under the weight (29 N) once its limit is 5 N, one is
        // switched off, one loses the body it was joined to.
        var t = new TestGame();
        HingeJoint Hang(string name, float x)
        {
            var e = t.Create(name, x, 5);
            e.AddComponent<Body>().mass = 3f;
            e.AddComponent<BoxCollider>().size = Vector2.One;
            var hinge = e.AddComponent<HingeJoint>();
            hinge.anchor = new Vector2(0f, 0.5f);
            return hinge;
        }
        var held = Hang("Held", -6);
        var broken = Hang("Broken", -2);
        var off = Hang("Off", 2);
        var orphan = Hang("Orphan", 6);
        var other = t.Create("Other", 6, 3);
        other.AddComponent<Body>().bodyType = BodyType.Static;
        orphan.connectedBody = other.GetComponent<Body>();
        t.Step(10);
        var joints = new List<Joint2D>();
        DebugOverlay.CollectJoints(t.Game, joints);
        Assert.Equal(new Joint2D[] { held, broken, off, orphan }, joints);

        broken.breakForce = 5f;
        off.enabled = false;
        other.SetActive(false);
        t.Step(10);
        Assert.True(broken.IsBroken, "the weak hinge held");
        DebugOverlay.CollectJoints(t.Game, joints);
        Assert.Equal(new Joint2D[] { held }, joints);
    }

    [Theory]
    [InlineData(new[] { 1 / 60f }, 60f)]
    [InlineData(new[] { 1 / 60f, 1 / 120f }, 80f)]           // uneven frames: 2 frames in 25 ms
    [InlineData(new[] { 1 / 90f, 1 / 30f, 1 / 90f }, 54f)]
    public void FrameTimeAndFramesPerSecondComeFromTheSameFrames(float[] pattern, float fps)
    {
        var meter = new FrameMeter();
        for (int i = 0; i < 300; i++)
        {
            meter.Add(pattern[i % pattern.Length]);
            Assert.Equal(1000f, meter.FrameMilliseconds * meter.FramesPerSecond, 1f);
        }
        Assert.Equal(fps, meter.FramesPerSecond, 1f);
    }

    [Fact]
    public void TheFiguresFollowTheLastSecond()
    {
        var meter = new FrameMeter();
        for (int i = 0; i < 60; i++) meter.Add(1 / 60f);   // one second at 60
        Assert.Equal(60f, meter.FramesPerSecond, 0.5f);
        for (int i = 0; i < 45; i++) meter.Add(1 / 90f);   // half a second at 90: not a whole second yet
        Assert.Equal(60f, meter.FramesPerSecond, 0.5f);
        for (int i = 0; i < 46; i++) meter.Add(1 / 90f);
        Assert.Equal(90f, meter.FramesPerSecond, 0.5f);
        Assert.Equal(11.1f, meter.FrameMilliseconds, 0.05f);
        meter.Add(float.NaN);
        meter.Add(0f);
        Assert.Equal(90f, meter.FramesPerSecond, 0.5f);
    }
}
