using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

[Doc("Every interval seconds logs how many active entities carry a tag, and shows the count on a label if one is set.", Group = "Sandbox")]
public sealed class CountTagged : Behaviour
{
    [Doc("The tag counted.")]
    public string tagToCount = "Untagged";

    [Doc("Time between two counts.", Unit = "seconds")]
    public float interval = 1f;

    [Doc("Label that shows the count; optional.")]
    public TextLabel? label;

    private RepeatTimer _countTimer;

    /// <summary>The entities of the last count, kept so that a count allocates nothing.</summary>
    private readonly List<Entity> _tagged = new(CountsMadeAhead);

    /// <summary>The counts whose label texts are made as the scene loads; a larger count is put together when shown.</summary>
    private const int CountsMadeAhead = 256;

    private CountTexts? _texts;
    private string? _textsTag;

    // What the label was last given: its text is made again only when the count, the tag or the label changes.
    private int _shown = -1;
    private string? _shownTag;
    private TextLabel? _shownOn;

    /// <summary>The label's texts, made as the scene loads so that a changed count makes no text in play.</summary>
    protected override void OnCreate()
    {
        _texts = new CountTexts(tagToCount + ": ", CountsMadeAhead);
        _textsTag = tagToCount;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_countTimer.Tick(Time.FrameTime, interval)) return;
        int n = Game.FindAllWithTag(tagToCount, _tagged);
        Log.Info($"Tagged '{tagToCount}': {n}");
        if (label is not null && (n != _shown || !ReferenceEquals(tagToCount, _shownTag) || label != _shownOn))
        {
            label.text = _texts is { } texts && ReferenceEquals(_textsTag, tagToCount) ? texts.For(texts.Prefix, n) : $"{tagToCount}: {n}";
            (_shown, _shownTag, _shownOn) = (n, tagToCount, label);
        }
    }
}
