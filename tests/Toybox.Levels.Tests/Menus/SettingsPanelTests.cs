/*
 * Drives a SettingsPanel through its public methods and compares both the texts it shows and the
 * game's preferences with expected values. Panel builds the scene and steps one frame, after which
 * the test pauses the game, so later label changes can't depend on a behaviour's frame.
 */
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels.Tests.Menus;

/// <summary>The settings panel's switches and steps, on the game's preferences, paused or not.</summary>
public class SettingsPanelTests
{
    private static (TestGame Test, SettingsPanel Panel) Panel()
    {
        var t = new TestGame();
        SettingsPanel? panel = null;
        // The build callback runs during LoadScene and fills the captured variable, which is why
        // the return can treat it as set.
        t.Game.LoadScene(SceneDefinition.FromCode("Room", g =>
        {
            var e = g.CreateEntity("Settings");
            panel = e.AddComponent<SettingsPanel>();
            panel.masterValue = g.CreateEntity("Master", e).AddComponent<TextLabel>();
            panel.musicValue = g.CreateEntity("Music", e).AddComponent<TextLabel>();
            panel.effectsValue = g.CreateEntity("Effects", e).AddComponent<TextLabel>();
            panel.muteButton = g.CreateEntity("Mute", e).AddComponent<Button>();
            panel.fullscreenButton = g.CreateEntity("Fullscreen", e).AddComponent<Button>();
            panel.bloodButton = g.CreateEntity("Blood", e).AddComponent<Button>();
        }));
        t.Step();
        return (t, panel!);
    }

    private static string Shown(SettingsPanel p) =>
        $"{p.masterValue!.text} {p.musicValue!.text} {p.effectsValue!.text} | {p.muteButton!.text} | {p.fullscreenButton!.text} | {p.bloodButton!.text}";

    [Fact]
    public void StepsAndSwitchesChangeThePreferencesAndTheLabelsAtOnceWithinTheirBounds()
    {
        var (t, p) = Panel();
        var prefs = t.Game.Preferences;
        Assert.Equal("100% 80% 100% | Sound: on | Fullscreen: off | Blood: full", Shown(p));
        t.Game.Paused = true; // the panel works over the pause menu, where no behaviour's frame runs
        // Master is already at 100%, so this step must change nothing. A step is 10%, so music
        // reaches 0 from 80% after eight of the twelve and must stay there.
        p.MasterUp();
        for (int i = 0; i < 12; i++) p.MusicDown();
        p.EffectsDown();
        p.EffectsDown();
        p.EffectsUp();
        p.ToggleMute();
        p.ToggleFullscreen();
        p.ToggleBlood();
        Assert.Equal("100% 0% 90% | Sound: off | Fullscreen: on | Blood: muted (dust)", Shown(p));
        Assert.Equal((1f, 0f, 0.9f, true, true, BloodDrawing.Muted), (prefs.MasterVolume, prefs.MusicVolume, prefs.EffectsVolume, prefs.Muted, prefs.Fullscreen, prefs.Blood));
        // Muting silences the result without touching the stored 0.9, which comes back when the
        // mute is lifted below.
        Assert.Equal(0f, prefs.VolumeFor(music: false));

        // A change from elsewhere (F11 in the window) shows on the open panel too.
        prefs.Fullscreen = false;
        // No step runs between the change and this read, so the label has to follow the preference
        // itself.
        Assert.Equal("Fullscreen: off", p.fullscreenButton!.text);
        p.ToggleMute();
        Assert.Equal(0.9f, prefs.VolumeFor(music: false), 3);
        Assert.Empty(t.Errors);
    }
}
