/*
 * Builds the object tree of a career level under a container. BuildCareer first offers the new
 * level object to CareerLayouts; if that declines, CareerRoute picks a start, a pick-up stop and a
 * drop from the level's index, and these become a marker, two triggers and two cameras wired into
 * a FreeDriveLevel script. ScatterAlong then joins the same three places through the road graph
 * and uses At to turn distances along that line into positions for pick-ups and a barrier. The
 * class keeps no state: what it builds lives in the scene.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Content.Levels;

/// <summary>The level objects of the two containers: their markers, stops, cameras and pick-ups, placed in the town.</summary>
public static class LevelLayouts
{
    /// <summary>The stops a career level uses: where it starts, its pick-up stop and its destinations.</summary>
    public sealed record Route(CityPose Start, StopSite Pick, IReadOnlyList<StopSite> Drops);

    /// <summary>
    /// The choice depends only on the index, so a level gets the same stops each time. Both city
    /// lists must be non-empty, because their counts are used as divisors.
    /// </summary>
    public static Route CareerRoute(CityLayout city, int index)
    {
        int n = city.Stops.Count;
        var start = city.StartMarkers[index % city.StartMarkers.Count].Pose;
        var pick = city.Stops[(index * 3 + 1) % n];
        // The drop lies 2 to 4 stops past the pick-up, by index % 3. With 12 stops, index 1 picks
        // stop 4 and drops at stop 7.
        var drop = city.Stops[(index * 3 + 1 + 2 + index % 3) % n];
        // With few stops the offset can wrap back onto the pick-up: with 3 stops, index 1 gives
        // stop 1 for both, so the drop moves on to stop 2.
        if (drop == pick) drop = city.Stops[(index * 3 + 2) % n];
        return new Route(start, pick, new[] { drop });
    }

    /// <summary>
    /// The index counts from 0 and the object's name from 1. A level laid out by CareerLayouts is
    /// returned as it was left there; the steps below, including the final switch-off, apply only
    /// to free-drive levels.
    /// </summary>
    public static SceneObject BuildCareer(Scene s, CityLayout city, SceneObject container, int index)
    {
        var level = s.CreateObject("Level" + (index + 1), container);
        // levels with their mission written lay themselves out; the rest are driven freely
        if (CareerLayouts.TryBuild(s, city, level, index)) return level;
        var route = CareerRoute(city, index);
        var script = new FreeDriveLevel();
        script.startPosition = Marker(s, level, "StartPosition", route.Start);
        script.pickCollider = StopTrigger(s, level, "PickCollider", "Pickup", route.Pick.BusPose);
        script.pickCamera = StopCamera(s, level, "PickCamera", route.Pick.Camera);
        script.dropCollider = StopTrigger(s, level, "DropCollider", "Drop", route.Drops[0].BusPose);
        script.dropCamera = StopCamera(s, level, "DropCamera", route.Drops[0].Camera);
        // The order of the positions is the driving order: start to pick-up, then pick-up to drop.
        ScatterAlong(s, city, level, index, route.Start.Position, route.Pick.BusPose.Position, route.Drops[0].BusPose.Position);
        level.AddComponent(script);
        level.SetActive(false);
        return level;
    }

    internal static SceneObject Marker(Scene s, SceneObject level, string name, CityPose pose)
    {
        var o = s.CreateObject(name, level);
        pose.ApplyTo(o);
        return o;
    }

    /// <summary>A stop or bay trigger: hidden until the level shows it, marked on the minimap.</summary>
    internal static SceneObject StopTrigger(Scene s, SceneObject level, string name, string tag, CityPose pose, Vector3? size = null)
    {
        var o = s.CreateObject(name, level);
        o.Tag = tag;
        pose.ApplyTo(o);
        // The centre is half the default height, so the default box stands on the road and reaches
        // 3 m up.
        o.AddComponent(new BoxCollider { Center = new Vector3(0, 1.5f, 0), Size = size ?? new Vector3(3.6f, 3f, 8f), IsTrigger = true });
        o.AddComponent(new TriggerManager());
        o.AddComponent(new MinimapMarker { Color = tag == "Pickup" ? Rgba.Hex(0x2ECC71) : Rgba.Hex(0xEF4451), Icon = MinimapIcon.Pin, Size = 16, Order = 5 });
        // a glowing bay on the road so the player sees where to stop
        var mark = s.CreateObject("Mark", o);
        var b = new MeshBuilder();
        var col = tag == "Pickup" ? Rgba.Hex(0x2ECC71, 0.55f) : tag == "Drop" ? Rgba.Hex(0xEF4451, 0.55f) : Rgba.Hex(0xFCA311, 0.55f);
        b.Paint(col, glow: 0.8f, unlit: true);
        var sz = size ?? new Vector3(3.6f, 3f, 8f);
        b.FlatRect(new Vector3(0, 0.04f, 0), sz.X, sz.Z);
        mark.AddComponent(new MeshView { Mesh = b.ToMesh(name + " mark"), Lit = false, CastsShadow = false });
        // The mark is a child, so it is shown and hidden together with the trigger.
        o.SetActive(false);
        return o;
    }

    static SceneObject StopCamera(Scene s, SceneObject level, string name, CameraSpot spot)
    {
        var o = s.CreateObject(name, level);
        spot.ApplyTo(o);
        o.AddComponent(new CameraView { FieldOfView = 50, Priority = 10, Far = 400 });
        o.SetActive(false);
        return o;
    }

    /// <summary>Coins, a gift, a heart, a fuel can and a road-works hazard along the level's roads.</summary>
    internal static void ScatterAlong(Scene s, CityLayout city, SceneObject level, int index, params Vector3[] legs)
    {
        var points = new List<Vector3>();
        for (int i = 0; i + 1 < legs.Length; i++)
        {
            var route = city.Graph.ShortestPath(city.Graph.NearestNode(legs[i]), city.Graph.NearestNode(legs[i + 1]));
            // A leg without a route is skipped, and the next leg's points follow straight on.
            if (route != null) points.AddRange(route.Points);
        }
        if (points.Count < 2) return;
        var cum = new float[points.Count];
        // Running distance at each point: points 30 m and then 20 m apart give 0, 30, 50.
        for (int i = 1; i < points.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        float total = cum[^1];
        int k = 0;
        // A 200 m route gets five items, at 40, 72, 104, 136 and 168 m: Coin, Coin, Coin1, Coin,
        // Heart. A route of 70 m or less gets none. Where both patterns match, as at k = 22, the
        // heart wins.
        for (float d = 40f; d < total - 30f; d += 32f, k++)
        {
            var (p, h) = At(points, cum, d);
            string tag = k % 9 == 4 ? "Heart" : k % 5 == 2 ? "Coin1" : "Coin";
            Pickup(s, level, tag, tag == "Heart" ? PickupModels.Heart : tag == "Coin1" ? PickupModels.Coin1 : PickupModels.Coin, p + Vector3.UnitY * 1.2f, spin: true);
        }
        var (gp, _) = At(points, cum, total * 0.33f);
        Pickup(s, level, "Gift", PickupModels.Gift, gp + new Vector3(0, 0.2f, 0), spin: true);
        var (fp, _) = At(points, cum, total * 0.62f);
        Pickup(s, level, "Fuel", PickupModels.FuelCan, fp + new Vector3(0, 0.2f, 0), spin: true);
        // a road-works barrier on the kerb side: touching it fails the level
        var (hp, hh) = At(points, cum, total * 0.48f);
        // The heading turned a quarter in the ground plane: heading +Z gives +X, so the barrier
        // stands 4.2 m to that side of the line.
        var side = new Vector3(hh.Z, 0, -hh.X);
        var hazard = s.CreateObject("RoadWorks", level);
        hazard.Position = hp + side * 4.2f;
        hazard.Rotation = MathUtil.LookRotation(hh, Vector3.UnitY);
        hazard.AddComponent(new MeshView { Mesh = PickupModels.Hazard });
        hazard.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(2f, 1.2f, 0.5f) });
        hazard.AddComponent(new FailedGame());
    }

    static void Pickup(Scene s, SceneObject level, string tag, Mesh mesh, Vector3 at, bool spin)
    {
        var o = s.CreateObject(tag, level);
        o.Tag = tag;
        o.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 2.4f, 2.4f), IsTrigger = true });
        o.AddComponent(new TriggerManager());
        // Only this child turns; the trigger box on the parent keeps still.
        var view = s.CreateObject("View", o);
        view.AddComponent(new MeshView { Mesh = mesh, Glow = 0.2f });
        if (spin) view.AddComponent(new rotate { speedX = 0, speedY = 140, speedZ = 0 });
    }

    /// <summary>
    /// Finds the first point at or beyond d and blends back along its segment. With distances 0,
    /// 30, 50 and d = 40, t is 0.5, halfway along the second segment. Needs cum to run parallel to
    /// pts and never fall.
    /// </summary>
    static (Vector3, Vector3) At(List<Vector3> pts, float[] cum, float d)
    {
        for (int i = 1; i < pts.Count; i++)
            if (cum[i] >= d)
            {
                float seg = cum[i] - cum[i - 1];
                // A segment of almost no length would make this division meaningless, so its start
                // point is used; the direction likewise falls back to +Z.
                float t = seg > 1e-4f ? (d - cum[i - 1]) / seg : 0;
                var dir = pts[i] - pts[i - 1];
                return (Vector3.Lerp(pts[i - 1], pts[i], t), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ);
            }
        return (pts[^1], Vector3.UnitZ);
    }
}
