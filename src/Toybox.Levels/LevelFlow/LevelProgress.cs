using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// Which levels have been won, kept in the game's progress (<see cref="Game.Progress"/>). Older
/// builds kept a done mark in the stored settings under "level_done_&lt;scene name&gt;";
/// <see cref="Migrate"/> moves those into the progress once.
/// </summary>
public static class LevelProgress
{
    /// <summary>Start of every settings key of the old done marks.</summary>
    public const string OldKeyPrefix = "level_done_";

    /// <summary>True when the level of scene <paramref name="sceneName"/> has been won.</summary>
    public static bool IsDone(ProgressStore progress, string sceneName) => progress.IsDone(sceneName);

    /// <summary>Records that the level of scene <paramref name="sceneName"/> has been won (the file is written only the first time).</summary>
    public static void MarkDone(ProgressStore progress, string sceneName) => progress.MarkDone(sceneName);

    /// <summary>How many of <paramref name="levels"/> have been won.</summary>
    public static int CountDone(ProgressStore progress, IReadOnlyList<LevelInfo> levels)
    {
        int n = 0;
        // By index: a foreach over the interface would allocate its enumerator (a win counts them).
        for (int i = 0; i < levels.Count; i++)
            if (progress.IsDone(levels[i].Name)) n++;
        return n;
    }

    /// <summary>The best stars of every level of <paramref name="levels"/> together.</summary>
    public static int TotalStars(ProgressStore progress, IReadOnlyList<LevelInfo> levels)
    {
        int n = 0;
        foreach (var level in levels) n += progress.Get(level.Name).Stars;
        return n;
    }

    /// <summary>
    /// Moves the old done marks ("level_done_&lt;scene&gt;" in <paramref name="settings"/>) into
    /// <paramref name="progress"/>: a mark of 1 makes its level done; the progress is written at
    /// once, and only once it is on disk are the old keys removed from the settings, so a failed
    /// write loses nothing and is tried again at the next start. Returns how many levels were
    /// marked done.
    /// </summary>
    public static int Migrate(SettingsStore settings, ProgressStore progress, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(log);
        var keys = settings.Keys.Where(k => k.StartsWith(OldKeyPrefix, StringComparison.Ordinal)).ToList();
        if (keys.Count == 0) return 0;
        int marked = 0;
        foreach (var key in keys)
        {
            if (settings.GetInt(key) != 1) continue;
            var scene = key[OldKeyPrefix.Length..];
            if (scene.Length == 0 || progress.IsDone(scene)) continue;
            progress.MarkDone(scene);
            marked++;
        }
        if (progress.File is not null && !progress.SaveNow())
        {
            log.Warning("Kept the done marks in the settings file, as the progress file could not be written; moving them is tried again at the next start");
            return marked;
        }
        settings.Remove(keys);
        log.Info($"Moved {keys.Count} done mark(s) from the settings file into {(progress.File is { } f ? $"'{f.Path}'" : "the progress")}");
        return marked;
    }
}
