using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Missions;

/// <summary>
/// The wash run of a car wash, enabled while the wash plays: the brushes turn, the gantry travels the
/// tunnel and back and the water sprays; at the end of the run it calls the site's
/// <see cref="SuccessGame_Bus"/> once.
/// </summary>
public sealed class CarWashAnimation : Behaviour
{
    public List<SceneObject> brushes = new();
    public SceneObject? gantry;
    public List<ParticleEffect> water = new();
    /// <summary>Seconds of a whole wash run.</summary>
    public float length = 8f;
    /// <summary>How far the gantry travels from its rest, metres along the tunnel.</summary>
    public float travel = 6f;
    /// <summary>Brush speed, degrees per second.</summary>
    public float brushSpeed = 540f;

    float _t;
    bool _done;
    Vector3 _rest;
    bool _restKnown;

    /// <summary>Seconds of the run played so far.</summary>
    public float Played => _t;
    public bool Finished => _done;

    protected override void OnCreate() => Enabled = false;

    protected override void OnLiveChanged(bool live)
    {
        base.OnLiveChanged(live);
        foreach (var w in water) { if (live && !_done) w.Play(); else w.Stop(); }
    }

    protected override void OnFrame()
    {
        if (_done) return;
        if (gantry != null && !_restKnown) { _rest = gantry.LocalPosition; _restKnown = true; }
        float dt = Time.DeltaTime;
        _t += dt;
        foreach (var b in brushes) b.RotateLocal(new Vector3(0, brushSpeed * dt, 0));
        if (gantry != null)
        {
            // there along the bus and back again
            float phase = MathF.Min(_t / length, 1f);
            float along = travel * MathF.Sin(phase * MathF.PI);
            gantry.LocalPosition = _rest + new Vector3(0, 0, along - travel / 2 * MathF.Sin(phase * MathF.PI * 2) * 0.3f);
        }
        if (_t < length) return;
        _done = true;
        foreach (var w in water) w.Stop();
        if (gantry != null) gantry.LocalPosition = _rest;
        Enabled = false;
        GetComponent<SuccessGame_Bus>()?.Success();
    }
}

/// <summary>What both car-wash levels share: the wash of the stored weather, and the wash stop.</summary>
public abstract class CarWashLevel : OneDestinationLevel, ICarWashLevel
{
    public SceneObject? busWashCamera;
    public SceneObject? carwashCollider;
    public List<SceneObject> carWashAnimation = new();
    protected int carwashIndex;
    public Picture? carWashSprite;

    public int WashIndex => carwashIndex;

    /// <summary>The wash run in use.</summary>
    public CarWashAnimation? Wash =>
        carwashIndex >= 0 && carwashIndex < carWashAnimation.Count ? carWashAnimation[carwashIndex].GetComponent<CarWashAnimation>() : null;

    protected override void OnStart()
    {
        string w = Prefs.GetString(PrefKeys.Weather);
        if (w is "Sunny" or "Rain" or "Snow" or "Night") carwashIndex = StationStop.VariantOf(w);
        Begin(null);
        StationStop.FlyThrough(this, carWashAnimation, carwashIndex);
    }

    /// <summary>True when the action button has to stay held for the wash to play.</summary>
    protected abstract bool HoldToWash { get; }

    public void CarWashCall() =>
        StartSequence(StationStop.Stage(Sim, Need(carwashCollider, nameof(carwashCollider)), Need(busWashCamera, nameof(busWashCamera)), null, carWashSprite, e =>
        {
            e.Down.Add(() => { if (Wash is { Finished: false } w) w.Enabled = true; });
            if (!HoldToWash) return;
            // lifting the finger (or sliding it off the button) stops the wash until the next touch
            e.Up.Add(() => { if (Wash is { } w) w.Enabled = false; });
            e.Exit.Add(() => { if (Wash is { } w) w.Enabled = false; });
        }));

    public virtual void LetsGoToPickNow() { }
}

/// <summary>Levels 6 and 21: drive to the car wash; one touch runs the wash and its end wins the level.</summary>
public sealed class LevelNumber6 : CarWashLevel
{
    public static LevelNumber6? ins { get => LiveInstance<LevelNumber6>.Value; set => LiveInstance<LevelNumber6>.Value = value; }
    public override string Briefing => " Drive the to the Service Station for bus Wash..";

    protected override bool HoldToWash => false;

    protected override void OnCreate() => ins = this;
}

/// <summary>Level 16: a wash that plays while the button is held, then one stop and one destination.</summary>
public sealed class LevelNumber16 : CarWashLevel
{
    public static LevelNumber16? ins { get => LiveInstance<LevelNumber16>.Value; set => LiveInstance<LevelNumber16>.Value = value; }
    public override string Briefing => "Go to Car Wash and then, Pick up passengers from the Bus Stop. And Drop Them to the Destination..";

    protected override bool HoldToWash => true;

    protected override void OnCreate() => ins = this;

    public override void LetsGoToPickNow()
    {
        busWashCamera?.SetActive(false);
        Sim.actionButton?.SetActive(false);
        StationStop.Disarm(Sim);
        GiveBackDriving();
        Need(pickCollider, nameof(pickCollider)).SetActive(true);
    }
}
