using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

[Doc("A hazard that slides in one of four fixed directions at a constant speed for ever, moving its entity directly (no physics).", Group = "Traps")]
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

    [Doc("Direction of the slide, in world axes.")]
    public MovementDirection movementDirection = MovementDirection.Down;

    [Doc("Speed of the slide; a negative speed slides the opposite way.", Unit = "world units per second")]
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
