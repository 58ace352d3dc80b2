/*
 * Checks two camera components. CameraF follows only the target's height and closes a set fraction
 * of the gap in a step, while CameraFollow eases on all three axes towards the target plus its
 * offsets and carries a velocity from frame to frame. That velocity is not read directly, so tests
 * infer it from the positions of later steps. Both must leave the camera alone when the target is
 * empty or destroyed.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.LevelFlow;

public class CameraFollowerTests
{
    /// <summary>
    /// The aimed height is 8 + 2 = 10 and the camera starts at 0, so a fraction of 0.125 gives
    /// 1.25. Fractions are held between 0 and 1: 3 acts as 1, and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 1.25f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void CameraFClosesAClampedFractionOfTheHeightGapAndKeepsXAndZ(float smoothSpeed, float expectedY)
    {
        var t = new TestGame();
        var target = t.Create("Car", 7, 8);
        var cam = t.Create("Camera", 3, 0);
        cam.Transform.Position = new Vector3(3, 0, -10);
        var follower = cam.AddComponent<CameraF>();
        follower.target = target;
        follower.smoothSpeed = smoothSpeed;
        follower.yOffset = 2;

        t.Step(1);
        Assert.Equal(new Vector3(3, expectedY, -10), cam.Transform.Position);

        // Moves the target far off in x and z but not in height, so any sideways following would
        // show.
        target.Transform.Position = new Vector3(-50, 8, 40);
        t.Step(20);
        Assert.Equal(3f, cam.Transform.Position.X);
        Assert.Equal(-10f, cam.Transform.Position.Z);
    }

    /// <summary>
    /// With the target at (10, 0, 0), offset (0, 1, -10) and yOffset 0.5, the aim is (10, 1.5,
    /// -10). The camera starts at the origin.
    /// </summary>
    private static (TestGame T, Entity Target, Entity Cam, CameraFollow Follow) Follow(float delay = 0.15f)
    {
        var t = new TestGame();
        var target = t.Create("Car", 10, 0);
        var cam = t.Create("Camera");
        var follow = cam.AddComponent<CameraFollow>();
        follow.target = target;
        follow.offset = new Vector3(0, 1, -10);
        follow.yOffset = 0.5f;
        follow.cameraDelay = delay;
        return (t, target, cam, follow);
    }

    [Fact]
    public void CameraFollowApproachesItsAimAndNeverPassesIt()
    {
        var (t, _, cam, _) = Follow();
        var aim = new Vector3(10, 1.5f, -10);
        float previous = 0;
        for (int i = 0; i < 120; i++)
        {
            t.Step(1);
            var p = cam.Transform.Position;
            Assert.True(p.X >= previous && p.X <= aim.X, $"frame {i}: x went from {previous} to {p.X}, aim {aim.X}");
            Assert.True(p.Z <= 0 && p.Z >= aim.Z, $"frame {i}: z {p.Z} passed the aim {aim.Z}");
            previous = p.X;
        }
        Assert.Equal(aim.X, cam.Transform.Position.X, 2);
    }

    [Fact]
    public void CameraFollowWithNoDelayAllButSnapsToItsAim()
    {
        var (t, _, cam, _) = Follow(delay: 0f);
        t.Step(1);
        // Even a delay of 0 leaves a tiny remainder, hence a tolerance and not an exact
        // comparison.
        Assert.True(Vector3.Distance(new Vector3(10, 1.5f, -10), cam.Transform.Position) < 1e-3f, $"camera at {cam.Transform.Position}");
    }

    [Fact]
    public void CameraFollowStepThatWouldPassTheAimLandsOnItAndStopsThere()
    {
        var (t, target, cam, _) = Follow();
        t.Step(10);
        var p = cam.Transform.Position;
        // The camera is still moving towards (10, 1.5, -10); put the aim just ahead of it.
        var aim = p + Vector3.Normalize(new Vector3(10, 1.5f, -10) - p) * 0.01f;
        // Places the target so that the aim lies 0.01 ahead, less than the moving camera would
        // cover in its next step.
        target.Transform.Position = aim - new Vector3(0, 1.5f, -10);
        // Works the aim out again from the stored position, because subtracting and adding floats
        // can round and the comparison below is exact.
        aim = target.Transform.Position + new Vector3(0, 1.5f, -10);

        t.Step(1);
        Assert.Equal(aim, cam.Transform.Position);
        // Landing must also stop the motion: any speed kept would carry the camera off the aim in
        // these steps.
        t.Step(3);
        Assert.Equal(aim, cam.Transform.Position);
    }

    [Fact]
    public void ZeroFrameTimeChangesNeitherPositionNorVelocity()
    {
        var (withPause, _, camA, _) = Follow();
        var (without, _, camB, _) = Follow();
        withPause.Step(5);
        without.Step(5);
        var before = camA.Transform.Position;

        withPause.Step(1, frameTime: 0f);
        Assert.Equal(before, camA.Transform.Position);

        // Both games have now had six ordinary steps. Equal positions show that the pause left the
        // hidden velocity as it was, and did not merely hold the camera still.
        withPause.Step(1);
        without.Step(1);
        Assert.Equal(camB.Transform.Position, camA.Transform.Position);
    }

    [Fact]
    public void FollowersWithAnEmptyOrDestroyedTargetLeaveTheCameraWhereItIs()
    {
        var t = new TestGame();
        var gone = t.Create("Gone", 5, 5);
        var camF = t.Create("CamF", 1, 2);
        camF.AddComponent<CameraF>().target = gone;
        var camFollow = t.Create("CamFollow", 3, 4);
        camFollow.AddComponent<CameraFollow>().target = gone;
        var empty = t.Create("Empty", 6, 7);
        empty.AddComponent<CameraF>();
        empty.AddComponent<CameraFollow>();
        // Destroyed after being assigned, so the followers hold a reference that is not null but
        // whose entity is gone.
        t.Game.Destroy(gone);

        t.Step(10);
        Assert.Equal(new Vector3(1, 2, 0), camF.Transform.Position);
        Assert.Equal(new Vector3(3, 4, 0), camFollow.Transform.Position);
        Assert.Equal(new Vector3(6, 7, 0), empty.Transform.Position);
        Assert.Empty(t.Errors);
    }
}
