using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The gameplay controller as a driving scene sets it up: <see cref="Gamebus_Simulator"/> and its
/// single-purpose neighbours on one object (stop staging, bus hold, engine switch, effect sounds).
/// </summary>
public static class GameplayController
{
    public static Gamebus_Simulator AddTo(SceneObject obj, Gamebus_Simulator sim)
    {
        obj.AddComponent(sim);
        obj.AddComponent(new StopStaging());
        obj.AddComponent(new BusHold());
        obj.AddComponent(new EngineSwitch());
        obj.AddComponent(new EffectSounds());
        return sim;
    }
}
