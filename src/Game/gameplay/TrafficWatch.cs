using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using static BusRoute.Game.Content.City.Outline;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Looks out for the town's traffic along the planned path: follows the cars along their lanes a few
/// seconds ahead and gives the speed that keeps the bus clear of them.
/// </summary>
internal sealed class TrafficWatch(RoutePlan route, BusShape bus, DrivingStyle style)
{
    const float Lookout = 9f;          // seconds of traffic foreseen
    const float SideMargin = 0.35f;    // kept clear beside the swept body, m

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

    /// <summary>The car it slows or waits for now, if any.</summary>
    public SceneObject? Blocker { get; private set; }

    /// <summary>Finds the scene's traffic cars, once.</summary>
    public void FindCars(Scene scene)
    {
        if (_carsFound) return;
        _carsFound = true;
        var found = scene.FindAllWithTag("TrafficCar");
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
    public float Limit(RoadGraph graph, Vector2 rear, Vector2 fwd, float speed, float sFront, float crossTrack, float dt)
    {
        float limit = float.MaxValue;
        Blocker = null;
        if (route.Count < 2 || _cars.Length == 0) return limit;
        var pts = route.Points;
        int i0 = route.IndexAt(sFront - 4f, route.Cursor);
        int i1 = route.IndexAt(sFront + 55f + 3f * MathF.Max(0f, speed), i0);
        _boxMin = new Vector2(float.MaxValue); _boxMax = new Vector2(float.MinValue);
        for (int j = i0; j <= i1; j++) { _boxMin = Vector2.Min(_boxMin, pts[j].Position); _boxMax = Vector2.Max(_boxMax, pts[j].Position); }
        _boxMin -= new Vector2(8f); _boxMax += new Vector2(8f);
        // off to the side of its lane (leaving a stop): it looks behind before it pulls out
        bool pullingOut = MathF.Abs(crossTrack) > 0.8f && speed < 4f;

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
                var t = route.Tangent(j);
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
        var t = route.Tangent(route.Cursor);
        if (Vector2.Dot(cf, t) < 0.7f) return false;
        var rel = cp - route.Points[route.Cursor].Position;
        float lon = Vector2.Dot(rel, t);
        if (MathF.Abs(Vector2.Dot(rel, new Vector2(-t.Y, t.X))) > bus.HalfWidth + car.HalfW + 0.5f) return false;
        // from alongside (passing the bus's side) to a few seconds back
        float behind = bus.Behind - lon - car.HalfL;
        if (behind < -bus.Length || behind > 60f) return false;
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
        if (lon > bus.Behind - 1f && lon < bus.Ahead && lat < bus.HalfWidth + car.HalfW + 0.8f) return -1;
        if (BoxGap(q) > 0f) return 0;
        if (heading.LengthSquared() < 1e-6f) return 0;
        heading = Vector2.Normalize(heading);
        if (!InCorridor(q, heading, car, i0, i1, sFront, float.MaxValue, out int j, out float gap) || gap < -2f) return 0;
        // when the bus's nose gets there and when its tail has passed, at the pace it could drive
        ref readonly var pj = ref route.Points[j];
        float pace = Math.Clamp(pj.Speed, 3f, style.CruiseKmh / 3.6f);
        float tIn = Eta(MathF.Max(0f, gap), speed, pace);
        float tOut = Eta(MathF.Max(0f, gap) + bus.Length + 2f * car.HalfL, speed, pace);
        float spread = 0.3f + car.HalfL / MathF.Max(car.Speed, 1f) + 1.0f;
        if (tau + spread < tIn || tau - spread > tOut) return 0;
        float at = HaltPoint(j, sFront, out float entry);
        if (float.IsNaN(at))
        {
            // well inside the junction: with the tail still outside it, halt short of the meeting if that
            // is a gentle stop; else clear the junction (a bus halted across the other lanes is in every
            // crossing car's way)
            at = pj.S - 4f;
            float v = MathF.Max(speed, 0f);
            if (route.SNow + bus.Behind > entry - 1f || at - sFront < v * v / 8f) return 0;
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
        var pts = route.Points;
        int k = j;
        entry = float.NegativeInfinity;
        // a meeting just past a junction (the nose swinging into the oncoming lane) halts before the junction
        while (k > 0 && !pts[k].InJunction && pts[j].S - pts[k].S < 25f) k--;
        if (pts[k].InJunction)
        {
            while (k > 0 && pts[k - 1].InJunction) k--;
            entry = pts[k].S;
            // wait a little back from the edge, clear of the cars turning out of the junction toward
            // the bus; a nose a few metres over the edge has not turned yet and still halts
            return sFront < pts[k].S + 3f ? pts[k].S - 5f : float.NaN;
        }
        return pts[j].S - 4f;
    }

    /// <summary>
    /// True when a car (centre <paramref name="q"/>, heading <paramref name="cf"/>) overlaps the area the bus
    /// sweeps along its path ahead; <paramref name="gap"/> is from the bus's nose to the car's near side.
    /// </summary>
    bool InCorridor(Vector2 q, Vector2 cf, Car car, int i0, int i1, float sFront, float sweepTo, out int j, out float gap)
    {
        var pts = route.Points;
        j = -1; gap = 0f;
        float best = 144f;
        for (int i = i0; i <= i1; i += 2)
        {
            float dd = Vector2.DistanceSquared(pts[i].Position, q);
            if (dd < best) { best = dd; j = i; }
        }
        if (j < 0) return false;
        int lo = Math.Max(i0, j - 2), hi = Math.Min(i1, j + 2);
        for (int i = lo; i <= hi; i++)
        {
            float dd = Vector2.DistanceSquared(pts[i].Position, q);
            if (dd < best) { best = dd; j = i; }
        }
        ref readonly var pj = ref pts[j];
        var t = route.Tangent(j);
        var nl = new Vector2(-t.Y, t.X);
        var cr = new Vector2(cf.Y, -cf.X);
        var dq = q - pj.Position;
        float lat = Vector2.Dot(dq, nl);
        float extLat = MathF.Abs(Vector2.Dot(cf, nl)) * car.HalfL + MathF.Abs(Vector2.Dot(cr, nl)) * car.HalfW;
        bool sweep = pj.S <= sweepTo;
        float wl = sweep ? pj.WideL : 0f, wr = sweep ? pj.WideR : 0f;
        if (lat - extLat > bus.HalfWidth + wl + SideMargin) return false;
        if (lat + extLat < -(bus.HalfWidth + wr + SideMargin)) return false;
        float extLon = MathF.Abs(Vector2.Dot(cf, t)) * car.HalfL + MathF.Abs(Vector2.Dot(cr, t)) * car.HalfW;
        gap = pj.S + Vector2.Dot(dq, t) - extLon - sFront;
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

    /// <summary>The speed of the car it waits for (0 when none).</summary>
    public float BlockerSpeed()
    {
        for (int c = 0; c < _cars.Length; c++) if (_cars[c].Object == Blocker) return _cars[c].Speed;
        return 0f;
    }

    /// <summary>Room behind the bus up to the nearest car there, m (up to 14).</summary>
    public float FreeBehind(SceneObject busObject)
    {
        float free = 14f;
        for (int c = 0; c < _cars.Length; c++)
        {
            var o = _cars[c].Object;
            if (!o.ActiveInHierarchy) continue;
            var local = busObject.InverseTransformPoint(o.Position);
            if (local.Z < bus.BackZ + 1f && MathF.Abs(local.X) < bus.HalfWidth + 2f)
                free = MathF.Min(free, MathF.Max(0f, bus.BackZ - local.Z - _cars[c].HalfL));
        }
        return free;
    }
}
