namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// The one place game code reports analytics events and reads remote configuration through. Each
/// operation forwards to the callbacks that <see cref="SetAction"/> bound; until an adapter is
/// attached the events do nothing and the queries answer null or false. A second
/// <see cref="SetAction"/> adds a second set of callbacks: events then reach both adapters and
/// queries answer with the one added last.
/// </summary>
public static class AnalyticsManager
{
    private static Action<string>? _design;
    private static Action<int>? _start;
    private static Action<int>? _complete;
    private static Action<int>? _failed;
    private static Action<string>? _startS;
    private static Action<string>? _completeS;
    private static Action<string>? _failedS;
    private static Action<string>? _setCustomDimension01;
    private static Action<string>? _setCustomDimension02;
    private static Action<string>? _setCustomDimension03;
    private static Func<string, string?>? _getRemoteConfigsValueAsString;
    private static Func<string, string, string?>? _getRemoteConfigsValueAsString2;
    private static Func<bool>? _isRemoteConfigsReady;
    private static Func<string?>? _getRemoteConfigsContentAsString;

    /// <summary>Appends callbacks bound to <paramref name="analyticsSDKAdapter"/> to every slot.</summary>
    internal static void SetAction(AnalyticsSDKAdapter analyticsSDKAdapter)
    {
        ArgumentNullException.ThrowIfNull(analyticsSDKAdapter);
        var a = analyticsSDKAdapter;
        _design += a.DesignEvent;
        _start += a.StartEvent;
        _complete += a.CompleteEvent;
        _failed += a.FailedEvent;
        _startS += a.StartEvent;
        _completeS += a.CompleteEvent;
        _failedS += a.FailedEvent;
        _setCustomDimension01 += a.SetCustomDimension01;
        _setCustomDimension02 += a.SetCustomDimension02;
        _setCustomDimension03 += a.SetCustomDimension03;
        _getRemoteConfigsValueAsString += a.GetRemoteConfigsValueAsString;
        _getRemoteConfigsValueAsString2 += a.GetRemoteConfigsValueAsString;
        _isRemoteConfigsReady += a.IsRemoteConfigsReady;
        _getRemoteConfigsContentAsString += a.GetRemoteConfigsContentAsString;
    }

    /// <summary>A free-form design event.</summary>
    public static void DesignEvent(string name) => _design?.Invoke(name);

    /// <summary>A stage with this number has started.</summary>
    public static void StartEvent(int stageNum) => _start?.Invoke(stageNum);

    /// <summary>A stage with this name has started.</summary>
    public static void StartEvent(string name) => _startS?.Invoke(name);

    /// <summary>A stage with this number has been failed.</summary>
    public static void FailedEvent(int stageNum) => _failed?.Invoke(stageNum);

    /// <summary>A stage with this name has been failed.</summary>
    public static void FailedEvent(string name) => _failedS?.Invoke(name);

    /// <summary>A stage with this number has been completed.</summary>
    public static void CompleteEvent(int stageNum) => _complete?.Invoke(stageNum);

    /// <summary>A stage with this name has been completed.</summary>
    public static void CompleteEvent(string name) => _completeS?.Invoke(name);

    /// <summary>Sets the first custom dimension.</summary>
    public static void SetCustomDimension01(string customDimension) => _setCustomDimension01?.Invoke(customDimension);

    /// <summary>Sets the second custom dimension.</summary>
    public static void SetCustomDimension02(string customDimension) => _setCustomDimension02?.Invoke(customDimension);

    /// <summary>Sets the third custom dimension.</summary>
    public static void SetCustomDimension03(string customDimension) => _setCustomDimension03?.Invoke(customDimension);

    /// <summary>The remote configuration value under <paramref name="key"/>; null without an adapter.</summary>
    public static string? GetRemoteConfigsValueAsString(string key) => _getRemoteConfigsValueAsString?.Invoke(key);

    /// <summary>The adapter's value under <paramref name="key"/> with <paramref name="defaultValue"/>; null (not the default) without an adapter.</summary>
    public static string? GetRemoteConfigsValueAsString(string key, string defaultValue) => _getRemoteConfigsValueAsString2?.Invoke(key, defaultValue);

    /// <summary>True once remote configuration has arrived; false without an adapter.</summary>
    public static bool IsRemoteConfigsReady() => _isRemoteConfigsReady?.Invoke() ?? false;

    /// <summary>The whole remote configuration as text; null without an adapter.</summary>
    public static string? GetRemoteConfigsContentAsString() => _getRemoteConfigsContentAsString?.Invoke();

    internal static void Reset()
    {
        _design = null;
        _start = _complete = _failed = null;
        _startS = _completeS = _failedS = null;
        _setCustomDimension01 = _setCustomDimension02 = _setCustomDimension03 = null;
        _getRemoteConfigsValueAsString = null;
        _getRemoteConfigsValueAsString2 = null;
        _isRemoteConfigsReady = null;
        _getRemoteConfigsContentAsString = null;
    }
}
