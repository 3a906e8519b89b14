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
    /// One uploaded mesh. Its triangles are sorted into clusters (ground cells of a big mesh, so the
    /// parts out of view or too far can be skipped) and, inside each cluster, into facing groups:
    /// -y, +x, +z, +y, slanted, -z, -x. A group whose faces all turn away from the eye is skipped.
    /// </summary>
    internal sealed class Part
    {
        public RlMesh Mesh;
        public int Clusters;
        /// <summary>Per cluster: local bounds.</summary>
        public Vector3[] ClusterMin = Array.Empty<Vector3>(), ClusterMax = Array.Empty<Vector3>();
        /// <summary>Per cluster and group (cluster * Groups + group): index range and local bounds.</summary>
        public int[] Offset = Array.Empty<int>(), Count = Array.Empty<int>();
        public Vector3[] Min = Array.Empty<Vector3>(), Max = Array.Empty<Vector3>();
        public int IndexCount;
    }

    /// <summary>Side of the ground cells big meshes are cut into for culling, metres.</summary>
    public const float ClusterSize = 48f;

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
        int tris = indices.Length / 3;
        Vector3 P(int li) => m.Positions[vertexMap?[li] ?? li];
        // clusters: ground cells of the triangles' centres, for meshes larger than two cells
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < indices.Length; i++) { var p = P(indices[i]); lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        bool split = hi.X - lo.X > 2 * ClusterSize || hi.Z - lo.Z > 2 * ClusterSize;
        var cellIds = new Dictionary<(int, int), int>();
        var key = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            var a = P(indices[t * 3]); var b = P(indices[t * 3 + 1]); var c = P(indices[t * 3 + 2]);
            int cluster = 0;
            if (split)
            {
                var centre = (a + b + c) / 3f;
                var cell = ((int)MathF.Floor((centre.X - lo.X) / ClusterSize), (int)MathF.Floor((centre.Z - lo.Z) / ClusterSize));
                if (!cellIds.TryGetValue(cell, out cluster)) { cluster = cellIds.Count; cellIds[cell] = cluster; }
            }
            var f = Vector3.Cross(b - a, c - a);
            int g = f.LengthSquared() > 1e-20f ? GroupOf(Vector3.Normalize(f)) : 4;
            key[t] = cluster * Groups + g;
        }
        int clusters = Math.Max(1, cellIds.Count);
        part.Clusters = clusters;
        int slots = clusters * Groups;
        part.Offset = new int[slots]; part.Count = new int[slots];
        part.Min = new Vector3[slots]; part.Max = new Vector3[slots];
        part.ClusterMin = new Vector3[clusters]; part.ClusterMax = new Vector3[clusters];
        for (int k = 0; k < slots; k++) { part.Min[k] = new Vector3(float.MaxValue); part.Max[k] = new Vector3(float.MinValue); }
        for (int k = 0; k < clusters; k++) { part.ClusterMin[k] = new Vector3(float.MaxValue); part.ClusterMax[k] = new Vector3(float.MinValue); }
        for (int t = 0; t < tris; t++) part.Count[key[t]] += 3;
        for (int k = 1; k < slots; k++) part.Offset[k] = part.Offset[k - 1] + part.Count[k - 1];
        var sorted = new int[indices.Length];
        var fill = (int[])part.Offset.Clone();
        for (int t = 0; t < tris; t++)
        {
            int k = key[t];
            for (int j = 0; j < 3; j++)
            {
                int li = indices[t * 3 + j];
                sorted[fill[k]++] = li;
                var p = P(li);
                part.Min[k] = Vector3.Min(part.Min[k], p); part.Max[k] = Vector3.Max(part.Max[k], p);
                int c = k / Groups;
                part.ClusterMin[c] = Vector3.Min(part.ClusterMin[c], p); part.ClusterMax[c] = Vector3.Max(part.ClusterMax[c], p);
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
