/*
 * Checks what a win, a loss and the buttons after them do to the stored progress. Each test starts
 * an OutcomeRig with known counters, reports the result through the simulator or the static fail
 * flag, and compares prefs, panel texts and the level then loaded. A win moves the counters at
 * once, so a replay has to set the chosen level back while NEXT goes on from it. The first result
 * of a level stands, and later reports must change nothing.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Tests.Outcome;

public class WinRuleTests
{
    /// <summary>The last career level's index.</summary>
    static readonly int Last = ModeLevels.CountOf(ModeLevels.Career) - 1;

    // mode, chosen, unlocked before the win -> chosen, unlocked after
    public static TheoryData<int, int, int, int, int> Wins => new()
    {
        { 0, 0, 0, 1, 1 },               // first win of the first level
        { 0, Last, Last, 14, Last },     // the last level won for the first time: play goes on at level 15
        { 0, 5, 12, 6, 12 },             // an older level replayed: only the choice moves on
        { 0, Last - 1, Last, Last, Last },
        { 0, 14, Last, 15, Last },       // replays after the last level go on from 15
        { 1, 3, 3, 4, 4 },               // parking counters
        { 2, 0, 0, 1, 1 },               // fly-mode counters
        { 2, 7, 2, 8, 8 },               // a level beyond the unlocked one (command line) unlocks the next
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_win_pays_200_and_moves_the_counters_of_the_mode_played(int mode, int chosen, int unlocked, int chosenAfter, int unlockedAfter)
    {
        // Starting with 50 coins makes the 200 of the win show up as exactly 250.
        using var rig = new OutcomeRig(mode, chosen, unlocked, coins: 50);
        rig.Win();

        Assert.Equal(250, rig.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(chosenAfter, rig.Prefs.GetInt(PrefKeys.ChosenLevelKey(mode)!));
        Assert.Equal(unlockedAfter, rig.Prefs.GetInt(PrefKeys.UnlockedLevelKey(mode)!));
        Assert.True(rig.Parts.WinPanel.ActiveSelf);
        Assert.False(Game_Controllerbus.isGameOver);
        // False means the win has stopped the countdown, not that the game is unpaused.
        Assert.False(Time_Controller.ispause);
        // the other modes' counters are untouched
        foreach (int other in new[] { 0, 1, 2 }.Where(m => m != mode))
        {
            Assert.False(rig.Prefs.HasKey(PrefKeys.ChosenLevelKey(other)!));
            Assert.False(rig.Prefs.HasKey(PrefKeys.UnlockedLevelKey(other)!));
        }
        // the panels name the level just won
        Assert.All(rig.Controller.levelNumberTexts, t => Assert.Equal($"LEVEL {chosen + 1}", t.Text));
    }

    [Fact]
    public void A_win_with_a_full_purse_keeps_the_int_maximum_and_says_so()
    {
        // 150 below the maximum, a plain addition of 200 would wrap to a negative balance; the
        // payment has to stop at int.MaxValue.
        using var rig = new OutcomeRig(coins: int.MaxValue - 150);
        rig.Win();

        Assert.Equal(int.MaxValue, rig.Prefs.GetInt(PrefKeys.Coins));
        Assert.True(rig.Parts.WinPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(50, "50+ 200 = 250", "50 + 200 = 250")]
    [InlineData(350, "350+ 200 = 550", "350 + 200 = 550")]
    [InlineData(0, "0+ 200 = 200", "0 + 200 = 200")]
    [InlineData(123456, "123456+ 200 = 123656", "123456 + 200 = 123656")]
    public void The_reward_lines_add_200_to_the_balance_before_the_win(int coins, string line, string line1)
    {
        using var rig = new OutcomeRig(coins: coins);
        // Level time is shown in whole seconds, so 42.3 s reads 42; the odd 0.3 keeps the result
        // away from a tick.
        rig.Host.RunSeconds(42.3f);
        rig.Win();
        var c = rig.Controller;
        // The two reward texts differ in the space before the plus sign, and the test holds each
        // to its own form.
        Assert.Equal(line, c.rewardCoin!.Text);
        Assert.Equal(line1, c.rewardCoin1!.Text);
        Assert.Equal("500", c.scoreLevel!.Text);
        Assert.Equal("500", c.scoreLevel1!.Text);
        Assert.Equal("42", c.timeLevel!.Text);
        Assert.Equal("42", c.timeLevel1!.Text);
    }

    [Fact]
    public void A_level_pays_once_however_often_it_is_reported_won()
    {
        using var rig = new OutcomeRig(coins: 50);
        // a completion without a report does nothing
        rig.Controller.GameComplete();
        Assert.Equal(50, rig.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(rig.Parts.WinPanel.ActiveSelf);

        rig.Win();
        rig.Controller.GameComplete();
        rig.Win(); // a second arrival, a second wash brush: still the same win
        // One payment on 50 gives 250; a second would give 450 and move the counters to 2.
        Assert.Equal(250, rig.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.Levels));
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.Clevels));
    }

    [Fact]
    public void A_lost_level_is_not_won_later_and_a_won_one_is_not_lost()
    {
        using (var rig = new OutcomeRig(coins: 50))
        {
            Game_Controllerbus.isGameFail = true;
            // The loss is taken up by a frame, so without this one the win would arrive first and
            // be counted.
            rig.Host.RunFrames(1);
            rig.Win();
            Assert.Equal(50, rig.Prefs.GetInt(PrefKeys.Coins));
            Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.Levels));
            Assert.False(rig.Parts.WinPanel.ActiveSelf);
        }
        using (var rig = new OutcomeRig(coins: 50))
        {
            rig.Win();
            Game_Controllerbus.isGameFail = true;
            // Two frames give the late fail flag time to be seen; it must be cleared without
            // opening the fail panel.
            rig.Host.RunFrames(2);
            Assert.False(rig.Parts.FailPanel.ActiveSelf);
            Assert.True(rig.Parts.WinPanel.ActiveSelf);
            Assert.False(Game_Controllerbus.isGameFail);
        }
    }

    /// <summary>
    /// Mode, chosen and unlocked level before the win. The rows differ in where the win sends the
    /// choice, which the replay must undo.
    /// </summary>
    public static TheoryData<int, int, int> Replays => new()
    {
        { 0, 0, 0 },
        { 0, 5, 12 },
        { 0, Last, Last }, // the win moved the choice to 14; the replay is still the last level
        { 1, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void RESTARTWIN_replays_the_level_just_won(int mode, int chosen, int unlocked)
    {
        using var rig = new OutcomeRig(mode, chosen, unlocked);
        rig.Win();
        rig.Press("RESTARTWIN");
        // For the row 0, 5, 12 the win moves the choice to 6 and the button puts it back to 5
        // before the scene loads.
        Assert.Equal(chosen, rig.Prefs.GetInt(PrefKeys.ChosenLevelKey(mode)!));
        Assert.True(Time_Controller.ispause);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(SceneNames.GamePlay, rig.RunUntilSceneChanges());
        // The scene name is the same before and after a reload, so the level index shows which
        // level is really being played.
        Assert.Equal(chosen, Gamebus_Simulator.ins!.currentLevelIndex);
    }

    [Fact]
    public void NEXT_plays_the_next_level_under_a_new_weather_and_reports_the_career_counter()
    {
        // Mode 1 is used so that its counter, 4 going to 5, differs from the career counter of 12
        // set below. The data folder is needed because the event is read from a file.
        using var rig = new OutcomeRig(mode: 1, chosen: 4, unlocked: 4, dataDir: true);
        rig.Prefs.SetInt(PrefKeys.Clevels, 12);
        rig.Win();
        rig.Press("NEXT");
        Assert.True(Time_Controller.ispause);
        Assert.Contains(rig.Prefs.GetString(PrefKeys.Weather), new[] { "Sunny", "Rain", "Snow", "Night" });
        Assert.Equal(SceneNames.GamePlay, rig.RunUntilSceneChanges());
        Assert.Equal(5, Gamebus_Simulator.ins!.currentLevelIndex);
        // the event names the mode-0 counter in every mode
        var line = Assert.Single(File.ReadAllLines(Path.Combine(rig.DataDir!, Game_Controllerbus.AnalyticsFile)));
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("Busmode12", json.RootElement.GetProperty("event").GetString());
    }
}
