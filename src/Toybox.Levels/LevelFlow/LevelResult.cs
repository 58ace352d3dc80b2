using System.Runtime.CompilerServices;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>How a level ends.</summary>
public enum Outcome
{
    /// <summary>The level is won: the win panel shows.</summary>
    Win,

    /// <summary>The level is lost: the lose panel shows.</summary>
    Lose,
}

/// <summary>
/// The referee of the running scene's outcome components: the first outcome claimed is the
/// level's, and every later claim, of either kind, is refused. An outcome also counts as settled
/// once any panel of the level is showing (an outcome component's panel, a car's clear or lose
/// panel, a ragdoll watcher's game-over screen, or a dropper's clear or game-over panel), so a level never shows both a win and a lose
/// panel through these components. The state belongs to the scene instance and goes with it; a
/// reload starts undecided.
/// </summary>
internal static class LevelResult
{
    /// <summary>
    /// What a scene's outcome rests on: the claim made in it, and the components whose panels
    /// settle it (outcome components, cars, ragdoll watchers, droppers) in scene order, gathered again
    /// whenever the game's entities or components change (<see cref="Game.StructureVersion"/>).
    /// A check reads the panels as they are, with no scan and nothing allocated.
    /// </summary>
    private sealed class SceneState
    {
        public Outcome? Claim;
        public readonly List<Component> PanelSources = new();
        public long Version = -1;
    }

    private static readonly ConditionalWeakTable<SceneInstance, SceneState> States = new();

    /// <summary>The outcome already claimed in <paramref name="behaviour"/>'s scene, or null.</summary>
    public static Outcome? Decided(Behaviour behaviour)
    {
        var scene = behaviour.Entity.Scene;
        if (scene is null) return null;
        var state = StateOf(scene);
        if (state.Claim is { } claim) return claim;
        return ShowingPanel(behaviour.Game, state);
    }

    /// <summary>The outcome an outcome component has claimed in <paramref name="behaviour"/>'s scene, or null (a panel shown by a car or a watcher is no claim).</summary>
    public static Outcome? Claimed(Behaviour behaviour) =>
        behaviour.Entity.Scene is { } scene ? StateOf(scene).Claim : null;

    /// <summary>
    /// Makes the state of <paramref name="behaviour"/>'s scene and gathers its panels now (as the
    /// scene loads), so that the first check in play finds them made.
    /// </summary>
    public static void Prepare(Behaviour behaviour)
    {
        if (behaviour.Entity.Scene is not { } scene) return;
        var state = StateOf(scene);
        if (state.Version != behaviour.Game.StructureVersion) Gather(behaviour.Game, state);
    }

    /// <summary>
    /// Claims <paramref name="outcome"/> for the scene of <paramref name="behaviour"/>; false (and
    /// nothing changes) when the scene's outcome is already settled. The reason logged reads
    /// <paramref name="first"/>, <paramref name="between"/>, <paramref name="second"/> and
    /// <paramref name="after"/> in a row, taken down as they are (no text is put together in the frame).
    /// </summary>
    public static bool TryClaim(Behaviour behaviour, Outcome outcome, string first, string between = "", string second = "", string after = "")
    {
        var scene = behaviour.Entity.Scene;
        if (scene is null || Decided(behaviour) is not null) return false;
        StateOf(scene).Claim = outcome;
        behaviour.Game.Log.Info($"Level {(outcome == Outcome.Win ? "won" : "lost")}: {first}{between}{second}{after}");
        return true;
    }

    private static SceneState StateOf(SceneInstance scene) => States.GetValue(scene, static _ => new SceneState());

    /// <summary>The kind of the first level panel found showing, or null when none is.</summary>
    private static Outcome? ShowingPanel(Game game, SceneState state)
    {
        if (state.Version != game.StructureVersion) Gather(game, state);
        var sources = state.PanelSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var c = sources[i];
            if (c.Entity.IsDestroyed) continue;
            switch (c)
            {
                case OutcomeTrigger t when Showing(t.panel):
                    return t.Kind;
                case Car car when Showing(car.clear):
                    return Outcome.Win;
                case Car car when Showing(car.lose):
                    return Outcome.Lose;
                case Test watcher when Showing(watcher.gameOverScreen):
                    return Outcome.Lose;
                case ObjectGenerator dropper when Showing(dropper.over):
                    return Outcome.Lose;
                case ObjectGenerator dropper when Showing(dropper.clear):
                    return Outcome.Win;
            }
        }
        return null;
    }

    private static void Gather(Game game, SceneState state)
    {
        var sources = state.PanelSources;
        sources.Clear();
        var entities = game.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            var e = entities[i];
            if (e.IsDestroyed) continue;
            var components = e.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is OutcomeTrigger or Car or Test or ObjectGenerator) sources.Add(components[k]);
        }
        state.Version = game.StructureVersion;
    }

    private static bool Showing(Entity? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };
}
