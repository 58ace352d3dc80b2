using Toybox.Engine;

namespace Toybox.Levels;

/// <summary>Every <see cref="interval"/> seconds, writes how many active entities carry <see cref="tagToCount"/>; shows it on a label if one is set.</summary>
public sealed class CountTagged : Behaviour
{
    /// <summary>The tag counted.</summary>
    public string tagToCount = "Untagged";

    /// <summary>Seconds between two counts.</summary>
    public float interval = 1f;

    /// <summary>Label that shows the count; optional.</summary>
    public TextLabel? label;

    private float _sinceLast;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _sinceLast += Time.FrameTime;
        if (_sinceLast < interval) return;
        _sinceLast = 0f;
        int n = Game.FindAllWithTag(tagToCount).Length;
        Log.Info($"Tagged '{tagToCount}': {n}");
        if (label is not null) label.text = $"{tagToCount}: {n}";
    }
}
