using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Where the package's assets come from: every asset of a class in a named resource folder.</summary>
public interface ISDKAssetSource
{
    /// <summary>Every asset of class <typeparamref name="T"/> (or derived from it) in <paramref name="folder"/>, possibly none.</summary>
    IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset;
}

/// <summary>
/// The one way the package's static classes reach the platform: the running game's log, clock,
/// stored settings, platform queries and resource store, and the outside SDKs. The host installs
/// it once before scene 0; each test installs its own.
/// </summary>
public sealed class SDKPlatform
{
    private SDKPlatform(Game game, StandIns standIns, ISDKAssetSource assets)
    {
        Game = game;
        StandIns = standIns;
        Assets = assets;
    }

    /// <summary>The installed context, or null before <see cref="Install"/>.</summary>
    public static SDKPlatform? Current { get; private set; }

    // The platform a running start-up sequence captured when it began: it flows with the
    // sequence's awaits, so a later Install (another game, another test) never reaches into a
    // sequence that is already under way.
    private static readonly AsyncLocal<SDKPlatform?> s_sequence = new();

    /// <summary>
    /// Pins the current context for the asynchronous flow this is called from (a start-up
    /// sequence) and everything it awaits, whatever is installed later.
    /// </summary>
    internal static void CaptureForThisFlow() => s_sequence.Value = Require();

    /// <summary>The running game.</summary>
    public Game Game { get; }

    /// <summary>The outside SDKs.</summary>
    public StandIns StandIns { get; }

    /// <summary>Where the initializer, check-tool and adapter assets come from.</summary>
    public ISDKAssetSource Assets { get; }

    /// <summary>The game's log.</summary>
    public Log Log => Game.Log;

    /// <summary>The clock behind wall-clock waits.</summary>
    public TimeProvider TimeProvider => Game.TimeProvider;

    /// <summary>Stored settings.</summary>
    public SettingsStore Settings => Game.Settings;

    /// <summary>Platform queries: iOS, development build, internet reachability.</summary>
    public PlatformInfo Platform => Game.Platform;

    /// <summary>
    /// Makes <paramref name="game"/> the package's platform. The outside SDKs are the local
    /// stand-ins unless given; assets come from the game's resource store unless given.
    /// </summary>
    public static SDKPlatform Install(Game game, StandIns? standIns = null, ISDKAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        standIns ??= new StandIns();
        standIns.Bind(game);
        Current = new SDKPlatform(game, standIns, assets ?? new ResourceStoreAssets(game));
        return Current;
    }

    /// <summary>The installed context; a clear error when the host has not installed one.</summary>
    internal static SDKPlatform Require() =>
        s_sequence.Value ?? Current ?? throw new InvalidOperationException("the start-up package has no platform: call SDKPlatform.Install(game) before scene 0");

    /// <summary>Forgets the context and every piece of the package's static state, as at a fresh launch.</summary>
    internal static void ResetAll()
    {
        Current = null;
        SDKLoadSceneManager.OnInitializedSDK.Clear();
        SDKInitialize.Reset();
        PrivacyManager.Reset();
        AnalyticsManager.Reset();
        MobileAdsManager.Reset();
    }

    /// <summary>Assets read through the game's resource store.</summary>
    private sealed class ResourceStoreAssets(Game game) : ISDKAssetSource
    {
        public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset => game.Resources.LoadAll<T>(folder);
    }
}
