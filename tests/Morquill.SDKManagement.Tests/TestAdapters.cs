/*
 * Provides hand-written analytics and ads adapters for tests. Methods that act append a line to
 * Calls in the order they arrive, so a test can compare the whole sequence. Answers such as
 * RemoteValue, Ready and RewardReady are set by the test beforehand and handed back unchanged.
 */
using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests;

/// <summary>An analytics adapter that records what reaches it.</summary>
internal sealed class RecordingAnalytics(string tag = "") : AnalyticsSDKAdapter
{
    public List<string> Calls { get; } = new();
    public string? RemoteValue { get; set; }
    public bool Ready { get; set; }

    /// <summary>
    /// The tag goes in front of each entry, so two recorders can be told apart: tag "A" gives
    /// "AStartEvent(int 3)".
    /// </summary>
    private void Add(string call) => Calls.Add(tag + call);

    /// <summary>
    /// The words int and name in the entries show which overload was reached, since StartEvent(3)
    /// and StartEvent("3") would otherwise record the same text.
    /// </summary>
    public override void StartEvent(int stageNo) => Add($"StartEvent(int {stageNo})");
    public override void FailedEvent(int stageNo) => Add($"FailedEvent(int {stageNo})");
    public override void CompleteEvent(int stageNo) => Add($"CompleteEvent(int {stageNo})");
    public override void DesignEvent(string name) => Add($"DesignEvent({name})");
    public override void StartEvent(string name) => Add($"StartEvent(name {name})");
    public override void FailedEvent(string name) => Add($"FailedEvent(name {name})");
    public override void CompleteEvent(string name) => Add($"CompleteEvent(name {name})");
    public override void SetCustomDimension01(string customDimension) => Add($"SetCustomDimension01({customDimension})");
    public override void SetCustomDimension02(string customDimension) => Add($"SetCustomDimension02({customDimension})");
    public override void SetCustomDimension03(string customDimension) => Add($"SetCustomDimension03({customDimension})");

    public override string? GetRemoteConfigsValueAsString(string key)
    {
        Add($"GetRemoteConfigsValueAsString({key})");
        return RemoteValue;
    }

    /// <summary>
    /// The default is recorded but never substituted: with RemoteValue unset the result is null,
    /// whatever defaultValue holds.
    /// </summary>
    public override string? GetRemoteConfigsValueAsString(string key, string defaultValue)
    {
        Add($"GetRemoteConfigsValueAsString({key}, {defaultValue})");
        return RemoteValue;
    }

    public override bool IsRemoteConfigsReady() => Ready;

    public override string? GetRemoteConfigsContentAsString() => "content" + tag;
}

/// <summary>An ads adapter that records what reaches it.</summary>
internal sealed class RecordingAds : MobileAdsSDKAdapter
{
    public List<string> Calls { get; } = new();
    public bool InterReady { get; set; }
    public bool RewardReady { get; set; }
    public Exception? InitializeError { get; set; }
    /// <summary>
    /// Null until the first ShowReward; a later call replaces the pair.
    /// </summary>
    public (Action Reward, Action Close)? LastReward { get; private set; }

    public override void Initialize()
    {
        // Recorded and logged before the throw, so an adapter set to fail still shows that it was
        // reached.
        Calls.Add("Initialize");
        SDKPlatform.Current?.Log.Info($"{name}.Initialize");
        if (InitializeError is { } e) throw e;
    }

    public override void HideBanner() => Calls.Add("HideBanner");
    public override void ShowBanner() => Calls.Add("ShowBanner");
    public override void ShowMRec() => Calls.Add("ShowMRec");
    public override void HideMRec() => Calls.Add("HideMRec");
    /// <summary>
    /// closeAction is neither kept nor invoked, so code waiting for the close gets no callback from
    /// this adapter.
    /// </summary>
    public override void ShowInter(Action closeAction) => Calls.Add("ShowInter");

    public override void ShowReward(Action rewardAction, Action closeAction)
    {
        Calls.Add("ShowReward");
        // The callbacks are only stored; the test invokes Reward or Close itself to play out how
        // the ad ended.
        LastReward = (rewardAction, closeAction);
    }

    public override bool IsReadyReward() => RewardReady;
    public override bool IsReadyInter() => InterReady;
    public override void ResetInterval() => Calls.Add("ResetInterval");
}
