namespace Toybox.Engine.Presentation;

/// <summary>
/// Particle buffers of a game, kept by size for the next emitter that needs one: an effect that
/// comes and goes every few seconds (confetti, sparks, smoke) reuses the buffers of the last one
/// instead of allocating its own. Keeps at most <see cref="KeptPerSize"/> free buffers of a size.
/// </summary>
public sealed class ParticlePool
{
    /// <summary>Most free buffers kept of one size; more given back are left to the collector.</summary>
    public const int KeptPerSize = 64;

    private readonly Dictionary<int, Stack<Particle[]>> _free = new();
    private readonly Dictionary<int, int> _reserved = new();

    /// <summary>Free buffers held, over every size.</summary>
    public int FreeCount { get; private set; }

    /// <summary>A buffer of exactly <paramref name="size"/> particles, reused when one is free (its contents are stale).</summary>
    public Particle[] Rent(int size)
    {
        if (size <= 0) return Array.Empty<Particle>();
        if (_free.TryGetValue(size, out var stack) && stack.Count > 0)
        {
            FreeCount--;
            return stack.Pop();
        }
        return new Particle[size];
    }

    /// <summary>
    /// Reserves a buffer of <paramref name="size"/> particles for an emitter that a later
    /// <see cref="Rent"/> will ask for (a load warming its effects): the free buffers of that size
    /// are made up to as many as the scene has reserved (what an earlier scene left free counts).
    /// </summary>
    public void Reserve(int size)
    {
        if (size <= 0) return;
        _reserved.TryGetValue(size, out int reserved);
        _reserved[size] = ++reserved;
        int free = _free.TryGetValue(size, out var stack) ? stack.Count : 0;
        if (free < reserved) Return(new Particle[size]);
    }

    /// <summary>The scene is going away: the next one's reservations start from none.</summary>
    internal void ForgetReservations() => _reserved.Clear();

    /// <summary>Takes a buffer back for a later <see cref="Rent"/>; the caller must not use it again.</summary>
    public void Return(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!_free.TryGetValue(buffer.Length, out var stack)) _free[buffer.Length] = stack = new Stack<Particle[]>();
        if (stack.Count >= KeptPerSize) return;
        stack.Push(buffer);
        FreeCount++;
    }
}
