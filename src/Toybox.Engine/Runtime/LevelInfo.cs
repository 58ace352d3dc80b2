namespace Toybox.Engine.Runtime;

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
/// <param name="Stars">How a win earns two and three stars; null when every win earns all three.</param>
/// <param name="Teaches">What the level teaches, in a few words, for the list of levels in the docs; null when the file says nothing.</param>
public sealed record LevelInfo(int Index, string Name, string Title, string Group, int Number, StarRule? Stars = null, string? Teaches = null);

/// <summary>What a scene file says about the scene when it is a level: its title, its group, its stars and what it teaches.</summary>
/// <param name="Title">The level's title; null for the scene's name.</param>
/// <param name="Group">The level's group; null for none.</param>
/// <param name="Stars">The level's star thresholds; null for none.</param>
/// <param name="Teaches">What the level teaches; null for nothing said.</param>
public sealed record LevelMetadata(string? Title, string? Group, StarRule? Stars = null, string? Teaches = null);

/// <summary>What a level's stars count, from the level's first frame until its outcome is settled.</summary>
public enum StarMeasure
{
    /// <summary>Seconds of play.</summary>
    Seconds,

    /// <summary>Presses of the primary button that reach the level (a press on a button does not count).</summary>
    Presses,

    /// <summary>Presses that move the pointer while held (a pull, a slide, a throw).</summary>
    Drags,
}

/// <summary>
/// A level's stars: a win earns one, two when <see cref="Measure"/> is at most <see cref="Two"/>,
/// three when it is at most <see cref="Three"/> (so <see cref="Three"/> is never above <see cref="Two"/>).
/// Written in a scene file's level entry as <c>"stars": { "measure": "seconds", "two": 20, "three": 12 }</c>.
/// </summary>
/// <param name="Measure">What is counted.</param>
/// <param name="Two">Most of it that still earns two stars.</param>
/// <param name="Three">Most of it that still earns three stars.</param>
public sealed record StarRule(StarMeasure Measure, double Two, double Three)
{
    /// <summary>The stars a win with <paramref name="value"/> of the measure earns: 1, 2 or 3.</summary>
    public int StarsFor(double value) => value <= Three ? 3 : value <= Two ? 2 : 1;

    /// <summary>The measure's word for the player: "s", " presses", " drags" after a number.</summary>
    public string Describe(double value)
    {
        Span<char> text = stackalloc char[64];
        if (TryDescribe(value, text, out int written)) return new string(text[..written]);
        // A value of hundreds of digits.
        var large = new char[400];
        TryDescribe(value, large, out written);
        return new string(large, 0, written);
    }

    /// <summary><see cref="Describe"/> written into <paramref name="destination"/>; false when it does not fit.</summary>
    public bool TryDescribe(double value, Span<char> destination, out int written)
    {
        written = 0;
        bool seconds = Measure == StarMeasure.Seconds;
        if (!value.TryFormat(destination, out int number, seconds ? "0.0" : "0", System.Globalization.CultureInfo.InvariantCulture)) return false;
        var word = seconds ? " s" : Measure == StarMeasure.Presses ? value == 1 ? " tap" : " taps" : value == 1 ? " drag" : " drags";
        if (!word.AsSpan().TryCopyTo(destination[number..])) return false;
        written = number + word.Length;
        return true;
    }
}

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
            if (level is not null) levels.Add(new LevelInfo(index, name, level.Title ?? name, level.Group ?? "", levels.Count + 1, level.Stars, level.Teaches));
        return levels.ToArray();
    }

    /// <summary>The first level that comes after the scene at <paramref name="sceneIndex"/> in the scene list (the first level for -1), or null after the last one.</summary>
    public static LevelInfo? After(IReadOnlyList<LevelInfo> levels, int sceneIndex)
    {
        // By index: a foreach over the interface would allocate its enumerator (a win asks this).
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Index > sceneIndex) return levels[i];
        return null;
    }

    /// <summary>The level entry of the scene at <paramref name="sceneIndex"/>, or null when that scene is not a level.</summary>
    public static LevelInfo? At(IReadOnlyList<LevelInfo> levels, int sceneIndex)
    {
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Index == sceneIndex) return levels[i];
        return null;
    }
}
