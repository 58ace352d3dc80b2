using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A trap door like <see cref="Trap"/> that moves through the physics world: its own entity's
/// <see cref="Body"/> is made kinematic before the first frame, and once per frame the door asks
/// for a kinematic move of that body to its next point, which takes effect at the next physics
/// step (so what rests on the door is carried and what is in its way is pushed). Its z is left alone.
/// </summary>
/// <remarks>
/// The entity must carry a <see cref="Body"/>. Without one, the door cannot move: an error naming
/// the entity is logged before the first frame and no cycle starts; a later
/// <see cref="ActivateTrapDoor"/> logs the same error from its cycle, which then ends.
/// </remarks>
[Doc("A trap door like Trap that moves through the physics world: its Body is made kinematic and moved step by step (an end counts as reached within 0.01 world units), so what rests on the door is carried and what is in its way is pushed. Needs a Body on its entity.", Group = "Traps")]
public sealed class Trap2 : Behaviour, IDoorCycle
{
    [Doc("World x, y to which the door moves first in every cycle.", Unit = "world units")]
    public Vector2 targetPosition;

    [Doc("The most the door moves per second.", Unit = "world units per second")]
    public float speed = 1f;

    [Doc("Pause at each end of the travel.", Unit = "seconds")]
    public float delay = 2f;

    /// <summary>The door's home: its world x, y before the first frame, world units.</summary>
    private Vector2 originalPosition;

    /// <summary>The body on the door's own entity, found before the first frame.</summary>
    private Body? rb2D;

    /// <inheritdoc />
    protected override void OnStart()
    {
        originalPosition = Transform.Position2D;
        rb2D = GetComponent<Body>();
        Required.OnOwnEntity(rb2D, Entity).IsKinematic = true;
        StartRoutine(_cycles.Idle());
    }

    [Doc("Starts one more door cycle beside those running (overlapping cycles each move the door).")]
    public void ActivateTrapDoor() => StartRoutine(_cycles.Idle());

    /// <summary>The door's cycles (<see cref="DoorCycle"/>), a kept body per cycle running at once: a start allocates nothing.</summary>
    private readonly RoutineBodies<DoorCycle> _cycles;

    /// <summary>Makes the door with room for its cycles.</summary>
    public Trap2() => _cycles = new RoutineBodies<DoorCycle>(() => new DoorCycle(this, this));

    Vector2 IDoorCycle.Leg(bool outward) => outward ? targetPosition : originalPosition;

    float IDoorCycle.Pause => delay;

    /// <summary>
    /// One frame's move: true once the body is within 0.01 units of <paramref name="position"/>;
    /// otherwise asks for a kinematic move towards it by at most speed × frame time from where the
    /// body is, and false.
    /// </summary>
    bool IDoorCycle.MoveToPosition(Vector2 position)
    {
        if (Vector2.Distance(Required.OnOwnEntity(rb2D, Entity).Position, position) <= 0.01f) return true;
        var p = rb2D!.Position;
        var q = Angles.MoveTowards(p, position, speed * Time.FrameTime);
        rb2D.MovePosition(q);
        return false;
    }
}
