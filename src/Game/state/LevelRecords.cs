using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.State;

/// <summary>The best of one level: its time, fewest hits, most coins picked up and best medal.</summary>
public readonly record struct LevelRecord(float Time, int Hits, int Coins, Medal Medal)
{
    public static string Seconds(float s) => s.ToString("0", CultureInfo.InvariantCulture) + " s";
}

/// <summary>What a won drive did to the level's record.</summary>
public readonly record struct RecordResult(LevelRecord? Old, LevelRecord Best, bool NewTime, Medal Earned)
{
    /// <summary>The win panel's line beside the drive's time: "NEW RECORD! (was 80 s)", or the best to beat.</summary>
    public string Line => NewTime
        ? "NEW RECORD! " + (Old is { } o ? "(was " + LevelRecord.Seconds(o.Time) + ")" : "(first win)")
        : "BEST " + LevelRecord.Seconds(Best.Time);
}

/// <summary>
/// The records of every level of every mode, kept in records.json beside the save (a store of the
/// same kind: atomic, backed up, kept aside when damaged). Never part of the save's keys or payouts.
/// </summary>
public static class LevelRecords
{
    static string Key(int mode, int level, string what) =>
        "m" + mode.ToString(CultureInfo.InvariantCulture) + ".l" + level.ToString(CultureInfo.InvariantCulture) + "." + what;

    public static LevelRecord? Of(PrefStore records, int mode, int level)
    {
        float time = records.GetFloat(Key(mode, level, "time"), 0f);
        if (!(time > 0f) || float.IsInfinity(time)) return null;
        int medal = Math.Clamp(records.GetInt(Key(mode, level, "medal")), (int)Medal.Bronze, (int)Medal.Gold);
        return new LevelRecord(time, Math.Max(0, records.GetInt(Key(mode, level, "hits"))), Math.Max(0, records.GetInt(Key(mode, level, "coins"))), (Medal)medal);
    }

    /// <summary>
    /// Takes a won drive: each figure is kept where it beats the stored one, and the medal it earned
    /// (from its own time and hits together) where that is better.
    /// </summary>
    public static RecordResult Submit(PrefStore records, int mode, int level, float time, int hits, int coins)
    {
        var old = Of(records, mode, level);
        var medal = Medals.Of(mode, level, time, hits);
        bool newTime = old == null || time < old.Value.Time;
        var best = old is not { } o
            ? new LevelRecord(time, hits, coins, medal)
            : new LevelRecord(Math.Min(time, o.Time), Math.Min(hits, o.Hits), Math.Max(coins, o.Coins), (Medal)Math.Max((int)medal, (int)o.Medal));
        if (old != best)
        {
            records.SetFloat(Key(mode, level, "time"), best.Time);
            records.SetInt(Key(mode, level, "hits"), best.Hits);
            records.SetInt(Key(mode, level, "coins"), best.Coins);
            records.SetInt(Key(mode, level, "medal"), (int)best.Medal);
        }
        return new RecordResult(old, best, newTime, medal);
    }

    /// <summary>How many levels of the mode hold each medal (index by <see cref="Medal"/>).</summary>
    public static void CountMedals(PrefStore records, int mode, Span<int> counts)
    {
        counts.Clear();
        int n = ModeLevels.CountOf(mode);
        for (int l = 0; l < n; l++)
            if (Of(records, mode, l) is { } r) counts[(int)r.Medal]++;
    }
}
