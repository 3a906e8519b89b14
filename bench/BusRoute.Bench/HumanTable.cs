/*
 * Plays the career levels with simulated human limits and reports how often the driver wins, gets
 * stuck or is rerouted, and why runs are lost. Print fills one array cell per run in parallel,
 * then walks the arrays on a single thread once all jobs have ended. Tally turns lists of
 * obstacles into counted text, for single levels and for the closing line over all of them. Rows,
 * tallies and jobs use the same level filter, since a skipped level's cells are never filled.
 */
using System.Diagnostics;
using BusRoute.Game.Content.Levels;
using BusRoute.Tests.Driving;

namespace BusRoute.Bench;

/// <summary>
/// Every career level played by the human-limited driver over ten seeds, side by side on the cores
/// (each run in a game of its own), beside the autopilot's time to the first stop.
/// </summary>
internal static class HumanTable
{
    /// <summary>
    /// Human seeds run from 0 to 9, and the value 10 itself marks the autopilot's job, so this
    /// constant also fixes where those jobs begin.
    /// </summary>
    public const int Seeds = 10;

    /// <summary>"kerbs (road) x3, nothing (roundabout) x1": what held the bus at its stuck moments, the most first.</summary>
    static string Tally(IEnumerable<string> what) =>
        string.Join(", ", what.GroupBy(w => w).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} x{g.Count()}"));

    /// <summary>The table; <paramref name="only"/> (1-based levels) limits it to a few levels.</summary>
    public static void Print(IReadOnlySet<int>? only = null)
    {
        int levels = CareerLevels.Count;
        var clock = Stopwatch.StartNew();
        var human = new HumanRun.Result[levels, Seeds];
        var auto = new HumanRun.Result[levels];
        // the longest levels first, so the last cores do not wait on one long run
        var jobs = Enumerable.Range(0, levels * Seeds + levels).Where(j => only == null || only.Contains(j % levels + 1)).OrderByDescending(j => HumanRun.Limit(j % levels)).ToArray();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            // Level and seed come from the job number alone, so sorting the jobs changes when a
            // run starts but not its random seed or its cell: level index 4, seed 3 is played with
            // 1000 + 111 + 4 = 1115 wherever it stands in the queue.
            int level = j % levels, seed = j / levels;
            if (seed == Seeds) auto[level] = HumanRun.Autopilot(level);
            else human[level, seed] = HumanRun.Human(level, 1000 + 37 * seed + level);
        });

        Console.WriteLine($"human-limited driver, {Seeds} seeds per career level (decides at 4 Hz, reacts in {HumanDriver.ReactionTime} s, keys held {HumanDriver.ShortestPress} s at the least):");
        Console.WriteLine("level  countdown  wins  first stop (median)       autopilot: first stop, whole level  stuck (median)  reroutes (median, not its own)  respawns  whole level (median of wins)  losses (failed, out of time)  what failed them");
        int levelsPassing = 0, totalWins = 0;
        var firsts = new List<double>();
        for (int l = 0; l < levels; l++)
        {
            if (only != null && !only.Contains(l + 1)) continue;
            var runs = Enumerable.Range(0, Seeds).Select(s => human[l, s]).ToList();
            int wins = runs.Count(r => r.Won);
            totalWins += wins;
            var reached = runs.Where(r => !float.IsNaN(r.FirstStop)).Select(r => (double)r.FirstStop).ToList();
            // a run that never reached the stop counts as slower than any that did
            var firstAll = runs.Select(r => float.IsNaN(r.FirstStop) ? double.PositiveInfinity : r.FirstStop).ToList();
            double firstMedian = Child.Median(firstAll);
            // Levels whose median is "never" are left out of the overall first-stop median, which
            // therefore describes only levels where at least six of the ten runs got there.
            if (!double.IsInfinity(firstMedian)) firsts.Add(firstMedian);
            // A median of 0 tolerates a few bad runs: with four of ten stuck, the fifth and sixth
            // values are still 0, but a fifth stuck run lifts their average above 0 and the level
            // no longer passes.
            double stuck = Child.Median(runs.Select(r => (double)r.Stuck).ToList());
            // Only these stray reroutes count towards passing; the full number of reroutes is
            // printed beside them for comparison.
            double stray = Child.Median(runs.Select(r => (double)r.StrayReroutes).ToList());
            double reroutes = Child.Median(runs.Select(r => (double)r.Reroutes).ToList());
            bool passing = wins >= 9 && stuck == 0 && stray == 0;
            if (passing) levelsPassing++;
            string Time(double t) => double.IsInfinity(t) || double.IsNaN(t) ? "never" : $"{t:0} s";
            // The losses column separates runs that failed from those that neither won nor failed,
            // which are the ones out of time. Reasons are grouped from runs that carry one, the
            // most frequent first.
            Console.WriteLine($"{l + 1,5}  {(CareerLevels.Countdowns[l] > 0 ? $"{CareerLevels.Countdowns[l]} s" : "none"),9}  {wins,2}/{Seeds}  " +
                              $"{Time(firstMedian),7} ({reached.Count,2} reached)  {Time(auto[l].FirstStop),10}, {(auto[l].Won ? Time(auto[l].Took) : "not won"),7}              " +
                              $"{stuck,14:0.#}  {reroutes,8:0.#} ({stray:0.#})                {runs.Sum(r => r.Respawns),8}  {Time(wins > 0 ? Child.Median(runs.Where(r => r.Won).Select(r => (double)r.Took).ToList()) : double.NaN),8}  " +
                              $"{runs.Count(r => r.Failed)}, {runs.Count(r => !r.Won && !r.Failed)}  " +
                              string.Join(", ", runs.Where(r => r.Loss != null).GroupBy(r => r.Loss).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} x{g.Count()}")));
            // The pattern is false for a null list as well as an empty one, so the extra line
            // appears only when some run recorded an obstacle.
            if (runs.Any(r => r.StuckOn is { Count: > 0 }))
                Console.WriteLine("       stuck on: " + Tally(runs.SelectMany(r => r.StuckOn ?? [])));
        }
        Console.WriteLine("stuck on, all levels: " + Tally(Enumerable.Range(0, levels).Where(l => only == null || only.Contains(l + 1)).SelectMany(l => Enumerable.Range(0, Seeds).SelectMany(s => human[l, s].StuckOn ?? []))));
        // Requested numbers outside 1 to the level count are ignored here, which keeps the
        // summary's totals in step with the rows printed.
        int shown = only?.Count(l => l >= 1 && l <= levels) ?? levels;
        Console.WriteLine($"summary: {levelsPassing} of {shown} levels won in at least 9 of {Seeds} seeds with a median of 0 stuck and 0 stray reroutes; " +
                          $"{totalWins} of {shown * Seeds} runs won; median first stop over the levels {(firsts.Count > 0 ? Child.Median(firsts) : double.NaN):0} s; " +
                          $"{clock.Elapsed.TotalMinutes:0.0} min of wall time on {Environment.ProcessorCount} cores");
    }
}
