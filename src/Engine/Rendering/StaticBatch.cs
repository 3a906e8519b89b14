using System.Numerics;
using System.Runtime.CompilerServices;

namespace BusRoute.Engine;

/// <summary>
/// At which distances a merged scenery mesh shows. Near meshes carry the details (windows, lamps,
/// benches), far meshes their cheap stand-ins; the renderer decides per area of the ground, so an
/// area shows either its near or its far version, never both: near where the area's centre lies
/// within the preset's <see cref="QualityPreset.DetailDistance"/> of the eye (and the preset draws
/// details), far everywhere else.
/// </summary>
public enum SceneryLevel { Always, Near, Far }

/// <summary>
/// A run of a mesh's triangles that belongs to one area of the ground (x, z in the mesh's own
/// axes): drawn or skipped together, and switched between near and far by the area's centre.
/// </summary>
public readonly record struct SceneryArea(int FirstTriangle, int TriangleCount, Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
}

/// <summary>
/// Merges the still scenery under one object into a few big meshes, so the town costs tens of
/// draw calls instead of thousands. Each view's tint is baked into the vertex colours and its Glow
/// and Lit flag into per-vertex values, so every colour merges; the meshes are grouped by ground
/// cells (so far cells are still culled), by detail and shadow flags, and split below 65 536
/// vertices. The merged views are added under the root as objects named "StaticBatch", marked
/// <see cref="MeshView.Static"/>; the source views are disabled, their objects (colliders,
/// triggers) stay. Call it when the subtree is built.
/// </summary>
/// <remarks>
/// Merged geometry follows the root (it is placed in the root's own axes) but no longer its
/// sources: hiding, moving or re-tinting a source object afterwards does not change it. Merge only
/// what stands still and shows or hides together with the root. Objects hidden at the time of the
/// call, views with a see-through tint and views that <c>include</c> refuses are left as they are.
/// </remarks>
public static class StaticBatch
{
    public const int MaxVertices = 65535;

    sealed class Levels
    {
        public SceneryLevel Level;
        public SceneryArea[]? Areas;
    }

    static readonly ConditionalWeakTable<Mesh, Levels> _levels = new();

    /// <summary>
    /// Marks a scenery mesh as shown always, near or far, optionally cut into areas (runs of its
    /// triangles in order, each with its ground rectangle). Set it before the mesh is first drawn.
    /// </summary>
    public static void SetLevel(Mesh mesh, SceneryLevel level, IReadOnlyList<SceneryArea>? areas = null)
    {
        if (areas != null)
        {
            int next = 0;
            foreach (var a in areas)
            {
                if (a.FirstTriangle != next || a.TriangleCount < 0) throw new ArgumentException($"mesh '{mesh.Name}': areas must follow each other without gaps");
                next += a.TriangleCount;
            }
            if (next != mesh.TriangleCount) throw new ArgumentException($"mesh '{mesh.Name}': areas cover {next} of {mesh.TriangleCount} triangles");
        }
        var l = _levels.GetOrCreateValue(mesh);
        l.Level = level;
        l.Areas = areas?.ToArray();
    }

    /// <summary>The level a mesh was marked with (<see cref="SceneryLevel.Always"/> when none).</summary>
    public static SceneryLevel LevelOf(Mesh mesh) => _levels.TryGetValue(mesh, out var l) ? l.Level : SceneryLevel.Always;

    /// <summary>The areas a mesh was cut into, or null.</summary>
    public static IReadOnlyList<SceneryArea>? AreasOf(Mesh mesh) => _levels.TryGetValue(mesh, out var l) ? l.Areas : null;

    /// <summary>
    /// Whether an area of a near (or far) mesh shows for an eye at <paramref name="eye"/> (same axes
    /// as the area) under <paramref name="quality"/>; always-shown meshes always pass.
    /// </summary>
    /// <param name="farEnds">Beyond this the far stand-ins are left out too (metres).</param>
    public static bool Shows(SceneryLevel level, Vector2 areaCenter, Vector2 eye, QualityPreset quality, float farEnds = float.MaxValue)
    {
        if (level == SceneryLevel.Always) return true;
        float d2 = Vector2.DistanceSquared(areaCenter, eye);
        bool near = quality.DrawDetails && d2 <= quality.DetailDistance * quality.DetailDistance;
        if (level == SceneryLevel.Near) return near;
        return !near && d2 <= farEnds * farEnds;
    }

    readonly record struct GroupKey(int CellX, int CellZ, bool Detail, bool Shadow);

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Rgba> C = new();
        public readonly List<float> G = new();
        public readonly List<float> U = new();
        public readonly List<int> I = new();
    }

    /// <summary>Merges the views under <paramref name="root"/>; returns the objects holding the merged meshes.</summary>
    /// <param name="cellSize">Side of the ground cells in metres; 0 or less puts everything in one cell.</param>
    public static IReadOnlyList<SceneObject> Combine(SceneObject root, float cellSize = 60f, Func<MeshView, bool>? include = null)
    {
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        var groups = new Dictionary<GroupKey, List<Builder>>();
        var sources = new List<MeshView>();
        Collect(root, root, toRoot, cellSize, include, groups, sources);

        var made = new List<SceneObject>();
        int n = 0;
        foreach (var (key, builders) in groups.OrderBy(g => g.Key.CellX).ThenBy(g => g.Key.CellZ).ThenBy(g => g.Key.Detail).ThenBy(g => g.Key.Shadow))
        {
            foreach (var b in builders)
            {
                if (b.I.Count == 0) continue;
                var mesh = new Mesh($"{root.Name} batch {n}", b.P.ToArray(), b.N.ToArray(), b.C.ToArray(), b.I.ToArray(),
                    b.G.Any(g => g != 0) ? b.G.ToArray() : null, b.U.Any(u => u != 0) ? b.U.ToArray() : null);
                var o = root.Scene.CreateObject("StaticBatch", root);
                o.AddComponent(new MeshView { Mesh = mesh, IsDetail = key.Detail, CastsShadow = key.Shadow, Static = true });
                made.Add(o);
                n++;
            }
        }
        foreach (var s in sources) s.Enabled = false;
        return made;
    }

    static void Collect(SceneObject o, SceneObject root, Matrix4x4 toRoot, float cell, Func<MeshView, bool>? include,
        Dictionary<GroupKey, List<Builder>> groups, List<MeshView> sources)
    {
        if (o != root && !o.ActiveSelf) return;
        var comps = o.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not MeshView v || !v.Enabled || v.Mesh == null || v.Static) continue;
            if (v.Tint.A < 0.999f) continue;
            if (include != null && !include(v)) continue;
            var mesh = v.Mesh;
            if (mesh.Positions.Length == 0 || mesh.Indices.Length == 0) { sources.Add(v); continue; }
            if (mesh.Positions.Length > MaxVertices) continue;
            var m = o.WorldMatrix * toRoot;
            var centre = Vector3.Transform(mesh.BoundsCenter, m);
            var key = new GroupKey(cell > 0 ? (int)MathF.Floor(centre.X / cell) : 0, cell > 0 ? (int)MathF.Floor(centre.Z / cell) : 0,
                v.IsDetail, v.CastsShadow);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Builder> { new() };
            var b = list[^1];
            if (b.P.Count + mesh.Positions.Length > MaxVertices) list.Add(b = new Builder());
            Append(b, mesh, v, m);
            sources.Add(v);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], root, toRoot, cell, include, groups, sources);
    }

    static void Append(Builder b, Mesh mesh, MeshView v, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        int baseIndex = b.P.Count;
        var tint = v.Tint;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            b.P.Add(Vector3.Transform(mesh.Positions[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            b.N.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.Colors[i];
            b.C.Add(new Rgba(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A));
            b.G.Add((mesh.VertexGlow?[i] ?? 0f) + v.Glow);
            b.U.Add(v.Lit ? (mesh.VertexUnlit?[i] ?? 0f) : 1f);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // a mirroring scale turns the winding over; keep the outside outside
            if (mirrored) { b.I.Add(baseIndex + idx[i]); b.I.Add(baseIndex + idx[i + 2]); b.I.Add(baseIndex + idx[i + 1]); }
            else { b.I.Add(baseIndex + idx[i]); b.I.Add(baseIndex + idx[i + 1]); b.I.Add(baseIndex + idx[i + 2]); }
        }
    }
}
