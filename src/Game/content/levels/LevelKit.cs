using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The pieces every level layout is built from: markers, triggers, stop cameras, passengers and the
/// pick-ups along a route. Every piece is a direct child of its level object, since poses are copied
/// locally onto the bus.
/// </summary>
public static class LevelKit
{
    /// <summary>Size of a stop trigger: the bay the bus halts in.</summary>
    public static readonly Vector3 StopTriggerSize = new(3.6f, 3f, 8f);
    /// <summary>
    /// Size of the fuel station's trigger: the forecourt before the pumps. The station puts the bus on its
    /// bay itself, so a bus that has swung off the service lane toward the pumps has arrived; squeezing a
    /// 12 m bus between the canopy's pillars onto the bay's own square is not asked of a driver.
    /// </summary>
    public static readonly Vector3 FuelForecourtSize = new(10f, 3f, 16f);

    /// <summary>Vertical field of view of the stop cameras, in degrees.</summary>
    public const float StopCameraFov = 50f;

    /// <summary>Walking pace of the passengers, metres per second.</summary>
    public const float WalkSpeed = 1.3f;

    /// <summary>Ground covered by one cycle of the "Walk" clip, metres.</summary>
    const float StridePerCycle = 1.55f;

    public static SceneObject Marker(Scene s, SceneObject level, string name, CityPose pose)
    {
        var o = s.CreateObject(name, level);
        pose.ApplyTo(o);
        return o;
    }

    /// <summary>The colour of a trigger's bay and pin: green to pick up, red to drop, amber for the rest.</summary>
    static Rgba TriggerColor(string tag) => tag switch
    {
        "Pickup" => Rgba.Hex(0x2ECC71),
        "Drop" => Rgba.Hex(0xEF4451),
        _ => Rgba.Hex(0xFCA311),
    };

    /// <summary>A trigger the bus drives into: a glowing bay on the road and a pin on the minimap, hidden until the level opens it.</summary>
    public static SceneObject Trigger(Scene s, SceneObject level, string name, string tag, CityPose pose, Vector3? size = null)
    {
        var sz = size ?? StopTriggerSize;
        var o = s.CreateObject(name, level);
        o.Tag = tag;
        pose.ApplyTo(o);
        o.AddComponent(new BoxCollider { Center = new Vector3(0, sz.Y / 2, 0), Size = sz, IsTrigger = true });
        o.AddComponent(new TriggerManager());
        var color = TriggerColor(tag);
        o.AddComponent(new MinimapMarker { Color = color, Icon = MinimapIcon.Pin, Size = 16, Order = 5 });
        var mark = s.CreateObject("Mark", o);
        var b = new MeshBuilder();
        b.Paint(color.WithAlpha(0.55f), glow: 0.8f, unlit: true);
        b.FlatRect(new Vector3(0, 0.04f, 0), sz.X, sz.Z);
        mark.AddComponent(new MeshView { Mesh = b.ToMesh(name + " mark"), Lit = false, CastsShadow = false });
        o.SetActive(false);
        return o;
    }

    public static SceneObject StopCamera(Scene s, SceneObject level, string name, CameraSpot spot)
    {
        var o = s.CreateObject(name, level);
        spot.ApplyTo(o);
        o.AddComponent(new CameraView { FieldOfView = StopCameraFov, Priority = 10, Far = 400 });
        o.SetActive(false);
        return o;
    }

    /// <summary>A passenger (or worker): standing at its place, with the "Walk", "Idle" and "Sit" clips and a path follower.</summary>
    public static SceneObject Person(Scene s, SceneObject level, string name, int variant, CityPose spot)
    {
        var parts = PeopleModels.Build(s, variant, level);
        var root = parts.Root;
        root.Name = name;
        spot.ApplyTo(root);
        root.AddComponent(new PathFollower { Speed = WalkSpeed, Enabled = false });
        // the walk cycle covers about 1.55 m: played slower, the feet keep pace with the walk
        var anim = root.AddComponent(new AnimationPlayer { Speed = WalkSpeed / StridePerCycle });
        foreach (var clip in PersonPose.Clips(parts)) anim.Add(clip);
        anim.Play("Idle");
        return root;
    }

    /// <summary>Pick-ups keep this far from the start marker, metres.</summary>
    public const float ClearOfStart = 15f;
    /// <summary>Pick-ups keep this far from each other and from the level's triggers, metres.</summary>
    public const float ClearOfOthers = 6f;

    /// <summary>
    /// Coins, a gift, a heart, a fuel can and (unless told not to) a road-works hazard along the level's
    /// roads: the coins every 32 m, the gift and the fuel can halfway between two coins; none near the
    /// start, a trigger or another pick-up (where the route runs back over itself).
    /// </summary>
    public static void ScatterAlong(Scene s, CityLayout city, SceneObject level, Vector3[] legs, IReadOnlyList<Vector3> clear, bool hazard = true)
    {
        var points = new List<Vector3>();
        for (int i = 0; i + 1 < legs.Length; i++)
        {
            var route = city.Graph.ShortestPath(city.Graph.NearestNode(legs[i]), city.Graph.NearestNode(legs[i + 1]));
            if (route != null) points.AddRange(route.Points);
        }
        if (points.Count < 2) return;
        var cum = new float[points.Count];
        for (int i = 1; i < points.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        float total = cum[^1];
        var placed = new List<Vector3>();
        bool Free(Vector3 p) =>
            (legs.Length == 0 || Flat(p - legs[0]) >= ClearOfStart)
            && clear.All(c => Flat(p - c) >= ClearOfOthers + StopTriggerSize.Z / 2)
            && placed.All(q => Flat(p - q) >= ClearOfOthers);
        bool Place(string tag, Mesh mesh, float d, float lift)
        {
            var (p, _) = At(points, cum, d);
            if (!Free(p)) return false;
            placed.Add(p);
            if (tag == MoneySpotTag) MoneySpot(s, level, p + Vector3.UnitY * lift);
            else Pickup(s, level, tag, mesh, p + Vector3.UnitY * lift);
            return true;
        }
        // the gift and the fuel can first, each midway between two coins
        const float first = 40f, step = 32f;
        float Mid(float fraction) => first + step * (MathF.Round((total * fraction - first - step / 2) / step) + 0.5f);
        foreach (var (tag, mesh, fraction) in new[] { ("Gift", PickupModels.Gift, 0.33f), ("Fuel", PickupModels.FuelCan, 0.62f) })
            for (int tries = 0; tries < 6 && !Place(tag, mesh, Mid(fraction) + step * ((tries + 1) / 2) * (tries % 2 == 0 ? 1 : -1), 0.2f); tries++) { }
        int k = 0;
        for (float d = first; d < total - 30f; d += step, k++)
        {
            // now and then a spot that shows a coin, a blue coin or a heart, drawn when the level opens
            string tag = k % 9 == 4 || k % 5 == 2 ? MoneySpotTag : "Coin";
            Place(tag, PickupModels.Coin, d, 1.2f);
        }
        if (!hazard) return;
        // a road-works barrier at the back of the pavement on the kerb side, beside a straight stretch
        // near the middle of the route: touching it fails the level, so only a bus that leaves the road
        // meets it, never one that drifts in its lane or cuts a corner
        var (hp, hh) = RoadWorksSpot(city.Graph, points, cum, total * 0.48f, total, legs);
        var side = new Vector3(hh.Z, 0, -hh.X);
        var works = s.CreateObject("RoadWorks", level);
        works.Position = hp + side * RoadWorksOffset;
        works.Rotation = MathUtil.LookRotation(hh, Vector3.UnitY);
        works.AddComponent(new MeshView { Mesh = PickupModels.Hazard });
        works.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(2f, 1.2f, 0.5f) });
        works.AddComponent(new FailedGame());
    }

    static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    /// <summary>From a lane's centre to the middle of the barrier: its 2 m stand just inside a street pavement's back edge.</summary>
    public static readonly float RoadWorksOffset = CityPlan.Street.KerbGap + CityPlan.SidewalkWidth - 1.1f;

    /// <summary>How far the barrier's middle stays from every lane: half a bus, half the barrier and three metres for a bus that mounts the kerb.</summary>
    public const float RoadWorksClearOfLanes = 1.25f + 1f + 3f;

    /// <summary>How far the barrier stays from the start and every stop, where buses keep to the kerb.</summary>
    public const float RoadWorksClearOfStops = 50f;

    /// <summary>
    /// The place along the route nearest <paramref name="d"/> where it runs straight for 15 m either way,
    /// a barrier beside it stands clear of every lane (a side road's too) and of the kerb where a bus pulls
    /// in at a stop or starts; its point and heading.
    /// </summary>
    static (Vector3 Point, Vector3 Heading) RoadWorksSpot(RoadGraph graph, List<Vector3> points, float[] cum, float d, float total, Vector3[] stops)
    {
        for (float shift = 0; shift < total / 2; shift += 5f)
            foreach (float c in new[] { d + shift, d - shift })
            {
                if (c < 15f || c > total - 15f) continue;
                var (_, before) = At(points, cum, c - 15f);
                var (_, after) = At(points, cum, c + 15f);
                if (Vector3.Dot(before, after) < 0.985f) continue;
                var (p, h) = At(points, cum, c);
                var spot = p + new Vector3(h.Z, 0, -h.X) * RoadWorksOffset;
                if (graph.NearestLane(spot)?.Distance is > RoadWorksClearOfLanes && stops.All(q => Flat(spot - q) >= RoadWorksClearOfStops))
                    return (p, h);
            }
        return At(points, cum, d);
    }

    static Mesh? s_hurdle;

    /// <summary>
    /// A hurdle of the hurdle course: a 4 m striped rail across the pose's heading with a tall striped
    /// post and a lamp at each end, so it shows over a bus's roof; touching it counts a hit.
    /// </summary>
    /// <summary>A course hurdle's collider across the rail, metres.</summary>
    public const float HurdleThickness = 0.3f;

    public static SceneObject Hurdle(Scene s, SceneObject level, CityPose pose, string name)
    {
        if (s_hurdle == null)
        {
            var b = new MeshBuilder();
            PropKit.Hurdle(b, 4f);
            foreach (float x in new[] { -1.85f, 1.85f })
            {
                for (int i = 0; i < 6; i++)
                    b.Paint(i % 2 == 0 ? ModelColors.Red : ModelColors.White).Box(new Vector3(x, 1.0f + i * 0.3f + 0.15f, 0), new Vector3(0.16f, 0.3f, 0.16f));
                b.Paint(ModelColors.Indicator, 1f, true).Box(new Vector3(x, 2.95f, 0), new Vector3(0.26f, 0.2f, 0.26f));
            }
            s_hurdle = b.ToMesh("course hurdle");
        }
        var o = s.CreateObject(name, level);
        pose.ApplyTo(o);
        o.AddComponent(new MeshView { Mesh = s_hurdle });
        o.AddComponent(new BoxCollider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(4f, 1.2f, HurdleThickness) });
        o.AddComponent(new DamageManager_game());
        return o;
    }

    /// <summary>A spinning pick-up the bus collects by driving through it.</summary>
    const string MoneySpotTag = "MoneySpot";

    /// <summary>A spot with the three coin-like pick-ups, all hidden: <see cref="Money_Geter"/> shows one of them.</summary>
    public static SceneObject MoneySpot(Scene s, SceneObject level, Vector3 at)
    {
        var spot = s.CreateObject(MoneySpotTag, level);
        spot.Position = at;
        foreach (var (tag, mesh) in new[] { ("Coin", PickupModels.Coin), ("Coin1", PickupModels.Coin1), ("Heart", PickupModels.Heart) })
            Pickup(s, spot, tag, mesh, at).SetActive(false);
        spot.AddComponent(new Money_Geter());
        return spot;
    }

    public static SceneObject Pickup(Scene s, SceneObject level, string tag, Mesh mesh, Vector3 at)
    {
        var o = s.CreateObject(tag, level);
        o.Tag = tag;
        o.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 2.4f, 2.4f), IsTrigger = true });
        o.AddComponent(new TriggerManager());
        var view = s.CreateObject("View", o);
        view.AddComponent(new MeshView { Mesh = mesh, Glow = 0.2f });
        view.AddComponent(new rotate { speedX = 0, speedY = 140, speedZ = 0 });
        return o;
    }

    /// <summary>The point <paramref name="d"/> metres along a polyline (clamped to it) and the direction there.</summary>
    internal static (Vector3, Vector3) At(List<Vector3> pts, float[] cum, float d)
    {
        d = Math.Clamp(d, 0, cum[^1]);
        for (int i = 1; i < pts.Count; i++)
            if (cum[i] >= d)
            {
                float seg = cum[i] - cum[i - 1];
                float t = seg > 1e-4f ? (d - cum[i - 1]) / seg : 0;
                var dir = pts[i] - pts[i - 1];
                return (Vector3.Lerp(pts[i - 1], pts[i], t), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ);
            }
        return (pts[^1], Vector3.UnitZ);
    }
}
