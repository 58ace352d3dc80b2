using Morquill.SDKManagement.Runtime;

namespace Morquill.SDKManagement.Tests.TenjinAdapter;

[Collection(SdkStateCollection.Name)]
public sealed class TenjinInitializerTests
{
    private const string Key = "tenjin-secret-key-AB12";

    [Theory]
    [InlineData(true, "Tenjin.OptIn")]
    [InlineData(false, "Tenjin.OptOut")]
    public void InitialisingSetsGooglePlaySwitchesTheOptStateAndConnects(bool isOptIn, string optCall)
    {
        using var f = new StartupFixture();

        var task = new TenjinInitializer(Key).Initialize(isOptIn);

        Assert.True(task.IsCompletedSuccessfully);
        // Order matters as well as content: store type and opt state must be recorded before
        // Connect. The key shows only as its last four characters, AB12.
        Assert.Equal(new[] { "Tenjin.GetInstance(****AB12)", "Tenjin.SetAppStoreType(GooglePlay)", optCall, "Tenjin.Connect" }, f.StandIns.Calls);
        Assert.Equal(4, f.Log.Texts.Count);
        Assert.DoesNotContain(f.Log.Texts, t => t.Contains(Key) || t.Contains("secret"));
    }

    [Fact]
    public void ReDecidingFetchesTheSameInstanceAndConnectsAgain()
    {
        using var f = new StartupFixture();
        var tenjin = new TenjinInitializer(Key);

        StartupFixture.Done(tenjin.Initialize(true));
        tenjin.OptOut();

        // GetInstance is recorded once per decision, yet both calls share one instance. Skip(4)
        // below drops the four calls of the first Initialize.
        Assert.Equal(1, f.Tenjin.InstanceCount);
        Assert.Equal(new[] { "Tenjin.GetInstance(****AB12)", "Tenjin.SetAppStoreType(GooglePlay)", "Tenjin.OptOut", "Tenjin.Connect" }, f.StandIns.Calls.Skip(4));
    }

    [Fact]
    public void AMissingKeyFailsTheInitialisationWhichTheChainLogs()
    {
        using var f = new StartupFixture();
        f.Assets.Add("Initialize", new TenjinInitializer(), "Tenjin");
        StartupFixture.Done(SDKInitialize.LoadInitializer());
        StartupFixture.Done(PrivacyManager.Initialize());

        // Called directly, the failure stays in the returned task, whose AggregateException wraps
        // the ArgumentException; run through InitializeSDK below, it shows up as a failed line in
        // the log.
        var task = new TenjinInitializer().Initialize(true);
        Assert.IsType<ArgumentException>(task.Exception!.InnerException);

        StartupFixture.Done(SDKInitialize.InitializeSDK());
        Assert.Equal(new[] { "___Tenjin (TenjinInitializer) initialize", "___Tenjin (TenjinInitializer) initialize failed" }, f.PackageLines);
    }
}
