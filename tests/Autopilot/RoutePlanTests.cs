using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Autopilot;

/// <summary>The autopilot's route plan on a small ring road of its own: the path's shape, speeds and sweep, and a long wander.</summary>
public class RoutePlanTests
{
    const float Half = 40f, Radius = 15f, LaneLimit = 8f;

    /// <summary>
    /// A ring of four lanes, each a straight side and the quarter circle after it: counter-clockwise (left
    /// bends), or mirrored (right bends). The corners' centres are (±40, ±40).
    /// </summary>
    static RoadGraph Ring(bool mirrored)
    {
        Vector3 P(Vector2 v) => new(mirrored ? -v.X : v.X, 0, v.Y);
        var graph = new RoadGraph();
        var sides = new List<Vector3>[4];
        for (int side = 0; side < 4; side++)
        {
            float a0 = side * MathF.PI / 2;
            var outward = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var along = new Vector2(-outward.Y, outward.X);
            var pts = new List<Vector3>();
            for (float t = -Half; t < Half; t += 2f) pts.Add(P(outward * (Half + Radius) + along * t));
            var centre = outward * Half + along * Half;
            for (int i = 0; i <= 12; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / 12;
                pts.Add(P(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius));
            }
            sides[side] = pts;
            graph.AddNode(pts[0]);
        }
        for (int side = 0; side < 4; side++) graph.AddEdge(side, (side + 1) % 4, sides[side], LaneKind.Road, LaneLimit);
        return graph;
    }

    sealed record Rig(RoutePlan Route, PathTracker Tracker, BusShape Bus, DrivingStyle Style, RoadGraph Graph, GameRandom Random);

    static Rig Wander(bool mirrored)
    {
        var bus = new BusShape();
        var style = new DrivingStyle();
        var route = new RoutePlan(bus, style);
        var graph = Ring(mirrored);
        var random = new GameRandom(5);
        route.Plan(graph, new Vector2(mirrored ? -55f : 55f, -30f), Vector2.UnitY, target: null, random);
        return new Rig(route, new PathTracker(route, bus, style), bus, style, graph, random);
    }

    /// <summary>The centre of the corner nearest to a point.</summary>
    static Vector2 CornerCentre(Vector2 p) => new(MathF.Sign(p.X) * Half, MathF.Sign(p.Y) * Half);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bends_move_the_line_inside_slow_the_bus_and_sweep_the_outside_while_straights_keep_the_lane(bool mirrored)
    {
        var rig = Wander(mirrored);
        var route = rig.Route;
        Assert.True(route.Wander);
        Assert.True(route.Points[route.Count - 1].S > 260f, $"the path reaches {route.Points[route.Count - 1].S:0} m ahead");
        float cruise = rig.Style.CruiseKmh / 3.6f;
        int straights = 0, bends = 0;
        for (int i = 0; i < route.Count; i++)
        {
            var p = route.Points[i];
            if (i > 0)
            {
                float step = p.S - route.Points[i - 1].S;
                Assert.InRange(step, 0.35f, RoutePlan.Spacing + 1e-3f);
                Assert.Equal(Vector2.Distance(route.Points[i - 1].Lane, p.Lane), step, 1e-3f);
            }
            var centre = CornerCentre(p.Lane);
            var fromCentre = p.Lane - centre;
            bool onArc = fromCentre.X * MathF.Sign(centre.X) > 0 && fromCentre.Y * MathF.Sign(centre.Y) > 0;
            float angle = MathF.Atan2(MathF.Abs(fromCentre.Y), MathF.Abs(fromCentre.X));
            if (!onArc && MathF.Min(MathF.Abs(p.Lane.X), MathF.Abs(p.Lane.Y)) < Half - 25f)
            {
                // well away from the corners: on the lane, at the lane's limit, next to nothing swept (a few centimetres at most)
                straights++;
                Assert.True(Vector2.Distance(p.Lane, p.Position) < 0.03f, $"point {i} moved {Vector2.Distance(p.Lane, p.Position):0.000} m off a straight lane");
                Assert.Equal(0f, p.K, 1e-3f);
                Assert.Equal(MathF.Min(cruise, LaneLimit), p.Speed);
                Assert.InRange(MathF.Max(p.WideL, p.WideR), 0f, 0.05f);
            }
            else if (onArc && MathF.Abs(angle - MathF.PI / 4) < 0.2f)
            {
                // the middle of a corner
                bends++;
                Assert.Equal(mirrored ? -1f : 1f, MathF.Sign(p.K));
                Assert.Equal(1f / Radius, MathF.Abs(p.K), 0.02f);
                float inside = Vector2.Distance(p.Lane, centre) - Vector2.Distance(p.Position, centre);
                // a left bend's inside is the oncoming lane: only half the shift there
                float most = p.K > 0 ? 0.5f * rig.Style.BendShift : rig.Style.BendShift;
                Assert.InRange(inside, 0.05f, most + 1e-3f);
                Assert.True(p.Speed <= MathF.Sqrt(rig.Style.BendAcceleration / MathF.Abs(p.K)) + 1e-4f && p.Speed < LaneLimit, $"{p.Speed} m/s in a bend");
                // the nose swings out of the bend: the outside is swept, the inside not
                float outside = p.K > 0 ? p.WideR : p.WideL, insideSweep = p.K > 0 ? p.WideL : p.WideR;
                Assert.True(outside > 0.3f && insideSweep < outside, $"sweep outside {outside:0.00}, inside {insideSweep:0.00}");
            }
        }
        Assert.True(straights > 20 && bends > 5, $"{straights} straight and {bends} bend points looked at");
    }

    [Fact]
    public void A_long_wander_drops_the_path_behind_and_keeps_the_bus_where_it_was_on_it()
    {
        var rig = Wander(mirrored: false);
        var route = rig.Route;
        int capacity = route.Points.Length;
        float travelled = 0f, lastS = route.SNow;
        bool dropped = false;
        while (travelled < 3000f)
        {
            // the rear axle a few metres on, heading along the path
            int at = Math.Min(route.Count - 1, route.Cursor + 6);
            var rear = route.Points[at].Position;
            var fwd = route.Tangent(at);
            rig.Tracker.Track(rear, fwd, 0.02f);
            Assert.True(MathF.Abs(rig.Tracker.CrossTrackError) < 1e-3f, $"{rig.Tracker.CrossTrackError} m off the path after {travelled:0} m");
            travelled += route.SNow - lastS;

            float sNow = route.SNow, past = route.SNow - route.Points[route.Cursor].S;
            var lane = route.Points[route.Cursor].Lane;
            route.ExtendWander(rig.Graph, rig.Random);
            if (route.SNow < sNow) dropped = true;
            // the same lane point under the bus, the same distance past it
            Assert.True(Vector2.Distance(lane, route.Points[route.Cursor].Lane) < 1e-4f, $"the bus lost its place on the path after {travelled:0} m");
            Assert.Equal(past, route.SNow - route.Points[route.Cursor].S, 1e-3f);
            Assert.True(route.Points[route.Count - 1].S - route.SNow >= 250f, $"the path ends {route.Points[route.Count - 1].S - route.SNow:0} m ahead after {travelled:0} m");
            for (int i = 1; i < route.Count; i++) Assert.True(route.Points[i].S > route.Points[i - 1].S, $"the distance falls back at point {i}");
            lastS = route.SNow;
        }
        Assert.True(dropped, "the path behind was never dropped");
        Assert.Equal(capacity, route.Points.Length);
    }
}
