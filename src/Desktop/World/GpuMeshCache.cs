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
    /// One uploaded mesh, its triangles grouped by facing: -y, +x, +z, +y, slanted, -z, -x. A group
    /// whose bounds lie wholly behind the eye (all its faces turned away) is skipped when drawing.
    /// </summary>
    internal sealed class Part
    {
        public RlMesh Mesh;
        public readonly int[] Offset = new int[Groups], Count = new int[Groups];
        public readonly Vector3[] Min = new Vector3[Groups], Max = new Vector3[Groups];
    }

    public const int Groups = 7;
    // group of each axis direction: -y 0, +x 1, +z 2, +y 3, slanted 4, -z 5, -x 6
    static int GroupOf(Vector3 n)
    {
        if (n.X > 0.98f) return 1;
        if (n.X < -0.98f) return 6;
        if (n.Y > 0.98f) return 3;
        if (n.Y < -0.98f) return 0;
        if (n.Z > 0.98f) return 2;
        if (n.Z < -0.98f) return 5;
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
        if (m.Positions.Length <= StaticBatch.MaxVertices)
            return new[] { UploadPart(m, null, idx) };
        // split: remap vertices per part
        var parts = new List<Part>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (verts.Count + 3 > StaticBatch.MaxVertices)
            {
                parts.Add(UploadPart(m, verts.ToArray(), local.ToArray()));
                remap.Clear(); verts.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out int li)) { li = verts.Count; remap[v] = li; verts.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add(UploadPart(m, verts.ToArray(), local.ToArray()));
        return parts.ToArray();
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

    static Part UploadPart(EngineMesh m, int[]? vertexMap, int[] indices)
    {
        int vc = vertexMap?.Length ?? m.Positions.Length;
        var part = new Part();
        // sort the triangles into facing groups, each contiguous in the index buffer
        int tris = indices.Length / 3;
        var group = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            Vector3 P(int k) => m.Positions[vertexMap?[indices[t * 3 + k]] ?? indices[t * 3 + k]];
            var a = P(0); var f = Vector3.Cross(P(1) - a, P(2) - a);
            group[t] = f.LengthSquared() > 1e-20f ? GroupOf(Vector3.Normalize(f)) : 4;
            part.Count[group[t]] += 3;
        }
        for (int g = 1; g < Groups; g++) part.Offset[g] = part.Offset[g - 1] + part.Count[g - 1];
        var sorted = new int[indices.Length];
        var fill = (int[])part.Offset.Clone();
        for (int g = 0; g < Groups; g++) { part.Min[g] = new Vector3(float.MaxValue); part.Max[g] = new Vector3(float.MinValue); }
        for (int t = 0; t < tris; t++)
        {
            int g = group[t];
            for (int k = 0; k < 3; k++)
            {
                int li = indices[t * 3 + k];
                sorted[fill[g]++] = li;
                var p = m.Positions[vertexMap?[li] ?? li];
                part.Min[g] = Vector3.Min(part.Min[g], p); part.Max[g] = Vector3.Max(part.Max[g], p);
            }
        }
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
