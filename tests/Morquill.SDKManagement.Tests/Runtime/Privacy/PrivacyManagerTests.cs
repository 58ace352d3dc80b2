/*
 * Covers the consent decision: how PrivacyData.IsOptIn answers for an ATP id, how
 * PrivacyManager.Initialize takes the first decision and how ReOpenCmpFlow replaces it. Where a
 * check tool asset exists, its scripted answer becomes the decision; otherwise platform defaults
 * apply. LoadInitializer runs first where ids or initializers matter, because the tool receives
 * the loaded ids and ReOpenCmpFlow walks the loaded initializers. Initialize tells no initializer
 * about its decision, while ReOpenCmpFlow calls OptIn or OptOut on them in load order.
 */
using Morquill.SDKManagement.Runtime;
using static Morquill.SDKManagement.Runtime.PrivacyManager;

namespace Morquill.SDKManagement.Tests.Runtime.Privacy;

[Collection(SdkStateCollection.Name)]
public sealed class PrivacyManagerTests
{
    /// <summary>
    /// Turns "5:true,6:false" into {5: true, 6: false}. The empty case is handled apart because
    /// splitting an empty string still yields one entry, which int.Parse would reject; a repeated
    /// id throws in ToDictionary.
    /// </summary>
    private static Dictionary<int, bool> Map(string entries) =>
        entries.Length == 0 ? new() : entries.Split(',').Select(e => e.Split(':')).ToDictionary(p => int.Parse(p[0]), p => bool.Parse(p[1]));

    /// <summary>
    /// An id missing from the map counts as no consent: with "5:true,6:false", id -1 gives false
    /// for a GDPR user. The id -1 has no special meaning in the lookup, since "-1:true" makes it
    /// opt in.
    /// </summary>
    [Theory]
    // iOS: the ATT authorisation decides, whatever the map and the build.
    [InlineData(true, false, false, false, "", -1, false)]
    [InlineData(true, true, true, false, "5:false", 5, true)]
    [InlineData(true, false, true, true, "", 7, true)]
    // Android, no GDPR: release builds opt in, development builds ask the map.
    [InlineData(false, false, false, false, "", -1, true)]
    [InlineData(false, false, false, false, "5:false", 5, true)]
    [InlineData(false, false, false, true, "", -1, false)]
    [InlineData(false, false, false, true, "5:true", 5, true)]
    // GDPR user on Android: the map decides, in release and development builds alike.
    [InlineData(false, true, false, false, "5:true,6:false", 5, true)]
    [InlineData(false, true, false, false, "5:true,6:false", 6, false)]
    [InlineData(false, true, false, false, "5:true,6:false", -1, false)]
    [InlineData(false, true, true, true, "5:true,6:false", 5, true)]
    [InlineData(false, true, false, true, "5:true,6:false", -1, false)]
    [InlineData(false, true, false, false, "-1:true", -1, true)]
    public void TheOptInDecisionFollowsPlatformGdprBuildAndConsentMap(bool ios, bool gdpr, bool att, bool development, string map, int atpID, bool expected)
    {
        // IsOptIn reads the development flag from the installed game's platform and not from
        // PrivacyData, so a fixture is needed even for this plain value.
        using var f = new StartupFixture();
        f.Platform.IsDevelopmentBuild = development;

        Assert.Equal(expected, new PrivacyData(ios, gdpr, att, Map(map)).IsOptIn(atpID));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void WithoutACheckToolTheDefaultsDecideSilently(bool ios, bool development, bool optIn)
    {
        using var f = new StartupFixture();
        f.Platform.Ios = ios;
        f.Platform.IsDevelopmentBuild = development;

        Assert.True(PrivacyManager.Initialize().IsCompletedSuccessfully);

        Assert.Equal(ios, PrivacyManager.IsIos);
        Assert.False(PrivacyManager.IsGDPRUser);
#pragma warning disable CS0618
        Assert.Equal(ios, PrivacyManager.IsRequireAtt);
        Assert.False(PrivacyManager.IsEUUser || PrivacyManager.IsCalifolniaUser || PrivacyManager.IsRequireOptCheck);
#pragma warning restore CS0618
        // The default decision has no ATT authorisation and no consent entries, so the answer is
        // the same for every id: false on iOS, and on Android true only in a release build.
        foreach (var id in new[] { -1, 0, 5 }) Assert.Equal(optIn, PrivacyManager.IsOptIn(id));
        Assert.Empty(f.Log.Texts);
    }

    [Fact]
    public void ReadingTheDecisionBeforeItIsTakenIsAClearError()
    {
        // The fixture has just reset the statics, so no decision from another test can hide the
        // error.
        using var f = new StartupFixture();
        var e = Assert.Throws<InvalidOperationException>(() => PrivacyManager.IsGDPRUser);
        Assert.Contains("before PrivacyManager.Initialize", e.Message);
    }

    [Fact]
    public void TheCheckToolDecidesForTheLoadedAtpIds()
    {
        using var f = new StartupFixture();
        // Consent is given for id 5 alone, so "B", which keeps the default id -1, must come out as
        // opted out.
        var tool = new ScriptedCheckTool { Check = _ => Task.FromResult(ScriptedCheckTool.Gdpr((5, true))) };
        // "Second" would answer with a non-GDPR decision, so IsGDPRUser being true below shows
        // that the first tool was the one asked.
        f.Assets.Add("Privacy", tool, "Cmp").Add("Privacy", new ScriptedCheckTool(), "Second")
            .Add("Initialize", new ScriptedInitializer { AtpId = 5 }, "A")
            .Add("Initialize", new ScriptedInitializer(), "B");

        StartupFixture.Done(SDKInitialize.LoadInitializer());
        Assert.True(PrivacyManager.Initialize().IsCompletedSuccessfully);

        // The tool is asked once and gets the ids in load order, including the -1 of an
        // initializer that has no id of its own.
        Assert.Equal(new[] { 5, -1 }, Assert.Single(tool.Received));
        Assert.True(PrivacyManager.IsGDPRUser);
        Assert.True(PrivacyManager.IsOptIn(5));
        Assert.False(PrivacyManager.IsOptIn(-1));
        Assert.Empty(f.Log.Texts); // nobody is told at this point
    }

    [Fact]
    public void ReOpenWithoutACheckToolDoesNothing()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new ScriptedInitializer(), "A");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        Assert.True(PrivacyManager.ReOpenCmpFlow().IsCompletedSuccessfully);
        Assert.Empty(f.Log.Texts);
    }

    [Fact]
    public void ReOpenStoresTheNewDecisionAndTellsEveryInitializerInOrder()
    {
        using var f = new StartupFixture();
        var tool = new ScriptedCheckTool { Show = _ => Task.FromResult(ScriptedCheckTool.Gdpr((5, true))) };
        f.Assets.Add("Privacy", tool).Add("Initialize", new ScriptedInitializer { AtpId = 5 }, "A").Add("Initialize", new ScriptedInitializer(), "B");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        Assert.True(PrivacyManager.ReOpenCmpFlow().IsCompletedSuccessfully);

        // "A" has id 5, which the new map allows; "B" has -1, which it lacks. Each initializer's
        // line is logged before its OptIn or OptOut is called.
        Assert.Equal(new[] { "A Opt is True", "A.OptIn", "B Opt is False", "B.OptOut" }, f.Log.Texts);
        Assert.True(PrivacyManager.IsGDPRUser);
    }

    [Fact]
    public void AFailingFlowKeepsThePreviousDecisionAndTellsNobody()
    {
        using var f = new StartupFixture();
        var tool = new ScriptedCheckTool { Show = _ => Task.FromException<PrivacyData>(new TimeoutException("flow closed")) };
        f.Assets.Add("Privacy", tool).Add("Initialize", new ScriptedInitializer(), "A");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        var reopen = PrivacyManager.ReOpenCmpFlow();

        Assert.IsType<TimeoutException>(reopen.Exception!.InnerException);
        // The tool's default Check answered non-GDPR during Initialize, and the failed flow
        // yielded nothing to replace it with.
        Assert.False(PrivacyManager.IsGDPRUser);
        Assert.Empty(f.Log.Texts);
    }

    [Fact]
    public void AFailingOptOutStopsTheWalkKeepsTheNewDecisionAndReachesThePrivacyButtonsLog()
    {
        using var f = new StartupFixture();
        // A GDPR answer with an empty map denies every id, so OptOut is called on "A" first, where
        // it throws.
        var tool = new ScriptedCheckTool { Show = _ => Task.FromResult(ScriptedCheckTool.Gdpr()) };
        f.Assets.Add("Privacy", tool)
            .Add("Initialize", new ScriptedInitializer { OnOptOut = () => throw new InvalidOperationException("sdk gone") }, "A")
            .Add("Initialize", new ScriptedInitializer(), "B");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());
        // The empty scene gives the button an entity to live on without starting the start-up
        // sequence.
        f.Game.LoadScene(1);
        var button = f.Game.CreateEntity("PrivacyButton").AddComponent<PrivacyButton>();
        f.Log.Clear();

        button.ReOpenCmpFlow();

        // "B" has no line at all: the walk ends at the first initializer that throws. The button
        // hands no task back to its caller, so the failure shows up in the log.
        Assert.Equal(new[] { "A Opt is False", "A.OptOut", "Unhandled error: InvalidOperationException: sdk gone" }, f.Log.Texts);
        // The decision is stored before the initializers are told, so it stays in force even when
        // telling them fails.
        Assert.True(PrivacyManager.IsGDPRUser);
        // Called directly, the same flow returns its failure through the task, so callers must
        // observe it.
        Assert.IsType<InvalidOperationException>(PrivacyManager.ReOpenCmpFlow().Exception!.InnerException);
    }
}
