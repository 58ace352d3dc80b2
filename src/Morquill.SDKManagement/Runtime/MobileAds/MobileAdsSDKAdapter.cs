using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Wraps one ads SDK; an asset of the resource folder "Ads".</summary>
public abstract class MobileAdsSDKAdapter : Asset
{
    /// <summary>For subclasses.</summary>
    protected MobileAdsSDKAdapter() { }

    /// <summary>Prepares the adapter and its SDK.</summary>
    public abstract void Initialize();

    /// <summary>Hides the banner.</summary>
    public abstract void HideBanner();

    /// <summary>Shows the banner.</summary>
    public abstract void ShowBanner();

    /// <summary>Shows the MRec (medium-rectangle) ad.</summary>
    public abstract void ShowMRec();

    /// <summary>Hides the MRec ad.</summary>
    public abstract void HideMRec();

    /// <summary>Shows an interstitial ad; <paramref name="closeAction"/> is called when it is closed.</summary>
    public abstract void ShowInter(Action closeAction);

    /// <summary>Shows a rewarded ad; <paramref name="rewardAction"/> when the reward is earned, <paramref name="closeAction"/> when it is closed.</summary>
    public abstract void ShowReward(Action rewardAction, Action closeAction);

    /// <summary>True when a rewarded ad can be shown now.</summary>
    public abstract bool IsReadyReward();

    /// <summary>True when an interstitial ad can be shown now.</summary>
    public abstract bool IsReadyInter();

    /// <summary>Restarts the interval timer between ads.</summary>
    public abstract void ResetInterval();
}
