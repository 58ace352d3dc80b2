namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// The consent decision: whether each outside SDK runs opted in. Taken once during start-up
/// (<see cref="Initialize"/>), from the check tool in the resource folder "Privacy" or from the
/// defaults, and taken again on request (<see cref="ReOpenCmpFlow"/>). Reading the decision
/// before <see cref="Initialize"/> has completed is an error.
/// </summary>
public static class PrivacyManager
{
    /// <summary>One user's privacy situation and consent.</summary>
    public record class PrivacyData
    {
        /// <summary>The app runs on iOS.</summary>
        public bool IsIos;

        /// <summary>The user falls under the GDPR's consent rules.</summary>
        public bool IsGDPRUser;

        /// <summary>The user has authorised app tracking (meaningful on iOS only).</summary>
        public bool IsATTAuthorized;

        /// <summary>Additional consent per ATP id: true consented, false refused; an id not here has not consented.</summary>
        public Dictionary<int, bool> AdditionalConsentStatus = new();

        /// <summary>A decision with the three flags and the consent map <paramref name="additionalConsentStatus"/>.</summary>
        public PrivacyData(bool isIos, bool isGDPRUser, bool isATTAuthorized, Dictionary<int, bool> additionalConsentStatus)
        {
            ArgumentNullException.ThrowIfNull(additionalConsentStatus);
            IsIos = isIos;
            IsGDPRUser = isGDPRUser;
            IsATTAuthorized = isATTAuthorized;
            AdditionalConsentStatus = additionalConsentStatus;
        }

        /// <summary>
        /// Whether the SDK with <paramref name="atpID"/> runs opted in: on iOS the ATT authorisation;
        /// otherwise true for a non-GDPR user of a release build; otherwise the map's answer (false when absent).
        /// </summary>
        public bool IsOptIn(int atpID)
        {
            if (IsIos) return IsATTAuthorized;
            if (!IsGDPRUser && !SDKPlatform.Require().Platform.IsDevelopmentBuild) return true;
            return AdditionalConsentStatus.TryGetValue(atpID, out var consented) && consented;
        }
    }

    private static PrivacyData? _playerPrivacyData;
    private static PrivacyCheckTool? _checkTool;

    /// <summary>True on iOS.</summary>
    public static bool IsIos => Decision.IsIos;

    /// <summary>True for a GDPR user.</summary>
    public static bool IsGDPRUser => Decision.IsGDPRUser;

    /// <summary>The same as <see cref="IsGDPRUser"/>: every GDPR user counts as an EU user.</summary>
    [Obsolete("Use IsGDPRUser.")]
    public static bool IsEUUser => Decision.IsGDPRUser;

    /// <summary>The same as <see cref="IsGDPRUser"/>: every GDPR user counts as a California user.</summary>
    [Obsolete("Use IsGDPRUser.")]
    public static bool IsCalifolniaUser => Decision.IsGDPRUser;

    /// <summary>The same as <see cref="IsGDPRUser"/>.</summary>
    [Obsolete("Use IsGDPRUser.")]
    public static bool IsRequireOptCheck => Decision.IsGDPRUser;

    /// <summary>The same as <see cref="IsIos"/>.</summary>
    [Obsolete("Use IsIos.")]
    public static bool IsRequireAtt => Decision.IsIos;

    private static PrivacyData Decision =>
        _playerPrivacyData ?? throw new InvalidOperationException("the privacy decision is read before PrivacyManager.Initialize has completed");

    /// <summary>Finds the check tool and takes the decision; completes when it is stored. Tells no initializer anything.</summary>
    internal static async Task Initialize()
    {
        var platform = SDKPlatform.Require();
        var tools = platform.Assets.LoadAll<PrivacyCheckTool>("Privacy");
        PrivacyData data;
        if (tools.Count > 0)
        {
            _checkTool = tools[0];
            data = await _checkTool.CheckTarget(SDKInitialize.ATPList.AsReadOnly())
                ?? throw new InvalidOperationException($"{_checkTool} gave no privacy data");
        }
        else
        {
            data = new PrivacyData(platform.Platform.IsIOS, false, false, new Dictionary<int, bool>());
        }
        _playerPrivacyData = data;
    }

    /// <summary>
    /// Shows the consent flow again through the check tool, stores the new decision and tells every
    /// initializer, in order, to opt in or out. Without a check tool it completes at once and changes nothing.
    /// </summary>
    public static Task ReOpenCmpFlow() => _checkTool is null ? Task.CompletedTask : ReOpen(_checkTool);

    private static async Task ReOpen(PrivacyCheckTool tool)
    {
        var data = await tool.LoadAndShowCmpFlow(SDKInitialize.ATPList.AsReadOnly())
            ?? throw new InvalidOperationException($"{tool} gave no privacy data");
        _playerPrivacyData = data;
        SetOpt();
    }

    /// <summary>Whether the SDK with <paramref name="atpID"/> runs opted in, under the current decision.</summary>
    internal static bool IsOptIn(int atpID) => Decision.IsOptIn(atpID);

    private static void SetOpt()
    {
        var log = SDKPlatform.Require().Log;
        foreach (var initializer in SDKInitialize.SDKInitializers.ToArray())
        {
            log.Info($"{initializer.name} Opt is {IsOptIn(initializer.GetATPID())}");
            if (IsOptIn(initializer.GetATPID())) initializer.OptIn();
            else initializer.OptOut();
        }
    }

    internal static void Reset()
    {
        _playerPrivacyData = null;
        _checkTool = null;
    }
}
