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

static class TestProcess
{
    // classes side by side, some of them waiting on other processes or on runs of their own: the thread
    // pool starts with room for all of them instead of adding a thread every half second
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RoomForEveryClass()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
}
