using System.Numerics;

namespace Toybox.Engine.Runtime;

/// <summary>
/// The game's one seedable source of random numbers. Integer ranges draw from [min, max); real
/// ranges from [min, max] with both ends included. Every scene load starts a fresh sequence from
/// the run's seed and the scene's name (<see cref="SceneSeed"/>), so what a level draws depends
/// only on what happened since its load, not on the scenes or frames before it.
/// </summary>
public sealed class RandomSource
{
    private const int RealSteps = 1 << 24;
    private Random _random;

    /// <summary>A source for a run seeded with <paramref name="seed"/>; the same seed gives the same draws.</summary>
    public RandomSource(int seed)
    {
        RunSeed = seed;
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The run's seed (<c>--seed</c>), from which each scene's sequence is made.</summary>
    public int RunSeed { get; private set; }

    /// <summary>The seed of the current sequence: the run's seed until the first scene load, then the scene's.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence of the scene named <paramref name="scene"/> (at its load).</summary>
    public void BeginScene(string scene)
    {
        Seed = SceneSeed(RunSeed, scene);
        _random = new Random(Seed);
    }

    /// <summary>
    /// The seed of <paramref name="scene"/>'s sequence in a run seeded with <paramref name="runSeed"/>:
    /// 32-bit FNV-1a over the run seed's four bytes (low first) and the name's UTF-16 code units
    /// (low byte first). The same in every process and on every machine, unlike string hash codes.
    /// </summary>
    public static int SceneSeed(int runSeed, string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        const uint Prime = 16777619u;
        uint h = 2166136261u;
        uint s = unchecked((uint)runSeed);
        for (int i = 0; i < 4; i++) { h = (h ^ (s & 0xff)) * Prime; s >>= 8; }
        foreach (char c in scene)
        {
            h = (h ^ (byte)c) * Prime;
            h = (h ^ (byte)(c >> 8)) * Prime;
        }
        return unchecked((int)h);
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A real number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = _random.Next(0, RealSteps + 1) / (float)RealSteps;
        return min + (max - min) * t;
    }

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A point drawn uniformly inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
