using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Swings its entity back and forth for ever: it turns the entity to the world angle
/// <see cref="targetAngle"/> about z at up to <see cref="rotateSpeed"/>, pauses 1 second, turns it
/// back to the angle about z at which it stood before the first frame, pauses 1 second, and
/// repeats. Each turn goes the shorter way and ends at a rotation purely about z, so a tilt about
/// x or y is gone after the first swing. The rotation is written directly, frame by frame.
/// </summary>
[Doc("Swings its entity back and forth for ever: it turns to targetAngle, pauses a second, turns back to the angle it started at, pauses a second, and repeats, each turn the shorter way round.", Group = "Traps")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its routine bodies hold nothing to release; each run's end disposes them.")]
public sealed class RotateGo : Behaviour
{
    [Doc("World angle to which each swing turns the entity, counter-clockwise; read at the start of each swing.", Unit = "degrees")]
    public float targetAngle = 90f;

    [Doc("The most the entity turns per second.", Unit = "degrees per second")]
    public float rotateSpeed = 45f;

    /// <summary>The entity's world rotation before the first frame.</summary>
    private Quaternion originalRotation;

    /// <inheritdoc />
    protected override void OnStart()
    {
        originalRotation = Transform.Rotation;
        StartRoutine(_swings);
    }

    // The swings' routine and the turn it runs nested, kept with the trap: no swing allocates.
    private readonly RotateBackAndForthRoutine _swings;

    /// <summary>Makes the trap with its swings' routine.</summary>
    public RotateGo() => _swings = new RotateBackAndForthRoutine(this);

    /// <summary>Out to the target angle, pause 1 second, back to the start angle about z, pause 1 second; for ever.</summary>
    private sealed class RotateBackAndForthRoutine(RotateGo owner) : RoutineBody(owner)
    {
        private readonly RotateToAngle _turn = new(owner);

        protected override bool Next(out Wait wait)
        {
            wait = (Steps % 4) switch
            {
                0 => Wait.For(_turn.To(owner.targetAngle)),
                2 => Wait.For(_turn.To(Angles.ToEuler(owner.originalRotation).Z)),
                _ => Wait.Seconds(1f),
            };
            return true;
        }
    }

    /// <summary>
    /// Turns the entity towards the rotation of its angle (degrees about z) by at most
    /// rotateSpeed × frame time per frame; ends in the first frame the two are 0.01 degrees or less
    /// apart (rotations within about 0.16 degrees count as 0 apart).
    /// </summary>
    private sealed class RotateToAngle(RotateGo owner) : RoutineBody(owner)
    {
        private Quaternion _finalRotation;

        /// <summary>Sets the next run's angle, degrees: the turn's end is the rotation of that angle about z.</summary>
        public RotateToAngle To(float angle)
        {
            _finalRotation = Angles.FromEuler(0f, 0f, angle);
            return this;
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            var transform = owner.Transform;
            if (!(Angles.AngleBetween(transform.Rotation, _finalRotation) > 0.01f)) return false;
            transform.Rotation = Angles.RotateTowards(transform.Rotation, _finalRotation, owner.rotateSpeed * owner.Time.FrameTime);
            return true;
        }
    }
}
