using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using static BusRoute.Tests.Driving.ScreenReading;

namespace BusRoute.Tests.Driving;

/// <summary>
/// A player with a person's limits, for tests and the benchmark. It sees only what the screen shows, a
/// little wrong (seeded): the guide's arrow against the screen in 15° steps and the bus's nose the same
/// way, the minimap's route line, the distance label, the speedometer, the engine hint, the buttons
/// that show, and through the windscreen something fixed in its way on a straight road. It decides
/// four times a second on what it saw 0.3 s before; each key is fully down or up and stays so for at
/// least 0.15 s. It brakes for a turn only once the arrow points more than 45° away.
/// It counts the times it stood stuck (accelerator held, under 1 km/h for 2 s) and the guide's reroutes.
/// </summary>
public sealed class HumanDriver
{
    public const float DecisionInterval = 0.25f;
    public const float ReactionTime = 0.3f;
    public const float ShortestPress = 0.15f;
    public const float ArrowStep = 15f;
    /// <summary>The arrow this far off the bus's nose makes it brake for the turn.</summary>
    public const float TurnBrakeDegrees = 45f;
    public const float StuckKmh = 1f, StuckSeconds = 2f;
    /// <summary>Seconds a message panel is read before its button is pressed.</summary>
    public const float ReadingTime = 2f;
    const float CruiseKmh = 38f, BendKmh = 26f, TurnKmh = 17f;
    /// <summary>Seconds ahead it allows for the view's turning when it steers.</summary>
    const float SwingLead = 0.35f;
    (float Time, float Degrees) _lastLine;
    /// <summary>How far through the windscreen it watches for something in the way, m.</summary>
    const float LookAhead = 20f;

    public enum Key { Accelerate, Brake, Left, Right, Engine }

    /// <summary>One glance at the screen, as the player took it in.</summary>
    public readonly record struct Sight(
        float Time, bool Guided, float ArrowDegrees, float LineOffset, float LineDegrees, float BendDegrees,
        float? Metres, float Kmh, string? HintKey, float Blocked = float.MaxValue, float BlockedSide = 0);

    /// <summary>A decision: when it was made and when the glance it used was taken.</summary>
    public readonly record struct Decision(float At, float SeenAt);

    readonly GameHost _host;
    readonly Random _noise;
    readonly RouteGuide _guide;
    readonly UiText _speed, _distance;
    readonly UiImage _hint;
    readonly Minimap? _map;
    readonly UiButton? _respawn;
    readonly Queue<Sight> _seen = new();
    readonly HumanHands<Key> _keys = new(ShortestPress, DecisionInterval);
    float _nextDecision = float.NaN;
    Sight? _used;

    // stuck and backing off
    float _stuckFor, _reverseUntil = float.NegativeInfinity, _reverseSteer;
    readonly Queue<float> _stuckTimes = new();
    // the guide's plans, and what the driver did just before one
    int _plans = -1;
    SceneObject? _target;
    float _lastAstray = float.NegativeInfinity;
    readonly HumanButtons _buttons;

    /// <param name="tapButtons">Press the screen's buttons with the pointer, so everything the driver does is in the input.</param>
    public HumanDriver(GameHost host, int seed, bool tapButtons = false)
    {
        _host = host;
        _noise = new Random(seed);
        _buttons = new HumanButtons(host, ReactionTime, ReadingTime, tapButtons);
        var scene = host.CurrentScene!;
        (_guide, _speed, _distance, _hint) = ScreenReading.Hud(scene);
        _map = scene.FindComponent<Minimap>();
        _respawn = scene.Find("BusCanvas/RESPAWN")?.GetComponent<UiButton>();
    }

    /// <summary>Times it stood stuck with the accelerator held.</summary>
    public int Stuck { get; private set; }
    /// <summary>Times the guide planned again for the same target.</summary>
    public int Reroutes { get; private set; }
    /// <summary>Of those, the ones after it had left the route itself (the arrow far off its nose).</summary>
    public int OwnReroutes { get; private set; }
    /// <summary>Times it gave up backing off and pressed the respawn button.</summary>
    public int Respawns { get; private set; }
    /// <summary>Called at each stuck moment (to say what held the bus).</summary>
    public Action? OnStuck { get; set; }
    public List<Decision> Decisions { get; } = new();
    public List<HumanHands<Key>.KeyChange> KeyChanges => _keys.KeyChanges;
    public bool IsDown(Key key) => _keys.IsDown(key);

    /// <summary>Looks, decides when a decision is due, and holds its keys for the next frame.</summary>
    public void Frame(float dt)
    {
        float now = _host.Time.TimeSinceSceneLoad;
        var sim = Gamebus_Simulator.ins;
        _seen.Enqueue(Look(now, sim));
        while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionTime) _used = _seen.Dequeue();
        WatchGuide(now);
        if (float.IsNaN(_nextDecision)) _nextDecision = now;
        if (now >= _nextDecision)
        {
            // never sooner than the interval after the last, whatever the frame rate
            _nextDecision = now + DecisionInterval - 1e-4f;
            if (_used is { } s)
            {
                Decisions.Add(new Decision(now, s.Time));
                Decide(s, now, sim);
            }
            else Want(now, false, false, 0, 0);
        }
        _keys.Apply(now, _host.Input);
    }

    Sight Look(float now, Gamebus_Simulator? sim)
    {
        float kmh = MathF.Max(0f, Number(_speed.IsLive ? _speed.Text : null) + _noise.Gauss(0.8f));
        string? hint = _hint.IsLive ? HintKey(_hint) : null;
        float? metres = _distance.IsLive && Metres(_distance.Text) is { } m ? m * (1f + _noise.Gauss(0.03f)) : null;
        var bus = sim?.activeCar;
        var cam = sim?.busCamera;
        var arrow = _guide.arrow;
        if (bus == null || cam == null || arrow is not { ActiveInHierarchy: true } || !_guide.Showing)
            return new Sight(now, false, 0, 0, 0, 0, metres, kmh, hint);
        // the arrow and the bus's nose as they lie on the screen, each to the nearest 15°
        var screen = Flat(cam.Forward);
        float arrowDeg = Step15(Signed(screen, Flat(arrow.Forward)) + _noise.Gauss(4f));
        float noseDeg = Step15(Signed(screen, Flat(bus.Forward)) + _noise.Gauss(4f));
        var (offset, lineDeg, bend) = MapLine();
        var (blocked, side) = InTheWay(bus);
        return new Sight(now, true, Wrap(arrowDeg - noseDeg), offset + _noise.Gauss(0.6f), lineDeg + _noise.Gauss(3f), bend + _noise.Gauss(4f), metres, kmh, hint,
                         blocked * (1f + _noise.Gauss(0.1f)), side);
    }

    /// <summary>
    /// Through the windscreen: how far ahead (metres) something that does not move stands in the bus's
    /// way, straight on, and on which side of the bus it is (−1 left, 1 right).
    /// </summary>
    (float Distance, float Side) InTheWay(SceneObject bus)
    {
        var box = bus.GetComponent<BoxCollider>();
        float front = box != null ? box.Center.Z + box.Size.Z / 2 : 6f, half = box != null ? box.Size.X / 2 : 1.25f;
        var ahead = Flat(bus.Forward);
        var body = bus.GetComponent<PhysicsBody>();
        float best = float.MaxValue, side = 0;
        for (int i = -1; i <= 1; i++)
        {
            var from = bus.TransformPoint(new Vector3(i * half, 0.8f, front - 0.5f));
            if (_host.Physics.RayCast(from, ahead, LookAhead, out var hit, c => c.AttachedBody == null && c.Object.Name != "Ground", ignore: body)
                && hit.Distance < best) { best = hit.Distance; side = i; }
        }
        return (best, side);
    }

    /// <summary>
    /// The minimap's route line around the bus marker at its centre (the map turns with the bus): how
    /// far it passes to the side (metres, positive right), its direction 10 m on, and its sharpest turn
    /// 15 to 45 m on (degrees, positive right).
    /// </summary>
    (float Offset, float Degrees, float Bend) MapLine()
    {
        if (_map == null || _map.Route.Count < 2) return (0, 0, 0);
        var line = _map.Route;
        float h = _map.Heading * MathUtil.Deg2Rad;
        var up = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
        var centre = new Vector3(_map.Center.X, 0, _map.Center.Y);
        float offset = 0, near = float.MaxValue, dirAt10 = 0, bend = 0, walked = 0;
        bool dirSet = false;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1] with { Y = 0 }; var b = line[i] with { Y = 0 };
            var ab = b - a;
            float len = ab.Length();
            if (len < 1e-3f) continue;
            var dir = ab / len;
            // the nearest point of the line to the marker (the line starts at the bus: skip that stub)
            if (i > 1 || line.Count == 2)
            {
                float t = Math.Clamp(Vector3.Dot(centre - a, dir), 0, len);
                var p = a + dir * t;
                float d = Vector3.Distance(p, centre);
                if (d < near) { near = d; offset = MathF.Sign(Signed(up, Flat(p - centre))) * d; }
            }
            float deg = Signed(up, dir);
            if (!dirSet && walked + len >= 10f) { dirAt10 = deg; dirSet = true; }
            if (walked + len >= 15f && walked <= 45f && MathF.Abs(deg) > MathF.Abs(bend)) bend = deg;
            walked += len;
            if (walked > 60f) break;
        }
        return (near < 40f ? offset : 0, dirAt10, bend);
    }

    void Decide(Sight s, float now, Gamebus_Simulator? sim)
    {
        if (s.HintKey != null && !IsDown(Key.Engine)) _keys.Tap(Key.Engine, now, ShortestPress);
        // a briefing or a message waiting for its button is read first, the bus standing
        if (Buttons(now, sim) || !s.Guided) { Want(now, false, false, 0, 0); _stuckFor = 0; return; }

        if (now < _reverseUntil) { Want(now, false, true, _reverseSteer, DecisionInterval); return; }

        float arrow = MathF.Abs(s.ArrowDegrees);
        if (arrow >= 75f && s.Kmh > 5f) _lastAstray = now;
        float want = CruiseKmh;
        if (MathF.Abs(s.BendDegrees) > 30f) want = BendKmh;
        bool turning = arrow > TurnBrakeDegrees;
        if (turning) want = TurnKmh;
        bool stopping = false;
        if (s.Metres is { } m)
        {
            // pulling up at the stop: walking pace for the last metres
            float stopKmh = MathF.Max(8f, MathF.Sqrt(2f * 0.8f * MathF.Max(0, m - 8f)) * 3.6f);
            if (stopKmh < want) { want = stopKmh; stopping = true; }
        }
        bool accelerate = s.Kmh < want - 2f;
        bool brake = s.Kmh > 3f && ((turning || stopping) && s.Kmh > want + 3f || s.Kmh > want + 15f);

        // the accelerator held and the bus does not move: something is in the way, back off
        if (IsDown(Key.Accelerate) && s.Kmh < StuckKmh && s.HintKey == null) _stuckFor += DecisionInterval; else _stuckFor = 0;
        if (_stuckFor >= StuckSeconds)
        {
            _stuckFor = 0;
            Stuck++;
            OnStuck?.Invoke();
            _stuckTimes.Enqueue(now);
            while (_stuckTimes.Peek() < now - 40f) _stuckTimes.Dequeue();
            // stuck again and again in one place: the respawn button
            if (_stuckTimes.Count >= 3 && _respawn is { IsLive: true })
            {
                _stuckTimes.Clear();
                Respawns++;
                _buttons.Press(_respawn);
            }
            else
            {
                _reverseUntil = now + 2.5f;
                _reverseSteer = -MathF.Sign(s.ArrowDegrees);
                Want(now, false, true, _reverseSteer, DecisionInterval);
                return;
            }
        }

        // steering: toward the arrow, and back onto the line where it passes beside the bus, easing off
        // as the road ahead swings toward the nose (a person sees the view turning, not only where it points)
        float swing = s.Time > _lastLine.Time + 1e-3f && s.Time - _lastLine.Time < 0.6f ? (s.LineDegrees - _lastLine.Degrees) / (s.Time - _lastLine.Time) : 0f;
        _lastLine = (s.Time, s.LineDegrees);
        float err = s.ArrowDegrees * 0.6f + s.LineDegrees * 0.4f + Math.Clamp(s.LineOffset, -4f, 4f) * 5f + swing * SwingLead;
        float gain = MathUtil.Lerp(1f / 25f, 1f / 45f, Math.Clamp(s.Kmh / 60f, 0f, 1f));
        float goal = Math.Clamp(err * gain, -1f, 1f);
        // something in the way on a straight road (road works on the kerb): round it, away from its side
        if (s.Blocked < LookAhead && arrow < 30f)
        {
            float away = s.BlockedSide != 0 ? -s.BlockedSide : -MathF.Sign(s.LineOffset + 1e-3f);
            goal = away * 0.6f;
        }
        int side = MathF.Abs(goal) < 0.25f ? 0 : MathF.Sign(goal);
        float hold = MathF.Abs(goal) >= 0.65f ? DecisionInterval : ShortestPress;
        Want(now, accelerate, brake, side, hold);
    }

    /// <summary>The buttons the screen asks for (see <see cref="HumanButtons"/>); true while one waits.</summary>
    bool Buttons(float now, Gamebus_Simulator? sim) => _buttons.Work(now, sim);

    /// <summary>A new plan for the same target is a reroute; one soon after the driver went astray is its own doing.</summary>
    void WatchGuide(float now)
    {
        int plans = _guide.Plans;
        var target = _guide.Target;
        if (_plans >= 0 && plans > _plans && target == _target && target != null)
        {
            Reroutes += plans - _plans;
            if (now - _lastAstray < 4f) OwnReroutes += plans - _plans;
        }
        _plans = plans;
        _target = target;
    }

    void Want(float now, bool accelerate, bool brake, float steer, float hold)
    {
        _keys.Press(Key.Accelerate, accelerate, now, DecisionInterval);
        _keys.Press(Key.Brake, brake, now, DecisionInterval);
        _keys.Press(Key.Left, steer < 0, now, hold);
        _keys.Press(Key.Right, steer > 0, now, hold);
    }

    static float Step15(float deg) => MathF.Round(deg / ArrowStep) * ArrowStep;

    static float Wrap(float deg) => deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
}
