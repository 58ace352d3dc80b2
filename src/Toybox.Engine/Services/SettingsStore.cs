namespace Toybox.Engine;

/// <summary>Stored settings: integers under keys, kept across launches.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    private SettingsStore() { }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>True when <paramref name="key"/> has a value.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Stores an integer under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value) => _values[key] = value;
}
