using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>A door that shuttles between its home and a target: what <see cref="DoorCycle"/> needs of it.</summary>
internal interface IDoorCycle
{
    /// <summary>Where a leg goes, read as the leg begins: the target (out) or the door's home (back).</summary>
    Vector2 Leg(bool outward);

    /// <summary>The pause at each end, seconds, read as it begins.</summary>
    float Pause { get; }

    /// <summary>One frame's move towards <paramref name="position"/>; true once the door is there (nothing moved then).</summary>
    bool MoveToPosition(Vector2 position);
}

/// <summary>
/// The door cycle that both trap doors run, as a body each door keeps: out to the target, pause,
/// home, pause, and again. Each leg reads where it goes as it begins and each pause reads its
/// length as it begins; one run carries on cycle after cycle, so a cycle's restart allocates
/// nothing, and a door keeps a body per cycle running at once.
/// </summary>
/// <param name="owner">The door's behaviour.</param>
/// <param name="door">The same door, as the cycle sees it.</param>
internal sealed class DoorCycle(Behaviour owner, IDoorCycle door) : RoutineBody(owner)
{
    // 0: the way out begins, 1: moving out, 2: the way home begins, 3: moving home.
    private int _phase;
    private Vector2 _to;

    protected override void Begin() => _phase = 0;

    protected override bool Next(out Wait wait)
    {
        if (_phase is 0 or 2)
        {
            _to = door.Leg(outward: _phase == 0);
            _phase++;
        }
        if (!door.MoveToPosition(_to))
        {
            wait = Wait.NextFrame;
            return true;
        }
        wait = Wait.Seconds(door.Pause);
        _phase = (_phase + 1) % 4;
        return true;
    }
}
