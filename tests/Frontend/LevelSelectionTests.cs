/*
 * Checks the level selection scene: choosing a mode, unlocking levels by stored progress, picking
 * a level and weather, and stepping back out. Screen seeds the preferences and loads the scene;
 * the tests then press buttons and read the Bus_LevelSelection component, the visible panels and
 * the preferences. The usual path runs from ModePanel to CityPanel to DayNightPanel, and then
 * through a timed loading step to the drive. Progress is a zero-based level index, while button
 * names and visible texts count from one.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class LevelSelectionTests
{
    static FrontendRig Screen(Action<PrefStore>? prefs = null)
    {
        var rig = new FrontendRig();
        var p = rig.Host.Prefs;
        p.SetInt(PrefKeys.FirstStart, 1);
        p.SetInt(PrefKeys.Profile, 1);
        p.SetString(PrefKeys.PlayerName, "Ann");
        p.SetInt(PrefKeys.Coins, 321);
        // Runs after the defaults and before the scene loads, so a test's progress values are in
        // place when the scene starts.
        prefs?.Invoke(p);
        rig.Host.LoadScene(SceneNames.LevelSelection);
        rig.Host.RunFrames(1);
        return rig;
    }

    static Bus_LevelSelection C(FrontendRig rig) => rig.Get<Bus_LevelSelection>("LevelSelection");

    /// <summary>
    /// Asks about every button, including those beyond the current mode's levels, so a level
    /// wrongly left open shows up.
    /// </summary>
    static int[] Unlocked(Bus_LevelSelection c) => Enumerable.Range(0, ModeLevels.Most).Where(c.IsUnlocked).ToArray();

    static int[] Animated(Bus_LevelSelection c) =>
        Enumerable.Range(0, ModeLevels.Most).Where(k => c.levels[k].GetComponent<ScaleAnimation>()!.Enabled).ToArray();

    /// <summary>
    /// Requires exactly one of the two for each button: either the level is unlocked or its lock
    /// overlay is active.
    /// </summary>
    static void AssertLocksMatchButtons(Bus_LevelSelection c)
    {
        for (int k = 0; k < ModeLevels.Most; k++)
            Assert.True(c.IsUnlocked(k) != c.images[k].ActiveSelf, $"level {k + 1}: lock overlay and button disagree");
    }

    /// <summary>
    /// The five cases fit whole rows of six levels over four scroll steps: 13 / 6 gives row 2, and
    /// 2 / 4 gives 0.5. Levels 0 and 5 share row 0, and 29 falls in row 4, the end of the list.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 0f)]
    [InlineData(6, 0.25f)]
    [InlineData(13, 0.5f)]
    [InlineData(29, 1f)]
    public void Career_progress_unlocks_its_levels_and_brings_the_next_ones_band_into_view(int progress, float band)
    {
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels, progress));
        var c = C(rig);
        Assert.Equal("321", c.coinText!.Text);
        Assert.Equal("Ann", c.driverName3!.Text);
        rig.Host.PressButton("Mode0");
        rig.Host.RunFrames(1);

        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Mode));
        Assert.True(rig.Shown("CityPanel"));
        Assert.False(rig.Shown("ModePanel"));
        // Progress p opens indexes 0 to p, so 5 opens six levels. Only the last of them, the next
        // one to play, is animated.
        Assert.Equal(Enumerable.Range(0, progress + 1), Unlocked(c));
        AssertLocksMatchButtons(c);
        Assert.Equal(new[] { progress }, Animated(c));
        Assert.Equal(band, c.levelScroll!.Value, 4);

        // held at its band for about a second, then the player may scroll it away
        c.levelScroll.Value = 0.6f;
        // While the hold lasts, a frame writes the band back over the 0.6 just set.
        rig.Host.RunFrames(1);
        Assert.Equal(band, c.levelScroll.Value, 4);
        rig.Host.RunSeconds(1.1f);
        // This flag marks the hold; once it is cleared, the scroll value belongs to the player.
        Assert.False(c.IsLevelPanelOn);
        c.levelScroll.Value = 0.6f;
        rig.Host.RunFrames(3);
        Assert.Equal(0.6f, c.levelScroll.Value, 4);
    }

    [Fact]
    public void Choosing_parking_after_career_locks_everything_again_and_unlocks_by_its_own_progress()
    {
        // Career 10 opens eleven levels and parking 2 opens three, so indexes 3 to 10 would stay
        // open if the second choice only added unlocks.
        using var rig = Screen(p => { p.SetInt(PrefKeys.Levels, 10); p.SetInt(PrefKeys.Levels1, 2); });
        var c = C(rig);
        rig.Host.PressButton("Mode0");
        Assert.Equal(11, Unlocked(c).Length);
        rig.Host.PressButton("BACK");
        rig.Host.PressButton("Mode1");
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { 0, 1, 2 }, Unlocked(c));
        AssertLocksMatchButtons(c);
        Assert.Equal(new[] { 2 }, Animated(c));
        // Level index 10 was the animated one in career. Stopping its animation must also restore
        // its normal size, or the button would stay at whatever scale it had reached.
        Assert.Equal(1f, c.levels[10].GetComponent<UiElement>()!.VisualScale);
        Assert.Equal(0f, c.levelScroll!.Value);
    }

    [Fact]
    public void The_fly_list_unlocks_by_its_progress_but_is_never_repositioned()
    {
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels2, 20));
        var c = C(rig);
        // Set to a value that is none of the career bands, so any repositioning by the mode would
        // be noticed.
        c.levelScroll!.Value = 0.3f;
        rig.Host.PressButton("Mode2");
        rig.Host.RunSeconds(2f);
        Assert.Equal(Enumerable.Range(0, 21), Unlocked(c));
        Assert.Equal(0.3f, c.levelScroll.Value, 4);
        // The flag stays set even after two seconds, unlike in career, where it clears after about
        // one.
        Assert.True(c.IsLevelPanelOn);
    }

    /// <summary>
    /// Fly progress of 29 is the threshold for mode 3: 28 still raises the alert. The same 29 does
    /// not open mode 4, which has a condition of its own.
    /// </summary>
    [Theory]
    [InlineData(3, 28, Bus_LevelSelection.Mode3Alert)]
    [InlineData(3, 29, null)]
    [InlineData(4, 29, Bus_LevelSelection.Mode4Alert)]
    public void Locked_modes_show_their_alert_until_their_condition_holds(int mode, int flyProgress, string? alert)
    {
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels2, flyProgress));
        var c = C(rig);
        rig.Host.PressButton("Mode" + mode);
        // The mode is stored even when its alert appears, so a stored mode does not prove that the
        // mode is open.
        Assert.Equal(mode, rig.Host.Prefs.GetInt(PrefKeys.Mode));
        Assert.Equal(alert != null, rig.Shown("AlertPanel"));
        Assert.Equal(alert != null, rig.Shown("ModePanel"));
        Assert.Equal(alert == null, rig.Shown("CityPanel"));
        if (alert != null)
        {
            Assert.Equal(alert, c.alertText!.Text);
            rig.Host.PressButton("OK");
            Assert.False(rig.Shown("AlertPanel"));
        }
        else
        {
            // open, but with no levels of its own: every button stays locked
            Assert.Empty(Unlocked(c));
            Assert.Empty(Animated(c));
            AssertLocksMatchButtons(c);
        }
    }

    [Fact]
    public void A_level_button_stores_the_level_of_the_mode_only_for_modes_with_levels()
    {
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels, 4));
        var c = C(rig);
        rig.Host.PressButton("Mode0");
        rig.Host.PressButton("Level3");
        // The button name counts from one and the stored index from zero, so "Level3" stores 2.
        Assert.Equal(2, rig.Host.Prefs.GetInt(PrefKeys.Clevels));
        Assert.True(rig.Shown("DayNightPanel"));
        Assert.False(rig.Shown("CityPanel"));
        Assert.Contains("LEVEL 3", rig.Get<UiText>("DayNightPanel/Card/Level").Text);

        // The mode is written straight to the preferences, and the snapshot is taken afterwards,
        // so the comparison covers only what Selected_level does.
        rig.Host.Prefs.SetInt(PrefKeys.Mode, 3);
        var before = rig.Host.Prefs.Snapshot();
        c.Selected_level(7);
        Assert.Equal(before, rig.Host.Prefs.Snapshot()); // nothing stored
    }

    [Theory]
    [InlineData("Rain", 3f)]
    [InlineData("Night", 3f)]
    [InlineData("PLAY", 2f)]
    public void The_weather_buttons_wait_three_seconds_and_play_two_before_the_drive_loads(string button, float wait)
    {
        using var rig = Screen(p => p.SetString(PrefKeys.Weather, "Snow"));
        rig.Host.PressButton("Mode0");
        rig.Host.PressButton("Level1");
        rig.Host.PressButton(button);
        // Rain and Night overwrite the seeded "Snow" with their own name; PLAY keeps what was
        // stored.
        Assert.Equal(button == "PLAY" ? "Snow" : button, rig.Host.Prefs.GetString(PrefKeys.Weather));
        Assert.True(rig.Shown("Loading"));
        Assert.False(rig.Shown("DayNightPanel"));
        // Checks both sides of the delay: for a wait of 3 the scene is unchanged at 2.9 seconds
        // and replaced by 3.1.
        rig.Host.RunSeconds(wait - 0.1f);
        Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(SceneNames.GamePlay, rig.SceneName);
    }

    /// <summary>
    /// Progress -3 behaves like 0 and opens one level; 45 is past the end and opens every career
    /// level.
    /// </summary>
    public static TheoryData<int, int> ProgressOutside => new()
    {
        { -3, 1 },
        { 45, ModeLevels.CountOf(ModeLevels.Career) },
    };

    [Theory]
    [MemberData(nameof(ProgressOutside))]
    public void Progress_outside_the_levels_opens_the_nearest_range_logs_once_and_stores_nothing(int progress, int open)
    {
        // Cleared before the scene loads, since the shared log could hold the same warning from
        // another test.
        Log.ClearRecent();
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels, progress));
        var c = C(rig);
        rig.Host.PressButton("Mode0");
        rig.Host.RunFrames(1);
        Assert.Equal(open, Unlocked(c).Length);
        Assert.Equal(new[] { open - 1 }, Animated(c));
        Assert.Single(FrontendRig.LogLines("\"levels\" holds"));
        // The correction applies only to what is shown; the stored value stays as it was found.
        Assert.Equal(progress, rig.Host.Prefs.GetInt(PrefKeys.Levels));
    }

    [Fact]
    public void Escape_steps_back_panel_by_panel_and_then_to_the_garage()
    {
        using var rig = Screen();
        rig.Host.PressButton("Mode0");
        rig.Host.PressButton("Level1");
        void Escape() { rig.Host.Input.Press(Key.Escape); rig.Host.RunFrames(2); }

        Escape();
        Assert.True(rig.Shown("CityPanel"));
        Assert.False(rig.Shown("DayNightPanel"));
        Escape();
        Assert.True(rig.Shown("ModePanel"));
        Escape();
        Assert.Equal(SceneNames.Garage, rig.SceneName);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_level_list_and_hidden_rows_take_no_clicks()
    {
        using var rig = Screen(p => p.SetInt(PrefKeys.Levels, 29));
        var c = C(rig);
        rig.Host.PressButton("Mode0");
        // Waits out the hold on the scroll position, which would otherwise overwrite the wheel's
        // changes.
        rig.Host.RunSeconds(1.2f);
        Assert.Equal(1f, c.levelScroll!.Value);
        // the first row is out of view: its buttons cannot be pressed
        Assert.Throws<InvalidOperationException>(() => rig.Host.PressButton("Level1"));

        var view = rig.Get<UiElement>("CityPanel/ListFrame/Viewport");
        rig.Host.Input.Pointer = view.Canvas!.ToWindow(view.Rect.Center);
        // Four notches must carry the list from 1 to 0; a positive wheel value moves it towards
        // the first row.
        for (int i = 0; i < 4; i++)
        {
            rig.Host.Input.Wheel = 1;
            rig.Host.RunFrames(1);
        }
        rig.Host.Input.Wheel = 0;
        rig.Host.RunFrames(1);
        Assert.Equal(0f, c.levelScroll.Value);
        rig.Host.PressButton("Level1");
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Clevels));
        Assert.True(rig.Shown("DayNightPanel"));
    }
}
