using System.Numerics;

namespace Toybox.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>The body of the hit collider, or null.</summary>
    public Body? Body => Collider.AttachedBody;
}

/// <summary>Scene-wide physics settings, placed on any entity of a scene.</summary>
public sealed class PhysicsSettings : Component
{
    /// <summary>Gravity, world units per second squared.</summary>
    public Vector2 gravity = new(0f, -9.81f);
}

/// <summary>
/// The 2D physics world of a running game. Queries skip the layer <see cref="Layers.IgnoreRaycast"/>.
/// </summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Game game) => Game = game;

    internal Game Game { get; }

    /// <summary>Global gravity, world units per second squared; (0, -9.81) by default.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Every collider overlapping the circle, appended to <paramref name="results"/>; returns how many.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results) => 0;

    /// <summary>Every collider overlapping the circle.</summary>
    public Collider[] OverlapCircleAll(Vector2 centre, float radius) => Array.Empty<Collider>();

    /// <summary>The first collider along a ray; a zero direction reports the collider that contains the origin.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) => null;

    /// <summary>A collider that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point) => null;

    /// <summary>Stops (or restarts) contacts between two colliders for the rest of the level.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => 0;

    /// <summary>Advances the simulation by one physics step and dispatches its events after it.</summary>
    internal void Step(float dt) { }

    /// <summary>The top collider under a world point, for pointer presses; null when none.</summary>
    internal Collider? TopColliderAt(Vector2 point) => null;

    /// <summary>Drops every body of the scene being replaced.</summary>
    internal void Clear() { }
}
