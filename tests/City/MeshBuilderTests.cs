/*
 * Checks the geometry and colours that MeshBuilder produces by going through the finished meshes
 * triangle by triangle or vertex by vertex. Each test fills a builder of its own, turns it into
 * meshes and compares them with values worked out from the shapes put in. The order of calls
 * matters: a pushed placement applies to the shapes added before its Pop, and a paint to those
 * added after it.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Tests.City;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// The mirrored case is the hard one: a scale of -1 on one axis reverses the order in which a
    /// triangle's corners run, so the builder has to make up for it or the faces turn inside out.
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
        // The cylinder stands on its given point and is 2 high, so its middle lies 1 above that.
        var cylCentre = Vector3.Transform(new Vector3(4, 1, 0), placement);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p0 = m.Positions[m.Indices[i]]; var p1 = m.Positions[m.Indices[i + 1]]; var p2 = m.Positions[m.Indices[i + 2]];
            // The cross product points to the side from which the corners run anticlockwise, which
            // has to be the side the stored normal is on.
            var wound = Vector3.Cross(p1 - p0, p2 - p0);
            var n = m.Normals[m.Indices[i]];
            var centroid = (p0 + p1 + p2) / 3;
            // Both shapes share one mesh, so each triangle is assigned to the shape whose centre
            // is nearer; they stand far enough apart for that to be clear.
            var centre = Vector3.Distance(centroid, boxCentre) < Vector3.Distance(centroid, cylCentre) ? boxCentre : cylCentre;
            Assert.True(Vector3.Dot(wound, n) > 0, $"{name}: triangle {i / 3} is wound against its normal");
            // Both shapes are convex, so a normal facing outwards always leans away from the
            // centre.
            Assert.True(Vector3.Dot(n, centroid - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Concave_outlines_are_triangulated_without_spilling_over()
    {
        // an L-shaped slab: 3 x 3 square minus its 2 x 2 top-right corner, area 5
        var outline = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        var tris = MeshBuilder.Triangulate(outline);
        // A simple outline of n corners splits into n - 2 triangles, here four from six.
        Assert.Equal(outline.Length - 2, tris.Count);
        float area = 0;
        foreach (var (a, b, c) in tris)
        {
            var t = MathF.Abs((outline[b].X - outline[a].X) * (outline[c].Y - outline[a].Y) - (outline[c].X - outline[a].X) * (outline[b].Y - outline[a].Y)) / 2;
            area += t;
            var centroid = (outline[a] + outline[b] + outline[c]) / 3;
            // The centroid test and the area sum work together: a triangle across the notch would
            // put its centroid outside, and overlaps or gaps would move the total away from 5.
            Assert.True(MeshBuilder.PointInPolygon(centroid, outline), "a triangle lies outside the outline");
        }
        Assert.Equal(5f, area, 3);
        var mb = new MeshBuilder();
        mb.ExtrudeY(outline, 0, 0.15f);
        // Normals may point up or sideways; one pointing down would fail, so the slab must come
        // without an underside.
        Assert.All(mb.ToMesh("slab").Normals, n => Assert.True(n.Y > 0.99f || MathF.Abs(n.Y) < 0.01f));
    }

    [Fact]
    public void Large_batches_split_into_meshes_with_sixteen_bit_indices_keeping_every_triangle()
    {
        var b = new MeshBuilder();
        b.Paint(new Rgba(1, 0, 0), 1f);
        for (int i = 0; i < 4000; i++) b.Box(new Vector3(i * 2, 0, 0), Vector3.One, 0.1f);
        int tris = b.TriangleCount;
        var meshes = b.ToMeshes("many", 65000);
        Assert.True(meshes.Count > 1);
        Assert.All(meshes, m => Assert.InRange(m.Positions.Length, 1, 65000));
        // Comparing with the count taken before the split shows that no triangle is lost or
        // doubled at a boundary between meshes.
        Assert.Equal(tris, meshes.Sum(m => m.TriangleCount));
        Assert.All(meshes, m => Assert.All(m.VertexGlow!, g => Assert.Equal(1f, g)));
    }
    [Fact]
    public void Feet_of_walls_take_the_ground_shade_while_tops_roofs_lamps_and_other_levels_keep_their_colour()
    {
        var wall = new Rgba(0.8f, 0.6f, 0.4f);
        var b = new MeshBuilder();
        b.Paint(wall).Box(new Vector3(0, 2, 0), new Vector3(4, 4, 4), 0, null, false);
        // Painted with a glow of 1, this box must keep its colour right down to the ground.
        b.Paint(wall, 1f).Box(new Vector3(10, 2, 0), new Vector3(1, 4, 1), 0, null, false);
        // The using block sends this box alone to the Near level.
        using (b.At(SceneryLevel.Near)) b.Paint(wall).Box(new Vector3(20, 2, 0), new Vector3(1, 4, 1), 0, null, false);
        b.ShadeFeet(0.3f, 0.5f);

        var lit = b.ToMesh("walls");
        int shaded = 0;
        for (int i = 0; i < lit.Positions.Length; i++)
        {
            var p = lit.Positions[i]; var c = lit.Colors[i];
            // A foot vertex is low, belongs to an upright face and is part of the first box; the
            // limit on X leaves out the glowing one.
            bool foot = p.Y < 0.3f && MathF.Abs(lit.Normals[i].Y) < 0.35f && p.X < 5;
            var want = foot ? wall.Scale(0.5f) : wall;
            Assert.True(Math.Abs(c.R - want.R) < 1e-5f && Math.Abs(c.B - want.B) < 1e-5f, $"vertex at {p} (normal {lit.Normals[i]}): {c}, wanted {want}");
            if (foot) shaded++;
        }
        Assert.Equal(8, shaded); // two foot corners on each of the four walls
        b.Level = SceneryLevel.Near;
        var near = b.ToMesh("near");
        // The Near box has its foot shaded as well, its red going from 0.8 to 0.4, although
        // ShadeFeet was called outside that level's block.
        Assert.Contains(near.Colors, c => Math.Abs(c.R - wall.R * 0.5f) < 1e-5f);
    }

    [Fact]
    public void A_gradient_quad_runs_from_its_first_edge_to_its_far_edge_and_leaves_the_paint_as_it_was()
    {
        var paint = new Rgba(0.1f, 0.2f, 0.3f);
        var dark = new Rgba(0.2f, 0.2f, 0.2f); var light = new Rgba(0.9f, 0.9f, 0.9f);
        var b = new MeshBuilder();
        b.Paint(paint);
        // The first two corners, at z = 0, take the dark colour and the last two, at z = 1, the
        // light one.
        b.GradientQuad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), Vector3.UnitY, dark, light);
        // Added without painting again, this quad shows whether the gradient left the earlier
        // paint in force.
        b.Quad(new(2, 0, 0), new(3, 0, 0), new(3, 0, 1), new(2, 0, 1), Vector3.UnitY);
        var m = b.ToMesh("band");
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            var want = p.X >= 2 ? paint : p.Z == 0 ? dark : light;
            Assert.Equal(want, m.Colors[i]);
        }
    }
}
