/*
 * Checks what an audio source asks of its output and what the game's audio system remembers about
 * it. RecordingOutput turns each call into a line of text, so one list comparison covers the kind
 * of call, the clip, the volume and the order. Played keeps details of recent plays, while
 * PlayCount goes on counting after old entries are dropped.
 */
using Toybox.Testing;
using Toybox.Engine.Presentation;
using Toybox.Engine.Services;

namespace Toybox.Engine.Tests.Presentation;

public sealed class AudioSourceTests
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source, AudioClip clip, float volume) => Calls.Add($"play {clip.Name} {volume}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"shot {clip.Name} {volume}");
        public void Stop(AudioSource source) => Calls.Add("stop");
    }

    private static readonly AudioClip Blast = new("blast", "content/sounds/blast.wav");
    private static readonly AudioClip Pop = new("pop", "content/sounds/pop.wav");

    [Fact]
    public void PlaysAreRecordedAndHandedToTheOutputWithTheSourceVolume()
    {
        var t = new TestGame();
        var output = new RecordingOutput();
        t.Game.Audio.Output = output;
        var source = t.Create("Bomb").AddComponent<AudioSource>();
        source.clip = Blast;
        source.volume = 0.5f;
        // Set before the first step, because that step starts the source and triggers the play.
        source.playOnStart = true;
        t.Step();
        // The one-shot scale multiplies the source volume: 0.5 * 0.5 gives the 0.25 expected
        // below.
        source.PlayOneShot(Pop, 0.5f);
        // Deactivating the entity must silence its source, seen as the final stop, which adds no
        // entry to Played.
        source.Entity.SetActive(false);
        t.Step();
        Assert.Equal(new[] { "play blast 0.5", "shot pop 0.25", "stop" }, output.Calls);
        Assert.Equal(new[] { ("blast", false), ("pop", true) }, t.Game.Audio.Played.Select(p => (p.Clip, p.OneShot)));
        Assert.Equal("Bomb", t.Game.Audio.Played[0].Entity);
        Assert.Same(Pop, source.LastPlayed);
    }

    [Fact]
    public void PlayingWithoutAClipWarnsAndPlaysNothing()
    {
        var t = new TestGame();
        var source = t.Create("Speaker").AddComponent<AudioSource>();
        source.Play();
        Assert.Equal(0, t.Game.Audio.PlayCount);
        Assert.Contains(t.LogSink.TextsAt(LogLevel.Warning), l => l.Contains("'Speaker' has no clip"));
    }

    [Fact]
    public void TheRecordKeepsOnlyRecentPlays()
    {
        var t = new TestGame();
        var source = t.Create("Speaker").AddComponent<AudioSource>();
        // Three times the limit forces old entries out, so a record that only grew would fail.
        for (int i = 0; i < AudioSystem.RecordLimit * 3; i++) source.PlayOneShot(Pop);
        Assert.True(t.Game.Audio.Played.Count <= AudioSystem.RecordLimit);
        Assert.Equal(AudioSystem.RecordLimit * 3, t.Game.Audio.PlayCount);
    }
}
