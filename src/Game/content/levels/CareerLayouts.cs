using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The career levels laid out in the town from their rows of <see cref="CareerLevels"/>: each has its
/// own start marker, stops with three waiting passengers, destinations and stop cameras, and carries
/// its level script.
/// </summary>
public static class CareerLayouts
{
    /// <summary>Spacing of the queue at a stop, metres.</summary>
    public const float QueueGap = 1.4f;

    /// <summary>
    /// Every problem of the table against the town: unknown starts, stops and sites, and stops used twice
    /// in one level. Each message names the level and the field.
    /// </summary>
    public static IReadOnlyList<string> Problems(CityLayout city)
    {
        var problems = new List<string>();
        var stops = city.Stops.Select(s => s.Name).Append(CareerLevels.HospitalEntrance).ToHashSet();
        var starts = city.StartMarkers.Select(s => s.Name).ToHashSet();
        for (int i = 0; i < CareerLevels.Count; i++)
        {
            var r = CareerLevels.All[i].Route;
            string level = $"career level {i + 1}";
            if (!starts.Contains(r.Start)) problems.Add($"{level}: no start marker '{r.Start}' (markers: {string.Join(", ", starts)})");
            var used = new HashSet<string>();
            foreach (var (field, names) in new[] { ("pick-up", r.Picks), ("destination", r.Drops) })
                foreach (var n in names)
                {
                    if (!stops.Contains(n)) problems.Add($"{level}: no {field} stop '{n}' (stops: {string.Join(", ", stops)})");
                    else if (!used.Add(n)) problems.Add($"{level}: stop '{n}' is used twice");
                }
        }
        return problems;
    }

    /// <summary>Lays out every career level under the container, checking the table first.</summary>
    public static void BuildAll(Scene s, CityLayout city, SceneObject container)
    {
        var problems = Problems(city);
        if (problems.Count > 0) throw new InvalidOperationException("career levels:\n  " + string.Join("\n  ", problems));
        for (int i = 0; i < CareerLevels.Count; i++) Build(s, city, container, i);
    }

    /// <summary>Lays out career level <paramref name="index"/> as a new (hidden) child of the container and attaches its script.</summary>
    public static SceneObject Build(Scene s, CityLayout city, SceneObject container, int index)
    {
        var row = CareerLevels.All[index];
        var level = s.CreateObject("Level" + (index + 1), container);
        var plan = row.Route;
        var start = city.StartMarker(plan.Start);
        var picks = plan.Picks.Select(n => HaltOf(city, n)).ToList();
        var drops = plan.Drops.Select(n => HaltOf(city, n)).ToList();

        LevelScript script = row.Mission switch
        {
            Mission.OneDrop => new LevelNumber3(),
            Mission.Hospital => new LevelNumber4(),
            Mission.TwoStops => new LevelNumber7(),
            Mission.ThreeDrops => new LevelNumber10(),
            Mission.TwoDrops => new LevelNumber15(),
            _ => new FreeDriveLevel(),
        };

        script.startPosition = LevelKit.Marker(s, level, "StartPosition", start);
        Stops(s, level, script, picks, drops);
        if (script is SeatedPassengerLevel) Queue(s, level, script, index, picks);

        var legs = new List<Vector3> { start.Position };
        legs.AddRange(picks.Select(h => h.BusPose.Position));
        legs.AddRange(drops.Select(h => h.BusPose.Position));
        LevelKit.ScatterAlong(s, city, level, legs.ToArray());

        level.AddComponent(script);
        level.SetActive(false);
        return level;
    }

    /// <summary>The stop triggers and their cameras, in the fields the stop dispatch reads.</summary>
    static void Stops(Scene s, SceneObject level, LevelScript script, IReadOnlyList<Halt> picks, IReadOnlyList<Halt> drops)
    {
        SceneObject T(string name, string tag, Halt h) => LevelKit.Trigger(s, level, name, tag, h.BusPose);
        SceneObject C(string name, Halt h) => LevelKit.StopCamera(s, level, name, h.Camera);
        if (picks.Count > 0) { script.pickCollider = T("PickCollider", "Pickup", picks[0]); script.pickCamera = C("PickCamera", picks[0]); }
        if (picks.Count > 1) { script.pickCollider1 = T("PickCollider1", "Pickup", picks[1]); script.pickCamera1 = C("PickCamera1", picks[1]); }
        if (drops.Count > 0) { script.dropCollider = T("DropCollider", "Drop", drops[0]); script.dropCamera = C("DropCamera", drops[0]); }
        if (drops.Count > 1) { script.dropCollider1 = T("DropCollider1", "Drop", drops[1]); script.dropCamera1 = C("DropCamera1", drops[1]); }
        if (drops.Count > 2) { script.dropCollider2 = T("DropCollider2", "Drop", drops[2]); script.dropCamera2 = C("DropCamera2", drops[2]); }
    }

    /// <summary>
    /// The passengers queue at the shelter, the one for the front seat nearest the door, so they walk in
    /// one after another and sit down well apart; with two stops the third waits alone at the second.
    /// </summary>
    static void Queue(Scene s, SceneObject level, LevelScript script, int index, IReadOnlyList<Halt> picks)
    {
        script.person1 = LevelKit.Person(s, level, "Passenger1", index * 3 + 11, QueueSpot(picks[0], 0));
        script.person2 = LevelKit.Person(s, level, "Passenger2", index * 3 + 12, QueueSpot(picks[0], 1));
        script.person3 = LevelKit.Person(s, level, "Passenger3", index * 3 + 13, picks.Count > 1 ? QueueSpot(picks[1], 0) : QueueSpot(picks[0], 2));
    }

    /// <summary>A place the bus halts at: its pose there, the camera that films the door and, at a bus stop, where passengers wait.</summary>
    sealed record Halt(CityPose BusPose, CameraSpot Camera, IReadOnlyList<CityPose>? Waiting);

    static Halt HaltOf(CityLayout city, string name)
    {
        if (name == CareerLevels.HospitalEntrance) return new Halt(city.Hospital.EntrancePose, CanopyCamera(city.Hospital.EntrancePose), null);
        // the stop's own camera stands on the sidewalk ahead of the bus, looking back at the door
        var stop = city.Stop(name);
        return new Halt(stop.BusPose, stop.Camera, stop.WaitingSpots);
    }

    /// <summary>Place <paramref name="place"/> of the queue: the first at the stop's waiting place nearest the door, the others behind it along the kerb, all facing the road.</summary>
    static CityPose QueueSpot(Halt stop, int place) => stop.Waiting![0].Offset(0, -QueueGap * place);

    /// <summary>
    /// The patient's arrival: the bus under the hospital canopy seen broadside from the road, between
    /// the canopy's posts, with the hospital's name above it.
    /// </summary>
    static CameraSpot CanopyCamera(CityPose bus) =>
        new(bus.Position + bus.Forward * 3f - bus.Right * 13f + new Vector3(0, 3.2f, 0),
            bus.Position + bus.Forward * 0.5f + new Vector3(0, 1.8f, 0));
}
