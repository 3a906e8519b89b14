using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The end of a car wash: wins the wash levels or sends the bus on to its stop.</summary>
public sealed class SuccessGame_Bus : Behaviour
{
    public void Success()
    {
        var sim = Gamebus_Simulator.ins;
        if (sim == null) return;
        var wash = MissionTable.OfLevel(sim.currentLevelIndex).Wash;
        if (wash == WashEnd.Wins)
        {
            Game_Controllerbus.isGameOver = true;
            Game_Controllerbus.instance?.GameComplete();
        }
        else if (wash == WashEnd.ToStop) (sim.Level as ICarWashLevel)?.LetsGoToPickNow();
    }
}
