/*
 * Runs a bus stop from arrival to the passengers' move. PickPassengerCall and DropPassengerCall
 * start StopSequence, which fades the screen, stages the level's stop and offers the door button.
 * Pressing that button leads through OpenDoors, after a one-second delay, to PassengerSitInBus or
 * PassengerReached, which hand over to the level script. Staging and hand-over each look up the
 * stop kind and the level's PickCheck or DropCount; these are only read here, so they must not
 * change between the two or the wrong passengers move.
 */
using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Gameplay;

// Staging of the stops: fade, stop camera, bus placed at the trigger, door button; routed to the level by index.
public sealed partial class Gamebus_Simulator
{
    /// <summary>Door button handlers added at run time (removed when the button is used).</summary>
    readonly List<Action> _doorHandlers = new();

    public void PickPassengerCall() => StartSequence(StopSequence(pickUp: true));
    public void DropPassengerCall() => StartSequence(StopSequence(pickUp: false));

    /// <summary>
    /// Takes 5 seconds: 2.5 for the fade to cover the view, then staging, then 1 + 1.5 with the
    /// panel still up so the jump of bus and camera stays hidden.
    /// </summary>
    IEnumerator StopSequence(bool pickUp)
    {
        fadingPanel?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        isReached = false;
        if (parkingImage != null) { parkingImage.Object.SetActive(false); parkingImage.FillAmount = 0; }
        // The driving view goes off before a stop camera comes on, and the sequence ends with both
        // objects still off. In mode 2 busCanvas may be the flight controls, because
        // StartBusEngine repoints it.
        busCamera?.SetActive(false);
        busCanvas?.SetActive(false);
        // A pick-up chooses its button inside the call, since a Maintenance stop gets none; a drop
        // gets its button here, after staging.
        if (pickUp) ActionPerformLevelViseOnPickUp();
        else
        {
            ActionPerformLevelViseOnDrop();
            ShowDoorButton(OpenBusDoors1);
        }
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(1.5f);
        fadingPanel?.SetActive(false);
    }

    /// <summary>
    /// Each call adds one more handler, and they stack until HideDoorButton runs. Without a
    /// UiButton component the object is shown but nothing is attached.
    /// </summary>
    void ShowDoorButton(Action handler)
    {
        if (actionButton == null) return;
        actionButton.SetActive(true);
        var img = actionButton.GetComponent<UiImage>();
        if (img != null && busDoor != null) img.Picture = busDoor;
        var b = actionButton.GetComponent<UiButton>();
        if (b == null) return;
        b.AddListener(handler);
        _doorHandlers.Add(handler);
    }

    void HideDoorButton()
    {
        if (actionButton == null) return;
        actionButton.SetActive(false);
        var b = actionButton.GetComponent<UiButton>();
        // Takes off just the handlers recorded by ShowDoorButton, so other listeners on the button
        // stay. A handler left behind would fire again at the next stop.
        if (b != null) foreach (var h in _doorHandlers) b.RemoveListener(h);
        _doorHandlers.Clear();
    }

    /// <summary>Shows a stop camera and puts the bus at the trigger's pose.</summary>
    void Stage(SceneObject? camera, SceneObject? trigger)
    {
        // The camera is shown even when there is no trigger or bus to place.
        camera?.SetActive(true);
        if (trigger == null || activeCar == null) return;
        // Local pose is copied, so the bus lands exactly on the trigger only while both parents
        // share the same frame. Motion is reset afterwards so the bus doesn't roll on from its new
        // place.
        activeCar.LocalPosition = trigger.LocalPosition;
        activeCar.LocalRotation = trigger.LocalRotation;
        BusBody?.ResetMotion();
    }

    /// <summary>
    /// The index alone decides, without Mode, so callers test FreeLevel before switching on the
    /// kind.
    /// </summary>
    internal static StopKind KindOf(int index) => CareerLevels.StopsOf(index);

    /// <summary>Free-drive levels stage every stop the same way: door button, then the level decides.</summary>
    IFreeDriveStops? FreeLevel => Level as IFreeDriveStops;

    public void ActionPerformLevelViseOnPickUp()
    {
        var lvl = Level;
        if (FreeLevel is { } free) { ShowDoorButton(OpenBusDoors); free.StopStaged(pickUp: true); }
        else if (lvl != null)
        {
            switch (KindOf(currentLevelIndex))
            {
                case StopKind.Plain:
                case StopKind.Hospital:
                case StopKind.ThreeDrops:
                case StopKind.PickOnly:
                case StopKind.TwoDrops:
                    ShowDoorButton(OpenBusDoors);
                    Stage(lvl.pickCamera, lvl.pickCollider);
                    break;
                // No door button and no stop camera here: the cutscene takes the view, and a
                // workshop level carries on from MaintenanceFound.
                case StopKind.Maintenance:
                    lvl.cutScene?.SetActive(true);
                    Stage(null, lvl.pickCollider);
                    Story.Dialoge_Bus.instance?.PrintMessage1("This bus need some maintenance. Go to Workshop for a Repair..");
                    (lvl as IWorkshopLevel)?.MaintenanceFound();
                    break;
                case StopKind.TwoStops:
                    // PickCheck 0 stages pickCamera and pickCollider, 1 stages the second pair;
                    // any other value stages nothing, though the clip below still plays.
                    if (lvl.PickCheck == 0) { ShowDoorButton(OpenBusDoors); Stage(lvl.pickCamera, lvl.pickCollider); }
                    else if (lvl.PickCheck == 1) { ShowDoorButton(OpenBusDoors); Stage(lvl.pickCamera1, lvl.pickCollider1); }
                    break;
            }
        }
        PlayOnce(RandomClip(pickAudioClip));
    }

    public void ActionPerformLevelViseOnDrop()
    {
        var lvl = Level;
        // No button is shown on this branch because StopSequence adds it right after this method
        // returns.
        if (FreeLevel is { } free) free.StopStaged(pickUp: false);
        else if (lvl != null)
        {
            switch (KindOf(currentLevelIndex))
            {
                case StopKind.Plain:
                case StopKind.SeatedAboard:
                case StopKind.TwoStops:
                    Stage(lvl.dropCamera, lvl.dropCollider);
                    break;
                case StopKind.Hospital:
                    HideDoorButton();
                    Stage(lvl.dropCamera, lvl.dropCollider);
                    // The win comes from this timer; PassengerReached has no Hospital case.
                    DelayCall(nameof(Success), 2f);
                    break;
                case StopKind.ThreeDrops:
                    // With DropCount 1, for example, the bus goes to dropCollider1 and
                    // PassengerReached later calls PassengerReachToDestination1. A count of 3
                    // matches nothing in either place.
                    if (lvl.DropCount == 0) Stage(lvl.dropCamera, lvl.dropCollider);
                    else if (lvl.DropCount == 1) Stage(lvl.dropCamera1, lvl.dropCollider1);
                    else if (lvl.DropCount == 2) Stage(lvl.dropCamera2, lvl.dropCollider2);
                    break;
                case StopKind.AboardTwoDrops:
                case StopKind.TwoDrops:
                    if (lvl.DropCount == 0) Stage(lvl.dropCamera, lvl.dropCollider);
                    else if (lvl.DropCount == 1) Stage(lvl.dropCamera1, lvl.dropCollider1);
                    break;
            }
        }
        PlayOnce(RandomClip(dropAudioClip));
    }

    public void OpenBusDoors() => OpenDoors(nameof(RidePassengerOnBus));
    public void OpenBusDoors1() => OpenDoors(nameof(PassengerDrop));

    /// <summary>
    /// The next step is passed as a method name for DelayCall, so it must name a method of this
    /// class.
    /// </summary>
    void OpenDoors(string next)
    {
        PlayOnce(busDoorClip);
        // Silenced while the doors stand open; CloseBusDoors starts it again and stops the
        // open-door sound.
        source?.Stop();
        DoorsOpenSource?.Play();
        BusParts?.busDoor?.GetComponent<AnimationController>()?.SetBool("isDoorOpen", true);
        // Hidden before the delay starts, so a second press can't queue the next step twice.
        HideDoorButton();
        DelayCall(next, 1f);
    }

    /// <summary>The sound heard while the doors stand open: element 3 of the effect sources.</summary>
    AudioSource? DoorsOpenSource => allAudioSource.Count > 3 ? allAudioSource[3].GetComponent<AudioSource>() : null;

    public void RidePassengerOnBus() => PassengerSitInBus();
    public void PassengerDrop() => PassengerReached();

    public void PassengerSitInBus()
    {
        // After OpenDoors the button is already gone and this changes nothing; it matters when the
        // method is called directly.
        HideDoorButton();
        var lvl = Level;
        if (lvl == null) return;
        if (FreeLevel != null) { lvl.PeopleSitInBus(); return; }
        switch (KindOf(currentLevelIndex))
        {
            case StopKind.Plain:
            case StopKind.Hospital:
            case StopKind.ThreeDrops:
            case StopKind.PickOnly:
            case StopKind.TwoDrops:
                lvl.PeopleSitInBus();
                break;
            case StopKind.TwoStops:
                if (lvl.PickCheck == 0) lvl.PeopleSitInBus();
                else if (lvl.PickCheck == 1) lvl.PeopleSitInBus1();
                break;
        }
    }

    public void PassengerReached()
    {
        HideDoorButton();
        var lvl = Level;
        if (lvl == null) return;
        if (FreeLevel != null) { lvl.PassengerReachToDestination(); return; }
        // Kinds without a case, such as PickOnly, do nothing here. A new kind with a drop needs a
        // case both here and in ActionPerformLevelViseOnDrop.
        switch (KindOf(currentLevelIndex))
        {
            case StopKind.Plain:
            case StopKind.SeatedAboard:
            case StopKind.TwoStops:
                lvl.PassengerReachToDestination();
                break;
            case StopKind.ThreeDrops:
                if (lvl.DropCount == 0) lvl.PassengerReachToDestination();
                else if (lvl.DropCount == 1) lvl.PassengerReachToDestination1();
                else if (lvl.DropCount == 2) lvl.PassengerReachToDestination2();
                break;
            case StopKind.AboardTwoDrops:
            case StopKind.TwoDrops:
                if (lvl.DropCount == 0) lvl.PassengerReachToDestination();
                else if (lvl.DropCount == 1) lvl.PassengerReachToDestination1();
                break;
        }
    }

    public void CloseBusDoors()
    {
        PlayOnce(busDoorClip);
        source?.Play();
        DoorsOpenSource?.Stop();
        BusParts?.busDoor?.GetComponent<AnimationController>()?.SetBool("isDoorOpen", false);
    }

    /// <summary>The desktop's stand-in for vibration: a short camera shake.</summary>
    public void Vibrate() => busCamera?.GetComponent<FollowCamera>()?.Shake(0.35f, 0.25f);
}

/// <summary>Levels driven freely until their mission exists: told when a stop is staged.</summary>
public interface IFreeDriveStops
{
    /// <summary>
    /// On a pick-up the door button is already showing when this is called; on a drop it appears
    /// only after this returns, so hiding it from here would have no lasting effect.
    /// </summary>
    void StopStaged(bool pickUp);
}
