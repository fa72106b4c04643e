namespace Zelbrik.Engine.Tests;

/// <summary>
/// Tests that count this thread's allocated bytes run alone: a collection set off by tests allocating on
/// other threads can show up in the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class AllocationCounting
{
    public const string Name = "allocation counting";
}
