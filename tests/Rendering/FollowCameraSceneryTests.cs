using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

/// <summary>The follow camera keeps the bus in view: never behind or inside a wall, never in a tree crown.</summary>
public class FollowCameraSceneryTests
{
    static (GameHost Host, SceneObject Bus, FollowCamera Camera, SceneObject Wall) Rig(Vector3 wallAt, Vector3 wallSize, params FoliageVolume[] crowns) =>
        Rig(wallAt, wallSize, Array.Empty<RoofVolume>(), crowns);

    static (GameHost Host, SceneObject Bus, FollowCamera Camera, SceneObject Wall) Rig(Vector3 wallAt, Vector3 wallSize, RoofVolume[] roofs, params FoliageVolume[] crowns)
    {
        SceneObject bus = null!, wall = null!;
        FollowCamera cam = null!;
        var host = TestScenes.Loaded(s =>
        {
            bus = s.CreateObject("Bus");
            wall = s.CreateObject("Wall");
            wall.Position = wallAt;
            wall.AddComponent(new BoxCollider { Size = wallSize });
            cam = s.CreateObject("BusCamera").AddComponent(new FollowCamera { Target = bus, Foliage = crowns, Roofs = roofs });
        });
        host.RunFrames(2);
        return (host, bus, cam, wall);
    }

    /// <summary>
    /// The point the camera aims at, LookHeight straight up from the bus in world terms.
    /// </summary>
    static Vector3 Look(SceneObject bus, FollowCamera cam) => bus.Position + new Vector3(0, cam.LookHeight, 0);

    static bool SeesTheBus(GameHost host, SceneObject bus, FollowCamera cam)
    {
        var look = Look(bus, cam);
        var d = cam.Object.Position - look;
        // The ray runs from the bus to the camera, over exactly the distance between them. The
        // filter counts only colliders without a body, so the bus's own body cannot block the
        // view.
        return !host.Physics.RayCast(look, d, d.Length(), out _, c => c.AttachedBody == null);
    }

    [Theory]
    [InlineData(FollowCameraMode.ThirdPerson)]
    [InlineData(FollowCameraMode.FarChase)]
    public void A_wall_behind_the_bus_pulls_the_camera_in_front_of_it_and_it_eases_back_out_once_gone(FollowCameraMode mode)
    {
        // a wall 6 m behind the bus, 1 m thick, wide and high
        var (host, bus, cam, wall) = Rig(new Vector3(0, 5, -6.5f), new Vector3(40, 10, 1));
        cam.Mode = mode;
        host.RunSeconds(1f);
        Assert.True(cam.PulledIn);
        // The wall is centred at z -6.5 and 1 m thick, so its near face is at -6. The camera must
        // stay WallMargin in front of that, with 5 cm of tolerance.
        Assert.True(cam.Object.Position.Z > -6f + FollowCamera.WallMargin - 0.05f, $"the camera at z {cam.Object.Position.Z:0.00} is in or behind the wall");
        Assert.True(SeesTheBus(host, bus, cam));

        wall.SetActive(false);
        host.RunFrames(1);
        // The far view rests at a longer distance than the plain chase view, so the expected end
        // point depends on the mode.
        float full = mode == FollowCameraMode.FarChase ? cam.Distance * cam.FarScale : cam.Distance;
        // With the bus at the origin, the negated Z of the camera is its distance behind the bus.
        float next = -cam.Object.Position.Z;
        // One frame after the wall has gone the camera must still be over 1 m short of its resting
        // distance; it gets 4 seconds to reach it.
        Assert.True(next < full - 1f, "it does not jump back out");
        host.RunSeconds(4f);
        Assert.False(cam.PulledIn);
        Assert.Equal(full, -cam.Object.Position.Z, 1);
    }

    [Fact]
    public void A_crown_where_the_camera_would_stand_moves_it_to_the_near_side_and_one_in_between_is_left_alone()
    {
        // resting place: 12 m behind, 4.4 m up; a crown round it, and a second one half way that the view looks past
        var around = new FoliageVolume(new Vector3(0, 2.5f, -12f), 5f, 2.5f);
        var between = new FoliageVolume(new Vector3(6f, 0.5f, -6f), 3f, 1.5f);
        // The wall is a 1 m cube far off at (100, 0, 100), so only the crowns can affect the
        // camera.
        var (host, bus, cam, wall) = Rig(new Vector3(100, 0, 100), Vector3.One, around, between);
        host.RunSeconds(1f);
        var p = cam.Object.Position;
        Assert.False(around.Contains(p), $"the camera at {p} is in the crown");
        // The limits come to z between -10 and -2.
        Assert.True(p.Z > -12f + 2.5f - 0.5f && p.Z < -2f, "on the near side of the crown, still behind the bus");
        var toLook = Vector3.Normalize(Look(bus, cam) - p);
        // For unit vectors a dot product above 0.999 means an angle of less than about 2.6
        // degrees.
        Assert.True(Vector3.Dot(cam.Object.Forward, toLook) > 0.999f, "still looking at the bus");
    }

    [Theory]
    [InlineData(FollowCameraMode.ThirdPerson)]
    [InlineData(FollowCameraMode.FarChase)]
    public void Under_a_canopy_the_camera_stays_below_its_roof_and_a_roof_it_looks_past_is_left_alone(FollowCameraMode mode)
    {
        // a canopy 4.9-5.9 m up, wider than the bus and reaching well behind it; a second roof off to the side
        var canopy = new RoofVolume(new Vector3(-8f, 4.9f, -25f), new Vector3(8f, 5.9f, 6f));
        var aside = new RoofVolume(new Vector3(20f, 0f, -30f), new Vector3(30f, 20f, 0f));
        var (host, bus, cam, _) = Rig(new Vector3(100, 0, 100), Vector3.One, new[] { canopy, aside });
        cam.Mode = mode;
        host.RunSeconds(1f);
        var p = cam.Object.Position;
        Assert.False(canopy.Contains(p), $"the camera at {p} is in the canopy");
        Assert.True(p.Y < canopy.Min.Y && p.Z < -2f, $"the camera at {p} is not under the canopy behind the bus");
        // a lower view, not one pulled in onto the roof of the bus
        Assert.True(Vector3.Distance(p, Look(bus, cam)) > cam.Distance - 0.5f, $"the camera at {p} came in to the bus");
        var toLook = Vector3.Normalize(Look(bus, cam) - p);
        Assert.True(Vector3.Dot(cam.Object.Forward, toLook) > 0.999f, "still looking at the bus");

        // out from under it the camera goes back to its place, the roof beside it changes nothing
        bus.Position = new Vector3(0, 0, 40f);
        host.RunSeconds(4f);
        Assert.False(cam.PulledIn);
        float height = mode == FollowCameraMode.FarChase ? cam.Height * cam.FarScale : cam.Height;
        Assert.Equal(height, cam.Object.Position.Y, 1);
    }

    public static TheoryData<float, Vector3, bool> TurnedAwning => new()
    {
        // a shop front facing east (yaw 90): its awning 1.8 m deep out over the sidewalk, 7 m long
        { 90f, new Vector3(10.9f, 3f, 0f), true },    // under the middle of it
        { 90f, new Vector3(10.9f, 3f, 3.4f), true },  // near one end
        { 90f, new Vector3(10.9f, 3f, 4f), false },   // past the end
        { 90f, new Vector3(12.2f, 3f, 0f), false },   // beyond its edge, over the road
        { 90f, new Vector3(10.9f, 4.2f, 0f), false }, // above it
        { 90f, new Vector3(0f, 3f, 10.9f), false },   // where it would be unturned
        { 0f, new Vector3(0f, 3f, 10.9f), true },
        { 180f, new Vector3(0f, 3f, -10.9f), true },
        { 45f, new Vector3(7.7f, 3f, 7.7f), true },
        { 45f, new Vector3(10.9f, 3f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(TurnedAwning))]
    public void An_awning_on_a_turned_front_fills_the_box_out_from_that_front(float yaw, Vector3 point, bool inside)
    {
        // the building's middle at the origin, its front 10 m out along its own +Z
        var awning = RoofVolume.Turned(Vector3.Zero, yaw, new Vector3(-3.5f, 2.6f, 10.1f), new Vector3(3.5f, 3.6f, 11.9f));
        Assert.Equal(inside, awning.Contains(point));
        Assert.Equal(inside, awning.Covers(point) && point.Y > 2.6f && point.Y < 3.6f);
        // a ray from the road across it enters it, one along the front below it does not
        var fromRoad = Vector3.Transform(new Vector3(0, 3.1f, 20f), Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad));
        Assert.Equal(8.1f, awning.EntryAlong(fromRoad, Vector3.Normalize(-fromRoad with { Y = 0 }), 30f), 2);
        var alongFront = Vector3.Transform(new Vector3(-10, 2f, 11f), Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad));
        var dirFront = Vector3.Transform(Vector3.UnitX, Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad));
        Assert.Equal(30f, awning.EntryAlong(alongFront, dirFront, 30f));
    }

    [Fact]
    public void Driving_every_road_of_the_town_the_chase_views_always_see_the_bus_and_stay_out_of_the_crowns()
    {
        Log.ToStandardError = false;
        // The fixed seed gives each run the same starting point for its random choices.
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetInt(PrefKeys.GameQuality, 2);
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, 2));
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(2);
        var sim = Gamebus_Simulator.ins!;
        var bus = sim.activeCar!;
        var body = sim.BusBody!;
        // the level's stops and hazards aside: the bus only tours the roads
        sim.currentLevel!.SetActive(false);
        var cam = sim.busCamera!.GetComponent<FollowCamera>()!;
        var city = (CityLayout)host.CurrentScene!.Data[CityLayout.DataKey];
        // Without any foliage the crown check below would pass while testing nothing.
        Assert.NotEmpty(city.Foliage);
        Assert.True(cam.IsLive);
        Assert.Same(bus, cam.Target);
        // Problems are gathered instead of asserted on the spot, so that one failure lists several
        // places.
        var problems = new List<string>();
        int samples = 0, pulled = 0;
        // every bend and junction turn, driven through at 8 m/s from 25 m before it to 15 m after, so the
        // camera swings out as it does when it lags the turn
        const float Dt = 1f / 30f, Speed = 8f;
        foreach (var mode in new[] { FollowCameraMode.ThirdPerson, FollowCameraMode.FarChase })
        {
            cam.Mode = mode;
            // Straight lanes are driven only as the run-up to a bend and the way out of it.
            foreach (var bend in city.Graph.Edges.Where(e => e.Kind is LaneKind.Turn or LaneKind.Roundabout))
            {
                // Only the first lane into the bend and the first out of it are used. If there is
                // none, that piece of the path is left out.
                var before = city.Graph.InEdges(bend.From).FirstOrDefault();
                var after = city.Graph.OutEdges(bend.To).FirstOrDefault();
                var path = new List<(Vector3 P, Vector3 H)>();
                // A 40 m lane is joined at 15 m, and one shorter than 25 m from its start. Points
                // are 8 / 30, about 0.27 m, apart.
                if (before != null) for (float d = MathF.Max(0, before.Length - 25f); d < before.Length; d += Speed * Dt) path.Add(before.At(d));
                for (float d = 0; d < bend.Length; d += Speed * Dt) path.Add(bend.At(d));
                if (after != null) for (float d = 0; d < MathF.Min(15f, after.Length); d += Speed * Dt) path.Add(after.At(d));
                bool first = true;
                foreach (var (p, h) in path)
                {
                    bus.SetPositionAndRotation(p, MathUtil.LookRotation(h, Vector3.UnitY));
                    body.ResetMotion();
                    // The bus has just jumped here from the end of another bend, so the camera is
                    // put in place at once. Snapping on later frames as well would hide the lag
                    // this test is after.
                    if (first) { cam.Snap(); first = false; }
                    // The frame must run after the bus is placed and before the camera is read, or
                    // the checks would compare a new bus position with an old camera.
                    host.Frame(Dt);
                    samples++;
                    if (cam.PulledIn) pulled++;
                    var at = cam.Object.Position;
                    if (!SeesTheBus(host, bus, cam)) problems.Add($"{mode} on {bend}: scenery between the camera at {at} and the bus at {p}");
                    if (city.Foliage.Any(f => f.Contains(at))) problems.Add($"{mode} on {bend}: the camera at {at} is in a tree crown");
                }
                // This leaves the loop over bends only; the second mode still starts, and stops
                // after its first bend if the list is already that long.
                if (problems.Count > 10) break;
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} of {samples} places: " + string.Join("; ", problems.Take(10)));
        Assert.True(pulled > 0, "somewhere in the town the camera had to pull in (the check would pass without scenery)");
    }
}
