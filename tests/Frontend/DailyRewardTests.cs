/*
 * Drives the main menu through a FrontendRig to check the daily reward's payments, countdown and
 * handling of odd clocks, and to check that the share button copies its message without changing
 * the preferences. Most reward tests start in Menu, which writes the stored state first and then
 * loads the scene, so the day and last claim time choose the situation. Time is moved by assigning
 * rig.Now, followed by a frame so that the countdown text and the day buttons catch up. Outcomes
 * are read both from the panel and from the preferences, where claims keep the coins, the day
 * count and the time of the last claim.
 */
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class DailyRewardTests
{
    const long TicksPerSecond = TimeSpan.TicksPerSecond;

    /// <summary>The main menu with a profile; the reward state as given (null: never run).</summary>
    static FrontendRig Menu(int? day = null, DateTime? lastClaim = null, string? lastText = null, int coins = 100)
    {
        var rig = new FrontendRig(rewardOpen: true);
        var p = rig.Host.Prefs;
        p.SetInt(PrefKeys.Profile, 1);
        p.SetInt(PrefKeys.FirstStart, 1);
        p.SetInt(PrefKeys.Coins, coins);
        // With no day given, none of the three reward keys is written, so the menu meets a player
        // for whom the reward has never run and sets them up itself.
        if (day is int d)
        {
            p.SetInt(PrefKeys.FirstDay, 1);
            p.SetInt(PrefKeys.Day, d);
            // The raw text wins over the time, and with neither the claim counts as made at
            // rig.Now: Menu(day: 1) is a player who has just claimed and must wait. Times are
            // stored as ticks in invariant digits.
            p.SetString(PrefKeys.LastRewarded, lastText ?? (lastClaim ?? rig.Now).Ticks.ToString(CultureInfo.InvariantCulture));
        }
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        return rig;
    }

    static DailyReward Reward(FrontendRig rig) => rig.Get<DailyReward>("MainMenu");
    static bool PanelShown(FrontendRig rig) => rig.Shown("DailyRewardPanel");
    static string Text(FrontendRig rig) => Reward(rig).displayText!.Text;

    [Fact]
    public void The_first_start_opens_the_panel_and_day_one_pays_500_at_once()
    {
        using var rig = Menu();
        Assert.True(PanelShown(rig));
        // Opening the panel for the first time already stores a last claim of "0", which counts as
        // long ago and lets day one be claimed without a wait.
        Assert.Equal("0", rig.Host.Prefs.GetString(PrefKeys.LastRewarded));
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.FirstDay));
        Assert.Equal(DailyReward.ClaimText, Text(rig));
        Assert.Equal(86400, Reward(rig).secondsToWait);

        rig.Host.PressButton("Day1");
        // The 100 coins Menu starts with plus the 500 of day one.
        Assert.Equal(600, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.Day));
        Assert.Equal(rig.Now.Ticks.ToString(CultureInfo.InvariantCulture), rig.Host.Prefs.GetString(PrefKeys.LastRewarded));
        rig.Host.RunFrames(1);
        Assert.Equal("24h 00m 00s", Text(rig));
        Assert.False(rig.Get<UiButton>("Day2").Interactable);
        // the reward effect plays under the main menu panel
        Assert.NotNull(rig.Find("MainMenuPanel").Find("RewardEffect"));
        // a second press of the claimed day does nothing
        Assert.Throws<InvalidOperationException>(() => rig.Host.PressButton("Day1"));
        Assert.Equal(600, rig.Host.Prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>
    /// The open case lies 10,000 ticks, one millisecond, beyond the 86400 seconds. The comparison
    /// is strict, so a claim exactly 24 hours old is still shut.
    /// </summary>
    [Theory]
    // seconds since the last claim: exactly the waiting time is not yet open, a tick later it is
    [InlineData(86400L * TicksPerSecond, false)]
    [InlineData(86400L * TicksPerSecond - 1, false)]
    [InlineData(86400L * TicksPerSecond + 10_000, true)]
    [InlineData(0L, false)]
    public void A_claim_opens_only_once_the_waiting_time_has_passed(long ticksSince, bool open)
    {
        // The fixed date equals the rig's starting clock, so ticksSince is the age of the claim.
        // Day 2 means two claims made, which is why Day3 is the button that opens.
        using var rig = Menu(day: 2, lastClaim: new DateTime(2026, 12, 24, 12, 0, 0).AddTicks(-ticksSince));
        Assert.Equal(open, Reward(rig).CanGetReward());
        Assert.Equal(open, PanelShown(rig));
        Assert.Equal(open, rig.Get<UiButton>("Day3").Interactable);
    }

    /// <summary>
    /// Seconds are rounded after hours and minutes are split off, with no carry: 3719.6 leaves 1
    /// hour, 1 minute and 59.6 seconds, which reads as 60. Likewise 0.4 rounds down to 00.
    /// </summary>
    [Theory]
    [InlineData(3661.4f, "01h 01m 01s")]
    [InlineData(3600 + 60 + 59.6f, "01h 01m 60s")]
    [InlineData(7 * 3600 + 5 * 60 + 9f, "07h 05m 09s")]
    [InlineData(86400f, "24h 00m 00s")]
    [InlineData(0.4f, "00h 00m 00s")]
    public void The_countdown_reads_hours_minutes_and_seconds_of_two_digits(float secondsLeft, string text) =>
        Assert.Equal(text, DailyReward.Countdown(secondsLeft));

    [Fact]
    public void The_menu_reopened_before_a_day_keeps_the_panel_shut_and_counts_down()
    {
        // Twenty of the 24 hours have passed, so four remain; 61 seconds later 14400 - 61 = 14339
        // seconds are left, which is 03h 58m 59s.
        using var rig = Menu(day: 1, lastClaim: new DateTime(2026, 12, 24, 12, 0, 0).AddHours(-20));
        Assert.False(PanelShown(rig));
        Assert.Equal("04h 00m 00s", Text(rig));
        rig.Now = rig.Now.AddSeconds(61);
        rig.Host.RunFrames(1);
        Assert.Equal("03h 58m 59s", Text(rig));
        // the claimed day shows its overlay, the waiting one too
        Assert.True(rig.Find("Day1/Overlay").ActiveSelf);
        Assert.True(rig.Find("Day2/Overlay").ActiveSelf);
        Assert.True(rig.Find("Day3/Overlay").ActiveSelf);
    }

    [Fact]
    public void The_seven_claims_pay_the_track_and_later_claims_pay_nothing()
    {
        using var rig = Menu(day: 0, lastClaim: new DateTime(2026, 12, 20));
        var paid = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            // The extra second is needed because a wait of exactly one day does not open the
            // reward.
            rig.Now = rig.Now.AddDays(1).AddSeconds(1);
            rig.Host.RunFrames(1);
            int before = rig.Host.Prefs.GetInt(PrefKeys.Coins);
            // GetReward is called directly because the eighth and ninth claims have no day button
            // to press.
            Reward(rig).GetReward();
            paid.Add(rig.Host.Prefs.GetInt(PrefKeys.Coins) - before);
        }
        Assert.Equal(new[] { 500, 1000, 1500, 2000, 2500, 3000, 5000, 0, 0 }, paid);
        // The day count goes on rising past the seven paid days, even when a claim adds no coins.
        Assert.Equal(9, rig.Host.Prefs.GetInt(PrefKeys.Day));
        // after the seventh, the text still opens but no day button does
        rig.Now = rig.Now.AddDays(2);
        rig.Host.RunFrames(1);
        Assert.Equal(DailyReward.ClaimText, Text(rig));
        for (int i = 1; i <= 7; i++) Assert.False(rig.Get<UiButton>("Day" + i).Interactable);
        Assert.Equal(DayOverlayLook.AllClaimed, rig.Find("DailyRewardPanel").Find("Card/Hint")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_clock_set_back_a_little_opens_nothing_and_the_wait_ends_when_it_catches_up()
    {
        var claim = new DateTime(2026, 12, 24, 12, 0, 0);
        using var rig = Menu(day: 3, lastClaim: claim);
        rig.Now = claim.AddHours(-5);   // the player moves the clock back five hours
        rig.Host.RunFrames(1);
        Assert.False(Reward(rig).CanGetReward());
        // The claim now lies five hours ahead, so the wait is 24 + 5 hours. The stored time must
        // stay as it was, or moving the clock would change when the wait ends.
        Assert.Equal("29h 00m 00s", Text(rig));
        Assert.Equal(claim.Ticks.ToString(CultureInfo.InvariantCulture), rig.Host.Prefs.GetString(PrefKeys.LastRewarded));
        rig.Now = claim.AddDays(1).AddSeconds(1);
        rig.Host.RunFrames(1);
        Assert.True(Reward(rig).CanGetReward());
    }

    [Fact]
    public void A_claim_far_in_the_clocks_future_restarts_the_wait_from_now_instead_of_locking_for_ever()
    {
        var now = new DateTime(2026, 12, 24, 12, 0, 0);
        using var rig = Menu(day: 2, lastClaim: now.AddYears(3));
        Assert.False(PanelShown(rig));
        Assert.Equal("24h 00m 00s", Text(rig));
        // Unlike the five-hour case, a claim three years ahead is overwritten with the present
        // time, which limits the wait to one full day.
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture), rig.Host.Prefs.GetString(PrefKeys.LastRewarded));
        Assert.Single(FrontendRig.LogLines("daily reward: the clock is"));
        rig.Now = now.AddDays(1).AddSeconds(1);
        rig.Host.RunFrames(1);
        Assert.True(Reward(rig).CanGetReward());
    }

    /// <summary>
    /// "-5" parses as a number but is no valid claim time, so it is treated like plain words.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("-5")]
    public void A_last_claim_that_is_not_a_time_reads_as_never_and_is_left_as_stored(string stored)
    {
        using var rig = Menu(day: 1, lastText: stored);
        Assert.True(Reward(rig).CanGetReward());
        Assert.Equal(stored, rig.Host.Prefs.GetString(PrefKeys.LastRewarded));
    }

    [Fact]
    public void A_negative_day_is_read_as_the_first_and_a_claim_stores_the_next()
    {
        using var rig = Menu(day: -4, lastClaim: new DateTime(2026, 12, 1));
        rig.Host.PressButton("Day1");
        Assert.Equal(600, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        // The negative count is raised to zero before the claim adds one; counting on from -4
        // would have stored -3.
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.Day));
    }

    /// <summary>
    /// Escape stands for the keyboard case, null for the gamepad's B button.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]
    public void On_a_first_start_back_acts_on_the_profile_over_the_reward_not_on_the_reward_beneath(Key? key)
    {
        // Menu is not used here because it marks the profile and first start as done, and this
        // test needs the profile panel on top of the reward.
        using var rig = new FrontendRig(rewardOpen: true);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        Assert.True(rig.Shown("ProfilePanel"));
        Assert.True(PanelShown(rig));
        if (key is { } k) rig.Host.Input.Press(k);
        else rig.Host.Input.SetPadHeld(PadButton.B, true);
        rig.Host.RunFrames(1);
        rig.Host.Input.SetPadHeld(PadButton.B, false);
        rig.Host.RunFrames(1);
        // the profile cannot close before a name is saved; the reward beneath stays for after
        Assert.True(rig.Shown("ProfilePanel"));
        Assert.True(PanelShown(rig), "back closed the daily reward hidden under the profile");
    }

    [Fact]
    public void The_panel_opens_from_the_menu_and_escape_closes_it()
    {
        // A claim made just now keeps the panel from opening by itself, so only the DAILY button
        // can have shown it.
        using var rig = Menu(day: 1);
        Assert.False(PanelShown(rig));
        rig.Host.PressButton("DAILY");
        Assert.True(PanelShown(rig));
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.False(PanelShown(rig));
        Assert.True(rig.Shown("MainMenuPanel"));
    }
}

public class ShareTests
{
    [Fact]
    public void Two_presses_copy_the_message_twice_show_the_notice_and_store_nothing()
    {
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        var keys = rig.Host.Prefs.Keys.OrderBy(k => k).ToArray();
        // Flushing before each read puts pending preferences into the file, so the byte comparison
        // covers what is in memory too.
        rig.Host.Prefs.Flush();
        var bytes = File.ReadAllBytes(rig.PrefsFile);

        rig.Host.PressButton("SHARE");
        var notice = rig.Get<Notice>("ShareNotice");
        Assert.True(notice.Showing);
        Assert.Equal(MainMenuScene.ShareNotice, notice.Text);
        // The second press comes while the notice is still up, and must copy the message again.
        rig.Host.PressButton("SHARE");

        string expected = "Check out This Amazing Game. I played it and Enjoyed it. You have to try this now...\n" + BuildSettings.RateUrl;
        Assert.Equal(new[] { expected, expected }, rig.Platform.ClipboardWrites);
        Assert.Equal(keys, rig.Host.Prefs.Keys.OrderBy(k => k).ToArray());
        rig.Host.Prefs.Flush();
        Assert.Equal(bytes, File.ReadAllBytes(rig.PrefsFile));
        // the notice goes away by itself
        rig.Host.RunSeconds(4);
        Assert.False(notice.Showing);
    }
}
