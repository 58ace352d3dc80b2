namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// The initializer chain: loads the initializer assets of the resource folder "Initialize",
/// starts them all with their opt-in flags, waits for every one, then wires the ads and
/// analytics facades to the first adapter asset of "Ads" and "Analytics". A failing initializer
/// is logged and the others go on.
/// </summary>
internal static class SDKInitialize
{
    /// <summary>The initializer assets, in the resource store's order.</summary>
    internal static List<SDKInitializer> SDKInitializers = new();

    /// <summary>The ATP id of each initializer, in the same order.</summary>
    internal static List<int> ATPList = new();

    /// <summary>Loads the initializer assets and their ATP ids, replacing the earlier lists; completes without pausing.</summary>
    internal static Task LoadInitializer()
    {
        try
        {
            var initializers = new List<SDKInitializer>(SDKPlatform.Require().Assets.LoadAll<SDKInitializer>("Initialize"));
            var ids = new List<int>(initializers.Count);
            foreach (var initializer in initializers) ids.Add(initializer.GetATPID());
            SDKInitializers = initializers;
            ATPList = ids;
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Initialises every loaded initializer (started in list order, then side by side), waits for all, then wires the facades.</summary>
    internal static async Task InitializeSDK()
    {
        var platform = SDKPlatform.Require();
        var initializers = SDKInitializers.ToArray();
        var tasks = new Task[initializers.Length];
        for (int i = 0; i < initializers.Length; i++) tasks[i] = InitializeAdapter(initializers[i]);
        if (tasks.Length > 0) await Task.WhenAll(tasks);

        var ads = platform.Assets.LoadAll<MobileAdsSDKAdapter>("Ads");
        if (ads.Count > 0) MobileAdsManager.SetAction(ads[0]);
        var analytics = platform.Assets.LoadAll<AnalyticsSDKAdapter>("Analytics");
        if (analytics.Count > 0) AnalyticsManager.SetAction(analytics[0]);
    }

    /// <summary>Initialises <paramref name="target"/> with its opt-in flag and logs how it went; never fails because of the initializer.</summary>
    internal static async Task InitializeAdapter(SDKInitializer target)
    {
        var log = SDKPlatform.Require().Log;
        log.Info($"___{target} initialize");
        try
        {
            await target.Initialize(PrivacyManager.IsOptIn(target.GetATPID()));
            log.Info($"___{target} initialized with optInFlag:{PrivacyManager.IsOptIn(target.GetATPID())}");
        }
        catch (Exception)
        {
            log.Error($"___{target} initialize failed");
        }
    }

    internal static void Reset()
    {
        SDKInitializers = new List<SDKInitializer>();
        ATPList = new List<int>();
    }
}
