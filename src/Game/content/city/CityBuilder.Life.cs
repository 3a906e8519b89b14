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
}
