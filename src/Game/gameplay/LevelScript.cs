using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// What every level script offers the stop staging: its stop cameras and triggers (set up with the
/// scene), the counters that pick a stop, and the boarding and arrival calls.
/// </summary>
public abstract class LevelScript : Behaviour
{
    public SceneObject? startPosition;
    public SceneObject? pickCamera, pickCollider, pickCamera1, pickCollider1;
    public SceneObject? dropCamera, dropCollider, dropCamera1, dropCollider1, dropCamera2, dropCollider2;
    public SceneObject? cutScene;
    public SceneObject? person1, person2, person3;

    /// <summary>Which pick-up stop is served (0 first, 1 second) in levels with two stops.</summary>
    public virtual int PickCheck => 0;
    /// <summary>Destinations served so far in levels with several destinations.</summary>
    public virtual int DropCount => 0;

    public virtual void PeopleSitInBus() { }
    public virtual void PeopleSitInBus1() { }
    public virtual void PassengerReachToDestination() { }
    public virtual void PassengerReachToDestination1() { }
    public virtual void PassengerReachToDestination2() { }

    /// <summary>The briefing shown when the level starts.</summary>
    public virtual string Briefing => "Drive through the town, collect coins and visit the stops.";

    protected Gamebus_Simulator Sim => Gamebus_Simulator.ins!;

    /// <summary>What freezes the bus at the level's stops and lets it go again.</summary>
    protected BusHold Hold => Sim.GetComponent<BusHold>()!;

    /// <summary>A scene reference the level cannot go on without: a missing one ends the call with a clear error.</summary>
    protected T Need<T>(T? value, string what) where T : class =>
        value ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}': {what} is not set");

    /// <summary>The standard start with the level's briefing typed into its slot, then <paramref name="firstTrigger"/> shown.</summary>
    protected void Begin(SceneObject? firstTrigger)
    {
        StandardStart(null);
        var panel = Story.Dialoges_Game.instance;
        if (panel != null)
        {
            int i = Sim.currentLevelIndex;
            if (i >= 0 && i < panel.sentences1.Length) panel.sentences1[i] = Briefing;
            panel.OnPanelOn();
        }
        firstTrigger?.SetActive(true);
    }

    /// <summary>Puts the bus on a trigger's pose, at rest.</summary>
    protected void PlaceBusAt(SceneObject trigger)
    {
        var bus = Sim.activeCar;
        if (bus == null) return;
        bus.LocalPosition = trigger.LocalPosition;
        bus.LocalRotation = trigger.LocalRotation;
        Sim.BusBody?.ResetMotion();
    }

    /// <summary>The driving view back and the bus free to drive.</summary>
    protected void GiveBackDriving()
    {
        Sim.busCamera?.SetActive(true);
        Sim.busCanvas?.SetActive(true);
        Hold.Freeze(false);
    }

    /// <summary>An intro plays first: the driving view, its camera and the engine button wait for the gameplay.</summary>
    protected void HoldDrivingView()
    {
        Sim.busCanvas?.SetActive(false);
        Sim.busCamera?.SetActive(false);
        Sim.busEngineButton?.SetActive(false);
    }

    /// <summary>The intro's bus wears the livery of the bus the player chose (one child per garage bus).</summary>
    protected void DressIntroBus(SceneObject? introBus)
    {
        if (introBus == null) return;
        int bike = Prefs.GetInt(PrefKeys.Bike);
        if (bike >= 0 && bike < introBus.ChildCount) introBus.Child(bike).SetActive(true);
    }

    /// <summary>The standard start: bus at the start marker, driving view and engine button shown, first trigger shown.</summary>
    protected void StandardStart(SceneObject? firstTrigger)
    {
        var sim = Sim;
        var bus = sim.activeCar;
        if (bus != null && startPosition != null)
        {
            bus.LocalPosition = startPosition.LocalPosition;
            bus.LocalRotation = startPosition.LocalRotation;
            bus.GetComponent<PhysicsBody>()?.ResetMotion();
        }
        sim.busCanvas?.SetActive(true);
        sim.busCamera?.SetActive(true);
        var follow = sim.busCamera?.GetComponent<FollowCamera>();
        if (follow != null && bus != null) follow.Target = bus;
        sim.busEngineButton?.SetActive(true);
        bus?.SetActive(true);
        firstTrigger?.SetActive(true);
    }
}
