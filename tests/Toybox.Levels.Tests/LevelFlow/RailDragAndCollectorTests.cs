/*
 * Checks RailDrag, which moves a kinematic roof along a horizontal rail after the pointer, and
 * Collector, which removes drops that reach the ground. The nested Rail sets up the roof and plays
 * whole drags as press, move, hold and release, with a step after the press so that the grab point
 * is taken before the pointer moves. Expected positions rest on 60 frames per second: a speed of 6
 * moves the roof 0.1 a frame. Ground builds the setup for the collector's test.
 */
using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.LevelFlow;

/// <summary>The drop level's kit: the roof that slides on a rail and the ground that takes saved drops.</summary>
public class RailDragAndCollectorTests
{
    private sealed class Rail
    {
        public readonly TestGame T = new();
        public readonly Entity Roof;
        public readonly Body Body;

        public Rail(float minX = -3f, float maxX = 3f, float maxSpeed = 6f)
        {
            Roof = T.Create("Roof", 0, -2);
            Body = Roof.AddComponent<Body>();
            Roof.AddComponent<BoxCollider>().size = new Vector2(2, 0.5f);
            var drag = Roof.AddComponent<RailDrag>();
            (drag.minX, drag.maxX, drag.maxSpeed) = (minX, maxX, maxSpeed);
            T.Step(1);
        }

        public Vector2 Position => Roof.Transform.Position2D;

        /// <summary>
        /// The press is at the roof's height and must land on the roof, which reaches one unit to
        /// each side of its centre. The last step lets the release be seen, so a glide to a stop
        /// may already have begun on return.
        /// </summary>
        public void Drag(float fromX, float toX, float toY, int frames)
        {
            T.Pointer.MoveTo(fromX, -2);
            T.Pointer.Press();
            T.Step(1);
            T.Pointer.MoveTo(toX, toY);
            T.Step(frames);
            T.Pointer.Release();
            T.Step(1);
        }
    }

    [Fact]
    public void TheRoofNeverFallsAndSlidesOnlyAlongItsRailKeepingTheGrabPoint()
    {
        var rail = new Rail();
        rail.T.Step(60);
        Assert.Equal(new Vector2(0, -2), rail.Position);
        Assert.True(rail.Body.IsKinematic, "nothing may push the roof");

        // Grabbed half a unit right of its centre and pulled up and right: it slides along, level.
        rail.Drag(0.5f, 2.5f, 3f, frames: 60);
        Assert.Equal(2f, rail.Position.X, 3);
        Assert.Equal(-2f, rail.Position.Y, 4);

        // Let go, it stays put; a second drag starts from there.
        rail.T.Step(30);
        Assert.Equal(2f, rail.Position.X, 3);
        rail.Drag(2f, 0f, -2f, frames: 60);
        Assert.Equal(0f, rail.Position.X, 3);
    }

    [Theory]
    [InlineData(10f, 6f, 10, 0.8f)]    // 6 units per second: a tenth of a unit a frame, however far the pointer is (the move lands a step later, the pointer a frame later)
    [InlineData(10f, 6f, 120, 3f)]     // stops at the rail's end
    [InlineData(-10f, 6f, 120, -3f)]
    [InlineData(10f, 0f, 60, 0f)]      // no speed: held still
    [InlineData(10f, -5f, 60, 0f)]
    public void TheSlideIsHeldToMaxSpeedAndToTheRailsEnds(float pointerX, float maxSpeed, int frames, float expectedX)
    {
        var rail = new Rail(maxSpeed: maxSpeed);
        rail.T.Pointer.MoveTo(0, -2);
        rail.T.Pointer.Press();
        rail.T.Step(1);
        rail.T.Pointer.MoveTo(pointerX, -2);
        rail.T.Step(frames);
        Assert.Equal(expectedX, rail.Position.X, 2);
    }

    /// <summary>
    /// The roof starts at 0 and is pulled left towards -5, yet it goes right to 1: with minX above
    /// maxX, minX wins over both the pointer and maxX.
    /// </summary>
    [Fact]
    public void ARailWhoseEndsAreSwappedIsTheSinglePointMinX()
    {
        var rail = new Rail(minX: 1f, maxX: -1f, maxSpeed: 100f);
        rail.Drag(0f, -5f, -2f, frames: 30);
        Assert.Equal(1f, rail.Position.X, 3);
    }

    /// <summary>
    /// Released at -0.8 the roof is 2.2 from -3 and 2.8 from 2, so it goes to -3. At 2.9 the stop
    /// at 9 counts as 3, only 0.1 away, and beats the stop at 2.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, -3f)]
    [InlineData(1.6f, 2f)]
    [InlineData(2.9f, 3f)]      // a stop beyond the rail's end counts as the end
    public void ReleasedItGlidesOnToTheNearestStopAtItsSpeed(float releaseX, float expectedStop)
    {
        var rail = new Rail(maxSpeed: 6f);
        rail.Roof.GetComponent<RailDrag>()!.stops = [-3f, 2f, 9f];
        rail.Drag(0f, releaseX, -2f, frames: 60);
        float from = rail.Position.X;
        rail.T.Step(3);
        // Three frames at 0.1 each allow 0.3; the small extra absorbs rounding.
        Assert.True(MathF.Abs(rail.Position.X - from) <= 0.3f + 1e-4f, $"faster than its speed: {from} to {rail.Position.X}");
        rail.T.Step(120);
        Assert.Equal(expectedStop, rail.Position.X, 4);
        Assert.Equal(-2f, rail.Position.Y, 4);
        Assert.Equal(Vector2.Zero, rail.Body.Velocity);
    }

    [Fact]
    public void LetGoWhileStillCatchingUpItGlidesToTheStopNearestThePointer()
    {
        var rail = new Rail(maxSpeed: 3f);
        rail.Roof.GetComponent<RailDrag>()!.stops = [-3f, 3f];
        // At 0.05 a frame the roof has covered about 0.5 when the pointer, already at 2.5, lets
        // go.
        rail.Drag(0f, 2.5f, -2f, frames: 10);
        Assert.InRange(rail.Position.X, 0.3f, 0.7f);
        rail.T.Step(120);
        Assert.Equal(3f, rail.Position.X, 4);
    }

    [Fact]
    public void APressOnTheWayTakesItOverFromTheGlide()
    {
        var rail = new Rail(maxSpeed: 2f);
        rail.Roof.GetComponent<RailDrag>()!.stops = [3f];
        // A press and release on the spot is enough to start the glide to the stop.
        rail.Drag(0f, 0f, -2f, frames: 1);
        rail.T.Step(30);
        Assert.InRange(rail.Position.X, 0.8f, 1.2f);
        rail.T.Pointer.MoveTo(rail.Position.X, -2);
        rail.T.Pointer.Press();
        rail.T.Step(1);
        rail.T.Pointer.MoveTo(-1, -2);
        rail.T.Step(90);
        Assert.InRange(rail.Position.X, -1.05f, -0.95f); // the grab point, pressed on the moving roof, is kept
        rail.T.Pointer.Release();
        // The way back from -1 to 3 is 4 units, or 120 frames at speed 2, so 150 leave some room.
        rail.T.Step(150);
        Assert.Equal(3f, rail.Position.X, 4);
    }

    [Fact]
    public void AnEggOnTheRoofRidesAlongInsteadOfBeingFlung()
    {
        var rail = new Rail(maxSpeed: 10f);
        // The roof's top is at -2 + 0.25 = -1.75 and the egg's radius is 0.35, so at -1.4 it
        // starts out just resting on the roof.
        var egg = rail.T.Create("Egg", 0, -1.4f);
        var body = egg.AddComponent<Body>();
        egg.AddComponent<CircleCollider>().radius = 0.35f;
        rail.T.Step(30);
        rail.Drag(0f, 3f, 2f, frames: 20);
        Assert.True(body.Velocity.Y < 1f, $"the egg was flung upwards: {body.Velocity}");
        Assert.True(egg.Transform.Position.Y < -1f, $"the egg flew off: {egg.Transform.Position}");
    }

    /// <summary>
    /// The ground's top edge is at -2.5. It can be solid or a trigger, since the collector must
    /// take drops either way.
    /// </summary>
    private static TestGame Ground(bool trigger)
    {
        var t = new TestGame();
        var ground = t.Create("Ground", 0, -3);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector2(10, 1);
        box.isTrigger = trigger;
        var c = ground.AddComponent<Collector>();
        c.effect = Template.FromCode("pop", g => g.CreateEntity("Pop"));
        return t;
    }

    [Theory]
    [InlineData(false, "Drop", true)]
    [InlineData(true, "Drop", true)]
    [InlineData(false, "Player", false)]
    [InlineData(true, "Player", false)]
    public void TheGroundTakesAwayADropThatReachesItWithItsEffect(bool trigger, string tag, bool taken)
    {
        var t = Ground(trigger);
        var egg = t.Create("Egg", 2, 0, tag);
        egg.AddComponent<Body>();
        egg.AddComponent<CircleCollider>().radius = 0.35f;
        t.Create("Spot", parent: egg);
        t.RunFor(2f);
        Assert.Equal(taken, egg.IsDestroyed);
        var pop = t.Game.Find("Pop");
        Assert.Equal(taken, pop is not null);
        // A drop of radius 0.35 touches the ground with its centre at -2.5 + 0.35 = -2.15. The
        // tolerance allows for how far it falls within a step before the touch is reported.
        if (pop is not null) Assert.True(Vector2.Distance(pop.Transform.Position2D, new Vector2(2, -2.15f)) < 0.3f, $"the effect is at {pop.Transform.Position2D}");
    }
}
