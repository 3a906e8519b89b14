using System.Collections;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>The rule of a level object the bus can drive into; its tag decides the effect.</summary>
public sealed class TriggerManager : Behaviour
{
    /// <summary>The bus is the only object tagged "Player"; its colliders may sit on child objects.</summary>
    internal static bool IsBus(Collider c) => (c.Object.GetComponentInParent<PhysicsBody>()?.Object ?? c.Object).Tag == "Player";

    Gamebus_Simulator? Sim => Gamebus_Simulator.ins;

    protected override void OnCreate()
    {
        if (Object.Tag == "Enemy") DelayCall(nameof(SetColliderToEnemy), 1f);
    }

    protected override void OnEnterTrigger(Collider other)
    {
        if (!IsBus(other)) return;
        var sim = Sim;
        if (sim == null) return;
        switch (Object.Tag)
        {
            case "Pickup":
            case "Drop":
                sim.isReached = true;
                sim.FreezeBus(true);
                break;
            case "Gift": Scene.Destroy(Object); sim.AddCoins(); break;
            case "Fuel": Scene.Destroy(Object); sim.AddFuel(); break;
            case "Coin": Object.SetActive(false); sim.AddCoin(); break;
            case "Coin1": Object.SetActive(false); sim.AddCoin1(); break;
            case "Heart": Object.SetActive(false); sim.AddCoin2(); break;
            case "FuelRefill":
                Object.SetActive(false);
                sim.FreezeBus(true);
                (sim.Level as IFuelRefillLevel)?.FuelRefillCall();
                break;
            case "WorkShop":
                if (sim.currentLevelIndex is 11 or 1)
                {
                    Object.SetActive(false);
                    sim.FreezeBus(true);
                    (sim.Level as IWorkshopLevel)?.WorkShop();
                }
                break;
            case "CarWash":
                Object.SetActive(false);
                sim.FreezeBus(true);
                (sim.Level as ICarWashLevel)?.CarWashCall();
                break;
            case "Success":
                Object.SetActive(false);
                sim.FreezeBus(true);
                DelayCall(nameof(Success), 3f);
                break;
            case "CheckPost":
                Object.SetActive(false);
                sim.FreezeBus(true);
                (sim.Level as IWorkshopLevel)?.PoliceWarning();
                break;
            case "Gate":
                Object.Parent?.GetComponent<AnimationPlayer>()?.CrossFade("Open Gate");
                break;
            case "Parking":
                sim.FreezeBus(true);
                var box = GetComponent<BoxCollider>();
                if (box != null) box.Enabled = false;
                (sim.Level as IParkingLevel)?.GameOver();
                break;
            case "Enemy":
                if (_enemyArmed) DelayCall(nameof(Failed), 4f);
                break;
        }
    }

    protected override void OnExitTrigger(Collider other)
    {
        if (!IsBus(other)) return;
        if (Object.Tag == "Gate") Object.Parent?.GetComponent<AnimationPlayer>()?.CrossFade("Gate Close");
    }

    protected override void OnStayInTrigger(Collider other)
    {
        if (!IsBus(other)) return;
        var sim = Sim;
        if (sim == null) return;
        if (Object.Tag is "Pickup" or "Drop")
        {
            sim.parkingImage?.Object.SetActive(true);
            sim.isReached = true;
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (Object.Tag != "TrafficCar" || !IsBus(collision.Other)) return;
        var sim = Sim;
        if (sim == null || sim.currentLevelIndex is not (8 or 9)) return;
        var bar = sim.healthBar != null && sim.healthBar.ChildCount > 0 ? sim.healthBar.Child(0).GetComponent<UiImage>() : null;
        if (bar == null) return;
        // the bar steps down by 0.15 and is empty at the seventh hit
        float next = MathF.Round((bar.FillAmount - 0.15f) * 100f) / 100f;
        bar.FillAmount = next;
        if (bar.FillAmount <= 0f) Game_Controllerbus.isGameFail = true;
    }

    protected override void OnFrame()
    {
        var sim = Sim;
        if (sim == null || sim.parkingImage == null) return;
        if (sim.isReached) sim.parkingImage.FillAmount += 0.05f;
        if (sim.parkingImage.FillAmount >= 1f - 1e-5f)
        {
            if (Object.Tag == "Pickup") { Object.SetActive(false); sim.PickPassengerCall(); }
            else if (Object.Tag == "Drop") { Object.SetActive(false); sim.DropPassengerCall(); }
        }
    }

    bool _enemyArmed;

    /// <summary>Enemies become touchable one second after they appear.</summary>
    public void SetColliderToEnemy()
    {
        var box = GetComponent<BoxCollider>() ?? Object.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        box.IsTrigger = true;
        box.Enabled = true;
        _enemyArmed = true;
    }

    public void Success() => Sim?.Success();

    /// <summary>Touching an enemy fails the level four seconds later.</summary>
    public void Failed()
    {
        if (!Game_Controllerbus.isGameOver) Game_Controllerbus.isGameFail = true;
    }
}

/// <summary>A hazard: any collision fails the level.</summary>
public sealed class FailedGame : Behaviour
{
    protected override void OnCollisionBegin(Collision collision) => Game_Controllerbus.isGameFail = true;
}

/// <summary>A barrier that counts the bus's hits in the hurdle and parking levels.</summary>
/// <remarks>
/// A hit counts when the bus leaves the barrier. A bus pressed against it shudders in and out of
/// contact from step to step, so a contact that starts again within <see cref="Rejoin"/> seconds is
/// the same contact: the hit counts once it has really ended.
/// </remarks>
public sealed class DamageManager_game : Behaviour
{
    public const float Rejoin = 0.25f;

    Sequence? _flash;
    bool _ending;
    float _endedAt;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (TriggerManager.IsBus(collision.Other)) _ending = false;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (!TriggerManager.IsBus(collision.Other)) return;
        _ending = true;
        _endedAt = Time.TimeSinceSceneLoad;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ending || Time.TimeSinceSceneLoad - _endedAt < Rejoin) return;
        _ending = false;
        Hit();
    }

    void Hit()
    {
        var level = Gamebus_Simulator.ins?.Level;
        if (level is IHurdleLevel hurdle) { hurdle.BusHit(); return; }
        if (level is IParkingLevel parking)
        {
            parking.BusHit();
            if (!Game_Controllerbus.isGameFail)
            {
                StopSequence(_flash);
                _flash = StartSequence(Flash());
            }
        }
    }

    IEnumerator Flash()
    {
        Tint(new Rgba(1f, 0.25f, 0.2f));
        Gamebus_Simulator.ins?.Vibrate();
        bool red = true;
        for (int i = 0; i < 5; i++)
        {
            yield return Wait.Seconds(2f);
            red = !red;
            Tint(red ? new Rgba(1f, 0.25f, 0.2f) : Rgba.White);
        }
    }

    void Tint(Rgba c)
    {
        foreach (var m in Object.GetComponentsInChildren<MeshView>()) m.Tint = c;
    }
}

/// <summary>The end of a car wash: wins the wash levels or sends the bus on to its stop.</summary>
public sealed class SuccessGame_Bus : Behaviour
{
    public void Success()
    {
        var sim = Gamebus_Simulator.ins;
        if (sim == null) return;
        if (sim.currentLevelIndex is 5 or 20)
        {
            Game_Controllerbus.isGameOver = true;
            Game_Controllerbus.instance?.GameComplete();
        }
        else if (sim.currentLevelIndex == 15) (sim.Level as ICarWashLevel)?.LetsGoToPickNow();
    }
}

/// <summary>A gate that opens as the bus drives up.</summary>
public sealed class Stationgate_open : Behaviour
{
    public SceneObject? door;

    protected override void OnEnterTrigger(Collider other)
    {
        if (!TriggerManager.IsBus(other)) return;
        var anim = door?.GetComponent<AnimationController>();
        if (anim != null) anim.Enabled = true;
    }
}

/// <summary>The bus itself: collision sounds, speed warnings, name plate and the points the levels use.</summary>
public sealed class ComponentsInBus : Behaviour
{
    public SceneObject? busDoor;
    public SceneObject? passengerParent;
    public WaypointPath? path1, path2, path3;
    public SceneObject? respawnPosition;
    public Text3D? myName;
    public List<SceneObject> objectForLowResulution = new();

    /// <summary>Speed at which the warning sounds, in km/h.</summary>
    public const float WarningSpeed = 50f;

    protected override void OnCreate()
    {
        if (myName != null) myName.Text = Prefs.GetString(PrefKeys.PlayerName);
        RepeatCall(nameof(CheckSpeed), 15f, 15f);
        if (Prefs.GetInt(PrefKeys.GameQuality) == 0) ApplyQuality();
    }

    /// <summary>At low quality the bus's detail parts are hidden; above it they show.</summary>
    public void ApplyQuality()
    {
        bool low = Prefs.GetInt(PrefKeys.GameQuality) == 0;
        foreach (var o in objectForLowResulution) o.SetActive(!low);
    }

    public void CheckSpeed()
    {
        var v = GetComponent<VehicleController>();
        var sim = Gamebus_Simulator.ins;
        if (v == null || sim == null) return;
        if (v.Speed >= WarningSpeed) sim.PlayOnce(sim.RandomClip(sim.speedAlert));
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var sim = Gamebus_Simulator.ins;
        if (sim == null) return;
        sim.PlayOnce(sim.RandomClip(sim.collideWithObject));
    }

    public void UpdateDriverInfo()
    {
        if (myName != null) myName.Text = Prefs.GetString(PrefKeys.PlayerName);
    }
}

/// <summary>A gate of a checkpoint course.</summary>
public sealed class Checkpoint : Behaviour
{
    public Action? CheckpointActivated;

    protected override void OnEnterTrigger(Collider other)
    {
        Log.Info($"checkpoint '{Object.Name}' passed");
        CheckpointActivated?.Invoke();
    }
}

/// <summary>Opens the gates of a course one after another, with an arrow pointing at the open one.</summary>
public sealed class CheckpointController : Behaviour
{
    public List<Checkpoint> CheckpointsList = new();
    public LookAtTargetController? Arrow;
    public Checkpoint? CurrentCheckpoint;
    public int CheckpointId;

    protected override void OnStart()
    {
        foreach (var c in CheckpointsList) c.Object.SetActive(false);
        CheckpointId = 0;
        if (CheckpointsList.Count > 0) MakeCurrent(CheckpointsList[0]);
    }

    void MakeCurrent(Checkpoint g)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Object.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        CurrentCheckpoint = g;
        g.CheckpointActivated += CheckpointActivated;
        if (Arrow != null) Arrow.Target = g.Object;
        g.Object.SetActive(true);
    }

    public void CheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Count) { MakeCurrent(CheckpointsList[CheckpointId]); return; }
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Object.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        Arrow?.Object.SetActive(false);
    }
}

/// <summary>Turns its object toward a target after each frame, smoothly or at once.</summary>
public sealed class LookAtTargetController : Behaviour
{
    public SceneObject? Target;
    public bool smooth = true;
    public float damping = 6f;

    protected override void OnAfterFrame()
    {
        if (Target == null) return;
        var dir = Target.Position - Object.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Object.Rotation = smooth ? Quaternion.Slerp(Object.Rotation, want, MathUtil.Clamp01(Time.DeltaTime * damping)) : want;
    }
}
