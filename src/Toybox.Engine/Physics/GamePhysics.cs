using Toybox.Engine.Runtime;

namespace Toybox.Engine.Physics;

/// <summary>The physics world of a game, reached from the game as <c>game.Physics</c>.</summary>
public static class GamePhysics
{
    extension(Game game)
    {
        /// <summary>The 2D physics world.</summary>
        public PhysicsWorld Physics => game.GetSystem<PhysicsWorld>();
    }
}
