using System.Runtime.CompilerServices;
using Toybox.Engine;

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
/// once any panel of the level is showing (an outcome component's panel, or a car's clear or lose
/// panel), so a level never shows both a win and a lose panel through these components. The
/// state belongs to the scene instance and goes with it; a reload starts undecided.
/// </summary>
internal static class LevelResult
{
    private sealed class Claim(Outcome outcome, string by)
    {
        public readonly Outcome Outcome = outcome;
        public readonly string By = by;
    }

    private static readonly ConditionalWeakTable<SceneInstance, Claim> Claims = new();

    /// <summary>The outcome already claimed in <paramref name="behaviour"/>'s scene, or null.</summary>
    public static Outcome? Decided(Behaviour behaviour)
    {
        var scene = behaviour.Entity.Scene;
        if (scene is null) return null;
        if (Claims.TryGetValue(scene, out var claim)) return claim.Outcome;
        return ShowingPanel(behaviour.Game) is { } shown ? shown : null;
    }

    /// <summary>
    /// Claims <paramref name="outcome"/> for the scene of <paramref name="behaviour"/>; false (and
    /// nothing changes) when the scene's outcome is already settled.
    /// </summary>
    public static bool TryClaim(Behaviour behaviour, Outcome outcome, string why)
    {
        var scene = behaviour.Entity.Scene;
        if (scene is null || Decided(behaviour) is not null) return false;
        Claims.AddOrUpdate(scene, new Claim(outcome, why));
        behaviour.Game.Log.Info($"Level {(outcome == Outcome.Win ? "won" : "lost")}: {why}");
        return true;
    }

    /// <summary>The kind of the first level panel found showing, or null when none is.</summary>
    private static Outcome? ShowingPanel(Game game)
    {
        foreach (var e in game.Entities)
        {
            if (e.IsDestroyed) continue;
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    case OutcomeTrigger t when Showing(t.panel):
                        return t.Kind;
                    case Car car when Showing(car.clear):
                        return Outcome.Win;
                    case Car car when Showing(car.lose):
                        return Outcome.Lose;
                }
            }
        }
        return null;
    }

    private static bool Showing(Entity? panel) => panel is { IsDestroyed: false, ActiveInHierarchy: true };
}
