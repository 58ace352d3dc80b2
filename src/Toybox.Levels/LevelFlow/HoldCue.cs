using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// Answers the player's hold on the screen (the primary button, outside the UI): each press plays
/// <see cref="sound"/> once, and <see cref="particles"/> emit at their rate while the button is held
/// and stop when it is let go. Both are optional; it moves and decides nothing.
/// </summary>
[Doc("Answers the player's hold on the screen (outside the UI): each press plays sound once, and particles emit while the button is held. Both optional; it changes nothing else.", Group = "Level flow")]
public sealed class HoldCue : Behaviour
{
    [Doc("Played (its clip, once) on each press.")]
    public AudioSource? sound;

    [Doc("Played while the button is held, stopped on release; give it a ratePerSecond.")]
    public ParticleEmitter? particles;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Input.PointerWentDown)
        {
            if (sound is { IsDestroyed: false } s) s.Play();
            if (particles is { IsDestroyed: false } p) p.Play();
        }
        else if (!Input.PointerHeld && particles is { IsDestroyed: false, IsPlaying: true } p)
        {
            p.Stop();
        }
    }
}
