using System.Globalization;
using Toybox.Engine;

namespace Morquill.SDKManagement.Runtime;

/// <summary>
/// A check tool of our own, in place of a consent-management platform: it asks the player with a
/// dialog in the running scene and keeps the answer in the stored settings.
/// <list type="bullet">
/// <item>A stored choice that covers every ATP id it is given applies without asking, wherever the device is.</item>
/// <item>Otherwise a player whom the device's country or time zone places in a consent region, or
/// who has chosen for some of the ids before, is asked; anyone else is no GDPR user and the defaults apply.</item>
/// <item><see cref="LoadAndShowCmpFlow"/> always asks, starting from the stored choice.</item>
/// </list>
/// A choice is stored as "priv_consent_&lt;ATP id&gt;" (1 allowed, 0 refused) for each id, then
/// marked with <see cref="PrivacyDataManager.SetInit"/>. A player who has chosen counts as a GDPR
/// user, so the choice is what decides. Every SDK that declares no id of its own shares the id -1,
/// so one row of the dialog, naming them all, stands for all of them.
/// </summary>
public class ConsentDialogTool : PrivacyCheckTool
{
    /// <summary>The prefix of the stored settings key of one ATP id's consent.</summary>
    public const string ConsentKeyPrefix = "priv_consent_";

    /// <summary>The dialog overlay, created without a parent in the running scene; its root carries a <see cref="ConsentDialog"/>.</summary>
    [DesignerField(Required = true)]
    public Template? dialog;

    /// <summary>Country codes (ISO 3166 alpha-2, as the device's locale reports them) whose players are asked.</summary>
    public string[] consentCountries = Array.Empty<string>();

    /// <summary>Time-zone ids (as the device reports them, "Europe/Berlin") whose players are asked.</summary>
    public string[] consentTimeZones = Array.Empty<string>();

    private Task<Dictionary<int, bool>>? _showing;

    /// <summary>The stored settings key of <paramref name="atpID"/>'s consent.</summary>
    public static string ConsentKey(int atpID) => ConsentKeyPrefix + atpID.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public override async Task<PrivacyManager.PrivacyData> CheckTarget(IReadOnlyList<int> atpIDList)
    {
        var ids = Distinct(atpIDList);
        var stored = Stored(ids);
        bool covered = PrivacyDataManager.IsPrivacyAccepted && stored.Count == ids.Count;
        if (covered) return Decided(stored);
        if (stored.Count == 0 && !IsInConsentRegion())
            return new PrivacyManager.PrivacyData(IsIOS(), false, false, new Dictionary<int, bool>());
        return Decided(Record(await Ask(ids, stored)));
    }

    /// <inheritdoc />
    public override async Task<PrivacyManager.PrivacyData> LoadAndShowCmpFlow(IReadOnlyList<int> atpIDList)
    {
        var ids = Distinct(atpIDList);
        return Decided(Record(await Ask(ids, Stored(ids))));
    }

    /// <inheritdoc />
    protected override bool GetAdditionalConsentStatus(int atpID) => SDKPlatform.Require().Settings.GetInt(ConsentKey(atpID)) == 1;

    /// <summary>
    /// True when the device's country or time zone is one of the consent region's. A device whose
    /// look-ups fail is taken to be in it (asking once too often beats not asking).
    /// </summary>
    private bool IsInConsentRegion()
    {
        string country, zone;
        try
        {
            country = DeviceChecker.GetDeviceCountry();
            zone = DeviceChecker.GetDeviceTimeZone();
        }
        catch (JavaBridgeException e)
        {
            SDKPlatform.Require().Log.Warning($"Consent: the device's country and time zone are unknown ({e.Message}); the player is asked");
            return true;
        }
        return Array.Exists(consentCountries, c => string.Equals(c, country, StringComparison.OrdinalIgnoreCase))
            || Array.Exists(consentTimeZones, z => string.Equals(z, zone, StringComparison.OrdinalIgnoreCase));
    }

    private PrivacyManager.PrivacyData Decided(Dictionary<int, bool> consent) => new(IsIOS(), true, false, consent);

    private static List<int> Distinct(IReadOnlyList<int> atpIDList)
    {
        var ids = new List<int>(atpIDList.Count);
        foreach (var id in atpIDList)
            if (!ids.Contains(id)) ids.Add(id);
        return ids;
    }

    private static Dictionary<int, bool> Stored(List<int> ids)
    {
        var settings = SDKPlatform.Require().Settings;
        var stored = new Dictionary<int, bool>();
        foreach (var id in ids)
            if (settings.HasKey(ConsentKey(id))) stored[id] = settings.GetInt(ConsentKey(id)) == 1;
        return stored;
    }

    private static Dictionary<int, bool> Record(Dictionary<int, bool> choice)
    {
        var platform = SDKPlatform.Require();
        foreach (var (id, allowed) in choice) platform.Settings.SetInt(ConsentKey(id), allowed ? 1 : 0);
        PrivacyDataManager.SetInit();
        platform.Log.Info($"Consent: {Describe(choice)}");
        return choice;
    }

    private static string Describe(Dictionary<int, bool> choice) =>
        choice.Count == 0 ? "no providers to choose for"
        : string.Join(", ", choice.Select(c => $"ATP id {c.Key.ToString(CultureInfo.InvariantCulture)} {(c.Value ? "allowed" : "refused")}"));

    /// <summary>Shows the dialog (or joins the one already showing) and gives the player's choice.</summary>
    private Task<Dictionary<int, bool>> Ask(List<int> ids, Dictionary<int, bool> current)
    {
        if (_showing is { IsCompleted: false } showing) return showing;
        var platform = SDKPlatform.Require();
        var template = dialog ?? throw new InvalidOperationException($"{this} has no dialog template");
        var root = platform.Game.Instantiate(template);
        var view = root.GetComponent<ConsentDialog>();
        if (view is null)
        {
            platform.Game.Destroy(root);
            throw new InvalidOperationException($"template '{template.Name}' of {this} has no ConsentDialog on its root");
        }
        return _showing = view.Open(Providers(ids), current);
    }

    /// <summary>A row per id: the names of the initializer assets that declare it, or "Provider n" when none does.</summary>
    private static List<ConsentProvider> Providers(List<int> ids)
    {
        var rows = new List<ConsentProvider>(ids.Count);
        foreach (var id in ids)
        {
            var names = new List<string>();
            foreach (var initializer in SDKInitialize.SDKInitializers)
                if (initializer.GetATPID() == id) names.Add(initializer.name);
            string idText = id.ToString(CultureInfo.InvariantCulture);
            string title = names.Count > 0 ? string.Join(", ", names) : $"Provider {idText}";
            // Words for the player: -1 gathers the SDKs without an ATP id of their own, which in this
            // game are its statistics and ads SDKs; the id stays in sight for support.
            string detail = id == -1 ? $"Game statistics and ads (partner id {idText})" : $"Partner id {idText}";
            rows.Add(new ConsentProvider(id, title, detail));
        }
        return rows;
    }
}
