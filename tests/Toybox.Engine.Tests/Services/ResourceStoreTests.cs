/*
 * Checks how a resource store turns JSON files under a content folder into typed assets. The tests
 * write files through the shared ContentFolder fixture, open a store on its directory with the
 * fixture's registry, then compare what LoadAll returns or throws. Opening and loading are
 * separate steps: a bad file surfaces at the load that asks for its folder, not at Open. Dispose
 * releases the fixture after each test.
 */
using Toybox.Engine.Tests.Content;
using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Services;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void LoadsAssetsOfTheClassInFileNameOrderNamedByTheirFiles()
    {
        // Written out of order, so the a-before-b result below comes from sorting. The text file
        // is not JSON and would fail the load if it were read.
        _content.Write("Resources/Initialize/b.json", """{ "class": "Lever", "up": true }""")
            .Write("Resources/Initialize/a.json", """{ "class": "Knob", "level": 3, "_key": "k" }""")
            .Write("Resources/Initialize/c.json", """{ "class": "Unrelated" }""")
            .Write("Resources/Initialize/notes.txt", "not an asset");
        var store = ResourceStore.Open(_content.Directory, ContentFolder.Registry);

        var settings = store.LoadAll<Setting>("Initialize");
        var knob = Assert.IsType<Knob>(store.LoadAll<Knob>("Initialize").Single());

        Assert.Equal(new[] { "a (Knob)", "b (Lever)" }, settings.Select(s => s.ToString()));
        Assert.Equal((3, "k", "a"), (knob.level, knob.Key, knob.name));
        // An unknown folder gives an empty result, not an error.
        Assert.Empty(store.LoadAll<Knob>("Missing"));
        Assert.Empty(ResourceStore.Empty.LoadAll<Knob>("Initialize"));
    }

    /// <summary>
    /// The expected text is a prefix. Errors in the data name a JSON path, while the last case
    /// breaks the syntax itself, so only the line can be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "class": "Knob", "level": "high" }""", "Resources/Ads/x.json: $.level (line 1): expected a whole number")]
    [InlineData("""{ "class": "Nope" }""", "Resources/Ads/x.json: $.class (line 1): unknown asset type 'Nope'")]
    [InlineData("""{ "level": 1 }""", "Resources/Ads/x.json: $ (line 1): missing key \"class\"")]
    [InlineData("""{ "class": "Knob", "name": "other" }""", "Resources/Ads/x.json: $.name (line 1): an asset's name is its file name")]
    [InlineData("""{ "class": "Knob", "level": 1, }} """, "Resources/Ads/x.json: line 1")]
    public void BadAssetFileIsAClearError(string text, string expected)
    {
        _content.Write("Resources/Ads/x.json", text);
        var store = ResourceStore.Open(_content.Directory, ContentFolder.Registry);

        var e = Assert.Throws<ContentException>(() => store.LoadAll<Knob>("Ads"));

        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void LoadingAheadPassesOverABadFileAndLeavesEveryLaterLoadAsItWouldBe()
    {
        _content.Write("Resources/Ads/x.json", """{ "class": "Knob", "level": "high" }""")
            .Write("Resources/Initialize/a.json", """{ "class": "Knob", "level": 3 }""");
        var store = ResourceStore.Open(_content.Directory, ContentFolder.Registry);
        // Loaded before LoadAllAhead, to compare with the load made after it.
        var first = store.LoadAll<Knob>("Initialize").Single();

        store.LoadAllAhead();
        ResourceStore.Empty.LoadAllAhead();

        // The bad file is still reported by the load that asks for it, and each load makes its assets anew.
        Assert.StartsWith("Resources/Ads/x.json: $.level", Assert.Throws<ContentException>(() => store.LoadAll<Knob>("Ads")).Message);
        var again = store.LoadAll<Knob>("Initialize").Single();
        Assert.NotSame(first, again);
        Assert.Equal(3, again.level);
    }

    [Fact]
    public void FolderNameCannotLeaveTheResources()
    {
        var store = ResourceStore.Open(_content.Directory, ContentFolder.Registry);

        // No such folder was written, and a merely missing one loads as empty, so the exception
        // comes from the name itself.
        Assert.Throws<ContentException>(() => store.LoadAll<Knob>("../scenes"));
    }
}
