using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The records on the level screen: each tile's medal and best time for the chosen mode, and on each
/// mode's card how many gold, silver and bronze medals it holds. Reads records.json, never writes it.
/// </summary>
public sealed class LevelRecordBoard : Behaviour
{
    /// <summary>Each tile's medal, on a badge that shows only when the level has a record.</summary>
    public UiImage?[] TileMedals = [];
    public UiText?[] TileTimes = [];
    /// <summary>Each tile's WATCH button, shown when the level's best run can be watched again.</summary>
    public UiButton?[] TileWatch = [];

    int _mode;

    /// <summary>The WATCH button of tile <paramref name="level"/>: the best run of the mode on show.</summary>
    public void Watch(int level) => WatchRun.Start(Host, _mode, level);
    /// <summary>Per mode, the counts of gold, silver and bronze.</summary>
    public UiText?[][] ModeCounts = [];

    protected override void OnStart() => ShowCounts();

    public void ShowCounts()
    {
        Span<int> counts = stackalloc int[4];
        for (int m = 0; m < ModeCounts.Length && m < ModeLevels.Modes; m++)
        {
            LevelRecords.CountMedals(Host.Records, m, counts);
            var row = ModeCounts[m];
            for (int i = 0; i < row.Length; i++)
                if (row[i] != null) row[i]!.Text = counts[(int)Medal.Gold - i].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The tiles of mode <paramref name="mode"/>: a medal and the best time where a level has a record.</summary>
    public void ShowTiles(int mode)
    {
        _mode = mode;
        for (int k = 0; k < TileTimes.Length; k++)
        {
            var record = k < ModeLevels.CountOf(mode) ? LevelRecords.Of(Host.Records, mode, k) : null;
            if (TileTimes[k] is { } t) t.Text = record is { } r ? LevelRecord.Seconds(r.Time) : "";
            if (k < TileMedals.Length && TileMedals[k] is { } img)
            {
                (img.Object.Parent ?? img.Object).SetActive(record != null);
                if (record is { } rec) img.Color = MedalArt.Tint(rec.Medal);
            }
            if (k < TileWatch.Length && TileWatch[k] is { } w) w.Object.SetActive(record != null && BestRunFiles.Exists(Host, mode, k));
        }
    }
}
