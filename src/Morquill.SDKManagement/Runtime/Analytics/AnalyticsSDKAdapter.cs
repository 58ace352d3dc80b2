using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Wraps one analytics SDK; an asset of the resource folder "Analytics".</summary>
public abstract class AnalyticsSDKAdapter : Asset
{
    /// <summary>For subclasses.</summary>
    protected AnalyticsSDKAdapter() { }

    /// <summary>A stage (level) with this number has started.</summary>
    public abstract void StartEvent(int stageNo);

    /// <summary>A stage with this number has been failed.</summary>
    public abstract void FailedEvent(int stageNo);

    /// <summary>A stage with this number has been completed.</summary>
    public abstract void CompleteEvent(int stageNo);

    /// <summary>A free-form design event.</summary>
    public abstract void DesignEvent(string name);

    /// <summary>A stage with this name has started.</summary>
    public abstract void StartEvent(string name);

    /// <summary>A stage with this name has been failed.</summary>
    public abstract void FailedEvent(string name);

    /// <summary>A stage with this name has been completed.</summary>
    public abstract void CompleteEvent(string name);

    /// <summary>Sets the first custom dimension.</summary>
    public abstract void SetCustomDimension01(string customDimension);

    /// <summary>Sets the second custom dimension.</summary>
    public abstract void SetCustomDimension02(string customDimension);

    /// <summary>Sets the third custom dimension.</summary>
    public abstract void SetCustomDimension03(string customDimension);

    /// <summary>The remote configuration value under <paramref name="key"/>.</summary>
    public abstract string? GetRemoteConfigsValueAsString(string key);

    /// <summary>The remote configuration value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public abstract string? GetRemoteConfigsValueAsString(string key, string defaultValue);

    /// <summary>True once remote configuration has arrived.</summary>
    public abstract bool IsRemoteConfigsReady();

    /// <summary>The whole remote configuration as text.</summary>
    public abstract string? GetRemoteConfigsContentAsString();
}
