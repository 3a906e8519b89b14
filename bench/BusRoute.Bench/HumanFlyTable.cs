/*
 * Simulates the fly-level runs first and prints afterwards, one row per level and a summary. Print
 * gives each run a job number, plays the jobs in parallel into two arrays, and reads them only
 * after Parallel.ForEach has returned, so the printing loop needs no lock. The level filter is
 * applied to the jobs and again to the rows, because the cells of skipped levels keep their
 * default values.
 */
using System.Diagnostics;
using BusRoute.Game.Content.Levels;
using BusRoute.Tests.Fly;

namespace BusRoute.Bench;

/// <summary>
/// Every fly level played by the human-limited flyer over ten seeds, side by side on the cores (each
/// run in a game of its own), beside the autopilot's time on the level.
/// </summary>
internal static class HumanFlyTable
{
    public const int Seeds = 10;

    /// <summary>The table; <paramref name="only"/> (1-based levels) limits it to a few levels.</summary>
    public static void Print(IReadOnlySet<int>? only = null)
    {
        int levels = ModeLevels.CountOf(ModeLevels.Fly);
        var clock = Stopwatch.StartNew();
        var human = new HumanFlyRun.Result[levels, Seeds];
        var auto = new HumanFlyRun.Result[levels];
        var jobs = Enumerable.Range(0, levels * Seeds + levels).Where(j => only == null || only.Contains(j % levels + 1)).ToArray();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            // With 12 levels, job 29 is level index 5, seed 2, flown with 2000 + 74 + 5 = 2079;
            // job 125 gives seed 10, one past the last human seed, which marks the autopilot's
            // run. No two jobs share a cell.
            int level = j % levels, seed = j / levels;
            if (seed == Seeds) auto[level] = HumanFlyRun.Autopilot(level);
            else human[level, seed] = HumanFlyRun.Human(level, 2000 + 37 * seed + level);
        });

        Console.WriteLine($"human-limited flyer, {Seeds} seeds per fly level (decides at 4 Hz, reacts in {HumanFlyer.ReactionTime} s, keys held {HumanFlyer.ShortestPress} s at the least), {HumanFlyRun.TimeAllowed:0} s allowed:");
        Console.WriteLine("level  wins  first stop (median)  whole level (median of wins)  autopilot  ratio  failed, out of time");
        int passing = 0, totalWins = 0;
        var ratios = new List<double>();
        for (int l = 0; l < levels; l++)
        {
            if (only != null && !only.Contains(l + 1)) continue;
            var runs = Enumerable.Range(0, Seeds).Select(s => human[l, s]).ToList();
            int wins = runs.Count(r => r.Won);
            totalWins += wins;
            if (wins >= 9) passing++;
            // Runs without a first stop count as infinitely slow. The median of ten averages the
            // fifth and sixth, so five such runs already make it "never".
            double first = Child.Median(runs.Select(r => float.IsNaN(r.FirstStop) ? double.PositiveInfinity : r.FirstStop).ToList());
            double whole = wins > 0 ? Child.Median(runs.Where(r => r.Won).Select(r => (double)r.Took).ToList()) : double.NaN;
            double ratio = auto[l].Won && !double.IsNaN(whole) ? whole / auto[l].Took : double.NaN;
            // NaN is kept out because it would sort first and shift the summary's median.
            if (!double.IsNaN(ratio)) ratios.Add(ratio);
            string Time(double t) => double.IsInfinity(t) || double.IsNaN(t) ? "never" : $"{t:0} s";
            Console.WriteLine($"{l + 1,5}  {wins,2}/{Seeds}  {Time(first),19}  {Time(whole),28}  {(auto[l].Won ? Time(auto[l].Took) : "not won"),9}  {(double.IsNaN(ratio) ? "-" : $"{ratio:0.0}x"),5}  " +
                              $"{runs.Count(r => r.Failed)}, {runs.Count(r => !r.Won && !r.Failed)}");
        }
        // Counts only requested levels that exist, so asking for 3 and 99 of 12 levels gives 1.
        int shown = only?.Count(l => l >= 1 && l <= levels) ?? levels;
        Console.WriteLine($"summary: {passing} of {shown} fly levels won in at least 9 of {Seeds} seeds; {totalWins} of {shown * Seeds} runs won; " +
                          $"median time over the autopilot's {(ratios.Count > 0 ? Child.Median(ratios) : double.NaN):0.0}x; {clock.Elapsed.TotalMinutes:0.0} min of wall time on {Environment.ProcessorCount} cores");
    }
}
