/*
 * Turns colours, gradients and pictures into rows of premultiplied float RGBA that shapes are
 * filled with. The static factories on Paint build one of the sealed paints, whose constructor
 * does the costly work once: a gradient becomes a lookup table, a picture becomes a float copy
 * near its drawn size. A caller can ask TryGetSolid for one constant colour, or call Shade for a
 * run of pixels in one row. Shade reads fields set at construction and writes to dst alone, so
 * rows may be shaded in any order. PaintColor holds straight alpha; the multiplication by alpha
 * happens when a paint is built.
 */
using System.Globalization;

namespace BusRoute.Engine;

/// <summary>A colour with straight alpha, each channel 0 to 1.</summary>
public readonly record struct PaintColor(float R, float G, float B, float A = 1f)
{
    public static readonly PaintColor White = new(1, 1, 1);
    public static readonly PaintColor Black = new(0, 0, 0);
    /// <summary>
    /// Black with alpha 0, which matters when mixing: Lerp works on straight channels, so halfway
    /// to White it gives grey (0.5, 0.5, 0.5, 0.5), while a gradient between the two stays white as
    /// it fades.
    /// </summary>
    public static readonly PaintColor Transparent = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBBAA.</summary>
    public static PaintColor FromRgba(uint rgba) =>
        new((rgba >> 24 & 0xFF) / 255f, (rgba >> 16 & 0xFF) / 255f, (rgba >> 8 & 0xFF) / 255f, (rgba & 0xFF) / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static PaintColor Hex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is checked first because TryParse would also accept shorter strings such as
        // "FFF".
        if ((s.Length != 6 && s.Length != 8)
            || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"not a colour: '{hex}' (use #RRGGBB or #RRGGBBAA)");
        // Six digits carry no alpha, so they move up a byte and get FF below: "#336699" becomes
        // 0x336699FF.
        return FromRgba(s.Length == 6 ? v << 8 | 0xFF : v);
    }

    /// <summary>As 0xRRGGBBAA.</summary>
    public uint ToRgba() =>
        (uint)ToByte(R) << 24 | (uint)ToByte(G) << 16 | (uint)ToByte(B) << 8 | ToByte(A);

    /// <summary>
    /// Replaces the alpha rather than scaling it; the colour channels need no change because they
    /// are straight.
    /// </summary>
    public PaintColor WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes the colours (alpha too); t = 0 gives a, 1 gives b.</summary>
    public static PaintColor Lerp(PaintColor a, PaintColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Towards white by t, alpha kept.</summary>
    public PaintColor Lighter(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards black by t, alpha kept.</summary>
    public PaintColor Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    /// <summary>Mixes the colour channels only, alpha kept.</summary>
    public PaintColor Mix(PaintColor other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A);

    /// <summary>
    /// Rounds to the nearest step and then clamps, so channels pushed outside 0 to 1 by mixing with
    /// t beyond that range saturate instead of wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A colour at a place along a gradient, 0 to 1.</summary>
public readonly record struct GradientStop(float Offset, PaintColor Color);

/// <summary>What a shape is filled with: a colour, a gradient or a picture.</summary>
public abstract class Paint
{
    /// <summary>
    /// Lets a plain PaintColor be passed wherever a Paint is expected; each conversion allocates a
    /// new paint.
    /// </summary>
    public static implicit operator Paint(PaintColor c) => new SolidPaint(c);

    public static Paint Solid(PaintColor c) => new SolidPaint(c);

    /// <summary>From (x0, y0) to (x1, y1); colours are held beyond both ends.</summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, params GradientStop[] stops) =>
        new LinearPaint(x0, y0, x1, y1, new GradientTable(stops));

    public static Paint Linear(float x0, float y0, float x1, float y1, PaintColor from, PaintColor to) =>
        Linear(x0, y0, x1, y1, new GradientStop(0, from), new GradientStop(1, to));

    /// <summary>Top to bottom over [y0, y1].</summary>
    public static Paint Vertical(float y0, float y1, PaintColor top, PaintColor bottom) =>
        Linear(0, y0, 0, y1, top, bottom);

    /// <summary>
    /// Both ends share x = 0, so the gradient does not vary along a row and LinearPaint can fill
    /// the row with one colour.
    /// </summary>
    public static Paint Vertical(float y0, float y1, params GradientStop[] stops) => Linear(0, y0, 0, y1, stops);

    /// <summary>Circular, from the centre (offset 0) to radius r (offset 1).</summary>
    public static Paint Radial(float cx, float cy, float r, params GradientStop[] stops) =>
        new RadialPaint(cx, cy, r, r, new GradientTable(stops));

    public static Paint Radial(float cx, float cy, float r, PaintColor inner, PaintColor outer) =>
        Radial(cx, cy, r, new GradientStop(0, inner), new GradientStop(1, outer));

    /// <summary>Elliptical, radii rx and ry.</summary>
    public static Paint Radial(float cx, float cy, float rx, float ry, params GradientStop[] stops) =>
        new RadialPaint(cx, cy, rx, ry, new GradientTable(stops));

    /// <summary>The picture stretched over the rectangle (bilinear), transparent outside it.</summary>
    public static Paint Pattern(Picture picture, float x, float y, float w, float h, float opacity = 1f) =>
        new PicturePaint(picture, x, y, w, h, opacity);

    /// <summary>Writes premultiplied RGBA of pixel centres (x0 + i + 0.5, y + 0.5), i &lt; count, into dst.</summary>
    internal abstract void Shade(int y, int x0, int count, float[] dst);

    /// <summary>Set for a plain colour, so the canvas can skip shading.</summary>
    internal virtual bool TryGetSolid(out float r, out float g, out float b, out float a)
    {
        // The zeros merely satisfy the out parameters; on false the caller must use Shade instead.
        r = g = b = a = 0;
        return false;
    }
}

sealed class SolidPaint(PaintColor c) : Paint
{
    /// <summary>
    /// Premultiplied once here, so Shade and TryGetSolid return the same values: red at alpha 0.5
    /// is (0.5, 0, 0, 0.5).
    /// </summary>
    readonly float _r = c.R * c.A, _g = c.G * c.A, _b = c.B * c.A, _a = c.A;

    internal override void Shade(int y, int x0, int count, float[] dst)
    {
        for (int i = 0, k = 0; i < count; i++, k += 4)
        {
            dst[k] = _r; dst[k + 1] = _g; dst[k + 2] = _b; dst[k + 3] = _a;
        }
    }

    internal override bool TryGetSolid(out float r, out float g, out float b, out float a)
    {
        r = _r; g = _g; b = _b; a = _a;
        return true;
    }
}

/// <summary>Premultiplied colours sampled along a gradient, mixed in premultiplied space so fades stay clean.</summary>
sealed class GradientTable
{
    public const int Size = 1024;
    /// <summary>
    /// Four floats an entry, R, G, B, A; entry i stands for t = i / 1023, so both ends of the
    /// gradient have an exact entry.
    /// </summary>
    public readonly float[] Lut = new float[Size * 4];

    public GradientTable(GradientStop[] stops)
    {
        if (stops == null || stops.Length == 0) throw new ArgumentException("a gradient needs at least one colour stop");
        // Stops may come in any order. The sort is stable and works on a copy, so stops with equal
        // offsets keep the order given and the caller's array is untouched.
        var s = stops.OrderBy(x => x.Offset).ToArray();
        for (int i = 0; i < Size; i++)
        {
            float t = i / (float)(Size - 1);
            PaintColor c;
            // Outside the stops the end colours are held. A single stop is handled wholly by these
            // two branches, so the code below can count on a following stop.
            if (t <= s[0].Offset) c = s[0].Color;
            else if (t >= s[^1].Offset) c = s[^1].Color;
            else
            {
                // Finds the pair of stops around t. Two stops at one offset make a hard edge: with
                // offsets 0, 0.5, 0.5, 1, entry 511 (t = 0.4995) uses the first pair and entry 512
                // (t = 0.5005) steps on to the last.
                int j = 0;
                while (j < s.Length - 2 && t > s[j + 1].Offset) j++;
                float span = s[j + 1].Offset - s[j].Offset;
                float u = span <= 0 ? 1 : (t - s[j].Offset) / span;
                var a = s[j].Color; var b = s[j + 1].Color;
                float pa = a.A, pb = b.A;
                // Mixes the channels after multiplying by alpha, so a clear stop adds no colour:
                // halfway from opaque red to transparent white is (0.5, 0, 0, 0.5), still pure
                // red, not pink.
                float alpha = pa + (pb - pa) * u;
                float r = a.R * pa + (b.R * pb - a.R * pa) * u;
                float g = a.G * pa + (b.G * pb - a.G * pa) * u;
                float bl = a.B * pa + (b.B * pb - a.B * pa) * u;
                Lut[i * 4] = r; Lut[i * 4 + 1] = g; Lut[i * 4 + 2] = bl; Lut[i * 4 + 3] = alpha;
                continue;
            }
            Lut[i * 4] = c.R * c.A; Lut[i * 4 + 1] = c.G * c.A; Lut[i * 4 + 2] = c.B * c.A; Lut[i * 4 + 3] = c.A;
        }
    }

    /// <summary>
    /// Copies the nearest entry, without blending between entries, to dst at k, which counts floats
    /// and not pixels. Values of t beyond 0 to 1 take the end entries; t = 0.25 gives 256.25 after
    /// the added half, so entry 256.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Write(float t, float[] dst, int k)
    {
        int i = t <= 0 ? 0 : t >= 1 ? Size - 1 : (int)(t * (Size - 1) + 0.5f);
        i *= 4;
        var lut = Lut;
        dst[k] = lut[i]; dst[k + 1] = lut[i + 1]; dst[k + 2] = lut[i + 2]; dst[k + 3] = lut[i + 3];
    }

    /// <summary>The same colour for count pixels.</summary>
    public void Fill(float t, float[] dst, int count)
    {
        // Pixel 0 is written whatever count is, so dst needs room for four floats even when count
        // is 0.
        Write(t, dst, 0);
        float r = dst[0], g = dst[1], b = dst[2], a = dst[3];
        for (int k = 4; k < count * 4; k += 4)
        {
            dst[k] = r; dst[k + 1] = g; dst[k + 2] = b; dst[k + 3] = a;
        }
    }
}

sealed class LinearPaint : Paint
{
    readonly float _x0, _y0, _dx, _dy;
    readonly GradientTable _table;

    public LinearPaint(float x0, float y0, float x1, float y1, GradientTable table)
    {
        _x0 = x0; _y0 = y0; _table = table;
        // Dividing the axis by its squared length makes a dot product with it give 0 at the start
        // and 1 at the end. From (0, 0) to (0, 100), _dy is 0.01 and row 49, centred at 49.5, gets
        // t = 0.495.
        float lx = x1 - x0, ly = y1 - y0, len2 = lx * lx + ly * ly;
        // Ends that coincide would divide by zero; with a zero step t is 0 everywhere and the
        // table's first entry fills the shape.
        if (len2 < 1e-12f) { _dx = 0; _dy = 0; }
        else { _dx = lx / len2; _dy = ly / len2; }
    }

    internal override void Shade(int y, int x0, int count, float[] dst)
    {
        float t = (x0 + 0.5f - _x0) * _dx + (y + 0.5f - _y0) * _dy;
        // Also taken by slightly tilted gradients or short runs, where t moves less than half a
        // table entry over the whole run, too little to be worth a lookup per pixel.
        if (MathF.Abs(_dx * count) < 0.5f / GradientTable.Size)
        {
            _table.Fill(t, dst, count); // vertical: one colour a row
            return;
        }
        // t is stepped by addition instead of being worked out per pixel, so dst must be filled
        // from left to right.
        for (int i = 0, k = 0; i < count; i++, k += 4, t += _dx) _table.Write(t, dst, k);
    }
}

sealed class RadialPaint(float cx, float cy, float rx, float ry, GradientTable table) : Paint
{
    /// <summary>
    /// Reciprocals spare a division per pixel. A radius of zero or less gets a huge factor, so
    /// practically every pixel off the centre line lands past t = 1 and takes the last colour.
    /// </summary>
    readonly float _irx = rx > 0 ? 1 / rx : 1e6f, _iry = ry > 0 ? 1 / ry : 1e6f;

    internal override void Shade(int y, int x0, int count, float[] dst)
    {
        float v = (y + 0.5f - cy) * _iry, v2 = v * v;
        for (int i = 0, k = 0; i < count; i++, k += 4)
        {
            // Scaling by the radii turns the ellipse into a unit circle, so the plain distance is
            // t: with both radii 50, a pixel centre 30 right and 40 below gives 0.6 and 0.8, hence
            // t = 1.
            float u = (x0 + i + 0.5f - cx) * _irx;
            table.Write(MathF.Sqrt(u * u + v2), dst, k);
        }
    }
}

sealed class PicturePaint : Paint
{
    readonly float[] _src; // premultiplied
    readonly int _w, _h;
    readonly float _x, _y, _sx, _sy, _opacity;

    /// <summary>
    /// Takes its own copy of the pixels, so later edits to the picture do not reach this paint;
    /// build a new one to show them.
    /// </summary>
    public PicturePaint(Picture pic, float x, float y, float w, float h, float opacity)
    {
        ArgumentNullException.ThrowIfNull(pic);
        _x = x; _y = y; _opacity = Math.Clamp(opacity, 0, 1);
        int pw = pic.Width, ph = pic.Height;
        var src = new float[pw * ph * 4];
        var b = pic.Rgba;
        for (int i = 0; i < src.Length; i += 4)
        {
            // Premultiplying has to come before the halving and the bilinear mixing, or the hidden
            // colour of transparent pixels would bleed into their neighbours.
            float a = b[i + 3] / 255f;
            src[i] = b[i] / 255f * a; src[i + 1] = b[i + 1] / 255f * a; src[i + 2] = b[i + 2] / 255f * a; src[i + 3] = a;
        }
        // Halve a picture drawn much smaller, so bilinear sampling does not alias.
        while (w > 0 && h > 0 && (w < pw * 0.5f || h < ph * 0.5f) && pw > 1 && ph > 1)
        {
            // Both sides are halved even if just one is drawn too small. 400x400 drawn at 90x90
            // goes to 200x200, then 100x100, and stops as 90 is not below 50; 400x100 drawn at
            // 100x100 stops at 200x50.
            int nw = Math.Max(1, pw / 2), nh = Math.Max(1, ph / 2);
            var half = new float[nw * nh * 4];
            for (int yy = 0; yy < nh; yy++)
            for (int xx = 0; xx < nw; xx++)
            for (int c = 0; c < 4; c++)
            {
                int x0 = Math.Min(xx * 2, pw - 1), x1 = Math.Min(xx * 2 + 1, pw - 1);
                int y0 = Math.Min(yy * 2, ph - 1), y1 = Math.Min(yy * 2 + 1, ph - 1);
                // The plain mean of a two-by-two block; when a side is odd, its last row or column
                // is left out.
                half[(yy * nw + xx) * 4 + c] = 0.25f * (src[(y0 * pw + x0) * 4 + c] + src[(y0 * pw + x1) * 4 + c]
                    + src[(y1 * pw + x0) * 4 + c] + src[(y1 * pw + x1) * 4 + c]);
            }
            src = half; pw = nw; ph = nh;
        }
        _src = src; _w = pw; _h = ph;
        // Source pixels per drawn pixel, taken from the halved size so it matches _src. A negative
        // width gives a negative scale, which mirrors the picture to the left of x.
        _sx = w != 0 ? pw / w : 0;
        _sy = h != 0 ? ph / h : 0;
    }

    internal override void Shade(int y, int x0, int count, float[] dst)
    {
        // The final half puts whole numbers on source pixel centres. Four pixels drawn 8 wide from
        // x = 0 have scale 0.5, so drawn pixel 1 gets u = 1.5 * 0.5 - 0.5 = 0.25: three quarters
        // of source pixel 0, one quarter of pixel 1.
        float v = (y + 0.5f - _y) * _sy - 0.5f;
        for (int i = 0, k = 0; i < count; i++, k += 4)
        {
            float u = (x0 + i + 0.5f - _x) * _sx - 0.5f;
            // These limits are the rectangle's edges in source units. The test is on the pixel
            // centre, so a pixel is either inside or fully clear, with no soft edge.
            if (u < -0.5f || v < -0.5f || u > _w - 0.5f || v > _h - 0.5f)
            {
                dst[k] = dst[k + 1] = dst[k + 2] = dst[k + 3] = 0;
                continue;
            }
            // Within half a source pixel of the border there is no outer neighbour to mix with, so
            // the position is clamped and the edge colour held.
            float cu = Math.Clamp(u, 0, _w - 1), cv = Math.Clamp(v, 0, _h - 1);
            int iu = Math.Min((int)cu, _w - 1), iv = Math.Min((int)cv, _h - 1);
            // At the last column or row the neighbour is the pixel itself, which keeps the index
            // inside _src.
            int iu1 = Math.Min(iu + 1, _w - 1), iv1 = Math.Min(iv + 1, _h - 1);
            float fu = cu - iu, fv = cv - iv;
            int a = (iv * _w + iu) * 4, b = (iv * _w + iu1) * 4, c = (iv1 * _w + iu) * 4, d = (iv1 * _w + iu1) * 4;
            for (int ch = 0; ch < 4; ch++)
            {
                float top = _src[a + ch] + (_src[b + ch] - _src[a + ch]) * fu;
                float bot = _src[c + ch] + (_src[d + ch] - _src[c + ch]) * fu;
                // Opacity scales colour and alpha alike, as premultiplied pixels require.
                dst[k + ch] = (top + (bot - top) * fv) * _opacity;
            }
        }
    }
}
