using System.Text.Json;

namespace Toybox.Engine;

/// <summary>
/// Named buttons and the physical inputs behind each, as content/input.json lists them:
/// <c>{ "buttons": { "Fire1": ["MouseLeft", "LeftControl", "Space"] } }</c>. Input names are the
/// host's: "MouseLeft", "MouseRight", "MouseMiddle", and keyboard keys by name ("Space", "LeftControl", "A").
/// </summary>
public sealed class InputMap
{
    private readonly Dictionary<string, string[]> _buttons;

    private InputMap(Dictionary<string, string[]> buttons) => _buttons = buttons;

    /// <summary>The map used when content has none: "Fire1" on the left mouse button, left Ctrl and Space.</summary>
    public static InputMap Default => new(new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
#pragma warning disable CA1861 // a fresh map, with arrays of its own, each time it is asked for
        ["Fire1"] = new[] { "MouseLeft", "LeftControl", "Space" },
#pragma warning restore CA1861
    });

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
            return new InputMap(map);
        }
    }

    /// <summary>Reads the map in <paramref name="path"/>, or the default map when there is no such file.</summary>
    public static InputMap Load(string path) => File.Exists(path) ? Parse(Utf8File.ReadAllText(path), path) : Default;
}
