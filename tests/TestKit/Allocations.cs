namespace TestKit;

/// <summary>Counts what a warm piece of code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes <paramref name="action"/> allocates on this thread, the least over a few rounds.
    /// One-off work of the runtime (a method moving to its optimised code, the bookkeeping of a
    /// collector step) can land in any single round; an allocation made on every call shows in
    /// all of them.
    /// </summary>
    public static long Least(Action action, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
