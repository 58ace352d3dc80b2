using Toybox.Engine.Services;

namespace Toybox.Engine.Runtime;

/// <summary>
/// Keeps a game's <see cref="Preferences"/> in preferences.json in the data folder, beside the
/// settings and the progress: a <see cref="KeptFile"/>, read once at start (an unusable file is set
/// aside as "&lt;file&gt;.corrupt-&lt;UTC time&gt;", the defaults apply, and the reset is reported)
/// and saved whole by atomic replace after every change.
/// </summary>
public static class PreferencesFile
{
    /// <summary>preferences.json in the data folder (see <see cref="SettingsStore.FolderOf"/>).</summary>
    public static string DefaultPath(string? dataDir) => Path.Combine(SettingsStore.FolderOf(dataDir), "preferences.json");

    /// <summary>
    /// Reads <paramref name="path"/> into <paramref name="game"/>'s preferences and saves them there
    /// from now on, as one of the game's kept files (a reset or a failed write goes to its log and
    /// <see cref="Game.FileProblem"/>, which the game shows as a notice).
    /// </summary>
    public static KeptFile Attach(Game game, string path)
    {
        ArgumentNullException.ThrowIfNull(game);
        var preferences = game.Preferences;
        var file = KeptFile.Open(path, "preferences", game.Log, preferences.Parse);
        game.Keep(file);
        preferences.Changed += () => file.Save(preferences.ToJson());
        return file;
    }
}
