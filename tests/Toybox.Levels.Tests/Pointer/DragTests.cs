/*
 * Plays the slingshot in a simulated game: a test builds a Rig, drives the pointer and reads back
 * the ball's position, its body, its dots and the kicker's animator. PressAt, HoldAt and Release
 * come in that order, and each steps the game itself, so that the behaviours see one pointer state
 * before the next replaces it. The dots are children of the ball; while it is held they preview
 * the flight that the launch test then compares with the real one. The last two tests look at the
 * kicker alone, with no pointer involved.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Pointer;

/// <summary>
/// The slingshot ball and its kicker, through real pointer presses and physics steps. The ball
/// (radius 0.4, mass 1) rests at (2, 1) with z 3; the dot template stands at (50, 50); the kicker
/// has an animator with a "kick" clip; gravity is (0, -9.81).
/// </summary>
public class DragTests
{
    private static readonly Vector3 DotPose = new(50, 50, 0);
    private static readonly Vector2 Rest = new(2, 1);

    private sealed class Rig
    {
        public readonly TestGame T = new();
        public readonly Entity Ball;
        public readonly Body Body;
        public readonly Drag Drag;
        public readonly Balvik Kicker;
        public readonly Animator Animator;

        /// <summary>
        /// The settings are in place before the closing step, so the first frame already runs with
        /// the given dotTime and flyForce.
        /// </summary>
        public Rig(float dotTime = 0.05f, float flyForce = 10f)
        {
            var man = T.Create("Kicker", -2, 0);
            Animator = man.AddComponent<Animator>();
            Animator.clips.Add(new AnimationClip { name = "kick" });
            Kicker = man.AddComponent<Balvik>();

            Ball = T.Create("Ball", Rest.X, Rest.Y);
            // Create takes only x and y, so z is set apart; starting from 3 lets the pull test see
            // that dragging brings z to 0.
            Ball.Transform.Position = new Vector3(Rest, 3f);
            Body = Ball.AddComponent<Body>();
            Ball.AddComponent<CircleCollider>().radius = 0.4f;
            Drag = Ball.AddComponent<Drag>();
            Drag.player = man;
            Drag.dotTime = dotTime;
            Drag.flyForce = flyForce;
            Drag.dot = Template.FromCode("dot", g =>
            {
                var d = g.CreateEntity("Dot");
                // This pose is far from the ball, so a dot that was placed anywhere else before
                // the first press shows up at once.
                d.Transform.Position = DotPose;
                return d;
            });
            T.Step(1);
        }

        public Vector3 Position => Ball.Transform.Position;

        /// <summary>
        /// ToList takes a snapshot, which lets a test keep hold of the dots after the ball is
        /// destroyed.
        /// </summary>
        public List<Entity> Dots => Ball.Children.ToList();

        /// <summary>
        /// The pointer moves before it presses, since the press must land on the ball's collider to
        /// grab it; the step then lets the game handle it.
        /// </summary>
        public void PressAt(float x, float y)
        {
            T.Pointer.MoveTo(x, y);
            T.Pointer.Press();
            T.Step(1);
        }

        public void HoldAt(float x, float y, int frames = 3)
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

    /// <summary>
    /// Compares by distance, not axis by axis, and a gap equal to the tolerance already fails.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, found {actual}");

    [Fact]
    public void AtRestTheBallIsKinematicWithTwentyHiddenDotsAtTheTemplatesPose()
    {
        var rig = new Rig();
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(20, rig.Dots.Count);
        Assert.All(rig.Dots, d =>
        {
            Assert.False(d.ActiveSelf);
            Assert.Equal(DotPose, d.Transform.Position);
        });
        Assert.Empty(rig.T.Errors);
    }

    /// <summary>
    /// Pressed at the centre, the ball follows the pointer within 1 unit of (2, 1) with z 0: a pull
    /// of exactly 1 is left alone, a longer one ends on the circle in the pointer's direction.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2.5f, 1f)]
    [InlineData(3f, 1f, 3f, 1f)]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(5f, 5f, 2.6f, 1.8f)]
    [InlineData(-10f, 1f, 1f, 1f)]
    public void ThePullIsHeldToTheCircleAndTheDotsShowTheArc(float pointerX, float pointerY, float ballX, float ballY)
    {
        var rig = new Rig();
        // For the pointer at (5, 5) the pull from (2, 1) is (3, 4), of length 5; scaled to length
        // 1 it is (0.6, 0.8), which puts the ball at (2.6, 1.8).
        rig.PressAt(2, 1);
        rig.HoldAt(pointerX, pointerY);

        Near(new Vector2(ballX, ballY), new Vector2(rig.Position.X, rig.Position.Y));
        Assert.Equal(0f, rig.Position.Z);
        // Launch velocity is flyForce, 10 by default in the Rig, times the way back to rest; with
        // mass 1 the impulse equals the velocity. A ball at (2.6, 1.8) gives (-6, -8).
        var v = 10f * (Rest - new Vector2(ballX, ballY));
        for (int i = 0; i < 20; i++)
        {
            // Dot 0 stands one dotTime ahead of the ball, not on it: the dots cover 0.05 s to 1 s
            // of flight.
            float t = 0.05f * (i + 1);
            var dot = rig.Dots[i];
            Assert.True(dot.ActiveSelf, $"dot {i} is hidden");
            var expected = new Vector2(ballX + v.X * t, ballY + v.Y * t - 0.5f * 9.81f * t * t);
            Near(expected, dot.Transform.Position2D, 1e-3f);
            Assert.Equal(0f, dot.Transform.Position.Z, 5);
        }
    }

    [Fact]
    public void TheBallsCentreGoesToThePointerWithoutAGrabOffset()
    {
        var rig = new Rig();
        // This point is about 0.32 from the centre, inside the collider's 0.4, so the press still
        // grabs the ball. Had the grab offset been kept, the ball would have stayed at (2, 1).
        rig.PressAt(2.3f, 1.1f);
        rig.HoldAt(2.3f, 1.1f);
        Near(new Vector2(2.3f, 1.1f), new Vector2(rig.Position.X, rig.Position.Y));
    }

    [Fact]
    public void WithDotTimeZeroEveryDotSitsOnTheBall()
    {
        var rig = new Rig(dotTime: 0f);
        rig.PressAt(2, 1);
        rig.HoldAt(1.5f, 0.5f);
        // With every dot's time at 0, both the velocity and the gravity term vanish and only the
        // ball's position is left.
        Assert.All(rig.Dots, d => Near(new Vector2(1.5f, 0.5f), d.Transform.Position2D));
    }

    /// <summary>Pulled 1 unit left and released: 10 units of impulse to the right, and the ball flies the arc the dots showed.</summary>
    [Fact]
    public void ReleaseKicksAndLaunchesTheBallAlongThePreview()
    {
        var rig = new Rig();
        rig.PressAt(2, 1);
        rig.HoldAt(1, 1);
        // Dot 9 shows the flight at 0.05 * 10 = 0.5 s, about (6, -0.23) for this pull. It must be
        // read before the release, which hides the dots.
        var previewAtHalfSecond = rig.Dots[9].Transform.Position2D;
        rig.Release();

        Assert.True(rig.Kicker.kicked);
        Assert.False(rig.Body.IsKinematic);
        Assert.All(rig.Dots, d => Assert.False(d.ActiveSelf));
        // A single physics step of 0.02 s adds about 0.196 of downward speed, which the tolerance
        // of 0.2 has to let through.
        Near(new Vector2(10, 0), rig.Body.Velocity, 0.2f);
        Assert.Equal("kick", rig.Animator.CurrentClip?.name);

        // These steps add up to the 0.5 s of dot 9. The wider tolerance below allows for motion
        // computed step by step where the preview uses the exact formula.
        rig.T.Step(25, 0.02f); // 25 physics steps of 0.02 s
        Near(previewAtHalfSecond, rig.Ball.Transform.Position2D, 0.15f);
    }

    /// <summary>A release at the rest position launches with no impulse, yet the ball falls and the slingshot is spent: later presses and pulls change nothing.</summary>
    [Fact]
    public void AReleaseAtRestDropsTheBallAndLaterPressesChangeNothing()
    {
        var rig = new Rig();
        rig.PressAt(2, 1);
        rig.HoldAt(1.5f, 1);
        // Back at the rest position the pull is zero, and so is the impulse, although the ball has
        // been dragged.
        rig.HoldAt(2, 1);
        rig.Release();
        Assert.True(rig.Kicker.kicked);
        Assert.False(rig.Body.IsKinematic);
        Near(Vector2.Zero, rig.Body.Velocity, 0.2f);

        // Free fall over 0.3 s covers about 0.44, from y 1 to roughly 0.56, hence the limit of
        // 0.7.
        rig.T.RunFor(0.3f);
        var fallen = rig.Ball.Transform.Position2D;
        Assert.True(fallen.Y < 0.7f && MathF.Abs(fallen.X - 2f) < 1e-3f, $"the ball should have fallen straight down, it is at {fallen}");

        // The press lands where the ball is now and the pull goes upwards, so a drag that still
        // worked would raise the ball; it must be found lower instead.
        rig.PressAt(fallen.X, fallen.Y);
        rig.HoldAt(fallen.X + 0.5f, fallen.Y + 2f);
        Assert.True(rig.Position.Y < fallen.Y, "a press after the launch moved the ball");
        Assert.All(rig.Dots, d => Assert.False(d.ActiveSelf));
        rig.Release();
        Assert.Empty(rig.T.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnteringAnyTriggerDestroysTheBallWithItsDotsAtRestOrInFlight(bool launched)
    {
        var rig = new Rig();
        // The zone spans x 4.5 to 5.5 and y -1 to 3. Launched from x 1 at 10 units a second, the
        // ball touches it after about 0.31 s, within the 0.5 s run below.
        var zone = rig.T.Create("Zone", 5, 1, "Untagged").AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector2(1, 4);
        var dots = rig.Dots;
        if (launched)
        {
            rig.PressAt(2, 1);
            rig.HoldAt(1, 1);
            rig.Release();
            rig.T.RunFor(0.5f);
        }
        else
        {
            // A ball at rest never reaches the zone by itself, so the trigger event is handed to
            // it directly.
            rig.T.DeliverTriggerEnter(rig.Ball, zone);
            rig.T.Step(1);
        }
        Assert.True(rig.Ball.IsDestroyed, "the ball should be gone");
        Assert.All(dots, d => Assert.True(d.IsDestroyed));
    }

    [Fact]
    public void AKickerThatIsNotKickedNeverSetsTheTrigger()
    {
        var rig = new Rig();
        rig.T.Step(30);
        Assert.Null(rig.Animator.CurrentClip);
    }

    [Fact]
    public void AKickedKickerWithoutAnAnimatorReportsIt()
    {
        var t = new TestGame();
        var kicker = t.Create("Kicker").AddComponent<Balvik>();
        // The kicker gets its first frame before kicked is set, so the error must come from the
        // kick being handled in a later frame.
        t.Step(1);
        kicker.kicked = true;
        t.Step(1);
        Assert.Contains(t.Errors, e => e.Contains("Kicker") && e.Contains("Animator"));
    }
}

