using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;

namespace Toybox.Engine.Presentation;

/// <summary>One key of an animation track: a value at a time.</summary>
public sealed class AnimationKey
{
    [Doc("Time of the key from the clip's start.", Unit = "seconds")]
    public float time;

    [Doc("The value: a local position (world units), Euler angles (degrees) or a local scale.")]
    public Vector3 value;
}

/// <summary>The keys one transform follows in a clip; an empty key list leaves that part of the transform alone.</summary>
public sealed class AnimationTrack
{
    [Doc("Path of the animated child from the animator's entity (\"Lid\", \"Arm/Hand\"); empty for the entity itself.")]
    public string target = "";

    [Doc("Local position keys.", Unit = "world units")]
    public List<AnimationKey> position = new();

    [Doc("Local rotation keys as Euler angles (built z, then x, then y).", Unit = "degrees")]
    public List<AnimationKey> rotation = new();

    [Doc("Local scale keys.")]
    public List<AnimationKey> scale = new();
}

/// <summary>A small keyframed clip: tracks on child transforms, values interpolated linearly between keys.</summary>
public sealed class AnimationClip
{
    [Doc("The clip's name; SetTrigger with this name plays it.")]
    public string name = "";

    [Doc("Whether it starts over when it reaches its end (otherwise it holds its last keys).")]
    public bool loop;

    [Doc("Playback speed multiplier.")]
    public float speed = 1f;

    [Doc("Whether its trigger starts it over while it is already the current clip (playing or holding its end); off, a trigger set again every frame plays the clip through once.")]
    public bool restartOnTrigger = true;

    [Doc("The tracks.")]
    public List<AnimationTrack> tracks = new();

    /// <summary>The clip's length: the time of its last key, seconds.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            foreach (var t in tracks)
            {
                foreach (var k in t.position) len = MathF.Max(len, k.time);
                foreach (var k in t.rotation) len = MathF.Max(len, k.time);
                foreach (var k in t.scale) len = MathF.Max(len, k.time);
            }
            return len;
        }
    }

    /// <summary>A track's value at <paramref name="time"/>: clamped to the first and last keys, linear in between.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static Vector3 Sample(List<AnimationKey> keys, float time)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float u = span <= 1e-6f ? 1f : (time - a.time) / span;
            return Vector3.Lerp(a.value, b.value, u);
        }
        return keys[^1].value;
    }
}

/// <summary>
/// Plays keyframed clips on its entity and its children when a named trigger is set: a door that
/// opens, a star that pops, a flag that waves. It advances every frame (phase 5).
/// </summary>
[Doc("Plays small keyframed clips on its entity and children (a door that opens, a flag that waves) when a trigger of the clip's name is set.", Group = "Effects")]
public sealed class Animator : Behaviour
{
    [Doc("The clips, by name.")]
    public List<AnimationClip> clips = new();

    [Doc("Name of the clip played when it starts; empty plays none.")]
    public string defaultClip = "";

    private AnimationClip? _current;
    private Transform?[] _targets = Array.Empty<Transform?>();
    private float _time;
    private float _length;

    /// <summary>The clip playing (or holding its end), or null.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    /// <summary>True while a clip plays towards its end (always for a looping clip).</summary>
    public bool IsPlaying => _current is not null && (_current.loop || _time < _length);

    /// <summary>
    /// Plays the clip named <paramref name="trigger"/> from its start, replacing the one playing;
    /// a clip without <see cref="AnimationClip.restartOnTrigger"/> that is already current goes on as it is.
    /// </summary>
    public void SetTrigger(string trigger)
    {
        AnimationClip? clip = null;
        foreach (var c in clips)
            if (c.name == trigger) { clip = c; break; }
        if (clip is null)
        {
            Game.Log.Warning($"Animator on '{Entity.Path}' has no clip named '{trigger}'");
            return;
        }
        if (clip == _current && !clip.restartOnTrigger) return;
        _current = clip;
        _time = 0;
        _length = clip.Length;
        ResolveTargets(clip);
        Apply();
    }

    /// <summary>Room for the targets of its longest clip, made as the scene loads: a trigger in play then makes nothing.</summary>
    protected internal override void OnCreate()
    {
        int most = 0;
        foreach (var c in clips) most = Math.Max(most, c.tracks.Count);
        if (_targets.Length < most) _targets = new Transform?[most];
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (!string.IsNullOrEmpty(defaultClip)) SetTrigger(defaultClip);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_current is null) return;
        _time += Game.Time.FrameTime * _current.speed;
        if (_current.loop && _length > 0 && _time > _length) _time %= _length;
        Apply();
    }

    private void ResolveTargets(AnimationClip clip)
    {
        if (_targets.Length < clip.tracks.Count) _targets = new Transform?[clip.tracks.Count];
        for (int i = 0; i < clip.tracks.Count; i++)
        {
            var path = clip.tracks[i].target;
            var e = string.IsNullOrEmpty(path) ? Entity : Entity.FindChild(path);
            if (e is null) Game.Log.Error($"Animator on '{Entity.Path}', clip '{clip.name}': no child '{path}'");
            _targets[i] = e?.Transform;
        }
    }

    // Compiled at run time in a precompiled build as well: the sampling's vector arithmetic is
    // inlined then (see Transform).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Apply()
    {
        var clip = _current!;
        float t = MathF.Min(_time, _length);
        for (int i = 0; i < clip.tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target is null || target.Entity.IsDestroyed) continue;
            var track = clip.tracks[i];
            if (track.position.Count > 0) target.LocalPosition = AnimationClip.Sample(track.position, t);
            if (track.rotation.Count > 0) target.LocalRotation = Angles.FromEuler(AnimationClip.Sample(track.rotation, t));
            if (track.scale.Count > 0) target.LocalScale = AnimationClip.Sample(track.scale, t);
        }
    }
}
