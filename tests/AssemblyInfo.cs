// Test classes run side by side: each test has a game host of its own, and the game's static fields keep
// their state in the host that runs them. The few tests that share something of the whole process
// join the collection below, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace BusRoute.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "shares something of the whole process";
}
