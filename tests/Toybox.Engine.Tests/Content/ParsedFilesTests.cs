using Toybox.Testing;
using Toybox.Engine.Content;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Tests.Content;

/// <summary>The scene source keeps parsed files between loads and reads a file again once it changes.</summary>
public sealed class ParsedFilesTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    private static string Scene(string weight, int crates)
    {
        var entities = Enumerable.Range(0, crates).Select(i =>
            $"    {{ \"name\": \"Crate{i}\", \"position\": [{i}, 0], \"components\": [ {{ \"type\": \"Part\", \"weight\": {(i == 0 ? weight : "1")} }} ] }}");
        return "{\n  \"name\": \"Kept\",\n  \"entities\": [\n" + string.Join(",\n", entities) + "\n  ]\n}\n";
    }

    private static long Allocated(Action load)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        load();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ASecondLoadReusesTheParsedFileAndAnEditedFileIsReadAgain()
    {
        _content.Scenes("Kept").Write("scenes/Kept.json", Scene("2", 200));
        new ContentSceneSource(_content.Loader).Load("Kept"); // the loader's code is compiled before anything is counted
        var source = new ContentSceneSource(_content.Loader);

        SceneDefinition? first = null, second = null;
        long firstBytes = Allocated(() => first = source.Load("Kept"));
        long secondBytes = Allocated(() => second = source.Load("Kept"));
        Assert.True(secondBytes < firstBytes * 3 / 4, $"the second load allocated {secondBytes} B, the first {firstBytes} B");

        // Each load is a definition of its own, and what it builds is its own.
        Assert.NotSame(first, second);
        var one = new TestGame(scenes: source);
        one.Game.LoadScene("Kept");
        one.Game.Find("Crate0")!.GetComponent<Part>()!.weight = 9f;
        var two = new TestGame(scenes: source);
        two.Game.LoadScene("Kept");
        Assert.Equal(2f, two.Game.Find("Crate0")!.GetComponent<Part>()!.weight);

        // A changed file (another length, so the stamp differs at any clock resolution) is read again.
        _content.Write("scenes/Kept.json", Scene("30", 200));
        two.Game.LoadScene("Kept");
        Assert.Equal(30f, two.Game.Find("Crate0")!.GetComponent<Part>()!.weight);
    }

    [Fact]
    public void RefreshForgetsTheKeptFilesEvenWhenAnEditKeepsTheStamp()
    {
        _content.Scenes("Kept").Write("scenes/Kept.json", Scene("2", 3));
        var full = Path.Combine(_content.Directory, "scenes/Kept.json");
        var stamp = File.GetLastWriteTimeUtc(full);
        var source = new ContentSceneSource(_content.Loader);
        var test = new TestGame(scenes: source);
        test.Game.LoadScene("Kept");

        _content.Write("scenes/Kept.json", Scene("5", 3));
        File.SetLastWriteTimeUtc(full, stamp);
        source.Refresh();
        test.Game.LoadScene("Kept");
        Assert.Equal(5f, test.Game.Find("Crate0")!.GetComponent<Part>()!.weight);
    }
}
