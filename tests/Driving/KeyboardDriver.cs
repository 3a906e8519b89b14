using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using static BusRoute.Tests.Driving.ScreenReading;

namespace BusRoute.Tests.Driving;

/// <summary>
/// A player at the keyboard, for tests. It sees only what the screen shows: the guide's arrow over the
/// bus (its direction against the bus's heading), the route line on the minimap a little way ahead,
/// the distance and the speed as the HUD prints them, the engine hint, the cars in front of the
/// windscreen, the briefing's button. It presses only keys, each fully on or off: accelerator, brake,
/// left, right, the engine key the hint names. What it sees reaches its hands 0.2 s late.
/// </summary>
internal sealed class KeyboardDriver
{
    public const float ReactionTime = 0.2f;
    /// <summary>Cruising speed on open road, km/h.</summary>
    public const float CruiseKmh = 36f;
    /// <summary>The bus's top speed as the player knows it, km/h.</summary>
    const float TopKmh = 90f;

    /// <summary>One glance at the screen.</summary>
    public readonly record struct Sight(
        float Time, bool Guided, float ArrowDegrees, float AimDegrees, float AimDistance, float BendDegrees, float Metres, float Kmh,
        string? HintKey, bool CarAhead, float CarGap, float BlockedLeft, float BlockedRight, bool GoingBack);

    /// <summary>The keys held down.</summary>
    public readonly record struct Keys(bool Accelerate, bool Brake, bool Left, bool Right);

    readonly GameHost _host;
    readonly RouteGuide _guide;
    readonly UiText _speed, _distance;
    readonly UiImage _hint;
    readonly List<SceneObject> _cars;
    readonly Queue<Sight> _seen = new();
    readonly KeySteering _steering = new();
    Sight? _now;
    Keys _keys;
    float _engineKeyUntil = float.NegativeInfinity, _lastEngineTry = float.NegativeInfinity;
    float _stuck, _waited, _reverseUntil = float.NegativeInfinity;
    float _reverseSteer;
    float _steerKeysAt = float.NegativeInfinity;
    /// <summary>Seconds a steering key stays pressed or released at the least.</summary>
    const float ShortestTap = 0.1f;
    GuideRoute? _routeSeen;
    int _rearCursor;

    /// <summary>A driver for the driving scene now loaded: its guide and the HUD's readouts, found by name.</summary>
    public KeyboardDriver(GameHost host)
    {
        _host = host;
        var scene = host.CurrentScene!;
        (_guide, _speed, _distance, _hint) = ScreenReading.Hud(scene);
        _cars = scene.AllObjects().Where(o => o.Tag == "TrafficCar").ToList();
    }

    public RouteGuide Guide => _guide;

    public Keys Held => _keys;
    /// <summary>Times it backed off something it had driven into.</summary>
    public int Reversals { get; private set; }
    /// <summary>Times it pressed the engine key the hint named.</summary>
    public int EnginePresses { get; private set; }

    /// <summary>Looks, decides on what it saw a reaction time ago, and holds its keys for the next frame.</summary>
    public void Frame(float dt)
    {
        var input = _host.Input;
        var sim = Gamebus_Simulator.ins;
        float now = _host.Time.TimeSinceSceneLoad;

        // the briefing holds the bus until it is answered: Enter (the first shows the whole text and GO!)
        if (Game.Story.Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true }) input.Press(Key.Enter);

        _seen.Enqueue(Look(now, sim));
        while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionTime) _now = _seen.Dequeue();
        if (_now is { } s) _keys = Decide(s, now);
        else _keys = default;

        float steer = (_keys.Right ? 1f : 0f) - (_keys.Left ? 1f : 0f);
        input.SetControl(Control.Throttle, _keys.Accelerate ? 1f : 0f, digital: true);
        input.SetControl(Control.Brake, _keys.Brake ? 1f : 0f, digital: true);
        input.SetControl(Control.Steer, steer, digital: true);
        // where the wheel is now, judged by how long each key was down at the speed the HUD shows
        _steering.Step(steer, dt, (_now?.Kmh ?? 0f) / TopKmh);
        // a key press held about a tenth of a second, as a person's is
        input.SetControl(Control.Engine, now < _engineKeyUntil ? 1f : 0f);
    }

    Sight Look(float now, Gamebus_Simulator? sim)
    {
        var bus = sim?.activeCar;
        float kmh = Number(_speed.IsLive ? _speed.Text : null);
        string? hint = _hint.IsLive ? HintKey(_hint) : null;
        if (bus == null || !_guide.Showing || _guide.Route is not { } route)
            return new Sight(now, false, 0, 0, 1, 0, 0, kmh, hint, false, 0, float.MaxValue, float.MaxValue, false);
        var fwd = Flat(bus.Forward);
        float arrow = Signed(fwd, _guide.ArrowDirection);
        // the line on the minimap: how far the road turns within the next stretch
        float bend = 0;
        for (float d = 15f; d <= 45f; d += 10f)
        {
            var (_, dir) = route.At(_guide.Along + d);
            float a = Signed(fwd, dir);
            if (MathF.Abs(a) > MathF.Abs(bend)) bend = a;
        }
        float metres = Metres(_distance.IsLive ? _distance.Text : null) ?? _guide.DistanceLeft;
        var (car, gap) = CarInFront(bus);
        // a bus is steered from its rear wheels: the driver aims them at the line a little ahead, near enough
        // that it comes out of a turn on its lane, not wide onto the far kerb
        var rear = bus.TransformPoint(new Vector3(0, 0, RearAxle(bus)));
        if (route != _routeSeen) { _routeSeen = route; _rearCursor = 0; }
        var (along, _) = route.Locate(rear, ref _rearCursor);
        float lead = 8f + 0.35f * MathF.Max(0, kmh);
        var (aimAt, _) = route.At(along + lead);
        var toAim = new Vector3(aimAt.X - rear.X, 0, aimAt.Z - rear.Z);
        float aim = toAim.LengthSquared() > 1e-4f ? Signed(fwd, Vector3.Normalize(toAim)) : 0f;
        var (blockedLeft, blockedRight) = InTheWay(bus);
        // the town sliding forward past the windows: the bus rolls backwards
        bool back = (sim!.Vehicle?.ForwardSpeed ?? 0f) < -2f;
        return new Sight(now, true, arrow, aim, MathF.Max(1f, toAim.Length()), bend, metres, kmh, hint, car, gap, blockedLeft, blockedRight, back);
    }

    Keys Decide(Sight s, float now)
    {
        if (s.HintKey != null && now - _lastEngineTry > 1f)
        {
            // the hint names the key: press it
            _lastEngineTry = now;
            _engineKeyUntil = now + 0.1f;
            EnginePresses++;
        }
        if (!s.Guided) return default;

        // backing off after driving into something
        if (now < _reverseUntil) return new Keys(false, true, _reverseSteer < 0, _reverseSteer > 0);

        float want = CruiseKmh;
        float bend = MathF.Abs(s.BendDegrees), arrow = MathF.Abs(s.ArrowDegrees);
        if (bend > 25f) want = MathF.Min(want, 26f);
        if (bend > 55f) want = MathF.Min(want, 19f);
        if (arrow > 35f) want = MathF.Min(want, 13f);
        // pulling up at the stop: about 1 m/s² of braking, walking pace for the last metres
        want = MathF.Min(want, MathF.Max(9f, MathF.Sqrt(2f * 0.9f * MathF.Max(0, s.Metres - 6f)) * 3.6f));
        // something that does not move close ahead of a front corner (a corner house, road works): slowly past it
        if (MathF.Min(s.BlockedLeft, s.BlockedRight) < 14f) want = MathF.Min(want, 14f);
        if (s.CarAhead) want = MathF.Min(want, s.CarGap < 9f ? 0f : MathF.Max(0f, (s.CarGap - 9f) * 2.2f));

        bool accelerate = s.Kmh < want - 1.5f;
        bool brake = s.Kmh > want + 4f && s.Kmh > 2f;
        // pushed backwards (a car ran into the bus): the brake pedal would only reverse on, the accelerator stops it
        if (s.GoingBack) { accelerate = s.Kmh > 3f || want > 5f; brake = false; }

        // held the accelerator and the bus does not move: something is in the way, back off
        // (not while a panel holds the bus: it waits for the panel, not for something in the way)
        if (accelerate && s.Kmh < 1f && want > 5f && s.HintKey == null && !_host.Ui.ModalOpen) _stuck += _host.Time.DeltaTime; else _stuck = 0;
        // standing behind a car that does not move off (it may be waiting for the bus): back off and go round
        if (s.CarAhead && want < 1f && s.Kmh < 1f) _waited += _host.Time.DeltaTime; else _waited = 0;
        if (_stuck > 1.5f || _waited > 6f)
        {
            _stuck = 0;
            _waited = 0;
            Reversals++;
            _reverseUntil = now + 2.2f;
            _reverseSteer = -MathF.Sign(s.ArrowDegrees);
            return new Keys(false, true, _reverseSteer < 0, _reverseSteer > 0);
        }

        // steering: the turn that carries the rear wheels onto the aim point, held with taps judged by how
        // long each key was down; less lock is needed as the bus goes faster
        float curve = 2f * MathF.Sin(s.AimDegrees * MathUtil.Deg2Rad) / s.AimDistance;
        float wheelDeg = MathF.Atan(Wheelbase * curve) * MathUtil.Rad2Deg;
        // how far the wheel turns at this speed, as a driver learns it by feel
        float lockDeg = Gamebus_Simulator.ins?.Vehicle?.SteerLimit(s.Kmh / 3.6f) ?? 35f;
        float goal = Math.Clamp(1.3f * wheelDeg / lockDeg, -1f, 1f);
        // something close ahead of the outer front corner in a turn (the nose swings wide): the full lock, away from it
        if (goal < -0.08f && s.BlockedRight < 8f) goal = -1f;
        if (goal > 0.08f && s.BlockedLeft < 8f) goal = 1f;
        float held = _steering.Value;
        // hold the key toward the goal until the wheel is there, let go to come back (it springs to the centre);
        // a turn that wants the full lock is held down, not tapped: a guess of the wheel drifts from the wheel
        bool right = goal > 0.08f && (held < goal || goal >= 1f);
        bool left = goal < -0.08f && (held > goal || goal <= -1f);
        // a finger stays on a key, or off it, a tenth of a second at least
        // (and so over whole physics steps, which a frame-by-frame tap would alias)
        bool change = left != _keys.Left || right != _keys.Right;
        if (change && now - _steerKeysAt < ShortestTap - 1e-3f) (left, right) = (_keys.Left, _keys.Right);
        else if (change) _steerKeysAt = now;
        return new Keys(accelerate, brake, left, right);
    }

    /// <summary>
    /// Looking out of the windscreen: how far ahead (metres) something that does not move stands in the
    /// way of the left and the right front corner, along the way the bus is turning.
    /// </summary>
    (float Left, float Right) InTheWay(SceneObject bus)
    {
        var v = bus.GetComponent<VehicleController>();
        var box = bus.GetComponent<BoxCollider>();
        float front = box != null ? box.Center.Z + box.Size.Z / 2 : 6f, half = box != null ? box.Size.X / 2 : 1.25f;
        float turn = (v?.SteerAngle ?? 0f) * 0.5f;
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
        var world = Vector3.Normalize(bus.TransformDirection(dir) with { Y = 0 });
        var body = bus.GetComponent<PhysicsBody>();
        float Ray(float x)
        {
            var from = bus.TransformPoint(new Vector3(x, 0.8f, front - 0.5f));
            return _host.Physics.RayCast(from, world, 14f, out var hit, c => c.AttachedBody == null && c.Object.Name != "Ground", ignore: body)
                ? hit.Distance : float.MaxValue;
        }
        return (Ray(-half - 0.2f), Ray(half + 0.2f));
    }

    /// <summary>What the driver knows of its bus: the wheelbase, and where the rear wheels are.</summary>
    const float Wheelbase = 6.2f;
    float _rearAxle = float.NaN;
    SceneObject? _rearOf;

    float RearAxle(SceneObject bus)
    {
        if (bus == _rearOf) return _rearAxle;
        _rearOf = bus;
        var rear = bus.GetComponent<VehicleController>()?.Wheels.Where(w => !w.Steer).ToList();
        _rearAxle = rear is { Count: > 0 } ? rear.Average(w => w.LocalPosition.Z) : -2.5f;
        return _rearAxle;
    }

    /// <summary>
    /// A traffic car in the bus's path within 30 m, seen through the windscreen, now or where it will be
    /// a second and a half on (a car crossing at a junction): its gap from the bus's nose.
    /// </summary>
    (bool, float) CarInFront(SceneObject bus)
    {
        bool found = false; float best = float.MaxValue;
        float now = _host.Time.TimeSinceSceneLoad;
        foreach (var car in _cars)
        {
            if (!car.ActiveInHierarchy) continue;
            var p = car.Position;
            var v = _carSeen.TryGetValue(car, out var last) && now > last.At ? (p - last.Position) / (now - last.At) : Vector3.Zero;
            _carSeen[car] = (p, now);
            foreach (float t in Ahead)
            {
                var local = bus.InverseTransformPoint(p + v * t);
                float ahead = local.Z - 6.5f;
                if (ahead < -1f || ahead > 30f || MathF.Abs(local.X) > (t == 0 ? 2.6f : 3.2f)) continue;
                if (ahead < best) { best = ahead; found = true; }
            }
        }
        return (found, best);
    }

    static readonly float[] Ahead = { 0f, 0.75f, 1.5f };
    readonly Dictionary<SceneObject, (Vector3 Position, float At)> _carSeen = new();
}
