using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Counts a level's time down from <see cref="seconds"/> every frame and decides the level when it
/// runs out: lost by default ("reach the goal in time"), or won ("hold out until the end"). The
/// label shows the whole seconds left, rounded up; the count stops once the level is decided.
/// </summary>
[Doc("A countdown: when time runs out the level is lost (or won, with whenTimeIsUp Win: \"survive\"), showing panel. The label shows the seconds left; the count stops once the level is decided by anything.", Group = "Outcomes")]
public sealed class LevelTimer : OutcomeTrigger
{
    [Doc("Time the player has.", Unit = "seconds")]
    public float seconds = 30f;

    [Doc("What running out of time means: Lose (beat the clock) or Win (hold out).")]
    public Outcome whenTimeIsUp = Outcome.Lose;

    [Doc("Label that shows the time left, in whole seconds; optional.")]
    public TextLabel? label;

    [Doc("Text before the number on the label.")]
    public string prefix = "";

    private float _left;
    private int _shown = -1;
    private string[]? _texts;
    private string? _textsPrefix;

    /// <summary>Seconds left on the clock.</summary>
    public float Remaining => _left;

    /// <inheritdoc />
    public override Outcome Kind => whenTimeIsUp;

    /// <summary>
    /// As the scene loads: the label's text for every whole second the count can show, so that
    /// the count makes no text in play (as well as the outcome state, <see cref="OutcomeTrigger"/>).
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (label is null || !(seconds > 0f)) return;
        _texts = CountTexts.Make(prefix, (int)MathF.Ceiling(MathF.Min(seconds, CountTexts.Limit)));
        _textsPrefix = prefix;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _left = MathF.Max(0f, seconds);
        ShowTime();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (HasDecided || _left <= 0f || LevelResult.Decided(this) is not null) return;
        _left = MathF.Max(0f, _left - Time.FrameTime);
        ShowTime();
        if (_left <= 0f) Decide("time ran out on ", Entity.Name, "");
    }

    private void ShowTime()
    {
        if (label is null) return;
        int whole = (int)MathF.Ceiling(_left);
        if (whole == _shown) return;
        _shown = whole;
        label.text = CountTexts.For(_texts, _textsPrefix, prefix, whole);
    }
}
