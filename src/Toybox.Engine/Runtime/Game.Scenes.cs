using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>Scene loading: the scene list, requests, building a scene aside and replacing the running one, and the teardown of the old one.</summary>
public sealed partial class Game
{
    private (string? Name, int Index, SceneDefinition? Definition)? _pendingLoad;
    private bool _loading;
    private SceneDefinition? _activeDefinition;

    /// <summary>The scenes of the scene list that are levels, in list order (as the scene source knows them; a content folder's are read once and again after a live reload).</summary>
    public IReadOnlyList<LevelInfo> Levels => Scenes.Levels;

    /// <summary>Asks for the scene at <paramref name="index"/> of the scene list; it replaces the running scene at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        var names = Scenes.SceneNames;
        if (index < 0 || index >= names.Count)
        {
            Log.Error($"Scene index {index} is not in the scene list ({names.Count} scenes)");
            return;
        }
        RequestLoad(names[index], index, null);
    }

    /// <summary>Asks for the scene named <paramref name="name"/>; it replaces the running scene at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        var names = Scenes.SceneNames;
        int index = -1;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) { index = i; break; }
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not in the scene list");
            return;
        }
        RequestLoad(name, index, null);
    }

    /// <summary>Asks for a scene that is not in the scene list (tests, tools); its index is -1.</summary>
    public void LoadScene(SceneDefinition definition) => RequestLoad(definition.Name, -1, definition);

    /// <summary>
    /// Records the load (a later request replaces an earlier one). Outside a frame it is applied at
    /// once, except while a load or the end-of-frame changes are being applied: then it waits, so a
    /// load never starts in the middle of another one.
    /// </summary>
    private void RequestLoad(string name, int index, SceneDefinition? definition)
    {
        if (Log.TraceEnabled) Log.Trace($"scene '{name}' asked for{(InFrame ? "; it replaces the running scene at the end of the frame" : "")}");
        _pendingLoad = (name, index, definition);
        if (!InFrame && !_loading && !_applyingEndOfFrame) ApplyPendingLoad();
    }

    /// <summary>
    /// The scene name of the level loaded last in this run (a scene of <see cref="Levels"/>), or
    /// null before any; the level select opens on its page. Each one is also kept in
    /// <see cref="Progress"/> (<see cref="ProgressStore.LastLevel"/>) for the next run.
    /// </summary>
    public string? LastLevelPlayed { get; set; }

    private readonly List<ReloadHold> _reloadHolds = new();

    /// <summary>
    /// Holds live reloads of the running scene back until the returned hold is disposed (a dialog
    /// that waits for the player's answer, whose scene must stay under it); <paramref name="until"/>
    /// says what the reload waits for, in the words of its log line.
    /// </summary>
    public IDisposable HoldLiveReload(string until)
    {
        var hold = new ReloadHold(this, until);
        _reloadHolds.Add(hold);
        return hold;
    }

    /// <summary>What a live reload waits for now ("the consent dialog is answered"), or null when nothing holds it.</summary>
    public string? LiveReloadHeldUntil => _reloadHolds.Count > 0 ? _reloadHolds[0].Until : null;

    private sealed class ReloadHold(Game game, string until) : IDisposable
    {
        public string Until { get; } = until;

        public void Dispose() => game._reloadHolds.Remove(this);
    }

    /// <summary>True when the last requested load failed (its error is in the log).</summary>
    public bool LastLoadFailed { get; private set; }

    private void ApplyPendingLoad()
    {
        if (_pendingLoad is not { } load) return;
        _pendingLoad = null;
        _loading = true;
        try
        {
            Load(load.Name, load.Index, load.Definition);
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>
    /// Builds the scene aside, then replaces the running one with it. A load asked for by the old
    /// scene while it goes away is dropped with it; one asked for by the new scene as it comes
    /// alive stays pending and is applied at the end of the next frame.
    /// </summary>
    private void Load(string? name, int index, SceneDefinition? given)
    {
        SceneDefinition definition;
        try
        {
            definition = given ?? Scenes.Load(name!);
        }
        catch (Exception e) when (given is null && _activeDefinition is { } running && running.Name == name && ActiveScene?.Name == name)
        {
            // A restart of the running scene while its files are being edited into shape (the
            // live-reload banner says what is wrong): it starts again as it was last built.
            Log.Warning($"Scene '{name}' cannot be read again ({e.Message}); it restarts as it was loaded");
            definition = running;
        }
        catch (Exception e)
        {
            LastLoadFailed = true;
            Log.Error($"Cannot load scene '{name}': {e.Message}");
            return;
        }

        var scene = new SceneInstance(definition.Name, index);
        var build = BeginBuild(scene);
        try
        {
            definition.Build(this);
        }
        catch (Exception e)
        {
            build.Abort();
            LastLoadFailed = true;
            Log.Error($"Cannot load scene '{definition.Name}': {e.Message}");
            return;
        }
        EndBuildScope(build);
        var old = ActiveScene;
        TearDownScene();
        if (_pendingLoad is { } dropped)
        {
            _pendingLoad = null;
            Log.Warning($"Scene '{dropped.Name}' was asked for while scene '{old?.Name}' was being replaced by '{scene.Name}'; that request is dropped");
        }
        ActiveScene = scene;
        _activeDefinition = definition;
        foreach (var level in Levels)
            if (level.Name == scene.Name)
            {
                LastLevelPlayed = scene.Name;
                Progress.SetLastLevel(scene.Name);
            }
        LastLoadFailed = false;
        // The level's run depends only on what happens from here: the physics steps count from
        // this moment and the random draws start the scene's own sequence, before anything of
        // the new scene comes alive (creation may already draw).
        _frame.RestartClock();
        Random.BeginScene(scene.Name);
        WarmPools(scene, build.Entities);
        build.Commit();
        PrepareForPlay();
        Log.Info($"Loaded scene '{scene.Name}' (index {scene.Index})");
        SceneLoaded?.Invoke(scene);
    }

    private void TearDownScene()
    {
        var old = ActiveScene;
        if (old is null) return;
        // Until no root is left: what the dying scene's OnDisable or OnDestroy creates goes with it.
        var roots = old.RootList;
        while (roots.Count > 0)
        {
            var root = roots[0];
            roots.RemoveAt(0);
            DestroyNow(root);
        }
        _entities.Clear();
        ClearPools();
        StructureVersion++;
        Dispatcher.Clear();
        _destroyRequests.Clear();
        _componentDestroyRequests.Clear();
        _deadInLists = 0;
        Routines.Clear();
        foreach (var system in _systems) system.SceneTornDown();
        _frame.ResetPointer();
        // A pause belongs to the scene that was paused: a restart or another level starts running.
        Paused = false;
    }
}
