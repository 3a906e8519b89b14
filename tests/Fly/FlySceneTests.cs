/*
 * Runs the fly mode inside the full driving scene and checks what a player would meet there, from
 * the engine start to the camera in flight. Most tests start from a FlyRig, which chooses mode 2
 * and a level, loads the scene and, unless told otherwise, toggles the engine switch. The others
 * build their own GameHost because they need another mode, no launch choice or an untouched
 * tutorial preference. State is read through the static Gamebus_Simulator.ins, so the scene has to
 * be loaded first, and a few frames must run before a change can be asserted.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Fly;

/// <summary>The fly mode in the real driving scene: the rig of every bus, the controls, the tank and the guide arrow.</summary>
public class FlySceneTests
{
    [Fact]
    public void Starting_the_engine_swaps_the_car_controls_for_the_flight_controls_and_a_stop_brings_the_flight_set_back()
    {
        // The engine stays off here so that the driving state can be asserted before the switch is
        // toggled.
        using var rig = new FlyRig(startEngine: false);
        var sim = rig.Sim;
        Assert.True(sim.carControl!.ActiveInHierarchy);
        Assert.False(sim.helicopterControl!.ActiveSelf);
        Assert.False(rig.Heli.Enabled);

        sim.GetComponent<EngineSwitch>()!.Toggle();
        rig.Host.RunFrames(3, FlyRig.Step);
        Assert.True(rig.Heli.Flying);
        // In this mode the switch sets the helicopter controller flying, while the simulator's own
        // engine flag stays false.
        Assert.False(sim.isEngineOn);
        Assert.False(sim.carControl.ActiveSelf);
        Assert.True(sim.helicopterControl.ActiveSelf);
        Assert.False(rig.Bus.GetComponent<VehicleController>()!.Enabled);
        Assert.Same(sim.helicopterControl, sim.busCanvas);
        Assert.False(sim.busEngineButton!.ActiveSelf);

        // the stop hides the driving controls and gives them back when the passengers are aboard
        var pilot = rig.Host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        // The three waits build on each other. A kinematic body marks the stop, then the flight
        // controls must vanish, then both must be undone. Without the first two, the last
        // condition would hold at once, because the bus is already free and its controls are
        // showing.
        Assert.True(rig.Host.RunUntil(() => sim.BusBody!.IsKinematic, 120f, FlyRig.Step), "the bus never reached the stop");
        Assert.True(rig.Host.RunUntil(() => !sim.helicopterControl.ActiveSelf, 10f, FlyRig.Step));
        Assert.True(rig.Host.RunUntil(() => !sim.BusBody!.IsKinematic && sim.helicopterControl.ActiveSelf, 60f, FlyRig.Step), "the flight controls did not come back after the stop");
        // Guards against the stop handing back the car controls along with the flight controls, or
        // in their place.
        Assert.False(sim.carControl.ActiveSelf);
    }

    [Fact]
    public void Every_bus_carries_four_rotors_and_a_guide_arrow_shown_only_in_the_fly_mode()
    {
        // The rig has to be complete in both modes; what differs between them is whether the
        // "Rotors" object is active.
        foreach (int mode in new[] { 0, 2 })
        {
            Log.ToStandardError = false;
            // Declared inside the loop, so each host is disposed before the next mode builds its
            // own and takes over the static simulator.
            using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 1 });
            Assert.Null(GameScenes.ApplyLaunchChoice(host, mode, 3));
            host.LoadScene(SceneNames.GamePlay);
            host.RunFrames(1);
            var sim = Gamebus_Simulator.ins!;
            Assert.Equal(BusModels.Count, sim.buses.Count);
            foreach (var bus in sim.buses)
            {
                Assert.Empty(FlightRigCheck.Problems(bus));
                Assert.Equal(RotorModels.Count, bus.GetComponent<HelicopterController>()!.Rotors.Count(r => r != null));
                Assert.Equal(mode == 2, bus.Find("Rotors")!.ActiveSelf);
            }
        }
    }

    [Theory]
    [InlineData("rotor")]
    [InlineData("arrows")]
    public void A_bus_without_a_rotor_or_its_guide_arrow_is_named_when_the_scene_is_built(string missing)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 1 });
        host.LoadScene(SceneNames.GamePlay);
        // One bus is broken after a load that went through, and the check is then called by hand.
        // The other buses stay intact, which lets the last assertion prove that the check reports
        // this bus alone.
        var bus = Gamebus_Simulator.ins!.buses[1];
        var heli = bus.GetComponent<HelicopterController>()!;
        // The rotor is removed by clearing its field, the arrow by changing its tag: the object
        // stays in place, but a search for "Arrows" no longer finds it.
        if (missing == "rotor") heli.MainRotorController2 = null;
        else bus.Descendants().First(o => o.Tag == "Arrows").Tag = "Untagged";
        var e = Assert.Throws<InvalidDataException>(() => FlightRigCheck.ThrowIfBroken(Gamebus_Simulator.ins!.buses));
        Assert.Contains($"bus '{bus.Name}'", e.Message);
        Assert.Contains(missing == "rotor" ? "rotor 2 is missing" : "\"Arrows\"", e.Message);
        Assert.Single(Gamebus_Simulator.ins!.buses, b => FlightRigCheck.Problems(b).Count > 0);
    }

    /// <summary>
    /// Pairs of stored level and level expected to play: above the list gives the last index, below
    /// it gives 0, and 12 lies inside and is kept.
    /// </summary>
    public static TheoryData<int, int> StoredFlyLevels => new()
    {
        { 45, ModeLevels.CountOf(ModeLevels.Fly) - 1 },
        { -3, 0 },
        { 12, 12 },
    };

    [Theory]
    [MemberData(nameof(StoredFlyLevels))]
    public void A_stored_fly_level_outside_the_list_plays_the_nearest_one(int stored, int played)
    {
        // The callback runs after the launch choice has been applied and before the scene loads,
        // so the stored value replaces the rig's default level 2.
        using var rig = new FlyRig(startEngine: false, beforeLoad: h => h.Prefs.SetInt(PrefKeys.Clevels2, stored));
        Assert.Equal(played, rig.Sim.currentLevelIndex);
        Assert.Same(rig.Sim.allLevels!.Child(played), rig.Sim.currentLevel);
        // Only the level being played is clamped; the preference keeps the number it held.
        Assert.Equal(stored, rig.Host.Prefs.GetInt(PrefKeys.Clevels2));
    }

    [Fact]
    public void The_tutorial_shows_on_the_first_visit_of_the_fly_mode_only()
    {
        Log.ToStandardError = false;
        // FlyRig can't be used here, since it sets the tutorial preference to 1 before loading.
        // The second load below shares this host, and with it the preference written by the first.
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 1 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 2, 4));
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(1);
        Assert.True(Gamebus_Simulator.ins!.heliTutorialPanel!.ActiveSelf);
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.HeliTutorial));
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(1);
        Assert.False(Gamebus_Simulator.ins!.heliTutorialPanel!.ActiveSelf);
    }

    [Fact]
    public void The_first_level_ends_its_intro_in_the_fly_mode_too_twelve_seconds_after_the_scene_loads()
    {
        using var rig = new FlyRig(level: 0, startEngine: false);
        // The rig has already run three frames of 0.02 s, so this look comes about 11.56 s after
        // the load and the next at about 12.26 s, one on each side of the twelve seconds.
        rig.Host.RunSeconds(11.5f, FlyRig.Step);
        Assert.True(rig.Sim.Cutscene!.ActiveSelf);
        rig.Host.RunSeconds(0.7f, FlyRig.Step);
        Assert.False(rig.Sim.Cutscene.ActiveSelf);
    }

    [Fact]
    public void The_fuel_gauge_follows_the_fly_tank_and_a_fuel_can_fills_it()
    {
        using var rig = new FlyRig();
        rig.Heli.fuelTank = rig.Heli.fuelTankCapacity / 4;
        // The gauge is refreshed by a frame, so one has to pass after each change to the tank.
        rig.Host.RunFrames(1, FlyRig.Step);
        Assert.Equal(0.25f, rig.Sim.fuel!.FillAmount, 3);
        rig.Sim.AddFuel();
        rig.Host.RunFrames(1, FlyRig.Step);
        Assert.Equal(1f, rig.Sim.fuel.FillAmount, 3);
    }

    [Fact]
    public void In_flight_the_guide_arrow_floats_at_the_bus_and_points_at_the_open_stop()
    {
        using var rig = new FlyRig();
        rig.TakeOff(20f);
        rig.Host.RunFrames(2, FlyRig.Step);
        var arrows = rig.Sim.allArrows;
        // Assert.Single also returns the match, so this both rules out a second visible arrow and
        // picks the one to measure.
        var own = Assert.Single(arrows, a => a.ActiveInHierarchy);
        Assert.Equal(rig.Bus.Position.Y, own.Position.Y, 1);
        var stop = rig.Sim.Level!.pickCollider!;
        var to = stop.Position - own.Position;
        // Height is dropped because the stop lies some 20 m below; the slope would otherwise spoil
        // the comparison of headings. A dot product above 0.99 allows roughly 8 degrees of error.
        to.Y = 0;
        Assert.True(Vector3.Dot(own.Forward, Vector3.Normalize(to)) > 0.99f, $"the arrow points {own.Forward}, the stop lies {Vector3.Normalize(to)}");
        Assert.True(own.Find("ArrowMark")!.ActiveSelf);
    }

    [Fact]
    public void In_flight_the_camera_stands_further_back_and_higher_and_looks_down_near_the_bus()
    {
        using var rig = new FlyRig();
        var cam = rig.Sim.busCamera!;
        var follow = cam.GetComponent<FollowCamera>()!;
        Assert.Equal(14f, follow.Distance);
        Assert.Equal(FollowCameraModes.ThirdPerson | FollowCameraModes.FarChase, follow.Modes);
        Assert.True(cam.GetComponent<CameraView>()!.Far >= 300f);
        rig.TakeOff(30f);
        rig.Host.RunSeconds(3f, FlyRig.Step);
        var bus = rig.Bus.Position;
        Assert.True(cam.Position.Y > bus.Y + 4f, $"camera at {cam.Position}, bus at {bus}");
        // At least about 17 degrees downwards. This also keeps the divisor in the next step
        // positive.
        Assert.True(cam.Forward.Y < -0.3f, $"the camera looks along {cam.Forward}");
        // what it looks at lies close to the bus's feet
        float t = (cam.Position.Y - bus.Y) / -cam.Forward.Y;
        // The point where the line of sight reaches the height of the bus's feet. With the camera
        // 10 m above them and Forward.Y at -0.5, t is 20 m along the view.
        var seen = cam.Position + cam.Forward * t;
        Assert.True(Vector3.Distance(seen, bus) < 6f, $"the camera looks at {seen}, the bus is at {bus}");
    }

    [Fact]
    public void The_music_key_changes_the_track_in_flight()
    {
        using var rig = new FlyRig();
        int before = rig.Sim.MusicIndex;
        rig.Host.Input.Press(Key.M);
        rig.Host.RunFrames(1, FlyRig.Step);
        // Three tracks in a ring: from index 2 the key leads back to 0.
        Assert.Equal((before + 1) % 3, rig.Sim.MusicIndex);
    }
}
