/*
 * Checks how level wins, page numbers and the last level are merged, saved and read back from a
 * progress file in a temporary folder. A store opened on its own is compared with a second one
 * opened on the same path, while one attached to a background saver must be flushed before its
 * file is read. Files that cannot be used must be set aside whole, with a single warning in the
 * memory sink.
 */
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-progress-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public ProgressStoreTests() => _log = new Log().AddSink(_sink);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => ProgressStore.DefaultPath(_dir);

    [Fact]
    public void WinsKeepTheMostStarsAndTheLowestMeasureAcrossLaunches()
    {
        var first = ProgressStore.Open(FilePath, _log);
        // A level never won reads as the default record instead of failing.
        Assert.Equal(default, first.Get("Level1"));
        Assert.Equal((new LevelRecord(false, 0, null), new LevelRecord(true, 2, 14.5)), first.RecordWin("Level1", 2, 14.5));
        // Stars and measure are merged separately: max(2, 1) keeps 2 stars, while min(14.5, 12.25)
        // takes the new measure.
        Assert.Equal(new LevelRecord(true, 2, 12.25), first.RecordWin("Level1", 1, 12.25).After);
        Assert.Equal(new LevelRecord(true, 3, 12.25), first.RecordWin("Level1", 3, 20).After);
        // Nine stars are capped at three, as the second store shows below, and a win without a
        // measure leaves the best as null.
        first.RecordWin("Level2", 9, null);
        first.SetInt("levelSelectPage", 2);
        Assert.Null(first.LastLevel);
        first.SetLastLevel("Level2");

        // No flush comes before this, so a store without a saver must have its changes on disk
        // when each call returns.
        var second = ProgressStore.Open(FilePath, _log);

        Assert.Equal(new LevelRecord(true, 3, 12.25), second.Get("Level1"));
        Assert.Equal(new LevelRecord(true, 3, null), second.Get("Level2"));
        Assert.Equal(2, second.GetInt("levelSelectPage"));
        Assert.Equal("Level2", second.LastLevel);
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// A win saved in the background: the file reads as the kept-file JSON always has (indented,
    /// a line end after it), and the save makes little more on the game thread than the bytes it
    /// hands over (what the background writer's queue takes for it besides).
    /// </summary>
    [Fact]
    public void AWinsSaveWritesTheSameJsonAndMakesLittleMoreThanItsBytes()
    {
        var store = ProgressStore.Open(FilePath, _log);
        var saver = new FileSaver();
        store.File!.Attach(_log, saver, new SynchronizationContext(), null);
        store.SetInt("levelSelectPage", 2);
        store.RecordWin("Level2", 1, 30);
        // The earlier saves act as a warm-up and must be finished here, so that the measured win
        // stands alone.
        Assert.True(saver.Flush(TimeSpan.FromSeconds(10)));
        // This counter covers the current thread only, so what the background writer allocates is
        // left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.RecordWin("Level1", 2, 14.5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(saver.Flush(TimeSpan.FromSeconds(10)));

        var expected = AtomicFile.Json(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("levels");
            // Level1 comes first although Level2 was won first, so the file does not follow the
            // order of the wins. No last level was set, so none is written.
            foreach (var (scene, stars, best) in new[] { ("Level1", 2, 14.5), ("Level2", 1, 30.0) })
            {
                w.WriteStartObject(scene);
                w.WriteBoolean("done", true);
                w.WriteNumber("stars", stars);
                w.WriteNumber("best", best);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("values");
            w.WriteNumber("levelSelectPage", 2);
            w.WriteEndObject();
            w.WriteEndObject();
        });
        byte[] written = File.ReadAllBytes(FilePath);
        Assert.Equal(expected, written);
        // The lower bound holds because the bytes handed over are themselves allocated on this
        // thread; 256 bytes are allowed on top.
        Assert.InRange(allocated, written.Length, written.Length + 256);
    }

    /// <summary>
    /// The cases run from broken JSON and wrong shapes to single bad values, such as 4 stars, a
    /// negative best or a fractional page. In the last two Level1 itself is valid, so a reader that
    /// kept the good parts would report it as done.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": ")]
    [InlineData("[]")]
    [InlineData("{ \"levels\": [] }")]
    [InlineData("{ \"levels\": { \"Level1\": { \"done\": 1 } } }")]
    [InlineData("{ \"levels\": { \"Level1\": { \"done\": true, \"stars\": 4 } } }")]
    [InlineData("{ \"levels\": { \"Level1\": { \"done\": true, \"best\": -1 } } }")]
    [InlineData("{ \"levels\": { \"Level1\": { \"done\": true } }, \"values\": { \"levelSelectPage\": 1.5 } }")]
    [InlineData("{ \"levels\": { \"Level1\": { \"done\": true } }, \"lastLevel\": 2 }")]
    public void ACorruptedFileIsKeptAsideReportedAndNothingOfItIsTaken(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, text);

        var store = ProgressStore.Open(FilePath, _log);

        Assert.False(store.IsDone("Level1"));
        Assert.Empty(store.Levels);
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"Progress file '{FilePath}' is unusable", warning.Text);
        Assert.EndsWith("and started with no progress", warning.Text);
        // The set-aside copy must hold the exact text, so nothing of the player's file is lost.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"))));
    }
}
