using System.Numerics;
using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Propels a character in bursts: every press anywhere on the screen shows a puff at
/// <see cref="spawnObject"/> that shrinks away, and pushes every body near
/// <see cref="explosionOriginObject"/> directly away from it with the full
/// <see cref="explosionForce"/>, whatever its distance (a body on the origin itself is not
/// pushed). An unset spawn point costs the puff, an unset origin costs the push; each is logged.
/// </summary>
[Doc("Propels a character in bursts: every press anywhere on the screen shows a puff at spawnObject that shrinks away, and pushes every body near explosionOriginObject directly away from it with the full explosionForce, whatever its distance (a body on the origin itself is not pushed). An unset spawn point costs the puff, an unset origin costs the push; each is logged.", Group = "Explosions")]
public sealed class Fart : Behaviour
{
    /// <summary>Magnitude of the impulse given per collider in range, newton-seconds; it does not fall off with distance.</summary>
    [Doc("Magnitude of the impulse given per collider in range, newton-seconds; it does not fall off with distance.", Unit = "newton-seconds")]
    public float explosionForce = 1000f;

    /// <summary>Radius of the push circle around the origin, world units.</summary>
    [Doc("Radius of the push circle around the origin, world units.", Unit = "world units")]
    public float radius = 5f;

    /// <summary>Puff effect that shrinks away and is destroyed.</summary>
    [Doc("Puff effect that shrinks away and is destroyed.")]
    public Template? effectTemplate;

    /// <summary>Where the puff is created; only its position is used.</summary>
    [Doc("Where the puff is created; only its position is used.")]
    public Entity? spawnObject;

    /// <summary>Centre of the push; only its position is used.</summary>
    [Doc("Centre of the push; only its position is used.")]
    public Entity? explosionOriginObject;

    /// <summary>Seconds the puff takes to shrink away; 0 or less destroys it in the frame of the press.</summary>
    [Doc("Seconds the puff takes to shrink away; 0 or less destroys it in the frame of the press.")]
    public float shrinkDuration = 1f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        Log.Info("Mouse clicked");
        SpawnAndShrinkEffect();
        if (explosionOriginObject is null || explosionOriginObject.IsDestroyed)
        {
            Log.Error("Explosion origin object is not assigned.");
            return;
        }
        CreateExplosion(explosionOriginObject.Transform.Position);
    }

    /// <summary>Creates the puff at the spawn point and starts shrinking it; logs an error instead when the spawn point is not set.</summary>
    private void SpawnAndShrinkEffect()
    {
        if (spawnObject is null || spawnObject.IsDestroyed)
        {
            Log.Error("Spawn object is not assigned.");
            return;
        }
        var effect = Instantiate(Required.Value(effectTemplate, nameof(effectTemplate)), spawnObject.Transform.Position, Quaternion.Identity);
        StartRoutine(ShrinkEffect(effect));
    }

    /// <summary>Pushes every body around (x, y) of <paramref name="explosionPoint"/> away from it with <see cref="explosionForce"/>, within <see cref="radius"/>.</summary>
    private void CreateExplosion(Vector3 explosionPoint) =>
        RadialBlast.Push(Game, new Vector2(explosionPoint.X, explosionPoint.Y), radius, explosionForce);

    /// <summary>Shrinks <paramref name="effectInstance"/> away over <see cref="shrinkDuration"/> seconds, then destroys it.</summary>
    private IEnumerator<Wait> ShrinkEffect(Entity effectInstance) => RadialBlast.Shrink(Game, effectInstance, () => shrinkDuration);
}
