namespace Morquill.SDKManagement.Runtime;

/// <summary>Whether App Tracking Transparency must be asked.</summary>
public static class AttChecker
{
    /// <summary>False: the permission exists on iOS only, and this game is built for Android.</summary>
    public static bool AttRequired() => false;
}
