using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// The game's one seedable source of random numbers. Integer ranges draw from [min, max); real
/// ranges from [min, max] with both ends included.
/// </summary>
public sealed class RandomSource
{
    private const int RealSteps = 1 << 24;
    private Random _random;

    /// <summary>A source seeded with <paramref name="seed"/>; the same seed gives the same draws.</summary>
    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed of the current sequence.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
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
