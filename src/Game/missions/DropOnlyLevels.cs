using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>Levels 5 and 20: the three passengers sit in the bus from the first frame and all get off at one destination.</summary>
public sealed class LevelNumber5 : OneDestinationLevel
{
    public static LevelNumber5? ins { get => LiveInstance<LevelNumber5>.Value; set => LiveInstance<LevelNumber5>.Value = value; }
    public override string Briefing => "Drop all passengers on there Destination...";

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        SeatEveryone();
        Begin(Need(dropCollider, nameof(dropCollider)));
    }
}

/// <summary>Level 13: passengers aboard from the first frame; one gets off at the first destination, the other two at the second.</summary>
public sealed class LevelNumber13 : OneDestinationLevel
{
    public static LevelNumber13? ins { get => LiveInstance<LevelNumber13>.Value; set => LiveInstance<LevelNumber13>.Value = value; }
    /// <summary>Destinations served so far.</summary>
    public int dropCount;

    public override int DropCount => dropCount;

    public override string Briefing => "Drop passengers to 2 different Destination points..";

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        SeatEveryone();
        Begin(Need(dropCollider, nameof(dropCollider)));
    }

    protected override void CountDrop() => dropCount++;

    public override void PassengerReachToDestination() => Alight(person1, Player1ReachTheDestination);

    public override void PassengerReachToDestination1()
    {
        Alight(person2, Player2ReachTheDestination);
        Alight(person3, Player3ReachTheDestination);
    }

    /// <summary>The first passenger is out: the doors close and the bus drives on to the second destination.</summary>
    public override void Player1ReachTheDestination() =>
        LeftAtStop(person1, nameof(person1), dropCamera, nameof(dropCamera), dropCollider1, nameof(dropCollider1));
}
