/*
 * Exercises the static MobileAdsManager facade, which forwards calls to whichever adapter
 * SetAction bound last. The adapters are recording doubles, so a test compares the recorded calls
 * with those made on the facade. No game is needed here; the constructor and Dispose reset the
 * package's static state around each test, so a binding can't leak into the next one.
 */
using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests.Runtime.MobileAds;

[Collection(SdkStateCollection.Name)]
public sealed class MobileAdsManagerTests : IDisposable
{
    public MobileAdsManagerTests() => SDKPlatform.ResetAll();

    public void Dispose() => SDKPlatform.ResetAll();

    [Fact]
    public void WithoutAnAdapterNothingHappensAndNoCallbackIsCalled()
    {
        bool called = false;
        MobileAdsManager.ShowBanner();
        MobileAdsManager.HideBanner();
        MobileAdsManager.ShowMRec();
        MobileAdsManager.HideMRec();
        MobileAdsManager.ResetInterval();
        // The callbacks are dropped rather than run at once, so a caller must not rely on a close
        // or reward callback arriving while no adapter is bound.
        MobileAdsManager.ShowInter(() => called = true);
        MobileAdsManager.ShowReward(() => called = true, () => called = true);

        Assert.False(called);
        Assert.False(MobileAdsManager.IsReadyInter());
        Assert.False(MobileAdsManager.IsReadyReward());
    }

    [Fact]
    public void TheAdapterIsInitialisedFirstAndEveryOperationReachesItsNamesake()
    {
        // The two flags differ so that a facade which mixed up the interstitial and reward queries
        // would fail.
        var ads = new RecordingAds { InterReady = true, RewardReady = false };
        MobileAdsManager.SetAction(ads);
        Action reward = () => { }, close = () => { };

        MobileAdsManager.ShowBanner();
        MobileAdsManager.HideBanner();
        MobileAdsManager.ShowMRec();
        MobileAdsManager.HideMRec();
        MobileAdsManager.ResetInterval();
        MobileAdsManager.ShowInter(close);
        MobileAdsManager.ShowReward(reward, close);

        Assert.Equal(new[] { "Initialize", "ShowBanner", "HideBanner", "ShowMRec", "HideMRec", "ResetInterval", "ShowInter", "ShowReward" }, ads.Calls);
        // Reward and close have the same delegate type, so swapping them would compile; comparing
        // references catches it.
        Assert.Same(reward, ads.LastReward!.Value.Reward);
        Assert.Same(close, ads.LastReward!.Value.Close);
        Assert.True(MobileAdsManager.IsReadyInter());
        Assert.False(MobileAdsManager.IsReadyReward());
    }

    [Fact]
    public void ASecondSetActionRebindsEverythingToTheNewAdapter()
    {
        var first = new RecordingAds { RewardReady = true };
        var second = new RecordingAds();
        MobileAdsManager.SetAction(first);
        MobileAdsManager.SetAction(second);

        MobileAdsManager.ShowBanner();

        Assert.Equal(new[] { "Initialize" }, first.Calls);
        Assert.Equal(new[] { "Initialize", "ShowBanner" }, second.Calls);
        // The first adapter has RewardReady set, so false shows that the readiness queries were
        // rebound along with the actions.
        Assert.False(MobileAdsManager.IsReadyReward());
    }
}
