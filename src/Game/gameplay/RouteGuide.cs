using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>A route for the guide: joined points from the bus to the target, with distances along it.</summary>
public sealed class GuideRoute
{
    readonly List<Vector3> _points;
    readonly float[] _cum;

    public GuideRoute(List<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("a route needs two points", nameof(points));
        _points = points;
        _cum = new float[points.Count];
        for (int i = 1; i < points.Count; i++) _cum[i] = _cum[i - 1] + Flat(points[i] - points[i - 1]).Length();
        RingPassages = FindRingPassages();
    }

    /// <summary>Where the route goes round the roundabout: metres along where it comes onto the ring and leaves it, and which exit it takes (1 the next).</summary>
    public readonly record struct RingPassage(float In, float Out, int Exit);

    /// <summary>The route's turns round the roundabout, in order.</summary>
    public IReadOnlyList<RingPassage> RingPassages { get; }

    /// <summary>Within this radius of the town's middle a route point is on the ring.</summary>
    const float OnRing = CityPlan.RoundaboutLane + 2f;

    List<RingPassage> FindRingPassages()
    {
        var found = new List<RingPassage>();
        int start = -1; float swept = 0;
        for (int i = 0; i <= _points.Count; i++)
        {
            bool on = i < _points.Count && Flat(_points[i]).Length() < OnRing;
            if (on && start >= 0) swept += Turned(_points[i - 1], _points[i]);
            if (on && start < 0) { start = i; swept = 0; }
            if (!on && start >= 0)
            {
                // the ring's lanes join it 35° past an arm and leave 35° before one: 20° round is the next exit
                int exit = Math.Clamp((int)MathF.Round((MathF.Abs(swept) + 70f) / 90f), 1, 4);
                if (i - 1 > start) found.Add(new RingPassage(_cum[start], _cum[i - 1], exit));
                start = -1;
            }
        }
        return found;
    }

    /// <summary>Degrees round the town's middle from one point to the next (signed, the short way).</summary>
    static float Turned(Vector3 a, Vector3 b)
    {
        float d = (MathF.Atan2(b.Z, b.X) - MathF.Atan2(a.Z, a.X)) * 180f / MathF.PI;
        return d - 360f * MathF.Floor((d + 180f) / 360f);
    }

    public IReadOnlyList<Vector3> Points => _points;
    public float Length => _cum[^1];
    public float DistanceAt(int index) => _cum[index];

    /// <summary>
    /// The route's point nearest to <paramref name="p"/> (on the ground), searched forward from
    /// <paramref name="cursor"/> (a few points back, many ahead), which it moves along: distance along and gap.
    /// </summary>
    public (float Along, float Gap) Locate(Vector3 p, ref int cursor)
    {
        int lo = Math.Max(0, cursor - 4), hi = Math.Min(_points.Count - 2, cursor + 80);
        float best = float.MaxValue, along = 0; int bi = cursor;
        var q = new Vector2(p.X, p.Z);
        for (int i = lo; i <= hi; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * t, q);
            if (d < best) { best = d; bi = i; along = _cum[i] + (_cum[i + 1] - _cum[i]) * t; }
        }
        cursor = bi;
        return (along, MathF.Sqrt(best));
    }

    /// <summary>Metres a stretch running against the bus counts as farther off in <see cref="Track"/>.</summary>
    public const float AgainstPenalty = 8f;

    /// <summary>
    /// The bus's place on the route between <paramref name="minAlong"/> and <paramref name="maxAlong"/>
    /// (metres along), searched from <paramref name="cursor"/>, which it moves along: the nearest point,
    /// a stretch running against <paramref name="heading"/> counted <see cref="AgainstPenalty"/> farther
    /// off, so a route that comes back along the other side of the road is not taken for its way out.
    /// Distance along and the true gap.
    /// </summary>
    public (float Along, float Gap) Track(Vector3 p, Vector3 heading, float minAlong, float maxAlong, ref int cursor)
    {
        minAlong = Math.Clamp(minAlong, 0, Length);
        maxAlong = Math.Clamp(maxAlong, minAlong, Length);
        int lo = Math.Clamp(cursor, 0, _points.Count - 2), hi = lo;
        while (lo > 0 && _cum[lo] > minAlong) lo--;
        while (lo < _points.Count - 2 && _cum[lo + 1] < minAlong) lo++;
        hi = Math.Max(hi, lo);
        while (hi < _points.Count - 2 && _cum[hi + 1] < maxAlong) hi++;
        while (hi > lo && _cum[hi] > maxAlong) hi--;
        var q = new Vector2(p.X, p.Z);
        var h = new Vector2(heading.X, heading.Z);
        float best = float.MaxValue, along = minAlong, gap = 0; int bi = lo;
        for (int i = lo; i <= hi; i++)
        {
            float seg = _cum[i + 1] - _cum[i];
            if (seg < 1e-6f && i < hi) continue;
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0, 1);
            if (seg > 1e-6f) t = Math.Clamp(t, (minAlong - _cum[i]) / seg, (maxAlong - _cum[i]) / seg);
            t = Math.Clamp(t, 0, 1);
            float d = Vector2.Distance(a + ab * t, q);
            float score = l2 > 1e-9f && Vector2.Dot(ab, h) < -0.5f * MathF.Sqrt(l2) * h.Length() ? d + AgainstPenalty : d;
            if (score < best) { best = score; gap = d; bi = i; along = _cum[i] + seg * t; }
        }
        cursor = bi;
        return (along, gap);
    }

    /// <summary>Point and flat unit direction at a distance along the route (clamped to its ends).</summary>
    public (Vector3 Point, Vector3 Direction) At(float along)
    {
        float s = Math.Clamp(along, 0, Length);
        int i = Array.BinarySearch(_cum, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, _points.Count - 2);
        // skip repeated points, so the direction is always defined
        int j = i + 1;
        while (j < _points.Count - 1 && _cum[j] - _cum[i] < 1e-4f) j++;
        float seg = _cum[j] - _cum[i];
        float t = seg < 1e-6f ? 0 : (s - _cum[i]) / seg;
        var d = Flat(_points[j] - _points[i]);
        var dir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
        return (Vector3.Lerp(_points[i], _points[j], Math.Clamp(t, 0, 1)), dir);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Metres beyond the nearest lane within which the lanes the bus may be on are weighed.</summary>
    public const float JoinSlack = 6f;
    /// <summary>Metres from the nearest lane beyond which a bus is off the road (past the kerb and the pavement): it may turn to join a lane either way.</summary>
    public const float OffTheRoad = 6f;
    /// <summary>What turning round to join a lane costs a bus off the road, metres on the lanes.</summary>
    public const float TurnRoundMetres = 30f;

    /// <summary>
    /// The way on the lanes from a pose to a target: onto a lane beside the bus that runs its way (of
    /// those within <see cref="JoinSlack"/> of the nearest, the one with the shortest way on, so in a
    /// junction the turn still open to it counts; off the road a lane the other way too, for
    /// <see cref="TurnRoundMetres"/> more), along the shortest lanes to the target's lane, then to
    /// the target itself. A straight line when the lanes do not lead there.
    /// </summary>
    public static GuideRoute Plan(RoadGraph graph, Vector3 from, Vector3 heading, Vector3 target, Vector3 targetHeading)
    {
        var pts = new List<Vector3> { from };
        var goal = graph.NearestLane(target, targetHeading) ?? graph.NearestLane(target);
        if (goal is { } g && StartLane(graph, from, heading, g.Edge, g.Along) is { } s)
        {
            var (se, sAlong) = s;
            var (ge, gAlong, gPoint, _) = g;
            if (se == ge && gAlong >= sAlong)
            {
                AddAlong(pts, se, sAlong, gAlong);
                pts.Add(gPoint);
            }
            else if (graph.ShortestPath(se.To, ge.From) is { } route)
            {
                AddAlong(pts, se, sAlong, se.Length);
                foreach (var p in route.Points) AddPoint(pts, p);
                AddAlong(pts, ge, 0, gAlong);
                pts.Add(gPoint);
            }
        }
        AddPoint(pts, target);
        if (pts.Count < 2) pts.Add(target);
        return new GuideRoute(pts);
    }

    /// <summary>
    /// The lane the route starts on and where: of the lanes near the bus that run its way, the one with
    /// the shortest way from there to the goal; the nearest lane running its way when none is near, the
    /// nearest lane at all when none runs its way.
    /// </summary>
    static (LaneEdge Edge, float Along)? StartLane(RoadGraph graph, Vector3 from, Vector3 heading, LaneEdge goal, float goalAlong)
    {
        var toGoal = DistancesTo(graph, goal.From);
        var edges = graph.Edges;
        var near = new (float Along, float Gap)[edges.Count];
        float nearest = float.MaxValue;
        for (int i = 0; i < edges.Count; i++)
        {
            var (along, _, gap) = edges[i].Closest(from);
            near[i] = (along, gap);
            nearest = MathF.Min(nearest, gap);
        }
        var h = Flat(heading);
        bool hasHeading = h.LengthSquared() > 1e-8f;
        if (hasHeading) h = Vector3.Normalize(h);
        bool inside = RingPlace.Inside(from), offRoad = nearest > OffTheRoad;
        (LaneEdge, float)? best = null; float bestCost = float.MaxValue;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            var (along, gap) = near[i];
            if (gap > nearest + JoinSlack) continue;
            // inside the ring the ring is the way on, however the bus stands: it is one way round; off the road
            // (on the grass, past a junction it overshot) the bus can turn to any lane, at a turn's cost
            float turn = 0f;
            if (hasHeading && Vector3.Dot(h, Flat(e.At(along).Heading)) < 0.5f && !(e.Kind == LaneKind.Roundabout && inside))
            {
                if (!offRoad) continue;
                turn = TurnRoundMetres;
            }
            float rest = e == goal && goalAlong >= along ? goalAlong - along : e.Length - along + toGoal[e.To] + goalAlong;
            if (float.IsPositiveInfinity(rest)) continue;
            // from inside the ring, a metre across the apron counts three on the lanes: it joins straight out, not by a chord
            float cost = (inside ? 3f * gap : gap) + rest + turn;
            if (cost < bestCost) { bestCost = cost; best = (e, along); }
        }
        if (best != null) return best;
        var fallback = graph.NearestLane(from, heading) ?? graph.NearestLane(from);
        return fallback is { } f ? (f.Edge, f.Along) : null;
    }

    /// <summary>Metres along the lanes from every node to <paramref name="to"/> (infinite where it cannot be reached).</summary>
    static float[] DistancesTo(RoadGraph graph, int to)
    {
        var dist = new float[graph.Nodes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        dist[to] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(to, 0);
        while (queue.TryDequeue(out int v, out float dv))
        {
            if (dv > dist[v]) continue;
            foreach (var e in graph.InEdges(v))
            {
                float nd = dv + e.Length;
                if (nd < dist[e.From]) { dist[e.From] = nd; queue.Enqueue(e.From, nd); }
            }
        }
        return dist;
    }

    static void AddAlong(List<Vector3> pts, LaneEdge e, float a, float b)
    {
        AddPoint(pts, e.At(a).Point);
        for (int i = 0; i < e.Points.Length; i++)
            if (e.Cumulative[i] > a && e.Cumulative[i] < b) AddPoint(pts, e.Points[i]);
        AddPoint(pts, e.At(b).Point);
    }

    static void AddPoint(List<Vector3> pts, Vector3 p)
    {
        if (pts.Count > 0 && Vector3.DistanceSquared(pts[^1], p) < 0.04f) return;
        pts.Add(p);
    }
}

/// <summary>
/// The route guide of the driving scene: a route on the lanes from the bus to the level's next open
/// trigger, planned when that trigger changes and planned again ("Rerouting") only after a clear wrong
/// turn; drawn as a line on the minimap, as an arrow over the bus that points along it, as a beacon over
/// the target, and as the distance on the HUD, all from that one route. The "HideRouteGuide" setting
/// switches all of it off.
/// </summary>
public sealed class RouteGuide : Behaviour
{
    /// <summary>Metres off the route beyond which driving on counts toward a wrong turn (a wobble, an overtake or the kerb stay inside).</summary>
    public const float OffRouteMetres = 10f;
    /// <summary>Metres driven forward while off the route that make a wrong turn.</summary>
    public const float WrongTurnMetres = 20f;
    /// <summary>Seconds more than <see cref="OffRouteMetres"/> off the route, however the bus got there, that count as having left it.</summary>
    public const float OffRouteSeconds = 3f;
    /// <summary>Metres driven forward along the route against its way that make a wrong turn (the bus has turned round).</summary>
    public const float WrongWayMetres = 25f;
    /// <summary>Inside the roundabout's ring lane: metres its ring point may lie off the route, and metres driven so, before the ring's way on is planned.</summary>
    public const float RingOffMetres = 5f, RingOffDriven = 4f;
    /// <summary>Metres off the route at which the bus is plainly elsewhere (put back on the road, say): planned again at once.</summary>
    public const float LostMetres = 40f;
    /// <summary>Seconds the panel says "Rerouting" after a new route is planned for a wrong turn.</summary>
    public const float ReroutingSeconds = 2f;
    public const string ReroutingText = "Rerouting";
    /// <summary>Within this many metres of the target no wrong turn is counted, and a target behind the bus is pointed at straight.</summary>
    public const float NearTarget = 25f;

    /// <summary>The target lies behind the bus's front (more than 90° off its heading).</summary>
    static bool Behind(Vector3 toTarget, Vector3 fwd) => Vector3.Dot(toTarget, fwd) < 0f;
    /// <summary>Metres before the ring where the guide card names the exit to take.</summary>
    public const float RingTold = 45f;
    /// <summary>Metres before the ring where the arrow swings onto it, and how far round the ring it then looks.</summary>
    public const float RingSwingFrom = 14f, RingSwingInto = 10f;
    static readonly string[] RingExitTexts = { "Roundabout: 1st exit", "Roundabout: 2nd exit", "Roundabout: 3rd exit", "Roundabout: 4th exit" };

    /// <summary>What the guide card says coming up to and going round the roundabout.</summary>
    public static string RingExitText(int exit) => RingExitTexts[Math.Clamp(exit, 1, RingExitTexts.Length) - 1];

    GuideRoute.RingPassage? _ring;

    /// <summary>The ring passage a bus <paramref name="along"/> the route is coming up to (within <see cref="RingTold"/>) or going round, if any.</summary>
    static GuideRoute.RingPassage? NextRing(GuideRoute route, float along)
    {
        var passages = route.RingPassages;
        for (int i = 0; i < passages.Count; i++)
            if (along < passages[i].Out) return passages[i].In - along <= RingTold ? passages[i] : null;
        return null;
    }
    /// <summary>Metres a frame the bus's place on the route may move beyond the bus's own travel (a corner cut).</summary>
    public const float TrackSlack = 1f;
    /// <summary>Metres from its start within which a new route finds the bus.</summary>
    const float NewRouteReach = 30f;
    /// <summary>The arrow points at the route this far ahead of the bus.</summary>
    public const float ArrowLead = 14f;
    /// <summary>On the roundabout's tight ring a point 14 m on lies across the island: the arrow looks this far ahead there.</summary>
    public const float RingArrowLead = 6f;
    /// <summary>The minimap line is drawn this far along the route (it is cut at the rim anyway).</summary>
    public const float MapReach = 900f;

    // ---- set up with the scene ----
    public RoadGraph? graph;
    public CityLayout? city;
    public Minimap? map;
    /// <summary>The arrow over the bus and the beacon over the target (meshes in the town).</summary>
    public SceneObject? arrow, beacon;
    /// <summary>The HUD's guide panel: the target's name and the distance.</summary>
    public UiImage? panel;
    public UiText? placeText, distanceText;

    readonly LevelTargets _targets = new();
    readonly List<Vector3> _mapLine = new();
    Vector3 _targetAt;
    int _cursor;
    float _offDriven, _offTime, _againstDriven, _ringOffDriven;
    Vector3 _lastPos;
    bool _fixedRoute, _fresh;
    float _reroutedAt = float.NegativeInfinity;
    float _busTop = 3.2f;
    SceneObject? _busMeasured;
    int _shownMetres = -1;

    /// <summary>The trigger guided to, or null.</summary>
    public SceneObject? Target { get; private set; }
    public GuideRoute? Route { get; private set; }
    /// <summary>Routes planned so far.</summary>
    public int Plans { get; private set; }
    /// <summary>Where the bus is along the route, metres from its start.</summary>
    public float Along { get; private set; }
    /// <summary>Metres along the route from the bus to the target.</summary>
    public float DistanceLeft { get; private set; }
    /// <summary>Metres from the bus to the route's nearest point.</summary>
    public float Gap { get; private set; }
    /// <summary>Routes planned again after a wrong turn.</summary>
    public int Reroutes { get; private set; }
    /// <summary>The last reroute: metres left on the old route and on the new one, from where the bus was.</summary>
    public (float Old, float New) LastReroute { get; private set; }
    /// <summary>The panel says "Rerouting" now.</summary>
    public bool ShowsRerouting => Showing && Time.TimeSinceSceneLoad - _reroutedAt < ReroutingSeconds;
    /// <summary>Where the arrow points: flat unit direction toward the route a little ahead.</summary>
    public Vector3 ArrowDirection { get; private set; } = Vector3.UnitZ;
    /// <summary>The place the target belongs to ("Market Street", "the hospital").</summary>
    public string TargetName { get; private set; } = "";
    /// <summary>The guide is on (the setting) and has a route to show now.</summary>
    public bool Showing { get; private set; }
    /// <summary>The setting: guidance switched on.</summary>
    public bool On => Prefs.GetInt(PrefKeys.HideRouteGuide) == 0;

    protected override void OnStart() => Hide();

    protected override void OnFrame()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        bool driving = sim != null && bus != null && bus.ActiveInHierarchy && sim.busCamera is { ActiveInHierarchy: true }
                       && Game_Controllerbus.instance is not { LevelOver: true } && !Game_Controllerbus.isGameFail;
        var target = driving && graph != null ? _targets.Open(sim!, bus!.Position) : null;
        if (target == null || !On) { Hide(); if (target == null) Target = null; return; }

        var pos = bus!.Position;
        var fwd = Flat(bus.Forward);
        if (sim!.Mode == 2) { AsTheCrowFlies(bus, target, pos, fwd); return; }
        if (target != Target || Vector3.DistanceSquared(target.Position, _targetAt) > 1f || Route == null) Plan(target, pos, fwd);

        // the bus's place on the route moves no faster than the bus does: the distance never jumps;
        // backing along a parking level's way in, the route runs the way the bus moves
        var motion = sim!.Vehicle is { ForwardSpeed: < -0.5f } ? -fwd : fwd;
        var (along, gap) = Locate(pos, motion);
        // close by, the target is in sight: a bus just past it backs up rather than goes round the block
        var toTarget = Flat(target.Position - pos);
        bool near = !_fixedRoute && toTarget.Length() < NearTarget;
        if (!_fixedRoute && !near && WrongTurn(pos, fwd, along, gap))
        {
            float oldLeft = MathF.Max(0f, Route.Length - along);
            Plan(target, pos, fwd);
            (along, gap) = Locate(pos, motion);
            Reroutes++;
            _reroutedAt = Time.TimeSinceSceneLoad;
            LastReroute = (oldLeft, MathF.Max(0f, Route.Length - along));
        }
        _lastPos = pos;

        Along = along;
        // the bus's own gap (inside the ring its place is its point on the ring)
        Gap = Flat(Route.At(along).Point - pos).Length();
        DistanceLeft = MathF.Max(0f, Route.Length - along);
        _ring = NextRing(Route, along);
        var (ahead, _) = Route.At(along + LeadFor(Route, along, pos));
        var toAhead = Flat(ahead - pos);
        ArrowDirection = toAhead.LengthSquared() > 0.25f ? Vector3.Normalize(toAhead) : Flat(target.Position - pos) is { } d && d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : fwd;
        if (near && Behind(toTarget, fwd))
        {
            // behind the bus and a few metres off: point at it and say how far it is
            ArrowDirection = toTarget.LengthSquared() > 1e-4f ? Vector3.Normalize(toTarget) : fwd;
            DistanceLeft = toTarget.Length();
        }
        Showing = true;
        ShowMapLine(pos, along);
        PlaceArrow(bus, pos);
        PlaceBeacon(target);
        ShowPanel();
    }

    /// <summary>
    /// How far along the route the arrow looks from a bus <paramref name="along"/> it, here: coming up to the
    /// ring from outside its outer kerb, onto the ring from where the turn onto it begins; else <see cref="ArrowLeadAt"/>.
    /// </summary>
    public static float LeadFor(GuideRoute route, float along, Vector3 pos)
    {
        bool outside = pos.X * pos.X + pos.Z * pos.Z >= CityPlan.RoundaboutOuter * CityPlan.RoundaboutOuter;
        if (outside && NextRing(route, along) is { } r && along > r.In - RingSwingFrom && along < r.In) return r.In + RingSwingInto - along;
        return ArrowLeadAt(pos);
    }

    /// <summary>How far along the route the arrow looks from a bus here: less within the roundabout's outer kerb (in the middle of the town).</summary>
    public static float ArrowLeadAt(Vector3 p) =>
        p.X * p.X + p.Z * p.Z < CityPlan.RoundaboutOuter * CityPlan.RoundaboutOuter ? RingArrowLead : ArrowLead;

    /// <summary>The fly mode goes over the roofs: the distance (over the ground), the arrow and the map line run straight to the target.</summary>
    void AsTheCrowFlies(SceneObject bus, SceneObject target, Vector3 pos, Vector3 fwd)
    {
        if (target != Target || Route != null)
        {
            Target = target;
            Route = null;
            TargetName = city != null ? PlaceNames.Near(city, target.Position) : "";
        }
        Along = 0;
        Gap = 0;
        // over the ground: the height has its own readout
        var to = Flat(target.Position - pos);
        DistanceLeft = to.Length();
        ArrowDirection = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : fwd;
        Showing = true;
        if (map != null)
        {
            _mapLine.Clear();
            _mapLine.Add(pos);
            _mapLine.Add(target.Position);
            map.Route = _mapLine;
        }
        PlaceArrow(bus, pos);
        PlaceBeacon(target);
        ShowPanel();
    }

    /// <summary>
    /// Where the bus is on the route: on a new one near its start (anywhere on a parking level's way in);
    /// after that within the bus's own travel of its last place, so the distance never jumps.
    /// </summary>
    (float Along, float Gap) Locate(Vector3 pos, Vector3 fwd)
    {
        var at = _fixedRoute ? pos : RingPlace.Of(pos);
        if (_fresh)
        {
            _fresh = false;
            return Route!.Track(at, fwd, 0f, _fixedRoute ? Route.Length : NewRouteReach, ref _cursor);
        }
        float moved = (_fixedRoute ? Flat(pos - _lastPos).Length() : RingPlace.Moved(_lastPos, pos)) + TrackSlack;
        return Route!.Track(at, fwd, Along - moved, Along + moved, ref _cursor);
    }

    /// <summary>
    /// A clear wrong turn: the bus has driven on <see cref="WrongTurnMetres"/> while more than
    /// <see cref="OffRouteMetres"/> off the route (it took another lane, or left the road), or stayed
    /// that far off for <see cref="OffRouteSeconds"/>, or driven
    /// <see cref="WrongWayMetres"/> along it against its way, or it is <see cref="LostMetres"/> away,
    /// or inside the ring it has driven <see cref="RingOffDriven"/> where its ring point is off the route.
    /// Only driving forward counts toward the distances, so a wobble or a short reverse never reroutes.
    /// </summary>
    bool WrongTurn(Vector3 pos, Vector3 fwd, float along, float gap)
    {
        float driven = MathF.Max(0f, Vector3.Dot(Flat(pos - _lastPos), fwd));
        _offDriven = gap > OffRouteMetres ? _offDriven + driven : 0f;
        _offTime = gap > OffRouteMetres ? _offTime + Time.DeltaTime : 0f;
        var (_, dirHere) = Route!.At(along);
        bool against = gap <= OffRouteMetres && Vector3.Dot(fwd, dirHere) < -0.5f;
        _againstDriven = against ? _againstDriven + driven : 0f;
        // inside the ring the bus is placed by its ring point: where that is off the route, the bus has gone round past
        // its exit, the wrong way, or across the island; a few metres of that and the ring's way on is planned from there
        bool offRing = gap > RingOffMetres && RingPlace.Inside(pos);
        _ringOffDriven = offRing ? _ringOffDriven + driven : 0f;
        return _offDriven > WrongTurnMetres || _offTime > OffRouteSeconds || _againstDriven > WrongWayMetres || gap > LostMetres
               || _ringOffDriven > RingOffDriven;
    }

    void Plan(SceneObject target, Vector3 pos, Vector3 fwd)
    {
        Target = target;
        _targetAt = target.Position;
        // a parking level's bay is reached by its own way in, not along the lanes
        var parking = Gamebus_Simulator.ins?.currentLevel?.GetComponent<ParkingRoute>();
        _fixedRoute = parking is { Legs.Count: > 0 };
        Route = _fixedRoute ? new GuideRoute(parking!.CentreLine()) : GuideRoute.Plan(graph!, pos, fwd, target.Position, Flat(target.Forward));
        _cursor = 0;
        _fresh = true;
        _offDriven = _offTime = _againstDriven = _ringOffDriven = 0;
        _lastPos = pos;
        _reroutedAt = float.NegativeInfinity;
        Plans++;
        TargetName = city != null ? PlaceNames.Near(city, target.Position) : "";
    }

    void Hide()
    {
        Showing = false;
        if (map != null && map.Route.Count > 0) { _mapLine.Clear(); map.Route = _mapLine; }
        if (arrow is { ActiveSelf: true }) arrow.SetActive(false);
        if (beacon is { ActiveSelf: true }) beacon.SetActive(false);
        if (panel is { Object.ActiveSelf: true }) panel.Object.SetActive(false);
    }

    void ShowMapLine(Vector3 pos, float along)
    {
        if (map == null || Route == null) return;
        _mapLine.Clear();
        _mapLine.Add(pos);
        _mapLine.Add(Route.At(along).Point);
        var pts = Route.Points;
        for (int i = _cursor + 1; i < pts.Count; i++)
        {
            _mapLine.Add(pts[i]);
            if (Route.DistanceAt(i) - along > MapReach) break;
        }
        map.Route = _mapLine;
    }

    /// <summary>Over the roof, its face tipped toward the camera so it reads in the chase view; ahead of the windscreen in the cab.</summary>
    void PlaceArrow(SceneObject bus, Vector3 pos)
    {
        if (arrow == null) return;
        if (!arrow.ActiveSelf) arrow.SetActive(true);
        if (bus != _busMeasured)
        {
            _busMeasured = bus;
            _busTop = MeshBounds.LocalBoundsOf(bus)?.Max.Y ?? 3.2f;
        }
        // the guide shows only with the driving view up: its camera is the one that sees the arrow
        var cam = Gamebus_Simulator.ins?.busCamera;
        var follow = cam?.GetComponent<FollowCamera>();
        bool cab = follow is { Mode: FollowCameraMode.Hood };
        float bob = 0.12f * MathF.Sin(Time.TimeSinceSceneLoad * 3f);
        var at = cab
            ? bus.TransformPoint(new Vector3(0, _busTop * 0.55f, 0)) + Flat(bus.Forward) * 14f + new Vector3(0, bob, 0)
            : pos + new Vector3(0, _busTop + 1.7f + bob, 0);
        var up = Vector3.UnitY;
        if (cam != null)
        {
            var toCam = Flat(cam.Position - at);
            if (toCam.LengthSquared() > 1e-4f) up = Vector3.Normalize(Vector3.UnitY + Vector3.Normalize(toCam) * 0.9f);
        }
        var forward = ArrowDirection - up * Vector3.Dot(ArrowDirection, up);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(up, Vector3.UnitX);
        arrow.SetPositionAndRotation(at, MathUtil.LookRotation(Vector3.Normalize(forward), up));
    }

    /// <summary>Hides the beacon while set (a parking level's bay outline is the target near it).</summary>
    public bool BeaconStandsDown { get; set; }

    void PlaceBeacon(SceneObject target)
    {
        if (beacon == null) return;
        if (BeaconStandsDown) { if (beacon.ActiveSelf) beacon.SetActive(false); return; }
        if (!beacon.ActiveSelf) beacon.SetActive(true);
        beacon.SetPositionAndRotation(target.Position, MathUtil.Yaw(Time.TimeSinceSceneLoad * 40f));
    }

    void ShowPanel()
    {
        if (panel == null) return;
        if (!panel.Object.ActiveSelf) panel.Object.SetActive(true);
        var place = ShowsRerouting ? ReroutingText : Route != null && _ring is { } r ? RingExitText(r.Exit) : TargetName;
        if (placeText != null && placeText.Text != place) placeText.Text = place;
        int shown = Rounded(DistanceLeft);
        if (distanceText != null && shown != _shownMetres)
        {
            _shownMetres = shown;
            distanceText.Text = DistanceText(shown);
        }
    }

    /// <summary>Metres as the HUD shows them: to 5 m below 100 m, to 10 m below 1 km.</summary>
    public static int Rounded(float metres)
    {
        float m = MathF.Max(0, metres);
        return m < 100 ? (int)(MathF.Round(m / 5f) * 5) : m < 1000 ? (int)(MathF.Round(m / 10f) * 10) : (int)(MathF.Round(m / 100f) * 100);
    }

    public static string DistanceText(int metres) =>
        metres >= 0 && metres < ShownTexts.Length && ShownTexts[metres] is { } known ? known : MakeDistanceText(metres);

    static string MakeDistanceText(int metres) => metres < 1000
        ? metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m"
        : (metres / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km";

    /// <summary>The texts of every rounded distance up to 10 km, made once, so a drive writes no new strings.</summary>
    static readonly string?[] ShownTexts = MakeShownTexts();

    static string?[] MakeShownTexts()
    {
        var texts = new string?[10001];
        for (int m = 0; m <= 10000; m++) if (Rounded(m) == m) texts[m] = MakeDistanceText(m);
        return texts;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>The names of the town's places, for the guide and the arrival caption.</summary>
public static class PlaceNames
{
    /// <summary>Metres from a place's bus pose within which a point belongs to it.</summary>
    public const float Reach = 30f;

    /// <summary>The place nearest a point: a stop's name or "the hospital", "the fuel station", …; empty when none is near.</summary>
    public static string Near(CityLayout city, Vector3 p)
    {
        string best = ""; float bd = Reach * Reach;
        void Try(Vector3 at, string name)
        {
            float dx = at.X - p.X, dz = at.Z - p.Z, d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = name; }
        }
        foreach (var s in city.Stops) Try(s.BusPose.Position, s.Name);
        Try(city.Hospital.EntrancePose.Position, "the hospital");
        Try(city.FuelStation.BayPose.Position, "the fuel station");
        Try(city.Workshop.DoorPose.Position, "the workshop");
        Try(city.Workshop.BayPose.Position, "the workshop");
        Try(city.CarWash.EntryPose.Position, "the car wash");
        Try(city.CarWash.BayPose.Position, "the car wash");
        Try(city.Checkpoint.GatePose.Position, "the police checkpoint");
        foreach (var lot in city.ParkingLots) foreach (var bay in lot.Bays) Try(bay.Pose.Position, lot.Name);
        return best;
    }
}

/// <summary>
/// Where a bus inside the roundabout's ring lane (on the apron, the island, the ring's inner edge) is on its
/// way: the ring lane's point straight out from the middle. The ring runs one way round, so a bus that has cut
/// in toward the island is led on round it, the ring's way, and never back across the island to where it left
/// the lane; outside the ring lane a bus is where it stands.
/// </summary>
public static class RingPlace
{
    /// <summary>Inside the ring lane's line, toward the island (the roundabout is the town's middle).</summary>
    public static bool Inside(Vector3 p) => p.X * p.X + p.Z * p.Z < CityPlan.RoundaboutLane * CityPlan.RoundaboutLane;

    /// <summary>The point the route finds the bus by: on the ring lane, straight out from the middle, when inside it.</summary>
    public static Vector3 Of(Vector3 p)
    {
        float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (r >= CityPlan.RoundaboutLane || r < 0.5f) return p;
        float k = CityPlan.RoundaboutLane / r;
        return new Vector3(p.X * k, p.Y, p.Z * k);
    }

    /// <summary>
    /// Metres the bus's place may move for a move from <paramref name="from"/> to <paramref name="to"/>: the bus's own
    /// travel, or its ring point's, which runs faster nearer the island, up to the ring lane's ratio to the island's rim.
    /// </summary>
    public static float Moved(Vector3 from, Vector3 to)
    {
        float own = Flat(to - from);
        return MathF.Max(own, MathF.Min(Flat(Of(to) - Of(from)), own * CityPlan.RoundaboutLane / CityPlan.RoundaboutIsland));
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
