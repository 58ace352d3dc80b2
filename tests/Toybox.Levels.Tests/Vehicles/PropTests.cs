/*
 * Checks a magnet that grabs what touches it through a spring joint, and a checker that makes a
 * body kinematic or dynamic depending on whether a point lies inside its shape. The magnet tests
 * use MagRig, which hands contacts and triggers straight to the magnet instead of waiting for the
 * simulation to produce them. The checker tests use Slab and let real frames run under gravity.
 * Both rely on the log as well as on component state, so the log is cleared before the part of a
 * test whose messages are compared.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Vehicles;

/// <summary>The magnet and the slice checker.</summary>
public class PropTests
{
    /// <summary>
    /// A kinematic magnet at the origin with a disabled spring joint; a crate tagged "Player" below
    /// it whose collider sits on a child named "Handle"; a rock; a "Stop" zone; the arrow markers on
    /// an entity tagged "Target" (shown) and one tagged "Goal" (hidden).
    /// </summary>
    private sealed class MagRig
    {
        public readonly TestGame T = new();
        public readonly Entity Magnet;
        public readonly BoxCollider MagnetCollider;
        public readonly SpringJoint Joint;
        public readonly Body CrateBody;
        public readonly Collider Handle;
        public readonly Collider Rock;
        /// <summary>
        /// Null when the rig is built without a target, in which case AssertHolding skips this
        /// marker.
        /// </summary>
        public readonly WaypointMarker? TargetMarker;
        public readonly WaypointMarker GoalMarker;

        /// <summary>
        /// The joint and the goal marker are switched off before the first frame, so the rig begins
        /// in the state of a magnet that holds nothing. The kinematic magnet and the lack of
        /// gravity keep things in place until a test acts.
        /// </summary>
        public MagRig(bool withTarget = true)
        {
            T.Game.Physics.Gravity = Vector2.Zero;
            Magnet = T.Create("Magnet");
            Magnet.AddComponent<Body>().bodyType = BodyType.Kinematic;
            MagnetCollider = Magnet.AddComponent<BoxCollider>();
            Joint = Magnet.AddComponent<SpringJoint>();
            Joint.enabled = false;
            Magnet.AddComponent<Mag>();

            var crate = T.Create("Crate", 0f, -2f, "Player");
            CrateBody = crate.AddComponent<Body>();
            // The collider is on the child while the body and the "Player" tag are on the crate,
            // so a grab works only if the magnet goes from the touched collider to its body's
            // entity.
            Handle = T.Create("Handle", 0f, -1.6f, parent: crate).AddComponent<BoxCollider>();
            Rock = T.Create("Rock", 3f, 0f).AddComponent<CircleCollider>();

            if (withTarget) TargetMarker = T.Create("TargetSpot", -8f, 0f, "Target").AddComponent<WaypointMarker>();
            GoalMarker = T.Create("GoalSpot", 8f, 0f, "Goal").AddComponent<WaypointMarker>();
            GoalMarker.Enabled = false;
            T.Step(1);
        }

        /// <summary>
        /// The touched collider comes first in the contact and the magnet's own second; swapping
        /// them would make the magnet appear to touch itself.
        /// </summary>
        public void Touch(Collider touched) => T.DeliverContactBegin(Magnet, new Contact(touched, MagnetCollider, Vector2.Zero, default, 1));

        public void Enter(string tag)
        {
            var zone = T.Create("Zone", 0f, 5f, tag).AddComponent<BoxCollider>();
            zone.isTrigger = true;
            T.DeliverTriggerEnter(Magnet, zone);
        }

        /// <summary>
        /// Letting go must clear the connected body and not merely disable the joint. The two
        /// markers are opposites: the goal shows while the crate is held, the target while it is
        /// not.
        /// </summary>
        public void AssertHolding(bool holding)
        {
            Assert.Equal(holding, Joint.enabled);
            Assert.Equal(holding ? CrateBody : null, Joint.connectedBody);
            Assert.Equal(holding, GoalMarker.Enabled);
            if (TargetMarker is not null) Assert.Equal(!holding, TargetMarker.Enabled);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayerContactGrabsItsBodyAndAStopTriggerLetsGoSwitchingTheMarkers(bool withTarget)
    {
        var rig = new MagRig(withTarget);
        // The magnet logs the goal in each frame, so the line from the rig's first frame has to
        // go. Touch runs no frame, which leaves just the lines of the contact to compare.
        rig.T.LogSink.Clear();
        rig.Touch(rig.Handle);
        Assert.Equal(new[] { "Handle", "Player collided with the mag" }, rig.T.LogSink.Texts);
        rig.AssertHolding(true);
        // The joint's fields change at once, but whether the spring acts is read only after frames
        // have run, both here and after letting go.
        rig.T.Step(2);
        Assert.True(rig.Joint.IsActing, "the spring should hold the crate");

        rig.T.LogSink.Clear();
        rig.Enter("Stop");
        Assert.Equal(new[] { "Triggered by Stop object, detaching..." }, rig.T.LogSink.Texts);
        rig.AssertHolding(false);
        rig.T.Step(1);
        Assert.False(rig.Joint.IsActing);
        Assert.Empty(rig.T.Errors);
    }

    [Fact]
    public void OtherContactsOnlyLogTheColliderAndOtherTriggersChangeNothing()
    {
        var rig = new MagRig();
        rig.T.LogSink.Clear();
        rig.Touch(rig.Rock);
        Assert.Equal(new[] { "Rock" }, rig.T.LogSink.Texts);
        rig.AssertHolding(false);

        // The crate is grabbed first, because a wrong trigger could only show its effect on a
        // magnet that is holding something.
        rig.Touch(rig.Handle);
        rig.T.LogSink.Clear();
        rig.Enter("Untagged");
        rig.Enter("Goal");
        Assert.Empty(rig.T.LogSink.Texts);
        rig.AssertHolding(true);
    }

    /// <summary>
    /// What counts is whether the goal's entity is active. Its marker is disabled in both cases,
    /// since nothing has been grabbed, and the name is still logged. An inactive goal also gives
    /// one line per frame.
    /// </summary>
    [Theory]
    [InlineData(true, "GoalSpot")]
    [InlineData(false, "")]
    public void EveryFrameTheMagnetLogsTheGoal(bool goalActive, string expected)
    {
        var rig = new MagRig();
        rig.GoalMarker.Entity.SetActive(goalActive);
        rig.T.LogSink.Clear();
        rig.T.Step(3);
        Assert.Equal(new[] { expected, expected, expected }, rig.T.LogSink.Texts);
    }

    // ----- slice checker -----

    private static readonly string Inside = "inside" + new string(' ', 8) + new string('_', 8);
    /// <summary>
    /// Padded to the same 22 characters as the text for inside, 10 + 4 + 8 against 6 + 8 + 8, so
    /// the name that follows starts in the same column.
    /// </summary>
    private static readonly string NotInside = "not inside" + new string(' ', 4) + new string('_', 8);

    /// <summary>A 2 x 2 square named "Slab" at the origin on a kinematic body, under gravity, built as a level would build it.</summary>
    private static (TestGame T, SliceChecker Checker, Body Body) Slab(Vector2 testPoint)
    {
        // The test point is set inside the template, before the slab enters the world, so the
        // checker never runs with another point. Clearing the log afterwards drops anything
        // written while building.
        var t = new TestGame();
        var e = t.Game.Instantiate(Template.FromCode("slab", g =>
        {
            var slab = g.CreateEntity("Slab");
            slab.AddComponent<Body>().bodyType = BodyType.Kinematic;
            slab.AddComponent<PolygonCollider>().points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
            slab.AddComponent<SliceChecker>().testPoint = testPoint;
            return slab;
        }), Vector3.Zero);
        t.LogSink.Clear();
        return (t, e.GetComponent<SliceChecker>()!, e.GetComponent<Body>()!);
    }

    /// <summary>
    /// The square reaches from -1 to 1 on both axes: (0.5, 0.9) is just within the top edge, (1.5,
    /// 0) is past the right one and (-0.5, -1.2) is below the bottom. The body starts kinematic, so
    /// the outside cases need a real change in the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.9f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1.5f, 0f, false)]
    [InlineData(-0.5f, -1.2f, false)]
    public void ThePointInsideMakesTheBodyKinematicAndOutsideDynamicFromTheFirstFrame(float x, float y, bool inside)
    {
        var (t, _, body) = Slab(new Vector2(x, y));
        t.Step(1);
        Assert.Equal(22, Inside.Length);
        Assert.Equal(22, NotInside.Length);
        Assert.Equal(new[] { (inside ? Inside : NotInside) + "Slab" }, t.LogSink.Texts);
        Assert.Equal(inside ? BodyType.Kinematic : BodyType.Dynamic, body.bodyType);
    }

    [Fact]
    public void MovingThePointOutLetsTheShapeFallAndItStaysDynamicOnceThePointIsLeftBehind()
    {
        var (t, checker, body) = Slab(new Vector2(0f, 0.5f));
        // Thirty frames under gravity without any movement show that the body is kept kinematic,
        // not just reported as such.
        t.Step(30);
        Assert.True(body.IsKinematic);
        Assert.Equal(0f, body.Position.Y, 4);

        // The point is now half a unit above the top edge at 1. Falling only widens that gap, so
        // the slab cannot catch the point again and turn kinematic in mid-air.
        checker.testPoint = new Vector2(0f, 1.5f);
        t.Step(1);
        Assert.False(body.IsKinematic);
        t.Step(40);
        Assert.True(body.Position.Y < -1.5f, $"the slab should have fallen past the point, it is at {body.Position}");
        Assert.False(body.IsKinematic);
        Assert.Equal(NotInside + "Slab", t.LogSink.Texts[^1]);
    }
}
