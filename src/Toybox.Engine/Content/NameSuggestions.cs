namespace Toybox.Engine.Content;

/// <summary>
/// "Did you mean" for a name that level data got wrong: the known name closest to it by edit
/// distance (insertions, deletions, substitutions and swaps of two neighbours, letter case
/// ignored), offered only when it is close enough to be a typo: at most one edit for names of up
/// to four letters, two up to eight, three beyond. Of names equally close, the one that also
/// matches in letter case wins, then the one listed first.
/// </summary>
public static class NameSuggestions
{
    /// <summary>The closest of <paramref name="known"/> to <paramref name="name"/>, or null when none is close enough.</summary>
    public static string? Closest(string name, IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(known);
        if (name.Length == 0 || name.Length > 200) return null;
        int limit = name.Length <= 4 ? 1 : name.Length <= 8 ? 2 : 3;
        string? best = null;
        int bestDistance = limit + 1, bestExact = int.MaxValue;
        foreach (var candidate in known)
        {
            if (candidate == name || Math.Abs(candidate.Length - name.Length) > bestDistance) continue;
            int d = Distance(name, candidate, bestDistance + 1, ignoreCase: true);
            if (d > bestDistance || d > limit) continue;
            int exact = Distance(name, candidate, ignoreCase: false);
            if (d < bestDistance || exact < bestExact)
            {
                best = candidate;
                bestDistance = d;
                bestExact = exact;
            }
        }
        return best;
    }

    /// <summary>"; did you mean \"X\"?" for the closest known name, or "" when none is close.</summary>
    public static string DidYouMean(string name, IEnumerable<string> known, string prefix = "") =>
        Closest(name, known) is { } s ? $"; did you mean \"{prefix}{s}\"?" : "";

    /// <summary>Optimal-string-alignment distance; stops early once it reaches <paramref name="cap"/>.</summary>
    internal static int Distance(string a, string b, int cap = int.MaxValue, bool ignoreCase = true)
    {
        char Fold(char c) => ignoreCase ? char.ToLowerInvariant(c) : c;
        int n = a.Length, m = b.Length;
        var prev2 = new int[m + 1];
        var prev = new int[m + 1];
        var cur = new int[m + 1];
        for (int j = 0; j <= m; j++) prev[j] = j;
        for (int i = 1; i <= n; i++)
        {
            cur[0] = i;
            int rowMin = cur[0];
            for (int j = 1; j <= m; j++)
            {
                int cost = Fold(a[i - 1]) == Fold(b[j - 1]) ? 0 : 1;
                int d = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && Fold(a[i - 1]) == Fold(b[j - 2]) && Fold(a[i - 2]) == Fold(b[j - 1]))
                    d = Math.Min(d, prev2[j - 2] + 1);
                cur[j] = d;
                rowMin = Math.Min(rowMin, d);
            }
            if (rowMin >= cap) return cap;
            (prev2, prev, cur) = (prev, cur, prev2);
        }
        return prev[m];
    }
}
