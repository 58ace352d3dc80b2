using System.Net.NetworkInformation;

namespace Toybox.Engine.Services;

/// <summary>How the device reaches the internet.</summary>
public enum Reachability
{
    /// <summary>Not reachable.</summary>
    NotReachable,
    /// <summary>Through a carrier data network.</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Through a local network.</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Platform queries: iOS or not, development build or not, internet reachability. Reachability
/// comes from the machine's network interfaces (any interface that is up and not loopback counts
/// as a local network), unless the host or a test decides it: <see cref="Offline"/>,
/// <see cref="OfflineFor"/> seconds of game time, or a fixed <see cref="ReachabilityOverride"/>.
/// </summary>
public class PlatformInfo
{
    /// <summary>Platform queries with no clock (<see cref="OfflineFor"/> then has no effect until <see cref="Clock"/> is set).</summary>
    public PlatformInfo() { }

    /// <summary>Platform queries whose <see cref="OfflineFor"/> is measured on <paramref name="clock"/> (game time, seconds).</summary>
    public PlatformInfo(Func<double> clock) => Clock = clock;

    /// <summary>The clock <see cref="OfflineFor"/> is measured on, game time in seconds; hosts set it once the game exists.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>True on iOS; never on this desktop build.</summary>
    public virtual bool IsIOS => false;

    /// <summary>True for a development build.</summary>
    public virtual bool IsDevelopmentBuild { get; set; }

    /// <summary>When set, the internet is never reachable.</summary>
    public bool Offline { get; set; }

    /// <summary>Seconds of game time from the start during which the internet is not reachable; 0 for none.</summary>
    public double OfflineFor { get; set; }

    /// <summary>When set, the reachability reported (unless <see cref="Offline"/> or <see cref="OfflineFor"/> apply).</summary>
    public Reachability? ReachabilityOverride { get; set; }

    /// <summary>How the internet is reached now.</summary>
    public virtual Reachability InternetReachability
    {
        get
        {
            if (Offline) return Reachability.NotReachable;
            if (OfflineFor > 0 && Clock is { } clock && clock() < OfflineFor) return Reachability.NotReachable;
            return ReachabilityOverride ?? FromInterfaces();
        }
    }

    /// <summary>
    /// Looks at the network interfaces once and forgets what it saw, on any thread: the first look
    /// of <see cref="InternetReachability"/> on the game's thread then finds what reads them loaded.
    /// </summary>
    public static void LookAtInterfacesAhead() => _ = FromInterfaces();

    private static Reachability FromInterfaces()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return Reachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException)
        {
            // No interface information on this machine: treated as offline.
        }
        return Reachability.NotReachable;
    }
}
