/*
 * Checks that StaticBatch.Combine merges still scenery into fewer meshes without changing what is
 * seen, and that Shows picks the right level of detail by distance. The first two tests build a
 * town, combine it while the scene loads, and then inspect the batches and what a DrawList
 * collects from them. The last calls Shows directly with computed positions and needs no scene.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Rendering;

public class StaticBatchTests
{
    [Fact]
    public void Merges_placed_tinted_views_and_leaves_hidden_and_see_through_ones_alone()
    {
        SceneObject town = null!, hidden = null!, glass = null!, red = null!, mirrored = null!;
        IReadOnlyList<SceneObject> batches = null!;
        var host = TestScenes.Loaded(s =>
        {
            RenderTestKit.CameraAt(s, new Vector3(100, 5, -40));
            town = s.CreateObject("Town");
            // The town stands away from the origin so that mixing up town and world coordinates
            // would give wrong vertices.
            town.LocalPosition = new Vector3(100, 0, 0);
            red = RenderTestKit.BoxAt(s, "Red", new Vector3(2, 0, 0), town);
            red.GetComponent<MeshView>()!.Tint = new Rgba(1, 0, 0);
            red.GetComponent<MeshView>()!.Glow = 0.7f;
            mirrored = RenderTestKit.BoxAt(s, "Mirrored", new Vector3(-2, 0, 0), town);
            // A negative scale on one axis turns triangles inside out, so merging has to reverse
            // their winding; the check on the normals below depends on this box.
            mirrored.LocalScale = new Vector3(-1, 2, 1);
            hidden = RenderTestKit.BoxAt(s, "Hidden", new Vector3(0, 0, 4), town);
            hidden.SetActive(false);
            glass = RenderTestKit.BoxAt(s, "Glass", new Vector3(0, 0, -4), town);
            glass.GetComponent<MeshView>()!.Tint = new Rgba(1, 1, 1, 0.4f);
            // With a cell size of 0 the whole town ends up in one batch.
            batches = StaticBatch.Combine(town, cellSize: 0);
        });

        var merged = Assert.Single(batches).GetComponent<MeshView>()!;
        Assert.True(merged.Static);
        var mesh = merged.Mesh!;
        // Two boxes of 24 vertices each: the hidden and the see-through box must not be in the
        // mesh.
        Assert.Equal(48, mesh.Positions.Length);
        // placed in the town's own axes: the red box spans x 1.5..2.5, the mirrored one y -1..1
        var world = mesh.Positions.Select(p => merged.Object.TransformPoint(p)).ToList();
        // The red corner is 100 + 2 + 0.5 = 102.5 in x. The mirrored one below is 100 - 2 - 0.5 =
        // 97.5, with its half height of 0.5 doubled to 1.
        Assert.Contains(world, p => Vector3.Distance(p, new Vector3(102.5f, 0.5f, 0.5f)) < 1e-4f);
        Assert.Contains(world, p => Vector3.Distance(p, new Vector3(97.5f, 1f, 0.5f)) < 1e-4f);
        // the tint is in the colours, the glow in the vertices
        Assert.Equal(24, mesh.Colors.Count(c => c == new Rgba(1, 0, 0)));
        // The glow is kept per vertex, so the red box can glow while the other box in the same
        // mesh does not.
        Assert.Equal(24, mesh.VertexGlow!.Count(g => g == 0.7f));
        // every merged triangle still faces the way its normals say, the mirrored box too
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // The cross product of two edges gives the side the triangle faces, and a positive dot
            // product means it agrees with the stored normal.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0);
        }

        // A merged view must be switched off, or it would be drawn a second time over the batch.
        // Those left out of the batch stay enabled.
        Assert.False(red.GetComponent<MeshView>()!.Enabled);
        Assert.True(hidden.GetComponent<MeshView>()!.Enabled);
        Assert.True(glass.GetComponent<MeshView>()!.Enabled);

        var list = new DrawList();
        list.Collect(host, 1.6f);
        Assert.Equal(new[] { "StaticBatch" }, list.Opaque.Select(i => i.View.Object.Name));
        Assert.Equal(new[] { "Glass" }, list.Translucent.Select(i => i.View.Object.Name));
    }

    [Fact]
    public void Far_apart_scenery_lands_in_separate_cells_so_it_can_be_culled()
    {
        IReadOnlyList<SceneObject> batches = null!;
        var host = TestScenes.Loaded(s =>
        {
            RenderTestKit.CameraAt(s, Vector3.Zero, far: 150f);
            var town = s.CreateObject("Town");
            // Each row spans 9 m and the rows are 380 m apart, so cells of 60 m give one batch per
            // row. The camera sees 150 m, which leaves the far batch to be culled as a whole.
            for (int i = 0; i < 4; i++) RenderTestKit.BoxAt(s, "Near" + i, new Vector3(i * 3, 0, 20), town);
            for (int i = 0; i < 4; i++) RenderTestKit.BoxAt(s, "Far" + i, new Vector3(i * 3, 0, 400), town);
            batches = StaticBatch.Combine(town, cellSize: 60f);
        });
        Assert.Equal(2, batches.Count);
        var list = new DrawList();
        list.Collect(host, 1.6f);
        Assert.Single(list.Opaque);
        Assert.Equal(1, list.CulledByDistance);
    }

    // medium shows details to 60 m; far stand-ins end at 180 m here
    [Theory]
    [InlineData(SceneryLevel.Always, 500f, true)]
    [InlineData(SceneryLevel.Near, 59f, true)]
    [InlineData(SceneryLevel.Near, 61f, false)]
    [InlineData(SceneryLevel.Far, 59f, false)]
    [InlineData(SceneryLevel.Far, 61f, true)]
    [InlineData(SceneryLevel.Far, 179f, true)]
    [InlineData(SceneryLevel.Far, 181f, false)]
    public void Each_area_shows_one_level_by_its_distance_and_far_stand_ins_end(SceneryLevel level, float distance, bool shown)
    {
        var medium = QualityPresets.For(QualityPresets.Medium);
        var eye = new Vector2(10, 20);
        // (3, 4) normalises to (0.6, 0.8), so the area lies exactly the given distance from the
        // eye: 59 m gives (45.4, 67.2). An eye away from the origin catches distances measured
        // from the wrong point.
        var area = eye + Vector2.Normalize(new Vector2(3, 4)) * distance;
        // Near and Far swap at 60 m, so one of them shows on either side of it, Far ends at 180 m,
        // and Always ignores both limits.
        Assert.Equal(shown, StaticBatch.Shows(level, area, eye, medium, farEnds: 180f));
    }
}
