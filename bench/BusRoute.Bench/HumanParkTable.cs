/*
 * Judges each parking level against three targets at once: wins, hits and time relative to the
 * autopilot. Print plays the runs in parallel, each job storing its result in its own array cell,
 * and builds the rows only after Parallel.For has returned. A row takes its medians from the ten
 * human runs and its yardstick from the single autopilot run.
 */
using System.Diagnostics;
using BusRoute.Game.Content.Levels;
using BusRoute.Tests.Parking;

namespace BusRoute.Bench;

/// <summary>
/// Every parking level played by the human-limited parker over ten seeds, side by side on the cores
/// (each run in a game of its own), beside the autopilot's time.
/// </summary>
internal static class HumanParkTable
{
    public const int Seeds = 10;

    public static void Print(IReadOnlySet<int>? only = null)
    {
        int levels = ParkingLevels.Count;
        var clock = Stopwatch.StartNew();
        var human = new HumanParkRun.Result[levels, Seeds];
        var auto = new HumanParkRun.Result[levels];
        Parallel.For(0, levels * Seeds + levels, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            // The remainder picks the level and the quotient the seed: with 20 levels, job 43 is
            // level index 3, seed 2, and jobs 200 to 219 are the autopilot's.
            int level = j % levels, seed = j / levels;
            if (only != null && !only.Contains(level + 1)) return;
            if (seed == Seeds) auto[level] = HumanParkRun.Autopilot(level);
            else human[level, seed] = HumanParkRun.Human(level, 2000 + 37 * seed + level);
        });

        Console.WriteLine($"human-limited parker, {Seeds} seeds per parking level (decides at 4 Hz, reacts in {HumanParker.ReactionTime} s, keys held {HumanParker.ShortestPress} s at the least):");
        Console.WriteLine("level  allowed hits  wins  hits (median)  time (median of wins)  autopilot  ratio  losses (failed, out of time)");
        int passing = 0, totalWins = 0;
        for (int l = 0; l < levels; l++)
        {
            if (only != null && !only.Contains(l + 1)) continue;
            var runs = Enumerable.Range(0, Seeds).Select(s => human[l, s]).ToList();
            int wins = runs.Count(r => r.Won);
            totalWins += wins;
            // Hits are taken over won and lost runs alike, while the time below uses wins only;
            // Child.Median cannot take an empty list, hence the NaN when nothing was won.
            double hits = Child.Median(runs.Select(r => (double)r.Hits).ToList());
            double took = wins > 0 ? Child.Median(runs.Where(r => r.Won).Select(r => (double)r.Took).ToList()) : double.NaN;
            double ratio = auto[l].Won ? took / auto[l].Took : double.NaN;
            // A missing time on either side makes the ratio NaN, and NaN <= 2 is false, so such a
            // level misses the target without a separate test.
            bool ok = wins >= 9 && hits <= 1 && ratio <= 2;
            if (ok) passing++;
            Console.WriteLine($"{l + 1,5}  {ParkingLevels.All[l].totalHurdle,12}  {wins,2}/{Seeds}  {hits,13:0.#}  {(double.IsNaN(took) ? "never" : $"{took:0} s"),21}  {(auto[l].Won ? $"{auto[l].Took:0} s" : "not won"),9}  {ratio,5:0.00}  " +
                              $"{runs.Count(r => r.Failed)}, {runs.Count(r => !r.Won && !r.Failed)}{(ok ? "" : "   <- misses a target")}");
        }
        Console.WriteLine($"summary: {passing} of {levels} levels meet all three targets (9 of {Seeds} won, median hits at most 1, median time at most 2x the autopilot's); " +
                          $"{totalWins} of {levels * Seeds} runs won; {clock.Elapsed.TotalMinutes:0.0} min of wall time on {Environment.ProcessorCount} cores");
    }
}
