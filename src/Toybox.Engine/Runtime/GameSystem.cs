using System.Numerics;
using System.Reflection;

namespace Toybox.Engine.Runtime;

/// <summary>
/// A part of every game that lives in a folder above the runtime: the physics world, the
/// presentation (cameras, UI, sound, particles). The runtime makes one of each kind for each game
/// (every concrete subclass in the engine, built with the game) and calls each at its places in
/// the frame (see <see cref="Frame"/>) and when a scene goes away, without knowing what it is;
/// each folder reaches its own system from the game through an extension property
/// (<c>game.Physics</c>, <c>game.Ui</c>). So the runtime depends on none of them, and they on it.
/// </summary>
public abstract class GameSystem
{
    private static readonly Type[] Kinds = typeof(GameSystem).Assembly.GetTypes()
        .Where(static t => t.IsSubclassOf(typeof(GameSystem)) && !t.IsAbstract)
        .OrderBy(static t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    private protected GameSystem(Game game) => Game = game;

    /// <summary>The game this system belongs to.</summary>
    internal Game Game { get; }

    /// <summary>Calls of several systems in one phase go in this order, lowest first.</summary>
    internal abstract int Order { get; }

    /// <summary>Frame phase 1, once the input is read and frozen: the pointer's place in the world, presses taken by the UI.</summary>
    internal virtual void AfterInput() { }

    /// <summary>Frame phase 3, after the behaviours' physics step: one step of the simulation and its events.</summary>
    internal virtual void Step(float dt) { }

    /// <summary>Frame phase 4: the entity a press at this world point lands on, or null.</summary>
    internal virtual Entity? PressTargetAt(Vector2 point) => null;

    /// <summary>A component was added to or removed from an entity.</summary>
    internal virtual void ComponentsChanged() { }

    /// <summary>Destroyed components have just been taken out of the scene (end of frame).</summary>
    internal virtual void Compact() { }

    /// <summary>The running scene is going away: forget everything of it.</summary>
    internal virtual void SceneTornDown() { }

    /// <summary>Called for a template instance warmed into its pool at a scene's load, before it waits there: it has never come alive.</summary>
    internal virtual void PooledInstanceWarmed(Entity[] entities) { }

    /// <summary>Called for a pooled template instance that was destroyed other than whole: it will not be handed out again.</summary>
    internal virtual void PooledInstanceDropped(Entity[] entities) { }

    /// <summary>One system of each kind for <paramref name="game"/>, in <see cref="Order"/>.</summary>
    internal static GameSystem[] CreateAll(Game game)
    {
        var systems = new GameSystem[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
            systems[i] = (GameSystem)Activator.CreateInstance(Kinds[i], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new object[] { game }, null)!;
        Array.Sort(systems, static (a, b) => a.Order.CompareTo(b.Order));
        return systems;
    }
}
