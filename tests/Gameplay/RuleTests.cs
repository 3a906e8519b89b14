/*
 * Checks the driving rules (stops, pickups, the coin balance, the gift offer, traffic hits) in a
 * small scene built by hand. RuleRig.Make registers the scene, fills the store, loads the scene
 * and lets the bus settle. A test adds its rule objects through the extra callback, then moves the
 * bus into them or calls the simulator directly, runs frames, and reads the store, the panels and
 * the gauge. The fail flag is static on Game_Controllerbus, so it is read from the class and not
 * from the rig.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Tests.Gameplay;

/// <summary>A small driving scene: a gameplay controller, a bus on a floor, and rule objects placed by each test.</summary>
internal sealed class RuleRig
{
    /// <summary>
    /// These fields are null until Make has loaded the scene, because the scene builder assigns
    /// them; use a rig only as Make returns it.
    /// </summary>
    public GameHost Host = null!;
    public Gamebus_Simulator Sim = null!;
    public SceneObject Bus = null!;
    public PhysicsBody Body = null!;
    public UiImage Gauge = null!;
    public UiImage Health = null!;
    public SceneObject GiftPanel = null!;

    /// <summary>
    /// The extra callback runs last in the scene builder, during LoadScene, so objects a test
    /// captures in it are assigned by the time Make returns. The prefs callback runs earlier,
    /// before the load, so the simulator starts with those values.
    /// </summary>
    public static RuleRig Make(int levelIndex = 0, Action<PrefStore>? prefs = null, Action<Scene, RuleRig>? extra = null)
    {
        var rig = new RuleRig();
        var cat = new SceneCatalog().Add("T", s =>
        {
            var floor = s.CreateObject("Floor");
            // The box is 1 high and centred at -0.5, which puts the floor's surface at y = 0.
            floor.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });

            var buses = s.CreateObject("Buses");
            rig.Bus = s.CreateObject("Bus", buses);
            rig.Bus.Tag = "Player";
            // Half the height of the 2.4 m collider, so the bus starts with its underside on the
            // floor.
            rig.Bus.Position = new Vector3(0, 1.2f, 0);
            rig.Body = rig.Bus.AddComponent(new PhysicsBody { Mass = 12000 });
            rig.Bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.4f, 12f) });
            rig.Bus.AddComponent(new ComponentsInBus());
            // Off while the scene loads; Make switches it on afterwards and then lets it settle.
            rig.Bus.SetActive(false);

            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            rig.Gauge = s.CreateObject("Gauge", canvas).AddComponent(new UiImage { Fill = FillMethod.Radial, FillAmount = 0 });
            rig.Gauge.Object.SetActive(false);
            var bar = s.CreateObject("HealthBar", canvas);
            rig.Health = s.CreateObject("Fill", bar).AddComponent(new UiImage { FillAmount = 1 });
            rig.GiftPanel = s.CreateObject("GiftPanel", canvas);
            rig.GiftPanel.SetActive(false);

            var levelsRoot = s.CreateObject("AllLevels");
            // One empty, inactive object per career level, so that a stored index from 0 to
            // CareerLevels.Count - 1 has a child to point at.
            for (int i = 0; i < CareerLevels.Count; i++) s.CreateObject("Level" + (i + 1), levelsRoot).SetActive(false);

            s.CreateObject("GameController").AddComponent(new Game_Controllerbus());
            var simObj = s.CreateObject("Gameplay");
            simObj.AddComponent(new AudioSource());
            // The references are set on the simulator before it is attached, so they are in place
            // once it starts running. The two clips carry different names so that a test can tell
            // which one was played.
            rig.Sim = GameplayController.AddTo(simObj, new Gamebus_Simulator
            {
                allLevels = levelsRoot,
                buses = new List<SceneObject> { rig.Bus },
                parkingImage = rig.Gauge,
                healthBar = bar,
                giveBus3 = rig.GiftPanel,
                cashCollectClip = new AudioClip("coin", new float[441]),
                cashCollectClip1 = new AudioClip("coin1", new float[441]),
            });
            extra?.Invoke(s, rig);
        });
        Log.ToStandardError = false;
        rig.Host = new GameHost(new HostOptions { Catalog = cat });
        // Stored before the prefs callback runs, so a test can still override the level there.
        rig.Host.Prefs.SetInt(PrefKeys.Clevels, levelIndex);
        prefs?.Invoke(rig.Host.Prefs);
        rig.Host.LoadScene("T");
        rig.Bus.SetActive(true);
        rig.Host.RunFrames(30); // settle on the floor
        return rig;
    }

    /// <summary>A trigger box tagged with a rule, a few metres ahead of where the bus stands.</summary>
    public static SceneObject Trigger(Scene s, string tag, Vector3 at, Vector3? size = null)
    {
        var o = s.CreateObject(tag + "Trigger");
        o.Tag = tag;
        o.Position = at;
        // With the default size and y = 1 the box reaches from -0.5 to 2.5 and 2 m to each side,
        // low enough to meet a bus standing on the floor.
        o.AddComponent(new BoxCollider { Size = size ?? new Vector3(4, 3, 4), IsTrigger = true });
        o.AddComponent(new TriggerManager());
        return o;
    }

    /// <summary>Moves the bus into a trigger (as driving into it would) and runs a physics step.</summary>
    public void PlaceBusAt(Vector3 p)
    {
        Bus.Position = p;
        // Clears the speed left from earlier frames, so the bus stays where it was put. The touch
        // itself is noticed in the frames the caller runs next.
        Body.ResetMotion();
    }
}

public class TriggerRuleTests
{
    [Fact]
    public void Touching_a_stop_freezes_the_bus_and_the_gauge_fills_in_20_frames()
    {
        SceneObject stop = null!;
        var rig = RuleRig.Make(extra: (s, r) => { stop = RuleRig.Trigger(s, "Pickup", new Vector3(0, 1, 30)); });
        rig.PlaceBusAt(new Vector3(0, 1.2f, 30));
        rig.Host.Frame(0.02f);
        Assert.True(rig.Body.IsKinematic);
        Assert.True(rig.Sim.isReached);
        // Starts at 1 because the frame that made contact already counts. A fill of about 0.05 per
        // frame takes 20 frames; the limit of 100 ends the loop if the gauge never fills.
        int frames = 1;
        while (rig.Gauge.FillAmount < 1f && frames < 100) { rig.Host.Frame(1 / 60f); frames++; }
        Assert.InRange(frames, 19, 21);
        Assert.True(rig.Gauge.Object.ActiveSelf);
        rig.Host.Frame(1 / 60f);
        Assert.False(stop.ActiveSelf); // the stop serves once
        var where = rig.Bus.Position;
        rig.Host.Input.SetControl(Control.Throttle, 1);
        rig.Host.RunSeconds(2f);
        // Exact equality is meant: the bus is kinematic, so two seconds of full throttle must not
        // shift it at all.
        Assert.Equal(where, rig.Bus.Position);
    }

    [Fact]
    public void A_gift_pays_100_silently_and_a_coin_pays_100_with_its_sound()
    {
        SceneObject gift = null!, coin = null!;
        var rig = RuleRig.Make(prefs: p => p.SetInt(PrefKeys.Coins, 50), extra: (s, r) =>
        {
            gift = RuleRig.Trigger(s, "Gift", new Vector3(0, 1, 30));
            // The bus is 12 m long, so at z = 30 it covers 24 to 36 and stays clear of the coin's
            // box at 58 to 62; the two payments cannot mix.
            coin = RuleRig.Trigger(s, "Coin", new Vector3(0, 1, 60));
        });
        rig.Host.Audio.ClearPlayed();
        rig.PlaceBusAt(new Vector3(0, 1.2f, 30));
        rig.Host.RunFrames(3);
        Assert.Equal(150, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.True(gift.IsDestroyed);
        Assert.Empty(rig.Host.Audio.Played);
        rig.PlaceBusAt(new Vector3(0, 1.2f, 60));
        rig.Host.RunFrames(3);
        Assert.Equal(250, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(coin.ActiveSelf);
        // The two pickups end differently: the gift object is destroyed, the coin is only switched
        // off.
        Assert.False(coin.IsDestroyed);
        Assert.Equal(new[] { "coin" }, rig.Host.Audio.Played);
    }

    /// <summary>
    /// AddCoin pays 100 before the offer is decided, so 3900 just reaches 4000 and 3800 stops at
    /// 3900. The last two rows reach the price but are held back by one stored flag each.
    /// </summary>
    public static TheoryData<int, int, int, bool> GiftOffers => new()
    {
        // coins before, Gun3, Bus3Reward, offered
        { 3900, 0, 0, true },
        { 3800, 0, 0, false },
        { 3900, 1, 0, false },
        { 3900, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(GiftOffers))]
    public void The_third_bus_is_offered_at_4000_coins_unless_owned_or_dismissed(int coins, int gun3, int dismissed, bool offered)
    {
        var rig = RuleRig.Make(prefs: p =>
        {
            p.SetInt(PrefKeys.Coins, coins);
            p.SetInt(PrefKeys.Gun(2), gun3);
            p.SetInt(PrefKeys.Bus3Reward, dismissed);
        });
        rig.Sim.AddCoin();
        Assert.Equal(coins + 100, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        // No frame runs in between: with nothing keeping the player busy, the offer appears within
        // the AddCoin call.
        Assert.Equal(offered, rig.GiftPanel.ActiveSelf);
    }

    /// <summary>
    /// From int.MaxValue - 50 the first 100 would overflow, so the balance stops at the maximum and
    /// stays there for the next two. The int.MinValue row shows that ordinary addition still works
    /// at the other end.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 50, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 300)]
    public void Coins_near_the_int_maximum_stop_there_and_the_hud_shows_the_full_number(int coins, int after)
    {
        var rig = RuleRig.Make(prefs: p => p.SetInt(PrefKeys.Coins, coins));
        var label = rig.Host.CurrentScene!.CreateObject("CoinText").AddComponent(new UiText());
        rig.Sim.levels = label;
        rig.Host.RunFrames(1);
        Assert.Equal("$" + coins, label.Text);

        for (int i = 0; i < 3; i++) rig.Sim.AddCoin();
        // The row's last value mainly tells whether the balance is capped; otherwise the three
        // payments of 100 are added up here.
        int expected = after == int.MaxValue ? int.MaxValue : coins + 300;
        Assert.Equal(expected, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        rig.Host.RunFrames(1);
        Assert.Equal("$" + expected, label.Text);
    }

    /// <summary>
    /// Only 10 above the minimum, a plain int subtraction of a larger price would wrap round to a
    /// huge positive balance; the result has to stop at int.MinValue.
    /// </summary>
    [Fact]
    public void Taking_the_gift_bus_at_the_int_minimum_does_not_wrap_to_riches()
    {
        var rig = RuleRig.Make(prefs: p => p.SetInt(PrefKeys.Coins, int.MinValue + 10));
        rig.Sim.TakeBus3();
        Assert.Equal(int.MinValue, rig.Host.Prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>What keeps the player busy when the award lifts the balance: the offer waits for it to pass.</summary>
    public static TheoryData<string> BusyMoments => new() { "fade", "stop button", "stop gauge", "message" };

    [Theory]
    [MemberData(nameof(BusyMoments))]
    public void The_gift_offer_waits_until_the_player_is_free_and_then_holds_the_drive(string busy)
    {
        var rig = RuleRig.Make(prefs: p => p.SetInt(PrefKeys.Coins, 3900));
        var canvas = rig.GiftPanel.Parent!;
        rig.Sim.fadingPanel = rig.Host.CurrentScene!.CreateObject("Fade", canvas);
        rig.Sim.actionButton = rig.Host.CurrentScene!.CreateObject("Action", canvas);
        var message = rig.Host.CurrentScene!.CreateObject("Message", canvas);
        message.AddComponent(new UiImage());
        // A ModalPanel makes the message count as an open modal, which is what the "message" case
        // relies on to delay the offer.
        message.AddComponent(new ModalPanel());
        rig.GiftPanel.AddComponent(new UiImage());
        rig.GiftPanel.AddComponent(new ModalPanel());
        foreach (var o in new[] { rig.Sim.fadingPanel, rig.Sim.actionButton, message }) o.SetActive(false);
        rig.Host.RunFrames(2);
        // Turns the case name into a switch for one kind of busyness, so the steps below are the
        // same for all four. "message" is the default branch.
        Action<bool> hold = busy switch
        {
            "fade" => on => rig.Sim.fadingPanel.SetActive(on),
            "stop button" => on => rig.Sim.actionButton.SetActive(on),
            "stop gauge" => on => rig.Sim.isReached = on,
            _ => on => message.SetActive(on),
        };
        hold(true);
        rig.Host.RunFrames(2);

        // The balance reaches 4000 while the player is busy. No further award follows, so the
        // offer after release must come from this one being remembered.
        rig.Sim.AddCoin();
        rig.Host.RunFrames(30);
        Assert.False(rig.GiftPanel.ActiveSelf);

        hold(false);
        rig.Host.RunFrames(2);
        Assert.True(rig.GiftPanel.ActiveSelf);
        Assert.True(rig.Host.Ui.ModalOpen);
        // shown once: answered, it stays away
        rig.GiftPanel.SetActive(false);
        // The balance is still at the price and the test stored no dismissal, yet the offer must
        // not return by itself.
        rig.Host.RunFrames(30);
        Assert.False(rig.GiftPanel.ActiveSelf);
    }

    [Fact]
    public void A_dismissed_gift_is_never_offered_again()
    {
        var rig = RuleRig.Make(prefs: p => p.SetInt(PrefKeys.Coins, 3900));
        rig.Sim.AddCoin();
        Assert.True(rig.GiftPanel.ActiveSelf);
        rig.Sim.HideGiftPanelBus3();
        rig.GiftPanel.SetActive(false);
        // The balance starts low again and is paid up through AddCoins, the other way of paying,
        // so the stored dismissal has to hold there too.
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 100);
        for (int i = 0; i < 45; i++) rig.Sim.AddCoins();
        Assert.False(rig.GiftPanel.ActiveSelf);
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.Bus3Reward));
    }

    /// <summary>
    /// Indices 8 and 9 are levels where traffic hits count; 10 is the first one past them, where
    /// seven hits must leave the health bar full.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_seventh_traffic_hit_fails_only_the_traffic_levels(int index, bool fails)
    {
        SceneObject car = null!;
        var rig = RuleRig.Make(levelIndex: index, extra: (s, r) =>
        {
            car = s.CreateObject("Traffic");
            car.Tag = "TrafficCar";
            car.Position = new Vector3(0, 1, 40);
            // Kinematic, so the bus cannot push the car away and each of the seven approaches
            // covers the same distance.
            car.AddComponent(new PhysicsBody { IsKinematic = true });
            car.AddComponent(new BoxCollider { Size = new Vector3(2, 1.6f, 4.5f) });
            car.AddComponent(new TriggerManager());
        });
        for (int hit = 1; hit <= 7; hit++)
        {
            // back off, then drive into the car
            rig.PlaceBusAt(new Vector3(0, 1.2f, 29));
            rig.Host.RunFrames(3);
            // The nose of the bus is at 29 + 6 = 35 and the car's near end at 40 - 2.25 = 37.75,
            // so at 8 m/s the gap of 2.75 m closes in about a third of a second.
            rig.Body.Velocity = new Vector3(0, 0, 8);
            rig.Host.RunFrames(40);
            // Hits one to six must not fail the level, which pins the limit to exactly seven.
            if (hit < 7) Assert.False(Game_Controllerbus.isGameFail, $"failed early at hit {hit}");
        }
        Assert.Equal(fails, Game_Controllerbus.isGameFail);
        Assert.Equal(fails ? 0f : 1f, rig.Health.FillAmount, 3);
    }
}
