using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Scenes.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Drives the active bus along the town's lanes toward the level's open trigger (or around the town
/// when none is open), steering at a point ahead on the route and keeping a steady speed.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public float CruiseKmh = 32f;
    public float Lookahead = 9f;

    readonly List<Vector3> _route = new();
    int _cursor;
    Vector3 _goal;
    bool _hasGoal;
    float _stuck;

    /// <summary>Where the bus is heading (the open stop, or the end of the wander route).</summary>
    public Vector3? Goal => _hasGoal ? _goal : null;

    protected override void OnPhysicsStep()
    {
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        var v = sim?.Vehicle;
        if (sim == null || bus == null || v == null || !bus.ActiveInHierarchy) return;
        if (!v.EngineRunning) sim.StartBusEngine();
        v.UseInput = false;
        if (Scene.Data.GetValueOrDefault(RoadGraph.DataKey) is not RoadGraph graph) return;

        // act as the player at stops and panels: the door button and the briefing's button
        PressIfShown(sim.actionButton);
        if (Story.Dialoges_Game.instance?.next is { } go && go.IsLive) go.Click();
        if (sim.BusBody is { IsKinematic: true }) return;

        _sinceReplan += Time.FixedDeltaTime;
        var target = OpenTarget();
        // a new route when the target changes, when the wander route is done, or when far off the route
        bool offRoute = _route.Count > 0 && Flat(_route[_cursor] - bus.Position).Length() > 40f;
        bool targetChanged = target.HasValue != _hasGoal || (target.HasValue && Vector3.DistanceSquared(target.Value, _goal) > 1f);
        bool wanderDone = !_hasGoal && _cursor >= _route.Count - 1;
        if (_route.Count == 0 || targetChanged || ((offRoute || wanderDone) && _sinceReplan > 2f))
            Plan(graph, bus.Position, target);

        // advance along the route past points already reached
        var pos = bus.Position;
        // look further ahead at speed; a bus turns from its rear axle, so aim from there
        float look = 6f + Math.Abs(v.ForwardSpeed) * 0.12f;
        var axle = pos - bus.Forward * 3f;
        while (_cursor < _route.Count - 1 && Flat(_route[_cursor] - axle).Length() < look + 3f) _cursor++;
        var aim = _route.Count > 0 ? _route[_cursor] : pos + bus.Forward;
        if (target.HasValue && Flat(target.Value - pos).Length() < 14f) aim = target.Value;

        var local = bus.InverseTransformPoint(aim);
        float steer = Math.Clamp(MathF.Atan2(local.X, Math.Max(0.5f, local.Z)) * 2.2f, -1f, 1f);
        float kmh = v.ForwardSpeed;
        // slow for the bend ahead: the sharper the route turns within 25 m, the slower
        float bend = BendAhead(25f);
        float want = CruiseKmh * (1f - 0.55f * MathF.Abs(steer)) * (1f - 0.6f * bend);
        if (target.HasValue) want = Math.Min(want, 8f + Flat(target.Value - pos).Length() * 1.2f);
        float throttle = kmh < want ? Math.Clamp((want - kmh) * 0.15f, 0.2f, 1f) : 0f;
        float brake = kmh > want + 6f ? Math.Clamp((kmh - want) * 0.1f, 0f, 1f) : 0f;

        // unstick: back up a little when pressed against something
        if (throttle > 0.5f && MathF.Abs(kmh) < 1f) _stuck += Time.FixedDeltaTime; else _stuck = Math.Max(0, _stuck - Time.FixedDeltaTime);
        if (_stuck > 2.5f) { throttle = 0; brake = 1; steer = -steer; if (_stuck > 4.5f) _stuck = 0; }
        v.SetInputs(throttle, brake, steer);
    }

    protected override void OnHidden()
    {
        var v = Gamebus_Simulator.ins?.Vehicle;
        if (v != null) { v.SetInputs(0, 0, 0); v.UseInput = true; }
    }

    /// <summary>The stop or trigger the level has open now.</summary>
    Vector3? OpenTarget()
    {
        var level = Gamebus_Simulator.ins?.Level;
        if (level == null) return null;
        return Open(level.pickCollider) ?? Open(level.pickCollider1) ?? Open(level.dropCollider) ?? Open(level.dropCollider1) ?? Open(level.dropCollider2);
    }

    float _sinceReplan;

    static void PressIfShown(SceneObject? button)
    {
        var b = button?.GetComponent<UiButton>();
        if (b != null && b.IsLive && b.Interactable && b.ListenerCount > 0) b.Click();
    }

    void Plan(RoadGraph graph, Vector3 from, Vector3? target)
    {
        _sinceReplan = 0;
        int a = graph.NearestNode(from + Gamebus_Simulator.ins!.activeCar!.Forward * 12f);
        int b;
        if (target.HasValue) { b = graph.NearestNode(target.Value); _goal = target.Value; _hasGoal = true; }
        else
        {
            // wander: a node far away
            b = graph.Nodes[Random.Range(0, graph.Nodes.Count)].Id;
            _hasGoal = false;
        }
        var route = graph.ShortestPath(a, b);
        _route.Clear();
        _cursor = 0;
        if (route != null) _route.AddRange(route.Points);
        if (target.HasValue) _route.Add(target.Value);
    }

    /// <summary>0 for a straight route ahead, up to 1 for a right-angle turn or sharper.</summary>
    float BendAhead(float distance)
    {
        if (_route.Count < _cursor + 2) return 0f;
        var a = Flat(_route[Math.Min(_cursor + 1, _route.Count - 1)] - _route[_cursor]);
        float run = 0, worst = 0;
        for (int i = _cursor + 1; i + 1 < _route.Count && run < distance; i++)
        {
            var b = Flat(_route[i + 1] - _route[i]);
            run += b.Length();
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f)
                worst = MathF.Max(worst, 1f - Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)));
        }
        return MathUtil.Clamp01(worst);
    }

    static Vector3? Open(SceneObject? t) => t != null && t.ActiveInHierarchy ? t.Position : null;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
