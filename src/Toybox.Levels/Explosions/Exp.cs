using System.Numerics;
using Toybox.Engine.Presentation;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Levels;

/// <summary>
/// The blast toy of the explosion levels, on a controller entity that also carries an
/// <see cref="AudioSource"/>. Every press anywhere on the screen plays a random blast sound, sends
/// a randomly drawn particle effect flying from the launch point (<see cref="PressBlast.spawnObject"/>) to the
/// pressed point over one second, leaves a second copy of that effect at the launch point, spawns
/// a shrinking effect there, and pushes every body near the pressed point away from it at once.
/// Earlier presses' effects and routines keep running alongside; only the shrinking effect is
/// destroyed by this behaviour.
/// </summary>
[Doc("The blast toy, on a controller entity with an AudioSource: every press on the screen plays a random blast sound, sends a random particle effect from the launch point to the pressed point (it gets there in one second), spawns a shrinking effect at the launch point, and pushes every body near the pressed point away from it.", Group = "Explosions")]
public sealed class Exp : PressBlast
{
    [Doc("Blast sounds; one, drawn at random, plays at each press.")]
    public List<AudioClip> soundClips = new();

    [Doc("Flying particle effects; one is drawn at random at each press.")]
    public Template[]? particleEffectTemplate;

    private AudioSource? audioSource;

    /// <inheritdoc />
    protected override void OnStart() => audioSource = GetComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Input.PointerWentDown) return;
        PlayRandomSound();
        var templates = Required.Value(particleEffectTemplate, nameof(particleEffectTemplate));
        if (templates.Length == 0) throw new MissingReferenceException($"field '{nameof(particleEffectTemplate)}' has no entries");
        var t = Required.Value(templates[Random.Range(0, templates.Length)], nameof(particleEffectTemplate));
        var launch = Required.Of(spawnObject, nameof(spawnObject)).Transform.Position;
        Instantiate(t, launch, Quaternion.Identity);
        var p = Input.PointerWorld;
        Log.Info("Mouse clicked");
        var flying = Instantiate(t, launch, Quaternion.Identity);
        StartRoutine(_flights.Idle().For(flying, launch, new Vector3(p.X, p.Y, 0f)));
        SpawnAndSinkEffect();
        CreateExplosion(new Vector3(p.X, p.Y, 0f));
    }

    /// <summary>
    /// Plays a randomly drawn clip of <see cref="soundClips"/> as the audio source's own clip (a
    /// blast still playing is cut off) and logs "played"; warns instead when there is no clip or no
    /// audio source.
    /// </summary>
    private void PlayRandomSound()
    {
        if (soundClips is not { Count: > 0 } || audioSource is null || audioSource.IsDestroyed)
        {
            Log.Warning("RandomSoundPlayer: No sound clips assigned or AudioSource is missing.");
            return;
        }
        int i = Random.Range(0, soundClips.Count);
        audioSource.clip = soundClips[i];
        audioSource.Play();
        Log.Info("played");
    }

    /// <summary>Creates the shrinking effect at the launch point and starts shrinking it.</summary>
    private void SpawnAndSinkEffect() => SpawnShrinkingEffect(Required.Of(spawnObject, nameof(spawnObject)).Transform.Position);

    // The flying effects' moves, a kept body per effect in flight: a press's start allocates nothing.
    private readonly RoutineBodies<ScaleAndMoveEffect> _flights;

    /// <summary>Makes the blast toy with room for its effects' flights.</summary>
    public Exp()
    {
        _flights = new RoutineBodies<ScaleAndMoveEffect>(() => new ScaleAndMoveEffect(this));
        _flights.Prepare(PressesAtOnce);
    }

    /// <summary>
    /// Moves its effect in a straight line from the start position to the target over one second
    /// of frame time, then leaves it at the target; its scale is never changed and it is not destroyed.
    /// </summary>
    private sealed class ScaleAndMoveEffect(Exp owner) : RoutineBody(owner)
    {
        private const float Duration = 1f;
        private Entity? _effect;
        private Vector3 _startPosition;
        private Vector3 _targetPosition;
        private float _time;

        /// <summary>Sets the next run's effect and its way.</summary>
        public ScaleAndMoveEffect For(Entity effect, Vector3 startPosition, Vector3 targetPosition)
        {
            (_effect, _startPosition, _targetPosition) = (effect, startPosition, targetPosition);
            return this;
        }

        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Steps == 0)
            {
                _time = 0f;
                Required.Of(_effect, "effect").Transform.Position = _startPosition;
            }
            var transform = Required.Of(_effect, "effect").Transform;
            if (_time < Duration)
            {
                float s = Math.Clamp(_time / Duration, 0f, 1f);
                transform.Position = _startPosition + (_targetPosition - _startPosition) * s;
                _time += owner.Time.FrameTime;
                return true;
            }
            transform.Position = _targetPosition;
            return false;
        }
    }
}
