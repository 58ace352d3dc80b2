using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// The win panel's stars line and best line, made as a level loads for every value of the level's
/// measure a win is likely to end on (to a tenth of a second up to <see cref="MostSeconds"/>, or up
/// to <see cref="MostCount"/> taps or drags) against the record the level had then, so that a win
/// shows them without putting text together. A win past them, or on a record changed since the
/// load, has its lines made when it shows. A line is taken only where everything it is made from
/// reads the same (the stars, the lead, the values as shown), so it is the very text the win would make.
/// </summary>
internal sealed class WinTexts
{
    /// <summary>The longest play in seconds whose lines are made ahead.</summary>
    public const int MostSeconds = 60;

    /// <summary>The most taps or drags whose lines are made ahead.</summary>
    public const int MostCount = 100;

    private readonly StarRule? _rule;
    private readonly LevelRecord _before;
    private readonly Entry[] _entries;

    private readonly record struct Entry(double Value, int Stars, LevelRecord After, string StarsLine, string BestLine);

    private WinTexts(StarRule? rule, LevelRecord before, Entry[] entries)
    {
        _rule = rule;
        _before = before;
        _entries = entries;
    }

    /// <summary>The lines for a level with <paramref name="rule"/> (none: every win earns three stars) whose record is <paramref name="before"/>.</summary>
    public static WinTexts Make(StarRule? rule, LevelRecord before)
    {
        int count = rule is null ? 1 : rule.Measure == StarMeasure.Seconds ? MostSeconds * 10 + 1 : MostCount + 1;
        var entries = new Entry[count];
        for (int i = 0; i < count; i++)
        {
            double value = rule is null ? 0 : rule.Measure == StarMeasure.Seconds ? i / 10.0 : i;
            int stars = rule?.StarsFor(value) ?? ProgressStore.MaxStars;
            var after = ProgressStore.AfterWin(before, stars, rule is null ? null : value);
            // Past the best so far every value leaves the same record: the same best line.
            string best = i > 0 && entries[i - 1].After == after ? entries[i - 1].BestLine : LevelCanvas.BestText(rule, before, after);
            entries[i] = new Entry(value, stars, after, LevelCanvas.StarsLine(rule, stars, value), best);
        }
        return new WinTexts(rule, before, entries);
    }

    /// <summary>
    /// The lines made ahead for a win that earned <paramref name="stars"/> with <paramref name="measured"/>
    /// and took the record from <paramref name="before"/> to <paramref name="after"/>; false when none were made for it.
    /// </summary>
    public bool TryGet(StarRule? rule, LevelRecord before, int stars, double measured, LevelRecord after, out string starsLine, out string bestLine)
    {
        starsLine = bestLine = "";
        if (!ReferenceEquals(rule, _rule) || before != _before) return false;
        int i = rule is null ? 0 : IndexOf(rule, measured);
        if (i < 0 || i >= _entries.Length) return false;
        var e = _entries[i];
        if (e.Stars != stars || e.After.Stars != after.Stars || e.After.Done != after.Done) return false;
        if (!ReferenceEquals(LevelCanvas.Lead(before, e.After), LevelCanvas.Lead(before, after))) return false;
        if (rule is not null)
        {
            if (!ShowsSame(rule, e.Value, measured)) return false;
            if (e.After.Best.HasValue != after.Best.HasValue) return false;
            if (e.After.Best is { } made && after.Best is { } now && !ShowsSame(rule, made, now)) return false;
        }
        starsLine = e.StarsLine;
        bestLine = e.BestLine;
        return true;
    }

    private static int IndexOf(StarRule rule, double value)
    {
        double scaled = rule.Measure == StarMeasure.Seconds ? value * 10 : value;
        return double.IsFinite(scaled) && scaled >= 0 && scaled < int.MaxValue ? (int)Math.Round(scaled) : -1;
    }

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> read the same in <see cref="StarRule.Describe"/>.</summary>
    private static bool ShowsSame(StarRule rule, double a, double b)
    {
        Span<char> x = stackalloc char[64];
        Span<char> y = stackalloc char[64];
        return rule.TryDescribe(a, x, out int n) && rule.TryDescribe(b, y, out int m) && x[..n].SequenceEqual(y[..m]);
    }
}
