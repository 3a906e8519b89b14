/*
 * Holds stateless ground geometry: closed outlines are Vector2 lists whose Y carries world z, and
 * open lines are Vector3 lists with height. An outline does not repeat its first point at the end,
 * because the loops over it wrap from the last vertex to the first. Rounded corners are sampled as
 * arcs, then joined and stripped of repeats, while the inward offset reads the winding from the
 * signed area. Results come back as new values and the inputs stay unchanged.
 */
using System.Numerics;

namespace BusRoute.Game.Content.City;

/// <summary>Ground outlines (x, z) for blocks, slabs and kerbs.</summary>
internal static class Outline
{
    public static Vector3 At(Vector2 p, float y = 0) => new(p.X, y, p.Y);
    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Signed area in the (x, z) plane (positive: counter-clockwise with x right, z up).</summary>
    public static float Area(IReadOnlyList<Vector2> poly)
    {
        // Summed in double because large coordinate products nearly cancel. The unit square (0,0),
        // (1,0), (1,1), (0,1) sums to 2, giving area 1; reversed it gives -1.
        double a = 0;
        for (int i = 0; i < poly.Count; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Count]; a += (double)p.X * q.Y - (double)q.X * p.Y; }
        return (float)(a / 2);
    }

    /// <summary>Moves every vertex inwards by <paramref name="d"/> (mitred; negative grows the outline). Keeps the vertex count.</summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> poly, float d)
    {
        int n = poly.Count;
        // The sign turns the left normals inwards for either winding, so callers need not order
        // their vertices. Zero area counts as clockwise.
        float sign = Area(poly) > 0 ? 1 : -1;
        var res = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var cur = poly[i]; var next = poly[(i + 1) % n];
            var e0 = cur - prev; var e1 = next - cur;
            // A repeated vertex gives an edge with no direction, and normalizing it would yield
            // NaN, so it borrows its neighbour's. At least one of the two edges must have length.
            if (e0.LengthSquared() < 1e-10f) e0 = e1;
            if (e1.LengthSquared() < 1e-10f) e1 = e0;
            e0 = Vector2.Normalize(e0); e1 = Vector2.Normalize(e1);
            // inward normal of a counter-clockwise outline is the left normal
            var n0 = new Vector2(-e0.Y, e0.X) * sign;
            var n1 = new Vector2(-e1.Y, e1.X) * sign;
            var m = n0 + n1;
            // The normals cancel where the outline doubles back on itself; the first one then
            // stands in for the bisector.
            if (m.LengthSquared() < 1e-8f) m = n0; else m = Vector2.Normalize(m);
            float cos = Vector2.Dot(m, n0);
            // Dividing by the cosine keeps the moved edges d away from the old ones: at a right
            // angle it is 0.707, so the vertex moves 1.414 d. The floor of 0.35 limits spikes to
            // about 2.86 d, so sharper corners shift their edges by less than d.
            float len = d / MathF.Max(cos, 0.35f);
            res.Add(cur + m * len);
        }
        return res;
    }

    public static List<Vector2> Arc(Vector2 c, float r, float fromDeg, float toDeg, float stepDeg = 10)
    {
        // Rounding up keeps the spacing within stepDeg: 90 degrees at 40 gives three steps of 30
        // and four points, both ends included. The minimum of 1 avoids dividing by zero when the
        // angles are equal.
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / stepDeg));
        var res = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180;
            res.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return res;
    }

    /// <summary>A rectangle with round corners, counter-clockwise, starting at the south edge.</summary>
    public static List<Vector2> RoundedRect(float minX, float maxX, float minZ, float maxZ, float r, float stepDeg = 6)
    {
        var res = new List<Vector2>();
        res.AddRange(Arc(new Vector2(maxX - r, minZ + r), r, -90, 0, stepDeg));
        res.AddRange(Arc(new Vector2(maxX - r, maxZ - r), r, 0, 90, stepDeg));
        res.AddRange(Arc(new Vector2(minX + r, maxZ - r), r, 90, 180, stepDeg));
        res.AddRange(Arc(new Vector2(minX + r, minZ + r), r, 180, 270, stepDeg));
        // Arcs meet in the same point when a side is exactly 2r long, and with r = 0 each arc
        // collapses to one corner, leaving four points.
        return Dedupe(res);
    }

    public static List<Vector2> Dedupe(List<Vector2> pts)
    {
        var res = new List<Vector2>(pts.Count);
        // Compares with the last point kept, not the last one read, so a run of tiny steps still
        // yields a point once it has drifted more than 0.001.
        foreach (var p in pts)
            if (res.Count == 0 || Vector2.DistanceSquared(res[^1], p) > 1e-6f) res.Add(p);
        if (res.Count > 1 && Vector2.DistanceSquared(res[0], res[^1]) < 1e-6f) res.RemoveAt(res.Count - 1);
        return res;
    }

    public static bool Inside(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // Counts edges crossed by a ray towards +x; an odd count means inside. The strict
            // comparison on both ends counts a shared vertex once and skips level edges, so the
            // division never meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Distance from a point to a closed outline's edges.</summary>
    public static float EdgeDistance(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            var ab = b - a; float l2 = ab.LengthSquared();
            // Clamping keeps the closest point on the edge itself, and a zero-length edge is
            // measured from its start.
            float t = l2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>True when two convex polygons overlap (separating axes).</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < poly.Count; i++)
            {
                var e = poly[(i + 1) % poly.Count] - poly[i];
                // Left unnormalized, since both projections scale alike and only their order
                // matters. Vertices must not repeat: a zero edge projects everything to 0 and ends
                // in false.
                var n = new Vector2(-e.Y, e.X);
                float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
                foreach (var p in a) { float d = Vector2.Dot(p, n); amin = MathF.Min(amin, d); amax = MathF.Max(amax, d); }
                foreach (var p in b) { float d = Vector2.Dot(p, n); bmin = MathF.Min(bmin, d); bmax = MathF.Max(bmax, d); }
                // One separating axis settles it; polygons that merely touch count as apart.
                if (amax <= bmin || bmax <= amin) return false;
            }
        return true;
    }

    /// <summary>The four corners of a turned rectangle.</summary>
    public static Vector2[] Rect(Vector2 c, float w, float d, float yawDeg)
    {
        float a = yawDeg * MathF.PI / 180;
        // Yaw 0 points depth along +z and yaw 90 along +x. The corners come out counter-clockwise,
        // starting at the back left.
        var f = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var r = new Vector2(f.Y, -f.X);
        return new[] { c - r * w / 2 - f * d / 2, c + r * w / 2 - f * d / 2, c + r * w / 2 + f * d / 2, c - r * w / 2 + f * d / 2 };
    }

    /// <summary>Cubic Bezier from p0 (heading d0) to p3 (heading d3), sampled.</summary>
    public static List<Vector3> Bezier(Vector3 p0, Vector3 d0, Vector3 p3, Vector3 d3, int samples = 10)
    {
        float dist = Vector3.Distance(p0, p3);
        float k0 = dist / 3, k3 = dist / 3;
        // meet the tangents where they cross: near-circular turns
        var a = new Vector2(p0.X, p0.Z); var b = new Vector2(p3.X, p3.Z);
        var u = new Vector2(d0.X, d0.Z); var v = new Vector2(d3.X, d3.Z);
        float den = u.X * v.Y - u.Y * v.X;
        if (MathF.Abs(den) > 1e-3f)
        {
            var w = b - a;
            float t0 = (w.X * v.Y - w.Y * v.X) / den;
            float t3 = (w.X * u.Y - w.Y * u.X) / den;
            if (t0 > 0.5f && t3 > 0.5f) { k0 = t0 * 0.56f; k3 = t3 * 0.56f; }
        }
        // Handles run forward from the start and back from the end, so the curve leaves along d0
        // and arrives along d3. The headings' own length scales them.
        var c1 = p0 + d0 * k0;
        var c2 = p3 - d3 * k3;
        var res = new List<Vector3>(samples + 1);
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples, s = 1 - t;
            res.Add(s * s * s * p0 + 3 * s * s * t * c1 + 3 * s * t * t * c2 + t * t * t * p3);
        }
        return res;
    }

    /// <summary>A polyline shifted sideways (positive: to the right of its direction), mitred.</summary>
    public static List<Vector3> OffsetLine(IReadOnlyList<Vector3> line, float right)
    {
        var res = new List<Vector3>(line.Count);
        for (int i = 0; i < line.Count; i++)
        {
            // Flattening first keeps the shift horizontal, so heights are unchanged; heading +z
            // gives right = +x.
            Vector3 Rt(Vector3 d) { d.Y = 0; d = Vector3.Normalize(d); return new Vector3(d.Z, 0, -d.X); }
            Vector3 r;
            if (i == 0) r = Rt(line[1] - line[0]);
            else if (i == line.Count - 1) r = Rt(line[i] - line[i - 1]);
            else
            {
                var r0 = Rt(line[i] - line[i - 1]); var r1 = Rt(line[i + 1] - line[i]);
                var m = r0 + r1;
                // Mitred like Offset, here capped at 1/0.3, about 3.3 times the shift.
                r = m.LengthSquared() < 1e-8f ? r0 : Vector3.Normalize(m) / MathF.Max(0.3f, Vector3.Dot(Vector3.Normalize(m), r0));
            }
            res.Add(line[i] + r * right);
        }
        return res;
    }

    public static float Length(IReadOnlyList<Vector3> line)
    {
        float l = 0;
        for (int i = 1; i < line.Count; i++) l += Vector3.Distance(line[i - 1], line[i]);
        return l;
    }

    /// <summary>The piece of a polyline between two distances along it.</summary>
    public static List<Vector3> Cut(IReadOnlyList<Vector3> line, float from, float to)
    {
        var cum = new float[line.Count];
        for (int i = 1; i < line.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(line[i - 1], line[i]);
        // Both distances are clamped to the line, which needs at least one point.
        return Models.MeshBuilder.SubLine(line, cum, Math.Max(0, from), Math.Min(cum[^1], to));
    }

    /// <summary>Point and heading at a distance along a polyline.</summary>
    public static (Vector3 Point, Vector3 Dir) PointAt(IReadOnlyList<Vector3> line, float s)
    {
        float acc = 0;
        for (int i = 1; i < line.Count; i++)
        {
            float seg = Vector3.Distance(line[i - 1], line[i]);
            // The last segment is taken whatever s is, so overshoot ends at the final point. With
            // segments of 4 and 6, s = 7 lands halfway along the second.
            if (acc + seg >= s || i == line.Count - 1)
            {
                float t = seg < 1e-6f ? 0 : Math.Clamp((s - acc) / seg, 0, 1);
                return (Vector3.Lerp(line[i - 1], line[i], t), Vector3.Normalize(line[i] - line[i - 1]));
            }
            acc += seg;
        }
        // Reached with a single point, which has no direction of its own, so +z is returned.
        return (line[0], Vector3.UnitZ);
    }
}
