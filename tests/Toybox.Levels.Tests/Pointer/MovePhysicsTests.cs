/*
 * Runs Move inside the physics world, with a crate that is either dragged by the pointer or
 * dropped onto a floor. The Rig has no gravity unless asked, so in the drag tests only the pointer
 * moves the crate; they press, drag and release, each with its own steps. OnGlass turns gravity on
 * and lets the crate slide over a floor, and the tests using it judge by the crate's height and
 * the number of "hit" log entries whether the contact has ended.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Pointer;

/// <summary>
/// Dragging with Move through real pointer presses and physics steps: kinematic moves, pointer
/// presses on colliders and ignored collider pairs all need the physics world.
/// </summary>
public class MovePhysicsTests
{
    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Entity Crate;
        public readonly Body Body;

        public Rig(float gravityScale = 0f, float x = 0, float y = 0, string? tagname = null, bool extraFirstCollider = false)
        {
            Crate = T.Create("Crate", x, y);
            Body = Crate.AddComponent<Body>();
            Body.gravityScale = gravityScale;
            // Added before the box, this circle is the crate's first collider. Its offset of 3
            // keeps it well above the floor, so only the box ever touches.
            if (extraFirstCollider)
            {
                var far = Crate.AddComponent<CircleCollider>();
                far.radius = 0.1f;
                far.offset = new Vector2(0, 3);
            }
            Crate.AddComponent<BoxCollider>();
            Crate.AddComponent<Move>().tagname = tagname;
            T.Step(1);
        }

        public Vector2 Position => Crate.Transform.Position2D;

        public void PressAt(float x, float y)
        {
            T.Pointer.MoveTo(x, y);
            T.Pointer.Press();
            T.Step(1);
        }

        public void DragTo(float x, float y, int frames = 20)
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

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    /// <summary>Grab a quarter unit right of the centre; the pointer's reach is held to 1 unit around (0, 0).</summary>
    [Theory]
    [InlineData(3f, 0f, 0.75f, 0f)]
    [InlineData(0.25f, -3f, -0.166955f, -0.996546f)]
    [InlineData(0.75f, 0.5f, 0.5f, 0.5f)]
    public void PointerReachIsHeldToTheCircleAndTheGrabOffsetIsKept(float pointerX, float pointerY, float expectedX, float expectedY)
    {
        var rig = new Rig();
        rig.PressAt(0.25f, 0f);
        Assert.True(rig.Body.IsKinematic, "a held body should be kinematic");

        // The pointer is clamped first and the grab offset taken off afterwards: (0.25, -3) has
        // length 3.0104 and becomes (0.083045, -0.996546), and less 0.25 in x that is the expected
        // position. Clamping the crate instead would give other numbers.
        rig.DragTo(pointerX, pointerY);
        Near(new Vector2(expectedX, expectedY), rig.Position);
    }

    [Fact]
    public void ReleasePlaceBecomesTheNewRestPositionSoDragsAddUp()
    {
        var rig = new Rig();
        rig.PressAt(0, 0);
        rig.DragTo(3, 0);
        Near(new Vector2(1, 0), rig.Position);
        rig.Release();
        Assert.False(rig.Body.IsKinematic, "a released body should be dynamic");

        // The circle is now centred on (1, 0), so a pointer at 3 is held at 2. With the old centre
        // the crate would have ended at 1 again.
        rig.PressAt(1, 0);
        rig.DragTo(3, 0);
        Near(new Vector2(2, 0), rig.Position);
        rig.Release();
    }

    [Fact]
    public void HeldBodyPushesDynamicBodiesAsideAndIsNotPushedBack()
    {
        var rig = new Rig();
        var ball = rig.T.Create("Ball", 1.2f, 0);
        ball.AddComponent<Body>().gravityScale = 0f;
        ball.AddComponent<CircleCollider>().radius = 0.3f;
        rig.T.Step(1);

        rig.PressAt(0, 0);
        // The crate's path to x 1 runs into the ball at 1.2. Reaching exactly 1 shows that the
        // contact did not hold it back.
        rig.DragTo(1, 0, frames: 30);
        Near(new Vector2(1, 0), rig.Position);
        Assert.True(ball.Transform.Position.X > 1.7f, $"the ball was not pushed aside: {ball.Transform.Position}");
    }

    /// <summary>
    /// Builds a crate just above a floor whose top is at y 0.5. The floor reaches 100 units to each
    /// side, so a crate sliding at 1 unit a second cannot run off its end during a test.
    /// </summary>
    private static Rig OnGlass(string tagname, bool extraFirstCollider)
    {
        var rig = new Rig(gravityScale: 1f, y: 1.1f, tagname: tagname, extraFirstCollider: extraFirstCollider);
        var glass = rig.T.Create("Glass", 0, 0, "Glass");
        var floor = glass.AddComponent<BoxCollider>();
        floor.size = new Vector2(200, 1);
        floor.friction = 0f;
        // Sliding without friction keeps the crate awake, so its contact is reported at every step.
        foreach (var c in rig.Crate.Components.OfType<Collider>()) c.friction = 0f;
        rig.Body.Velocity = new Vector2(1, 0);
        return rig;
    }

    [Fact]
    public void TouchingTheTaggedEntityStopsCollisionsWithIt()
    {
        var rig = OnGlass("Glass", extraFirstCollider: false);
        rig.T.RunFor(2f);
        // The floor's underside is at y -0.5, so a height below -1 means the crate went right
        // through; the control run, with a tag that does not match, must stay on top.
        Assert.True(rig.Position.Y < -1f, $"the crate should have fallen through the glass, it is at {rig.Position}");
        Assert.True(rig.T.LogSink.Count("hit") >= 1);

        var control = OnGlass("Other", extraFirstCollider: false);
        control.T.RunFor(2f);
        Assert.True(control.Position.Y > 0.9f, $"the crate should rest on the glass, it is at {control.Position}");
    }

    [Fact]
    public void OnlyTheFirstColliderStopsSoAnotherTouchingOneLogsHitEveryStep()
    {
        // Collisions are ignored for the distant circle only, so the box goes on resting on the
        // glass and reporting its contact.
        var rig = OnGlass("Glass", extraFirstCollider: true);
        rig.T.RunFor(1f);
        Assert.True(rig.Position.Y > 0.9f, $"the crate should rest on the glass, it is at {rig.Position}");
        int hits = rig.T.LogSink.Count("hit");

        // The first second includes the drop, so its hits are subtracted; the next second holds 50
        // steps of 0.02 s, and 49 leaves room for one at the boundary.
        rig.T.RunFor(1f);
        int later = rig.T.LogSink.Count("hit") - hits;
        Assert.True(later >= 49, $"expected a hit at every one of about 50 physics steps, found {later}");
    }
}
