using System.Numerics;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// What the press-driven blasts (<see cref="Exp"/> and <see cref="Fart"/>) have in common: a
/// shrinking effect created at a spawn point, and a radial push of a given force and radius. Each
/// blast decides when it fires, where its centre is and how an unset spawn point is met.
/// </summary>
public abstract class PressBlast : Behaviour
{
    [Doc("Impulse given to the body of every collider within the radius, away from the blast's centre; it does not fall off with distance.", Unit = "newton-seconds")]
    public float explosionForce = 1000f;

    [Doc("Radius of the blast around its centre.", Unit = "world units")]
    public float radius = 5f;

    [Doc("Effect created at spawnObject at each press; it shrinks away and is destroyed.")]
    public Template? effectTemplate;

    [Doc("Where the shrinking effect is created; only its position is used.")]
    public Entity? spawnObject;

    [Doc("Time the shrinking effect takes to shrink away; 0 or less removes it at once.", Unit = "seconds")]
    public float shrinkDuration = 1f;

    /// <summary>Pushes every body around (x, y) of <paramref name="explosionPoint"/> away from it with <see cref="explosionForce"/>, within <see cref="radius"/>.</summary>
    protected void CreateExplosion(Vector3 explosionPoint) =>
        RadialBlast.Push(Game, new Vector2(explosionPoint.X, explosionPoint.Y), radius, explosionForce, _found);

    // The colliders a push finds, in a list kept from press to press.
    private readonly List<Toybox.Engine.Physics.Collider> _found = new(32);

    /// <summary>Creates the shrinking effect at <paramref name="position"/> and starts shrinking it.</summary>
    protected void SpawnShrinkingEffect(Vector3 position) =>
        StartRoutine(_shrinks.Idle().For(Instantiate(Required.Value(effectTemplate, nameof(effectTemplate)), position, Quaternion.Identity)));

    // The effects' shrinking, a kept body per effect shrinking at once: a press's start allocates nothing.
    private readonly RoutineBodies<RadialBlast.Shrink> _shrinks;

    /// <summary>Makes the blast with room for the shrinking of its effects.</summary>
    protected PressBlast()
    {
        _shrinks = new RoutineBodies<RadialBlast.Shrink>(() => new RadialBlast.Shrink(this));
        _shrinks.Prepare(PressesAtOnce);
    }

    /// <summary>How many presses' effects the blasts make room for as they are built: a press every quarter second for a second.</summary>
    private protected const int PressesAtOnce = 4;
}
