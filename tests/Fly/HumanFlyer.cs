using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;
using BusRoute.Tests.Driving;
using static BusRoute.Tests.Driving.ScreenReading;

namespace BusRoute.Tests.Fly;

/// <summary>
/// A flyer with a person's limits, for tests and the benchmark, under the same limits as the
/// human-limited driver: it decides four times a second on what it saw 0.3 s before, each key fully
/// down or up for at least 0.15 s, and it sees a little wrong (seeded). What it sees: the guide arrow
/// against the bus's nose in 15° steps, the height readout, the distance label, the speedometer, and
/// near the target where the ring under the bus lies against the glowing bay and which way the bay
/// runs (the landing guide's hoops), each to the half metre or 15°.
/// It climbs clear of the roofs, turns to the arrow, flies to the target, stops over the bay, turns the
/// bus along it and sets it down; at the stop it works the buttons the screen asks for.
/// </summary>
public sealed class HumanFlyer
{
    public const float DecisionInterval = HumanDriver.DecisionInterval;
    public const float ReactionTime = HumanDriver.ReactionTime;
    public const float ShortestPress = HumanDriver.ShortestPress;
    public const float ArrowStep = HumanDriver.ArrowStep;
    /// <summary>Height over what lies below that it keeps on the way, m.</summary>
    public const float CruiseHeight = 22f;
    /// <summary>The ring and the bay this near each other on the ground and it sees both, m.</summary>
    public const float SeesBayWithin = 70f;
    /// <summary>The bay this near (flat) and it flies the landing: line up, centre, down, m.</summary>
    public const float LandingWithin = 12f;

    public enum Key { Climb, Sink, Ahead, Left, Right, Engine }

    /// <summary>One glance at the screen.</summary>
    public readonly record struct Sight(float Time, bool Flying, bool Guided, float ArrowDegrees, float? Metres, float? Height, float Kmh,
        bool SeesBay, float BayAhead, float BaySide, float BayDegrees, bool Wall = false);

    readonly GameHost _host;
    readonly Random _noise;
    readonly UiText _speed, _distance;
    readonly FlightMarks _marks;
    readonly Queue<Sight> _seen = new();
    readonly HumanHands<Key> _keys = new(ShortestPress, DecisionInterval);
    readonly HumanButtons _buttons;
    float _nextDecision = float.NaN;
    Sight? _used;

    public HumanFlyer(GameHost host, int seed)
    {
        _host = host;
        _noise = new Random(seed);
        _buttons = new HumanButtons(host, ReactionTime, HumanDriver.ReadingTime);
        var scene = host.CurrentScene!;
        (_, _speed, _distance, _) = ScreenReading.Hud(scene);
        _marks = scene.FindComponent<FlightMarks>() ?? throw new InvalidOperationException("the fly mode has no flight marks");
    }

    public List<HumanHands<Key>.KeyChange> KeyChanges => _keys.KeyChanges;
    public List<(float At, float SeenAt)> Decisions { get; } = new();
    public bool IsDown(Key key) => _keys.IsDown(key);
    /// <summary>The glance the last decision used.</summary>
    public Sight? Used => _used;

    public void Frame()
    {
        float now = _host.Time.TimeSinceSceneLoad;
        var sim = Gamebus_Simulator.ins;
        _seen.Enqueue(Look(now, sim));
        while (_seen.Count > 0 && _seen.Peek().Time <= now - ReactionTime) _used = _seen.Dequeue();
        if (float.IsNaN(_nextDecision)) _nextDecision = now;
        if (now >= _nextDecision)
        {
            _nextDecision = now + DecisionInterval - 1e-4f;
            if (_used is { } s)
            {
                Decisions.Add((now, s.Time));
                Decide(s, now, sim);
            }
        }
        _keys.LetGo(now);
        var input = _host.Input;
        input.SetControl(Control.Lift, Down(Key.Climb) - Down(Key.Sink), digital: true);
        input.SetControl(Control.FlyAhead, Down(Key.Ahead), digital: true);
        input.SetControl(Control.Yaw, Down(Key.Right) - Down(Key.Left), digital: true);
        input.SetControl(Control.Engine, Down(Key.Engine));
    }

    float Down(Key key) => _keys.IsDown(key) ? 1f : 0f;

    float Gauss(float sigma) => _noise.Gauss(sigma);

    Sight Look(float now, Gamebus_Simulator? sim)
    {
        float kmh = MathF.Max(0f, Number(_speed.IsLive ? _speed.Text : null) + Gauss(0.8f));
        float? metres = _distance.IsLive && Metres(_distance.Text) is { } m ? m * (1f + Gauss(0.03f)) : null;
        var height = _marks.heightText is { IsLive: true } h && Metres(h.Text) is { } hm ? hm + Gauss(0.2f) : (float?)null;
        var bus = sim?.activeCar;
        bool flying = sim?.Heli is { Flying: true } && sim.helicopterControl is { ActiveInHierarchy: true };
        var arrow = bus == null ? null : FlyArrowOf(bus);
        var cam = sim?.busCamera;
        if (bus == null || cam == null || arrow is not { Target: not null, mark.ActiveInHierarchy: true })
            return new Sight(now, flying, false, 0, metres, height, kmh, false, 0, 0, 0);
        var screen = Flat(cam.Forward);
        float arrowDeg = Step(Signed(screen, Flat(arrow.Object.Forward)) + Gauss(4f), ArrowStep);
        float noseDeg = Step(Signed(screen, Flat(bus.Forward)) + Gauss(4f), ArrowStep);
        float ahead = 0, side = 0, bayDeg = 0;
        bool seesBay = _marks.groundRing is { ActiveInHierarchy: true } && _marks.landingGuide is { ActiveInHierarchy: true }
                       && Apart(_marks.landingGuide.Position, _marks.groundRing.Position) < SeesBayWithin;
        if (seesBay)
        {
            // the glowing bay against the ring: how far ahead and to the side, and how it runs against the nose
            var d = _marks.landingGuide!.Position - _marks.groundRing!.Position;
            var fwd = Flat(bus.Forward);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            float scale = 1f + Gauss(0.05f);
            ahead = Step(Vector3.Dot(d, fwd) * scale + Gauss(0.3f), 0.5f);
            side = Step(Vector3.Dot(d, right) * scale + Gauss(0.3f), 0.5f);
            float along = Signed(fwd, Flat(_marks.landingGuide.Forward));
            // a bay runs both ways: the nearer end
            if (along > 90f) along -= 180f; else if (along < -90f) along += 180f;
            bayDeg = Step(along + Gauss(4f), ArrowStep);
        }
        return new Sight(now, flying, true, Wrap(arrowDeg - noseDeg), metres, height, kmh, seesBay, ahead, side, bayDeg, WallAhead(bus, sim!));
    }

    /// <summary>How far ahead a building seen through the windscreen makes it climb first, m.</summary>
    public const float WallWithin = 25f;

    /// <summary>Through the windscreen: a building (or anything fixed) straight ahead, at the bus's height or just over its roof.</summary>
    bool WallAhead(SceneObject bus, Gamebus_Simulator sim)
    {
        var fwd = Flat(bus.Forward);
        foreach (float up in stackalloc[] { 1.5f, 4.5f })
            if (_host.Physics.RayCast(bus.Position + Vector3.UnitY * up, fwd, WallWithin, out var hit, null, false, sim.BusBody)
                && hit.Body == null) return true;
        return false;
    }

    static FlyArrow? FlyArrowOf(SceneObject bus)
    {
        foreach (var o in bus.Descendants())
            if (o.GetComponent<FlyArrow>() is { } a) return a;
        return null;
    }

    void Decide(Sight s, float now, Gamebus_Simulator? sim)
    {
        if (!s.Flying)
        {
            Release(now);
            // the engine first: the button shows until the rotors run
            if (sim?.busEngineButton is { ActiveInHierarchy: true } && sim.Heli is { Enabled: false } && !Waiting(now, sim)) _keys.Tap(Key.Engine, now, ShortestPress);
            else _buttons.Work(now, sim);
            return;
        }
        if (_buttons.Work(now, sim) || !s.Guided || s.Height is not { } height) { Release(now); return; }

        float climb = 0f, turn = 0f;
        bool ahead = false;
        float holdTurn = ShortestPress, holdAhead = ShortestPress;
        float flat = s.SeesBay ? MathF.Sqrt(s.BayAhead * s.BayAhead + s.BaySide * s.BaySide) : float.PositiveInfinity;
        if (flat < LandingWithin)
        {
            // over the bay: to its middle first (the bus flies only where its nose points), then along it, then down
            bool centred = flat <= 1.5f;
            if (!centred)
            {
                float toBay = Step(MathF.Atan2(s.BaySide, s.BayAhead) * MathUtil.Rad2Deg, ArrowStep);
                if (MathF.Abs(toBay) >= ArrowStep) turn = MathF.Sign(toBay);
                if (MathF.Abs(toBay) >= 60f) holdTurn = DecisionInterval;
                // the bus stops where the forward key is let go: held for the last few metres, a tap for the rest
                if (MathF.Abs(toBay) < ArrowStep && s.Kmh < 3f) { ahead = true; if (flat > 4f) holdAhead = DecisionInterval; }
                if (height < 5f) climb = 1f;
            }
            else
            {
                if (MathF.Abs(s.BayDegrees) >= ArrowStep) turn = MathF.Sign(s.BayDegrees);
                if (turn == 0f) climb = -1f;
                else if (height < 5f) climb = 1f;
            }
        }
        else
        {
            float arrow = s.ArrowDegrees;
            if (height < CruiseHeight - 3f || s.Wall) climb = 1f;
            bool clear = height > CruiseHeight * 0.6f;
            if (MathF.Abs(arrow) >= ArrowStep && clear) { turn = MathF.Sign(arrow); holdTurn = MathF.Abs(arrow) >= 60f ? DecisionInterval : ShortestPress; }
            // let go, the bus brakes to a stop in a little under its speed in metres a second; with the
            // reaction time on top, let go that far short of the bay
            float horizontal = s.SeesBay ? flat : s.Metres ?? 999f;
            float stopping = 1.5f * s.Kmh / 3.6f;
            ahead = clear && MathF.Abs(arrow) < ArrowStep * 2f && !s.Wall && horizontal > LandingWithin * 0.5f + stopping;
            if (ahead) holdAhead = DecisionInterval;
        }
        _keys.Press(Key.Climb, climb > 0, now, DecisionInterval);
        _keys.Press(Key.Sink, climb < 0, now, DecisionInterval);
        _keys.Press(Key.Ahead, ahead, now, holdAhead);
        _keys.Press(Key.Left, turn < 0, now, holdTurn);
        _keys.Press(Key.Right, turn > 0, now, holdTurn);
    }

    void Release(float now)
    {
        for (var k = Key.Climb; k < Key.Engine; k++) _keys.Press(k, false, now, 0);
    }

    bool Waiting(float now, Gamebus_Simulator sim) => Dialoges_Game.instance?.next is { IsLive: true } || Dialoge_Bus.instance?.next is { IsLive: true };

    /// <summary>Metres between two points on the ground, heights left out.</summary>
    static float Apart(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    static float Step(float v, float step) => MathF.Round(v / step) * step;
    static float Wrap(float deg) => deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
}
