using Toybox.Engine.Runtime;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// The outside SDKs that the package calls. Each defaults to a local stand-in that records its
/// calls in <see cref="Calls"/> and writes an info line for each; a host or a test may put other
/// implementations in their place.
/// </summary>
public sealed class StandIns
{
    private readonly List<string> _calls = new();

    /// <summary>The Facebook SDK.</summary>
    public IFacebookSdk Facebook { get; init; } = new FacebookSdkStandIn();

    /// <summary>The Audience Network SDK's data-processing settings.</summary>
    public IAudienceNetworkSettings AudienceNetwork { get; init; } = new AudienceNetworkStandIn();

    /// <summary>The Tenjin install-attribution SDK.</summary>
    public ITenjinSdk Tenjin { get; init; } = new TenjinSdkStandIn();

    /// <summary>The bridge to the Android runtime.</summary>
    public IAndroidBridge Android { get; init; } = new AndroidBridgeStandIn();

    /// <summary>Every call the stand-ins received, in order, as "Sdk.Call(arguments)"; a Tenjin key appears masked.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls() => _calls.Clear();

    internal void Bind(Game game)
    {
        foreach (var sdk in new object[] { Facebook, AudienceNetwork, Tenjin, Android })
            if (sdk is StandIn s) s.Bind(game, _calls);
    }
}

/// <summary>A local stand-in of an outside SDK: records each call and writes it to the game's log.</summary>
public abstract class StandIn
{
    private List<string>? _journal;

    /// <summary>The game it serves, once bound.</summary>
    protected Game? Game { get; private set; }

    /// <summary>The short name of the SDK in recorded calls ("Facebook").</summary>
    protected abstract string Sdk { get; }

    /// <summary>The name of the SDK in log lines ("Facebook SDK").</summary>
    protected abstract string DisplayName { get; }

    internal void Bind(Game game, List<string> journal)
    {
        Game = game;
        _journal = journal;
    }

    /// <summary>Records <paramref name="call"/> and writes "{DisplayName} (stand-in): {call}" at info level.</summary>
    protected void Record(string call)
    {
        _journal?.Add($"{Sdk}.{call}");
        Game?.Log.Info($"{DisplayName} (stand-in): {call}");
    }
}
