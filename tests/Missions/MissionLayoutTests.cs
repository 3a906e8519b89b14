/*
 * Checks the built career scene at rest, without driving a level. The fixture builds the scene,
 * and the tests read level objects, scripts and the road graph from it. Route turns a level script
 * into its ordered triggers, which the reference check and the road check both walk. The larger
 * checks gather their findings in a list and assert once at the end, so a failing level reports
 * its problems together. The last two tests turn to the validators themselves, feeding them broken
 * data and comparing the messages. Since the scene is shared, a test that changes a script must
 * put it back.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Missions;

/// <summary>
/// The content lint of the mission levels (stations, workshop, checkpoint, car wash, hurdles) and of
/// the pick-ups of all 30 career layouts, on the driving scene as the game builds it.
/// </summary>
public class MissionLayoutTests : IClassFixture<CareerSceneFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class but a new instance of the class for each case, so
    /// changes made through this field outlast the test that made them.
    /// </summary>
    readonly CareerSceneFixture _f;
    public MissionLayoutTests(CareerSceneFixture f) => _f = f;

    /// <summary>
    /// Gives both countings, as the messages of the game count from one and the code from zero:
    /// index 16 reads "level 17 (index 16)".
    /// </summary>
    static string LevelName(int index) => $"level {index + 1} (index {index})";

    public static IEnumerable<object[]> MissionIndices => SeatedLevels.MissionIndices.Select(i => new object[] { i });

    public static IEnumerable<object[]> AllIndices => Enumerable.Range(0, CareerLevels.Count).Select(i => new object[] { i });

    /// <summary>The triggers a level sends the bus to, in order, with the tag each must carry.</summary>
    static IReadOnlyList<(string Field, SceneObject? Trigger, string Tag)> Route(LevelScript l) => l switch
    {
        LevelNumber1 f => new[] { ("pickCollider", f.pickCollider, "Pickup"), ("fuelRefillCollider", f.fuelRefillCollider, "FuelRefill"), ("dropCollider", f.dropCollider, "Drop") },
        LevelNumber17 f => new[] { ("fuelRefillCollider", f.fuelRefillCollider, "FuelRefill"), ("pickCollider", f.pickCollider, "Pickup"), ("dropCollider", f.dropCollider, "Drop") },
        LevelNumber2 w => new[] { ("pickCollider", w.pickCollider, "Pickup"), ("workshopCollider", w.workshopCollider, "WorkShop") },
        LevelNumber12 w => new[] { ("pickCollider", w.pickCollider, "Pickup"), ("checkPostCollider", w.checkPostCollider, "CheckPost"), ("workshopCollider", w.workshopCollider, "WorkShop") },
        LevelNumber6 c => new[] { ("carwashCollider", c.carwashCollider, "CarWash") },
        LevelNumber16 c => new[] { ("carwashCollider", c.carwashCollider, "CarWash"), ("pickCollider", c.pickCollider, "Pickup"), ("dropCollider", c.dropCollider, "Drop") },
        LevelNumber13 d => new[] { ("dropCollider", d.dropCollider, "Drop"), ("dropCollider1", d.dropCollider1, "Drop") },
        LevelNumber5 d => new[] { ("dropCollider", d.dropCollider, "Drop") },
        LevelNumber8 h => new[] { ("finish", h.finish, "Success") },
        _ => Array.Empty<(string, SceneObject?, string)>(),
    };

    /// <summary>Triggers open with the level itself (the rest wait for the level to show them).</summary>
    static bool OpenFromTheStart(LevelScript l, string field) => (l, field) is (CarWashLevel, "carwashCollider") or (LevelNumber8, "finish");

    /// <summary>
    /// Starts from the missing references the game's own validator reports, then adds what that
    /// list cannot tell: parent, tag, components and the open or closed state of each trigger.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissionIndices))]
    public void The_level_carries_every_reference_and_its_triggers_cameras_and_people_are_what_they_say(int index)
    {
        var level = _f.LevelObject(index);
        var script = _f.Script(index)!;
        var problems = new List<string>(CareerLayouts.MissingReferences(index, script));
        foreach (var (field, t, tag) in Route(script))
        {
            // A missing trigger is recorded and skipped, because the checks below would throw on
            // it and hide the remaining findings.
            if (t == null) { problems.Add($"{field} is not set"); continue; }
            if (t.Parent != level) problems.Add($"{field} is not a child of the level object");
            if (t.Tag != tag) problems.Add($"{field} is tagged \"{t.Tag}\", not \"{tag}\"");
            if (t.GetComponent<TriggerManager>() == null) problems.Add($"{field} has no trigger rule");
            if (t.GetComponent<BoxCollider>() is not { IsTrigger: true }) problems.Add($"{field} has no trigger volume");
            if (t.ActiveSelf != OpenFromTheStart(script, field)) problems.Add($"{field} is {(t.ActiveSelf ? "open" : "closed")} before the level starts");
        }
        // The casts give null for a level of another kind, so a null camera is passed over here. A
        // camera that is set must carry a CameraView and be switched off, or it would show before
        // its station is reached.
        foreach (var (field, cam) in new[]
        {
            ("fuelRefillCamera", (script as FuelRefillLevel)?.fuelRefillCamera), ("workshopCamera", (script as LevelNumber2)?.workshopCamera ?? (script as LevelNumber12)?.workshopCamera),
            ("busWashCamera", (script as CarWashLevel)?.busWashCamera),
        })
            if (cam != null && (cam.GetComponent<CameraView>() == null || cam.ActiveSelf)) problems.Add($"{field} is no hidden camera");
        // the staff and their clips
        var staff = script switch
        {
            FuelRefillLevel f => new[] { ("worker", f.worker, "Fuel Refill") },
            LevelNumber2 w => new[] { ("worker1", w.worker1, "Repair Bus"), ("worker2", w.worker2, "Repair Bus") },
            LevelNumber12 w => new[] { ("worker1", w.worker1, "Repair Bus"), ("worker2", w.worker2, "Repair Bus") },
            _ => Array.Empty<(string, SceneObject?, string)>(),
        };
        // A null worker also fails the pattern, so an unset worker is reported here as lacking its
        // clips.
        foreach (var (field, w, clip) in staff)
            if (w?.GetComponent<AnimationPlayer>() is not { } a || !a.Has(clip) || !a.Has("Idle")) problems.Add($"{field} lacks the clips \"{clip}\" and \"Idle\"");
        // the weather variants: one each, each with its collider; the car washes with their wash run
        var variants = (script as FuelRefillLevel)?.fuelStation ?? (script as CarWashLevel)?.carWashAnimation;
        // Levels that are neither fuel nor wash levels have no variants, and the whole block is
        // skipped for them.
        if (variants != null)
            for (int w = 0; w < variants.Count; w++)
            {
                if (variants[w].GetComponentInChildren<MeshCollider>() == null) problems.Add($"station variant {w} has no collider");
                if (script is CarWashLevel && (variants[w].GetComponent<CarWashAnimation>() is not { } run || variants[w].GetComponent<SuccessGame_Bus>() == null || run.brushes.Count == 0 || run.water.Count == 0))
                    problems.Add($"car wash variant {w} has no wash run reaching the end hook");
            }
        // With fewer hurdles than MaxHits the course could not be lost by hitting each hurdle
        // once.
        if (script is LevelNumber8 h && level.Descendants().Count(o => o.GetComponent<DamageManager_game>() != null) < LevelNumber8.MaxHits)
            problems.Add("the course has fewer hurdles than the hits that lose it");
        Assert.True(problems.Count == 0, $"{LevelName(index)}:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>
    /// Lists the start position followed by the triggers in driving order, then checks each place
    /// by itself and each neighbouring pair. A level with two triggers gives three places and two
    /// roads.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissionIndices))]
    public void Every_target_lies_on_a_lane_and_is_reached_by_road_from_the_one_before(int index)
    {
        var script = _f.Script(index)!;
        var g = _f.Graph;
        var legs = new List<(string Name, SceneObject At)> { ("startPosition", script.startPosition!) };
        legs.AddRange(Route(script).Select(t => (t.Field, t.Trigger!)));
        // The lane is looked up with the target's own forward direction, so a target facing
        // against the traffic fails even when it stands on the road. Finding no lane fails too.
        foreach (var (name, at) in legs)
            Assert.True(g.NearestLane(at.Position, at.Forward) is { Distance: < 3f }, $"{LevelName(index)}: {name} is off the lanes that run its way");
        // Starts at 1 because each place is paired with the one before it. The path runs between
        // the graph nodes nearest to the two places, so it proves a connection and not an exact
        // driving line.
        for (int k = 1; k < legs.Count; k++)
            Assert.True(g.ShortestPath(g.NearestNode(legs[k - 1].At.Position), g.NearestNode(legs[k].At.Position)) != null,
                $"{LevelName(index)}: no road from {legs[k - 1].Name} to {legs[k].Name}");
    }

    /// <summary>
    /// Measures from each hurdle to the nearest lane on either heading. The channel needs one lane
    /// at the right distance, while the clearance must hold for both.
    /// </summary>
    [Fact]
    public void The_hurdles_leave_a_lane_wide_channel_beside_the_lanes_they_stand_by()
    {
        var g = _f.Graph;
        // These are levels 8 and 23. The indices are fixed here, so another hurdle level must be
        // added by hand to be measured.
        foreach (var index in new[] { 7, 22 })
            foreach (var h in _f.LevelObject(index).Descendants().Where(o => o.GetComponent<DamageManager_game>() != null))
            {
                // the lane it narrows runs along it one way or the other; a bus in that lane passes it
                var lanes = new[] { g.NearestLane(h.Position, h.Right), g.NearestLane(h.Position, -h.Right) };
                // Both limits are exclusive, and one matching heading is enough. A heading without
                // a lane cannot match here, but it passes the clearance check below.
                Assert.True(lanes.Any(l => l is { Distance: > 2.2f and < 2.5f }),
                    $"{LevelName(index)}: {h.Name} stands {string.Join(" / ", lanes.Select(l => $"{l?.Distance:0.00}"))} m from the lanes' centres");
                // and nothing of it reaches into the oncoming lane as far as a van's side (1 m from its centre)
                Assert.True(lanes.All(l => l is not { Distance: < 1.0f + 0.2f }), $"{LevelName(index)}: {h.Name} stands in a lane");
            }
    }

    /// <summary>
    /// Runs over the whole career and not only the mission levels, measuring distances on the
    /// ground: 15 m from the start and 6 m from other pick-ups and from trigger boxes.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllIndices))]
    public void No_pick_up_lies_near_the_start_another_pick_up_or_a_trigger(int index)
    {
        var level = _f.LevelObject(index);
        var start = _f.Script(index)!.startPosition!.Position;
        var pickups = level.Descendants().Where(o => o.Tag is "Coin" or "Coin1" or "Heart" or "Gift" or "Fuel").ToList();
        // Pick-ups may carry a TriggerManager themselves. They are taken out here, or each would
        // be found at no distance from itself.
        var triggers = level.Descendants().Where(o => o.GetComponent<TriggerManager>() != null && !pickups.Contains(o)).ToList();
        // Hearts, gifts and fuel do not count toward the three.
        Assert.True(pickups.Count(p => p.Tag is "Coin" or "Coin1") >= 3, $"{LevelName(index)} has {pickups.Count} pick-ups");
        // Drops the height, so an offset of (3, 10, 4) measures 5.
        static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();
        var problems = new List<string>();
        foreach (var p in pickups)
        {
            if (Flat(p.Position - start) < 15f) problems.Add($"{p.Name} at {Flat(p.Position - start):0.0} m from the start");
            // Each pair is met twice, once from either side, so two pick-ups that lie too close
            // are both named.
            foreach (var q in pickups)
                // the variants of one money spot share its place; one of them shows
                if (q != p && !(q.Parent == p.Parent && p.Parent!.GetComponent<Money_Geter>() != null) && Flat(p.Position - q.Position) < 6f) problems.Add($"{p.Name} {Flat(p.Position - q.Position):0.0} m from {q.Name}");
            foreach (var t in triggers)
            {
                // from the pick-up to the nearest point of the trigger's box
                var box = t.GetComponent<BoxCollider>()!;
                // In the trigger's own axes a turned box becomes an upright one, and its edges can
                // be compared axis by axis.
                var local = t.InverseTransformPoint(p.Position) - box.Center;
                var half = box.Size / 2;
                // Keeps only the part of the offset beyond the box. With half sizes 4 and 1, a
                // local point at X 7 and Z 5 is 3 and 4 outside, which makes 5 and is too close. A
                // point inside gives zero on both axes.
                var outside = new Vector2(MathF.Max(MathF.Abs(local.X) - half.X, 0), MathF.Max(MathF.Abs(local.Z) - half.Z, 0));
                if (outside.Length() < 6f) problems.Add($"{p.Name} {outside.Length():0.0} m from {t.Name}");
            }
        }
        Assert.True(problems.Count == 0, $"{LevelName(index)}:\n  " + string.Join("\n  ", problems.Distinct()));
    }

    /// <summary>
    /// First proves that the real table has no problems, then breaks four rows in four different
    /// ways and expects one message for each.
    /// </summary>
    [Fact]
    public void The_table_is_checked_against_the_town_naming_the_level_and_the_field()
    {
        var city = (CityLayout)_f.Run.Host.CurrentScene!.Data[CityLayout.DataKey];
        Assert.Empty(CareerLayouts.Problems(city));
        // The rows go into a new list and each change makes a new record, so the career table
        // itself stays as it was for the other tests.
        var rows = CareerLevels.All.ToList();
        // Row 2 is reported as level 3. The pick-up name lacks its last letter, and the message
        // must also list the stops that do exist.
        rows[2] = rows[2] with { Route = new Route("Central", new[] { "Park Gat" }, new[] { "Park Gate" }) };
        rows[5] = rows[5] with { Route = new Route("Nowhere", Array.Empty<string>(), Array.Empty<string>()) };
        // The same stop serves as pick-up and as destination, which counts as used twice.
        rows[9] = rows[9] with { Route = new Route("Market", new[] { "Old Town" }, new[] { "Central Square", "Old Town", "Park Gate" }) };
        rows[16] = rows[16] with { Route = new Route("Central", new[] { "Park Gate" }, new[] { "Office Park", "Hospital" }) };
        var problems = CareerLayouts.Problems(city, rows);
        Assert.Contains(problems, p => p.StartsWith("career level 3: no pick-up stop 'Park Gat' (stops: ") && p.Contains("Park Gate"));
        Assert.Contains(problems, p => p.StartsWith("career level 6: no start marker 'Nowhere'"));
        Assert.Contains("career level 10: stop 'Old Town' is used twice", problems);
        Assert.Contains(problems, p => p.StartsWith("career level 17: a FuelFirst level cannot serve 1 pick-up and 2 destination"));
        // The exact count proves that one broken row does not set off further messages, and that
        // the untouched rows stay silent.
        Assert.Equal(4, problems.Count);
    }

    [Fact]
    public void A_level_without_a_station_camera_or_worker_is_named_with_the_field()
    {
        var fuel = (LevelNumber1)_f.Script(0)!;
        // Keeps the three values for the finally block. The script belongs to the shared scene,
        // and without the restoring step a failed assertion here would spoil later tests.
        var (camera, worker, stations) = (fuel.fuelRefillCamera, fuel.worker, fuel.fuelStation);
        try
        {
            fuel.fuelRefillCamera = null;
            fuel.worker = null;
            // Take builds a new list of three, so the saved list keeps its four variants.
            fuel.fuelStation = stations.Take(3).ToList();
            var missing = CareerLayouts.MissingReferences(0, fuel);
            // False sorts before true, so the fuelStation message comes last and the others follow
            // the alphabet. The comparison then does not depend on the order in which the
            // validator reports.
            Assert.Equal(new[]
            {
                "career level 1 (LevelNumber1): fuelRefillCamera is not set",
                "career level 1 (LevelNumber1): worker is not set",
                "career level 1 (LevelNumber1): fuelStation has 3 weather variants, not 4",
            }, missing.OrderBy(m => m.Contains("fuelStation")).ThenBy(m => m));
        }
        finally { (fuel.fuelRefillCamera, fuel.worker, fuel.fuelStation) = (camera, worker, stations); }
    }
}
