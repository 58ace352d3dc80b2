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
        Assert.Equal(default, first.Get("Level1"));
        Assert.Equal((new LevelRecord(false, 0, null), new LevelRecord(true, 2, 14.5)), first.RecordWin("Level1", 2, 14.5));
        Assert.Equal(new LevelRecord(true, 2, 12.25), first.RecordWin("Level1", 1, 12.25).After);
        Assert.Equal(new LevelRecord(true, 3, 12.25), first.RecordWin("Level1", 3, 20).After);
        first.RecordWin("Level2", 9, null);
        first.SetInt("levelSelectPage", 2);
        Assert.Null(first.LastLevel);
        first.SetLastLevel("Level2");

        var second = ProgressStore.Open(FilePath, _log);

        Assert.Equal(new LevelRecord(true, 3, 12.25), second.Get("Level1"));
        Assert.Equal(new LevelRecord(true, 3, null), second.Get("Level2"));
        Assert.Equal(2, second.GetInt("levelSelectPage"));
        Assert.Equal("Level2", second.LastLevel);
        Assert.Empty(_sink.Entries);
    }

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
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "progress.json.corrupt-*"))));
    }
}
