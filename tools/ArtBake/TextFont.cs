/*
 * Turns a font file into a table of alpha bitmaps and uses it to measure, wrap and draw text. Load
 * is the only way to get an instance: it copies the glyphs out of raylib's memory, so nothing
 * native is held afterwards. Measure and Draw walk the text with the same lookup and advances,
 * which is what keeps centring and wrapping in step with the painted result. DrawParagraph builds
 * on Wrap and Draw, and Wrap on Measure.
 */
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.ArtBake;

/// <summary>
/// Glyph bitmaps of a TrueType font at one pixel size, rasterized by raylib on the CPU
/// (LoadFontData needs no window or GL context), painted onto a <see cref="PictureCanvas"/>.
/// </summary>
sealed unsafe class TextFont
{
    /// <summary>
    /// Alpha holds one coverage byte per pixel, Width * Height in all. Advance is how far the pen
    /// moves, whether or not the glyph has pixels.
    /// </summary>
    sealed record Glyph(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);

    readonly Dictionary<int, Glyph> _glyphs = new();

    public int Size { get; }
    public float LineHeight => Size * 1.3f;

    TextFont(int size) => Size = size;

    static bool _quiet;

    /// <summary>Loads the printable ASCII range plus the few other characters our pages show.</summary>
    public static TextFont Load(string path, int size)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font not found: {path}", path);
        // The log level is global to raylib, so it is set once, before the first font is loaded.
        if (!_quiet) { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); _quiet = true; }
        var data = File.ReadAllBytes(path);
        var codes = Enumerable.Range(32, 95).Concat(new[] { 0x2019, 0x2014, 0x2022, 0xA9 }).ToArray();
        var font = new TextFont(size);
        fixed (byte* d = data)
        fixed (int* c = codes)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, size, c, codes.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"raylib could not read the font {path}");
            try
            {
                for (int i = 0; i < codes.Length; i++)
                {
                    var g = glyphs[i];
                    var img = g.Image;
                    var alpha = new byte[Math.Max(0, img.Width * img.Height)];
                    if (img.Data != null && alpha.Length > 0)
                    {
                        if (img.Format != PixelFormat.UncompressedGrayscale)
                            throw new InvalidDataException($"unexpected glyph format {img.Format}");
                        // The copy takes one byte per pixel, which is why other formats are
                        // refused above. It must happen before the finally block frees the native
                        // glyphs.
                        new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                    }
                    font._glyphs[g.Value] = new Glyph(img.Width, img.Height, g.OffsetX, g.OffsetY, g.AdvanceX, alpha);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codes.Length);
            }
        }
        return font;
    }

    /// <summary>
    /// An unknown character falls back to '?'. Null is left only for a font table without '?', and
    /// callers skip the character then.
    /// </summary>
    Glyph? Find(int code) =>
        _glyphs.TryGetValue(code, out var g) ? g : _glyphs.TryGetValue('?', out var q) ? q : null;

    public float Measure(string text, float tracking = 0)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var g = Find(r.Value);
            if (g != null) w += g.Advance + tracking;
        }
        // Tracking goes between glyphs, so the one after the last is taken off: three glyphs of
        // advance 10 with tracking 3 give 39 - 3 = 36.
        return text.Length > 0 ? w - tracking : 0;
    }

    /// <summary>Draws one line with its top at y (the glyph offsets are from the top of the line).</summary>
    public float Draw(PictureCanvas canvas, string text, float x, float y, Paint paint, float tracking = 0, float opacity = 1)
    {
        float pen = x;
        foreach (var r in text.EnumerateRunes())
        {
            var g = Find(r.Value);
            if (g == null) continue;
            // Each glyph is rounded to a whole pixel, but the pen keeps its fraction, so rounding
            // errors do not add up along the line. Glyphs without pixels only move the pen.
            if (g.Width > 0 && g.Height > 0)
                canvas.DrawMask(g.Alpha, g.Width, g.Height, (int)MathF.Round(pen + g.OffsetX), (int)MathF.Round(y + g.OffsetY), paint, opacity);
            pen += g.Advance + tracking;
        }
        // Unlike Measure, this width includes the tracking after the last glyph.
        return pen - x;
    }

    public void DrawCentered(PictureCanvas canvas, string text, float cx, float y, Paint paint, float tracking = 0, float opacity = 1) =>
        Draw(canvas, text, cx - Measure(text, tracking) / 2, y, paint, tracking, opacity);

    /// <summary>Splits text into lines no wider than maxWidth, at spaces.</summary>
    public List<string> Wrap(string text, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tryLine = line.Length == 0 ? word : line + " " + word;
            // Greedy filling: a word that would overflow starts the next line. The length check
            // lets a single word wider than maxWidth stand alone, overflowing, instead of adding
            // an empty line before it.
            if (line.Length > 0 && Measure(tryLine) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = tryLine;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Draws wrapped text; returns the y below the last line.</summary>
    public float DrawParagraph(PictureCanvas canvas, string text, float x, float y, float maxWidth, Paint paint, float lineHeight = 0)
    {
        // Zero or less selects the font's own height, for example 23 * 1.3 = 29.9. Text without
        // words draws nothing and returns y unchanged.
        if (lineHeight <= 0) lineHeight = LineHeight;
        foreach (var l in Wrap(text, maxWidth))
        {
            Draw(canvas, l, x, y, paint);
            y += lineHeight;
        }
        return y;
    }
}
