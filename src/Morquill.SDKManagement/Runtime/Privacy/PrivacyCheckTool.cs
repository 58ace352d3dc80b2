using Toybox.Engine.Services;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// A consent-management platform wrapped as an asset of the resource folder "Privacy": it tells
/// the user's privacy situation and consent for a list of ATP ids.
/// </summary>
public abstract class PrivacyCheckTool : Asset
{
    /// <summary>For subclasses.</summary>
    protected PrivacyCheckTool() { }

    /// <summary>The privacy data of this user for the ATP ids of <paramref name="atpIDList"/>.</summary>
    public abstract Task<PrivacyManager.PrivacyData> CheckTarget(IReadOnlyList<int> atpIDList);

    /// <summary>Shows the consent flow again and gives the new privacy data.</summary>
    public abstract Task<PrivacyManager.PrivacyData> LoadAndShowCmpFlow(IReadOnlyList<int> atpIDList);

    /// <summary>The user's additional consent for one ATP id.</summary>
    protected abstract bool GetAdditionalConsentStatus(int atpID);

    /// <summary>False: this game is built for Android.</summary>
    protected bool IsIOS() => false;
}
