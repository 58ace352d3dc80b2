namespace Morquill.SDKManagement.Runtime;

/// <summary>What the package calls of the Audience Network SDK: its data-processing options.</summary>
public interface IAudienceNetworkSettings
{
    /// <summary>Sets the data-processing options; an empty list means no restriction.</summary>
    void SetDataProcessingOptions(string[] options);

    /// <summary>Sets the data-processing options for a country and a state (the SDK's codes).</summary>
    void SetDataProcessingOptions(string[] options, int country, int state);
}

/// <summary>A local Audience Network: keeps the options last set.</summary>
public sealed class AudienceNetworkStandIn : StandIn, IAudienceNetworkSettings
{
    /// <summary>The options last set, or null while never set.</summary>
    public IReadOnlyList<string>? Options { get; private set; }

    /// <summary>The country code last set (0 for none).</summary>
    public int Country { get; private set; }

    /// <summary>The state code last set (0 for none).</summary>
    public int State { get; private set; }

    /// <inheritdoc />
    protected override string Sdk => "AudienceNetwork";

    /// <inheritdoc />
    protected override string DisplayName => "Audience Network";

    /// <inheritdoc />
    public void SetDataProcessingOptions(string[] options)
    {
        ArgumentNullException.ThrowIfNull(options);
        (Options, Country, State) = (options.ToArray(), 0, 0);
        Record($"SetDataProcessingOptions([{string.Join(", ", options)}])");
    }

    /// <inheritdoc />
    public void SetDataProcessingOptions(string[] options, int country, int state)
    {
        ArgumentNullException.ThrowIfNull(options);
        (Options, Country, State) = (options.ToArray(), country, state);
        Record($"SetDataProcessingOptions([{string.Join(", ", options)}], {country}, {state})");
    }
}
