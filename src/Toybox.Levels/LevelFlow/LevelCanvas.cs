using System.Globalization;
using System.Numerics;
using System.Text;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// Fills a level's canvas from the scene list and keeps the player's progress. Once before the
/// first frame, the title label shows the level's number (the one on its card) and title
/// ("3. Monster Jam"), and
/// on the last level of the list the Next buttons say that the list is done. Every frame until the
/// level's outcome is settled it counts what the level's stars measure (<see cref="StarRule"/>):
/// seconds of play, presses that reach the level, presses that drag. Every way of winning a level
/// ends in its win panel showing, so the canvas is where a win is recorded: from the frame
/// <see cref="winPanel"/> is active the level counts as done, with the stars the count earned
/// (<see cref="Game.Progress"/>), and the win panel shows them beside the best so far. On a scene
/// that is not a level it changes nothing.
/// </summary>
[Doc("Fills the level canvas and keeps progress: the title label shows the level's number (the one its card shows) and title (from the scene file's \"level\" entry); the level's star measure is counted until the outcome; when the win panel shows, the level is stored as done with its stars, and the panel shows the stars, the best and, on the last level, how many levels are done. Part of the level_canvas template.", Group = "Level flow")]
public sealed class LevelCanvas : Behaviour
{
    /// <summary>How far the pointer must move during a press for it to count as a drag, in screen pixels.</summary>
    public const float DragPixels = 12f;

    [Doc("The label that shows the level's number and title.")]
    public TextLabel? title;

    [Doc("The Next buttons of the panels; empty elements are passed over.")]
    public Button?[]? nextButtons;

    [Doc("What the Next buttons read on the last level.")]
    public string doneText = "Done";

    [Doc("The win panel's note, which on the last level says how many levels are done; may be empty.")]
    public TextLabel? winNote;

    [Doc("What the win panel's note says on the last level when every level is done.")]
    public string allDoneText = "That was the last one: every level is done!";

    [Doc("What the win panel's note says on the last level while some are not done; {0} is how many are, {1} the number of levels.")]
    public string lastNotAllDoneText = "That was the last one in the list: {0} of {1} levels are done.";

    [Doc("The win panel: once it shows, the level is stored as done with its stars. None records nothing.")]
    public Entity? winPanel;

    [Doc("Label of the win panel that shows the stars this win earned; optional.")]
    public TextLabel? starsLabel;

    [Doc("Label of the win panel that shows the best stars (and the best of the measure) so far; optional.")]
    public TextLabel? bestLabel;

    private LevelInfo? _level;
    private bool _filled;
    private bool _recorded;
    private bool _settled;
    private double _seconds;
    private int _presses;
    private int _drags;
    private bool _pressing;
    private bool _pressDragged;
    private Vector2 _pressedAt;

    /// <summary>What the level's measure has counted so far (seconds for a level without one).</summary>
    public double Measured => Count(_level?.Stars?.Measure ?? StarMeasure.Seconds);

    /// <summary>What <paramref name="measure"/> has counted so far in this level, whichever measure the level's stars use.</summary>
    public double Count(StarMeasure measure) => measure switch
    {
        StarMeasure.Presses => _presses,
        StarMeasure.Drags => _drags,
        _ => _seconds,
    };

    /// <summary>
    /// As the scene loads (not in its first frame): the title, the Next buttons on the last level,
    /// and the scene's outcome state, so that the first frame of play finds them made.
    /// </summary>
    protected override void OnCreate()
    {
        LevelResult.Prepare(this);
        if (title is not null) Fill();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        // Filled here when the title label was given only after this behaviour came alive.
        if (!_filled) Fill();
    }

    private void Fill()
    {
        _filled = true;
        var levels = Game.Levels;
        var index = Game.ActiveScene!.Index;
        if (LevelList.At(levels, index) is not { } level) return;
        _level = level;
        Required.Of(title, nameof(title)).text = $"{level.Number}. {level.Title}";
        // What a win shows, made now: a win then records and shows it without making text.
        var progress = Game.Progress;
        progress.Reserve(levels.Count);
        if (starsLabel is not null || bestLabel is not null) _winTexts = WinTexts.Make(level.Stars, progress.Get(level.Name));
        if (LevelList.After(levels, index) is not null) return;
        foreach (var button in nextButtons ?? Array.Empty<Button?>())
            if (button is not null) button.text = doneText;
        if (winNote is not null)
        {
            _noteDone = LevelProgress.CountDone(progress, levels) + (progress.IsDone(level.Name) ? 0 : 1);
            _noteMadeFrom = lastNotAllDoneText;
            _note = NoteText(_noteDone, levels.Count);
        }
    }

    // The win's lines and the last level's note, made as the level loads (see Fill).
    private WinTexts? _winTexts;
    private string? _note;
    private string? _noteMadeFrom;
    private int _noteDone = -1;

    private string NoteText(int done, int levels) =>
        done >= levels ? allDoneText : string.Format(CultureInfo.InvariantCulture, lastNotAllDoneText, done, levels);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_level is null || _settled) return;
        if (LevelResult.Decided(this) is not null)
        {
            // The measure stops with the outcome: what the player does under a panel does not count.
            _settled = true;
            return;
        }
        _seconds += Time.FrameTime;
        var input = Game.Input;
        // A press a button took (Retry, a pause menu's) is not play. A shot of "Fire1" is a press
        // too; a click or key that feeds both in one frame counts once, and not at all when a
        // button took the click.
        bool pressed = input.PointerWentDown && !input.PressOwnedByUi;
        bool buttonTookIt = input.RawPointerWentDown && input.PressOwnedByUi;
        if (!pressed && !buttonTookIt && input.GetButtonDown("Fire1")) _presses++;
        if (pressed)
        {
            _presses++;
            _pressing = true;
            _pressDragged = false;
            _pressedAt = input.PointerScreen;
        }
        else if (_pressing && !_pressDragged && input.PointerHeld && Vector2.Distance(input.PointerScreen, _pressedAt) > DragPixels)
        {
            _drags++;
            _pressDragged = true;
        }
        if (!input.PointerHeld) _pressing = false;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_recorded || _level is null || winPanel is null || winPanel.IsDestroyed || !winPanel.ActiveInHierarchy) return;
        _recorded = true;
        if (LevelResult.Claimed(this) == Outcome.Lose)
        {
            // A behaviour's own rule showed the win panel after an outcome component had lost the level.
            Log.Info($"Level '{_level.Name}' showed its win panel after it was lost: not counted as won");
            return;
        }
        var rule = _level.Stars;
        double measured = Measured;
        int stars = rule?.StarsFor(measured) ?? ProgressStore.MaxStars;
        var (before, after) = Game.Progress.RecordWin(_level.Name, stars, rule is null ? null : measured);
        Log.Info($"Level '{_level.Name}' is done");
        if (starsLabel is not null || bestLabel is not null)
        {
            if (_winTexts is null || !_winTexts.TryGet(rule, before, stars, measured, after, out var starsLine, out var bestLine))
            {
                starsLine = StarsLine(rule, stars, measured);
                bestLine = BestText(rule, before, after);
            }
            if (starsLabel is not null) starsLabel.text = starsLine;
            if (bestLabel is not null) bestLabel.text = bestLine;
        }
        if (winNote is not null && LevelList.After(Game.Levels, _level.Index) is null)
        {
            var levels = Game.Levels;
            int done = LevelProgress.CountDone(Game.Progress, levels);
            winNote.text = _note is not null && done == _noteDone && done < levels.Count && ReferenceEquals(_noteMadeFrom, lastNotAllDoneText)
                ? _note
                : NoteText(done, levels.Count);
        }
    }

    /// <summary>The stars line: "★★☆" and, for a level with a measure, what this win counted ("★★☆  12.3 s").</summary>
    internal static string StarsLine(StarRule? rule, int stars, double measured) =>
        rule is null ? StarText(stars) : string.Create(CultureInfo.InvariantCulture, $"{StarText(stars)}  {new Described(rule, measured)}");

    /// <summary>A value of a level's measure as <see cref="StarRule.Describe"/> reads it, written straight into a line being put together; nothing without a rule.</summary>
    private readonly struct Described(StarRule? rule, double value) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            charsWritten = 0;
            return rule is null || rule.TryDescribe(value, destination, out charsWritten);
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => rule?.Describe(value) ?? "";

        public override string ToString() => ToString(null, null);
    }

    /// <summary>"★★☆" for <paramref name="stars"/> of three.</summary>
    public static string StarText(int stars) =>
        stars >= 0 && stars < StarTexts.Length ? StarTexts[stars] : MakeStarText(stars);

    /// <summary>The star texts of 0 to 3 stars, made once: a win shows one without making it.</summary>
    private static readonly string[] StarTexts = Enumerable.Range(0, ProgressStore.MaxStars + 1).Select(MakeStarText).ToArray();

    private static string MakeStarText(int stars)
    {
        var b = new StringBuilder(ProgressStore.MaxStars);
        for (int i = 0; i < ProgressStore.MaxStars; i++) b.Append(i < stars ? '\u2605' : '\u2606');
        return b.ToString();
    }

    /// <summary>How the best line begins for a win that took the record from <paramref name="before"/> to <paramref name="after"/>.</summary>
    internal static string Lead(LevelRecord before, LevelRecord after)
    {
        bool better = before.Done && (after.Stars > before.Stars || (after.Best is { } b && before.Best is { } old && b < old));
        return !before.Done ? "First win!" : better ? "New best!" : "Best:";
    }

    /// <summary>
    /// The best line: "First win!", "New best!" or "Best:" before the best stars (and the best of
    /// the measure), and while three stars are still to earn, what earns them.
    /// </summary>
    internal static string BestText(StarRule? rule, LevelRecord before, LevelRecord after)
    {
        var lead = Lead(before, after);
        if (rule is null) return $"{lead} {StarText(after.Stars)}";
        // Put together in one go (its values written in place, not made as texts of their own first).
        bool best = after.Best.HasValue, goal = after.Stars < ProgressStore.MaxStars;
        return string.Create(CultureInfo.InvariantCulture,
            $"{lead} {StarText(after.Stars)}{(best ? " " : "")}{new Described(best ? rule : null, after.Best ?? 0)}{(goal ? " \u00b7 " : "")}{new Described(goal ? rule : null, rule.Three)}{(goal ? " for " : "")}{(goal ? StarText(ProgressStore.MaxStars) : "")}");
    }
}
