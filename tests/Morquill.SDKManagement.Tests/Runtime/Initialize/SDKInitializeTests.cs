/*
 * Covers how SDKInitialize loads initializer, ads and analytics assets and then starts them. Tests
 * that go as far as InitializeSDK first call LoadInitializer, which gathers the initializers and
 * their ATP ids, and then PrivacyManager.Initialize, which takes the consent decision the
 * initializers are started with. Delays run on the fixture's fake clock, so a pending task moves
 * on only while the test runs frames. The package keeps its state in statics, so the class joins
 * the non-parallel collection and each test resets that state through its fixture.
 */
using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests.Runtime.Initialize;

[Collection(SdkStateCollection.Name)]
public sealed class SDKInitializeTests
{
    [Fact]
    public void AnInitializerThatThrowsOrFailsIsLoggedAndTheOthersGoOn()
    {
        using var f = new StartupFixture();
        // Scene 1 is the empty "Next" scene, so no SDKLoadSceneManager runs the same stages beside
        // the ones this test calls by hand.
        f.Game.LoadScene(1);
        // The three assets cover a throw before any task is returned, a task that faults after 0.2
        // s and a task that succeeds after 0.1 s.
        f.Assets.Add("Initialize", new ScriptedInitializer { OnInitialize = _ => throw new InvalidOperationException("bad config") }, "Throws")
            .Add("Initialize", new ScriptedInitializer
            {
                OnInitialize = async _ =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(0.2), f.Clock);
                    throw new TimeoutException();
                },
            }, "Fails")
            .Add("Initialize", new ScriptedInitializer { OnInitialize = _ => Task.Delay(TimeSpan.FromSeconds(0.1), f.Clock) }, "Fine");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());
        // The comparison below is exact, so lines written by the earlier stages must not be in the
        // log.
        f.Log.Clear();

        var all = SDKInitialize.InitializeSDK();
        f.Complete(all);

        // The combined task succeeds although two initializers failed, because each failure is
        // caught and logged for its own initializer.
        Assert.True(all.IsCompletedSuccessfully);
        // "Throws" fails before "Fails" is started, but "Fine" starts while "Fails" is still
        // pending and ends first, at 0.1 s against 0.2 s. The initializers therefore overlap, and
        // their closing lines come in order of completion.
        Assert.Equal(new[]
        {
            "___Throws (ScriptedInitializer) initialize",
            "Throws.Initialize(True)",
            "___Throws (ScriptedInitializer) initialize failed",
            "___Fails (ScriptedInitializer) initialize",
            "Fails.Initialize(True)",
            "___Fine (ScriptedInitializer) initialize",
            "Fine.Initialize(True)",
            "___Fine (ScriptedInitializer) initialized with optInFlag:True",
            "___Fails (ScriptedInitializer) initialize failed",
        }, f.Log.Texts);
        Assert.Equal(2, f.Test.Errors.Count);
    }

    [Fact]
    public void TheFacadesAreWiredOnceEveryInitializerIsDone()
    {
        using var f = new StartupFixture();
        f.Game.LoadScene(1);
        var analytics = new RecordingAnalytics();
        f.Assets.Add("Initialize", new ScriptedInitializer { OnInitialize = _ => Task.Delay(TimeSpan.FromSeconds(0.5), f.Clock) }, "Slow")
            .Add("Ads", new RecordingAds(), "Ads").Add("Ads", new RecordingAds(), "OtherAds")
            .Add("Analytics", analytics, "Analytics");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        var all = SDKInitialize.InitializeSDK();
        // At 0.3 s "Slow" still has 0.2 s to go, so the facade has no adapter yet; the early event
        // is dropped, not queued, and only "late" reaches the adapter.
        f.RunFor(0.3);
        AnalyticsManager.DesignEvent("early");
        f.Complete(all);
        AnalyticsManager.DesignEvent("late");

        var lines = f.Log.Texts;
        // IndexOf gives the first match, so equality with the last index proves both that the ads
        // adapter is initialized after all other logged work and that it happens once.
        Assert.Equal(lines.Count - 1, lines.ToList().IndexOf("Ads.Initialize"));
        // Of two assets in the Ads folder, the first one loaded is used.
        Assert.DoesNotContain("OtherAds.Initialize", lines);
        Assert.Equal(new[] { "DesignEvent(late)" }, analytics.Calls);
    }

    [Fact]
    public void AnAdsAdapterThatFailsToInitialiseFailsTheChainAndLeavesBothFacadesUnwired()
    {
        using var f = new StartupFixture();
        // Both adapters report ready, so a false answer from a facade below can only mean that the
        // adapter was not bound.
        var ads = new RecordingAds { InterReady = true, InitializeError = new InvalidOperationException("no ads sdk") };
        var analytics = new RecordingAnalytics { Ready = true };
        f.Assets.Add("Ads", ads).Add("Analytics", analytics);
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        var all = SDKInitialize.InitializeSDK();

        // There is no initializer to wait for, so the chain has already faulted without a frame
        // being run.
        Assert.IsType<InvalidOperationException>(all.Exception!.InnerException);
        Assert.False(MobileAdsManager.IsReadyInter());
        Assert.False(AnalyticsManager.IsRemoteConfigsReady());
    }

    [Fact]
    public void WithNoInitializersNothingIsInitialisedOrLogged()
    {
        using var f = new StartupFixture();
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        StartupFixture.Done(SDKInitialize.InitializeSDK());

        Assert.Empty(SDKInitialize.SDKInitializers);
        Assert.Empty(SDKInitialize.ATPList);
        Assert.Empty(f.Log.Texts);
    }

    [Fact]
    public void ABrokenAtpIdFailsTheLoadAndKeepsTheEarlierLists()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new ScriptedInitializer { AtpId = 7 }, "A");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        f.Assets.Add("Initialize", new BrokenIdInitializer(), "Broken");

        var load = SDKInitialize.LoadInitializer();

        Assert.IsType<NotSupportedException>(load.Exception!.InnerException);
        // The second load saw both "A" and "Broken" but failed while reading ids, so the lists
        // from the first load must still stand, untouched by a partial result.
        Assert.Equal("A", Assert.Single(SDKInitialize.SDKInitializers).name);
        Assert.Equal(new[] { 7 }, SDKInitialize.ATPList);
    }

    private sealed class BrokenIdInitializer : SDKInitializer
    {
        public override Task Initialize(bool isOptIn) => Task.CompletedTask;
        public override void OptIn() { }
        public override void OptOut() { }
        public override int GetATPID() => throw new NotSupportedException();
    }
}
