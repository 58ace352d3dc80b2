using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A blinking light: the sprite on its own entity switches between fully opaque and fully
/// transparent on a fixed timetable of game time. It begins opaque; the first switch comes
/// <see cref="transparentDuration"/> seconds after its first frame, and from then on each
/// transparent phase lasts <see cref="transparentDuration"/> and each opaque one
/// <see cref="opaqueDuration"/>. It switches at most once per frame, so after a long frame it
/// catches up one switch per frame. The entity must carry a <see cref="SpriteRenderer"/>.
/// </summary>
[Doc("A blinking light: the sprite on its entity switches between fully opaque and fully transparent on a fixed timetable, starting opaque. Needs a SpriteRenderer on its entity.", Group = "Vehicles")]
public sealed class HeliLight : Behaviour
{
    [Doc("Time spent transparent each time, and the length of the very first opaque phase.", Unit = "seconds")]
    public float transparentDuration = 1f;

    [Doc("Time spent opaque, from the second opaque phase on.", Unit = "seconds")]
    public float opaqueDuration = 1f;

    private SpriteRenderer? spriteRenderer;
    private double nextChangeTime;
    private bool isTransparent;

    /// <inheritdoc />
    protected override void OnStart()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        nextChangeTime = Time.GameTime + transparentDuration;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Time.GameTime < nextChangeTime) return;
        isTransparent = !isTransparent;
        var sprite = Required.OnOwnEntity(spriteRenderer, Entity);
        sprite.color = sprite.color with { A = isTransparent ? (byte)0 : (byte)255 };
        nextChangeTime += isTransparent ? transparentDuration : opaqueDuration;
    }
}
