/*
 * Exercises the settings store, and the progress store beside it, against real files in a
 * temporary folder. A store opened on its own has its values on disk when SetInt returns; once
 * handed to a TestGame, its writes go through the game's Saves and need a flush before the file
 * can be checked. Most checks reopen the path with a second store, so they read what reached the
 * disk and not what the first store remembers. Problems found at open go to the log held here,
 * while failed writes in a game go to that game's log.
 */
using System.Diagnostics;
using Toybox.Testing;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid keeps tests from sharing files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public SettingsStoreTests()
    {
        _log = new Log().AddSink(_sink);
    }

    public void Dispose()
    {
        // Some tests never create the folder. The DirectoryNotFoundException this raises is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => SettingsStore.DefaultPath(_dir);

    [Fact]
    public void ValuesSurviveIntoANewStoreAndWritesLeaveNoTemporaryFile()
    {
        var first = SettingsStore.Open(SettingsPath, _log);
        Assert.False(first.HasKey("priv_accept"));
        first.SetInt("priv_accept", 1);
        first.SetInt("other", -5);

        var second = SettingsStore.Open(SettingsPath, _log);

        // The key "none" was not stored, so GetInt returns the given default, 7.
        Assert.Equal((true, 1, -5, 7), (second.HasKey("priv_accept"), second.GetInt("priv_accept"), second.GetInt("other"), second.GetInt("none", 7)));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// In order: cut-off JSON, a root that is not an object, a value that is not a number, a number
    /// beyond the range of int, and a key that is a lone surrogate. One bad entry discards the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"priv_accept\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"priv_accept\": \"yes\" }")]
    [InlineData("{ \"priv_accept\": 1e20 }")]
    [InlineData("{ \"\\ud800\": 1 }")]
    public void CorruptedFileIsKeptAsideWithOneWarningAndTheStoreStartsEmpty(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, text);

        var store = SettingsStore.Open(SettingsPath, _log);

        Assert.False(store.HasKey("priv_accept"));
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(SettingsPath, warning.Text);
        // The bad file is renamed with a suffix that varies, hence the pattern, and its text must
        // survive unchanged.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        store.SetInt("priv_accept", 0);
        Assert.Equal(text, File.ReadAllText(aside));
        // The default of 9 differs from the stored 0, so a lost write cannot pass as a kept one.
        Assert.Equal(0, SettingsStore.Open(SettingsPath, _log).GetInt("priv_accept", 9));
    }

    [Fact]
    public async Task AFifoOrAFolderAtThePathIsRefusedAtOnceByNameAndTheStoreStartsEmpty()
    {
        // The test needs the mkfifo command, which Windows lacks.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        using (var mkfifo = Process.Start("mkfifo", SettingsPath)) await mkfifo.WaitForExitAsync();
        Directory.CreateDirectory(ProgressStore.DefaultPath(_dir));

        // Opening a FIFO for reading would wait for a writer for ever: the open must not block.
        var open = Task.Run(() => (SettingsStore.Open(SettingsPath, _log), ProgressStore.Open(ProgressStore.DefaultPath(_dir), _log)));
        // If an open blocks, this fails with a TimeoutException after 10 seconds instead of
        // hanging the test run.
        var (settings, progress) = await open.WaitAsync(TimeSpan.FromSeconds(10));

        // The order is fixed because the tuple opens the settings store before the progress store.
        Assert.Collection(_sink.Entries.Select(e => (e.Level, e.Text)),
            e => Assert.Contains("settings.json' is unusable (it is a FIFO, not a regular file); kept it as", e.Text),
            e => Assert.Contains("progress.json' is unusable (it is a folder, not a regular file)", e.Text));
        // Both paths must be free again after the refusal, since these writes have to leave
        // regular files that a new store can read.
        settings.SetInt("priv_accept", 1);
        progress.MarkDone("Level1");
        Assert.Equal(1, SettingsStore.Open(SettingsPath, _log).GetInt("priv_accept"));
        Assert.True(ProgressStore.Open(ProgressStore.DefaultPath(_dir), _log).IsDone("Level1"));
    }

    [Fact]
    public void TemporaryFilesOfEndedProcessesAreRemovedAtOpenAndThoseOfARunningOneStay()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, "{ \"priv_accept\": 1 }");
        // The process id is part of the temporary file's name. This one lies near the top of the
        // int range, where no running process is expected, while the next uses the test's own id,
        // which is certainly running.
        var dead = Path.Combine(_dir, $".settings.json.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        var live = Path.Combine(_dir, $".settings.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Also carries a dead id, but belongs to progress.json, so opening the settings store must
        // leave it alone.
        var other = Path.Combine(_dir, $".progress.json.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "{ \"priv_accept\"");

        var store = SettingsStore.Open(SettingsPath, _log);

        Assert.Equal(1, store.GetInt("priv_accept"));
        Assert.False(File.Exists(dead), "a dead process's temporary file stayed");
        Assert.True(File.Exists(live) && File.Exists(other), "a running writer's file, or another file's, was removed");
        Assert.Contains(dead, Assert.Single(_sink.Entries).Text);
    }

    [Fact]
    public void InAGameWritesHappenOffTheGameThreadCoalesceAndAreOnDiskAfterTheFlush()
    {
        var settings = SettingsStore.Open(SettingsPath, _log);
        var t = new TestGame(settings: settings);
        // The writes may be merged, so only the last value, 49, has to reach the file.
        for (int i = 0; i < 50; i++) settings.SetInt("volume", i);

        Assert.True(t.Game.FlushFiles(TimeSpan.FromSeconds(10)));

        Assert.Equal(49, SettingsStore.Open(SettingsPath, _log).GetInt("volume"));
        Assert.False(t.Game.Saves.Busy);
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AFileResetAtStartIsRaisedAsAFileProblemInTheGamesFirstFrame()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, "{ nope");
        // The store meets the bad file before the game exists, so the problem is held until the
        // first frame. Subscribing before that step is early enough.
        var t = new TestGame(settings: SettingsStore.Open(SettingsPath, _log));
        var problems = new List<string>();
        t.Game.FileProblem += problems.Add;

        t.Step();

        Assert.Equal(Assert.Single(_sink.Entries).Text, Assert.Single(problems));
    }

    /// <summary>A store whose folder is a file: every write fails.</summary>
    private (SettingsStore Settings, TestGame T) UnwritableStoreInAGame()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var settings = SettingsStore.Open(Path.Combine(blocked, "settings.json"), _log);
        return (settings, new TestGame(settings: settings));
    }

    [Fact]
    public void AFailedWriteIsLoggedWithTheGameTimeAndRaisedAsAFileProblem()
    {
        var (settings, t) = UnwritableStoreInAGame();
        var problems = new List<string>();
        t.Game.FileProblem += problems.Add;
        // Moves game time well away from zero, so that the stamp checked below can only come from
        // the game's clock.
        t.RunFor(2f);

        settings.SetInt("priv_accept", 1);
        // Waits for the writer only. The flush succeeds although the write failed, because it
        // means that nothing is pending, not that the data was saved.
        Assert.True(t.Game.Saves.Flush(TimeSpan.FromSeconds(10)));
        t.Step(); // the failure is reported on the game thread, in the next frame

        var error = Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Cannot write settings file '", error.Text);
        Assert.True(error.Time >= 2.0, $"stamped {error.Time}, not with the game time");
        Assert.Equal(error.Text, Assert.Single(problems));
        // A failed write does not undo the value in memory.
        Assert.Equal(1, settings.GetInt("priv_accept"));
    }

    [Fact]
    public void AWriteStillWaitingWhenTheGameEndsIsReportedByTheFlush()
    {
        var (settings, t) = UnwritableStoreInAGame();

        settings.SetInt("priv_accept", 1);
        // No step follows, so the flush itself has to report the failure; there may be no later
        // frame to do it.
        t.Game.FlushFiles();

        Assert.Single(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Cannot write settings file", StringComparison.Ordinal));
    }

    [Fact]
    public void DefaultPathIsInTheDataFolderOrTheUsersApplicationData()
    {
        Assert.Equal(Path.Combine("/data", "settings.json"), SettingsStore.DefaultPath("/data"));
        Assert.Equal(Path.Combine("/data", "progress.json"), ProgressStore.DefaultPath("/data"));
        // With no data folder given, the path ends in a Toybox folder; only the ending is checked
        // because the rest depends on the user and platform.
        Assert.EndsWith(Path.Combine("Toybox", "settings.json"), SettingsStore.DefaultPath(null));
    }

    [Fact]
    public void InMemoryStoreWritesNothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("k", 2);

        Assert.Equal(2, store.GetInt("k"));
        Assert.Null(store.FilePath);
    }
}
