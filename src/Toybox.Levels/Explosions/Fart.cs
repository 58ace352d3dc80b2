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
[Doc("Propels a character in bursts: every press on the screen shows a shrinking puff at spawnObject and pushes every body near explosionOriginObject directly away from it with the full force, whatever its distance.", Group = "Explosions")]
public sealed class Fart : Behaviour
{
    [Doc("Impulse given to the body of every collider within the radius, away from the origin; it does not fall off with distance.", Unit = "newton-seconds")]
    public float explosionForce = 1000f;

    [Doc("Radius of the push around the origin.", Unit = "world units")]
    public float radius = 5f;

    [Doc("Puff effect that shrinks away and is destroyed.")]
    public Template? effectTemplate;

    [Doc("Where the puff is created; only its position is used. Unset, there is no puff (an error is logged).")]
    public Entity? spawnObject;

    [Doc("Centre of the push; only its position is used. Unset, there is no push (an error is logged).")]
    public Entity? explosionOriginObject;

    [Doc("Time the puff takes to shrink away; 0 or less removes it at once.", Unit = "seconds")]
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
