using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>A door that shuttles between its home and a target: what <see cref="DoorCycles"/> needs of it.</summary>
internal interface IDoorCycle
{
    /// <summary>Where a leg goes, read as the leg begins: the target (out) or the door's home (back).</summary>
    Vector2 Leg(bool outward);

    /// <summary>The pause at each end, seconds, read as it begins.</summary>
    float Pause { get; }

    /// <summary>One frame's move towards <paramref name="position"/>; true once the door is there (nothing moved then).</summary>
    bool MoveToPosition(Vector2 position);
}

/// <summary>The door cycle that both trap doors run.</summary>
internal static class DoorCycles
{
    /// <summary>
    /// Door cycles: out to the target, pause, home, pause, and again. Each new cycle reads the
    /// target and the pause as they are then; one routine runs them all, so that a cycle's
    /// restart allocates nothing.
    /// </summary>
    public static IEnumerator<Wait> Run(IDoorCycle door)
    {
        while (true)
        {
            for (var to = door.Leg(outward: true); !door.MoveToPosition(to);) yield return Wait.NextFrame;
            yield return Wait.Seconds(door.Pause);
            for (var to = door.Leg(outward: false); !door.MoveToPosition(to);) yield return Wait.NextFrame;
            yield return Wait.Seconds(door.Pause);
        }
    }
}
