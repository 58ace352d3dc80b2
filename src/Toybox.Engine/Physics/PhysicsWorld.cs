namespace Toybox.Engine;

/// <summary>The 2D physics world of a running game.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Game game) => Game = game;

    internal Game Game { get; }

    /// <summary>Advances the simulation by one physics step and dispatches its events after it.</summary>
    internal void Step(float dt) { }

    /// <summary>The top collider under a world point, for pointer presses; null when none.</summary>
    internal Collider? TopColliderAt(System.Numerics.Vector2 point) => null;

    /// <summary>Drops every body of the scene being replaced.</summary>
    internal void Clear() { }
}
