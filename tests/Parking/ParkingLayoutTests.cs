/*
 * Checks the parking levels as built in the scene against the table and the layout they come from.
 * The layout tests share one game through ParkingSceneFixture, so they read it and leave it
 * unchanged; altered rows and layouts are made as separate values. ParkingLevels.All gives a
 * level's row, Lay computes its layout, and LevelObject finds the scene object built for the same
 * index. Most loops gather their findings in a list and assert at the end, so one run names every
 * level at fault. Distances are in metres and mostly measured on the ground plane.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Parking;

/// <summary>One driving scene in mode 1, built as the game builds it, whose 30 parking level objects the layout tests read.</summary>
public sealed class ParkingSceneFixture : IDisposable
{
    /// <summary>
    /// Started on index 0, which is why the first level is the one that may be active while the
    /// layout tests read the scene.
    /// </summary>
    readonly ParkingRun _run = new(0);
    // the tests of the class run in flows of their own: each read names the fixture's game
    internal ParkingRun Run { get { _run.Host.MakeCurrent(); return _run; } }
    /// <summary>
    /// Goes through Run, not _run, so the fixture's game is made current before its scene is read.
    /// </summary>
    internal CityLayout City => (CityLayout)Run.Host.CurrentScene!.Data[CityLayout.DataKey];
    internal SceneObject LevelObject(int index) => Run.Sim.allParkingLevels!.Child(index);
    public void Dispose() => _run.Dispose();
}

public class ParkingLayoutTests : IClassFixture<ParkingSceneFixture>
{
    readonly ParkingSceneFixture _f;
    public ParkingLayoutTests(ParkingSceneFixture f) => _f = f;

    /// <summary>
    /// One case for each row index, so a failing level is reported by itself; messages add 1
    /// because levels are named from 1.
    /// </summary>
    public static IEnumerable<object[]> Levels => Enumerable.Range(0, ParkingLevels.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_passes_the_check_and_carries_its_script_bay_camera_and_barriers(int index)
    {
        // Check returns a list of problems, so an empty list means that the row can be built in
        // this city.
        Assert.Empty(ParkingLevels.Check(_f.City, index));
        var level = _f.LevelObject(index);
        var problems = new List<string>();
        var script = level.GetComponent<Parking_BusGame>();
        if (script == null) { Assert.Fail($"parking level {index + 1} carries no parking script"); return; }
        if (index != 0 && level.ActiveSelf) problems.Add("is shown before it is played");
        if (script.totalHurdle != ParkingLevels.All[index].totalHurdle) problems.Add($"totalHurdle {script.totalHurdle}, the table says {ParkingLevels.All[index].totalHurdle}");
        if (script.startPoint?.Parent != level) problems.Add("startPoint is not a marker of the level");
        if (script.finishCamera?.GetComponent<CameraView>() == null) problems.Add("finishCamera has no camera");
        else if (script.finishCamera.ActiveSelf) problems.Add("finishCamera is shown before the park");
        // The particles must wait for the park: one that plays on show or loops would celebrate
        // before the bus is in.
        if (script.successParticle.Length == 0 || script.successParticle.Any(p => p.PlayOnShow || p.Loop)) problems.Add("successParticle is missing or plays by itself");
        if (script.collisionCheckText == null || script.collisionCheckImage == null) problems.Add("the hit counter is not set");
        var bay = script.dropCollider;
        if (bay is not { Tag: "Parking" } || bay.GetComponent<TriggerManager>() == null || bay.GetComponent<BoxCollider>() is not { IsTrigger: true })
            problems.Add("the bay is not a \"Parking\" trigger with its rule");
        // The pattern also fails on a missing component, so no route and a route without legs are
        // reported alike.
        if (level.GetComponent<ParkingRoute>() is not { Legs.Count: > 0 }) problems.Add("no way in for the autopilot");
        // A barrier is taken to be anything with both a mesh and a solid box. The bay's box is a
        // trigger and so stays out of the count, which must equal the number of props in the
        // layout. Giving other level objects a solid box and a mesh would upset that comparison.
        var barriers = level.Descendants().Where(o => o.GetComponent<MeshView>() != null && o.GetComponent<BoxCollider>() is { IsTrigger: false }).ToList();
        foreach (var b in barriers)
            if (b.GetComponent<DamageManager_game>() == null) problems.Add($"{b.Name} at {b.Position} does not count hits");
        var course = ParkingLevels.All[index].Course;
        int expected = ParkingLevels.Lay(_f.City, index).Props.Count;
        if (barriers.Count != expected) problems.Add($"{barriers.Count} barriers built, the layout has {expected}");
        // Catches a course that is named in the table but lays nothing, which the count comparison
        // alone would pass as 0 against 0.
        if (course != ParkingCourse.None && expected == 0) problems.Add($"course {course} put nothing on the way");
        Assert.True(problems.Count == 0, $"parking level {index + 1}:\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void The_levels_grow_harder_and_each_is_its_own_layout()
    {
        var rows = ParkingLevels.All;
        Assert.Equal(30, rows.Count);
        Assert.Equal(5, rows[0].totalHurdle);
        Assert.Equal(1, rows[^1].totalHurdle);
        // Equal neighbours are allowed; only a rise in the hit limit from one level to the next
        // fails.
        for (int i = 1; i < rows.Count; i++)
            Assert.True(rows[i].totalHurdle <= rows[i - 1].totalHurdle, $"parking level {i + 1} allows more hits than level {i}");
        // Two levels are the same layout when lot, bay, direction and course all match, so a bay
        // may be used again if one of the others differs. Clearance and hit limit do not make a
        // level distinct.
        var dupes = rows.GroupBy(r => (r.Lot, r.Bay, r.Reverse, r.Course)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(dupes);
        // both ways in and both lots are used, and the room in gates shrinks toward the end
        Assert.Contains(rows, r => r.Reverse);
        Assert.Contains(rows, r => !r.Reverse);
        Assert.Equal(2, rows.Select(r => r.Lot).Distinct().Count());
        // With 30 rows this compares the first ten with the last ten by average, so a single row
        // may still break the trend.
        Assert.True(rows.Take(10).Average(r => r.Clearance) > rows.Skip(20).Average(r => r.Clearance));
        // the buses are no larger than the bays are laid out for
        foreach (var bus in _f.Run.Sim.buses)
        {
            var box = bus.GetComponent<BoxCollider>()!;
            // The bays and the paths are worked out from BusLength and BusWidth, so a larger bus
            // would invalidate the clearances; the extra millimetre absorbs float rounding.
            Assert.True(box.Size.Z <= ParkingPath.BusLength + 1e-3f && box.Size.X <= ParkingPath.BusWidth + 1e-3f, $"{bus.Name} is {box.Size.X} x {box.Size.Z} m");
        }
    }

    [Fact]
    public void The_line_painted_through_each_S_bend_keeps_the_bus_its_room_from_every_rail()
    {
        var problems = new List<string>();
        // The guide is the path of the bus's middle, so the room is counted from half a bus width
        // out.
        float least = ParkingPath.BusWidth / 2 + ParkingLevels.SBendRoom;
        for (int i = 0; i < ParkingLevels.Count; i++)
        {
            var row = ParkingLevels.All[i];
            var guide = _f.LevelObject(i).GetComponentInChildren<ParkingGuideLine>();
            if (guide == null || guide.Object.GetComponent<MeshView>() == null) { problems.Add($"parking level {i + 1}: no way in painted"); continue; }
            // Placed after the guide check on purpose: every level needs a painted way in, but
            // only S-bends have the rails measured below.
            if (!row.Course.HasFlag(ParkingCourse.SBend)) continue;
            var line = guide.Points;
            var layout = ParkingLevels.Lay(_f.City, i);
            // it starts where the bus stands and reaches the straight after the S
            if (Vector3.Distance(line[0] with { Y = 0 }, layout.Start.Position with { Y = 0 }) > 1f) problems.Add($"parking level {i + 1}: the guide starts {Vector3.Distance(line[0], layout.Start.Position):0.0} m from the bus");
            // Only rails bound the S; cones and other props are left out of the gap measurement.
            var rails = layout.Props.Where(p => p.Kind == ParkingLevels.PropKind.Rail).ToList();
            if (rails.Count < 8) problems.Add($"parking level {i + 1}: only {rails.Count} rails beside the S");
            foreach (var rail in rails)
            {
                // the rail's face nearest the line
                var along = rail.Pose.Forward;
                float gap = float.MaxValue;
                // Walks the rail's centre line in 0.25 m steps and keeps the smallest distance to
                // any guide point. A 4 m rail is sampled from -2 to 2, 17 places; the added
                // millimetre keeps the far end from being lost to rounding.
                for (float t = -rail.Length / 2; t <= rail.Length / 2 + 1e-3f; t += 0.25f)
                    foreach (var q in line) gap = MathF.Min(gap, Vector2.Distance(new(q.X, q.Z), new(rail.Pose.Position.X + along.X * t, rail.Pose.Position.Z + along.Z * t)));
                // The distance so far is to the rail's centre line; taking off half its thickness
                // gives the distance to its face.
                gap -= ParkingProps.RailBox(rail.Length).Size.X / 2;
                if (gap < least - 0.1f) problems.Add($"parking level {i + 1}: the rail at ({rail.Pose.Position.X:0.0}, {rail.Pose.Position.Z:0.0}) is {gap:0.00} m from the guide line ({least:0.00} m at least)");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_painted_way_leads_to_the_bay_mouth_with_the_turn_marked_where_the_nose_stands()
    {
        var problems = new List<string>();
        for (int i = 0; i < ParkingLevels.Count; i++)
        {
            var row = ParkingLevels.All[i];
            var layout = ParkingLevels.Lay(_f.City, i);
            var guide = _f.LevelObject(i).GetComponentInChildren<ParkingGuideLine>();
            if (guide == null) { problems.Add($"parking level {i + 1}: no way in painted"); continue; }
            var f = layout.Frame;
            // Position of the bay's entrance edge along the inward axis, counted from the frame's
            // centre. An outline centred 2 m in with a half length of 7 m has its mouth at -5.
            float mouth = Vector3.Dot(layout.OutlineCentre - f.Centre, f.In) - layout.OutlineHalfLength;
            // the line through the turn reaches the bay, from where the street's line stops
            var last = guide.IntoBay;
            if (last.Count < 5) { problems.Add($"parking level {i + 1}: the line into the bay has {last.Count} points"); continue; }
            // Splits the end point into depth along the bay's axis and sideways offset, the two
            // values that the next check limits separately.
            float along = Vector3.Dot(last[^1] - f.Centre, f.In), off = Vector3.Dot(last[^1] - f.Centre, f.Right);
            // The line may stop up to 1.5 m short of the mouth but hardly enter it: with the mouth
            // at -5, an end from -6.5 to -4.9 passes.
            if (along < mouth - 1.5f || along > mouth + 0.1f || MathF.Abs(off) > 0.5f)
                problems.Add($"parking level {i + 1}: the line ends {along - mouth:0.0} m from the bay's mouth and {off:0.0} m off its axis");
            if (Vector3.Distance(guide.Points[^1], last[0]) > 1.5f) problems.Add($"parking level {i + 1}: the line into the bay does not start where the street's stops");
            // the bar stands at the nose of the bus where the turn (or the stop) begins
            var turnAt = layout.Legs[^3].Pose;
            // A leg's pose is that of the bus's middle, so half a bus length forward gives the
            // nose. The pose comes from the third leg from the end, so a layout with a different
            // number of closing legs would move the expected mark.
            var nose = turnAt.Position + turnAt.Forward * (ParkingPath.BusLength / 2);
            if (Vector3.Distance(guide.TurnMark with { Y = 0 }, nose with { Y = 0 }) > 0.3f) problems.Add($"parking level {i + 1}: the turn mark is {Vector3.Distance(guide.TurnMark, nose):0.0} m from the nose at the turn");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void At_go_the_painted_line_runs_on_under_the_bus_and_driving_straight_off_clears_the_first_rails()
    {
        var problems = new List<string>();
        for (int i = 0; i < ParkingLevels.Count; i++)
        {
            // Only S-bend levels have the first pair of rails that this test drives between.
            if (!ParkingLevels.All[i].Course.HasFlag(ParkingCourse.SBend)) continue;
            var layout = ParkingLevels.Lay(_f.City, i);
            var line = _f.LevelObject(i).GetComponentInChildren<ParkingGuideLine>()!.Points;
            var start = layout.Start;
            var fwd = new Vector2(start.Forward.X, start.Forward.Z);
            // A quarter turn on the ground plane, where the vector's Y holds world Z: facing +Z,
            // (0, 1), gives right as (1, 0), which is +X.
            var right = new Vector2(fwd.Y, -fwd.X);
            var at = new Vector2(start.Position.X, start.Position.Z);
            // from the bus's middle to a few metres past its nose the line keeps to the bus's axis
            foreach (var q in line)
            {
                var d = new Vector2(q.X, q.Z) - at;
                // Relies on the guide points running outward from the start: the first one more
                // than 2 m past the nose ends the check, and the line may bend from there on.
                if (Vector2.Dot(d, fwd) > ParkingPath.BusLength / 2 + 2f) break;
                float off = Vector2.Dot(d, right);
                if (MathF.Abs(off) > 0.15f) { problems.Add($"parking level {i + 1}: {Vector2.Dot(d, fwd):0.0} m ahead of the bus the line is {off:0.00} m off its axis"); break; }
            }
            // the bus driven dead straight until its tail is past the first pair of rails touches neither
            var rails = layout.Props.Where(p => p.Kind == ParkingLevels.PropKind.Rail)
                .OrderBy(p => Vector2.Dot(new Vector2(p.Pose.Position.X, p.Pose.Position.Z) - at, fwd)).Take(2).ToList();
            // The drive ends when the tail passes the farther end of the pair. A rail centred 10 m
            // ahead and 4 m long ends at 12 m, so a 12 m bus has to travel 18 m.
            float past = rails.Max(r => Vector2.Dot(new Vector2(r.Pose.Position.X, r.Pose.Position.Z) - at, fwd) + r.Length / 2) + ParkingPath.BusLength / 2;
            for (float s = 0; s <= past; s += 0.25f)
            {
                var bus = ParkingLevels.Footprint(at + fwd * s, fwd, right, ParkingPath.BusLength / 2, ParkingPath.BusWidth / 2);
                // When neither rail is touched, FirstOrDefault yields a default prop with Length
                // 0, which is why the next line tests the length to recognise a hit.
                var hit = rails.FirstOrDefault(r => ParkingLevels.Overlap(bus, RailFootprint(r)));
                if (hit.Length > 0) { problems.Add($"parking level {i + 1}: driven straight {s:0.0} m from the start the bus touches the rail at ({hit.Pose.Position.X:0.0}, {hit.Pose.Position.Z:0.0})"); break; }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Corners of the rail seen from above: half its length along its forward direction, half its
    /// box width across it. It uses the same right-hand rule as the bus footprint, so the two can
    /// be compared by Overlap.
    /// </summary>
    static Vector2[] RailFootprint(ParkingLevels.Prop rail)
    {
        var f = new Vector2(rail.Pose.Forward.X, rail.Pose.Forward.Z);
        return ParkingLevels.Footprint(new Vector2(rail.Pose.Position.X, rail.Pose.Position.Z), f, new Vector2(f.Y, -f.X), rail.Length / 2, ParkingProps.RailBox(rail.Length).Size.X / 2);
    }

    /// <summary>
    /// Each case pairs a row with the start of the message it must cause. The rows are checked as
    /// index 3, hence "parking level 4" in the texts. Bays 14 and -1 sit just outside 0..13, and
    /// the last message stops before the text that follows "the start at".
    /// </summary>
    public static IEnumerable<object[]> BadRows => new[]
    {
        new object[] { new ParkingLevel { Lot = "Nowhere Lot", Bay = 0, Reverse = false, totalHurdle = 3, Heading = "x" }, "parking level 4: Lot: no lot 'Nowhere Lot' (lots: Office Street Lot, Park Lot)" },
        new object[] { new ParkingLevel { Lot = "Park Lot", Bay = 40, Reverse = false, totalHurdle = 3, Heading = "x" }, "parking level 4: Bay: 40 is not a bay of Park Lot (0..13)" },
        new object[] { new ParkingLevel { Lot = "Park Lot", Bay = 14, Reverse = false, totalHurdle = 3, Heading = "x" }, "parking level 4: Bay: 14 is not a bay of Park Lot (0..13)" },
        new object[] { new ParkingLevel { Lot = "Park Lot", Bay = -1, Reverse = false, totalHurdle = 3, Heading = "x" }, "parking level 4: Bay: -1 is not a bay of Park Lot (0..13)" },
        new object[] { new ParkingLevel { Lot = "Park Lot", Bay = 3, Reverse = true, totalHurdle = 3, Clearance = 0.1f, Heading = "x" }, "parking level 4: Clearance: 0.1 m leaves no room" },
        new object[] { new ParkingLevel { Lot = "Office Street Lot", Bay = 0, Reverse = false, totalHurdle = 3, Course = ParkingCourse.SBend, Heading = "x" }, "parking level 4: Course: the start at" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_built_is_named_with_its_field(ParkingLevel row, string message)
    {
        var problems = ParkingLevels.Check(_f.City, row, 3, out _);
        // A prefix match on any one of the problems: the row may cause others as well.
        Assert.Contains(problems, p => p.StartsWith(message));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    public void The_first_and_last_bays_of_a_lot_are_bays(int bay)
    {
        var row = new ParkingLevel { Lot = "Park Lot", Bay = bay, Reverse = false, totalHurdle = 3, Heading = "x" };
        // Looks only for complaints about the bay, because this made-up row might fail another
        // check without the bay number being wrong.
        Assert.DoesNotContain(ParkingLevels.Check(_f.City, row, 3, out _), p => p.Contains("Bay:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_way_in_closed_by_a_barrier_or_through_a_building_is_caught_naming_the_level()
    {
        var city = _f.City;
        var layout = ParkingLevels.Lay(city, 0);
        // The untouched layout must pass first; otherwise the problems found below could not be
        // put down to the changes made to it.
        Assert.Empty(ParkingLevels.CheckLayout(city, layout, "parking level 1"));
        // a cone in the middle of the bay's entrance
        var entrance = layout.Frame.Pose(-7f, 0, 0);
        // The copy gets a new list with the cone added, so the layout itself stays clean for the
        // second case.
        var blocked = layout with { Props = layout.Props.Append(new ParkingLevels.Prop(ParkingLevels.PropKind.Cone, entrance)).ToList() };
        Assert.Contains(ParkingLevels.CheckLayout(city, blocked, "parking level 1"), p => p.StartsWith("parking level 1: Course: the cone at") && p.EndsWith("stands in the way in"));
        // a start on the far side of a building of the town
        var building = city.Root.GetComponentsInChildren<BoxCollider>().Select(c => c.Object)
            .First(o => o.GetComponent<BoxCollider>()!.Size.Y > 6f && Vector3.Distance(o.Position, layout.Start.Position) < 80f);
        // Continues the line from the start through the building by 60 percent: a building 50 m
        // away puts the new start 80 m away, with the building between it and the bay.
        var far = building.Position + (building.Position - layout.Start.Position) * 0.6f;
        var beyond = new CityPose(far with { Y = 0 }, layout.Start.Heading);
        var through = layout with { Start = beyond };
        Assert.Contains(ParkingLevels.CheckLayout(city, through, "parking level 1"), p => p.StartsWith("parking level 1: Course: ") && p.Contains("stands in the way in"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_clean_stand_anywhere_in_the_bay_lies_in_its_trigger(int index)
    {
        var city = _f.City;
        var layout = ParkingLevels.Lay(city, index);
        var level = _f.LevelObject(index);
        var outline = level.GetComponentsInChildren<ParkingBayOutline>().First();
        var trigger = level.GetComponent<Parking_BusGame>()!.dropCollider!;
        var tBox = trigger.GetComponent<BoxCollider>()!;
        // The trigger's box may be off its object's origin, so its centre is taken to world space
        // before the overlap test.
        var tCentre = trigger.TransformPoint(tBox.Center);
        var bus = _f.Run.Sim.buses[0].GetComponent<BoxCollider>()!;
        var busHalf = bus.Size / 2;
        // the lot's rails and the level's own barriers
        var lot = city.ParkingLots.First(l => l.Name == ParkingLevels.All[index].Lot);
        // Both sources are needed: the lot's rails belong to the city, while the level's own
        // barriers are recognised by the component that counts hits.
        var near = lot.Barriers.Concat(level.Descendants().Where(o => o.GetComponent<DamageManager_game>() != null))
            .Select(o => (o, o.GetComponent<BoxCollider>()!)).ToList();
        // An empty list would let the sweep accept stands that no bus could reach.
        Assert.NotEmpty(near);

        var p = layout.Parked;
        int checkedPoses = 0;
        var wrong = new List<string>();
        // Sweeps 25 sideways offsets, 29 angles and 25 depths around the parked pose, 18125 stands
        // in all. The upper bounds are slightly over the last value so that adding up float steps
        // does not drop it.
        for (float right = -1.5f; right <= 1.501f; right += 0.125f)
            for (float turn = -14f; turn <= 14.01f; turn += 1f)
                for (float deeper = -1.2f; deeper <= 1.201f; deeper += 0.1f)
                {
                    var pose = new CityPose(p.Position + layout.Frame.Right * right + layout.Frame.In * deeper, p.Heading + turn);
                    // The collider's centre is an offset in the bus's own frame, so it has to turn
                    // with the pose before it is added.
                    var centre = pose.Position + Vector3.Transform(bus.Center, pose.Rotation);
                    // a pose inside a barrier cannot be driven to
                    if (near.Any(n => TriggerOverlap.BoxBox(n.o.TransformPoint(n.Item2.Center), n.o.Rotation, n.Item2.Size / 2, centre, pose.Rotation, busHalf))) continue;
                    var fit = BayFit.Measure(outline.Object.Position, outline.Object.Rotation, outline.halfWidth, outline.halfLength, centre, pose.Rotation, bus.Size);
                    // Clean means all corners inside the outline and the angle within its limit.
                    // Other stands are skipped, since the trigger need not cover them.
                    if (!fit.AllInside || fit.Angle > outline.maxAngle) continue;
                    checkedPoses++;
                    // The trigger has to touch each clean stand; one that missed it would look
                    // right to the player but not be noticed by the bay.
                    if (!TriggerOverlap.BoxBox(tCentre, trigger.Rotation, tBox.Size / 2, centre, pose.Rotation, busHalf)) wrong.Add($"{right:+0.00;-0.00} m right, {turn:+0;-0} degrees, {deeper:+0.00;-0.00} m in");
                }
        // Guards against a hollow pass: if nearly every pose were filtered out, the list of misses
        // would be empty too.
        Assert.True(checkedPoses > 100, $"parking level {index + 1}: only {checkedPoses} clean stands in the bay");
        Assert.True(wrong.Count == 0, $"parking level {index + 1}: {wrong.Count} clean stands miss the bay's trigger, e.g.\n  " + string.Join("\n  ", wrong.Take(6)));
    }

    [Fact]
    public void The_target_bay_shows_a_flag_either_side_of_its_mouth_clear_of_the_way_in()
    {
        var problems = new List<string>();
        for (int i = 0; i < ParkingLevels.Count; i++)
        {
            var level = _f.LevelObject(i);
            var outline = level.GetComponentsInChildren<ParkingBayOutline>().First();
            var flags = level.Descendants().Where(o => o.Name == "Bay Flag").ToList();
            // Skips the level after reporting, because the side sum below proves something only
            // for exactly two flags.
            if (flags.Count != 2) { problems.Add($"level {i + 1}: {flags.Count} flags"); continue; }
            var way = level.GetComponent<ParkingRoute>()!.CentreLine();
            float side = 0;
            foreach (var flag in flags)
            {
                // in the bay's frame: beside the outline, level with its entrance line
                var local = Vector3.Transform(flag.Position - outline.Object.Position, Quaternion.Inverse(outline.Object.Rotation));
                // In this frame X runs across the bay and the entrance lies at minus halfLength on
                // Z. A flag must stand outside the outline by no more than 1 m and within 0.5 m of
                // the entrance line.
                if (MathF.Abs(local.X) <= outline.halfWidth || MathF.Abs(local.X) > outline.halfWidth + 1f || MathF.Abs(local.Z + outline.halfLength) > 0.5f)
                    problems.Add($"level {i + 1}: a flag at {local} in the bay's frame, not at the corners of its mouth");
                // Adds -1 for a left flag and +1 for a right one, so a pair on opposite sides sums
                // to 0 and a pair on the same side to 2 or -2.
                side += MathF.Sign(local.X);
                float gap = way.Min(p => Vector2.Distance(new(p.X, p.Z), new(flag.Position.X, flag.Position.Z)));
                // The way is the path of the bus's middle, so a flag needs half a bus width plus
                // 0.2 m to stay clear of its side.
                if (gap < ParkingPath.BusWidth / 2 + 0.2f) problems.Add($"level {i + 1}: a flag {gap:0.00} m from the way in, in the bus's path");
            }
            if (side != 0) problems.Add($"level {i + 1}: both flags stand on one side of the bay");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
