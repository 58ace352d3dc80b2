using Toybox.Engine.Content;

namespace Toybox.Engine.Tests.Content;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly ContentFolder _tree = new();

    public void Dispose() => _tree.Dispose();

    private string At(string relative) => Path.Combine(_tree.Directory, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Each layout: the files laid out, the program's folder, and where the content is found (null: nowhere).</summary>
    [Theory]
    [InlineData(new[] { "game/content/scenes.json" }, "game", "game/content")] // an unpacked package
    [InlineData(new[] { "repo/content/scenes.json" }, "repo/src/Toybox/bin/Debug/net10.0", "repo/content")] // a build in the repository
    [InlineData(new[] { "Toybox.app/Contents/Resources/content/scenes.json" }, "Toybox.app/Contents/MacOS", "Toybox.app/Contents/Resources/content")] // a macOS bundle
    [InlineData(new[] { "game/content/fonts/DejaVuSans.ttf", "content/scenes.json" }, "game", "content")] // a folder without the scene list is passed over
    [InlineData(new[] { "game/content/scenes.json", "content/scenes.json" }, "game", "game/content")] // the nearest one wins
    [InlineData(new[] { "elsewhere/content/scenes.json" }, "game", null)]
    public void FindsTheNearestContentFolderAboveTheProgram(string[] files, string program, string? expected)
    {
        foreach (var f in files) _tree.Write(f, "{}");
        Directory.CreateDirectory(At(program));

        Assert.Equal(expected is null ? null : At(expected), ContentLocator.Search(At(program)));
    }

    [Fact]
    public void LaterStartFoldersAreTriedWhenTheFirstLeadsNowhere()
    {
        _tree.Write("work/content/scenes.json", "{}");
        Directory.CreateDirectory(At("game"));

        Assert.Equal(At("work/content"), ContentLocator.Search(At("game"), At("work/levels")));
    }

    [Fact]
    public void AGivenFolderIsTakenAsItIsAndTheShippedOneIsFound()
    {
        Assert.Equal(At("mine"), ContentLocator.Find(At("mine")));
        Assert.True(File.Exists(Path.Combine(ContentLocator.FindShipped(), ContentLocator.MarkerFile)));
    }
}
