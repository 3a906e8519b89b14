/*
 * Builds the town's road network, lane graph and block outlines in one pass, from a few constants
 * and hand-placed coordinates. Create runs the stages in a fixed order, since each reads what the
 * one before left in the shared lists: junctions and segments with their trims, then lanes cut
 * from them, then service loops measured along those lanes, then graph edges, and last the blocks.
 * Lanes, turns and loops meet only through the node numbers that Graph.AddNode returns, which are
 * kept on segments, arms and loops. Positions lie on the ground plane; where a Vector2 is used,
 * its Y is world z.
 */
using System.Numerics;

namespace BusRoute.Game.Content.City;

/// <summary>
/// The town on paper: a ring road with round corners around a grid of avenues and streets, a roundabout
/// in the middle, the blocks between the roads, and the lanes of every road and junction as a graph.
/// Right-hand traffic: a lane runs on the right of its road's centre line.
/// </summary>
internal sealed class CityPlan
{
    public const float KerbHeight = 0.15f;
    public const float SidewalkWidth = 4f;
    public const float CornerRadius = 8f;
    public const float CrossingDepth = 4f; // zebra crossing and stop line before a junction
    public const float RingHalf = 260f;
    public const float RingCornerRadius = 40f;
    /// <summary>
    /// The wall stands outside the ring road, whose outer kerb is at 260 + 5 = 265, and 2 m inside
    /// the edge of the ground.
    /// </summary>
    public const float WallHalf = 298f;
    public const float GroundHalf = 300f;
    /// <summary>
    /// Radius of the circle the circulating lane follows. It has to stay between the island's edge
    /// at 8 and the outer kerb at 18.5, with room for a vehicle on both sides.
    /// </summary>
    public const float RoundaboutLane = 13f;
    public const float RoundaboutOuter = 18.5f;
    public const float RoundaboutIsland = 8f;
    /// <summary>Radius of the clock tower's round plinth in the island's middle (and of what a bus meets there).</summary>
    public const float TowerPlinth = 2f;
    /// <summary>
    /// Road lines on both axes. BuildBlocks picks them by index, while BuildNetwork writes the same
    /// coordinates as literals, so moving a line means changing both.
    /// </summary>
    public static readonly float[] Lines = { -260, -130, 0, 130, 260 };

    /// <summary>
    /// HalfWidth runs from centre line to kerb and LaneOffset from centre line to lane centre.
    /// Speed is handed unchanged to the lane's graph edges.
    /// </summary>
    public sealed record RoadClass(string Kind, float HalfWidth, float LaneOffset, float Speed)
    {
        public bool Avenue => Kind == "Avenue";
        /// <summary>Distance from a lane's centre to its kerb.</summary>
        public float KerbGap => HalfWidth - LaneOffset;
    }

    public static readonly RoadClass Street = new("Street", 5f, 1.75f, 11f);
    public static readonly RoadClass AvenueClass = new("Avenue", 6.5f, 2.0f, 13.9f);
    public static readonly RoadClass RingClass = new("Ring", 5f, 1.75f, 13.9f);

    public sealed class Junction
    {
        public int Id;
        public Vector2 Center;
        public bool Roundabout;
        /// <summary>
        /// Filled only once all segments exist, ring road included, because an arm's trim depends
        /// on the other arms of its junction.
        /// </summary>
        public readonly List<Arm> Arms = new();
    }

    public sealed class Arm
    {
        public Segment Seg = null!;
        /// <summary>
        /// True when the junction is the segment's A end. It decides which lane arrives here: Bwd
        /// at the A end, Fwd at the B end.
        /// </summary>
        public bool AtStart;
        /// <summary>Away from the junction along the road.</summary>
        public Vector2 Dir;
        /// <summary>
        /// Length cut off the road, measured from the junction's centre, so that lanes stop short
        /// of the crossing and leave room for the turns.
        /// </summary>
        public float Trim;
        /// <summary>Node where the lane coming into the junction ends / the lane leaving it starts.</summary>
        public int InNode, OutNode;
        public Vector3 InHeading, OutHeading;
        public Vector3 InPoint, OutPoint;
    }

    public sealed class Segment
    {
        public int Id;
        public string Name = "";
        public RoadClass Road = Street;
        public Junction A = null!, B = null!;
        /// <summary>Centre line from junction A's centre to junction B's centre.</summary>
        public List<Vector3> Line = new();
        /// <summary>
        /// Copies of the two end arms' trims; BuildLanes shortens Line by them to get Centre.
        /// </summary>
        public float TrimA, TrimB;
        public List<Vector3> Centre = new();
        /// <summary>Lane from A to B (on the right of the A→B direction) and lane from B to A.</summary>
        public List<Vector3> Fwd = new(), Bwd = new();
        public int FwdStart, FwdEnd, BwdStart, BwdEnd;
        /// <summary>
        /// Points where service loops leave and rejoin the lane, as distance along it and graph
        /// node. They must be complete before AddSplitLane cuts the lane.
        /// </summary>
        public readonly List<(float S, int Node)> FwdSplits = new(), BwdSplits = new();
        public List<Vector3> Lane(bool forward) => forward ? Fwd : Bwd;
    }

    public enum CornerKind { Fillet, RoundaboutCut }
    public sealed record Corner(CornerKind Kind, float Radius);
    /// <summary>
    /// Edge is S, E, N or W. From and To are world coordinates along that edge (x for S and N, z
    /// for E and W) with From below To, which the ordering in BlockOutline relies on. Depth goes
    /// into the block.
    /// </summary>
    public sealed record Notch(char Edge, float From, float To, float Depth);

    public enum BlockKind { Houses, Apartments, Shops, Offices, Downtown, Service, Workshop, Hospital, Park, Mixed }

    public sealed class Block
    {
        public int Id;
        public string Name = "";
        public BlockKind Kind;
        public float MinX, MaxX, MinZ, MaxZ;
        public Corner[] Corners = new Corner[4]; // SW, SE, NE, NW
        public readonly List<Notch> Notches = new();
        public List<Vector2> Outline = new();
        public Vector2 Center => new((MinX + MaxX) / 2, (MinZ + MaxZ) / 2);
    }

    /// <summary>A drive-through lay-by leaving a lane and coming back to it (stations, lots, the hospital door).</summary>
    public sealed class ServiceLoop
    {
        public string Name = "";
        public Segment Seg = null!;
        public bool Forward;
        /// <summary>
        /// Distances along the segment's lane, not along Path, at which the loop leaves (S0) and
        /// rejoins (S1).
        /// </summary>
        public float S0, S1;
        public List<Vector3> Path = new();
        public List<(float S, string Name)> Stations = new();
        public int StartNode, EndNode;
    }

    public readonly List<Junction> Junctions = new();
    public readonly List<Segment> Segments = new();
    public readonly List<Block> Blocks = new();
    public readonly List<ServiceLoop> Loops = new();
    public readonly RoadGraph Graph = new();
    /// <summary>Named graph nodes on the service loops (bays, doors).</summary>
    public readonly Dictionary<string, int> StationNodes = new();
    /// <summary>The ring road's closed centre line (counter-clockwise seen from above, x right and z up).</summary>
    public List<Vector3> Ring = new();
    /// <summary>Roundabout: the ring lane nodes by angle.</summary>
    public readonly List<(float Angle, int Node)> RingNodes = new();

    /// <summary>
    /// Junctions keyed by their centre rounded to whole metres, which is how two roads crossing at
    /// one point come to share a junction.
    /// </summary>
    readonly Dictionary<(int, int), Junction> _byPos = new();

    /// <summary>
    /// The only place where the stages are run. Swapping them breaks the plan: loops added after
    /// BuildEdges, for instance, would get neither nodes nor edges.
    /// </summary>
    public static CityPlan Create()
    {
        var p = new CityPlan();
        p.BuildNetwork();
        p.BuildLanes();
        p.BuildLoops();
        p.BuildEdges();
        p.BuildBlocks();
        return p;
    }

    // ------------------------------------------------------------ network

    Junction J(float x, float z)
    {
        // Finds or creates: the first road to reach a point makes the junction and later roads get
        // the same one. Id equals the index in Junctions. Only the exact centre (0, 0) becomes the
        // roundabout.
        var key = ((int)MathF.Round(x), (int)MathF.Round(z));
        if (_byPos.TryGetValue(key, out var j)) return j;
        j = new Junction { Id = Junctions.Count, Center = new Vector2(x, z), Roundabout = x == 0 && z == 0 };
        Junctions.Add(j);
        _byPos[key] = j;
        return j;
    }

    /// <summary>
    /// Looks up without creating, and gives null where no junction has been made.
    /// </summary>
    public Junction? JunctionAt(float x, float z) => _byPos.GetValueOrDefault(((int)MathF.Round(x), (int)MathF.Round(z)));

    Segment AddSegment(string name, RoadClass road, Junction a, Junction b, List<Vector3> line)
    {
        var s = new Segment { Id = Segments.Count, Name = name, Road = road, A = a, B = b, Line = line };
        Segments.Add(s);
        return s;
    }

    public static RoadClass ClassOfLine(bool vertical, float c) => c == 0 ? AvenueClass : MathF.Abs(c) == RingHalf ? RingClass : Street;
    /// <summary>
    /// Lines at 260 also get the street's half width. That holds because Street and RingClass are
    /// both 5 wide to the kerb; if one changes, the block edges along the ring no longer match the
    /// road.
    /// </summary>
    public static float HalfWidthOfLine(float c) => c == 0 ? AvenueClass.HalfWidth : Street.HalfWidth;

    void BuildNetwork()
    {
        // Makes one segment per pair of neighbouring coordinates. They are listed in rising order,
        // so Fwd runs towards +z on these roads and towards +x on those made by H; the forward
        // flags in BuildLoops depend on it.
        void V(string name, float x, params float[] zs)
        {
            for (int i = 0; i + 1 < zs.Length; i++)
                AddSegment(name, ClassOfLine(true, x), J(x, zs[i]), J(x, zs[i + 1]), new List<Vector3> { new(x, 0, zs[i]), new(x, 0, zs[i + 1]) });
        }
        void H(string name, float z, params float[] xs)
        {
            for (int i = 0; i + 1 < xs.Length; i++)
                AddSegment(name, ClassOfLine(false, z), J(xs[i], z), J(xs[i + 1], z), new List<Vector3> { new(xs[i], 0, z), new(xs[i + 1], 0, z) });
        }
        // the blocks east of Office Street between Station Road and the ring, and north of Park Street west of
        // Central Avenue, are big lots (hospital and parking; the park): those streets stop at a T junction
        V("Market Street", -130, -260, -130, 0, 130);
        V("Central Avenue", 0, -260, -130, 0, 130, 260);
        V("Office Street", 130, -260, -130, 0, 130, 260);
        H("Station Road", -130, -260, -130, 0, 130);
        H("Harbour Avenue", 0, -260, -130, 0, 130, 260);
        H("Park Street", 130, -260, -130, 0, 130, 260);

        // ring road: round corners, split at its junctions
        Ring = RingLine(0);
        // Uses the junctions the streets have just created on the ring's lines, so the streets
        // must be added first.
        var ringJ = Junctions.Where(j => MathF.Abs(j.Center.X) == RingHalf || MathF.Abs(j.Center.Y) == RingHalf).ToList();
        var cum = new float[Ring.Count];
        for (int i = 1; i < Ring.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(Ring[i - 1], Ring[i]);
        // The ring's points don't repeat the start, so the closing stretch from the last point to
        // the first is added here.
        float total = cum[^1] + Vector3.Distance(Ring[^1], Ring[0]);
        // Distance along the ring of the point nearest to c, found by projecting c on every
        // stretch. On a tie the first stretch wins, so the junction at (260, 0) gets 0 rather than
        // the full length.
        float ParamOf(Vector2 c)
        {
            float best = float.MaxValue, s = 0;
            for (int i = 0; i < Ring.Count; i++)
            {
                var a = Ring[i]; var b = Ring[(i + 1) % Ring.Count];
                var q = new Vector3(c.X, 0, c.Y);
                var ab = b - a; float l2 = ab.LengthSquared();
                float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(q - a, ab) / l2, 0, 1);
                float d = Vector3.Distance(a + ab * t, q);
                if (d < best) { best = d; s = cum[i] + MathF.Sqrt(l2) * t; }
            }
            return s;
        }
        var ordered = ringJ.Select(j => (J: j, S: ParamOf(j.Center))).OrderBy(x => x.S).ToList();
        for (int k = 0; k < ordered.Count; k++)
        {
            var (ja, sa) = ordered[k];
            var (jb, sb) = ordered[(k + 1) % ordered.Count];
            // The last stretch runs past the ring's start: its end at (260, 0) has parameter 0, so
            // one full round is added to keep the end beyond the beginning.
            if (sb <= sa) sb += total;
            var line = new List<Vector3>();
            line.Add(new Vector3(ja.Center.X, 0, ja.Center.Y));
            // Goes round twice, the second time with distances raised by one lap, so a stretch
            // that crosses the start still finds its points in order.
            for (int i = 0; i < Ring.Count * 2; i++)
            {
                int ii = i % Ring.Count;
                float si = cum[ii] + (i >= Ring.Count ? total : 0);
                // The margin keeps out a ring point that coincides with a junction, such as
                // Ring[0] at (260, 0). A doubled point would give a zero-length step, and the arm
                // direction normalised from it would be NaN.
                if (si > sa + 0.01f && si < sb - 0.01f) line.Add(Ring[ii]);
            }
            line.Add(new Vector3(jb.Center.X, 0, jb.Center.Y));
            AddSegment("Ring Road", RingClass, ja, jb, line);
        }

        // arms and trims
        foreach (var s in Segments)
        {
            // Both directions point away from their own junction, so the B end is measured
            // backwards, from the last point to the one before it.
            var d0 = Vector3.Normalize(s.Line[1] - s.Line[0]);
            var d1 = Vector3.Normalize(s.Line[^2] - s.Line[^1]);
            s.A.Arms.Add(new Arm { Seg = s, AtStart = true, Dir = new Vector2(d0.X, d0.Z) });
            s.B.Arms.Add(new Arm { Seg = s, AtStart = false, Dir = new Vector2(d1.X, d1.Z) });
        }
        foreach (var j in Junctions)
            foreach (var a in j.Arms)
            {
                if (j.Roundabout) a.Trim = RoundaboutOuter + CrossingDepth + 0.5f;
                else
                {
                    // Takes the widest road crossing this arm at roughly a right angle; the road
                    // straight ahead is left out by the dot product test. A street meeting an
                    // avenue gets 6.5 + 8 + 4 = 18.5, two streets 5 + 8 + 4 = 17. With no crossing
                    // road the street's width is used.
                    float perp = j.Arms.Where(b => b != a && MathF.Abs(Vector2.Dot(a.Dir, b.Dir)) < 0.5f).Select(b => b.Seg.Road.HalfWidth).DefaultIfEmpty(Street.HalfWidth).Max();
                    a.Trim = perp + CornerRadius + CrossingDepth;
                }
                if (a.AtStart) a.Seg.TrimA = a.Trim; else a.Seg.TrimB = a.Trim;
            }
    }

    /// <summary>The ring road's centre line (offset sideways by <paramref name="grow"/>), counter-clockwise, starting east.</summary>
    public static List<Vector3> RingLine(float grow, float stepDeg = 5)
    {
        // Side and corner radius grow together while the corner centres stay at 220, so every
        // offset line runs parallel to the centre line. With grow 5 the side is at 265 and the
        // radius is 45. Grow must stay above -40, or the radius is no longer positive.
        float h = RingHalf + grow, r = RingCornerRadius + grow, c = RingHalf - RingCornerRadius;
        var pts = new List<Vector3>();
        void Arc(float cx, float cz, float a0, float a1)
        {
            foreach (var p in Outline.Arc(new Vector2(cx, cz), r, a0, a1, stepDeg)) pts.Add(new Vector3(p.X, 0, p.Y));
        }
        pts.Add(new Vector3(h, 0, 0));
        Arc(c, c, 0, 90);
        Arc(-c, c, 90, 180);
        Arc(-c, -c, 180, 270);
        Arc(c, -c, 270, 360);
        // drop the duplicate of the start
        if (Vector3.Distance(pts[^1], pts[0]) < 0.01f) pts.RemoveAt(pts.Count - 1);
        return pts;
    }

    // ------------------------------------------------------------ lanes

    void BuildLanes()
    {
        foreach (var s in Segments)
        {
            float len = Outline.Length(s.Line);
            // The trims must leave some road between them. The avenue from (0, -130) to the
            // roundabout keeps 130 - 17 - 23 = 90 m.
            s.Centre = Outline.Cut(s.Line, s.TrimA, len - s.TrimB);
            s.Fwd = Outline.OffsetLine(s.Centre, s.Road.LaneOffset);
            // The way back is the reversed centre line with the same offset to the right, which
            // puts it on the other side of the road: on Central Avenue Fwd is at x = 2 and Bwd at
            // x = -2.
            var back = new List<Vector3>(s.Centre); back.Reverse();
            s.Bwd = Outline.OffsetLine(back, s.Road.LaneOffset);
            // Each lane end gets a node of its own, even where lanes meet at one junction. Nothing
            // is connected until BuildEdges adds the edges.
            s.FwdStart = Graph.AddNode(s.Fwd[0]); s.FwdEnd = Graph.AddNode(s.Fwd[^1]);
            s.BwdStart = Graph.AddNode(s.Bwd[0]); s.BwdEnd = Graph.AddNode(s.Bwd[^1]);
        }
        foreach (var j in Junctions)
            foreach (var a in j.Arms)
            {
                var s = a.Seg;
                if (a.AtStart)
                {
                    // Headings come from the lane's last or first step, so that the turn curves
                    // leave and join the lanes without a kink. Each lane needs two distinct points
                    // for this.
                    a.InNode = s.BwdEnd; a.InPoint = s.Bwd[^1]; a.InHeading = Vector3.Normalize(s.Bwd[^1] - s.Bwd[^2]);
                    a.OutNode = s.FwdStart; a.OutPoint = s.Fwd[0]; a.OutHeading = Vector3.Normalize(s.Fwd[1] - s.Fwd[0]);
                }
                else
                {
                    a.InNode = s.FwdEnd; a.InPoint = s.Fwd[^1]; a.InHeading = Vector3.Normalize(s.Fwd[^1] - s.Fwd[^2]);
                    a.OutNode = s.BwdStart; a.OutPoint = s.Bwd[0]; a.OutHeading = Vector3.Normalize(s.Bwd[1] - s.Bwd[0]);
                }
            }
    }

    /// <summary>
    /// The order of the two ends doesn't matter, but the segment returned keeps the direction it
    /// was built in, so its Fwd may run from b to a. Throws if no segment joins the two points.
    /// </summary>
    public Segment SegmentBetween(float ax, float az, float bx, float bz)
    {
        var a = JunctionAt(ax, az); var b = JunctionAt(bx, bz);
        return Segments.First(s => (s.A == a && s.B == b) || (s.A == b && s.B == a));
    }

    /// <summary>Distance along a segment's lane of the point closest to <paramref name="world"/>.</summary>
    public static float AlongLane(List<Vector3> lane, Vector3 world)
    {
        float best = float.MaxValue, s = 0, acc = 0;
        for (int i = 1; i < lane.Count; i++)
        {
            var a = lane[i - 1]; var b = lane[i];
            var ab = b - a; float l = ab.Length();
            // A step of almost no length counts as its start point, which avoids a division by
            // zero. The clamp keeps the projection on the step, so points beyond the lane's ends
            // give 0 or the full length.
            float t = l < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(world - a, ab) / (l * l), 0, 1);
            float d = Vector3.DistanceSquared(a + ab * t, world);
            if (d < best) { best = d; s = acc + l * t; }
            acc += l;
        }
        return s;
    }

    /// <summary>Adds a drive-through lay-by on the lane of <paramref name="seg"/> from near <paramref name="from"/> to near <paramref name="to"/>, <paramref name="lateral"/> metres to the right.</summary>
    public ServiceLoop AddLoop(string name, Segment seg, bool forward, Vector3 from, Vector3 to, float lateral, float ramp, params (Vector3 At, string Name)[] stations)
    {
        var lane = seg.Lane(forward);
        // from and to must be given in the lane's driving direction and lie more than two ramps
        // apart; otherwise the straight part between a and b would run backwards.
        float s0 = AlongLane(lane, from), s1 = AlongLane(lane, to);
        var (p0, d0) = Outline.PointAt(lane, s0);
        var (p1, d1) = Outline.PointAt(lane, s1);
        Vector3 Rt(Vector3 d) => new(d.Z, 0, -d.X);
        // The ramps take up the first and last stretch of the loop: the path reaches its full
        // sideways distance ramp metres after s0 and starts back ramp metres before s1.
        var (q0, e0) = Outline.PointAt(lane, s0 + ramp);
        var (q1, e1) = Outline.PointAt(lane, s1 - ramp);
        var a = q0 + Rt(e0) * lateral;
        var b = q1 + Rt(e1) * lateral;
        var path = new List<Vector3>();
        path.AddRange(Outline.Bezier(p0, d0, a, e0, 8));
        // The first curve already ends at a, and the second starts at b, so one copy of each is
        // dropped to avoid zero-length steps.
        path.RemoveAt(path.Count - 1);
        path.AddRange(new[] { a, b });
        var back = Outline.Bezier(b, e1, p1, d1, 8);
        path.AddRange(back.Skip(1));
        var loop = new ServiceLoop { Name = name, Seg = seg, Forward = forward, S0 = s0, S1 = s1, Path = path };
        foreach (var (at, n) in stations) loop.Stations.Add((AlongLane(path, at), n));
        // BuildEdges cuts the path from station to station, so they must be in driving order
        // whatever order the caller gave.
        loop.Stations.Sort((x, y) => x.S.CompareTo(y.S));
        Loops.Add(loop);
        return loop;
    }

    /// <summary>
    /// Gives the point on the path nearest to the station's stated position, and throws for a
    /// station name the loop doesn't have.
    /// </summary>
    public Vector3 ServicePoint(ServiceLoop loop, string station) => Outline.PointAt(loop.Path, loop.Stations.First(s => s.Name == station).S).Point;

    // ------------------------------------------------------------ service loops (the sites of the town)

    public ServiceLoop FuelLoop = null!, WashLoop = null!, WorkshopLoop = null!, HospitalLoop = null!, Lot1Loop = null!, Lot2Loop = null!;

    void BuildLoops()
    {
        // fuel station: Station Road eastbound, south side
        var station = SegmentBetween(0, -130, 130, -130);
        // The eastbound lane is at z = -131.75, and 8.25 m to its right is z = -140, where the bay
        // is. The lane starts at x = 18.5, so the loop leaves at S0 = 3.5 and rejoins at 73.5,
        // with the straight part from x = 38 to 76.
        FuelLoop = AddLoop("Fuel", station, true, new(22, 0, -131.75f), new(92, 0, -131.75f), 8.25f, 16, (new(57, 0, -140), "Bay"));
        // car wash: Office Street southbound, west side
        var office = SegmentBetween(130, -260, 130, -130);
        WashLoop = AddLoop("CarWash", office, false, new(128.25f, 0, -162), new(128.25f, 0, -238), 8.25f, 16,
            (new(120, 0, -183), "Entry"), (new(120, 0, -200), "Bay"), (new(120, 0, -217), "Exit"));
        // workshop: Central Avenue southbound, west side
        var central = SegmentBetween(0, -260, 0, -130);
        // The avenue's lane is 2 m from the centre line, so 10.5 m to the right gives x = -12.5,
        // the line of the door and the bay. Southbound is the Bwd lane, hence false.
        WorkshopLoop = AddLoop("Workshop", central, false, new(-2, 0, -158), new(-2, 0, -236), 10.5f, 16,
            (new(-12.5f, 0, -178), "Door"), (new(-12.5f, 0, -197), "Bay"));
        // hospital drop-off: Harbour Avenue eastbound, south side
        var harbour = SegmentBetween(130, 0, 260, 0);
        HospitalLoop = AddLoop("Hospital", harbour, true, new(158, 0, -2), new(232, 0, -2), 9f, 14, (new(195, 0, -11), "Entrance"));
        // parking lot 1: Office Street northbound, east side (the aisle)
        Lot1Loop = AddLoop("Lot1", office, true, new(131.75f, 0, -236), new(131.75f, 0, -154), 10.25f, 16, (new(142, 0, -195), "Aisle"));
        // parking lot 2: Park Street westbound, north side
        var park = SegmentBetween(-130, 130, 0, 130);
        Lot2Loop = AddLoop("Lot2", park, false, new(-24, 0, 131.75f), new(-107, 0, 131.75f), 10.25f, 16, (new(-65, 0, 142), "Aisle"));
    }

    // ------------------------------------------------------------ graph edges

    void BuildEdges()
    {
        // split lanes where loops leave and join them
        foreach (var loop in Loops)
        {
            var lane = loop.Seg.Lane(loop.Forward);
            var splits = loop.Forward ? loop.Seg.FwdSplits : loop.Seg.BwdSplits;
            var (p0, _) = Outline.PointAt(lane, loop.S0);
            var (p1, _) = Outline.PointAt(lane, loop.S1);
            loop.StartNode = Graph.AddNode(p0);
            loop.EndNode = Graph.AddNode(p1);
            // Both points go to the lane the loop belongs to, so through traffic can pass while
            // other vehicles turn off at the first node and return at the second.
            splits.Add((loop.S0, loop.StartNode));
            splits.Add((loop.S1, loop.EndNode));
        }
        foreach (var s in Segments)
        {
            string name = s.Name;
            AddSplitLane(s.Fwd, s.FwdStart, s.FwdEnd, s.FwdSplits, s.Road.Speed, name);
            AddSplitLane(s.Bwd, s.BwdStart, s.BwdEnd, s.BwdSplits, s.Road.Speed, name);
        }
        // loop lanes, with a node at each station
        foreach (var loop in Loops)
        {
            // Chains the loop from its leaving node through each station to its joining node, so n
            // stations give n + 1 edges; the car wash with three gets four.
            int prev = loop.StartNode; float prevS = 0;
            foreach (var (st, n) in loop.Stations)
            {
                var (p, _) = Outline.PointAt(loop.Path, st);
                int node = Graph.AddNode(p);
                // Keys join loop and station name, such as "CarWash.Bay". A repeated pair would
                // replace the earlier node.
                StationNodes[$"{loop.Name}.{n}"] = node;
                Graph.AddEdge(prev, node, Outline.Cut(loop.Path, prevS, st), LaneKind.Service, 5f, loop.Name);
                prev = node; prevS = st;
            }
            Graph.AddEdge(prev, loop.EndNode, Outline.Cut(loop.Path, prevS, Outline.Length(loop.Path)), LaneKind.Service, 5f, loop.Name);
        }
        // junction turns
        foreach (var j in Junctions)
        {
            if (j.Roundabout) { BuildRoundabout(j); continue; }
            foreach (var a in j.Arms)
                foreach (var b in j.Arms)
                {
                    // Every other arm can be reached from each arm, so a crossing of four roads
                    // gets 12 turns and a T junction 6.
                    if (a == b) continue; // no U-turns
                    var pts = Outline.Bezier(a.InPoint, a.InHeading, b.OutPoint, b.OutHeading, 10);
                    Graph.AddEdge(a.InNode, b.OutNode, pts, LaneKind.Turn, 7f);
                }
        }
    }

    void AddSplitLane(List<Vector3> lane, int start, int end, List<(float S, int Node)> splits, float speed, string name)
    {
        // Splits are put in driving order, since each edge starts where the one before ended. The
        // fuel station's lane, 94.5 m long, becomes edges 0 to 3.5, 3.5 to 73.5 and 73.5 to 94.5;
        // a lane without splits becomes a single edge.
        var cuts = splits.OrderBy(x => x.S).ToList();
        int prev = start; float prevS = 0;
        float len = Outline.Length(lane);
        foreach (var (s, node) in cuts)
        {
            Graph.AddEdge(prev, node, Outline.Cut(lane, prevS, s), LaneKind.Road, speed, name);
            prev = node; prevS = s;
        }
        Graph.AddEdge(prev, end, Outline.Cut(lane, prevS, len), LaneKind.Road, speed, name);
    }

    void BuildRoundabout(Junction j)
    {
        // Degrees on the circle between an arm's direction and the points where its lanes join and
        // leave the ring.
        const float alpha = 35f;
        var c = new Vector3(j.Center.X, 0, j.Center.Y);
        // Angles here start at +x and turn towards +z, unlike CityPose headings, which start at +z
        // and turn towards +x.
        Vector3 OnRing(float deg) => c + new Vector3(MathF.Cos(deg * MathF.PI / 180), 0, MathF.Sin(deg * MathF.PI / 180)) * RoundaboutLane;
        Vector3 Tangent(float deg) => new(-MathF.Sin(deg * MathF.PI / 180), 0, MathF.Cos(deg * MathF.PI / 180));
        var entries = new List<(float Angle, Arm Arm, bool Entry)>();
        foreach (var a in j.Arms)
        {
            float phi = MathF.Atan2(a.Dir.Y, a.Dir.X) * 180 / MathF.PI;
            // Traffic circulates counter-clockwise and arrives on the right of its road, so it
            // enters past the arm's angle and leaves before it. The east arm at 0 has its entry at
            // 35 and its exit at 325.
            entries.Add((Norm(phi + alpha), a, true));
            entries.Add((Norm(phi - alpha), a, false));
        }
        // Sorting by angle makes neighbours in the list neighbours on the circle, which the arcs
        // below need. With four arms the order is 35, 55, 125, 145, 215, 235, 305, 325.
        entries.Sort((x, y) => x.Angle.CompareTo(y.Angle));
        var nodes = new int[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            nodes[i] = Graph.AddNode(OnRing(entries[i].Angle));
            RingNodes.Add((entries[i].Angle, nodes[i]));
        }
        for (int i = 0; i < entries.Count; i++)
        {
            // circulating arc to the next node, counter-clockwise
            float a0 = entries[i].Angle, a1 = entries[(i + 1) % entries.Count].Angle;
            // The last arc passes through 0: from 325 to 35 becomes 325 to 395, which is 70
            // degrees forward instead of 290 back.
            if (a1 <= a0) a1 += 360;
            var arc = new List<Vector3>();
            // Steps of at most 6 degrees: an arc of 20 degrees gets 4 steps, one of 70 gets 12.
            int n = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / 6));
            for (int k = 0; k <= n; k++) arc.Add(OnRing(a0 + (a1 - a0) * k / n));
            Graph.AddEdge(nodes[i], nodes[(i + 1) % entries.Count], arc, LaneKind.Roundabout, 7f, "Roundabout");
            var (ang, arm, entry) = entries[i];
            // An entry leads from the arm's incoming lane to the ring, an exit from the ring to
            // its outgoing lane. The ring's tangent at the shared end makes the curves merge with
            // the circulating lane.
            if (entry) Graph.AddEdge(arm.InNode, nodes[i], Outline.Bezier(arm.InPoint, arm.InHeading, OnRing(ang), Tangent(ang), 10), LaneKind.Turn, 7f);
            else Graph.AddEdge(nodes[i], arm.OutNode, Outline.Bezier(OnRing(ang), Tangent(ang), arm.OutPoint, arm.OutHeading, 10), LaneKind.Turn, 7f);
        }
    }

    static float Norm(float deg)
    {
        while (deg < 0) deg += 360;
        while (deg >= 360) deg -= 360;
        return deg;
    }

    // ------------------------------------------------------------ blocks

    void BuildBlocks()
    {
        // The arguments are indices into Lines, first for x and then for z. Each side is moved in
        // by the half width of its road: Service Yard (2, 3, 0, 1) becomes x 6.5 to 125 and z -255
        // to -135.
        void Add(string name, BlockKind kind, int i0, int i1, int j0, int j1)
        {
            float x0 = Lines[i0], x1 = Lines[i1], z0 = Lines[j0], z1 = Lines[j1];
            var b = new Block
            {
                Id = Blocks.Count, Name = name, Kind = kind,
                MinX = x0 + HalfWidthOfLine(x0), MaxX = x1 - HalfWidthOfLine(x1),
                MinZ = z0 + HalfWidthOfLine(z0), MaxZ = z1 - HalfWidthOfLine(z1),
            };
            // Same order as Block.Corners and as the corner array in BlockOutline, because all are
            // matched by index.
            var corners = new[] { (x0, z0), (x1, z0), (x1, z1), (x0, z1) };
            for (int k = 0; k < 4; k++)
            {
                var (cx, cz) = corners[k];
                // Tests the road lines' crossing, not the block's own corner. At the town's four
                // outer corners the kerb radius is 40 - 5 = 35, which gives it the same centre as
                // the ring road's curve.
                if (cx == 0 && cz == 0) b.Corners[k] = new Corner(CornerKind.RoundaboutCut, RoundaboutOuter);
                else if (MathF.Abs(cx) == RingHalf && MathF.Abs(cz) == RingHalf) b.Corners[k] = new Corner(CornerKind.Fillet, RingCornerRadius - RingClass.HalfWidth);
                else b.Corners[k] = new Corner(CornerKind.Fillet, CornerRadius);
            }
            Blocks.Add(b);
        }
        Add("Elm Gardens", BlockKind.Houses, 0, 1, 0, 1);
        Add("Workshop Row", BlockKind.Workshop, 1, 2, 0, 1);
        Add("Service Yard", BlockKind.Service, 2, 3, 0, 1);
        Add("West Flats", BlockKind.Apartments, 0, 1, 1, 2);
        Add("Central Square", BlockKind.Shops, 1, 2, 1, 2);
        Add("Office Quarter", BlockKind.Offices, 2, 3, 1, 2);
        Add("Harbour Flats", BlockKind.Apartments, 0, 1, 2, 3);
        Add("Market Corner", BlockKind.Mixed, 1, 2, 2, 3);
        Add("Downtown", BlockKind.Downtown, 2, 3, 2, 3);
        Add("East Flats", BlockKind.Apartments, 3, 4, 2, 3);
        Add("School Hill", BlockKind.Shops, 2, 3, 3, 4);
        Add("Oak Rise", BlockKind.Houses, 3, 4, 3, 4);
        // Spans two rows in z, as Station Road ends at x = 130; Town Park likewise spans two
        // columns, as Market Street ends at z = 130.
        Add("City Hospital", BlockKind.Hospital, 3, 4, 0, 2);
        Add("Town Park", BlockKind.Park, 0, 2, 3, 4);

        // lay-bys and lots cut into the blocks' kerbs
        BlockNamed("Service Yard").Notches.Add(new Notch('N', 25, 89, 12));
        // Each notch begins and ends 3 m inside the points where its service loop leaves and
        // rejoins the lane, here -162 and -238. The coordinates are written separately in
        // BuildLoops, so a loop and its notch must be moved together.
        BlockNamed("Service Yard").Notches.Add(new Notch('E', -235, -165, 10));
        BlockNamed("Workshop Row").Notches.Add(new Notch('E', -233, -161, 12));
        BlockNamed("City Hospital").Notches.Add(new Notch('N', 161, 229, 9));
        BlockNamed("City Hospital").Notches.Add(new Notch('W', -233, -157, 36));
        BlockNamed("Town Park").Notches.Add(new Notch('S', -104, -27, 36));

        // Outlines come last because they read the corners and notches set above.
        foreach (var b in Blocks) b.Outline = BlockOutline(b);
    }

    public Block BlockNamed(string name) => Blocks.First(b => b.Name == name);

    /// <summary>The block's kerb line, counter-clockwise: corners filleted or cut by the roundabout, notches for lay-bys.</summary>
    static List<Vector2> BlockOutline(Block b)
    {
        var pts = new List<Vector2>();
        var corner = new[] { new Vector2(b.MinX, b.MinZ), new Vector2(b.MaxX, b.MinZ), new Vector2(b.MaxX, b.MaxZ), new Vector2(b.MinX, b.MaxZ) };
        // edge k runs from corner k to corner k+1: S (east), E (north), N (west), W (south)
        char[] edgeName = { 'S', 'E', 'N', 'W' };
        for (int k = 0; k < 4; k++)
        {
            AddCorner(pts, b, k, corner);
            var a = corner[k]; var c = corner[(k + 1) % 4];
            var dir = Vector2.Normalize(c - a);
            // Because the outline runs counter-clockwise, left of the edge is inside the block, so
            // a notch's depth cuts into the kerb instead of sticking out on the road.
            var inward = new Vector2(-dir.Y, dir.X); // left of a counter-clockwise edge
            bool alongX = MathF.Abs(dir.X) > 0.5f;
            var notches = b.Notches.Where(n => n.Edge == edgeName[k]).ToList();
            // order notches along the edge direction
            notches.Sort((n1, n2) => (alongX ? dir.X : dir.Y) > 0 ? n1.From.CompareTo(n2.From) : n2.From.CompareTo(n1.From));
            foreach (var n in notches)
            {
                // On the N and W edges the outline runs towards lower coordinates, so a notch is
                // entered at To and left at From. The fuel station's notch is traced from x = 89
                // to 25.
                float first = (alongX ? dir.X : dir.Y) > 0 ? n.From : n.To;
                float second = (alongX ? dir.X : dir.Y) > 0 ? n.To : n.From;
                Vector2 P(float t) => alongX ? new Vector2(t, a.Y) : new Vector2(a.X, t);
                pts.Add(P(first));
                pts.Add(P(first) + inward * n.Depth);
                pts.Add(P(second) + inward * n.Depth);
                pts.Add(P(second));
            }
        }
        return Outline.Dedupe(pts);
    }

    static void AddCorner(List<Vector2> pts, Block b, int k, Vector2[] corner)
    {
        var c = corner[k];
        var rounding = b.Corners[k];
        var prev = corner[(k + 3) % 4]; var next = corner[(k + 1) % 4];
        var dIn = Vector2.Normalize(c - prev); var dOut = Vector2.Normalize(next - c);
        if (rounding.Kind == CornerKind.Fillet)
        {
            float r = rounding.Radius;
            // One radius back along the incoming edge and one forward along the outgoing edge. At
            // the SW corner that is (r, r) inside the block, and the arc runs from 180 to 270
            // degrees.
            var center = c - dIn * r + dOut * r;
            float a0 = MathF.Atan2((c - dIn * r - center).Y, (c - dIn * r - center).X) * 180 / MathF.PI;
            float a1 = MathF.Atan2((c + dOut * r - center).Y, (c + dOut * r - center).X) * 180 / MathF.PI;
            // The raw difference can be off by a full turn: at the SW corner 180 to -90 gives
            // -270, which the loops bring to +90, the short way round.
            float delta = a1 - a0;
            while (delta > 180) delta -= 360;
            while (delta < -180) delta += 360;
            // Large corners get finer steps, 5 degrees instead of 15, so that the ring's 35 m
            // kerbs don't show long straight pieces.
            pts.AddRange(Outline.Arc(center, r, a0, a0 + delta, r > 20 ? 5 : 15));
        }
        else
        {
            // cut by the roundabout's outer kerb circle around the origin
            float R = rounding.Radius;
            Vector2 Hit(Vector2 from, Vector2 dir)
            {
                // point on the edge line from 'from' along dir at distance R from the origin (nearest the corner)
                float bq = Vector2.Dot(from, dir), cq = from.LengthSquared() - R * R;
                // The zero floor avoids the square root of a negative number when the edge line
                // misses the circle; the result is then the line's point nearest to the origin.
                float disc = MathF.Sqrt(MathF.Max(0, bq * bq - cq));
                float t1 = -bq - disc, t2 = -bq + disc;
                // The line meets the circle on both sides of the origin, and the smaller step is
                // the one on this block. From (6.5, -6.5) towards +x the steps are -23.8 and 10.8,
                // so the cut starts at x = 17.3.
                return from + dir * (MathF.Abs(t1) < MathF.Abs(t2) ? t1 : t2);
            }
            var pa = Hit(c, -dIn); // where the incoming edge meets the circle
            var pb = Hit(c, dOut);
            float a0 = MathF.Atan2(pa.Y, pa.X) * 180 / MathF.PI, a1 = MathF.Atan2(pb.Y, pb.X) * 180 / MathF.PI;
            float delta = a1 - a0;
            while (delta > 180) delta -= 360;
            while (delta < -180) delta += 360;
            // This arc runs clockwise, against the rest of the outline, because it bends into the
            // block. For the corner at (6.5, -6.5) it goes from about -20.6 to -69.4 degrees.
            pts.AddRange(Outline.Arc(Vector2.Zero, R, a0, a0 + delta, 6));
        }
    }

    /// <summary>True where a ground point is on a block (kerb side) rather than on the road.</summary>
    public bool OnBlock(Vector2 p) => Blocks.Any(b => p.X > b.MinX - 1 && p.X < b.MaxX + 1 && p.Y > b.MinZ - 1 && p.Y < b.MaxZ + 1 && Outline.Inside(p, b.Outline));
}
