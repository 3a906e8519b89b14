/*
 * Finds painted wear in the built town by vertex colour and checks where it lies. Each test asks
 * VerticesOf for the corners in one colour, then measures them against a plan made by
 * CityPlan.Create. The scene comes from the shared fixture while the plan is made anew, so the
 * checks mean something only while both describe the same town. Corners are flattened to (X, Z)
 * for the outline tests, and height is judged apart.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Tests.City;

/// <summary>The worn surfaces of the town: where the wear lies, and that it stays flat on what it marks.</summary>
public sealed class TownSurfaceTests : IClassFixture<CityFixture>
{
    /// <summary>
    /// xUnit makes a new test object for each test but hands them the same fixture, so the tests
    /// only read its scene.
    /// </summary>
    readonly CityFixture _f;
    public TownSurfaceTests(CityFixture f) { _f = f; }

    /// <summary>Every town vertex painted in <paramref name="color"/> (world placement; the town's meshes stand at the origin).</summary>
    List<Vector3> VerticesOf(Rgba color)
    {
        var found = new List<Vector3>();
        foreach (var o in _f.Scene.AllObjects())
            foreach (var v in o.Components.OfType<MeshView>())
            {
                if (!v.Static || v.Mesh is not { } m) continue;
                // Positions and Colors run in parallel. The colour must match exactly, and
                // repeated corners are kept, so callers count vertices, not shapes.
                for (int i = 0; i < m.Positions.Length; i++)
                    if (m.Colors[i] == color) found.Add(m.Positions[i]);
            }
        return found;
    }

    [Fact]
    public void Every_block_has_paving_joints_across_its_sidewalk_and_nowhere_else()
    {
        var plan = CityPlan.Create();
        var joints = VerticesOf(C.PavingJoint);
        Assert.NotEmpty(joints);
        foreach (var blk in plan.Blocks)
        {
            int on = joints.Count(p => Outline.Inside(new Vector2(p.X, p.Z), blk.Outline));
            Assert.True(on >= 8, $"block {blk.Name}: {on} joint corners on its sidewalk");
        }
        // The loop above would let stray joints through, so each corner must also lie in some
        // block, at least 0.25 m from its edge.
        foreach (var p in joints)
        {
            var f = new Vector2(p.X, p.Z);
            var blk = plan.Blocks.FirstOrDefault(b => Outline.Inside(f, b.Outline));
            Assert.True(blk != null, $"a paving joint at {f} lies off every block");
            Assert.InRange(Outline.EdgeDistance(f, blk!.Outline), 0.25f, CityPlan.SidewalkWidth + 0.05f);
            Assert.InRange(p.Y, CityPlan.KerbHeight, CityPlan.KerbHeight + 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(RoadWear))]
    public void Road_wear_lies_flat_on_the_asphalt_under_the_markings(string what)
    {
        var color = WearColor(what);
        var plan = CityPlan.Create();
        var points = VerticesOf(color);
        // Without this floor, a colour missing from the town would pass the loop below unchecked.
        Assert.True(points.Count > 100, $"{what}: only {points.Count} vertices in the town");
        foreach (var p in points)
        {
            // under the markings (lifted 12 mm), over the asphalt, and never up on a block
            Assert.InRange(p.Y, 0.004f, 0.0115f);
            var f = new Vector2(p.X, p.Z);
            Assert.False(plan.Blocks.Any(b => Outline.Inside(f, b.Outline)), $"{what} at {f} lies on a block");
        }
    }

    public static IEnumerable<object[]> RoadWear() => new[] { "wheel tracks", "grates", "cracks" }.Select(w => new object[] { w });

    /// <summary>
    /// The names must match those in RoadWear; an unknown one throws and fails its case.
    /// </summary>
    static Rgba WearColor(string what) => what switch
    {
        "wheel tracks" => C.WheelTrack,
        "grates" => C.Grate,
        "cracks" => C.Tar,
        _ => throw new ArgumentException(what),
    };

    [Fact]
    public void Drains_sit_in_the_gutter_beside_the_kerb()
    {
        var plan = CityPlan.Create();
        var grates = VerticesOf(C.Grate);
        var ring = CityPlan.RingLine(CityPlan.RingClass.HalfWidth, 6).Select(q => new Vector2(q.X, q.Z)).ToList();
        foreach (var p in grates)
        {
            var f = new Vector2(p.X, p.Z);
            // A drain may sit by a block's kerb or by the ring's edge line, so the nearer of the
            // two counts.
            float kerb = MathF.Min(plan.Blocks.Min(b => Outline.EdgeDistance(f, b.Outline)), Outline.EdgeDistance(f, ring));
            Assert.True(kerb < 0.8f, $"a drain at {f} is {kerb:0.0} m from the nearest kerb");
        }
    }
}
