using System.Globalization;
using System.Text;
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox;

/// <summary>
/// <c>toybox levels-doc [--write]</c>: docs/levels.md, the levels of the scene list group by group
/// in their order, each with its number, title, thumbnail, what it teaches and its star thresholds.
/// Printed, or written beside the content folder with <c>--write</c>. The thumbnails themselves
/// (docs/levels/&lt;Scene&gt;.png) are screenshots taken by tools/level-thumbnails.
/// </summary>
internal static class LevelsDoc
{
    /// <summary>The command that writes the page again.</summary>
    public const string Regenerate = "dotnet run --project src/Toybox -- levels-doc --write";

    /// <summary>Where the page lives for <paramref name="contentDir"/>: docs/levels.md beside it.</summary>
    public static string PathFor(string contentDir) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir)))!, "docs", "levels.md");

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var contentDir = ContentLocator.Find(options.ContentDir);
        if (contentDir is null || !Directory.Exists(contentDir))
        {
            stderr.WriteLine($"toybox: no content folder found{(options.ContentDir is null ? "" : $" at {options.ContentDir}")}");
            return ExitCodes.CannotStart;
        }
        string page;
        try
        {
            page = Markdown(contentDir, new ContentSceneSource(contentDir, GameFactory.Registry()).Levels);
        }
        catch (ContentException e)
        {
            foreach (var line in e.Errors) stderr.WriteLine($"toybox: {line}");
            return ExitCodes.CannotStart;
        }
        if (!options.LevelsDocWrite)
        {
            stdout.Write(page);
            return ExitCodes.Ok;
        }
        var path = PathFor(contentDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, page);
        stdout.WriteLine($"wrote {path}");
        return ExitCodes.Ok;
    }

    /// <summary>The page for <paramref name="levels"/> (those of the scene list in <paramref name="contentDir"/>).</summary>
    public static string Markdown(string contentDir, IReadOnlyList<LevelInfo> levels)
    {
        var md = new StringBuilder();
        md.Append("# Levels\n\n");
        md.Append("Every level of the game, group by group in the order of the scene list (`content/scenes.json`),\n");
        md.Append("each pictured at its start. This page is made from the scene list by `").Append(Regenerate).Append("`\n");
        md.Append("and a test fails when it lags the list or the thresholds; the pictures (`docs/levels/<Scene>.png`,\n");
        md.Append("320x180) are taken by `tools/level-thumbnails`. What a level teaches is its level entry's\n");
        md.Append("`\"teaches\"`, or else the first sentence of the comment that opens its scene file.\n\n");
        md.Append("Stars: any win earns one; two when the measure is at most the first threshold, three when it is at\n");
        md.Append("most the second (seconds of play, taps that reach the level, or drags).\n");
        foreach (var group in levels.GroupBy(l => l.Group.Length == 0 ? "Other" : l.Group))
        {
            md.Append("\n## ").Append(group.Key).Append("\n\n");
            md.Append("| # | level | at its start | teaches | two stars | three stars |\n");
            md.Append("|---|---|---|---|---|---|\n");
            foreach (var level in group)
            {
                var (two, three) = level.Stars is { } rule ? ("at most " + rule.Describe(rule.Two), "at most " + rule.Describe(rule.Three)) : ("any win", "any win");
                md.Append(CultureInfo.InvariantCulture, $"| {level.Number} | {Cell(level.Title)} (`{level.Name}`) | ![{Cell(level.Title)}](levels/{level.Name}.png) | ");
                md.Append(Cell(level.Teaches ?? OpeningSentence(contentDir, level) ?? "")).Append(" | ").Append(two).Append(" | ").Append(three).Append(" |\n");
            }
        }
        return md.ToString();
    }

    /// <summary>
    /// The first sentence of the <c>//</c> comment that opens the level's scene file, without the
    /// level's name in front of it (its title or scene name before a colon: "Toot to the Flag: every
    /// press is a toot ...", "Level 2, Clear the Road: ..."); null when the file opens with none.
    /// </summary>
    internal static string? OpeningSentence(string contentDir, LevelInfo level)
    {
        var path = Path.Combine(contentDir, "scenes", level.Name + ".json");
        if (!File.Exists(path)) return null;
        var comment = new StringBuilder();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            comment.Append(' ').Append(line[2..].Trim());
        }
        var text = comment.ToString().Trim();
        if (text.Length == 0) return null;
        // The level named in front is not the sentence.
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0 && (text[..colon].Contains(level.Title, StringComparison.Ordinal) || text[..colon].Contains(level.Name, StringComparison.Ordinal)))
            text = text[(colon + 2)..];
        int end = text.IndexOf(". ", StringComparison.Ordinal);
        text = end < 0 ? text.TrimEnd('.') : text[..end];
        return text.Length == 0 ? null : char.ToUpperInvariant(text[0]) + text[1..] + ".";
    }

    /// <summary>Text safe inside a Markdown table cell: no bar, no line break.</summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace('\n', ' ');
}
