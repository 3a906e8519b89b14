using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Scenes.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives the active bus as a careful driver would: along the town's lanes toward the level's open
/// trigger (or around the town when none is open), slowing for bends, swinging out before tight right
/// turns so the rear clears the corner, keeping behind the traffic and pulling into the stop.
/// </summary>
/// <remarks>
/// The bus follows a reference path for its rear axle, resampled every metre from the lanes of the
/// route. Each point carries the path's curvature and the speed it allows (lane limit, sideways
/// acceleration in the bend); the steering is the bend's own curvature plus corrections for the
/// rear axle's sideways and heading error, so it neither cuts corners nor swings wide. The route is
/// planned when the target changes, after a recovery or when the bus leaves it; wandering adds lanes
/// one by one as the bus goes. Nothing is allocated per physics step while it drives.
/// </remarks>
public sealed class Autopilot : Behaviour
{
    /// <summary>Top speed on open road, km/h (lanes may ask for less).</summary>
    public float CruiseKmh = 40f;
    /// <summary>Sideways acceleration allowed in a bend, m/s².</summary>
    public float BendAcceleration = 1.7f;
    /// <summary>Planned braking before bends and stops, m/s².</summary>
    public float Deceleration = 1.5f;
    /// <summary>How far the rear axle swings out (toward the road's centre) for a tight right turn, m.</summary>
    public float TurnSwing = 0.9f;

    const float Spacing = 1f;
    const float HoldTime = 2.0f;

    // the reference path of the rear axle
    Vector2[] _base = new Vector2[1024];
    float[] _limit = new float[1024];
    Vector2[] _pts = new Vector2[1024];
    float[] _s = new float[1024];
    float[] _k = new float[1024];
    float[] _v = new float[1024];
    float[] _tmp = new float[1024];
    float[] _tmp2 = new float[1024];
    int _n;
    int _cursor;
    float _sNow;
    float _sStop = float.PositiveInfinity;
    float _stopLateral;
    LaneEdge? _tail;
    bool _wander;

    // the goal
    SceneObject? _goalObject;
    Vector3 _goal;
    bool _hasGoal;

    // the bus, read when it changes
    SceneObject? _bus;
    float _rearZ, _frontZ, _wheelbase = 6.2f, _halfWidth = 1.25f;

    // traffic
    readonly List<SceneObject> _cars = new();
    Vector2[] _carPrev = Array.Empty<Vector2>();
    bool[] _carSeen = Array.Empty<bool>();
    float[] _carHalfW = Array.Empty<float>(), _carHalfL = Array.Empty<float>();
    bool _carsFound;

    // the goal triggers of the running level
    readonly List<SceneObject> _triggers = new();
    SceneObject? _triggersOf;

    // state
    float _stuck, _wait, _offRoute, _reversing;
    Vector3 _reverseFrom;
    float _reverseSteer, _lastSteer;
    float _sinceNoTarget;

    static readonly string[] GoalTags = { "Pickup", "Drop", "FuelRefill", "WorkShop", "CarWash", "Success", "CheckPost", "Parking" };

    /// <summary>Where the bus is heading (the open trigger), or null while it wanders.</summary>
    public Vector3? Goal => _hasGoal ? _goal : null;
    /// <summary>The speed the autopilot wants now, km/h.</summary>
    public float TargetKmh { get; private set; }
    /// <summary>Sideways distance of the rear axle from its path, m (positive: left of it).</summary>
    public float CrossTrackError { get; private set; }
    /// <summary>True while it holds back for a car in its way.</summary>
    public bool WaitingForTraffic { get; private set; }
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
        if (!v.EngineRunning) sim.StartBusEngine();
        v.UseInput = false;
        if (Scene.Data.GetValueOrDefault(RoadGraph.DataKey) is not RoadGraph graph) return;
        if (bus != _bus) ReadBus(bus, v);

        // act as the player at stops and panels: the door button and the briefing's button
        PressIfShown(sim.actionButton);
        if (Story.Dialoges_Game.instance?.next is { } go && go.IsLive) go.Click();
        if (sim.BusBody is { IsKinematic: true }) { _stuck = 0; _wait = 0; return; }
        if (Game_Controllerbus.isGameOver || Game_Controllerbus.isGameFail)
        {
            v.SetInputs(0, v.ForwardSpeed > 2.3f ? 0.6f : 0f, 0);
            return;
        }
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
            if (_reversing <= 0f || Vector3.Distance(bus.Position, _reverseFrom) > 4.5f)
            {
                _reversing = 0f;
                Plan(graph, rear, fwd);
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

        // speed: the slowest of what the bends, the stop and the traffic ahead allow
        float want = SpeedProfile();
        float sFront = _sNow + (_frontZ - _rearZ);
        float traffic = TrafficLimit(rear, speed, sFront, dt);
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
        else if (err < -0.4f && speed > 0.65f) brake = Math.Clamp(-err * 0.16f, 0f, 1f);
        if (speed < -0.3f && want > 0.05f) { throttle = MathF.Max(throttle, 0.4f); brake = 0f; }

        // stuck against something: back off a few metres with the wheels turned the other way
        if (throttle > 0.3f && MathF.Abs(speed) < 0.3f) _stuck += dt; else _stuck = MathF.Max(0f, _stuck - dt);
        if (WaitingForTraffic && MathF.Abs(speed) < 0.3f) _wait += dt; else _wait = 0f;
        if (_stuck > HoldTime || _wait > 12f)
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

    protected override void OnHidden()
    {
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
            _halfWidth = box.Size.X / 2;
        }
        else _frontZ = _rearZ + _wheelbase + 2.5f;
        _n = 0;
    }

    /// <summary>The trigger the level has open now: its stop and destination fields first, then any goal trigger it shows.</summary>
    SceneObject? OpenTarget(Gamebus_Simulator sim)
    {
        var level = sim.Level;
        if (level == null) return null;
        var t = Open(level.pickCollider) ?? Open(level.pickCollider1) ?? Open(level.dropCollider) ?? Open(level.dropCollider1) ?? Open(level.dropCollider2);
        if (t != null) return t;
        if (_triggersOf != sim.currentLevel)
        {
            // once per level: the goal triggers it carries, shown or not
            _triggersOf = sim.currentLevel;
            _triggers.Clear();
            if (sim.currentLevel != null)
                foreach (var o in sim.currentLevel.Descendants())
                    if (o.GetComponent<TriggerManager>() != null && Array.IndexOf(GoalTags, o.Tag) >= 0) _triggers.Add(o);
        }
        SceneObject? best = null; float bd = float.MaxValue;
        var pos = _bus?.Position ?? Vector3.Zero;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var o = _triggers[i];
            if (!o.ActiveInHierarchy) continue;
            float dd = Vector3.DistanceSquared(o.Position, pos);
            if (dd < bd) { bd = dd; best = o; }
        }
        return best;
    }

    static SceneObject? Open(SceneObject? t) => t != null && t.ActiveInHierarchy ? t : null;

    static void PressIfShown(SceneObject? button)
    {
        var b = button?.GetComponent<UiButton>();
        if (b != null && b.IsLive && b.Interactable && b.ListenerCount > 0) b.Click();
    }

    // ------------------------------------------------------------ planning

    void Plan(RoadGraph graph, Vector2 rear, Vector2 fwd, SceneObject? target = null)
    {
        Plans++;
        _n = 0; _cursor = 0; _sNow = 0; _offRoute = 0;
        _sStop = float.PositiveInfinity; _stopLateral = 0; _tail = null;
        _goalObject = target;
        _hasGoal = target != null;
        if (target != null) _goal = target.Position;
        var heading = new Vector3(fwd.X, 0, fwd.Y);
        var from = graph.NearestLane(new Vector3(rear.X, 0, rear.Y), heading);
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
        if (goalEdge == edge && goalAlong > along + 6f)
        {
            AppendEdge(edge, along - 2f, Math.Min(edge.Length, goalAlong + 15f));
        }
        else
        {
            var route = graph.ShortestPath(edge.To, goalEdge.From);
            if (route == null) return false;
            AppendEdge(edge, along - 2f, edge.Length);
            foreach (var e in route.Edges) AppendEdge(e, 0f, e.Length);
            AppendEdge(goalEdge, 0f, Math.Min(goalEdge.Length, goalAlong + 15f));
        }
        // where the rear axle stops: the bus's centre on the trigger's centre
        float sGoal = SAlong(new Vector2(lanePoint.X, lanePoint.Z));
        _sStop = sGoal + _rearZ;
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
            LaneEdge next;
            if (roads == 0) next = outs[Random.Range(0, outs.Count)];
            else
            {
                int pick = Random.Range(0, roads);
                next = outs[0];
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

    /// <summary>Drops the path behind the bus, keeping a few metres.</summary>
    void Compact()
    {
        int drop = _cursor - 20;
        if (drop <= 0) return;
        int keep = _n - drop;
        float s0 = _s[drop];
        Array.Copy(_base, drop, _base, 0, keep);
        Array.Copy(_limit, drop, _limit, 0, keep);
        Array.Copy(_pts, drop, _pts, 0, keep);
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
        for (float t = a; t < b; t += Spacing)
        {
            var (p, _) = e.At(t);
            Add(new Vector2(p.X, p.Z), e.SpeedLimit);
        }
        var (end, _) = e.At(b);
        Add(new Vector2(end.X, end.Z), e.SpeedLimit);
    }

    void Add(Vector2 p, float limit)
    {
        if (_n > 0 && Vector2.DistanceSquared(_base[_n - 1], p) < 0.35f * 0.35f) return;
        if (_n == _base.Length) Grow();
        _base[_n] = p;
        _limit[_n] = limit;
        _s[_n] = _n == 0 ? 0f : _s[_n - 1] + Vector2.Distance(_base[_n - 1], p);
        _n++;
    }

    void Grow()
    {
        int size = _base.Length * 2;
        Array.Resize(ref _base, size); Array.Resize(ref _limit, size); Array.Resize(ref _pts, size);
        Array.Resize(ref _s, size); Array.Resize(ref _k, size); Array.Resize(ref _v, size);
        Array.Resize(ref _tmp, size); Array.Resize(ref _tmp2, size);
    }

    /// <summary>Distance along the path of the point nearest to <paramref name="p"/>.</summary>
    float SAlong(Vector2 p)
    {
        float best = float.MaxValue, s = 0;
        for (int i = 0; i + 1 < _n; i++)
        {
            var a = _base[i]; var ab = _base[i + 1] - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * t, p);
            if (d < best) { best = d; s = _s[i] + (_s[i + 1] - _s[i]) * t; }
        }
        return s;
    }

    /// <summary>
    /// From the lane points: the swing out before tight right turns (and a little toward the inside in
    /// left bends, away from the far kerb), the pull toward the stop's kerb, then the final points, their
    /// curvature and the speed each allows.
    /// </summary>
    void Derive()
    {
        int n = _n;
        if (n < 2) { for (int i = 0; i < n; i++) { _pts[i] = _base[i]; _k[i] = 0; _v[i] = 0; } return; }
        Curvature(_base, _tmp);
        // raw swing, positive to the left
        for (int i = 0; i < n; i++)
        {
            float k = _tmp[i];
            _tmp2[i] = k < 0 ? MathF.Min(TurnSwing, -k * TurnSwing * 15f) : MathF.Min(0.4f, k * 6f);
        }
        // start the swing before the bend and hold it through, then smooth it
        for (int i = 0; i < n; i++)
        {
            float m = 0;
            for (int j = Math.Max(0, i - 4); j <= Math.Min(n - 1, i + 10); j++) m = MathF.Max(m, _tmp2[j]);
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
            var a = _base[Math.Max(0, i - 1)]; var b = _base[Math.Min(n - 1, i + 1)];
            var t = b - a;
            if (t.LengthSquared() < 1e-9f) { _pts[i] = _base[i]; continue; }
            t = Vector2.Normalize(t);
            _pts[i] = _base[i] + new Vector2(-t.Y, t.X) * o;
        }
        _pts[0] = _base[0];
        Curvature(_pts, _k);
        float cruise = CruiseKmh / 3.6f;
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(_k[i]);
            float vmax = MathF.Min(cruise, _limit[i] > 0 ? _limit[i] : cruise);
            if (k > 1e-4f) vmax = MathF.Min(vmax, MathF.Sqrt(BendAcceleration / k));
            _v[i] = MathF.Max(2.5f, vmax);
        }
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

    float _headingError;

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
        // past the end of the path: the error along it counts too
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

    /// <summary>The last path index at or before distance <paramref name="s"/>, searching forward from <paramref name="from"/>.</summary>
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
        _cars.Clear();
        _cars.AddRange(Scene.FindAllWithTag("TrafficCar"));
        int n = _cars.Count;
        _carPrev = new Vector2[n]; _carSeen = new bool[n]; _carHalfW = new float[n]; _carHalfL = new float[n];
        for (int i = 0; i < n; i++)
        {
            var box = _cars[i].GetComponent<BoxCollider>();
            _carHalfW[i] = box != null ? box.Size.X / 2 : 1f;
            _carHalfL[i] = box != null ? box.Size.Z / 2 : 2.3f;
        }
    }

    /// <summary>
    /// The speed that keeps a safe gap to the cars in the bus's path: the car ahead in the lane now, or a
    /// car that will cross the path by the time the bus gets there.
    /// </summary>
    float TrafficLimit(Vector2 rear, float speed, float sFront, float dt)
    {
        float limit = float.MaxValue;
        if (_n < 2) return limit;
        int i0 = IndexAt(sFront - 2f, _cursor);
        int i1 = IndexAt(sFront + 45f + 2.5f * MathF.Max(0f, speed), i0);
        float vNow = MathF.Max(speed, 1.5f);
        for (int c = 0; c < _cars.Count; c++)
        {
            var car = _cars[c];
            if (!car.ActiveInHierarchy) { _carSeen[c] = false; continue; }
            var cp = Flat(car.Position);
            var vel = _carSeen[c] ? (cp - _carPrev[c]) / dt : Vector2.Zero;
            if (vel.LengthSquared() > 30f * 30f) vel = Vector2.Zero; // moved by a level, not driven
            _carPrev[c] = cp; _carSeen[c] = true;
            if (Vector2.DistanceSquared(cp, rear) > 90f * 90f) continue;
            var cf = Flat(car.Forward);
            if (cf.LengthSquared() < 1e-6f) continue;
            cf = Vector2.Normalize(cf);
            var cr = new Vector2(cf.Y, -cf.X);
            for (int k = 0; k < 4; k++)
            {
                float tk = k * 0.8f;
                var q = cp + vel * tk;
                float best = 36f; int bj = -1;
                for (int j = i0; j <= i1 && j + 1 < _n; j++)
                {
                    float dd = Vector2.DistanceSquared(_pts[j], q);
                    if (dd < best) { best = dd; bj = j; }
                }
                if (bj < 0) continue;
                var seg = _pts[bj + 1] - _pts[bj];
                if (seg.LengthSquared() < 1e-8f) continue;
                var t = Vector2.Normalize(seg);
                var nrm = new Vector2(-t.Y, t.X);
                var dq = q - _pts[bj];
                float lat = MathF.Abs(Vector2.Dot(dq, nrm));
                float extLat = MathF.Abs(Vector2.Dot(cf, nrm)) * _carHalfL[c] + MathF.Abs(Vector2.Dot(cr, nrm)) * _carHalfW[c];
                if (lat > _halfWidth + extLat + 0.3f) continue;
                float extLon = MathF.Abs(Vector2.Dot(cf, t)) * _carHalfL[c] + MathF.Abs(Vector2.Dot(cr, t)) * _carHalfW[c];
                float gap = _s[bj] + Vector2.Dot(dq, t) - extLon - sFront;
                if (gap < -1.5f) continue;
                if (k > 0 && gap > vNow * tk + 6f) continue;
                float lead = k == 0 ? MathF.Max(0f, Vector2.Dot(vel, t)) : 0f;
                float room = gap - 5f;
                float allowed = room <= 0f ? 0f : MathF.Min(lead + room / 1.3f, lead + MathF.Sqrt(6f * room));
                limit = MathF.Min(limit, allowed);
                break;
            }
        }
        return limit;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static float SmoothStep(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }
}
