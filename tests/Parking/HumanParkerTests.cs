using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;
using Xunit.Abstractions;

namespace BusRoute.Tests.Parking;

/// <summary>The human-limited parker really is limited, and parks an easy bay nose first and backing in.</summary>
public sealed class HumanParkerTests(ITestOutputHelper output)
{
    [Fact]
    public void It_decides_four_times_a_second_on_what_it_saw_a_reaction_time_before_and_holds_each_key_long_enough()
    {
        // level 5 backs in: forward, the change of gear and reverse
        var p = HumanParkRun.ParkFor(4, seed: 5, 45f);
        Assert.True(p.Decisions.Count > 100, $"only {p.Decisions.Count} decisions");
        for (int i = 0; i < p.Decisions.Count; i++)
        {
            var (at, seen) = p.Decisions[i];
            Assert.True(at - seen >= HumanParker.ReactionTime - 1e-3f, $"decision at {at:0.000} s used a glance of {seen:0.000} s");
            if (i > 0) Assert.True(at - p.Decisions[i - 1].At >= HumanParker.DecisionInterval - 1e-3f, $"decisions at {p.Decisions[i - 1].At:0.000} and {at:0.000} s");
        }
        foreach (var key in Enum.GetValues<HumanParker.Key>())
        {
            var changes = p.KeyChanges.Where(c => c.Key == key).ToList();
            for (int i = 1; i < changes.Count; i++)
                Assert.True(changes[i].At - changes[i - 1].At >= HumanParker.ShortestPress - 1e-3f,
                    $"{key} went {(changes[i - 1].Down ? "down" : "up")} at {changes[i - 1].At:0.000} s and back at {changes[i].At:0.000} s");
        }
        foreach (var key in new[] { HumanParker.Key.Accelerate, HumanParker.Key.Brake, HumanParker.Key.Left, HumanParker.Key.Right })
            Assert.Contains(p.KeyChanges, c => c.Key == key && c.Down);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 1)]
    public void It_parks_an_open_bay_within_a_generous_limit(int index, int seed)
    {
        var r = HumanParkRun.Human(index, seed);
        output.WriteLine($"parking level {index + 1}: {r}");
        Assert.True(r.Won, $"parking level {index + 1} not won: {r}");
        Assert.True(r.Took < 180f, $"parking level {index + 1} took {r.Took:0} s");
    }

    /// <summary>
    /// Backing the last metres down a bay (along +z, its middle at the origin), the bus a little to one
    /// side and the route line on the map nearly used up: the line read from the tail must still point
    /// down the bay, not across to the line's end beside the tail, which swung the tail into a divider.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.4f)]   // the tail at the bay's middle, the line ending there
    [InlineData(-4f, -0.5f)]  // the tail past it
    [InlineData(-7f, 0.3f)]   // 2 m of line left behind the tail
    [InlineData(-12f, 0.2f)]  // the line still longer than the look
    public void Backing_near_the_end_of_the_line_it_reads_down_the_bay(float middle, float aside)
    {
        using var host = TestScenes.Loaded(s => s.CreateObject("Bus"));
        var bus = host.CurrentScene!.Find("Bus")!;
        // nose out of the bay, tail toward its back; easing back to the middle asks a little wheel, never a swing across
        bus.SetPositionAndRotation(new Vector3(aside, 0, middle), MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
        var line = new List<Vector3>();
        for (float z = middle; z < 0f; z += 1f) line.Add(new Vector3(aside * z / middle, 0, z));
        line.Add(Vector3.Zero);
        float aim = HumanParker.AimOnMap(bus, line, 5f, 9f);
        float offBehind = 180f - MathF.Abs(aim);
        Assert.True(offBehind < 25f, $"bus middle at {middle} m, {aside} m aside: the line reads {aim:0} deg from the nose, {offBehind:0} deg off straight behind");
    }
}
