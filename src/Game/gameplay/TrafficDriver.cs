using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives a traffic car along the town's lanes: a kinematic body placed each physics step, slowing
/// behind the bus or another car, halting at red lights and taking a random lane at each junction.
/// </summary>
public sealed class TrafficDriver : Behaviour
{
    public RoadGraph? Graph;
    public LaneEdge? Lane;
    public float Along;
    public float CruiseSpeed = 9f;
    public List<SceneObject> WheelVisuals = new();
    public float WheelRadius = 0.33f;

    float _speed;
    float _roll;
    PhysicsBody? _body;
    // the cars shown in this game, in the order they came into view
    static readonly HostLocal<List<TrafficDriver>> s_cars = new(() => new List<TrafficDriver>());
    static List<TrafficDriver> Cars => s_cars.Value;

    // the order the cars were made in, which settles who goes first when two stand in each other's way
    static readonly HostLocal<int> s_made = new(0);
    int _rank;
    /// <summary>Seconds this car has stood still.</summary>
    float _standing;
    /// <summary>Seconds two cars stand in each other's way before the one made first drives on.</summary>
    const float StandOff = 2f;

    protected override void OnCreate()
    {
        _body = GetComponent<PhysicsBody>();
        _speed = CruiseSpeed;
        _rank = s_made.Value++;
    }

    protected override void OnShown() { if (!Cars.Contains(this)) Cars.Add(this); }
    protected override void OnHidden() => Cars.Remove(this);
    protected override void OnDestroyed() => Cars.Remove(this);

    /// <summary>Metres this car has driven.</summary>
    public double Odometer { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (Graph == null || Lane == null) return;
        float dt = Time.FixedDeltaTime;
        float want = Math.Min(CruiseSpeed, Lane.SpeedLimit > 0 ? Lane.SpeedLimit : CruiseSpeed);
        var (gap, busGap) = GapAhead();
        if (gap < LookAhead) want = Math.Min(want, Math.Max(0f, (gap - 6f) * 0.8f));
        // a car waiting at a red light keeps back from the line: room for a bus turning in past it
        float toLine = StopLineAhead() - RedLineGap;
        if (toLine < 20f) want = Math.Min(want, Math.Max(0f, toLine * 0.8f));
        // a bus nosed up against the standing car: after a moment the car backs off a few metres to let it by
        _waitedForBus = busGap < BusTouching && _speed <= 0.05f ? _waitedForBus + dt : busGap > BackOffGap ? 0f : _waitedForBus;
        if (busGap > BackOffGap) _backedOff = 0f;
        if (_waitedForBus >= BackOffAfter && busGap < BackOffGap && _backedOff < BackOffReach)
        {
            _speed = 0f;
            Back(BackOffSpeed * dt);
            _backedOff += BackOffSpeed * dt;
        }
        else
        {
            _speed = MathUtil.MoveTowards(_speed, want, (want < _speed ? 8f : 2.5f) * dt);
            _standing = _speed <= 0.05f ? _standing + dt : 0f;
            Advance(_speed * dt);
            Odometer += _speed * dt;
        }
        var (p, heading) = Lane.At(Along);
        // a bus set down on the car (the level's start, a respawn) would ride on it: the car has moved on
        for (int i = 0; i < 20 && UnderBus(p, heading); i++)
        {
            Advance(2f);
            (p, heading) = Lane.At(Along);
        }
        var rot = MathUtil.LookRotation(new Vector3(heading.X, 0, heading.Z), Vector3.UnitY);
        Object.SetPositionAndRotation(p, rot);
        _roll += _speed * dt / Math.Max(0.05f, WheelRadius) * MathUtil.Rad2Deg;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _roll * MathUtil.Deg2Rad);
        foreach (var w in WheelVisuals) w.LocalRotation = spin;
    }

    /// <summary>Gap to the bus under which it counts as against the car, and the gap the car backs off to, m.</summary>
    const float BusTouching = 1.5f, BackOffGap = 4f;
    /// <summary>The bus's body counts as in the car's path this far beyond the car's side, m.</summary>
    const float BusMargin = 0.6f;
    /// <summary>Seconds the car waits against the bus before it backs off, its speed (m/s) and how far it goes at most (m).</summary>
    const float BackOffAfter = 1.5f, BackOffSpeed = 1.5f, BackOffReach = 10f;
    float _waitedForBus, _backedOff;

    /// <summary>Moves the car back along its lane, onto the lane that leads into it at the start.</summary>
    void Back(float metres)
    {
        Along -= metres;
        while (Along < 0f)
        {
            var before = Graph!.InEdges(Lane!.From);
            if (before.Count == 0) { Along = 0f; break; }
            Lane = before[0];
            Along += Lane.Length;
        }
    }

    void Advance(float metres)
    {
        Along += metres;
        while (Along > Lane!.Length)
        {
            Along -= Lane.Length;
            var next = Graph!.OutEdges(Lane.To);
            if (next.Count == 0) { Along = 0; break; }
            Lane = next[Random.Range(0, next.Count)];
        }
    }

    TrafficLights? _lights;
    bool _lightsLooked;
    /// <summary>Metres a car waiting at a red light keeps between its nose and the line.</summary>
    public const float RedLineGap = 1.5f;

    /// <summary>
    /// Metres from the car's nose to the stop line it must halt at (a red light, or an amber it can still
    /// stop for), looking through to the next stretch of road when this one ends short of the junction.
    /// </summary>
    float StopLineAhead()
    {
        if (!_lightsLooked)
        {
            _lightsLooked = true;
            _lights = Scene.Data.TryGetValue(TrafficLights.DataKey, out var o) ? o as TrafficLights : null;
        }
        if (_lights == null || Lane!.Kind != LaneKind.Road) return float.MaxValue;
        float toEnd = Lane.Length - Along - _half.Y;
        if (_lights.MustStop(Lane.To, toEnd, _speed)) return toEnd;
        if (toEnd > 20f) return float.MaxValue;
        var next = Graph!.OutEdges(Lane.To);
        for (int i = 0; i < next.Count; i++)
            if (next[i].Kind == LaneKind.Road && _lights.MustStop(next[i].To, toEnd + next[i].Length, _speed))
                return toEnd + next[i].Length;
        return float.MaxValue;
    }

    /// <summary>Half width and half length of the car seen from above, and of the bus with its middle's offset along it.</summary>
    Vector2 _half = new(0.9f, 2.3f);
    SceneObject? _bus;
    Vector2 _busHalf = new(1.25f, 6f);
    float _busMiddle;

    protected override void OnStart()
    {
        if (GetComponent<BoxCollider>() is { } box) _half = new Vector2(box.Size.X, box.Size.Z) / 2;
    }

    /// <summary>The bus now driven, with its footprint; null when there is none or it flies over the roofs.</summary>
    SceneObject? Bus(Vector3 carPos)
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        if (bus == null || !bus.ActiveInHierarchy || bus.Position.Y - carPos.Y >= FlyOverHeight) return null;
        if (bus != _bus)
        {
            _bus = bus;
            var hull = bus.GetComponent<BoxCollider>();
            _busHalf = hull != null ? new Vector2(hull.Size.X, hull.Size.Z) / 2 : new Vector2(1.25f, 6f);
            _busMiddle = hull?.Center.Z ?? 0f;
        }
        return bus;
    }

    /// <summary>True when the car, put at <paramref name="p"/>, would stand well inside the bus's footprint.</summary>
    bool UnderBus(Vector3 p, Vector3 heading) => BusGap(p, heading) < -0.3f;

    /// <summary>Metres between the bus's footprint and the car's put at <paramref name="p"/> (negative: they overlap).</summary>
    float BusGap(Vector3 p, Vector3 heading)
    {
        if (Bus(p) is not { } bus) return float.MaxValue;
        var f = bus.Forward;
        var bf = new Vector2(f.X, f.Z);
        var cf = new Vector2(heading.X, heading.Z);
        if (bf.LengthSquared() < 1e-6f || cf.LengthSquared() < 1e-6f) return float.MaxValue;
        bf = Vector2.Normalize(bf);
        var bc = bus.Position + f * _busMiddle;
        return BusRecovery.Gap((new Vector2(bc.X, bc.Z), _busHalf, bf), (new Vector2(p.X, p.Z), _half, Vector2.Normalize(cf)));
    }

    /// <summary>
    /// On a curved lane (a turn at a junction, the roundabout) the straight look ahead sweeps across the
    /// other lanes: the car walks its own way instead, a metre at a time, and says how far it gets before it
    /// would come within the margin of the bus; null where the way forks before the look ends.
    /// </summary>
    float? WayToBus()
    {
        var lane = Lane!;
        float at = Along;
        for (float s = 1f; s <= LookAhead; s += 1f)
        {
            at += 1f;
            if (at > lane.Length)
            {
                var next = Graph!.OutEdges(lane.To);
                if (next.Count != 1) return null;
                at -= lane.Length;
                lane = next[0];
            }
            var (p, h) = lane.At(at);
            if (BusGap(p, h) < BusMargin) return s - 1f;
        }
        return float.MaxValue;
    }

    /// <summary>Metres ahead within which a car slows for what is in its way.</summary>
    const float LookAhead = 16f;

    /// <summary>A bus this far above the car flies over it, m.</summary>
    public const float FlyOverHeight = 1.5f;

    /// <summary>Distance to the nearest vehicle ahead within a narrow cone (the bus and other cars), and to the bus alone.</summary>
    (float Any, float Bus) GapAhead()
    {
        var pos = Object.Position;
        var fwd = Object.Forward;
        float best = float.MaxValue;
        // the bus by the nearest of its body in the car's path (a long bus across the lane has its middle well
        // aside; a bus waiting at the junction's edge is not in it); not one flying over the roofs
        if (Bus(pos) is { } bus)
        {
            var along = bus.Forward with { Y = 0 };
            var side = new Vector3(along.Z, 0, -along.X);
            var middle = bus.Position + bus.Forward * _busMiddle;
            for (int i = -2; i <= 2; i++)
                for (int j = -1; j <= 1; j++)
                    best = Math.Min(best, Ahead(pos, fwd, middle + along * (_busHalf.Y * i / 2) + side * (_busHalf.X * j), _half.Y + 0.5f, _half.X + BusMargin));
        }
        if (best < LookAhead && Lane!.Kind != LaneKind.Road && WayToBus() is { } way) best = way;
        float toBus = best;
        // only the cars in the cells around this one can be close enough to matter
        var cells = _cells ??= Cells.Of(Scene, Graph!);
        cells.Fill(Time.PhysicsSteps, Scene);
        var (cx, cz) = Cells.CellOf(pos);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int z = cz - 1; z <= cz + 1; z++)
            {
                if (!cells.Near.TryGetValue((x, z), out var near)) continue;
                foreach (var c in near)
                {
                    if (c == this) continue;
                    float gap = Ahead(pos, fwd, c.Object.Position, 2.5f);
                    // two cars that crossed into each other's way at a junction would wait for ever: once the
                    // other has stood a moment, the car made first goes, and the other follows it out
                    if (gap < float.MaxValue && c._standing > StandOff && _rank < c._rank
                        && Ahead(c.Object.Position, c.Object.Forward, pos, 2.5f) < float.MaxValue) continue;
                    best = Math.Min(best, gap);
                }
            }
        return (best, toBus);
    }

    Cells? _cells;

    /// <summary>
    /// The scene's traffic cars by place. A car slows only for what is less than 16 m ahead of it (18.5 m
    /// to the other car's middle, 2.2 m aside); cells of 20 m, filled once a physics step (a car moves a
    /// fraction of a metre in one), so the 3x3 cells about a car hold every car that can slow it, and
    /// each car looks at a few neighbours instead of every car in the town. Kept with the scene.
    /// </summary>
    sealed class Cells
    {
        const float Size = 20f;
        const string DataKey = "TrafficCells";
        public readonly Dictionary<(int, int), List<TrafficDriver>> Near = new();
        long _filled = -1;

        public static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Z / Size));

        public static Cells Of(Scene scene, RoadGraph graph)
        {
            if (scene.Data.TryGetValue(DataKey, out var o) && o is Cells known) return known;
            var cells = new Cells();
            // a cell for every stretch of lane in the town, made once, so driving into new streets makes no garbage:
            // every cell that a metre of lane touches, a corner it cuts too, and the one beside a lane that runs on
            // a cell's edge (a car there may sit a hair to either side)
            const float Hair = 0.05f;
            foreach (var lane in graph.Edges)
            {
                var last = lane.At(0).Point;
                for (float d = 0; ; d = Math.Min(lane.Length, d + 1f))
                {
                    var p = lane.At(d).Point;
                    var (x0, z0) = CellOf(Vector3.Min(last, p) - new Vector3(Hair));
                    var (x1, z1) = CellOf(Vector3.Max(last, p) + new Vector3(Hair));
                    for (int x = x0; x <= x1; x++)
                        for (int z = z0; z <= z1; z++)
                            if (!cells.Near.ContainsKey((x, z))) cells.Near[(x, z)] = new List<TrafficDriver>(8);
                    last = p;
                    if (d >= lane.Length) break;
                }
            }
            scene.Data[DataKey] = cells;
            return cells;
        }

        /// <summary>Files every car of the scene by its cell, once a physics step.</summary>
        public void Fill(long step, Scene scene)
        {
            if (_filled == step) return;
            _filled = step;
            foreach (var list in Near.Values) list.Clear();
            foreach (var c in TrafficDriver.Cars)
            {
                if (c.Object.Scene != scene) continue;
                var cell = CellOf(c.Object.Position);
                if (!Near.TryGetValue(cell, out var list)) Near[cell] = list = new List<TrafficDriver>(8);
                list.Add(c);
            }
        }
    }

    static float Ahead(Vector3 pos, Vector3 fwd, Vector3 other, float halfLength, float aside = 2.2f)
    {
        var d = other - pos;
        float along = Vector3.Dot(d, fwd);
        if (along <= 0) return float.MaxValue;
        float side = MathF.Abs(Vector3.Dot(d, new Vector3(fwd.Z, 0, -fwd.X)));
        return side < aside ? Math.Max(0, along - halfLength) : float.MaxValue;
    }
}
