using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>A banner ad unit that an ads adapter may build on; <c>iOSID</c> and <c>androidID</c> are the unit ids of the two platforms.</summary>
public abstract class BannarAd : Asset
{
    /// <summary>For subclasses.</summary>
    protected BannarAd() { }

    /// <summary>Prepares the unit.</summary>
    public abstract void Initialize(string iOSID, string androidID);

    /// <summary>Shows the banner.</summary>
    public abstract void Show();

    /// <summary>Hides the banner.</summary>
    public abstract void Hide();
}

/// <summary>An MRec (medium-rectangle) ad unit that an ads adapter may build on.</summary>
public abstract class MRecAd : Asset
{
    /// <summary>For subclasses.</summary>
    protected MRecAd() { }

    /// <summary>Prepares the unit.</summary>
    public abstract void Initialize(string iOSID, string androidID);

    /// <summary>Shows the ad.</summary>
    public abstract void Show();

    /// <summary>Hides the ad.</summary>
    public abstract void Hide();
}

/// <summary>An interstitial ad unit that an ads adapter may build on.</summary>
public abstract class InterAd : Asset
{
    /// <summary>For subclasses.</summary>
    protected InterAd() { }

    /// <summary>Prepares the unit.</summary>
    public abstract void Initialize(string iOSID, string androidID);

    /// <summary>Shows the ad; <paramref name="closeAction"/> when it is closed.</summary>
    public abstract void Show(Action closeAction);

    /// <summary>True when the ad can be shown now.</summary>
    public abstract bool Ready();
}

/// <summary>A rewarded ad unit that an ads adapter may build on.</summary>
public abstract class RewardAd : Asset
{
    /// <summary>For subclasses.</summary>
    protected RewardAd() { }

    /// <summary>Prepares the unit.</summary>
    public abstract void Initialize(string iOSID, string androidID);

    /// <summary>Shows the ad; <paramref name="rewardAction"/> when the reward is earned, <paramref name="closeAction"/> when it is closed.</summary>
    public abstract void Show(Action rewardAction, Action closeAction);

    /// <summary>True when the ad can be shown now.</summary>
    public abstract bool Ready();
}
