/*
 * Turns each pointer press into a puff followed by a radial push, both carried out by PressBlast
 * from its own force, radius, template and shrink time. OnFrame polls for a new press and does
 * nothing in frames without one. The spawn point and the push's origin are checked separately, so
 * an unset spawn point is logged and the push still follows.
 */
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

[Doc("Propels a character in bursts: every press on the screen shows a shrinking puff at spawnObject and pushes every body near explosionOriginObject directly away from it with the full force, whatever its distance (a body on the origin itself is not pushed). An unset spawnObject costs the puff and an unset explosionOriginObject the push (each is logged as an error).", Group = "Explosions")]
public sealed class Fart : PressBlast
{
    [Doc("Centre of the push; only its position is used. Unset, there is no push (an error is logged).")]
    public Entity? explosionOriginObject;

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
        // RadialBlast.Push applies the impulse once per collider found, so a body whose entity has
        // two colliders within the radius gets 2000 at the default force of 1000.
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
        SpawnShrinkingEffect(spawnObject.Transform.Position);
    }
}
