using System.Globalization;
using System.Text.Json;

namespace Toybox.Engine.Services;

/// <summary>How blood effects are drawn.</summary>
public enum BloodDrawing
{
    /// <summary>In their own colours.</summary>
    Full,

    /// <summary>As neutral dust: the same particles, drawn in greys and browns.</summary>
    Muted,
}

/// <summary>A window's place and size on the desktop, pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's preferences: volumes and mute, fullscreen, the window's place and size, and how
/// blood is drawn. The game keeps them in its own file, preferences.json in the data folder (the
/// host opens it; see <see cref="Parse"/> and <see cref="ToJson"/>), apart from the stored
/// settings. Every change raises <see cref="Changed"/>, which the host answers (the window, the
/// file). Volumes run from 0 to 1.
/// </summary>
public sealed class Preferences
{
    private float _master = 1f, _music = 0.8f, _effects = 1f;
    private bool _muted, _fullscreen;
    private WindowPlacement? _window;
    private BloodDrawing _blood = BloodDrawing.Full;

    /// <summary>Raised after any value changed (never for a value set to what it was).</summary>
    public event Action? Changed;

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume { get => _master; set => Set(ref _master, Volume(value)); }

    /// <summary>Volume of music, 0..1, under the master volume.</summary>
    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value)); }

    /// <summary>Volume of sound effects, 0..1, under the master volume.</summary>
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }

    /// <summary>True when no sound plays, whatever the volumes say.</summary>
    public bool Muted { get => _muted; set => Set(ref _muted, value); }

    /// <summary>True when the game fills the screen.</summary>
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }

    /// <summary>The window's last place and size out of fullscreen, or null for the host's default.</summary>
    public WindowPlacement? Window { get => _window; set => Set(ref _window, value); }

    /// <summary>How blood effects are drawn.</summary>
    public BloodDrawing Blood { get => _blood; set => Set(ref _blood, value); }

    /// <summary>The factor a sound's own volume is multiplied by: master times music or effects, 0 when muted.</summary>
    public float VolumeFor(bool music) => _muted ? 0f : _master * (music ? _music : _effects);

    private static float Volume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f), 2) : 1f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke();
    }

    /// <summary>
    /// Takes the values of a preferences file's JSON root; returns null when it took them, else
    /// what is wrong (and then nothing of it was taken). Keys it does not know are refused, so a
    /// file from elsewhere is not half-read.
    /// </summary>
    public string? Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
        var next = new Preferences();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "masterVolume" or "musicVolume" or "effectsVolume":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f) || f is < 0f or > 1f) return $"\"{p.Name}\" is not a volume from 0 to 1";
                    if (p.Name == "masterVolume") next._master = Volume(f);
                    else if (p.Name == "musicVolume") next._music = Volume(f);
                    else next._effects = Volume(f);
                    break;
                case "muted" or "fullscreen":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"\"{p.Name}\" is not true or false";
                    if (p.Name == "muted") next._muted = v.GetBoolean();
                    else next._fullscreen = v.GetBoolean();
                    break;
                case "blood":
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is not ("full" or "muted")) return "\"blood\" is not \"full\" or \"muted\"";
                    next._blood = v.GetString() == "full" ? BloodDrawing.Full : BloodDrawing.Muted;
                    break;
                case "window":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) return "\"window\" is not [x, y, width, height]";
                    var n = new int[4];
                    for (int i = 0; i < 4; i++)
                        if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetInt32(out n[i])) return "\"window\" is not [x, y, width, height] in whole pixels";
                    if (n[2] < 1 || n[3] < 1) return "\"window\" has no size";
                    next._window = new WindowPlacement(n[0], n[1], n[2], n[3]);
                    break;
                default:
                    return $"it has an unknown key \"{p.Name}\"";
            }
        }
        CopyFrom(next);
        return null;
    }

    /// <summary>Takes every value of <paramref name="other"/> (one <see cref="Changed"/> when any differs).</summary>
    public void CopyFrom(Preferences other)
    {
        ArgumentNullException.ThrowIfNull(other);
        bool changed = _master != other._master || _music != other._music || _effects != other._effects || _muted != other._muted
            || _fullscreen != other._fullscreen || _window != other._window || _blood != other._blood;
        (_master, _music, _effects, _muted, _fullscreen, _window, _blood) = (other._master, other._music, other._effects, other._muted, other._fullscreen, other._window, other._blood);
        if (changed) Changed?.Invoke();
    }

    /// <summary>The file's content: indented UTF-8 JSON, keys in a fixed order.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("masterVolume", _master);
            w.WriteNumber("musicVolume", _music);
            w.WriteNumber("effectsVolume", _effects);
            w.WriteBoolean("muted", _muted);
            w.WriteBoolean("fullscreen", _fullscreen);
            if (_window is { } win)
            {
                w.WriteStartArray("window");
                w.WriteNumberValue(win.X);
                w.WriteNumberValue(win.Y);
                w.WriteNumberValue(win.Width);
                w.WriteNumberValue(win.Height);
                w.WriteEndArray();
            }
            w.WriteString("blood", _blood == BloodDrawing.Full ? "full" : "muted");
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A volume as the settings panel shows it ("80%").</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
