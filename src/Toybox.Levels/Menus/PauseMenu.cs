using Toybox.Engine.Runtime;

namespace Toybox.Levels;

/// <summary>
/// A level's pause menu. <see cref="Pause"/> shows its panel and pauses the game: until
/// <see cref="Resume"/>, frames run only the UI (the panel's buttons), so no behaviour, physics
/// step or routine runs and game time stands still; a level's timers and waits go on where they
/// stopped. The panel's buttons call it (Resume, Settings) or the level canvas's navigation
/// (Restart, Levels); a scene load ends the pause.
/// </summary>
[Doc("A level's pause menu: Pause shows the pause panel and stops the level (no behaviour, physics or timer runs and game time stands still) until Resume. Its buttons (and Esc or P) call it. Part of the level_canvas template.", Group = "Menus")]
public sealed class PauseMenu : Behaviour
{
    [Doc("The pause panel, shown while the game is paused.")]
    public Entity? panel;

    [Doc("The settings panel the pause panel opens; may be empty.")]
    public SettingsPanel? settings;

    /// <summary>Shows the panel and pauses the game; nothing when it is paused already.</summary>
    [Doc("Shows the pause panel and pauses the level.")]
    public void Pause()
    {
        if (Game.Paused) return;
        Required.Of(panel, nameof(panel)).SetActive(true);
        Game.Paused = true;
    }

    [Doc("Hides the pause panel and the settings over it, and lets the level run on.")]
    public void Resume()
    {
        if (settings is not null && settings.Entity.ActiveSelf) settings.Close();
        Required.Of(panel, nameof(panel)).SetActive(false);
        Game.Paused = false;
    }

    [Doc("Opens the settings panel over the pause panel.")]
    public void OpenSettings() => Required.Of(settings, nameof(settings)).Open();
}
