using System.Numerics;

namespace Toybox.Engine;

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
/// it has stopped emitting and its last particle has died. The simulation allocates nothing once
/// its pool (of <see cref="maxParticles"/>) exists.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int burstCount = 24;

    /// <summary>Particles emitted per second while playing; 0 for a burst only.</summary>
    public float ratePerSecond;

    /// <summary>How long the steady rate lasts, seconds; 0 keeps emitting until <see cref="Stop"/>.</summary>
    public float duration;

    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 0.8f;

    /// <summary>Random spread of the lifetime, as a fraction (0.25 = up to 25 % shorter or longer).</summary>
    public float lifetimeRandomness = 0.25f;

    /// <summary>Initial speed, world units per second.</summary>
    public float speed = 5f;

    /// <summary>Random spread of the speed, as a fraction.</summary>
    public float speedRandomness = 0.5f;

    /// <summary>Direction of emission, degrees counter-clockwise from the entity's x axis (90 = its up).</summary>
    public float direction = 90f;

    /// <summary>Width of the cone particles leave in, degrees (360 = every direction).</summary>
    public float spreadAngle = 360f;

    /// <summary>Diameter at birth, world units.</summary>
    public float startSize = 0.35f;

    /// <summary>Diameter at death, world units.</summary>
    public float endSize = 0.05f;

    /// <summary>Colour at birth.</summary>
    public Color startColor = Palette.Butter;

    /// <summary>Colour at death (fade out with a transparent end colour).</summary>
    public Color endColor = Palette.Coral.WithAlpha(0f);

    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector2 gravity = new(0f, -9.81f);

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 256;

    /// <summary>Whether it starts playing (with its burst) when it starts.</summary>
    public bool playOnStart = true;

    /// <summary>Whether its entity is destroyed when it is done (stopped and no particle left).</summary>
    public bool destroyWhenDone;

    /// <summary>Drawing order among sprites.</summary>
    public int sortingOrder = 50;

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

    /// <summary>Starts playing: emits the burst, then the steady rate for <see cref="duration"/>.</summary>
    public void Play()
    {
        _played = true;
        _playing = ratePerSecond > 0;
        _playTime = 0;
        _rateCarry = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => _playing = false;

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        var origin = Transform.Position2D;
        var axis = Transform.Right;
        float baseAngle = MathF.Atan2(axis.Y, axis.X) * Angles.Rad2Deg + direction;
        var random = Game.Random;
        for (int i = 0; i < count && _count < _particles.Length; i++)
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
        EnsurePool();
        if (playOnStart) Play();
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Simulate(Game.Time.FrameTime);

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

    private void EnsurePool()
    {
        int size = Math.Max(1, maxParticles);
        if (_particles.Length == size) return;
        var pool = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, pool, _count);
        _particles = pool;
    }
}
