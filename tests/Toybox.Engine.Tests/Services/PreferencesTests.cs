/*
 * Runs whole test games against a preferences file in a temporary folder, then checks what the
 * preferences change in sound and drawing. Attaching the file to a game loads what it holds and
 * has later changes saved, so a second game attached to the same path shows what really reached
 * the disk. The notice tests cover the messages a player sees, including the one posted when an
 * unusable file is set aside.
 */
using Microsoft.Extensions.Time.Testing;
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Services;

/// <summary>The player's preferences, their file beside the settings, and the notices that tell of a reset.</summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "toybox-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => PreferencesFile.DefaultPath(_dir);

    [Fact]
    public void PreferencesSurviveIntoANewGameAndEveryChangeIsWrittenWholeAtOnce()
    {
        var first = new TestGame();
        // The file does not exist yet, so the game keeps its defaults; attaching comes before the
        // changes so that they are saved.
        PreferencesFile.Attach(first.Game, FilePath);
        var p = first.Game.Preferences;
        p.MasterVolume = 0.5f;
        p.Muted = true;
        p.Window = new WindowPlacement(10, -20, 900, 500);
        p.Blood = BloodDrawing.Muted;
        // Waits for pending writes; without it the directory listing and the second game could run
        // ahead of the file.
        Assert.True(first.Game.FlushFiles());
        // Exactly one name means that saving left no temporary or set-aside file behind.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        var second = new TestGame();
        PreferencesFile.Attach(second.Game, FilePath);
        var q = second.Game.Preferences;
        // Music at 0.8, effects at 1 and fullscreen off were never set above, so these are the
        // defaults; the other values had to come through the file.
        Assert.Equal((0.5f, 0.8f, 1f, true, false, new WindowPlacement(10, -20, 900, 500), BloodDrawing.Muted),
            (q.MasterVolume, q.MusicVolume, q.EffectsVolume, q.Muted, q.Fullscreen, q.Window, q.Blood));
        Assert.Empty(second.Game.Notices.Current);
        Assert.Empty(second.LogSink.TextsAt(LogLevel.Warning));
        Assert.Empty(second.LogSink.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// Each case fails for a different reason: cut-off JSON, a root that is not an object, a volume
    /// out of range, a wrong type, an unknown name, a window with zero width, and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 0.5")]
    [InlineData("[]")]
    [InlineData("{ \"masterVolume\": 2 }")]
    [InlineData("{ \"muted\": \"yes\" }")]
    [InlineData("{ \"blood\": \"gory\" }")]
    [InlineData("{ \"window\": [1, 2, 0, 5] }")]
    [InlineData("{ \"volume\": 1 }")]
    public void AnUnusableFileIsSetAsideTheDefaultsApplyAndTheScreenSaysSo(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var t = new TestGame();
        t.Game.Preferences.Muted = true; // what the game held before: the defaults replace nothing until a file is good
        PreferencesFile.Attach(t.Game, FilePath);
        t.Step(); // the reset is told on the game thread, in the first frame

        Assert.True(t.Game.Preferences.Muted, "a bad file was half-read");
        Assert.False(File.Exists(FilePath));
        // The bad file is renamed with a suffix rather than deleted, so its content can still be
        // looked at.
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.NotEmpty(t.LogSink.TextsAt(LogLevel.Warning));
        var notice = Assert.Single(t.Game.Notices.Current);
        Assert.Equal(NoticeKind.Problem, notice.Kind);
        Assert.Contains("preferences", notice.Text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The reason in brackets is cut, and it holds brackets of its own: stopping at the first
    /// closing one would leave a stray bracket in the text. A line without such a reason passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Settings file 'a/settings.json' is unusable (it is not valid JSON (Expected depth to be zero)); kept it as 'a/x' and started with no settings",
        "Settings file 'a/settings.json' is unusable; kept it as 'a/x' and started with no settings")]
    [InlineData("Cannot write progress file 'p.json': Disk full", "Cannot write progress file 'p.json': Disk full")]
    public void AKeptFilesProblemIsShownWithoutTheParsersWords(string line, string shown) => Assert.Equal(shown, Notices.Brief(line));

    [Fact]
    public void NoticesShowForTheirSecondsAtMostThreeAtOnceAndAreLoggedUnlessTheirPosterDidIt()
    {
        var clock = new FakeTimeProvider();
        var t = new TestGame(timeProvider: clock);
        var notices = t.Game.Notices;
        notices.Post("Progress could not be saved");
        // Passing logged as true says the poster has already written the line, so the notice is
        // shown but adds nothing to the log.
        notices.Post("Screenshot saved: a.png", NoticeKind.Info, seconds: 2f, logged: true);
        Assert.Equal(new[] { "Progress could not be saved", "Screenshot saved: a.png" }, notices.Current.Select(n => n.Text));
        Assert.Equal(new[] { "Progress could not be saved" }, t.LogSink.TextsAt(LogLevel.Warning));
        Assert.DoesNotContain("Screenshot saved: a.png", t.LogSink.Texts);

        // At 2.5 seconds the notice given 2 seconds has run out, while the one with the default
        // time still shows.
        clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(new[] { "Progress could not be saved" }, notices.Current.Select(n => n.Text));
        // One notice is still showing, so these four make five; the limit of three drops the
        // oldest, which are the progress notice and n0.
        for (int i = 0; i < 4; i++) notices.Post($"n{i}", logged: true);
        Assert.Equal(new[] { "n1", "n2", "n3" }, notices.Current.Select(n => n.Text));
        // Advancing by exactly the default time is enough: a notice is gone at the end of its
        // span, not just after it.
        clock.Advance(TimeSpan.FromSeconds(Notices.DefaultSeconds));
        Assert.Empty(notices.Current);
    }

    [Fact]
    public void ThePlayersVolumesScaleWhatReachesTheOutputAndMutedBloodIsDrawnAsDustOfTheSameAlpha()
    {
        var t = new TestGame();
        var output = new Volumes();
        t.Game.Audio.Output = output;
        var prefs = t.Game.Preferences;
        prefs.MasterVolume = 0.5f;
        prefs.EffectsVolume = 0.6f;
        prefs.MusicVolume = 0.4f;
        var e = t.Create("Speaker");
        var effects = e.AddComponent<AudioSource>();
        effects.volume = 0.5f;
        var music = t.Create("Radio").AddComponent<AudioSource>();
        music.music = true;
        var clip = new AudioClip("beep", "beep.wav");
        effects.PlayOneShot(clip);
        music.clip = clip;
        music.Play();
        prefs.Muted = true;
        effects.PlayOneShot(clip);
        // Effects: 0.5 source x 0.6 effects x 0.5 master = 0.15. Music: 0.4 music x 0.5 master =
        // 0.2, with the source left at its own volume. Muting still passes the sound on, at volume
        // 0. Rounding hides the float error of the products.
        Assert.Equal(new[] { 0.15f, 0.2f, 0f }, output.Heard.Select(v => MathF.Round(v, 3)));
        // What the level asked for is what the record keeps.
        Assert.Equal(0.5f, t.Game.Audio.Played[0].Volume);

        var blood = t.Create("Blood").AddComponent<ParticleEmitter>();
        blood.blood = true;
        blood.startColor = Color.FromHex("#d8263acc");
        var sparks = t.Create("Sparks").AddComponent<ParticleEmitter>();
        var p = new Particle { Lifetime = 1f };
        Assert.Equal(blood.ColorOf(p), blood.ColorOf(p, BloodDrawing.Full));
        // The red, green and blue come from the dust colour, while the alpha cc is that of the
        // blood's start colour.
        Assert.Equal(ParticleEmitter.DustStart with { A = 0xcc }, blood.ColorOf(p, BloodDrawing.Muted));
        // An emitter not marked as blood ignores the setting.
        Assert.Equal(sparks.ColorOf(p), sparks.ColorOf(p, BloodDrawing.Muted));
    }

    /// <summary>
    /// Notes the final volume of both kinds of play in one list, in call order, so a test can
    /// compare the whole sequence.
    /// </summary>
    private sealed class Volumes : IAudioOutput
    {
        public readonly List<float> Heard = new();

        public void Play(AudioSource source, AudioClip clip, float volume) => Heard.Add(volume);

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Heard.Add(volume);

        public void Stop(AudioSource source) { }
    }
}
