/*
 * Builds the simple scene contents that the rendering tests measure against: a box mesh, an object
 * showing that box, and a camera. The mesh has known vertex counts and outward winding, so tests
 * can check merged or culled geometry by plain arithmetic.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Rendering;

/// <summary>Small meshes and objects for the rendering tests.</summary>
internal static class RenderTestKit
{
    /// <summary>An axis-aligned box of the given size centred on the origin, outward faces.</summary>
    public static Mesh Box(float size = 1f, Rgba? color = null)
    {
        var c = color ?? Rgba.White;
        float h = size / 2;
        var p = new List<Vector3>(); var n = new List<Vector3>(); var col = new List<Rgba>(); var idx = new List<int>();
        // The normal must equal u cross v. The first triangle's edges are then 2h times u and 2h
        // times (u + v), whose cross product points along the normal, so the face winds outward.
        // Swapping u and v would turn it inside out.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            // Taken before the corners are added, so the indices point at this face's own four
            // vertices. Nothing is shared between faces, which gives a box 24 vertices and 36
            // indices.
            int b = p.Count;
            var centre = normal * h;
            p.Add(centre - u * h - v * h); p.Add(centre + u * h - v * h); p.Add(centre + u * h + v * h); p.Add(centre - u * h + v * h);
            for (int i = 0; i < 4; i++) { n.Add(normal); col.Add(c); }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return new Mesh("box", p.ToArray(), n.ToArray(), col.ToArray(), idx.ToArray());
    }

    public static SceneObject BoxAt(Scene s, string name, Vector3 position, SceneObject? parent = null, bool detail = false)
    {
        var o = s.CreateObject(name, parent);
        // The position is relative to the parent when one is given, not to the world.
        o.LocalPosition = position;
        o.AddComponent(new MeshView { Mesh = Box(), IsDetail = detail });
        return o;
    }

    /// <summary>A camera at the origin looking along +z.</summary>
    public static CameraView CameraAt(Scene s, Vector3 position, float far = 1000f)
    {
        var o = s.CreateObject("Camera");
        // No rotation is set, so the view stays along +z wherever the camera is put.
        o.LocalPosition = position;
        return o.AddComponent(new CameraView { Far = far });
    }
}
