using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>docs/levels.md: made from the scene list, and never behind it.</summary>
[Collection(StartupStateCollection.Name)]
public sealed class LevelsDocTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("toybox-levels-doc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ThePageIsInStepWithTheSceneListAndTheThresholds()
    {
        var content = ProgramTests.ShippedContent;
        var expected = LevelsDoc.Markdown(content, new ContentSceneSource(content, GameFactory.Registry()).Levels);
        var path = LevelsDoc.PathFor(content);
        var actual = File.Exists(path) ? File.ReadAllText(path).Replace("\r\n", "\n") : "(missing)";
        Assert.True(actual == expected, $"{path} lags the scene list; write it again with `{LevelsDoc.Regenerate}` (and tools/level-thumbnails for new levels)");
    }

    [Fact]
    public void EachGroupListsItsLevelsWithWhatTheyTeachAndTheirThresholds()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "Hop.json"), "// Hop | Skip: tap to hop. Then the rest.\n// More.\n{}");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Plain.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Near.json"), "// Tap near him: he flies off.\n{}");
        LevelInfo[] levels =
        [
            new(2, "Hop", "Hop | Skip", "Beans", 1, new StarRule(StarMeasure.Presses, 3, 1)),
            new(3, "Tidy", "Tidy Up", "Crates", 2, new StarRule(StarMeasure.Seconds, 20, 12.5), Teaches: "Stacking."),
            new(4, "Plain", "Plain", "Beans", 3),
            new(5, "Near", "Near", "", 4),
        ];
        var page = LevelsDoc.Markdown(_dir, levels);

        // Groups in the order of their first level; a level joins its group's table wherever it stands.
        Assert.True(page.IndexOf("## Beans", StringComparison.Ordinal) < page.IndexOf("## Crates", StringComparison.Ordinal));
        Assert.True(page.IndexOf("| 3 | Plain", StringComparison.Ordinal) < page.IndexOf("## Crates", StringComparison.Ordinal));
        Assert.Contains("## Other", page);
        // The bar of a title is escaped; the opening comment stands in for a missing "teaches", without the name before its colon.
        Assert.Contains("| 1 | Hop \\| Skip (`Hop`) | ![Hop \\| Skip](levels/Hop.png) | Tap to hop. | at most 3 taps | at most 1 tap |", page);
        Assert.Contains("| 2 | Tidy Up (`Tidy`) | ![Tidy Up](levels/Tidy.png) | Stacking. | at most 20.0 s | at most 12.5 s |", page);
        Assert.Contains("| 3 | Plain (`Plain`) | ![Plain](levels/Plain.png) |  | any win | any win |", page);
        // A colon in the sentence itself, with no level name before it, stays.
        Assert.Contains("| Tap near him: he flies off. |", page);
    }
}
