namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// The one place game code shows and hides ads through. Each operation forwards to the adapter
/// that <see cref="SetAction"/> bound; until then every operation does nothing (the callbacks
/// passed in are never called) and both readiness queries answer false. A second
/// <see cref="SetAction"/> rebinds everything to the new adapter.
/// </summary>
public static class MobileAdsManager
{
    private static Action? _onHideBanner;
    private static Action? _onShowBanner;
    private static Action? _onShowMRec;
    private static Action? _onHideMRec;
    private static Action? _resetInterval;
    private static Action<Action>? _onShowInter;
    private static Action<Action, Action>? _onShowReward;
    private static Func<bool>? _isReadyReward;
    private static Func<bool>? _isReadyInter;

    /// <summary>Initialises <paramref name="mobileAdsSdk"/>, then binds every slot to it (an error in its initialisation binds nothing).</summary>
    internal static void SetAction(MobileAdsSDKAdapter mobileAdsSdk)
    {
        ArgumentNullException.ThrowIfNull(mobileAdsSdk);
        mobileAdsSdk.Initialize();
        _onShowReward = mobileAdsSdk.ShowReward;
        _onShowBanner = mobileAdsSdk.ShowBanner;
        _onHideBanner = mobileAdsSdk.HideBanner;
        _onShowInter = mobileAdsSdk.ShowInter;
        _onShowMRec = mobileAdsSdk.ShowMRec;
        _onHideMRec = mobileAdsSdk.HideMRec;
        _resetInterval = mobileAdsSdk.ResetInterval;
        _isReadyInter = mobileAdsSdk.IsReadyInter;
        _isReadyReward = mobileAdsSdk.IsReadyReward;
    }

    /// <summary>Hides the banner.</summary>
    public static void HideBanner() => _onHideBanner?.Invoke();

    /// <summary>Shows the banner.</summary>
    public static void ShowBanner() => _onShowBanner?.Invoke();

    /// <summary>Shows the MRec ad.</summary>
    public static void ShowMRec() => _onShowMRec?.Invoke();

    /// <summary>Hides the MRec ad.</summary>
    public static void HideMRec() => _onHideMRec?.Invoke();

    /// <summary>Restarts the interval timer between ads.</summary>
    public static void ResetInterval() => _resetInterval?.Invoke();

    /// <summary>Shows an interstitial ad; the adapter calls <paramref name="closeAction"/> when it is closed.</summary>
    public static void ShowInter(Action closeAction) => _onShowInter?.Invoke(closeAction);

    /// <summary>Shows a rewarded ad; the adapter calls <paramref name="rewardAction"/> and <paramref name="closeAction"/>.</summary>
    public static void ShowReward(Action rewardAction, Action closeAction) => _onShowReward?.Invoke(rewardAction, closeAction);

    /// <summary>True when an interstitial ad can be shown now; false without an adapter.</summary>
    public static bool IsReadyInter() => _isReadyInter?.Invoke() ?? false;

    /// <summary>True when a rewarded ad can be shown now; false without an adapter.</summary>
    public static bool IsReadyReward() => _isReadyReward?.Invoke() ?? false;

    internal static void Reset()
    {
        _onHideBanner = _onShowBanner = _onShowMRec = _onHideMRec = _resetInterval = null;
        _onShowInter = null;
        _onShowReward = null;
        _isReadyReward = _isReadyInter = null;
    }
}
