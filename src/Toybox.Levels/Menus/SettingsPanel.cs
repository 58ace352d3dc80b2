using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// The settings panel: the player's volumes (master, music, effects) in steps of 10 %, mute,
/// fullscreen, and how blood is drawn. Its buttons call it; each change goes to the game's
/// <see cref="Preferences"/> (which the host applies and saves) and the panel's labels show the
/// values at once, paused or not. Shown over the pause panel or the level select.
/// </summary>
[Doc("The settings panel: volumes in steps of 10 %, mute, fullscreen and blood drawing, kept in the player's preferences; its buttons call it. The settings_panel template.", Group = "Menus")]
public sealed class SettingsPanel : Behaviour
{
    /// <summary>One volume step, as a fraction of full volume.</summary>
    public const float Step = 0.1f;

    [Doc("The label that shows the master volume.")]
    public TextLabel? masterValue;

    [Doc("The label that shows the music volume.")]
    public TextLabel? musicValue;

    [Doc("The label that shows the effects volume.")]
    public TextLabel? effectsValue;

    [Doc("The mute switch, whose text says whether sound is on.")]
    public Button? muteButton;

    [Doc("The fullscreen switch, whose text says whether the game fills the screen.")]
    public Button? fullscreenButton;

    [Doc("The blood switch, whose text says how blood is drawn.")]
    public Button? bloodButton;

    [Doc("Shows the panel with the current values.")]
    public void Open()
    {
        Entity.SetActive(true);
        Show();
    }

    [Doc("Hides the panel.")]
    public void Close() => Entity.SetActive(false);

    [Doc("Master volume down a step.")]
    public void MasterDown() => Change(p => p.MasterVolume -= Step);

    [Doc("Master volume up a step.")]
    public void MasterUp() => Change(p => p.MasterVolume += Step);

    [Doc("Music volume down a step.")]
    public void MusicDown() => Change(p => p.MusicVolume -= Step);

    [Doc("Music volume up a step.")]
    public void MusicUp() => Change(p => p.MusicVolume += Step);

    [Doc("Effects volume down a step.")]
    public void EffectsDown() => Change(p => p.EffectsVolume -= Step);

    [Doc("Effects volume up a step.")]
    public void EffectsUp() => Change(p => p.EffectsVolume += Step);

    [Doc("Sound off, or on again.")]
    public void ToggleMute() => Change(p => p.Muted = !p.Muted);

    [Doc("Fullscreen on or off (as F11 and Alt+Enter do).")]
    public void ToggleFullscreen() => Change(p => p.Fullscreen = !p.Fullscreen);

    [Doc("Blood drawn in full or muted as dust.")]
    public void ToggleBlood() => Change(p => p.Blood = p.Blood == BloodDrawing.Full ? BloodDrawing.Muted : BloodDrawing.Full);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // F11 and Alt+Enter change fullscreen from outside the panel, paused or not.
        Game.Preferences.Changed += Show;
        Show();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Game.Preferences.Changed -= Show;

    private void Change(Action<Preferences> change)
    {
        change(Game.Preferences);
        Show();
    }


    /// <summary>Writes the current values into the labels and switches.</summary>
    private void Show()
    {
        var p = Game.Preferences;
        if (masterValue is not null) masterValue.text = Preferences.Percent(p.MasterVolume);
        if (musicValue is not null) musicValue.text = Preferences.Percent(p.MusicVolume);
        if (effectsValue is not null) effectsValue.text = Preferences.Percent(p.EffectsVolume);
        if (muteButton is not null) muteButton.text = p.Muted ? "Sound: off" : "Sound: on";
        if (fullscreenButton is not null) fullscreenButton.text = p.Fullscreen ? "Fullscreen: on" : "Fullscreen: off";
        if (bloodButton is not null) bloodButton.text = p.Blood == BloodDrawing.Full ? "Blood: full" : "Blood: muted (dust)";
    }
}
