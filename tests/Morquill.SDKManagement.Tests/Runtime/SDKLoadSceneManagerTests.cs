/*
 * Runs the start-up sequence from scene 0, "Startup", to scene 1, "Next", on a fixture whose time
 * moves only as the tests run it. The sequence makes the privacy check, waits for a network, runs
 * the initializers and then the OnInitializedSDK callbacks, and loads the next scene no earlier
 * than three seconds in. Tests set up assets, network and callbacks before LoadScene(0), then
 * compare the log lines and their times. The callback list is static, which is why the class
 * shares the SDK state collection.
 */
using Morquill.SDKManagement.Runtime;
using Toybox.Engine.Presentation;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Tests.Runtime;

[Collection(SdkStateCollection.Name)]
public sealed class SDKLoadSceneManagerTests
{
    /// <summary>
    /// The exact log line of the second scene's load; its time stamp tells when the sequence ended.
    /// </summary>
    private const string Loaded = "Loaded scene 'Next' (index 1)";

    [Fact]
    public void StartupRunsFromSceneZeroToSceneOneWithItsLinesInOrder()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new FaceBookInitializer(), "Fb")
            .Add("Initialize", new TenjinInitializer("test-key-0000-1234"), "Tenjin");
        f.Game.LoadScene(0);

        f.RunFor(3.5);

        // Both initializers start before either has finished, so they run side by side. Tenjin is
        // ready first although Facebook started first, because Facebook still waits for its
        // InitComplete.
        Assert.Equal(new[]
        {
            "___Fb (FaceBookInitializer) initialize",
            "___Tenjin (TenjinInitializer) initialize",
            "___Tenjin (TenjinInitializer) initialized with optInFlag:True",
            "___Fb (FaceBookInitializer) initialized with optInFlag:True",
        }, f.PackageLines);
        Assert.Equal("Next", f.Game.ActiveScene!.Name);
        // The small allowance below 3.0 absorbs rounding in the summed frame times; the two frames
        // above it leave room for the load itself.
        Assert.InRange(f.TimeOf(Loaded)!.Value, 3.0 - 1e-6, 3.0 + 2 * StartupFixture.Frame);
        // Default decision: neither Facebook switch is touched, the app is activated, Tenjin opts in.
        Assert.Equal(new[]
        {
            "Facebook.Init", "Tenjin.GetInstance(****1234)", "Tenjin.SetAppStoreType(GooglePlay)", "Tenjin.OptIn", "Tenjin.Connect",
            "Facebook.InitComplete", "Facebook.ActivateApp",
        }, f.StandIns.Calls);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void ASequenceUnderWayKeepsThePlatformItStartedWithWhenAnotherIsInstalled()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new ScriptedInitializer
        {
            OnInitialize = _ => Task.Delay(TimeSpan.FromSeconds(1), f.Clock),
        }, "Slow");
        f.Game.LoadScene(0);
        f.RunFor(0.5);

        // Another game installs itself (its clock never moves) while the first waits on its initializer.
        var other = new Toybox.Testing.TestGame(timeProvider: new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        // Replaces the installed platform half a second into the initializer's one-second wait. A
        // sequence that looked the platform up again would now wait on a clock that stands still
        // and never reach "Next", or write its lines to the other game's log.
        SDKPlatform.Install(other.Game);
        f.RunFor(3.5);

        Assert.Equal("Next", f.Game.ActiveScene!.Name);
        Assert.InRange(f.TimeOf(Loaded)!.Value, 3.0 - 1e-6, 3.0 + 3 * StartupFixture.Frame);
        Assert.DoesNotContain(other.LogSink.Texts, t => t.StartsWith("___", StringComparison.Ordinal));
    }

    /// <summary>
    /// The load time is the larger of the initializer's time and three seconds: 1.2 gives 3.0, and
    /// 4.0 gives 4.0 with no further wait.
    /// </summary>
    [Theory]
    [InlineData(1.2, 3.0)]
    [InlineData(4.0, 4.0)]
    public void TheStartupSceneStaysAtLeastThreeSeconds(double initializerSeconds, double expectedLoad)
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new ScriptedInitializer
        {
            OnInitialize = _ => Task.Delay(TimeSpan.FromSeconds(initializerSeconds), f.Clock),
        }, "Slow");
        f.Game.LoadScene(0);

        f.RunFor(expectedLoad + 0.5);

        var ready = f.TimeOf("___Slow (ScriptedInitializer) initialized with optInFlag:True")!.Value;
        Assert.InRange(ready, initializerSeconds, initializerSeconds + 3 * StartupFixture.Frame);
        Assert.InRange(f.TimeOf(Loaded)!.Value, expectedLoad - 1e-6, expectedLoad + 3 * StartupFixture.Frame);
    }

    [Fact]
    public void OfflineAtLaunchRetriesEveryTenthOfASecondAndGoesOnOnceOnline()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new ScriptedInitializer(), "A");
        f.Platform.Network = Reachability.NotReachable;
        f.Game.LoadScene(0);

        f.RunFor(0.55);
        var misses = f.Log.Entries.Where(e => e.Text == "___Offline...Recconecting").Select(e => e.Time).ToArray();
        // Looks at 0, 0.1, 0.2, 0.3, 0.4 and 0.5 s make six misses; the run stops at 0.55, midway
        // between two looks, so that rounding cannot change the count.
        Assert.Equal(6, misses.Length);
        for (int i = 1; i < misses.Length; i++) Assert.Equal(0.1, misses[i] - misses[i - 1], 3);
        // The offline line is the only kind so far, so no initializer has started without a
        // network.
        Assert.Equal(new[] { "___Offline...Recconecting" }, f.PackageLines.Distinct());

        f.Platform.Network = Reachability.ReachableViaCarrierDataNetwork;
        // Long enough for the look due at 0.6 s, which finds the network and adds no seventh miss.
        f.RunFor(0.1);
        Assert.Equal(6, f.Log.Count("___Offline...Recconecting"));
        Assert.Contains("___A (ScriptedInitializer) initialize", f.PackageLines);
        f.RunFor(3);
        Assert.Equal("Next", f.Game.ActiveScene!.Name);
    }

    [Fact]
    public void OnTheGamesOwnClockOfflineLinesComeEveryTenthOfASecondAndTheNextSceneAtThreeSeconds()
    {
        using var f = new StartupFixture(fakeClock: false);
        f.Platform.Network = Reachability.NotReachable;
        f.Game.LoadScene(0);

        f.RunFor(1);
        f.Platform.Network = Reachability.ReachableViaLocalAreaNetwork;
        f.RunFor(2.5);

        // Ten and not eleven: an eleventh look would come a full second after the first and so
        // fall outside the run.
        var misses = f.Log.Entries.Where(e => e.Text == "___Offline...Recconecting").Select(e => e.Time).ToArray();
        // The first look is in the first frame; each retry comes 0.1 s of the game's clock after the one before.
        Assert.Equal(10, misses.Length);
        // Measured from the first miss rather than from the one before, so a small delay that
        // added up over the retries would show.
        for (int i = 1; i < misses.Length; i++) Assert.Equal(misses[0] + 0.1 * i, misses[i], 3);
        Assert.InRange(f.TimeOf(Loaded)!.Value, 3.0 - 1e-6, 3.0 + 2 * StartupFixture.Frame);
    }

    [Fact]
    public void CallbacksRunOnceInOrderAndLateOnesAreRemovedWithoutRunning()
    {
        using var f = new StartupFixture();
        var analytics = new RecordingAnalytics();
        f.Assets.Add("Initialize", new ScriptedInitializer { OnInitialize = _ => Task.Delay(TimeSpan.FromSeconds(0.5), f.Clock) }, "A")
            .Add("Analytics", analytics);
        var ran = new List<string>();
        SDKLoadSceneManager.OnInitializedSDK.Add(() =>
        {
            // The SDKs and the facades are ready by now.
            AnalyticsManager.DesignEvent("sdk ready");
            ran.Add($"first at {f.Game.Time.GameTime:0.0}");
        });
        SDKLoadSceneManager.OnInitializedSDK.Add(() =>
        {
            ran.Add("second");
            // Adds to the list while the sequence is going through it. That must neither throw nor
            // run the newcomer.
            SDKLoadSceneManager.OnInitializedSDK.Add(() => ran.Add("added during the callbacks"));
        });
        f.Game.LoadScene(0);

        // Stops after the callbacks at 0.5 s but before the load at 3 s, while the list still
        // holds its entries.
        f.RunFor(1);
        Assert.Equal(new[] { "first at 0.5", "second" }, ran);
        Assert.Equal(new[] { "DesignEvent(sdk ready)" }, analytics.Calls);
        // A missing line gives null, and a comparison with null is false, so the assert fails in
        // that case too.
        Assert.True(f.TimeOf("___A (ScriptedInitializer) initialized with optInFlag:True") <= 0.52);
        // Two callbacks that ran and one that came late: running a callback does not take it off
        // the list. The list is emptied only later, and by the end of the test it has to be empty.
        Assert.Equal(3, SDKLoadSceneManager.OnInitializedSDK.Count);
        SDKLoadSceneManager.OnInitializedSDK.Add(() => ran.Add("added during the wait"));

        f.RunFor(2.5);
        Assert.Equal("Next", f.Game.ActiveScene!.Name);
        Assert.Equal(2, ran.Count);
        Assert.Empty(SDKLoadSceneManager.OnInitializedSDK);
    }

    /// <summary>
    /// The privacy check fails, so nothing after it may happen: no callback, no scene load. The
    /// callback stays in the list, and the error appears in the log, in the game's StartupFailure
    /// and on the panel.
    /// </summary>
    [Fact]
    public void AFailingStageEndsTheSequenceAndTheStartupSceneStays()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Privacy", new ScriptedCheckTool { Check = _ => Task.FromException<PrivacyManager.PrivacyData>(new InvalidOperationException("no consent service")) });
        bool ran = false;
        SDKLoadSceneManager.OnInitializedSDK.Add(() => ran = true);
        f.Game.LoadScene(0);

        // Well past the three seconds, so the scene is held by the failure and not by the minimum
        // time.
        f.RunFor(5);

        Assert.Equal(new[] { "Unhandled error: InvalidOperationException: no consent service" }, f.Test.Errors);
        Assert.Equal("Startup", f.Game.ActiveScene!.Name);
        Assert.False(ran);
        Assert.Single(SDKLoadSceneManager.OnInitializedSDK);
        Assert.StartsWith("Now Loading", f.Game.Find("Label")!.GetComponent<TextLabel>()!.text);
        // The screen says so, and the game holds the reason for the host's exit code.
        Assert.Equal("no consent service", f.Game.StartupFailure);
        Assert.True(f.Game.Find("FailurePanel")!.ActiveSelf, "the failure panel was not shown");
        Assert.Equal("Start-up failed\nno consent service", f.Game.Find("FailurePanel")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void ASuccessfulStartupShowsNoFailure()
    {
        using var f = new StartupFixture();
        f.Game.LoadScene(0);
        // Stops before three seconds on purpose: the panel belongs to the start-up scene and can
        // be looked up only while that scene is active.
        f.RunFor(2);
        Assert.Null(f.Game.StartupFailure);
        Assert.False(f.Game.Find("FailurePanel")!.ActiveSelf);
    }

    /// <summary>
    /// A break takes the place of a space when the next word would pass the width. With width 30,
    /// "Resources/Initialize/Fb.json:" has 29 characters, so "line" moves down. A single word
    /// longer than the width, 35 characters against 16, stays whole.
    /// </summary>
    [Theory]
    [InlineData("short", 20, "short")]
    [InlineData("Resources/Initialize/Fb.json: line 1, column 41: malformed JSON", 30, "Resources/Initialize/Fb.json:\nline 1, column 41: malformed\nJSON")]
    [InlineData("averyveryverylongwordthatdoesnotfit next", 16, "averyveryverylongwordthatdoesnotfit\nnext")]
    public void TheFailureReasonIsBrokenIntoLinesAtSpaces(string text, int width, string expected) =>
        Assert.Equal(expected, StartupFailureScreen.Wrap(text, width));

    [Fact]
    public void AFailingCallbackEndsTheSequence()
    {
        using var f = new StartupFixture();
        SDKLoadSceneManager.OnInitializedSDK.Add(() => throw new InvalidOperationException("callback broke"));
        f.Game.LoadScene(0);

        f.RunFor(4);

        Assert.Contains("Unhandled error: InvalidOperationException: callback broke", f.Test.Errors);
        Assert.Equal("Startup", f.Game.ActiveScene!.Name);
        // The callback that threw is still listed, since the sequence ended before the list was
        // cleared.
        Assert.Single(SDKLoadSceneManager.OnInitializedSDK);
        Assert.Equal("callback broke", f.Game.StartupFailure);
    }

    /// <summary>
    /// The sequence must notice that its scene is gone once its wait is over. It then writes a
    /// warning and loads nothing, so "Next" is not started a second time.
    /// </summary>
    [Fact]
    public void AStartupSceneReplacedDuringTheWaitLoadsNothingMore()
    {
        using var f = new StartupFixture();
        f.Game.LoadScene(0);
        f.RunFor(1);

        f.Game.LoadScene("Next");
        f.RunFor(3);

        Assert.Equal("Next", f.Game.ActiveScene!.Name);
        Assert.Empty(f.Test.Errors);
        Assert.Contains("___Start-up scene replaced before the start-up ended; next scene not loaded", f.Log.TextsAt(LogLevel.Warning));
        // The one load is the test's own; a second would mean the old sequence had gone on.
        Assert.Equal(1, f.Log.Count(Loaded));
    }
}
