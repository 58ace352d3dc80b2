using Toybox.Engine.Runtime;

namespace Toybox.Engine.Content;

/// <summary>
/// The <c>"level": { "title": "Push Start", "group": "Cars" }</c> entry of a scene file, which
/// makes the scene a level. Both keys are optional: the title defaults to the scene's name, the
/// group to none. A title carries no number: the level's number is its place among the levels
/// (<see cref="LevelInfo.Number"/>), and a title that starts with a digit is refused. The optional
/// <c>"stars"</c> set its star thresholds and <c>"teaches"</c> says in a few words what the level
/// teaches (docs/levels.md shows it).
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
        string? title = null, group = null, teaches = null;
        StarRule? stars = null;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "title" or "group" or "teaches":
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
                    else if (key == "group") group = value.Text;
                    else teaches = value.Text;
                    break;
                case "stars":
                    stars = ReadStars(file, value);
                    break;
                default:
                    Fail(file, value, $"unknown key \"{key}\" in a level (expected \"title\", \"group\", \"stars\" or \"teaches\")");
                    break;
            }
        }
        return new LevelMetadata(title, group, stars, teaches);
    }

    private const string StarsShape = "{ \"measure\": \"seconds\"|\"presses\"|\"drags\", \"two\": N, \"three\": N }";

    /// <summary>The level's <c>"stars"</c>: a measure and the most of it that earns two and three stars.</summary>
    private StarRule? ReadStars(string file, JNode node)
    {
        if (node.Kind != JKind.Object)
        {
            Fail(file, node, $"expected the level's stars {StarsShape}, found {node.Describe()}");
            return null;
        }
        StarMeasure? measure = null;
        double? two = null, three = null;
        bool ok = true;
        foreach (var (key, value) in node.Properties!)
        {
            switch (key)
            {
                case "measure":
                    measure = value.Kind == JKind.String ? value.Text switch
                    {
                        "seconds" => StarMeasure.Seconds,
                        "presses" => StarMeasure.Presses,
                        "drags" => StarMeasure.Drags,
                        _ => null,
                    } : null;
                    if (measure is null)
                    {
                        Fail(file, value, $"expected the stars' measure (\"seconds\", \"presses\" or \"drags\"), found {value.Describe()}");
                        ok = false;
                    }
                    break;
                case "two" or "three":
                    if (value.Kind != JKind.Number || !double.TryParse(value.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n)
                        || !double.IsFinite(n) || n < 0 || n > 1e6)
                    {
                        Fail(file, value, $"expected the most of the measure that earns {(key == "two" ? "two" : "three")} stars (a number from 0 to 1000000), found {value.Describe()}");
                        ok = false;
                        break;
                    }
                    if (key == "two") two = n;
                    else three = n;
                    break;
                default:
                    Fail(file, value, $"unknown key \"{key}\" in the level's stars (expected \"measure\", \"two\" or \"three\")");
                    ok = false;
                    break;
            }
        }
        if (!ok) return null;
        if (measure is null || two is null || three is null)
        {
            Fail(file, node, $"the level's stars need all of {StarsShape}");
            return null;
        }
        if (three > two)
        {
            Fail(file, node["three"]!, $"three stars ({three}) must not ask for more than two stars ({two}): the measure counts what a player spends, so three stars is the smaller number");
            return null;
        }
        return new StarRule(measure.Value, two.Value, three.Value);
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
