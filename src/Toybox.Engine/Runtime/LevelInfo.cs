namespace Toybox.Engine;

/// <summary>
/// A level of the game: a scene whose file carries <c>"level": { "title": ..., "group": ... }</c>.
/// The levels are those scenes in scene-list order; the level select lays out its cards from them
/// and a level's Next goes to the one after it.
/// </summary>
/// <param name="Index">The scene's index in the scene list.</param>
/// <param name="Name">The scene's name.</param>
/// <param name="Title">What the player reads for the level ("Push Start"); the scene's name when the file gives none.</param>
/// <param name="Group">The kind of level it is ("Cars"), for grouping cards; empty when the file gives none.</param>
/// <param name="Number">
/// The level's number, which its card and its title bar show: its place among the levels of the
/// scene list, from 1. A level added after the others takes the next number and leaves every other
/// one as it was, whichever group it joins.
/// </param>
public sealed record LevelInfo(int Index, string Name, string Title, string Group, int Number);

/// <summary>What a scene file says about the scene when it is a level: its title and its group.</summary>
/// <param name="Title">The level's title; null for the scene's name.</param>
/// <param name="Group">The level's group; null for none.</param>
public sealed record LevelMetadata(string? Title, string? Group);

/// <summary>Finding levels in the list and the one after a scene.</summary>
public static class LevelList
{
    /// <summary>
    /// The levels among the scenes of a scene list, in list order, each numbered by its place among
    /// them: the one place a level's number is decided.
    /// </summary>
    public static LevelInfo[] Of(IEnumerable<(int Index, string Name, LevelMetadata? Level)> scenes)
    {
        var levels = new List<LevelInfo>();
        foreach (var (index, name, level) in scenes)
            if (level is not null) levels.Add(new LevelInfo(index, name, level.Title ?? name, level.Group ?? "", levels.Count + 1));
        return levels.ToArray();
    }

    /// <summary>The first level that comes after the scene at <paramref name="sceneIndex"/> in the scene list (the first level for -1), or null after the last one.</summary>
    public static LevelInfo? After(IReadOnlyList<LevelInfo> levels, int sceneIndex)
    {
        foreach (var level in levels)
            if (level.Index > sceneIndex) return level;
        return null;
    }

    /// <summary>The level entry of the scene at <paramref name="sceneIndex"/>, or null when that scene is not a level.</summary>
    public static LevelInfo? At(IReadOnlyList<LevelInfo> levels, int sceneIndex)
    {
        foreach (var level in levels)
            if (level.Index == sceneIndex) return level;
        return null;
    }
}
