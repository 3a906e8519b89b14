using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;

namespace BusRoute.Game.Missions;

/// <summary>
/// What the seated-passenger levels share: the standard start with the briefing, three passengers
/// walking from the stop to their seats, the seating count and the boarding tail that gives the
/// driving view back, and the walk out at a destination.
/// </summary>
public abstract class SeatedPassengerLevel : LevelScript
{
    /// <summary>Passengers that have sat down (only grows).</summary>
    int check;

    /// <summary>Passengers seated so far.</summary>
    public int SeatedCount => check;

    protected override void OnStart() => Begin(Need(pickCollider, nameof(pickCollider)));

    // ---- boarding ----

    public override void PeopleSitInBus()
    {
        var bus = BusParts;
        Board(person1, bus.path1, nameof(bus.path1), Player1ReachTheSeat);
        Board(person2, bus.path2, nameof(bus.path2), Player2ReachTheSeat);
        Board(person3, bus.path3, nameof(bus.path3), Player3ReachTheSeat);
    }

    /// <summary>Sends a passenger from where it stands onto its path to the seat.</summary>
    protected void Board(SceneObject? person, WaypointPath? path, string pathName, Action atSeat)
    {
        var f = FollowerOf(person);
        f.Path = Need(path, pathName);
        f.MoveToPathFirst = true;
        f.Enabled = true;
        f.StartMove();
        AnimOf(person).CrossFade("Walk");
        f.LastEvent.AddListener(atSeat);
    }

    public void Player1ReachTheSeat() => ReachTheSeat(person1, nameof(person1));
    public void Player2ReachTheSeat() => ReachTheSeat(person2, nameof(person2));
    public void Player3ReachTheSeat() => ReachTheSeat(person3, nameof(person3));

    void ReachTheSeat(SceneObject? person, string name)
    {
        var p = Need(person, name);
        var f = FollowerOf(p);
        f.Stop();
        f.LastEvent.RemoveAllListeners();
        AnimOf(p).CrossFade("Idle");
        StartSequence(RotatePlayer(p));
    }

    /// <summary>The passenger turns to face the way its seat faces, sits down a second later and rides with the bus.</summary>
    IEnumerator RotatePlayer(SceneObject p)
    {
        check++;
        var f = FollowerOf(p);
        p.Rotation = Need(f.Path, "path of " + p.Name).Last.Rotation;
        yield return Wait.Seconds(1f);
        AnimOf(p).CrossFade("Sit");
        p.SetParent(Need(BusParts.passengerParent, nameof(ComponentsInBus.passengerParent)), keepWorldPlacement: true);
        // the count is read now, a second after this passenger's own: whoever finds the stop full runs the tail
        var tail = TailAt(check);
        if (tail == null) yield break;
        yield return Wait.Seconds(1.5f);
        Sim.CloseBusDoors();
        yield return Wait.Seconds(1.5f);
        Sim.busCamera?.SetActive(true);
        Sim.busCanvas?.SetActive(true);
        Need(tail.Value.Camera, tail.Value.CameraName).SetActive(false);
        Hold.Freeze(false);
        tail.Value.Then();
    }

    /// <summary>A boarding tail: the stop camera it hides and what the level shows next.</summary>
    protected readonly record struct BoardingTail(SceneObject? Camera, string CameraName, Action Then);

    /// <summary>The tail that follows when <paramref name="seated"/> passengers are seated, or null when boarding goes on.</summary>
    protected virtual BoardingTail? TailAt(int seated) =>
        seated == 3 ? new BoardingTail(pickCamera, nameof(pickCamera), AfterBoarding) : null;

    /// <summary>What the level shows once everyone is aboard (the first destination by default).</summary>
    protected virtual void AfterBoarding() => Need(dropCollider, nameof(dropCollider)).SetActive(true);

    // ---- alighting ----

    /// <summary>Walks a passenger from its seat back along its path to the first waypoint, beside the door.</summary>
    protected void Alight(SceneObject? person, Action atDoor)
    {
        var f = FollowerOf(person);
        f.FirstEvent.AddListener(atDoor);
        f.Reverse = true;
        f.Enabled = true;
        f.StartMove();
        AnimOf(person).CrossFade("Walk");
    }

    protected void StandStill(SceneObject? person, string name) => AnimOf(Need(person, name)).CrossFade("Idle");

    /// <summary>
    /// A passenger who is not the last one has left: the doors close, the driving view comes back, the
    /// next destination opens and the passenger stays at this stop while the bus drives on.
    /// </summary>
    protected void LeftAtStop(SceneObject? person, string name, SceneObject? camera, string cameraName, SceneObject? next, string nextName)
    {
        StandStill(person, name);
        Sim.CloseBusDoors();
        Need(camera, cameraName).SetActive(false);
        Sim.busCamera?.SetActive(true);
        Sim.busCanvas?.SetActive(true);
        Need(next, nextName).SetActive(true);
        CountDrop();
        person!.SetParent(Object, keepWorldPlacement: true);
        Hold.Freeze(false);
    }

    /// <summary>Raises the count of destinations served (levels with several destinations).</summary>
    protected virtual void CountDrop() { }

    /// <summary>The level is won: doors shut, then the outcome.</summary>
    public void Success()
    {
        Sim.CloseBusDoors();
        Sim.Success();
    }

    // ---- references ----

    protected ComponentsInBus BusParts => Need(Sim.BusParts, "the bus's " + nameof(ComponentsInBus));

    protected PathFollower FollowerOf(SceneObject? person) =>
        Need(Need(person, "passenger").GetComponent<PathFollower>(), $"{person!.Name}'s {nameof(PathFollower)}");

    protected AnimationPlayer AnimOf(SceneObject? person) =>
        Need(Need(person, "passenger").GetComponent<AnimationPlayer>(), $"{person!.Name}'s {nameof(AnimationPlayer)}");
}

/// <summary>A seated-passenger level whose passengers all get off at its one destination; it ends two seconds after the third is out, whoever came first.</summary>
public abstract class OneDestinationLevel : SeatedPassengerLevel
{
    public override void PassengerReachToDestination()
    {
        Alight(person1, Player1ReachTheDestination);
        Alight(person2, Player2ReachTheDestination);
        Alight(person3, Player3ReachTheDestination);
    }

    public virtual void Player1ReachTheDestination() => StandStill(person1, nameof(person1));
    public void Player2ReachTheDestination() => StandStill(person2, nameof(person2));

    public void Player3ReachTheDestination()
    {
        StandStill(person3, nameof(person3));
        DelayCall(nameof(Success), 2f);
    }

    /// <summary>The seated start: each passenger on its seat of the chosen bus, riding with it.</summary>
    protected void SeatEveryone()
    {
        var bus = BusParts;
        var seat = Need(bus.passengerParent, nameof(ComponentsInBus.passengerParent));
        foreach (var (person, path, name) in new[] { (person1, bus.path1, nameof(bus.path1)), (person2, bus.path2, nameof(bus.path2)), (person3, bus.path3, nameof(bus.path3)) })
        {
            var f = FollowerOf(person);
            f.Path = Need(path, name);
            person!.SetPositionAndRotation(f.Path.Last.Position, f.Path.Last.Rotation);
            AnimOf(person).CrossFade("Sit");
        }
        foreach (var p in new[] { person1!, person2!, person3! }) p.SetParent(seat, keepWorldPlacement: true);
    }
}

/// <summary>One stop with three passengers, one destination where they all walk out.</summary>
public sealed class LevelNumber3 : OneDestinationLevel
{
    public static LevelNumber3? ins { get => LiveInstance<LevelNumber3>.Value; set => LiveInstance<LevelNumber3>.Value = value; }
    public override string Briefing => "Pick up passengers from the Bus Stop. And Drop Them to the Destination.Drive carefully..";

    protected override void OnCreate() => ins = this;

}

/// <summary>One stop, then a patient aboard: the destination (the hospital) ends the level with everyone seated.</summary>
public sealed class LevelNumber4 : SeatedPassengerLevel
{
    public static LevelNumber4? ins { get => LiveInstance<LevelNumber4>.Value; set => LiveInstance<LevelNumber4>.Value = value; }
    public override string Briefing => "Pick up passengers from the Bus Stop And Drop Them to the Destination and enjoy the ride..";

    protected override void OnCreate() => ins = this;

    protected override void AfterBoarding()
    {
        base.AfterBoarding();
        DelayCall(nameof(ConversationStart), 10f);
    }

    public void ConversationStart() =>
        Dialoge_Bus.instance?.PrintMessage1("Please Help, There is a patient in the bus. Drive the bus to the hospital safly..");
}

/// <summary>Two stops (two passengers, then one), one destination.</summary>
public sealed class LevelNumber7 : OneDestinationLevel
{
    public static LevelNumber7? ins { get => LiveInstance<LevelNumber7>.Value; set => LiveInstance<LevelNumber7>.Value = value; }
    /// <summary>The stop being served: 0 the first, 1 the second.</summary>
    public int pickCheck;

    public override int PickCheck => pickCheck;

    public override string Briefing => "Pick up passengers from 2 different Bus Stations. And Drop Them to the Destination..";

    protected override void OnCreate() => ins = this;

    public override void PeopleSitInBus()
    {
        var bus = BusParts;
        Board(person1, bus.path1, nameof(bus.path1), Player1ReachTheSeat);
        Board(person2, bus.path2, nameof(bus.path2), Player2ReachTheSeat);
    }

    public override void PeopleSitInBus1()
    {
        var bus = BusParts;
        Board(person3, bus.path3, nameof(bus.path3), Player3ReachTheSeat);
    }

    protected override BoardingTail? TailAt(int seated) => seated switch
    {
        2 => new BoardingTail(pickCamera, nameof(pickCamera), () =>
        {
            Need(pickCollider1, nameof(pickCollider1)).SetActive(true);
            pickCheck = 1;
        }),
        3 => new BoardingTail(pickCamera1, nameof(pickCamera1), AfterBoarding),
        _ => null,
    };

}

/// <summary>One stop, three destinations: one passenger leaves at each.</summary>
public sealed class LevelNumber10 : SeatedPassengerLevel
{
    public static LevelNumber10? ins { get => LiveInstance<LevelNumber10>.Value; set => LiveInstance<LevelNumber10>.Value = value; }
    /// <summary>Destinations served so far.</summary>
    public int dropCount;

    public override int DropCount => dropCount;

    public override string Briefing => " Drive Bus Pick up passengers from the Bus Stop And Drop Them to 3 different Destination points..";

    protected override void OnCreate() => ins = this;

    protected override void CountDrop() => dropCount++;

    public override void PassengerReachToDestination() => Alight(person1, Player1ReachTheDestination);
    public override void PassengerReachToDestination1() => Alight(person2, Player2ReachTheDestination);
    public override void PassengerReachToDestination2() => Alight(person3, Player3ReachTheDestination);

    public void Player1ReachTheDestination() =>
        LeftAtStop(person1, nameof(person1), dropCamera, nameof(dropCamera), dropCollider1, nameof(dropCollider1));

    public void Player2ReachTheDestination() =>
        LeftAtStop(person2, nameof(person2), dropCamera1, nameof(dropCamera1), dropCollider2, nameof(dropCollider2));

    public void Player3ReachTheDestination()
    {
        StandStill(person3, nameof(person3));
        DelayCall(nameof(Success), 2f);
    }
}

/// <summary>One stop, two destinations: one passenger leaves at the first, two at the second.</summary>
public sealed class LevelNumber15 : SeatedPassengerLevel
{
    public static LevelNumber15? ins { get => LiveInstance<LevelNumber15>.Value; set => LiveInstance<LevelNumber15>.Value = value; }
    /// <summary>Destinations served so far.</summary>
    public int dropCount;

    public override int DropCount => dropCount;

    public override string Briefing => "Pick up passengers from the Bus Stop. And Drop Them to 2 different Destination point..";

    protected override void OnCreate() => ins = this;

    protected override void CountDrop() => dropCount++;

    public override void PassengerReachToDestination() => Alight(person1, Player1ReachTheDestination);

    public override void PassengerReachToDestination1()
    {
        Alight(person2, Player2ReachTheDestination);
        Alight(person3, Player3ReachTheDestination);
    }

    public void Player1ReachTheDestination() =>
        LeftAtStop(person1, nameof(person1), dropCamera, nameof(dropCamera), dropCollider1, nameof(dropCollider1));

    /// <summary>The win follows <c>person2</c>; <c>person3</c> may still be on its way out.</summary>
    public void Player2ReachTheDestination()
    {
        StandStill(person2, nameof(person2));
        DelayCall(nameof(Success), 2f);
    }

    public void Player3ReachTheDestination() => StandStill(person3, nameof(person3));
}
