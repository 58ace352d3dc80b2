namespace Toybox.Testing;

/// <summary>
/// What a piece of work allocates on the calling thread, at its least over a few tries. The
/// runtime makes some things once per thread, at the first use there of what it keeps per thread
/// (the shared array pools' per-thread buckets, the first call counted for recompiling), and which
/// test on a thread gets there first depends on what the test host ran on it before. What the
/// work itself makes comes back in every try, so the least is still that.
/// </summary>
public static class Allocations
{
    /// <summary>The least of <paramref name="tries"/> measurements; stops at the first that comes to nothing.</summary>
    public static long Least(Func<long> measure, int tries = 3)
    {
        ArgumentNullException.ThrowIfNull(measure);
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++) least = Math.Min(least, measure());
        return least;
    }

    /// <summary>The least bytes <paramref name="work"/> allocates on this thread over <paramref name="tries"/> runs of it.</summary>
    public static long Least(Action work, int tries = 3)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Least(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, tries);
    }
}
