using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>
/// Stored settings: integers under keys, kept across launches. A file-backed store keeps them in
/// one JSON object, a <see cref="KeptFile"/>: every change saves the whole object (in the
/// background once the store belongs to a game), by atomic replace, so a crash never leaves half
/// a file; a file that cannot be used (not JSON, not a regular file, a value that is not a 32-bit
/// integer) is set aside under another name, reported once, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly KeptFile? _file;

    private SettingsStore() { }

    private SettingsStore(string path, Log log) => _file = KeptFile.Open(path, "settings", log, Load);

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>
    /// The store kept in the file at <paramref name="path"/> (created on the first change). A
    /// corrupted or unreadable file is renamed to "&lt;file&gt;.corrupt-&lt;UTC time&gt;" with one
    /// warning on <paramref name="log"/>, and the store starts empty.
    /// </summary>
    public static SettingsStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        return new SettingsStore(path, log);
    }

    /// <summary>The folder of the game's kept files: &lt;dataDir&gt;, or the user's data folder of the game (<see cref="DataFolder.ForUser"/>).</summary>
    public static string FolderOf(string? dataDir) => string.IsNullOrEmpty(dataDir) ? Toybox.Engine.Services.DataFolder.ForUser() : dataDir;

    /// <summary>The settings file: settings.json in <see cref="FolderOf"/>.</summary>
    public static string DefaultPath(string? dataDir) => Path.Combine(FolderOf(dataDir), "settings.json");

    /// <summary>The file behind this store, or null for an in-memory store.</summary>
    public string? FilePath => _file?.Path;

    /// <summary>The kept file behind this store, or null for an in-memory store.</summary>
    public KeptFile? File => _file;

    /// <summary>Every key that has a value, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>True when <paramref name="key"/> has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores an integer under <paramref name="key"/> and saves the file (a failed write is logged, the value kept in memory).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Save();
    }

    /// <summary>Removes <paramref name="keys"/> (those that have a value) and saves the file once; the number removed.</summary>
    public int Remove(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        int n = 0;
        foreach (var key in keys.ToList())
            if (_values.Remove(key)) n++;
        if (n > 0) Save();
        return n;
    }


    private void Save()
    {
        if (_file is null) return;
        _file.Save(AtomicFile.Json(w =>
        {
            w.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, _values[key]);
            w.WriteEndObject();
        }));
    }

    private string? Load(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                return $"the value of \"{p.Name}\" is not a 32-bit integer";
            values[p.Name] = v;
        }
        foreach (var (k, v) in values) _values[k] = v;
        return null;
    }
}
