/*
 * Builds bus and person models in a scene whose builder adds nothing, then checks their size,
 * hierarchy, door, paths, roof marking and poses. NewScene supplies the host and scene, the test
 * keeps the host alive through a using discard, and BusModels.Build or PeopleModels.Build adds the
 * model to that scene. Buses and People feed the theories with model indices and person variants.
 * Geometry is compared with the model's own bounds in world or root-local coordinates, so those
 * checks need the root left where Build puts it.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.City;

public sealed class ModelTests
{
    /// <summary>
    /// The catalog's builder callback captures the scene while LoadScene runs, so the result is set
    /// only after that call. The caller owns the host and must dispose it, after its last use of
    /// the scene.
    /// </summary>
    static Scene NewScene(out GameHost host)
    {
        Log.ToStandardError = false;
        Scene? scene = null;
        host = new GameHost(new HostOptions { Catalog = new SceneCatalog().Add("M", s => scene = s) });
        host.LoadScene("M");
        return scene!;
    }

    /// <summary>
    /// Rows come from BusModels.Count, so a model added there is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Buses() => Enumerable.Range(0, BusModels.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_bus_has_wheels_a_door_paths_to_three_seats_and_its_named_parts(int index)
    {
        var scene = NewScene(out var host);
        using var _ = host;
        var bus = BusModels.Build(scene, index);
        // X is the width, Y the height and Z the length, which is why the three ranges differ so
        // much.
        var size = bus.BoundsMax - bus.BoundsMin;
        Assert.InRange(size.Z, 11.5f, 12.8f);
        Assert.InRange(size.X, 2.4f, 2.6f);
        Assert.InRange(size.Y, 2.9f, 3.35f);

        // wheels: own objects on the bus, touching the ground, in left/right pairs
        Assert.True(bus.Wheels.Count >= 4);
        // The counts match only if no two wheels share a scene object.
        Assert.Equal(bus.Wheels.Count, bus.Wheels.Select(w => w.Object).Distinct().Count());
        foreach (var w in bus.Wheels)
        {
            Assert.Same(bus.Root, w.Object.Parent);
            Assert.NotNull(w.Object.GetComponent<MeshView>());
            Assert.Equal(w.LocalPosition, w.Object.LocalPosition);
            // A wheel's centre stands one radius above the root's origin, so its lowest point is
            // at height zero, to three decimals.
            Assert.Equal(0f, w.LocalPosition.Y - w.Radius, 3);
            // A partner has the other Left flag, the same Z and the mirrored X: wheels at X 1.1
            // and -1.1 sum to zero and pass.
            Assert.Contains(bus.Wheels, o => o.Left != w.Left && MathF.Abs(o.LocalPosition.Z - w.LocalPosition.Z) < 0.01f && MathF.Abs(o.LocalPosition.X + w.LocalPosition.X) < 0.01f);
        }
        Assert.Contains(bus.Wheels, w => w.Steers);
        Assert.Contains(bus.Wheels, w => w.Driven);

        // the door: leaves under the door object that move between two distinct placements
        Assert.Same(bus.Root, bus.Door.Parent);
        Assert.NotEmpty(bus.DoorLeaves);
        foreach (var leaf in bus.DoorLeaves)
        {
            Assert.Same(bus.Door, leaf.Pivot.Parent);
            // A leaf may slide or turn. A shift over 1 cm is enough, and so is a turn of more than
            // about 16 degrees, since the dot product is the cosine of half the angle.
            Assert.True(Vector3.Distance(leaf.ClosedPosition, leaf.OpenPosition) > 0.01f || Quaternion.Dot(leaf.ClosedRotation, leaf.OpenRotation) < 0.99f);
        }
        // Taken before the door is touched, so the bus has to be built with its door closed. The
        // first leaf's pivot itself must move: one that only turned in place would pass the check
        // above but fail here.
        var closedAt = bus.DoorLeaves[0].Pivot.Position;
        bus.SetDoorOpen(1);
        Assert.NotEqual(closedAt, bus.DoorLeaves[0].Pivot.Position);
        bus.SetDoorOpen(0);
        Assert.Equal(closedAt, bus.DoorLeaves[0].Pivot.Position);

        // three paths from outside the door to a seat inside
        Assert.Equal(new[] { "Path0", "Path1", "Path2" }, bus.Paths.Select(p => p.Name));
        var seats = new List<Vector3>();
        foreach (var path in bus.Paths)
        {
            var wp = path.GetComponent<WaypointPath>();
            Assert.NotNull(wp);
            Assert.True(wp.Count >= 2);
            // The child order is the walking order, so P0, P1 and so on must follow each other
            // without a gap.
            Assert.Equal(Enumerable.Range(0, wp.Count).Select(i => $"P{i}"), path.Children.Select(c => c.Name));
            var first = wp.First.LocalPosition; var last = wp.Last.LocalPosition;
            // The door is on the +X side, where the outer wall lies at half the width.
            Assert.True(first.X > BusModels.Width / 2, "the walk starts outside the door side");
            Assert.InRange(last.X, -1.1f, 1.1f);
            Assert.InRange(last.Z, bus.BoundsMin.Z + 0.5f, bus.BoundsMax.Z - 0.5f);
            Assert.Equal(bus.FloorHeight, last.Y, 3);
            // no step of the walk passes through a side wall outside the door opening
            for (int i = 1; i < wp.Count; i++)
            {
                var a = wp.Waypoint(i - 1).LocalPosition; var b = wp.Waypoint(i).LocalPosition;
                // The product is negative only when the two points lie on opposite sides of the
                // wall plane; a step that stays inside or outside needs no door.
                if ((a.X - BusModels.Width / 2) * (b.X - BusModels.Width / 2) < 0)
                {
                    // Interpolates Z where the step meets the wall. With the wall at X 1.25, a
                    // step from X 2.25, Z 4 to X 0.25, Z 3 crosses halfway, at Z 3.5.
                    float z = a.Z + (b.Z - a.Z) * (BusModels.Width / 2 - a.X) / (b.X - a.X);
                    Assert.InRange(z, bus.DoorCenter.Z - 0.6f, bus.DoorCenter.Z + 0.6f);
                }
            }
            seats.Add(last);
        }
        Assert.Equal(3, seats.Distinct().Count());

        Assert.Same(bus.Root, bus.RespawnPoint.Parent);
        Assert.Same(bus.Root, bus.PassengerParent.Parent);
        Assert.NotNull(bus.NamePlate.GetComponent<Text3D>());
        Assert.NotEmpty(bus.Details);
        Assert.All(bus.Details, d => Assert.True(d.GetComponent<MeshView>()!.IsDetail));
    }

    /// <summary>
    /// Every bus seen straight down, as the top view sees it: the topmost colour on a 10 cm grid. A mark
    /// that stands out from the roof's own colour lies on the front of the roof, narrowing toward the
    /// nose, and none on the back half, so the heading reads at a glance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void From_above_the_roof_shows_which_way_the_bus_points(int index)
    {
        var scene = NewScene(out var host);
        using var _ = host;
        var bus = BusModels.Build(scene, index);
        var roof = BusModels.Styles[index].Livery.Roof;
        const float cell = 0.1f;
        // The cast drops a partial row at the nose, so one more row is added to cover the full
        // length.
        int nx = (int)(BusModels.Width / cell), nz = (int)((bus.BoundsMax.Z - bus.BoundsMin.Z) / cell) + 1;
        var top = new float[nx, nz];
        var marked = new bool[nx, nz];
        // Starting below any height lets the first surface found over a cell win, whatever its Y.
        for (int i = 0; i < nx; i++) for (int k = 0; k < nz; k++) top[i, k] = float.NegativeInfinity;
        static float Luma(Rgba c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        foreach (var view in bus.Root.GetComponentsInChildren<MeshView>())
        {
            if (view.Mesh is not { } mesh || !view.Object.ActiveInHierarchy) continue;
            // Parts hang at different places under the root, so vertices go to world space before
            // they share one grid.
            var m = view.Object.WorldMatrix;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = Vector3.Transform(mesh.Positions[mesh.Indices[t]], m);
                var b = Vector3.Transform(mesh.Positions[mesh.Indices[t + 1]], m);
                var c = Vector3.Transform(mesh.Positions[mesh.Indices[t + 2]], m);
                // Twice the signed area of the triangle seen from above. A vertical face comes out
                // near zero: it covers no cell and would spoil the divisions by area below.
                float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
                if (MathF.Abs(area) < 1e-6f) continue;
                var colour = mesh.Colors[mesh.Indices[t]];
                for (int i = 0; i < nx; i++)
                {
                    float x = -BusModels.Width / 2 + (i + 0.5f) * cell;
                    if (x < MathF.Min(a.X, MathF.Min(b.X, c.X)) || x > MathF.Max(a.X, MathF.Max(b.X, c.X))) continue;
                    for (int k = 0; k < nz; k++)
                    {
                        float z = bus.BoundsMin.Z + (k + 0.5f) * cell;
                        // u and v are the weights of corners a and b, and c gets the rest.
                        // Dividing by the signed area makes them positive inside the triangle for
                        // either winding, so faces are not culled by direction.
                        float u = ((b.X - x) * (c.Z - z) - (c.X - x) * (b.Z - z)) / area;
                        float v = ((c.X - x) * (a.Z - z) - (a.X - x) * (c.Z - z)) / area;
                        if (u < 0 || v < 0 || u + v > 1) continue;
                        float y = u * a.Y + v * b.Y + (1 - u - v) * c.Y;
                        // Keeps the highest surface per cell; at equal height the one drawn first
                        // stays.
                        if (y <= top[i, k]) continue;
                        top[i, k] = y;
                        // Overwritten together with the height, so a plain surface above a mark
                        // clears it. The difference is absolute: a mark may be lighter or darker
                        // than the roof.
                        marked[i, k] = MathF.Abs(Luma(colour) - Luma(roof)) > 0.25f;
                    }
                }
            }
        }
        // the mark's width on each row across the roof; a tip is a narrow row with the mark a metre
        // further on (dz rows) much wider: an arrowhead pointing the other way
        int Width(int k) { int w = 0; for (int i = 0; i < nx; i++) if (marked[i, k]) w++; return w; }
        int metre = (int)(1f / cell), reach = (int)(3.5f / cell);
        // The range test comes first because Width would index outside the grid. A row 2 cells
        // wide is a tip if the row dz away has 8 or more; with 7 it is not.
        bool Tip(int k, int dz) => k + dz >= 0 && k + dz < nz && Width(k) is > 0 and <= 5 && Width(k + dz) >= Width(k) + 6;
        string name = BusModels.Styles[index].Name;
        bool forward = false, backward = false;
        // Rows grow toward +Z, the nose. The front 3.5 m look a metre back for the wide part of an
        // arrowhead, and the rear 3.5 m look a metre forward for one pointing the wrong way.
        for (int k = nz - 1; k >= nz - reach; k--) forward |= Tip(k, -metre);
        for (int k = 0; k < reach; k++) backward |= Tip(k, metre);
        Assert.True(forward, $"{name}: no arrowhead on the front of the roof, seen from above");
        Assert.False(backward, $"{name}: an arrowhead on the back of the roof points backwards");
    }

    [Fact]
    public void Every_bus_looks_different_and_an_unknown_model_is_refused()
    {
        var scene = NewScene(out var host);
        using var _ = host;
        // The buses are built on top of each other in one scene, which does no harm as only their
        // body meshes are read.
        var bodies = Enumerable.Range(0, BusModels.Count).Select(i => BusModels.Build(scene, i).Body.GetComponent<MeshView>()!.Mesh!).ToList();
        Assert.NotEmpty(bodies);
        // the colour covering most of the sides is the paint
        Rgba Main(Mesh m)
        {
            var area = new Dictionary<Rgba, float>();
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var p0 = m.Positions[m.Indices[i]]; var p1 = m.Positions[m.Indices[i + 1]]; var p2 = m.Positions[m.Indices[i + 2]];
                var c = m.Colors[m.Indices[i]];
                // Keeps faces whose normal is within about 26 degrees of the X axis, so roof,
                // floor, nose and tail don't count toward the paint.
                if (MathF.Abs(m.Normals[m.Indices[i]].X) < 0.9f) continue;
                area[c] = area.GetValueOrDefault(c) + Vector3.Cross(p1 - p0, p2 - p0).Length() / 2;
            }
            return area.MaxBy(kv => kv.Value).Key;
        }
        Assert.Equal(bodies.Count, bodies.Select(Main).Distinct().Count());
        // Count is the first index past the end, so this and -1 test both edges of the valid
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => BusModels.Build(scene, BusModels.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => BusModels.Build(scene, -1));
    }

    [Fact]
    public void Respawn_point_stands_upright_above_a_toppled_bus()
    {
        var scene = NewScene(out var host);
        using var _ = host;
        var bus = BusModels.Build(scene, 0);
        bus.Root.Position = new Vector3(10, 0, 5);
        // The right-hand factor applies first: the bus rolls 1.4 radians, about 80 degrees, onto
        // its side and is then turned to heading 30.
        bus.Root.Rotation = MathUtil.Yaw(30) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.4f);
        host.RunFrames(1);
        var r = bus.RespawnPoint;
        Assert.True(Vector3.Dot(r.Up, Vector3.UnitY) > 0.999f);
        // The metre is measured straight up in the world. An offset that tilted with the bus would
        // lift the point by only cos 1.4, about 0.17 m.
        Assert.Equal(bus.Root.Position.Y + 1f, r.Position.Y, 3);
        Assert.Equal(30f, CityHeading(r.Forward), 0);
    }

    /// <summary>
    /// Degrees from +Z toward +X: (0, 0, 1) gives 0 and (1, 0, 0) gives 90. Height is ignored.
    /// </summary>
    static float CityHeading(Vector3 f) => MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;

    public static IEnumerable<object[]> People() => new[] { 0, 1, 5, 17, 42 }.Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_has_named_limbs_and_walking_swings_the_legs_in_turn(int variant)
    {
        var scene = NewScene(out var host);
        using var _ = host;
        var p = PeopleModels.Build(scene, variant);
        foreach (var n in new[] { "Pelvis", "Torso", "Head", "Hair", "ArmL", "ArmR", "ForearmL", "ForearmR", "LegL", "LegR", "ShinL", "ShinR" })
            Assert.NotNull(p.Root.Find(n)?.GetComponent<MeshView>());
        // Looks the parts up again from the root alone, and must find the very object that Build
        // returned.
        var found = PersonParts.From(p.Root)!;
        Assert.Same(p.LegL, found.LegL);

        float Pitch(SceneObject o) => MathUtil.ToEuler(o.LocalRotation).X;
        PersonPose.Apply(p, "Walk", 0.25f);
        // Apply poses the same objects again, so these angles must be read before the next call.
        float l1 = Pitch(p.LegL), r1 = Pitch(p.LegR), arm1 = Pitch(p.ArmL);
        PersonPose.Apply(p, "Walk", 0.75f);
        float l2 = Pitch(p.LegL), r2 = Pitch(p.LegR);
        Assert.True(MathF.Abs(l1 - l2) > 30, $"left leg {l1:0} then {l2:0}");
        // A product below zero needs opposite signs, so a leg hanging straight at this moment
        // fails too.
        Assert.True(l1 * r1 < 0, "the legs swing opposite ways");
        Assert.True(l1 * arm1 < 0, "an arm swings against its leg");
        // The right leg at 0.75 repeats what the left did at 0.25.
        Assert.Equal(l1, r2, 1);
        // a full cycle later the pose repeats
        PersonPose.Apply(p, "Walk", 0.25f + PersonPose.WalkCycle);
        Assert.Equal(l1, Pitch(p.LegL), 1);
    }

    [Fact]
    public void Sitting_bends_the_knees_and_puts_the_feet_on_the_bus_floor()
    {
        var scene = NewScene(out var host);
        using var _ = host;
        var bus = BusModels.Build(scene, 2);
        var p = PeopleModels.Build(scene, 3, bus.PassengerParent);
        // Read before the Sit pose lowers the pelvis, as the later check needs the standing
        // height.
        float hipsStanding = p.Pelvis.LocalPosition.Y;
        // The path's last child is its last waypoint, the seat.
        var seat = bus.Paths[0].Children[^1];
        p.Root.SetPositionAndRotation(seat.Position, seat.Rotation);
        PersonPose.Apply(p, "Sit", 0);
        float Pitch(SceneObject o) => MathUtil.ToEuler(o.LocalRotation).X;
        Assert.InRange(Pitch(p.ShinL), 70f, 100f);
        // The thigh swings up to about level and the shin's opposite pitch cancels it: -90 and 90
        // leave the lower leg upright.
        Assert.InRange(Pitch(p.LegL), -100f, -70f);
        Assert.True(p.Pelvis.LocalPosition.Y < hipsStanding - 0.3f);
        // the soles rest on the floor, the hips above the cushion
        float sole = p.ShinL.TransformPoint(new Vector3(0, -0.42f * p.Scale, 0.04f)).Y;
        Assert.InRange(sole, bus.FloorHeight - 0.03f, bus.FloorHeight + 0.12f);
        Assert.InRange(p.Pelvis.Position.Y, bus.FloorHeight + 0.42f, bus.FloorHeight + 0.7f);
        Assert.Equal(new[] { "Walk", "Idle", "Sit" }, PersonPose.Clips(p).Select(c => c.Name));
    }
}
