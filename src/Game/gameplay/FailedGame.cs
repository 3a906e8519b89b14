using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>A hazard: any collision fails the level.</summary>
public sealed class FailedGame : Behaviour
{
    protected override void OnCollisionBegin(Collision collision) => Game_Controllerbus.isGameFail = true;
}
