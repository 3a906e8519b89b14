using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Story;
using BusRoute.Tests.Driving;
using static BusRoute.Tests.Driving.ScreenReading;

namespace BusRoute.Tests.Parking;

/// <summary>
/// A player parking with a person's limits, for tests and the benchmark, with the career driver's
/// pace: it decides four times a second on what it saw 0.3 s before, each key fully down or up for at
/// least 0.15 s, its readings a little wrong (seeded). It sees only the screen: the bay outline's
/// colours, the status card, the distance label, the speedometer, the minimap's route line (read to
/// 5°), the line painted through an S-bend, which view shows (the rear camera means the bus moves back)
/// and the gap behind while reversing. It follows the line on the map, forward or backing along it (the
/// painted line where it runs past the nose), slower the nearer the bay, and stops once the outline
/// turns green.
/// </summary>
public sealed class HumanParker
{
    public const float DecisionInterval = HumanDriver.DecisionInterval;
    public const float ReactionTime = HumanDriver.ReactionTime;
    public const float ShortestPress = HumanDriver.ShortestPress;
    /// <summary>How finely it reads the route line's direction on the minimap, degrees.</summary>
    public const float MapStep = 5f;
    /// <summary>How far along the route line it looks, forward and when backing, metres.</summary>
    const float AimForward = 5f, AimBack = 4f;
    /// <summary>Where it judges the tail from when backing: this far behind the bus marker's middle, metres.</summary>
    const float TailBack = 5f;
    /// <summary>How far along the painted guide line it looks from beside the bus's middle, and how near the line must pass to be followed, metres.</summary>
    const float PaintedAhead = 9f, PaintedNear = 4f;

    public enum Key { Accelerate, Brake, Left, Right, Engine }

    /// <summary>One glance at the screen.</summary>
    public readonly record struct Sight(float Time, bool Guided, float AimDegrees, float BackDegrees, float? Metres, float Kmh, bool Green, bool RearView, float Behind, string? HintKey);

    readonly GameHost _host;
    readonly Random _noise;
    readonly RouteGuide _guide;
    readonly UiText _speed, _distance;
    readonly UiImage _hint;
    readonly Minimap? _map;
    readonly Queue<Sight> _seen = new();
    readonly HumanHands<Key> _keys = new(ShortestPress, DecisionInterval);
    float _next = float.NaN, _goSeen = float.NaN, _stuckFor, _unstickUntil = float.NegativeInfinity;
    bool _unstickBack, _backing;
    float _turnedFor;
    Sight? _used;

    public HumanParker(GameHost host, int seed)
    {
        _host = host;
        _noise = new Random(seed);
        var scene = host.CurrentScene!;
        (_guide, _speed, _distance, _hint) = ScreenReading.Hud(scene);
        _map = scene.FindComponent<Minimap>();
    }

    /// <summary>When each decision was made and when the glance it used was taken.</summary>
    public List<(float At, float SeenAt)> Decisions { get; } = new();
    public List<HumanHands<Key>.KeyChange> KeyChanges => _keys.KeyChanges;
    public int Stuck { get; private set; }

    public void Frame()
    {
        float now = _host.Time.TimeSinceSceneLoad;
        _seen.Enqueue(Look(now));
        while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionTime) _used = _seen.Dequeue();
        if (float.IsNaN(_next)) _next = now;
        if (now >= _next)
        {
            _next = now + DecisionInterval - 1e-4f;
            if (_used is { } s) { Decisions.Add((now, s.Time)); Decide(s, now); }
            else Want(now, false, false, 0);
        }
        _keys.Apply(now, _host.Input);
    }

    Sight Look(float now)
    {
        float kmh = MathF.Max(0f, Number(_speed.IsLive ? _speed.Text : null) + _noise.Gauss(0.5f));
        string? hint = _hint.IsLive ? HintKey(_hint) : null;
        float? metres = _distance.IsLive && Metres(_distance.Text) is { } m ? m * (1f + _noise.Gauss(0.03f)) : null;
        var sim = Gamebus_Simulator.ins;
        var level = sim?.currentLevel;
        var outline = level?.GetComponentInChildren<ParkingBayOutline>();
        var aid = level?.GetComponent<ParkingAid>();
        bool green = outline != null && IsGreen(outline);
        bool rear = aid is { RearViewShowing: true };
        float behind = aid?.behindText is { IsLive: true } t && t.Text.StartsWith("BEHIND: ", StringComparison.Ordinal) && Metres(t.Text[8..]) is { } b ? b : float.PositiveInfinity;
        var bus = sim?.activeCar;
        if (bus == null || _map == null || !_guide.Showing || _map.Route.Count < 2)
            return new Sight(now, false, 0, 0, metres, kmh, green, rear, behind, hint);
        float aim = Step(AimOnMap(bus, _map.Route, 0f, AimForward) + _noise.Gauss(2.5f));
        // going forward through an S-bend it follows the line painted on the road, seen past the nose
        if (!rear && level?.GetComponentInChildren<ParkingGuideLine>() is { Object.ActiveInHierarchy: true } painted && PaintedAim(bus, painted.Points) is { } seen)
            aim = seen + _noise.Gauss(2f);
        // backing: from the tail to where the line runs on behind it
        float back = Step(AimOnMap(bus, _map.Route, TailBack, TailBack + AimBack) + _noise.Gauss(2.5f));
        return new Sight(now, true, aim, back, metres, kmh, green, rear, behind, hint);
    }

    /// <summary>
    /// The painted guide line where it runs just past the bus's nose, in degrees from the nose
    /// (positive right); null once the bus is off it or past its end.
    /// </summary>
    static float? PaintedAim(SceneObject bus, IReadOnlyList<Vector3> line)
    {
        var nose = Flat(bus.Forward);
        int nearest = -1; float best = PaintedNear * PaintedNear;
        for (int i = 0; i < line.Count; i++)
        {
            float d = Vector3.DistanceSquared(line[i] with { Y = 0 }, bus.Position with { Y = 0 });
            if (d < best) { best = d; nearest = i; }
        }
        // a point every metre: the one the look-ahead reaches
        int at = nearest + (int)PaintedAhead;
        if (nearest < 0 || at >= line.Count) return null;
        return Signed(nose, Flat(line[at] - bus.Position));
    }

    static bool IsGreen(ParkingBayOutline o)
    {
        static bool G(SceneObject? s) => s?.GetComponent<MeshView>() is { } v && v.Tint == ParkingProps.OutlineIn;
        return G(o.left) && G(o.right) && G(o.entrance) && G(o.end);
    }

    static float Step(float deg) => MathF.Round(deg / MapStep) * MapStep;

    /// <summary>
    /// The route line on the minimap: the point <paramref name="reach"/> metres along it from the bus
    /// marker, seen from <paramref name="originBack"/> metres behind the marker's middle, in degrees
    /// from the bus's nose (positive right).
    /// </summary>
    internal static float AimOnMap(SceneObject bus, IReadOnlyList<Vector3> line, float originBack, float reach)
    {
        var nose = Flat(bus.Forward);
        float walked = 0;
        Vector3? at = null;
        for (int i = 1; i < line.Count; i++)
        {
            float len = Vector3.Distance(line[i - 1] with { Y = 0 }, line[i] with { Y = 0 });
            if (walked + len >= reach) { at = Vector3.Lerp(line[i - 1], line[i], (reach - walked) / MathF.Max(1e-4f, len)); break; }
            walked += len;
        }
        // short of the reach the line ends in the bay: it reads on along the line's last direction, down the bay
        at ??= line[^1] + Flat(line[^1] - line[^2]) * (reach - walked);
        var to = at.Value - (bus.Position - nose * originBack);
        return to.X * to.X + to.Z * to.Z < 0.04f ? 0f : Signed(nose, Flat(to));
    }

    void Decide(Sight s, float now)
    {
        if (s.HintKey != null && !_keys.IsDown(Key.Engine)) _keys.Tap(Key.Engine, now, ShortestPress);
        var go = Dialoges_Game.instance?.next;
        bool briefing = go is { IsLive: true };
        if (!briefing) _goSeen = float.NaN;
        else if (float.IsNaN(_goSeen)) _goSeen = now;
        else if (now - _goSeen >= ReactionTime) { go!.Click(); _goSeen = float.PositiveInfinity; }
        if (briefing || !s.Guided) { Want(now, false, false, 0); return; }

        // green: stop and wait for the countdown
        // (rolling back, the accelerator is what stops it)
        if (s.Green) { Want(now, s.Kmh > 1.2f && s.RearView, s.Kmh > 1.2f && !s.RearView, 0); _stuckFor = 0; return; }

        // it keeps to the way it goes until the line has clearly turned round for a second
        float aim = s.AimDegrees;
        bool turned = _backing ? MathF.Abs(aim) < 60f : MathF.Abs(aim) > 100f;
        _turnedFor = turned ? _turnedFor + DecisionInterval : 0f;
        if (_turnedFor >= 1f) { _backing = !_backing; _turnedFor = 0f; }
        bool back = _backing;
        if (now < _unstickUntil) back = _unstickBack;
        float m = s.Metres ?? 30f;
        float want = back ? Math.Clamp(1.0f * MathF.Sqrt(m) + 1f, 2.5f, 5f) : Math.Clamp(1.6f * MathF.Sqrt(m) + 1f, 3f, 11f);
        if (back && s.Behind < 2.5f) want = 2.5f;

        // the pedal that moves it: the accelerator forward; the brake, held from a stop, backs it
        bool movingBack = s.RearView, moving = s.Kmh > 0.8f;
        bool accelerate = false, brake = false;
        if (!back)
        {
            if (moving && movingBack) brake = false;
            else if (s.Kmh < want - 1f) accelerate = true;
            else if (s.Kmh > want + 2f) brake = true;
            if (moving && movingBack) accelerate = true; // the accelerator stops a bus rolling back
        }
        else
        {
            if (moving && !movingBack) brake = true; // stop first, then the same pedal backs it
            else if (s.Kmh < want - 0.8f) brake = true;
            else if (s.Kmh > want + 2f) accelerate = true;
        }

        // a pedal held and the bus does not move: something is in the way, try the other way a while
        if ((accelerate || brake) && s.Kmh < 0.6f) _stuckFor += DecisionInterval; else _stuckFor = 0;
        if (_stuckFor >= 2f)
        {
            _stuckFor = 0;
            Stuck++;
            _unstickBack = !back;
            _unstickUntil = now + 2f;
        }

        // steering toward the line: by the nose going forward; backing, the tail swings the way the wheel turns
        float err = back ? -Wrap(s.BackDegrees - 180f) : aim;
        // backing, a line that runs on ahead of the tail (the bay's middle passed) says nothing about the wheel
        if (back && MathF.Abs(err) > 90f) err = 0f;
        float goal = Math.Clamp(err / 20f, -1f, 1f);
        int side = MathF.Abs(goal) < 0.2f ? 0 : MathF.Sign(goal);
        Want(now, accelerate, brake, side, MathF.Abs(goal) >= 0.65f ? DecisionInterval : ShortestPress);
    }

    void Want(float now, bool accelerate, bool brake, int steer, float hold = ShortestPress)
    {
        _keys.Press(Key.Accelerate, accelerate, now, DecisionInterval);
        _keys.Press(Key.Brake, brake, now, DecisionInterval);
        _keys.Press(Key.Left, steer < 0, now, hold);
        _keys.Press(Key.Right, steer > 0, now, hold);
    }

    static float Wrap(float deg) => deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
}
