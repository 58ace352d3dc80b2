/*
 * Checks that the static AnalyticsManager passes each call on to the adapters registered with
 * SetAction, and what it answers when there is none. Registrations are static and outlive a test,
 * so the constructor and Dispose both reset them around each one; xUnit creates a new instance per
 * test.
 */
using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests.Runtime.Analytics;

[Collection(SdkStateCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    public AnalyticsManagerTests() => SDKPlatform.ResetAll();

    public void Dispose() => SDKPlatform.ResetAll();

    /// <summary>
    /// Uses a different value for each call, so a mixed-up overload or operation shows in the
    /// record. The order here is the order of the expected list below.
    /// </summary>
    private static void CallEverything()
    {
        AnalyticsManager.StartEvent(3);
        AnalyticsManager.StartEvent("forest");
        AnalyticsManager.FailedEvent(4);
        AnalyticsManager.FailedEvent("cave");
        AnalyticsManager.CompleteEvent(5);
        AnalyticsManager.CompleteEvent("sea");
        AnalyticsManager.DesignEvent("tap");
        AnalyticsManager.SetCustomDimension01("a");
        AnalyticsManager.SetCustomDimension02("b");
        AnalyticsManager.SetCustomDimension03("c");
    }

    [Fact]
    public void WithoutAnAdapterEventsDoNothingAndQueriesAnswerEmpty()
    {
        CallEverything();

        Assert.Null(AnalyticsManager.GetRemoteConfigsValueAsString("key"));
        // Without an adapter even a given default is not returned; the answer is null.
        Assert.Null(AnalyticsManager.GetRemoteConfigsValueAsString("key", "fallback"));
        Assert.False(AnalyticsManager.IsRemoteConfigsReady());
        Assert.Null(AnalyticsManager.GetRemoteConfigsContentAsString());
    }

    [Fact]
    public void EveryOperationReachesTheAdaptersOperationOfTheSameNameUnchanged()
    {
        var adapter = new RecordingAnalytics { RemoteValue = "blue", Ready = true };
        AnalyticsManager.SetAction(adapter);

        CallEverything();

        Assert.Equal(new[]
        {
            "StartEvent(int 3)", "StartEvent(name forest)", "FailedEvent(int 4)", "FailedEvent(name cave)",
            "CompleteEvent(int 5)", "CompleteEvent(name sea)", "DesignEvent(tap)",
            "SetCustomDimension01(a)", "SetCustomDimension02(b)", "SetCustomDimension03(c)",
        }, adapter.Calls);
        Assert.Equal("blue", AnalyticsManager.GetRemoteConfigsValueAsString("colour", "red"));
        // The default travels to the adapter, which decides whether to use it; here its own "blue"
        // wins over "red".
        Assert.Equal("GetRemoteConfigsValueAsString(colour, red)", adapter.Calls[^1]);
        Assert.Equal("blue", AnalyticsManager.GetRemoteConfigsValueAsString("colour"));
        Assert.True(AnalyticsManager.IsRemoteConfigsReady());
        Assert.Equal("content", AnalyticsManager.GetRemoteConfigsContentAsString());
    }

    /// <summary>
    /// Registering adds and does not replace, so the adapter set twice hears one event twice.
    /// </summary>
    [Fact]
    public void ASecondSetActionAddsASecondSetOfCallbacks()
    {
        var first = new RecordingAnalytics("1:");
        var second = new RecordingAnalytics("2:");
        AnalyticsManager.SetAction(first);
        AnalyticsManager.SetAction(first);
        AnalyticsManager.SetAction(second);

        AnalyticsManager.DesignEvent("tap");

        Assert.Equal(new[] { "1:DesignEvent(tap)", "1:DesignEvent(tap)" }, first.Calls);
        Assert.Equal(new[] { "2:DesignEvent(tap)" }, second.Calls);
        // A query also runs through the whole chain but returns only the answer of the adapter
        // added last.
        Assert.Equal("content2:", AnalyticsManager.GetRemoteConfigsContentAsString());
    }
}
