/*
 * Writes a one-level scene with a given "teaches" value and runs ContentChecker over the folder. A
 * proper text must pass without errors and come out unchanged in the level list, while anything
 * else must give one error with its path.
 */
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

/// <summary>A level's "teaches" entry: read into the level list, refused when it is not a text.</summary>
public sealed class TeachesEntryTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The value is inserted as raw JSON, so a caller passing a text must include its quotes.
    /// </summary>
    private ContentFolder Level(string teaches) =>
        _content.Scenes("Level").Write("scenes/Level.json", $$"""{ "name": "Level", "level": { "title": "Level", "teaches": {{teaches}} }, "entities": [] }""");

    [Fact]
    public void TheTextReachesTheLevelList()
    {
        Level("\"Toots go up and right.\"");
        Assert.Empty(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        Assert.Equal("Toots go up and right.", Assert.Single(new ContentSceneSource(_content.Loader).Levels).Teaches);
    }

    /// <summary>
    /// A text of spaces alone counts as empty, and a number or a list is refused rather than turned
    /// into text.
    /// </summary>
    [Theory]
    [InlineData("\"  \"")]
    [InlineData("3")]
    [InlineData("[\"a\"]")]
    public void AnythingButATextIsRefusedWithItsPath(string teaches)
    {
        Level(teaches);
        var error = Assert.Single(ContentChecker.Check(_content.Directory, ContentFolder.Registry));
        Assert.Contains("$.level.teaches", error);
        Assert.Contains("expected the level's teaches (a text that is not empty)", error);
    }
}
