using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles (every face has its own vertices and normal) and
/// turns them into engine meshes. Parts are placed through a transform stack; each face is oriented
/// by an outward hint, so primitives stay correct under any placement, mirrored or not.
/// </summary>
public sealed class MeshBuilder
{
    // one set of triangles per scenery level: what always shows, the near details, the far stand-ins
    sealed class Layer
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector3> Nrm = new();
        public readonly List<Rgba> Col = new();
        public readonly List<float> Glow = new();
        public readonly List<float> Unlit = new();
        public readonly List<int> Idx = new();
        public bool AnyGlow, AnyUnlit;

        public void Clear()
        {
            Pos.Clear(); Nrm.Clear(); Col.Clear(); Glow.Clear(); Unlit.Clear(); Idx.Clear();
            AnyGlow = AnyUnlit = false;
        }
    }

    readonly Layer[] _layers = { new(), new(), new() };
    Layer _l;
    List<Vector3> _pos, _nrm;
    List<Rgba> _col;
    List<float> _glow, _unlit;
    List<int> _idx;
    readonly Stack<Matrix4x4> _stack = new();
    SceneryLevel _level;

    public MeshBuilder()
    {
        _l = _layers[0];
        _pos = _l.Pos; _nrm = _l.Nrm; _col = _l.Col; _glow = _l.Glow; _unlit = _l.Unlit; _idx = _l.Idx;
    }

    /// <summary>
    /// The scenery level the next faces go to (the town's near details and far stand-ins); the
    /// counts, <see cref="ToMesh"/> and <see cref="ToMeshes"/> speak of this level.
    /// </summary>
    public SceneryLevel Level
    {
        get => _level;
        set
        {
            _level = value;
            _l = _layers[(int)value];
            _pos = _l.Pos; _nrm = _l.Nrm; _col = _l.Col; _glow = _l.Glow; _unlit = _l.Unlit; _idx = _l.Idx;
        }
    }

    /// <summary>Sends the next faces to <paramref name="level"/> until the returned scope is disposed.</summary>
    public LevelScope At(SceneryLevel level)
    {
        var keep = _level;
        Level = level;
        return new LevelScope(this, keep);
    }

    public readonly struct LevelScope : IDisposable
    {
        readonly MeshBuilder _b;
        readonly SceneryLevel _keep;
        internal LevelScope(MeshBuilder b, SceneryLevel keep) { _b = b; _keep = keep; }
        public void Dispose() => _b.Level = _keep;
    }

    bool _anyGlow { get => _l.AnyGlow; set => _l.AnyGlow = value; }
    bool _anyUnlit { get => _l.AnyUnlit; set => _l.AnyUnlit = value; }

    /// <summary>Local-to-mesh placement applied to every part appended.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;
    /// <summary>Colour of the faces appended next.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Self-lit amount at night of the faces appended next (windows, lamps).</summary>
    public float Glow { get; set; }
    /// <summary>Faces appended next ignore the sun (signs, lamp heads).</summary>
    public bool Unlit { get; set; }

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;
    public bool IsEmpty => _idx.Count == 0;
    /// <summary>Whether a level holds no triangles.</summary>
    public bool IsEmptyAt(SceneryLevel level) => _layers[(int)level].Idx.Count == 0;

    // ---- placement ----

    /// <summary>Places the next parts by <paramref name="local"/> inside the current placement; undo with <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Push(Transform);
        Transform = local * Transform;
        return this;
    }

    public MeshBuilder Push(Vector3 position, float yawDegrees = 0) =>
        Push(Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Push(Vector3 position, Quaternion rotation) =>
        Push(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Pop() => Transform = _stack.Pop();

    /// <summary>Sets colour, glow and unlit for the next parts.</summary>
    /// <summary>
    /// Bakes the shade of the ground into the feet of upright faces: every vertex of a wall-like face
    /// (normal within about 70° of level) lower than <paramref name="footY"/> is darkened by
    /// <paramref name="factor"/>, on every level. Walls then darken towards the pavement, kerbs
    /// towards the gutter, without any cost per pixel. Self-lit vertices keep their colour.
    /// </summary>
    public void ShadeFeet(float footY, float factor)
    {
        foreach (var l in _layers)
            for (int i = 0; i < l.Pos.Count; i++)
            {
                if (l.Pos[i].Y >= footY || MathF.Abs(l.Nrm[i].Y) > 0.35f || l.Glow[i] > 0 || l.Unlit[i] > 0) continue;
                var c = l.Col[i];
                l.Col[i] = new Rgba(c.R * factor, c.G * factor, c.B * factor, c.A);
            }
    }

    public MeshBuilder Paint(Rgba color, float glow = 0, bool unlit = false)
    {
        Color = color; Glow = glow; Unlit = unlit;
        return this;
    }

    Vector3 T(Vector3 p) => Vector3.Transform(p, Transform);

    // ---- faces ----

    void AddVertex(Vector3 p, Vector3 n)
    {
        _pos.Add(p); _nrm.Add(n); _col.Add(Color); _glow.Add(Glow); _unlit.Add(Unlit ? 1f : 0f);
        if (Glow != 0) _anyGlow = true;
        if (Unlit) _anyUnlit = true;
    }

    /// <summary>A planar convex face given in local space; <paramref name="outward"/> (local) picks its front side.</summary>
    public void Face(ReadOnlySpan<Vector3> local, Vector3 outward)
    {
        if (local.Length < 3) return;
        Span<Vector3> w = local.Length <= 16 ? stackalloc Vector3[local.Length] : new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) w[i] = T(local[i]);
        var n = Newell(w);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        var outW = Vector3.TransformNormal(outward, Transform);
        bool flip = Vector3.Dot(n, outW) < 0;
        if (flip) n = -n;
        int b = _pos.Count;
        foreach (var p in w) AddVertex(p, n);
        for (int i = 1; i + 1 < w.Length; i++)
        {
            if (flip) { _idx.Add(b); _idx.Add(b + i + 1); _idx.Add(b + i); }
            else { _idx.Add(b); _idx.Add(b + i); _idx.Add(b + i + 1); }
        }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => Face(stackalloc[] { a, b, c }, outward);
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => Face(stackalloc[] { a, b, c, d }, outward);

    /// <summary>An upward-facing flat quad on the ground plane at height y (markings, pads).</summary>
    /// <summary>A quad whose first edge (a, b) takes <paramref name="from"/> and whose far edge (c, d) takes <paramref name="to"/>.</summary>
    public void GradientQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba from, Rgba to)
    {
        var keep = Color;
        int first = _col.Count;
        Color = to;
        Quad(a, b, c, d, outward);
        if (_col.Count == first + 4) { _col[first] = from; _col[first + 1] = from; }
        Color = keep;
    }

    public void GroundQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(a, b, c, d, Vector3.UnitY);

    /// <summary>A level rectangle centred at <paramref name="center"/>, turned by yaw, facing up.</summary>
    public void FlatRect(Vector3 center, float width, float length, float yawDegrees = 0)
    {
        var q = MathUtil.Yaw(yawDegrees);
        var r = Vector3.Transform(new Vector3(width / 2, 0, 0), q);
        var f = Vector3.Transform(new Vector3(0, 0, length / 2), q);
        Quad(center - r - f, center + r - f, center + r + f, center - r + f, Vector3.UnitY);
    }

    /// <summary>A simple polygon (convex or not), planar, ear-clipped; facing picks its front side.</summary>
    public void Polygon(IReadOnlyList<Vector3> ring, Vector3 facing)
    {
        if (ring.Count < 3) return;
        var n = Newell(ring);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        // project to the plane's dominant axes
        var ax = MathF.Abs(n.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(ax, n));
        var v = Vector3.Cross(n, u);
        var pts = new Vector2[ring.Count];
        for (int i = 0; i < ring.Count; i++) pts[i] = new Vector2(Vector3.Dot(ring[i], u), Vector3.Dot(ring[i], v));
        var tris = Triangulate(pts);
        foreach (var (a, b, c) in tris) Triangle(ring[a], ring[b], ring[c], facing);
    }

    /// <summary>Newell's normal of a polygon (robust for near-degenerate and non-convex rings).</summary>
    static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        Vector3 n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n;
    }

    static Vector3 Newell(IReadOnlyList<Vector3> p)
    {
        var arr = new Vector3[p.Count];
        for (int i = 0; i < arr.Length; i++) arr[i] = p[i];
        return Newell(arr);
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        int n = pts.Count;
        if (n < 3) return result;
        double area = 0;
        for (int i = 0; i < n; i++) { var a = pts[i]; var b = pts[(i + 1) % n]; area += (double)a.X * b.Y - (double)b.X * a.Y; }
        var idx = new List<int>(n);
        if (area > 0) for (int i = 0; i < n; i++) idx.Add(i);
        else for (int i = n - 1; i >= 0; i--) idx.Add(i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // degenerate remainder: drop a flat vertex
                idx.RemoveAt(0);
            }
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    // ---- solids ----

    /// <summary>
    /// An axis-aligned box (in the current placement); a bevel chamfers its edges and corners.
    /// Without <paramref name="bottom"/> the face underneath is left out (boxes standing on something).
    /// </summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, float bevel = 0, Rgba? top = null, bool bottom = true)
    {
        var h = Vector3.Abs(size) / 2;
        float b = Math.Clamp(bevel, 0, MathF.Max(0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f));
        var keep = Color;
        if (b <= 0)
        {
            for (int axis = 0; axis < 3; axis++)
                for (int s = -1; s <= 1; s += 2)
                {
                    if (axis == 1 && s == -1 && !bottom) continue;
                    if (axis == 1 && s == 1 && top.HasValue) Color = top.Value;
                    var n = Axis(axis) * s;
                    var u = Axis((axis + 1) % 3); var v = Axis((axis + 2) % 3);
                    float hn = Comp(h, axis), hu = Comp(h, (axis + 1) % 3), hv = Comp(h, (axis + 2) % 3);
                    var c = center + n * hn;
                    Quad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n);
                    Color = keep;
                }
            return this;
        }
        var inner = h - new Vector3(b);
        // main faces
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                if (axis == 1 && s == -1 && !bottom) continue;
                if (axis == 1 && s == 1 && top.HasValue) Color = top.Value;
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3); var v = Axis((axis + 2) % 3);
                float hu = Comp(inner, (axis + 1) % 3), hv = Comp(inner, (axis + 2) % 3);
                var c = center + n * Comp(h, axis);
                Quad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n);
                Color = keep;
            }
        // edge chamfers: one per pair of axes and sign pair
        for (int a1 = 0; a1 < 3; a1++)
        {
            int a2 = (a1 + 1) % 3, a3 = (a1 + 2) % 3;
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    var e1 = Axis(a1) * s1; var e2 = Axis(a2) * s2; var e3 = Axis(a3);
                    float l = Comp(inner, a3);
                    var p1 = center + e1 * Comp(h, a1) + e2 * Comp(inner, a2);
                    var p2 = center + e1 * Comp(inner, a1) + e2 * Comp(h, a2);
                    Quad(p1 - e3 * l, p2 - e3 * l, p2 + e3 * l, p1 + e3 * l, e1 + e2);
                }
        }
        // corners
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var a = center + s * new Vector3(h.X, inner.Y, inner.Z);
                    var bb = center + s * new Vector3(inner.X, h.Y, inner.Z);
                    var c = center + s * new Vector3(inner.X, inner.Y, h.Z);
                    Triangle(a, bb, c, s);
                }
        return this;
    }

    /// <summary>A box from its low and high corners.</summary>
    public MeshBuilder BoxMinMax(Vector3 min, Vector3 max, float bevel = 0, Rgba? top = null, bool bottom = true) =>
        Box((min + max) / 2, max - min, bevel, top, bottom);

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>A cylinder (or cone frustum) standing on <paramref name="baseCenter"/> along +y.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments = 8, float topRadius = -1, bool caps = true, float phaseDegrees = 0)
    {
        if (topRadius < 0) topRadius = radius;
        segments = Math.Max(3, segments);
        var mid = baseCenter + new Vector3(0, height / 2, 0);
        Span<Vector3> bottom = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        Span<Vector3> topR = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = (i / (float)segments * 360f + phaseDegrees) * MathUtil.Deg2Rad;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            bottom[i] = baseCenter + d * radius;
            topR[i] = baseCenter + new Vector3(0, height, 0) + d * topRadius;
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var outward = (bottom[i] + bottom[j] + topR[i] + topR[j]) / 4 - mid;
            outward.Y = 0;
            if (topRadius <= 1e-5f) Triangle(bottom[i], bottom[j], topR[i], outward + new Vector3(0, radius * 0.2f, 0));
            else if (radius <= 1e-5f) Triangle(bottom[i], topR[j], topR[i], outward);
            else Quad(bottom[i], bottom[j], topR[j], topR[i], outward);
        }
        if (caps)
        {
            if (topRadius > 1e-5f) Face(topR, Vector3.UnitY);
            if (radius > 1e-5f) Face(bottom, -Vector3.UnitY);
        }
    }

    /// <summary>A cylinder between two points (poles, rails, arms).</summary>
    public void CylinderBetween(Vector3 a, Vector3 b, float radius, int segments = 6, bool caps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var dir = d / len;
        var rot = RotationFromY(dir);
        Push(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(a));
        Cylinder(Vector3.Zero, radius, len, segments, -1, caps);
        Pop();
    }

    static Quaternion RotationFromY(Vector3 dir)
    {
        var y = Vector3.UnitY;
        float dot = Vector3.Dot(y, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(y, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A wheel-like cylinder along the x axis, centred on <paramref name="center"/>.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments = 12, float phaseDegrees = 0)
    {
        Push(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(center + new Vector3(-width / 2, 0, 0)));
        Cylinder(Vector3.Zero, radius, width, segments, -1, true, phaseDegrees);
        Pop();
    }

    /// <summary>
    /// A prism: a profile in the (z, y) plane (side view: z forward, y up) extruded across x from x0 to x1.
    /// Car and bus silhouettes, ramps, roofs.
    /// </summary>
    public void ExtrudeX(IReadOnlyList<Vector2> profileZY, float x0, float x1, Rgba? sideColor = null)
    {
        int n = profileZY.Count;
        if (n < 3) return;
        var c2 = Vector2.Zero;
        foreach (var p in profileZY) c2 += p;
        c2 /= n;
        var keep = Color;
        if (sideColor.HasValue) Color = sideColor.Value;
        var left = new Vector3[n]; var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = new Vector3(x0, profileZY[i].Y, profileZY[i].X);
            right[i] = new Vector3(x1, profileZY[i].Y, profileZY[i].X);
        }
        var facing = x1 > x0 ? Vector3.UnitX : -Vector3.UnitX;
        Polygon(right, facing);
        Polygon(left, -facing);
        Color = keep;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = profileZY[j] - profileZY[i];
            // outward normal of the profile edge: pick the side away from the profile's inside
            var nrm = new Vector2(e.Y, -e.X);
            var midE = (profileZY[i] + profileZY[j]) / 2;
            if (PointInPolygon(midE + Vector2.Normalize(nrm) * 1e-3f, profileZY)) nrm = -nrm;
            Quad(left[i], left[j], right[j], right[i], new Vector3(0, nrm.Y, nrm.X));
        }
    }

    /// <summary>A prism: a profile in the (x, y) plane (front view) extruded along z from z0 to z1 (gable roofs).</summary>
    public void ExtrudeZ(IReadOnlyList<Vector2> profileXY, float z0, float z1, Rgba? capColor = null)
    {
        // turning -90 degrees about y carries local x to +z and local z to -x
        var prof = profileXY.Select(p => new Vector2(-p.X, p.Y)).ToList();
        Push(Matrix4x4.CreateRotationY(-MathF.PI / 2));
        ExtrudeX(prof, z0, z1, capColor);
        Pop();
    }

    /// <summary>
    /// An outline on the ground (x, z) extruded up from y0 to y1: slabs, kerbs, building footprints.
    /// </summary>
    public void ExtrudeY(IReadOnlyList<Vector2> outlineXZ, float y0, float y1, bool bottom = false, Rgba? sideColor = null, Rgba? topColor = null)
    {
        int n = outlineXZ.Count;
        if (n < 3) return;
        var keep = Color;
        var top = new Vector3[n];
        for (int i = 0; i < n; i++) top[i] = new Vector3(outlineXZ[i].X, y1, outlineXZ[i].Y);
        if (topColor.HasValue) Color = topColor.Value;
        Polygon(top, Vector3.UnitY);
        Color = keep;
        if (bottom)
        {
            var bot = new Vector3[n];
            for (int i = 0; i < n; i++) bot[i] = new Vector3(outlineXZ[i].X, y0, outlineXZ[i].Y);
            Polygon(bot, -Vector3.UnitY);
        }
        if (sideColor.HasValue) Color = sideColor.Value;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var e = outlineXZ[j] - outlineXZ[i];
            if (e.LengthSquared() < 1e-10f) continue;
            var nrm = new Vector2(e.Y, -e.X);
            var midE = (outlineXZ[i] + outlineXZ[j]) / 2;
            if (PointInPolygon(midE + Vector2.Normalize(nrm) * 1e-3f, outlineXZ)) nrm = -nrm;
            var a = outlineXZ[i]; var b = outlineXZ[j];
            Quad(new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), new Vector3(nrm.X, 0, nrm.Y));
        }
        Color = keep;
    }

    /// <summary>A level band between two closed rings of equal vertex count (kerb strips, frames).</summary>
    public void Band(IReadOnlyList<Vector2> outer, IReadOnlyList<Vector2> inner, float y, bool closed = true)
    {
        int n = Math.Min(outer.Count, inner.Count);
        int last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            int j = (i + 1) % n;
            Quad(new Vector3(outer[i].X, y, outer[i].Y), new Vector3(outer[j].X, y, outer[j].Y),
                 new Vector3(inner[j].X, y, inner[j].Y), new Vector3(inner[i].X, y, inner[i].Y), Vector3.UnitY);
        }
    }

    /// <summary>A vertical wall strip along a ring (kerb faces), facing away from <paramref name="reference"/> (or towards it).</summary>
    public void Skirt(IReadOnlyList<Vector2> ring, float y0, float y1, Vector2 reference, bool closed = true, bool towardsReference = false)
    {
        var insidePoint = reference;
        int n = ring.Count;
        int last = closed ? n : n - 1;
        for (int i = 0; i < last; i++)
        {
            int j = (i + 1) % n;
            var a = ring[i]; var b = ring[j];
            var mid = (a + b) / 2;
            var outDir = towardsReference ? insidePoint - mid : mid - insidePoint;
            var e = b - a;
            var nrm = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(nrm, outDir) < 0) nrm = -nrm;
            Quad(new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), new Vector3(nrm.X, 0, nrm.Y));
        }
    }

    /// <summary>A flat ribbon along a polyline on the ground, from <paramref name="left"/> to <paramref name="right"/> of it.</summary>
    public void Ribbon(IReadOnlyList<Vector3> line, float left, float right, float lift = 0)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var b = line[i + 1];
            var na = SideAt(line, i); var nb = SideAt(line, i + 1);
            var up = new Vector3(0, lift, 0);
            Quad(a - na * left + up, a + na * right + up, b + nb * right + up, b - nb * left + up, Vector3.UnitY);
        }
    }

    /// <summary>Dashes along a polyline: each dash <paramref name="dash"/> long, then a gap.</summary>
    public void DashedLine(IReadOnlyList<Vector3> line, float width, float dash, float gap, float lift = 0.02f, float offset = 0)
    {
        float total = 0;
        var cum = new float[line.Count];
        for (int i = 1; i < line.Count; i++) { total += Vector3.Distance(line[i - 1], line[i]); cum[i] = total; }
        for (float s = offset; s < total; s += dash + gap)
        {
            float e = MathF.Min(total, s + dash);
            if (e - s < 0.05f) continue;
            var seg = SubLine(line, cum, s, e);
            Ribbon(seg, width / 2, width / 2, lift);
        }
    }

    /// <summary>The part of a polyline between two distances along it.</summary>
    public static List<Vector3> SubLine(IReadOnlyList<Vector3> line, float[] cum, float s, float e)
    {
        var r = new List<Vector3> { At(line, cum, s) };
        for (int i = 0; i < line.Count; i++) if (cum[i] > s && cum[i] < e) r.Add(line[i]);
        r.Add(At(line, cum, e));
        return r;
    }

    static Vector3 At(IReadOnlyList<Vector3> line, float[] cum, float s)
    {
        for (int i = 1; i < line.Count; i++)
            if (cum[i] >= s)
            {
                float seg = cum[i] - cum[i - 1];
                float t = seg < 1e-6f ? 0 : (s - cum[i - 1]) / seg;
                return Vector3.Lerp(line[i - 1], line[i], t);
            }
        return line[^1];
    }

    /// <summary>Unit vector to the right of a polyline at vertex i, on the ground (right = up × forward).</summary>
    public static Vector3 SideAt(IReadOnlyList<Vector3> line, int i)
    {
        Vector3 d;
        if (i == 0) d = line[1] - line[0];
        else if (i == line.Count - 1) d = line[i] - line[i - 1];
        else d = Vector3.Normalize(line[i] - line[i - 1]) + Vector3.Normalize(line[i + 1] - line[i]);
        d.Y = 0;
        if (d.LengthSquared() < 1e-10f) d = line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)];
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>A faceted ball (latitude rings by longitude segments).</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings = 4, int segments = 6)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        Vector3 P(int r, int s)
        {
            float th = MathF.PI * r / rings;
            float ph = 2 * MathF.PI * s / segments;
            return center + new Vector3(MathF.Sin(th) * MathF.Cos(ph) * radii.X, MathF.Cos(th) * radii.Y, MathF.Sin(th) * MathF.Sin(ph) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                var outward = (a + b + c + d) / 4 - center;
                if (r == 0) Triangle(a, c, d, outward);
                else if (r == rings - 1) Triangle(a, b, c, outward);
                else Quad(a, b, c, d, outward);
            }
    }

    // ---- merging ----

    /// <summary>Appends a mesh's triangles in the current placement, keeping their colours (and tinting them).</summary>
    public void Append(Mesh mesh, Matrix4x4 local, Rgba? tint = null)
    {
        var m = local * Transform;
        int b = _pos.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], m);
            _nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            var c = mesh.Colors[i];
            _col.Add(tint is { } t ? new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A) : c);
            float g = mesh.VertexGlow?[i] ?? 0; _glow.Add(g); if (g != 0) _anyGlow = true;
            float u = mesh.VertexUnlit?[i] ?? 0; _unlit.Add(u); if (u != 0) _anyUnlit = true;
        }
        bool mirror = m.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            if (mirror) { _idx.Add(b + mesh.Indices[i]); _idx.Add(b + mesh.Indices[i + 2]); _idx.Add(b + mesh.Indices[i + 1]); }
            else { _idx.Add(b + mesh.Indices[i]); _idx.Add(b + mesh.Indices[i + 1]); _idx.Add(b + mesh.Indices[i + 2]); }
        }
    }

    /// <summary>Appends everything another builder holds (already in its own placement) in the current placement, level by level.</summary>
    public void Append(MeshBuilder other)
    {
        var m = Transform;
        bool mirror = m.GetDeterminant() < 0;
        for (int li = 0; li < _layers.Length; li++)
        {
            var src = other._layers[li]; var dst = _layers[li];
            int b = dst.Pos.Count;
            for (int i = 0; i < src.Pos.Count; i++)
            {
                dst.Pos.Add(Vector3.Transform(src.Pos[i], m));
                var n = Vector3.TransformNormal(src.Nrm[i], m);
                dst.Nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                dst.Col.Add(src.Col[i]); dst.Glow.Add(src.Glow[i]); dst.Unlit.Add(src.Unlit[i]);
            }
            dst.AnyGlow |= src.AnyGlow; dst.AnyUnlit |= src.AnyUnlit;
            for (int i = 0; i + 2 < src.Idx.Count; i += 3)
            {
                if (mirror) { dst.Idx.Add(b + src.Idx[i]); dst.Idx.Add(b + src.Idx[i + 2]); dst.Idx.Add(b + src.Idx[i + 1]); }
                else { dst.Idx.Add(b + src.Idx[i]); dst.Idx.Add(b + src.Idx[i + 1]); dst.Idx.Add(b + src.Idx[i + 2]); }
            }
        }
    }

    public void Clear()
    {
        foreach (var l in _layers) l.Clear();
    }

    /// <summary>The collected triangles as one mesh (glow and unlit per vertex only where used).</summary>
    public Mesh ToMesh(string name)
    {
        if (!_anyGlow && !_anyUnlit)
            return new Mesh(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray());
        return new Mesh(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray(),
            _anyGlow ? _glow.ToArray() : null, _anyUnlit ? _unlit.ToArray() : null);
    }

    /// <summary>
    /// The collected triangles split into meshes of at most <paramref name="maxVertices"/> vertices each
    /// (16-bit index buffers of the renderer), faces kept whole.
    /// </summary>
    public List<Mesh> ToMeshes(string name, int maxVertices = 65000)
    {
        if (_pos.Count <= maxVertices) return new List<Mesh> { ToMesh(name) };
        var result = new List<Mesh>();
        var o = new Gathered(maxVertices, _pos.Count, _idx.Count);
        var map = new VertexMap(_pos.Count);
        for (int t = 0; t + 2 < _idx.Count; t += 3)
        {
            if (o.P.Count + 3 > maxVertices)
            {
                result.Add(o.ToMesh($"{name}#{result.Count}", _anyGlow, _anyUnlit));
                map.Clear();
            }
            for (int k = 0; k < 3; k++) o.Ix.Add(map.Take(_l, _idx[t + k], o));
        }
        if (o.Ix.Count > 0) result.Add(o.ToMesh($"{name}#{result.Count}", _anyGlow, _anyUnlit));
        return result;
    }

    /// <summary>
    /// One level of many builders as meshes of at most <paramref name="maxVertices"/> vertices, each
    /// builder's triangles an area of its own (the ground rectangle given with it), in the order given.
    /// </summary>
    public static List<(Mesh Mesh, SceneryArea[] Areas)> Gather(string name, SceneryLevel level,
        IEnumerable<(MeshBuilder Builder, Vector2 Min, Vector2 Max)> parts, int maxVertices = 65000)
    {
        var list = parts as IReadOnlyList<(MeshBuilder Builder, Vector2 Min, Vector2 Max)> ?? parts.ToList();
        int vertices = 0, indices = 0, largest = 0;
        foreach (var (builder, _, _) in list)
        {
            var l = builder._layers[(int)level];
            vertices += l.Pos.Count; indices += l.Idx.Count; largest = Math.Max(largest, l.Pos.Count);
        }
        var result = new List<(Mesh, SceneryArea[])>();
        var o = new Gathered(maxVertices, vertices, indices);
        var map = new VertexMap(largest);
        var areas = new List<SceneryArea>();
        bool anyGlow = false, anyUnlit = false;
        int areaStart = 0;
        Vector2 min = default, max = default;
        void CloseArea()
        {
            int tris = o.Ix.Count / 3;
            if (tris > areaStart) areas.Add(new SceneryArea(areaStart, tris - areaStart, min, max));
            areaStart = tris;
        }
        void Flush()
        {
            CloseArea();
            if (o.Ix.Count > 0) result.Add((o.ToMesh($"{name}#{result.Count}", anyGlow, anyUnlit), areas.ToArray()));
            else o.Clear();
            areas.Clear();
            anyGlow = anyUnlit = false;
            areaStart = 0;
        }
        foreach (var (builder, lo, hi) in list)
        {
            var l = builder._layers[(int)level];
            if (l.Idx.Count == 0) continue;
            min = lo; max = hi;
            map.Clear();
            for (int t = 0; t + 2 < l.Idx.Count; t += 3)
            {
                if (o.P.Count + 3 > maxVertices) { Flush(); map.Clear(); }
                for (int k = 0; k < 3; k++)
                {
                    int src = l.Idx[t + k];
                    int before = o.P.Count;
                    o.Ix.Add(map.Take(l, src, o));
                    if (o.P.Count > before) { anyGlow |= l.Glow[src] != 0; anyUnlit |= l.Unlit[src] != 0; }
                }
            }
            CloseArea();
        }
        Flush();
        return result;
    }

    /// <summary>The vertices and indices of the mesh being gathered, sized once for the largest mesh.</summary>
    sealed class Gathered
    {
        public readonly List<Vector3> P, N;
        public readonly List<Rgba> C;
        public readonly List<float> G, U;
        public readonly List<int> Ix;

        /// <param name="vertices">Vertices of all the sources; a mesh holds at most <paramref name="maxVertices"/>.</param>
        /// <param name="indices">Indices of all the sources; a mesh's share is guessed from the sources' ratio.</param>
        public Gathered(int maxVertices, int vertices, int indices)
        {
            int room = Math.Min(vertices, maxVertices);
            P = new(room); N = new(room); C = new(room); G = new(room); U = new(room);
            Ix = new((int)Math.Min(indices, (long)indices * room / Math.Max(1, vertices) + 3));
        }

        public Mesh ToMesh(string name, bool glow, bool unlit)
        {
            var m = new Mesh(name, P.ToArray(), N.ToArray(), C.ToArray(), Ix.ToArray(), glow ? G.ToArray() : null, unlit ? U.ToArray() : null);
            Clear();
            return m;
        }

        public void Clear()
        {
            P.Clear(); N.Clear(); C.Clear(); G.Clear(); U.Clear(); Ix.Clear();
        }
    }

    /// <summary>Where each vertex of a source layer went in the mesh being gathered (-1: not yet there).</summary>
    sealed class VertexMap
    {
        readonly int[] _to;
        readonly List<int> _taken = new();

        public VertexMap(int size)
        {
            _to = new int[size];
            Array.Fill(_to, -1);
        }

        /// <summary>The index of <paramref name="src"/> in <paramref name="o"/>, copied over the first time.</summary>
        public int Take(Layer l, int src, Gathered o)
        {
            int dst = _to[src];
            if (dst >= 0) return dst;
            dst = o.P.Count;
            _to[src] = dst;
            _taken.Add(src);
            o.P.Add(l.Pos[src]); o.N.Add(l.Nrm[src]); o.C.Add(l.Col[src]); o.G.Add(l.Glow[src]); o.U.Add(l.Unlit[src]);
            return dst;
        }

        public void Clear()
        {
            foreach (int src in _taken) _to[src] = -1;
            _taken.Clear();
        }
    }

    // ---- 2D helpers ----

    public static bool PointInPolygon(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
