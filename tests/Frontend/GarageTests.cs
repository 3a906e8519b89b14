/*
 * Checks the garage scene from the player's side: buying, browsing, leaving, the figures panels,
 * the camera and the showroom effects. A test that needs a running game calls Garage, which seeds
 * the preferences of a fresh rig and only then loads the scene. It then presses named buttons or
 * feeds the input, and reads the result from preferences, texts and visible objects. Expected
 * prices and names come from BusModels, so the tests follow changes to that table. The bus on show
 * sits in the static BusSelection_game.activeObjectIdx, which outlives a scene change; the chosen
 * bus is stored under PrefKeys.Bike.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class GarageTests
{
    /// <summary>A driver who has played before, in the garage, with the bus last shown reset as at the start of a run.</summary>
    internal static FrontendRig Garage(int coins = 50, Action<PrefStore>? prefs = null)
    {
        var rig = new FrontendRig();
        var p = rig.Host.Prefs;
        p.SetInt(PrefKeys.FirstStart, 1);
        p.SetInt(PrefKeys.Profile, 1);
        p.SetString(PrefKeys.PlayerName, "Ann");
        p.SetInt(PrefKeys.Coins, coins);
        // Runs after the defaults, so a test can override them, and before the scene loads, so the
        // garage sees the values while it sets itself up.
        prefs?.Invoke(p);
        rig.Host.LoadScene(SceneNames.Garage);
        rig.Host.RunFrames(1);
        return rig;
    }

    static BusSelection_game G(FrontendRig rig) => rig.Get<BusSelection_game>("Garage");
    static string Text(FrontendRig rig, string path) => rig.Get<UiText>(path).Text;
    static int Price(int bus) => BusModels.Styles[bus].Price;

    /// <summary>
    /// The wallet holds the price plus the spare: 0 leaves exactly enough, -1 leaves one coin too
    /// few, which is where a wrong comparison in the purchase would show.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, -1)]
    [InlineData(3, 0)]
    [InlineData(5, -1)]
    public void A_bus_is_bought_with_exactly_its_price_and_refused_one_coin_short(int bus, int spare)
    {
        using var rig = Garage(coins: Price(bus) + spare);
        rig.Host.PressButton($"Bus{bus}");
        // Picking a bus stores it at once, even while it is locked; ownership is a separate flag
        // under PrefKeys.Gun.
        Assert.Equal(bus, rig.Host.Prefs.GetInt(PrefKeys.Bike));
        Assert.Equal("$" + Price(bus).ToString(CultureInfo.InvariantCulture), Text(rig, "Shop/NamePlate/PriceRow/Price"));
        Assert.True(rig.Shown("Shop/NamePlate/PriceRow/Lock"));
        Assert.False(rig.Shown("Shop/PLAY"));

        rig.Host.PressButton("BUY");

        bool bought = spare >= 0;
        Assert.Equal(bought ? 1 : 0, rig.Host.Prefs.GetInt(PrefKeys.Gun(bus)));
        // A purchase takes the whole wallet down to 0; a refusal leaves the price minus one
        // untouched.
        Assert.Equal(bought ? 0 : Price(bus) - 1, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("$ " + rig.Host.Prefs.GetInt(PrefKeys.Coins).ToString(CultureInfo.InvariantCulture), Text(rig, "Shop/CoinCounter/Amount"));
        // The refusal panel takes the place of the shop, so exactly one of the two is visible
        // after BUY.
        Assert.Equal(!bought, rig.Shown("GunPenal"));
        Assert.Equal(bought, rig.Shown("Shop"));
        if (bought)
        {
            Assert.True(rig.Shown("Shop/PLAY"));
            Assert.False(rig.Shown("Shop/BUY"));
            Assert.False(rig.Shown($"Shop/Bus{bus}/LockIcon"));
            rig.Host.PressButton("PLAY");
            Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        }
        else
        {
            Assert.Contains("You need $1 more", Text(rig, "GunPenal/Card/Message"));
            // ActiveSelf is read instead of Shown because the shop is hidden behind the refusal
            // panel here, and Shown would be false for anything inside it.
            Assert.True(rig.Find($"Shop/Bus{bus}/LockIcon").ActiveSelf);
            rig.Host.PressButton("OK");
            Assert.True(rig.Shown("Shop"));
            Assert.False(rig.Shown("GunPenal"));
        }
    }

    [Fact]
    public void The_garage_line_up_is_checked_when_it_loads()
    {
        Assert.Empty(GarageScene.CheckBuses(BusModels.Styles));
        var one = BusModels.Styles[1];
        // Ten good entries fill indexes 0 to 9, so the faulty one lands on index 10. It breaks
        // three rules at once: one bus too many, a negative price and an empty name. The
        // comparison below also fixes the order of the messages.
        var bad = Enumerable.Repeat(one, 10).Append(one with { Name = "", Price = -5 }).ToList();
        Assert.Equal(new[]
        {
            "garage: 11 buses, but owned flags exist for 10 (\"Gun1\" to \"Gun10\")",
            "garage: bus 10 '' costs -5, below 0",
            "garage: bus 10 has no name",
        }, GarageScene.CheckBuses(bad));
    }

    [Fact]
    public void Bus_zero_is_always_owned_and_never_bought()
    {
        // The owned flag is seeded with 0 and must read 1 after loading, so the garage itself
        // repairs it.
        using var rig = Garage(coins: 777, prefs: p => p.SetInt(PrefKeys.Gun(0), 0));
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.Gun(0)));
        Assert.True(rig.Shown("Shop/PLAY"));
        // With BUY hidden no button leads to a purchase, so the test calls ShowDialogs directly to
        // reach that path.
        Assert.False(rig.Shown("Shop/BUY"));

        // the purchase path on bus 0 refuses and takes nothing
        G(rig).ShowDialogs();
        Assert.True(rig.Shown("GunPenal"));
        Assert.Contains("already yours", Text(rig, "GunPenal/Card/Message"));
        Assert.Equal(777, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        rig.Host.PressButton("OK");

        rig.Host.PressButton("PLAY");
        Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        Assert.Equal(777, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Bike));
    }

    [Fact]
    public void The_arrows_wrap_both_ways_and_step_from_bus_zero_after_a_return()
    {
        int n = BusModels.Count;
        using var rig = Garage(prefs: p => p.SetInt(PrefKeys.Gun(3), 1));
        rig.Host.PressButton("PreviousBus");
        // One step back from bus 0 wraps to the last bus, and the stored choice, the name plate
        // and the bay light must all follow.
        Assert.Equal(n - 1, BusSelection_game.activeObjectIdx);
        Assert.Equal(n - 1, rig.Host.Prefs.GetInt(PrefKeys.Bike));
        Assert.Equal(BusModels.Styles[n - 1].Name, Text(rig, "Shop/NamePlate/BusName"));
        Assert.True(rig.Shown($"BayLight{n - 1}"));
        Assert.False(rig.Shown("BayLight0"));

        rig.Host.PressButton("NextBus");
        Assert.Equal(0, BusSelection_game.activeObjectIdx);
        // From bus 0, n - 1 presses reach the last bus without wrapping; the press after the loop
        // is the one that wraps to 0.
        for (int k = 1; k < n; k++) rig.Host.PressButton("NextBus");
        Assert.Equal(n - 1, BusSelection_game.activeObjectIdx);
        rig.Host.PressButton("NextBus");
        Assert.Equal(0, BusSelection_game.activeObjectIdx);
        Assert.True(rig.Shown("Spec0"));
        // Looks at every figures panel, so one left open by an earlier step fails the test.
        Assert.Single(Enumerable.Range(0, n), k => rig.Shown($"Spec{k}"));

        // the (owned) bus shown last survives the scene change; the arrows step from bus 0 again
        rig.Host.PressButton("Bus3");
        // BACK keeps bus 3 only because its flag was seeded as owned; an unowned bus would be
        // replaced by bus 0.
        rig.Host.PressButton("BACK");
        rig.Host.LoadScene(SceneNames.Garage);
        rig.Host.RunFrames(1);
        Assert.Equal(3, BusSelection_game.activeObjectIdx);
        Assert.Equal(BusModels.Styles[3].Name, Text(rig, "Shop/NamePlate/BusName"));
        // Bus 3 is on show, yet the step counts from 0, so the result is 1 and not 4.
        rig.Host.PressButton("NextBus");
        Assert.Equal(1, BusSelection_game.activeObjectIdx);
    }

    /// <summary>
    /// Bus 4 is not owned in either case. BACK puts bus 0 in its place, while MAINMENU leaves 4
    /// stored, so code that reads the choice later can meet a bus the player does not own.
    /// </summary>
    [Theory]
    [InlineData("BACK", 0)]
    [InlineData("MAINMENU", 4)]
    public void Leaving_by_Back_falls_back_to_an_owned_bus_and_by_the_menu_button_keeps_the_choice(string button, int storedBike)
    {
        using var rig = Garage(coins: 10);
        rig.Host.PressButton("Bus4");
        Assert.Equal(4, rig.Host.Prefs.GetInt(PrefKeys.Bike));
        if (button == "MAINMENU") rig.Host.PressButton("BUY"); // too few coins: the purchase panel offers the menu
        rig.Host.PressButton(button);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
        Assert.Equal(storedBike, rig.Host.Prefs.GetInt(PrefKeys.Bike));
        Assert.Equal(10, rig.Host.Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void Back_keeps_an_owned_bus_that_is_on_show()
    {
        using var rig = Garage(prefs: p => p.SetInt(PrefKeys.Gun(2), 1));
        rig.Host.PressButton("Bus2");
        rig.Host.PressButton("BACK");
        Assert.Equal(2, rig.Host.Prefs.GetInt(PrefKeys.Bike));
    }

    [Fact]
    public void Owned_buses_show_no_lock_icon_from_the_start_and_odd_flags_count_as_locked()
    {
        // The log is static and shared between tests. It is cleared before the garage loads,
        // because the warning counted below must come from this load alone.
        Log.ClearRecent();
        // Only a flag of exactly 1 means owned. The values 2 and -1 stand for damaged data and
        // must count as locked.
        using var rig = Garage(coins: 100000, prefs: p =>
        {
            p.SetInt(PrefKeys.Gun(2), 1);
            p.SetInt(PrefKeys.Gun(3), 2);
            p.SetInt(PrefKeys.Gun(4), -1);
        });
        // the first bus and bus 2 are owned; every other bus, the odd flags included, shows its lock
        for (int k = 0; k < BusModels.Count; k++)
            Assert.True((k is not (0 or 2)) == rig.Shown($"Shop/Bus{k}/LockIcon"), $"bus {k}'s lock icon");
        // The stored names count from one, so Gun(3) is "Gun4" and Gun(4) is "Gun5". Both odd
        // flags must appear together in a single line.
        Assert.Single(FrontendRig.LogLines("Gun4=2, Gun5=-1"));

        // an odd flag is not bought over: nothing is taken or written, and the panel says why
        rig.Host.PressButton("Bus3");
        rig.Host.PressButton("BUY");
        Assert.True(rig.Shown("GunPenal"));
        Assert.Contains("cannot be bought", Text(rig, "GunPenal/Card/Message"));
        Assert.Equal(2, rig.Host.Prefs.GetInt(PrefKeys.Gun(3)));
        Assert.Equal(100000, rig.Host.Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void Each_figures_panel_shows_the_settings_its_bus_drives_with()
    {
        using var rig = Garage();
        for (int k = 0; k < BusModels.Count; k++)
        {
            // The expected figures come from the same call that supplies a bus's settings, not
            // from written-out numbers, so the test fails when the panel and those settings drift
            // apart.
            var v = GamePlayScene.VehicleSettings(k);
            Assert.Equal(v.TopSpeed.ToString("0", CultureInfo.InvariantCulture) + " km/h", Text(rig, $"Spec{k}/TOPSPEED/Value"));
            Assert.Equal(v.FuelTank.ToString("0", CultureInfo.InvariantCulture) + " L", Text(rig, $"Spec{k}/FUEL/Value"));
            Assert.Equal(BusModels.SeatCount(k).ToString(CultureInfo.InvariantCulture), Text(rig, $"Spec{k}/SEATS/Value"));
        }
        // the coach has fewer, roomier rows than the city bus
        Assert.True(BusModels.SeatCount(2) < BusModels.SeatCount(0));
    }

    [Fact]
    public void The_camera_travels_to_the_bus_on_show_and_orbits_it()
    {
        using var rig = Garage();
        var g = G(rig);
        var orbit = rig.Get<OrbitCamera>("GarageCamera");
        Assert.Same(g.GunList[0], orbit.Target);
        var start = g.CameraFocus;
        Assert.True(Vector3.Distance(start, g.busPositions[0].Position) < 0.01f);

        rig.Host.PressButton("Bus3");
        var goal = g.busPositions[3].Position;
        // Measured before any of the counted frames run, as the base for the fractions below.
        float before = Vector3.Distance(start, goal);
        rig.Host.RunFrames(3);
        // The orbit target changes to the new bus at once, while the focus point glides after it.
        Assert.Same(g.GunList[3], orbit.Target);
        // Covering a twelfth per frame leaves (11/12)^3, about 0.77 of the distance, after three
        // frames. The range accepts that with some room, yet rejects both a jump to the goal and a
        // camera that stands still.
        float early = Vector3.Distance(g.CameraFocus, goal);
        // about a twelfth of the way each frame at 60 frames a second
        Assert.InRange(early, before * 0.55f, before * 0.9f);
        // At the same rate two seconds are 120 frames, which leave about 0.00003 of the distance,
        // far inside the tolerance.
        rig.Host.RunSeconds(2f);
        Assert.True(Vector3.Distance(g.CameraFocus, goal) < 0.05f);
        Assert.True(Vector3.Distance(orbit.Target!.Position + orbit.TargetOffset, goal) < 0.05f);
    }

    [Fact]
    public void Dragging_over_the_showroom_turns_the_camera_and_the_panels_do_not_stand_in_the_way()
    {
        using var rig = Garage();
        var orbit = rig.Get<OrbitCamera>("GarageCamera");
        var input = rig.Host.Input;
        var middle = input.WindowSize / 2 - new Vector2(0, 80);
        // No interface element may lie under this point, or it could take the press and the drag
        // would not reach the camera.
        Assert.Null(rig.Host.Ui.HitTest(middle));
        float yaw = orbit.Yaw;
        input.Pointer = middle;
        input.PointerDown = true;
        // This frame registers the press at the starting point, so that the moves that follow are
        // measured from there.
        rig.Host.RunFrames(1);
        // Ten moves of 12 give a drag of 120 in all, spread over frames as a real one would be;
        // the yaw must grow by about 120 times DragSpeed.
        for (int i = 1; i <= 10; i++)
        {
            input.Pointer = middle + new Vector2(12 * i, 0);
            rig.Host.RunFrames(1);
        }
        input.PointerDown = false;
        rig.Host.RunFrames(1);
        Assert.InRange(orbit.Yaw - yaw, 120 * orbit.DragSpeed - 1, 120 * orbit.DragSpeed + 2);
    }

    [Fact]
    public void Escape_closes_the_purchase_panel_first_then_leaves_as_Back_does()
    {
        using var rig = Garage(coins: 0);
        // With no coins, BUY on this bus opens the purchase panel, which gives the first Escape
        // something to close.
        rig.Host.PressButton("Bus5");
        rig.Host.PressButton("BUY");
        Assert.True(rig.Shown("GunPenal"));
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);
        Assert.True(rig.Shown("Shop"));
        Assert.Equal(SceneNames.Garage, rig.SceneName);
        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(2);
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
        // The unowned bus 5 has been replaced by bus 0, the same outcome as leaving by BACK.
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Bike));
    }

    [Fact]
    public void The_bus_list_panel_opens_over_the_garage_and_closes_again()
    {
        using var rig = Garage();
        rig.Host.PressButton("ALLBUSES");
        Assert.True(rig.Shown("RankPanel"));
        Assert.False(rig.Shown("Shop"));
        // The price cell for bus 5 must agree with the price the purchase uses.
        Assert.Equal("$" + Price(5).ToString(CultureInfo.InvariantCulture), Text(rig, "RankPanel/Card/Cell5_1"));
        rig.Host.PressButton("CLOSE");
        Assert.True(rig.Shown("Shop"));
    }

    [Fact]
    public void A_profile_saved_in_the_garage_refreshes_its_badge()
    {
        using var rig = Garage();
        Assert.Equal("Ann", Text(rig, "Shop/DriverBadge/Name"));
        var profile = rig.Host.CurrentScene!.CreateObject("Profile").AddComponent(new Profile_ControllerBus { driverSprite = Game.Content.Art.GameArt.DriverPictures.ToArray() });
        // Lets the new component run its start step before its methods are called from outside.
        rig.Host.RunFrames(1);
        profile.SetDriverImage();
        profile.CreateProfileBtn();
        // No name was entered, so the profile is saved as "Empty". The badge must change without
        // the garage being loaded again.
        Assert.Equal("Empty", Text(rig, "Shop/DriverBadge/Name"));
        Assert.Same(Game.Content.Art.GameArt.DriverPictures[1], rig.Get<UiImage>("Shop/DriverBadge/Frame/Picture").Picture);
    }

    [Fact]
    public void The_number_keys_switch_the_showroom_effects_over_the_bus_on_show()
    {
        using var rig = Garage(coins: 0);
        var show = rig.Get<ParticlesPlayback>("ShowroomEffects");
        var effects = show.Object.GetComponentsInChildren<ParticleEffect>().ToList();
        // The order of the child effects is part of the contract: key n selects index n - 1, so
        // Digit3 gives "Bubbles" and Digit2 gives "Confetti".
        Assert.Equal(new[] { "Sparkles", "Confetti", "Bubbles", "Smoke", "Stars" }, effects.Select(e => e.Object.Name));
        Assert.Same(effects[0], show.Current);
        Assert.Equal(new[] { true, false, false, false, false }, effects.Select(e => e.IsPlaying));

        rig.Host.Input.Press(Key.Digit3);
        rig.Host.RunFrames(1);
        Assert.Equal(new[] { false, false, true, false, false }, effects.Select(e => e.IsPlaying));
        // two keys in one frame: the lower number wins
        rig.Host.Input.Press(Key.Digit5);
        // Pressed after Digit5 on purpose: together with the lower number winning, Digit2 at index
        // 1 must be the one that plays.
        rig.Host.Input.Press(Key.Digit2);
        rig.Host.RunFrames(1);
        Assert.Same(effects[1], show.Current);
        Assert.Equal(new[] { false, true, false, false, false }, effects.Select(e => e.IsPlaying));

        // the effects stand on the turntable of the bus the garage shows
        rig.Host.PressButton("NextBus");
        rig.Host.RunFrames(1);
        // The component is asked for its index after the step, so the check follows whichever bus
        // is really on show.
        var bus = G(rig).GunList[G(rig).VehicleIndex];
        Assert.Equal(bus.Position, show.Object.Position);
    }
}
