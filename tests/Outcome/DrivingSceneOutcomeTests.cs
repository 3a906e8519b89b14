/*
 * Plays levels in the built driving scene, from a host whose prefs name the career level to load.
 * Each test first runs two frames, then acts through HUD buttons, keys or static game flags, and
 * reads the panels, the clock and the prefs back. Gamebus_Simulator.ins, Time_Controller.ispause
 * and Game_Controllerbus.isGameFail are static, so they belong to whichever scene was loaded last,
 * and a test must read them again after a scene change.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Outcome;

/// <summary>The panels in the real driving scene: its HUD buttons, its briefing, its level and its gameplay controller.</summary>
public class DrivingSceneOutcomeTests
{
    /// <summary>
    /// The prefs are written before LoadScene because the level is picked while the scene starts;
    /// set later, they would not reach this drive. The caller owns the returned host and disposes
    /// it.
    /// </summary>
    static GameHost Drive(int level)
    {
        Log.ToStandardError = false;
        var catalog = new SceneCatalog()
            .Add(SceneNames.MainMenu, _ => { })
            .Add(SceneNames.GamePlay, s =>
            {
                GamePlayScene.Build(s);
                // Builds the panels only if the scene came without them, so that no second set
                // answers the same button names.
                if (s.Find("OutcomeCanvas") == null) OutcomePanels.Build(s);
            });
        var host = new GameHost(new HostOptions { Catalog = catalog });
        host.Prefs.SetInt(PrefKeys.Mode, 0);
        host.Prefs.SetInt(PrefKeys.Clevels, level);
        host.Prefs.SetInt(PrefKeys.Levels, level);
        host.LoadScene(SceneNames.GamePlay);
        return host;
    }

    [Fact]
    public void A_timed_level_holds_its_clock_through_the_briefing_and_pauses_from_the_hud()
    {
        // Takes the first career level with a time limit, so the test survives changes to the
        // table. With no timed level left, the index would be -1.
        int index = OutcomePanels.CareerTimes.ToList().FindIndex(t => t > 0);
        using var host = Drive(index);
        host.RunFrames(2);
        var clock = host.CurrentScene!.FindComponent<Time_Controller>()!;
        Assert.True(clock.Armed);
        // A false ispause means the countdown stands still; true lets it run.
        Assert.False(Time_Controller.ispause); // the briefing is up
        host.RunSeconds(3f);
        Assert.Equal(OutcomePanels.CareerTimes[index], clock.SecondsLeft);

        // close the briefing once typed, then drive against the clock
        Assert.True(host.RunUntil(() => host.Ui.FindButtons("BriefingNext").Any(), 20f));
        host.PressButton("BriefingNext");
        // The extra 0.1 s carries the clock past its second whole tick without nearing the third,
        // so a limit of 90 would read 88.
        host.RunSeconds(2.1f);
        Assert.Equal(OutcomePanels.CareerTimes[index] - 2, clock.SecondsLeft);

        host.PressButton("PAUSE");
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.True(host.CurrentScene.Find("PausePanel")!.ActiveSelf);
        host.Input.Press(Key.Escape);
        host.Frame(GameHost.DefaultFrameTime);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(host.CurrentScene.Find("PausePanel")!.ActiveSelf);
    }

    [Fact]
    public void Winning_the_level_opens_the_win_panel_and_NEXT_drives_the_next_one()
    {
        using var host = Drive(2);
        host.RunFrames(2);
        Gamebus_Simulator.ins!.Success();
        Assert.True(host.CurrentScene!.Find("WinPanel")!.ActiveSelf);
        Assert.Equal(3, host.Prefs.GetInt(PrefKeys.Clevels));
        host.PressButton("NEXT");
        // Taken after the press because the load finishes in a later frame; the comparison is by
        // reference, since both scenes have the same name.
        var before = host.CurrentScene;
        Assert.True(host.RunUntil(() => host.CurrentScene != before, 5f));
        Assert.Equal(3, Gamebus_Simulator.ins!.currentLevelIndex);
        Assert.False(host.CurrentScene!.Find("WinPanel")!.ActiveSelf);
        Assert.NotNull(Dialoges_Game.instance);
    }

    [Fact]
    public void A_lost_level_is_seen_from_a_still_camera_behind_the_bus_turned_fifteen_degrees_off_the_plain_look()
    {
        using var host = Drive(2);
        host.RunFrames(2);
        var failView = host.CurrentScene!.Find("FailView")!;
        Assert.False(failView.ActiveSelf);
        // The flag is polled by a later frame, hence the wait for the panel instead of an
        // immediate check.
        Game_Controllerbus.isGameFail = true;
        Assert.True(host.RunUntil(() => host.CurrentScene.Find("FailPanel")!.ActiveSelf, 1f));
        host.RunFrames(2);
        Assert.Same(failView.GetComponent<CameraView>(), CameraView.Active(host));

        var bus = Gamebus_Simulator.ins!.activeCar!;
        var plain = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(bus.Position - failView.Position), System.Numerics.Vector3.UnitY);
        // The angle between two rotations is 2·acos(|dot|): 15 degrees gives a dot of about 0.991.
        // Abs is needed because q and -q are the same rotation, and Min keeps rounding above 1
        // from turning Acos into NaN.
        float off = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(System.Numerics.Quaternion.Dot(plain, failView.Rotation)))) * MathUtil.Rad2Deg;
        Assert.InRange(off, 14.5f, 15.5f);
        Assert.True(System.Numerics.Vector3.Distance(bus.Position, failView.Position) is > 8f and < 20f);
        // a steady view, not a circling one
        var then = (failView.Position, failView.Rotation);
        host.RunSeconds(1f);
        Assert.Equal(then, (failView.Position, failView.Rotation));
    }
}
