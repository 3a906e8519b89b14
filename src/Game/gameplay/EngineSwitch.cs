using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The engine button and key, for the gameplay controller on the same object.</summary>
public sealed class EngineSwitch : Behaviour
{
    /// <summary>
    /// Starts the engine as the button's two handlers do, or stops it when it runs (the button then reads
    /// STOP). In flight the engine is never stopped.
    /// </summary>
    public void Toggle()
    {
        var sim = GetComponent<Gamebus_Simulator>()!;
        var v = sim.Vehicle;
        if (v is { EngineRunning: true } && sim.Mode != 2)
        {
            v.StopEngine();
            sim.isEngineOn = false;
            if (sim.engineButton != null) sim.engineButton.Picture = sim.engineOn;
            return;
        }
        if (v is { EngineRunning: true }) return;
        // in flight the engine flag would hold the rotors: the fly mode only starts the engine
        if (sim.Mode != 2) sim.CarEngineOnOff();
        sim.StartBusEngine();
    }
}
