namespace Toybox.Engine.Runtime;

/// <summary>Builds: what a scene load or a template instantiation makes is gathered aside and brought to life together.</summary>
public sealed partial class Game
{
    private Build? _build;

    private Build BeginBuild(SceneInstance scene)
    {
        var build = new Build(this, scene, _build);
        _build = build;
        return build;
    }

    private void EndBuildScope(Build build) => _build = build.Outer;

    /// <summary>Entities and components made during a scene load or template instantiation, brought to life together.</summary>
    private sealed class Build(Game game, SceneInstance scene, Build? outer)
    {
        public readonly SceneInstance Scene = scene;
        public readonly Build? Outer = outer;
        public readonly HashSet<Entity> EntitySet = new();
        public readonly List<Entity> Entities = new();
        public readonly List<Component> Components = new();

        public void Abort()
        {
            game._build = Outer;
            foreach (var e in Entities) e.MarkDestroyed();
        }

        /// <summary>Takes the entities and components made since the given counts out of the build again.</summary>
        public void Discard(int entities, int components)
        {
            for (int i = Entities.Count - 1; i >= entities; i--)
            {
                var e = Entities[i];
                e.DetachFromParent();
                e.MarkDestroyed();
                EntitySet.Remove(e);
            }
            Entities.RemoveRange(entities, Entities.Count - entities);
            Components.RemoveRange(components, Components.Count - components);
        }

        public void Commit()
        {
            game.StructureVersion++;
            foreach (var e in Entities)
            {
                // Destroyed while the build ran: it never joins the scene.
                if (e.IsDestroyed) continue;
                game._entities.Add(e);
                if (e.Parent is null) Scene.RootList.Add(e);
            }
            // From the top of each built branch; a branch may hang under an entity that was already there.
            foreach (var e in Entities)
                if (!e.IsDestroyed && (e.Parent is null || !EntitySet.Contains(e.Parent))) e.RefreshActive(game._activeChanged);
            game._activeChanged.Clear();
            var scratch = game.RentScratch();
            try
            {
                foreach (var e in Entities)
                    if (e.ActiveInHierarchy) scratch.Components.AddRange(e.ComponentList);
                game.AwakenComponents(scratch.Components);
            }
            finally
            {
                game.ReturnScratch(scratch);
            }
        }
    }
}
