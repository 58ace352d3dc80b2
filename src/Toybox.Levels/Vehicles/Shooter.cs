using System.Numerics;
using Toybox.Engine;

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
[Doc("An automatic turret: every shootInterval it creates projectileTemplate at itself and sends it along shootDirection; each projectile shrinks away after projectileLifetime.", Group = "Vehicles")]
public sealed class Shooter : Behaviour
{
    /// <summary>The projectile created at each shot.</summary>
    [Doc("The projectile created at each shot.")]
    public Template? projectileTemplate;

    /// <summary>Seconds between shots; 0 fires every frame.</summary>
    [Doc("Time between shots; 0 fires every frame.", Unit = "seconds")]
    public float shootInterval = 1f;

    /// <summary>Projectile speed, world units per second.</summary>
    [Doc("Projectile speed.", Unit = "world units per second")]
    public float projectileSpeed = 5f;

    /// <summary>Seconds from a shot until its projectile starts to shrink.</summary>
    [Doc("Time from a shot until its projectile starts to shrink (over half a second).", Unit = "seconds")]
    public float projectileLifetime = 5f;

    /// <summary>Direction of every shot, in world axes.</summary>
    [Doc("Direction of every shot, in world axes.")]
    public ShootDirection shootDirection = ShootDirection.Up;

    private float timeSinceLastShot;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        timeSinceLastShot += Time.FrameTime;
        if (timeSinceLastShot >= shootInterval)
        {
            ShootInDirection(shootDirection);
            timeSinceLastShot = 0f;
        }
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
