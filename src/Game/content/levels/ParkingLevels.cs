using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Content.Levels;

/// <summary>What stands on the way into a parking bay, besides the lot's own rails.</summary>
[Flags]
public enum ParkingCourse
{
    None = 0,
    /// <summary>Parked buses in the bays on either side.</summary>
    ParkedBuses = 1,
    /// <summary>Cones lining the last stretch into the bay.</summary>
    ConeLane = 2,
    /// <summary>A narrow gate of bollards across the way in.</summary>
    Gate = 4,
    /// <summary>An S-bend of striped rails on the street before the lot.</summary>
    SBend = 8,
}

/// <summary>
/// One parking level: the bay (a lot of the town and the bay's number in it, counted from 0), whether
/// the bus goes in nose first or reverses in, what stands on the way, the room left beside the bus in
/// gates and lanes, and the hits at which the level fails.
/// </summary>
public sealed record ParkingLevel
{
    public required string Lot { get; init; }
    public required int Bay { get; init; }
    public required bool Reverse { get; init; }
    public required int totalHurdle { get; init; }
    public ParkingCourse Course { get; init; }
    /// <summary>Room on each side of the bus in the gate and the lane of cones, metres.</summary>
    public float Clearance { get; init; } = 1.2f;
    /// <summary>Room on each side of the bus between the S-bend's rails: the row's, but never under <see cref="ParkingLevels.SBendRoom"/>.</summary>
    public float SBendClearance => MathF.Max(Clearance, ParkingLevels.SBendRoom);
    /// <summary>What the level asks, for the mission strip.</summary>
    public required string Heading { get; init; }
}

/// <summary>
/// The parking levels of mode 1, one row each, laid out in the town's two lots: the bay outline with
/// its "P", the bay's trigger at the inner end, the way in from the street (and the props on it), the
/// finish camera and the particles. Checked when the scene is built.
/// </summary>
public static class ParkingLevels
{
    const string Office = "Office Street Lot", Park = "Park Lot";
    const ParkingCourse Buses = ParkingCourse.ParkedBuses, Cones = ParkingCourse.ConeLane, Gate = ParkingCourse.Gate, SBend = ParkingCourse.SBend;

    static ParkingLevel L(string lot, int bay, bool reverse, int hurdles, ParkingCourse course, float clearance, string heading) =>
        new() { Lot = lot, Bay = bay, Reverse = reverse, totalHurdle = hurdles, Course = course, Clearance = clearance, Heading = heading };

    const bool In = false, Back = true;

    /// <summary>The 30 levels, easiest first: open bays, then parked buses, cones, gates and S-bends with less room, and fewer hits allowed.</summary>
    public static readonly IReadOnlyList<ParkingLevel> All = new[]
    {
        L(Office, 6, In, 5, 0, 1.2f, "drive nose first into the marked bay"),
        L(Park, 4, In, 5, 0, 1.2f, "drive into the bay by the park"),
        L(Office, 3, In, 5, Buses, 1.2f, "park between two buses"),
        L(Park, 10, In, 5, Buses, 1.2f, "find the gap between the parked buses"),
        L(Office, 9, Back, 5, 0, 1.2f, "reverse into the depot bay"),
        L(Park, 7, Back, 5, Buses, 1.2f, "reverse in between two buses"),
        L(Office, 11, In, 4, Cones, 1.4f, "follow the cones into the bay"),
        L(Park, 2, In, 4, Gate, 1.2f, "through the gate and into the bay"),
        L(Office, 5, Back, 4, Buses, 1.2f, "back in between the buses"),
        L(Park, 12, In, 4, SBend, 1.4f, "round the S-bend, then park"),
        L(Office, 8, In, 4, Gate, 1.1f, "a narrower gate, then the bay"),
        L(Park, 9, Back, 4, Cones, 1.3f, "reverse down the lane of cones"),
        L(Office, 12, In, 3, SBend | Buses, 1.2f, "the S-bend, then between the buses"),
        L(Park, 5, Back, 3, Gate, 1.0f, "reverse through the gate"),
        L(Office, 1, In, 3, Cones | Buses, 1.0f, "a tight lane of cones to a full row"),
        L(Park, 13, In, 3, SBend | Gate, 1.1f, "S-bend, gate, bay"),
        L(Office, 10, Back, 3, Cones, 1.0f, "reverse between the cones"),
        L(Park, 0, In, 3, Gate | Cones, 0.9f, "the corner bay behind a gate"),
        L(Office, 2, Back, 2, Gate | Buses, 0.9f, "reverse through a gate between buses"),
        L(Park, 11, In, 2, SBend | Cones, 1.0f, "the S-bend and a lane of cones"),
        L(Office, 7, In, 2, Gate | Cones | Buses, 0.8f, "gate, cones and a full row"),
        L(Park, 3, Back, 2, Cones | Buses, 0.8f, "reverse into a full row"),
        L(Office, 10, In, 2, SBend | Gate, 0.8f, "a tight S-bend and gate"),
        L(Park, 8, Back, 2, Gate | Cones, 0.7f, "reverse through a narrow gate"),
        L(Office, 4, Back, 1, Cones | Gate, 0.7f, "one touch and it's over: reverse in"),
        L(Park, 6, In, 1, SBend | Gate | Cones, 0.7f, "the whole course, nose first"),
        L(Office, 11, Back, 1, Gate | Buses, 0.6f, "back between the buses through a narrow gate"),
        L(Park, 1, Back, 1, SBend | Gate, 0.6f, "S-bend, then reverse through the gate"),
        L(Office, 12, Back, 1, SBend | Cones | Gate, 0.55f, "the S-bend, then reverse down the cones"),
        L(Park, 10, Back, 1, SBend | Gate | Cones | Buses, 0.5f, "the master's park: every obstacle, no touch"),
    };

    public static int Count => All.Count;

    /// <summary>The mission strip of level <paramref name="index"/>.</summary>
    public static string MissionHead(int index) => $"PARKING {index + 1}: " + All[index].Heading + HurdleNote(All[index].totalHurdle);

    static string HurdleNote(int hurdles) => hurdles <= 0 ? "" : hurdles == 1 ? " (no touch allowed)" : $" ({hurdles} touches and it fails)";

    // ------------------------------------------------------------ the layout in a lot

    /// <summary>Half the width of the bay outline: the inner faces of the lot's rails (its length runs from the bay's entrance line to the back rail).</summary>
    public const float OutlineHalfWidth = 2.375f;
    /// <summary>
    /// Most a parked bus may point off the bay's axis, degrees: as much as the lot's rails let a bus
    /// turn between them (12.3 m of bus in 4.75 m between the rails), so any bus that stands between
    /// them without touching points along the bay.
    /// </summary>
    public const float MaxAngle = 10.5f;
    /// <summary>Height of the bay's trigger over the ground, metres.</summary>
    const float TriggerHeight = 3.2f;
    const float RearAxle = ParkingPath.RearAxle;
    /// <summary>
    /// Least room beside the bus between the S-bend's rails, metres: a street-long S is steered at
    /// driving pace, where a person holds a line to about a metre; the short gate and cones keep the
    /// row's own room.
    /// </summary>
    public const float SBendRoom = 1.25f;
    /// <summary>How far the bus drives from its start before the S-bend's first rails, metres.</summary>
    public const float SBendMouth = 14f;
    /// <summary>How far the way runs straight on from the start before the S begins to bend, metres, nose
    /// first and backing in (whose S swings out less): the bus stands on the painted line and driving
    /// straight off keeps it there past the first rails' ends. The S itself stands the lead less
    /// <see cref="SBendPlace"/> nearer the lot, so the start stays on the street.</summary>
    public const float SBendLead = 10f, SBendLeadBack = 6f;
    /// <summary>How much of the lead the S keeps of the street before it, metres.</summary>
    const float SBendPlace = 2f;
    /// <summary>How tall the flags at the target bay's mouth stand: well over a bus's roof, metres.</summary>
    public const float BayFlagHeight = 5f;
    /// <summary>Length of each of the S-bend's rails, metres.</summary>
    public const float SBendRailLength = 5f;
    /// <summary>Gentlest bend the way in may ask for: a rear-axle radius the buses manage at full lock with room to spare.</summary>
    public const float MinRadius = 9.8f;

    /// <summary>The bay's frame: its centre, the way in (the direction the bus moves into it) and its right.</summary>
    public readonly record struct BayFrame(Vector3 Centre, Vector3 In, Vector3 Right, float Heading)
    {
        public Vector3 At(float along, float right) => Centre + In * along + Right * right;
        public CityPose Pose(float along, float right, float heading) => new(At(along, right), heading);
        /// <summary>The heading that points along (+1) or against (-1) the way in, or along the bay's right (+2) and left (-2).</summary>
        public float H(int dir) => dir switch { 1 => Heading, -1 => Heading + 180, 2 => Heading + 90, _ => Heading - 90 };
    }

    /// <summary>Everything a level's layout is made of, before it becomes scene objects.</summary>
    public sealed record Layout(
        BayFrame Frame, CityPose Start, IReadOnlyList<ParkingLeg> Legs, CityPose Parked,
        Vector3 TriggerCentre, Vector3 TriggerSize, IReadOnlyList<Prop> Props,
        Vector3 OutlineCentre, float OutlineHalfLength);

    public enum PropKind { Cone, Bollard, Rail, ParkedBus }

    /// <summary>A barrier of the course: its kind, pose and, for rails, length.</summary>
    public readonly record struct Prop(PropKind Kind, CityPose Pose, float Length = 0);

    /// <summary>The problems of a row, each naming the level and the field; empty when it can be built.</summary>
    public static List<string> Check(CityLayout city, int index)
    {
        if (index < 0 || index >= All.Count) return new List<string> { $"parking level {index + 1}: there are {All.Count} parking levels" };
        return Check(city, All[index], index, out _);
    }

    /// <summary>The problems of <paramref name="row"/> played as level <paramref name="index"/>.</summary>
    public static List<string> Check(CityLayout city, ParkingLevel row, int index, out Layout? layout)
    {
        layout = null;
        var problems = new List<string>();
        string Where(string field) => $"parking level {index + 1}: {field}";
        var lot = city.ParkingLots.FirstOrDefault(l => l.Name == row.Lot);
        if (lot == null)
        {
            problems.Add(Where($"Lot: no lot '{row.Lot}' (lots: {string.Join(", ", city.ParkingLots.Select(l => l.Name))})"));
            return problems;
        }
        if (row.Bay < 0 || row.Bay >= lot.Bays.Count) problems.Add(Where($"Bay: {row.Bay} is not a bay of {row.Lot} (0..{lot.Bays.Count - 1})"));
        if (lot.Barriers.FirstOrDefault(b => b.Name == "Back Rail") == null) problems.Add(Where($"Lot: {row.Lot} has no back rail to park against"));
        if (row.Clearance < 0.4f) problems.Add(Where($"Clearance: {row.Clearance} m leaves no room to steer (0.4 m at least)"));
        if (string.IsNullOrWhiteSpace(row.Heading)) problems.Add(Where("Heading: empty"));
        if (problems.Count > 0) return problems;
        layout = Lay(city, row);
        problems.AddRange(CheckLayout(city, layout, $"parking level {index + 1}"));
        return problems;
    }

    /// <summary>
    /// A layout is playable when its start and props stand in the town, the way in bends no tighter than
    /// a bus can follow, a bus driven along it sweeps past every barrier and building, and the bus
    /// parked at its end stands inside the bay.
    /// </summary>
    public static List<string> CheckLayout(CityLayout city, Layout layout, string level)
    {
        var problems = new List<string>();
        foreach (var (what, p) in new[] { ("start", layout.Start.Position) }.Concat(layout.Props.Select(pr => (pr.Kind.ToString().ToLowerInvariant(), pr.Pose.Position))))
            if (p.X < city.Min.X + 6 || p.Z < city.Min.Z + 6 || p.X > city.Max.X - 6 || p.Z > city.Max.Z - 6)
                problems.Add($"{level}: Course: the {what} at ({p.X:0}, {p.Z:0}) is outside the town");
        var path = ParkingPath.Plan(layout.Start, layout.Legs, RearAxle);
        for (int k = 0; k < path.Count; k++)
            if (path[k].MaxCurvature > 1f / MinRadius)
                problems.Add($"{level}: Course: leg {k + 1} of the way in bends at a {1f / path[k].MaxCurvature:0.0} m radius (a bus needs {MinRadius} m)");

        // the swept strip against the course's barriers and the town's solid boxes
        var sweep = Sweep(path);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var q in sweep) foreach (var c in q) { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
        var solids = new List<(string Name, Vector2[] Box)>();
        foreach (var pr in layout.Props)
        {
            var box = PropBox(pr);
            solids.Add(($"the {pr.Kind.ToString().ToLowerInvariant()} at ({pr.Pose.Position.X:0.0}, {pr.Pose.Position.Z:0.0})", GroundBox(pr.Pose.Position, pr.Pose.Rotation, box.Center, box.Size)));
        }
        foreach (var (name, lo, hi, q) in TownSolids(city))
            if (hi.X >= min.X && lo.X <= max.X && hi.Y >= min.Y && lo.Y <= max.Y) solids.Add((name, q));
        foreach (var (name, box) in solids)
            foreach (var q in sweep)
                if (Overlap(q, box)) { problems.Add($"{level}: Course: {name} stands in the way in"); break; }

        // parked at the end of the way in, the bus stands clean in the bay
        var end = path[^1];
        var parked = layout.Parked;
        var fit = BayFit.Measure(layout.OutlineCentre, MathUtil.Yaw(layout.Frame.Heading), OutlineHalfWidth, layout.OutlineHalfLength,
            parked.Position, parked.Rotation, new Vector3(ParkingPath.BusWidth, 1, ParkingPath.BusLength));
        if (!fit.AllInside || fit.Angle > MaxAngle || end.Length < 1f) problems.Add($"{level}: Bay: a bus parked at the end of the way in does not stand inside the bay");
        return problems;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CityLayout, List<(string, Vector2, Vector2, Vector2[])>> s_solids = new();

    /// <summary>The town's boxes a bus cannot pass (not the low kerbs and slabs under its hull), with their ground bounds; read once per town.</summary>
    static List<(string Name, Vector2 Min, Vector2 Max, Vector2[] Quad)> TownSolids(CityLayout city) => s_solids.GetValue(city, c =>
    {
        var list = new List<(string, Vector2, Vector2, Vector2[])>();
        foreach (var col in c.Root.GetComponentsInChildren<BoxCollider>())
        {
            if (col.IsTrigger) continue;
            var o = col.Object;
            float bottom = o.Position.Y + col.Center.Y - col.Size.Y / 2, top = bottom + col.Size.Y;
            if (top < HullBottom || bottom > 3.3f) continue;
            var q = GroundBox(o.Position, o.Rotation, col.Center, col.Size);
            var lo = Vector2.Min(Vector2.Min(q[0], q[1]), Vector2.Min(q[2], q[3]));
            var hi = Vector2.Max(Vector2.Max(q[0], q[1]), Vector2.Max(q[2], q[3]));
            list.Add(($"{o.Name} at ({o.Position.X:0.0}, {o.Position.Z:0.0})", lo, hi, q));
        }
        return list;
    });

    /// <summary>Height of the bus's hull above the ground, metres: lower things pass under it.</summary>
    const float HullBottom = 0.55f;

    static (Vector3 Center, Vector3 Size) PropBox(Prop p) => p.Kind switch
    {
        PropKind.Cone => ParkingProps.ConeBox,
        PropKind.Bollard => ParkingProps.BollardBox,
        PropKind.Rail => ParkingProps.RailBox(p.Length),
        _ => ParkingProps.ParkedBusBox,
    };

    /// <summary>The ground corners of a box collider placed at a position and rotation.</summary>
    static Vector2[] GroundBox(Vector3 position, Quaternion rotation, Vector3 center, Vector3 size)
    {
        var c = position + Vector3.Transform(center, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        return Footprint(new Vector2(c.X, c.Z), Vector2.Normalize(new Vector2(f.X, f.Z)), Vector2.Normalize(new Vector2(r.X, r.Z)), size.Z / 2, size.X / 2);
    }

    /// <summary>Two convex quads on the ground overlap (separating axes).</summary>
    public static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var e = poly[(i + 1) % 4] - poly[i];
                var n = new Vector2(-e.Y, e.X);
                float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
                foreach (var p in a) { float d = Vector2.Dot(p, n); amin = MathF.Min(amin, d); amax = MathF.Max(amax, d); }
                foreach (var p in b) { float d = Vector2.Dot(p, n); bmin = MathF.Min(bmin, d); bmax = MathF.Max(bmax, d); }
                if (amax < bmin || bmax < amin) return false;
            }
        return true;
    }

    /// <summary>The layout of level <paramref name="index"/> (a row that passes <see cref="Check"/>).</summary>
    public static Layout Lay(CityLayout city, int index) => Lay(city, All[index]);

    public static Layout Lay(CityLayout city, ParkingLevel row)
    {
        var lot = city.ParkingLots.First(l => l.Name == row.Lot);
        var bay = lot.Bays[row.Bay];
        var inDir = bay.Pose.Forward;
        var frame = new BayFrame(bay.Pose.Position, inDir, bay.Pose.Right, bay.Pose.Heading);
        // the bay runs from its entrance line to the back rail's face; its trigger covers the whole
        // outline, and the way in ends with the bus in the middle of it
        var back = lot.Barriers.First(b => b.Name == "Back Rail");
        var backBox = back.GetComponent<BoxCollider>()!;
        float rail = Vector3.Dot(back.Position - frame.Centre, inDir) - backBox.Size.X / 2;
        float entrance = -bay.Size.Y / 2;
        var outlineCentre = frame.At((entrance + rail) / 2, 0);
        float outlineHalf = (rail - entrance) / 2;
        var triggerCentre = outlineCentre + new Vector3(0, TriggerHeight / 2, 0);
        var triggerSize = new Vector3(2 * OutlineHalfWidth, TriggerHeight, 2 * outlineHalf);
        var parked = frame.Pose((entrance + rail) / 2, 0, frame.H(row.Reverse ? -1 : 1));

        // the way in, in the bay's frame: along the street on the bay's right, then a quarter turn in
        // (nose first), or past the bay and a quarter turn backwards (reversing)
        bool s = row.Course.HasFlag(ParkingCourse.SBend);
        var legs = new List<ParkingLeg>();
        CityPose start;
        // the street the bus comes along (across the bay's axis) and how far up it starts
        float street = row.Reverse ? -21.25f : -25.5f;
        float run = row.Reverse ? 32f : 34f;
        float sLen = s ? 58f : 0f;
        var sBend = new List<CityPose>();
        // with an S, the way runs straight on from the start for a lead before the S begins to bend
        float lead = row.Reverse ? SBendLeadBack : SBendLead;
        if (s) sBend.Add(frame.Pose(street, run + sLen - lead, frame.H(-2)));
        if (!row.Reverse)
        {
            start = frame.Pose(street, run + sLen, frame.H(-2));
            if (s) sBend.AddRange(SBendPoses(frame, street, run - lead + SBendPlace, 2.6f, -0.2f));
            foreach (var p in sBend) legs.Add(new ParkingLeg(p, false));
            // the quarter turn starts with the rear axle as far from the bay's axis as the bay is from the street
            legs.Add(new ParkingLeg(frame.Pose(street, 8.2f, frame.H(-2)), false));
            legs.Add(new ParkingLeg(frame.Pose(-11.8f, 0, frame.H(1)), false));
            legs.Add(new ParkingLeg(parked, false));
        }
        else
        {
            start = frame.Pose(street, run + sLen, frame.H(-2));
            if (s) sBend.AddRange(SBendPoses(frame, street, run - lead + SBendPlace, 1.4f, -1.6f));
            foreach (var p in sBend) legs.Add(new ParkingLeg(p, false));
            legs.Add(new ParkingLeg(frame.Pose(street, -14.95f, frame.H(-2)), false));
            legs.Add(new ParkingLeg(frame.Pose(-11.8f, 0, frame.H(-1)), true));
            legs.Add(new ParkingLeg(parked, true));
        }

        var props = new List<Prop>();
        float halfBus = ParkingPath.BusWidth / 2;
        float gap = halfBus + row.Clearance;
        if (row.Course.HasFlag(ParkingCourse.ParkedBuses))
            foreach (int n in new[] { row.Bay - 1, row.Bay + 1 })
                if (n >= 0 && n < lot.Bays.Count)
                {
                    var nb = lot.Bays[n];
                    props.Add(new Prop(PropKind.ParkedBus, new CityPose(nb.Pose.Position + nb.Pose.Forward * (rail - 0.08f - ParkingPath.BusLength / 2), nb.Pose.Heading + (n % 2 == 0 ? 0 : 180))));
                }
        if (row.Course.HasFlag(ParkingCourse.Gate))
        {
            // three bollards a side across the street, on the straight before the turn
            float at = run - 15f;
            for (int k = 0; k < 3; k++)
                foreach (int side in new[] { -1, 1 })
                    props.Add(new Prop(PropKind.Bollard, frame.Pose(street + side * (gap + 0.16f + k * 0.7f), at, 0)));
        }
        if (row.Course.HasFlag(ParkingCourse.ConeLane))
        {
            // cones on both sides of the way the bus sweeps over its last metres into the bay
            var path = ParkingPath.Plan(start, legs, RearAxle);
            var sweep = Sweep(path);
            foreach (var c in LaneCones(frame, sweep, row.Clearance)) props.Add(new Prop(PropKind.Cone, new CityPose(c, 0)));
        }
        if (s)
        {
            // rails either side of the S, 5 m each, set off from the swept strip
            var path = ParkingPath.Plan(start, legs.Take(sBend.Count + 1).ToList(), RearAxle);
            var sweep = Sweep(path);
            foreach (var (p, h) in SBendRails(path, sweep, row.SBendClearance)) props.Add(new Prop(PropKind.Rail, new CityPose(p, h), SBendRailLength));
        }
        return new Layout(frame, start, legs, parked, triggerCentre, triggerSize, props, outlineCentre, outlineHalf);
    }

    /// <summary>The S-bend on the street: out to one side, across to the other, back onto the street's line before the gate.</summary>
    static CityPose[] SBendPoses(BayFrame frame, float street, float run, float first, float second) => new[]
    {
        frame.Pose(street + first, run + 40f, frame.H(-2)),
        frame.Pose(street + second, run + 22f, frame.H(-2)),
        frame.Pose(street, run + 4f, frame.H(-2)),
    };

    /// <summary>The footprints of a 12 m bus along a path, every half metre (corners on the ground).</summary>
    public static List<Vector2[]> Sweep(IReadOnlyList<ParkingPath.Stretch> path, float every = 0.5f)
    {
        var list = new List<Vector2[]>();
        foreach (var st in path)
        {
            int step = Math.Max(1, (int)(every / ParkingPath.Spacing));
            for (int i = 0; i < st.Points.Length; i += step)
            {
                var h = st.HeadingAt(i) * MathUtil.Deg2Rad;
                var f = new Vector2(MathF.Sin(h), MathF.Cos(h));
                var r = new Vector2(f.Y, -f.X);
                var centre = st.Points[i] - f * RearAxle;
                list.Add(Footprint(centre, f, r, ParkingPath.BusLength / 2, ParkingPath.BusWidth / 2));
            }
        }
        return list;
    }

    /// <summary>The four corners of a box on the ground.</summary>
    public static Vector2[] Footprint(Vector2 centre, Vector2 fwd, Vector2 right, float halfLength, float halfWidth) => new[]
    {
        centre + fwd * halfLength + right * halfWidth, centre + fwd * halfLength - right * halfWidth,
        centre - fwd * halfLength - right * halfWidth, centre - fwd * halfLength + right * halfWidth,
    };

    /// <summary>Distance from a point to the nearest footprint (0 inside one).</summary>
    public static float DistanceToSweep(IReadOnlyList<Vector2[]> sweep, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var q in sweep)
        {
            // a footprint's corners lie within 6.3 m of its centre
            if (Vector2.DistanceSquared(q[0], p) > 16f * 16f) continue;
            if (Inside(q, p)) return 0;
            for (int i = 0; i < 4; i++) best = MathF.Min(best, SegmentDistance(p, q[i], q[(i + 1) % 4]));
        }
        return best;
    }

    static bool Inside(Vector2[] q, Vector2 p)
    {
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            var e = q[(i + 1) % 4] - q[i];
            float c = e.X * (p.Y - q[i].Y) - e.Y * (p.X - q[i].X);
            bool s = c >= 0;
            if (sign == null) sign = s; else if (sign != s) return false;
        }
        return true;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Cones every 3 m on both sides of the last 20 m before the bay's entrance, just clear of the swept strip.</summary>
    static IEnumerable<Vector3> LaneCones(BayFrame frame, List<Vector2[]> sweep, float clearance)
    {
        const float coneRadius = 0.25f;
        for (float along = -8.5f; along > -27f; along -= 3f)
            foreach (int side in new[] { -1, 1 })
            {
                // out from the bay's axis until the cone stands clear of every footprint
                float u = OutUntil(0.5f, 14f, x => DistanceToSweep(sweep, Flat(frame.At(along, side * x))) >= clearance + coneRadius);
                var at = frame.At(along, side * u);
                // far out means the bus turns across here: no cone on that side
                if (u <= 6f) yield return at;
            }
    }

    /// <summary>
    /// Rails beside the S-bend: along the path, pushed out until clear of the swept strip, the first
    /// ones <see cref="SBendMouth"/> on from the start so the bus is rolling on the painted line before they close in.
    /// </summary>
    static IEnumerable<(Vector3, float)> SBendRails(List<ParkingPath.Stretch> path, List<Vector2[]> sweep, float clearance)
    {
        // the S stretches only (the quarter turn into the lot is left open)
        var sPoints = path.Take(path.Count - 1).SelectMany(st => st.Points.Select((p, i) => (p, h: st.HeadingAt(i)))).ToList();
        if (sPoints.Count == 0) yield break;
        float walked = 6f - SBendMouth;
        for (int i = 1; i < sPoints.Count; i++)
        {
            walked += Vector2.Distance(sPoints[i - 1].p, sPoints[i].p);
            if (walked < 6f) continue;
            walked = 0;
            var (p, h) = sPoints[i];
            // the rail's middle is 3 m ahead of the rear axle, toward the bus's centre
            var f = new Vector2(MathF.Sin(h * MathUtil.Deg2Rad), MathF.Cos(h * MathUtil.Deg2Rad));
            var r = new Vector2(f.Y, -f.X);
            var mid = p + f * 3f;
            foreach (int side in new[] { -1, 1 })
            {
                float u = OutUntil(ParkingPath.BusWidth / 2, 8f, x => RailDistance(sweep, mid + r * (side * x), f) >= clearance + 0.13f);
                var at = mid + r * (side * u);
                yield return (new Vector3(at.X, 0, at.Y), h);
            }
        }
    }

    /// <summary>The first distance out from <paramref name="from"/> (to a tenth of a metre) where <paramref name="clear"/> holds; <paramref name="limit"/> if none.</summary>
    static float OutUntil(float from, float limit, Func<float, bool> clear)
    {
        float u = from;
        while (u < limit && !clear(u)) u += 0.5f;
        if (u >= limit) return limit;
        // back to the last half metre that failed, then in tenths
        float v = MathF.Max(from, u - 0.5f);
        while (v < u && !clear(v)) v += 0.1f;
        return MathF.Min(v, u);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static float RailDistance(List<Vector2[]> sweep, Vector2 mid, Vector2 along)
    {
        float d = float.MaxValue;
        for (float t = -2.5f; t <= 2.5f; t += 1.25f) d = MathF.Min(d, DistanceToSweep(sweep, mid + along * t));
        return d;
    }

    // ------------------------------------------------------------ scene objects

    /// <summary>The parts of the driving scene every parking level uses: the hit counter and the status card on the HUD.</summary>
    public sealed record SharedParts(SceneObject CounterPanel, UiText CounterText, SceneObject? StatusPanel = null, UiText? BayText = null, UiText? BehindText = null,
        SceneObject? ClockPanel = null, UiText? ClockText = null);

    /// <summary>
    /// Builds every parking level under <paramref name="container"/>, hidden, in level order; a row that
    /// cannot be built stops the build with its problems. The layouts are laid out and checked side by
    /// side on the cores first.
    /// </summary>
    public static void BuildAll(Scene s, CityLayout city, SceneObject container, SharedParts? shared = null)
    {
        // the checks only read the town: its places are settled here, so none of them computes a transform
        foreach (var o in city.Root.Descendants()) _ = o.Position;
        var checks = new (List<string> Problems, Layout? Layout)[All.Count];
        Parallel.For(0, All.Count, i =>
        {
            var problems = Check(city, All[i], i, out var layout);
            checks[i] = (problems, layout);
        });
        for (int i = 0; i < All.Count; i++) Build(s, city, container, i, shared, checks[i].Problems, checks[i].Layout);
    }

    static SceneObject Build(Scene s, CityLayout city, SceneObject container, int index, SharedParts? shared, List<string> problems, Layout? layout)
    {
        var row = All[index];
        if (problems.Count > 0 || layout == null) throw new InvalidOperationException(string.Join("\n", problems));
        var lot = city.ParkingLots.First(l => l.Name == row.Lot);
        CountLotRails(lot);

        var level = s.CreateObject("Parking" + (index + 1), container);
        var script = new Parking_BusGame { totalHurdle = row.totalHurdle };
        script.startPoint = LevelKit.Marker(s, level, "StartPoint", layout.Start);
        script.startPosition = script.startPoint;
        script.collisionCheckImage = shared?.CounterPanel;
        script.collisionCheckText = shared?.CounterText;

        var bay = BuildBay(s, level, layout);
        script.dropCollider = bay.Trigger;
        script.finishCamera = FinishCamera(s, level, layout);
        script.successParticle = Confetti(s, level, layout);

        var barriers = s.CreateObject("Barriers", level);
        foreach (var p in layout.Props) BuildProp(s, barriers, p, index);

        level.AddComponent(new ParkingRoute { Start = layout.Start, Legs = layout.Legs });
        BuildGuideLine(s, level, layout, index);
        var reverseView = s.CreateObject("ReverseCamera", level);
        reverseView.AddComponent(new CameraView { FieldOfView = 75, Priority = 5, Far = 300 });
        reverseView.SetActive(false);
        var guides = s.CreateObject("ReverseGuides", level);
        guides.AddComponent(new MeshView { Mesh = PropMesh("reverse guides", b => ParkingProps.ReverseGuides(b, ParkingPath.BusWidth / 2)), Lit = false, CastsShadow = false });
        guides.SetActive(false);
        level.AddComponent(new ParkingAid
        {
            bay = bay.Outline, arrival = bay.Trigger.GetComponent<BayArrival>(), reverseCamera = reverseView, reverseGuides = guides,
            statusPanel = shared?.StatusPanel, bayText = shared?.BayText, behindText = shared?.BehindText,
        });
        level.AddComponent(new BayInView { bay = bay.Outline });
        level.AddComponent(new ParkingView
        {
            bay = bay.Outline, aid = level.GetComponent<ParkingAid>(),
            rails = layout.Props.Where(p => p.Kind == PropKind.Rail).Select(p => p.Pose.Position).ToArray(),
            railHalfLength = SBendRailLength / 2, parkedHeading = layout.Parked.Heading,
        });
        level.AddComponent(new ParkingPace());
        level.AddComponent(script);
        if (shared?.ClockText != null)
        {
            var timer = level.AddComponent(new LevelTimer { timerText = shared.ClockText });
            level.AddComponent(new ParkingClock { timer = timer, display = shared.ClockPanel });
        }
        level.SetActive(false);
        return level;
    }

    /// <summary>The lot's own rails count hits like the course's barriers, and show at every quality (once per lot).</summary>
    static void CountLotRails(ParkingLotSite lot)
    {
        foreach (var rail in lot.Barriers)
        {
            if (rail.GetComponent<DamageManager_game>() != null) continue;
            rail.AddComponent(new DamageManager_game());
            foreach (var view in rail.GetComponentsInChildren<MeshView>()) view.IsDetail = false;
        }
    }

    static (SceneObject Trigger, ParkingBayOutline Outline) BuildBay(Scene s, SceneObject level, Layout layout)
    {
        var f = layout.Frame;
        var root = s.CreateObject("Bay", level);
        root.SetPositionAndRotation(layout.OutlineCentre, MathUtil.Yaw(f.Heading));
        // the outline: four painted sides, each tinted on its own
        var sides = new SceneObject[4];
        float hw = OutlineHalfWidth - ParkingProps.LineWidth / 2, hl = layout.OutlineHalfLength - ParkingProps.LineWidth / 2;
        var longSide = LineMesh(2 * layout.OutlineHalfLength);
        var endSide = LineMesh(2 * OutlineHalfWidth);
        (string Name, Vector3 At, float Yaw, Mesh Mesh)[] defs =
        {
            ("Left", new(-hw, 0, 0), 0, longSide), ("Right", new(hw, 0, 0), 0, longSide),
            ("Entrance", new(0, 0, -hl), 90, endSide), ("End", new(0, 0, hl), 90, endSide),
        };
        var stripes = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var o = s.CreateObject(defs[i].Name + " Line", root);
            o.LocalPosition = defs[i].At;
            o.LocalRotation = MathUtil.Yaw(defs[i].Yaw);
            o.AddComponent(new MeshView { Mesh = defs[i].Mesh, Lit = false, CastsShadow = false, Tint = ParkingProps.OutlineIdle });
            sides[i] = o;
            // hazard stripes just outside the line, shown while the bus crosses it
            var st = s.CreateObject(defs[i].Name + " Stripes", root);
            var outward = Vector3.Normalize(defs[i].At with { Y = 0 });
            st.LocalPosition = defs[i].At + outward * ParkingProps.StripeOffset;
            st.LocalRotation = MathUtil.Yaw(defs[i].Yaw);
            float len = i < 2 ? 2 * layout.OutlineHalfLength : 2 * OutlineHalfWidth;
            st.AddComponent(new MeshView { Mesh = PropMesh($"bay stripes {len:0.00}", b => ParkingProps.HazardStripes(b, len)), Lit = false, CastsShadow = false });
            st.SetActive(false);
            stripes[i] = st;
        }
        var tick = s.CreateObject("Tick", root);
        // before the entrance, where the bus does not hide it
        tick.LocalPosition = new Vector3(0, 0, -layout.OutlineHalfLength - 1.7f);
        tick.AddComponent(new MeshView { Mesh = PropMesh("bay tick", b => ParkingProps.GroundTick(b, 2.6f)), Lit = false, CastsShadow = false });
        tick.SetActive(false);
        // the target reads from the way in: its own floor colour, and a tall flag either side of its mouth
        var floor = s.CreateObject("Bay Floor", root);
        floor.AddComponent(new MeshView { Mesh = PropMesh($"bay floor {layout.OutlineHalfLength:0.00}", b => ParkingProps.BayFloor(b, 2 * OutlineHalfWidth, 2 * layout.OutlineHalfLength)), Lit = false, CastsShadow = false });
        foreach (int side in new[] { -1, 1 })
        {
            var flag = s.CreateObject("Bay Flag", root);
            flag.LocalPosition = new Vector3(side * (OutlineHalfWidth + 0.35f), 0, -layout.OutlineHalfLength);
            flag.AddComponent(new MeshView { Mesh = PropMesh("bay flag", b => ParkingProps.BayFlag(b, BayFlagHeight)), CastsShadow = false, IsDetail = false });
        }
        var sign = s.CreateObject("P Sign", root);
        sign.LocalPosition = new Vector3(0, 0, 1.2f);
        // it reads from the driver's seat: turned round in a bay the bus backs into
        if (layout.Legs[^1].Reverse) sign.LocalRotation = MathUtil.Yaw(180);
        sign.AddComponent(new MeshView { Mesh = SignMesh(), Lit = false, CastsShadow = false });
        var outline = root.AddComponent(new ParkingBayOutline
        {
            left = sides[0], right = sides[1], entrance = sides[2], end = sides[3],
            leftStripes = stripes[0], rightStripes = stripes[1], entranceStripes = stripes[2], endStripes = stripes[3], tick = tick,
            halfWidth = OutlineHalfWidth, halfLength = layout.OutlineHalfLength, maxAngle = MaxAngle,
        });

        var trigger = s.CreateObject("ParkingBay", level);
        trigger.Tag = "Parking";
        trigger.SetPositionAndRotation(layout.TriggerCentre with { Y = 0 }, MathUtil.Yaw(f.Heading));
        trigger.AddComponent(new BoxCollider { Center = new Vector3(0, layout.TriggerCentre.Y, 0), Size = layout.TriggerSize, IsTrigger = true });
        trigger.AddComponent(new TriggerManager());
        trigger.AddComponent(new BayArrival { outline = outline });
        trigger.AddComponent(new MinimapMarker { Color = ParkingProps.SignBlue, Icon = MinimapIcon.Pin, Size = 16, Order = 5 });
        return (trigger, outline);
    }

    /// <summary>
    /// The way in painted on the ground: a dashed line down the middle of the bus's way, through the S
    /// where there is one, to a bar across the street where the bus's nose stands when it should turn in
    /// (or stop, to back in), and from there a finer line into the bay's mouth.
    /// </summary>
    static void BuildGuideLine(Scene s, SceneObject level, Layout layout, int index)
    {
        var f = layout.Frame;
        float mouth = Vector3.Dot(layout.OutlineCentre - f.Centre, f.In) - layout.OutlineHalfLength;
        // the legs up to the turn (or the stop), and the turn and the park
        int turn = layout.Legs.Count - 2;
        var street = new ParkingRoute { Start = layout.Start, Legs = layout.Legs.Take(turn).ToList() }.CentreLine();
        var into = UpToMouth(new ParkingRoute { Start = layout.Legs[turn - 1].Pose, Legs = layout.Legs.Skip(turn).ToList() }.CentreLine(), f, mouth);
        var o = s.CreateObject("Guide Line", level);
        o.AddComponent(new MeshView { Mesh = PropMesh($"guide line {index}", b => { ParkingProps.GuideLine(b, street); ParkingProps.TurnGuideLine(b, into); }), Lit = false, CastsShadow = false, IsDetail = false });
        var at = layout.Legs[turn - 1].Pose;
        var mark = s.CreateObject("Turn Mark", o);
        mark.SetPositionAndRotation(at.Position + at.Forward * (ParkingPath.BusLength / 2), at.Rotation);
        mark.AddComponent(new MeshView { Mesh = PropMesh("turn mark", ParkingProps.TurnMark), Lit = false, CastsShadow = false, IsDetail = false });
        o.AddComponent(new ParkingGuideLine { Points = street, IntoBay = into, TurnMark = mark.Position });
    }

    /// <summary>The line up to where it crosses the bay's entrance (the bay's own floor shows the rest).</summary>
    static List<Vector3> UpToMouth(List<Vector3> line, BayFrame f, float mouth)
    {
        int n = line.FindIndex(p => Vector3.Dot(p - f.Centre, f.In) > mouth && MathF.Abs(Vector3.Dot(p - f.Centre, f.Right)) < OutlineHalfWidth);
        return n < 0 ? line : line.Take(n).ToList();
    }

    static Mesh LineMesh(float length) => PropMesh($"bay line {length:0.00}", b => ParkingProps.OutlineSide(b, length));

    static Mesh SignMesh() => PropMesh("bay sign", b => ParkingProps.GroundSign(b, 3f));

    static SceneObject FinishCamera(Scene s, SceneObject level, Layout layout)
    {
        var f = layout.Frame;
        var o = s.CreateObject("FinishCamera", level);
        // from above the way in, looking down the bay
        var eye = f.At(-19f, 7f) + new Vector3(0, 9f, 0);
        var look = f.At(0, 0) + new Vector3(0, 1f, 0);
        o.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(look - eye), Vector3.UnitY));
        o.AddComponent(new CameraView { FieldOfView = 50, Priority = 10, Far = 400 });
        o.SetActive(false);
        return o;
    }

    static ParticleEffect[] Confetti(Scene s, SceneObject level, Layout layout)
    {
        var f = layout.Frame;
        var list = new List<ParticleEffect>();
        Rgba[] colours = { ParkingProps.OutlineIn, Rgba.Hex(0xFCA311), Rgba.Hex(0x3F7CC4) };
        int k = 0;
        foreach (int side in new[] { -1, 1 })
            foreach (float along in new[] { -4f, 3f })
            {
                var o = s.CreateObject("SuccessParticle", level);
                o.Position = f.At(along, side * (OutlineHalfWidth + 0.4f));
                var c = colours[k++ % colours.Length];
                list.Add(o.AddComponent(new ParticleEffect
                {
                    PlayOnShow = false, Loop = false, Duration = 1.2f, Burst = 40, EmissionRate = 40,
                    Speed = 7f, SpreadAngle = 25f, Lifetime = 2.2f, Gravity = new Vector3(0, -6f, 0), Drag = 0.6f,
                    StartSize = 0.22f, EndSize = 0.18f, StartColor = c, EndColor = c.WithAlpha(0f), Additive = true,
                }));
            }
        return list.ToArray();
    }

    static readonly Rgba[] ParkedPaints = { Rgba.Hex(0x3F7CC4), Rgba.Hex(0xD8323C), Rgba.Hex(0x2E9E5B), Rgba.Hex(0xF5A019) };
    static readonly Dictionary<string, Mesh> s_props = new();

    static Mesh PropMesh(string key, Action<MeshBuilder> build)
    {
        lock (s_props)
        {
            if (s_props.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            return s_props[key] = b.ToMesh(key);
        }
    }

    static void BuildProp(Scene s, SceneObject parent, Prop p, int index)
    {
        var (mesh, box, name) = p.Kind switch
        {
            PropKind.Cone => (PropMesh("cone", PropKit.Cone), ParkingProps.ConeBox, "Cone"),
            PropKind.Bollard => (PropMesh("bollard", ParkingProps.Bollard), ParkingProps.BollardBox, "Bollard"),
            PropKind.Rail => (PropMesh("rail " + p.Length, b => PropKit.Rail(b, p.Length)), ParkingProps.RailBox(p.Length), "Rail"),
            _ => (PropMesh("parked bus " + index % ParkedPaints.Length, b => ParkingProps.ParkedBus(b, ParkedPaints[index % ParkedPaints.Length])), ParkingProps.ParkedBusBox, "Parked Bus"),
        };
        var o = s.CreateObject(name, parent);
        p.Pose.ApplyTo(o);
        o.AddComponent(new MeshView { Mesh = mesh });
        o.AddComponent(new BoxCollider { Center = box.Center, Size = box.Size });
        o.AddComponent(new DamageManager_game());
    }
}
