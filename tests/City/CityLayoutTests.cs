/*
 * Checks the town as built: its named poses, lane graph, stops, colliders, meshes and weather sets
 * are measured against one another. The layout, the scene and the host's physics come from one
 * CityFixture, and the tests read it without changing it. Many of them lean on the lane graph,
 * looking up the nearest lane or walking along the lanes to see whether a place can be reached or
 * is blocked. The shortest-path test alone builds a small graph of its own, where the right answer
 * is known by hand.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.City;

/// <summary>
/// xUnit makes a new instance of this class for each test case but passes them all the same
/// fixture, so a test that altered the town would affect the ones after it.
/// </summary>
public sealed class CityLayoutTests : IClassFixture<CityFixture>
{
    readonly CityFixture _f;
    public CityLayoutTests(CityFixture f) { _f = f; }
    CityLayout L => _f.Layout;

    /// <summary>
    /// Gives names rather than poses, so each place shows up as its own test case. It has to be
    /// static for MemberData and so cannot reach the fixture; the stop and start names come from
    /// CityBuilder's specs instead. A fixed name added here also needs an arm in PoseOf, which
    /// throws on names it does not know.
    /// </summary>
    public static IEnumerable<object[]> PoseNames()
    {
        foreach (var s in CityBuilder.StopSpecs) yield return new object[] { "stop:" + s.Name };
        foreach (var s in CityBuilder.StartSpecs) yield return new object[] { "start:" + s.Name };
        foreach (var n in new[] { "fuel bay", "wash entry", "wash bay", "wash exit", "workshop door", "workshop bay", "checkpoint gate",
                     "hospital entrance", "lot0 aisle", "lot1 aisle", "hurdle start", "hurdle finish" })
            yield return new object[] { n };
    }

    /// <summary>
    /// The prefix arms come first and cut the prefix off by length: "start:Central" loses six
    /// characters and looks up the marker "Central".
    /// </summary>
    CityPose PoseOf(string name) => name switch
    {
        _ when name.StartsWith("stop:") => L.Stop(name[5..]).BusPose,
        _ when name.StartsWith("start:") => L.StartMarker(name[6..]),
        "fuel bay" => L.FuelStation.BayPose,
        "wash entry" => L.CarWash.EntryPose,
        "wash bay" => L.CarWash.BayPose,
        "wash exit" => L.CarWash.ExitPose,
        "workshop door" => L.Workshop.DoorPose,
        "workshop bay" => L.Workshop.BayPose,
        "checkpoint gate" => L.Checkpoint.GatePose,
        "hospital entrance" => L.Hospital.EntrancePose,
        "lot0 aisle" => L.ParkingLots[0].AislePose,
        "lot1 aisle" => L.ParkingLots[1].AislePose,
        "hurdle start" => L.HurdleCourse.Start,
        "hurdle finish" => L.HurdleCourse.Finish,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PoseNames))]
    public void Every_named_pose_stands_on_a_lane_running_its_way(string name)
    {
        var pose = PoseOf(name);
        // The heading is passed along with the position, so on a two-way road the lane going the
        // pose's way is wanted and not the oncoming one beside it.
        var hit = L.Graph.NearestLane(pose.Position, pose.Forward);
        Assert.NotNull(hit);
        Assert.True(hit.Value.Distance < 3f, $"{name} at {pose.Position} is {hit.Value.Distance:0.0} m from the nearest lane going its way");
        var (_, dir) = hit.Value.Edge.At(hit.Value.Along);
        // 0.95 is the cosine of about 18 degrees, the most a pose may be turned from its lane.
        Assert.True(Vector3.Dot(dir, pose.Forward) > 0.95f, $"{name} heads {pose.Heading:0} but its lane runs {CityPose.HeadingOf(dir):0}");
        Assert.Equal(0f, pose.Position.Y, 2);
    }

    /// <summary>
    /// Strongly connected means that each node can be reached from each other one along one-way
    /// lanes, so no vehicle can enter a part of town it cannot leave.
    /// </summary>
    [Fact]
    public void The_lane_graph_is_strongly_connected() => Assert.True(L.Graph.IsStronglyConnected());

    [Fact]
    public void A_route_across_town_is_one_continuous_drivable_line()
    {
        var g = L.Graph;
        // The two points lie in opposite corners of the town, which makes the route cross many
        // lanes and joins.
        int from = g.NearestNode(new Vector3(-250, 0, -250));
        int to = g.NearestNode(new Vector3(250, 0, 250));
        var route = g.ShortestPath(from, to);
        Assert.NotNull(route);
        Assert.Equal(from, route.Nodes[0]);
        Assert.Equal(to, route.Nodes[^1]);
        Assert.True(Vector3.Distance(route.Points[0], g.Nodes[from].Position) < 0.01f);
        Assert.True(Vector3.Distance(route.Points[^1], g.Nodes[to].Position) < 0.01f);
        // consecutive lanes meet at their nodes and their centre lines join without a gap or a kink
        for (int i = 0; i + 1 < route.Edges.Count; i++)
        {
            var a = route.Edges[i]; var b = route.Edges[i + 1];
            Assert.Equal(a.To, b.From);
            Assert.True(Vector3.Distance(a.Points[^1], b.Points[0]) < 0.05f, $"gap between {a} and {b}");
            // Compares the last segment of one lane with the first of the next. The limit of 0.7
            // allows a turn of about 45 degrees at the join.
            var da = Vector3.Normalize(a.Points[^1] - a.Points[^2]); var db = Vector3.Normalize(b.Points[1] - b.Points[0]);
            Assert.True(Vector3.Dot(da, db) > 0.7f, $"sharp kink between {a} and {b}");
        }
        // The length is measured again from the points, so a stretch left out or run twice where
        // lanes are joined would show against the sum of the lanes.
        float len = 0;
        for (int i = 1; i < route.Points.Count; i++) len += Vector3.Distance(route.Points[i - 1], route.Points[i]);
        Assert.Equal(route.Edges.Sum(e => e.Length), len, 1);
        Assert.Equal(route.Length, len, 1);
        // and it is the shortest: relax every lane until nothing changes (Bellman-Ford) and compare
        var dist = Enumerable.Repeat(float.PositiveInfinity, g.Nodes.Count).ToArray();
        dist[from] = 0;
        for (bool changed = true; changed;)
        {
            changed = false;
            // Nodes not yet reached stay at infinity and cannot improve others. The margin of 1e-3
            // keeps rounding from counting as a change, and a full pass without one ends the loop.
            foreach (var e in g.Edges)
                if (dist[e.From] + e.Length < dist[e.To] - 1e-3f) { dist[e.To] = dist[e.From] + e.Length; changed = true; }
        }
        Assert.Equal(dist[to], route.Length, 1);
    }

    [Fact]
    public void Shortest_path_prefers_the_shorter_of_two_ways_and_reports_unreachable_nodes()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(10, 0, 0)), c = g.AddNode(new Vector3(20, 0, 0)), lone = g.AddNode(new Vector3(0, 0, 50));
        // The direct lane bows out to z = 30 and is about 63 m long, while the two lanes through b
        // make 20 m. A search that counted lanes instead of metres would choose wrongly.
        g.AddEdge(a, c, new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 30), new Vector3(20, 0, 0) }, LaneKind.Road, 10);
        g.AddEdge(a, b, new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) }, LaneKind.Road, 10);
        g.AddEdge(b, c, new[] { new Vector3(10, 0, 0), new Vector3(20, 0, 0) }, LaneKind.Road, 10);
        var r = g.ShortestPath(a, c)!;
        Assert.Equal(new[] { a, b, c }, r.Nodes);
        Assert.Equal(20f, r.Length, 3);
        Assert.Null(g.ShortestPath(a, lone));
        // Edges run one way only, so c has no way back to a, and the lone node has no edges at
        // all.
        Assert.Null(g.ShortestPath(c, a));
        Assert.False(g.IsStronglyConnected());
        // The point is about 10 m from the lone node and 40 m from a; having no lanes does not
        // keep a node from being found.
        Assert.Equal(lone, g.NearestNode(new Vector3(2, 0, 40)));
    }

    [Fact]
    public void Traffic_keeps_right_and_circles_the_roundabout_anticlockwise()
    {
        // Harbour Avenue runs along z = 0: eastbound traffic is south of the centre line, westbound north of it
        var east = L.Graph.NearestLane(new Vector3(-70, 0, 0), Vector3.UnitX)!.Value;
        var west = L.Graph.NearestLane(new Vector3(-70, 0, 0), -Vector3.UnitX)!.Value;
        Assert.True(east.Point.Z < -1f && west.Point.Z > 1f, $"east lane at z {east.Point.Z:0.0}, west lane at z {west.Point.Z:0.0}");
        // on the roundabout, the island is on the driver's left
        foreach (var e in L.Graph.Edges.Where(e => e.Kind == LaneKind.Roundabout))
        {
            var (p, d) = e.At(e.Length / 2);
            // Negating the position gives the direction to the world's origin, so the check relies
            // on the roundabout being centred there.
            var toCentre = -new Vector3(p.X, 0, p.Z);
            // A quarter turn to the right in the ground plane: heading +X gives -Z, which is the
            // south side that eastbound traffic keeps to.
            var right = new Vector3(d.Z, 0, -d.X);
            Assert.True(Vector3.Dot(right, toCentre) < 0, $"roundabout lane {e.Id} turns the wrong way");
        }
    }

    [Fact]
    public void Stops_have_their_shelter_and_waiting_passengers_on_the_door_side()
    {
        Assert.True(L.Stops.Count >= 6);
        Assert.Equal(L.Stops.Count, L.Stops.Select(s => s.Name).Distinct().Count());
        foreach (var s in L.Stops)
        {
            var bus = s.BusPose;
            // Projecting onto the bus's right gives the sideways distance alone, however far ahead
            // or behind the shelter stands.
            Assert.True(Vector3.Dot(s.ShelterPose.Position - bus.Position, bus.Right) > BusModels.Width / 2, $"{s.Name}: shelter not on the kerb side");
            Assert.Equal(3, s.WaitingSpots.Count);
            // The door is taken to be 4.8 m ahead of the bus's position, on its right flank.
            var door = bus.Position + bus.Forward * 4.8f + bus.Right * (BusModels.Width / 2);
            foreach (var w in s.WaitingSpots)
            {
                Assert.True(Vector3.Dot(w.Position - bus.Position, bus.Right) > BusModels.Width / 2 + 0.5f, $"{s.Name}: a passenger waits on the road");
                // Heights are dropped because the passengers stand on the raised pavement and only
                // the walk along the ground counts.
                Assert.InRange(Vector3.Distance(new Vector3(w.Position.X, 0, w.Position.Z), new Vector3(door.X, 0, door.Z)), 0f, 6f);
                Assert.Equal(0.15f, w.Position.Y, 2);
            }
        }
    }

    [Fact]
    public void Nothing_solid_stands_on_a_lane()
    {
        // boxes (buildings, shelters) and round posts (trees, lamps), each with half a bus width around it
        var solids = _f.Scene.Find("City/Colliders")!.Children
            .Where(o => o.Name is not "Ground" and not "Kerbs")
            .Select(o => (o.Name, Box: o.GetComponent<BoxCollider>(), Post: o.GetComponent<CapsuleCollider>(), Obj: o)).ToList();
        // Each solid must have one of the two colliders, since the loop below takes anything
        // without a box to be a post and reads its radius.
        Assert.All(solids, s => Assert.True(s.Box != null || s.Post != null, $"{s.Name} is neither a box nor a post"));
        var problems = new List<string>();
        foreach (var e in L.Graph.Edges)
            for (float s = 0; s <= e.Length; s += 1f)
            {
                // Lanes are sampled once a metre along their centre line.
                var (p, _) = e.At(s);
                foreach (var (name, box, post, obj) in solids)
                {
                    bool blocks;
                    if (box != null)
                    {
                        // Moving the lane point into the object's own frame lets a turned box be
                        // tested as if it stood square to the axes.
                        var local = obj.InverseTransformPoint(p) - box.Center;
                        // The box grows by 1.3 m on each side, so one 4 m wide blocks a lane point
                        // up to 3.3 m from its centre line. Height plays no part in the test
                        // below: a solid above the lane would count as well.
                        var half = box.Size / 2 + new Vector3(1.3f, 0, 1.3f);
                        blocks = MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
                    }
                    else blocks = new Vector2(p.X - obj.Position.X, p.Z - obj.Position.Z).Length() < post!.Radius + 1.3f;
                    if (blocks)
                    {
                        problems.Add($"{name} blocks lane {e}");
                        // One solid is enough to condemn a lane point, so the search goes on with
                        // the next.
                        break;
                    }
                }
                if (problems.Count > 5) break;
            }
        Assert.Empty(problems);
    }

    /// <summary>
    /// A site's sign stands farther from its lanes than a bus's half width: a bus cutting the corner on
    /// the way in or out of the forecourt runs a few metres over the pavement and must not pin itself on it.
    /// </summary>
    [Theory]
    [InlineData("Fuel Totem")]
    public void A_site_sign_stands_clear_of_the_corners_a_bus_cuts(string name)
    {
        const float clear = 1.3f + 3f;
        var signs = _f.Scene.Find("City/Colliders")!.Children.Where(o => o.Name == name).ToList();
        // Without this, a renamed sign would leave the loop empty and the test would pass having
        // checked nothing.
        Assert.NotEmpty(signs);
        foreach (var sign in signs)
        {
            var box = sign.GetComponent<BoxCollider>()!;
            // Half the diagonal is the farthest a corner can reach whichever way the sign is
            // turned: a 2 x 1 m footprint reaches 1.12 m.
            float reach = new Vector2(box.Size.X, box.Size.Z).Length() / 2;
            var near = L.Graph.NearestLane(sign.Position)!.Value;
            Assert.True(near.Distance - reach >= clear, $"{name} at {sign.Position} stands {near.Distance - reach:0.0} m from lane {near.Edge} (wants {clear} m)");
        }
    }

    [Fact]
    public void Kerbs_can_be_driven_onto_and_the_road_is_level()
    {
        var physics = _f.Host.Physics;
        var stop = L.Stop("Central Square");
        var sidewalk = stop.WaitingSpots[0].Position;
        // The ray starts 5 m above the pavement and points straight down. Its hit at 0.15 m,
        // against 0 m on the road below, gives the height of the kerb a bus has to climb.
        Assert.True(physics.RayCast(sidewalk + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var onWalk));
        Assert.Equal(0.15f, onWalk.Point.Y, 2);
        Assert.True(physics.RayCast(stop.BusPose.Position + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var onRoad));
        Assert.Equal(0f, onRoad.Point.Y, 2);
        // the boundary wall stops a bus driving out of town
        Assert.True(physics.RayCast(new Vector3(250, 1, 0), Vector3.UnitX, 100, out var wall));
        Assert.InRange(wall.Point.X, 280f, 300f);
    }

    [Fact]
    public void Scenery_is_merged_into_few_meshes_that_fit_sixteen_bit_indices()
    {
        var views = _f.Scene.AllObjects().SelectMany(o => o.Components.OfType<MeshView>()).ToList();
        Assert.InRange(views.Count, 1, 200);
        foreach (var v in views)
        {
            // With at most 65535 vertices the highest index is 65534, which fits in sixteen bits.
            Assert.InRange(v.Mesh!.Positions.Length, 3, 65535);
            Assert.All(v.Mesh.Indices, i => Assert.InRange(i, 0, v.Mesh.Positions.Length - 1));
        }
        Assert.True(L.Stats.Triangles > 50_000, "the town looks empty");
    }

    [Fact]
    public void Parking_lots_have_separate_bays_with_barriers_to_hit()
    {
        Assert.True(L.ParkingLots.Count >= 2);
        foreach (var lot in L.ParkingLots)
        {
            Assert.True(lot.Bays.Count >= 6);
            // Each pair of bays is compared once. Their centres must be at least a bay's width
            // apart, so bays side by side that share an edge still pass.
            for (int i = 0; i < lot.Bays.Count; i++)
                for (int j = i + 1; j < lot.Bays.Count; j++)
                    Assert.True(Vector3.Distance(lot.Bays[i].Pose.Position, lot.Bays[j].Pose.Position) >= lot.Bays[i].Size.X, $"{lot.Name}: bays {i} and {j} overlap");
            Assert.True(lot.Barriers.Count > lot.Bays.Count);
            Assert.All(lot.Barriers, b => Assert.NotNull(b.GetComponent<BoxCollider>()));
            // the aisle is on the lane graph and every bay opens onto it
            var aisle = L.Graph.NearestLane(lot.AislePose.Position)!.Value;
            Assert.Equal(LaneKind.Service, aisle.Edge.Kind);
            // A bus has to be able to drive from the Central start to the beginning of the aisle's
            // lane, so a lot cut off from the town fails.
            Assert.NotNull(L.Graph.ShortestPath(L.Graph.NearestNode(L.StartMarker("Central").Position), aisle.Edge.From));
            foreach (var bay in lot.Bays)
            {
                // This is the end behind the bay's pose, half a bay length back along its heading,
                // where a vehicle driving in forwards enters.
                var nose = bay.Pose.Position - bay.Pose.Forward * (bay.Size.Y / 2);
                // The aisle's road may consist of several lanes, so the distance is taken to the
                // nearest one with the same road.
                float gap = L.Graph.Edges.Where(e => e.Road == aisle.Edge.Road).Min(e => e.Closest(nose).Distance);
                Assert.True(gap < 8f, $"{lot.Name}: a bay opens {gap:0.0} m from the aisle");
            }
        }
    }

    [Fact]
    public void Weather_sets_exist_for_the_four_weathers_and_start_hidden()
    {
        // The comparison covers the order too, so swapping two weathers in the list fails the
        // test.
        Assert.Equal(new[] { "Sunny", "Rain", "Snow", "Night" }, L.Environments.Select(e => e.Name));
        Assert.All(L.Environments, e => Assert.False(e.ActiveSelf));
        Assert.All(L.Environments, e => Assert.NotEmpty(e.GetComponentsInChildren<MeshView>()));
        // The scene's data must hold the very same objects, not equal copies, so code that looks
        // them up by key works on the graph and layout tested here.
        Assert.Same(L.Graph, _f.Scene.Data[RoadGraph.DataKey]);
        Assert.Same(L, _f.Scene.Data[CityLayout.DataKey]);
    }
}
