using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// A hazard that slides in one of four fixed directions at a constant speed, for ever, by writing
/// its entity's world position every frame (z keeps its value). No physics, no end.
/// </summary>
[Doc("A hazard that slides in one of four directions at moveSpeed for ever, by writing its position; no physics, no end.", Group = "Traps")]
public sealed class MoveTrap : Behaviour
{
    /// <summary>The four directions of a slide; any other value means no motion.</summary>
    public enum MovementDirection
    {
        /// <summary>World (0, 1).</summary>
        Up = 0,

        /// <summary>World (0, -1).</summary>
        Down = 1,

        /// <summary>World (-1, 0).</summary>
        Left = 2,

        /// <summary>World (1, 0).</summary>
        Right = 3,
    }

    /// <summary>Direction of the slide.</summary>
    [Doc("Direction of the slide: Up, Down, Left or Right.")]
    public MovementDirection movementDirection = MovementDirection.Down;

    /// <summary>Speed of the slide, world units per second; a negative speed slides the opposite way.</summary>
    [Doc("Speed of the slide; negative slides the opposite way.", Unit = "world units per second")]
    public float moveSpeed = 5f;

    /// <inheritdoc />
    protected override void OnFrame() => MoveInDirection(movementDirection);

    /// <summary>Moves the entity by the unit vector of <paramref name="direction"/> × <see cref="moveSpeed"/> × frame time.</summary>
    private void MoveInDirection(MovementDirection direction)
    {
        var v = direction switch
        {
            MovementDirection.Up => Vector3.UnitY,
            MovementDirection.Down => -Vector3.UnitY,
            MovementDirection.Left => -Vector3.UnitX,
            MovementDirection.Right => Vector3.UnitX,
            _ => Vector3.Zero,
        };
        Transform.Position += v * moveSpeed * Time.FrameTime;
    }
}
