using System.Globalization;
using System.Text.Json;

namespace Toybox.Engine;

/// <summary>
/// Keeps a game's <see cref="Preferences"/> in preferences.json beside the stored settings: read
/// once at start (an unusable file is set aside as "&lt;file&gt;.corrupt-&lt;UTC time&gt;", the
/// defaults apply, and the reset is logged and shown as a notice), and rewritten by atomic replace
/// after every change.
/// </summary>
public sealed class PreferencesFile
{
    private readonly string _path;
    private readonly Log _log;
    private bool _keepInMemory;

    private PreferencesFile(string path, Log log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The file's full path.</summary>
    public string FilePath => _path;

    /// <summary>preferences.json in the folder of the stored settings (see <see cref="SettingsStore.DefaultPath"/>).</summary>
    public static string DefaultPath(string? dataDir) => Path.Combine(Path.GetDirectoryName(SettingsStore.DefaultPath(dataDir))!, "preferences.json");

    /// <summary>
    /// Reads <paramref name="path"/> into <paramref name="preferences"/> and saves them there from
    /// now on; a problem with the file is logged on <paramref name="log"/> and posted to <paramref name="notices"/>.
    /// </summary>
    public static PreferencesFile Attach(Preferences preferences, Notices notices, Log log, string path)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(notices);
        var file = new PreferencesFile(Path.GetFullPath(path), log);
        if (file.Read(preferences) is { } reset) notices.Post(reset, NoticeKind.Problem, logged: true);
        preferences.Changed += () => file.Save(preferences);
        return file;
    }

    /// <summary>Takes the file's values; returns the notice text when the file was unusable and the defaults apply.</summary>
    private string? Read(Preferences into)
    {
        if (!File.Exists(_path)) return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            problem = into.Parse(doc.RootElement) ?? "";
            if (problem.Length == 0) return null;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{_path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(_path, aside);
            _log.Warning($"Preferences file '{_path}' is unusable ({problem}); kept it as '{aside}' and started with the default preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepInMemory = true;
            _log.Warning($"Preferences file '{_path}' is unusable ({problem}) and could not be set aside ({e.Message}); started with the default preferences, and changes will not be saved");
        }
        return "Preferences were reset to their defaults: the file was unreadable";
    }

    private void Save(Preferences preferences)
    {
        if (_keepInMemory) return;
        var dir = Path.GetDirectoryName(_path)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(_path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(preferences.ToJson());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot write preferences file '{_path}': {e.Message}");
            try { File.Delete(temp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
        }
    }
}
