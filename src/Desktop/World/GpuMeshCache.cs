using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Engine;
using Raylib_cs;
using EngineMesh = BusRoute.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace BusRoute.Desktop.World;

/// <summary>
/// Uploads each engine mesh once (cached by instance) and frees the GPU copy once the engine mesh
/// is gone (its scene left and collected). Meshes above 65 535 vertices are split in parts.
/// Triangles are turned so their winding agrees with their normals, whatever way they were built.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>
    /// One uploaded mesh. Its triangles are sorted into facing groups (+x, -x, +z, -z, slanted, +y,
    /// -y) and, inside each group, into sections: the areas the scenery was built in, or ground
    /// cells of a big mesh, so the parts out of view, too far, or shown at another level of detail
    /// can be skipped. A group of a section whose faces all turn away from the eye is skipped too.
    /// Group-major order lets neighbouring sections of one group go out in a single draw call.
    /// </summary>
    internal sealed class Part
    {
        public RlMesh Mesh;
        public int Sections;
        /// <summary>Per section: local bounds and the centre of its ground area (x, z) for the level of detail.</summary>
        public Vector3[] SectionMin = Array.Empty<Vector3>(), SectionMax = Array.Empty<Vector3>();
        public Vector2[] AreaCenter = Array.Empty<Vector2>();
        /// <summary>Per group and section (group * Sections + section): index range and local bounds.</summary>
        public int[] Offset = Array.Empty<int>(), Count = Array.Empty<int>();
        public Vector3[] Min = Array.Empty<Vector3>(), Max = Array.Empty<Vector3>();
        public int IndexCount;
        public SceneryLevel Level;
    }

    /// <summary>Side of the ground cells big meshes without areas of their own are cut into, metres.</summary>
    public const float ClusterSize = 40f;

    public const int Groups = 7;
    // group of each axis direction: +x 0, -x 1, +z 2, -z 3, slanted 4, +y 5, -y 6. The walls go
    // first, then the ground and the roofs they stand on, so the depth test spares the pixels of
    // the ground behind the walls (the software renderer pays for every pixel it shades).
    static int GroupOf(Vector3 n)
    {
        if (n.X > 0.98f) return 0;
        if (n.X < -0.98f) return 1;
        if (n.Z > 0.98f) return 2;
        if (n.Z < -0.98f) return 3;
        if (n.Y > 0.98f) return 5;
        if (n.Y < -0.98f) return 6;
        return 4;
    }

    internal sealed class Entry
    {
        public Part[] Parts = Array.Empty<Part>();
        public WeakReference<EngineMesh> Source = null!;
    }

    readonly ConditionalWeakTable<EngineMesh, Entry> _table = new();
    readonly List<Entry> _all = new();

    public int Count => _all.Count;
    public int FlippedTriangles { get; private set; }

    public Part[] Get(EngineMesh m)
    {
        if (_table.TryGetValue(m, out var e)) return e.Parts;
        e = new Entry { Source = new WeakReference<EngineMesh>(m), Parts = Upload(m) };
        _table.Add(m, e);
        _all.Add(e);
        return e.Parts;
    }

    readonly List<EngineMesh> _ahead = new();
    Func<EngineMesh, bool>? _notYet;
    Scene? _aheadScene;
    long _aheadFrame;

    /// <summary>Frames between two looks over the scene for meshes made since (cars, pick-ups).</summary>
    const int LookAgainFrames = 120;

    /// <summary>
    /// Uploads meshes of the scene that have not been drawn yet, up to about that many vertices a
    /// frame (at least one mesh): a mesh that first comes into view mid-drive (a car round a corner, a
    /// tile of lamps) is then already there, so its upload falls in the scene's first frames instead
    /// of a hitch, and a steady drive allocates nothing for it.
    /// </summary>
    public void UploadAhead(Scene? scene, int vertices)
    {
        _aheadFrame++;
        if (scene != _aheadScene) _ahead.Clear();
        if (_ahead.Count == 0 && (scene != _aheadScene || _aheadFrame % LookAgainFrames == 0))
        {
            _aheadScene = scene;
            _notYet ??= m => !_table.TryGetValue(m, out _);
            SceneMeshes.Collect(scene, _ahead, _notYet);
        }
        int sent = 0;
        while (_ahead.Count > 0 && (sent == 0 || sent < vertices))
        {
            var m = _ahead[^1];
            _ahead.RemoveAt(_ahead.Count - 1);
            if (_table.TryGetValue(m, out _)) continue;
            Get(m);
            sent += m.Positions.Length;
        }
    }

    /// <summary>Frees the GPU meshes of engine meshes that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Source.TryGetTarget(out _)) continue;
            foreach (var p in _all[i].Parts) Raylib.UnloadMesh(p.Mesh);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _all) foreach (var p in e.Parts) Raylib.UnloadMesh(p.Mesh);
        _all.Clear();
        _table.Clear();
    }

    Part[] Upload(EngineMesh m)
    {
        var idx = (int[])m.Indices.Clone();
        FixWinding(m, idx);
        var level = StaticBatch.LevelOf(m);
        var (sectionOf, centres) = Sections(m, idx, level);
        if (m.Positions.Length <= StaticBatch.MaxVertices)
            return new[] { UploadPart(m, null, idx, sectionOf, centres, level, 0) };
        // split: remap vertices per part
        var parts = new List<Part>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<int>();
        int first = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (verts.Count + 3 > StaticBatch.MaxVertices)
            {
                parts.Add(UploadPart(m, verts.ToArray(), local.ToArray(), sectionOf, centres, level, first));
                remap.Clear(); verts.Clear(); local.Clear();
                first = t / 3;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out int li)) { li = verts.Count; remap[v] = li; verts.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add(UploadPart(m, verts.ToArray(), local.ToArray(), sectionOf, centres, level, first));
        return parts.ToArray();
    }

    /// <summary>
    /// The section of every triangle and the centre of each section's ground area: the mesh's own
    /// areas when it has them, else ground cells for big meshes and meshes with a level of detail
    /// (cells on a fixed grid, so near and far meshes agree), else one section.
    /// </summary>
    static (int[] SectionOf, List<Vector2> Centres) Sections(EngineMesh m, int[] idx, SceneryLevel level)
    {
        int tris = idx.Length / 3;
        var of = new int[tris];
        var centres = new List<Vector2>();
        var areas = StaticBatch.AreasOf(m);
        if (areas != null && areas.Count > 0)
        {
            int t = 0;
            for (int a = 0; a < areas.Count; a++)
            {
                centres.Add(areas[a].Center);
                for (int k = 0; k < areas[a].TriangleCount && t < tris; k++) of[t++] = a;
            }
            return (of, centres);
        }
        var (lo, hi) = m.Bounds;
        bool split = level != SceneryLevel.Always || hi.X - lo.X > 2 * ClusterSize || hi.Z - lo.Z > 2 * ClusterSize;
        if (!split)
        {
            centres.Add(new Vector2((lo.X + hi.X) / 2, (lo.Z + hi.Z) / 2));
            return (of, centres);
        }
        var ids = new Dictionary<(int, int), int>();
        var p = m.Positions;
        for (int t = 0; t < tris; t++)
        {
            var c = (p[idx[t * 3]] + p[idx[t * 3 + 1]] + p[idx[t * 3 + 2]]) / 3f;
            var cell = ((int)MathF.Floor(c.X / ClusterSize), (int)MathF.Floor(c.Z / ClusterSize));
            if (!ids.TryGetValue(cell, out int id))
            {
                id = ids.Count; ids[cell] = id;
                centres.Add(new Vector2((cell.Item1 + 0.5f) * ClusterSize, (cell.Item2 + 0.5f) * ClusterSize));
            }
            of[t] = id;
        }
        return (of, centres);
    }

    void FixWinding(EngineMesh m, int[] idx)
    {
        var p = m.Positions; var n = m.Normals;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0)
            {
                idx[t + 1] = c; idx[t + 2] = b;
                FlippedTriangles++;
            }
        }
    }

    /// <param name="firstTriangle">Index in the whole mesh of this part's first triangle (for its sections).</param>
    static Part UploadPart(EngineMesh m, int[]? vertexMap, int[] indices, int[] sectionOf, List<Vector2> centres, SceneryLevel level, int firstTriangle)
    {
        int vc = vertexMap?.Length ?? m.Positions.Length;
        var part = new Part { Level = level };
        int tris = indices.Length / 3;
        Vector3 P(int li) => m.Positions[vertexMap?[li] ?? li];
        // this part's sections, numbered in the order they first appear
        var localId = new Dictionary<int, int>();
        var secOf = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            int g = sectionOf[firstTriangle + t];
            if (!localId.TryGetValue(g, out int l)) { l = localId.Count; localId[g] = l; }
            secOf[t] = l;
        }
        int sections = Math.Max(1, localId.Count);
        part.Sections = sections;
        part.AreaCenter = new Vector2[sections];
        foreach (var (g, l) in localId) part.AreaCenter[l] = centres[g];
        var key = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            var a = P(indices[t * 3]); var b = P(indices[t * 3 + 1]); var c = P(indices[t * 3 + 2]);
            var f = Vector3.Cross(b - a, c - a);
            int g = f.LengthSquared() > 1e-20f ? GroupOf(Vector3.Normalize(f)) : 4;
            key[t] = g * sections + secOf[t];
        }
        int slots = sections * Groups;
        part.Offset = new int[slots]; part.Count = new int[slots];
        part.Min = new Vector3[slots]; part.Max = new Vector3[slots];
        part.SectionMin = new Vector3[sections]; part.SectionMax = new Vector3[sections];
        for (int k = 0; k < slots; k++) { part.Min[k] = new Vector3(float.MaxValue); part.Max[k] = new Vector3(float.MinValue); }
        for (int k = 0; k < sections; k++) { part.SectionMin[k] = new Vector3(float.MaxValue); part.SectionMax[k] = new Vector3(float.MinValue); }
        for (int t = 0; t < tris; t++) part.Count[key[t]] += 3;
        for (int k = 1; k < slots; k++) part.Offset[k] = part.Offset[k - 1] + part.Count[k - 1];
        var sorted = new int[indices.Length];
        var fill = (int[])part.Offset.Clone();
        for (int t = 0; t < tris; t++)
        {
            int k = key[t];
            int sec = secOf[t];
            for (int j = 0; j < 3; j++)
            {
                int li = indices[t * 3 + j];
                sorted[fill[k]++] = li;
                var p = P(li);
                part.Min[k] = Vector3.Min(part.Min[k], p); part.Max[k] = Vector3.Max(part.Max[k], p);
                part.SectionMin[sec] = Vector3.Min(part.SectionMin[sec], p); part.SectionMax[sec] = Vector3.Max(part.SectionMax[sec], p);
            }
        }
        part.IndexCount = indices.Length;
        indices = sorted;
        var mesh = new RlMesh(vc, indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        var uv = mesh.TexCoordsAs<float>();
        var ind = mesh.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            int s = vertexMap?[i] ?? i;
            var v = m.Positions[s]; var nn = m.Normals[s]; var c = m.Colors[s];
            pos[i * 3] = v.X; pos[i * 3 + 1] = v.Y; pos[i * 3 + 2] = v.Z;
            nor[i * 3] = nn.X; nor[i * 3 + 1] = nn.Y; nor[i * 3 + 2] = nn.Z;
            var cc = RlUtil.ToColor(c);
            col[i * 4] = cc.R; col[i * 4 + 1] = cc.G; col[i * 4 + 2] = cc.B; col[i * 4 + 3] = cc.A;
            uv[i * 2] = m.VertexGlow?[s] ?? 0f;
            uv[i * 2 + 1] = m.VertexUnlit?[s] ?? 0f;
        }
        for (int i = 0; i < indices.Length; i++) ind[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        part.Mesh = mesh;
        return part;
    }
}
