using Toybox.Engine.Content;
using Toybox.Engine.Input;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox;

/// <summary>Builds the running game from the shipped (or a given) content folder and the command line.</summary>
internal static class GameFactory
{
    /// <summary>The registry of every component and asset class of the game's own assemblies.</summary>
    public static ComponentRegistry Registry() =>
        ComponentRegistry.For(typeof(Game), typeof(Toybox.Levels.Car), typeof(Morquill.SDKManagement.Runtime.SDKLoadSceneManager));

    /// <summary>
    /// Creates the game, its services and the start-up package's platform; throws with a clear
    /// message on bad content. <paramref name="scenes"/> may stand in front of the files' scenes (an editor's).
    /// </summary>
    public static Game Create(LaunchOptions options, string contentDir, IReadOnlyList<ILogSink> sinks, IInputSource? input, TimeProvider? clock,
        Func<ContentSceneSource, ISceneSource>? scenes = null)
    {
        Warmup.CompileAhead();
        var registry = Registry();
        var files = new ContentSceneSource(contentDir, registry);
        var early = new Log();
        foreach (var s in sinks) early.AddSink(s);
        // Headless runs are reproducible: their settings live in memory unless a data folder is given.
        bool inMemory = options.Headless && options.DataDir is null;
        // A player's own folder takes over what an earlier version kept elsewhere.
        var folder = inMemory ? null : options.DataDir ?? DataFolder.Adopt(DataFolder.ForUser(), DataFolder.Earlier(), early);
        var settings = inMemory ? SettingsStore.InMemory() : SettingsStore.Open(SettingsStore.DefaultPath(folder), early);
        var progress = inMemory ? ProgressStore.InMemory() : ProgressStore.Open(ProgressStore.DefaultPath(folder), early);
        Toybox.Levels.LevelProgress.Migrate(settings, progress, early);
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
            Progress = progress,
            Resources = ResourceStore.Open(contentDir, registry),
            Platform = platform,
        });
        game.Log.TraceEnabled = options.Trace;
        InputMap.Load(Path.Combine(contentDir, "input.json")).ApplyTo(game);
        // The player's preferences live in their own file beside the settings (in memory where the settings are).
        if (folder is not null) PreferencesFile.Attach(game, PreferencesFile.DefaultPath(folder));
        platform.Clock = () => game.Time.GameTime;
        var android = new Morquill.SDKManagement.Runtime.AndroidBridgeStandIn();
        if (options.Region is { } region) android.PlaceIn(region);
        Morquill.SDKManagement.Runtime.SDKPlatform.Install(game, new Morquill.SDKManagement.Runtime.StandIns { Android = android });
        Warmup.Attach(game, contentDir, registry);
        return game;
    }
}
