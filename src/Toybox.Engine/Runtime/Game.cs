using System.Numerics;

namespace Toybox.Engine;

/// <summary>What a game is made of: where scenes come from and the services it uses. Anything left null gets a default.</summary>
public sealed class GameOptions
{
    /// <summary>The scene list and scene definitions.</summary>
    public ISceneSource? Scenes { get; init; }

    /// <summary>Log sinks to attach to the game's log.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The clock behind wall-clock waits; a stepped clock that follows game time when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Where input comes from each frame; none when null.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Stored settings; an in-memory store when null.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>The resource store; an empty one when null.</summary>
    public ResourceStore? Resources { get; init; }

    /// <summary>Platform queries; a plain online desktop when null.</summary>
    public PlatformInfo? Platform { get; init; }

    /// <summary>Screen size in pixels before a host reports one.</summary>
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
}

/// <summary>
/// A running game: the scene runtime and every service of one game, with no static state, so
/// that several games can run side by side. A host calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed partial class Game
{
    private readonly List<Entity> _entities = new();
    private readonly List<Behaviour> _physicsList = new();
    private readonly List<Behaviour> _frameList = new();
    private readonly List<Behaviour> _lateList = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Entity> _destroyRequests = new();
    private readonly List<Component> _componentDestroyRequests = new();
    private readonly List<Entity> _activeChanged = new();
    private readonly List<Camera> _cameras = new();
    private readonly Frame _frame;
    private Build? _build;
    private int _deadInLists;
    private (string? Name, int Index, SceneDefinition? Definition)? _pendingLoad;
    private bool _loading;
    private bool _applyingEndOfFrame;
    private int _targetFrameRate = 60;

    /// <summary>A game with the given scenes and services.</summary>
    public Game(GameOptions? options = null)
    {
        options ??= new GameOptions();
        Time = new Time();
        Log = new Log(() => Time.GameTime);
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        InputSource = options.Input;
        Scenes = options.Scenes ?? new MemorySceneSource();
        TimeProvider = options.TimeProvider ?? new SteppedTimeProvider();
        Settings = options.Settings ?? SettingsStore.InMemory();
        Resources = options.Resources ?? ResourceStore.Empty;
        Platform = options.Platform ?? new PlatformInfo();
        ScreenSize = options.ScreenSize;
        MainThread = new MainThreadContext();
        MainThread.UnhandledError += e => Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}");
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        _frame = new Frame(this);
    }

    /// <summary>Frame time, physics step length and game time.</summary>
    public Time Time { get; }

    /// <summary>The game's log.</summary>
    public Log Log { get; }

    /// <summary>The game's random source.</summary>
    public RandomSource Random { get; }

    /// <summary>The input of the current frame.</summary>
    public InputState Input { get; }

    /// <summary>Where input comes from each frame.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>The 2D physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Screen-space UI: layout, hover, presses on buttons.</summary>
    public UiSystem Ui { get; }

    /// <summary>The running routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The scene list and scene definitions.</summary>
    public ISceneSource Scenes { get; }

    /// <summary>The clock behind wall-clock waits.</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>The main thread's synchronization context, pumped once per frame.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>Stored settings.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The resource store.</summary>
    public ResourceStore Resources { get; }

    /// <summary>Platform queries.</summary>
    public PlatformInfo Platform { get; }

    /// <summary>The screen (window) size in pixels; hosts keep it current.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The running scene, or null before the first load.</summary>
    public SceneInstance? ActiveScene { get; private set; }

    /// <summary>Frames per second the host aims for; a game-wide setting, kept across scene loads.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Raised after a scene has been loaded and its entities have come alive.</summary>
    public event Action<SceneInstance>? SceneLoaded;

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>The first live camera of the scene, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c.IsDestroyRequested && c.Entity.ActiveInHierarchy) return c;
            return null;
        }
    }

    /// <summary>Every entity of the running scene (active or not), in creation order.</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds.</summary>
    public void RunFrame(float frameTime) => _frame.Run(frameTime);

    /// <summary>True once <see cref="Quit"/> has been called: the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asks the host to end the game after the running frame (the window closes; a headless run
    /// stops as if its frames were used up). Frames that still run meanwhile run as usual.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit: the game ends after this frame");
    }

    // ----- scenes -----

    /// <summary>The scenes of the scene list that are levels, in list order (read afresh from the scene source on each call).</summary>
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
        LastLoadFailed = false;
        build.Commit();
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
        _physicsList.Clear();
        _frameList.Clear();
        _lateList.Clear();
        _startQueue.Clear();
        _destroyRequests.Clear();
        _componentDestroyRequests.Clear();
        _cameras.Clear();
        _deadInLists = 0;
        Routines.Clear();
        Physics.Clear();
        Ui.Clear();
        _frame.ResetPointer();
    }

    // ----- entities -----

    /// <summary>
    /// Creates an entity in the running scene (or in the scene or template being built), under
    /// <paramref name="parent"/> if given. It comes alive at once outside a build.
    /// </summary>
    public Entity CreateEntity(string name, Entity? parent = null)
    {
        parent?.ThrowIfDestroyed();
        var e = new Entity(this, name);
        if (_build is not null)
        {
            e.Scene = _build.Scene;
            _build.Entities.Add(e);
            _build.EntitySet.Add(e);
            if (parent is not null) e.SetParentDuringBuild(parent);
            return e;
        }
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene is running");
        e.Scene = scene;
        _entities.Add(e);
        if (parent is null) scene.RootList.Add(e);
        else e.SetParentDuringBuild(parent);
        e.RefreshActive(_activeChanged);
        _activeChanged.Clear();
        return e;
    }

    /// <summary>Creates an entity from a template at <paramref name="position"/>, with <paramref name="rotation"/> (or the template's own), without a parent.</summary>
    public Entity Instantiate(Template template, Vector3 position, Quaternion? rotation = null) =>
        InstantiateCore(template, null, position, rotation);

    /// <summary>
    /// Creates an entity from a template at the template's own position and rotation: in the
    /// scene without a parent, or under <paramref name="parent"/>, from which that pose then counts.
    /// </summary>
    public Entity Instantiate(Template template, Entity? parent = null) =>
        InstantiateCore(template, parent, null, null);

    private Entity InstantiateCore(Template template, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        parent?.ThrowIfDestroyed();
        if (Log.TraceEnabled)
        {
            Log.Trace(position is { } at
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"template '{template.Name}' created at ({at.X:0.##}, {at.Y:0.##})")
                : $"template '{template.Name}' created at its own pose");
        }
        if (_build is { } outer) return InstantiateInto(outer, template, parent, position, rotation);
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene is running");
        var build = BeginBuild(scene);
        Entity root;
        try
        {
            root = template.Build(this);
            Place(root, parent, position, rotation);
        }
        catch
        {
            build.Abort();
            throw;
        }
        EndBuildScope(build);
        build.Commit();
        return root;
    }

    /// <summary>
    /// A template instantiated while a scene or another template is being built joins that build:
    /// it belongs to the scene being built and comes alive with the rest of it. When it fails, what
    /// it had made is taken out of the build again.
    /// </summary>
    private Entity InstantiateInto(Build build, Template template, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        int entities = build.Entities.Count, components = build.Components.Count;
        try
        {
            var root = template.Build(this);
            Place(root, parent, position, rotation);
            return root;
        }
        catch
        {
            build.Discard(entities, components);
            throw;
        }
    }

    /// <summary>Hangs a freshly built template root under its parent (its local pose kept), then sets the pose asked for.</summary>
    private static void Place(Entity root, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null)
        {
            root.SetParentDuringBuild(parent);
            root.Transform.Touch();
        }
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
    }

    /// <summary>The first active entity with <paramref name="tag"/>, or null.</summary>
    public Entity? FindWithTag(string tag)
    {
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.Tag == tag) return e;
        return null;
    }

    /// <summary>Every active entity with <paramref name="tag"/>, in scene order.</summary>
    public Entity[] FindAllWithTag(string tag)
    {
        int n = 0;
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.Tag == tag) n++;
        if (n == 0) return Array.Empty<Entity>();
        var result = new Entity[n];
        int i = 0;
        foreach (var e in _entities)
            if (e.ActiveInHierarchy && !e.IsDestroyRequested && e.Tag == tag) result[i++] = e;
        return result;
    }

    /// <summary>The entity at a path of the running scene, or null.</summary>
    public Entity? Find(string path) => ActiveScene?.Find(path);

    /// <summary>Asks for <paramref name="entity"/> and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (entity.IsDestroyRequested) return;
        MarkDestroyRequested(entity);
        if (InFrame) _destroyRequests.Add(entity);
        else DestroyNow(entity);
    }

    private static void MarkDestroyRequested(Entity e)
    {
        e.IsDestroyRequested = true;
        foreach (var c in e.ComponentList) c.IsDestroyRequested = true;
        foreach (var child in e.ChildrenList) MarkDestroyRequested(child);
    }

    /// <summary>Asks for <paramref name="component"/> to be removed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyRequested) return;
        component.IsDestroyRequested = true;
        if (InFrame) _componentDestroyRequests.Add(component);
        else DestroyComponentNow(component);
    }

    /// <summary>
    /// Switches an entity on or off at once, in a frame too: look-ups and moments see the change
    /// straight away (OnEnable or OnDisable run now, its routines stop). The moment lists are not
    /// touched, so a pass over one that is under way neither skips nor repeats a behaviour.
    /// </summary>
    internal void RequestActive(Entity entity, bool active)
    {
        // An entity of the scene or template being built only records its flag; the build's commit brings it to life (or not).
        if (_build is not null && _build.EntitySet.Contains(entity)) { entity.ApplyActiveSelf(active); return; }
        ApplyActive(entity, active);
    }

    /// <summary>Applies destroys and a pending scene load (end of frame).</summary>
    internal void ApplyEndOfFrame()
    {
        // Requests made while applying (OnDisable, OnDestroy) are applied in the same pass; a scene
        // load they ask for waits until the pass is over.
        _applyingEndOfFrame = true;
        try
        {
            for (int i = 0; i < _componentDestroyRequests.Count; i++) DestroyComponentNow(_componentDestroyRequests[i]);
            _componentDestroyRequests.Clear();
            for (int i = 0; i < _destroyRequests.Count; i++) DestroyNow(_destroyRequests[i]);
            _destroyRequests.Clear();
            CompactLists();
            Routines.Compact();
        }
        finally
        {
            _applyingEndOfFrame = false;
        }
        ApplyPendingLoad();
    }

    private void ApplyActive(Entity entity, bool active)
    {
        if (entity.IsDestroyed || entity.ActiveSelf == active) return;
        if (Log.TraceEnabled) Log.Trace($"'{entity.Path}' {(active ? "activated" : "deactivated")}");
        entity.ApplyActiveSelf(active);
        entity.RefreshActive(_activeChanged);
        if (_activeChanged.Count == 0) return;
        var changed = _activeChanged.ToArray();
        _activeChanged.Clear();
        if (active) Awaken(changed);
        else
            foreach (var e in changed) OnEntityDeactivated(e);
    }

    private void OnEntityDeactivated(Entity e)
    {
        foreach (var c in e.ComponentList.ToArray())
        {
            // An OnDisable before this one may have switched it on again.
            if (e.ActiveInHierarchy) return;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                NotifyDisable(b);
            }
            else if (c.IsActiveNotified)
            {
                c.IsActiveNotified = false;
                Guarded(c, "deactivate", static c => c.Deactivate());
            }
        }
    }

    internal void OnHierarchyChanged(Entity entity)
    {
        if (entity.Scene is null || _build is not null && _build.EntitySet.Contains(entity)) return;
        // Taken out from under a parent that is to be destroyed, it is still destroyed with this frame's requests.
        if (entity.IsDestroyRequested && !entity.IsDestroyed && (InFrame || _applyingEndOfFrame) && !_destroyRequests.Contains(entity))
            _destroyRequests.Add(entity);
        var scene = entity.Scene;
        if (entity.Parent is null) { if (!scene.RootList.Contains(entity)) scene.RootList.Add(entity); }
        else scene.RootList.Remove(entity);
        entity.RefreshActive(_activeChanged);
        if (_activeChanged.Count == 0) return;
        var changed = _activeChanged.ToArray();
        _activeChanged.Clear();
        var becameActive = changed.Where(e => e.ActiveInHierarchy).ToArray();
        if (becameActive.Length > 0) Awaken(becameActive);
        foreach (var e in changed)
            if (!e.ActiveInHierarchy) OnEntityDeactivated(e);
    }

    private void DestroyNow(Entity entity)
    {
        if (entity.IsDestroyed) return;
        MarkDestroyRequested(entity);
        foreach (var child in entity.ChildrenList.ToArray()) DestroyNow(child);
        foreach (var c in entity.ComponentList.ToArray()) DestroyComponentCore(c);
        entity.MarkDestroyed();
        var scene = entity.Scene;
        if (entity.Parent is null) scene?.RootList.Remove(entity);
        entity.DetachFromParent();
        _deadInLists++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        DestroyComponentCore(c);
        c.Entity.RemoveComponentNow(c);
        _deadInLists++;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            NotifyDisable(b);
            // Marked before OnDestroy runs, so that a destroy reached again from inside it cannot run it twice.
            bool created = b.Lifecycle is Behaviour.State.Created or Behaviour.State.Started;
            b.Lifecycle = Behaviour.State.Destroyed;
            if (created && (b.Overrides & Moments.OnDestroy) != 0)
                Invoke(b, Moments.OnDestroy);
        }
        else if (c.IsAwake)
        {
            if (c.IsActiveNotified)
            {
                c.IsActiveNotified = false;
                Guarded(c, "deactivate", static c => c.Deactivate());
            }
            Guarded(c, "detach", static c => c.Detach());
        }
        c.IsDestroyed = true;
    }

    private void CompactLists()
    {
        if (_deadInLists == 0) return;
        _entities.RemoveAll(static e => e.IsDestroyed);
        _physicsList.RemoveAll(static b => b.IsDestroyed);
        _frameList.RemoveAll(static b => b.IsDestroyed);
        _lateList.RemoveAll(static b => b.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _deadInLists = 0;
    }

    // ----- component life -----

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) b.ResolveOverrides();
        if (_build is not null && _build.EntitySet.Contains(c.Entity))
        {
            _build.Components.Add(c);
            return;
        }
        if (c.Entity.ActiveInHierarchy && !c.Entity.IsDestroyRequested) AwakenComponents(new[] { c });
    }

    private void Awaken(Entity[] entities)
    {
        var comps = new List<Component>();
        foreach (var e in entities)
            if (e.ActiveInHierarchy) comps.AddRange(e.ComponentList);
        AwakenComponents(comps);
    }

    /// <summary>
    /// Brings components of newly active entities to life in two passes, so each can find its
    /// siblings: engine components attach (bodies before colliders before joints), behaviours are
    /// created; then everything enabled is switched on and queued to start.
    /// </summary>
    private void AwakenComponents(IReadOnlyList<Component> components)
    {
        var engine = new List<Component>();
        var behaviours = new List<Behaviour>();
        foreach (var c in components)
        {
            if (c.IsDestroyRequested) continue;
            if (c is Behaviour b) behaviours.Add(b);
            else engine.Add(c);
        }
        // OrderBy is stable: creation order is kept within an attach-order group.
        var engineSorted = engine.OrderBy(static c => c.AttachOrder).ToList();

        foreach (var c in engineSorted)
        {
            if (c.IsAwake) continue;
            c.IsAwake = true;
            Guarded(c, "attach", static c => c.Attach());
        }
        foreach (var b in behaviours)
        {
            // An OnCreate before this one may have switched the entity off or destroyed it.
            if (b.Lifecycle != Behaviour.State.Attached || b.IsDestroyRequested || !b.Entity.ActiveInHierarchy) continue;
            b.Lifecycle = Behaviour.State.Created;
            if ((b.Overrides & Moments.OnCreate) != 0) Invoke(b, Moments.OnCreate);
        }
        foreach (var c in engineSorted)
        {
            if (c.IsDestroyRequested || c.IsActiveNotified || !c.Entity.ActiveInHierarchy) continue;
            c.IsActiveNotified = true;
            Guarded(c, "activate", static c => c.Activate());
        }
        foreach (var b in behaviours) NotifyEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled) NotifyEnable(b);
        else NotifyDisable(b);
    }

    private void NotifyEnable(Behaviour b)
    {
        if (b.IsEnabledNotified || !b.IsLive) return;
        b.IsEnabledNotified = true;
        if ((b.Overrides & Moments.OnEnable) != 0) Invoke(b, Moments.OnEnable);
        if (b.Lifecycle == Behaviour.State.Created && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void NotifyDisable(Behaviour b)
    {
        if (!b.IsEnabledNotified) return;
        b.IsEnabledNotified = false;
        if ((b.Overrides & Moments.OnDisable) != 0) Invoke(b, Moments.OnDisable);
    }

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);

    // ----- builds -----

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
            var alive = new List<Component>();
            foreach (var e in Entities)
                if (e.ActiveInHierarchy) alive.AddRange(e.ComponentList);
            game.AwakenComponents(alive);
        }
    }

    // ----- moments -----

    internal void StartPending()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Lifecycle != Behaviour.State.Created || !b.IsLive) continue;
            b.Lifecycle = Behaviour.State.Started;
            if ((b.Overrides & Moments.OnPhysicsStep) != 0) _physicsList.Add(b);
            if ((b.Overrides & Moments.OnFrame) != 0) _frameList.Add(b);
            if ((b.Overrides & Moments.OnLateFrame) != 0) _lateList.Add(b);
            if ((b.Overrides & Moments.OnStart) != 0) Invoke(b, Moments.OnStart);
        }
        _startQueue.Clear();
    }

    internal void RunPhysicsStepMoments() => RunList(_physicsList, Moments.OnPhysicsStep);

    internal void RunFrameMoments() => RunList(_frameList, Moments.OnFrame);

    internal void RunLateFrameMoments() => RunList(_lateList, Moments.OnLateFrame);

    private void RunList(List<Behaviour> list, Moments moment)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.IsLive) Invoke(b, moment);
        }
    }

    /// <summary>Delivers a contact moment to the live behaviours of <paramref name="target"/> that take it.</summary>
    internal void DeliverContact(Entity target, Moments moment, in Contact contact)
    {
        if (target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Overrides & moment) == 0 || !b.IsLive) continue;
            try
            {
                CallContact(b, moment, contact);
            }
            catch (Exception e)
            {
                ReportError(b, moment.ToString(), e);
            }
        }
    }

    /// <summary>Delivers a trigger-enter moment to the live behaviours of <paramref name="target"/>.</summary>
    internal void DeliverTrigger(Entity target, Collider other)
    {
        if (target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.Overrides & Moments.OnTriggerEnter) == 0 || !b.IsLive) continue;
            try
            {
                CallTrigger(b, other);
            }
            catch (Exception e)
            {
                ReportError(b, nameof(Moments.OnTriggerEnter), e);
            }
        }
    }

    /// <summary>Delivers a pointer moment (pressed, held, released) to the live behaviours of <paramref name="target"/>.</summary>
    internal void DeliverPointer(Entity target, Moments moment)
    {
        if (target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Overrides & moment) != 0 && b.IsLive) Invoke(b, moment);
    }

    private void Invoke(Behaviour b, Moments moment)
    {
        try
        {
            CallMoment(b, moment);
        }
        catch (Exception e)
        {
            ReportError(b, moment.ToString(), e);
        }
    }

    // The calls into a behaviour's moments are kept unoptimised, so that the JIT never inlines a
    // moment into the engine: the behaviour's own frame then stays in an error's stack trace,
    // which is what the error report goes by.

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void CallMoment(Behaviour b, Moments moment)
    {
        switch (moment)
        {
            case Moments.OnCreate: b.OnCreate(); break;
            case Moments.OnStart: b.OnStart(); break;
            case Moments.OnFrame: b.OnFrame(); break;
            case Moments.OnLateFrame: b.OnLateFrame(); break;
            case Moments.OnPhysicsStep: b.OnPhysicsStep(); break;
            case Moments.OnPointerPressed: b.OnPointerPressed(); break;
            case Moments.OnPointerHeld: b.OnPointerHeld(); break;
            case Moments.OnPointerReleased: b.OnPointerReleased(); break;
            case Moments.OnEnable: b.OnEnable(); break;
            case Moments.OnDisable: b.OnDisable(); break;
            case Moments.OnDestroy: b.OnDestroy(); break;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void CallContact(Behaviour b, Moments moment, in Contact contact)
    {
        if (moment == Moments.OnContactBegin) b.OnContactBegin(contact);
        else b.OnContactStay(contact);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static void CallTrigger(Behaviour b, Collider other) => b.OnTriggerEnter(other);

    private void Guarded(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Log.Error($"Error in scene '{SceneName(c)}', entity '{EntityName(c)}', component '{c.GetType().Name}' ({what}): {e.Message}");
        }
    }

    /// <summary>
    /// Logs an error that escaped a behaviour's moment; the rest of that moment has been abandoned.
    /// A designer reference field found empty or destroyed is named as a missing reference (see
    /// <see cref="FaultSite"/> for what counts as evidence); any other error is logged with its
    /// type, message and the frame of the behaviour's code it came through.
    /// </summary>
    public void ReportError(Behaviour b, string moment, Exception e)
    {
        var where = $"scene '{SceneName(b)}', entity '{EntityName(b)}', behaviour '{b.GetType().Name}' ({moment})";
        // A check that names the field it needed says it best.
        if (e is MissingReferenceException && e.Message.StartsWith("field '", StringComparison.Ordinal))
        {
            Log.Error($"Missing reference in {where}: {e.Message}");
            return;
        }
        if (e is NonFiniteValueException)
        {
            Log.Error($"Refused in {where}: {e.Message}");
            return;
        }
        var trace = new System.Diagnostics.StackTrace(e, fNeedFileInfo: true);
        var frame = FaultSite.BehaviourFrame(b, trace);
        var at = frame is null ? "" : $" ({FaultSite.Describe(frame)})";
        if (e is NullReferenceException or MissingReferenceException)
        {
            var fields = FaultSite.MissingFields(b, e, frame, trace.FrameCount > 0 ? trace.GetFrame(0) : null);
            if (fields.Count > 0)
            {
                var what = fields.Count == 1
                    ? $"field '{fields[0]}' is empty or destroyed"
                    : $"fields {string.Join(", ", fields.Select(f => $"'{f}'"))} are empty or destroyed";
                Log.Error($"Missing reference in {where}: {what}");
                return;
            }
            if (e is MissingReferenceException)
            {
                Log.Error($"Missing reference in {where}: {e.Message}{at}");
                return;
            }
        }
        Log.Error($"Error in {where}: {e.GetType().Name}: {e.Message}{at}");
    }

    private string SceneName(Component c) => (c.IsAttached ? c.Entity.Scene?.Name : null) ?? ActiveScene?.Name ?? "?";

    private static string EntityName(Component c) => c.IsAttached ? c.Entity.Name : "?";
}
