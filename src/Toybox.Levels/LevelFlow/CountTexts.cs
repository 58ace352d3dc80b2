using System.Globalization;

namespace Toybox.Levels;

/// <summary>
/// A count label's texts, its prefix and a whole number ("Time 12", "Shots: 3"), for every count
/// from 0 to a most, made once as a scene loads, so that a count shown in play makes no text.
/// </summary>
internal sealed class CountTexts
{
    /// <summary>The largest most made ahead; a count beyond it is put together when shown.</summary>
    public const int Limit = 3600;

    private readonly string[] _texts;
    private readonly string _prefix;

    public CountTexts(string prefix, int most)
    {
        _prefix = prefix;
        _texts = new string[Math.Clamp(most, 0, Limit) + 1];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = Make(prefix, i);
    }

    /// <summary>The prefix the texts were made with.</summary>
    public string Prefix => _prefix;

    /// <summary>The text of <paramref name="count"/> after <paramref name="prefix"/>: made ahead when the prefix is still the one it was made with.</summary>
    public string For(string prefix, int count) =>
        count >= 0 && count < _texts.Length && ReferenceEquals(prefix, _prefix) ? _texts[count] : Make(prefix, count);

    private static string Make(string prefix, int count) => prefix + count.ToString(CultureInfo.InvariantCulture);
}
