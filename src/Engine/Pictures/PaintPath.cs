using System.Numerics;

namespace BusRoute.Engine;

public enum LineCap { Butt, Round, Square }

public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// Outlines to fill: any number of closed contours. Shapes added with the Add methods all run the same
/// way round, and holes the other way, so overlapping parts join and holes cut under the non-zero rule
/// (a hole must lie inside its shape: the part of a hole outside every shape is filled too).
/// Coordinates are pixels, y down; angles are radians, 0 pointing right, growing clockwise on screen.
/// </summary>
public sealed class PaintPath
{
    // Largest distance between a curve and its flattened chords, in pixels.
    const float Tolerance = 0.08f;

    readonly List<Vector2[]> _contours = new();
    List<Vector2>? _open;

    internal IReadOnlyList<Vector2[]> Contours
    {
        get { FlushOpen(); return _contours; }
    }

    public bool IsEmpty => Contours.Count == 0;

    // ---- free-hand contours ----

    public PaintPath MoveTo(float x, float y)
    {
        FlushOpen();
        _open = new List<Vector2> { new(x, y) };
        return this;
    }

    public PaintPath LineTo(float x, float y)
    {
        if (_open == null) return MoveTo(x, y);
        _open.Add(new Vector2(x, y));
        return this;
    }

    public PaintPath QuadTo(float cx, float cy, float x, float y)
    {
        if (_open == null) return MoveTo(x, y);
        var p0 = _open[^1];
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        int n = CurveSteps(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            _open.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public PaintPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        if (_open == null) return MoveTo(x, y);
        var p0 = _open[^1];
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        int n = CurveSteps(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            _open.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>Ends the free-hand contour (contours are always filled as closed).</summary>
    public PaintPath Close()
    {
        FlushOpen();
        return this;
    }

    // ---- shapes ----

    public PaintPath AddPolygon(IEnumerable<Vector2> points, bool hole = false)
    {
        FlushOpen();
        var pts = points.ToArray();
        if (pts.Length >= 3) _contours.Add(Orient(pts, hole));
        return this;
    }

    public PaintPath AddPolygon(params Vector2[] points) => AddPolygon((IEnumerable<Vector2>)points);

    public PaintPath AddRect(float x, float y, float w, float h, bool hole = false) =>
        AddPolygon(new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) }, hole);

    public PaintPath AddRoundedRect(float x, float y, float w, float h, float r, bool hole = false) =>
        AddRoundedRect(x, y, w, h, r, r, r, r, hole);

    /// <summary>Each corner its own radius: top-left, top-right, bottom-right, bottom-left.</summary>
    public PaintPath AddRoundedRect(float x, float y, float w, float h, float tl, float tr, float br, float bl, bool hole = false)
    {
        if (w <= 0 || h <= 0) return this;
        float max = MathF.Min(w, h) / 2;
        tl = Math.Clamp(tl, 0, max); tr = Math.Clamp(tr, 0, max); br = Math.Clamp(br, 0, max); bl = Math.Clamp(bl, 0, max);
        var pts = new List<Vector2>();
        Corner(pts, x + tl, y + tl, tl, MathF.PI, 1.5f * MathF.PI);
        Corner(pts, x + w - tr, y + tr, tr, 1.5f * MathF.PI, 2 * MathF.PI);
        Corner(pts, x + w - br, y + h - br, br, 0, 0.5f * MathF.PI);
        Corner(pts, x + bl, y + h - bl, bl, 0.5f * MathF.PI, MathF.PI);
        return AddPolygon(pts, hole);

        static void Corner(List<Vector2> pts, float cx, float cy, float r, float a0, float a1)
        {
            if (r <= 0) { pts.Add(new Vector2(cx, cy)); return; }
            AppendArc(pts, cx, cy, r, r, a0, a1, true);
        }
    }

    public PaintPath AddCircle(float cx, float cy, float r, bool hole = false) => AddEllipse(cx, cy, r, r, 0, hole);

    /// <summary>An ellipse, turned by rotation (radians) about its centre.</summary>
    public PaintPath AddEllipse(float cx, float cy, float rx, float ry, float rotation = 0, bool hole = false)
    {
        if (rx <= 0 || ry <= 0) return this;
        var pts = ArcPoints(0, 0, rx, ry, 0, 2 * MathF.PI);
        pts.RemoveAt(pts.Count - 1);
        var m = Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(cx, cy);
        return AddPolygon(pts.Select(p => Vector2.Transform(p, m)), hole);
    }

    /// <summary>A ring sector between two radii, from angle a0 to a1.</summary>
    public PaintPath AddRingSector(float cx, float cy, float rInner, float rOuter, float a0, float a1, bool hole = false)
    {
        var outer = ArcPoints(cx, cy, rOuter, rOuter, a0, a1);
        if (rInner > 0)
        {
            var inner = ArcPoints(cx, cy, rInner, rInner, a0, a1);
            inner.Reverse();
            outer.AddRange(inner);
        }
        else outer.Add(new Vector2(cx, cy));
        return AddPolygon(outer, hole);
    }

    /// <summary>A full ring (a circle with a round hole).</summary>
    public PaintPath AddRing(float cx, float cy, float rInner, float rOuter)
    {
        AddCircle(cx, cy, rOuter);
        if (rInner > 0) AddCircle(cx, cy, rInner, hole: true);
        return this;
    }

    /// <summary>A regular star (or polygon when inner == outer), first point at angle start.</summary>
    public PaintPath AddStar(float cx, float cy, int points, float rOuter, float rInner, float start = -MathF.PI / 2, bool hole = false)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOuter : rInner;
            float a = start + i * MathF.PI / points;
            pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return AddPolygon(pts, hole);
    }

    // ---- strokes ----

    /// <summary>A thick line through the points, round joins.</summary>
    public PaintPath AddStroke(IReadOnlyList<Vector2> points, float width, bool closed = false, LineCap cap = LineCap.Round)
    {
        FlushOpen();
        if (width <= 0 || points.Count == 0) return this;
        float hw = width / 2;
        var pts = new List<Vector2>(points.Count);
        foreach (var p in points)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        if (closed && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-8f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count == 1)
        {
            if (cap == LineCap.Round) AddCircle(pts[0].X, pts[0].Y, hw);
            else if (cap == LineCap.Square) AddRect(pts[0].X - hw, pts[0].Y - hw, width, width);
            return this;
        }
        if (pts.Count < 3) closed = false;
        int segs = closed ? pts.Count : pts.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var d = Vector2.Normalize(b - a);
            if (!closed && cap == LineCap.Square)
            {
                if (i == 0) a -= d * hw;
                if (i == segs - 1) b += d * hw;
            }
            var n = new Vector2(-d.Y, d.X) * hw;
            AddPolygon(new[] { a + n, b + n, b - n, a - n });
        }
        // Joins: a bevel wedge on each side for gentle turns, a round piece for sharp ones.
        int first = closed ? 0 : 1, last = closed ? pts.Count - 1 : pts.Count - 2;
        for (int i = first; i <= last; i++)
        {
            var p = pts[i];
            var d0 = Vector2.Normalize(p - pts[(i - 1 + pts.Count) % pts.Count]);
            var d1 = Vector2.Normalize(pts[(i + 1) % pts.Count] - p);
            float cos = Vector2.Dot(d0, d1);
            if (cos > 0.965f)
            {
                var n0 = new Vector2(-d0.Y, d0.X) * hw;
                var n1 = new Vector2(-d1.Y, d1.X) * hw;
                AddPolygon(new[] { p, p + n0, p + n1 });
                AddPolygon(new[] { p, p - n0, p - n1 });
            }
            else AddCircle(p.X, p.Y, hw);
        }
        if (!closed && cap == LineCap.Round)
        {
            AddCircle(pts[0].X, pts[0].Y, hw);
            AddCircle(pts[^1].X, pts[^1].Y, hw);
        }
        return this;
    }

    public PaintPath AddLine(float x0, float y0, float x1, float y1, float width, LineCap cap = LineCap.Round) =>
        AddStroke(new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, width, false, cap);

    /// <summary>A thick arc of a circle from a0 to a1.</summary>
    public PaintPath AddArcStroke(float cx, float cy, float r, float a0, float a1, float width, LineCap cap = LineCap.Round) =>
        AddStroke(ArcPoints(cx, cy, r, r, a0, a1), width, false, cap);

    /// <summary>The outline of every contour of a shape, as a thick line (rounds its corners when filled with it).</summary>
    public PaintPath AddOutline(PaintPath shape, float width)
    {
        foreach (var c in shape.Contours) AddStroke(c, width, closed: true);
        return this;
    }

    // ---- whole path ----

    public PaintPath Transformed(Matrix3x2 m)
    {
        var p = new PaintPath();
        foreach (var c in Contours) p._contours.Add(c.Select(v => Vector2.Transform(v, m)).ToArray());
        return p;
    }

    public PaintPath Translated(float dx, float dy) => Transformed(Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Adds every contour of another path.</summary>
    public PaintPath Add(PaintPath other)
    {
        FlushOpen();
        foreach (var c in other.Contours) _contours.Add((Vector2[])c.Clone());
        return this;
    }

    /// <summary>Bounds of all points; empty path gives an empty rectangle at 0.</summary>
    public (float X0, float Y0, float X1, float Y1) Bounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in Contours)
        foreach (var v in c)
        {
            if (v.X < x0) x0 = v.X;
            if (v.Y < y0) y0 = v.Y;
            if (v.X > x1) x1 = v.X;
            if (v.Y > y1) y1 = v.Y;
        }
        return x0 > x1 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    // ---- helpers ----

    /// <summary>Points along an elliptical arc, both ends included.</summary>
    public static List<Vector2> ArcPoints(float cx, float cy, float rx, float ry, float a0, float a1)
    {
        var pts = new List<Vector2>();
        AppendArc(pts, cx, cy, rx, ry, a0, a1, true);
        return pts;
    }

    static void AppendArc(List<Vector2> pts, float cx, float cy, float rx, float ry, float a0, float a1, bool includeStart)
    {
        float r = MathF.Max(MathF.Max(rx, ry), 0.5f);
        float step = MathF.Sqrt(8 * Tolerance / r);
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(a1 - a0) / step), 2, 1024);
        // Push the points out a little so the chords enclose the same area as the true curve.
        float da = MathF.Abs(a1 - a0) / n;
        float k = da > 1e-4f ? MathF.Sqrt(da / MathF.Sin(da)) : 1;
        for (int i = includeStart ? 0 : 1; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            pts.Add(new Vector2(cx + rx * k * MathF.Cos(a), cy + ry * k * MathF.Sin(a)));
        }
    }

    static int CurveSteps(float length) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length) * 2.5f), 4, 200);

    void FlushOpen()
    {
        if (_open != null && _open.Count >= 3) _contours.Add(_open.ToArray());
        _open = null;
    }

    static Vector2[] Orient(Vector2[] pts, bool hole)
    {
        double area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if ((area < 0) != hole) Array.Reverse(pts);
        return pts;
    }
}
