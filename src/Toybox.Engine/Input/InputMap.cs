using System.Text.Json;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Input;

/// <summary>
/// Named buttons and the physical inputs behind each, as content/input.json lists them:
/// <c>{ "buttons": { "Fire1": ["MouseLeft", "LeftControl", "Space"] }, "primary": ["LeftControl", "Space"] }</c>.
/// Input names are the host's: "MouseLeft", "MouseRight", "MouseMiddle", and keyboard keys by name
/// ("Space", "LeftControl", "A"). "primary" lists the keys that press the primary (pointer) button
/// too, so that a level played by taps anywhere can be played from the keyboard.
/// </summary>
public sealed class InputMap
{
    private readonly Dictionary<string, string[]> _buttons;
    private readonly string[] _primary;

    private InputMap(Dictionary<string, string[]> buttons, string[] primary)
    {
        _buttons = buttons;
        _primary = primary;
    }

    /// <summary>Keys that press the primary button as well as the mouse's left button does.</summary>
    public IReadOnlyList<string> Primary => _primary;

    /// <summary>The engine's keys of the map: the primary button's, and each named button's keys (its mouse inputs are the host's).</summary>
    public (Key[] Primary, (string Name, Key[] Keys)[] Buttons) Keys()
    {
        // Plain loops: generic code over the engine's own value types (Key) is compiled at its
        // first call even in a precompiled build (LINQ here cost 15 ms of the game's making).
        var buttons = new (string Name, Key[] Keys)[_buttons.Count];
        int n = 0;
        foreach (var (name, inputs) in _buttons)
        {
            var keys = Of(inputs);
            if (keys.Length > 0) buttons[n++] = (name, keys);
        }
        var kept = new (string Name, Key[] Keys)[n];
        for (int i = 0; i < n; i++) kept[i] = buttons[i];
        return (Of(_primary), kept);
    }

    // The keys among inputs, each once, in their first order.
    private static Key[] Of(string[] inputs)
    {
        var keys = new Key[inputs.Length];
        int n = 0;
        foreach (var input in inputs)
        {
            if (!KeyNames.TryParse(input, out var k) || k == Key.None) continue;
            bool seen = false;
            for (int i = 0; i < n && !seen; i++) seen = keys[i] == k;
            if (!seen) keys[n++] = k;
        }
        var kept = new Key[n];
        for (int i = 0; i < n; i++) kept[i] = keys[i];
        return kept;
    }

    /// <summary>Binds the map's action keys in <paramref name="game"/>: they press the primary button and their named buttons.</summary>
    public void ApplyTo(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var (primary, buttons) = Keys();
        game.Input.BindKeys(primary, buttons);
    }

    /// <summary>True when <paramref name="input"/> names one of the mouse's buttons.</summary>
    public static bool IsMouse(string input) => input is "MouseLeft" or "MouseRight" or "MouseMiddle";

    /// <summary>The map used when content has none: "Fire1" on the left mouse button, left Ctrl and Space.</summary>
    public static InputMap Default => new(new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
#pragma warning disable CA1861 // a fresh map, with arrays of its own, each time it is asked for
        ["Fire1"] = new[] { "MouseLeft", "LeftControl", "Space" },
    }, new[] { "LeftControl", "Space" });
#pragma warning restore CA1861

    /// <summary>Button names and their inputs.</summary>
    public IReadOnlyDictionary<string, string[]> Buttons => _buttons;

    /// <summary>Reads a map from JSON text; <paramref name="source"/> names the file in errors.</summary>
    /// <exception cref="FormatException">The text is not a map of button names to lists of input names.</exception>
    public static InputMap Parse(string json, string source)
    {
        JsonStrings.ThrowIfUndecodable(json, source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("buttons", out var buttons) || buttons.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{source}: expected an object with a \"buttons\" object");
            var primary = Array.Empty<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "primary") primary = KeyList(p.Value, source);
                else if (p.Name != "buttons") throw new FormatException($"{source}: unknown key \"{p.Name}\" (expected buttons or primary)");
            }
            var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var b in buttons.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"{source}: $.buttons.{b.Name}: expected a list of input names");
                var inputs = new List<string>();
                int i = 0;
                foreach (var item in b.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                        throw new FormatException($"{source}: $.buttons.{b.Name}[{i}]: expected an input name such as \"Space\"");
                    inputs.Add(item.GetString()!);
                    i++;
                }
                map[b.Name] = inputs.ToArray();
            }
            return new InputMap(map, primary);
        }
    }

    private static string[] KeyList(JsonElement list, string source)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: $.primary: expected a list of key names");
        var keys = new List<string>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The names are the host's to check, as a button's are (toybox check asks it).
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } name)
                throw new FormatException($"{source}: $.primary[{i}]: expected a key name such as \"Space\"");
            keys.Add(name);
            i++;
        }
        return keys.ToArray();
    }

    /// <summary>Reads the map in <paramref name="path"/>, or the default map when there is no such file.</summary>
    public static InputMap Load(string path) => File.Exists(path) ? Parse(Utf8File.ReadAllText(path), path) : Default;
}
