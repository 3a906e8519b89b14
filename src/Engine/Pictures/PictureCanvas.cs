/*
 * Paints shapes, pictures, masks and other canvases into one float pixel buffer and converts the
 * result to a Picture. A shape call builds a PaintPath and passes it to Rasterize, which hands one
 * row of coverage at a time to a sink; the sink blends it through Composite or, for PushClip,
 * stores it as a clip mask. DrawMask feeds its own coverage to Composite, DrawCanvas blends buffer
 * to buffer, and FillShadow joins Fill, Blur and DrawCanvas on a temporary canvas. Painting is
 * limited by the topmost clip mask until PopClip, while Clear and Blur ignore it. Coverage rows
 * live in reused scratch arrays, so a sink must use them before it returns.
 */
using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// A small painter on an RGBA buffer (premultiplied floats inside). Shapes are scan-converted with
/// 16 sub-scanlines per pixel row and exact horizontal coverage, so edges come out anti-aliased.
/// Coordinates are pixels, y down; pixel (x, y) covers [x, x+1) × [y, y+1). One thread at a time.
/// </summary>
public sealed class PictureCanvas
{
    /// <summary>Sub-scanlines per pixel row.</summary>
    public const int SubRows = 16;

    readonly float[] _px;
    /// <summary>
    /// Stack of full-canvas masks, one float per pixel. Each mask already includes the ones below
    /// it, so painting reads only the last.
    /// </summary>
    readonly List<float[]> _clips = new();

    // Scratch for the scan converter.
    readonly float[] _diff, _cov, _shade;
    /// <summary>
    /// Crossings of one sub-scanline: x position and winding direction at the same index. Rasterize
    /// grows both together and keeps the larger size for later calls.
    /// </summary>
    float[] _crossX = new float[64];
    int[] _crossDir = new int[64];

    public PictureCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"canvas needs a positive size, got {width}x{height}");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
        // Two entries beyond the width, because a span ending exactly at x = Width makes AddSpan
        // write at Width and Width + 1.
        _diff = new float[width + 2];
        _cov = new float[width + 1];
        _shade = new float[(width + 1) * 4];
    }

    /// <summary>A canvas that starts as a copy of the picture.</summary>
    public PictureCanvas(Picture from) : this(from.Width, from.Height)
    {
        var b = from.Rgba;
        // Colour is multiplied by alpha on the way in, since the blending and the blur work on
        // premultiplied values.
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = b[i + 3] / 255f;
            _px[i] = b[i] / 255f * a; _px[i + 1] = b[i + 1] / 255f * a; _px[i + 2] = b[i + 2] / 255f * a; _px[i + 3] = a;
        }
    }

    public int Width { get; }
    public int Height { get; }

    // ---- whole canvas ----

    public void Clear(PaintColor c)
    {
        // Overwrites rather than blends, so a transparent colour really empties the canvas,
        // whatever clip is set.
        float r = c.R * c.A, g = c.G * c.A, b = c.B * c.A, a = c.A;
        for (int i = 0; i < _px.Length; i += 4)
        {
            _px[i] = r; _px[i + 1] = g; _px[i + 2] = b; _px[i + 3] = a;
        }
    }

    /// <summary>The pixel as a straight-alpha colour.</summary>
    public PaintColor GetPixel(int x, int y)
    {
        // The uint cast turns a negative coordinate into a huge number, so one comparison checks
        // both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} canvas");
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        // Divides the premultiplied colour by alpha; a pixel with no alpha has no colour to
        // recover, and dividing would give NaN.
        return a <= 0 ? PaintColor.Transparent : new PaintColor(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>The pixels as a picture (straight alpha); gradients are dithered by default to avoid banding.</summary>
    public Picture ToPicture(string name, bool dither = true)
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int i = (y * Width + x) * 4;
            float a = Math.Clamp(_px[i + 3], 0, 1);
            byte ab = (byte)(a * 255 + 0.5f);
            // Alpha that rounds to 0 leaves all four bytes zero, and this also keeps the division
            // below away from a = 0.
            if (ab == 0) continue;
            // The offset decides which way a fraction rounds. A channel at 100.25 becomes 101 only
            // where the threshold is at least 0.75, which is 4 of the 16 cells, so a flat area
            // still averages 100.25. Without dither, 0.5 rounds to nearest. Alpha is not dithered.
            float d = dither ? Bayer[(y & 3) * 4 + (x & 3)] : 0.5f;
            float inv = 1f / a;
            bytes[i] = Quant(_px[i] * inv, d);
            bytes[i + 1] = Quant(_px[i + 1] * inv, d);
            bytes[i + 2] = Quant(_px[i + 2] * inv, d);
            bytes[i + 3] = ab;
        }
        return new Picture(name, Width, Height, bytes);

        static byte Quant(float v, float d) => (byte)Math.Clamp((int)(v * 255 + d), 0, 255);
    }

    /// <summary>
    /// Ordered 4x4 thresholds, the sixteen values (k + 0.5) / 16 in scattered order. Their mean is
    /// 0.5, so dithering doesn't shift the average brightness.
    /// </summary>
    static readonly float[] Bayer =
    {
        0.5f / 16, 8.5f / 16, 2.5f / 16, 10.5f / 16,
        12.5f / 16, 4.5f / 16, 14.5f / 16, 6.5f / 16,
        3.5f / 16, 11.5f / 16, 1.5f / 16, 9.5f / 16,
        15.5f / 16, 7.5f / 16, 13.5f / 16, 5.5f / 16,
    };

    // ---- shapes ----

    public void Fill(PaintPath path, Paint paint, float opacity = 1f, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(paint);
        if (opacity <= 0) return;
        // Above 1, coverage times opacity could pass 1 and the factor kept of the old pixel would
        // turn negative.
        opacity = MathF.Min(opacity, 1);
        Rasterize(path, rule, (y, x0, x1, cov) => Composite(y, x0, x1, cov, paint, opacity, false));
    }

    /// <summary>Clears what lies under the shape (amount 1 makes it fully transparent).</summary>
    public void Erase(PaintPath path, float amount = 1f, FillRule rule = FillRule.NonZero)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (amount <= 0) return;
        amount = MathF.Min(amount, 1);
        // Uses the same coverage as Fill but no paint; the null is allowed only because the erase
        // flag makes Composite return before it looks at the paint.
        Rasterize(path, rule, (y, x0, x1, cov) => Composite(y, x0, x1, cov, null, amount, true));
    }

    /// <summary>
    /// This and the helpers below build a fresh path and go through Fill, so clip and opacity apply
    /// alike. Fractional positions give soft edges: x = 0.5 with w = 2 covers columns 0, 1 and 2 by
    /// 0.5, 1 and 0.5.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Paint paint, float opacity = 1f) =>
        Fill(new PaintPath().AddRect(x, y, w, h), paint, opacity);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Paint paint, float opacity = 1f) =>
        Fill(new PaintPath().AddRoundedRect(x, y, w, h, r), paint, opacity);

    public void FillCircle(float cx, float cy, float r, Paint paint, float opacity = 1f) =>
        Fill(new PaintPath().AddCircle(cx, cy, r), paint, opacity);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint, float opacity = 1f, float rotation = 0) =>
        Fill(new PaintPath().AddEllipse(cx, cy, rx, ry, rotation), paint, opacity);

    public void FillPolygon(IReadOnlyList<Vector2> points, Paint paint, float opacity = 1f) =>
        Fill(new PaintPath().AddPolygon(points), paint, opacity);

    public void DrawLine(float x0, float y0, float x1, float y1, float width, Paint paint, LineCap cap = LineCap.Round, float opacity = 1f) =>
        Fill(new PaintPath().AddLine(x0, y0, x1, y1, width, cap), paint, opacity);

    /// <summary>
    /// The whole stroke is one path filled in one go, so each pixel is blended at most once per
    /// call and a half-transparent line doesn't get darker row by row or piece by piece.
    /// </summary>
    public void DrawPolyline(IReadOnlyList<Vector2> points, float width, Paint paint, bool closed = false, LineCap cap = LineCap.Round, float opacity = 1f) =>
        Fill(new PaintPath().AddStroke(points, width, closed, cap), paint, opacity);

    /// <summary>
    /// The stroke is centred on r: radius 10 with width 4 fills the ring from 8 to 12.
    /// </summary>
    public void StrokeCircle(float cx, float cy, float r, float width, Paint paint, float opacity = 1f) =>
        Fill(new PaintPath().AddRing(cx, cy, r - width / 2, r + width / 2), paint, opacity);

    public void StrokeArc(float cx, float cy, float r, float a0, float a1, float width, Paint paint, LineCap cap = LineCap.Round, float opacity = 1f) =>
        Fill(new PaintPath().AddArcStroke(cx, cy, r, a0, a1, width, cap), paint, opacity);

    /// <summary>Draws a picture stretched into the rectangle (bilinear; averaged first when much smaller).</summary>
    public void DrawPicture(Picture picture, float x, float y, float w, float h, float opacity = 1f) =>
        Fill(new PaintPath().AddRect(x, y, w, h), Paint.Pattern(picture, x, y, w, h), opacity);

    /// <summary>Draws another canvas with its top-left corner at (x, y), whole pixels.</summary>
    public void DrawCanvas(PictureCanvas layer, int x, int y, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(layer);
        opacity = Math.Clamp(opacity, 0, 1);
        if (opacity <= 0) return;
        float[]? clip = _clips.Count > 0 ? _clips[^1] : null;
        // Source range that lands on this canvas. With x = -3 the layer's first three columns fall
        // off the left, so reading starts at column 3 and writing at column 0. An empty overlap
        // simply leaves the loops without a step.
        int sx0 = Math.Max(0, -x), sy0 = Math.Max(0, -y);
        int sx1 = Math.Min(layer.Width, Width - x), sy1 = Math.Min(layer.Height, Height - y);
        for (int sy = sy0; sy < sy1; sy++)
        {
            int dy = sy + y;
            for (int sx = sx0; sx < sx1; sx++)
            {
                int s = (sy * layer.Width + sx) * 4;
                int dIdx = dy * Width + sx + x;
                // The clip is this canvas's own, indexed by destination pixel; clips set on the
                // layer play no part here.
                float k = clip == null ? opacity : opacity * clip[dIdx];
                float sa = layer._px[s + 3] * k;
                if (sa <= 0) continue;
                int d = dIdx * 4;
                float inv = 1 - sa;
                // Source over destination. The layer is already premultiplied, so its colour is
                // scaled by k alone and not by its alpha again.
                _px[d] = layer._px[s] * k + _px[d] * inv;
                _px[d + 1] = layer._px[s + 1] * k + _px[d + 1] * inv;
                _px[d + 2] = layer._px[s + 2] * k + _px[d + 2] * inv;
                _px[d + 3] = sa + _px[d + 3] * inv;
            }
        }
    }

    /// <summary>Paints through a coverage mask (one byte a pixel, 255 = full), placed at whole pixels.</summary>
    public void DrawMask(byte[] alpha, int maskWidth, int maskHeight, int x, int y, Paint paint, float opacity = 1f)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        ArgumentNullException.ThrowIfNull(paint);
        if (alpha.Length < maskWidth * maskHeight) throw new ArgumentException($"mask of {maskWidth}x{maskHeight} needs {maskWidth * maskHeight} bytes, got {alpha.Length}");
        opacity = Math.Clamp(opacity, 0, 1);
        int mx0 = Math.Max(0, -x), mx1 = Math.Min(maskWidth, Width - x);
        // The column range is the same for every row, so an empty one ends here, before Composite
        // could ask the paint for a zero or negative number of pixels.
        if (mx1 <= mx0) return;
        for (int my = Math.Max(0, -y); my < Math.Min(maskHeight, Height - y); my++)
        {
            // Coverage is stored at canvas columns, not mask columns, because Composite indexes it
            // that way. Its last column is inclusive, hence the - 1 in the call.
            for (int mx = mx0; mx < mx1; mx++) _cov[mx + x] = alpha[my * maskWidth + mx] / 255f;
            Composite(my + y, mx0 + x, mx1 + x - 1, _cov, paint, opacity, false);
        }
    }

    /// <summary>Shadow or glow of a shape: the shape in one colour, blurred, drawn under what follows.</summary>
    public void FillShadow(PaintPath path, PaintColor color, float blurRadius, float dx = 0, float dy = 0, float opacity = 1f)
    {
        var (bx0, by0, bx1, by1) = path.Bounds();
        // Room for the blur to fade out on every side: three times the radius, plus 2 pixels to
        // spare. A radius of 4 gives 14.
        int margin = (int)MathF.Ceiling(blurRadius * 3) + 2;
        int lx = (int)MathF.Floor(bx0 + dx) - margin, ly = (int)MathF.Floor(by0 + dy) - margin;
        int lx1 = (int)MathF.Ceiling(bx1 + dx) + margin, ly1 = (int)MathF.Ceiling(by1 + dy) + margin;
        // Only the part that can land on this canvas.
        int cx0 = Math.Max(lx, -margin), cy0 = Math.Max(ly, -margin);
        // The layer may reach one margin beyond the canvas, so that parts of the shape just
        // outside can still blur into view.
        int cx1 = Math.Min(lx1, Width + margin), cy1 = Math.Min(ly1, Height + margin);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        var layer = new PictureCanvas(cx1 - cx0, cy1 - cy0);
        // Moves the shape into layer coordinates. With a margin of 14 and a shape starting at x =
        // 10, the layer starts at cx0 = -4, the shape sits at 14 inside it, and DrawCanvas at -4
        // brings it back to 10.
        layer.Fill(path.Translated(dx - cx0, dy - cy0), color);
        layer.Blur(blurRadius);
        // Opacity and this canvas's clip are applied only now, to the finished blur, so the clip
        // cuts the shadow sharply instead of being blurred with it.
        DrawCanvas(layer, cx0, cy0, opacity);
    }

    /// <summary>Gaussian-like blur (three box passes), edges held.</summary>
    public void Blur(float radius)
    {
        if (radius < 0.5f) return;
        // Box widths that add up to a Gaussian of sigma = radius.
        float sigma = radius;
        int n = 3;
        float wIdeal = MathF.Sqrt(12 * sigma * sigma / n + 1);
        int wl = (int)MathF.Floor(wIdeal);
        // Box widths must be odd so that each box is centred on its pixel; otherwise the picture
        // would shift by half a pixel.
        if (wl % 2 == 0) wl--;
        int wu = wl + 2;
        // Number of passes that take the narrower box so the variances add up best. For radius 2,
        // wIdeal is 4.12, wl is 3, wu is 5 and mIdeal is 1.5, rounded to 2: the widths are 3, 3
        // and 5, with r = 1, 1 and 2.
        float mIdeal = (12 * sigma * sigma - n * wl * wl - 4 * n * wl - 3 * n) / (-4 * wl - 4);
        int m = (int)MathF.Round(mIdeal);
        var tmp = new float[_px.Length];
        for (int i = 0; i < n; i++)
        {
            int r = ((i < m ? wl : wu) - 1) / 2;
            // A box of width 1 would change nothing, so the pass is skipped; _px still holds the
            // current result.
            if (r < 1) continue;
            // Across into tmp, then down back into _px, so every pass ends with its result in _px.
            BoxH(_px, tmp, r);
            BoxV(tmp, _px, r);
        }
    }

    /// <summary>
    /// Running sum per row: each step adds the pixel entering on the right and drops the one
    /// leaving on the left, so the cost doesn't depend on r. src and dst must be different arrays,
    /// because the pixels dropped are read after their place in the output was written.
    /// </summary>
    void BoxH(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        int w = Width;
        for (int y = 0; y < Height; y++)
        {
            int row = y * w * 4, first = row, last = row + (w - 1) * 4;
            // Window [x - r, x + r], edges held; starts as [-r, r - 1].
            float ar = src[first] * r, ag = src[first + 1] * r, ab = src[first + 2] * r, aa = src[first + 3] * r;
            for (int j = 0; j < r; j++)
            {
                // When the box is wider than the row, the missing pixels are taken from the last
                // one.
                int q = j < w ? row + j * 4 : last;
                ar += src[q]; ag += src[q + 1]; ab += src[q + 2]; aa += src[q + 3];
            }
            for (int x = 0, o = row; x < w; x++, o += 4)
            {
                // With r = 2 at x = 0 the sum is p0, p0, p0, p1, p2: two held copies, the two from
                // the loop above and the one added here. That is 2r + 1 samples, matching inv.
                int add = x + r < w ? o + r * 4 : last;
                ar += src[add]; ag += src[add + 1]; ab += src[add + 2]; aa += src[add + 3];
                dst[o] = ar * inv; dst[o + 1] = ag * inv; dst[o + 2] = ab * inv; dst[o + 3] = aa * inv;
                int sub = x - r >= 0 ? o - r * 4 : first;
                ar -= src[sub]; ag -= src[sub + 1]; ab -= src[sub + 2]; aa -= src[sub + 3];
            }
        }
    }

    /// <summary>
    /// The same running sum as BoxH, kept for a whole row of columns at once so memory is read row
    /// by row. The first row stands in for those above, the last for those below.
    /// </summary>
    void BoxV(float[] src, float[] dst, int r)
    {
        float inv = 1f / (2 * r + 1);
        int w = Width, h = Height, stride = w * 4;
        var acc = new float[stride];
        for (int x = 0; x < stride; x++) acc[x] = src[x] * r;
        for (int j = 0; j < r; j++)
        {
            int row = Math.Min(j, h - 1) * stride;
            for (int x = 0; x < stride; x++) acc[x] += src[row + x];
        }
        int lastRow = (h - 1) * stride;
        for (int y = 0; y < h; y++)
        {
            int add = y + r, sub = y - r;
            int addRow = add < h ? add * stride : lastRow;
            int subRow = sub >= 0 ? sub * stride : 0;
            int outRow = y * stride;
            for (int x = 0; x < stride; x++)
            {
                acc[x] += src[addRow + x];
                dst[outRow + x] = acc[x] * inv;
                acc[x] -= src[subRow + x];
            }
        }
    }

    // ---- clipping ----

    /// <summary>Limits painting to the shape (anti-aliased), inside any clip already set.</summary>
    public void PushClip(PaintPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Starts at zero, and Rasterize reports only covered rows and columns, so everything
        // outside the shape stays hidden. A path without area hides the whole canvas.
        var mask = new float[Width * Height];
        var outer = _clips.Count > 0 ? _clips[^1] : null;
        // Multiplying by the outer mask gives the intersection. Values are copied into the new
        // mask because cov is reused for the next row.
        Rasterize(path, FillRule.NonZero, (y, x0, x1, cov) =>
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                mask[row + x] = outer == null ? cov[x] : cov[x] * outer[row + x];
        });
        _clips.Add(mask);
    }

    /// <summary>
    /// Brings back the mask that was in force before the matching PushClip; calls must be paired.
    /// </summary>
    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.RemoveAt(_clips.Count - 1);
    }

    // ---- scan conversion ----

    struct Edge
    {
        /// <summary>
        /// Always stored top to bottom (Y0 &lt; Y1), with Dxdy as the change in x per pixel down.
        /// Dir keeps the original direction: 1 for down, -1 for up.
        /// </summary>
        public float X0, Y0, Y1, Dxdy;
        public int Dir;
    }

    /// <summary>
    /// Receives one row of coverage from 0 to 1, valid only from x0 to x1, both inclusive.
    /// </summary>
    delegate void RowSink(int y, int x0, int x1, float[] cov);

    /// <summary>
    /// Turns the contours into edges, samples each pixel row on SubRows lines, and collects the
    /// inside spans in _diff through AddSpan. A running sum then turns them into coverage for the
    /// sink. Rows without coverage don't reach the sink.
    /// </summary>
    void Rasterize(PaintPath path, FillRule rule, RowSink sink)
    {
        var edges = new List<Edge>();
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in path.Contours)
        {
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i];
                // The modulo joins the last point to the first, so open contours are closed.
                var b = c[(i + 1) % c.Length];
                // A horizontal edge can't cross a sample line and would divide by zero in Dxdy.
                if (a.Y == b.Y || !float.IsFinite(a.X + a.Y + b.X + b.Y)) continue;
                int dir = b.Y > a.Y ? 1 : -1;
                if (dir < 0) (a, b) = (b, a);
                edges.Add(new Edge { X0 = a.X, Y0 = a.Y, Y1 = b.Y, Dxdy = (b.X - a.X) / (b.Y - a.Y), Dir = dir });
                minY = MathF.Min(minY, a.Y);
                maxY = MathF.Max(maxY, b.Y);
            }
        }
        if (edges.Count == 0) return;
        // Sorted by top, edges can enter the active list through one index that only moves
        // forward.
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        int rowStart = Math.Max(0, (int)MathF.Floor(minY));
        int rowEnd = Math.Min(Height, (int)MathF.Ceiling(maxY));
        var active = new List<int>();
        int next = 0;
        const float w = 1f / SubRows;
        for (int y = rowStart; y < rowEnd; y++)
        {
            int lo = int.MaxValue, hi = int.MinValue;
            for (int s = 0; s < SubRows; s++)
            {
                // Samples lie in the middle of each sub-row: y + 1/32, y + 3/32 and so on up to y
                // + 31/32.
                float sy = y + (s + 0.5f) * w;
                while (next < edges.Count && edges[next].Y0 <= sy) active.Add(next++);
                int n = 0;
                // Runs backwards so that RemoveAt doesn't make it skip an edge.
                for (int k = active.Count - 1; k >= 0; k--)
                {
                    var e = edges[active[k]];
                    // An edge counts from Y0 inclusive to Y1 exclusive, so a sample exactly on the
                    // joint of two edges meets just one of them. A finished edge can go for good,
                    // as sy only grows.
                    if (e.Y1 <= sy) { active.RemoveAt(k); continue; }
                    if (e.Y0 > sy) continue;
                    if (n == _crossX.Length)
                    {
                        Array.Resize(ref _crossX, n * 2);
                        Array.Resize(ref _crossDir, n * 2);
                    }
                    _crossX[n] = e.X0 + (sy - e.Y0) * e.Dxdy;
                    _crossDir[n] = e.Dir;
                    n++;
                }
                if (n < 2) continue;
                // Insertion sort of the crossings by x, moving the directions along with them; the
                // winding walk below needs them left to right.
                for (int i = 1; i < n; i++)
                {
                    float x = _crossX[i];
                    int d = _crossDir[i], j = i - 1;
                    while (j >= 0 && _crossX[j] > x)
                    {
                        _crossX[j + 1] = _crossX[j];
                        _crossDir[j + 1] = _crossDir[j];
                        j--;
                    }
                    _crossX[j + 1] = x;
                    _crossDir[j + 1] = d;
                }
                // Walks the crossings and emits a span wherever the inside state ends. For two
                // nested contours in the same direction the winding goes 0, 1, 2, 1, 0: NonZero
                // gives one span across both, while the other rule gives two spans with a hole
                // between.
                int wind = 0;
                float start = 0;
                for (int i = 0; i < n; i++)
                {
                    bool was = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    wind += _crossDir[i];
                    bool now = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    if (!was && now) start = _crossX[i];
                    else if (was && !now) AddSpan(start, _crossX[i], w, ref lo, ref hi);
                }
            }
            if (lo > hi) continue;
            float acc = 0;
            int end = Math.Min(hi, Width - 1);
            // Goes one entry past hi because AddSpan writes there too. Every entry read is reset,
            // so _diff is all zero again for the next row.
            for (int x = lo; x <= hi + 1 && x < _diff.Length; x++)
            {
                acc += _diff[x];
                _diff[x] = 0;
                // Rounding in the running sum can stray slightly below 0 or above 1, hence the
                // clamp.
                if (x <= end) _cov[x] = acc < 0 ? 0 : acc > 1 ? 1 : acc;
            }
            if (lo <= end) sink(y, lo, end, _cov);
        }
    }

    /// <summary>
    /// Records a span as changes in coverage instead of filling its pixels. From 2.25 to 4.5 it
    /// adds 0.75 and 0.25 at 2 and 3 and takes 0.5 each at 4 and 5, times weight; summed up, pixels
    /// 2, 3 and 4 get 0.75, 1 and 0.5, and pixel 5 gets 0.
    /// </summary>
    void AddSpan(float xa, float xb, float weight, ref int lo, ref int hi)
    {
        // Parts beyond the canvas are cut off here, which also keeps the indexes within _diff; a
        // span wholly outside shrinks to nothing.
        xa = Math.Clamp(xa, 0, Width);
        xb = Math.Clamp(xb, 0, Width);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        float fa = xa - ia, fb = xb - ib;
        _diff[ia] += (1 - fa) * weight;
        _diff[ia + 1] += fa * weight;
        _diff[ib] -= (1 - fb) * weight;
        _diff[ib + 1] -= fb * weight;
        if (ia < lo) lo = ia;
        if (ib > hi) hi = ib;
    }

    /// <summary>
    /// Blends one row from x0 to x1 inclusive, with cov indexed by canvas column. The weight of
    /// each pixel is coverage times opacity times clip. A paint is required unless erase is set.
    /// </summary>
    void Composite(int y, int x0, int x1, float[] cov, Paint? paint, float opacity, bool erase)
    {
        int row = y * Width;
        float[]? clip = _clips.Count > 0 ? _clips[^1] : null;
        if (erase)
        {
            for (int x = x0; x <= x1; x++)
            {
                float c = cov[x] * opacity * (clip == null ? 1 : clip[row + x]);
                if (c <= 0) continue;
                int d = (row + x) * 4;
                float k = 1 - c;
                // Scaling all four channels alike lowers the alpha but keeps the straight colour.
                _px[d] *= k; _px[d + 1] *= k; _px[d + 2] *= k; _px[d + 3] *= k;
            }
            return;
        }
        if (paint!.TryGetSolid(out float r, out float g, out float b, out float a))
        {
            for (int x = x0; x <= x1; x++)
            {
                float c = cov[x] * opacity * (clip == null ? 1 : clip[row + x]);
                if (c <= 0) continue;
                int d = (row + x) * 4;
                // Colour is scaled by c but not by a, so the paint must supply premultiplied
                // values. Opaque red at c = 0.5 over opaque white gives (1, 0.5, 0.5, 1).
                float k = 1 - a * c;
                _px[d] = r * c + _px[d] * k;
                _px[d + 1] = g * c + _px[d + 1] * k;
                _px[d + 2] = b * c + _px[d + 2] * k;
                _px[d + 3] = a * c + _px[d + 3] * k;
            }
            return;
        }
        // The paint writes its colours from index 0 for column x0, so s counts from the start of
        // the run while cov and clip use canvas columns.
        paint.Shade(y, x0, x1 - x0 + 1, _shade);
        for (int x = x0, s = 0; x <= x1; x++, s += 4)
        {
            float c = cov[x] * opacity * (clip == null ? 1 : clip[row + x]);
            if (c <= 0) continue;
            int d = (row + x) * 4;
            float k = 1 - _shade[s + 3] * c;
            _px[d] = _shade[s] * c + _px[d] * k;
            _px[d + 1] = _shade[s + 1] * c + _px[d + 1] * k;
            _px[d + 2] = _shade[s + 2] * c + _px[d + 2] * k;
            _px[d + 3] = _shade[s + 3] * c + _px[d + 3] * k;
        }
    }
}
