using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Missions;

/// <summary>Level indices of the career table by mission, for the tests that play one kind of level.</summary>
internal static class CareerTable
{
    static IEnumerable<int> Indices(Mission[] missions) => Enumerable.Range(0, CareerLevels.Count).Where(i => missions.Contains(CareerLevels.All[i].Mission));

    /// <summary>Every level of these missions, in table order.</summary>
    public static IEnumerable<object[]> Of(params Mission[] missions) => Indices(missions).Select(i => new object[] { i });

    /// <summary>Every level of these missions, in table order, each with the next of <paramref name="variants"/> in turn.</summary>
    public static IEnumerable<object[]> InTurn<T>(Mission[] missions, params T[] variants) => Indices(missions).Select((i, k) => new object[] { i, variants[k % variants.Length]! });
}

/// <summary>What the seated-passenger levels are, by index, as the level table gives them.</summary>
internal static class SeatedLevels
{
    /// <summary>
    /// The seated script a mission is played with, or null for a mission with a script of its own. Every
    /// mission is named here, so a new kind of level fails loudly instead of being left out.
    /// </summary>
    static Type? SeatedScript(Mission mission) => mission switch
    {
        Mission.OneDrop => typeof(LevelNumber3),
        Mission.Hospital => typeof(LevelNumber4),
        Mission.TwoStops => typeof(LevelNumber7),
        Mission.ThreeDrops => typeof(LevelNumber10),
        Mission.TwoDrops => typeof(LevelNumber15),
        Mission.FreeDrive or Mission.Fuel or Mission.FuelFirst or Mission.Maintenance or Mission.Checkpoint or Mission.Aboard
            or Mission.AboardTwoDrops or Mission.Wash or Mission.WashFirst or Mission.Hurdles => null,
        _ => throw new ArgumentOutOfRangeException(nameof(mission), mission, "a mission the seated levels do not know"),
    };

    public static readonly int[] Indices = Enumerable.Range(0, CareerLevels.Count).Where(i => SeatedScript(CareerLevels.All[i].Mission) != null).ToArray();

    /// <summary>The levels with a mission script of their own: every level that is not seated.</summary>
    public static readonly int[] MissionIndices = Enumerable.Range(0, CareerLevels.Count).Except(Indices).ToArray();

    public static IEnumerable<object[]> All => Indices.Select(i => new object[] { i });

    public static Type ScriptOf(int index) =>
        SeatedScript(CareerLevels.All[index].Mission) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "not a seated level");

    /// <summary>The triggers in the order the level serves them, with their field names.</summary>
    public static IReadOnlyList<(string Field, SceneObject? Trigger)> Triggers(LevelScript l) => l switch
    {
        LevelNumber7 => new[] { ("pickCollider", l.pickCollider), ("pickCollider1", l.pickCollider1), ("dropCollider", l.dropCollider) },
        LevelNumber10 => new[] { ("pickCollider", l.pickCollider), ("dropCollider", l.dropCollider), ("dropCollider1", l.dropCollider1), ("dropCollider2", l.dropCollider2) },
        LevelNumber15 => new[] { ("pickCollider", l.pickCollider), ("dropCollider", l.dropCollider), ("dropCollider1", l.dropCollider1) },
        _ => new[] { ("pickCollider", l.pickCollider), ("dropCollider", l.dropCollider) },
    };

    /// <summary>The stop camera that goes with each trigger, in the same order.</summary>
    public static IReadOnlyList<(string Field, SceneObject? Camera)> Cameras(LevelScript l) => l switch
    {
        LevelNumber7 => new[] { ("pickCamera", l.pickCamera), ("pickCamera1", l.pickCamera1), ("dropCamera", l.dropCamera) },
        LevelNumber10 => new[] { ("pickCamera", l.pickCamera), ("dropCamera", l.dropCamera), ("dropCamera1", l.dropCamera1), ("dropCamera2", l.dropCamera2) },
        LevelNumber15 => new[] { ("pickCamera", l.pickCamera), ("dropCamera", l.dropCamera), ("dropCamera1", l.dropCamera1) },
        _ => new[] { ("pickCamera", l.pickCamera), ("dropCamera", l.dropCamera) },
    };

    public static string Briefing(int index) => ScriptOf(index).Name switch
    {
        nameof(LevelNumber3) => "Pick up passengers from the Bus Stop. And Drop Them to the Destination.Drive carefully..",
        nameof(LevelNumber4) => "Pick up passengers from the Bus Stop And Drop Them to the Destination and enjoy the ride..",
        nameof(LevelNumber7) => "Pick up passengers from 2 different Bus Stations. And Drop Them to the Destination..",
        nameof(LevelNumber10) => " Drive Bus Pick up passengers from the Bus Stop And Drop Them to 3 different Destination points..",
        _ => "Pick up passengers from the Bus Stop. And Drop Them to 2 different Destination point..",
    };
}

/// <summary>
/// The real driving scene with one career level loaded, driven the way a player would at the stops:
/// the bus is put into a trigger as if driven there, the door button is pressed when it shows.
/// </summary>
internal sealed class CareerRun : IDisposable
{
    /// <summary>Frame time of these runs (two physics steps every three frames).</summary>
    public const float Dt = 1f / 30f;
    public const string DoorButton = "ACTION";

    public readonly GameHost Host;

    public CareerRun(int index, int bus = 0, string weather = "", Action<GameHost>? beforeLoad = null)
    {
        Log.ToStandardError = false;
        Host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 7 });
        Assert.Null(GameScenes.ApplyLaunchChoice(Host, 0, index));
        // a first win of the newest level: the win panel opens
        Host.Prefs.SetInt(PrefKeys.Levels, index);
        Host.Prefs.SetInt(PrefKeys.Bike, bus);
        Host.Prefs.SetString(PrefKeys.Weather, weather);
        beforeLoad?.Invoke(Host);
        Host.LoadScene(SceneNames.GamePlay);
        Host.RunFrames(2, Dt);
    }

    public Gamebus_Simulator Sim => Gamebus_Simulator.ins!;
    public SeatedPassengerLevel Level => (SeatedPassengerLevel)Sim.Level!;
    public LevelScript Script => Sim.Level!;

    /// <summary>The action button as a player's finger or mouse meets it: down on its centre, up again.</summary>
    public void TouchAction() => Host.PressButton(DoorButton, Dt);

    /// <summary>Puts the pointer down on the action button (true) or lifts it (false), and runs a frame.</summary>
    public void HoldAction(bool down)
    {
        Host.Input.Pointer = Host.Ui.WindowCenter(Sim.actionButton!.GetComponent<UiButton>()!);
        Host.Input.PointerDown = down;
        Frame();
    }

    /// <summary>Drives on to a station trigger and waits until its action button shows, with the fade gone.</summary>
    public void ArriveAtStation(SceneObject trigger)
    {
        Host.RunSeconds(DriveTime, Dt);
        DriveInto(trigger);
        Assert.True(RunUntil(() => DoorButtonShown && Sim.fadingPanel?.ActiveInHierarchy != true, 8f), $"no action button at {trigger.Name}");
    }
    public SceneObject Bus => Sim.activeCar!;
    public PhysicsBody Body => Sim.BusBody!;
    public ComponentsInBus Parts => Sim.BusParts!;
    public float Now => Host.Time.TimeSinceSceneLoad;

    public IEnumerable<SceneObject> People => new[] { Level.person1!, Level.person2!, Level.person3! };

    public void Frame() => Host.Frame(Dt);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds, Dt);

    /// <summary>Puts the bus into a trigger as driving into it would: there, at rest.</summary>
    public void DriveInto(SceneObject trigger)
    {
        Bus.SetPositionAndRotation(trigger.Position, trigger.Rotation);
        Body.ResetMotion();
    }

    public bool DoorButtonShown => Sim.actionButton!.ActiveInHierarchy;

    /// <summary>Seconds the drive to the next stop takes at the least: nothing of the last stop is still running then.</summary>
    public const float DriveTime = 2f;

    /// <summary>Drives on to the trigger and waits for the door button; false if the level was won first (the patient's hospital).</summary>
    public bool ArriveAt(SceneObject trigger)
    {
        Host.RunSeconds(DriveTime, Dt);
        DriveInto(trigger);
        Assert.True(RunUntil(() => DoorButtonShown || Won, 8f), $"no door button at {trigger.Name}");
        return DoorButtonShown;
    }

    /// <summary>Presses the door button as soon as a player can reach it (not at all once the level is won).</summary>
    public void PressDoors()
    {
        for (int tries = 0; !Won; tries++)
        {
            try { Host.PressButton(DoorButton, Dt); return; }
            catch (InvalidOperationException) when (tries < 300) { Frame(); }
        }
    }

    static Game_Controllerbus Outcome => Game_Controllerbus.instance!;

    public SceneObject? WinPanelObject => Outcome.GameWin;

    public bool Failed => Game_Controllerbus.isGameFail || Outcome.GameFail?.ActiveInHierarchy == true;

    /// <summary>The level is won: the report is up, or the outcome controller has taken it (reward paid, win panel open).</summary>
    public bool Won => Game_Controllerbus.isGameOver || (Outcome.LevelOver && !Failed);

    public int PlaysOf(AudioClip? clip) => Host.Audio.Played.Count(n => n == clip!.Name);

    public void Dispose() => Host.Dispose();
}
