using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Game.Missions;

/// <summary>
/// The workshop repair both workshop levels end with: the maintenance message offers the way to the
/// workshop on its own button, the workshop's camera and bar replace the driving view, one touch of
/// the action button sets the mechanics working and the bar fills by itself; the level is won two
/// seconds after it is full.
/// </summary>
public sealed class WorkshopRepair
{
    public const string MaintenanceMessage = "This bus need some maintenance. Go to Workshop for a Repair..";
    /// <summary>The message panel's button while it leads to the workshop.</summary>
    public const string WorkshopButtonLabel = "WORKSHOP";

    readonly LevelScript _level;
    readonly Action _moveToWorkShop;
    string? _okLabel;
    bool _full;

    public WorkshopRepair(LevelScript level, Action moveToWorkShop) { _level = level; _moveToWorkShop = moveToWorkShop; }

    public bool IsRepair { get; private set; }

    /// <summary>Shows the maintenance message with its button leading to the workshop.</summary>
    public void OfferWorkshop()
    {
        var panel = Dialoge_Bus.instance;
        if (panel == null) return;
        panel.PrintMessage1(MaintenanceMessage);
        var ok = panel.next;
        if (ok == null) return;
        ok.RemoveListener(MoveOn);
        ok.AddListener(MoveOn);
        var label = ok.Object.GetComponentInChildren<UiText>();
        if (label != null) { _okLabel ??= label.Text; label.Text = WorkshopButtonLabel; }
    }

    void MoveOn()
    {
        var panel = Dialoge_Bus.instance;
        var ok = panel?.next;
        if (ok != null)
        {
            ok.RemoveListener(MoveOn);
            var label = ok.Object.GetComponentInChildren<UiText>();
            if (label != null && _okLabel != null) label.Text = _okLabel;
        }
        panel?.offPanal();
        _moveToWorkShop();
    }

    public IEnumerator Stage(Gamebus_Simulator sim, SceneObject? bay, SceneObject? camera, SceneObject? bar, Picture? icon, Action onTouch) =>
        StationStop.Stage(sim, bay ?? throw Missing("workshopCollider"), camera ?? throw Missing("workshopCamera"), bar, icon, e => e.Down.Add(() =>
        {
            if (_full || bar == null || !bar.ActiveSelf) return;
            IsRepair = true;
            onTouch();
        }));

    InvalidOperationException Missing(string field) => new($"{_level.GetType().Name} on '{_level.Object.Name}': {field} is not set");

    /// <summary>The bar's step of one frame; true in the frame it becomes full.</summary>
    public bool Step(UiImage? image)
    {
        if (!IsRepair || image == null) return false;
        image.FillAmount += 0.01f;
        if (image.FillAmount < 1f) return false;
        IsRepair = false;
        _full = true;
        return true;
    }

    /// <summary>The maintenance scene ends: the driving view comes back and the workshop opens.</summary>
    public static void SendToWorkshop(Gamebus_Simulator sim, SceneObject? cutScene, SceneObject workshop)
    {
        sim.busCanvas?.SetActive(true);
        sim.busCamera?.SetActive(true);
        cutScene?.SetActive(false);
        workshop.SetActive(true);
        sim.GetComponent<BusHold>()!.Freeze(false);
    }

    /// <summary>The mechanics at work or standing by.</summary>
    public static void Mechanics(string clip, params SceneObject?[] workers)
    {
        foreach (var w in workers) w?.GetComponent<AnimationPlayer>()?.CrossFade(clip);
    }
}

/// <summary>Level 2: an intro, a stop where the bus is found to need maintenance, the workshop repair.</summary>
public sealed class LevelNumber2 : LevelScript, IWorkshopLevel, IStartsByCall
{
    public static LevelNumber2? ins { get => LiveInstance<LevelNumber2>.Value; set => LiveInstance<LevelNumber2>.Value = value; }
    public SceneObject? workshopCollider;
    public SceneObject? busRepairBar;
    public SceneObject? workshopCamera;
    public UiImage? busRepairImage;
    public Picture? busRepairSprite;
    public SceneObject? worker1, worker2;
    public SceneObject? cutsceneBus;
    bool _started;
    WorkshopRepair? _repair;

    WorkshopRepair Repair => _repair ??= new WorkshopRepair(this, MoveToWorkShop);
    public bool isRepair => Repair.IsRepair;

    public override string Briefing => "Drive bus Pick up passengers from the Bus Stop. And Drop Them to the Destination..";

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        DelayCall(nameof(offcutscene), 12f);
        HoldDrivingView();
        DressIntroBus(cutsceneBus);
        DelayCall(nameof(CharacterIdle), 0.25f);
        if (Sim.currentLevelIndex == 11) Sim.StartGameplay();
        cutScene?.SetActive(false);
    }

    public void CharacterIdle() => cutScene?.SetActive(false);
    public void offcutscene() => cutsceneBus?.SetActive(false);

    public void StartGamePlay()
    {
        if (_started) return;
        _started = true;
        Begin(Need(pickCollider, nameof(pickCollider)));
    }

    /// <summary>The stop's maintenance scene is up: the message offers the way to the workshop.</summary>
    public void MaintenanceFound() => Repair.OfferWorkshop();

    public void PoliceWarning() { }

    public void MoveToWorkShop() => WorkshopRepair.SendToWorkshop(Sim, cutScene, Need(workshopCollider, nameof(workshopCollider)));

    public void WorkShop() => StartSequence(Repair.Stage(Sim, workshopCollider, workshopCamera, busRepairBar, busRepairSprite, () =>
    {
        WorkshopRepair.Mechanics("Repair Bus", worker1, worker2);
        var audio = GetComponent<AudioSource>();
        if (audio != null) { audio.Stop(); audio.Play(); }
    }));

    protected override void OnFrame()
    {
        if (!Repair.Step(busRepairImage)) return;
        WorkshopRepair.Mechanics("Idle", worker1, worker2);
        GetComponent<AudioSource>()?.Stop();
        Sim.actionButton?.SetActive(false);
        DelayCall(nameof(Success), 2f);
    }

    public void Success() => Sim.Success();
}

/// <summary>Level 12: the stop, a police checkpoint that finds the bus needs maintenance, the workshop repair with the passengers aboard.</summary>
public sealed class LevelNumber12 : SeatedPassengerLevel, IWorkshopLevel, IStartsByCall
{
    public static LevelNumber12? ins { get => LiveInstance<LevelNumber12>.Value; set => LiveInstance<LevelNumber12>.Value = value; }
    public SceneObject? workshopCollider;
    public SceneObject? busRepairBar;
    public SceneObject? workshopCamera;
    public SceneObject? checkPostCollider;
    public UiImage? busRepairImage;
    public Picture? repairBusSprite;
    public SceneObject? worker1, worker2;
    bool _started;
    WorkshopRepair? _repair;

    WorkshopRepair Repair => _repair ??= new WorkshopRepair(this, MoveToWorkShop);
    public bool isRepair => Repair.IsRepair;

    public override string Briefing => "Pick up passengers from the Bus Stop. And Drop Them to the Destination..";

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        HoldDrivingView();
        DelayCall(nameof(CharacterIdle), 0.25f);
        if (Sim.currentLevelIndex == 11) Sim.StartGameplay();
        cutScene?.SetActive(false);
    }

    public void CharacterIdle() => cutScene?.SetActive(false);

    public void StartGamePlay()
    {
        if (_started) return;
        _started = true;
        Begin(Need(pickCollider, nameof(pickCollider)));
    }

    protected override void AfterBoarding() => Need(checkPostCollider, nameof(checkPostCollider)).SetActive(true);

    public void MaintenanceFound() { }

    public void PoliceWarning()
    {
        cutScene?.SetActive(true);
        PlaceBusAt(Need(checkPostCollider, nameof(checkPostCollider)));
        Repair.OfferWorkshop();
    }

    public void MoveToWorkShop() => WorkshopRepair.SendToWorkshop(Sim, cutScene, Need(workshopCollider, nameof(workshopCollider)));

    public void WorkShop() => StartSequence(Repair.Stage(Sim, workshopCollider, workshopCamera, busRepairBar, repairBusSprite,
        () => WorkshopRepair.Mechanics("Repair Bus", worker1, worker2)));

    protected override void OnFrame()
    {
        if (!Repair.Step(busRepairImage)) return;
        WorkshopRepair.Mechanics("Idle", worker1, worker2);
        DelayCall(nameof(Success), 2f);
    }
}
