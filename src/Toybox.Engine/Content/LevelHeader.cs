namespace Toybox.Engine;

/// <summary>
/// The <c>"level": { "title": "Push Start", "group": "Cars" }</c> entry of a scene file, which
/// makes the scene a level. Both keys are optional: the title defaults to the scene's name, the
/// group to none. A title carries no number: the level's number is its place among the levels
/// (<see cref="LevelInfo.Number"/>), and a title that starts with a digit is refused.
/// </summary>
internal sealed partial class LoadSession
{
    /// <summary>A title that starts with a digit; group 1 is the rest after a number and its stop ("3. Monster Jam" gives "Monster Jam").</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*\d+\s*[.):-]?\s*(.*)$")]
    private static partial System.Text.RegularExpressions.Regex NumberedTitle();

    private LevelMetadata? ReadLevelMetadata(string file, JNode node)
    {
        if (node.Kind != JKind.Object)
        {
            Fail(file, node, $"expected a level object {{ \"title\": ..., \"group\": ... }}, found {node.Describe()}");
            return null;
        }
        string? title = null, group = null;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "title" or "group":
                    if (value.Kind != JKind.String || value.Text.Trim().Length == 0)
                    {
                        Fail(file, value, $"expected the level's {key} (a text that is not empty), found {value.Describe()}");
                        break;
                    }
                    if (key == "title" && NumberedTitle().Match(value.Text) is { Success: true } numbered)
                    {
                        Fail(file, value, $"the title \"{value.Text}\" starts with a number; a level's number comes from its place in the scene list "
                            + $"(the card and the title bar show it), so write the title without it: \"{numbered.Groups[1].Value}\"");
                        break;
                    }
                    if (key == "title") title = value.Text;
                    else group = value.Text;
                    break;
                default:
                    Fail(file, value, $"unknown key \"{key}\" in a level (expected \"title\" or \"group\")");
                    break;
            }
        }
        return new LevelMetadata(title, group);
    }

    /// <summary>
    /// The level entry of a scene file without reading the rest of it: null when the file has none,
    /// or when it cannot be read (the full read of the scene reports why).
    /// </summary>
    public LevelMetadata? PeekLevel(string relativePath)
    {
        var node = ReadJson(relativePath);
        if (node is null || node.Kind != JKind.Object || node["level"] is not { } level) return null;
        int before = _errors.Count;
        var metadata = ReadLevelMetadata(relativePath, level);
        return _errors.Count > before ? null : metadata;
    }
}
