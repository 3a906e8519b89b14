using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using Xunit.Abstractions;

namespace BusRoute.Tests.Parking;

/// <summary>The autopilot parks every parking level: into the bay, nose first or reversing, without a barrier hit.</summary>
public class ParkingAutopilotTests
{
    readonly ITestOutputHelper _out;
    public ParkingAutopilotTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels => Enumerable.Range(0, ParkingLevels.Count).Select(i => new object[] { i });

    /// <summary>Drives one level to its end: seconds to the bay, hits, the stretch it ended on and where the bus stopped.</summary>
    static (bool Won, float Seconds, int Hits, string Where) Drive(int index)
    {
        using var run = new ParkingRun(index, autopilot: true);
        // Ends at the park, at a failure or after 150 s. Time, hits and position are read here,
        // before the wait for the win, so that wait is not counted.
        bool parked = run.RunUntil(() => run.Level.Parked || run.Failed, 150f);
        float t = run.Now;
        string where = $"bus at ({run.Bus.Position.X:0.0}, {run.Bus.Position.Z:0.0}) heading {CityHeading(run.Bus):0}, stretch {run.Pilot!.ParkingStretch}, {run.Sim.Vehicle!.ForwardSpeed:0.0} km/h";
        int hits = run.Level.Hits;
        bool inside = parked && run.Outline.BusInside;
        // The win is declared some time after the bus has parked, so up to 6 s more are allowed
        // for it.
        if (parked) run.RunUntil(() => run.Won || run.Failed, 6f);
        return (parked && inside && run.Won, t, hits, where + (parked && !inside ? $", parked off the outline ({run.Outline.Fit})" : ""));
    }

    /// <summary>
    /// Degrees from +Z toward +X: a forward of (1, 0, 0) gives 90.
    /// </summary>
    static float CityHeading(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void It_wins_every_parking_level_without_touching_a_barrier()
    {
        // each level in a game of its own, side by side
        var runs = new (bool Won, float Seconds, int Hits, string Where)[ParkingLevels.Count];
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => runs[i] = Drive(i));
        var problems = new List<string>();
        for (int i = 0; i < ParkingLevels.Count; i++)
        {
            var (won, seconds, hits, where) = runs[i];
            _out.WriteLine($"parking level {i + 1,2}: {(won ? "won" : "NOT WON"),7} after {seconds,5:0.0} s, {hits} hits (allowed {ParkingLevels.All[i].totalHurdle}); {where}");
            if (!won || hits > 0) problems.Add($"parking level {i + 1}: {(won ? "won" : "not won")} with {hits} hits; {where}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
