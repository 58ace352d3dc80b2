/*
 * Moves boxes through short physics steps and compares their velocity, position, tag and hinge
 * with expected values. SteerRig holds one box at (1, 1) that the tests grab and pull with the
 * pointer. ChainRig holds a fixed bar and throws boxes up at it, where a caught box becomes the
 * next one's target. The last test builds its own pair of entities and hands over the contact
 * directly, so parts can be left out one at a time. Each test makes a new TestGame, so no state
 * passes between them.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Pointer;

/// <summary>
/// <see cref="CatchDrag"/> steering a box by velocity, and <see cref="CatchObject"/> hanging
/// objects on "Goal" entities, through real presses and physics steps under gravity (0, -9.81).
/// </summary>
public class CatchTests
{
    private const float Step = 0.02f;

    private sealed class SteerRig
    {
        public readonly TestGame T = new();
        public readonly Entity Box;
        public readonly Body Body;

        public SteerRig()
        {
            var cam = T.Create("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            Box = T.Create("Box", 1, 1);
            Body = Box.AddComponent<Body>();
            Box.AddComponent<BoxCollider>();
            Box.AddComponent<CatchDrag>();
            // Lets CatchDrag set the body up before a test looks at it; the first test reads
            // gravityScale and freezeRotation straight after construction.
            T.Step(1, Step);
        }

        public Vector2 Position => Box.Transform.Position2D;

        public void Press(float x, float y)
        {
            T.Pointer.MoveTo(x, y);
            T.Pointer.Press();
            T.Step(1, Step);
        }

        /// <summary>
        /// Moves the pointer without touching the button, so it continues a drag only if Press came
        /// before and no release has followed.
        /// </summary>
        public void HoldAt(float x, float y, int frames = 1)
        {
            T.Pointer.MoveTo(x, y);
            T.Step(frames, Step);
        }
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    [Fact]
    public void FromCreationTheBodyIsWeightlessAndDoesNotTurn()
    {
        var rig = new SteerRig();
        Assert.Equal(0f, rig.Body.gravityScale);
        Assert.True(rig.Body.freezeRotation);
        // A second of free fall would take the box about 4.9 units down, so staying within 0.001
        // of its start shows that gravity has no hold on it.
        rig.T.RunFor(1f, Step);
        Near(new Vector2(1, 1), rig.Position);
    }

    /// <summary>
    /// Grabbed 0.3 right of its centre: held still it stays still; any difference from the point
    /// that keeps the grab under the pointer, however small, sets it going at the full 10 units per
    /// second towards that point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.001f, 0f)]
    [InlineData(0f, -0.0005f)]
    [InlineData(3f, 4f)]
    [InlineData(-40f, 0f)]
    public void HeldItFliesAtTenUnitsPerSecondTowardsThePointerPlusTheGrabOffset(float dx, float dy)
    {
        var rig = new SteerRig();
        rig.Press(1.3f, 1f);
        // The box rests at (1, 1) and is held 0.3 right of its centre. For (3, 4) the pointer goes
        // to (4.3, 5), so the centre is wanted at (4, 5). That is 5 units away along (3, 4), and
        // the velocity must be (6, 8).
        rig.HoldAt(1.3f + dx, 1f + dy);

        var d = new Vector2(dx, dy);
        // Normalizing a zero vector gives NaN, so the still case is split off. The limit lies well
        // below the smallest real offset, 0.0005.
        var expected = d.Length() > 0.00001f ? Vector2.Normalize(d) * 10f : Vector2.Zero;
        Near(expected, rig.Body.Velocity);
        Assert.Equal(0f, rig.Body.AngularVelocity);
    }

    [Fact]
    public void ItDoesNotSlowDownNearItsTargetAndDriftsOnAfterTheRelease()
    {
        var rig = new SteerRig();
        rig.Press(1, 1);
        // At 10 units per second a step covers 0.2, so two frames leave the box short of the 0.5
        // it has to go, and its speed must still be the full 10.
        rig.HoldAt(1.5f, 1f, frames: 2);
        Assert.Equal(10f, rig.Body.Velocity.Length(), 3);

        rig.T.Pointer.Release();
        rig.T.Step(1, Step);
        // Read after the release frame, so the comparison covers only free drift: ten steps are
        // 0.2 seconds, about 2 units at full speed.
        var released = rig.Body.Velocity;
        var at = rig.Position;
        rig.T.Step(10, Step);
        Near(released, rig.Body.Velocity);
        Near(at + released * 10 * Step, rig.Position, 0.01f);
    }

    /// <summary>
    /// A static "Goal" bar at the origin; boxes thrown up at it from below with a hinge anchored on
    /// their top and a <see cref="CatchObject"/>. A caught box hangs under what it touched.
    /// </summary>
    private sealed class ChainRig
    {
        public readonly TestGame T = new();
        public readonly List<AudioClip> Clips = new();

        public ChainRig()
        {
            // The bar has a collider but no Body, so a box caught on it has a null connectedBody.
            // Its underside is at y = -0.1.
            var bar = T.Create("Bar", 0, 0, "Goal").AddComponent<BoxCollider>();
            bar.size = new Vector2(2, 0.2f);
        }

        public (Entity Box, HingeJoint Hinge) Throw(string name, float y, float speed)
        {
            var box = T.Create(name, 0, y);
            var body = box.AddComponent<Body>();
            box.AddComponent<BoxCollider>().size = new Vector2(0.4f, 0.5f);
            var hinge = box.AddComponent<HingeJoint>();
            // The box is 0.5 high, so 0.25 above the centre is its top edge.
            hinge.anchor = new Vector2(0, 0.25f);
            box.AddComponent<AudioSource>();
            var clip = new AudioClip("catch-" + name, "catch.wav");
            box.AddComponent<CatchObject>().clip = clip;
            // The step comes first so that CatchObject can switch the hinge off before the flight.
            // Setting the velocity afterwards replaces whatever gravity added during that step.
            T.Step(1, Step);
            body.Velocity = new Vector2(0, speed);
            return (box, hinge);
        }
    }

    [Fact]
    public void CaughtObjectsHangOnTheGoalAndBecomeGoalsSoTheNextHangsOnThem()
    {
        var rig = new ChainRig();
        // At speed 6 a box can rise about 1.8 units, and its top edge, at -1.25, needs only about
        // 1.15 to reach the bar.
        var (first, firstHinge) = rig.Throw("First", -1.5f, 6f);
        Assert.False(firstHinge.enabled, "the hinge should be off until the catch");
        rig.T.RunFor(2f, Step);

        Assert.Equal("Goal", first.Tag);
        Assert.Null(first.GetComponent<CatchObject>());
        Assert.True(firstHinge.enabled && firstHinge.IsActing);
        Assert.Null(firstHinge.connectedBody);
        // Hanging by its top edge, the box stays close under the bar; one that missed would have
        // fallen far below this limit within the 2 seconds.
        Assert.True(first.Transform.Position.Y > -0.8f, $"the first box should hang under the bar, it is at {first.Transform.Position}");

        var (second, secondHinge) = rig.Throw("Second", -3f, 8f);
        rig.T.RunFor(2f, Step);

        Assert.Equal("Goal", second.Tag);
        Assert.Null(second.GetComponent<CatchObject>());
        // The first box now carries the "Goal" tag and has a Body, so the second hinge joins to
        // that body, unlike the first hinge, which met the bar.
        Assert.Same(first.GetComponent<Body>(), secondHinge.connectedBody);
        Assert.True(secondHinge.IsActing);
        Assert.True(second.Transform.Position.Y > -1.5f, $"the second box should hang under the first, it is at {second.Transform.Position}");
        // One clip per box, in the order of the catches: a caught box has lost its CatchObject and
        // so can't play again on later contacts.
        Assert.Equal(new[] { "catch-First", "catch-Second" }, rig.T.Game.Audio.Played.Select(p => p.Clip));
        Assert.All(rig.T.Game.Audio.Played, p => Assert.True(p.OneShot));
        Assert.Empty(rig.T.Errors);
    }

    public enum Missing { Nothing, Hinge, AudioSource, Clip }

    /// <summary>A contact with a "Goal" entity, delivered by hand: without a hinge nothing happens; without a sound it catches silently. Other tags are ignored.</summary>
    [Theory]
    [InlineData(Missing.Nothing, "Goal", true, 1)]
    [InlineData(Missing.Nothing, "Wall", false, 0)]
    [InlineData(Missing.Hinge, "Goal", false, 0)]
    [InlineData(Missing.AudioSource, "Goal", true, 0)]
    [InlineData(Missing.Clip, "Goal", true, 0)]
    public void OnlyAGoalContactCatchesAndOnlyAHingeMakesItPossible(Missing missing, string otherTag, bool caught, int sounds)
    {
        var t = new TestGame();
        var box = t.Create("Box");
        box.AddComponent<Body>();
        var collider = box.AddComponent<BoxCollider>();
        if (missing != Missing.Hinge) box.AddComponent<HingeJoint>();
        if (missing != Missing.AudioSource) box.AddComponent<AudioSource>();
        var catcher = box.AddComponent<CatchObject>();
        if (missing != Missing.Clip) catcher.clip = new AudioClip("catch", "catch.wav");
        var other = t.Create("Other", 0, 1, otherTag);
        // Other gets a Body so that a catch can be seen in connectedBody; without one the value
        // would be null, as with the bar.
        var otherBody = other.AddComponent<Body>();
        var otherCollider = other.AddComponent<BoxCollider>();
        t.Step(1);

        t.DeliverContactBegin(box, new Contact(otherCollider, collider, new Vector2(0, 0.5f), default, 1));
        t.Step(1);

        // A box that isn't caught keeps both its own tag and its CatchObject.
        Assert.Equal(caught ? "Goal" : "Untagged", box.Tag);
        Assert.Equal(caught, box.GetComponent<CatchObject>() is null);
        if (caught) Assert.Same(otherBody, box.GetComponent<HingeJoint>()!.connectedBody);
        Assert.Equal(sounds, t.Game.Audio.Played.Count);
        Assert.Empty(t.Errors);
    }
}
