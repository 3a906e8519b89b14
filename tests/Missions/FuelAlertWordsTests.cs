using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Missions;

/// <summary>Level 17's fuel alert in the real driving scene says what the gauge shows, in the career and in the air.</summary>
public class FuelAlertWordsTests
{
    [Theory]
    [InlineData(0, null, "FUEL STOP: drive to the fuel station")]  // the alert cuts the tank, to 40%: not yet low
    [InlineData(2, null, "FUEL STOP: fly to the fuel station")]    // the fly tank is full
    [InlineData(2, 0.2f, "LOW FUEL! Fly to the fuel station")]
    [InlineData(2, 0.3f, "FUEL STOP: fly to the fuel station")]
    public void The_alert_says_low_fuel_only_when_the_gauge_is_low(int mode, float? flyTank, string shown)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 3 });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, mode, 16));
        host.Prefs.SetInt(PrefKeys.HeliTutorial, 1);
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(3);
        var sim = Gamebus_Simulator.ins!;
        if (flyTank is float share) sim.Heli!.fuelTank = share * sim.Heli.fuelTankCapacity;
        var alert = LevelNumber17.ins!.fuelRefillAlertMessage!;
        Assert.True(host.RunUntil(() => alert.ActiveInHierarchy, 10f), "no fuel alert");
        Assert.Equal(shown, alert.Find("Text")!.GetComponent<UiText>()!.Text);
    }
}
