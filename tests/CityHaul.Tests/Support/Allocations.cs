namespace CityHaul.Tests.Support;

/// <summary>Bytes a piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least of <paramref name="runs"/> measurements of <paramref name="work"/>, each after
    /// <paramref name="between"/> (unmeasured). The runtime's own one-off work under a loaded machine (a method
    /// recompiled at a higher tier, a lazily made table) lands in one run; an allocation the work itself makes
    /// every time shows in all of them.
    /// </summary>
    public static long LeastOf(int runs, Action work, Action? between = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        long least = long.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            between?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
