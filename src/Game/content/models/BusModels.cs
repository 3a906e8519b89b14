/*
 * Turns a row of the style table into a complete bus in the scene. Build takes the row's meshes
 * from a shared cache, making them on first use, then hangs body, glass, wheels, door leaves,
 * walking paths, signs and lamps under one root and returns them as BusParts. Mesh makers and
 * scene code derive positions from the same style record and helpers, such as SeatSpots,
 * DriverSpot and RoofY, so pieces meet without being measured. UprightMarker resets a child's
 * world pose after a frame, and BusLampSet switches small glowing boxes laid over the painted
 * lenses.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>The buses of the garage, built in code: body shell with windows, wheels and door leaves as separate objects, interior, paths.</summary>
public static class BusModels
{
    /// <summary>
    /// The kind selects geometry beyond the row's numbers: roof height, front, window spacing,
    /// glass tint, seat spots, roof units and driven axle. A new kind falls into the default or
    /// else branch of those choices until it gets one of its own.
    /// </summary>
    public enum BusKind { City, Coach, Articulated, Electric, School }

    /// <summary>The paint of a bus: body, accent stripe, roof, skirt, window frames and seat covers.</summary>
    public sealed record Livery(Rgba Paint, Rgba Accent, Rgba Roof, Rgba Skirt, Rgba Frame, Rgba Seats);

    /// <summary>
    /// The shell's heights above the road (floor, window bottom, window top) and where its front ends,
    /// metres; lengths along the bus run from its middle, forward positive.
    /// </summary>
    public sealed record BodyShape(float FloorY, float WindowBottom, float WindowTop, float Front = 6f);

    /// <summary>The axles along the bus, front first (the first steers), and the wheels' radius, metres.</summary>
    public sealed record Wheels(float[] Axles, float Radius = 0.5f);

    /// <summary>
    /// The front door's span along the right side, from its rear edge <see cref="Z0"/> to its front edge
    /// <see cref="Z1"/>; whether the bus has a fixed centre door; whether the front door folds on hinges
    /// instead of sliding out.
    /// </summary>
    public sealed record Doors(float Z0, float Z1, bool Middle = false, bool Folding = false);

    /// <summary>
    /// One bus model of the garage: its name, kind and route sign, its price in coins, how it looks and
    /// how it drives (a city bus unless the row says otherwise).
    /// </summary>
    public sealed record BusStyle(
        string Name, BusKind Kind, string Route, int Price, Livery Livery, BodyShape Body, Wheels Wheels, Doors Doors,
        VehicleHandling? Handling = null)
    {
        /// <summary>
        /// Rows without a Handling, such as City Yellow and Metro Red, fall back to the shared city
        /// bus values here, so read this property rather than Handling, which may be null.
        /// </summary>
        public VehicleHandling Drives => Handling ?? VehicleHandling.CityBus;

        /// <summary>The fixed centre door of the longer city buses (right side).</summary>
        public (float Z0, float Z1) MiddleDoorSpan => Kind == BusKind.Articulated ? (1.25f, 2.45f) : (-0.65f, 0.55f);
    }

    /// <summary>The models in garage order; the first bus is every driver's own and costs nothing.</summary>
    public static readonly IReadOnlyList<BusStyle> Styles = new BusStyle[]
    {
        new("City Yellow", BusKind.City, Route: "12 CENTRAL", Price: 0,
            new Livery(Paint: C.Yellow, Accent: C.White, Roof: Rgba.Hex(0xECECE8), Skirt: Rgba.Hex(0x3A3F47), Frame: C.Black, Seats: C.Seat),
            new BodyShape(FloorY: 0.45f, WindowBottom: 1.18f, WindowTop: 2.55f),
            new Wheels(Axles: new[] { 3.45f, -2.75f }),
            new Doors(Z0: 4.25f, Z1: 5.45f)),
        new("Metro Red", BusKind.City, Route: "7 MARKET", Price: 1000,
            new Livery(Paint: Rgba.Hex(0xD8323C), Accent: Rgba.Hex(0xD9DEE3), Roof: Rgba.Hex(0xDADDE0), Skirt: Rgba.Hex(0x2F3238), Frame: C.Black, Seats: C.SeatAlt),
            new BodyShape(FloorY: 0.45f, WindowBottom: 1.12f, WindowTop: 2.6f),
            new Wheels(Axles: new[] { 3.45f, -2.75f }),
            new Doors(Z0: 4.25f, Z1: 5.45f, Middle: true)),
        new("Blue Coach", BusKind.Coach, Route: "EXPRESS", Price: 4000,
            new Livery(Paint: Rgba.Hex(0x2D5DA8), Accent: Rgba.Hex(0xF2F2F2), Roof: Rgba.Hex(0xF0F1F3), Skirt: Rgba.Hex(0x1F3E73), Frame: Rgba.Hex(0x14161A), Seats: Rgba.Hex(0x3B3F4A)),
            new BodyShape(FloorY: 0.85f, WindowBottom: 1.45f, WindowTop: 2.7f),
            new Wheels(Axles: new[] { 3.55f, -2.25f, -3.55f }, Radius: 0.52f),
            new Doors(Z0: 4.35f, Z1: 5.45f),
            // heavy and tall: slow to get going, long legs
            Handling: new(Mass: 15000f, CentreOfMassHeight: 0.9f, EngineTorque: 950f, LowRevTorque: 0.55f)),
        new("Green Link", BusKind.Articulated, Route: "3 PARK", Price: 6000,
            new Livery(Paint: Rgba.Hex(0x2E9E5B), Accent: C.MarkingYellow, Roof: Rgba.Hex(0xE6E8E4), Skirt: Rgba.Hex(0x23402E), Frame: C.Black, Seats: Rgba.Hex(0x2F6B4A)),
            new BodyShape(FloorY: 0.45f, WindowBottom: 1.15f, WindowTop: 2.58f),
            new Wheels(Axles: new[] { 3.45f, -0.95f, -4.55f }),
            new Doors(Z0: 4.25f, Z1: 5.45f, Middle: true),
            Handling: new(Mass: 13500f, EngineTorque: 820f)),
        new("Eco Electric", BusKind.Electric, Route: "E1 HOSPITAL", Price: 8000,
            new Livery(Paint: C.White, Accent: C.Teal, Roof: C.TealDark, Skirt: Rgba.Hex(0x33454F), Frame: Rgba.Hex(0x1A2026), Seats: Rgba.Hex(0x1F6F69)),
            new BodyShape(FloorY: 0.42f, WindowBottom: 1.05f, WindowTop: 2.62f),
            new Wheels(Axles: new[] { 3.45f, -2.75f }),
            new Doors(Z0: 4.25f, Z1: 5.45f),
            // batteries low in the floor; the motor pulls fully from a standstill and brakes as it coasts
            Handling: new(Mass: 12500f, CentreOfMassHeight: 0.65f, EngineTorque: 980f, LowRevTorque: 1f, TopSpeed: 80f, EngineBraking: 0.35f)),
        new("School Orange", BusKind.School, Route: "SCHOOL", Price: 10000,
            new Livery(Paint: Rgba.Hex(0xF5A019), Accent: C.Black, Roof: Rgba.Hex(0xF2B544), Skirt: C.Black, Frame: Rgba.Hex(0xF5A019), Seats: Rgba.Hex(0x6B4A35)),
            new BodyShape(FloorY: 0.62f, WindowBottom: 1.42f, WindowTop: 2.3f, Front: 4.65f),
            new Wheels(Axles: new[] { 4.9f, -2.6f }),
            new Doors(Z0: 3.45f, Z1: 4.5f, Folding: true),
            Handling: new(Mass: 11000f, CentreOfMassHeight: 0.85f, EngineTorque: 700f, TopSpeed: 80f)),
    };

    /// <summary>The garage price of bus <paramref name="index"/> in coins, as its row gives it.</summary>
    public static int PriceOf(int index) => Styles[index].Price;

    public static int Count => Styles.Count;

    /// <summary>
    /// Runs from Rear at -6 to the default Front at 6. Bumpers and mirrors reach a little further,
    /// and the school bus gets its length from a bonnet ahead of its Front of 4.65.
    /// </summary>
    public const float Length = 12f;
    public const float Width = 2.5f;
    /// <summary>
    /// Half of Width, written out as its own number, so the two have to be changed together. The
    /// right side, with the doors, is at +HalfW and the left at -HalfW.
    /// </summary>
    const float HalfW = 1.25f;
    /// <summary>
    /// The back wall of every style. Some rear fittings use plain numbers near -6.03 instead of
    /// this constant (the school flashers and the rear signal lamps), so they must be moved by hand
    /// if it changes.
    /// </summary>
    const float Rear = -6f;
    const float Bottom = 0.32f;
    /// <summary>
    /// Side wall thickness: the walls reach from 1.25 in to 1.19, where the floor, ceiling and
    /// lining begin.
    /// </summary>
    const float Wall = 0.06f;

    /// <summary>
    /// The meshes of one style, filled completely by MakeMeshes before the object enters the cache;
    /// the null! values exist only until then. RoofTop is the height reported by BuildRoofUnits and
    /// becomes the top of the bus's bounds.
    /// </summary>
    sealed class BusMeshes
    {
        public Mesh Body = null!, Glass = null!, Interior = null!, Mirrors = null!, Roof = null!, Extras = null!;
        public Mesh WheelLeft = null!, WheelRight = null!, WheelLeftDual = null!, WheelRightDual = null!;
        public Mesh LeafFront = null!, LeafRear = null!, SteeringWheel = null!;
        public float RoofTop;
    }

    /// <summary>
    /// Keyed by garage index and guarded by locking the dictionary itself. Buses of the same index
    /// are handed the same Mesh objects, so per-bus differences belong on the scene objects or
    /// their views, not in the mesh. Entries are not removed.
    /// </summary>
    static readonly Dictionary<int, BusMeshes> Cache = new();

    /// <summary>Builds bus <paramref name="index"/> (garage order) under <paramref name="parent"/>.</summary>
    public static BusParts Build(Scene scene, int index, SceneObject? parent = null)
    {
        // Checked before the table and the cache are touched, so a bad index creates no objects.
        // With six rows the valid range is 0 to 5.
        if (index < 0 || index >= Styles.Count) throw new ArgumentOutOfRangeException(nameof(index), $"bus model {index} does not exist (0..{Styles.Count - 1})");
        var st = Styles[index];
        BusMeshes m;
        lock (Cache)
        {
            // Lookup and building happen under one lock, so two callers asking for the same new
            // bus cannot both build it. The price is that a first build holds up callers for other
            // buses too.
            if (!Cache.TryGetValue(index, out m!)) { m = MakeMeshes(st); Cache[index] = m; }
        }

        var root = scene.CreateObject($"Bus{index} {st.Name}", parent);
        // Makes an object with a MeshView under the given parent. Leaving tint null keeps the
        // view's own default instead of setting a colour.
        SceneObject View(string name, Mesh mesh, SceneObject par, bool detail = false, Rgba? tint = null)
        {
            var o = scene.CreateObject(name, par);
            var v = o.AddComponent<MeshView>();
            v.Mesh = mesh; v.IsDetail = detail;
            if (tint.HasValue) v.Tint = tint.Value;
            return o;
        }

        var body = View("Body", m.Body, root);
        var glass = View("Glass", m.Glass, root, false, new Rgba(1, 1, 1, 0.99f));
        glass.GetComponent<MeshView>()!.CastsShadow = false;
        var interior = View("Interior", m.Interior, root);
        var steering = View("SteeringWheel", m.SteeringWheel, interior, detail: true);
        var drvAt = DriverSpot(st);
        // The pivot is 0.95 above the floor and 0.55 ahead of the driver's spot. BuildInterior
        // ends the fixed steering column at nearly the same point (0.95 and 0.57), so move both
        // together or the wheel will float off its column.
        steering.AddComponent(new CabWheel { Column = new Vector3(drvAt.X, st.Body.FloorY + 0.95f, drvAt.Z + 0.55f) });
        interior.GetComponent<MeshView>()!.CastsShadow = false;

        // wheels: own objects so the vehicle controller can steer and roll them
        var wheels = new List<WheelInfo>();
        // The radius also serves as the height of the wheel centre, which puts the bottom of the
        // tyre at y = 0, the road.
        float r = st.Wheels.Radius;
        for (int a = 0; a < st.Wheels.Axles.Length; a++)
        {
            // Axles are listed front first, so index 0 is the front axle with single tyres and all
            // later axles get twin tyres. Reordering the row's axles would change which wheels are
            // built and treated as front ones.
            bool front = a == 0;
            bool dual = !front;
            float width = dual ? 0.46f : 0.3f;
            for (int s = -1; s <= 1; s += 2)
            {
                bool left = s < 0;
                // The first axle is F, the last R and one between them M, followed by the side.
                // The coach therefore has WheelFL, WheelFR, WheelML, WheelMR, WheelRL and WheelRR,
                // while a two-axle bus has no M wheels.
                string nm = $"Wheel{(front ? "F" : a == st.Wheels.Axles.Length - 1 ? "R" : "M")}{(left ? "L" : "R")}";
                var mesh = dual ? (left ? m.WheelLeftDual : m.WheelRightDual) : (left ? m.WheelLeft : m.WheelRight);
                var o = View(nm, mesh, root);
                o.GetComponent<MeshView>()!.CastsShadow = false;
                // Sets the tyre's outer face 0.03 inside the body side: x is 1.07 for a 0.3 wide
                // wheel and 0.99 for a 0.46 wide pair. The hub cap stands 0.03 proud of the tyre,
                // so it ends level with the body at 1.25.
                var pos = new Vector3(s * (HalfW - width / 2 - 0.03f), r, st.Wheels.Axles[a]);
                o.LocalPosition = pos;
                // The articulated bus is driven by its last axle and the others by their second.
                // On the three-axle coach that is the middle one at -2.25, not the one at -3.55.
                bool driven = st.Kind == BusKind.Articulated ? a == st.Wheels.Axles.Length - 1 : a == 1;
                wheels.Add(new WheelInfo(o, pos, r, width, front, left, front, driven));
            }
        }

        // door: two leaves that slide out and apart (plug door)
        var door = scene.CreateObject("Door", root);
        // The door object sits in the middle of the opening, so the leaf positions below are
        // offsets from there. For City Yellow the middle is 4.85 and each leaf has 0.6 of the 1.2
        // opening.
        float doorMid = (st.Doors.Z0 + st.Doors.Z1) / 2;
        door.LocalPosition = new Vector3(HalfW, 0, doorMid);
        float leafLen = (st.Doors.Z1 - st.Doors.Z0) / 2;
        // Halfway between the leaf's foot (FloorY - 0.08) and its head (WindowTop - 0.04).
        // DoorLeafMesh takes its height from the same two limits and centres the mesh on its
        // origin; City Yellow gives 0.37 to 2.51, so 1.44. Change the limits in both places.
        float leafY = (st.Body.FloorY - 0.08f + st.Body.WindowTop - 0.04f) / 2;
        var leaves = new List<DoorLeaf>();
        for (int i = 0; i < 2; i++)
        {
            float dirSign = i == 0 ? 1 : -1; // 0: front leaf
            var leaf = View(i == 0 ? "DoorLeafFront" : "DoorLeafRear", i == 0 ? m.LeafFront : m.LeafRear, door);
            leaf.GetComponent<MeshView>()!.CastsShadow = false;
            DoorLeaf d;
            if (st.Doors.Folding)
            {
                // hinged at the outer edge, folding in
                var hinge = new Vector3(-0.035f, leafY, dirSign * leafLen);
                // The hinge is on the opening's outer edge, 0.525 from the middle on the school
                // bus, where DoorLeafMesh also puts the origin of a folding leaf. The sign gives
                // the two leaves opposite 80 degree turns, so they swing as mirror images while
                // shifting 0.04 inwards.
                d = new DoorLeaf(leaf, hinge, Quaternion.Identity, hinge + new Vector3(-0.04f, 0, 0), MathUtil.Yaw(dirSign * 80));
            }
            else
            {
                // plug door: out a little, then along the body
                var closed = new Vector3(-0.035f, leafY, dirSign * leafLen / 2);
                // The open position is 0.155 further out, to clear the body side, and 0.92 of a
                // leaf length along it. City Yellow's front leaf moves from 0.3 to 0.852 ahead of
                // the door's middle and its rear leaf goes the same distance backwards.
                d = new DoorLeaf(leaf, closed, Quaternion.Identity, new Vector3(0.12f, leafY, dirSign * (leafLen / 2 + leafLen * 0.92f)), Quaternion.Identity);
            }
            // The leaf starts in its closed pose; the open pose is only recorded in the DoorLeaf
            // for whoever moves the door.
            leaf.LocalPosition = d.ClosedPosition; leaf.LocalRotation = d.ClosedRotation;
            leaves.Add(d);
        }

        // seats and walking paths
        var seats = SeatSpots(st);
        var paths = new List<SceneObject>();
        var wpaths = new List<WaypointPath>();
        // One path for each spot from SeatSpots, matched by index. SeatSpots has to return at
        // least three entries, or seats[p] throws.
        for (int p = 0; p < 3; p++)
        {
            var path = scene.CreateObject($"Path{p}", root);
            var pts = PathPoints(st, seats[p], p);
            // The points become children P0, P1 and so on in walking order, from the sidewalk to
            // the seat. There are five of them, or six on a bus with an inner step, so code must
            // not assume a fixed index for the seat; it is the last one.
            for (int k = 0; k < pts.Count; k++)
            {
                var w = scene.CreateObject($"P{k}", path);
                w.LocalPosition = pts[k];
                // the seat faces forward; the others face along the walk
                w.LocalRotation = k == pts.Count - 1 ? Quaternion.Identity : MathUtil.LookRotation(Flat(pts[Math.Min(k + 1, pts.Count - 1)] - pts[Math.Max(k, 0)], Vector3.UnitZ), Vector3.UnitY);
            }
            wpaths.Add(path.AddComponent<WaypointPath>());
            paths.Add(path);
        }

        var respawn = scene.CreateObject("RespawnPoint", root);
        respawn.LocalPosition = new Vector3(0, 1.0f, 0);
        // Lift equals the local height set just above, so the spot is in the same place before and
        // after the marker first runs on a level bus. From then on the marker decides the world
        // position, and a change to the local one would be overwritten.
        respawn.AddComponent<UprightMarker>().Lift = 1.0f;

        var passengers = scene.CreateObject("PassengerParent", root);
        var driverSeat = scene.CreateObject("DriverSeat", root);
        driverSeat.LocalPosition = DriverSpot(st);

        // name plate on the right side, behind the door, facing out
        var plate = scene.CreateObject("NamePlate", root);
        // BuildBody paints the dark backing from 1.45 to 0.25 behind the door, and 0.85 is its
        // middle. The backing's face is 0.02 outside the wall, so 0.025 keeps the text just in
        // front of it.
        plate.LocalPosition = new Vector3(HalfW + 0.025f, NamePlateY(st), st.Doors.Z0 - 0.85f);
        plate.LocalRotation = MathUtil.Yaw(90);
        var nameText = plate.AddComponent<Text3D>();
        // A first text until the real name is put in through BusParts.NameText. The width limit of
        // 1.0 leaves a margin on the 1.2 long backing.
        nameText.Text = "Driver"; nameText.Height = 0.13f; nameText.MaxWidth = 1.0f;
        nameText.Color = C.White; nameText.Background = Rgba.Clear;

        var sign = scene.CreateObject("RouteSign", root);
        sign.LocalPosition = RouteSignSpot(st);
        var routeText = sign.AddComponent<Text3D>();
        routeText.Text = st.Route; routeText.Height = 0.15f; routeText.MaxWidth = 1.5f;
        routeText.Color = C.SignLed; routeText.Background = Rgba.Clear;

        var details = new List<SceneObject>
        {
            View("Mirrors", m.Mirrors, root, true),
            View("RoofUnits", m.Roof, root, true),
            View("InteriorExtras", m.Extras, root, true),
        };
        foreach (var d in details) d.GetComponent<MeshView>()!.CastsShadow = false;

        // Build creates the lamp objects under root, all dark, and the finished set then becomes a
        // component of root, which is where it can be reached.
        var lamps = root.AddComponent(BusLampSet.Build(scene, st, root));

        // The bounds rise to the highest roof unit and not just to the roof: City Yellow's end at
        // 3.28. Their sides stop at the body, so the mirrors stick out of them.
        float roofTop = m.RoofTop;
        return new BusParts
        {
            Index = index, Name = st.Name, Root = root, Body = body, Glass = glass, Interior = interior,
            Wheels = wheels, WheelRadius = r, Door = door, DoorLeaves = leaves, Paths = paths, WaypointPaths = wpaths,
            RespawnPoint = respawn, PassengerParent = passengers, NamePlate = plate, NameText = nameText, RouteText = routeText,
            DriverSeat = driverSeat, Details = details,
            BoundsMin = new Vector3(-HalfW, 0, Rear - 0.15f), BoundsMax = new Vector3(HalfW, roofTop, 6.15f),
            FloorHeight = st.Body.FloorY, DoorCenter = new Vector3(HalfW, st.Body.FloorY, doorMid),
        };
    }

    /// <summary>
    /// Drops the height and normalises what is left. A vector with a horizontal part shorter than a
    /// millimetre has no usable heading, and normalising a zero vector would give NaN, so the
    /// fallback is returned instead.
    /// </summary>
    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? fallback : Vector3.Normalize(v);
    }

    /// <summary>
    /// The middle of the band between windows and roof, 2.75 on City Yellow. The backing in
    /// BuildBody and the text in Build both ask here, which keeps one on top of the other.
    /// </summary>
    static float NamePlateY(BusStyle st) => (st.Body.WindowTop + RoofY(st)) / 2 + (st.Kind == BusKind.School ? 0.06f : 0);

    /// <summary>
    /// Centred above the windshield. On the flat-fronted buses the black sign panel is set back
    /// with the raked header (its face is at 5.972 on City Yellow), so text at Front + 0.02 stands
    /// clear in front of it. The school sign sits over the cab wall at 4.67, behind the bonnet.
    /// </summary>
    static Vector3 RouteSignSpot(BusStyle st) => st.Kind == BusKind.School
        ? new Vector3(0, (st.Body.WindowTop + RoofY(st)) / 2 + 0.02f, st.Body.Front + 0.02f)
        : new Vector3(0, (st.Body.WindowTop + RoofY(st)) / 2 + 0.04f, st.Body.Front + 0.02f);

    /// <summary>
    /// The top of the side walls. The roof slab laid on them reaches 0.09 higher, which is why the
    /// roof units start at RoofY + 0.09.
    /// </summary>
    static float RoofY(BusStyle st) => st.Kind == BusKind.Coach ? 3.0f : 2.95f;

    /// <summary>The three passenger seats (floor point under the hips, local).</summary>
    internal static Vector3[] SeatSpots(BusStyle st)
    {
        // The order matters: entry p is the goal of path p, and the first entry's Z also sets
        // where the rows in ExtraSeatSpots fall. Moving the first seat therefore shifts all the
        // other rows with it.
        float y = st.Body.FloorY;
        return st.Kind switch
        {
            BusKind.School => new[] { new Vector3(0.55f, y, 1.9f), new Vector3(-0.55f, y, 0.9f), new Vector3(0.55f, y, -0.9f) },
            BusKind.Coach => new[] { new Vector3(0.5f, y, 2.2f), new Vector3(-0.5f, y, 1.3f), new Vector3(0.5f, y, 0.4f) },
            BusKind.Articulated => new[] { new Vector3(0.5f, y, 0.4f), new Vector3(-0.5f, y, 1.6f), new Vector3(0.5f, y, -2.3f) },
            _ => new[] { new Vector3(0.5f, y, 1.5f), new Vector3(-0.5f, y, 0.7f), new Vector3(0.5f, y, -0.9f) },
        };
    }

    /// <summary>
    /// Left of the aisle in every kind. The flat-fronted buses follow their Front (6 gives 4.85),
    /// while the school bus has a fixed 3.75 that suits its cab wall at 4.65 and would not follow a
    /// change of Front.
    /// </summary>
    static Vector3 DriverSpot(BusStyle st) => st.Kind == BusKind.School
        ? new Vector3(-0.6f, st.Body.FloorY, 3.75f)
        : new Vector3(-0.62f, st.Body.FloorY, st.Body.Front - 1.15f);

    /// <summary>Walk from the kerb outside the door, up the step, down the aisle, into the seat.</summary>
    /// <summary>Path <paramref name="p"/> from the kerb to its seat; each starts at its own spot on the sidewalk,
    /// so passengers who get off together stand side by side.</summary>
    static List<Vector3> PathPoints(BusStyle st, Vector3 seat, int p)
    {
        // The starting spots spread out and backwards by p. For City Yellow they are x 2.35, 2.65
        // and 2.95 with z 4.85, 3.85 and 2.85; the three paths then share the points through the
        // door until they part for their seats.
        float dz = (st.Doors.Z0 + st.Doors.Z1) / 2;
        var pts = new List<Vector3>
        {
            new(HalfW + 1.1f + 0.3f * p, 0.15f, dz - 1.0f * p),
            new(HalfW + 0.2f, 0, dz),
        };
        // Needed only where the floor is high: the coach's step point is at 0.4675 and the school
        // bus's at 0.341. BuildBody lowers its step box at the same 0.6 limit, so change the two
        // tests together or passengers will climb a step that is not drawn.
        if (st.Body.FloorY > 0.6f) pts.Add(new Vector3(HalfW - 0.35f, st.Body.FloorY * 0.55f, dz)); // inner step
        pts.Add(new Vector3(0.25f, st.Body.FloorY, dz - 0.35f));
        // Walks along the middle of the aisle to just ahead of the seat, so that the last stretch
        // goes sideways into it instead of cutting across other rows.
        pts.Add(new Vector3(0.0f, st.Body.FloorY, seat.Z + 0.1f));
        pts.Add(seat);
        return pts;
    }

    // ------------------------------------------------------------------ meshes

    static BusMeshes MakeMeshes(BusStyle st)
    {
        // Runs once for each style, inside the cache lock. The pieces stay separate meshes because
        // Build gives them different treatment: glass and interior cast no shadow, mirrors, roof
        // units and extras count as detail, and wheels, leaves and steering wheel move.
        var m = new BusMeshes();
        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        var interior = new MeshBuilder();
        BuildBody(st, body, glass);
        BuildInterior(st, interior);
        m.Body = body.ToMesh($"{st.Name} body");
        m.Glass = glass.ToMesh($"{st.Name} glass");
        m.Interior = interior.ToMesh($"{st.Name} interior");
        m.SteeringWheel = CabWheel.Mesh(st.Name);
        var mir = new MeshBuilder(); BuildMirrors(st, mir); m.Mirrors = mir.ToMesh($"{st.Name} mirrors");
        var roof = new MeshBuilder(); m.RoofTop = BuildRoofUnits(st, roof); m.Roof = roof.ToMesh($"{st.Name} roof units");
        var ext = new MeshBuilder(); BuildExtras(st, ext); m.Extras = ext.ToMesh($"{st.Name} interior extras");
        // The widths 0.3 and 0.46 are repeated in Build, which uses them to place the wheels, so
        // both have to change together.
        m.WheelRight = Wheel(st.Wheels.Radius, 0.3f, false, false);
        m.WheelLeft = Wheel(st.Wheels.Radius, 0.3f, false, true);
        m.WheelRightDual = Wheel(st.Wheels.Radius, 0.46f, true, false);
        m.WheelLeftDual = Wheel(st.Wheels.Radius, 0.46f, true, true);
        m.LeafFront = DoorLeafMesh(st, true);
        m.LeafRear = DoorLeafMesh(st, false);
        return m;
    }

    /// <summary>A tyre with a rim and a hub whose spokes show it turning; hub faces +x (or -x on the left).</summary>
    internal static Mesh Wheel(float radius, float width, bool dual, bool left, Rgba? rimColor = null)
    {
        var b = new MeshBuilder();
        // The wheel is modelled once with its hub towards +x. For the left side the mirror goes on
        // the builder's transform stack before any shape is added, so it covers the whole wheel,
        // and is popped at the end.
        if (left) b.Push(Matrix4x4.CreateScale(-1, 1, 1));
        var rim = rimColor ?? C.Chrome;
        b.Paint(C.Rubber);
        if (dual)
        {
            // Two tyres with a gap between them: a 0.46 wide pair gets two of 0.21, leaving 0.04
            // in the middle.
            float w = width / 2 - 0.02f;
            b.CylinderX(new Vector3(-width / 2 + w / 2, 0, 0), radius, w, 12);
            b.CylinderX(new Vector3(width / 2 - w / 2, 0, 0), radius, w, 12);
        }
        else b.CylinderX(Vector3.Zero, radius, width, 12);
        // The flat layers on the outer face need different offsets, or they would flicker against
        // each other: sidewall 0.005, rim 0.015, spokes 0.025 and hub 0.03. The spokes therefore
        // show over the rim and slip under the hub.
        float face = width / 2;
        // the outer face: sidewall ring, rim and hub as discs standing proud of the tyre
        Disc(b, face + 0.005f, radius * 0.82f, 12, 0, ModelColors.Shade(C.Rubber, 1.25f));
        Disc(b, face + 0.015f, radius * 0.62f, 10, 18, rim);
        Disc(b, face + 0.03f, radius * 0.24f, 6, 0, C.MetalDark);
        // five spokes make the roll visible
        b.Paint(ModelColors.Shade(rim, 0.8f));
        // The spokes stand 72 degrees apart. Each reaches from 0.28 to 0.56 of the radius, which
        // is between the hub's edge at 0.24 and the rim's at 0.62.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            var side = new Vector3(0, -MathF.Sin(a), MathF.Cos(a)) * (radius * 0.06f);
            var c = new Vector3(face + 0.025f, 0, 0) + dir * radius * 0.42f;
            var along = dir * (radius * 0.14f);
            b.Quad(c - along - side, c - along + side, c + along + side, c + along - side, Vector3.UnitX);
        }
        if (left) b.Pop();
        return b.ToMesh(left ? "wheel L" : "wheel R");
    }

    /// <summary>A flat round face across x at <paramref name="x"/>, facing +x.</summary>
    static void Disc(MeshBuilder b, float x, float radius, int segments, float phaseDegrees, Rgba color)
    {
        // The ring lives on the stack, so keep the segment count small; the wheel uses 6 to 12.
        // Points run from +y towards +z, and a face needs at least three.
        Span<Vector3> ring = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = (i * 360f / segments + phaseDegrees) * MathUtil.Deg2Rad;
            ring[i] = new Vector3(x, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        b.Paint(color).Face(ring, Vector3.UnitX);
    }

    /// <summary>
    /// Builds one leaf around its own middle, or around its outer edge when the door folds. The
    /// front leaf has its meeting edge at -z and the rear leaf at +z; that is the only difference
    /// between them. BuildBody reuses this for the fixed centre door.
    /// </summary>
    static Mesh DoorLeafMesh(BusStyle st, bool front)
    {
        var b = new MeshBuilder();
        // Slightly shorter than half the opening, so a closed leaf has 0.01 free at either end:
        // 0.58 in a 0.6 space on City Yellow.
        float len = (st.Doors.Z1 - st.Doors.Z0) / 2 - 0.02f;
        // a folding leaf turns about its outer edge: its origin sits on that edge
        if (st.Doors.Folding) b.Push(new Vector3(0, 0, front ? -(len + 0.02f) / 2 : (len + 0.02f) / 2));
        // The same limits as leafY in Build. City Yellow's leaf is 2.14 high.
        float h = st.Body.WindowTop - 0.04f - (st.Body.FloorY - 0.08f);
        var frame = st.Kind == BusKind.School ? st.Livery.Paint : st.Livery.Frame;
        // frame: two stiles and three rails, glass in between
        b.Paint(frame);
        b.Box(new Vector3(0, 0, -len / 2 + 0.04f), new Vector3(0.05f, h, 0.08f));
        b.Box(new Vector3(0, 0, len / 2 - 0.04f), new Vector3(0.05f, h, 0.08f));
        b.Box(new Vector3(0, h / 2 - 0.05f, 0), new Vector3(0.05f, 0.1f, len));
        b.Box(new Vector3(0, -h / 2 + 0.12f, 0), new Vector3(0.05f, 0.24f, len));
        b.Box(new Vector3(0, -h / 2 + h * 0.42f, 0), new Vector3(0.05f, 0.06f, len));
        b.Paint(ModelColors.Lighten(C.Glass, 0.18f));
        // The panes belong to the leaf's own mesh, so they travel with it when the door opens.
        // This one starts on top of the 0.24 high bottom rail, and the next one ends under the 0.1
        // high top rail.
        b.Box(new Vector3(0, -h / 2 + h * 0.2f + 0.12f, 0), new Vector3(0.02f, h * 0.4f - 0.24f, len - 0.14f));
        b.Box(new Vector3(0, h * 0.21f, 0), new Vector3(0.02f, h * 0.58f - 0.2f, len - 0.14f));
        // rubber seal on the meeting edge and a grab rail inside
        b.Paint(C.Rubber).Box(new Vector3(0, 0, front ? -len / 2 - 0.005f : len / 2 + 0.005f), new Vector3(0.06f, h, 0.02f));
        b.Paint(C.Chrome).Box(new Vector3(-0.05f, 0, front ? -len / 2 + 0.12f : len / 2 - 0.12f), new Vector3(0.03f, h * 0.5f, 0.03f));
        if (st.Doors.Folding) b.Pop();
        return b.ToMesh(front ? "door leaf front" : "door leaf rear");
    }

    // ---- shell ----

    static void BuildBody(BusStyle st, MeshBuilder b, MeshBuilder glass)
    {
        // Adds the shell to two builders at once, solid parts to b and panes to glass. The builder
        // keeps the last Paint for the shapes that follow, so moving a box to another place in the
        // sequence can change its colour.
        float front = st.Body.Front;
        float roof = RoofY(st);
        float wb = st.Body.WindowBottom, wt = st.Body.WindowTop, fy = st.Body.FloorY;
        float r = st.Wheels.Radius;
        // The top of the wheel plus 0.08 of clearance, 1.08 for a radius of 0.5. BuildInterior and
        // ExtraSeatSpots repeat this formula for the housings and for the seats left out over
        // them.
        float archTop = 2 * r + 0.08f;
        // Each opening is 0.13 longer than the wheel at either end: an axle at 3.45 with radius
        // 0.5 gives 2.82 to 4.08.
        var arches = st.Wheels.Axles.Select(z => (z - r - 0.13f, z + r + 0.13f)).ToList();
        bool school = st.Kind == BusKind.School;
        bool coach = st.Kind == BusKind.Coach;

        // floor and chassis
        b.Paint(C.Floor).BoxMinMax(new Vector3(-HalfW + Wall, fy - 0.1f, Rear + 0.08f), new Vector3(HalfW - Wall, fy, front - 0.08f));
        b.Paint(C.Black);
        // The underbody is left out where the wheels stand. City Yellow gets three blocks: -5.7 to
        // -3.38, -2.12 to 2.82 and 4.08 to 5.7.
        foreach (var (z0, z1) in Gaps(Rear + 0.3f, front - 0.3f, arches))
            b.BoxMinMax(new Vector3(-HalfW + 0.15f, Bottom, z0), new Vector3(HalfW - 0.15f, fy - 0.1f, z1));

        // sides
        for (int s = -1; s <= 1; s += 2)
        {
            // The outer face has the larger x on the right side but the smaller on the left.
            // Sorting the pair lets the same box calls serve both sides.
            float xo = s * HalfW, xi = s * (HalfW - Wall);
            float xMin = MathF.Min(xo, xi), xMax = MathF.Max(xo, xi);
            // A copy, because the doors are cut out of the right side only and the arch list is
            // needed unchanged for the other side and for the panels over the wheels.
            var cuts = new List<(float, float)>(arches);
            if (s > 0) cuts.Add((st.Doors.Z0, st.Doors.Z1));
            if (s > 0 && st.Doors.Middle) cuts.Add(st.MiddleDoorSpan);
            // lower wall between arches (and the door)
            foreach (var (z0, z1) in Gaps(Rear, front, cuts))
            {
                // Body paint begins 0.3 above the underside. The skirt below it stands 0.01
                // further out on the outer side only.
                b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(xMin, Bottom + 0.3f, z0), new Vector3(xMax, wb, z1));
                b.Paint(st.Livery.Skirt).BoxMinMax(new Vector3(xMin - (s < 0 ? 0.01f : 0), Bottom, z0), new Vector3(xMax + (s > 0 ? 0.01f : 0), Bottom + 0.3f, z1));
            }
            // above the arches
            foreach (var (z0, z1) in arches)
            {
                // An arch may reach past the end of the shell. The school bus's front arch runs
                // from 4.27 to 5.53, but its cab wall is at 4.65, so the panel stops there and the
                // bonnet's fenders carry on.
                float a0 = MathF.Max(z0, Rear), a1 = MathF.Min(z1, front);
                // The front door may bite into an arch. On the school bus 4.27 to 4.65 meets the
                // door at 3.45 to 4.5, and only 4.5 to 4.65 is left; an arch wholly inside the
                // door leaves nothing and is skipped. The centre door is not tested here, as it
                // lies clear of the arches in the present rows.
                if (s > 0) { a0 = Clip(a0, a1, st.Doors.Z0, st.Doors.Z1, out a1); if (a1 <= a0) continue; }
                b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(xMin, archTop, a0), new Vector3(xMax, wb, a1));
                // arch trim and liner
                b.Paint(st.Livery.Skirt).BoxMinMax(new Vector3(s < 0 ? xo - 0.02f : xo - 0.02f, archTop - 0.05f, a0), new Vector3(s < 0 ? xo + 0.02f : xo + 0.02f, archTop + 0.03f, a1));
                // The wheel well seen from outside: a ceiling from x 0.78 out to just inside the
                // wall, closed at both ends by the thin uprights that follow.
                b.Paint(C.Black).BoxMinMax(new Vector3(MathF.Min(s * 0.78f, s * (HalfW - 0.02f)), archTop - 0.02f, a0 + 0.02f), new Vector3(MathF.Max(s * 0.78f, s * (HalfW - 0.02f)), archTop, a1 - 0.02f));
                foreach (float zc in new[] { a0 + 0.02f, a1 - 0.02f })
                    b.BoxMinMax(new Vector3(MathF.Min(s * 0.78f, s * (HalfW - 0.02f)), Bottom, zc - 0.02f), new Vector3(MathF.Max(s * 0.78f, s * (HalfW - 0.02f)), archTop, zc + 0.02f));
            }
            // window band: pillars and panes
            float run0 = Rear + 0.3f, run1 = front - (school ? 0.25f : 0.45f);
            // The extra 0.1 on both sides of the door leaves room for the frame posts drawn below.
            // The two margins must match, or a pane would overlap a post or leave a hole.
            var doorCuts = new List<(float, float)> { (st.Doors.Z0 - 0.1f, st.Doors.Z1 + 0.1f) };
            if (st.Doors.Middle) doorCuts.Add((st.MiddleDoorSpan.Z0 - 0.1f, st.MiddleDoorSpan.Z1 + 0.1f));
            // The left side is one unbroken run. On City Yellow's right side the door cut from
            // 4.15 to 5.55 reaches the end of the band, so only -5.7 to 4.15 remains for windows.
            var runs = s > 0 ? Gaps(run0, run1, doorCuts) : new List<(float, float)> { (run0, run1) };
            b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(xMin, wb, Rear), new Vector3(xMax, wt, run0));
            if (s < 0 || front - run1 > 0.01f) b.BoxMinMax(new Vector3(xMin, wb, run1), new Vector3(xMax, wt, front));
            if (s > 0)
            {
                b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(xMin, wb, st.Doors.Z0 - 0.1f), new Vector3(xMax + 0.005f, wt, st.Doors.Z0));
                b.BoxMinMax(new Vector3(xMin, wb, st.Doors.Z1), new Vector3(xMax + 0.005f, wt, st.Doors.Z1 + 0.1f));
                // door frame posts to the floor
                b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(xMin, Bottom, st.Doors.Z0 - 0.06f), new Vector3(xMax + 0.01f, wb, st.Doors.Z0));
                b.BoxMinMax(new Vector3(xMin, Bottom, st.Doors.Z1), new Vector3(xMax + 0.01f, wb, st.Doors.Z1 + 0.06f));
                // step
                b.Paint(C.MetalDark).BoxMinMax(new Vector3(HalfW - 0.45f, Bottom, st.Doors.Z0), new Vector3(HalfW - 0.02f, fy - (fy > 0.6f ? 0.35f : 0.02f), st.Doors.Z1));
                if (st.Doors.Middle)
                {
                    // the centre door stays shut: frame and two fixed leaves
                    var (m0, m1) = st.MiddleDoorSpan;
                    b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(xMin, wb, m0 - 0.1f), new Vector3(xMax + 0.005f, wt, m0));
                    b.BoxMinMax(new Vector3(xMin, wb, m1), new Vector3(xMax + 0.005f, wt, m1 + 0.1f));
                    b.BoxMinMax(new Vector3(xMin, Bottom, m0 - 0.06f), new Vector3(xMax + 0.01f, wb, m0));
                    b.BoxMinMax(new Vector3(xMin, Bottom, m1), new Vector3(xMax + 0.01f, wb, m1 + 0.06f));
                    b.Paint(C.MetalDark).BoxMinMax(new Vector3(HalfW - 0.45f, Bottom, m0), new Vector3(HalfW - 0.02f, fy - 0.02f, m1));
                    // A copy of the style with the centre door's span lets DoorLeafMesh size these
                    // leaves. Folding is turned off so that their origin stays in the middle,
                    // which is what the translations below count on.
                    var leafSt = st with { Doors = st.Doors with { Z0 = m0, Z1 = m1, Folding = false } };
                    float ly = (st.Body.FloorY - 0.08f + st.Body.WindowTop - 0.04f) / 2;
                    float ll = (m1 - m0) / 2;
                    b.Append(DoorLeafMesh(leafSt, true), Matrix4x4.CreateTranslation(HalfW - 0.035f, ly, (m0 + m1) / 2 + ll / 2));
                    b.Append(DoorLeafMesh(leafSt, false), Matrix4x4.CreateTranslation(HalfW - 0.035f, ly, (m0 + m1) / 2 - ll / 2));
                }
            }
            foreach (var (z0, z1) in runs)
            {
                float len = z1 - z0;
                // Such a short run has no room for two pillars and a pane, so it is closed with
                // body paint.
                if (len < 0.2f) { b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(xMin, wb, z0), new Vector3(xMax, wt, z1)); continue; }
                float target = coach ? 1.9f : school ? 0.78f : 1.35f;
                // Fits a whole number of equal panes, as near to the target width as rounding
                // allows and at least one. City Yellow's left run of 11.25 gives 8.33, so 8 panes
                // at a pitch of about 1.41.
                int panes = Math.Max(1, (int)MathF.Round(len / target));
                float pillar = coach ? 0.06f : school ? 0.16f : 0.1f;
                float step = len / panes;
                for (int i = 0; i <= panes; i++)
                {
                    // There is one more pillar than panes. The first and last are cut to half
                    // width so that they stay inside the run and do not cover the door frame next
                    // to it.
                    float z = z0 + i * step;
                    float p0 = i == 0 ? z : z - pillar / 2, p1 = i == panes ? z : z + pillar / 2;
                    if (i == 0) p1 = z + pillar / 2; if (i == panes) p0 = z - pillar / 2;
                    b.Paint(school ? st.Livery.Paint : st.Livery.Frame).BoxMinMax(new Vector3(xMin, wb, p0), new Vector3(xMax, wt, p1));
                }
                for (int i = 0; i < panes; i++)
                {
                    // The glass fills the space between pillar edges, about 1.31 on City Yellow's
                    // left side, and is a thin slab in the middle of the wall's thickness.
                    float g0 = z0 + i * step + pillar / 2, g1 = z0 + (i + 1) * step - pillar / 2;
                    float gx = s * (HalfW - Wall * 0.5f);
                    glass.Paint(GlassTint(st)).BoxMinMax(new Vector3(gx - 0.01f, wb, g0), new Vector3(gx + 0.01f, wt, g1));
                    if (school)
                    {
                        // split sash of the school windows
                        b.Paint(C.Chrome).BoxMinMax(new Vector3(xMin - 0.005f, (wb + wt) / 2 - 0.025f, g0), new Vector3(xMax + 0.005f, (wb + wt) / 2 + 0.025f, g1));
                    }
                }
                // dark frame lines under and over the band
                b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(xMin - 0.004f, wb - 0.03f, z0), new Vector3(xMax + 0.004f, wb, z1));
                b.BoxMinMax(new Vector3(xMin - 0.004f, wt, z0), new Vector3(xMax + 0.004f, wt + 0.03f, z1));
            }
            // upper band
            b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(xMin, wt, Rear), new Vector3(xMax, roof, front));
            // accent stripe along the side
            float stripeY = school ? 1.0f : coach ? 1.2f : archTop + 0.05f;
            float stripeH = school ? 0.06f : 0.09f;
            // The stripe breaks for the front door only. It runs straight across the fixed centre
            // door, which can carry it because its leaves do not move.
            foreach (var (z0, z1) in Gaps(Rear + 0.02f, front - 0.02f, s > 0 ? new List<(float, float)> { (st.Doors.Z0 - 0.06f, st.Doors.Z1 + 0.06f) } : new List<(float, float)>()))
            {
                // Pushes the stripe outwards on either side, so that it lies over the wall instead
                // of in the same plane.
                float ox = s * 0.012f;
                b.Paint(st.Livery.Accent).BoxMinMax(new Vector3(MathF.Min(xo, xo + ox) - 0.004f, stripeY, z0), new Vector3(MathF.Max(xo, xo + ox) + 0.004f, stripeY + stripeH, z1));
                if (school)
                {
                    b.BoxMinMax(new Vector3(MathF.Min(xo, xo + ox) - 0.004f, 0.72f, z0), new Vector3(MathF.Max(xo, xo + ox) + 0.004f, 0.77f, z1));
                    b.BoxMinMax(new Vector3(MathF.Min(xo, xo + ox) - 0.004f, wt + 0.1f, z0), new Vector3(MathF.Max(xo, xo + ox) + 0.004f, wt + 0.15f, z1));
                }
                if (coach)
                {
                    // a second, thinner swoosh and luggage bay seams
                    b.Paint(ModelColors.Lighten(st.Livery.Paint, 0.35f)).BoxMinMax(new Vector3(MathF.Min(xo, xo + ox) - 0.004f, 1.05f, z0), new Vector3(MathF.Max(xo, xo + ox) + 0.004f, 1.1f, z1));
                }
            }
            if (coach)
            {
                b.Paint(ModelColors.Shade(st.Livery.Paint, 0.7f));
                foreach (float z in new[] { -1.2f, 0.4f, 2.0f })
                    b.BoxMinMax(new Vector3(MathF.Min(xo, xo + s * 0.01f) - 0.003f, Bottom + 0.35f, z), new Vector3(MathF.Max(xo, xo + s * 0.01f) + 0.003f, 1.0f, z + 0.03f));
            }
            if (st.Kind == BusKind.Articulated)
            {
                // the turntable joint, drawn as a ribbed bellows band
                for (int k = 0; k < 7; k++)
                {
                    // Seven ribs of 0.1 at a pitch of 0.11 cover 0.1 to 0.86, under the dark roof
                    // piece that spans 0.1 to 0.87. They are part of the one rigid body mesh, so
                    // the bus looks jointed but does not bend.
                    float z = 0.1f + k * 0.11f;
                    b.Paint(k % 2 == 0 ? Rgba.Hex(0x2A2C30) : Rgba.Hex(0x45484E))
                        .BoxMinMax(new Vector3(MathF.Min(xo, xo + s * 0.02f) - 0.005f, Bottom + 0.05f, z), new Vector3(MathF.Max(xo, xo + s * 0.02f) + 0.005f, roof - 0.02f, z + 0.1f));
                }
            }
        }

        // roof
        b.Paint(st.Livery.Roof).Box(new Vector3(0, roof + 0.04f, (Rear + front) / 2), new Vector3(Width, 0.1f, front - Rear));
        if (st.Kind == BusKind.Articulated)
            b.Paint(Rgba.Hex(0x2A2C30)).BoxMinMax(new Vector3(-HalfW - 0.01f, roof, 0.1f), new Vector3(HalfW + 0.01f, roof + 0.1f, 0.87f));
        // The slab's top is at roof + 0.09; another 0.005 lifts the arrow clear of it so the two
        // surfaces do not fight.
        RoofArrow(st, b, roof + 0.095f, front);

        // front
        if (school) BuildSchoolFront(st, b, glass, front, roof);
        else BuildFront(st, b, glass, front, roof);

        // rear
        b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(-HalfW, Bottom, Rear), new Vector3(HalfW, roof, Rear + 0.08f));
        b.Paint(st.Livery.Skirt).BoxMinMax(new Vector3(-HalfW, Bottom, Rear - 0.01f), new Vector3(HalfW, Bottom + 0.3f, Rear + 0.08f));
        // The back wall is solid from skirt to roof, and this pane is laid on its outside. There
        // is no opening to see through.
        glass.Paint(GlassTint(st)).BoxMinMax(new Vector3(-0.95f, 1.95f, Rear - 0.015f), new Vector3(0.95f, wt, Rear + 0.0f));
        b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(-1.0f, 1.9f, Rear - 0.012f), new Vector3(1.0f, 1.95f, Rear)).BoxMinMax(new Vector3(-1.0f, wt, Rear - 0.012f), new Vector3(1.0f, wt + 0.05f, Rear));
        if (st.Kind != BusKind.Electric)
        {
            b.Paint(C.MetalDark);
            for (int k = 0; k < 4; k++)
                b.BoxMinMax(new Vector3(-0.7f, 0.75f + k * 0.12f, Rear - 0.02f), new Vector3(0.7f, 0.81f + k * 0.12f, Rear));
        }
        else
        {
            b.Paint(st.Livery.Accent).BoxMinMax(new Vector3(-HalfW, 1.3f, Rear - 0.012f), new Vector3(HalfW, 1.42f, Rear));
        }
        // rear bumper and lights
        b.Paint(C.Black).Box(new Vector3(0, 0.45f, Rear - 0.05f), new Vector3(Width + 0.02f, 0.26f, 0.12f), 0.04f);
        b.Paint(C.Taillight, 1f);
        b.BoxMinMax(new Vector3(-HalfW + 0.05f, 0.75f, Rear - 0.03f), new Vector3(-HalfW + 0.3f, 1.45f, Rear));
        b.BoxMinMax(new Vector3(HalfW - 0.3f, 0.75f, Rear - 0.03f), new Vector3(HalfW - 0.05f, 1.45f, Rear));
        // The signal lamps of BusLampSet are centred on these lenses, at x 1.075 and y 1.575, and
        // stand slightly proud of them. Move a lens and its lamp together.
        b.Paint(C.Indicator, 1f);
        b.BoxMinMax(new Vector3(-HalfW + 0.05f, 1.5f, Rear - 0.03f), new Vector3(-HalfW + 0.3f, 1.65f, Rear));
        b.BoxMinMax(new Vector3(HalfW - 0.3f, 1.5f, Rear - 0.03f), new Vector3(HalfW - 0.05f, 1.65f, Rear));
        // rear number LED
        b.Paint(C.Black).BoxMinMax(new Vector3(-0.5f, 2.62f, Rear - 0.02f), new Vector3(0.5f, 2.85f, Rear));
        b.Paint(C.SignLed, 1f, true).BoxMinMax(new Vector3(-0.3f, 2.68f, Rear - 0.025f), new Vector3(0.3f, 2.79f, Rear - 0.02f));
        b.Paint(C.White);

        // side marker lights
        b.Paint(C.Indicator, 1f);
        for (int s = -1; s <= 1; s += 2)
            foreach (float z in new[] { -4.5f, -1.5f, 1.6f })
                b.BoxMinMax(new Vector3(s > 0 ? HalfW : -HalfW - 0.02f, Bottom + 0.32f, z), new Vector3(s > 0 ? HalfW + 0.02f : -HalfW, Bottom + 0.38f, z + 0.12f));

        // the name plate backing (right side, behind the door)
        b.Paint(C.Navy).BoxMinMax(new Vector3(HalfW, NamePlateY(st) - 0.12f, st.Doors.Z0 - 1.45f), new Vector3(HalfW + 0.02f, NamePlateY(st) + 0.12f, st.Doors.Z0 - 0.25f));
        b.Paint(C.White);
    }

    /// <summary>
    /// The coach's side glass is darker and less transparent than the others'. Windshields take
    /// this colour too but replace the alpha with 0.38.
    /// </summary>
    static Rgba GlassTint(BusStyle st) => st.Kind == BusKind.Coach ? new Rgba(0.10f, 0.14f, 0.2f, 0.6f) : new Rgba(0.2f, 0.3f, 0.42f, 0.42f);

    static void BuildFront(BusStyle st, MeshBuilder b, MeshBuilder glass, float front, float roof)
    {
        bool coach = st.Kind == BusKind.Coach;
        float shieldBottom = coach ? 1.2f : 1.05f;
        float shieldTop = st.Body.WindowTop + (coach ? 0.1f : 0.05f);
        b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(-HalfW, Bottom, front - 0.1f), new Vector3(HalfW, shieldBottom, front));
        b.Paint(st.Livery.Skirt).BoxMinMax(new Vector3(-HalfW, Bottom, front - 0.1f), new Vector3(HalfW, Bottom + 0.3f, front + 0.01f));
        // windshield, raked a little at the top
        var g = GlassTint(st) with { A = 0.38f };
        // How far the top of the windshield leans back. The pillars become deeper by the same
        // amount, and the header follows by 0.6 of it.
        float rake = coach ? 0.25f : 0.08f;
        glass.Paint(g);
        // One pane faces forwards and the next, 0.02 behind it, faces back into the cab, so the
        // windshield has a surface towards either side.
        glass.Quad(new Vector3(-HalfW + 0.07f, shieldBottom, front - 0.03f), new Vector3(HalfW - 0.07f, shieldBottom, front - 0.03f),
                   new Vector3(HalfW - 0.07f, shieldTop, front - 0.03f - rake), new Vector3(-HalfW + 0.07f, shieldTop, front - 0.03f - rake), Vector3.UnitZ);
        glass.Quad(new Vector3(-HalfW + 0.07f, shieldBottom, front - 0.05f), new Vector3(HalfW - 0.07f, shieldBottom, front - 0.05f),
                   new Vector3(HalfW - 0.07f, shieldTop, front - 0.05f - rake), new Vector3(-HalfW + 0.07f, shieldTop, front - 0.05f - rake), -Vector3.UnitZ);
        // pillars, header, sign
        b.Paint(st.Livery.Frame);
        b.BoxMinMax(new Vector3(-HalfW, shieldBottom, front - 0.12f - rake), new Vector3(-HalfW + 0.08f, shieldTop, front));
        b.BoxMinMax(new Vector3(HalfW - 0.08f, shieldBottom, front - 0.12f - rake), new Vector3(HalfW, shieldTop, front));
        b.Paint(st.Livery.Frame).BoxMinMax(new Vector3(-HalfW, shieldBottom - 0.04f, front - 0.1f), new Vector3(HalfW, shieldBottom, front + 0.005f));
        b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(-HalfW, shieldTop, front - 0.1f - rake), new Vector3(HalfW, roof, front - rake * 0.6f));
        b.Paint(C.Black).BoxMinMax(new Vector3(-0.95f, shieldTop + 0.03f, front - rake * 0.6f), new Vector3(0.95f, roof - 0.03f, front - rake * 0.6f + 0.02f));
        // wipers
        b.Paint(C.Black);
        // The first transform puts the origin at the wiper's foot and the second tilts it by 0.9
        // radians. The box starts at that foot, so it swings around it rather than around its
        // middle. Both transforms have to be popped before the next wiper.
        b.Push(new Vector3(-0.45f, shieldBottom + 0.05f, front + 0.0f), 0).Push(Matrix4x4.CreateRotationZ(0.9f)).Box(new Vector3(0, 0.3f, 0), new Vector3(0.025f, 0.6f, 0.02f)); b.Pop(); b.Pop();
        b.Push(new Vector3(0.35f, shieldBottom + 0.05f, front + 0.0f), 0).Push(Matrix4x4.CreateRotationZ(0.9f)).Box(new Vector3(0, 0.3f, 0), new Vector3(0.025f, 0.6f, 0.02f)); b.Pop(); b.Pop();
        // bumper, grille, lights
        b.Paint(st.Livery.Skirt).Box(new Vector3(0, 0.47f, front + 0.04f), new Vector3(Width + 0.02f, 0.28f, 0.14f), 0.05f);
        b.Paint(C.MetalDark).BoxMinMax(new Vector3(-0.6f, 0.66f, front), new Vector3(0.6f, 0.86f, front + 0.015f));
        b.Paint(C.Chrome).BoxMinMax(new Vector3(-0.35f, 0.92f, front), new Vector3(0.35f, 0.97f, front + 0.02f));
        b.Paint(C.Headlight, 1f, true);
        // The middle of each headlight, x 1.0 and y 0.75, is where BusLampSet places the lit lamp;
        // the indicators below pair with its signals at x 1.06 and y 0.92.
        b.BoxMinMax(new Vector3(-HalfW + 0.08f, 0.66f, front), new Vector3(-HalfW + 0.42f, 0.84f, front + 0.025f));
        b.BoxMinMax(new Vector3(HalfW - 0.42f, 0.66f, front), new Vector3(HalfW - 0.08f, 0.84f, front + 0.025f));
        b.Paint(C.Indicator, 1f);
        b.BoxMinMax(new Vector3(-HalfW + 0.08f, 0.88f, front), new Vector3(-HalfW + 0.3f, 0.96f, front + 0.02f));
        b.BoxMinMax(new Vector3(HalfW - 0.3f, 0.88f, front), new Vector3(HalfW - 0.08f, 0.96f, front + 0.02f));
        if (st.Kind == BusKind.Electric)
        {
            // light bar across the nose
            b.Paint(C.Teal, 1f, true).BoxMinMax(new Vector3(-HalfW + 0.45f, 0.78f, front), new Vector3(HalfW - 0.45f, 0.81f, front + 0.02f));
        }
        b.Paint(C.White);
    }

    /// <summary>
    /// The school bus's Front is the cab wall, with the windshield in it. The bonnet, lights and
    /// bumper are built ahead of that wall, so the sign stays on the cab while the lamps move to
    /// the nose.
    /// </summary>
    static void BuildSchoolFront(BusStyle st, MeshBuilder b, MeshBuilder glass, float front, float roof)
    {
        // cab wall with windshield
        float shieldBottom = 1.5f, shieldTop = st.Body.WindowTop + 0.1f;
        b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(-HalfW, Bottom, front - 0.08f), new Vector3(HalfW, shieldBottom, front));
        b.Paint(st.Livery.Paint).BoxMinMax(new Vector3(-HalfW, shieldTop, front - 0.08f), new Vector3(HalfW, roof, front));
        b.BoxMinMax(new Vector3(-HalfW, shieldBottom, front - 0.08f), new Vector3(-HalfW + 0.1f, shieldTop, front));
        b.BoxMinMax(new Vector3(HalfW - 0.1f, shieldBottom, front - 0.08f), new Vector3(HalfW, shieldTop, front));
        b.Paint(C.Black).BoxMinMax(new Vector3(-0.05f, shieldBottom, front - 0.06f), new Vector3(0.05f, shieldTop, front + 0.01f));
        glass.Paint(GlassTint(st) with { A = 0.38f });
        glass.BoxMinMax(new Vector3(-HalfW + 0.1f, shieldBottom, front - 0.05f), new Vector3(HalfW - 0.1f, shieldTop, front - 0.03f));
        // bonnet with grille, fenders and lights
        float bonnetEnd = 6.05f;
        // The bonnet fills the 1.4 between the cab wall at 4.65 and its end at 6.05. BusLampSet
        // repeats the 6.05 as its own number, so a longer bonnet needs a change there as well.
        b.Paint(st.Livery.Paint).Box(new Vector3(0, 1.05f, (front + bonnetEnd) / 2), new Vector3(2.0f, 0.9f, bonnetEnd - front), 0.12f);
        b.Paint(ModelColors.Shade(st.Livery.Paint, 0.85f)).Box(new Vector3(0, 1.52f, (front + bonnetEnd) / 2 - 0.05f), new Vector3(1.7f, 0.06f, bonnetEnd - front - 0.2f), 0.02f);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Paint(C.Black).Box(new Vector3(s * 1.08f, 1.02f, (front + bonnetEnd) / 2), new Vector3(0.34f, 0.12f, bonnetEnd - front + 0.1f), 0.04f);
            b.Paint(st.Livery.Paint).Box(new Vector3(s * 1.08f, 0.8f, (front + bonnetEnd) / 2 + 0.05f), new Vector3(0.34f, 0.4f, bonnetEnd - front - 0.05f), 0.05f);
        }
        b.Paint(C.Chrome).BoxMinMax(new Vector3(-0.55f, 0.7f, bonnetEnd), new Vector3(0.55f, 1.4f, bonnetEnd + 0.03f));
        b.Paint(C.MetalDark);
        for (int k = 0; k < 6; k++) b.BoxMinMax(new Vector3(-0.5f, 0.76f + k * 0.11f, bonnetEnd + 0.03f), new Vector3(0.5f, 0.8f + k * 0.11f, bonnetEnd + 0.04f));
        b.Paint(C.Black).Box(new Vector3(0, 0.45f, bonnetEnd + 0.1f), new Vector3(Width + 0.05f, 0.26f, 0.16f), 0.04f);
        b.Paint(C.Headlight, 1f, true);
        for (int s = -1; s <= 1; s += 2)
        {
            // A cylinder stands upright by default, so a quarter turn about x makes its round face
            // look forwards.
            b.Push(new Vector3(s * 0.85f, 1.05f, bonnetEnd + 0.02f), 0);
            b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2));
            b.Cylinder(Vector3.Zero, 0.13f, 0.04f, 10);
            b.Pop(); b.Pop();
        }
        b.Paint(C.Indicator, 1f);
        b.BoxMinMax(new Vector3(-1.15f, 0.62f, bonnetEnd), new Vector3(-0.9f, 0.72f, bonnetEnd + 0.03f));
        b.BoxMinMax(new Vector3(0.9f, 0.62f, bonnetEnd), new Vector3(1.15f, 0.72f, bonnetEnd + 0.03f));
        // sign box over the windshield
        b.Paint(C.Black).BoxMinMax(new Vector3(-0.9f, shieldTop + 0.04f, front), new Vector3(0.9f, roof - 0.03f, front + 0.02f));
        b.Paint(C.White);
    }

    static void BuildMirrors(BusStyle st, MeshBuilder b)
    {
        float front = st.Body.Front;
        b.Paint(C.Black);
        for (int s = -1; s <= 1; s += 2)
        {
            if (st.Kind == BusKind.School)
            {
                var a = new Vector3(s * HalfW, 1.9f, front - 0.1f);
                var e = new Vector3(s * (HalfW + 0.35f), 2.0f, front + 0.15f);
                b.CylinderBetween(a, e, 0.025f, 5);
                b.Box(e + new Vector3(0, -0.1f, 0), new Vector3(0.06f, 0.42f, 0.2f), 0.02f);
                continue;
            }
            // arms from the front corners, heads hanging ahead of the windshield
            var root = new Vector3(s * (HalfW - 0.05f), RoofY(st) - 0.2f, front - 0.2f);
            var elbow = new Vector3(s * (HalfW + 0.22f), RoofY(st) - 0.25f, front + 0.1f);
            var head = new Vector3(s * (HalfW + 0.2f), RoofY(st) - 0.55f, front + 0.32f);
            b.CylinderBetween(root, elbow, 0.03f, 5);
            b.CylinderBetween(elbow, head + new Vector3(0, 0.2f, 0), 0.03f, 5);
            b.Box(head, new Vector3(0.07f, 0.42f, 0.22f), 0.025f);
            // Shifted back within the head so that the glass comes out 0.01 behind the housing, on
            // the side the driver looks at.
            b.Paint(C.GlassLight).Box(head + new Vector3(0, 0, -0.04f), new Vector3(0.05f, 0.36f, 0.16f));
            // The arms of the second side rely on the black chosen before the loop, so it has to
            // be restored after the glass.
            b.Paint(C.Black);
        }
    }

    /// <summary>
    /// An arrow painted on the roof's front, pointing the way the bus drives, so its heading reads from
    /// the top view; in whichever of the bus's own colours stands out most from its roof.
    /// </summary>
    static void RoofArrow(BusStyle st, MeshBuilder b, float y, float front)
    {
        var l = st.Livery;
        static float Luma(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        float roof = Luma(l.Roof);
        var paint = l.Paint;
        // Starts from the body paint and changes only for a strictly larger difference in
        // brightness. Worked on the hex bytes, Blue Coach has a roof of about 241, paint 87, skirt
        // 59 and accent 242, so the skirt colour wins.
        foreach (var c in new[] { l.Skirt, l.Accent })
            if (MathF.Abs(Luma(c) - roof) > MathF.Abs(Luma(paint) - roof)) paint = c;
        b.Paint(paint);
        // Measured back from the front of the shell: with Front at 6 the tip is at 5.65, the
        // head's base at 4.4 and the tail at 3.4.
        float tip = front - 0.35f, neck = front - 1.6f, tail = front - 2.6f;
        b.Triangle(new Vector3(0, y, tip), new Vector3(0.85f, y, neck), new Vector3(-0.85f, y, neck), Vector3.UnitY);
        b.Quad(new Vector3(0.3f, y, neck), new Vector3(0.3f, y, tail), new Vector3(-0.3f, y, tail), new Vector3(-0.3f, y, neck), Vector3.UnitY);
    }

    /// <summary>Roof air conditioning, battery pods or flashers; returns the height of the top.</summary>
    static float BuildRoofUnits(BusStyle st, MeshBuilder b)
    {
        float roof = RoofY(st) + 0.09f;
        float top = roof;
        // Draws a block standing on the roof and raises the reported top to match. Shapes added
        // straight to the builder do not count towards it, so anything taller than the units must
        // raise top itself.
        void Unit(float z0, float z1, float w, float h, Rgba c)
        {
            b.Paint(c).Box(new Vector3(0, roof + h / 2, (z0 + z1) / 2), new Vector3(w, h, z1 - z0), 0.06f);
            top = MathF.Max(top, roof + h);
        }
        switch (st.Kind)
        {
            case BusKind.Electric:
                Unit(1.2f, 4.2f, 1.9f, 0.2f, st.Livery.Roof);
                Unit(-4.6f, -1.2f, 1.9f, 0.2f, st.Livery.Roof);
                Unit(-0.9f, 0.7f, 1.3f, 0.16f, C.Metal);
                // charging rails
                b.Paint(C.MetalDark);
                for (int s = -1; s <= 1; s += 2) b.BoxMinMax(new Vector3(s * 0.35f - 0.03f, roof + 0.16f, 4.4f), new Vector3(s * 0.35f + 0.03f, roof + 0.2f, 5.4f));
                break;
            case BusKind.School:
                b.Paint(C.Metal).Box(new Vector3(0, roof + 0.05f, 0), new Vector3(0.9f, 0.1f, 0.9f), 0.03f);
                b.Paint(C.Taillight, 1f);
                foreach (float x in new[] { -0.9f, 0.9f }) { b.Box(new Vector3(x, roof + 0.02f - 0.1f, st.Body.Front - 0.05f), new Vector3(0.16f, 0.12f, 0.06f)); b.Box(new Vector3(x, roof - 0.08f, -6.03f), new Vector3(0.16f, 0.12f, 0.06f)); }
                b.Paint(C.Indicator, 1f);
                foreach (float x in new[] { -0.6f, 0.6f }) { b.Box(new Vector3(x, roof - 0.08f, st.Body.Front - 0.05f), new Vector3(0.16f, 0.12f, 0.06f)); b.Box(new Vector3(x, roof - 0.08f, -6.03f), new Vector3(0.16f, 0.12f, 0.06f)); }
                // The hatch is drawn without Unit, so its height of 0.1 is added to the top by
                // hand.
                top = MathF.Max(top, roof + 0.1f);
                break;
            case BusKind.Coach:
                Unit(-3.4f, -0.6f, 1.6f, 0.16f, C.Metal);
                b.Paint(C.MetalDark).Box(new Vector3(0, roof + 0.04f, 2.0f), new Vector3(0.7f, 0.08f, 0.7f), 0.02f);
                break;
            // Serves City and Articulated: an air conditioner of 0.24 with two round fans on top,
            // at z values inside its -1.6 to 0.9.
            default:
                Unit(-1.6f, 0.9f, 1.6f, 0.24f, C.Metal);
                b.Paint(C.MetalDark);
                foreach (float z in new[] { -0.95f, 0.25f })
                {
                    b.Push(new Vector3(0, roof + 0.24f, z), 0);
                    b.Cylinder(Vector3.Zero, 0.26f, 0.015f, 10);
                    b.Pop();
                }
                b.Paint(st.Livery.Roof).Box(new Vector3(0, roof + 0.06f, -4.4f), new Vector3(1.0f, 0.12f, 1.1f), 0.04f);
                // A second unit for the front section, ahead of the joint that ends at 0.87.
                if (st.Kind == BusKind.Articulated) Unit(2.0f, 3.4f, 1.4f, 0.18f, C.Metal);
                break;
        }
        return top;
    }

    // ---- interior ----

    /// <summary>A seat facing +z: cushion, backrest, pedestal. <paramref name="spot"/> is the floor under the hips.</summary>
    /// <param name="plain">Without pedestal and top trim: the rows of seats further back, seen through the windows only.</param>
    internal static void Seat(MeshBuilder b, Vector3 spot, Rgba cloth, bool highBack = false, bool plain = false)
    {
        // Heights count from the given spot, which must lie on whatever carries the seat; the back
        // bench passes a raised one. The backrest is behind the hips, towards -z.
        float cushion = 0.42f;
        if (!plain) b.Paint(C.MetalDark).Box(spot + new Vector3(0, cushion / 2 - 0.05f, 0.08f), new Vector3(0.08f, cushion - 0.1f, 0.08f), 0, null, false);
        b.Paint(cloth).Box(spot + new Vector3(0, cushion - 0.04f, 0.08f), new Vector3(0.44f, 0.09f, 0.44f));
        float backH = highBack ? 0.75f : 0.55f;
        b.Box(spot + new Vector3(0, cushion + backH / 2 - 0.02f, -0.17f), new Vector3(0.44f, backH, 0.08f), 0, null, false);
        if (!plain) b.Paint(ModelColors.Shade(cloth, 0.7f)).Box(spot + new Vector3(0, cushion + backH - 0.04f, -0.2f), new Vector3(0.46f, 0.06f, 0.05f), 0, null, false);
        // A headrest cloth for high seats, 0.005 in front of the backrest's face so that it is not
        // lost in it.
        if (highBack) b.Paint(C.White).Quad(spot + new Vector3(-0.15f, cushion + backH - 0.2f, -0.125f), spot + new Vector3(0.15f, cushion + backH - 0.2f, -0.125f),
            spot + new Vector3(0.15f, cushion + backH - 0.08f, -0.125f), spot + new Vector3(-0.15f, cushion + backH - 0.08f, -0.125f), Vector3.UnitZ);
    }

    static void BuildInterior(BusStyle st, MeshBuilder b)
    {
        float fy = st.Body.FloorY;
        float front = st.Body.Front;
        bool school = st.Kind == BusKind.School;
        // inner wall lining below the windows
        b.Paint(C.Interior);
        // The right lining stops 0.1 before the door so that it does not close the entrance; the
        // left one goes on almost to the front.
        for (int s = -1; s <= 1; s += 2)
            b.BoxMinMax(new Vector3(MathF.Min(s * (HalfW - Wall), s * (HalfW - Wall - 0.02f)), fy, Rear + 0.1f), new Vector3(MathF.Max(s * (HalfW - Wall), s * (HalfW - Wall - 0.02f)), st.Body.WindowBottom, s > 0 ? st.Doors.Z0 - 0.1f : front - 0.3f));
        // aisle strip on the floor
        b.Paint(ModelColors.Shade(C.Floor, 0.8f)).BoxMinMax(new Vector3(-0.3f, fy, Rear + 0.3f), new Vector3(0.3f, fy + 0.005f, front - 0.6f));
        // ceiling with a light strip
        float roof = RoofY(st);
        b.Paint(C.Interior).BoxMinMax(new Vector3(-HalfW + Wall, roof - 0.03f, Rear + 0.08f), new Vector3(HalfW - Wall, roof, front - 0.1f));
        b.Paint(C.LampLight, 0.8f, true);
        for (int s = -1; s <= 1; s += 2)
            b.BoxMinMax(new Vector3(s * 0.6f - 0.08f, roof - 0.05f, Rear + 0.5f), new Vector3(s * 0.6f + 0.08f, roof - 0.03f, front - 1.0f));
        b.Paint(C.White);
        // wheel housings
        float archTop = 2 * st.Wheels.Radius + 0.08f;
        // A housing is drawn only if the arch rises clearly above the floor. With City Yellow's
        // floor at 0.45 and arch at 1.08 it stands 0.63 high.
        if (archTop > fy + 0.05f)
            foreach (float z in st.Wheels.Axles)
                for (int s = -1; s <= 1; s += 2)
                {
                    // Leaves out a housing that would block the front door. This happens for the
                    // school bus, whose front axle at 4.9 gives 4.25 to 5.55 against a door of
                    // 3.45 to 4.5.
                    if (s > 0 && z + 0.65f > st.Doors.Z0 && z - 0.65f < st.Doors.Z1) continue;
                    b.Paint(C.Interior).Box(new Vector3(s * 0.99f, (fy + archTop) / 2, z), new Vector3(0.46f, archTop - fy, 1.25f), 0.06f);
                }
        // the three seats the passengers use
        foreach (var spot in SeatSpots(st)) Seat(b, spot, st.Livery.Seats, st.Kind == BusKind.Coach);
        // driver's place: seat, dashboard, wheel, and the driver
        var drv = DriverSpot(st);
        Seat(b, drv, Rgba.Hex(0x2A2D33), true);
        float dashZ = school ? st.Body.Front - 0.35f : front - 0.45f;
        b.Paint(Rgba.Hex(0x2A2D33)).BoxMinMax(new Vector3(-HalfW + Wall, fy, dashZ), new Vector3(0.5f, fy + 0.75f, front - 0.12f));
        b.Paint(Rgba.Hex(0x3A3E45)).Box(new Vector3(-0.3f, fy + 0.78f, dashZ + 0.2f), new Vector3(1.6f, 0.06f, 0.35f), 0.02f);
        b.Paint(C.SignLed, 0.6f, true).BoxMinMax(new Vector3(-0.85f, fy + 0.81f, dashZ + 0.1f), new Vector3(-0.45f, fy + 0.83f, dashZ + 0.25f));
        // the wheel itself turns with the steering: a mesh of its own (CabWheel)
        b.Paint(C.Black);
        b.CylinderBetween(new Vector3(drv.X, fy + 0.6f, drv.Z + 0.75f), new Vector3(drv.X, fy + 0.95f, drv.Z + 0.57f), 0.03f, 5);
        // The driver is part of the interior mesh, so buses of a style show the same figure and it
        // cannot be hidden by itself. The DriverSeat object made in Build only marks the place.
        PeopleModels.AppendSeated(b, new Vector3(drv.X, fy, drv.Z - 0.02f), PeopleModels.DriverLook);
        // handrail by the door
        b.Paint(C.Pole);
        // The two poles flank the entrance, one just behind the door near the wall and one by its
        // front edge further in, which keeps the way from the step to the aisle free.
        b.CylinderBetween(new Vector3(HalfW - 0.3f, fy, st.Doors.Z0 - 0.15f), new Vector3(HalfW - 0.3f, roof - 0.03f, st.Doors.Z0 - 0.15f), 0.022f, 6);
        b.CylinderBetween(new Vector3(0.35f, fy, st.Doors.Z1 - 0.1f), new Vector3(0.35f, roof - 0.03f, st.Doors.Z1 - 0.1f), 0.022f, 6);
        b.Paint(C.White);
    }

    /// <summary>
    /// The x positions of the five seats across the back. SeatCount counts this array and
    /// BuildExtras draws from it, so the two stay equal when it changes.
    /// </summary>
    static readonly float[] BackBench = { -0.95f, -0.48f, 0f, 0.48f, 0.95f };

    /// <summary>Passenger seats of bus <paramref name="index"/>: the three the passengers use, the rows and the back bench.</summary>
    public static int SeatCount(int index) => SeatSpots(Styles[index]).Length + ExtraSeatSpots(Styles[index]).Count() + BackBench.Length;

    /// <summary>The rows of seats besides the three the passengers use (floor points, local).</summary>
    static IEnumerable<Vector3> ExtraSeatSpots(BusStyle st)
    {
        // SeatCount counts this sequence and BuildExtras draws it, so the number given out matches
        // what is shown. City Yellow yields 36 seats, which with the three passenger seats and the
        // bench of five makes 44.
        float fy = st.Body.FloorY;
        var used = SeatSpots(st);
        float front = st.Kind == BusKind.School ? st.Body.Front - 1.2f : st.Body.Front - 1.9f;
        float pitch = st.Kind == BusKind.School ? 1.0f : st.Kind == BusKind.Coach ? 0.9f : 0.8f;
        float archTop = 2 * st.Wheels.Radius + 0.08f;
        // Steps backwards from three rows ahead of the first passenger seat, so that seat falls
        // exactly on a row. City Yellow starts at 1.5 + 2.4 = 3.9 and ends at -4.9, leaving the
        // space behind that to the back bench.
        for (float z = used[0].Z + pitch * 3; z > Rear + 0.9f; z -= pitch)
        {
            // The starting row can lie inside the driver's area. The coach starts at 4.9, beyond
            // its limit of 4.1, and so has its first row at 4.0. It must go on to the next row,
            // not end the loop, as the rows move away from the front.
            if (z > front) continue;
            foreach (float x in new[] { -0.95f, -0.5f, 0.5f, 0.95f })
            {
                // Keeps the right side free beside and in front of the entrance, from 0.6 behind
                // the door onwards. The next test does the same around a centre door, with 0.4 at
                // both ends.
                if (x > 0 && z > st.Doors.Z0 - 0.6f) continue;
                if (x > 0 && st.Doors.Middle && z > st.MiddleDoorSpan.Z0 - 0.4f && z < st.MiddleDoorSpan.Z1 + 0.4f) continue;
                // Leaves out places taken by the three passenger seats. The tolerance of 0.1 is
                // needed because the school bus has those at x 0.55 while the rows use 0.5.
                if (used.Any(u => MathF.Abs(u.X - x) < 0.1f && MathF.Abs(u.Z - z) < 0.3f)) continue;
                // Only the outer seats at 0.95 would stand in a wheel housing; those at 0.5 clear
                // it and stay.
                bool overArch = st.Wheels.Axles.Any(a => MathF.Abs(a - z) < 0.75f) && MathF.Abs(x) > 0.7f && archTop > fy + 0.05f;
                if (overArch) continue;
                yield return new Vector3(x, fy, z);
            }
        }
    }

    /// <summary>The other seats, poles and rails: shown at medium and high quality.</summary>
    static void BuildExtras(BusStyle st, MeshBuilder b)
    {
        float fy = st.Body.FloorY;
        foreach (var spot in ExtraSeatSpots(st)) Seat(b, spot, st.Livery.Seats, st.Kind == BusKind.Coach, true);
        // back bench
        foreach (float x in BackBench)
            Seat(b, new Vector3(x, fy + 0.15f, Rear + 0.55f), st.Livery.Seats, st.Kind == BusKind.Coach, true);
        // The platform is 0.15 high, the same rise that the bench seats above were given, so they
        // rest on it.
        b.Paint(C.MetalDark).BoxMinMax(new Vector3(-HalfW + Wall, fy, Rear + 0.25f), new Vector3(HalfW - Wall, fy + 0.15f, Rear + 0.9f));
        if (st.Kind is BusKind.City or BusKind.Articulated or BusKind.Electric)
        {
            float roof = RoofY(st);
            b.Paint(C.Pole);
            foreach (float z in new[] { 2.5f, 0.2f, -2.0f })
                b.CylinderBetween(new Vector3(0.28f, fy, z), new Vector3(0.28f, roof - 0.03f, z), 0.02f, 6);
            for (int s = -1; s <= 1; s += 2)
                b.CylinderBetween(new Vector3(s * 0.3f, roof - 0.22f, Rear + 0.8f), new Vector3(s * 0.3f, roof - 0.22f, st.Body.Front - 1.6f), 0.018f, 5);
            // stop buttons
            b.Paint(C.Red, 0.5f);
            // The same z values as the poles, so each button sits on one; change both lists
            // together.
            foreach (float z in new[] { 2.5f, 0.2f, -2.0f }) b.Box(new Vector3(0.28f, fy + 1.2f, z + 0.03f), new Vector3(0.05f, 0.07f, 0.03f));
        }
        // driver's cab screen
        var drv = DriverSpot(st);
        b.Paint(new Rgba(0.6f, 0.7f, 0.8f, 1f)).BoxMinMax(new Vector3(-HalfW + Wall, fy + 0.5f, drv.Z - 0.35f), new Vector3(-0.25f, fy + 1.45f, drv.Z - 0.32f));
    }

    // ---- helpers ----

    /// <summary>The parts of [a, b] not covered by the cuts.</summary>
    static List<(float, float)> Gaps(float a, float b, List<(float, float)> cuts)
    {
        // Sweeps along the range with cur marking how far it has been dealt with. Sorting by start
        // makes overlapping cuts merge: 0 to 10 with cuts 2 to 4 and 3 to 6 gives 0 to 2 and 6 to
        // 10.
        var res = new List<(float, float)>();
        float cur = a;
        foreach (var (c0, c1) in cuts.OrderBy(c => c.Item1))
        {
            // The cut ends before the part still open, for example inside an earlier, longer one,
            // so it must not pull cur backwards.
            if (c1 <= cur) continue;
            // A cut may start beyond the range, so the piece before it is limited to b.
            if (c0 > cur) res.Add((cur, MathF.Min(c0, b)));
            cur = MathF.Max(cur, c1);
            if (cur >= b) break;
        }
        if (cur < b) res.Add((cur, b));
        // Drops pieces of 5 mm or less, among them leftovers from rounding where a cut ends right
        // at the edge of the range. An empty or reversed range gives an empty list.
        return res.Where(g => g.Item2 - g.Item1 > 0.005f).ToList();
    }

    /// <summary>
    /// Returns the start of the remaining piece and gives its end through outA1. If the door covers
    /// the whole span the end is not beyond the start, and the caller has to test for that.
    /// </summary>
    static float Clip(float a0, float a1, float d0, float d1, out float outA1)
    {
        // keeps the part of [a0, a1] outside [d0, d1] that is longest
        outA1 = a1;
        if (a1 <= d0 || a0 >= d1) return a0;
        // The lengths left before and after the door; one is negative when the span begins or ends
        // inside it. For 4.27 to 4.65 against 3.45 to 4.5 they are -0.82 and 0.15, so the part
        // after the door is kept. On a tie the part before it wins.
        float left = d0 - a0, right = a1 - d1;
        if (left >= right) { outA1 = d0; return a0; }
        return d1;
    }
}

/// <summary>Keeps its object upright above its parent (a respawn spot that stands the bus back on its wheels).</summary>
public sealed class UprightMarker : Behaviour
{
    /// <summary>
    /// Height above the parent in world units, along the world's up and not the parent's.
    /// </summary>
    public float Lift { get; set; } = 1f;

    protected override void OnAfterFrame() => Settle();

    /// <summary>
    /// Writes the world pose from the parent's current one, keeping only its heading. It can also
    /// be called directly when the spot is needed before the next after-frame pass. Without a
    /// parent it does nothing.
    /// </summary>
    public void Settle()
    {
        var p = Object.Parent;
        if (p == null) return;
        var fwd = p.Forward; fwd.Y = 0;
        // A bus standing on its nose or tail has no heading left once the height is dropped, so
        // the spot turns to world +z instead of normalising a zero vector.
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        Object.Rotation = MathUtil.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        // Because the offset ignores the parent's tilt, the spot is above the bus even when it
        // lies on its side or roof.
        Object.Position = p.Position + new Vector3(0, Lift, 0);
    }
}

/// <summary>
/// The lamps that light up on the bus: amber turn signals at the four corners and the two headlamps,
/// each a small self-lit box shown only while lit (on top of the painted lenses of the body).
/// </summary>
public sealed class BusLampSet : Component
{
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public SceneObject[] Signals { get; private init; } = Array.Empty<SceneObject>();
    /// <summary>
    /// Left, then right.
    /// </summary>
    public SceneObject[] HeadLamps { get; private init; } = Array.Empty<SceneObject>();

    /// <summary>
    /// These colours must stay above the two meshes: static fields are initialised in the order
    /// they are written, and a mesh made first would get the default colour.
    /// </summary>
    static readonly Rgba Amber = Rgba.Hex(0xFFB02E), Beam = Rgba.Hex(0xFFFBEA);
    static readonly Mesh SignalMesh = LampMesh("signal lamp", Amber, new Vector3(0.24f, 0.1f, 0.03f));
    static readonly Mesh HeadMesh = LampMesh("head lamp", Beam, new Vector3(0.32f, 0.16f, 0.03f));

    /// <summary>Shows the given side's two signals (the other side's go dark).</summary>
    public void ShowSignals(bool left, bool right)
    {
        // Even positions are left and odd ones right, front and rear alike, so both arguments true
        // lights all four corners. A set made without Build has empty arrays, and the call does
        // nothing.
        for (int i = 0; i < Signals.Length; i++)
        {
            bool on = i % 2 == 0 ? left : right;
            // SetActive is called only on a real change, so this can be run each frame with the
            // same values at little cost.
            if (Signals[i].ActiveSelf != on) Signals[i].SetActive(on);
        }
    }

    public void ShowHeadLamps(bool on)
    {
        for (int i = 0; i < HeadLamps.Length; i++)
            if (HeadLamps[i].ActiveSelf != on) HeadLamps[i].SetActive(on);
    }

    /// <summary>
    /// Creates the six lamps under root but does not attach the set itself; BusModels.Build does
    /// that. The positions repeat the middles of the lenses painted by BuildBody, BuildFront and
    /// BuildSchoolFront, so a moved lens needs the matching number here.
    /// </summary>
    internal static BusLampSet Build(Scene scene, BusModels.BusStyle st, SceneObject root)
    {
        bool school = st.Kind == BusModels.BusKind.School;
        // the school bus's lamps sit on its bonnet, the others' on the flat front
        float nose = school ? 6.05f + 0.03f : st.Body.Front + 0.03f;
        float signalY = school ? 0.67f : 0.92f, headY = school ? 1.05f : 0.75f, headX = school ? 0.85f : 1.0f;
        var signals = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            // This numbering gives the order front left, front right, rear left, rear right, on
            // which the even and odd test in ShowSignals depends.
            bool rear = i >= 2, left = i % 2 == 0;
            float x = (left ? -1 : 1) * (rear ? 1.075f : school ? 1.025f : 1.06f);
            var at = rear ? new Vector3(x, 1.575f, -6.035f) : new Vector3(x, signalY, nose);
            signals[i] = Lamp(scene, root, "SignalLamp" + (rear ? "R" : "F") + (left ? "L" : "R"), SignalMesh, at);
        }
        var heads = new SceneObject[2];
        for (int i = 0; i < 2; i++)
            heads[i] = Lamp(scene, root, i == 0 ? "HeadLampL" : "HeadLampR", HeadMesh, new Vector3((i == 0 ? -1 : 1) * headX, headY, nose + 0.01f));
        return new BusLampSet { Signals = signals, HeadLamps = heads };
    }

    static SceneObject Lamp(Scene scene, SceneObject root, string name, Mesh mesh, Vector3 at)
    {
        var o = scene.CreateObject(name, root);
        o.LocalPosition = at;
        var v = o.AddComponent<MeshView>();
        // Unlit with full glow, the lamp keeps its brightness whatever light falls on the bus, and
        // it throws no shadow on the body behind it.
        v.Mesh = mesh; v.Lit = false; v.Glow = 1f; v.CastsShadow = false;
        // Lamps start dark and stay so until ShowSignals or ShowHeadLamps turns them on.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The box is centred on the origin, so a lamp's local position is the middle of its box. The
    /// two static meshes made here serve all buses.
    /// </summary>
    static Mesh LampMesh(string name, Rgba color, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Paint(color, 1f, true).Box(Vector3.Zero, size);
        return b.ToMesh(name);
    }
}

