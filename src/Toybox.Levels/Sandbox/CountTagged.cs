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

    private string[]? _texts;
    private string? _textsTag, _textsPrefix;

    // What the label was last given: its text is made again only when the count, the tag or the label changes.
    private int _shown = -1;
    private string? _shownTag;
    private TextLabel? _shownOn;

    /// <summary>The label's texts, made as the scene loads so that a changed count makes no text in play.</summary>
    protected override void OnCreate()
    {
        _textsPrefix = tagToCount + ": ";
        _texts = CountTexts.Make(_textsPrefix, CountsMadeAhead);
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
            label.text = ReferenceEquals(_textsTag, tagToCount) && _textsPrefix is { } prefix ? CountTexts.For(_texts, prefix, prefix, n) : $"{tagToCount}: {n}";
            (_shown, _shownTag, _shownOn) = (n, tagToCount, label);
        }
    }
}
