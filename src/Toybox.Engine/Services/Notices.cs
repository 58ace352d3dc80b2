namespace Toybox.Engine.Services;

/// <summary>One on-screen notice: its text, and the game time (seconds) until which it shows.</summary>
public readonly record struct Notice(string Text, NoticeKind Kind, double Until);

/// <summary>What a notice tells.</summary>
public enum NoticeKind
{
    /// <summary>Something went as asked (a screenshot saved).</summary>
    Info,

    /// <summary>Something went wrong and the game carried on (a file reset, a write that failed).</summary>
    Problem,
}

/// <summary>
/// Short notices the host shows on screen for a few seconds (the toasts at the bottom of the
/// window): anything of the game may post one, from any thread; each is also written to the log
/// unless the poster says it has logged it already. They count in real time, paused or not, and
/// at most <see cref="MaxShown"/> show at once (the oldest go first).
/// </summary>
public sealed class Notices
{
    /// <summary>Seconds a notice shows unless its poster says otherwise.</summary>
    public const float DefaultSeconds = 5f;

    /// <summary>The most notices shown at once.</summary>
    public const int MaxShown = 3;

    private readonly Log _log;
    private readonly Func<double> _clock;
    private readonly List<Notice> _shown = new();
    private readonly object _gate = new();

    internal Notices(Log log, Func<double> clock)
    {
        _log = log;
        _clock = clock;
    }

    /// <summary>
    /// Shows <paramref name="text"/> for <paramref name="seconds"/>; a <see cref="NoticeKind.Problem"/>
    /// is logged as a warning and an info as an info line, unless <paramref name="logged"/> says the
    /// caller has written its own line.
    /// </summary>
    public void Post(string text, NoticeKind kind = NoticeKind.Problem, float seconds = DefaultSeconds, bool logged = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (!logged)
        {
            if (kind == NoticeKind.Problem) _log.Warning(text);
            else _log.Info(text);
        }
        lock (_gate)
        {
            _shown.Add(new Notice(text, kind, _clock() + seconds));
            if (_shown.Count > MaxShown) _shown.RemoveAt(0);
        }
    }

    /// <summary>
    /// A log line made short enough for the screen: what is said in parentheses (the parser's own
    /// words, as a rule) is left out; the log keeps the whole line.
    /// </summary>
    public static string Brief(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var sb = new System.Text.StringBuilder(line.Length);
        int depth = 0;
        foreach (char c in line)
        {
            if (c == '(') depth++;
            else if (c == ')' && depth > 0) depth--;
            else if (depth == 0) sb.Append(c);
        }
        return System.Text.RegularExpressions.Regex.Replace(sb.ToString(), @"\s+([;:,.])|\s{2,}", m => m.Groups[1].Success ? m.Groups[1].Value : " ").Trim();
    }

    /// <summary>The notices showing now, oldest first (those whose time is up are dropped).</summary>
    public IReadOnlyList<Notice> Current
    {
        get
        {
            var list = new List<Notice>();
            CopyCurrent(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the notices showing now, oldest first, without allocating (for a host's draw).</summary>
    public void CopyCurrent(List<Notice> into)
    {
        into.Clear();
        lock (_gate)
        {
            double now = _clock();
            for (int i = _shown.Count - 1; i >= 0; i--)
                if (_shown[i].Until <= now) _shown.RemoveAt(i);
            into.AddRange(_shown);
        }
    }
}
