/*
 * Builds the city's working places, from bus stops and the fuel station to the parking lots and
 * the police checkpoint, and works out the start poses and the hurdle course. The Build methods
 * take positions from the spec tables, fixed coordinates or the plan's service points. They draw
 * fixed geometry into the builder that ctx.At returns, register colliders and occupied ground on
 * the Ctx, and return records of poses, cameras and moving parts. Heading 0 looks along +z and 90
 * along +x, and right is +x at heading 0. CityProps stands apart and makes single props on request
 * from cached meshes.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Content.Models;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>The bus stops: name, a point on the lane in front of the shelter and the lane's heading.</summary>
    internal static readonly (string Name, Vector3 Lane, float Heading)[] StopSpecs =
    {
        ("Central Square", new(-70, 0, -2.0f), 90),
        ("Market Street", new(-128.25f, 0, 65), 0),
        ("Park Gate", new(-190, 0, 131.75f), 270),
        ("Hospital", new(195, 0, 2.0f), 270),
        ("Old Town", new(-258.25f, 0, -65), 0),
        ("Office Park", new(128.25f, 0, 65), 180),
        ("Riverside", new(-65, 0, -261.75f), 90),
        ("North Gate", new(65, 0, 258.25f), 90),
        ("School Lane", new(2.0f, 0, 195), 0),
    };

    /// <summary>
    /// The points need only lie near the wanted lane, because BuildMarkers snaps each one with
    /// OnLane. The heading is part of the choice: "Central" and "Central South" share z = -60 and
    /// differ only in the side of the street and the direction, 0 against 180.
    /// </summary>
    internal static readonly (string Name, Vector3 Lane, float Heading)[] StartSpecs =
    {
        ("Depot", new(-60, 0, 131.75f), 270),
        ("Central", new(2.0f, 0, -60), 0),
        // the same street the other way, toward the fuel station, not the roundabout
        ("Central South", new(-2.0f, 0, -60), 180),
        ("Harbour", new(80, 0, 2.0f), 270),
        ("East Ring", new(261.75f, 0, -80), 0),
        ("West Ring", new(-261.75f, 0, 65), 180),
        ("Station", new(-65, 0, -131.75f), 90),
        ("Market", new(-131.75f, 0, -65), 180),
        ("Office", new(131.75f, 0, 65), 0),
        ("School", new(-2.0f, 0, 200), 180),
    };

    /// <summary>
    /// Segments are matched by name and the first match decides, so segments sharing a name are
    /// treated as one class here. A name without a segment falls back to Street, which means the
    /// caller gets a usable KerbGap instead of null.
    /// </summary>
    static CityPlan.RoadClass ClassOfRoad(CityPlan plan, string road) =>
        plan.Segments.FirstOrDefault(s => s.Name == road)?.Road ?? CityPlan.Street;

    /// <summary>A pose exactly on the lane nearest to a point, heading along the lane.</summary>
    static (CityPose Pose, LaneEdge Edge) OnLane(Ctx ctx, Vector3 approx, float heading)
    {
        // The rough heading becomes a direction vector so that the lane search has a direction as
        // well as a point to go by; the two lanes of a street lie only about 4 m apart.
        var dir = new CityPose(approx, heading).Forward;
        // No pose can be made without a lane, so a spec too far from the graph stops the build
        // here and reports the point.
        var hit = ctx.Plan.Graph.NearestLane(approx, dir) ?? throw new InvalidOperationException($"no lane near {approx}");
        // Position and heading are both read back from the lane at the distance found. The rough
        // values from the spec only steer the search and do not reach the result.
        var (p, d) = hit.Edge.At(hit.Along);
        return (new CityPose(p, CityPose.HeadingOf(d)), hit.Edge);
    }

    /// <summary>
    /// Derives everything at a stop from one snapped lane pose: the bus, the shelter, the waiting
    /// spots and the camera are offsets along the lane and to its right. Moving a row of StopSpecs
    /// therefore moves the whole stop, and the result keeps the order of the table.
    /// </summary>
    static List<StopSite> BuildStops(Ctx ctx)
    {
        var root = ctx.Scene.CreateObject("Stops", ctx.Root);
        var list = new List<StopSite>();
        int k = 0;
        foreach (var (name, lanePt, heading) in StopSpecs)
        {
            var (lane, edge) = OnLane(ctx, lanePt, heading);
            var road = ClassOfRoad(ctx.Plan, edge.Road);
            // Distance from the lane's centre line to the kerb. It depends on the class of the
            // road, so sideways offsets built on it stay correct on wide and narrow roads alike:
            // kerb + 2.4 is 2.4 m onto the sidewalk.
            float kerb = road.KerbGap;
            // the bus halts with its door side 0.7 m from the kerb
            var bus = lane.Offset(0, kerb - 0.7f - BusModels.Width / 2);
            var shelterPos = lane.Offset(1.5f, kerb + 2.4f);
            // The kerb is on the right of the lane, so minus Right makes the shelter and the
            // waiting passengers look back at the road.
            var facing = -lane.Right;
            var shelter = new CityPose(shelterPos.Position + new Vector3(0, CityPlan.KerbHeight, 0), CityPose.HeadingOf(facing));
            var spots = new List<CityPose>();
            // Three places in a row 1 m apart, at 4.2, 5.2 and 6.2 m ahead of the lane point. The
            // middle one stands 0.35 m further from the kerb, so the group does not form a
            // straight line.
            for (int i = 0; i < 3; i++)
            {
                var sp = lane.Offset(4.2f + i * 1.0f, kerb + 1.6f + (i == 1 ? 0.35f : 0));
                spots.Add(new CityPose(sp.Position + new Vector3(0, CityPlan.KerbHeight, 0), CityPose.HeadingOf(facing)));
            }
            // the stop camera stands on the sidewalk ahead of the door, clear of the shelter
            var camPos = bus.Position + bus.Forward * 12f + bus.Right * (BusModels.Width / 2 + 0.7f + 2.6f) + new Vector3(0, CityPlan.KerbHeight + 2.6f, 0);
            // The camera looks at a point 3 m ahead of the bus centre and 1 m to its right, 1.3 m
            // up, which is on the door side. Its own place is 2.6 m beyond the kerb, since half
            // the width plus 0.7 m reaches exactly to the kerb.
            var camAt = bus.Position + bus.Forward * 3.0f + bus.Right * 1.0f + new Vector3(0, 1.3f, 0);

            // shelter mesh into the area batch, its name on the fascia
            var b = ctx.At(shelter.Position);
            // The builder works in world coordinates until a pose is pushed. The matching Pop must
            // follow, or whatever is drawn next would be placed relative to this shelter.
            b.Push(shelter.Position, shelter.Rotation);
            // The colour alternates with the index, so inserting a stop in the middle of StopSpecs
            // swaps the colours of the stops after it.
            PropKit.Shelter(b, k % 2 == 0 ? C.Teal : C.Yellow);
            b.Pop();
            var o = ctx.Scene.CreateObject(name, root);
            shelter.ApplyTo(o);
            var sign = ctx.Scene.CreateObject("Name", o);
            sign.LocalPosition = new Vector3(0, 2.71f, 1.13f);
            var t = sign.AddComponent<Text3D>();
            t.Text = name.ToUpperInvariant(); t.Height = 0.14f; t.MaxWidth = 3.8f; t.Color = C.White;
            // Only a slab 0.3 m thick, 0.75 m behind the shelter's centre, collides. The space
            // under the roof stays open.
            ctx.Box(shelter.Position + shelter.Forward * -0.75f + new Vector3(0, 1.3f, 0), new Vector3(4.4f, 2.6f, 0.3f), shelter.Heading, $"Shelter {name}");
            // Three kinds of ground are claimed here: the shelter's own rectangle, then circles
            // around the waiting spots, the shelter and the camera. The circle at 4.5 m with
            // radius 3.2 m covers the three spots, the furthest of which is at 6.2 m.
            ctx.Take(Outline.Rect(F(shelter.Position), 5.2f, 2.4f, shelter.Heading));
            ctx.KeepClear(F(lane.Offset(4.5f, kerb + 1.5f).Position), 3.2f);
            ctx.KeepClear(F(shelter.Position), 3.4f);
            ctx.KeepClear(F(camPos), 2.2f);

            // the bus bay: a yellow box on the road
            var m = ctx.At(bus.Position);
            m.Paint(C.MarkingYellow);
            // Corners in the frame of the halted bus: 7.5 m ahead and behind, 1.6 m to the left
            // and 1.55 m to the right, a box of 15 by 3.15 m.
            var c0 = bus.Offset(-7.5f, -1.6f).Position; var c1 = bus.Offset(7.5f, -1.6f).Position;
            var c2 = bus.Offset(7.5f, 1.55f).Position; var c3 = bus.Offset(-7.5f, 1.55f).Position;
            // The first corner is repeated at the end, because the dashed line follows the points
            // in order and would otherwise leave the fourth side open.
            var ring = new List<Vector3> { c0, c1, c2, c3, c0 };
            m.DashedLine(ring, 0.15f, 1.0f, 0.6f, 0.013f);

            list.Add(new StopSite { Name = name, BusPose = bus, ShelterPose = shelter, WaitingSpots = spots, Camera = new CameraSpot(camPos, camAt), Shelter = o });
            k++;
        }
        return list;
    }

    // ------------------------------------------------------------ fuel station

    static FuelStationSite BuildFuelStation(Ctx ctx)
    {
        // Lays out the whole station around the bay point in world axes. The bus stands along x
        // with heading 90, the pumps and the shop lie towards -z and the street side is +z. The
        // headings are fixed, so the loop in the plan has to pass the bay eastwards.
        var plan = ctx.Plan;
        var bayPt = plan.ServicePoint(plan.FuelLoop, "Bay");
        var bay = new CityPose(bayPt, 90);
        var root = ctx.Scene.CreateObject("Fuel Station", ctx.Sites);
        root.LocalPosition = bayPt;
        var b = ctx.At(bayPt);
        // A second builder gathers the simplified solid shapes. Pillars and pumps go into both
        // builders through the loop below, the shop gets a plain box, and the result becomes one
        // mesh collider at the end.
        var col = new MeshBuilder();
        float cx = bayPt.X, cz = bayPt.Z;
        // canopy on four pillars, over the bay and the pumps
        foreach (var mb in new[] { b, col })
        {
            mb.Paint(C.White);
            foreach (float px in new[] { cx - 12, cx + 12 })
                foreach (float pz in new[] { cz + 3.2f, cz - 7.6f })
                    mb.Box(new Vector3(px, 2.6f, pz), new Vector3(0.5f, 5.2f, 0.5f), 0, null, false);
            // pump islands
            foreach (float px in new[] { cx - 10, cx, cx + 10 })
            {
                mb.Paint(C.Concrete).Box(new Vector3(px, 0.1f, cz - 4.8f), new Vector3(6f, 0.2f, 1.6f), 0, null, false);
                mb.Paint(C.White).Box(new Vector3(px - 1.2f, 0.95f, cz - 4.8f), new Vector3(0.9f, 1.5f, 0.6f), 0, null, false);
                mb.Box(new Vector3(px + 1.2f, 0.95f, cz - 4.8f), new Vector3(0.9f, 1.5f, 0.6f), 0, null, false);
            }
        }
        b.Paint(C.White).Box(new Vector3(cx, 5.6f, cz - 2.2f), new Vector3(27, 0.5f, 13), 0, null, false);
        // the canopy has no collider (a flying bus passes through it): the camera keeps out of it all the same
        ctx.Canopies.Add(new RoofVolume(new Vector3(cx - 13.7f, 4.9f, cz - 2.2f - 6.7f), new Vector3(cx + 13.7f, 5.9f, cz - 2.2f + 6.7f)));
        // The trim layers are each a little larger or lower than their neighbour (27.4, 27.3 and
        // 27.0 m wide), so their faces do not coincide and flicker.
        b.Paint(C.Teal).Box(new Vector3(cx, 5.25f, cz - 2.2f), new Vector3(27.4f, 0.45f, 13.4f), 0, null, false);
        b.Paint(C.Yellow).Box(new Vector3(cx, 5.01f, cz - 2.2f), new Vector3(27.3f, 0.1f, 13.3f));
        b.Paint(Rgba.Hex(0xE9ECEF)).Box(new Vector3(cx, 4.95f, cz - 2.2f), new Vector3(27.0f, 0.04f, 13.0f));
        b.Paint(C.LampLight, 1f, true);
        for (int i = -2; i <= 2; i++) b.Box(new Vector3(cx + i * 5, 4.98f, cz - 2.2f), new Vector3(2.5f, 0.06f, 0.5f));
        // Glow and Unlit are state on the builder, set by the lamp paint above. They are put back
        // by hand once the lamps are drawn.
        b.Glow = 0; b.Unlit = false;
        // Small pump details are drawn inside the Near scope, and disposing it ends that level.
        // The pump bodies themselves stay outside it because they were drawn in the loop above.
        using (b.At(SceneryLevel.Near))
        foreach (float px in new[] { cx - 10, cx, cx + 10 })
            foreach (float dx in new[] { -1.2f, 1.2f })
            {
                b.Paint(C.Teal).Box(new Vector3(px + dx, 1.55f, cz - 4.8f), new Vector3(0.92f, 0.3f, 0.62f));
                b.Paint(C.Black, 1f).Box(new Vector3(px + dx, 1.2f, cz - 4.48f), new Vector3(0.5f, 0.25f, 0.02f));
                b.Glow = 0;
                b.Paint(C.Black).CylinderBetween(new Vector3(px + dx + 0.3f, 1.1f, cz - 4.5f), new Vector3(px + dx + 0.4f, 0.5f, cz - 4.35f), 0.03f, 4);
            }
        // shop behind the forecourt
        var rng = new BuildingKit.Rng(77);
        b.Push(new Vector3(cx, CityPlan.KerbHeight, cz - 16), 0);
        BuildingKit.Kiosk(b, 16, 8, 4.2f, Rgba.Hex(0xF2F0EA), C.Teal, ref rng);
        b.Pop();
        col.Push(new Vector3(cx, CityPlan.KerbHeight, cz - 16), 0);
        // The shop's collider is a plain box of the same 16 by 8 by 4.2 m as the kiosk. The two
        // sizes are written separately and have to be changed together.
        col.Box(new Vector3(0, 2.1f, 0), new Vector3(16, 4.2f, 8));
        col.Pop();
        ctx.Take(Outline.Rect(new Vector2(cx, cz - 16), 17, 9, 0));
        // the sidewalk where the bus turns in and out stays clear of lamps and signs
        foreach (float x in new[] { cx - 29, cx + 27 }) ctx.Take(Outline.Rect(new Vector2(x, cz + 3f), 26, 7, 0));
        // price totem beside the shop, behind the pumps: a bus leaving along the kerb never meets it
        var tp = new Vector3(cx + 12f, 0f, cz - 14f);
        ctx.Take(Outline.Rect(new Vector2(tp.X, tp.Z), 2.4f, 1.4f, 0));
        b.Paint(C.White).Box(tp + new Vector3(0, 2.6f, 0), new Vector3(1.6f, 5.2f, 0.5f), 0, null, false);
        b.Paint(C.Teal).Box(tp + new Vector3(0, 4.6f, 0), new Vector3(1.7f, 1.0f, 0.55f));
        b.Paint(C.SignLed, 1f, true);
        // Three price panels at 1.4, 2.3 and 3.2 m. They are 0.56 m deep against 0.5 m for the
        // column, so they stand 3 cm proud and can be read from both sides.
        for (int i = 0; i < 3; i++) b.Box(tp + new Vector3(0, 1.4f + i * 0.9f, 0), new Vector3(1.2f, 0.5f, 0.56f));
        b.Glow = 0; b.Unlit = false;
        ctx.Box(tp + new Vector3(0, 2.6f, 0), new Vector3(1.6f, 5.2f, 0.5f), 0, "Fuel Totem");

        var colObj = ctx.Scene.CreateObject("Collider", root);
        // The collision mesh holds world coordinates, while the root sits at the bay. The opposite
        // offset cancels that, which is enough because the root is not rotated.
        colObj.LocalPosition = -bayPt;
        var cm = col.ToMesh("fuel station collision");
        colObj.AddComponent<MeshCollider>().SetMesh(cm.Positions, cm.Indices);
        var sign = ctx.Scene.CreateObject("Sign", root);
        sign.SetPositionAndRotation(new Vector3(cx, 5.3f, cz + 4.55f), Quaternion.Identity);
        var t = sign.AddComponent<Text3D>();
        t.Text = "FUEL"; t.Height = 0.35f; t.MaxWidth = 6; t.Color = C.White;
        return new FuelStationSite
        {
            Root = root, BayPose = bay, WorkerSpot = new CityPose(new Vector3(cx + 1.5f, 0, cz - 2.2f), 0),
            // between two pump islands, the attendant at the tank with the bus beyond
            Camera = new CameraSpot(new Vector3(cx + 6.5f, 2.4f, cz - 10.5f), new Vector3(cx + 0.5f, 1.3f, cz - 1.5f)), ColliderObject = colObj,
        };
    }

    // ------------------------------------------------------------ car wash

    static CarWashSite BuildCarWash(Ctx ctx)
    {
        // The wash is modelled in a local frame at the bay with heading 180: local +z is the
        // driving direction, which is world -z. The bus thus enters at local -len/2 and leaves at
        // +len/2. Static parts go into the batch, while the gantry and the brushes are separate
        // objects that can be moved.
        var plan = ctx.Plan;
        var entry = plan.ServicePoint(plan.WashLoop, "Entry");
        var bayPt = plan.ServicePoint(plan.WashLoop, "Bay");
        var exit = plan.ServicePoint(plan.WashLoop, "Exit");
        var root = ctx.Scene.CreateObject("Car Wash", ctx.Sites);
        var pose = new CityPose(bayPt, 180);
        pose.ApplyTo(root);
        var b = ctx.At(bayPt);
        var col = new MeshBuilder();
        // Both builders get the same pose, so the walls that are seen and the walls that collide
        // coincide. The two Pop calls further down belong to these pushes.
        b.Push(bayPt, pose.Rotation);
        col.Push(bayPt, pose.Rotation);
        const float halfIn = 3.2f, len = 18f, h = 5f;
        foreach (var mb in new[] { b, col })
            for (int s = -1; s <= 1; s += 2)
                mb.Paint(Rgba.Hex(0xE9ECEF)).BoxMinMax(new Vector3(s > 0 ? halfIn : -halfIn - 0.4f, 0, -len / 2), new Vector3(s > 0 ? halfIn + 0.4f : -halfIn, h, len / 2));
        b.Paint(Rgba.Hex(0x3F7CC4)).Box(new Vector3(0, h + 0.3f, 0), new Vector3(2 * halfIn + 1.2f, 0.6f, len + 0.4f));
        b.Paint(C.White).Box(new Vector3(0, h + 0.05f, 0), new Vector3(2 * halfIn + 0.8f, 0.1f, len));
        // blue and white bands on the walls, and frames at both mouths
        for (int s = -1; s <= 1; s += 2)
        {
            // The bands begin 1 cm outside the wall face at 3.6 m so that the surfaces do not
            // flicker. On the negative side x + s * 0.01 is the smaller value (-3.62 against
            // -3.61), so Min and Max put the corners in order.
            float x = s * (halfIn + 0.41f);
            b.Paint(Rgba.Hex(0x3F7CC4)).BoxMinMax(new Vector3(MathF.Min(x, x + s * 0.01f), 3.2f, -len / 2), new Vector3(MathF.Max(x, x + s * 0.01f), 3.8f, len / 2));
            b.Paint(C.Teal).BoxMinMax(new Vector3(MathF.Min(x, x + s * 0.01f), 0.4f, -len / 2), new Vector3(MathF.Max(x, x + s * 0.01f), 0.7f, len / 2));
        }
        foreach (float z in new[] { -len / 2, len / 2 })
        {
            b.Paint(Rgba.Hex(0x3F7CC4)).Box(new Vector3(0, h - 0.3f, z), new Vector3(2 * halfIn, 0.6f, 0.3f));
            // This scope lasts until the end of the loop pass, so the header beam above is outside
            // the Near level and only the lamps are in it.
            using var near = b.At(SceneryLevel.Near);
            b.Paint(C.Indicator, 1f, true);
            for (int i = -2; i <= 2; i++) b.Box(new Vector3(i * 1.2f, h - 0.65f, z), new Vector3(0.4f, 0.1f, 0.32f));
            b.Glow = 0; b.Unlit = false;
        }
        // guide rails on the floor
        using (b.At(SceneryLevel.Near))
        {
            b.Paint(C.Metal);
            for (int s = -1; s <= 1; s += 2) b.Box(new Vector3(s * 1.6f, 0.06f, 0), new Vector3(0.12f, 0.12f, len - 1), 0, null, false);
        }
        b.Pop(); col.Pop();
        ctx.Take(Outline.Rect(F(bayPt), 2 * halfIn + 2, len + 2, 180));

        // the gantry with its brushes: moving parts
        var gantry = ctx.Scene.CreateObject("Gantry", root);
        var gm = new MeshBuilder();
        gm.Paint(Rgba.Hex(0xD7DDE3));
        for (int s = -1; s <= 1; s += 2) gm.Box(new Vector3(s * 3.0f, 2.2f, 0), new Vector3(0.25f, 4.4f, 0.4f), 0.04f);
        gm.Box(new Vector3(0, 4.35f, 0), new Vector3(6.2f, 0.3f, 0.45f), 0.04f);
        gm.Paint(C.Indicator, 1f).Box(new Vector3(0, 4.55f, 0), new Vector3(0.3f, 0.15f, 0.3f));
        Detail(View(ctx, "Frame", gm.ToMesh("car wash gantry"), gantry));
        var brushMesh = BrushMesh(3.6f, 0.6f);
        var topBrush = BrushMesh(4.6f, 0.5f);
        var brushes = new List<SceneObject>();
        // The side brushes stand on their base and share one mesh. The top brush is the same kind
        // of upright model turned -90 degrees about z, which lays +y along +x: starting at x =
        // -2.3 with a length of 4.6 it ends at 2.3, centred over the bus.
        foreach (var (name, pos, rot, mesh) in new[]
        {
            ("Brush Left", new Vector3(-2.35f, 0.25f, 0), Quaternion.Identity, brushMesh),
            ("Brush Right", new Vector3(2.35f, 0.25f, 0), Quaternion.Identity, brushMesh),
            ("Brush Top", new Vector3(-2.3f, 3.65f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), topBrush),
        })
        {
            var br = Detail(View(ctx, name, mesh, gantry));
            br.LocalPosition = pos; br.LocalRotation = rot;
            brushes.Add(br);
        }
        var colObj = ctx.Scene.CreateObject("Collider", root);
        // The mesh already holds world coordinates and the root is both moved and turned, so the
        // object is set to the world origin. A mere offset of -bayPt would not undo the rotation.
        colObj.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var cm = col.ToMesh("car wash collision");
        colObj.AddComponent<MeshCollider>().SetMesh(cm.Positions, cm.Indices);
        var sign = ctx.Scene.CreateObject("Sign", root);
        sign.LocalPosition = new Vector3(0, h + 0.3f, -len / 2 - 0.22f);
        // Turned by 180 degrees to face local -z, towards the bus that is driving up to the entry.
        sign.LocalRotation = MathUtil.Yaw(180);
        var t = sign.AddComponent<Text3D>();
        t.Text = "CAR WASH"; t.Height = 0.38f; t.MaxWidth = 6.5f; t.Color = C.White;
        return new CarWashSite
        {
            Root = root, EntryPose = new CityPose(entry, 180), BayPose = pose, ExitPose = new CityPose(exit, 180),
            Brushes = brushes, Gantry = gantry, ColliderObject = colObj,
            // outside the exit mouth, looking in at the bus front and the gantry
            Camera = new CameraSpot(bayPt + new Vector3(2.2f, 3.4f, -15.5f), bayPt + new Vector3(0, 1.6f, 0)),
        };
    }

    /// <summary>Marks a moving part's view as a detail that casts no shadow (small, near only).</summary>
    static SceneObject Detail(SceneObject o)
    {
        var v = o.GetComponent<MeshView>()!;
        v.IsDetail = true; v.CastsShadow = false;
        return o;
    }

    /// <summary>A wash brush standing on its base along +y: a core with fluffy rings.</summary>
    static Mesh BrushMesh(float length, float radius)
    {
        var b = new MeshBuilder();
        b.Paint(C.Metal).Cylinder(Vector3.Zero, 0.08f, length, 6);
        // The division is cut down to whole rings. A length of 4.6 m gives 15 rings, the last one
        // from 4.3 to 4.54 m, so it stays within the core. A ring is 0.24 m high in a step of 0.3
        // m, which leaves a gap of 6 cm.
        int rings = (int)(length / 0.3f);
        for (int i = 0; i < rings; i++)
        {
            b.Paint(i % 2 == 0 ? Rgba.Hex(0x3F7CC4) : Rgba.Hex(0x2EC4B6));
            b.Cylinder(new Vector3(0, 0.1f + i * 0.3f, 0), radius, 0.24f, 8, radius * 0.85f, true, i * 13);
        }
        return b.ToMesh("wash brush");
    }

    // ------------------------------------------------------------ workshop

    static WorkshopSite BuildWorkshop(Ctx ctx)
    {
        // Uses the same frame as the car wash: heading 180, entry at local -halfL and exit at
        // +halfL. The building is a shell to drive through, with openings of 5.2 by 4.8 m in both
        // end walls and a separate sliding door for each.
        var plan = ctx.Plan;
        var doorPt = plan.ServicePoint(plan.WorkshopLoop, "Door");
        var bayPt = plan.ServicePoint(plan.WorkshopLoop, "Bay");
        var pose = new CityPose(bayPt, 180);
        var root = ctx.Scene.CreateObject("Workshop", ctx.Sites);
        pose.ApplyTo(root);
        const float halfW = 5f, halfL = 11f, h = 6.8f, doorW = 5.2f, doorH = 4.8f;
        var wall = Rgba.Hex(0xC9B79C);
        var b = ctx.At(bayPt);
        b.Push(bayPt, pose.Rotation);
        // side walls, end walls around the door openings, roof
        b.Paint(wall);
        b.BoxMinMax(new Vector3(-halfW - 0.3f, 0, -halfL), new Vector3(-halfW, h, halfL));
        b.BoxMinMax(new Vector3(halfW, 0, -halfL), new Vector3(halfW + 0.3f, h, halfL));
        // Both values are the lower z edge of a wall 0.3 m thick, which is why the far one starts
        // at halfL - 0.3. Each end wall consists of two side pieces and a lintel around the
        // opening.
        foreach (float z in new[] { -halfL, halfL - 0.3f })
        {
            b.BoxMinMax(new Vector3(-halfW, 0, z), new Vector3(-doorW / 2, h, z + 0.3f));
            b.BoxMinMax(new Vector3(doorW / 2, 0, z), new Vector3(halfW, h, z + 0.3f));
            b.BoxMinMax(new Vector3(-doorW / 2, doorH, z), new Vector3(doorW / 2, h, z + 0.3f));
            b.Paint(C.MarkingYellow).BoxMinMax(new Vector3(-doorW / 2 - 0.2f, 0, z - 0.02f), new Vector3(-doorW / 2, doorH, z + 0.32f));
            b.BoxMinMax(new Vector3(doorW / 2, 0, z - 0.02f), new Vector3(doorW / 2 + 0.2f, doorH, z + 0.32f));
            // The door frame changed the paint, so the wall colour is restored for the next end
            // wall.
            b.Paint(wall);
        }
        b.Paint(Rgba.Hex(0x5B6270)).ExtrudeZ(new[] { new Vector2(-halfW - 0.6f, h), new Vector2(halfW + 0.6f, h), new Vector2(0, h + 1.6f) }, -halfL - 0.4f, halfL + 0.4f, wall);
        b.Paint(Rgba.Hex(0xB03A2E)).BoxMinMax(new Vector3(-halfW - 0.32f, 5.2f, -halfL - 0.02f), new Vector3(halfW + 0.32f, 5.9f, halfL + 0.02f));
        // inside: floor, lift posts, benches, tyres, lamps
        b.Paint(Rgba.Hex(0x6B6E73)).Box(new Vector3(0, 0.01f, 0), new Vector3(2 * halfW, 0.02f, 2 * halfL - 0.6f));
        b.Paint(C.MarkingYellow);
        foreach (float x in new[] { -1.9f, 1.9f }) b.Box(new Vector3(x, 0.025f, 0), new Vector3(0.12f, 0.02f, 12));
        using (b.At(SceneryLevel.Near))
        {
            // The equipment is left out below quality 1. The lamps after this block are drawn at
            // any quality.
            if (ctx.Quality >= 1)
            {
                b.Paint(C.Red);
                foreach (float x in new[] { -3.2f, 3.2f }) foreach (float z in new[] { -4.5f, 4.5f }) b.Box(new Vector3(x, 1.3f, z), new Vector3(0.4f, 2.6f, 0.4f), 0, null, false);
                b.Paint(C.MetalDark).Box(new Vector3(-4.4f, 0.5f, 6.5f), new Vector3(0.9f, 1.0f, 3.5f), 0, null, false);
                b.Paint(C.Red).Box(new Vector3(4.4f, 0.9f, -7f), new Vector3(0.8f, 1.8f, 1.2f), 0, null, false);
                b.Paint(C.Rubber);
                for (int i = 0; i < 4; i++) b.Cylinder(new Vector3(-4.2f, i * 0.28f, -8.2f), 0.42f, 0.26f, 8);
                b.Paint(C.MetalDark);
                for (int i = 0; i < 3; i++) b.Cylinder(new Vector3(4.3f, 0, 7.8f - i * 0.7f), 0.3f, 0.9f, 6);
            }
            b.Paint(C.LampLight, 1f, true);
            for (int i = -1; i <= 1; i++) b.Box(new Vector3(0, h - 0.1f, i * 6), new Vector3(0.3f, 0.08f, 2.5f));
            b.Glow = 0; b.Unlit = false;
        }
        b.Pop();
        // colliders: walls only; the drive lane stays open
        var fwd = pose.Forward; var rgt = pose.Right;
        ctx.Box(bayPt - rgt * (halfW + 0.15f) + new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 2 * halfL), 180, "Workshop Wall L");
        ctx.Box(bayPt + rgt * (halfW + 0.15f) + new Vector3(0, h / 2, 0), new Vector3(0.3f, h, 2 * halfL), 180, "Workshop Wall R");
        ctx.Take(Outline.Rect(F(bayPt), 2 * halfW + 2, 2 * halfL + 2, 180));

        // sliding doors: closed over the opening, open beside it (built open so traffic can pass)
        var doorMesh = GarageDoor(doorW, doorH);
        var closedEntry = new Vector3(0, doorH / 2, -halfL - 0.12f);
        var closedExit = new Vector3(0, doorH / 2, halfL + 0.12f);
        // A door slides sideways by its own width plus 0.1 m. Centred on 5.3, it covers x from 2.7
        // to 7.9 and leaves the opening, which ends at 2.6, entirely free.
        var openShift = new Vector3(doorW + 0.1f, 0, 0);
        var entryDoor = View(ctx, "Entry Door", doorMesh, root);
        entryDoor.LocalPosition = closedEntry + openShift;
        var exitDoor = View(ctx, "Exit Door", doorMesh, root);
        exitDoor.LocalPosition = closedExit + openShift;
        var sign = ctx.Scene.CreateObject("Sign", root);
        sign.LocalPosition = new Vector3(0, 5.55f, -halfL - 0.06f);
        sign.LocalRotation = MathUtil.Yaw(180);
        var t = sign.AddComponent<Text3D>();
        t.Text = "GARAGE"; t.Height = 0.45f; t.MaxWidth = 8; t.Color = C.White;
        return new WorkshopSite
        {
            Root = root, DoorPose = new CityPose(doorPt, 180), BayPose = pose, EntryDoor = entryDoor, ExitDoor = exitDoor,
            DoorClosedLocal = closedEntry, DoorOpenLocal = closedEntry + openShift,
            // one mechanic at the bus's side, one at its front corner, both in the camera's sight
            WorkerSpots = new[] { new CityPose(bayPt - rgt * 3.3f + fwd * 1.5f, pose.Heading + 90), new CityPose(bayPt + fwd * 7.2f - rgt * 2.0f, pose.Heading + 200) },
            Camera = new CameraSpot(bayPt - rgt * 4.2f - fwd * 8.5f + new Vector3(0, 4.3f, 0), bayPt + new Vector3(0, 1.4f, 0) + fwd * 1.0f),
        };
    }

    /// <summary>
    /// The door is modelled around its centre, which is why BuildWorkshop places it at half its
    /// height. With h = 4.8 each of the 8 slats takes 0.6 m and is drawn 0.58 m high, which leaves
    /// a 2 cm joint.
    /// </summary>
    static Mesh GarageDoor(float w, float h)
    {
        var b = new MeshBuilder();
        int slats = 8;
        for (int i = 0; i < slats; i++)
        {
            b.Paint(i % 2 == 0 ? Rgba.Hex(0xD9DDE1) : Rgba.Hex(0xC3C9CF));
            b.Box(new Vector3(0, -h / 2 + h * (i + 0.5f) / slats, 0), new Vector3(w, h / slats - 0.02f, 0.08f));
        }
        b.Paint(C.MetalDark).Box(new Vector3(0, -h / 2 + 1.1f, 0.06f), new Vector3(0.5f, 0.08f, 0.05f));
        return b.ToMesh("garage door");
    }

    // ------------------------------------------------------------ hospital

    static HospitalSite BuildHospital(Ctx ctx)
    {
        // The entrance comes from the plan, but the main block and the path have fixed z values
        // (-40 and -20). Moving the hospital loop along z shifts the canopy and the entrance pose
        // only, so these numbers have to be adapted with it. Along x everything follows the
        // entrance.
        var plan = ctx.Plan;
        var ent = plan.ServicePoint(plan.HospitalLoop, "Entrance");
        var root = ctx.Scene.CreateObject("Hospital", ctx.Sites);
        root.LocalPosition = ent;
        var b = ctx.At(ent);
        var rng = new BuildingKit.Rng(31);
        var bc = new Vector3(ent.X, CityPlan.KerbHeight, -40);
        b.Push(bc, 0);
        // The returned footprint supplies the real height and roof level, which the roof entry and
        // the collider below use. The wing then continues with the same generator, so changing the
        // order of the two calls changes how both draw from it.
        var fp = BuildingKit.Hospital(b, 64, 30, 5, ref rng, ctx.Quality);
        b.Pop();
        // RoofY is measured from the foot of the building, so the height of the base is added to
        // get a world value.
        ctx.Roofs.Add((bc, new Vector2(64, 30), 0, bc.Y + fp.RoofY));
        ctx.Box(bc + new Vector3(0, fp.Height / 2, 0), new Vector3(64, fp.Height, 30), 0, "Hospital");
        ctx.Take(Outline.Rect(F(bc), 66, 32, 0));
        // a lower wing
        b.Push(bc + new Vector3(-44, 0, -2), 0);
        var fw = BuildingKit.Apartment(b, 22, 24, 3, Rgba.Hex(0xE8ECEE), ref rng, ctx.Quality);
        b.Pop();
        ctx.Box(bc + new Vector3(-44, fw.Height / 2, -2), new Vector3(22, fw.Height, 24), 0, "Hospital Wing");
        ctx.Take(Outline.Rect(F(bc + new Vector3(-44, 0, -2)), 23, 27, 0));
        // entrance canopy over the drop-off lane
        float cz = ent.Z;
        b.Paint(C.White);
        foreach (float px in new[] { ent.X - 8, ent.X + 8 })
            foreach (float pz in new[] { cz + 3.9f, cz - 5.6f })
            {
                b.Cylinder(new Vector3(px, 0, pz), 0.25f, 4.6f, 6, -1, false);
                // Each post gets a collider of the same radius and height as its cylinder, while
                // the roof above is only drawn.
                ctx.Post(new Vector3(px, 0, pz), 0.25f, 4.6f, "Canopy Post");
            }
        b.Paint(Rgba.Hex(0x9FC3D6)).Box(new Vector3(ent.X, 4.85f, cz - 0.85f), new Vector3(19, 0.5f, 11));
        b.Paint(C.White).Box(new Vector3(ent.X, 5.2f, cz - 0.85f), new Vector3(19.2f, 0.2f, 11.2f), 0, null, false);
        // no collider on the canopy either: the camera keeps out of it
        ctx.Canopies.Add(new RoofVolume(new Vector3(ent.X - 9.6f, 4.6f, cz - 0.85f - 5.6f), new Vector3(ent.X + 9.6f, 5.3f, cz - 0.85f + 5.6f)));
        b.Paint(C.LampLight, 1f, true).Box(new Vector3(ent.X, 4.58f, cz - 0.85f), new Vector3(12, 0.04f, 1));
        b.Glow = 0; b.Unlit = false;
        // path from the lane to the doors
        b.Paint(C.Plaza).FlatRect(new Vector3(ent.X, CityPlan.KerbHeight + 0.02f, -20f), 14, 8);
        var sign = ctx.Scene.CreateObject("Sign", root);
        sign.SetPositionAndRotation(new Vector3(ent.X, 4.85f, cz + 4.66f), Quaternion.Identity);
        var t = sign.AddComponent<Text3D>();
        t.Text = "CITY HOSPITAL"; t.Height = 0.42f; t.MaxWidth = 12; t.Color = C.Red;
        return new HospitalSite
        {
            Root = root, EntrancePose = new CityPose(ent, 90), DoorSpot = new CityPose(new Vector3(ent.X, CityPlan.KerbHeight, bc.Z + 15.6f), 180),
            Camera = new CameraSpot(new Vector3(ent.X + 15, 3.6f, cz + 8), new Vector3(ent.X, 1.3f, cz - 1)),
        };
    }

    // ------------------------------------------------------------ parking lots

    static List<ParkingLotSite> BuildParkingLots(Ctx ctx)
    {
        // Builds both lots with one loop over a small table. A bay's centre is first + step * i
        // and fwd points away from the aisle, so the entry is at the back of the bay and the
        // closing rail at its far end. The table has to keep the step at right angles to the bay
        // heading and along one axis.
        var plan = ctx.Plan;
        var lots = new List<ParkingLotSite>();
        // One mesh serves the dividers of both lots. Its length of 12.6 m matches the collider
        // size written out below.
        var railMesh = RailMesh(12.6f);
        // lot 1: bays facing east off Office Street, lot 2: bays facing north off Park Street
        foreach (var (name, loop, area, bayHeading, first, step, count) in new[]
        {
            ("Office Street Lot", plan.Lot1Loop, (Min: new Vector2(135, -233), Max: new Vector2(171, -157)), 90f, new Vector2(153, -225), new Vector2(0, 5), 13),
            ("Park Lot", plan.Lot2Loop, (Min: new Vector2(-104, 135), Max: new Vector2(-27, 171)), 0f, new Vector2(-32, 153), new Vector2(-5, 0), 14),
        })
        {
            var aisle = plan.ServicePoint(loop, "Aisle");
            var root = ctx.Scene.CreateObject(name, ctx.Sites);
            root.LocalPosition = aisle;
            var b = ctx.At(aisle);
            // lot surface and bay lines
            b.Paint(C.AsphaltPatch);
            b.Quad(new(area.Min.X, 0.006f, area.Min.Y), new(area.Max.X, 0.006f, area.Min.Y), new(area.Max.X, 0.006f, area.Max.Y), new(area.Min.X, 0.006f, area.Max.Y), Vector3.UnitY);
            var bays = new List<ParkingBay>();
            var barriers = new List<SceneObject>();
            var fwd = new CityPose(Vector3.Zero, bayHeading).Forward;
            // The horizontal vector to the right of fwd: for heading 90, fwd = (1, 0, 0) gives
            // side = (0, 0, -1).
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            var barrierRoot = ctx.Scene.CreateObject("Barriers", root);
            for (int i = 0; i < count; i++)
            {
                var c = new Vector3(first.X + step.X * i, 0, first.Y + step.Y * i);
                // Bays are 4.5 m wide in a step of 5 m, and the remaining 0.5 m makes room for the
                // divider.
                bays.Add(new ParkingBay(new CityPose(c, bayHeading), new Vector2(4.5f, 14)));
                b.Paint(C.White);
                b.FlatRect(c + fwd * 6.6f + new Vector3(0, 0.012f, 0), 4.4f, 0.15f, bayHeading);
                b.Paint(C.MarkingYellow);
                b.FlatRect(c - fwd * 6.8f + new Vector3(0, 0.012f, 0), 3.4f, 0.12f, bayHeading);
            }
            // One more divider than there are bays, shifted by half a step. In the first lot 13
            // bays from z = -225 give 14 dividers from -227.5 to -162.5, and neighbouring bays
            // share the one between them.
            for (int i = 0; i <= count; i++)
            {
                // a divider on each side of each bay
                var c = new Vector3(first.X + step.X * (i - 0.5f), 0, first.Y + step.Y * (i - 0.5f)) + fwd * 0.5f;
                b.Paint(C.White);
                b.FlatRect(c + new Vector3(0, 0.012f, 0), 0.15f, 14, bayHeading);
                var o = View(ctx, $"Divider {i}", railMesh, barrierRoot);
                var ov = o.GetComponent<MeshView>()!; ov.IsDetail = true; ov.CastsShadow = false;
                o.SetPositionAndRotation(c, MathUtil.Yaw(bayHeading));
                var bc = o.AddComponent<BoxCollider>();
                bc.Center = new Vector3(0, 0.45f, 0); bc.Size = new Vector3(0.25f, 0.9f, 12.6f);
                barriers.Add(o);
            }
            // rail along the far end
            float span = MathF.Abs(step.X + step.Y) * count + 1;
            // Half way between the first and the last bay, hence count - 1: in the first lot z =
            // -225 + 5 * 12 / 2 = -195. The offset of 7.4 m puts the rail just beyond the end of
            // the 14 m bay.
            var backC = new Vector3(first.X + step.X * (count - 1) / 2f, 0, first.Y + step.Y * (count - 1) / 2f) + fwd * 7.4f;
            var back = ctx.Scene.CreateObject("Back Rail", barrierRoot);
            // A rail runs along its own z axis, so it takes a quarter turn to lie across the bays.
            back.SetPositionAndRotation(backC, MathUtil.Yaw(bayHeading + 90));
            var bm = new MeshBuilder(); PropKit.Rail(bm, span);
            var bv = back.AddComponent<MeshView>(); bv.Mesh = bm.ToMesh("back rail"); bv.IsDetail = true; bv.CastsShadow = false; ctx.MeshViews++;
            var bcol = back.AddComponent<BoxCollider>(); bcol.Center = new Vector3(0, 0.45f, 0); bcol.Size = new Vector3(0.25f, 0.9f, span);
            // The back rail comes last in the list, after the dividers in bay order.
            barriers.Add(back);
            // entrance sign
            var sp = Outline.PointAt(loop.Path, 10);
            var signAt = sp.Point + RightOf(sp.Dir) * 3.2f + new Vector3(0, CityPlan.KerbHeight, 0);
            ctx.Furniture.Add(new(signAt, CityPose.HeadingOf(-sp.Dir), StreetFurniture.SignPost, (sb, _) => PropKit.SignPost(sb, Rgba.Hex(0x2D5DA8), C.White)));
            var centre = (area.Min + area.Max) / 2;
            lots.Add(new ParkingLotSite
            {
                Name = name, Root = root, Bays = bays, Barriers = barriers,
                AislePose = new CityPose(aisle, CityPose.HeadingOf(Outline.PointAt(loop.Path, Outline.Length(loop.Path) / 2).Dir)),
                Camera = new CameraSpot(aisle - fwd * 6 + new Vector3(0, 11, 0) + side * 18, Up(centre) + fwd * 6),
            });
        }
        return lots;
    }

    static Mesh RailMesh(float length)
    {
        var b = new MeshBuilder();
        PropKit.Rail(b, length);
        return b.ToMesh("bay divider");
    }

    // ------------------------------------------------------------ police checkpoint

    static CheckpointSite BuildCheckpoint(Ctx ctx)
    {
        // Only the gate pose is snapped to the lane. Booth, barrier, cones and officer have fixed
        // world coordinates around the pivot at z = 67, so moving the checkpoint means changing
        // all of them. The arm crosses the road about 12 m ahead of the gate pose.
        var (gate, _) = OnLane(ctx, new Vector3(261.75f, 0, 55), 0);
        var pivot = new Vector3(266.0f, 0, 67);
        var root = ctx.Scene.CreateObject("Police Checkpoint", ctx.Sites);
        root.LocalPosition = pivot;
        var b = ctx.At(pivot);
        float kh = CityPlan.KerbHeight;
        // booth
        var booth = new Vector3(270.5f, kh, 64);
        b.Paint(C.White).Box(booth + new Vector3(0, 1.4f, 0), new Vector3(2.6f, 2.8f, 2.6f), 0, null, false);
        b.Paint(Rgba.Hex(0x2D5DA8)).Box(booth + new Vector3(0, 2.2f, 0), new Vector3(2.64f, 0.35f, 2.64f));
        b.Paint(C.MetalDark).Box(booth + new Vector3(0, 2.95f, 0), new Vector3(3.0f, 0.2f, 3.0f));
        b.Paint(Rgba.Hex(0x3F7CC4), 1f, true).Box(booth + new Vector3(0, 3.15f, 0), new Vector3(1.2f, 0.2f, 0.3f));
        b.Glow = 0; b.Unlit = false;
        b.Paint(Rgba.Hex(0x8FB3CF));
        b.Box(booth + new Vector3(-1.31f, 1.5f, 0), new Vector3(0.02f, 1.0f, 1.8f));
        b.Box(booth + new Vector3(0, 1.5f, 1.31f), new Vector3(1.8f, 1.0f, 0.02f));
        b.Box(booth + new Vector3(0, 1.5f, -1.31f), new Vector3(1.8f, 1.0f, 0.02f));
        ctx.Box(booth + new Vector3(0, 1.4f, 0), new Vector3(2.6f, 2.8f, 2.6f), 0, "Police Booth");
        ctx.Take(Outline.Rect(F(booth), 3.2f, 3.2f, 0));
        // barrier post and cones
        b.Paint(C.MetalDark).Box(pivot + new Vector3(0.2f, kh + 0.55f, 0), new Vector3(0.45f, 1.1f, 0.45f), 0, null, false);
        b.Paint(C.Red).Box(pivot + new Vector3(0.2f, kh + 1.12f, 0), new Vector3(0.5f, 0.06f, 0.5f));
        ctx.Box(pivot + new Vector3(0.2f, kh + 0.55f, 0), new Vector3(0.45f, 1.1f, 0.45f), 0, "Barrier Post");
        using (b.At(SceneryLevel.Near))
        {
            foreach (float dz in new[] { -14f, -10f, -6f })
            {
                b.Push(new Vector3(260.3f, 0, pivot.Z + dz), 0); PropKit.Cone(b); b.Pop();
            }
        }
        ctx.Furniture.Add(new(new Vector3(267.3f, kh, 58), 270, StreetFurniture.SignPost, (sb, _) => PropKit.SignPost(sb, C.Red, C.White, 2.2f)));
        var arm = ctx.Scene.CreateObject("Barrier Arm", root);
        arm.LocalPosition = new Vector3(0, kh + 1.0f, 0);
        var am = new MeshBuilder();
        // The arm is modelled with its hinge at the origin, so turning the object swings it there.
        // Eight stripes of 0.775 m make up the 6.2 m that reach from the hinge across the lane
        // towards -x.
        for (int i = 0; i < 8; i++)
        {
            am.Paint(i % 2 == 0 ? C.Red : C.White);
            am.BoxMinMax(new Vector3(-6.2f + i * 0.775f, -0.07f, -0.06f), new Vector3(-6.2f + (i + 1) * 0.775f, 0.07f, 0.06f));
        }
        am.Paint(C.MetalDark).Box(new Vector3(0.5f, 0, 0), new Vector3(0.9f, 0.3f, 0.3f));
        am.Paint(C.Taillight, 1f, true).Box(new Vector3(-6.1f, 0.1f, 0), new Vector3(0.12f, 0.08f, 0.14f));
        View(ctx, "Arm", am.ToMesh("barrier arm"), arm);
        var sign = ctx.Scene.CreateObject("Sign", root);
        sign.SetPositionAndRotation(booth + new Vector3(-1.33f, 2.22f, 0), MathUtil.Yaw(270));
        var t = sign.AddComponent<Text3D>();
        t.Text = "POLICE"; t.Height = 0.22f; t.MaxWidth = 2.4f; t.Color = C.White;
        return new CheckpointSite
        {
            Root = root, GatePose = gate, BarrierArm = arm, ArmClosed = Quaternion.Identity,
            ArmOpen = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -80 * MathUtil.Deg2Rad),
            OfficerSpot = new CityPose(new Vector3(266.4f, kh, 60), 270),
            Camera = new CameraSpot(new Vector3(268.5f, 3.2f, 76), gate.Position + new Vector3(0, 1.3f, 2)),
        };
    }

    // ------------------------------------------------------------ markers, hurdles

    static List<(string, CityPose)> BuildMarkers(Ctx ctx)
    {
        var root = ctx.Scene.CreateObject("Markers", ctx.Root);
        var list = new List<(string, CityPose)>();
        foreach (var (name, pt, heading) in StartSpecs)
        {
            // The snapped pose is used for the marker object and for the list alike, so a start
            // taken from either is the same.
            var (pose, _) = OnLane(ctx, pt, heading);
            var o = ctx.Scene.CreateObject($"Start {name}", root);
            pose.ApplyTo(o);
            list.Add((name, pose));
        }
        return list;
    }

    /// <summary>
    /// Only works out poses and creates no objects. Start and finish are snapped to the westbound
    /// lane, while the hurdles use exact coordinates.
    /// </summary>
    static HurdleCourse HurdleCourseOf(Ctx ctx)
    {
        var (start, _) = OnLane(ctx, new Vector3(-28, 0, 261.75f), 270);
        var hurdles = new List<CityPose>();
        // Seven hurdles 22 m apart, from x = -50 to -182, alternating between z = 262.6 and 257.4.
        // The bus has to change sides between them, and the finish at about x = -200 leaves 18 m
        // after the last one.
        for (int k = 0; k < 7; k++)
            hurdles.Add(new CityPose(new Vector3(-50 - 22 * k, 0, 260 + (k % 2 == 0 ? 2.6f : -2.6f)), 270));
        var (finish, _) = OnLane(ctx, new Vector3(-200, 0, 261.75f), 270);
        return new HurdleCourse { Start = start, Hurdles = hurdles, Finish = finish };
    }
}

/// <summary>Loose props a level places itself: hurdles, cones, barriers (each its own object with a box collider).</summary>
public static class CityProps
{
    /// <summary>
    /// Each mesh is built at the first request and then shared by all props of its kind, so
    /// changing one of these meshes would change every prop that uses it.
    /// </summary>
    static Mesh? s_hurdle, s_cone, s_barrier;

    /// <summary>
    /// The filled field is the only key: once it holds a mesh, build and name are ignored. A prop
    /// of another size therefore needs a field of its own.
    /// </summary>
    static Mesh Make(ref Mesh? cache, Action<MeshBuilder> build, string name)
    {
        if (cache != null) return cache;
        var b = new MeshBuilder(); build(b);
        return cache = b.ToMesh(name);
    }

    /// <summary>
    /// The collider is a plain box given by the caller in the prop's own frame. Its centre is at
    /// half the height in the calls below, because the props stand on the ground at their origin.
    /// </summary>
    static SceneObject Place(Scene scene, SceneObject? parent, string name, Mesh mesh, CityPose pose, Vector3 center, Vector3 size)
    {
        var o = scene.CreateObject(name, parent);
        pose.ApplyTo(o);
        o.AddComponent<MeshView>().Mesh = mesh;
        var c = o.AddComponent<BoxCollider>();
        c.Center = center; c.Size = size;
        return o;
    }

    /// <summary>A 4 m striped road hurdle across the pose's heading.</summary>
    public static SceneObject Hurdle(Scene scene, SceneObject? parent, CityPose pose, string name = "Hurdle") =>
        Place(scene, parent, name, Make(ref s_hurdle, b => PropKit.Hurdle(b, 4f), "hurdle"), pose, new Vector3(0, 0.6f, 0), new Vector3(4f, 1.2f, 0.4f));

    public static SceneObject Cone(Scene scene, SceneObject? parent, CityPose pose, string name = "Cone") =>
        Place(scene, parent, name, Make(ref s_cone, PropKit.Cone, "cone"), pose, new Vector3(0, 0.35f, 0), new Vector3(0.45f, 0.7f, 0.45f));

    /// <summary>A 6 m striped rail along the pose's heading.</summary>
    public static SceneObject Barrier(Scene scene, SceneObject? parent, CityPose pose, string name = "Barrier") =>
        Place(scene, parent, name, Make(ref s_barrier, b => PropKit.Rail(b, 6f), "barrier"), pose, new Vector3(0, 0.45f, 0), new Vector3(0.25f, 0.9f, 6f));
}
