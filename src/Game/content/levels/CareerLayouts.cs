using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The seated-passenger career levels laid out in the town: each has its own start marker, stops with
/// three waiting passengers, destinations and stop cameras, and carries its level script.
/// </summary>
public static class CareerLayouts
{
    /// <summary>The hospital's entrance canopy, the patient level's destination.</summary>
    public const string HospitalEntrance = "Hospital Entrance";

    /// <summary>A level's route: its start marker, the stops where passengers wait and the destinations, in the order they are served.</summary>
    public sealed record Plan(string Start, IReadOnlyList<string> Picks, IReadOnlyList<string> Drops);

    static Plan P(string start, string pick, params string[] drops) => new(start, new[] { pick }, drops);

    // Routes grow longer through the career; no stop is used twice in one level, and the road works
    // the scatter puts midway stay clear of the stops.
    static readonly Dictionary<int, Plan> Plans = new()
    {
        [2] = P("Central", "Market Street", "Park Gate"),
        [3] = P("School", "Central Square", HospitalEntrance),
        [6] = new("Depot", new[] { "Park Gate", "Market Street" }, new[] { "Central Square" }),
        [8] = P("Harbour", "Office Park", "School Lane"),
        [9] = P("Market", "Old Town", "Central Square", "Market Street", "Park Gate"),
        [13] = P("East Ring", "Office Park", "North Gate"),
        [14] = P("Office", "School Lane", "North Gate", "Hospital"),
        [17] = P("Market", "Riverside", "Central Square", "Market Street"),
        [18] = P("Station", "School Lane", HospitalEntrance),
        [21] = new("Harbour", new[] { "Hospital", "Office Park" }, new[] { "North Gate" }),
        [23] = P("Station", "Riverside", "Old Town"),
        [24] = P("Office", "North Gate", "School Lane", "Office Park", "Hospital"),
        [25] = P("Depot", "Central Square", "Riverside", "Old Town"),
        [26] = P("East Ring", "North Gate", "Park Gate"),
        [27] = P("West Ring", "Market Street", "North Gate", "Hospital"),
        [28] = P("Harbour", "Riverside", "Central Square", "School Lane"),
        [29] = P("School", "Office Park", "Riverside", "Old Town"),
    };

    /// <summary>The level indices laid out here.</summary>
    public static IReadOnlyCollection<int> Indices => Plans.Keys;

    public static Plan? PlanOf(int index) => Plans.GetValueOrDefault(index);

    /// <summary>
    /// Lays out career level <paramref name="index"/> under its (empty) level object and attaches its
    /// script; false, leaving the object untouched, for levels laid out elsewhere. The level is left hidden.
    /// </summary>
    public static bool TryBuild(Scene s, CityLayout city, SceneObject level, int index)
    {
        if (!Plans.TryGetValue(index, out var plan)) return false;
        SeatedPassengerLevel script = Gamebus_Simulator.KindOf(index) switch
        {
            Gamebus_Simulator.StopKind.Plain => new LevelNumber3(),
            Gamebus_Simulator.StopKind.Hospital => new LevelNumber4(),
            Gamebus_Simulator.StopKind.TwoStops => new LevelNumber7(),
            Gamebus_Simulator.StopKind.ThreeDrops => new LevelNumber10(),
            Gamebus_Simulator.StopKind.TwoDrops => new LevelNumber15(),
            var k => throw new InvalidOperationException($"level index {index} ({k}) has no seated-passenger script"),
        };

        var start = city.StartMarker(plan.Start);
        var picks = plan.Picks.Select(n => HaltOf(city, n)).ToList();
        var drops = plan.Drops.Select(n => HaltOf(city, n)).ToList();

        script.startPosition = Marker(s, level, "StartPosition", start);
        script.pickCollider = Trigger(s, level, "PickCollider", "Pickup", picks[0].BusPose);
        script.pickCamera = StopCamera(s, level, "PickCamera", picks[0].Camera);
        if (picks.Count > 1)
        {
            script.pickCollider1 = Trigger(s, level, "PickCollider1", "Pickup", picks[1].BusPose);
            script.pickCamera1 = StopCamera(s, level, "PickCamera1", picks[1].Camera);
        }
        script.dropCollider = Trigger(s, level, "DropCollider", "Drop", drops[0].BusPose);
        script.dropCamera = StopCamera(s, level, "DropCamera", drops[0].Camera);
        if (drops.Count > 1)
        {
            script.dropCollider1 = Trigger(s, level, "DropCollider1", "Drop", drops[1].BusPose);
            script.dropCamera1 = StopCamera(s, level, "DropCamera1", drops[1].Camera);
        }
        if (drops.Count > 2)
        {
            script.dropCollider2 = Trigger(s, level, "DropCollider2", "Drop", drops[2].BusPose);
            script.dropCamera2 = StopCamera(s, level, "DropCamera2", drops[2].Camera);
        }

        // the passengers queue at the shelter, the one for the front seat nearest the door, so they
        // walk in one after another and sit down well apart; with two stops the third waits alone at the second
        script.person1 = Passenger(s, level, "Passenger1", index * 3 + 11, QueueSpot(picks[0], 0));
        script.person2 = Passenger(s, level, "Passenger2", index * 3 + 12, QueueSpot(picks[0], 1));
        script.person3 = Passenger(s, level, "Passenger3", index * 3 + 13, picks.Count > 1 ? QueueSpot(picks[1], 0) : QueueSpot(picks[0], 2));

        var legs = new List<Vector3> { start.Position };
        legs.AddRange(picks.Select(h => h.BusPose.Position));
        legs.AddRange(drops.Select(h => h.BusPose.Position));
        Scatter(s, city, level, index, legs.ToArray());

        level.AddComponent(script);
        level.SetActive(false);
        return true;
    }

    /// <summary>A place the bus halts at: its pose there, the camera that films the door and, at a bus stop, where passengers wait.</summary>
    sealed record Halt(CityPose BusPose, CameraSpot Camera, IReadOnlyList<CityPose>? Waiting);

    static Halt HaltOf(CityLayout city, string name)
    {
        if (name == HospitalEntrance) return new Halt(city.Hospital.EntrancePose, CanopyCamera(city.Hospital.EntrancePose), null);
        // the stop's own camera stands on the sidewalk ahead of the bus, looking back at the door
        var stop = city.Stop(name);
        return new Halt(stop.BusPose, stop.Camera, stop.WaitingSpots);
    }

    /// <summary>Spacing of the queue at a stop, metres.</summary>
    public const float QueueGap = 1.4f;

    /// <summary>Place <paramref name="place"/> of the queue: the first at the stop's waiting place nearest the door, the others behind it along the kerb, all facing the road.</summary>
    static CityPose QueueSpot(Halt stop, int place) => stop.Waiting![0].Offset(0, -QueueGap * place);

    /// <summary>
    /// The patient's arrival: the bus under the hospital canopy seen broadside from the road, between
    /// the canopy's posts, with the hospital's name above it.
    /// </summary>
    static CameraSpot CanopyCamera(CityPose bus) =>
        new(bus.Position + bus.Forward * 3f - bus.Right * 13f + new Vector3(0, 3.2f, 0),
            bus.Position + bus.Forward * 0.5f + new Vector3(0, 1.8f, 0));

    static SceneObject Marker(Scene s, SceneObject level, string name, CityPose pose)
    {
        var o = s.CreateObject(name, level);
        pose.ApplyTo(o);
        return o;
    }

    /// <summary>A stop trigger: a glowing bay on the road and a pin on the minimap, hidden until the level opens it.</summary>
    static SceneObject Trigger(Scene s, SceneObject level, string name, string tag, CityPose pose)
    {
        var size = new Vector3(3.6f, 3f, 8f);
        var o = s.CreateObject(name, level);
        o.Tag = tag;
        pose.ApplyTo(o);
        o.AddComponent(new BoxCollider { Center = new Vector3(0, size.Y / 2, 0), Size = size, IsTrigger = true });
        o.AddComponent(new TriggerManager());
        bool pick = tag == "Pickup";
        o.AddComponent(new MinimapMarker { Color = pick ? Rgba.Hex(0x2ECC71) : Rgba.Hex(0xEF4451), Icon = MinimapIcon.Pin, Size = 16, Order = 5 });
        var mark = s.CreateObject("Mark", o);
        var b = new MeshBuilder();
        b.Paint(pick ? Rgba.Hex(0x2ECC71, 0.55f) : Rgba.Hex(0xEF4451, 0.55f), glow: 0.8f, unlit: true);
        b.FlatRect(new Vector3(0, 0.04f, 0), size.X, size.Z);
        mark.AddComponent(new MeshView { Mesh = b.ToMesh(name + " mark"), Lit = false, CastsShadow = false });
        o.SetActive(false);
        return o;
    }

    static SceneObject StopCamera(Scene s, SceneObject level, string name, CameraSpot spot)
    {
        var o = s.CreateObject(name, level);
        spot.ApplyTo(o);
        o.AddComponent(new CameraView { FieldOfView = StopCameraFov, Priority = 10, Far = 400 });
        o.SetActive(false);
        return o;
    }

    /// <summary>Vertical field of view of the stop cameras, in degrees.</summary>
    public const float StopCameraFov = 50f;

    /// <summary>Walking pace of the passengers, metres per second.</summary>
    public const float WalkSpeed = 1.3f;

    /// <summary>Ground covered by one cycle of the "Walk" clip, metres.</summary>
    const float StridePerCycle = 1.55f;

    /// <summary>A waiting passenger: standing at its place facing the road, ready to walk and sit.</summary>
    static SceneObject Passenger(Scene s, SceneObject level, string name, int variant, CityPose spot)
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

    static void Scatter(Scene s, CityLayout city, SceneObject level, int index, Vector3[] legs) =>
        LevelLayouts.ScatterAlong(s, city, level, index, legs);
}
