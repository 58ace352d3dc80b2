namespace Toybox.Engine.Runtime;

/// <summary>The running scene: its name, its index in the scene list, and its root entities.</summary>
public sealed class SceneInstance
{
    internal readonly List<Entity> RootList = new();

    internal SceneInstance(string name, int index)
    {
        Name = name;
        Index = index;
    }

    /// <summary>The scene's name in the scene list.</summary>
    public string Name { get; }

    /// <summary>The scene's index in the scene list; -1 for a scene not in the list.</summary>
    public int Index { get; }

    /// <summary>Root entities, in order.</summary>
    public IReadOnlyList<Entity> Roots => RootList;

    /// <summary>The entity at a '/'-separated path of names from a root (active or not), or null.</summary>
    public Entity? Find(string path)
    {
        // By spans of the path: a look-up in play makes no text.
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var root in RootList)
        {
            if (!rootName.SequenceEqual(root.Name) || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var found = root.FindChild(path.AsSpan(slash + 1));
            if (found is not null) return found;
        }
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Index})";
}

/// <summary>
/// A scene that can be built into the running game. The level-data loader produces these from
/// scene files; tests may build scenes in code with <see cref="FromCode"/>.
/// </summary>
public abstract class SceneDefinition
{
    /// <summary>A definition named <paramref name="name"/>.</summary>
    protected SceneDefinition(string name) => Name = name;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>What the scene's file says about it as a level; null for a scene that is not a level.</summary>
    public LevelMetadata? Level { get; init; }

    /// <summary>
    /// Creates the scene's entities and components with <see cref="Game.CreateEntity"/>. Nothing
    /// comes alive until the build is over, so this may throw and leave no trace.
    /// </summary>
    protected internal abstract void Build(Game game);

    /// <summary>A scene built by a piece of code.</summary>
    public static SceneDefinition FromCode(string name, Action<Game> build) => new CodeScene(name, build);

    /// <summary>A level built by a piece of code, for tests.</summary>
    public static SceneDefinition LevelFromCode(string name, string? title, string? group, Action<Game> build, StarRule? stars = null) =>
        new CodeScene(name, build) { Level = new LevelMetadata(title, group, stars) };

    private sealed class CodeScene(string name, Action<Game> build) : SceneDefinition(name)
    {
        protected internal override void Build(Game game) => build(game);
    }
}

/// <summary>Where scenes come from: the scene list and the definition of each scene by name.</summary>
public interface ISceneSource
{
    /// <summary>The scene list, in order; index 0 is the start-up scene.</summary>
    IReadOnlyList<string> SceneNames { get; }

    /// <summary>The definition of a scene of the list; throws when its data is bad.</summary>
    SceneDefinition Load(string name);

    /// <summary>The scenes of the list that are levels, in list order (none unless the source knows them).</summary>
    IReadOnlyList<LevelInfo> Levels => Array.Empty<LevelInfo>();

    /// <summary>Forgets what was read from files, so the next look reads them afresh (a live reload); nothing for a source in memory.</summary>
    void Refresh() { }
}

/// <summary>A scene list of definitions held in memory, for tests and tools.</summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly List<SceneDefinition> _scenes = new();

    /// <summary>A scene list of <paramref name="scenes"/>, in order.</summary>
    public MemorySceneSource(params SceneDefinition[] scenes) => _scenes.AddRange(scenes);

    /// <inheritdoc />
    public IReadOnlyList<string> SceneNames => _scenes.Select(s => s.Name).ToArray();

    /// <summary>Adds a scene at the end of the list.</summary>
    public MemorySceneSource Add(SceneDefinition scene)
    {
        _scenes.Add(scene);
        return this;
    }

    /// <inheritdoc />
    public IReadOnlyList<LevelInfo> Levels => LevelList.Of(_scenes.Select((s, i) => (i, s.Name, s.Level)));

    /// <inheritdoc />
    public SceneDefinition Load(string name) =>
        _scenes.FirstOrDefault(s => s.Name == name) ?? throw new KeyNotFoundException($"no scene named '{name}'");
}
