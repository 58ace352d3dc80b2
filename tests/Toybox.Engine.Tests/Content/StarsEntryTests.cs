/*
 * Writes a one-level scene with a given "stars" value, then checks it through ContentChecker,
 * which returns its errors as a list instead of throwing. Good entries must give no errors and
 * appear as a StarRule in the scene source's level list; bad ones must give a single error. The
 * last test needs no content and asks StarRule directly how many stars a measured value earns.
 */
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>A level's "stars" entry: read into the level list, refused with file, path and reason when it is not a measure and two thresholds.</summary>
public sealed class StarsEntryTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The stars text is inserted as raw JSON, so a case can pass a bare number as well as an
    /// object.
    /// </summary>
    private ContentFolder Level(string stars) =>
        _content.Scenes("Level").Write("scenes/Level.json", $$"""{ "name": "Level", "level": { "title": "Level", "stars": {{stars}} }, "entities": [] }""");

    /// <summary>
    /// The keys may come in any order, the two thresholds may be equal, and 0 is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "measure": "seconds", "two": 20, "three": 12.5 }""", StarMeasure.Seconds, 20, 12.5)]
    [InlineData("""{ "three": 1, "measure": "presses", "two": 1 }""", StarMeasure.Presses, 1, 1)]
    [InlineData("""{ "measure": "drags", "two": 6, "three": 0 }""", StarMeasure.Drags, 6, 0)]
    public void AGoodEntryGivesTheLevelItsRule(string stars, StarMeasure measure, double two, double three)
    {
        Level(stars);
        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        var level = Assert.Single(new ContentSceneSource(_content.Loader).Levels);
        Assert.Equal(new StarRule(measure, two, three), level.Stars);
    }

    /// <summary>
    /// Lower results are better, so "three" may not exceed "two": 20 against 10 is refused at the
    /// "three" key. A number in quotes is refused too.
    /// </summary>
    [Theory]
    [InlineData("3", "$.level.stars", "expected the level's stars { \"measure\"")]
    [InlineData("""{ "measure": "taps", "two": 2, "three": 1 }""", "$.level.stars.measure", "expected the stars' measure (\"seconds\", \"presses\" or \"drags\")")]
    [InlineData("""{ "measure": "seconds", "two": "20", "three": 1 }""", "$.level.stars.two", "earns two stars (a number from 0 to 1000000)")]
    [InlineData("""{ "measure": "seconds", "two": 20, "three": -1 }""", "$.level.stars.three", "earns three stars (a number from 0 to 1000000)")]
    [InlineData("""{ "measure": "seconds", "two": 20 }""", "$.level.stars", "the level's stars need all of")]
    [InlineData("""{ "measure": "seconds", "two": 10, "three": 20 }""", "$.level.stars.three", "three stars (20) must not ask for more than two stars (10)")]
    [InlineData("""{ "measure": "seconds", "two": 10, "three": 5, "four": 1 }""", "$.level.stars.four", "unknown key \"four\" in the level's stars")]
    public void ABadEntryIsRefusedWithItsPathAndWhatWasExpected(string stars, string path, string reason)
    {
        Level(stars);
        // Single also proves that one mistake does not set off follow-up errors.
        var error = Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        Assert.Contains("Level.json", error);
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Both thresholds are inclusive: with 20 and 12, a result of 12 earns three stars and 12.01
    /// two; 20 still earns two and 20.5 drops to one.
    /// </summary>
    [Theory]
    [InlineData(12.0, 3)]
    [InlineData(12.01, 2)]
    [InlineData(20.0, 2)]
    [InlineData(20.5, 1)]
    [InlineData(0.0, 3)]
    public void AWinEarnsOneTwoOrThreeStarsByTheThresholds(double measured, int stars) =>
        Assert.Equal(stars, new StarRule(StarMeasure.Seconds, 20, 12).StarsFor(measured));
}
