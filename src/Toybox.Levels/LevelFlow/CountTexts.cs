using System.Globalization;

namespace Toybox.Levels;

/// <summary>
/// A count label's texts, its prefix and a whole number ("Time 12", "Shots: 3"), for every count
/// from 0 to a most, made once as a scene loads, so that a count shown in play makes no text. A
/// behaviour keeps the texts (an array) and the prefix they were made with in fields of its own.
/// </summary>
internal static class CountTexts
{
    /// <summary>The largest most made ahead; a count beyond it is put together when shown.</summary>
    public const int Limit = 3600;

    /// <summary>The texts of the counts 0 to <paramref name="most"/> (at most <see cref="Limit"/>) after <paramref name="prefix"/>.</summary>
    public static string[] Make(string prefix, int most)
    {
        var texts = new string[Math.Clamp(most, 0, Limit) + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = Text(prefix, i);
        return texts;
    }

    /// <summary>
    /// The text of <paramref name="count"/> after <paramref name="prefix"/>: one of <paramref name="texts"/>
    /// when they were made with this prefix (<paramref name="madeWith"/>) and reach the count, else made now.
    /// </summary>
    public static string For(string[]? texts, string? madeWith, string prefix, int count) =>
        texts is not null && count >= 0 && count < texts.Length && ReferenceEquals(prefix, madeWith) ? texts[count] : Text(prefix, count);

    private static string Text(string prefix, int count) => prefix + count.ToString(CultureInfo.InvariantCulture);
}
