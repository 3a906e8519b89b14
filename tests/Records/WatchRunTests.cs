/*
 * Wins the first career level with a simulated human driver, then watches that run again from the
 * win panel and from the level screen. WinFirstLevel returns a running game that has just kept its
 * best run, and the test carries on in that same game. It takes snapshots of stores and files
 * before watching, goes through pause, a camera change and the recorded end, and compares them
 * after leaving. A second viewing, from the level tile, is broken off with the pad.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Driving;
using BusRoute.Tests.Persistence;

namespace BusRoute.Tests.Records;

/// <summary>Watching the best run again: it replays the drive exactly, answers pause and the camera key, and stores nothing.</summary>
public class WatchRunTests
{
    /// <summary>
    /// Driving and watching use the same step, so one frame of play stands against one recorded
    /// frame.
    /// </summary>
    const float Step = HumanRun.Step;

    static Dictionary<string, byte[]> Files(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
        .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>The first career level won by the human-limited driver, on a game with a data folder.</summary>
    static GameHost WinFirstLevel(string dir)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5, DataDir = dir });
        GameScenes.ApplyLaunchChoice(host, 0, 0);
        host.LoadScene(SceneNames.GamePlay);
        // One frame runs before the driver is made and the level's controller is read, so the
        // scene has started by then.
        host.Frame(Step);
        var driver = new HumanDriver(host, 5, tapButtons: true);
        var outcome = Game_Controllerbus.instance!;
        // At most 18,000 frames, so a driver that gets stuck ends in the assert below instead of
        // an endless loop.
        for (int i = 0; i < 60 * 60 * 5 && !outcome.LevelOver; i++)
        {
            driver.Frame(Step);
            host.Frame(Step);
        }
        Assert.True(outcome.LevelOver && !Game_Controllerbus.isGameFail, "the driver did not win the level");
        // The game runs on for 30 frames after the win, before a caller presses anything on the
        // win panel. The caller owns the host and has to dispose it.
        for (int i = 0; i < 30; i++) host.Frame(Step);
        return host;
    }

    /// <summary>
    /// Each change of the control gets a frame of its own. Holding and releasing within one frame
    /// could go unseen, so a full press takes two calls.
    /// </summary>
    static void Hold(GameHost host, Control c, bool on)
    {
        host.Input.SetControl(c, on ? 1f : 0f, digital: true);
        host.Frame(Step);
    }

    [Fact]
    public void The_best_run_plays_back_to_its_recorded_end_through_pause_and_views_and_leaves_every_file_unchanged()
    {
        using var dir = new PrefTestFolder();
        using var host = WinFirstLevel(dir.Path);
        Assert.True(WatchRun.Available(host, 0, 0), "a record was set but no run was kept to watch");
        // The second level has not been driven, so it has nothing to watch.
        Assert.False(WatchRun.Available(host, 0, 1));
        // Flushed before the files are read, so that the win's own writes are not taken for
        // changes made by watching.
        Assert.True(host.Prefs.Flush() && host.Records.Flush());
        var before = Files(dir.Path);
        byte[] prefs = host.Prefs.Snapshot(), records = host.Records.Snapshot();
        // Where the real drive ended, kept as a value because watching loads the scene again with
        // another bus.
        var bus = Gamebus_Simulator.ins!.activeCar!.Position;

        // the win panel offers the run just kept
        host.PressButton("WATCH");
        var feed = WatchRun.Feed!;
        int frames = feed.Run.Frames.Count;
        Assert.Equal(SceneNames.GamePlay, host.CurrentScene!.Name);
        Assert.Equal(WatchRun.Caption, host.CurrentScene.Find("WatchCaption")!.GetComponent<UiText>()!.Text);

        for (int i = 0; i < frames / 2; i++) host.Frame(Step);
        // paused, the run waits where it is; the camera key changes the view, not the drive
        Hold(host, Control.Pause, true);
        Hold(host, Control.Pause, false);
        // Read after the pause press is complete; the 40 frames that follow must not move it.
        int at = feed.Played;
        for (int i = 0; i < 40; i++) host.Frame(Step);
        Assert.True(feed.Paused);
        Assert.Equal(at, feed.Played);
        Assert.Equal(WatchRun.PausedCaption, host.CurrentScene.Find("WatchCaption")!.GetComponent<UiText>()!.Text);
        var camera = host.CurrentScene.FindComponent<FollowCamera>()!;
        // The view is changed while paused, and the run must still end as recorded afterwards.
        var view = camera.Mode;
        Hold(host, Control.Camera, true);
        Hold(host, Control.Camera, false);
        Assert.NotEqual(view, camera.Mode);
        Hold(host, Control.Pause, true);
        Hold(host, Control.Pause, false);

        // About half the run is left, so a limit of the full frame count is ample and the loop
        // normally ends on Ended.
        for (int i = 0; i < frames && !feed.Ended; i++) host.Frame(Step);
        host.Frame(Step);
        Assert.True(feed.Ended);
        // LeftAt must still be null at the end: a frame number there means that the playback left
        // the recorded run.
        Assert.True(feed.LeftAt == null, $"left the run at frame {feed.LeftAt} of {frames} (paused at {at})");
        Assert.True(Game_Controllerbus.instance!.LevelOver && !Game_Controllerbus.isGameFail, "the watched run did not end in the win");
        Assert.True(System.Numerics.Vector3.Distance(bus, Gamebus_Simulator.ins!.activeCar!.Position) < 0.5f, "the watched bus ended elsewhere");

        host.Input.Press(Key.Escape);
        host.Frame(Step);
        host.Frame(Step);
        Assert.False(WatchRun.Running);
        // With the feed gone from the host, the recorded run no longer drives the game.
        Assert.Null(host.Feed);
        Assert.Equal(SceneNames.LevelSelection, host.CurrentScene!.Name);
        // Nothing may differ in memory either, although the watched run ended in a win like a real
        // one.
        Assert.Equal(prefs, host.Prefs.Snapshot());
        Assert.Equal(records, host.Records.Snapshot());
        Assert.True(host.Prefs.Flush() && host.Records.Flush());
        var after = Files(dir.Path);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");

        // the level screen's tile with the record offers it too, the others do not
        host.PressButton("Mode0");
        // Single also finds inactive objects, so both tiles have the button. The first must be
        // visible with its parents; the second must be switched off itself, not merely hidden by a
        // parent.
        Assert.True(host.CurrentScene.Find("Level1")!.Descendants().Single(o => o.Name == "WATCH").ActiveInHierarchy);
        Assert.False(host.CurrentScene.Find("Level2")!.Descendants().Single(o => o.Name == "WATCH").ActiveSelf);
        host.PressButton("WATCH");
        for (int i = 0; i < 30; i++) host.Frame(Step);
        Assert.True(WatchRun.Running);
        Assert.Equal(SceneNames.GamePlay, host.CurrentScene!.Name);
        // The pad's B is the other way out, tried here in mid-run, where Escape above was pressed
        // after the end.
        host.Input.SetPadHeld(PadButton.B, true);
        host.Frame(Step);
        host.Input.SetPadHeld(PadButton.B, false);
        host.Frame(Step);
        Assert.False(WatchRun.Running);
        Assert.Equal(SceneNames.LevelSelection, host.CurrentScene!.Name);
    }
}
