namespace Toybox.Engine;

/// <summary>
/// A level of the game: a scene whose file carries <c>"level": { "title": ..., "group": ... }</c>.
/// The levels are those scenes in scene-list order; the level select lays out its cards from them
/// and a level's Next goes to the one after it.
/// </summary>
/// <param name="Index">The scene's index in the scene list.</param>
/// <param name="Name">The scene's name.</param>
/// <param name="Title">What the player reads for the level ("1. Push Start"); the scene's name when the file gives none.</param>
/// <param name="Group">The kind of level it is ("Cars"), for grouping cards; empty when the file gives none.</param>
public sealed record LevelInfo(int Index, string Name, string Title, string Group);

/// <summary>What a scene file says about the scene when it is a level: its title and its group.</summary>
/// <param name="Title">The level's title; null for the scene's name.</param>
/// <param name="Group">The level's group; null for none.</param>
public sealed record LevelMetadata(string? Title, string? Group)
{
    /// <summary>The level entry of the scene <paramref name="name"/> at <paramref name="index"/> of the scene list.</summary>
    public LevelInfo ToInfo(int index, string name) => new(index, name, Title ?? name, Group ?? "");
}

/// <summary>Finding levels in the list and the one after a scene.</summary>
public static class LevelList
{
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
