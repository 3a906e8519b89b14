using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Driving;

/// <summary>The route guide in the real driving scene, and its route on the lanes.</summary>
public class RouteGuideTests
{
    const int Level = 2;

    static RouteGuide Guide(CareerRun run) => run.Host.CurrentScene!.Find("RouteGuide")!.GetComponent<RouteGuide>()!;
    static Minimap Map(CareerRun run) => run.Sim.mapComponent!;

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The route runs on the lanes: between its ends (the bus, the stop beside its lane) every point and every middle lies on one.</summary>
    static void AssertOnLanes(CareerRun run, GuideRoute route)
    {
        var graph = (RoadGraph)run.Host.CurrentScene!.Data[RoadGraph.DataKey];
        for (int i = 2; i < route.Points.Count - 1; i++)
        {
            var a = route.Points[i - 1]; var b = route.Points[i];
            foreach (var p in new[] { b, (a + b) / 2 })
                Assert.True(graph.NearestLane(p)!.Value.Distance < 0.5f, $"route point {i} ({p.X:0.0}, {p.Z:0.0}) is off the lanes");
        }
    }

    [Fact]
    public void At_the_start_it_leads_from_the_bus_to_the_open_stop_on_every_view()
    {
        using var run = new CareerRun(Level);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        var stop = run.Level.pickCollider!;
        Assert.Same(stop, guide.Target);
        var route = guide.Route!;
        Assert.True(Flat(route.Points[0], run.Bus.Position) < 1f, "the route starts at the bus");
        Assert.True(Flat(route.Points[^1], stop.Position) < 0.5f, "the route ends at the stop");
        AssertOnLanes(run, route);
        Assert.InRange(guide.DistanceLeft, Flat(run.Bus.Position, stop.Position), 3f * Flat(run.Bus.Position, stop.Position) + 50f);

        // the minimap line starts at the bus; the arrow floats over the bus, the beacon stands on the stop
        Assert.True(Map(run).Route.Count >= 2);
        Assert.True(Flat(Map(run).Route[0], run.Bus.Position) < 1f);
        Assert.True(guide.arrow!.ActiveInHierarchy && guide.beacon!.ActiveInHierarchy);
        Assert.True(Flat(guide.arrow.Position, run.Bus.Position) < 0.5f && guide.arrow.Position.Y > run.Bus.Position.Y + 3f);
        Assert.True(Flat(guide.beacon.Position, stop.Position) < 0.01f);
        // the arrow points where the route goes a little ahead
        var (ahead, _) = route.At(guide.Along + RouteGuide.ArrowLead);
        Assert.True(Vector3.Dot(guide.ArrowDirection, Vector3.Normalize((ahead - run.Bus.Position) with { Y = 0 })) > 0.99f);

        // the HUD names the stop and the distance as rounded
        Assert.True(guide.panel!.Object.ActiveInHierarchy);
        Assert.Equal(PlaceNames.Near((CityLayout)run.Host.CurrentScene!.Data[CityLayout.DataKey], stop.Position), guide.placeText!.Text);
        Assert.NotEqual("", guide.placeText.Text);
        Assert.Equal(RouteGuide.DistanceText(RouteGuide.Rounded(guide.DistanceLeft)), guide.distanceText!.Text);
    }

    [Fact]
    public void On_the_roundabout_the_arrow_follows_the_ring_instead_of_pointing_across_the_island()
    {
        using var run = new CareerRun(Level);
        run.Host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var guide = Guide(run);
        float worst = 0;
        int seen = 0;
        for (int i = 0; i < 90 / CareerRun.Dt && !run.Sim.isReached; i++)
        {
            run.Host.Frame(CareerRun.Dt);
            var p = run.Bus.Position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (!guide.Showing || guide.Route == null || r > CityPlan.RoundaboutLane + 1.5f || r < CityPlan.RoundaboutIsland) continue;
            // the ring's way at the bus, from its place on the route
            var (here, _) = guide.Route.At(guide.Along);
            var (on, _) = guide.Route.At(guide.Along + 1f);
            var way = Vector3.Normalize((on - here) with { Y = 0 });
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(way, guide.ArrowDirection), -1f, 1f)) * MathUtil.Rad2Deg);
            seen++;
        }
        Assert.True(seen > 10, $"the bus spent only {seen} frames on the ring");
        Assert.True(worst < 20f, $"on the ring the arrow turned {worst:0}° off the ring's way, toward the island");
    }

    public enum Cut { RoundTheApron, AcrossTheIsland, TheWrongWayRound }

    /// <summary>The way a bus takes from the ring's entry, in points 0.3 m apart: onto the apron, then round it or across.</summary>
    static List<Vector3> CutInto(Cut cut, Vector3 entry)
    {
        const float apron = CityPlan.RoundaboutIsland + 1.2f, step = 0.3f;
        var path = new List<Vector3>();
        float a0 = MathF.Atan2(entry.Z, entry.X);
        var inward = -Vector3.Normalize(entry with { Y = 0 });
        for (var p = entry; p.Length() > apron; p += inward * step) path.Add(p with { Y = 0 });
        float turn = cut == Cut.RoundTheApron ? 1f : cut == Cut.TheWrongWayRound ? -1f : 0f;
        if (turn == 0f)
            for (var p = path[^1] + inward * step; p.Length() > -apron + 0.1f && Vector3.Dot(p, inward) < apron; p += inward * step) path.Add(p);
        else
            for (float a = a0; MathF.Abs(a - a0) < 1.6f * MathF.PI; a += turn * step / apron)
                path.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * apron);
        return path;
    }

    [Theory]
    [InlineData(Cut.RoundTheApron)]
    [InlineData(Cut.AcrossTheIsland)]
    [InlineData(Cut.TheWrongWayRound)]
    public void From_the_apron_or_the_island_the_arrow_leads_back_onto_the_ring_its_own_way(Cut cut)
    {
        using var run = new CareerRun(Level);
        var pilot = run.Host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var guide = Guide(run);
        Assert.True(run.RunUntil(() => guide.Showing && new Vector2(run.Bus.Position.X, run.Bus.Position.Z).Length() < CityPlan.RoundaboutOuter + 2f, 90f),
            "the autopilot never came to the roundabout");
        pilot.Object.SetActive(false);
        float y = run.Bus.Position.Y;
        var path = CutInto(cut, run.Bus.Position);
        int inside = 0;
        for (int k = 0; k + 1 < path.Count; k++)
        {
            var heading = Vector3.Normalize(path[k + 1] - path[k]);
            Drive(run, path[k] with { Y = y }, heading);
            var p = path[k];
            // (the bus's middle never comes within 3.5 m of the tower's axis)
            if (p.Length() > CityPlan.RoundaboutLane - 2f || p.Length() < 3.5f) continue;
            inside++;
            var outward = Vector3.Normalize(p);
            var ringWay = new Vector3(-outward.Z, 0, outward.X);
            var arrow = guide.ArrowDirection;
            // never into the island, never back along the ring against its way (an exit beside the bus may lead out)
            string where = $"{cut}, {p.Length():0.0} m from the middle at {MathF.Atan2(p.Z, p.X) * MathUtil.Rad2Deg:0}°: the arrow points {Vector3.Dot(arrow, ringWay):0.00} the ring's way, {Vector3.Dot(arrow, outward):0.00} outward (along {guide.Along:0.0}, route from {guide.Route!.Points[0]} {guide.Route.Points[1]} {guide.Route.Points[2]}, aim {guide.Route.At(guide.Along + 6f).Point})";
            Assert.True(Vector3.Dot(arrow, outward) > -0.45f, where);
            Assert.True(Vector3.Dot(arrow, ringWay) > 0.5f || Vector3.Dot(arrow, outward) > 0.5f, where);
            // the minimap line runs through the point the arrow points at
            var aim = guide.Route!.At(guide.Along + RouteGuide.ArrowLeadAt(run.Bus.Position)).Point;
            var line = Map(run).Route;
            float off = float.MaxValue;
            for (int i = 1; i < line.Count; i++) off = MathF.Min(off, SegmentGap(aim, line[i - 1], line[i]));
            Assert.True(off < 0.3f, $"{where}; the minimap line passes {off:0.0} m from the arrow's point");
        }
        Assert.True(inside > 20, $"the bus was inside the ring for only {inside} frames");
    }

    [Fact]
    public void Past_a_junction_overshot_onto_the_grass_the_distance_grows_only_by_the_way_back()
    {
        // the first level's first turn: from the street onto the ring road at a junction with grass beyond it
        using var run = new CareerRun(0);
        var guide = Guide(run);
        Assert.True(run.RunUntil(() => guide.Showing, 30f), "the guide never showed");
        var route = guide.Route!;
        var street = route.At(0).Direction;
        float turnAt = 0;
        while (turnAt < route.Length && Vector3.Dot(route.At(turnAt).Direction, street) > 0.1f) turnAt += 1f;
        var (corner, onward) = route.At(turnAt + 5f);
        Assert.True(turnAt < route.Length && Vector3.Dot(onward, street) < 0.1f, "the route has no turn");
        // on along the street 25 m past the turn onto the grass, then away from the route along the grass
        float y = run.Bus.Position.Y;
        var path = new List<Vector3>();
        var from = route.At(turnAt - 40f).Point;
        var beyond = from + street * (Vector3.Dot(corner - from, street) + 25f);
        for (float m = 0; m < Vector3.Distance(from, beyond); m += 0.3f) path.Add(from + street * m);
        for (float m = 0; m < 80f; m += 0.3f) path.Add(beyond - onward * m);
        int reroutes = 0;
        float drivenSincePlan = 0;
        for (int k = 0; k + 1 < path.Count; k++)
        {
            Drive(run, path[k] with { Y = y }, Vector3.Normalize(path[k + 1] - path[k]));
            drivenSincePlan += 0.3f;
            if (guide.Reroutes == reroutes) continue;
            reroutes = guide.Reroutes;
            var (old, now) = guide.LastReroute;
            // the way back is at most what was driven since the route was planned, and a turn
            Assert.True(now - old <= drivenSincePlan + GuideRoute.TurnRoundMetres + 5f,
                $"at ({path[k].X:0}, {path[k].Z:0}) the distance jumped {old:0} → {now:0} m after {drivenSincePlan:0} m driven");
            drivenSincePlan = 0;
        }
        Assert.True(reroutes > 0, "driving off onto the grass never rerouted");
        Assert.True(guide.ShowsRerouting || guide.placeText!.Text != "", "the panel shows neither the place nor \"Rerouting\"");
        // the route turns back toward the junction, not on round the town the way the bus faces
        var on = guide.Route!.At(guide.Along + 60f).Point - run.Bus.Position;
        Assert.True(Vector3.Dot(on, onward) > 20f, $"60 m on the new route has come only {Vector3.Dot(on, onward):0} m back toward the junction (from {run.Bus.Position}: {string.Join(" ", guide.Route.Points.Take(8))})");
    }

    static float SegmentGap(Vector3 p, Vector3 a, Vector3 b)
    {
        var q = new Vector2(p.X, p.Z); var u = new Vector2(a.X, a.Z); var ab = new Vector2(b.X, b.Z) - u;
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(q - u, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(u + ab * t, q);
    }

    [Fact]
    public void A_new_target_is_guided_to_at_once_and_nothing_shows_while_none_is_open_or_at_a_stop()
    {
        using var run = new CareerRun(Level);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        int plans = guide.Plans;
        var pick = run.Level.pickCollider!;
        var drop = run.Level.dropCollider!;

        pick.SetActive(false);
        drop.SetActive(true);
        run.Frame();
        Assert.Same(drop, guide.Target);
        Assert.Equal(plans + 1, guide.Plans);
        Assert.True(Flat(guide.Route!.Points[^1], drop.Position) < 0.5f);
        Assert.True(Flat(guide.beacon!.Position, drop.Position) < 0.01f);

        drop.SetActive(false);
        run.Frame();
        Assert.Null(guide.Target);
        Assert.False(guide.Showing);
        Assert.Empty(Map(run).Route);
        Assert.False(guide.arrow!.ActiveSelf || guide.beacon.ActiveSelf || guide.panel!.Object.ActiveSelf);

        // at a stop (the driving view handed to the stop camera) the guide steps aside too
        drop.SetActive(true);
        run.Frame();
        Assert.True(guide.Showing);
        run.Sim.busCamera!.SetActive(false);
        run.Frame();
        Assert.False(guide.Showing);
        Assert.False(guide.arrow.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_route_plans_it_again_from_where_the_bus_is_but_a_wobble_does_not()
    {
        using var run = new CareerRun(Level);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        int plans = guide.Plans;
        var bus = run.Bus;

        // a few metres to the side, for a while: still the same route
        var side = bus.Right * 3f;
        bus.Position += side;
        run.Body.ResetMotion();
        run.Host.RunSeconds(2f, CareerRun.Dt);
        Assert.Equal(plans, guide.Plans);

        // onto another road, far from the route: planned again, from there
        var graph = (RoadGraph)run.Host.CurrentScene!.Data[RoadGraph.DataKey];
        var far = graph.Edges.Where(e => e.Kind == LaneKind.Road && e.Length > 40)
            .Select(e => e.At(e.Length / 2))
            .Where(p => guide.Route!.Points.Min(q => Flat(q, p.Point)) > 60f)
            .First();
        bus.SetPositionAndRotation(far.Point, MathUtil.LookRotation(far.Heading, Vector3.UnitY));
        run.Body.ResetMotion();
        // so far from the route that the bus is plainly elsewhere: planned again at once
        run.Frame();
        Assert.Equal(plans + 1, guide.Plans);
        Assert.True(Flat(guide.Route!.Points[0], bus.Position) < 2f);
        Assert.True(Flat(guide.Route.Points[^1], run.Level.pickCollider!.Position) < 0.5f);
        AssertOnLanes(run, guide.Route);
        // the new route leaves along the bus's own lane, not against it
        var (_, first) = guide.Route.At(3f);
        Assert.True(Vector3.Dot(first, far.Heading) > 0.5f);
    }

    /// <summary>Puts the bus at a pose and runs a frame, as if it had driven there.</summary>
    static void Drive(CareerRun run, Vector3 at, Vector3 heading)
    {
        run.Bus.SetPositionAndRotation(at, MathUtil.LookRotation(heading, Vector3.UnitY));
        run.Body.ResetMotion();
        run.Frame();
    }

    [Fact]
    public void A_bus_just_past_the_stop_is_pointed_back_at_it_not_round_the_block()
    {
        using var run = new CareerRun(Level);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        var stop = run.Level.pickCollider!;
        var (end, on) = guide.Route!.At(guide.Route.Length);
        // rolled on past the route's end, the way it ran in, 10 m and then 16 m past the stop
        for (float past = 10f; past <= 16f; past += 0.25f) Drive(run, end + on * past, on);
        var back = Vector3.Normalize((stop.Position - run.Bus.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(guide.ArrowDirection, back) > 0.95f, $"the arrow points {guide.ArrowDirection}, the stop lies {back}");
        Assert.InRange(guide.DistanceLeft, 14f, 18f);
        Assert.Equal(0, guide.Reroutes);
    }

    public enum Way { Along, Wobble, Reverse }

    [Theory]
    [InlineData(Way.Along)]
    [InlineData(Way.Wobble)]
    [InlineData(Way.Reverse)]
    public void Driving_the_route_with_wobbles_or_a_short_reverse_keeps_it_and_the_distance_moves_with_the_bus(Way way)
    {
        using var run = new CareerRun(Level);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        int plans = guide.Plans;
        var route = guide.Route!;
        float along = guide.Along, left = guide.DistanceLeft, start = left;
        var last = run.Bus.Position;
        const float step = 10f * CareerRun.Dt;
        for (int i = 0; i < 300 && along < route.Length - 20f; i++)
        {
            // a short reverse: 8 m back along the route, facing on
            bool back = way == Way.Reverse && i is >= 120 and < 144;
            along += back ? -step : step;
            var (p, dir) = route.At(along);
            var side = new Vector3(dir.Z, 0, -dir.X);
            // a wobble across the lane and an overtake's swing out, 4 m at most
            if (way == Way.Wobble) p += side * 4f * MathF.Sin(i * 0.08f);
            Drive(run, p, dir);
            float driven = Flat(run.Bus.Position, last);
            last = run.Bus.Position;
            Assert.True(MathF.Abs(guide.DistanceLeft - left) <= driven + 1.5f,
                $"the distance jumped {left:0.0} → {guide.DistanceLeft:0.0} m for {driven:0.0} m driven");
            left = guide.DistanceLeft;
            // the arrow points along the route's next stretch, where the minimap line goes
            var (ahead, _) = guide.Route!.At(guide.Along + RouteGuide.LeadFor(guide.Route, guide.Along, run.Bus.Position));
            Assert.True(Vector3.Dot(guide.ArrowDirection, Vector3.Normalize((ahead - run.Bus.Position) with { Y = 0 })) > 0.99f);
            Assert.True(Flat(Map(run).Route[1], guide.Route.At(guide.Along).Point) < 0.01f, "the minimap line runs through the bus's place on the route");
        }
        Assert.Equal(plans, guide.Plans);
        Assert.Equal(0, guide.Reroutes);
        Assert.False(guide.ShowsRerouting);
        Assert.True(left < start - 60f, $"the distance fell only {start - left:0} m as the bus drove on");
    }


    [Fact]
    public void The_setting_switches_every_part_of_the_guide_off()
    {
        using var run = new CareerRun(Level);
        run.Host.Prefs.SetInt(PrefKeys.HideRouteGuide, 1);
        run.Host.RunFrames(3, CareerRun.Dt);
        var guide = Guide(run);
        Assert.False(guide.Showing);
        Assert.Empty(Map(run).Route);
        Assert.False(guide.arrow!.ActiveSelf || guide.beacon!.ActiveSelf || guide.panel!.Object.ActiveSelf);

        run.Host.Prefs.SetInt(PrefKeys.HideRouteGuide, 0);
        run.Frame();
        Assert.True(guide.Showing && guide.arrow.ActiveSelf && guide.beacon.ActiveSelf && guide.panel.Object.ActiveSelf);
    }

    /// <summary>
    /// A one-way ring of four 100 m lanes, anticlockwise seen from above: A (south side, going east),
    /// B (east side, going north), C (north side, going west), D (west side, going south).
    /// </summary>
    static RoadGraph Ring()
    {
        var g = new RoadGraph();
        var c = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) };
        var n = c.Select(g.AddNode).ToArray();
        string[] names = { "A", "B", "C", "D" };
        for (int i = 0; i < 4; i++)
            g.AddEdge(n[i], n[(i + 1) % 4], new[] { c[i], Vector3.Lerp(c[i], c[(i + 1) % 4], 0.5f), c[(i + 1) % 4] }, LaneKind.Road, 10f, names[i]);
        return g;
    }

    [Theory]
    // from the middle of A going east: a target ahead on A is 30 m on; one behind on A goes round the ring
    [InlineData(50, 0, 1, 0, 80, 0, 1, 0, 30)]
    [InlineData(50, 0, 1, 0, 20, 0, 1, 0, 370)]
    // a target on the lane across the ring (C, going west) is reached by going on round: A, B, then C
    [InlineData(50, 0, 1, 0, 50, 100, -1, 0, 200)]
    // on B going north, to the middle of A: on round by C and D
    [InlineData(100, 30, 0, 1, 50, 0, 1, 0, 320)]
    public void Routes_follow_the_lanes_their_way_round(float x, float z, float hx, float hz, float tx, float tz, float thx, float thz, float metres)
    {
        var g = Ring();
        var route = GuideRoute.Plan(g, new Vector3(x, 0, z), new Vector3(hx, 0, hz), new Vector3(tx, 0, tz), new Vector3(thx, 0, thz));
        Assert.Equal(metres, route.Length, 0);
        Assert.True(Flat(route.Points[0], new Vector3(x, 0, z)) < 0.01f);
        Assert.True(Flat(route.Points[^1], new Vector3(tx, 0, tz)) < 0.01f);
        int cursor = 0;
        // 5 m on and 1 m to the side of the start
        var (along, gap) = route.Locate(new Vector3(x + 5 * hx + hz, 0, z + 5 * hz - hx), ref cursor);
        Assert.Equal(5f, along, 1);
        Assert.Equal(1f, gap, 2);
    }

    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(12f, "10 m")]
    [InlineData(13f, "15 m")]
    [InlineData(97.4f, "95 m")]
    [InlineData(104f, "100 m")]
    [InlineData(996f, "1.0 km")]
    [InlineData(1260f, "1.3 km")]
    [InlineData(-4f, "0 m")]
    public void The_distance_reads_to_five_metres_near_and_to_tenths_of_a_kilometre_far(float metres, string text) =>
        Assert.Equal(text, RouteGuide.DistanceText(RouteGuide.Rounded(metres)));
}
