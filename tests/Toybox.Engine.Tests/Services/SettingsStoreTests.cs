/*
 * Checks that integer settings last in a JSON file and that a damaged file is set aside instead of
 * lost. Each test gets its own folder name under the temporary directory, and its log goes to a
 * memory sink so that warnings can be counted. Opening a second store on the same path is how a
 * test sees what really reached the disk.
 */
namespace Toybox.Engine.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public SettingsStoreTests()
    {
        _log = new Log().AddSink(_sink);
    }

    public void Dispose()
    {
        // Some tests never create the folder. Delete then throws DirectoryNotFoundException, which
        // is an IOException and is ignored here.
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

        // The first store is neither closed nor told to save, so each SetInt must have written the
        // file by itself.
        var second = SettingsStore.Open(SettingsPath, _log);

        Assert.Equal((true, 1, -5, 7), (second.HasKey("priv_accept"), second.GetInt("priv_accept"), second.GetInt("other"), second.GetInt("none", 7)));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        // Opening a path with no file yet is a normal first start and must not log a warning.
        Assert.Empty(_sink.Entries);
    }

    [Theory]
    [InlineData("{ \"priv_accept\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"priv_accept\": \"yes\" }")]
    [InlineData("{ \"priv_accept\": 1e20 }")]
    public void CorruptedFileIsKeptAsideWithOneWarningAndTheStoreStartsEmpty(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, text);

        var store = SettingsStore.Open(SettingsPath, _log);

        Assert.False(store.HasKey("priv_accept"));
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(SettingsPath, warning.Text);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // Writing again must create a new settings file and leave the copy that was set aside
        // unchanged. The stored 0 is read back with a default of 9, so a lost value could not pass
        // for a saved one.
        store.SetInt("priv_accept", 0);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(0, SettingsStore.Open(SettingsPath, _log).GetInt("priv_accept", 9));
    }

    [Fact]
    public void DefaultPathIsInTheDataFolderOrTheUsersApplicationData()
    {
        Assert.Equal(Path.Combine("/data", "settings.json"), SettingsStore.DefaultPath("/data"));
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
