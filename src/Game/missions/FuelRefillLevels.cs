using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Missions;

/// <summary>
/// A seated-passenger level with a stop at the fuel station: the tank is cut low with an alert, the
/// station's camera and bar replace the driving view, one touch of the action button sets the worker
/// refuelling and the bar fills by itself; a full bar fills the tank and opens the next trigger.
/// </summary>
public abstract class FuelRefillLevel : OneDestinationLevel, IFuelRefillLevel, IStartsByCall
{
    public SceneObject? fuelRefillCollider;
    public SceneObject? fuelRefillCamera;
    public SceneObject? fuelRefillBar;
    public UiSlider? fuelRefillSlider;
    public SceneObject? fuelRefillAlertMessage;
    public Picture? fuelSprite;
    public SceneObject? worker;
    public AudioClip? lowFuelAudio;
    public List<SceneObject> fuelStation = new();
    protected int refillStationIndex;
    bool isfuelRefill;
    bool _started;

    /// <summary>Fuel left after the low-fuel alert.</summary>
    public const float LowFuel = 10f;

    /// <summary>What the alert leaves in the tank (a share of 100).</summary>
    protected virtual float FuelAfterAlert => LowFuel;

    public bool Refuelling => isfuelRefill;
    public int StationIndex => refillStationIndex;

    /// <summary>The trigger the level opens once the tank is full.</summary>
    protected abstract SceneObject? AfterRefill { get; }

    /// <summary>The standard start with this level's first trigger; it runs once, whoever calls it first.</summary>
    public void StartGamePlay()
    {
        if (_started) return;
        _started = true;
        Begin(FirstTrigger);
        OnGameplayStarted();
    }

    protected abstract SceneObject? FirstTrigger { get; }
    protected virtual void OnGameplayStarted() { }

    /// <summary>The tank cut low: the alert over the driving view for three seconds and the warning sound.</summary>
    protected IEnumerator LowFuelAlert(float after)
    {
        yield return Wait.Seconds(after);
        BeforeAlert();
        var v = Sim.Vehicle;
        if (v != null) v.FuelLeft = MathF.Min(v.FuelLeft, FuelAfterAlert / 100f * v.FuelTank);
        bool overBriefing = StoryHold.BeforeGo;
        yield return ShowAlert();
        // read over a briefing it is easily missed: it comes again once GO! is pressed
        if (!overBriefing) yield break;
        yield return Wait.Until(static () => !StoryHold.BeforeGo);
        yield return Wait.Seconds(1f);
        yield return ShowAlert();
    }

    IEnumerator ShowAlert()
    {
        FuelAlertWords.Apply(fuelRefillAlertMessage, Sim);
        fuelRefillAlertMessage?.SetActive(true);
        GetComponent<AudioSource>()?.PlayOnce(lowFuelAudio);
        yield return Wait.Seconds(3f);
        fuelRefillAlertMessage?.SetActive(false);
    }

    protected virtual void BeforeAlert() { }

    public void FuelRefillCall() =>
        StartSequence(StationStop.Stage(Sim, Need(fuelRefillCollider, nameof(fuelRefillCollider)), Need(fuelRefillCamera, nameof(fuelRefillCamera)),
            fuelRefillBar, fuelSprite, e => e.Down.Add(StartRefuelling)));

    /// <summary>A touch of the action button: the worker refuels and the bar starts filling (a further touch restarts the sound).</summary>
    void StartRefuelling()
    {
        if (fuelRefillBar == null || !fuelRefillBar.ActiveSelf) return;
        isfuelRefill = true;
        worker?.GetComponent<AnimationPlayer>()?.CrossFade("Fuel Refill");
        var audio = GetComponent<AudioSource>();
        if (audio != null) { audio.Stop(); audio.Play(); }
    }

    protected override void OnFrame()
    {
        if (!isfuelRefill || fuelRefillBar == null || !fuelRefillBar.ActiveSelf || fuelRefillSlider == null) return;
        fuelRefillSlider.Value += 0.01f;
        if (fuelRefillSlider.Value < fuelRefillSlider.Max) return;
        Sim.actionButton?.SetActive(false);
        StationStop.Disarm(Sim);
        fuelRefillBar.SetActive(false);
        Sim.busCamera?.SetActive(true);
        Sim.busCanvas?.SetActive(true);
        fuelRefillCamera?.SetActive(false);
        Need(AfterRefill, "the trigger after refuelling").SetActive(true);
        Hold.Freeze(false);
        fuelRefillSlider.Value = 0;
        isfuelRefill = false;
        var v = Sim.Vehicle;
        if (v != null) v.FuelLeft = v.FuelTank;
        worker?.GetComponent<AnimationPlayer>()?.CrossFade("Idle");
        GetComponent<AudioSource>()?.Stop();
    }

    /// <summary>The station of the stored weather; in the fly mode the bus may land on it.</summary>
    protected void ChooseStation()
    {
        refillStationIndex = StationStop.VariantOf(Prefs.GetString(PrefKeys.Weather));
        StationStop.FlyThrough(this, fuelStation, refillStationIndex);
    }
}

/// <summary>Level 1 (and 11): an intro, the stop, the fuel station on the way, one destination.</summary>
public sealed class LevelNumber1 : FuelRefillLevel
{
    public static LevelNumber1? ins { get => LiveInstance<LevelNumber1>.Value; set => LiveInstance<LevelNumber1>.Value = value; }
    /// <summary>The intro's bus: one child per bus of the garage.</summary>
    public SceneObject? cutsceneBus;

    public override string Briefing => "Drive Bus and Pick passengers from stop point, And drop them to Destination..";

    protected override SceneObject? FirstTrigger => pickCollider;
    protected override SceneObject? AfterRefill => dropCollider;

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        // the intro: the driving view waits for the gameplay to start
        HoldDrivingView();
        DressIntroBus(cutsceneBus);
        if (Sim.currentLevelIndex == 10) Sim.StartGameplay();
        ChooseStation();
    }

    protected override void OnGameplayStarted() => cutsceneBus?.SetActive(false);

    protected override void AfterBoarding()
    {
        Need(fuelRefillCollider, nameof(fuelRefillCollider)).SetActive(true);
        StartSequence(LowFuelAlert(6f));
    }
}

/// <summary>Level 17: the fuel station first, then the stop and one destination.</summary>
public sealed class LevelNumber17 : FuelRefillLevel
{
    public static LevelNumber17? ins { get => LiveInstance<LevelNumber17>.Value; set => LiveInstance<LevelNumber17>.Value = value; }
    /// <summary>The bar of this level (its slider).</summary>
    public UiSlider? fuelRefillImage { get => fuelRefillSlider; set => fuelRefillSlider = value; }

    public override string Briefing => "Pick up passengers from the Bus Stop. And Drop Them to the Destination..";

    protected override SceneObject? FirstTrigger => fuelRefillCollider;
    protected override SceneObject? AfterRefill => pickCollider;

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        StartGamePlay();
        ChooseStation();
    }

    protected override void OnGameplayStarted() => StartSequence(LowFuelAlert(7.5f));

    // the station is the first thing to find: 40% of a tank (about 4 minutes of driving) leaves a
    // newcomer room for a wrong turn or two and a respawn
    protected override float FuelAfterAlert => 40f;

    // the alert opens the station again, as it did at the start
    protected override void BeforeAlert() => fuelRefillCollider?.SetActive(true);
}
