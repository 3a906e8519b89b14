using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives the active bus as a careful driver would: along the town's lanes toward the level's open
/// trigger (or around the town when none is open), slowing for bends, keeping the rear clear of the
/// corners, waiting at the junction's edge for crossing and oncoming cars, keeping behind the car
/// ahead and pulling into the stop.
/// </summary>
/// <remarks>
/// The bus follows a reference path for its rear axle, resampled every metre from the lanes of the
/// route. A rear axle on the lane line never cuts the corner, but its nose swings out of the bend; the
/// line is moved toward the inside by half that swing, so the body sweeps an even strip about the
/// lane. Each point carries the path's curvature, the speed it allows (lane limit, sideways
/// acceleration in the bend) and how far the body sweeps past its half width there. The steering is
/// the bend's own curvature plus corrections for the rear axle's sideways and heading error, so it
/// neither cuts in nor drifts wide. Traffic cars are followed along their lanes a few seconds ahead;
/// one that would be in the swept strip while the bus is there makes it wait back from the junction's
/// edge. The route is planned when the target changes, after a recovery or when the bus has left it;
/// wandering adds lanes one by one. Nothing is allocated per physics step while it drives.
/// </remarks>
public sealed partial class Autopilot : Behaviour
{
    /// <summary>Top speed on open road, km/h (lanes may ask for less).</summary>
    public float CruiseKmh = 40f;
    /// <summary>Sideways acceleration allowed in a bend, m/s².</summary>
    public float BendAcceleration = 1.7f;
    /// <summary>Planned braking before bends and stops, m/s².</summary>
    public float Deceleration = 1.5f;
    /// <summary>Most the rear axle's line moves toward the inside of a bend, m.</summary>
    public float BendShift = 0.8f;

    const float Spacing = 1f;
    const float StuckTime = 2.0f;
    const float Lookout = 9f;          // seconds of traffic foreseen
    const float SideMargin = 0.35f;    // kept clear beside the swept body, m

    // the reference path of the rear axle, one entry per metre
    Vector2[] _base = new Vector2[1024];
    float[] _limit = new float[1024];
    byte[] _kind = new byte[1024];
    Vector2[] _pts = new Vector2[1024];
    float[] _s = new float[1024];
    float[] _k = new float[1024];
    float[] _v = new float[1024];
    float[] _wideL = new float[1024], _wideR = new float[1024];
    float[] _tmp = new float[1024], _tmp2 = new float[1024];
    int _n;
    int _cursor;
    float _sNow;
    float _headingError;
    float _sStop = float.PositiveInfinity;
    float _stopLateral;
    LaneEdge? _tail;
    bool _wander;

    // the goal
    SceneObject? _goalObject;
    Vector3 _goal;
    bool _hasGoal;
    float _sinceNoTarget;

    // the bus, read when it changes
    SceneObject? _bus;
    float _rearZ, _frontZ = 6f, _backZ = -6f, _wheelbase = 6.2f, _halfWidth = 1.25f;

    // traffic
    sealed class Car
    {
        public required SceneObject Object;
        public TrafficDriver? Driver;
        public Vector2 Prev;
        public bool Seen;
        public float Speed, HalfW, HalfL;
    }
    Car[] _cars = Array.Empty<Car>();
    bool _carsFound;
    Vector2 _boxMin, _boxMax;

    // the goal triggers of the running level
    readonly LevelTargets _targets = new();
    /// <summary>The flight of the fly mode.</summary>
    public FlightPilot Flight { get; } = new();

    // recovery
    float _stuck, _wait, _offRoute, _reversing;
    Vector3 _reverseFrom;
    float _reverseSteer, _lastSteer, _reverseRun;

    /// <summary>Where the bus is heading (the open trigger), or null while it wanders.</summary>
    public Vector3? Goal => _hasGoal ? _goal : null;
    /// <summary>The speed the autopilot wants now, km/h.</summary>
    public float TargetKmh { get; private set; }
    /// <summary>Sideways distance of the rear axle from its path, m (positive: left of it).</summary>
    public float CrossTrackError { get; private set; }
    /// <summary>True while it holds back for a car in its way.</summary>
    public bool WaitingForTraffic { get; private set; }
    /// <summary>The car it slows or waits for now, if any.</summary>
    public SceneObject? Blocker { get; private set; }
    /// <summary>Times it had to back off something and plan again.</summary>
    public int Recoveries { get; private set; }
    /// <summary>Routes planned so far.</summary>
    public int Plans { get; private set; }

    protected override void OnPhysicsStep()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        var v = sim?.Vehicle;
        if (sim == null || bus == null || v == null || !bus.ActiveInHierarchy) return;
        if (sim.Mode == 2)
        {
            // the fly mode flies (FlightPilot); the stops and panels are worked as on the ground
            ActAsPlayer(sim);
            Flight.Step(sim, bus, Input, Host.Physics);
            return;
        }
        if (!v.EngineRunning) sim.StartBusEngine();
        v.UseInput = false;
        if (Scene.Data.GetValueOrDefault(RoadGraph.DataKey) is not RoadGraph graph) return;
        if (bus != _bus) ReadBus(bus, v);

        ActAsPlayer(sim);
        if (sim.BusBody is { IsKinematic: true }) { _stuck = 0; _wait = 0; return; }
        // the level is decided: pull up and stay
        if (Game_Controllerbus.isGameFail || Game_Controllerbus.instance is { LevelOver: true })
        {
            v.SetInputs(0, v.ForwardSpeed > 2.3f ? 0.6f : 0f, 0);
            return;
        }
        // a parking level: its own slow manoeuvre into the bay instead of the lanes
        if (ParkStep(sim, bus, v)) return;
        if (!_carsFound) FindCars();

        float dt = Time.FixedDeltaTime;
        float speed = v.ForwardSpeed / 3.6f;
        var rear = Flat(bus.TransformPoint(new Vector3(0, 0, _rearZ)));
        var fwd = Flat(bus.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector2.Normalize(fwd);

        // backing off after being stuck
        if (_reversing > 0f)
        {
            _reversing -= dt;
            if (_reversing <= 0f || Vector3.Distance(bus.Position, _reverseFrom) > _reverseRun)
            {
                _reversing = 0f;
                Plan(graph, rear, fwd, OpenTarget(sim));
            }
            else { v.SetInputs(0f, 1f, _reverseSteer); return; }
        }

        // plan when the target changes, when the route runs out or when the bus has left it
        var target = OpenTarget(sim);
        bool changed = (target != null) != _hasGoal || (target != null && (target != _goalObject || Vector3.DistanceSquared(target.Position, _goal) > 1f));
        if (target == null) _sinceNoTarget += dt; else _sinceNoTarget = 0f;
        // a trigger hidden for a moment between two stops is not yet a reason to wander off
        if (changed && target == null && _hasGoal && _sinceNoTarget < 1.5f) changed = false;
        if (_n < 2 || changed) Plan(graph, rear, fwd, target);
        if (_wander) ExtendWander(graph);

        Track(rear, fwd);
        if (_offRoute > 1.0f || (!_wander && _sNow > _sStop + 8f)) { Plan(graph, rear, fwd, target); Track(rear, fwd); }

        // steering: the bend's own curvature a moment ahead plus corrections toward the path
        float preview = 0.25f * Math.Max(speed, 0f) + 0.3f;
        float kRef = CurvatureAt(_sNow + preview);
        float d = Math.Clamp(3.5f + 0.45f * MathF.Abs(speed), 4f, 10f);
        float kCmd = kRef - CrossTrackError / (d * d) - 1.7f / d * _headingError;
        float deltaLeft = MathF.Atan(_wheelbase * kCmd) * MathUtil.Rad2Deg;
        float top = MathF.Max(1f, v.TopSpeed / 3.6f);
        float limitDeg = MathUtil.Lerp(v.MaxSteerAngle, v.SteerAngleAtTopSpeed, Math.Clamp(MathF.Abs(speed) / top, 0f, 1f));
        float steer = Math.Clamp(-deltaLeft / MathF.Max(1f, limitDeg), -1f, 1f);

        // speed: the slowest of what the bends, the stop and the traffic allow
        float want = SpeedProfile();
        float sFront = _sNow + (_frontZ - _rearZ);
        float traffic = TrafficLimit(graph, rear, fwd, speed, sFront, dt);
        WaitingForTraffic = traffic < want && traffic < 1.0f;
        want = MathF.Min(want, traffic);
        // off the line (after a stop or a recovery): take it slowly until back on it
        float off = MathF.Abs(CrossTrackError) + 4f * MathF.Abs(_headingError);
        if (off > 1f) want = MathF.Min(want, MathF.Max(2.5f, 8f - 2f * off));
        TargetKmh = want * 3.6f;

        float throttle = 0f, brake = 0f;
        float err = want - speed;
        if (want < 0.05f)
        {
            // come to a halt; the bus holds itself once nearly still
            if (speed > 0.65f) brake = Math.Clamp(0.2f + speed * 0.25f, 0f, 1f);
        }
        else if (err > 0f) throttle = Math.Clamp(0.2f + err * 0.45f, 0f, 1f);
        else if (err < -0.3f && speed > 0.65f) brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        if (speed < -0.3f && want > 0.05f) { throttle = MathF.Max(throttle, 0.4f); brake = 0f; }

        // stuck against something (or waiting on a car that waits on the bus): back off a few metres
        if (throttle > 0.3f && MathF.Abs(speed) < 0.3f) _stuck += dt; else _stuck = MathF.Max(0f, _stuck - dt);
        // a car that stands still in the way may itself be waiting for the bus
        bool standing = Blocker != null && BlockerSpeed() < 0.3f;
        if (WaitingForTraffic && MathF.Abs(speed) < 0.3f) _wait += standing ? dt : dt * 0.4f; else _wait = 0f;
        if ((_stuck > StuckTime || _wait > 6f) && (_reverseRun = MathF.Min(4.5f, FreeBehind(bus) - 2f)) > 1f)
        {
            _stuck = 0f; _wait = 0f;
            _reversing = 3f;
            _reverseFrom = bus.Position;
            _reverseSteer = -MathF.Sign(_lastSteer) * (MathF.Abs(_lastSteer) > 0.15f ? 1f : 0f);
            Recoveries++;
            v.SetInputs(0f, 1f, _reverseSteer);
            return;
        }
        _lastSteer = steer;
        v.SetInputs(throttle, brake, steer);
    }

    /// <summary>Acts as the player at stops and panels: the door button, the stations, the briefing's and the message panel's buttons.</summary>
    void ActAsPlayer(Gamebus_Simulator sim)
    {
        PressIfShown(sim.actionButton);
        TouchStation(sim);
        if (Story.Dialoges_Game.instance?.next is { } go && go.IsLive) go.Click();
        // the message panel's button (it leads on to the workshop after the maintenance message)
        // (read for a couple of seconds once the fade has cleared, as a player would)
        if (Story.Dialoge_Bus.instance?.next is { IsLive: true, ListenerCount: > 0 } ok && sim.fadingPanel is not { ActiveInHierarchy: true })
        {
            _reading += Time.FixedDeltaTime;
            if (_reading >= ReadingTime) { ok.Click(); _reading = 0; }
        }
        else _reading = 0;
    }

    protected override void OnHidden()
    {
        FlightPilot.Release(Input);
        var v = Gamebus_Simulator.ins?.Vehicle;
        if (v != null) { v.SetInputs(0, 0, 0); v.UseInput = true; }
    }

    // ------------------------------------------------------------ the bus and the target

    void ReadBus(SceneObject bus, VehicleController v)
    {
        _bus = bus;
        float front = 0, rear = 0; int nf = 0, nr = 0;
        foreach (var w in v.Wheels)
        {
            if (w.Steer) { front += w.LocalPosition.Z; nf++; } else { rear += w.LocalPosition.Z; nr++; }
        }
        if (nf > 0 && nr > 0)
        {
            _rearZ = rear / nr;
            _wheelbase = MathF.Max(2f, front / nf - _rearZ);
        }
        var box = bus.GetComponent<BoxCollider>();
        if (box != null)
        {
            _frontZ = box.Center.Z + box.Size.Z / 2;
            _backZ = box.Center.Z - box.Size.Z / 2;
            _halfWidth = box.Size.X / 2;
        }
        else { _frontZ = _rearZ + _wheelbase + 2.5f; _backZ = _rearZ - 3f; }
        _n = 0;
    }

    SceneObject? OpenTarget(Gamebus_Simulator sim) => _targets.Open(sim, _bus?.Position ?? Vector3.Zero);

    bool _stationTouched;
    float _reading;
    /// <summary>Seconds a message is read before its button is pressed.</summary>
    const float ReadingTime = 2f;

    /// <summary>
    /// At the fuel station, the workshop and the car wash: once the fade has cleared, puts a finger on
    /// the action button and keeps it there until the button goes (the long wash plays only while held).
    /// </summary>
    void TouchStation(Gamebus_Simulator sim)
    {
        var entries = sim.actionButton?.GetComponent<PointerEvents>();
        bool shown = sim.actionButton is { ActiveInHierarchy: true } && entries is { Down.Count: > 0 };
        if (!shown) { _stationTouched = false; return; }
        if (_stationTouched || sim.fadingPanel is { ActiveInHierarchy: true }) return;
        _stationTouched = true;
        foreach (var a in entries!.Down.ToArray()) a();
    }

    static void PressIfShown(SceneObject? button)
    {
        var b = button?.GetComponent<UiButton>();
        if (b != null && b.IsLive && b.Interactable && b.ListenerCount > 0) b.Click();
    }

    // ------------------------------------------------------------ planning

    void Plan(RoadGraph graph, Vector2 rear, Vector2 fwd, SceneObject? target)
    {
        Plans++;
        _n = 0; _cursor = 0; _sNow = 0; _offRoute = 0;
        _sStop = float.PositiveInfinity; _stopLateral = 0; _tail = null;
        _goalObject = target;
        _hasGoal = target != null;
        if (target != null) _goal = target.Position;
        var from = graph.NearestLane(new Vector3(rear.X, 0, rear.Y), new Vector3(fwd.X, 0, fwd.Y));
        if (from == null) return;
        var (edge, along, _, _) = from.Value;

        if (target != null && TryPlanTo(graph, edge, along, target)) { _wander = false; Derive(); return; }
        _wander = true;
        AppendEdge(edge, along - 2f, edge.Length);
        _tail = edge;
        ExtendWander(graph);
        Derive();
    }

    bool TryPlanTo(RoadGraph graph, LaneEdge edge, float along, SceneObject target)
    {
        var tp = target.Position;
        var hit = graph.NearestLane(tp, target.Forward) ?? graph.NearestLane(tp);
        if (hit == null) return false;
        var (goalEdge, goalAlong, lanePoint, gap) = hit.Value;
        float end = Math.Min(goalEdge.Length, goalAlong + 15f);
        if (goalEdge == edge && goalAlong > along + 4f) AppendEdge(edge, along - 2f, end);
        else
        {
            var route = graph.ShortestPath(edge.To, goalEdge.From);
            if (route == null) return false;
            AppendEdge(edge, along - 2f, edge.Length);
            foreach (var e in route.Edges) AppendEdge(e, 0f, e.Length);
            AppendEdge(goalEdge, 0f, end);
        }
        // where the rear axle stops: the bus's centre on the trigger's centre
        _sStop = _s[_n - 1] - (end - goalAlong) + _rearZ;
        var (_, dir) = goalEdge.At(goalAlong);
        var left = new Vector2(-dir.Z, dir.X);
        _stopLateral = gap < 6f ? Vector2.Dot(new Vector2(tp.X - lanePoint.X, tp.Z - lanePoint.Z), left) : 0f;
        _tail = goalEdge;
        return true;
    }

    /// <summary>Adds lanes chosen at random at each junction (no service lay-bys) until the path reaches far enough ahead.</summary>
    void ExtendWander(RoadGraph graph)
    {
        if (_tail == null || _n < 2) return;
        bool added = false;
        int guard = 0;
        while (_s[_n - 1] - _sNow < 260f && guard++ < 8)
        {
            var outs = graph.OutEdges(_tail.To);
            if (outs.Count == 0) break;
            int roads = 0;
            for (int i = 0; i < outs.Count; i++) if (outs[i].Kind != LaneKind.Service) roads++;
            LaneEdge next = outs[0];
            if (roads == 0) next = outs[Random.Range(0, outs.Count)];
            else
            {
                int pick = Random.Range(0, roads);
                for (int i = 0; i < outs.Count; i++)
                {
                    if (outs[i].Kind == LaneKind.Service) continue;
                    if (pick-- == 0) { next = outs[i]; break; }
                }
            }
            if (_n > 600) Compact();
            AppendEdge(next, 0f, next.Length);
            _tail = next;
            added = true;
        }
        if (added) Derive();
    }

    /// <summary>Drops the path behind the bus, keeping a few metres; distances start again from there.</summary>
    void Compact()
    {
        int drop = _cursor - 20;
        if (drop <= 0) return;
        int keep = _n - drop;
        float s0 = _s[drop];
        Array.Copy(_base, drop, _base, 0, keep);
        Array.Copy(_limit, drop, _limit, 0, keep);
        Array.Copy(_kind, drop, _kind, 0, keep);
        Array.Copy(_s, drop, _s, 0, keep);
        for (int i = 0; i < keep; i++) _s[i] -= s0;
        _n = keep;
        _cursor -= drop;
        _sNow -= s0;
        _sStop -= s0;
    }

    void AppendEdge(LaneEdge e, float a, float b)
    {
        a = Math.Clamp(a, 0f, e.Length);
        b = Math.Clamp(b, 0f, e.Length);
        byte kind = (byte)e.Kind;
        for (float t = a; t < b; t += Spacing)
        {
            var (p, _) = e.At(t);
            Add(new Vector2(p.X, p.Z), e.SpeedLimit, kind);
        }
        var (end, _) = e.At(b);
        Add(new Vector2(end.X, end.Z), e.SpeedLimit, kind);
    }

    void Add(Vector2 p, float limit, byte kind)
    {
        if (_n > 0 && Vector2.DistanceSquared(_base[_n - 1], p) < 0.35f * 0.35f) return;
        if (_n == _base.Length) Grow();
        _base[_n] = p;
        _limit[_n] = limit;
        _kind[_n] = kind;
        _s[_n] = _n == 0 ? 0f : _s[_n - 1] + Vector2.Distance(_base[_n - 1], p);
        _n++;
    }

    void Grow()
    {
        int size = _base.Length * 2;
        Array.Resize(ref _base, size); Array.Resize(ref _limit, size); Array.Resize(ref _kind, size);
        Array.Resize(ref _pts, size); Array.Resize(ref _s, size); Array.Resize(ref _k, size); Array.Resize(ref _v, size);
        Array.Resize(ref _wideL, size); Array.Resize(ref _wideR, size);
        Array.Resize(ref _tmp, size); Array.Resize(ref _tmp2, size);
    }

    /// <summary>
    /// From the lane points: the shift toward the inside of bends, the pull toward the stop's kerb, then
    /// the final points, their curvature, the speed each allows and the body's sweep past its half width.
    /// </summary>
    void Derive()
    {
        int n = _n;
        if (n < 2)
        {
            for (int i = 0; i < n; i++) { _pts[i] = _base[i]; _k[i] = 0; _v[i] = 2.5f; _wideL[i] = _wideR[i] = 0; }
            return;
        }
        Curvature(_base, _tmp);
        // with the rear axle on the line the nose sweeps out of the bend: move the line in by half that
        // sweep (positive to the left), so the body sweeps an even strip about the lane's centre
        float ahead = _frontZ - _rearZ;
        for (int i = 0; i < n; i++)
        {
            float k = _tmp[i];
            float r = 1f / MathF.Max(MathF.Abs(k), 1e-3f);
            float sweep = MathF.Sqrt((r + _halfWidth) * (r + _halfWidth) + ahead * ahead) - (r + _halfWidth);
            // in a left bend the inside is the oncoming lane: move in less there
            _tmp2[i] = k < 0 ? -MathF.Min(BendShift, 0.5f * sweep) : MathF.Min(0.5f * BendShift, 0.5f * sweep);
        }
        // start the shift before the bend (well before a right turn) and hold it through, then smooth it
        for (int i = 0; i < n; i++)
        {
            float m = 0;
            for (int j = Math.Max(0, i - 4); j <= Math.Min(n - 1, i + 10); j++)
                if (MathF.Abs(_tmp2[j]) > MathF.Abs(m) && (_tmp2[j] < 0f || j <= i + 3)) m = _tmp2[j];
            _tmp[i] = m;
        }
        for (int i = 0; i < n; i++)
        {
            float sum = 0; int c = 0;
            for (int j = Math.Max(0, i - 5); j <= Math.Min(n - 1, i + 5); j++) { sum += _tmp[j]; c++; }
            _tmp2[i] = sum / c;
        }
        for (int i = 0; i < n; i++)
        {
            float o = _tmp2[i];
            if (!float.IsPositiveInfinity(_sStop) && _stopLateral != 0f)
            {
                float w = SmoothStep((_s[i] - (_sStop - 30f)) / 24f);
                o = o * (1f - w) + _stopLateral * w;
            }
            var t = Tangent(_base, i);
            _pts[i] = _base[i] + new Vector2(-t.Y, t.X) * o;
        }
        Curvature(_pts, _k);
        float cruise = CruiseKmh / 3.6f;
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(_k[i]);
            float vmax = MathF.Min(cruise, _limit[i] > 0 ? _limit[i] : cruise);
            if (k > 1e-4f) vmax = MathF.Min(vmax, MathF.Sqrt(BendAcceleration / k));
            _v[i] = MathF.Max(2.5f, vmax);
        }
        Sweep();
    }

    /// <summary>
    /// How far the body reaches past its half width on either side of each path point: with the rear
    /// axle on the path the nose swings out of a bend and the tail out of the bend before it.
    /// </summary>
    void Sweep()
    {
        int n = _n;
        Array.Clear(_wideL, 0, n);
        Array.Clear(_wideR, 0, n);
        float ahead = _frontZ - _rearZ, behind = _backZ - _rearZ;
        for (int i = 0; i < n; i++)
        {
            var t = Tangent(_pts, i);
            var nl = new Vector2(-t.Y, t.X);
            for (int q = 0; q < 4; q++)
            {
                float lon = q switch { 0 => ahead, 1 => ahead * 0.5f, 2 => 0f, _ => behind };
                for (int side = -1; side <= 1; side += 2)
                {
                    var c = _pts[i] + t * lon + nl * (side * _halfWidth);
                    int j0 = Math.Clamp(i + (int)MathF.Round(lon / Spacing), 0, n - 1);
                    float best = float.MaxValue; int bj = j0;
                    for (int j = Math.Max(0, j0 - 5); j <= Math.Min(n - 1, j0 + 5); j++)
                    {
                        float dd = Vector2.DistanceSquared(_pts[j], c);
                        if (dd < best) { best = dd; bj = j; }
                    }
                    var tj = Tangent(_pts, bj);
                    float lat = Vector2.Dot(c - _pts[bj], new Vector2(-tj.Y, tj.X));
                    if (lat > _halfWidth) _wideL[bj] = MathF.Max(_wideL[bj], lat - _halfWidth);
                    else if (lat < -_halfWidth) _wideR[bj] = MathF.Max(_wideR[bj], -lat - _halfWidth);
                }
            }
        }
        // spread over the neighbours so no gap is left between samples
        for (int i = 0; i < n; i++)
        {
            float l = 0, r = 0;
            for (int j = Math.Max(0, i - 2); j <= Math.Min(n - 1, i + 2); j++) { l = MathF.Max(l, _wideL[j]); r = MathF.Max(r, _wideR[j]); }
            _tmp[i] = l; _tmp2[i] = r;
        }
        Array.Copy(_tmp, _wideL, n);
        Array.Copy(_tmp2, _wideR, n);
    }

    Vector2 Tangent(Vector2[] p, int i)
    {
        var t = p[Math.Min(_n - 1, i + 1)] - p[Math.Max(0, i - 1)];
        return t.LengthSquared() < 1e-9f ? Vector2.UnitY : Vector2.Normalize(t);
    }

    /// <summary>Signed curvature (left positive) of a polyline, smoothed over a few metres.</summary>
    void Curvature(Vector2[] p, float[] k)
    {
        int n = _n;
        var raw = _v; // free until the speeds are worked out
        raw[0] = raw[n - 1] = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = p[i] - p[i - 1]; var b = p[i + 1] - p[i];
            float la = a.Length(), lb = b.Length();
            if (la < 1e-4f || lb < 1e-4f) { raw[i] = 0; continue; }
            float turn = MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y);
            raw[i] = turn / (0.5f * (la + lb));
        }
        for (int i = 0; i < n; i++)
        {
            float sum = 0; int c = 0;
            for (int j = Math.Max(0, i - 3); j <= Math.Min(n - 1, i + 3); j++) { sum += raw[j]; c++; }
            k[i] = sum / c;
        }
    }

    // ------------------------------------------------------------ following

    /// <summary>Finds the rear axle on the path: distance along, sideways and heading errors.</summary>
    void Track(Vector2 rear, Vector2 fwd)
    {
        if (_n < 2) { CrossTrackError = 0; _headingError = 0; return; }
        int lo = Math.Max(0, _cursor - 3), hi = Math.Min(_n - 2, _cursor + 40);
        float best = float.MaxValue; int bi = lo; float bt = 0;
        for (int i = lo; i <= hi; i++)
        {
            var a = _pts[i]; var ab = _pts[i + 1] - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(rear - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * t, rear);
            if (d < best) { best = d; bi = i; bt = t; }
        }
        _cursor = bi;
        var p0 = _pts[bi]; var seg = _pts[bi + 1] - p0;
        float len = seg.Length();
        var tan = len > 1e-5f ? seg / len : fwd;
        var proj = p0 + seg * bt;
        _sNow = _s[bi] + (_s[bi + 1] - _s[bi]) * bt;
        var left = new Vector2(-tan.Y, tan.X);
        CrossTrackError = Vector2.Dot(rear - proj, left);
        // past the end of the path the distance beyond it counts too
        if (bi == _n - 2 && bt >= 1f) _sNow += Vector2.Dot(rear - proj, tan);
        _headingError = MathF.Atan2(tan.X * fwd.Y - tan.Y * fwd.X, Vector2.Dot(tan, fwd));
        bool off = MathF.Abs(CrossTrackError) > 5f || MathF.Abs(_headingError) > 1.1f;
        _offRoute = off ? _offRoute + Time.FixedDeltaTime : 0f;
    }

    float CurvatureAt(float s)
    {
        int i = IndexAt(s, _cursor);
        if (i >= _n - 1) return _k[_n - 1];
        float span = _s[i + 1] - _s[i];
        float t = span > 1e-5f ? Math.Clamp((s - _s[i]) / span, 0f, 1f) : 0f;
        return MathUtil.Lerp(_k[i], _k[i + 1], t);
    }

    /// <summary>The last path index at or before distance <paramref name="s"/>, searching from <paramref name="from"/>.</summary>
    int IndexAt(float s, int from)
    {
        int i = Math.Clamp(from, 0, Math.Max(0, _n - 1));
        while (i > 0 && _s[i] > s) i--;
        while (i + 1 < _n && _s[i + 1] <= s) i++;
        return i;
    }

    /// <summary>The highest speed from which every bend ahead (and the stop) can still be met with planned braking.</summary>
    float SpeedProfile()
    {
        if (_n < 2) return 0f;
        float a2 = 2f * Deceleration;
        float want = _v[_cursor];
        for (int i = _cursor + 1; i < _n; i++)
        {
            float ahead = _s[i] - _sNow;
            if (ahead > 90f) break;
            if (ahead < 0f) continue;
            want = MathF.Min(want, MathF.Sqrt(_v[i] * _v[i] + a2 * ahead));
        }
        if (!float.IsPositiveInfinity(_sStop))
        {
            float left = _sStop - _sNow;
            want = left <= 0f ? 0f : MathF.Min(want, MathF.Min(MathF.Sqrt(a2 * left), 0.8f + 0.32f * left));
        }
        else if (_s[_n - 1] - _sNow < 20f) want = MathF.Min(want, MathF.Max(0f, (_s[_n - 1] - _sNow) * 0.3f));
        return want;
    }

    // ------------------------------------------------------------ traffic

    void FindCars()
    {
        _carsFound = true;
        var found = Scene.FindAllWithTag("TrafficCar");
        _cars = new Car[found.Count];
        for (int i = 0; i < found.Count; i++)
        {
            var box = found[i].GetComponent<BoxCollider>();
            _cars[i] = new Car
            {
                Object = found[i],
                Driver = found[i].GetComponent<TrafficDriver>(),
                HalfW = box != null ? box.Size.X / 2 : 1f,
                HalfL = box != null ? box.Size.Z / 2 : 2.3f,
            };
        }
    }

    /// <summary>
    /// The speed that keeps the bus clear of the traffic: a safe gap to the car ahead in its path, a halt
    /// before a car that stands in it, and a halt at the junction's edge for a car that will be in the
    /// swept area (crossing, or oncoming where the nose swings out) while the bus is there.
    /// </summary>
    float TrafficLimit(RoadGraph graph, Vector2 rear, Vector2 fwd, float speed, float sFront, float dt)
    {
        float limit = float.MaxValue;
        Blocker = null;
        if (_n < 2 || _cars.Length == 0) return limit;
        int i0 = IndexAt(sFront - 4f, _cursor);
        int i1 = IndexAt(sFront + 55f + 3f * MathF.Max(0f, speed), i0);
        _boxMin = new Vector2(float.MaxValue); _boxMax = new Vector2(float.MinValue);
        for (int j = i0; j <= i1; j++) { _boxMin = Vector2.Min(_boxMin, _pts[j]); _boxMax = Vector2.Max(_boxMax, _pts[j]); }
        _boxMin -= new Vector2(8f); _boxMax += new Vector2(8f);
        // off to the side of its lane (leaving a stop): it looks behind before it pulls out
        bool pullingOut = MathF.Abs(CrossTrackError) > 0.8f && speed < 4f;

        for (int c = 0; c < _cars.Length; c++)
        {
            var car = _cars[c];
            var obj = car.Object;
            if (!obj.ActiveInHierarchy) { car.Seen = false; continue; }
            var cp = Flat(obj.Position);
            if (car.Seen)
            {
                float moved = Vector2.Distance(cp, car.Prev) / dt;
                car.Speed = moved < 40f ? moved : car.Speed;
            }
            car.Prev = cp; car.Seen = true;
            if (Vector2.DistanceSquared(cp, rear) > 110f * 110f) continue;
            if (BoxGap(cp) > car.Speed * Lookout + 5f) continue;
            var cf = Flat(obj.Forward);
            if (cf.LengthSquared() < 1e-6f) continue;
            cf = Vector2.Normalize(cf);

            // in the way now: follow it, or halt before it (a standing car, or one the nose is about to
            // sweep past, counts with the sweep; moving ones further on are foreseen below)
            float sweepTo = car.Speed < 0.5f ? float.MaxValue : sFront + 6f;
            if (InCorridor(cp, cf, car, i0, i1, sFront, sweepTo, out int j, out float gap) && gap >= -2f)
            {
                var t = Tangent(_pts, j);
                float along = Vector2.Dot(cf, t);
                float lead = along > 0.5f ? car.Speed * along : 0f;
                float follow = Approach(gap - 5f, lead);
                if (follow < limit) { limit = follow; Blocker = obj; }
                continue;
            }
            if (car.Speed < 0.3f) continue;
            if (pullingOut && ComingUpBehind(cp, cf, car, speed)) { limit = 0f; Blocker = obj; continue; }

            // in the way soon: follow it along its lanes
            var lane = car.Driver?.Lane;
            float a0 = car.Driver?.Along ?? 0f;
            for (float tau = 0f; tau <= Lookout; tau += 0.5f)
            {
                float a = a0 + car.Speed * tau;
                int hit = 0;
                if (lane == null) hit = Conflict(cp + cf * (car.Speed * tau), cf, car, tau, rear, fwd, i0, i1, sFront, speed, ref limit);
                else if (a <= lane.Length)
                {
                    var (p, h) = lane.At(a);
                    hit = Conflict(Flat(p), Flat(h), car, tau, rear, fwd, i0, i1, sFront, speed, ref limit);
                }
                else
                {
                    // past its lane's end it may take any of the next ones
                    var outs = graph.OutEdges(lane.To);
                    for (int e = 0; e < outs.Count && hit == 0; e++)
                    {
                        float b = a - lane.Length;
                        if (b > outs[e].Length) continue;
                        var (p, h) = outs[e].At(b);
                        hit = Conflict(Flat(p), Flat(h), car, tau, rear, fwd, i0, i1, sFront, speed, ref limit);
                    }
                }
                if (hit != 0) break;
            }
        }
        return limit;
    }

    /// <summary>A car in (or coming up) the lane the bus is about to pull into, alongside or a few seconds back.</summary>
    bool ComingUpBehind(Vector2 cp, Vector2 cf, Car car, float speed)
    {
        var t = Tangent(_pts, _cursor);
        if (Vector2.Dot(cf, t) < 0.7f) return false;
        var rel = cp - _pts[_cursor];
        float lon = Vector2.Dot(rel, t);
        if (MathF.Abs(Vector2.Dot(rel, new Vector2(-t.Y, t.X))) > _halfWidth + car.HalfW + 0.5f) return false;
        // from alongside (passing the bus's side) to a few seconds back
        float behind = (_backZ - _rearZ) - lon - car.HalfL;
        if (behind < -(_frontZ - _backZ) || behind > 60f) return false;
        return behind < 4f + MathF.Max(0f, car.Speed - speed) * 4f;
    }

    float BoxGap(Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(_boxMin.X - p.X, p.X - _boxMax.X));
        float dy = MathF.Max(0f, MathF.Max(_boxMin.Y - p.Y, p.Y - _boxMax.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// A car at <paramref name="q"/> foreseen <paramref name="tau"/> seconds ahead: 1 (and the limit lowered)
    /// when the bus would meet it there, -1 when it would first run into the bus where it stands (it is
    /// behind the bus and keeps behind it), else 0.
    /// </summary>
    int Conflict(Vector2 q, Vector2 heading, Car car, float tau, Vector2 rear, Vector2 fwd, int i0, int i1, float sFront, float speed, ref float limit)
    {
        var rel = q - rear;
        float lon = Vector2.Dot(rel, fwd), lat = MathF.Abs(rel.X * fwd.Y - rel.Y * fwd.X);
        if (lon > _backZ - _rearZ - 1f && lon < _frontZ - _rearZ && lat < _halfWidth + car.HalfW + 0.8f) return -1;
        if (BoxGap(q) > 0f) return 0;
        if (heading.LengthSquared() < 1e-6f) return 0;
        heading = Vector2.Normalize(heading);
        if (!InCorridor(q, heading, car, i0, i1, sFront, float.MaxValue, out int j, out float gap) || gap < -2f) return 0;
        // when the bus's nose gets there and when its tail has passed, at the pace it could drive
        float pace = Math.Clamp(_v[j], 3f, CruiseKmh / 3.6f);
        float tIn = Eta(MathF.Max(0f, gap), speed, pace);
        float tOut = Eta(MathF.Max(0f, gap) + (_frontZ - _backZ) + 2f * car.HalfL, speed, pace);
        float spread = 0.3f + car.HalfL / MathF.Max(car.Speed, 1f) + 1.0f;
        if (tau + spread < tIn || tau - spread > tOut) return 0;
        float at = HaltPoint(j, sFront, out float entry);
        if (float.IsNaN(at))
        {
            // well inside the junction: with the tail still outside it, halt short of the meeting if that
            // is a gentle stop; else clear the junction (a bus halted across the other lanes is in every
            // crossing car's way)
            at = _s[j] - 4f;
            float v = MathF.Max(speed, 0f);
            if (_sNow + (_backZ - _rearZ) > entry - 1f || at - sFront < v * v / 8f) return 0;
        }
        float halt = Approach(at - sFront, 0f);
        if (halt < limit) { limit = halt; Blocker = car.Object; }
        return 1;
    }

    /// <summary>
    /// Where the nose should halt for a meeting at path point <paramref name="j"/>: at the edge of the
    /// junction that holds it (or that the bus has just left when it meets it), else a few metres short of
    /// it; NaN when the bus is already well into that junction and should clear it instead.
    /// </summary>
    float HaltPoint(int j, float sFront, out float entry)
    {
        int k = j;
        entry = float.NegativeInfinity;
        // a meeting just past a junction (the nose swinging into the oncoming lane) halts before the junction
        while (k > 0 && !InJunction(k) && _s[j] - _s[k] < 25f) k--;
        if (InJunction(k))
        {
            while (k > 0 && InJunction(k - 1)) k--;
            entry = _s[k];
            // wait a little back from the edge, clear of the cars turning out of the junction toward
            // the bus; a nose a few metres over the edge has not turned yet and still halts
            return sFront < _s[k] + 3f ? _s[k] - 5f : float.NaN;
        }
        return _s[j] - 4f;
    }

    bool InJunction(int i) => _kind[i] is (byte)LaneKind.Turn or (byte)LaneKind.Roundabout;

    /// <summary>
    /// True when a car (centre <paramref name="q"/>, heading <paramref name="cf"/>) overlaps the area the bus
    /// sweeps along its path ahead; <paramref name="gap"/> is from the bus's nose to the car's near side.
    /// </summary>
    bool InCorridor(Vector2 q, Vector2 cf, Car car, int i0, int i1, float sFront, float sweepTo, out int j, out float gap)
    {
        j = -1; gap = 0f;
        float best = 144f;
        for (int i = i0; i <= i1; i += 2)
        {
            float dd = Vector2.DistanceSquared(_pts[i], q);
            if (dd < best) { best = dd; j = i; }
        }
        if (j < 0) return false;
        int lo = Math.Max(i0, j - 2), hi = Math.Min(i1, j + 2);
        for (int i = lo; i <= hi; i++)
        {
            float dd = Vector2.DistanceSquared(_pts[i], q);
            if (dd < best) { best = dd; j = i; }
        }
        var t = Tangent(_pts, j);
        var nl = new Vector2(-t.Y, t.X);
        var cr = new Vector2(cf.Y, -cf.X);
        var dq = q - _pts[j];
        float lat = Vector2.Dot(dq, nl);
        float extLat = MathF.Abs(Vector2.Dot(cf, nl)) * car.HalfL + MathF.Abs(Vector2.Dot(cr, nl)) * car.HalfW;
        bool sweep = _s[j] <= sweepTo;
        float wl = sweep ? _wideL[j] : 0f, wr = sweep ? _wideR[j] : 0f;
        if (lat - extLat > _halfWidth + wl + SideMargin) return false;
        if (lat + extLat < -(_halfWidth + wr + SideMargin)) return false;
        float extLon = MathF.Abs(Vector2.Dot(cf, t)) * car.HalfL + MathF.Abs(Vector2.Dot(cr, t)) * car.HalfW;
        gap = _s[j] + Vector2.Dot(dq, t) - extLon - sFront;
        return true;
    }

    /// <summary>Seconds to cover <paramref name="d"/> metres from <paramref name="v"/>, speeding up gently to <paramref name="pace"/>.</summary>
    static float Eta(float d, float v, float pace)
    {
        const float a = 1.0f;
        v = MathF.Max(0f, v);
        if (v >= pace) return d / MathF.Max(0.5f, 0.5f * (v + pace));
        float tAcc = (pace - v) / a;
        float dAcc = 0.5f * (v + pace) * tAcc;
        if (d <= dAcc) return (-v + MathF.Sqrt(v * v + 2f * a * d)) / a;
        return tAcc + (d - dAcc) / pace;
    }

    /// <summary>Speed that closes <paramref name="room"/> metres to a halt (or to the pace of a car ahead).</summary>
    static float Approach(float room, float lead)
    {
        if (room <= 0f) return MathF.Min(lead, MathF.Max(0f, lead + room));
        return lead + MathF.Min(room / 1.3f, MathF.Sqrt(4f * room));
    }

    float BlockerSpeed()
    {
        for (int c = 0; c < _cars.Length; c++) if (_cars[c].Object == Blocker) return _cars[c].Speed;
        return 0f;
    }

    /// <summary>Room behind the bus up to the nearest car there, m (up to 14).</summary>
    float FreeBehind(SceneObject bus)
    {
        float free = 14f;
        for (int c = 0; c < _cars.Length; c++)
        {
            var o = _cars[c].Object;
            if (!o.ActiveInHierarchy) continue;
            var local = bus.InverseTransformPoint(o.Position);
            if (local.Z < _backZ + 1f && MathF.Abs(local.X) < _halfWidth + 2f)
                free = MathF.Min(free, MathF.Max(0f, _backZ - local.Z - _cars[c].HalfL));
        }
        return free;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static float SmoothStep(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }
}
