/*
 * Checks the geometry that MeshBuilder produces: outward faces with matching winding,
 * triangulation of concave outlines, and the splitting of large batches. Each test draws shapes
 * into a fresh builder, converts them with ToMesh or ToMeshes and examines the resulting arrays.
 * Placement matrices are pushed before drawing and popped before conversion.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.City;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// The mirrored case matters most: a scale of -1 on one axis reverses the winding of
    /// transformed triangles, so the builder has to turn them back for the cross product to agree
    /// with the normal.
    /// </summary>
    public static IEnumerable<object[]> Placements() => new[]
    {
        new object[] { "plain", Matrix4x4.Identity, 0f },
        new object[] { "bevelled", Matrix4x4.Identity, 0.2f },
        new object[] { "turned", Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 1, -3), 0.2f },
        new object[] { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), 0.1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Box_faces_point_outwards_and_match_their_winding(string name, Matrix4x4 placement, float bevel)
    {
        var b = new MeshBuilder();
        b.Push(placement);
        b.Box(new Vector3(0, 1, 0), new Vector3(2, 1, 3), bevel);
        b.Cylinder(new Vector3(4, 0, 0), 0.5f, 2, 7, 0.2f);
        b.Pop();
        var m = b.ToMesh(name);
        var boxCentre = Vector3.Transform(new Vector3(0, 1, 0), placement);
        // The cylinder starts at y = 0 and is 2 high, so its middle is at y = 1 before the
        // placement is applied.
        var cylCentre = Vector3.Transform(new Vector3(4, 1, 0), placement);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p0 = m.Positions[m.Indices[i]]; var p1 = m.Positions[m.Indices[i + 1]]; var p2 = m.Positions[m.Indices[i + 2]];
            // The cross product of two edges points to the side from which the triangle runs
            // anticlockwise in a right-handed frame; it must agree with the stored normal.
            var wound = Vector3.Cross(p1 - p0, p2 - p0);
            var n = m.Normals[m.Indices[i]];
            var centroid = (p0 + p1 + p2) / 3;
            // The mesh does not say which shape a triangle came from, so the nearer centre
            // decides. The shapes stand far enough apart for this.
            var centre = Vector3.Distance(centroid, boxCentre) < Vector3.Distance(centroid, cylCentre) ? boxCentre : cylCentre;
            Assert.True(Vector3.Dot(wound, n) > 0, $"{name}: triangle {i / 3} is wound against its normal");
            Assert.True(Vector3.Dot(n, centroid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Concave_outlines_are_triangulated_without_spilling_over()
    {
        // an L-shaped slab: 3 x 3 square minus its 2 x 2 top-right corner, area 5
        var outline = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        var tris = MeshBuilder.Triangulate(outline);
        // A simple polygon of n corners splits into n - 2 triangles, here 6 - 2 = 4.
        Assert.Equal(outline.Length - 2, tris.Count);
        float area = 0;
        foreach (var (a, b, c) in tris)
        {
            // Half the absolute cross product of two edges is the area, whichever way the triangle
            // is wound.
            var t = MathF.Abs((outline[b].X - outline[a].X) * (outline[c].Y - outline[a].Y) - (outline[c].X - outline[a].X) * (outline[b].Y - outline[a].Y)) / 2;
            area += t;
            var centroid = (outline[a] + outline[b] + outline[c]) / 3;
            Assert.True(MeshBuilder.PointInPolygon(centroid, outline), "a triangle lies outside the outline");
        }
        // The square's 9 less the missing corner's 4 leaves 5; overlapping triangles would raise
        // the sum and gaps would lower it.
        Assert.Equal(5f, area, 3);
        var mb = new MeshBuilder();
        mb.ExtrudeY(outline, 0, 0.15f);
        // Accepts normals that point up or level. A downward one has Y = -1 and fails both
        // conditions, so the slab must come without an underside.
        Assert.All(mb.ToMesh("slab").Normals, n => Assert.True(n.Y > 0.99f || MathF.Abs(n.Y) < 0.01f));
    }

    [Fact]
    public void Large_batches_split_into_meshes_with_sixteen_bit_indices_keeping_every_triangle()
    {
        var b = new MeshBuilder();
        b.Paint(new Rgba(1, 0, 0), 1f);
        for (int i = 0; i < 4000; i++) b.Box(new Vector3(i * 2, 0, 0), Vector3.One, 0.1f);
        // Counted before the split, as the reference for the sum over the pieces.
        int tris = b.TriangleCount;
        var meshes = b.ToMeshes("many", 65000);
        Assert.True(meshes.Count > 1);
        Assert.All(meshes, m => Assert.InRange(m.Positions.Length, 1, 65000));
        Assert.Equal(tris, meshes.Sum(m => m.TriangleCount));
        // The glow set by Paint has to reach the vertices of each piece, not just the first.
        Assert.All(meshes, m => Assert.All(m.VertexGlow!, g => Assert.Equal(1f, g)));
    }
}
