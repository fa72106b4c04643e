namespace Zelbrik.Engine.Tests;

/// <summary>
/// Tests that count this thread's allocated bytes run alone: a collection set off by tests allocating on
/// other threads can show up in the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class AllocationCounting
{
    public const string Name = "allocation counting";

    /// <summary>
    /// The fewest bytes this thread allocated in one of a few runs of a step that is meant to allocate
    /// nothing: a step that allocates shows in every run, the runtime's own one-off growth (its cast cache is
    /// shared with every thread, which fills it too) in one only.
    /// </summary>
    public static long FewestBytes(Action step, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
