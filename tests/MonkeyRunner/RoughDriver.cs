using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;

namespace BusRoute.MonkeyRunner;

/// <summary>
/// A driver out for trouble, seeded: closes the briefing, starts the engine, then drives flat out at the
/// nearest traffic car, swerves off the road into walls and over the kerbs, and backs out when stuck.
/// It looks at the scene to aim, but gives only what a gamepad would (pedals, wheel, the engine and Enter
/// buttons), so a recording of it replays without it.
/// </summary>
sealed class RoughDriver(int seed)
{
    enum Aim { Traffic, Swerve, Weave }

    readonly Random _random = new(seed);
    Aim _aim;
    int _aimLeft, _stuck, _reverseLeft, _weaveLeft;
    float _steer, _reverseSteer;

    public void Drive(GameHost host)
    {
        var input = host.Input;
        long frame = host.Time.FrameCount;
        input.SetHeld(Key.Enter, false);
        input.SetControl(Control.Engine, 0f);
        var bus = Gamebus_Simulator.ins?.activeCar;
        var vehicle = bus?.GetComponent<VehicleController>();
        if (bus == null || vehicle == null) return;
        if (Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true })
        {
            // Enter presses the panel's main button (the first shows a briefing whole)
            input.SetHeld(Key.Enter, frame % 20 == 5);
            Pedals(input, 0f, 0f, 0f);
            return;
        }
        if (!vehicle.EngineRunning && frame % 60 == 7) input.SetControl(Control.Engine, 1f);

        if (_reverseLeft > 0)
        {
            _reverseLeft--;
            Pedals(input, 0f, 1f, _reverseSteer);
            return;
        }
        _stuck = MathF.Abs(vehicle.ForwardSpeed) < 0.7f ? _stuck + 1 : 0;
        if (_stuck > 90)
        {
            _stuck = 0;
            _reverseLeft = _random.Next(70, 160);
            _reverseSteer = _random.Next(2) == 0 ? -1f : 1f;
            return;
        }

        if (--_aimLeft <= 0)
        {
            // half of the time after the traffic
            _aim = _random.Next(4) switch { 0 or 1 => Aim.Traffic, 2 => Aim.Swerve, _ => Aim.Weave };
            _aimLeft = _random.Next(180, 600);
            _steer = _random.Next(2) == 0 ? -1f : 1f;
        }
        float steer = _aim switch
        {
            Aim.Traffic => Toward(bus, NearestCar(host, bus.Position)) ?? _steer * 0.3f,
            Aim.Swerve => _aimLeft % 200 < 45 ? _steer : 0f,
            _ => Weave(),
        };
        Pedals(input, 1f, 0f, steer);
    }

    float Weave()
    {
        if (--_weaveLeft <= 0) { _weaveLeft = _random.Next(25, 70); _steer = -_steer; }
        return _steer;
    }

    static void Pedals(InputState input, float throttle, float brake, float steer)
    {
        input.SetControl(Control.Throttle, throttle);
        input.SetControl(Control.Brake, brake);
        input.SetControl(Control.Steer, steer);
    }

    /// <summary>The wheel that turns the bus towards a point (positive steers right).</summary>
    static float? Toward(SceneObject bus, Vector3? target)
    {
        if (target is not { } t) return null;
        var to = t - bus.Position;
        float ahead = Vector3.Dot(to, bus.Forward), side = Vector3.Dot(to, bus.Right);
        float angle = MathF.Atan2(side, ahead);
        return Math.Clamp(angle * 2f, -1f, 1f);
    }

    static Vector3? NearestCar(GameHost host, Vector3 from)
    {
        Vector3? best = null;
        float bestDistance = 250f * 250f;
        foreach (var car in host.CurrentScene!.FindAllWithTag("TrafficCar"))
        {
            if (!car.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(car.Position, from);
            if (d < bestDistance) { bestDistance = d; best = car.Position; }
        }
        return best;
    }
}

/// <summary>
/// Counts the bus's hard contacts: hits on traffic and on scenery (walls, posts, parked things; not the ground)
/// above a walking pace, and the times a wheel climbed onto a kerb.
/// </summary>
sealed class ContactTally : Behaviour
{
    /// <summary>Below this closing speed (m/s) a contact is a touch, not a hit.</summary>
    public const float HardSpeed = 2f;

    public int Traffic, Scenery, Kerbs;
    public float Hardest;
    readonly HashSet<Wheel> _onKerb = new();

    protected override void OnCollisionBegin(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < HardSpeed) return;
        var other = collision.OtherBody?.Object ?? collision.OtherObject;
        if (other.Tag == "TrafficCar") Traffic++;
        else if (collision.OtherBody == null && other.Name != "Ground") Scenery++;
        else return;
        Hardest = MathF.Max(Hardest, speed);
    }

    protected override void OnPhysicsStep()
    {
        var vehicle = GetComponent<VehicleController>();
        if (vehicle == null) return;
        foreach (var w in vehicle.Wheels)
        {
            bool on = w.Ground?.Object.Name == "Kerbs";
            if (on && _onKerb.Add(w)) Kerbs++;
            else if (!on) _onKerb.Remove(w);
        }
    }

    /// <summary>Puts a tally on the player's bus when it has none (a new scene, a new bus), and reads the sum.</summary>
    public static void Watch(List<ContactTally> tallies)
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        if (bus == null || bus.IsDestroyed || bus.GetComponent<ContactTally>() != null) return;
        tallies.Add(bus.AddComponent(new ContactTally()));
    }

    public static string Sum(List<ContactTally> tallies) => FormattableString.Invariant(
        $"traffic={tallies.Sum(t => t.Traffic)} scenery={tallies.Sum(t => t.Scenery)} kerbs={tallies.Sum(t => t.Kerbs)} hardest={(tallies.Count == 0 ? 0 : tallies.Max(t => t.Hardest)):0.0}");
}
