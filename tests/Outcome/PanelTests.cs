/*
 * Plays the pause, fail, win and exit panels through button presses, keys and the static flags,
 * then reads back panel visibility, time scale, countdown and scene. A loss is reported by raising
 * isGameFail, which takes effect in a later frame, while a win through the rig opens its panel at
 * once. Time_Controller.ispause is true while the countdown runs, so the assertions on it read the
 * other way round from its name.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Tests.Outcome;

public class PanelTests
{
    [Fact]
    public void The_fail_panel_opens_in_the_frame_after_a_loss_is_reported()
    {
        using var rig = new OutcomeRig(coins: 730);
        // The panel shows whole seconds, so 17.2 s of driving reads as 17.
        rig.Host.RunSeconds(17.2f);
        Game_Controllerbus.isGameFail = true;
        // Raising the flag does nothing by itself; the next frame sees it, opens the panel and
        // lowers it again.
        Assert.False(rig.Parts.FailPanel.ActiveSelf);

        rig.Host.RunFrames(1);
        var c = rig.Controller;
        Assert.True(rig.Parts.FailPanel.ActiveSelf);
        Assert.False(Game_Controllerbus.isGameFail);
        Assert.Equal("0", c.failscoreLevel!.Text);
        Assert.Equal("17", c.failtimeLevel!.Text);
        Assert.Equal("730", c.failCoin!.Text);
        // the game goes on underneath
        Assert.Equal(1f, rig.Host.Time.TimeScale);

        rig.Press("RESTARTFAIL");
        // The panel closes with the press, while the reload takes some frames more, hence the wait
        // after it.
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
        Assert.Equal(SceneNames.GamePlay, rig.RunUntilSceneChanges());
    }

    [Fact]
    public void PAUSE_stops_the_world_and_the_clock_and_RESUME_starts_them_again()
    {
        using var rig = new OutcomeRig(playTimes: new[] { 100 });
        rig.Host.RunSeconds(3.5f);
        var clock = rig.Parts.Countdown;
        // After 3.5 s three whole seconds are gone from 100. The ten seconds spent paused below
        // must not count, so two more seconds of driving make 5.5 s and leave 95.
        Assert.Equal(97, clock.SecondsLeft);

        rig.Press("PAUSE"); // the HUD's button
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.False(Time_Controller.ispause);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        float sceneTime = rig.Host.Time.TimeSinceSceneLoad;
        rig.Host.RunSeconds(10f);
        Assert.Equal(97, clock.SecondsLeft);
        // The scene clock must stand exactly still, not just slow down, so the two floats are
        // compared without a tolerance.
        Assert.Equal(sceneTime, rig.Host.Time.TimeSinceSceneLoad);

        rig.Press("RESUME");
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.True(Time_Controller.ispause);
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        rig.Host.RunSeconds(2f);
        Assert.Equal(95, clock.SecondsLeft);
    }

    [Fact]
    public void Escape_pauses_while_driving_unpauses_when_paused_and_leaves_a_decided_level_alone()
    {
        using var rig = new OutcomeRig();
        rig.PressEscape();
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        rig.PressEscape();
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, rig.Host.Time.TimeScale);

        rig.Win();
        // With the win panel up, Escape must neither open the pause panel nor stop time.
        rig.PressEscape();
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        Assert.Equal(1f, rig.Host.Time.TimeScale);

        // the exit question: Escape answers no and the win panel comes back
        rig.Press("EXIT");
        Assert.True(rig.Parts.ExitPanel.ActiveSelf);
        Assert.False(rig.Parts.WinPanel.ActiveSelf);
        rig.PressEscape();
        Assert.False(rig.Parts.ExitPanel.ActiveSelf);
        Assert.True(rig.Parts.WinPanel.ActiveSelf);
    }

    /// <summary>
    /// Escape is the pause key a moment earlier, so on a decided level it must not throw the player out:
    /// the panel stays, and the keyboard or gamepad focus starts on the panel's main button.
    /// </summary>
    [Theory]
    [InlineData(true, "NEXT")]
    [InlineData(false, "RESTARTFAIL")]
    public void Escape_and_B_leave_the_win_and_fail_panels_up_and_the_focus_starts_on_their_main_button(bool won, string main)
    {
        using var rig = new OutcomeRig();
        var host = rig.Host;
        if (won) rig.Win(); else Game_Controllerbus.isGameFail = true;
        var panel = won ? rig.Parts.WinPanel : rig.Parts.FailPanel;
        // A win shows its panel at once but a loss needs a frame, so both cases wait on the same
        // condition.
        Assert.True(host.RunUntil(() => panel.ActiveSelf, 10f), "the outcome panel never showed");
        // Kept as an object because a restart would load another scene of the same name, which a
        // comparison of names would miss.
        var scene = host.CurrentScene;

        rig.PressEscape();
        // B is held over several frames and then let go, so press, hold and release are all tried.
        // The three seconds after it leave time for a scene load to finish if one had been
        // started.
        host.Input.SetPadHeld(PadButton.B, true);
        host.RunFrames(3);
        host.Input.SetPadHeld(PadButton.B, false);
        host.RunSeconds(3f);
        Assert.Same(scene, host.CurrentScene);
        Assert.True(panel.ActiveSelf);
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        Assert.False(rig.Parts.ExitPanel.ActiveSelf);

        host.Input.Press(Key.Down); // shows the focus
        host.Frame(GameHost.DefaultFrameTime);
        // Had the first Down moved the focus instead of revealing it, another button's name would
        // stand here.
        Assert.Equal(main, host.Ui.Focused?.Object.Name);
        host.Input.Press(Key.Enter);
        host.Frame(GameHost.DefaultFrameTime);
        Assert.Equal(SceneNames.GamePlay, rig.RunUntilSceneChanges());
    }

    [Fact]
    public void The_exit_question_quits_on_YES()
    {
        using var rig = new OutcomeRig();
        rig.Win();
        rig.Press("EXIT");
        rig.Press("NO");
        Assert.False(rig.Parts.ExitPanel.ActiveSelf);
        Assert.True(rig.Parts.WinPanel.ActiveSelf);
        // NO must lead back to the win panel with no quit requested, and the question must open a
        // second time.
        Assert.False(rig.Host.QuitRequested);
        rig.Press("EXIT");
        rig.Press("YES");
        Assert.True(rig.Host.QuitRequested);
    }

    /// <summary>
    /// Button names match exactly: other case, a trailing space or an empty name is no match.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("Pause")]
    [InlineData("PAUSE ")]
    [InlineData("")]
    [InlineData("RESTART")]
    [InlineData("BACK")]
    public void Unknown_button_names_do_nothing(string name)
    {
        using var rig = new OutcomeRig(chosen: 3, unlocked: 3);
        rig.Win();
        rig.Host.Audio.ClearPlayed();
        // Copied after the win, which itself changes coins and counters, so that a difference
        // found later comes from the click alone.
        var keys = rig.Prefs.Keys.ToDictionary(k => k, k => rig.Prefs.GetInt(k));
        rig.Controller.OnButtunClick(name);
        rig.Host.RunFrames(1);
        Assert.Equal(0, rig.ClicksPlayed);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        // The win has already stopped the countdown; a name taken for RESUME would have set this
        // to true.
        Assert.False(Time_Controller.ispause);
        Assert.True(rig.Parts.WinPanel.ActiveSelf);
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        Assert.False(rig.Host.QuitRequested);
        Assert.Equal(keys, rig.Prefs.Keys.ToDictionary(k => k, k => rig.Prefs.GetInt(k)));
        Assert.Null(rig.Parts.Loader.Loading);
    }

    [Theory]
    [InlineData("PAUSE")]
    [InlineData("RESUME")]
    [InlineData("HOME")]
    public void A_panel_button_clicks_once(string name)
    {
        using var rig = new OutcomeRig();
        // RESUME and HOME belong to the pause panel, which has to be opened first. The click made
        // by opening it is cleared before counting.
        if (name != "PAUSE") rig.Press("PAUSE");
        rig.Host.Audio.ClearPlayed();
        rig.Press(name);
        Assert.Equal(1, rig.ClicksPlayed);
    }

    [Fact]
    public void The_respawn_button_rests_for_ten_seconds_after_use()
    {
        using var rig = new OutcomeRig();
        var respawn = rig.Host.Ui.FindButtons("RESPAWN").Single();
        rig.Press("RESPAWN");
        Assert.False(respawn.Interactable);
        // The two waits bracket the ten seconds: still resting at 9.8 s, usable again at 10.1 s.
        rig.Host.RunSeconds(9.8f);
        Assert.False(respawn.Interactable);
        rig.Host.RunSeconds(0.3f);
        Assert.True(respawn.Interactable);
    }

    [Fact]
    public void A_loss_reported_by_the_last_drive_does_not_fail_the_next()
    {
        using var rig = new OutcomeRig();
        rig.Press("PAUSE");
        rig.Press("HOME");
        Assert.Equal(SceneNames.MainMenu, rig.RunUntilSceneChanges());
        // a knock in the last physics step before the switch leaves the flag up
        Game_Controllerbus.isGameFail = true;
        rig.Host.LoadScene(SceneNames.GamePlay);
        // A raised flag opens the panel within one frame, so two frames are enough to show that
        // loading the scene has dropped it.
        rig.Host.RunFrames(2);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
    }
}
