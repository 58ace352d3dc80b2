using Morquill.SDKManagement.Runtime;
using static Morquill.SDKManagement.Runtime.PrivacyManager;

namespace Morquill.SDKManagement.Tests.FacebookAdapter;

[Collection(SdkStateCollection.Name)]
public sealed class FaceBookInitializerTests
{
    /// <summary>
    /// Without data no check tool is added and the defaults apply, which means no GDPR. The
    /// scripted tool has to be added before Initialize and answers with a finished task, so no
    /// frames are needed.
    /// </summary>
    private static StartupFixture Decided(PrivacyData? data = null)
    {
        var f = new StartupFixture();
        f.Game.LoadScene(1);
        if (data is not null) f.Assets.Add("Privacy", new ScriptedCheckTool { Check = _ => Task.FromResult(data) });
        StartupFixture.Done(PrivacyManager.Initialize());
        return f;
    }

    [Fact]
    public void ASdkThatCompletesInsideItsInitCallNeedsNoWait()
    {
        using var f = Decided();
        f.Facebook.Completion = FacebookCompletion.AtOnce;

        var task = new FaceBookInitializer().Initialize(true);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { "Facebook.Init", "Facebook.InitComplete", "Facebook.ActivateApp" }, f.StandIns.Calls);
    }

    [Fact]
    public void ItWaitsForTheCompletionCallbackInTenthsOfASecond()
    {
        using var f = Decided();
        // Lies between two polls: the one at 0.3 s comes too early and the one at 0.4 s sees the
        // completion, so the task is open after 0.3 s and done by 0.45 s.
        f.Facebook.CompletionDelay = TimeSpan.FromSeconds(0.35);

        var task = new FaceBookInitializer().Initialize(true);
        f.RunFor(0.3);
        Assert.False(task.IsCompleted);
        f.RunFor(0.15);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, f.Facebook.Activations);
    }

    /// <summary>
    /// The wait has no time limit within these five seconds, and the app is not activated without
    /// the callback.
    /// </summary>
    [Fact]
    public void ASdkThatNeverCompletesHoldsTheInitializerUp()
    {
        using var f = Decided();
        f.Facebook.Completion = FacebookCompletion.Never;

        var task = new FaceBookInitializer().Initialize(true);
        f.RunFor(5);

        Assert.False(task.IsCompleted);
        Assert.Equal(new[] { "Facebook.Init" }, f.StandIns.Calls);
    }

    public static TheoryData<PrivacyData?, bool, string[]> Decisions => new()
    {
        // No GDPR (the defaults): neither switch is touched, whatever the flag.
        { null, true, new[] { "Facebook.Init", "Facebook.InitComplete", "Facebook.ActivateApp" } },
        { null, false, new[] { "Facebook.Init", "Facebook.InitComplete", "Facebook.ActivateApp" } },
        { ScriptedCheckTool.Gdpr((-1, false)), false, new[]
        {
            "Facebook.Init", "Facebook.InitComplete", "Facebook.SetAutoLogAppEventsEnabled(False)",
            "AudienceNetwork.SetDataProcessingOptions([LDU], 1, 1000)", "Facebook.ActivateApp",
        } },
        { ScriptedCheckTool.Gdpr((-1, true)), true, new[]
        {
            "Facebook.Init", "Facebook.InitComplete", "Facebook.SetAutoLogAppEventsEnabled(True)",
            "AudienceNetwork.SetDataProcessingOptions([])", "Facebook.ActivateApp",
        } },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheCompletionCallbackOptsInOrOutThenActivatesTheApp(PrivacyData? data, bool isOptIn, string[] calls)
    {
        using var f = Decided(data);
        f.Facebook.Completion = FacebookCompletion.AtOnce;

        StartupFixture.Done(new FaceBookInitializer().Initialize(isOptIn));

        Assert.Equal(calls, f.StandIns.Calls);
    }

    /// <summary>
    /// The error must end the wait and be logged as a failure. The opt-in step runs before the
    /// activation, so no activation may be counted.
    /// </summary>
    [Fact]
    public void AnErrorInTheCompletionCallbackFailsTheInitialisationInsteadOfWaitingForever()
    {
        using var f = Decided();
        f.Assets.Add("Initialize", new ThrowingOptIn(), "Fb");
        StartupFixture.Done(SDKInitialize.LoadInitializer());

        var all = SDKInitialize.InitializeSDK();
        f.Complete(all);

        Assert.Equal(new[] { "___Fb (ThrowingOptIn) initialize", "___Fb (ThrowingOptIn) initialize failed" }, f.PackageLines);
        Assert.Equal(0, f.Facebook.Activations);
    }

    /// <summary>
    /// Throws from inside the completion callback, the one place where an error could leave the
    /// polling task waiting.
    /// </summary>
    private sealed class ThrowingOptIn : FaceBookInitializer
    {
        public override void OptIn() => throw new InvalidOperationException("consent store locked");
    }
}
