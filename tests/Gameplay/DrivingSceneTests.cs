/*
 * Loads the game's real driving scene from chosen stored settings and checks what the simulator
 * made of them. Each test passes its settings to Load, which stores them before the scene starts,
 * and then reads the outcome from the static Gamebus_Simulator.ins, so that must be fetched after
 * Load. Covered are valid choices, choices out of range, and the engine and coin display.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Gameplay;

public class DrivingSceneTests
{
    /// <summary>
    /// The order counts: settings go in before the scene reads them, and the log is cleared just
    /// before loading, so Log.Recent holds only what the load and the ten frames after it wrote.
    /// </summary>
    static GameHost Load(Action<PrefStore> prefs)
    {
        Log.ToStandardError = false;
        var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 3 });
        prefs(host.Prefs);
        Log.ClearRecent();
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(10);
        return host;
    }

    [Fact]
    public void The_scene_holds_every_career_and_parking_level_and_shows_the_chosen_bus_and_level()
    {
        var host = Load(p => { p.SetInt(PrefKeys.Mode, 0); p.SetInt(PrefKeys.Clevels, 4); p.SetInt(PrefKeys.Bike, 3); });
        var sim = Gamebus_Simulator.ins!;
        Assert.Equal(CareerLevels.Count, sim.allLevels!.ChildCount);
        Assert.Equal(ParkingLevels.Count, sim.allParkingLevels!.ChildCount);
        Assert.Equal(4, sim.currentLevelIndex);
        Assert.Same(sim.allLevels.Child(4), sim.currentLevel);
        Assert.True(sim.currentLevel!.ActiveSelf);
        // Indices count from 0, so 4 is the fifth level; counting the active ones proves the other
        // levels were left off.
        Assert.Equal(1, Enumerable.Range(0, CareerLevels.Count).Count(i => sim.allLevels.Child(i).ActiveSelf));
        Assert.Same(sim.buses[3], sim.activeCar);
        Assert.True(sim.activeCar!.ActiveInHierarchy);
        Assert.Equal(1, sim.buses.Count(b => b.ActiveSelf));
        Assert.True(sim.buses.Count >= BusModels.Count);
    }

    [Fact]
    public void Stored_choices_out_of_range_fall_back_log_once_each_and_stay_in_the_store()
    {
        var host = Load(p =>
        {
            // The fallbacks differ: mode 7 becomes 0, while level 99 and bus 40 become the last
            // entry of their lists.
            p.SetInt(PrefKeys.Mode, 7);
            p.SetInt(PrefKeys.Clevels, 99);
            p.SetInt(PrefKeys.Bike, 40);
            p.SetInt(PrefKeys.PlayerImage, -1);
            p.SetString(PrefKeys.Weather, "Fog");
        });
        var sim = Gamebus_Simulator.ins!;
        Assert.Equal(0, sim.Mode);
        Assert.Equal(CareerLevels.Count - 1, sim.currentLevelIndex);
        Assert.Same(sim.buses[^1], sim.activeCar);
        Assert.NotNull(sim.driverImage?.Picture);
        var lines = Log.Recent;
        // Assert.Single fails on none and on two, so a warning repeated in each of the ten frames
        // would be caught.
        Assert.Single(lines, l => l.Contains("Mode 7"));
        Assert.Single(lines, l => l.Contains("level index 99"));
        Assert.Single(lines, l => l.Contains("bus 40"));
        Assert.Single(lines, l => l.Contains("driver picture -1"));
        Assert.Single(lines, l => l.Contains("'Fog'"));
        Assert.Equal(7, host.Prefs.GetInt(PrefKeys.Mode));
        Assert.Equal(99, host.Prefs.GetInt(PrefKeys.Clevels));
        Assert.Equal(40, host.Prefs.GetInt(PrefKeys.Bike));
        Assert.Equal(-1, host.Prefs.GetInt(PrefKeys.PlayerImage));
        Assert.Equal("Fog", host.Prefs.GetString(PrefKeys.Weather));
        host.RunSeconds(2f); // and it keeps running
        Assert.False(Game_Controllerbus.isGameFail);
    }

    [Fact]
    public void The_engine_button_starts_the_bus_and_the_coin_display_follows_the_store()
    {
        var host = Load(p => { p.SetInt(PrefKeys.Mode, 0); p.SetInt(PrefKeys.Clevels, 5); p.SetInt(PrefKeys.Coins, 120); });
        var sim = Gamebus_Simulator.ins!;
        Assert.False(sim.Vehicle!.EngineRunning);
        Assert.Equal("$120", sim.levels!.Text);
        // Written straight to the store, with no call to the simulator: the label has to pick up
        // the new balance by itself within one frame.
        host.Prefs.SetInt(PrefKeys.Coins, 220);
        host.Frame(1 / 60f);
        Assert.Equal("$220", sim.levels.Text);
        sim.StartBusEngine();
        Assert.True(sim.Vehicle.EngineRunning);
    }
}
