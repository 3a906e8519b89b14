/*
 * Checks how a minimap turns world positions into map coordinates, where the centre is (0, 0) and
 * the rim lies at length 1. Town builds a bus with a map of 100 m radius that follows it, so a
 * world offset in metres divided by 100 is the expected map value. The tests move the bus or add
 * markers, run a frame so that the map catches up, and then query it. The last theory feeds in a
 * route and compares the cut line pieces.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class MinimapTests
{
    static (GameHost Host, SceneObject Bus, Minimap Map) Town(bool headingUp = true)
    {
        SceneObject bus = null!;
        Minimap map = null!;
        var host = TestScenes.Loaded(s =>
        {
            bus = s.CreateObject("Bus");
            bus.AddComponent(new MinimapMarker { Icon = MinimapIcon.Arrow });
            map = s.CreateObject("Map").AddComponent(new Minimap { ViewRadius = 100f, RotateWithTarget = headingUp });
        });
        // The target is set after loading, so the map has no centre to follow until a test runs
        // its first frame.
        map.Target = bus;
        return (host, bus, map);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-45f)]
    public void Follows_its_target_with_the_heading_up(float yaw)
    {
        var (host, bus, map) = Town();
        bus.LocalPosition = new Vector3(40, 0, -25);
        bus.LocalRotation = MathUtil.Yaw(yaw);
        host.RunFrames(1);

        Assert.Equal(new Vector2(40, -25), map.Center);
        Assert.Equal(Vector2.Zero, map.WorldToMap(bus.Position));
        // 50 m ahead is half the 100 m radius, so it lands at 0.5 up the map, and 20 m to the
        // right lands at 0.2 across. The same numbers must come out for every yaw, because the map
        // turns with the bus.
        var ahead = map.WorldToMap(bus.Position + bus.Forward * 50f);
        var right = map.WorldToMap(bus.Position + bus.Right * 20f);
        Assert.Equal(0f, ahead.X, 4); Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(0.2f, right.X, 4); Assert.Equal(0f, right.Y, 4);
    }

    [Fact]
    public void North_up_keeps_north_up_whatever_the_heading()
    {
        var (host, bus, map) = Town(headingUp: false);
        // 130 degrees is no multiple of a quarter turn, so any rotation leaking into the map would
        // upset both axes.
        bus.LocalRotation = MathUtil.Yaw(130f);
        host.RunFrames(1);
        var north = map.WorldToMap(bus.Position + new Vector3(0, 0, 30));
        var east = map.WorldToMap(bus.Position + new Vector3(30, 0, 0));
        Assert.Equal(new Vector2(0, 0.3f), north);
        Assert.Equal(new Vector2(0.3f, 0), east);
    }

    [Fact]
    public void Markers_out_of_range_sit_on_the_rim_or_leave_the_map()
    {
        var (host, bus, map) = Town(headingUp: false);
        var scene = host.CurrentScene!;
        var stop = scene.CreateObject("Stop");
        // 300 m is three radii away, so the pinned marker is pulled back along its direction to
        // length 1, while the loose one at the same range has no position at all.
        stop.LocalPosition = new Vector3(0, 0, 300);
        var pinned = stop.AddComponent(new MinimapMarker { ClampToEdge = true });
        var coin = scene.CreateObject("Coin");
        coin.LocalPosition = new Vector3(-300, 0, 0);
        var loose = coin.AddComponent(new MinimapMarker { ClampToEdge = false });
        host.RunFrames(1);
        Assert.Equal(new Vector2(0, 1), map.MarkerPosition(pinned));
        Assert.Null(map.MarkerPosition(loose));

        // the bus drives up to the stop: the marker comes inside
        bus.LocalPosition = new Vector3(0, 0, 250);
        host.RunFrames(1);
        // The stop is now 300 - 250 = 50 m ahead of the bus, which is 0.5 on the map.
        Assert.Equal(new Vector2(0, 0.5f), map.MarkerPosition(pinned));
    }

    [Fact]
    public void A_destroyed_target_leaves_the_map_where_it_was()
    {
        var (host, bus, map) = Town();
        bus.LocalPosition = new Vector3(5, 0, 5);
        host.RunFrames(1);
        host.CurrentScene!.Destroy(bus);
        // Target must read null once the bus is destroyed, and the map keeps the last centre it
        // took from it instead of falling back to the origin.
        host.RunFrames(2);
        Assert.Null(map.Target);
        Assert.Equal(new Vector2(5, 5), map.Center);
    }

    [Theory]
    // a route in world metres (x, z pairs) on a north-up map of 100 m radius round the origin, and the map pieces drawn
    [InlineData("0,0 0,50", "0,0 0,0.5")]                    // wholly inside
    [InlineData("0,0 0,300", "0,0 0,1")]                     // leaves at the rim
    [InlineData("-300,0 300,0", "-1,0 1,0")]                 // crosses the whole map
    [InlineData("0,200 200,200", "")]                        // passes outside
    [InlineData("0,0 0,50 80,300", "0,0 0,0.5 0,0.5 0.156,0.988")] // the second piece is cut at the rim
    public void The_route_line_is_cut_at_the_rim(string route, string pieces)
    {
        // The bus stays at the origin, so route metres divided by 100 are map units directly.
        var (host, bus, map) = Town(headingUp: false);
        host.RunFrames(1);
        static Vector2 P(string s) { var v = s.Split(','); return new Vector2(float.Parse(v[0]), float.Parse(v[1])); }
        // The second number of each pair becomes world z, since the map shows the ground plane.
        map.Route = route.Split(' ').Select(P).Select(p => new Vector3(p.X, 0, p.Y)).ToList();
        var got = new List<Vector2>();
        // The list receives two ends per piece, so a corner shared by two pieces appears twice. In
        // the last case the piece from (0, 50) to (80, 300) reaches 100 m from the centre after
        // about 0.195 of its length, at (15.6, 98.8), hence 0.156,0.988.
        map.RouteOnMap(got);
        var want = pieces.Length == 0 ? new List<Vector2>() : pieces.Split(' ').Select(P).ToList();
        // Comparing the counts first keeps the loop from indexing past the end of the result.
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++)
            Assert.True(Vector2.Distance(want[i], got[i]) < 0.01f, $"piece end {i}: {got[i]}, expected {want[i]}");
    }
}
