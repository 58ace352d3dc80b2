using System.Numerics;
using Toybox.Engine.Physics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// An automatic turret. Every <see cref="shootInterval"/> seconds, counted in whole frames (a shot
/// comes in the first frame in which the accumulated frame time reaches the interval, the excess
/// is dropped, so a long frame still gives one shot), it creates a projectile at its own position,
/// upright, and sends it along <see cref="shootDirection"/> in world axes at
/// <see cref="projectileSpeed"/>. Each projectile keeps its size for
/// <see cref="projectileLifetime"/> seconds, then shrinks to nothing over half a second and is
/// destroyed. The shrinking belongs to the shooter: if the shooter goes first, the projectile stays
/// at the scale it had; if the projectile goes first, the shrinking ends quietly.
/// </summary>
[Doc("An automatic turret: every shootInterval seconds it fires a projectile from its own position along shootDirection (in world axes, whatever its rotation); each projectile shrinks away and is destroyed projectileLifetime seconds later.", Group = "Weapons")]
public sealed class Shooter : Behaviour
{
    [Doc("The projectile created at each shot.")]
    public Template? projectileTemplate;

    [Doc("Time between shots; 0 fires every frame, and a long frame still gives only one shot.", Unit = "seconds")]
    public float shootInterval = 1f;

    [Doc("Speed given to each projectile.", Unit = "world units per second")]
    public float projectileSpeed = 5f;

    [Doc("Time from a shot until its projectile starts to shrink away (over half a second, then it is destroyed).", Unit = "seconds")]
    public float projectileLifetime = 5f;

    [Doc("Direction of every shot, in world axes.")]
    public ShootDirection shootDirection = ShootDirection.Up;

    private RepeatTimer shotTimer;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (shotTimer.Tick(Time.FrameTime, shootInterval)) ShootInDirection(shootDirection);
    }

    /// <summary>Fires along the unit vector of <paramref name="direction"/>; an unknown value fires up.</summary>
    private void ShootInDirection(ShootDirection direction)
    {
        var vector = direction switch
        {
            ShootDirection.Down => new Vector2(0f, -1f),
            ShootDirection.Left => new Vector2(-1f, 0f),
            ShootDirection.Right => new Vector2(1f, 0f),
            _ => new Vector2(0f, 1f),
        };
        Shoot(vector);
    }

    /// <summary>Creates a projectile at the shooter, sends it along <paramref name="direction"/> (made unit length; none below 0.00001) if it has a body, and starts its shrinking.</summary>
    private void Shoot(Vector2 direction)
    {
        var projectile = Instantiate(Required.Value(projectileTemplate, nameof(projectileTemplate)), Transform.Position, Quaternion.Identity);
        if (projectile.GetComponent<Body>() is { } body)
        {
            float length = direction.Length();
            var unit = length > 0.00001f ? direction / length : Vector2.Zero;
            body.Velocity = unit * projectileSpeed;
        }
        StartRoutine(_shrinks.Idle().For(projectile, projectileLifetime));
    }

    /// <summary>The projectiles' shrinking, a kept body per projectile shrinking at once: a shot's start allocates nothing.</summary>
    private readonly RoutineBodies<ShrinkAndDestroy> _shrinks;

    /// <summary>Makes the turret with room for the shrinking of its projectiles.</summary>
    public Shooter() => _shrinks = new RoutineBodies<ShrinkAndDestroy>(() => new ShrinkAndDestroy(this));

    /// <summary>Makes, as the scene loads, a shrinking body for every projectile that can shrink at once (a shot's whole life over the interval; at most 64).</summary>
    protected override void OnCreate()
    {
        float atOnce = (projectileLifetime + 0.5f) / MathF.Max(shootInterval, 1f / 60f) + 1f;
        _shrinks.Prepare(float.IsFinite(atOnce) ? (int)Math.Clamp(MathF.Ceiling(atOnce), 1f, 64f) : 1);
    }

    /// <summary>True once the entity has been destroyed or is to be destroyed at the end of this frame.</summary>
    private static bool IsGone(Entity obj) => obj.IsDestroyed || obj.IsDestroyRequested;

    /// <summary>After its delay, shrinks its projectile from its scale to nothing over 0.5 seconds of frame time, then destroys it; ends quietly once the projectile is gone.</summary>
    private sealed class ShrinkAndDestroy(Shooter owner) : RoutineBody(owner)
    {
        private const float ShrinkDuration = 0.5f;
        private Entity _obj = null!;
        private float _delay;
        private float _time;
        private Vector3 _originalScale;

        /// <summary>Sets the next run's projectile and delay, seconds.</summary>
        public ShrinkAndDestroy For(Entity obj, float delay)
        {
            (_obj, _delay) = (obj, delay);
            return this;
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(_delay);
            if (Steps == 0) return true;
            var obj = _obj;
            if (IsGone(obj)) return false;
            if (Steps == 1)
            {
                _time = 0f;
                _originalScale = obj.Transform.LocalScale;
            }
            Vector3 targetScale = Vector3.Zero;
            if (_time < ShrinkDuration)
            {
                float f = Math.Clamp(_time / ShrinkDuration, 0f, 1f);
                obj.Transform.LocalScale = _originalScale + (targetScale - _originalScale) * f;
                _time += owner.Time.FrameTime;
                wait = Wait.NextFrame;
                return true;
            }
            obj.Transform.LocalScale = targetScale;
            owner.Destroy(obj);
            return false;
        }
    }
}
