using Raylib_cs;
using Toybox.Engine.Presentation;
using Toybox.Engine.Services;

namespace Toybox.Desktop;

/// <summary>
/// Plays clips on the sound device. Each clip is loaded once (on first play, on the main thread)
/// with a few voices, so a clip can overlap itself; a source's clip is replaced by its next
/// <see cref="Play"/>. Without a device it plays nothing, after one warning.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Log _log;
    private readonly Dictionary<string, Voices?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _playing = new();
    private bool _open;

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }

    /// <summary>Opens the sound device; <see cref="IsReady"/> says whether there is one.</summary>
    public RaylibAudioOutput(Log log)
    {
        _log = log;
        AlsaMessages.Silence();
        bool ready = false;
        // A missing device is reported once, below, in our own words.
        RaylibLog.Quietly(() =>
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        });
        IsReady = ready;
        _open = true;
        if (!IsReady) _log.Warning("No audio device: the game runs silent");
    }

    /// <summary>True when a sound device is open.</summary>
    public bool IsReady { get; }

    /// <summary>Sounds actually started on the device.</summary>
    public int StartedCount { get; private set; }

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (!IsReady) return;
        if (_playing.TryGetValue(source, out var previous)) Raylib.StopSound(previous);
        if (Start(clip, volume) is { } s) _playing[source] = s;
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (IsReady) Start(clip, volume);
    }

    /// <inheritdoc />
    public void Stop(AudioSource source)
    {
        if (!IsReady) return;
        if (_playing.Remove(source, out var s)) Raylib.StopSound(s);
    }

    /// <summary>True while any voice of the clip at <paramref name="clipPath"/> plays.</summary>
    public bool IsClipPlaying(string clipPath) =>
        _clips.TryGetValue(clipPath, out var v) && v is not null && v.Sounds.Any(s => Raylib.IsSoundPlaying(s));

    private Sound? Start(AudioClip clip, float volume)
    {
        var voices = Load(clip);
        if (voices is null) return null;
        // A free voice if there is one, else the oldest.
        Sound chosen = voices.Sounds[voices.Next];
        for (int i = 0; i < voices.Sounds.Length; i++)
        {
            var s = voices.Sounds[(voices.Next + i) % voices.Sounds.Length];
            if (!Raylib.IsSoundPlaying(s)) { chosen = s; break; }
        }
        voices.Next = (voices.Next + 1) % voices.Sounds.Length;
        Raylib.StopSound(chosen);
        Raylib.SetSoundVolume(chosen, volume);
        Raylib.PlaySound(chosen);
        StartedCount++;
        return chosen;
    }

    private Voices? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Path, out var cached)) return cached;
        Voices? voices = null;
        if (!File.Exists(clip.Path))
        {
            _log.Error($"Sound '{clip.Name}' is missing: {clip.Path}");
        }
        else
        {
            var main = Raylib.LoadSound(clip.Path);
            if (main.FrameCount == 0)
            {
                _log.Error($"Sound '{clip.Name}' cannot be read: {clip.Path}");
            }
            else
            {
                var sounds = new Sound[VoicesPerClip];
                sounds[0] = main;
                for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(main);
                voices = new Voices(sounds);
            }
        }
        _clips[clip.Path] = voices;
        return voices;
    }

    /// <summary>Unloads every clip and closes the device.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var v in _clips.Values)
        {
            if (v is null) continue;
            for (int i = v.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _clips.Clear();
        _playing.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The ALSA library prints its own errors to the process's standard error (a dozen lines when
/// there is no sound card); they are silenced, the host reporting a missing device itself.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool s_done;

    public static void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to silence.
        }
    }

    // ALSA's handler is variadic; this one reads none of the variable arguments.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
