using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>Metres from an avenue's centre line to the middle of a car parked at its kerb.</summary>
    public const float ParkedCarOffset = 5.55f;
    /// <summary>Kept free of parked cars round each lay-by and at each end of a street, metres along the kerb.</summary>
    const float ParkedCarClear = 12f;

    /// <summary>
    /// Cars parked along the avenues' kerbs, in the strip beyond the lane: baked into their cells with no
    /// collider, so nothing the bus or the traffic drives by changes. None by a stop or a lay-by, near a
    /// junction, or along the hurdle course.
    /// </summary>
    static List<Vector3> BuildParkedCars(Ctx ctx, IReadOnlyList<StopSite> stops, HurdleCourse course)
    {
        var placed = new List<Vector3>();
        if (ctx.Quality == 0) return placed;
        var rng = new BuildingKit.Rng(4711);
        var c0 = F(course.Start.Position); var c1 = F(course.Finish.Position);
        foreach (var s in ctx.Plan.Segments)
        {
            if (!s.Road.Avenue) continue;
            float len = Outline.Length(s.Centre);
            foreach (bool forward in new[] { true, false })
                for (float at = ParkedCarClear + rng.Range(0, 10); at < len - ParkedCarClear; at += rng.Range(6, 30))
                {
                    if (InLayBy(ctx.Plan, s, forward, at - ParkedCarClear) || InLayBy(ctx.Plan, s, forward, at + ParkedCarClear)
                        || InLayBy(ctx.Plan, s, forward, at)) continue;
                    var (c, dir) = Outline.PointAt(s.Centre, at);
                    var side = RightOf(dir) * (forward ? 1 : -1);
                    var p = c + side * ParkedCarOffset;
                    if (DistanceToSegment(F(p), c0, c1) < 15 || NearStop(stops, p)) continue;
                    if (!ctx.IsClear(F(p + side * 1.6f), 1.0f)) continue;
                    var b = ctx.At(p);
                    var kind = CarModels.Kinds[rng.Int(CarModels.Kinds.Count)];
                    int paint = rng.Int(10);
                    b.Push(p, CityPose.HeadingOf(forward ? dir : -dir));
                    using (b.At(SceneryLevel.Near)) CarModels.AppendParked(b, kind, paint);
                    using (b.At(SceneryLevel.Far)) CarModels.AppendParkedFar(b, kind, paint);
                    b.Pop();
                    placed.Add(p);
                    at += 5;
                }
        }
        return placed;
    }

    static bool NearStop(IReadOnlyList<StopSite> stops, Vector3 p)
    {
        foreach (var stop in stops)
            if (Vector3.Distance(stop.BusPose.Position, p) < 20) return true;
        return false;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// A soft pool of light on the ground: bright under the lamp, fading to nothing at the rim, in the
    /// vertex colours (one fan and one ring of quads).
    /// </summary>
    static void LightPool(MeshBuilder b, Vector3 centre, float radius, Rgba light)
    {
        const int n = 16;
        var core = light;
        var mid = new Rgba(light.R, light.G, light.B, light.A * 0.55f);
        var rim = new Rgba(light.R, light.G, light.B, 0f);
        float inner = radius * 0.45f;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            b.GradientQuad(centre + d1 * inner, centre + d0 * inner, centre + d0 * radius, centre + d1 * radius, Vector3.UnitY, mid, rim);
            b.GradientQuad(centre, centre, centre + d0 * inner, centre + d1 * inner, Vector3.UnitY, core, mid);
        }
    }
}

public static partial class CityBuilder
{
    /// <summary>The junctions that get lights: where an avenue crosses a street inside the ring.</summary>
    static bool IsMainJunction(CityPlan.Junction j) =>
        !j.Roundabout && j.Arms.Count >= 3 && MathF.Abs(j.Center.X) < CityPlan.RingHalf && MathF.Abs(j.Center.Y) < CityPlan.RingHalf
        && j.Arms.Exists(a => a.Seg.Road.Avenue);

    /// <summary>Metres from the kerb to a signal post, on the sidewalk.</summary>
    const float SignalKerbGap = 0.6f;

    /// <summary>
    /// A signal post at each arm of the main junctions, on the sidewalk at the right of the stop line,
    /// its arm over the lane: baked into the town, no collider. Returns the heads and the junction count.
    /// </summary>
    static (List<TrafficLights.Head> Heads, int Junctions) BuildTrafficSignals(Ctx ctx)
    {
        var heads = new List<TrafficLights.Head>();
        int n = 0;
        foreach (var j in ctx.Plan.Junctions)
        {
            if (!IsMainJunction(j)) continue;
            foreach (var a in j.Arms)
            {
                var right = RightOf(a.InHeading);
                float toPost = a.Seg.Road.KerbGap + SignalKerbGap;
                var foot = a.InPoint + right * toPost + new Vector3(0, CityPlan.KerbHeight, 0);
                float heading = CityPose.HeadingOf(-a.InHeading);
                var b = ctx.At(foot);
                b.Push(foot, heading);
                PropKit.TrafficSignal(b, toPost);
                b.Pop();
                ctx.KeepClear(F(foot), 1.5f);
                int axis = MathF.Abs(a.Dir.X) > MathF.Abs(a.Dir.Y) ? 0 : 1;
                heads.Add(new TrafficLights.Head(n, axis, a.InNode, foot, heading, toPost));
            }
            n++;
        }
        return (heads, n);
    }

    /// <summary>Metres in from the kerb where the walkers go round a block: inside the trees and lamps, by the fronts.</summary>
    public const float WalkerInset = 3.3f;
    /// <summary>A block whose loop comes this close to a stop's bay or a start marker is left to the passengers.</summary>
    const float WalkerStopClear = 30f;

    /// <summary>
    /// Closed walks round the blocks on the sidewalk's inner side, one per block that has no lay-by or lot
    /// cut into its kerb, no corner on the roundabout and no stop along it: so a walker never steps onto
    /// a road, a bay or where the level's passengers walk (at the stops, or beside the start when they board there).
    /// </summary>
    static List<Vector3[]> WalkerLoops(Ctx ctx, IReadOnlyList<StopSite> stops, List<(string Name, CityPose Pose)> markers)
    {
        var loops = new List<Vector3[]>();
        foreach (var block in ctx.Plan.Blocks)
        {
            if (block.Notches.Count > 0 || block.Corners.Any(c => c.Kind != CityPlan.CornerKind.Fillet)) continue;
            var loop = new List<Vector3>();
            var corner = new[] { new Vector2(block.MinX, block.MinZ), new Vector2(block.MaxX, block.MinZ), new Vector2(block.MaxX, block.MaxZ), new Vector2(block.MinX, block.MaxZ) };
            var inward = new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) };
            for (int k = 0; k < 4; k++)
            {
                float r = block.Corners[k].Radius;
                var centre = corner[k] + inward[k] * r;
                float a0 = MathF.PI + k * MathF.PI / 2;
                for (int i = 0; i <= 4; i++)
                {
                    float a = a0 + i * MathF.PI / 8;
                    var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - WalkerInset);
                    loop.Add(new Vector3(p.X, CityPlan.KerbHeight, p.Y));
                }
            }
            bool clear = true;
            for (int i = 0; i < loop.Count; i++)
            {
                var a = F(loop[i]); var b = F(loop[(i + 1) % loop.Count]);
                foreach (var stop in stops)
                    if (DistanceToSegment(F(stop.BusPose.Position), a, b) < WalkerStopClear) clear = false;
                foreach (var marker in markers)
                    if (DistanceToSegment(F(marker.Pose.Position), a, b) < WalkerStopClear) clear = false;
            }
            if (clear) loops.Add(loop.ToArray());
        }
        return loops;
    }

    /// <summary>Shortest stretch of quiet sidewalk worth a walker, metres.</summary>
    const float WalkerBeatMin = 14f;
    /// <summary>Kept free along the kerb beyond each end of a lay-by or a lot, metres.</summary>
    const float WalkerNotchClear = 12f;

    /// <summary>
    /// Stretches of sidewalk the walkers pace back and forth on the busier blocks, the ones with a stop,
    /// a lay-by or the roundabout at a corner that get no loop: each straight side's inner line cut clear
    /// of the corners, the lay-bys and lots, the stops and the start markers; the longest quiet stretch of each side. Each comes as a closed walk
    /// of its two ends, so the walker turns round at each.
    /// </summary>
    static List<Vector3[]> WalkerBeats(Ctx ctx, IReadOnlyList<StopSite> stops, List<(string Name, CityPose Pose)> markers, List<Vector3[]> loops)
    {
        var beats = new List<Vector3[]>();
        var corner = new Vector2[4];
        char[] edgeName = { 'S', 'E', 'N', 'W' };
        foreach (var block in ctx.Plan.Blocks)
        {
            if (loops.Exists(l => l[0].X >= block.MinX && l[0].X <= block.MaxX && l[0].Z >= block.MinZ && l[0].Z <= block.MaxZ)) continue;
            corner[0] = new(block.MinX, block.MinZ); corner[1] = new(block.MaxX, block.MinZ);
            corner[2] = new(block.MaxX, block.MaxZ); corner[3] = new(block.MinX, block.MaxZ);
            for (int k = 0; k < 4; k++)
            {
                var a = corner[k]; var c = corner[(k + 1) % 4];
                var dir = Vector2.Normalize(c - a);
                var inward = new Vector2(-dir.Y, dir.X);
                bool alongX = MathF.Abs(dir.X) > 0.5f;
                float length = Vector2.Distance(a, c);
                float from = CornerClear(block.Corners[k]), to = length - CornerClear(block.Corners[(k + 1) % 4]);
                float runStart = float.NaN;
                Vector3[]? longest = null;
                for (float t = from; t <= to + 0.01f; t += 1f)
                {
                    var p = a + dir * t + inward * WalkerInset;
                    float along = alongX ? p.X : p.Y;
                    bool quiet = p.Length() > RoundaboutClear;
                    foreach (var n in block.Notches)
                        if (n.Edge == edgeName[k] && along > n.From - WalkerNotchClear && along < n.To + WalkerNotchClear) quiet = false;
                    foreach (var stop in stops)
                        if (Vector2.Distance(F(stop.BusPose.Position), p) < WalkerBeatStopClear) quiet = false;
                    foreach (var marker in markers)
                        if (Vector2.Distance(F(marker.Pose.Position), p) < WalkerBeatStopClear) quiet = false;
                    if (quiet && float.IsNaN(runStart)) runStart = t;
                    if ((!quiet || t + 1f > to + 0.01f) && !float.IsNaN(runStart))
                    {
                        float runEnd = quiet ? t : t - 1f;
                        if (runEnd - runStart >= WalkerBeatMin && (longest == null || runEnd - runStart > Vector3.Distance(longest[0], longest[1])))
                        {
                            var p0 = a + dir * runStart + inward * WalkerInset; var p1 = a + dir * runEnd + inward * WalkerInset;
                            longest = new[] { new Vector3(p0.X, CityPlan.KerbHeight, p0.Y), new Vector3(p1.X, CityPlan.KerbHeight, p1.Y) };
                        }
                        runStart = float.NaN;
                    }
                }
                if (longest != null) beats.Add(longest);
            }
        }
        // one beat beside each street, the longest on either side: so every street has someone and the town keeps its budget
        var chosen = new List<Vector3[]>();
        foreach (var s in ctx.Plan.Segments)
        {
            var half = s.Centre[s.Centre.Count / 2];
            if (MathF.Max(MathF.Abs(half.X), MathF.Abs(half.Z)) > CityPlan.RingHalf - 5) continue; // the ring road's outer side has no sidewalk
            Vector3[]? best = null;
            foreach (var beat in beats)
            {
                var mid = F((beat[0] + beat[1]) / 2);
                float off = float.MaxValue;
                for (int i = 0; i + 1 < s.Centre.Count; i++) off = MathF.Min(off, DistanceToSegment(mid, F(s.Centre[i]), F(s.Centre[i + 1])));
                if (off < 16f && (best == null || Vector3.Distance(beat[0], beat[1]) > Vector3.Distance(best[0], best[1]))) best = beat;
            }
            if (best != null && !chosen.Contains(best)) chosen.Add(best);
        }
        return chosen;
    }

    /// <summary>Metres a beat keeps from a stop's bay or a start marker: clear of the passengers' walks to the door.</summary>
    const float WalkerBeatStopClear = 20f;

    /// <summary>Metres from the roundabout's centre inside which no walker paces.</summary>
    const float RoundaboutClear = CityPlan.RoundaboutOuter + 14f;

    /// <summary>Metres along a side from its corner point to where the straight kerb begins, with room to spare.</summary>
    static float CornerClear(CityPlan.Corner c) => c.Kind == CityPlan.CornerKind.Fillet ? c.Radius + 2f : CityPlan.RoundaboutOuter + 14f;
}
