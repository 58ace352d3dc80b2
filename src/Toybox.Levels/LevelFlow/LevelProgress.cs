using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>
/// Which levels have been won, kept in the stored settings beside the consent decision: the key
/// "level_done_&lt;scene name&gt;" holds 1 once the level's win panel has shown.
/// </summary>
public static class LevelProgress
{
    /// <summary>Start of every key of this record.</summary>
    public const string KeyPrefix = "level_done_";

    /// <summary>The stored key of the level of scene <paramref name="sceneName"/>.</summary>
    public static string Key(string sceneName) => KeyPrefix + sceneName;

    /// <summary>True when the level of scene <paramref name="sceneName"/> has been won.</summary>
    public static bool IsDone(SettingsStore settings, string sceneName) => settings.GetInt(Key(sceneName)) == 1;

    /// <summary>Records that the level of scene <paramref name="sceneName"/> has been won (the file is written only the first time).</summary>
    public static void MarkDone(SettingsStore settings, string sceneName)
    {
        if (!IsDone(settings, sceneName)) settings.SetInt(Key(sceneName), 1);
    }

    /// <summary>How many of <paramref name="levels"/> have been won.</summary>
    public static int CountDone(SettingsStore settings, IReadOnlyList<LevelInfo> levels)
    {
        int n = 0;
        foreach (var level in levels)
            if (IsDone(settings, level.Name)) n++;
        return n;
    }
}
