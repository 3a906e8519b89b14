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
    static readonly List<TrafficDriver> Cars = new();

    protected override void OnCreate()
    {
        _body = GetComponent<PhysicsBody>();
        _speed = CruiseSpeed;
    }

    protected override void OnShown() { if (!Cars.Contains(this)) Cars.Add(this); }
    protected override void OnHidden() => Cars.Remove(this);
    protected override void OnDestroyed() => Cars.Remove(this);

    protected override void OnPhysicsStep()
    {
        if (Graph == null || Lane == null) return;
        float dt = Time.FixedDeltaTime;
        float want = Math.Min(CruiseSpeed, Lane.SpeedLimit > 0 ? Lane.SpeedLimit : CruiseSpeed);
        float gap = GapAhead();
        if (gap < 16f) want = Math.Min(want, Math.Max(0f, (gap - 6f) * 0.8f));
        _speed = MathUtil.MoveTowards(_speed, want, (want < _speed ? 8f : 2.5f) * dt);
        Along += _speed * dt;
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
        foreach (var c in Cars)
            if (c != this && c.Object.Scene == Scene) best = Math.Min(best, Ahead(pos, fwd, c.Object.Position, 2.5f));
        return best;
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
