using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Holds the bus still for the gameplay controller on the same object: at a stop, a station, a goal or in
/// a cutscene the bus is frozen (kinematic, at rest) until the level lets it go.
/// </summary>
public sealed class BusHold : Behaviour
{
    /// <summary>Freezes the bus: physics no longer moves it.</summary>
    public void Freeze(bool frozen)
    {
        var body = GetComponent<Gamebus_Simulator>()?.BusBody;
        if (body != null)
        {
            body.IsKinematic = frozen;
            if (frozen) body.ResetMotion();
        }
    }
}
