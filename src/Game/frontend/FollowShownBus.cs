using BusRoute.Engine;

namespace BusRoute.Game.Frontend;

/// <summary>Keeps its object on the turntable of the bus the garage shows.</summary>
public sealed class FollowShownBus : Behaviour
{
    public BusSelection_game? garage;
    public SceneObject[] spots = Array.Empty<SceneObject>();

    protected override void OnAfterFrame()
    {
        if (garage == null || spots.Length == 0) return;
        int k = Math.Clamp(garage.VehicleIndex, 0, spots.Length - 1);
        Object.Position = spots[k].Position;
    }
}
