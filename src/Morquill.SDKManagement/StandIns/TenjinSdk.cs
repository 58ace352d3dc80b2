namespace Morquill.SDKManagement.Runtime;

/// <summary>Where an install comes from, as the Tenjin SDK marks it.</summary>
public enum TenjinAppStoreType
{
    /// <summary>Not set.</summary>
    Unspecified,
    /// <summary>The Google Play store.</summary>
    GooglePlay,
}

/// <summary>What the package calls of the Tenjin SDK.</summary>
public interface ITenjinSdk
{
    /// <summary>The SDK's instance for <paramref name="apiKey"/>: created on the first request, the same one later.</summary>
    ITenjinInstance GetInstance(string apiKey);
}

/// <summary>One Tenjin SDK instance.</summary>
public interface ITenjinInstance
{
    /// <summary>Marks where the install comes from.</summary>
    void SetAppStoreType(TenjinAppStoreType type);

    /// <summary>Switches data collection on for this user.</summary>
    void OptIn();

    /// <summary>Switches data collection off for this user.</summary>
    void OptOut();

    /// <summary>Connects to the service for this launch.</summary>
    void Connect();
}

/// <summary>A local Tenjin SDK. API keys are never written out in full: records and log lines show them masked.</summary>
public sealed class TenjinSdkStandIn : StandIn, ITenjinSdk
{
    private readonly Dictionary<string, Instance> _instances = new(StringComparer.Ordinal);

    /// <inheritdoc />
    protected override string Sdk => "Tenjin";

    /// <inheritdoc />
    protected override string DisplayName => "Tenjin SDK";

    /// <summary>How many instances have been created (one per distinct key).</summary>
    public int InstanceCount => _instances.Count;

    /// <summary>The instance created for <paramref name="apiKey"/>, or null.</summary>
    public ITenjinInstance? InstanceFor(string apiKey) => _instances.GetValueOrDefault(apiKey);

    /// <inheritdoc />
    public ITenjinInstance GetInstance(string apiKey)
    {
        if (string.IsNullOrWhiteSpace(apiKey)) throw new ArgumentException("the Tenjin API key is empty", nameof(apiKey));
        Record($"GetInstance({Mask(apiKey)})");
        if (!_instances.TryGetValue(apiKey, out var instance)) _instances[apiKey] = instance = new Instance(this);
        return instance;
    }

    /// <summary>A key as it may be shown: "****" and, for a key of 12 characters or more, its last four.</summary>
    public static string Mask(string apiKey) => apiKey.Length >= 12 ? "****" + apiKey[^4..] : "****";

    private sealed class Instance(TenjinSdkStandIn sdk) : ITenjinInstance
    {
        public TenjinAppStoreType AppStoreType { get; private set; }

        public bool? OptedIn { get; private set; }

        public void SetAppStoreType(TenjinAppStoreType type)
        {
            AppStoreType = type;
            sdk.Record($"SetAppStoreType({type})");
        }

        public void OptIn()
        {
            OptedIn = true;
            sdk.Record("OptIn");
        }

        public void OptOut()
        {
            OptedIn = false;
            sdk.Record("OptOut");
        }

        public void Connect() => sdk.Record("Connect");
    }
}
