using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>What the player has reached in one level: won or not, the most stars earned, and the best (lowest) value of the level's star measure.</summary>
/// <param name="Done">True once the level's win panel has shown.</param>
/// <param name="Stars">The most stars earned in a win, 0 to 3.</param>
/// <param name="Best">The lowest value of the level's star measure in a win (seconds, presses or drags), or null.</param>
public readonly record struct LevelRecord(bool Done, int Stars, double? Best);

/// <summary>
/// The player's progress, kept in its own file (progress.json beside the settings) as a
/// <see cref="KeptFile"/>: per level whether it is won, its best stars and best measure, the scene
/// of the level played last, and a few named integers. The file reads
/// <c>{ "levels": { "Level1": { "done": true, "stars": 2, "best": 14.5 } }, "lastLevel": "Level1", "values": { "someCount": 1 } }</c>;
/// a file that does not read so is set aside and the store starts empty.
/// </summary>
public sealed class ProgressStore
{
    /// <summary>The most stars a level gives.</summary>
    public const int MaxStars = 3;

    private readonly Dictionary<string, LevelRecord> _levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly KeptFile? _file;
    private string? _lastLevel;

    private ProgressStore() { }

    private ProgressStore(string path, Log log) => _file = KeptFile.Open(path, "progress", log, Load);

    /// <summary>A store that keeps nothing on disk.</summary>
    public static ProgressStore InMemory() => new();

    /// <summary>The store kept in the file at <paramref name="path"/> (created on the first change).</summary>
    public static ProgressStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        return new ProgressStore(path, log);
    }

    /// <summary>The progress file: progress.json in <see cref="SettingsStore.FolderOf"/>.</summary>
    public static string DefaultPath(string? dataDir) => Path.Combine(SettingsStore.FolderOf(dataDir), "progress.json");

    /// <summary>The kept file behind this store, or null for an in-memory store.</summary>
    public KeptFile? File => _file;

    /// <summary>The scenes of every level with a record.</summary>
    public IEnumerable<string> Levels => _levels.Keys;

    /// <summary>The record of the level of scene <paramref name="scene"/> (nothing reached when it has none).</summary>
    public LevelRecord Get(string scene) => _levels.GetValueOrDefault(scene);

    /// <summary>True once the level of scene <paramref name="scene"/> has been won.</summary>
    public bool IsDone(string scene) => Get(scene).Done;

    /// <summary>Marks the level of <paramref name="scene"/> won, with the one star every win earns and its best kept; saves only when that changes something.</summary>
    public void MarkDone(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var old = Get(scene);
        if (old.Done) return;
        _levels[scene] = old with { Done = true, Stars = Math.Max(old.Stars, 1) };
        Save();
    }

    /// <summary>
    /// Records a win of the level of <paramref name="scene"/> with <paramref name="stars"/> stars
    /// (clamped to 1..3) and the measure's value <paramref name="measure"/> (none when the level
    /// has no measure): the level is done, its stars and best keep the better of old and new.
    /// Saves when something changed; returns the record before and after.
    /// </summary>
    public (LevelRecord Before, LevelRecord After) RecordWin(string scene, int stars, double? measure)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var before = Get(scene);
        var after = AfterWin(before, stars, measure);
        if (after != before)
        {
            _levels[scene] = after;
            Save();
        }
        return (before, after);
    }

    /// <summary>
    /// The record a win with <paramref name="stars"/> stars (clamped to 1..3) and the measure's value
    /// <paramref name="measure"/> makes of <paramref name="before"/>: done, and the better of old
    /// and new stars and best (what <see cref="RecordWin"/> keeps).
    /// </summary>
    public static LevelRecord AfterWin(LevelRecord before, int stars, double? measure)
    {
        var best = before.Best;
        if (measure is { } m && double.IsFinite(m) && m >= 0 && (best is null || m < best)) best = m;
        return new LevelRecord(true, Math.Max(before.Stars, Math.Clamp(stars, 1, MaxStars)), best);
    }

    /// <summary>Makes room for the records of <paramref name="levels"/> levels, so that a level's first win grows nothing.</summary>
    public void Reserve(int levels) => _levels.EnsureCapacity(levels);

    /// <summary>The scene of the level played last (in this run or an earlier one), or null before any.</summary>
    public string? LastLevel => _lastLevel;

    /// <summary>Keeps <paramref name="scene"/> as the level played last; saves when it changed.</summary>
    public void SetLastLevel(string scene)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        if (scene == _lastLevel) return;
        _lastLevel = scene;
        Save();
    }

    /// <summary>The named integer <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Sets the named integer <paramref name="key"/>; saves when it changed.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    /// <summary>Writes the file now, in this thread; false when it could not be written (reported) or the store is in memory.</summary>
    public bool SaveNow() => _file is not null && _file.SaveNow(Content());


    private void Save() => _file?.Save(Content());

    // The file's content is written into a buffer and a writer kept from save to save, with the
    // keys sorted in a kept list, so that a win's save makes only the bytes it hands over.
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;
    private readonly List<string> _sorted = new();

    /// <summary>The file's content: the same bytes <see cref="AtomicFile.Json"/> gives (indented, a line end after it).</summary>
    private byte[] Content()
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteStartObject("levels");
        foreach (var scene in Sorted(_levels.Keys))
        {
            var r = _levels[scene];
            w.WriteStartObject(scene);
            w.WriteBoolean("done", r.Done);
            w.WriteNumber("stars", r.Stars);
            if (r.Best is { } best) w.WriteNumber("best", Math.Round(best, 3));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        if (_lastLevel is not null) w.WriteString("lastLevel", _lastLevel);
        w.WriteStartObject("values");
        foreach (var key in Sorted(_values.Keys)) w.WriteNumber(key, _values[key]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        var written = _buffer.WrittenSpan;
        var content = new byte[written.Length + 1];
        written.CopyTo(content);
        content[^1] = (byte)'\n';
        return content;
    }

    private List<string> Sorted(ICollection<string> keys)
    {
        _sorted.Clear();
        _sorted.AddRange(keys);
        _sorted.Sort(StringComparer.Ordinal);
        return _sorted;
    }

    private string? Load(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
        var levels = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        string? lastLevel = null;
        foreach (var part in root.EnumerateObject())
        {
            if (part.Name == "levels")
            {
                if (part.Value.ValueKind != JsonValueKind.Object) return "\"levels\" is not an object";
                foreach (var level in part.Value.EnumerateObject())
                {
                    if (ReadLevel(level.Value) is not { } record) return $"the record of level \"{level.Name}\" is not {{\"done\": true|false, \"stars\": 0-3, \"best\": a number of at least 0}}";
                    levels[level.Name] = record;
                }
            }
            else if (part.Name == "lastLevel")
            {
                if (part.Value.ValueKind != JsonValueKind.String || part.Value.GetString() is not { Length: > 0 } scene) return "\"lastLevel\" is not a scene name";
                lastLevel = scene;
            }
            else if (part.Name == "values")
            {
                if (part.Value.ValueKind != JsonValueKind.Object) return "\"values\" is not an object";
                foreach (var v in part.Value.EnumerateObject())
                {
                    if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetInt32(out var n)) return $"the value of \"{v.Name}\" is not a 32-bit integer";
                    values[v.Name] = n;
                }
            }
            // Other entries are a later version's: passed over, and dropped at the next save.
        }
        foreach (var (k, v) in levels) _levels[k] = v;
        foreach (var (k, v) in values) _values[k] = v;
        _lastLevel = lastLevel;
        return null;
    }

    private static LevelRecord? ReadLevel(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        bool done = false;
        int stars = 0;
        double? best = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "done" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    done = p.Value.GetBoolean();
                    break;
                case "stars" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var s) && s is >= 0 and <= MaxStars:
                    stars = s;
                    break;
                case "best" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var b) && double.IsFinite(b) && b >= 0:
                    best = b;
                    break;
                case "done" or "stars" or "best":
                    return null;
            }
        }
        return new LevelRecord(done, stars, best);
    }
}
