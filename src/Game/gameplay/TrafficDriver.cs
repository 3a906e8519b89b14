using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives a traffic car along the town's lanes: a kinematic body placed each physics step, slowing
/// behind the bus or another car and taking a random lane at each junction.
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

    protected override void OnCreate()
    {
        _body = GetComponent<PhysicsBody>();
        _speed = CruiseSpeed;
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
        float gap = GapAhead();
        if (gap < 16f) want = Math.Min(want, Math.Max(0f, (gap - 6f) * 0.8f));
        _speed = MathUtil.MoveTowards(_speed, want, (want < _speed ? 8f : 2.5f) * dt);
        Along += _speed * dt;
        Odometer += _speed * dt;
        while (Along > Lane.Length)
        {
            Along -= Lane.Length;
            var next = Graph.OutEdges(Lane.To);
            if (next.Count == 0) { Along = 0; break; }
            Lane = next[Random.Range(0, next.Count)];
        }
        var (p, heading) = Lane.At(Along);
        var rot = MathUtil.LookRotation(new Vector3(heading.X, 0, heading.Z), Vector3.UnitY);
        Object.SetPositionAndRotation(p, rot);
        _roll += _speed * dt / Math.Max(0.05f, WheelRadius) * MathUtil.Rad2Deg;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _roll * MathUtil.Deg2Rad);
        foreach (var w in WheelVisuals) w.LocalRotation = spin;
    }

    /// <summary>A bus this far above the car flies over it, m.</summary>
    public const float FlyOverHeight = 1.5f;

    /// <summary>Distance to the nearest vehicle ahead within a narrow cone (the bus and other cars).</summary>
    float GapAhead()
    {
        var pos = Object.Position;
        var fwd = Object.Forward;
        float best = float.MaxValue;
        var bus = Gamebus_Simulator.ins?.activeCar;
        // a bus flying over the car roofs is not in the way
        if (bus != null && bus.ActiveInHierarchy && bus.Position.Y - pos.Y < FlyOverHeight) best = Math.Min(best, Ahead(pos, fwd, bus.Position, 7f));
        // only the cars in the cells around this one can be close enough to matter
        var cells = _cells ??= Cells.Of(Scene, Graph!);
        cells.Fill(Time.PhysicsSteps, Scene);
        var (cx, cz) = Cells.CellOf(pos);
        for (int x = cx - 1; x <= cx + 1; x++)
            for (int z = cz - 1; z <= cz + 1; z++)
            {
                if (!cells.Near.TryGetValue((x, z), out var near)) continue;
                foreach (var c in near)
                    if (c != this) best = Math.Min(best, Ahead(pos, fwd, c.Object.Position, 2.5f));
            }
        return best;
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
            // a cell for every stretch of lane in the town, made once, so driving into new streets makes no garbage
            foreach (var lane in graph.Edges)
                for (float d = 0; ; d = Math.Min(lane.Length, d + Size / 4))
                {
                    var cell = CellOf(lane.At(d).Point);
                    if (!cells.Near.ContainsKey(cell)) cells.Near[cell] = new List<TrafficDriver>(8);
                    if (d >= lane.Length) break;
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

    static float Ahead(Vector3 pos, Vector3 fwd, Vector3 other, float halfLength)
    {
        var d = other - pos;
        float along = Vector3.Dot(d, fwd);
        if (along <= 0) return float.MaxValue;
        float side = MathF.Abs(Vector3.Dot(d, new Vector3(fwd.Z, 0, -fwd.X)));
        return side < 2.2f ? Math.Max(0, along - halfLength) : float.MaxValue;
    }
}
