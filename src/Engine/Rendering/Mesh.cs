using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// Triangle mesh data built in code: positions, normals, per-vertex colours (multiplied with the
/// material tint) and 16- or 32-bit indices. Counter-clockwise front faces seen from outside.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, int[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and colours differ in length");
        Name = name; Positions = positions; Normals = normals; Colors = colors; Indices = indices;
        Bounds = BoundsOf(positions);
        BoundsCenter = (Bounds.Min + Bounds.Max) * 0.5f;
        float r2 = 0;
        foreach (var v in positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    /// <summary>Like the main constructor, with a self-lit amount and an unlit flag per vertex (merged scenery).</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, int[] indices, float[]? glow, float[]? unlit)
        : this(name, positions, normals, colors, indices)
    {
        if (glow != null && glow.Length != positions.Length) throw new ArgumentException($"mesh '{name}': glow differs in length");
        if (unlit != null && unlit.Length != positions.Length) throw new ArgumentException($"mesh '{name}': unlit differs in length");
        VertexGlow = glow; VertexUnlit = unlit;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public int[] Indices { get; }
    /// <summary>Local-space box (min, max).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Centre of <see cref="Bounds"/> and the radius of the sphere around it that holds every vertex.</summary>
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }
    /// <summary>Self-lit amount per vertex added at night (0..1), or null; the view's Glow is added on top.</summary>
    public float[]? VertexGlow { get; }
    /// <summary>1 where a vertex ignores the sun (lamps, signs), 0 where it is lit; null means all lit.</summary>
    public float[]? VertexUnlit { get; }

    static (Vector3, Vector3) BoundsOf(Vector3[] p)
    {
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = p[0]; var max = p[0];
        foreach (var v in p) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Shows a mesh at its object's world placement, with a material tint.</summary>
public sealed class MeshView : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>Multiplied with the vertex colours; a damage flash or a chosen paint changes it.</summary>
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Lit by the sun (false for lamps, windows at night, the sky dome).</summary>
    public bool Lit { get; set; } = true;
    /// <summary>Self-lit amount added at night (lit windows, headlights).</summary>
    public float Glow { get; set; }
    /// <summary>Hidden beyond this distance from the camera under every quality preset that culls details.</summary>
    public bool IsDetail { get; set; }
    public bool CastsShadow { get; set; } = true;
    /// <summary>Scenery that never moves (merged batches): drawn into the minimap's town picture.</summary>
    public bool Static { get; set; }
}
