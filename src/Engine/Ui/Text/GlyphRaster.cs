/*
 * Turns one glyph into an 8-bit coverage bitmap. Render hands HarfBuzz a handle to a fresh
 * Outline, and the callbacks, running inside that one native call, scale the points, flip y and
 * flatten curves into its list of segments. Fill then sizes a box around the segments, Line adds
 * each edge's signed area changes to a float buffer, and a running sum over the buffer becomes the
 * coverage. The callback table is shared between glyphs, while the pen and segments belong to one
 * Render call.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HbFont = HarfBuzzSharp.Font;

namespace BusRoute.Engine;

/// <summary>A glyph as coverage (0-255), with its top-left corner relative to the pen on the baseline (y down).</summary>
public sealed class GlyphBitmap(byte[] coverage, int width, int height, int left, int top)
{
    /// <summary>
    /// Row by row from the top, Width bytes to a row, so pixel (x, y) is at y * Width + x.
    /// </summary>
    public readonly byte[] Coverage = coverage;
    public readonly int Width = width, Height = height, Left = left, Top = top;
}

/// <summary>
/// Draws a glyph by its index: the shaping library hands over the outline, which is cut into lines
/// and filled by exact area coverage (non-zero fill), so shaped forms that have no character of
/// their own (joined Arabic letters, conjuncts) can be put in an atlas.
/// </summary>
public static unsafe class GlyphRaster
{
    /// <summary>
    /// Has to be the native library HarfBuzzSharp itself uses, because Render passes it that
    /// wrapper's font pointer.
    /// </summary>
    const string Native = "libHarfBuzzSharp";

    [DllImport(Native)] static extern IntPtr hb_draw_funcs_create();
    [DllImport(Native)] static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
    /// <summary>
    /// The pointer types must match the static callbacks below: table, draw data, draw state,
    /// coordinates, then user pointer.
    /// </summary>
    [DllImport(Native)] static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Native)] static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Native)] static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Native)] static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Native)] static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Native)] static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    /// <summary>
    /// Built once, on the first glyph drawn, and kept for the life of the process. The callbacks
    /// are static and find their Outline through the draw data, so user pointer and destroy
    /// callback stay 0.
    /// </summary>
    static readonly Lazy<IntPtr> Funcs = new(() =>
    {
        var f = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(f, &MoveTo, 0, 0);
        hb_draw_funcs_set_line_to_func(f, &LineTo, 0, 0);
        hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, 0, 0);
        hb_draw_funcs_set_cubic_to_func(f, &CubicTo, 0, 0);
        hb_draw_funcs_set_close_path_func(f, &Close, 0, 0);
        hb_draw_funcs_make_immutable(f);
        return f;
    });

    /// <summary>The outline as line segments in pixels, y down.</summary>
    sealed class Outline(float scale)
    {
        public readonly float Scale = scale;
        public readonly List<(float X0, float Y0, float X1, float Y1)> Lines = new();
        /// <summary>
        /// The pen in scaled pixels, and the point where the current contour began, which Close
        /// returns to.
        /// </summary>
        public float X, Y, StartX, StartY;

        public void LineTo(float x, float y)
        {
            // Zero-length segments are dropped, so a contour already back at its start gains no
            // extra edge on Close.
            if (x != X || y != Y) Lines.Add((X, Y, x, y));
            X = x; Y = y;
        }
    }

    /// <summary>
    /// Valid only while Render holds the handle, that is during hb_font_draw_glyph.
    /// </summary>
    static Outline Of(IntPtr data) => (Outline)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var o = Of(data);
        // Font outlines have y up and bitmaps y down, hence the minus. Moving adds no segment.
        o.X = o.StartX = x * o.Scale; o.Y = o.StartY = -y * o.Scale;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var o = Of(data);
        o.LineTo(x * o.Scale, -y * o.Scale);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void QuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
    {
        var o = Of(data);
        float x0 = o.X, y0 = o.Y, x1 = cx * o.Scale, y1 = -cy * o.Scale, x2 = x * o.Scale, y2 = -y * o.Scale;
        // The second difference is 0 for evenly spaced points on a line and grows with the bend.
        // Points (0,0), (5,10), (10,0) give 20, and Steps makes that ceil(sqrt(50)) = 8 segments.
        int n = Steps(MathF.Abs(x0 - 2 * x1 + x2) + MathF.Abs(y0 - 2 * y1 + y2));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            // The last step has t = 1 exactly, so the curve ends on its end point and the next
            // segment joins without a gap.
            o.LineTo(u * u * x0 + 2 * u * t * x1 + t * t * x2, u * u * y0 + 2 * u * t * y1 + t * t * y2);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        var o = Of(data);
        float x0 = o.X, y0 = o.Y, x1 = c1x * o.Scale, y1 = -c1y * o.Scale, x2 = c2x * o.Scale, y2 = -c2y * o.Scale, x3 = x * o.Scale, y3 = -y * o.Scale;
        // Adds the bends at both control points as absolute values, so the opposite bends of an
        // S-curve do not cancel out.
        float bend = MathF.Abs(x0 - 2 * x1 + x2) + MathF.Abs(y0 - 2 * y1 + y2) + MathF.Abs(x1 - 2 * x2 + x3) + MathF.Abs(y1 - 2 * y2 + y3);
        int n = Steps(bend);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            o.LineTo(a * x0 + b * x1 + c * x2 + d * x3, a * y0 + b * y1 + c * y2 + d * y3);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Close(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user)
    {
        var o = Of(data);
        // Fill relies on closed contours: an open one would leave a remainder in the running sum
        // that smears into later pixels.
        o.LineTo(o.StartX, o.StartY);
    }

    /// <summary>Segments for a curve that bends this many pixels: under a tenth of a pixel off.</summary>
    static int Steps(float bend) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend * 2.5f)), 1, 32);

    /// <summary>
    /// The glyph filled at <paramref name="scale"/> pixels per font unit, for a font set to one unit
    /// per font unit; null for a glyph with no outline (a space).
    /// </summary>
    public static GlyphBitmap? Render(HbFont font, uint glyph, float scale)
    {
        var outline = new Outline(scale);
        // The handle keeps the outline reachable and gives native code a pointer-sized value to
        // pass back; it is freed even if drawing throws.
        var handle = GCHandle.Alloc(outline);
        try { hb_font_draw_glyph(font.Handle, glyph, Funcs.Value, GCHandle.ToIntPtr(handle)); }
        finally { handle.Free(); }
        return Fill(outline.Lines);
    }

    /// <summary>Fills closed outlines given as segments (pixels, y down).</summary>
    public static GlyphBitmap? Fill(List<(float X0, float Y0, float X1, float Y1)> lines)
    {
        if (lines.Count == 0) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x0, y0, x1, y1) in lines)
        {
            minX = MathF.Min(minX, MathF.Min(x0, x1)); maxX = MathF.Max(maxX, MathF.Max(x0, x1));
            minY = MathF.Min(minY, MathF.Min(y0, y1)); maxY = MathF.Max(maxY, MathF.Max(y0, y1));
        }
        // Leaves a pixel of margin on each side: x from 2.3 to 5.6 gives left 1 and width 6.
        int left = (int)MathF.Floor(minX) - 1, top = (int)MathF.Floor(minY) - 1;
        int w = (int)MathF.Ceiling(maxX) + 1 - left, h = (int)MathF.Ceiling(maxY) + 1 - top;
        // A box over 4096 pixels either way also yields null, just like a glyph without outline.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        // Line may write one cell past an edge's column, which in the last row can fall just
        // behind the picture; the spare cells take that.
        var acc = new float[w * h + 2];
        foreach (var (x0, y0, x1, y1) in lines) Line(acc, w, h, x0 - left, y0 - top, x1 - left, y1 - top);
        var coverage = new byte[w * h];
        float sum = 0;
        for (int i = 0; i < coverage.Length; i++)
        {
            // The sum is not reset per row, since the edges of closed contours cancel out within
            // each row. The absolute value makes either winding direction fill, and the cap at 1
            // handles overlaps.
            sum += acc[i];
            coverage[i] = (byte)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
        }
        return new GlyphBitmap(coverage, w, h, left, top);
    }

    /// <summary>Adds one edge's signed area to the rows it crosses (the running sum of a row is its coverage).</summary>
    static void Line(float[] a, int w, int h, float x0, float y0, float x1, float y1)
    {
        // A horizontal edge covers no height, and would divide by zero below.
        if (y0 == y1) return;
        float dir = 1;
        // Edges are walked downwards; dir remembers the original direction as the sign of the
        // area.
        if (y0 > y1) { dir = -1; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int yStart = Math.Max(0, (int)y0), yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        if (y0 < 0) x -= y0 * dxdy;
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * w;
            // Height of the edge inside this row: from 2.25 to 5 it is 0.75 in row 2.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xNext), xb = MathF.Max(x, xNext);
            float xaFloor = MathF.Floor(xa);
            int ia = (int)xaFloor, ib = (int)MathF.Ceiling(xb);
            if (ib <= ia + 1)
            {
                // The edge stays within one column. A vertical one at x 3.25 over a full row adds
                // 0.75 to column 3 and 0.25 to column 4, so the sum is 1 from there on.
                float mid = 0.5f * (x + xNext) - xaFloor;
                a[row + ia] += d - d * mid;
                a[row + ia + 1] += d * mid;
            }
            else
            {
                // The edge crosses several columns; the shares added always total d. From x 0.5 to
                // 2.5 over a full row, s is 0.5, a0 and am are 0.0625, and the running sum reads
                // 0.0625, 0.5, 0.9375, 1.
                float s = 1f / (xb - xa);
                float fa = xa - xaFloor;
                float a0 = 0.5f * s * (1 - fa) * (1 - fa);
                float fb = xb - ib + 1;
                float am = 0.5f * s * fb * fb;
                a[row + ia] += d * a0;
                if (ib == ia + 2) a[row + ia + 1] += d * (1 - a0 - am);
                else
                {
                    // Coverage reached in the second column; each further middle column adds s,
                    // and the last two cells take what remains.
                    float a1 = s * (1.5f - fa);
                    a[row + ia + 1] += d * (a1 - a0);
                    for (int xi = ia + 2; xi < ib - 1; xi++) a[row + xi] += d * s;
                    float a2 = a1 + (ib - ia - 3) * s;
                    a[row + ib - 1] += d * (1 - a2 - am);
                }
                a[row + ib] += d * am;
            }
            x = xNext;
        }
    }
}
