using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Where the respawn button puts the bus: upright on the nearest lane (its own direction of travel first),
/// pointing along it, and clear of every rule trigger still shown, so a recovery never counts as arriving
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
            spot = Spot(graph, bus.Position, bus.Forward, half, hull?.Center.Z ?? 0f, ShownTriggers(bus.Scene));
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
