using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>One point of the rear axle's reference path, a metre from the last.</summary>
internal struct RoutePoint
{
    /// <summary>The lane's own line.</summary>
    public Vector2 Lane;
    /// <summary>The lane's speed limit, m/s (0: none).</summary>
    public float Limit;
    public LaneKind Kind;
    /// <summary>The point the rear axle follows: the lane's line moved toward the inside of the bend (or to the stop's kerb).</summary>
    public Vector2 Position;
    /// <summary>Distance along the path, m.</summary>
    public float S;
    /// <summary>The path's curvature (left positive), 1/m.</summary>
    public float K;
    /// <summary>The speed the lane and the bend allow, m/s.</summary>
    public float Speed;
    /// <summary>How far the body sweeps past its half width to the left and to the right, m.</summary>
    public float WideL, WideR;

    /// <summary>At a junction (a turn or a roundabout) rather than on a road.</summary>
    public readonly bool InJunction => Kind is LaneKind.Turn or LaneKind.Roundabout;
}

/// <summary>
/// Plans the rear axle's path from the town's lanes: to the open trigger when it can, else wandering lane
/// by lane; then works out each point's shift into the bend, curvature, speed and the body's sweep.
/// Also holds where the rear axle is along it (kept by <see cref="PathTracker"/>).
/// </summary>
internal sealed class RoutePlan(BusShape bus, DrivingStyle style)
{
    public const float Spacing = 1f;

    RoutePoint[] _points = new RoutePoint[1024];
    // scratch of the passes over the points
    float[] _a = new float[1024], _b = new float[1024], _raw = new float[1024];
    LaneEdge? _tail;

    /// <summary>The points; the first <see cref="Count"/> are the path.</summary>
    public RoutePoint[] Points => _points;
    public int Count { get; private set; }
    /// <summary>The path's point at or just behind the rear axle.</summary>
    public int Cursor;
    /// <summary>The rear axle's distance along the path.</summary>
    public float SNow;
    /// <summary>Where the rear axle stops (infinity: no stop on this path).</summary>
    public float SStop { get; private set; } = float.PositiveInfinity;
    /// <summary>True while wandering: no target reached by the path, lanes added as the bus goes.</summary>
    public bool Wander { get; private set; }

    float _stopLateral;

    /// <summary>Forgets the path (a new bus).</summary>
    public void Clear() => Count = 0;

    // ------------------------------------------------------------ planning

    public void Plan(RoadGraph graph, Vector2 rear, Vector2 fwd, SceneObject? target, GameRandom random)
    {
        Count = 0; Cursor = 0; SNow = 0;
        SStop = float.PositiveInfinity; _stopLateral = 0; _tail = null;
        var from = graph.NearestLane(new Vector3(rear.X, 0, rear.Y), new Vector3(fwd.X, 0, fwd.Y));
        if (from == null) return;
        var (edge, along, _, _) = from.Value;

        if (target != null && TryPlanTo(graph, edge, along, target)) { Wander = false; Derive(); return; }
        Wander = true;
        AppendEdge(edge, along - 2f, edge.Length);
        _tail = edge;
        ExtendWander(graph, random);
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
        SStop = _points[Count - 1].S - (end - goalAlong) + bus.RearZ;
        var (_, dir) = goalEdge.At(goalAlong);
        var left = new Vector2(-dir.Z, dir.X);
        _stopLateral = gap < 6f ? Vector2.Dot(new Vector2(tp.X - lanePoint.X, tp.Z - lanePoint.Z), left) : 0f;
        _tail = goalEdge;
        return true;
    }

    /// <summary>Adds lanes chosen at random at each junction (no service lay-bys) until the path reaches far enough ahead.</summary>
    public void ExtendWander(RoadGraph graph, GameRandom random)
    {
        if (_tail == null || Count < 2) return;
        bool added = false;
        int guard = 0;
        while (_points[Count - 1].S - SNow < 260f && guard++ < 8)
        {
            var outs = graph.OutEdges(_tail.To);
            if (outs.Count == 0) break;
            int roads = 0;
            for (int i = 0; i < outs.Count; i++) if (outs[i].Kind != LaneKind.Service) roads++;
            LaneEdge next = outs[0];
            if (roads == 0) next = outs[random.Range(0, outs.Count)];
            else
            {
                int pick = random.Range(0, roads);
                for (int i = 0; i < outs.Count; i++)
                {
                    if (outs[i].Kind == LaneKind.Service) continue;
                    if (pick-- == 0) { next = outs[i]; break; }
                }
            }
            if (Count > 600) Compact();
            AppendEdge(next, 0f, next.Length);
            _tail = next;
            added = true;
        }
        if (added) Derive();
    }

    /// <summary>Drops the path behind the bus, keeping a few metres; distances start again from there.</summary>
    void Compact()
    {
        int drop = Cursor - 20;
        if (drop <= 0) return;
        int keep = Count - drop;
        float s0 = _points[drop].S;
        // the lane's points and distances move; the rest is worked out again once the lanes are added
        Array.Copy(_points, drop, _points, 0, keep);
        for (int i = 0; i < keep; i++) _points[i].S -= s0;
        Count = keep;
        Cursor -= drop;
        SNow -= s0;
        SStop -= s0;
    }

    void AppendEdge(LaneEdge e, float a, float b)
    {
        a = Math.Clamp(a, 0f, e.Length);
        b = Math.Clamp(b, 0f, e.Length);
        for (float t = a; t < b; t += Spacing)
        {
            var (p, _) = e.At(t);
            Add(new Vector2(p.X, p.Z), e.SpeedLimit, e.Kind);
        }
        var (end, _) = e.At(b);
        Add(new Vector2(end.X, end.Z), e.SpeedLimit, e.Kind);
    }

    void Add(Vector2 p, float limit, LaneKind kind)
    {
        int n = Count;
        if (n > 0 && Vector2.DistanceSquared(_points[n - 1].Lane, p) < 0.35f * 0.35f) return;
        if (n == _points.Length) Grow();
        ref var pt = ref _points[n];
        pt.Lane = p;
        pt.Limit = limit;
        pt.Kind = kind;
        pt.S = n == 0 ? 0f : _points[n - 1].S + Vector2.Distance(_points[n - 1].Lane, p);
        Count = n + 1;
    }

    void Grow()
    {
        int size = _points.Length * 2;
        Array.Resize(ref _points, size);
        Array.Resize(ref _a, size); Array.Resize(ref _b, size); Array.Resize(ref _raw, size);
    }

    /// <summary>
    /// From the lane points: the shift toward the inside of bends, the pull toward the stop's kerb, then
    /// the final points, their curvature, the speed each allows and the body's sweep past its half width.
    /// </summary>
    void Derive()
    {
        int n = Count;
        var pts = _points;
        if (n < 2)
        {
            for (int i = 0; i < n; i++) { ref var p = ref pts[i]; p.Position = p.Lane; p.K = 0; p.Speed = 2.5f; p.WideL = p.WideR = 0; }
            return;
        }
        float[] shift = _a, smooth = _b;
        Curvature(onLane: true, shift);
        // with the rear axle on the line the nose sweeps out of the bend: move the line in by half that
        // sweep (positive to the left), so the body sweeps an even strip about the lane's centre
        float ahead = bus.Ahead;
        float halfWidth = bus.HalfWidth, bendShift = style.BendShift;
        for (int i = 0; i < n; i++)
        {
            float k = shift[i];
            float r = 1f / MathF.Max(MathF.Abs(k), 1e-3f);
            float sweep = MathF.Sqrt((r + halfWidth) * (r + halfWidth) + ahead * ahead) - (r + halfWidth);
            // in a left bend the inside is the oncoming lane: move in less there
            smooth[i] = k < 0 ? -MathF.Min(bendShift, 0.5f * sweep) : MathF.Min(0.5f * bendShift, 0.5f * sweep);
        }
        // start the shift before the bend (well before a right turn) and hold it through, then smooth it
        for (int i = 0; i < n; i++)
        {
            float m = 0;
            for (int j = Math.Max(0, i - 4); j <= Math.Min(n - 1, i + 10); j++)
                if (MathF.Abs(smooth[j]) > MathF.Abs(m) && (smooth[j] < 0f || j <= i + 3)) m = smooth[j];
            shift[i] = m;
        }
        for (int i = 0; i < n; i++)
        {
            float sum = 0; int c = 0;
            for (int j = Math.Max(0, i - 5); j <= Math.Min(n - 1, i + 5); j++) { sum += shift[j]; c++; }
            smooth[i] = sum / c;
        }
        for (int i = 0; i < n; i++)
        {
            float o = smooth[i];
            if (!float.IsPositiveInfinity(SStop) && _stopLateral != 0f)
            {
                float w = SmoothStep((pts[i].S - (SStop - 30f)) / 24f);
                o = o * (1f - w) + _stopLateral * w;
            }
            var t = LaneTangent(i);
            pts[i].Position = pts[i].Lane + new Vector2(-t.Y, t.X) * o;
        }
        Curvature(onLane: false, _a);
        float cruise = style.CruiseKmh / 3.6f;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pts[i];
            p.K = _a[i];
            float k = MathF.Abs(p.K);
            float vmax = MathF.Min(cruise, p.Limit > 0 ? p.Limit : cruise);
            if (k > 1e-4f) vmax = MathF.Min(vmax, MathF.Sqrt(style.BendAcceleration / k));
            p.Speed = MathF.Max(2.5f, vmax);
        }
        Sweep();
    }

    /// <summary>
    /// How far the body reaches past its half width on either side of each path point: with the rear
    /// axle on the path the nose swings out of a bend and the tail out of the bend before it.
    /// </summary>
    void Sweep()
    {
        int n = Count;
        var pts = _points;
        for (int i = 0; i < n; i++) pts[i].WideL = pts[i].WideR = 0f;
        float ahead = bus.Ahead, behind = bus.Behind, halfWidth = bus.HalfWidth;
        for (int i = 0; i < n; i++)
        {
            var t = Tangent(i);
            var nl = new Vector2(-t.Y, t.X);
            for (int q = 0; q < 4; q++)
            {
                float lon = q switch { 0 => ahead, 1 => ahead * 0.5f, 2 => 0f, _ => behind };
                for (int side = -1; side <= 1; side += 2)
                {
                    var c = pts[i].Position + t * lon + nl * (side * halfWidth);
                    int j0 = Math.Clamp(i + (int)MathF.Round(lon / Spacing), 0, n - 1);
                    float best = float.MaxValue; int bj = j0;
                    for (int j = Math.Max(0, j0 - 5); j <= Math.Min(n - 1, j0 + 5); j++)
                    {
                        float dd = Vector2.DistanceSquared(pts[j].Position, c);
                        if (dd < best) { best = dd; bj = j; }
                    }
                    var tj = Tangent(bj);
                    float lat = Vector2.Dot(c - pts[bj].Position, new Vector2(-tj.Y, tj.X));
                    if (lat > halfWidth) pts[bj].WideL = MathF.Max(pts[bj].WideL, lat - halfWidth);
                    else if (lat < -halfWidth) pts[bj].WideR = MathF.Max(pts[bj].WideR, -lat - halfWidth);
                }
            }
        }
        // spread over the neighbours so no gap is left between samples
        float[] wl = _a, wr = _b;
        for (int i = 0; i < n; i++)
        {
            float l = 0, r = 0;
            for (int j = Math.Max(0, i - 2); j <= Math.Min(n - 1, i + 2); j++) { l = MathF.Max(l, pts[j].WideL); r = MathF.Max(r, pts[j].WideR); }
            wl[i] = l; wr[i] = r;
        }
        for (int i = 0; i < n; i++) { pts[i].WideL = wl[i]; pts[i].WideR = wr[i]; }
    }

    /// <summary>Signed curvature (left positive) of the lane's line or of the final path, smoothed over a few metres.</summary>
    void Curvature(bool onLane, float[] k)
    {
        int n = Count;
        var pts = _points;
        var raw = _raw;
        raw[0] = raw[n - 1] = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = At(i, onLane) - At(i - 1, onLane); var b = At(i + 1, onLane) - At(i, onLane);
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

    Vector2 At(int i, bool onLane) => onLane ? _points[i].Lane : _points[i].Position;

    // ------------------------------------------------------------ reading the path

    /// <summary>The path's direction at point <paramref name="i"/>.</summary>
    public Vector2 Tangent(int i) => Tangent(i, onLane: false);

    Vector2 LaneTangent(int i) => Tangent(i, onLane: true);

    Vector2 Tangent(int i, bool onLane)
    {
        var t = At(Math.Min(Count - 1, i + 1), onLane) - At(Math.Max(0, i - 1), onLane);
        return t.LengthSquared() < 1e-9f ? Vector2.UnitY : Vector2.Normalize(t);
    }

    /// <summary>The last path index at or before distance <paramref name="s"/>, searching from <paramref name="from"/>.</summary>
    public int IndexAt(float s, int from)
    {
        int n = Count;
        int i = Math.Clamp(from, 0, Math.Max(0, n - 1));
        while (i > 0 && _points[i].S > s) i--;
        while (i + 1 < n && _points[i + 1].S <= s) i++;
        return i;
    }

    static float SmoothStep(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }
}
