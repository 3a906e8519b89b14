using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Gameplay;

/// <summary>What the end of the car wash does in a level.</summary>
public enum WashEnd
{
    /// <summary>The level has no car wash.</summary>
    None,
    /// <summary>The wash is the whole level: its end wins it.</summary>
    Wins,
    /// <summary>The wash comes first: its end sends the bus on to its stop.</summary>
    ToStop,
}

/// <summary>
/// What a kind of mission does at its stops and goals. Stops are served in order: the pick-up staged is
/// the level's <see cref="LevelScript.PickCheck"/>-th (camera and trigger <c>pickCamera</c>/<c>pickCollider</c>,
/// then <c>pickCamera1</c>/<c>pickCollider1</c>) with the door button, leading to <c>PeopleSitInBus</c> or
/// <c>PeopleSitInBus1</c>; the destination staged is the <see cref="LevelScript.DropCount"/>-th (<c>dropCamera</c>
/// … <c>dropCamera2</c>), leading to <c>PassengerReachToDestination</c>, …1 or …2. A counter past the stops
/// stages nothing.
/// </summary>
/// <param name="Picks">Pick-up stops staged with the door button (0 to 2).</param>
/// <param name="Drops">Destinations staged (0 to 3).</param>
public sealed record MissionRules(int Picks, int Drops)
{
    /// <summary>The pick-up stop shows the bus's maintenance scene instead of the door button; nobody boards there.</summary>
    public bool MaintenanceStop { get; init; }
    /// <summary>The destination wins the level two seconds after it is staged; nobody gets off.</summary>
    public bool WinsAtDrop { get; init; }
    /// <summary>An intro plays first: the gameplay starts by the controller's call (<see cref="Gamebus_Simulator.StartGameplay"/>).</summary>
    public bool StartsByCall { get; init; }
    /// <summary>The "WorkShop" trigger takes the bus in for its repair.</summary>
    public bool Workshop { get; init; }
    /// <summary>What the end of the car wash does.</summary>
    public WashEnd Wash { get; init; }

    /// <summary>The passengers of the stop just served get on.</summary>
    public void Board(LevelScript lvl)
    {
        int i = lvl.PickCheck;
        if (MaintenanceStop || i < 0 || i >= Picks) return;
        if (i == 0) lvl.PeopleSitInBus();
        else lvl.PeopleSitInBus1();
    }

    /// <summary>The passengers of the destination just reached get off.</summary>
    public void Arrive(LevelScript lvl)
    {
        int i = lvl.DropCount;
        if (WinsAtDrop || i < 0 || i >= Drops) return;
        if (i == 0) lvl.PassengerReachToDestination();
        else if (i == 1) lvl.PassengerReachToDestination1();
        else lvl.PassengerReachToDestination2();
    }
}

/// <summary>
/// The rules of every kind of mission, keyed by the kind a career level's row names: every stop, start,
/// workshop and wash dispatch of the driving scene is read from here.
/// </summary>
public static class MissionTable
{
    static readonly MissionRules Nothing = new(0, 0);

    static readonly Dictionary<Mission, MissionRules> Rules = new()
    {
        [Mission.FreeDrive] = new(1, 1),
        [Mission.OneDrop] = new(1, 1),
        [Mission.Hospital] = new(1, 1) { WinsAtDrop = true },
        [Mission.TwoStops] = new(2, 1),
        [Mission.ThreeDrops] = new(1, 3),
        [Mission.TwoDrops] = new(1, 2),
        [Mission.Fuel] = new(1, 1) { StartsByCall = true },
        [Mission.FuelFirst] = new(1, 1),
        [Mission.Maintenance] = new(1, 0) { MaintenanceStop = true, StartsByCall = true, Workshop = true },
        [Mission.Checkpoint] = new(1, 0) { StartsByCall = true, Workshop = true },
        [Mission.Aboard] = new(0, 1),
        [Mission.AboardTwoDrops] = new(0, 2),
        [Mission.Wash] = new(0, 0) { Wash = WashEnd.Wins },
        [Mission.WashFirst] = new(1, 1) { Wash = WashEnd.ToStop },
        [Mission.Hurdles] = Nothing,
    };

    /// <summary>The rules of a kind of mission.</summary>
    public static MissionRules Of(Mission mission) => Rules.TryGetValue(mission, out var r) ? r : Nothing;

    /// <summary>The rules of level index <paramref name="index"/>, from its career row; an index without a row has none.</summary>
    public static MissionRules OfLevel(int index) => CareerLevels.At(index) is { } row ? Of(row.Mission) : Nothing;
}
