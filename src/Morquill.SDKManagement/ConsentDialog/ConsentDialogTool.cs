using System.Globalization;
using Toybox.Engine.Runtime;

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
/// so one row of the dialog, naming them all, stands for all of them: the consent is per id, and
/// the row says that its one switch covers them all. Rows name the partners as <see cref="partners"/>
/// words them, and the dialog's "More about this" tells what each does with the data.
/// Shown again from the Privacy button, the dialog can be cancelled: the decision in force stays
/// and is given back, so every initializer is told it again.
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

    /// <summary>A partner as the player reads about it: the initializer asset it runs as, its name, and what it does with the data.</summary>
    public sealed class ConsentPartner
    {
        [Doc("The name of the initializer asset this partner runs as (\"Fb\").")]
        public string initializer = "";

        [Doc("The partner's name as a player reads it (\"Facebook\").")]
        public string name = "";

        [Doc("What the partner's data is for, in a few words (\"ads and game statistics\").")]
        public string purpose = "";

        [Doc("What the partner does with the data, in a sentence or two, for \"More about this\".")]
        public string about = "";
    }

    /// <summary>The partners the dialog names; an initializer without an entry is named by its asset.</summary>
    public ConsentPartner[] partners = Array.Empty<ConsentPartner>();

    private Task<Dictionary<int, bool>?>? _showing;
    private PrivacyManager.PrivacyData? _last;

    /// <summary>The stored settings key of <paramref name="atpID"/>'s consent.</summary>
    public static string ConsentKey(int atpID) => ConsentKeyPrefix + atpID.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public override async Task<PrivacyManager.PrivacyData> CheckTarget(IReadOnlyList<int> atpIDList)
    {
        var ids = Distinct(atpIDList);
        var stored = Stored(ids);
        bool covered = PrivacyDataManager.IsPrivacyAccepted && stored.Count == ids.Count;
        if (covered) return _last = Decided(stored);
        if (stored.Count == 0 && !IsInConsentRegion())
            return _last = new PrivacyManager.PrivacyData(IsIOS(), false, false, new Dictionary<int, bool>());
        // The first ask has no way out: the start-up needs a choice.
        var choice = await Ask(ids, stored, cancellable: false) ?? throw new InvalidOperationException("the consent dialog was cancelled at start-up");
        return _last = Decided(Record(choice));
    }

    /// <inheritdoc />
    public override async Task<PrivacyManager.PrivacyData> LoadAndShowCmpFlow(IReadOnlyList<int> atpIDList)
    {
        var ids = Distinct(atpIDList);
        var stored = Stored(ids);
        if (await Ask(ids, stored, cancellable: true) is not { } choice)
        {
            SDKPlatform.Require().Log.Info("Consent: cancelled; the choice in force stays");
            return _last ?? Decided(stored);
        }
        return _last = Decided(Record(choice));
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

    /// <summary>Shows the dialog (or joins the one already showing) and gives the player's choice, or null when the player cancelled.</summary>
    private Task<Dictionary<int, bool>?> Ask(List<int> ids, Dictionary<int, bool> current, bool cancellable)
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
        var rows = Providers(ids, out var about);
        return _showing = view.Open(rows, current, about, cancellable);
    }

    /// <summary>
    /// A row per id, in the player's words: the partners whose initializers declare it ("Facebook
    /// and Tenjin"), what their data is for, and, where one switch stands for several, that it
    /// covers them all. <paramref name="about"/> gets a paragraph per partner for "More about this".
    /// </summary>
    private List<ConsentProvider> Providers(List<int> ids, out string about)
    {
        var rows = new List<ConsentProvider>(ids.Count);
        var paragraphs = new List<string>();
        foreach (var id in ids)
        {
            var names = new List<string>();
            var purposes = new List<string>();
            foreach (var initializer in SDKInitialize.SDKInitializers)
            {
                if (initializer.GetATPID() != id) continue;
                var partner = Array.Find(partners, p => string.Equals(p.initializer, initializer.name, StringComparison.Ordinal));
                var name = partner is { name.Length: > 0 } ? partner.name : initializer.name;
                if (names.Contains(name)) continue;
                names.Add(name);
                if (partner is { purpose.Length: > 0 } && !purposes.Contains(partner.purpose)) purposes.Add(partner.purpose);
                paragraphs.Add(Wrapped(partner is { about.Length: > 0 } ? $"{name}: {partner.about}" : $"{name}: a partner of the game.", AboutLineLength));
            }
            string title = names.Count > 0 ? Joined(names) : "Another partner of the game";
            string what = purposes.Count > 0 ? Capital(Joined(purposes)) : "Data about how the game is played";
            string detail = names.Count > 1 ? $"{what}; one switch covers {(names.Count == 2 ? "both" : $"all {names.Count}")}" : what;
            rows.Add(new ConsentProvider(id, title, detail));
        }
        about = string.Join("\n\n", paragraphs);
        return rows;
    }

    /// <summary>Characters in a line of the about panel (its label does not wrap by itself).</summary>
    private const int AboutLineLength = 62;

    /// <summary><paramref name="text"/> broken at spaces into lines of at most <paramref name="width"/> characters (a longer word stands alone).</summary>
    internal static string Wrapped(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    /// <summary>"A", "A and B", "A, B and C".</summary>
    private static string Joined(List<string> words) =>
        words.Count == 1 ? words[0] : string.Join(", ", words.Take(words.Count - 1)) + " and " + words[^1];

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
}
