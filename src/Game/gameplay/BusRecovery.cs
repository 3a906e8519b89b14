using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Where the respawn button puts the bus: upright on the nearest lane (the guide's route's direction first, else its own),
/// pointing along it, and clear of every rule trigger still shown and of the traffic cars, so a recovery never counts as arriving
/// anywhere. It backs up along the lane (and the lanes leading into it) until the bus fits; failing that it
/// tries ahead.
/// </summary>
public static class BusRecovery
{
    /// <summary>
    /// Puts <paramref name="bus"/> at its recovery spot, at rest (without a lane graph: at
    /// <paramref name="fallback"/>, its respawn spot above where it is). A bus frozen at a stop stays put.
    /// </summary>
    public static void Recover(SceneObject bus, SceneObject? fallback)
    {
        var body = bus.GetComponent<PhysicsBody>();
        if (body is { IsKinematic: true }) return;
        var hull = bus.GetComponent<BoxCollider>();
        CityPose? spot = null;
        if (bus.Scene.Data.GetValueOrDefault(RoadGraph.DataKey) is RoadGraph graph)
        {
            var half = hull != null ? new Vector2(hull.Size.X, hull.Size.Z) / 2 : new Vector2(1.3f, 6f);
            var keepOut = ShownTriggers(bus.Scene);
            keepOut.AddRange(TrafficCars(bus.Scene));
            // the route's way, unless no lane near the bus runs that way (the last metres to a stop's door)
            var way = AlongRoute(bus);
            if (way is { } w && graph.NearestLane(bus.Position, w)?.Distance > graph.NearestLane(bus.Position)?.Distance + NearerLane) way = null;
            spot = Spot(graph, bus.Position, way ?? bus.Forward, half, hull?.Center.Z ?? 0f, keepOut);
        }
        if (spot is { } s) bus.SetPositionAndRotation(s.Position + Vector3.UnitY * 0.05f, s.Rotation);
        else if (fallback != null) bus.SetPositionAndRotation(fallback.Position, fallback.Rotation);
        else return;
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>How far it looks back and ahead along the lanes, metres.</summary>
    const float Reach = 80f;
    const float Pitch = 3f;

    /// <summary>The pose for a bus at <paramref name="position"/> heading <paramref name="forward"/>; null without lanes.</summary>
    /// <param name="halfSize">Half width and half length of the bus seen from above, around <paramref name="centreOffset"/> along its heading.</param>
    public static CityPose? Spot(RoadGraph graph, Vector3 position, Vector3 forward, Vector2 halfSize, float centreOffset,
        IReadOnlyList<(Vector2 Center, Vector2 Half, Vector2 Forward)> keepOut)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        var near = flat.LengthSquared() > 1e-4f ? graph.NearestLane(position, flat) : null;
        near ??= graph.NearestLane(position);
        if (near is not { } n) return null;

        CityPose? fallback = null;
        foreach (float offset in Offsets())
        {
            if (!Walk(graph, n.Edge, n.Along + offset, out var point, out var heading)) continue;
            var pose = new CityPose(point, CityPose.HeadingOf(heading));
            fallback ??= pose;
            var c = point + heading * centreOffset;
            var bus = (new Vector2(c.X, c.Z), halfSize, Vector2.Normalize(new Vector2(heading.X, heading.Z)));
            bool clear = true;
            foreach (var k in keepOut) if (Gap(bus, k) < 0.5f) { clear = false; break; }
            if (clear) return pose;
        }
        return fallback;
    }

    /// <summary>0, then back 3, 6, … m, then ahead 3, 6, … m.</summary>
    static IEnumerable<float> Offsets()
    {
        yield return 0f;
        for (float d = Pitch; d <= Reach; d += Pitch) yield return -d;
        for (float d = Pitch; d <= Reach; d += Pitch) yield return d;
    }

    /// <summary>A point and heading <paramref name="along"/> metres down a lane, carried onto the lane before or after it.</summary>
    static bool Walk(RoadGraph graph, LaneEdge edge, float along, out Vector3 point, out Vector3 heading)
    {
        for (int hops = 0; hops < 8; hops++)
        {
            if (along < 0f)
            {
                var before = graph.InEdges(edge.From);
                if (before.Count == 0) break;
                edge = before[0];
                along += edge.Length;
            }
            else if (along > edge.Length)
            {
                var after = graph.OutEdges(edge.To);
                if (after.Count == 0) break;
                along -= edge.Length;
                edge = after[0];
            }
            else
            {
                (point, heading) = edge.At(along);
                heading = Vector3.Normalize(new Vector3(heading.X, 0, heading.Z));
                return true;
            }
        }
        point = heading = default;
        return false;
    }

    /// <summary>The guide's route passes this close for the bus to be set down along it, metres.</summary>
    public const float OnRouteMetres = 25f;
    /// <summary>A lane along the route may lie this much farther than the nearest lane, metres (the other side of the road).</summary>
    const float NearerLane = 8f;

    /// <summary>The way the guide's route runs beside the bus (so a respawned bus faces along it); null off the route or without one.</summary>
    static Vector3? AlongRoute(SceneObject bus)
    {
        if (bus.Scene.FindComponent<RouteGuide>() is not { Showing: true, Route: { } route }) return null;
        // the whole route looked at (the bus may have been thrown far from where the guide last saw it)
        float along = 0f, gap = float.MaxValue;
        for (int start = 0; start < route.Points.Count - 1; start += 80)
        {
            int cursor = start;
            var (a, g) = route.Locate(bus.Position, ref cursor);
            if (g < gap) (along, gap) = (a, g);
        }
        // the route's first leg runs from where the bus stood when it was planned onto the road: not a way to face
        if (gap > OnRouteMetres || route.Points.Count < 3) return null;
        return route.At(MathF.Max(along, route.DistanceAt(1) + 0.1f)).Direction;
    }

    /// <summary>The traffic cars about, seen from above as turned rectangles.</summary>
    static IEnumerable<(Vector2 Center, Vector2 Half, Vector2 Forward)> TrafficCars(Scene scene)
    {
        foreach (var car in scene.FindAllWithTag("TrafficCar"))
            if (car.ActiveInHierarchy && Footprint(car) is { } f) yield return f;
    }

    /// <summary>A thing's box seen from above as a turned rectangle; null without a box.</summary>
    public static (Vector2 Center, Vector2 Half, Vector2 Forward)? Footprint(SceneObject o)
    {
        var f = new Vector2(o.Forward.X, o.Forward.Z);
        if (o.GetComponent<BoxCollider>() is not { } box || f.LengthSquared() < 1e-8f) return null;
        var c = o.TransformPoint(box.Center);
        return (new Vector2(c.X, c.Z), new Vector2(box.Size.X, box.Size.Z) / 2, Vector2.Normalize(f));
    }

    /// <summary>The rule triggers shown now, seen from above as turned rectangles.</summary>
    public static List<(Vector2 Center, Vector2 Half, Vector2 Forward)> ShownTriggers(Scene scene)
    {
        var list = new List<(Vector2, Vector2, Vector2)>();
        foreach (var rule in scene.FindComponents<TriggerManager>(includeHidden: false))
        {
            var o = rule.Object;
            if (!o.ActiveInHierarchy) continue;
            foreach (var part in o.Components)
            {
                if (part is not BoxCollider { IsTrigger: true, Enabled: true } box) continue;
                var c = o.TransformPoint(box.Center);
                var side = o.TransformPoint(box.Center + new Vector3(box.Size.X / 2, 0, 0)) - c;
                var ahead = o.TransformPoint(box.Center + new Vector3(0, 0, box.Size.Z / 2)) - c;
                var fwd = new Vector2(ahead.X, ahead.Z);
                if (fwd.LengthSquared() < 1e-8f) continue;
                var half = new Vector2(new Vector2(side.X, side.Z).Length(), fwd.Length());
                list.Add((new Vector2(c.X, c.Z), half, Vector2.Normalize(fwd)));
            }
        }
        return list;
    }

    /// <summary>Gap between two turned rectangles seen from above (negative: they overlap).</summary>
    public static float Gap((Vector2 C, Vector2 H, Vector2 F) a, (Vector2 C, Vector2 H, Vector2 F) b)
    {
        float gap = float.MinValue;
        Span<Vector2> axes = stackalloc Vector2[] { a.F, new(a.F.Y, -a.F.X), b.F, new(b.F.Y, -b.F.X) };
        foreach (var axis in axes)
        {
            float d = MathF.Abs(Vector2.Dot(b.C - a.C, axis));
            gap = MathF.Max(gap, d - Radius(a, axis) - Radius(b, axis));
        }
        return gap;
    }

    static float Radius((Vector2 C, Vector2 H, Vector2 F) r, Vector2 axis) =>
        r.H.Y * MathF.Abs(Vector2.Dot(r.F, axis)) + r.H.X * MathF.Abs(Vector2.Dot(new Vector2(r.F.Y, -r.F.X), axis));
}
