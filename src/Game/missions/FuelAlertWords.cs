using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// The fuel alert says what the gauge shows: "LOW FUEL!" only while the tank the bus runs on (the fly
/// tank in the fly mode) is low; with fuel to spare it just names the fuel station as the next stop.
/// </summary>
public static class FuelAlertWords
{
    /// <summary>At or under this share of the tank the fuel is low.</summary>
    public const float LowShare = 0.25f;

    public const string LowDrive = "LOW FUEL! Drive to the fuel station", LowFly = "LOW FUEL! Fly to the fuel station";
    public const string StopDrive = "FUEL STOP: drive to the fuel station", StopFly = "FUEL STOP: fly to the fuel station";

    /// <summary>The share of the tank left that the fuel gauge shows, 1 when there is no tank to read.</summary>
    public static float TankShare(Gamebus_Simulator sim)
    {
        if (sim.Mode == 2)
            return sim.Heli is { fuelTankCapacity: > 0f } h ? h.fuelTank / h.fuelTankCapacity : 1f;
        return sim.Vehicle is { FuelTank: > 0f } v ? v.FuelLeft / v.FuelTank : 1f;
    }

    public static string For(bool fly, float share) =>
        share <= LowShare ? (fly ? LowFly : LowDrive) : (fly ? StopFly : StopDrive);

    /// <summary>Words the alert's text for the tank as it is now.</summary>
    public static void Apply(SceneObject? alert, Gamebus_Simulator sim)
    {
        if (alert?.Find("Text")?.GetComponent<UiText>() is { } text) text.Text = For(sim.Mode == 2, TankShare(sim));
    }
}
