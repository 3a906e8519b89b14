/*
 * Three separate countdowns are tested in an OutcomeRig: the rig's own Countdown, steered by the
 * static flag Time_Controller.ispause, and a TimeController and a LevelTimer that helpers at the
 * end add to the rig's scene. The tests advance the host's time, then read the texts, the seconds
 * left and the fail panels. They cover running out, pausing, winning and levels without a limit.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Outcome;

public class CountdownTests
{
    [Fact]
    public void Running_out_of_time_fails_the_level_once()
    {
        using var rig = new OutcomeRig(playTimes: new[] { 3 });
        var clock = rig.Parts.Countdown;
        var text = clock.timetext!;
        Assert.Equal("0:03", text.Text);
        Assert.True(clock.display!.ActiveSelf);

        rig.Host.RunSeconds(2.5f);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
        // With half a second left the text still reads 1; zero appears together with the failure.
        Assert.Equal("0:01", text.Text);
        Assert.True(rig.Host.RunUntil(() => rig.Parts.FailPanel.ActiveSelf, 1f));
        Assert.Equal("0:00", text.Text);
        // The flag reads the other way round from its name: true lets the clock run, false holds
        // it.
        Assert.False(Time_Controller.ispause);
        Assert.False(clock.display.ActiveSelf);

        // closing the panel and letting the clock run again reports nothing more
        rig.Parts.FailPanel.SetActive(false);
        Time_Controller.ispause = true;
        // The count is already at zero, so a clock that could report twice would do so within
        // these three seconds.
        rig.Host.RunSeconds(3f);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
    }

    /// <summary>
    /// Minutes are not padded but seconds are: 125 is 2 * 60 + 5, shown as 2:05.
    /// </summary>
    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(600, "10:00")]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    public void The_countdown_shows_minutes_and_two_digit_seconds(int seconds, string shown) =>
        Assert.Equal(shown, Time_Controller.Format(seconds));

    [Fact]
    public void A_level_without_a_time_never_runs_out()
    {
        // A table entry of 0 leaves the countdown unarmed and its display hidden.
        using var rig = new OutcomeRig(playTimes: new[] { 0 });
        rig.Host.RunSeconds(5f);
        Assert.False(rig.Parts.Countdown.Armed);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
        Assert.False(rig.Parts.Countdown.display!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)] // parking
    [InlineData(2)] // fly mode
    public void Only_the_career_runs_against_the_clock(int mode)
    {
        using var rig = new OutcomeRig(mode: mode, playTimes: new[] { 2 });
        // Twice the table's 2 s, so a clock that was running would have failed the level by now.
        rig.Host.RunSeconds(4f);
        Assert.False(rig.Parts.Countdown.Armed);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_clock_waits_for_the_briefing_to_close()
    {
        using var rig = new OutcomeRig(briefing: true, playTimes: new[] { 60 });
        var clock = rig.Parts.Countdown;
        var panel = Dialoges_Game.instance!;
        panel.sentences1[0] = "Pick up the passengers.";
        panel.OnPanelOn();
        // Host time passes during the briefing, so the unchanged 60 shows that the countdown
        // itself is being held.
        rig.Host.RunSeconds(8f);
        Assert.Equal(60, clock.SecondsLeft);
        Assert.False(clock.display!.ActiveSelf);

        // a pause and resume while the briefing is up leaves the clock waiting
        rig.Press("PAUSE");
        rig.Press("RESUME");
        rig.Host.RunSeconds(3f);
        Assert.Equal(60, clock.SecondsLeft);

        rig.Press("BriefingNext");
        Assert.True(Time_Controller.ispause);
        rig.Host.RunSeconds(4.2f);
        // 60 - 4.2 leaves 55.8 s, which counts as 56 because a second that has begun is still
        // shown.
        Assert.Equal(56, clock.SecondsLeft);
        Assert.True(clock.display.ActiveSelf);
    }

    [Fact]
    public void The_clock_stands_still_once_the_level_is_won()
    {
        using var rig = new OutcomeRig(playTimes: new[] { 30 });
        rig.Host.RunSeconds(2.5f);
        rig.Win();
        int left = rig.Parts.Countdown.SecondsLeft;
        // NEXT lets the clock run again; the drive being left must not lose meanwhile
        Time_Controller.ispause = true;
        // Longer than the whole 30 s of the level, so a countdown still running after the win
        // would reach zero here.
        rig.Host.RunSeconds(40f);
        Assert.Equal(left, rig.Parts.Countdown.SecondsLeft);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
    }

    [Fact]
    public void TimeController_counts_its_table_entry_down_to_its_own_panel()
    {
        using var rig = new OutcomeRig();
        var (timer, text, panel) = AddTimeController(rig, 90);
        // The text is read after a frame has run, which gives the new timer its chance to fill it
        // in.
        rig.Host.RunFrames(1);
        Assert.Equal("01:30", text.Text);
        Assert.Same(timer, TimeController.instance);

        Assert.True(rig.Host.RunUntil(() => panel.ActiveSelf, 91f));
        Assert.InRange(rig.Host.Time.TimeSinceSceneLoad, 90f, 90.2f);
        Assert.Equal("00:00", text.Text);
        Assert.True(timer.Timeup);
        Assert.True(TimeController.isTimeOver);

        panel.SetActive(false);
        // The panel was closed by hand and time goes on; a timer that kept firing at zero would
        // open it again.
        rig.Host.RunSeconds(5f);
        Assert.False(panel.ActiveSelf);

        // ten more seconds from the panel's button
        timer.starton_failtime();
        // 9.5 s into the extra time the panel is still closed, and at 10.5 s it must be open,
        // which brackets the ten seconds.
        rig.Host.RunSeconds(9.5f);
        Assert.False(panel.ActiveSelf);
        Assert.False(TimeController.isTimeOver);
        rig.Host.RunSeconds(1f);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void TimeController_follows_the_chosen_level_and_puts_a_zero_before_the_minutes()
    {
        using var rig = new OutcomeRig(chosen: 2, unlocked: 2);
        // Index 2 picks the third entry: 725 s is 12 min 5 s, and the fixed zero in front makes it
        // 012:05.
        var (timer, text, _) = AddTimeController(rig, 90, 45, 725);
        rig.Host.RunFrames(1);
        Assert.Equal(2, timer.TableIndex);
        Assert.Equal("012:05", text.Text);
    }

    [Theory]
    [InlineData(125, "02:05")]
    [InlineData(90, "01:30")]
    [InlineData(9, "00:09")]
    [InlineData(60, "01:00")]
    [InlineData(725, "012:05")]
    [InlineData(3600, "060:00")]
    public void TimeController_text_is_zero_minutes_colon_two_digit_seconds(int left, string shown)
    {
        using var rig = new OutcomeRig();
        var (_, text, _) = AddTimeController(rig, left);
        rig.Host.RunFrames(1);
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void LevelTimer_counts_down_from_the_level_time_and_stops_the_world_at_zero()
    {
        using var rig = new OutcomeRig();
        var timer = AddLevelTimer(rig);
        timer.SetLevelTime(5);
        rig.Host.RunFrames(1);
        // Unlike the rig's countdown, this one drops the started second: just under 5 s shows as
        // 4. The three leading spaces are part of the text.
        Assert.Equal("   00:04", timer.timerText!.Text);
        Assert.True(rig.Host.RunUntil(() => timer.once, 5.2f));
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.Equal("   00:00", timer.timerText.Text);
        // The fail panel is looked for one frame after the time scale went to 0, so the step that
        // opens it has to work while game time stands still.
        rig.Host.RunFrames(1);
        Assert.True(rig.Parts.FailPanel.ActiveSelf);
    }

    [Fact]
    public void LevelTimer_of_a_finished_level_never_stops_the_game()
    {
        using var rig = new OutcomeRig();
        var timer = AddLevelTimer(rig);
        timer.SetLevelTime(3);
        rig.Host.RunSeconds(1f);
        // Set with about 2 s left; the 5 s that follow go well past the moment when the timer
        // would have stopped the game.
        timer.done = true;
        rig.Host.RunSeconds(5f);
        Assert.False(timer.once);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.False(rig.Parts.FailPanel.ActiveSelf);
    }

    [Fact]
    public void The_pause_holds_all_three_countdowns()
    {
        // All three start from 50 s and the test runs for 24.5 s in total, so none of them can run
        // out and change the comparison.
        using var rig = new OutcomeRig(playTimes: new[] { 50 });
        var (timer, _, _) = AddTimeController(rig, 50);
        var levelTimer = AddLevelTimer(rig);
        levelTimer.SetLevelTime(50);
        rig.Host.RunSeconds(2.5f);
        rig.Press("PAUSE");
        var before = (rig.Parts.Countdown.SecondsLeft, timer.SecondsLeft, levelTimer.SecondsLeft);
        rig.Host.RunSeconds(20f);
        Assert.Equal(before, (rig.Parts.Countdown.SecondsLeft, timer.SecondsLeft, levelTimer.SecondsLeft));
        rig.Press("RESUME");
        // Two seconds are enough for every whole-second reading to drop by at least one.
        rig.Host.RunSeconds(2f);
        Assert.True(timer.SecondsLeft < before.Item2);
        Assert.True(levelTimer.SecondsLeft < before.Item3);
        Assert.True(rig.Parts.Countdown.SecondsLeft < before.Item1);
    }

    /// <summary>
    /// Builds a TimeController with its own text and a hidden panel. The times are indexed by the
    /// chosen level, and the fields are filled before the component is attached.
    /// </summary>
    static (TimeController, UiText, SceneObject) AddTimeController(OutcomeRig rig, params int[] times)
    {
        var s = rig.Host.CurrentScene!;
        var o = s.CreateObject("TimeUp");
        var text = s.CreateObject("TimeUpText", o).AddComponent(new UiText());
        var panel = s.CreateObject("TimeUpPanel", o);
        panel.SetActive(false);
        var timer = o.AddComponent(new TimeController { timecounterText = text, failpanel = panel, timeToCompleteLevels = times.ToList() });
        return (timer, text, panel);
    }

    /// <summary>
    /// The level time is left for the caller, who sets it with SetLevelTime before running frames.
    /// </summary>
    static LevelTimer AddLevelTimer(OutcomeRig rig)
    {
        var s = rig.Host.CurrentScene!;
        var o = s.CreateObject("LevelTimer");
        var text = s.CreateObject("LevelTimerText", o).AddComponent(new UiText());
        return o.AddComponent(new LevelTimer { timerText = text });
    }
}
