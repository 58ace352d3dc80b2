using System.Numerics;
using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>
/// A running game: the scene runtime and every service of one game, with no static state, so
/// that several games can run side by side. A host calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed partial class Game
{
    private readonly List<Entity> _entities = new();
    private readonly Frame _frame;
    private readonly GameSystem[] _systems;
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
        Saves = options.Saves ?? new FileSaver();
        Settings = options.Settings ?? SettingsStore.InMemory();
        Progress = options.Progress ?? ProgressStore.InMemory();
        Resources = options.Resources ?? IAssetSource.None;
        Platform = options.Platform ?? new PlatformInfo();
        ScreenSize = options.ScreenSize;
        MainThread = new MainThreadContext();
        MainThread.UnhandledError += e => Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}");
        Preferences = options.Preferences ?? new Preferences();
        long started = TimeProvider.GetTimestamp();
        Notices = new Notices(Log, () => TimeProvider.GetElapsedTime(started).TotalSeconds);
        // A kept file that was reset or could not be written is shown on screen as well as logged.
        FileProblem += problem => Notices.Post(Notices.Brief(problem), NoticeKind.Problem, logged: true);
        if (Settings.File is { } settingsFile) Keep(settingsFile);
        if (Progress.File is { } progressFile) Keep(progressFile);
        Dispatcher = new MomentDispatcher(this);
        Routines = new RoutineScheduler(this);
        _systems = GameSystem.CreateAll(this);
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

    /// <summary>The running routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Where the game's thread allocates, phase by phase and moment by moment; null unless a benchmark sets one.</summary>
    internal AllocationProbe? AllocationProbe { get; set; }

    /// <summary>The scene list and scene definitions.</summary>
    public ISceneSource Scenes { get; }

    /// <summary>The clock behind wall-clock waits.</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>The main thread's synchronization context, pumped once per frame.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>Stored settings.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The player's preferences (volumes, fullscreen, window, blood); the host keeps them in their file.</summary>
    public Preferences Preferences { get; }

    /// <summary>Short notices the host shows on screen for a few seconds; anything may post one.</summary>
    public Notices Notices { get; }

    /// <summary>The player's progress through the levels.</summary>
    public ProgressStore Progress { get; }

    /// <summary>Writes the kept files (settings, progress, preferences) off the game thread.</summary>
    public FileSaver Saves { get; }

    /// <summary>
    /// Raised on the game thread with the line logged when a kept file could not be used at start
    /// (and was set aside) or could not be written; the window shows it as a notice.
    /// </summary>
    public event Action<string>? FileProblem;

    private readonly List<KeptFile> _keptFiles = new();

    /// <summary>
    /// Makes <paramref name="file"/> one of the game's kept files: it saves through <see cref="Saves"/>,
    /// reports to the game's log and <see cref="FileProblem"/>, and is flushed by <see cref="FlushFiles"/>.
    /// The settings and progress are kept so from the start.
    /// </summary>
    public void Keep(KeptFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (_keptFiles)
        {
            if (_keptFiles.Contains(file)) return;
            _keptFiles.Add(file);
        }
        file.Attach(Log, Saves, MainThread, line => FileProblem?.Invoke(line));
    }

    /// <summary>
    /// Waits until every kept file asked to be saved is on disk and logs any write that failed;
    /// a host calls it when the game ends (a quit, the window closed, the last headless frame).
    /// False when the writes did not end within <paramref name="timeout"/>.
    /// </summary>
    public bool FlushFiles(TimeSpan? timeout = null)
    {
        bool done = Saves.Flush(timeout ?? TimeSpan.FromSeconds(10));
        KeptFile[] files;
        lock (_keptFiles) files = _keptFiles.ToArray();
        foreach (var f in files) f.ReportFailures();
        if (!done) Log.Error("The game's files were still being written when it ended");
        return done;
    }

    /// <summary>The resource store.</summary>
    public IAssetSource Resources { get; }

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

    /// <summary>
    /// True while the running scene is paused (its pause menu is open): a frame then reads input and
    /// runs the UI (whose clicks may resume, restart or leave), pumps main-thread tasks and applies
    /// end-of-frame changes, and nothing else: no behaviour moment, physics step, pointer moment or
    /// routine runs, and game time (with the clock that follows it) stands still, so that a level's
    /// timers and waits take up where they stopped. A scene load ends the pause.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; internal set; }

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

    /// <summary>The parts of the game from the folders above the runtime (physics, presentation), in their order.</summary>
    internal GameSystem[] Systems => _systems;

    /// <summary>The game's system of kind <typeparamref name="T"/>.</summary>
    internal T GetSystem<T>() where T : GameSystem
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
            if (systems[i] is T found) return found;
        throw new InvalidOperationException($"the game has no {typeof(T).Name}");
    }

    /// <summary>
    /// Changes whenever a component is added to or removed from an entity, an entity joins the
    /// running scene, or the scene is torn down: a list that a behaviour gathers by a scan of
    /// <see cref="Entities"/> and their components stays complete while this number stays the same
    /// (an entity destroyed meanwhile stays in such a list; its <see cref="Entity.IsDestroyed"/> says so).
    /// </summary>
    public long StructureVersion
    {
        get => _structureVersion;
        private set
        {
            _structureVersion = value;
            HierarchyVersion++;
        }
    }

    private long _structureVersion;

    /// <summary>
    /// Changes with <see cref="StructureVersion"/> and whenever an entity becomes active or
    /// inactive in the hierarchy, is destroyed or changes its parent: what a gathering of the
    /// active entities in scene order depends on.
    /// </summary>
    internal long HierarchyVersion;

    /// <summary>Tells the systems that a component was added to or removed from an entity.</summary>
    internal void OnComponentsChanged()
    {
        StructureVersion++;
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++) systems[i].ComponentsChanged();
    }

    /// <summary>Calls behaviours' moments, each in its own guard.</summary>
    internal MomentDispatcher Dispatcher { get; }

    /// <summary>
    /// Logs an error that escaped a behaviour's moment; the rest of that moment has been abandoned.
    /// A designer reference field found empty or destroyed is named as a missing reference (see
    /// <see cref="FaultSite"/> for what counts as evidence); any other error is logged with its
    /// type, message and the frame of the behaviour's code it came through.
    /// </summary>
    public void ReportError(Behaviour b, string moment, Exception e) => Dispatcher.ReportError(b, moment, e);
}
