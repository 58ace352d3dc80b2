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
        StartRoutine(ShrinkAndDestroy(projectile, projectileLifetime));
    }

    /// <summary>After <paramref name="delay"/> seconds, shrinks <paramref name="obj"/> from its scale to nothing over 0.5 seconds of frame time, then destroys it; ends quietly once <paramref name="obj"/> is gone.</summary>
    private IEnumerator<Wait> ShrinkAndDestroy(Entity obj, float delay)
    {
        yield return Wait.Seconds(delay);
        if (IsGone(obj)) yield break;
        float shrinkDuration = 0.5f;
        float time = 0f;
        Vector3 originalScale = obj.Transform.LocalScale;
        Vector3 targetScale = Vector3.Zero;
        while (time < shrinkDuration)
        {
            float f = Math.Clamp(time / shrinkDuration, 0f, 1f);
            obj.Transform.LocalScale = originalScale + (targetScale - originalScale) * f;
            time += Time.FrameTime;
            yield return Wait.NextFrame;
            if (IsGone(obj)) yield break;
        }
        obj.Transform.LocalScale = targetScale;
        Destroy(obj);
    }

    /// <summary>True once the entity has been destroyed or is to be destroyed at the end of this frame.</summary>
    private static bool IsGone(Entity obj) => obj.IsDestroyed || obj.IsDestroyRequested;
}
