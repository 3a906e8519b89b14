using System.Diagnostics;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.City;

/// <summary>
/// Builds the town under a root object "City": ground, roads with markings, blocks with kerbs and
/// buildings, greenery and street furniture, bus stops, the service sites, the boundary and the
/// weather sets. Static scenery is merged into a few meshes per area; colliders are big boxes and one
/// mesh for the kerbs.
/// </summary>
public static partial class CityBuilder
{
    /// <summary>Side of the ground cells the scenery is built in (the areas that switch between near and far), metres.</summary>
    public const float CellSize = 40f;
    /// <summary>The street furniture's cells, m: a knocked piece makes its cell again, and each cell is a draw in each weather.</summary>
    const float FurnitureCell = 6 * CellSize;
    /// <summary>Cells per side of the tiles whose cells are merged into one mesh per level.</summary>
    const int TileCells = 4;
    /// <summary>Upright faces are darkened below this height (the pavement's shade baked into them), by <see cref="FootShade"/>.</summary>
    public const float FootShadeHeight = CityPlan.KerbHeight + 0.3f;
    public const float FootShade = 0.7f;

    /// <summary>The room kept between a street lamp and a tree trunk, so a bus passes between them (or meets only one), metres.</summary>
    public const float PostGap = 2.9f;
    /// <summary>The trunk of a grown tree, which stops a bus.</summary>
    const float TreeTrunk = 0.3f;

    sealed class Ctx
    {
        public Scene Scene = null!;
        public int Quality;
        public CityPlan Plan = null!;
        public SceneObject Root = null!, StaticRoot = null!, ColliderRoot = null!, Sites = null!;
        public readonly Dictionary<string, MeshBuilder> Batches = new();
        public readonly MeshBuilder Kerbs = new();
        public readonly List<(Vector3 Center, Vector3 Size, float Yaw, string Name)> Boxes = new();
        public readonly List<(Vector3 Pos, float Top, float Radius)> TreeTops = new();
        public readonly List<FoliageVolume> Crowns = new();
        public readonly List<RoofVolume> Canopies = new();
        public readonly List<(Vector3 Center, Vector2 Size, float Yaw, float Top)> Roofs = new();
        public readonly List<HouseRoof> HouseRoofs = new();
        public readonly List<Hill> Hills = new();
        public readonly List<List<Vector2>> Lawns = new();
        public BuildingKit.Rng Rng = new(20240611);
        public int MeshViews, StaticViews;

        /// <summary>
        /// The builder of the ground cell a thing stands in (by the point given, so a building's
        /// near details and far stand-ins always share one cell and switch together).
        /// </summary>
        public MeshBuilder At(Vector3 p)
        {
            // Floor, not a plain cast, which rounds towards zero: x = -5 gives cell -1, while a
            // cast would give 0 and make the cells around the origin twice as wide.
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!Cells.TryGetValue(key, out var b)) { b = new MeshBuilder(); Cells[key] = b; }
            return b;
        }

        /// <summary>
        /// Keyed by cell index, not metres: cell (2, -1) spans x from 80 to 120 and z from -40 to
        /// 0.
        /// </summary>
        public readonly Dictionary<(int X, int Z), MeshBuilder> Cells = new();

        public MeshBuilder Batch(string name)
        {
            if (!Batches.TryGetValue(name, out var b)) { b = new MeshBuilder(); Batches[name] = b; }
            return b;
        }

        public void Box(Vector3 center, Vector3 size, float yaw, string name) => Boxes.Add((center, size, yaw, name));
        /// <summary>Round upright posts (tree trunks, lamp posts): a bus glances off them instead of catching an edge.</summary>
        public readonly List<(Vector3 Foot, float Radius, float Height, string Name)> Posts = new();
        public void Post(Vector3 foot, float radius, float height, string name) => Posts.Add((foot, radius, height, name));
        /// <summary>Street lamps, young street trees and sign posts: they can be knocked over, so they are not baked.</summary>
        public readonly List<StreetFurniture.Piece> Furniture = new();

        /// <summary>
        /// Whether a lamp (or a tree, <paramref name="lamp"/> false) at <paramref name="p"/> would stand so close to a
        /// tree (or a lamp) that a bus sliding off one is caught by the other: the gap between them is kept a bus wide.
        /// </summary>
        public bool Pinches(Vector2 p, bool lamp)
        {
            float own = lamp ? StreetFurniture.Lamp.PostRadius : TreeTrunk;
            foreach (var f in Furniture)
            {
                bool tree = f.Kind == StreetFurniture.YoungTree;
                if ((lamp ? !tree : f.Kind != StreetFurniture.Lamp) || Vector2.Distance(p, F(f.Foot)) - own - f.Kind.PostRadius >= PostGap) continue;
                return true;
            }
            if (!lamp) return false;
            foreach (var (foot, radius, _, name) in Posts)
                if (name == "Tree" && Vector2.Distance(p, F(foot)) - own - radius < PostGap) return true;
            return false;
        }

        // taken ground and kept-clear spots, bucketed in 16 m cells for quick look-ups
        const float Cell = 16f;
        /// <summary>
        /// An entry is listed in every bucket its bounding box touches. Two shapes that overlap
        /// thus share at least one bucket, and a look-up needs only the buckets under its own
        /// bounds. An entry met in two buckets is merely tested twice.
        /// </summary>
        readonly Dictionary<(int, int), List<Vector2[]>> _taken = new();
        readonly Dictionary<(int, int), List<(Vector2, float)>> _keep = new();

        /// <summary>
        /// The bounds are inclusive at both ends. A circle at (20, 5) with radius 6 spans x 14 to
        /// 26 and z -1 to 11, so it covers buckets 0 to 1 by -1 to 0, four in all.
        /// </summary>
        static (int, int, int, int) CellsOf(Vector2 min, Vector2 max) =>
            ((int)MathF.Floor(min.X / Cell), (int)MathF.Floor(min.Y / Cell), (int)MathF.Floor(max.X / Cell), (int)MathF.Floor(max.Y / Cell));

        /// <summary>
        /// Starts from the first corner, so the outline needs at least one point.
        /// </summary>
        static (Vector2, Vector2) Bounds(Vector2[] r)
        {
            var min = r[0]; var max = r[0];
            foreach (var p in r) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return (min, max);
        }

        /// <summary>
        /// Marks ground as occupied without checking it first; ask IsFree before. The array itself
        /// is stored in each bucket, so the caller must not change it afterwards.
        /// </summary>
        public void Take(Vector2[] rect)
        {
            var (min, max) = Bounds(rect);
            var (x0, z0, x1, z1) = CellsOf(min, max);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_taken.TryGetValue((x, z), out var l)) _taken[(x, z)] = l = new List<Vector2[]>();
                    l.Add(rect);
                }
        }

        /// <summary>
        /// Reserves a circle where nothing should be placed. It works only on steps that run later
        /// and ask IsFree or IsClear.
        /// </summary>
        public void KeepClear(Vector2 c, float r)
        {
            var (x0, z0, x1, z1) = CellsOf(c - new Vector2(r), c + new Vector2(r));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_keep.TryGetValue((x, z), out var l)) _keep[(x, z)] = l = new List<(Vector2, float)>();
                    l.Add((c, r));
                }
        }

        /// <summary>
        /// Tests a footprint against taken outlines and kept-clear circles. It reserves nothing: a
        /// caller that goes on to build there has to call Take itself.
        /// </summary>
        public bool IsFree(Vector2[] rect)
        {
            var (min, max) = Bounds(rect);
            var (x0, z0, x1, z1) = CellsOf(min, max);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (_taken.TryGetValue((x, z), out var tl)) foreach (var t in tl) if (Outline.Overlap(t, rect)) return false;
                    // The circle is hit when its centre lies within the footprint or an edge comes
                    // closer than its radius. The first test is needed because a centre deep
                    // inside a large footprint can be far from every edge.
                    if (_keep.TryGetValue((x, z), out var kl))
                        foreach (var (c, r) in kl)
                            if (Outline.Inside(c, rect) || Outline.EdgeDistance(c, rect) < r) return false;
                }
            return true;
        }

        /// <summary>
        /// The same question for a round spot. Two circles may touch but not overlap: radii of 2.5
        /// and 1.4 need centres at least 3.9 m apart.
        /// </summary>
        public bool IsClear(Vector2 p, float radius)
        {
            var (x0, z0, x1, z1) = CellsOf(p - new Vector2(radius), p + new Vector2(radius));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (_keep.TryGetValue((x, z), out var kl)) foreach (var (c, r) in kl) if (Vector2.Distance(c, p) < r + radius) return false;
                    if (_taken.TryGetValue((x, z), out var tl)) foreach (var t in tl) if (Outline.Inside(p, t) || Outline.EdgeDistance(p, t) < radius) return false;
                }
            return true;
        }
    }

    /// <summary>Builds the town (quality 0 low, 1 medium, 2 high: fewer or more props) and returns its layout.</summary>
    public static CityLayout Build(Scene scene, int quality)
    {
        var sw = Stopwatch.StartNew();
        var ctx = new Ctx { Scene = scene, Quality = Math.Clamp(quality, 0, 2) };
        ctx.Plan = CityPlan.Create();
        ctx.Root = scene.CreateObject("City");
        ctx.StaticRoot = scene.CreateObject("Static", ctx.Root);
        ctx.ColliderRoot = scene.CreateObject("Colliders", ctx.Root);
        ctx.Sites = scene.CreateObject("Sites", ctx.Root);

        BuildGround(ctx);
        BuildRoadWear(ctx);
        BuildRoadMarkings(ctx);
        BuildRoundabout(ctx);
        var stops = BuildStops(ctx);
        var fuel = BuildFuelStation(ctx);
        var wash = BuildCarWash(ctx);
        var workshop = BuildWorkshop(ctx);
        var hospital = BuildHospital(ctx);
        var lots = BuildParkingLots(ctx);
        var checkpoint = BuildCheckpoint(ctx);
        BuildBlocks(ctx);
        var signals = BuildTrafficSignals(ctx);
        BuildStreetFurniture(ctx);
        BuildBoundary(ctx);
        var envs = BuildEnvironments(ctx);
        var markers = BuildMarkers(ctx);
        var hurdles = HurdleCourseOf(ctx);
        var parked = BuildParkedCars(ctx, stops, hurdles);
        foreach (var cell in ctx.Cells.Values) cell.ShadeFeet(FootShadeHeight, FootShade);
        int tris = FlushBatches(ctx);
        int colliders = FlushColliders(ctx) + ctx.Furniture.Count;
        StreetFurniture.Create(scene, ctx.Root, ctx.Furniture, FurnitureCell, FurnitureLayers(ctx, envs));
        var lights = TrafficLights.Create(scene, ctx.Root, signals.Junctions, signals.Heads);
        var bystanders = StopBystanders.Create(scene, ctx.Root, stops, ctx.Quality);
        var loops = WalkerLoops(ctx, stops, markers);
        var walkers = SidewalkWalkers.Create(scene, ctx.Root, loops, WalkerBeats(ctx, stops, markers, loops), ctx.Quality);
        var park = ctx.Plan.BlockNamed("Town Park").Center;
        var birds = ParkBirds.Create(scene, ctx.Root, new Vector3(park.X, 0, park.Y));
        sw.Stop();
        var layout = new CityLayout
        {
            Root = ctx.Root, Graph = ctx.Plan.Graph, Stops = stops, StartMarkers = markers,
            FuelStation = fuel, Workshop = workshop, CarWash = wash, Checkpoint = checkpoint, Hospital = hospital,
            ParkingLots = lots, HurdleCourse = hurdles, Environments = envs, Foliage = ctx.Crowns, ParkedCars = parked, Roofs = ctx.Canopies, Lights = lights,
            Bystanders = bystanders, Walkers = walkers, Birds = birds,
            Min = new Vector3(-CityPlan.WallHalf, 0, -CityPlan.WallHalf), Max = new Vector3(CityPlan.WallHalf, 60, CityPlan.WallHalf),
            Stats = new CityStats(tris, ctx.MeshViews, ctx.StaticViews, colliders, sw.Elapsed.TotalMilliseconds),
        };
        scene.Data[RoadGraph.DataKey] = ctx.Plan.Graph;
        scene.Data[CityLayout.DataKey] = layout;
        return layout;
    }

    // ------------------------------------------------------------ output

    static SceneObject View(Ctx ctx, string name, Mesh mesh, SceneObject parent, bool isStatic = false, bool lit = true, float glow = 0)
    {
        // Every mesh view made here passes through the counters below, static ones in both; a view
        // created elsewhere would be missing from the statistics.
        var o = ctx.Scene.CreateObject(name, parent);
        var v = o.AddComponent<MeshView>();
        v.Mesh = mesh; v.Static = isStatic; v.Lit = lit; v.Glow = glow;
        ctx.MeshViews++;
        if (isStatic) ctx.StaticViews++;
        return o;
    }

    static int FlushBatches(Ctx ctx)
    {
        // the merged meshes are made side by side on the cores (each from its own builders), then
        // placed in the scene in one fixed order, so the town is the same however they were made
        var jobs = new List<Func<List<(Mesh Mesh, SceneryLevel Level, SceneryArea[]? Areas)>>>();
        // Sorted by name, so the order of the meshes does not depend on which step asked for a
        // batch first.
        foreach (var (name, b) in ctx.Batches.OrderBy(k => k.Key))
        {
            // Asking for a batch already creates it, so empty ones can occur.
            if (b.IsEmpty) continue;
            jobs.Add(() => b.ToMeshes(name).Select(m => (m, SceneryLevel.Always, (SceneryArea[]?)null)).ToList());
        }
        // the cells, a tile of them per mesh and level; each cell one area of the mesh
        var tiles = ctx.Cells.GroupBy(c => ((int)MathF.Floor(c.Key.X / (float)TileCells), (int)MathF.Floor(c.Key.Z / (float)TileCells)))
            .OrderBy(t => t.Key.Item1).ThenBy(t => t.Key.Item2);
        foreach (var tile in tiles)
        {
            // Each cell comes with its corners in metres, which become the areas of the merged
            // mesh. The list is completed here, before the jobs run.
            var cells = tile.OrderBy(c => c.Key.X).ThenBy(c => c.Key.Z)
                .Select(c => (c.Value, new Vector2(c.Key.X * CellSize, c.Key.Z * CellSize), new Vector2((c.Key.X + 1) * CellSize, (c.Key.Z + 1) * CellSize)))
                .ToList();
            // The three jobs of a tile may run at the same time on the same builders, so Gather
            // must only read them.
            foreach (var level in new[] { SceneryLevel.Always, SceneryLevel.Near, SceneryLevel.Far })
            {
                string name = $"Tile {tile.Key.Item1},{tile.Key.Item2}{(level == SceneryLevel.Always ? "" : level == SceneryLevel.Near ? " near" : " far")}";
                jobs.Add(() => MeshBuilder.Gather(name, level, cells).Select(g => (g.Mesh, level, (SceneryArea[]?)g.Areas)).ToList());
            }
        }
        var made = new List<(Mesh Mesh, SceneryLevel Level, SceneryArea[]? Areas)>[jobs.Count];
        // Each job writes only its own slot, so no lock is needed and the order of finishing does
        // not matter. The call returns once all jobs are done; the scene and the counters are
        // touched only after that, on this thread.
        Parallel.For(0, jobs.Count, i => made[i] = jobs[i]());

        int tris = 0;
        foreach (var meshes in made)
            foreach (var (mesh, level, areas) in meshes)
            {
                // Only tile meshes have areas; named batches pass null and stay visible at every
                // distance.
                if (areas != null) StaticBatch.SetLevel(mesh, level, areas);
                View(ctx, mesh.Name, mesh, ctx.StaticRoot, true);
                tris += mesh.TriangleCount;
            }
        return tris;
    }

    static int FlushColliders(Ctx ctx)
    {
        int n = 0;
        var ground = ctx.Scene.CreateObject("Ground", ctx.ColliderRoot);
        var gb = ground.AddComponent<BoxCollider>();
        // Centred at -1 with a height of 2, so the top lies exactly at road level, y = 0. It
        // reaches 700 m each way from the middle.
        gb.Center = new Vector3(0, -1, 0); gb.Size = new Vector3(1400, 2, 1400);
        n++;
        if (!ctx.Kerbs.IsEmpty)
        {
            var kerbs = ctx.Scene.CreateObject("Kerbs", ctx.ColliderRoot);
            // Only positions and indices are used, so the colours painted into Kerbs have no
            // effect.
            var km = ctx.Kerbs.ToMesh("kerb collision");
            kerbs.AddComponent<MeshCollider>().SetMesh(km.Positions, km.Indices);
            n++;
        }
        foreach (var (c, size, yaw, name) in ctx.Boxes)
        {
            var o = ctx.Scene.CreateObject(name, ctx.ColliderRoot);
            // Boxes are given by their middle, unlike posts, which are given by their foot.
            o.LocalPosition = c;
            o.LocalRotation = MathUtil.Yaw(yaw);
            o.AddComponent<BoxCollider>().Size = size;
            n++;
        }
        foreach (var (foot, radius, height, name) in ctx.Posts)
        {
            var o = ctx.Scene.CreateObject(name, ctx.ColliderRoot);
            // Raised by half the height so that the capsule stands on its foot: a 4 m post at
            // ground level has its middle at 2 m.
            o.LocalPosition = foot + new Vector3(0, height / 2, 0);
            o.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Direction = 1 });
            n++;
        }
        return n;
    }

    /// <summary>
    /// World Z becomes Y and the height is dropped, so Up(F(p)) returns p at height 0.
    /// </summary>
    static Vector2 F(Vector3 p) => new(p.X, p.Z);
    static Vector3 Up(Vector2 p, float y = 0) => new(p.X, y, p.Y);
    /// <summary>
    /// The horizontal direction to the right of d: heading (0, 0, 1) gives (1, 0, 0). The length of
    /// d does not matter, but it needs a horizontal part, as a zero vector cannot be normalised.
    /// </summary>
    static Vector3 RightOf(Vector3 d) => Vector3.Normalize(new Vector3(d.Z, 0, -d.X));

    // ------------------------------------------------------------ ground

    static void BuildGround(Ctx ctx)
    {
        var far = ctx.Batch("Far");
        // asphalt under the whole town (blocks stand on it as raised slabs)
        const float inner = CityPlan.GroundHalf;
        far.Paint(C.Asphalt);
        // Six by six squares of 100 m, from -300 to 300 on both axes.
        for (int i = -3; i < 3; i++)
            for (int j = -3; j < 3; j++)
            {
                float x0 = i * 100, z0 = j * 100;
                far.Quad(new(x0, 0, z0), new(x0 + 100, 0, z0), new(x0 + 100, 0, z0 + 100), new(x0, 0, z0 + 100), Vector3.UnitY);
            }
        // grass beyond the boundary, out to the hills
        const float outer = 1100;
        far.Paint(C.GrassFar);
        // Four strips leave the town square open. The first two run the full width and the others
        // fill in between them, so the corners are covered once. They lie 0.05 m lower than the
        // asphalt.
        far.Quad(new(-outer, -0.05f, -outer), new(outer, -0.05f, -outer), new(outer, -0.05f, -inner), new(-outer, -0.05f, -inner), Vector3.UnitY);
        far.Quad(new(-outer, -0.05f, inner), new(outer, -0.05f, inner), new(outer, -0.05f, outer), new(-outer, -0.05f, outer), Vector3.UnitY);
        far.Quad(new(-outer, -0.05f, -inner), new(-inner, -0.05f, -inner), new(-inner, -0.05f, inner), new(-outer, -0.05f, inner), Vector3.UnitY);
        far.Quad(new(inner, -0.05f, -inner), new(outer, -0.05f, -inner), new(outer, -0.05f, inner), new(inner, -0.05f, inner), Vector3.UnitY);

        // the band outside the ring road: sidewalk, then grass out to the wall
        var kerbLine = CityPlan.RingLine(CityPlan.RingClass.HalfWidth, 6).Select(F).ToList();
        var walkLine = CityPlan.RingLine(CityPlan.RingClass.HalfWidth + CityPlan.SidewalkWidth, 6).Select(F).ToList();
        // Scales each point until its larger coordinate reaches the edge: (100, 50) becomes
        // (inner, inner / 2). There is one result per kerb point in the same order, which keeps
        // the two lines matched.
        var squareLine = kerbLine.Select(p =>
        {
            // push out radially to the square edge of the ground
            float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            var q = p * (inner / m);
            return q;
        }).ToList();
        float kh = CityPlan.KerbHeight;
        var rim = Outline.Offset(kerbLine, -0.35f);
        // The same shapes go to the drawn batch and to the collision mesh, so the wheels meet the
        // kerb where it is seen.
        foreach (var b in new[] { far, ctx.Kerbs })
        {
            b.Paint(C.Sidewalk);
            b.Band(walkLine, kerbLine, kh);
            b.Paint(C.Grass);
            b.Band(squareLine, walkLine, kh);
            b.Paint(C.Kerb);
            b.Skirt(kerbLine, 0, kh, Vector2.Zero, true, true);
            // the outer face of the grass band towards the far fields
            b.Skirt(new List<Vector2> { new(-inner, -inner), new(inner, -inner), new(inner, inner), new(-inner, inner) }, -0.05f, kh, Vector2.Zero);
        }
        far.Paint(C.Kerb);
        // The kerb's top strip is drawn only, 3 mm above the sidewalk so that the two surfaces do
        // not flicker.
        far.Band(rim, kerbLine, kh + 0.003f);
    }

    // ------------------------------------------------------------ markings

    static void BuildRoadMarkings(Ctx ctx)
    {
        var plan = ctx.Plan;
        // Height of the paint above the asphalt at y = 0; at the same height the two would
        // flicker.
        const float lift = 0.012f;
        foreach (var s in plan.Segments)
        {
            // All lines of a segment go to the cell of its middle point, however long it is, so
            // they stay together.
            var b = ctx.At(s.Centre[s.Centre.Count / 2]);
            var road = s.Road;
            // centre line
            if (road.Avenue)
            {
                b.Paint(C.MarkingYellow);
                b.Ribbon(Outline.OffsetLine(s.Centre, -0.14f), 0.06f, 0.06f, lift);
                b.Ribbon(Outline.OffsetLine(s.Centre, 0.14f), 0.06f, 0.06f, lift);
            }
            else
            {
                b.Paint(C.Marking);
                b.DashedLine(s.Centre, 0.15f, 3f, 4.5f, lift);
            }
            // edge lines, broken where a lay-by leaves the road
            b.Paint(C.Marking);
            foreach (bool forward in new[] { true, false })
            {
                var lane = s.Lane(forward);
                var edge = Outline.OffsetLine(lane, road.LaneOffset);
                // Only lay-bys on this segment and this side count, since the opposite edge line
                // runs on unbroken.
                var gaps = plan.Loops.Where(l => l.Seg == s && l.Forward == forward).Select(l => (l.S0, l.S1)).ToList();
                float len = Outline.Length(edge);
                float cur = 0;
                // Walks along the edge with cur as the end of what is painted. On an edge of 100 m
                // with a lay-by from 30 to 50, this gives a solid line to 30, dashes to 50 and a
                // solid line to 100. The gaps must be sorted for this; one that starts at 0 gets
                // no solid piece before it.
                foreach (var (g0, g1) in gaps.OrderBy(g => g.S0))
                {
                    if (g0 > cur) b.Ribbon(Outline.Cut(edge, cur, g0), 0.06f, 0.06f, lift);
                    b.DashedLine(Outline.Cut(edge, g0, g1), 0.12f, 1f, 1f, lift);
                    cur = g1;
                }
                if (cur < len) b.Ribbon(Outline.Cut(edge, cur, len), 0.06f, 0.06f, lift);
            }
        }
        // stop lines and zebra crossings at every junction arm
        foreach (var j in plan.Junctions)
            foreach (var a in j.Arms)
            {
                var seg = a.Seg;
                var line = seg.Centre;
                var end = a.AtStart ? line[0] : line[^1];
                // Taken from the two points nearest the junction, so a curved road gets the
                // direction it has there. The centre line needs at least two points.
                var dirAway = a.AtStart ? Vector3.Normalize(line[1] - line[0]) : Vector3.Normalize(line[^2] - line[^1]);
                var inward = -dirAway;
                var right = RightOf(inward); // the arriving lane's kerb side
                float hw = seg.Road.HalfWidth;
                var b = ctx.At(end);
                // stop line (a dashed give-way line at the roundabout)
                b.Paint(C.Marking);
                // The line begins 0.3 m past the segment's end, towards the junction. It covers
                // only the arriving half of the road, from the centre to 0.3 m short of the edge.
                var s0 = end + inward * 0.3f;
                if (j.Roundabout)
                {
                    // Dashes of 0.55 m, one each metre. A half width of 4 m gives four, starting
                    // at 0.2, 1.2, 2.2 and 3.2.
                    for (float t = 0.2f; t < hw - 0.3f; t += 1.0f)
                        b.Quad(s0 + right * t + Vector3.UnitY * lift, s0 + right * (t + 0.55f) + Vector3.UnitY * lift, s0 + right * (t + 0.55f) - inward * 0.3f + Vector3.UnitY * lift, s0 + right * t - inward * 0.3f + Vector3.UnitY * lift, Vector3.UnitY);
                }
                else
                    b.Quad(s0 + Vector3.UnitY * lift, s0 + right * (hw - 0.3f) + Vector3.UnitY * lift, s0 + right * (hw - 0.3f) - inward * 0.45f + Vector3.UnitY * lift, s0 - inward * 0.45f + Vector3.UnitY * lift, Vector3.UnitY);
                // zebra between the stop line and the junction
                var z0 = end + inward * 1.0f;
                var z1 = end + inward * (CityPlan.CrossingDepth - 0.5f);
                // Unlike the stop line, the stripes cross both halves: 0.5 m wide, one each metre.
                // A half width of 4 m gives seven, from -3.4 to 2.6.
                for (float t = -hw + 0.6f; t < hw - 0.5f; t += 1.0f)
                {
                    var p0 = z0 + right * t; var p1 = z0 + right * (t + 0.5f);
                    var p2 = z1 + right * (t + 0.5f); var p3 = z1 + right * t;
                    b.Quad(p0 + Vector3.UnitY * lift, p1 + Vector3.UnitY * lift, p2 + Vector3.UnitY * lift, p3 + Vector3.UnitY * lift, Vector3.UnitY);
                }
                // keep props off the crossing's kerbs
                ctx.KeepClear(F(end + inward * 2), hw + 2.5f);
            }
    }

    static void BuildRoundabout(Ctx ctx)
    {
        var b = ctx.At(Vector3.Zero);
        var isle = Outline.Arc(Vector2.Zero, CityPlan.RoundaboutIsland, 0, 360, 10);
        isle.RemoveAt(isle.Count - 1);
        var apron = Outline.Arc(Vector2.Zero, CityPlan.RoundaboutIsland + 1.5f, 0, 360, 10);
        apron.RemoveAt(apron.Count - 1);
        b.Paint(C.SidewalkDark);
        b.ExtrudeY(apron, 0, 0.08f, false, C.Kerb);
        b.Paint(C.Grass);
        b.ExtrudeY(isle, 0.08f, 0.35f, false, C.Kerb);
        ctx.Kerbs.Paint(C.Grass);
        ctx.Kerbs.ExtrudeY(apron, 0, 0.08f);
        ctx.Kerbs.ExtrudeY(isle, 0.08f, 0.35f);
        // a clock tower on the island with flower beds around it
        // its plinth is round, and so is what the bus meets: pushed against it, a bus slides round it
        b.Paint(Rgba.Hex(0xCFC6B3)).Cylinder(new Vector3(0, 0.35f, 0), CityPlan.TowerPlinth, 1.0f, 16);
        b.Paint(Rgba.Hex(0xB9AE98)).Box(new Vector3(0, 5.3f, 0), new Vector3(2.2f, 8.0f, 2.2f), 0, null, false);
        b.Paint(Rgba.Hex(0xCFC6B3)).Box(new Vector3(0, 9.7f, 0), new Vector3(2.8f, 0.8f, 2.8f));
        b.Paint(C.Roofs[0]).Cylinder(new Vector3(0, 10.1f, 0), 2.0f, 2.4f, 4, 0, false, 45);
        foreach (var (n, r) in new[] { (Vector3.UnitZ, 0f), (-Vector3.UnitZ, 180f), (Vector3.UnitX, 90f), (-Vector3.UnitX, 270f) })
        {
            // the dial is seen from afar; the rim and the hands only near
            b.Push(n * 1.11f + new Vector3(0, 8.2f, 0), r);
            b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2));
            b.Paint(C.White, 0.6f);
            b.Face(Enumerable.Range(0, 10).Select(i => new Vector3(0.75f * MathF.Cos(i * MathF.Tau / 10), 0.05f, 0.75f * MathF.Sin(i * MathF.Tau / 10))).ToArray(), Vector3.UnitY);
            b.Glow = 0;
            using (b.At(SceneryLevel.Near))
            {
                b.Paint(C.White, 0.6f).Cylinder(Vector3.Zero, 0.75f, 0.05f, 10, -1, false);
                b.Paint(C.Black).Box(new Vector3(0, 0.06f, 0.2f), new Vector3(0.06f, 0.02f, 0.5f), 0, null, false);
                b.Box(new Vector3(0.15f, 0.06f, 0), new Vector3(0.35f, 0.02f, 0.06f), 0, null, false);
                b.Glow = 0;
            }
            b.Pop(); b.Pop();
        }
        using (b.At(SceneryLevel.Near))
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2 + MathF.PI / 4;
                b.Push(new Vector3(MathF.Cos(a) * 4.8f, 0.35f, MathF.Sin(a) * 4.8f), -k * 90 - 45);
                PropKit.FlowerBed(b, 2.6f, 1.2f, k % 2 == 0 ? Rgba.Hex(0xE25A4F) : Rgba.Hex(0xF2C230));
                b.Pop();
            }
        ctx.Post(new Vector3(0, -CityPlan.TowerPlinth, 0), CityPlan.TowerPlinth, 10f + 2f * CityPlan.TowerPlinth, "Clock Tower");
        // the circulating road's inner edge line
        b.Paint(C.Marking);
        var ring = Outline.Arc(Vector2.Zero, CityPlan.RoundaboutIsland + 1.8f, 0, 360, 6).Select(p => Up(p)).ToList();
        b.Ribbon(ring, 0.07f, 0.07f, 0.012f);
    }
}
