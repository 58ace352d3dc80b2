using Toybox.Engine;

namespace Toybox;

/// <summary>Builds the running game from the shipped (or a given) content folder and the command line.</summary>
internal static class GameFactory
{
    /// <summary>The registry of every component and asset class of the game's own assemblies.</summary>
    public static ComponentRegistry Registry() =>
        ComponentRegistry.For(typeof(Game), typeof(Toybox.Levels.Car), typeof(Morquill.SDKManagement.Runtime.SDKLoadSceneManager));

    /// <summary>
    /// The content folder: the one given, else the first "content" folder holding a scenes.json
    /// found walking up from the program's folder, then from the working directory.
    /// </summary>
    public static string? FindContent(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Creates the game, its services and the start-up package's platform; throws with a clear
    /// message on bad content. <paramref name="scenes"/> may stand in front of the files' scenes (an editor's).
    /// </summary>
    public static Game Create(LaunchOptions options, string contentDir, IReadOnlyList<ILogSink> sinks, IInputSource? input, TimeProvider? clock,
        Func<ContentSceneSource, ISceneSource>? scenes = null)
    {
        var registry = Registry();
        var files = new ContentSceneSource(contentDir, registry);
        var early = new Log();
        foreach (var s in sinks) early.AddSink(s);
        // Headless runs are reproducible: their settings live in memory unless a data folder is given.
        var settings = options.Headless && options.DataDir is null
            ? SettingsStore.InMemory()
            : SettingsStore.Open(SettingsStore.DefaultPath(options.DataDir), early);
        var platform = new PlatformInfo
        {
            Offline = options.Offline,
            OfflineFor = options.OfflineFor ?? 0,
            IsDevelopmentBuild = options.Development,
        };
        var game = new Game(new GameOptions
        {
            Scenes = scenes is null ? files : scenes(files),
            LogSinks = sinks,
            Seed = options.Seed ?? (options.Headless ? 1 : Environment.TickCount),
            TimeProvider = clock,
            Input = input,
            Settings = settings,
            Resources = ResourceStore.Open(contentDir, registry),
            Platform = platform,
        });
        game.Log.TraceEnabled = options.Trace;
        platform.Clock = () => game.Time.GameTime;
        var android = new Morquill.SDKManagement.Runtime.AndroidBridgeStandIn();
        if (options.Region is { } region) android.PlaceIn(region);
        Morquill.SDKManagement.Runtime.SDKPlatform.Install(game, new Morquill.SDKManagement.Runtime.StandIns { Android = android });
        Warmup.Attach(game, contentDir, registry);
        return game;
    }
}
