/*
 * Checks where the data folder is placed on each desktop platform and how an earlier folder's
 * contents are carried into a new one. The placement cases pass the platform, the environment
 * lookup and the home folder as arguments, so they do not depend on the variables of the machine.
 * The copying cases work on real files under a temporary folder and read what was logged through a
 * memory sink.
 */
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own. Nothing creates it here; Write does so when a test needs it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-data-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public DataFolderTests()
    {
        _log = new Log().AddSink(_sink);
    }

    public void Dispose()
    {
        // A case that wrote nothing has no folder, and the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(DesktopPlatform.Linux, null, null, "/home/ann/.local/share/Toybox")]
    [InlineData(DesktopPlatform.Linux, "/data/ann", null, "/data/ann/Toybox")]
    [InlineData(DesktopPlatform.Linux, "relative/dir", null, "/home/ann/.local/share/Toybox")] // not absolute: ignored, as the XDG rules say
    [InlineData(DesktopPlatform.Linux, "", null, "/home/ann/.local/share/Toybox")]
    [InlineData(DesktopPlatform.Windows, "/data/ann", "/roaming/ann", "/roaming/ann/Toybox")] // XDG means nothing there
    [InlineData(DesktopPlatform.Windows, null, null, "/home/ann/AppData/Roaming/Toybox")]
    [InlineData(DesktopPlatform.MacOS, "/data/ann", "/roaming/ann", "/home/ann/Library/Application Support/Toybox")]
    public void EachPlatformKeepsTheDataInItsOwnPerUserFolder(DesktopPlatform platform, string? xdgDataHome, string? appData, string expected)
    {
        // A null plays an unset variable: the lookup returns null for it just as for a name that
        // is not in the dictionary.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };

        var folder = DataFolder.For(platform, v => environment.GetValueOrDefault(v), "/home/ann");

        Assert.Equal(expected, folder.Replace('\\', '/'));
    }

    [Fact]
    public void TheUsersFolderIsNotBesideTheProgram()
    {
        var folder = Path.GetFullPath(DataFolder.ForUser());

        Assert.EndsWith(Path.DirectorySeparatorChar + DataFolder.Name, folder);
        Assert.False(folder.StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal), folder);
    }

    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void AnEarlierFolderIsCopiedOnceIntoANewFolderAndKept()
    {
        var earlier = Path.Combine(_dir, "old");
        var folder = Path.Combine(_dir, "new");
        Write("old/settings.json", """{ "priv_accept": 1 }""");
        Write("old/screenshots/one.png", "png");

        Assert.Equal(folder, DataFolder.Adopt(folder, earlier, _log));

        Assert.Equal("""{ "priv_accept": 1 }""", File.ReadAllText(Path.Combine(folder, "settings.json")));
        Assert.Equal("png", File.ReadAllText(Path.Combine(folder, "screenshots", "one.png")));
        Assert.True(File.Exists(Path.Combine(earlier, "settings.json")), "the earlier folder is left as it was");
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Info && e.Text.Contains(earlier, StringComparison.Ordinal));

        // Once the new folder exists, what the earlier one holds no longer matters.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "priv_accept": 2 }""");
        // The three values tell the outcomes apart: 2 survives only if the second call copies
        // nothing, while 3 would mean the earlier file had been copied over it.
        Write("old/settings.json", """{ "priv_accept": 3 }""");
        DataFolder.Adopt(folder, earlier, _log);
        Assert.Equal("""{ "priv_accept": 2 }""", File.ReadAllText(Path.Combine(folder, "settings.json")));
    }

    [Fact]
    public void NothingIsCopiedWithoutAnEarlierFolderOrWhenItIsTheSameFolder()
    {
        var folder = Path.Combine(_dir, "new");
        DataFolder.Adopt(folder, Path.Combine(_dir, "none"), _log);
        // With no earlier folder to copy, the new one is not even created empty.
        Assert.False(Directory.Exists(folder));

        Write("same/settings.json", "{}");
        // The trailing separator makes the two strings differ while they name one folder, so
        // comparing them as plain text would not notice.
        DataFolder.Adopt(Path.Combine(_dir, "same"), Path.Combine(_dir, "same") + Path.DirectorySeparatorChar, _log);
        Assert.Empty(_sink.Entries);
    }
}
