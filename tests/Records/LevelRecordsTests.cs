/*
 * Follows a level's record from the rule that keeps it to the screens that show it. The first two
 * tests call LevelRecords.Submit on a store in memory and check the kept figures and the line of
 * text. The next damages the records file on disk and checks which backup is read. The last lets
 * the autopilot win the same level in two games on one folder, then opens the level screen in a
 * third game to read what they left.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Persistence;

namespace BusRoute.Tests.Records;

/// <summary>Records per level: which figures a win keeps, the file they live in, and what the win panel and tiles show.</summary>
public class LevelRecordsTests
{
    const int Parking = ModeLevels.Parking;

    public static TheoryData<float, int, int, float, int, int, bool> Wins => new()
    {
        // first drive, second drive, new time?, then the best kept is checked against both
        { 80f, 2, 300, 74f, 3, 100, true },   // faster with more hits: the time moves, the hits stay
        { 74f, 3, 100, 80f, 0, 500, false },  // slower but clean: hits and coins move, the time stays
        { 50f, 0, 0, 50f, 0, 0, false },      // the same time again is no record
    };

    /// <summary>
    /// The first row traced: 80 s, 2 hits, 300 coins and then 74 s, 3 hits, 100 coins must leave 74
    /// s, 2 hits and 300 coins, a mix that neither drive made by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void Each_figure_keeps_its_own_best_and_only_a_faster_time_is_a_new_record(float t1, int h1, int c1, float t2, int h2, int c2, bool newTime)
    {
        var records = PrefStore.InMemory();
        var first = LevelRecords.Submit(records, Parking, 4, t1, h1, c1);
        Assert.True(first.NewTime);
        Assert.Null(first.Old);

        var second = LevelRecords.Submit(records, Parking, 4, t2, h2, c2);

        Assert.Equal(newTime, second.NewTime);
        // Old holds what was kept before this submit, here exactly the first drive with the medal
        // it earned.
        Assert.Equal(new LevelRecord(t1, h1, c1, first.Earned), second.Old);
        var best = LevelRecords.Of(records, Parking, 4)!.Value;
        Assert.Equal((Math.Min(t1, t2), Math.Min(h1, h2), Math.Max(c1, c2)), (best.Time, best.Hits, best.Coins));
        // The medal is kept at its best like the other figures. Taking the larger number relies on
        // Medal's values rising from the lesser medal to the better.
        Assert.Equal((Medal)Math.Max((int)first.Earned, (int)second.Earned), best.Medal);
        // The next level and the same level of another mode stay empty, so the key must hold both
        // mode and level.
        Assert.Null(LevelRecords.Of(records, Parking, 5));
        Assert.Null(LevelRecords.Of(records, ModeLevels.Career, 4));
    }

    [Fact]
    public void The_record_line_gives_the_old_and_new_figures()
    {
        // Times are shown in whole seconds: 80.2 reads as 80 and 73.9 as 74. The third drive is
        // slower, so its line gives the kept 73.9 and not its own 90.
        var records = PrefStore.InMemory();
        Assert.Equal("NEW RECORD! (first win)", LevelRecords.Submit(records, 0, 0, 80.2f, 0, 0).Line);
        Assert.Equal("NEW RECORD! (was 80 s)", LevelRecords.Submit(records, 0, 0, 73.9f, 0, 0).Line);
        Assert.Equal("BEST 74 s", LevelRecords.Submit(records, 0, 0, 90f, 0, 0).Line);
    }

    [Fact]
    public void A_damaged_records_file_is_kept_aside_and_its_own_backup_read_never_the_saves()
    {
        using var dir = new PrefTestFolder();
        string file = Path.Combine(dir.Path, GameHost.RecordsFileName);
        // The JSON breaks off in mid-number. The two backups hold different times, 41.5 and 99, so
        // the time read tells which of them was used.
        File.WriteAllText(file, "{\"m1.l0.time\": {\"float\": 4");
        File.WriteAllText(file + ".bak", "{\"m1.l0.time\": {\"float\": 41.5}}");
        File.WriteAllText(dir.BackupFile, "{\"m1.l0.time\": {\"float\": 99.0}}");
        const string save = "{\"Coins\": {\"int\": 750}}";
        File.WriteAllText(dir.PrefsFile, save);

        using (var host = new GameHost(new HostOptions { DataDir = dir.Path }))
        {
            Assert.Equal(41.5f, LevelRecords.Of(host.Records, 1, 0)!.Value.Time);
            // 40 beats the restored 41.5, so the store has a change to write over the damaged file
            // when the host closes.
            LevelRecords.Submit(host.Records, 1, 0, 40f, 0, 0);
        }

        Assert.Single(Directory.GetFiles(dir.Path, GameHost.RecordsFileName + ".corrupt-*"));
        // A fresh store reads the file again, so the 40 must have reached the disk and not just
        // the closed host's memory.
        Assert.Equal(40f, LevelRecords.Of(new PrefStore(dir.Path, GameHost.RecordsFileName), 1, 0)!.Value.Time);
        // The save and its folder must show no sign of the records' repair: the same text, and no
        // corrupt copy of its own.
        Assert.Equal(save, File.ReadAllText(dir.PrefsFile));
        Assert.Empty(dir.CorruptFiles());
    }

    /// <summary>The autopilot wins a parking level twice on one data folder, then the level screen shows it.</summary>
    [Fact]
    public void A_won_drive_lands_in_the_records_file_the_win_panel_and_the_level_tile()
    {
        Log.ToStandardError = false;
        using var dir = new PrefTestFolder();
        string[] lines = new string[2];
        for (int run = 0; run < 2; run++)
        {
            // Closed at the end of each pass, so the second game has to read the first one's
            // record from the folder. With the same seed it drives no faster, hence BEST on the
            // second line.
            using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = PilotTimer.Seed, DataDir = dir.Path });
            Assert.Null(GameScenes.ApplyLaunchChoice(host, Parking, 0));
            host.LoadScene(SceneNames.GamePlay);
            host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
            var outcome = Game_Controllerbus.instance!;
            Assert.True(host.RunUntil(() => outcome.LevelOver, PilotTimer.Limit, PilotTimer.Step));
            Assert.True(outcome.GameWin!.ActiveSelf);
            lines[run] = outcome.recordLine!.Text;
            // the autopilot's own time is well inside gold
            Assert.Equal("GOLD", outcome.medalText!.Text);
        }
        Assert.StartsWith("NEW RECORD", lines[0]);
        Assert.Contains("(first win)", lines[0]);
        Assert.StartsWith("BEST", lines[1]);

        using var screen = new GameHost(new HostOptions { Catalog = GameScenes.Create(), DataDir = dir.Path });
        screen.LoadScene(SceneNames.LevelSelection);
        screen.RunFrames(2);
        var board = screen.CurrentScene!.FindComponent<LevelRecordBoard>()!;
        // Two wins of one level still count as one gold, since the count is of levels and not of
        // drives.
        Assert.Equal("1", board.ModeCounts[Parking][0]!.Text);   // gold
        Assert.Equal("0", board.ModeCounts[ModeLevels.Career][0]!.Text);
        // The tiles are read after switching to the parking mode, whose record they should now
        // show.
        screen.PressButton("Mode" + Parking);
        var best = LevelRecords.Of(screen.Records, Parking, 0)!.Value;
        Assert.Equal(LevelRecord.Seconds(best.Time), board.TileTimes[0]!.Text);
        Assert.True(board.TileMedals[0]!.Object.ActiveInHierarchy);
        // A level without a win shows an empty time and no medal.
        Assert.Equal("", board.TileTimes[1]!.Text);
        Assert.False(board.TileMedals[1]!.Object.ActiveInHierarchy);
    }
}
