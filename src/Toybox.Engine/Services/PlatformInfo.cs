namespace Toybox.Engine;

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

/// <summary>Platform queries: iOS or not, development build or not, internet reachability.</summary>
public class PlatformInfo
{
    /// <summary>True on iOS; never on this desktop build.</summary>
    public virtual bool IsIOS => false;

    /// <summary>True for a development build.</summary>
    public virtual bool IsDevelopmentBuild { get; set; }

    /// <summary>How the internet is reached now.</summary>
    public virtual Reachability InternetReachability => Reachability.ReachableViaLocalAreaNetwork;
}
