/*
 * Checks ray queries against a fixed row of boxes: which collider is found first, at what
 * distance, and how triggers, filters, maximum length and an ignored body change the answer. The
 * shared range is loaded afresh for a test, and a few frames are run before the world is queried,
 * also after an object was moved. Distances follow from the layout, so changing a position or size
 * there changes the expected numbers in the case table.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Lines the boxes up along +Z at height 1. The car spans z = -2 to 2, the trigger Sensor 4 to
    /// 6, Near 9 to 11 and Far 19 to 21. The car is kinematic, so it stays where the rays expect
    /// it.
    /// </summary>
    static GameHost Range(out PhysicsBody car)
    {
        // A lambda cannot capture an out parameter, so the body goes through a local first.
        PhysicsBody body = null!;
        var host = PhysicsKit.Load(s =>
        {
            PhysicsKit.GroundMesh(s);
            PhysicsKit.Box(s, "Near", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
            PhysicsKit.Box(s, "Far", new Vector3(0, 1, 20), new Vector3(2, 2, 2));
            PhysicsKit.Box(s, "Sensor", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
            body = new PhysicsBody { IsKinematic = true };
            PhysicsKit.Box(s, "Car", new Vector3(0, 1, 0), new Vector3(2, 2, 4), body);
        });
        car = body;
        return host;
    }

    /// <summary>
    /// Distances are the near face minus the ray's start: "plain" starts at z = 2.5, giving 9 - 2.5
    /// = 6.5, while the others along Z start at 0. "too short" reaches 8.5 and Near begins at 9, so
    /// it finds nothing.
    /// </summary>
    public static TheoryData<string, string?, float> Cases => new()
    {
        // what is asked, what is hit first (null: nothing), at what distance from the ray's start
        { "plain", "Near", 6.5f },
        { "triggers too", "Sensor", 4f },
        { "skip Near", "Far", 19f },
        { "too short", null, 0f },
        { "down", "Ground", 1f },
        { "down onto the edge between two triangles", "Ground", 1f },
        { "from inside the car, ignoring it", "Near", 9f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_finds_the_nearest_collider_it_may_hit(string ask, string? expected, float distance)
    {
        var host = Range(out var car);
        host.RunFrames(2);
        var w = host.Physics;
        // The mesh's two triangles share the diagonal x = z, so (3, 1, 3) looks straight down onto
        // that edge, where a ray could slip between them.
        var from = ask switch
        {
            "plain" => new Vector3(0, 1, 2.5f),
            "down" => new Vector3(2, 1, 5),
            "down onto the edge between two triangles" => new Vector3(3, 1, 3),
            _ => new Vector3(0, 1, 0),
        };
        var dir = ask.StartsWith("down") ? -Vector3.UnitY : Vector3.UnitZ;
        RayHit hit;
        // The "triggers too" direction is three units long but the expected distance is still 4,
        // so distances are in metres and not in multiples of the direction. "plain" passes through
        // Sensor with default arguments, which shows that triggers are skipped unless asked for.
        bool found = ask switch
        {
            "triggers too" => w.RayCast(from, dir * 3, 100, out hit, hitTriggers: true, ignore: car),
            "skip Near" => w.RayCast(from, dir, 100, out hit, c => c.Object.Name != "Near", ignore: car),
            "too short" => w.RayCast(from, dir, 8.5f, out hit, ignore: car),
            "from inside the car, ignoring it" => w.RayCast(from, dir, 100, out hit, null, false, car),
            _ => w.RayCast(from, dir, 100, out hit),
        };
        Assert.Equal(expected != null, found);
        // After a miss the contents of the hit are not looked at.
        if (expected == null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // The normal must face back along the ray, against its direction.
        Assert.True(Vector3.Dot(hit.Normal, -dir) > 0.999f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(hit.Point, from + dir * distance) < 2e-3f, $"point {hit.Point}");
    }

    [Fact]
    public void A_ray_from_inside_the_car_hits_the_car_unless_it_is_ignored()
    {
        var host = Range(out var car);
        host.RunFrames(2);
        // The start lies inside the car's box, and without an ignored body that box counts as the
        // first hit.
        Assert.True(host.Physics.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Car", hit.Object.Name);
        Assert.Same(car, hit.Body);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_hit_where_it_now_is()
    {
        var host = Range(out var car);
        host.RunFrames(2);
        var near = host.CurrentScene!.Find("Near")!;
        // Near has no body, so this moves a static collider. It must be found at the new place and
        // also be gone from the old one, where the second ray now reaches Far.
        near.Position = new Vector3(30, 1, 10);
        host.RunFrames(2);

        Assert.True(host.Physics.RayCast(new Vector3(30, 1, 0), Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(host.Physics.RayCast(new Vector3(0, 1, 2.5f), Vector3.UnitZ, 100, out hit));
        Assert.Equal("Far", hit.Object.Name);
    }

    [Fact]
    public void A_scaled_object_scales_its_collider()
    {
        var host = PhysicsKit.Load(s =>
        {
            var wall = PhysicsKit.Box(s, "Wall", new Vector3(0, 0, 10));
            // Scaled by 4 along Z, the unit box is 2 m deep on either side of z = 10, so its face
            // is at 8. Unscaled, it would be at 9.5.
            wall.LocalScale = new Vector3(1, 1, 4);
        });
        host.RunFrames(1);
        Assert.True(host.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(8f, hit.Distance, 3);
    }
}
