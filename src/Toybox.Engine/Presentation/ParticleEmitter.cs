using System.Numerics;
using Toybox.Engine.Maths;
using Toybox.Engine.Runtime;
using Toybox.Engine.Services;

namespace Toybox.Engine.Presentation;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    /// <summary>World position, world units.</summary>
    public Vector2 Position;

    /// <summary>Velocity, world units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float Life => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A small particle effect (sparks, smoke, confetti): a burst when it starts, and/or a steady rate,
/// simulated every frame (phase 5) with the game's random source, so a seeded run repeats exactly.
/// Particles move in world space with gravity; their size and colour go from the start values to
/// the end values over their life. With <see cref="destroyWhenDone"/> its entity is destroyed once
/// it has stopped emitting and its last particle has died. Its buffer (of <see cref="maxParticles"/>)
/// comes from the game's particle pool (<c>game.ParticlePool</c>) and goes back to it when the emitter is
/// destroyed, so effects that come and go allocate nothing once the first of a size has existed.
/// </summary>
[Doc("A small particle effect (sparks, smoke, confetti): a burst when it starts and/or a steady rate; sizes and colours go from their start values to their end values over each particle's life.", Group = "Effects")]
public sealed class ParticleEmitter : Behaviour
{
    [Doc("Particles emitted at once when it starts playing.")]
    public int burstCount = 24;

    [Doc("Particles emitted per second while playing; 0 for a burst only.")]
    public float ratePerSecond;

    [Doc("How long it plays: the steady rate lasts this long (0 keeps emitting until Stop); an emitter with no rate and a duration plays that long with nothing but its burst, which keeps an effect whose parts are child emitters alive until they are done.", Unit = "seconds")]
    public float duration;

    [Doc("How long a particle lives.", Unit = "seconds")]
    public float lifetime = 0.8f;

    [Doc("Random spread of the lifetime, as a fraction (0.25 = up to 25 % shorter or longer).")]
    public float lifetimeRandomness = 0.25f;

    [Doc("Initial speed.", Unit = "world units per second")]
    public float speed = 5f;

    [Doc("Random spread of the speed, as a fraction.")]
    public float speedRandomness = 0.5f;

    [Doc("Direction of emission, counter-clockwise from the entity's x axis (90 = its up).", Unit = "degrees")]
    public float direction = 90f;

    [Doc("Width of the cone particles leave in (360 = every direction).", Unit = "degrees")]
    public float spreadAngle = 360f;

    [Doc("Diameter at birth.", Unit = "world units")]
    public float startSize = 0.35f;

    [Doc("Diameter at death.", Unit = "world units")]
    public float endSize = 0.05f;

    [Doc("Colour at birth.")]
    public Color startColor = Palette.Butter;

    [Doc("Colour at death (fade out with a transparent end colour).")]
    public Color endColor = Palette.Coral.WithAlpha(0f);

    [Doc("Acceleration of every particle.", Unit = "world units per second squared")]
    public Vector2 gravity = new(0f, -9.81f);

    [Doc("Most particles alive at once.")]
    public int maxParticles = 256;

    [Doc("Whether it starts playing (with its burst) when it starts.")]
    public bool playOnStart = true;

    [Doc("Whether its entity is destroyed when it is done (stopped and no particle left).")]
    public bool destroyWhenDone;

    [Doc("Drawing order among sprites.")]
    public int sortingOrder = 50;

    [Doc("Whether its particles are blood: a player who mutes blood sees them drawn as neutral dust (the same particles, other colours).")]
    public bool blood;

    /// <summary>The colour of dust at birth, for blood drawn muted (alpha from the emitter's own colour).</summary>
    public static readonly Color DustStart = Color.FromHex("#b9ab98");

    /// <summary>The colour of dust at death, for blood drawn muted.</summary>
    public static readonly Color DustEnd = Color.FromHex("#8f8272");

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _played;
    private float _playTime;
    private float _rateCarry;

    /// <summary>Live particles, oldest first only until one dies (order is not kept).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>True while it emits at its rate (or has yet to).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True once it has played, stopped emitting and every particle has died.</summary>
    public bool IsDone => _played && !_playing && _count == 0;

    /// <summary>The drawn diameter of a particle, world units.</summary>
    public float SizeOf(in Particle p) => startSize + (endSize - startSize) * p.Life;

    /// <summary>The drawn colour of a particle.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Life);

    /// <summary>The colour a particle is drawn in under <paramref name="drawing"/>: its own, or dust of the same alpha for blood drawn muted.</summary>
    public Color ColorOf(in Particle p, BloodDrawing drawing) =>
        blood && drawing == BloodDrawing.Muted
            ? Color.Lerp(DustStart with { A = startColor.A }, DustEnd with { A = endColor.A }, p.Life)
            : ColorOf(p);

    /// <summary>Starts playing: emits the burst, then the steady rate for <see cref="duration"/>.</summary>
    public void Play()
    {
        _played = true;
        // A duration holds a burst-only emitter (a holder of child effects that destroys itself when done) for that long.
        _playing = ratePerSecond > 0 || duration > 0;
        _playTime = 0;
        _rateCarry = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => _playing = false;

    /// <summary>Emits <paramref name="count"/> particles now (as many as <see cref="maxParticles"/> leaves room for).</summary>
    public void Emit(int count)
    {
        int limit = Math.Max(1, maxParticles);
        if (_count > limit) _count = limit;
        if (count <= 0) return;
        EnsureRoom(_count + count);
        limit = Math.Min(limit, _particles.Length);
        var origin = Transform.Position2D;
        var axis = Transform.Right;
        float baseAngle = MathF.Atan2(axis.Y, axis.X) * Angles.Rad2Deg + direction;
        var random = Game.Random;
        for (int i = 0; i < count && _count < limit; i++)
        {
            float a = (baseAngle + random.Range(-spreadAngle / 2f, spreadAngle / 2f)) * Angles.Deg2Rad;
            float s = speed * (1f + random.Range(-speedRandomness, speedRandomness));
            float life = lifetime * (1f + random.Range(-lifetimeRandomness, lifetimeRandomness));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Age = 0,
                Lifetime = MathF.Max(0.01f, life),
            };
        }
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        EnsureRoom(StartRoom());
        if (playOnStart) Play();
    }

    /// <summary>Room for its burst and for what its rate keeps alive, so that it need not grow while playing.</summary>
    private int StartRoom()
    {
        int expected = burstCount;
        if (ratePerSecond > 0) expected += (int)MathF.Ceiling(ratePerSecond * lifetime * (1f + MathF.Abs(lifetimeRandomness))) + 1;
        return expected;
    }

    /// <summary>Kept in a template's pool at load: the game's particle pool gets the buffer its start will take.</summary>
    internal override void Warmed()
    {
        int size = BufferSize(StartRoom());
        if (size > 0) Game.ParticlePool.Reserve(size);
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Simulate(Game.Time.FrameTime);

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        if (_particles.Length > 0) Game.ParticlePool.Return(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and emits the steady rate.</summary>
    internal void Simulate(float dt)
    {
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_playing)
        {
            _playTime += dt;
            _rateCarry += ratePerSecond * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            if (duration > 0 && _playTime >= duration) _playing = false;
        }

        if (destroyWhenDone && IsDone) Game.Destroy(Entity);
    }

    /// <summary>
    /// Makes the buffer hold at least <paramref name="wanted"/> particles (at most
    /// <see cref="maxParticles"/>): sizes go in powers of two from 16, so that emitters of
    /// similar sizes share the game's pooled buffers.
    /// </summary>
    private void EnsureRoom(int wanted)
    {
        if (_particles.Length >= Math.Min(wanted, Math.Max(1, maxParticles))) return;
        int size = BufferSize(wanted);
        if (size == 0) return;
        var pool = Game.ParticlePool;
        var buffer = pool.Rent(size);
        Array.Copy(_particles, buffer, _count);
        if (_particles.Length > 0) pool.Return(_particles);
        _particles = buffer;
    }

    /// <summary>The pooled buffer size that holds <paramref name="wanted"/> particles (at most <see cref="maxParticles"/>); 0 for none.</summary>
    private int BufferSize(int wanted)
    {
        int limit = Math.Max(1, maxParticles);
        wanted = Math.Min(wanted, limit);
        if (wanted <= 0) return 0;
        return (int)Math.Min(limit, Math.Max(16u, BitOperations.RoundUpToPowerOf2((uint)wanted)));
    }
}
