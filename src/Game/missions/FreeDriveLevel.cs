using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// A level driven freely while its mission is not written yet: start marker, one stop, one destination,
/// with the coins and pick-ups of its roads. The stops open and close the doors; the destination wins.
/// </summary>
public sealed class FreeDriveLevel : LevelScript, IFreeDriveStops
{
    public string briefing = "Drive to the bus stop, then on to the destination. Collect coins on the way!";
    bool _atDrop;

    public override string Briefing => briefing;

    protected override void OnStart() => Begin(pickCollider ?? dropCollider);

    public void StopStaged(bool pickUp)
    {
        _atDrop = !pickUp;
        var cam = pickUp ? pickCamera : dropCamera;
        var trigger = pickUp ? pickCollider : dropCollider;
        cam?.SetActive(true);
        var bus = Sim.activeCar;
        if (bus != null && trigger != null)
        {
            bus.LocalPosition = trigger.LocalPosition;
            bus.LocalRotation = trigger.LocalRotation;
            Sim.BusBody?.ResetMotion();
        }
    }

    public override void PeopleSitInBus() => StartSequence(LeaveStop(next: dropCollider, camera: pickCamera));

    public override void PassengerReachToDestination() => StartSequence(Arrive());

    IEnumerator LeaveStop(SceneObject? next, SceneObject? camera)
    {
        yield return Wait.Seconds(2f);
        Sim.CloseBusDoors();
        yield return Wait.Seconds(1.5f);
        Sim.busCamera?.SetActive(true);
        Sim.busCanvas?.SetActive(true);
        camera?.SetActive(false);
        Hold.Freeze(false);
        next?.SetActive(true);
    }

    IEnumerator Arrive()
    {
        yield return Wait.Seconds(2f);
        Sim.CloseBusDoors();
        if (_atDrop) Sim.Success();
    }
}
