using System.Numerics;
using Toybox.Testing;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels.Tests.Traps;

/// <summary>
/// Trap (moves by writing the transform) and Trap2 (kinematic moves) side by side. Frames of
/// 0.25 s keep every position and wake-up time exact in binary. Trap2's moves land at the next
/// physics step, so after its first step (asked for before the frame's physics) it trails Trap by
/// one frame; it sees its arrival in the frame it lands, so its pauses begin on time.
/// </summary>
public class TrapTests
{
    private const float Frame = 0.25f;

    private sealed class Door
    {
        public readonly TestGame T = new();
        public readonly Entity Entity;
        public readonly Behaviour Trap;

        public Door(string kind, Vector3 start, Vector2 target, float speed = 1f, float delay = 0.5f, bool body = true)
        {
            Entity = T.Create("Door");
            Entity.Transform.Position = start;
            if (kind == nameof(Levels.Trap2))
            {
                if (body) Entity.AddComponent<Body>();
                Entity.AddComponent<BoxCollider>();
                var trap = Entity.AddComponent<Trap2>();
                (trap.targetPosition, trap.speed, trap.delay) = (target, speed, delay);
                Trap = trap;
            }
            else
            {
                var trap = Entity.AddComponent<Trap>();
                (trap.targetPosition, trap.speed, trap.delay) = (target, speed, delay);
                Trap = trap;
            }
        }

        public Vector2 Position => Entity.Transform.Position2D;

        public Vector2 Target
        {
            set
            {
                if (Trap is Trap t) t.targetPosition = value;
                else ((Trap2)Trap).targetPosition = value;
            }
        }

        public void Activate()
        {
            if (Trap is Trap t) t.ActivateTrapDoor();
            else ((Trap2)Trap).ActivateTrapDoor();
        }

        public void Step(int frames = 1) => T.Step(frames, Frame);

        /// <summary>The door's x after each of <paramref name="frames"/> frames.</summary>
        public float[] TraceX(int frames)
        {
            var xs = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                Step();
                xs[i] = Position.X;
            }
            return xs;
        }
    }

    [Theory]
    [InlineData("Trap", new[] { 0.25f, 0.5f, 0.75f, 0.9f, 0.9f, 0.9f, 0.65f })]
    [InlineData("Trap2", new[] { 0.25f, 0.25f, 0.5f, 0.75f, 0.9f, 0.9f, 0.9f, 0.65f })]
    public void LastStepLandsExactlyOnTheTargetThenTheDoorPausesAndHeadsHome(string kind, float[] expected)
    {
        var door = new Door(kind, Vector3.Zero, new Vector2(0.9f, 0));
        Assert.Equal(expected, door.TraceX(expected.Length));
        Assert.Empty(door.T.Errors);
    }

    /// <summary>Home and target coincide, so each move ends at once and a cycle is its two pauses of 1 s; the new target counts from the next cycle.</summary>
    [Theory]
    [InlineData("Trap", 9)]
    [InlineData("Trap2", 10)]
    public void TargetAtHomeRepeatsOnlyThePauses(string kind, int firstMovingFrame)
    {
        var door = new Door(kind, new Vector3(1, 1, 0), new Vector2(1, 1), delay: 1f);
        door.Step(2);
        door.Target = new Vector2(3, 1);
        door.Step(firstMovingFrame - 3);
        Assert.Equal(new Vector2(1, 1), door.Position);
        door.Step();
        Assert.Equal(new Vector2(1.25f, 1), door.Position);
    }

    [Theory]
    [InlineData("Trap", 0f)]
    [InlineData("Trap", -1f)]
    [InlineData("Trap2", 0f)]
    [InlineData("Trap2", -1f)]
    public void ZeroOrNegativeSpeedNeverEndsTheFirstMove(string kind, float speed)
    {
        var door = new Door(kind, Vector3.Zero, new Vector2(1, 0), speed, delay: 0.25f);
        var xs = door.TraceX(40);
        for (int i = 1; i < xs.Length; i++)
            Assert.True(xs[i] <= xs[i - 1], $"the door turned back at frame {i + 1}: {xs[i - 1]} then {xs[i]}");
        if (speed == 0f) Assert.Equal(0f, xs[^1]);
        else Assert.True(xs[^1] < -9f, $"the door should drift away from its target, it is at {xs[^1]}");
    }

    [Theory]
    [InlineData("Trap", 0f)]
    [InlineData("Trap2", 5f)]
    public void TrapPutsTheDoorAtZEqualZeroWhileTrap2LeavesZAlone(string kind, float expectedZ)
    {
        var door = new Door(kind, new Vector3(0, 0, 5), new Vector2(2, 0));
        door.Step(3);
        Assert.Equal(expectedZ, door.Entity.Transform.Position.Z);
        Assert.True(door.Position.X > 0.4f, $"the door should be on its way, it is at {door.Position}");
    }

    /// <summary>Out to (1, 0) in two frames, a 1 s pause in which the door is put elsewhere, home from there, then out again.</summary>
    [Theory]
    [InlineData("Trap")]
    [InlineData("Trap2")]
    public void DoorMovedDuringAPauseStillEndsItsNextMovesAtHomeAndTarget(string kind)
    {
        var door = new Door(kind, Vector3.Zero, new Vector2(1, 0), speed: 2f, delay: 1f);
        door.Step(4);
        Assert.Equal(new Vector2(1, 0), door.Position);
        door.Entity.Transform.Position = new Vector3(3, 2, 0);

        var visits = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            door.Step();
            if (visits.Count == 0 || visits[^1] != door.Position) visits.Add(door.Position);
        }
        int home = visits.IndexOf(Vector2.Zero);
        Assert.True(home > 0, $"the door never came home exactly: {string.Join(" ", visits)}");
        Assert.Contains(new Vector2(1, 0), visits.Skip(home));
        Assert.All(visits, p => Assert.True(p.X <= 3f && p.Y <= 2f && p.X >= 0f && p.Y >= 0f, $"the door overshot to {p}"));
    }

    /// <summary>
    /// A second cycle started mid-move applies its own step every frame: Trap adds the two steps up;
    /// Trap2's two kinematic moves of a frame start from the same body position, so the later
    /// request replaces the earlier and the door keeps its speed.
    /// </summary>
    [Theory]
    [InlineData("Trap", 1.25f, 3.25f)]
    [InlineData("Trap2", 0.75f, 1.75f)]
    public void ActivateTrapDoorAddsACycleThatAppliesItsOwnSteps(string kind, float atOnce, float fourFramesLater)
    {
        var door = new Door(kind, Vector3.Zero, new Vector2(10, 0));
        door.Step(4);
        door.Activate();
        Assert.Equal(atOnce, door.Position.X);
        door.Step(4);
        Assert.Equal(fourFramesLater, door.Position.X);
        Assert.Equal(2, door.T.Game.Routines.Count);
    }

    /// <summary>Cycle after cycle (out, pause, home, pause) the door's routine carries on in place: nothing is allocated once the first cycle has run.</summary>
    [Theory]
    [InlineData("Trap")]
    [InlineData("Trap2")]
    public void LaterCyclesAllocateNothing(string kind)
    {
        Door door = null!;
        long allocated = Allocations.Least(() =>
        {
            door = new Door(kind, Vector3.Zero, new Vector2(1, 0), speed: 2f, delay: 0.5f);
            door.Step(12);
            long before = GC.GetAllocatedBytesForCurrentThread();
            door.Step(36);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
        Assert.Equal(1, door.T.Game.Routines.Count);
        Assert.Equal(Vector2.Zero, door.Position);
        Assert.Empty(door.T.Errors);
    }

    [Fact]
    public void Trap2MakesItsBodyKinematicSoGravityLeavesTheDoorAlone()
    {
        var door = new Door("Trap2", new Vector3(0, 2, 0), new Vector2(0, 2), delay: 0.25f);
        door.Step(20);
        var body = door.Entity.GetComponent<Body>()!;
        Assert.Equal(BodyType.Kinematic, body.bodyType);
        Assert.Equal(new Vector2(0, 2), door.Position);
    }

    [Fact]
    public void Trap2WithoutABodyLogsItsMissingBodyAndStaysPut()
    {
        var door = new Door("Trap2", new Vector3(1, 0, 0), new Vector2(3, 0), body: false);
        door.Step(8);
        Assert.Equal(new Vector2(1, 0), door.Position);
        Assert.Equal(0, door.T.Game.Routines.Count);
        var error = Assert.Single(door.T.Errors);
        Assert.Contains("Door", error);
        Assert.Contains("no Body", error);

        door.Activate();
        door.Step(4);
        Assert.Equal(2, door.T.Errors.Count);
        Assert.Equal(new Vector2(1, 0), door.Position);
    }
}
