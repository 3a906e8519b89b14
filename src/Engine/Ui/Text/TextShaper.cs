using System.Text;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFace = HarfBuzzSharp.Face;
using HbFont = HarfBuzzSharp.Font;

namespace BusRoute.Engine;

/// <summary>One glyph of a shaped line: which face, which glyph of it, where (pixels at the shaper's size, y down from the baseline).</summary>
public readonly record struct ShapedGlyph(int Face, uint Glyph, float X, float Y, float Advance, int Cluster, bool RightToLeft)
{
    /// <summary>The face of a character no font has: it draws as an empty box.</summary>
    public const int Box = -1;
}

/// <summary>A line shaped once: its glyphs from left to right and its width.</summary>
public sealed class ShapedText(ShapedGlyph[] glyphs, float width)
{
    public readonly ShapedGlyph[] Glyphs = glyphs;
    public readonly float Width = width;
}

/// <summary>
/// Shapes lines of text that need it (joined Arabic, Indic conjuncts, Thai and Hebrew marks) with the
/// faces of one font chain: runs in the order they show (<see cref="Bidi"/>), then per run the face the
/// chain picks for its letters, then the shaping library. A face is scaled as the plain text path
/// scales it (ascent to descent is the pixel height), so mixed lines keep their size. Shaped lines are
/// kept, so a steady frame only looks one up.
/// </summary>
public sealed class TextShaper : IDisposable
{
    /// <summary>Width of the box of a character no font has, in ems.</summary>
    public const float BoxWidth = 0.62f;
    const int MaxKept = 512;

    sealed class Loaded
    {
        public HbFont? Font;
        public float Scale;   // pixels per font unit
        public float Ascent;  // pixels above the baseline
    }

    readonly FontChain _chain;
    readonly float _pixelHeight;
    readonly Loaded?[] _faces;
    readonly Dictionary<string, ShapedText> _kept = new(StringComparer.Ordinal);
    readonly HbBuffer _buffer = new();
    readonly List<ShapedGlyph> _line = new();

    public TextShaper(FontChain chain, float pixelHeight)
    {
        _chain = chain;
        _pixelHeight = pixelHeight;
        _faces = new Loaded?[chain.Faces.Count];
    }

    public FontChain Chain => _chain;

    /// <summary>
    /// True when the line has characters whose shapes depend on their neighbours or that read right
    /// to left; other lines draw character by character as before.
    /// </summary>
    public static bool NeedsShaping(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x0300) continue;
            if (c <= 0x036F) return true;                       // combining accents
            if (c is >= '\u0590' and <= '\u08FF') return true;  // Hebrew, Arabic, Syriac, Thaana, N'Ko
            if (c is >= '\u0900' and <= '\u109F') return true;  // Indic, Thai, Lao, Tibetan, Myanmar
            if (c is >= '\u1780' and <= '\u17FF') return true;  // Khmer
            if (c is >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && Bidi.IsRightToLeft(char.ConvertToUtf32(c, text[i + 1]))) return true;
        }
        return false;
    }

    /// <summary>The line shaped (kept for the next call with the same text).</summary>
    public ShapedText Shape(string text)
    {
        if (_kept.TryGetValue(text, out var done)) return done;
        if (_kept.Count >= MaxKept) _kept.Clear();
        _line.Clear();
        float pen = 0;
        var levels = Bidi.Levels(text, out _);
        foreach (var (start, length, level) in Bidi.VisualRuns(levels))
        {
            bool rtl = (level & 1) == 1;
            var pieces = Pieces(text, start, length);
            // a right-to-left run shows its pieces last first
            for (int k = 0; k < pieces.Count; k++)
            {
                var (s, l, face) = pieces[rtl ? pieces.Count - 1 - k : k];
                pen = face == ShapedGlyph.Box ? Boxes(text, s, l, rtl, pen) : ShapePiece(text, s, l, face, rtl, pen);
            }
        }
        var shaped = new ShapedText(_line.ToArray(), pen);
        _kept[text] = shaped;
        return shaped;
    }

    /// <summary>Pixel scale and ascent of a face at the shaper's size; false when its file cannot be read.</summary>
    public bool Metrics(int face, out float scale, out float ascent)
    {
        var f = Load(face);
        scale = f.Scale; ascent = f.Ascent;
        return f.Font != null;
    }

    /// <summary>The face's font at one unit per font unit (for drawing outlines), or null.</summary>
    public HbFont? FontOf(int face) => Load(face).Font;

    /// <summary>Splits a run (logical order) where the face or the script changes; spaces and marks stay with their neighbours.</summary>
    List<(int Start, int Length, int Face)> Pieces(string text, int start, int length)
    {
        var pieces = new List<(int, int, int)>();
        int pieceStart = start, face = int.MinValue;
        var script = Script.Common;
        for (int i = start; i < start + length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            int c = rune.Value;
            var sc = UnicodeFunctions.Default.GetScript((uint)c);
            bool neutral = sc == Script.Common || sc == Script.Inherited || sc == Script.Unknown;
            bool sameFace = face == ShapedGlyph.Box
                ? _chain.FaceOf(c) < 0
                : face != int.MinValue && (_chain.Faces[face].Chars.Contains(c) || FontChain.IsInvisibleModifier(c));
            bool keeps = sameFace && (neutral || script == Script.Common || sc == script);
            if (!keeps)
            {
                if (face != int.MinValue) pieces.Add((pieceStart, i - pieceStart, face));
                pieceStart = i;
                face = _chain.FaceOf(c);
                if (face < 0 || Load(face).Font == null) face = ShapedGlyph.Box;
                script = Script.Common;
            }
            if (!neutral) script = sc;
            i += used;
        }
        if (face != int.MinValue) pieces.Add((pieceStart, start + length - pieceStart, face));
        return pieces;
    }

    float ShapePiece(string text, int start, int length, int face, bool rtl, float pen)
    {
        var f = Load(face);
        _buffer.ClearContents();
        _buffer.AddUtf16(text, start, length);
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.GuessSegmentProperties();
        f.Font!.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            float advance = p.XAdvance * f.Scale;
            _line.Add(new ShapedGlyph(face, infos[i].Codepoint, pen + p.XOffset * f.Scale, -p.YOffset * f.Scale, advance, (int)infos[i].Cluster, rtl));
            pen += advance;
        }
        return pen;
    }

    float Boxes(string text, int start, int length, bool rtl, float pen)
    {
        int count = 0;
        for (int i = start; i < start + length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            if (!FontChain.IsInvisibleModifier(rune.Value)) count++;
            i += used;
        }
        int at = rtl ? start + length - 1 : start;
        for (int k = 0; k < count; k++)
        {
            _line.Add(new ShapedGlyph(ShapedGlyph.Box, 0, pen, 0, _pixelHeight * BoxWidth, at, rtl));
            pen += _pixelHeight * BoxWidth;
        }
        return pen;
    }

    Loaded Load(int face)
    {
        if (_faces[face] is { } done) return done;
        var loaded = new Loaded();
        _faces[face] = loaded;
        string file = _chain.Faces[face].File;
        try
        {
            if (!File.Exists(file)) throw new FileNotFoundException(file);
            using var blob = Blob.FromFile(file);
            using var hbFace = new HbFace(blob, 0);
            if (hbFace.GlyphCount == 0) throw new InvalidDataException("no glyphs");
            int upem = hbFace.UnitsPerEm;
            var (ascender, descender) = LineMetrics(hbFace, upem);
            var font = new HbFont(hbFace);
            font.SetScale(upem, upem);
            loaded.Font = font;
            loaded.Scale = _pixelHeight / (ascender - descender);
            loaded.Ascent = ascender * loaded.Scale;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warn($"font '{file}' cannot be shaped with ({e.Message}); its characters draw as boxes");
        }
        return loaded;
    }

    /// <summary>Ascender and descender (font units) from the horizontal header, as the plain text path reads them.</summary>
    static (int Ascender, int Descender) LineMetrics(HbFace face, int upem)
    {
        using var hhea = face.ReferenceTable(new Tag('h', 'h', 'e', 'a'));
        var bytes = hhea.AsSpan();
        if (bytes.Length >= 8)
        {
            int asc = (short)(bytes[4] << 8 | bytes[5]), desc = (short)(bytes[6] << 8 | bytes[7]);
            if (asc - desc > 0) return (asc, desc);
        }
        return ((int)(upem * 0.8f), -(int)(upem * 0.2f));
    }

    public void Dispose()
    {
        foreach (var f in _faces) f?.Font?.Dispose();
        Array.Clear(_faces);
        _buffer.Dispose();
        _kept.Clear();
    }
}
