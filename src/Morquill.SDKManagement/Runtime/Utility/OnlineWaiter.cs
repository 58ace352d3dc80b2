using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>Waits until the device can reach the internet.</summary>
public static class OnlineWaiter
{
    /// <summary>Completes once the internet is reachable, looking again every 0.1 s (wall clock) and logging each miss; no limit on attempts.</summary>
    public static async Task WaitOnline()
    {
        var platform = SDKPlatform.Require();
        while (platform.Platform.InternetReachability == Reachability.NotReachable)
        {
            platform.Log.Info("___Offline...Recconecting");
            await Task.Delay(TimeSpan.FromSeconds(0.1), platform.TimeProvider);
        }
    }
}
