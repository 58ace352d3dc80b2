using System.Globalization;
using System.Text.Json;

namespace Toybox.Engine;

/// <summary>
/// Stored settings: integers under keys, kept across launches. A file-backed store keeps them in
/// one JSON object and rewrites the file on every change by atomic replace (a temporary file in
/// the same folder, then a move over the old one), so a crash never leaves half a file. A file
/// that cannot be read is set aside under another name, reported once, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;
    private bool _keepInMemory;

    private SettingsStore(string? path, Log? log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// The store kept in the file at <paramref name="path"/> (created on the first change). A
    /// corrupted or unreadable file is renamed to "&lt;file&gt;.corrupt-&lt;UTC time&gt;" with one
    /// warning on <paramref name="log"/>, and the store starts empty.
    /// </summary>
    public static SettingsStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SettingsStore(Path.GetFullPath(path), log);
        store.Read();
        return store;
    }

    /// <summary>The settings file: &lt;dataDir&gt;/settings.json, by default in the user's data folder of the game (<see cref="DataFolder.ForUser"/>).</summary>
    public static string DefaultPath(string? dataDir) =>
        Path.Combine(string.IsNullOrEmpty(dataDir) ? DataFolder.ForUser() : dataDir, "settings.json");

    /// <summary>The file behind this store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True when <paramref name="key"/> has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores an integer under <paramref name="key"/>; a file-backed store writes its file now (a failed write is logged, the value kept in memory).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        if (_path is not null && !_keepInMemory) Write();
    }

    private void Read()
    {
        var path = _path!;
        if (!File.Exists(path)) return;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var values = new Dictionary<string, int>(StringComparer.Ordinal);
                problem = "";
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    {
                        problem = $"the value of \"{p.Name}\" is not a 32-bit integer";
                        break;
                    }
                    values[p.Name] = v;
                }
                if (problem.Length == 0)
                {
                    foreach (var (k, v) in values) _values[k] = v;
                    return;
                }
            }
            else problem = "it does not hold a JSON object";
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // A key or text that is not valid UTF-8 surfaces only when it is read.
            problem = $"it is not valid UTF-8 ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        SetAside(path, problem);
    }

    private void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            _log!.Warning($"Settings file '{path}' is unusable ({problem}); kept it as '{aside}' and started with no settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file that could not be kept: this run's settings stay in memory only.
            _keepInMemory = true;
            _log!.Warning($"Settings file '{path}' is unusable ({problem}) and could not be set aside ({e.Message}); started with no settings, and changes will not be saved");
        }
    }

    private void Write()
    {
        var path = _path!;
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var key in _values.Keys.Order(StringComparer.Ordinal)) writer.WriteNumber(key, _values[key]);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log!.Error($"Cannot write settings file '{path}': {e.Message}");
            try { File.Delete(temp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
        }
    }
}
