/*
 * Drives the bus with random keys through separately built towns, several at once, and checks how
 * long it lies overturned and whether it stays in the world. Drive owns one TownDrive, steps it
 * frame by frame and returns an Outcome; the test collects these and judges them together. A drive
 * reports trouble in Fault and does not assert, so the summary is printed before a bad seed fails
 * the test. Start, keys and respawns are drawn from one Random per seed, so adding or reordering
 * draws changes what every seed does.
 */
using System.Collections.Concurrent;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using Xunit.Abstractions;

namespace BusRoute.Tests.Driving;

/// <summary>
/// A player mashing the keys: 200 drives of a minute each through the town, each from its own seeded
/// start and with its own seeded key presses, now and then the respawn button. The bus may hit everything,
/// but it never lies on its side or roof for more than two seconds, and never leaves the world.
/// </summary>
public class RandomDriveTests(ITestOutputHelper output)
{
    const int Drives = 200;
    const float Minutes = 1f;

    /// <summary>
    /// WorstUp is the lowest Up.Y seen: 1 is upright, 0 on its side, -1 on its roof. A null Fault
    /// means the drive ran to its end.
    /// </summary>
    sealed record Outcome(int Seed, float LongestOverturned, float WorstUp, float FastestKmh, float Travelled, int Recoveries, string? Fault);

    [Fact]
    public void Two_hundred_random_drives_never_leave_the_bus_on_its_side_or_roof_for_more_than_two_seconds()
    {
        var outcomes = new ConcurrentBag<Outcome>();
        // Half the processors, held between 2 and 6: 8 processors give 4 drives at a time, 16 give
        // 6.
        var threads = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 6) };
        Parallel.For(0, Drives, threads, seed => outcomes.Add(Drive(seed)));

        // The bag fills in whatever order drives finish; sorting by seed makes the report and the
        // choice among equal worst drives repeatable.
        var all = outcomes.OrderBy(o => o.Seed).ToList();
        Assert.Equal(Drives, all.Count);
        var worst = all.OrderByDescending(o => o.LongestOverturned).ThenBy(o => o.WorstUp).First();
        output.WriteLine($"longest time overturned: {worst.LongestOverturned:0.00} s (seed {worst.Seed}); lowest up.y {all.Min(o => o.WorstUp):0.000}; " +
                         $"drives that leaned past 30 degrees: {all.Count(o => o.WorstUp < MathF.Cos(MathF.PI / 6))}; " +
                         $"top speed {all.Max(o => o.FastestKmh):0} km/h; mean distance {all.Average(o => o.Travelled):0} m; respawns {all.Sum(o => o.Recoveries)}");
        Assert.All(all, o => Assert.True(o.Fault == null, $"seed {o.Seed}: {o.Fault}"));
        // the drives really went places (a bus that never moves cannot tip)
        Assert.True(all.Average(o => o.Travelled) > 60f, $"the drives covered only {all.Average(o => o.Travelled):0} m on average");
    }

    static Outcome Drive(int seed)
    {
        using var d = new TownDrive(seed: 1000 + seed);
        var rng = new Random(seed);
        var lanes = d.Town.Graph.Edges;
        var lane = lanes[rng.Next(lanes.Count)];
        var (start, heading) = lane.At((float)rng.NextDouble() * lane.Length);
        d.Place(start, heading);

        float overturned = 0, longest = 0, worstUp = 1, fastest = 0, travelled = 0, nextChange = 0;
        var last = d.BusObject.Position;
        string? fault = null;
        int recoveries = 0;
        int frames = (int)(Minutes * 60f / TownDrive.Step);
        for (int i = 0; i < frames; i++)
        {
            float t = i * TownDrive.Step;
            if (t >= nextChange)
            {
                // The pedal draw gives throttle 70% of the time, brake 15% and neither 15%;
                // steering is left 35%, straight 30%, right 35%.
                double pedal = rng.NextDouble(), turn = rng.NextDouble();
                d.Keys(up: pedal < 0.7, down: pedal is >= 0.7 and < 0.85,
                       steer: turn < 0.35 ? -1 : turn < 0.65 ? 0 : 1, handbrake: rng.NextDouble() < 0.08);
                // Keys are held for 0.2 to 3.2 s, 1.7 s on average, so a minute has about 35
                // changes and, at 5% each, roughly two respawns.
                nextChange = t + 0.2f + (float)rng.NextDouble() * 3f;
                if (rng.NextDouble() < 0.05)
                {
                    BusRecovery.Recover(d.BusObject, null);
                    recoveries++;
                }
            }
            d.Host.Frame(TownDrive.Step);
            var p = d.BusObject.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            worstUp = MathF.Min(worstUp, d.BusObject.Up.Y);
            fastest = MathF.Max(fastest, d.Bus.Speed);
            // One frame with Up.Y at 0.5 or more restarts the count, so only an unbroken spell
            // over two seconds is a fault.
            overturned = d.Overturned ? overturned + TownDrive.Step : 0f;
            longest = MathF.Max(longest, overturned);
            if (longest > 2f) { fault = $"on its side or roof for over 2 s at {p} after {t:0.0} s"; break; }
            // NaN compares false with everything, so a broken position would slip past the height
            // test without its own check.
            if (p.Y < -5f || float.IsNaN(p.Y)) { fault = $"left the world at {p} after {t:0.0} s"; break; }
        }
        return new Outcome(seed, longest, worstUp, fastest, travelled, recoveries, fault);
    }
}
