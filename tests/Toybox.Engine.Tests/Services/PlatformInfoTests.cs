/*
 * Checks how reported reachability follows a simulated outage, timed by a lambda over a local
 * variable, and what a platform built without arguments reports.
 */
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

public sealed class PlatformInfoTests
{
    [Fact]
    public void OfflineForHoldsTheInternetBackUntilThatGameTime()
    {
        double now = 0;
        var platform = new PlatformInfo(() => now) { OfflineFor = 2, ReachabilityOverride = Reachability.ReachableViaCarrierDataNetwork };

        Assert.Equal(Reachability.NotReachable, platform.InternetReachability);
        now = 1.99;
        Assert.Equal(Reachability.NotReachable, platform.InternetReachability);
        // The outage ends at exactly 2, not after it: 1.99 is still offline.
        now = 2;
        Assert.Equal(Reachability.ReachableViaCarrierDataNetwork, platform.InternetReachability);
        // Offline wins over the override even once the timed outage has passed.
        platform.Offline = true;
        Assert.Equal(Reachability.NotReachable, platform.InternetReachability);
    }

    [Fact]
    public void DefaultsAreADesktopReleaseBuild()
    {
        var platform = new PlatformInfo();

        Assert.False(platform.IsIOS);
        Assert.False(platform.IsDevelopmentBuild);
        Assert.True(Enum.IsDefined(platform.InternetReachability));
    }
}
