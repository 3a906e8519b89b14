/*
 * Checks the career levels as they are built, before anyone plays them. CareerSceneFixture loads
 * one driving scene through CareerRun, and the whole test class shares it, so the tests must only
 * read it: anything a test changed would be seen by the tests after it. Each theory takes a level
 * index, fetches that level object or its script from the fixture, and measures it against the
 * road graph, the buses or the physics world. SeatedLevels supplies the indices, the expected
 * script types and the triggers and cameras in matching order.
 */
using BusRoute.Game.Content.Levels;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Scenes;
using BusRoute.Game.Content.City;

namespace BusRoute.Tests.Missions;

/// <summary>One driving scene, built as the game builds it, whose 30 career level objects the layout tests read.</summary>
public sealed class CareerSceneFixture : IDisposable
{
    /// <summary>
    /// Index 5 carries LevelNumber6, which is not a seated script. Were a seated index loaded here,
    /// that level would already be started, and the checks for hidden levels and closed triggers
    /// would no longer read it as built.
    /// </summary>
    readonly CareerRun _run = new(5); // a level of another family: the seated ones stay as built
    // the tests of the class run in flows of their own: each read names the fixture's game
    internal CareerRun Run { get { _run.Host.MakeCurrent(); return _run; } }
    /// <summary>
    /// Goes through Run and not _run, because Sim comes from a static instance: the fixture's host
    /// has to be made current before it is read.
    /// </summary>
    internal Gamebus_Simulator Sim => Run.Sim;
    internal RoadGraph Graph => (RoadGraph)Run.Host.CurrentScene!.Data[RoadGraph.DataKey];
    /// <summary>
    /// The child order under allLevels is the level index, so reordering those children would shift
    /// what each test reads.
    /// </summary>
    internal SceneObject LevelObject(int index) => Sim.allLevels!.Child(index);
    internal LevelScript? Script(int index) => LevelObject(index).GetComponent<LevelScript>();
    public void Dispose() => _run.Dispose();
}

public class CareerLayoutTests : IClassFixture<CareerSceneFixture>
{
    readonly CareerSceneFixture _f;
    public CareerLayoutTests(CareerSceneFixture f) => _f = f;

    /// <summary>
    /// Gives both counts, since players count from one: index 4 reads "level 5 (index 4)".
    /// </summary>
    static string LevelName(int index) => $"level {index + 1} (index {index})";

    /// <summary>
    /// Wrong references are collected in a list and asserted once at the end, so one failure names
    /// all that is wrong with the level. Only the script type and the hidden level object are
    /// asserted at once, because the later checks read the script.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void The_level_object_carries_its_script_with_every_reference_set(int index)
    {
        var level = _f.LevelObject(index);
        var script = _f.Script(index);
        var expected = SeatedLevels.ScriptOf(index);
        // Compares exact types, so a script derived from the expected one fails too, and a missing
        // script fails with "no script".
        Assert.True(script?.GetType() == expected, $"{LevelName(index)} carries {script?.GetType().Name ?? "no script"}, not {expected.Name}");
        Assert.False(level.ActiveSelf, $"{LevelName(index)} is shown before it is played");

        var problems = new List<string>();
        // The check returns null when the object is fine, or the rest of the sentence for the
        // message. An unset object returns early, because the check would dereference it; a wrong
        // parent does not stop the check, so one field can report twice.
        void Need(string field, SceneObject? o, Func<SceneObject, string?> check)
        {
            if (o == null) { problems.Add($"{field} is not set"); return; }
            // poses are copied locally onto the bus, so every marker must sit directly in the level
            if (o.Parent != level) problems.Add($"{field} is not a child of the level object");
            if (check(o) is { } why) problems.Add($"{field} {why}");
        }

        Need("startPosition", script!.startPosition, _ => null);
        // The chain stops at its first match, so a trigger reports one fault at a time. The
        // expected tag follows from the field name: pickCollider1 must be tagged Pickup,
        // dropCollider2 must be tagged Drop.
        foreach (var (field, t) in SeatedLevels.Triggers(script))
            Need(field, t, o =>
                o.ActiveSelf ? "is open before the level starts"
                : o.Tag != (field.StartsWith("pick") ? "Pickup" : "Drop") ? $"is tagged \"{o.Tag}\""
                : o.GetComponent<TriggerManager>() == null ? "has no trigger rule"
                : o.GetComponent<BoxCollider>() is not { IsTrigger: true } ? "has no trigger volume"
                : null);
        foreach (var (field, c) in SeatedLevels.Cameras(script))
            Need(field, c, o => o.GetComponent<CameraView>() == null ? "has no camera" : o.ActiveSelf ? "is shown before its stop" : null);
        // Passengers are the opposite of triggers and cameras: they must be visible from the
        // start. The first clip missing from Walk, Idle and Sit is the one named.
        foreach (var (field, p) in new[] { ("person1", script.person1), ("person2", script.person2), ("person3", script.person3) })
            Need(field, p, o =>
                o.GetComponent<PathFollower>() == null ? "has no path follower"
                : o.GetComponent<AnimationPlayer>() is not { } a ? "has no animation player"
                : new[] { "Walk", "Idle", "Sit" }.FirstOrDefault(c => !a.Has(c)) is { } clip ? $"has no \"{clip}\" clip"
                : !o.ActiveSelf ? "is hidden" : null);

        // every bus the player may drive carries what boarding needs
        foreach (var bus in _f.Sim.buses)
        {
            var parts = bus.GetComponent<ComponentsInBus>();
            // Without the component there are no parts to read, so the loop goes on to the next
            // bus.
            if (parts == null) { problems.Add($"bus {bus.Name} has no {nameof(ComponentsInBus)}"); continue; }
            // A path needs its first point, which the camera test takes as the door step, and at
            // least one more to lead on to.
            foreach (var (field, path) in new[] { ("path1", parts.path1), ("path2", parts.path2), ("path3", parts.path3) })
                if (path == null || path.Count < 2) problems.Add($"bus {bus.Name}: {field} is missing or has no seat");
            if (parts.passengerParent == null) problems.Add($"bus {bus.Name}: passengerParent is not set");
            if (parts.busDoor?.GetComponent<AnimationController>() == null) problems.Add($"bus {bus.Name}: busDoor has no door animation");
        }
        Assert.True(problems.Count == 0, $"{LevelName(index)}:\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void Every_level_carries_the_script_its_row_names_and_the_seated_family_only_its_indices()
    {
        // The levels outside the seated family are written out by hand, so a changed row in the
        // level table shows up here instead of being copied into the expectation.
        var expected = new Dictionary<int, Type>
        {
            [0] = typeof(LevelNumber1), [10] = typeof(LevelNumber1), [16] = typeof(LevelNumber17),
            [1] = typeof(LevelNumber2), [11] = typeof(LevelNumber12),
            [5] = typeof(LevelNumber6), [20] = typeof(LevelNumber6), [15] = typeof(LevelNumber16),
            [4] = typeof(LevelNumber5), [19] = typeof(LevelNumber5), [12] = typeof(LevelNumber13),
            [7] = typeof(LevelNumber8), [22] = typeof(LevelNumber8),
        };
        foreach (var i in SeatedLevels.Indices) expected[i] = SeatedLevels.ScriptOf(i);
        // A level that is neither seated nor listed by hand leaves the dictionary short and fails
        // here, before the loop looks it up.
        Assert.Equal(CareerLevels.Count, expected.Count);
        for (int i = 0; i < CareerLevels.Count; i++)
            Assert.True(_f.Script(i)?.GetType() == expected[i], $"{LevelName(i)} carries {_f.Script(i)?.GetType().Name ?? "no script"}, not {expected[i].Name}");
    }

    /// <summary>
    /// Works in two passes: first each marker must lie by a lane running its way, then each marker
    /// must have a route from the one before.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void Every_target_can_be_reached_by_road_from_the_one_before(int index)
    {
        var script = _f.Script(index)!;
        var g = _f.Graph;
        // The start comes first and the triggers follow in serving order, so neighbours in the
        // list are the legs driven. A LevelNumber7 level gives three: start to first pickup, to
        // second pickup, to drop.
        var legs = new List<(string Name, SceneObject At)> { ("startPosition", script.startPosition!) };
        legs.AddRange(SeatedLevels.Triggers(script).Select(t => (t.Field, t.Trigger!)));
        foreach (var (name, at) in legs)
        {
            // the bus stands on a lane that runs its way
            var lane = g.NearestLane(at.Position, at.Forward);
            // When no lane is found the pattern does not match, so the test fails and the message
            // shows no distance.
            Assert.True(lane is { Distance: < 3f }, $"{LevelName(index)}: {name} is {lane?.Distance:0.0} m from a lane heading its way");
        }
        for (int k = 1; k < legs.Count; k++)
        {
            // Nodes are chosen by position alone; heading was dealt with by the lane check above.
            var route = g.ShortestPath(g.NearestNode(legs[k - 1].At.Position), g.NearestNode(legs[k].At.Position));
            Assert.True(route != null, $"{LevelName(index)}: no road from {legs[k - 1].Name} to {legs[k].Name}");
        }
    }

    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void Coins_a_gift_and_a_fuel_can_lie_along_the_route(int index)
    {
        var level = _f.LevelObject(index);
        var g = _f.Graph;
        var tags = level.Descendants().Select(o => o.Tag).ToList();
        // Both coin tags count towards the same four, so two of each is enough.
        Assert.True(tags.Count(t => t is "Coin" or "Coin1") >= 4, $"{LevelName(index)} has {tags.Count(t => t is "Coin" or "Coin1")} coins");
        Assert.Contains("Gift", tags);
        Assert.Contains("Fuel", tags);
        // on the roads the level is driven along, not somewhere else in the town
        foreach (var o in level.Descendants().Where(o => o.Tag is "Coin" or "Coin1" or "Gift" or "Fuel"))
            Assert.True(g.NearestLane(o.Position) is { Distance: < 2f }, $"{LevelName(index)}: {o.Tag} at {o.Position} is off the road");
    }

    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void No_hazard_stands_by_a_stop_or_the_start(int index)
    {
        var level = _f.LevelObject(index);
        var script = _f.Script(index)!;
        var marks = SeatedLevels.Triggers(script).Select(t => t.Trigger!).Append(script.startPosition!).ToList();
        // A hazard is known by its FailedGame component, whatever its name. A level without
        // hazards passes.
        foreach (var hazard in level.Descendants().Where(o => o.GetComponent<FailedGame>() != null))
            foreach (var m in marks)
                Assert.True(Vector3.Distance(hazard.Position, m.Position) > 30f, $"{LevelName(index)}: {hazard.Name} stands by {m.Name}");
    }

    // every career level: a hazard fails the level on a touch, so it must stand where a bus in any lane never reaches
    public static TheoryData<int> AllLevels => new(Enumerable.Range(0, CareerLevels.Count));

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Road_works_stand_off_every_lane_on_the_pavement(int index)
    {
        var g = _f.Graph;
        foreach (var hazard in _f.LevelObject(index).Descendants().Where(o => o.GetComponent<FailedGame>() != null))
        {
            // No heading is given, so lanes of either direction count. A hazard with no lane near
            // it gets infinity and passes, unlike the pickups, which must have a lane.
            float near = g.NearestLane(hazard.Position)?.Distance ?? float.PositiveInfinity;
            // The limit is the constant in LevelKit, so changing it there moves this check as
            // well.
            Assert.True(near > LevelKit.RoadWorksClearOfLanes, $"{LevelName(index)}: {hazard.Name} stands {near:0.0} m from a lane");
        }
    }

    /// <summary>
    /// For each stop, gathers the points that must be seen (door steps, the bus, waiting
    /// passengers) and tests each against the stop's camera in three steps: in front of it, inside
    /// the picture, and not hidden by scenery.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeatedLevels.All), MemberType = typeof(SeatedLevels))]
    public void Each_stop_camera_sees_the_door_and_the_passengers_walking_to_it(int index)
    {
        var script = _f.Script(index)!;
        var world = _f.Run.Host.Physics;
        var triggers = SeatedLevels.Triggers(script);
        var cameras = SeatedLevels.Cameras(script);
        var people = new[] { script.person1!, script.person2!, script.person3! };
        // Trigger k belongs to camera k, so the two lists in SeatedLevels must keep the same order
        // and length.
        for (int k = 0; k < triggers.Count; k++)
        {
            var stop = triggers[k].Trigger!;
            var view = cameras[k].Camera!.GetComponent<CameraView>()!;
            // where passengers get on and off beside the door, with the bus standing at this stop
            var points = new List<(string What, Vector3 At)>();
            foreach (var bus in _f.Sim.buses)
            {
                var parts = bus.GetComponent<ComponentsInBus>()!;
                foreach (var path in new[] { parts.path1!, parts.path2!, parts.path3! })
                {
                    // Takes the door step into the bus's own space, then out again from the
                    // trigger, as if the bus stood in the trigger's pose. A step 2 m to the side
                    // of the bus ends up 2 m to the same side of the trigger.
                    var door = stop.TransformPoint(bus.InverseTransformPoint(path.First.Position));
                    points.Add(($"{bus.Name} {path.Object.Name} door step", door + Vector3.UnitY * 0.4f));
                    points.Add(($"{bus.Name} {path.Object.Name} door step head", door + Vector3.UnitY * 1.6f));
                }
            }
            // the bus itself, front to back
            foreach (float z in new[] { -5f, 0f, 5f })
                points.Add(($"the bus at {z:+0;-0;0} m", stop.TransformPoint(new Vector3(0, 1.6f, z))));
            // passengers get on and off on the door side: the camera must stand on that side
            bool alighting = !(script is LevelNumber4 && triggers[k].Field == "dropCollider");
            var doorSide = stop.TransformDirection(Vector3.UnitX);
            // The dot product is how many metres the eye stands out on the door side: 5 m out
            // passes, 5 m out on the far side gives -5 and fails. At LevelNumber4's drop the side
            // is not checked, and the filter on "door step" removes the head points too.
            if (alighting)
                Assert.True(Vector3.Dot(view.EyePosition - stop.Position, doorSide) > 2f,
                    $"{LevelName(index)}: {cameras[k].Field} films the side of the bus without the door");
            else points.RemoveAll(p => p.What.Contains("door step"));

            // and the passengers waiting here
            var waiting = people.Where(p => Vector3.Distance(p.Position, stop.Position) < 15f).ToList();
            // LevelNumber7 splits its three passengers into two and one over its pickups;
            // elsewhere all three wait at the first. Drop stops expect none, so a passenger placed
            // within 15 m of one fails.
            int expect = triggers[k].Field switch { "pickCollider" => script is LevelNumber7 ? 2 : 3, "pickCollider1" => 1, _ => 0 };
            Assert.True(waiting.Count == expect, $"{LevelName(index)}: {waiting.Count} passengers wait at {triggers[k].Field}, not {expect}");
            foreach (var p in waiting)
            {
                points.Add((p.Name, p.Position + Vector3.UnitY * 0.1f));
                points.Add((p.Name + " head", p.Position + Vector3.UnitY * 1.6f));
            }

            // Vectors are rows in System.Numerics, so the view matrix comes first and the
            // projection second.
            var vp = view.ViewMatrix * view.ProjectionMatrix(16f / 9f, view.Far);
            var eye = view.EyePosition;
            foreach (var (what, at) in points)
            {
                var clip = Vector4.Transform(new Vector4(at, 1), vp);
                // Has to come before the division by W: a point behind the eye has a negative W,
                // and dividing by it could mirror the point into the picture.
                Assert.True(clip.W > 0.5f, $"{LevelName(index)}: {what} is behind {cameras[k].Field}");
                var ndc = new Vector2(clip.X, clip.Y) / clip.W;
                // The picture's edge is at 1, so 0.92 keeps a small margin. A clip X of 4.5 with W
                // 5 gives 0.90 and passes; 4.7 gives 0.94 and fails.
                Assert.True(MathF.Abs(ndc.X) < 0.92f && MathF.Abs(ndc.Y) < 0.92f,
                    $"{LevelName(index)}: {what} is out of the picture of {cameras[k].Field} ({ndc.X:0.00}, {ndc.Y:0.00})");
                var dir = at - eye;
                float dist = dir.Length();
                // The ray stops 0.3 m short, so a collider right at the point does not hide it.
                // The filter leaves out buses and traffic cars, which move and are no part of the
                // level's fixed layout.
                bool blocked = world.RayCast(eye, dir, dist - 0.3f, out var hit,
                    c => !TriggerManager.IsBus(c) && c.Object.Tag != "TrafficCar");
                // The hit is read only when something blocked the ray.
                Assert.False(blocked, $"{LevelName(index)}: {cameras[k].Field} cannot see {what} past {(blocked ? hit.Object.Name : "")}");
            }
        }
    }
}
