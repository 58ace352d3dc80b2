using Microsoft.Extensions.Time.Testing;
using Morquill.SDKManagement.Runtime;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Tests;

/// <summary>Every test that touches the package's static state runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkStateCollection
{
    public const string Name = "SDK package state";
}

/// <summary>Assets served from code, by folder.</summary>
internal sealed class TestAssets : ISDKAssetSource
{
    private readonly Dictionary<string, List<Asset>> _folders = new();

    public TestAssets Add(string folder, Asset asset, string? name = null)
    {
        if (name is not null) asset.name = name;
        if (!_folders.TryGetValue(folder, out var list)) _folders[folder] = list = new List<Asset>();
        list.Add(asset);
        return this;
    }

    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset =>
        _folders.TryGetValue(folder, out var list) ? list.OfType<T>().ToArray() : Array.Empty<T>();
}

/// <summary>Platform queries a test sets.</summary>
internal sealed class TestPlatform : PlatformInfo
{
    public bool Ios { get; set; }

    public Reachability Network { get; set; } = Reachability.ReachableViaLocalAreaNetwork;

    public override bool IsIOS => Ios;

    public override Reachability InternetReachability => Network;
}

/// <summary>
/// A game whose scene 0 is the start-up scene (an "SDKManager" entity with the sequence, a
/// "Label" entity with a text label and its animation, an inactive "FailurePanel" that a
/// "FailureScreen" shows when start-up fails) and whose scene 1 is "Next"; a fake clock
/// that moves with the frames; stand-ins; assets from code. Resets the package's state on both ends.
/// </summary>
internal sealed class StartupFixture : IDisposable
{
    public const float Frame = TestGame.DefaultFrameTime;

    /// <summary>One frame on the wall clock, in whole ticks as the engine's own clock moves.</summary>
    public static readonly TimeSpan FrameSpan = TimeSpan.FromTicks((long)Math.Round(Frame * (double)TimeSpan.TicksPerSecond));

    public StartupFixture(float dotIncrementTime = 0.5f, bool fakeClock = true, SettingsStore? settings = null)
    {
        SDKPlatform.ResetAll();
        var scenes = new MemorySceneSource(
            SceneDefinition.FromCode("Startup", g =>
            {
                g.CreateEntity("SDKManager").AddComponent<SDKLoadSceneManager>();
                var label = g.CreateEntity("Label");
                var text = label.AddComponent<TextLabel>();
                var screen = label.AddComponent<LoadScreen>();
                screen.loadingText = text;
                screen.dotIncrementTime = dotIncrementTime;
                var panel = g.CreateEntity("FailurePanel");
                var failureText = panel.AddComponent<TextLabel>();
                panel.SetActive(false);
                var failure = g.CreateEntity("FailureScreen").AddComponent<StartupFailureScreen>();
                failure.failurePanel = panel;
                failure.failureText = failureText;
            }),
            SceneDefinition.FromCode("Next", _ => { }));
        _fakeClock = fakeClock;
        Settings = settings ?? SettingsStore.InMemory();
        Test = new TestGame(timeProvider: fakeClock ? Clock : null, scenes: scenes, settings: Settings, platform: Platform);
        StandIns = new StandIns { Facebook = Facebook, AudienceNetwork = AudienceNetwork, Tenjin = Tenjin, Android = Android };
        SDKPlatform.Install(Test.Game, StandIns, Assets);
    }

    private readonly bool _fakeClock;

    /// <summary>The wall clock of the game, unless the fixture runs on the game's own clock.</summary>
    public FakeTimeProvider Clock { get; } = new();
    public TestPlatform Platform { get; } = new();
    public SettingsStore Settings { get; }
    public TestAssets Assets { get; } = new();
    public FacebookSdkStandIn Facebook { get; } = new();
    public AudienceNetworkStandIn AudienceNetwork { get; } = new();
    public TenjinSdkStandIn Tenjin { get; } = new();
    public AndroidBridgeStandIn Android { get; } = new();
    public StandIns StandIns { get; }
    public TestGame Test { get; }
    public Game Game => Test.Game;
    public MemoryLogSink Log => Test.LogSink;

    /// <summary>Lines of the package (those beginning with three underscores), in order.</summary>
    public IReadOnlyList<string> PackageLines => Log.Texts.Where(t => t.StartsWith("___", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs frames, moving the clock by each frame's time first, as the headless host does.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (_fakeClock) Clock.Advance(FrameSpan);
            Test.Step();
        }
    }

    public void RunFor(double seconds) => Frames((int)Math.Ceiling(seconds / Frame - 1e-4));

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="limitSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, double limitSeconds = 10)
    {
        for (int i = 0; i < limitSeconds / Frame && !done(); i++) Frames(1);
    }

    /// <summary>Game time of the first line with <paramref name="text"/>, or null.</summary>
    public double? TimeOf(string text) => Log.Entries.Where(e => e.Text == text).Select(e => (double?)e.Time).FirstOrDefault();

    /// <summary>Awaits a task by running frames (its continuations run in the frames' task phase).</summary>
    public void Complete(Task task, double limitSeconds = 10)
    {
        RunUntil(() => task.IsCompleted, limitSeconds);
        Assert.True(task.IsCompleted, "the task did not complete");
    }

    /// <summary>Checks that a task which needs no frame has completed successfully.</summary>
    public static void Done(Task task) => Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? "the task has not completed");

    public void Dispose() => SDKPlatform.ResetAll();
}

/// <summary>An initializer whose behaviour a test scripts; it writes its calls to the game's log.</summary>
internal sealed class ScriptedInitializer : SDKInitializer
{
    public Func<bool, Task>? OnInitialize { get; set; }
    public Action? OnOptIn { get; set; }
    public Action? OnOptOut { get; set; }
    public int AtpId { get; set; } = -1;

    public override Task Initialize(bool isOptIn)
    {
        Write($"{name}.Initialize({isOptIn})");
        return OnInitialize?.Invoke(isOptIn) ?? Task.CompletedTask;
    }

    public override void OptIn()
    {
        Write($"{name}.OptIn");
        OnOptIn?.Invoke();
    }

    public override void OptOut()
    {
        Write($"{name}.OptOut");
        OnOptOut?.Invoke();
    }

    public override int GetATPID() => AtpId;

    private static void Write(string text) => SDKPlatform.Current!.Log.Info(text);
}

/// <summary>A check tool whose answers a test scripts.</summary>
internal sealed class ScriptedCheckTool : PrivacyCheckTool
{
    public Func<IReadOnlyList<int>, Task<PrivacyManager.PrivacyData>> Check { get; set; } =
        _ => Task.FromResult(new PrivacyManager.PrivacyData(false, false, false, new()));

    public Func<IReadOnlyList<int>, Task<PrivacyManager.PrivacyData>> Show { get; set; } =
        _ => Task.FromResult(new PrivacyManager.PrivacyData(false, false, false, new()));

    public List<IReadOnlyList<int>> Received { get; } = new();

    public override Task<PrivacyManager.PrivacyData> CheckTarget(IReadOnlyList<int> atpIDList)
    {
        Received.Add(atpIDList.ToArray());
        return Check(atpIDList);
    }

    public override Task<PrivacyManager.PrivacyData> LoadAndShowCmpFlow(IReadOnlyList<int> atpIDList)
    {
        Received.Add(atpIDList.ToArray());
        return Show(atpIDList);
    }

    protected override bool GetAdditionalConsentStatus(int atpID) => false;

    public static PrivacyManager.PrivacyData Gdpr(params (int Id, bool Consent)[] map) =>
        new(false, true, false, map.ToDictionary(m => m.Id, m => m.Consent));
}
