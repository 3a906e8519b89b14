using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Stages the stops for the gameplay controller on the same object: the door button and the click handlers
/// it adds at run time, the stop camera, the bus placed at the stop, and the boarding and arrival calls,
/// each as the level's mission rules say (<see cref="MissionTable"/>).
/// </summary>
public sealed class StopStaging : Behaviour
{
    /// <summary>Door button handlers added at run time (removed when the button is used).</summary>
    readonly List<Action> _doorHandlers = new();

    Gamebus_Simulator Sim => GetComponent<Gamebus_Simulator>()!;

    /// <summary>The pick-up stop of the level being played, after the fade.</summary>
    public void PickUp(MissionRules rules, LevelScript lvl)
    {
        var sim = Sim;
        if (rules.MaintenanceStop)
        {
            lvl.cutScene?.SetActive(true);
            Stage(null, lvl.pickCollider);
            Story.Dialoge_Bus.instance?.PrintMessage1("This bus need some maintenance. Go to Workshop for a Repair..");
            (lvl as IWorkshopLevel)?.MaintenanceFound();
            return;
        }
        int i = lvl.PickCheck;
        if (i < 0 || i >= rules.Picks) return;
        ShowDoorButton(sim.OpenBusDoors);
        if (lvl is IFreeDriveStops free) free.StopStaged(pickUp: true);
        else if (i == 0) Stage(lvl.pickCamera, lvl.pickCollider);
        else Stage(lvl.pickCamera1, lvl.pickCollider1);
    }

    /// <summary>The destination of the level being played, after the fade.</summary>
    public void Drop(MissionRules rules, LevelScript lvl)
    {
        int i = lvl.DropCount;
        if (i < 0 || i >= rules.Drops) return;
        if (lvl is IFreeDriveStops free) { free.StopStaged(pickUp: false); return; }
        if (rules.WinsAtDrop) HideDoorButton();
        if (i == 0) Stage(lvl.dropCamera, lvl.dropCollider);
        else if (i == 1) Stage(lvl.dropCamera1, lvl.dropCollider1);
        else Stage(lvl.dropCamera2, lvl.dropCollider2);
        if (rules.WinsAtDrop) Sim.DelayCall(nameof(Gamebus_Simulator.Success), 2f);
    }

    public void ShowDoorButton(Action handler)
    {
        var sim = Sim;
        if (sim.actionButton == null) return;
        sim.actionButton.SetActive(true);
        var img = sim.actionButton.GetComponent<UiImage>();
        if (img != null && sim.busDoor != null) img.Picture = sim.busDoor;
        var b = sim.actionButton.GetComponent<UiButton>();
        if (b == null) return;
        b.AddListener(handler);
        _doorHandlers.Add(handler);
    }

    public void HideDoorButton()
    {
        var button = Sim.actionButton;
        if (button == null) return;
        button.SetActive(false);
        var b = button.GetComponent<UiButton>();
        if (b != null) foreach (var h in _doorHandlers) b.RemoveListener(h);
        _doorHandlers.Clear();
    }

    /// <summary>Shows a stop camera and puts the bus at the trigger's pose.</summary>
    void Stage(SceneObject? camera, SceneObject? trigger)
    {
        camera?.SetActive(true);
        var sim = Sim;
        if (trigger == null || sim.activeCar == null) return;
        sim.activeCar.LocalPosition = trigger.LocalPosition;
        sim.activeCar.LocalRotation = trigger.LocalRotation;
        sim.BusBody?.ResetMotion();
    }
}
