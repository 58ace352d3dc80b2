using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Pointer;

/// <summary>
/// Picking up a 1×1 crate at the origin with <see cref="DragAndDrop"/>, through real pointer
/// presses and physics steps; gravity is (0, -9.81).
/// </summary>
public class DragAndDropTests
{
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Entity Crate;
        public readonly Body Body;

        public Rig(float gravityScale = 1f)
        {
            Crate = T.Create("Crate");
            Body = Crate.AddComponent<Body>();
            Body.gravityScale = gravityScale;
            Crate.AddComponent<BoxCollider>();
            Crate.AddComponent<DragAndDrop>();
        }

        public Vector2 Position => Crate.Transform.Position2D;

        public void Press(float x, float y)
        {
            T.Pointer.MoveTo(x, y);
            T.Pointer.Press();
            T.Step(1);
        }

        public void MoveTo(float x, float y, int frames = 10)
        {
            T.Pointer.MoveTo(x, y);
            T.Step(frames);
        }

        public void Release()
        {
            T.Pointer.Release();
            T.Step(1);
        }
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    /// <summary>Whatever the gravity scale was, a drag leaves the body weightless while held and at 1 after the drop.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void ThePressedBodyFollowsThePointerWeightlessAndDropsWithGravityScaleOne(float gravityScale)
    {
        var rig = new Rig(gravityScale);
        rig.Press(0.2f, 0.2f);
        Assert.Equal(0f, rig.Body.gravityScale);

        rig.MoveTo(3, 2);
        Near(new Vector2(3, 2), rig.Position);
        rig.Release();
        Assert.Equal(1f, rig.Body.gravityScale);

        rig.T.RunFor(0.5f);
        Assert.True(rig.Position.Y < 1.5f, $"the dropped crate should fall, it is at {rig.Position}");
    }

    /// <summary>The body moves in the frames after the press, not in the press's own frame, and once more in the frame of the release.</summary>
    [Fact]
    public void TheMoveLagsOneFrameBehindThePressAndTheRelease()
    {
        var rig = new Rig(gravityScale: 0f);
        rig.T.Step(1);
        rig.T.Pointer.MoveTo(0.2f, 0.2f);
        rig.T.Pointer.Press();
        rig.T.Step(2);
        Near(Vector2.Zero, rig.Position);
        rig.T.Step(1);
        Near(new Vector2(0.2f, 0.2f), rig.Position);

        rig.T.Pointer.MoveTo(2, 0);
        rig.T.Pointer.Release();
        rig.T.Step(1);
        rig.T.Step(1);
        Near(new Vector2(2, 0), rig.Position, 0.05f);
    }

    public enum Spot { Empty, OnlyChildCollider, OtherEntityFirst, IgnoreRaycastLayer }

    /// <summary>The press must hit this entity's own collider first: an empty spot, a child's collider, another entity's collider reported first, or a collider on the layer that ignores ray casts start nothing.</summary>
    [Theory]
    [InlineData(Spot.Empty)]
    [InlineData(Spot.OnlyChildCollider)]
    [InlineData(Spot.OtherEntityFirst)]
    [InlineData(Spot.IgnoreRaycastLayer)]
    public void APressThatTheRayDoesNotReportOnThisEntityStartsNoDrag(Spot spot)
    {
        var rig = new Rig(gravityScale: 0f);
        var press = new Vector2(0.2f, 0.2f);
        switch (spot)
        {
            case Spot.Empty:
                press = new Vector2(3, 3);
                break;
            case Spot.OnlyChildCollider:
                var handle = rig.T.Create("Handle", 0, 2, parent: rig.Crate).AddComponent<BoxCollider>();
                handle.size = new Vector2(0.5f, 0.5f);
                press = new Vector2(0, 2);
                break;
            case Spot.OtherEntityFirst:
                var plank = rig.T.Create("Plank", 0.2f, 0.2f).AddComponent<BoxCollider>();
                plank.size = new Vector2(0.4f, 0.4f);
                rig.T.Game.Physics.IgnoreCollision(plank, rig.Crate.GetComponent<Collider>()!); // keeps the overlap from pushing the crate away
                break;
            case Spot.IgnoreRaycastLayer:
                rig.Crate.Layer = Layers.IgnoreRaycast;
                break;
        }
        rig.T.Step(1);
        if (spot == Spot.OtherEntityFirst)
            Assert.True(rig.T.Game.Physics.Raycast(press, Vector2.Zero)?.Collider.Entity.Name == "Plank", "the fixture needs the plank reported first");

        rig.Press(press.X, press.Y);
        Assert.Equal(0f, rig.Body.gravityScale);
        rig.MoveTo(4, -3);
        Near(Vector2.Zero, rig.Position);
        rig.Release();
        Assert.Equal(0f, rig.Body.gravityScale);
    }
}
