using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>Where play requests go: the desktop host's sound device, or nothing in the headless host.</summary>
public interface IAudioOutput
{
    /// <summary>Plays <paramref name="clip"/> as <paramref name="source"/>'s clip, stopping the one it plays.</summary>
    void Play(AudioSource source, AudioClip clip, float volume);

    /// <summary>Plays <paramref name="clip"/> once over whatever plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Stops <paramref name="source"/>'s clip (not its one-shots).</summary>
    void Stop(AudioSource source);
}

/// <summary>An output that plays nothing (headless host, no sound device).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <summary>The shared instance.</summary>
    public static readonly NullAudioOutput Instance = new();

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip, float volume) { }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }

    /// <inheritdoc />
    public void Stop(AudioSource source) { }
}

/// <summary>One play request, as recorded by <see cref="AudioSystem"/>.</summary>
/// <param name="Clip">Name of the clip.</param>
/// <param name="Volume">Volume it was played at, 0..1 (source volume included; the player's volumes apply on top, at the output).</param>
/// <param name="OneShot">True for <see cref="AudioSource.PlayOneShot"/>.</param>
/// <param name="Entity">Path of the source's entity.</param>
/// <param name="GameTime">Game time of the request, seconds.</param>
public readonly record struct PlayedSound(string Clip, float Volume, bool OneShot, string Entity, double GameTime);

/// <summary>The game's sound: the output play requests go to, and a record of recent requests (observable in tests).</summary>
public sealed class AudioSystem
{
    /// <summary>How many recent requests <see cref="Played"/> keeps.</summary>
    public const int RecordLimit = 256;

    // Room for the whole record from the start: a sound played in play grows nothing.
    private readonly List<PlayedSound> _played = new(RecordLimit);

    /// <summary>Where requests go; the host sets it before the first scene.</summary>
    public IAudioOutput Output { get; set; } = NullAudioOutput.Instance;

    /// <summary>The most recent play requests, oldest first (at most <see cref="RecordLimit"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Play requests since the game started.</summary>
    public int PlayCount { get; private set; }

    internal void Record(PlayedSound sound)
    {
        if (_played.Count >= RecordLimit) _played.RemoveRange(0, RecordLimit / 2);
        _played.Add(sound);
        PlayCount++;
    }
}

/// <summary>
/// Plays sounds for its entity: <see cref="Play"/> plays <see cref="clip"/> (replacing the one it
/// plays), <see cref="PlayOneShot"/> plays a clip once over anything. Disabling or destroying it
/// stops its clip.
/// </summary>
[Doc("Plays a sound for its entity (replacing the one it plays); other behaviours may also play one-shot sounds through it. Without a sound device the game runs silent.", Group = "Audio")]
public sealed class AudioSource : Behaviour
{
    [Doc("The clip Play plays (a sound under content/sounds/).")]
    public AudioClip? clip;

    [Doc("Volume, 0 (silent) to 1 (full).", Unit = "non-dimensional")]
    public float volume = 1f;

    [Doc("Whether clip plays when the source starts.")]
    public bool playOnStart;

    [Doc("Whether it plays music (the player's music volume applies) rather than sound effects (the effects volume).")]
    public bool music;

    /// <summary>The clip last played by <see cref="Play"/> or <see cref="PlayOneShot"/>, or null.</summary>
    public AudioClip? LastPlayed { get; private set; }

    /// <summary>Plays <see cref="clip"/>, replacing the clip this source plays.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Game.Log.Warning($"AudioSource on '{Entity.Path}' has no clip to play");
            return;
        }
        float v = Math.Clamp(volume, 0f, 1f);
        LastPlayed = clip;
        Game.Audio.Record(new PlayedSound(clip.Name, v, false, Entity.Path, Game.Time.GameTime));
        Game.Audio.Output.Play(this, clip, v * Game.Preferences.VolumeFor(music));
    }

    /// <summary>Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/> times this source's volume, over whatever plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Game.Log.Warning($"AudioSource on '{Entity.Path}' was asked to play an empty clip");
            return;
        }
        float v = Math.Clamp(volume * volumeScale, 0f, 1f);
        LastPlayed = oneShot;
        Game.Audio.Record(new PlayedSound(oneShot.Name, v, true, Entity.Path, Game.Time.GameTime));
        Game.Audio.Output.PlayOneShot(this, oneShot, v * Game.Preferences.VolumeFor(music));
    }

    /// <summary>Stops this source's clip.</summary>
    public void Stop() => Game.Audio.Output.Stop(this);

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (playOnStart) Play();
    }

    /// <summary>Kept in a template's pool at load: the path its start's sound records is made now.</summary>
    internal override void Warmed()
    {
        if (playOnStart) _ = Entity.Path;
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();
}
