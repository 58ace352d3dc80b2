namespace Morquill.SDKManagement.Runtime;

/// <summary>A persistent marker that the user has accepted the privacy terms (the stored setting "priv_accept").</summary>
public static class PrivacyDataManager
{
    private static readonly string _initKey = "priv_accept";

    /// <summary>Stores the marker.</summary>
    public static void SetInit() => SDKPlatform.Require().Settings.SetInt(_initKey, 1);

    /// <summary>True once the marker is stored, whatever its value.</summary>
    public static bool IsPrivacyAccepted => SDKPlatform.Require().Settings.HasKey(_initKey);
}
