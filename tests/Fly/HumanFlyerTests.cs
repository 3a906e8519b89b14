using Xunit.Abstractions;

namespace BusRoute.Tests.Fly;

/// <summary>The human-limited flyer keeps a person's limits and flies a level to its win.</summary>
public sealed class HumanFlyerTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 8)]
    public void It_flies_a_level_to_its_win(int level, int seed)
    {
        var r = HumanFlyRun.Human(level, seed);
        output.WriteLine($"fly level {level + 1}, seed {seed}: {(r.Won ? "won" : "not won")} after {r.Took:0} s, {r.Stops} stops, first after {r.FirstStop:0} s");
        Assert.True(r.Won, $"fly level {level + 1}: not won after {r.Took:0} s ({r.Stops} stops, failed {r.Failed})");
    }
}
