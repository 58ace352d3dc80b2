using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A trap door, sliding floor or blocker that shuttles for ever between where it stands when the
/// level begins and <see cref="targetPosition"/>, pausing <see cref="delay"/> seconds at each end.
/// It moves by writing its entity's world position once per frame, with z set to 0. The first
/// move starts before the first frame, with no pause before it.
/// </summary>
[Doc("A trap door, sliding floor or blocker that shuttles for ever between where it stands at the start and targetPosition, pausing delay seconds at each end (an end counts as reached within 0.01 world units); it moves its entity directly (no physics), from the first frame.", Group = "Traps")]
public sealed class Trap : Behaviour, IDoorCycle
{
    [Doc("World x, y to which the door moves first in every cycle.", Unit = "world units")]
    public Vector2 targetPosition;

    [Doc("The most the door moves per second.", Unit = "world units per second")]
    public float speed = 1f;

    [Doc("Pause at each end of the travel.", Unit = "seconds")]
    public float delay = 2f;

    /// <summary>The door's home: its world x, y before the first frame, world units.</summary>
    private Vector2 originalPosition;

    /// <inheritdoc />
    protected override void OnStart()
    {
        originalPosition = Transform.Position2D;
        StartRoutine(_cycles.Idle());
    }

    [Doc("Starts one more door cycle beside those running (overlapping cycles each move the door).")]
    public void ActivateTrapDoor() => StartRoutine(_cycles.Idle());

    /// <summary>The door's cycles (<see cref="DoorCycle"/>), a kept body per cycle running at once: a start allocates nothing.</summary>
    private readonly RoutineBodies<DoorCycle> _cycles;

    /// <summary>Makes the door with room for its cycles.</summary>
    public Trap() => _cycles = new RoutineBodies<DoorCycle>(() => new DoorCycle(this, this));

    Vector2 IDoorCycle.Leg(bool outward) => outward ? targetPosition : originalPosition;

    float IDoorCycle.Pause => delay;

    /// <summary>
    /// One frame's move: true once the door is within 0.01 units of <paramref name="position"/>;
    /// otherwise moves it towards there by at most speed × frame time, and false.
    /// </summary>
    bool IDoorCycle.MoveToPosition(Vector2 position)
    {
        if (Vector2.Distance(Transform.Position2D, position) <= 0.01f) return true;
        var p = Transform.Position2D;
        var q = Angles.MoveTowards(p, position, speed * Time.FrameTime);
        Transform.Position = new Vector3(q.X, q.Y, 0f);
        return false;
    }
}
