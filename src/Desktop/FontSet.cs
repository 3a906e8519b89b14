using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The game's two text styles (regular and bold), each a chain of the system's fonts as fontconfig
/// orders them for "sans-serif": a character is drawn by the first font that has it, so names in
/// Cyrillic, Greek, CJK or with emoji draw as typed. Each font keeps an atlas of only the characters
/// shown so far: a text with a character not loaded yet asks for it and <see cref="Refresh"/> (once a
/// frame, before drawing) rebuilds that font's atlas; until then the character is left blank. A
/// character no font has draws as an empty box. A line in a script whose letters change shape with
/// their neighbours, or that reads right to left, is shaped instead (<see cref="TextShaper"/>) and drawn
/// glyph by glyph from a <see cref="GlyphAtlas"/> per font. Sizes are in the caller's unit (canvas units or
/// pixels). Window thread only, but for <see cref="MakeAhead"/>: the first characters are drawn on a
/// worker before the window opens, and their atlases go up with <see cref="Upload"/>.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;
    /// <summary>The most characters one font's atlas holds.</summary>
    const int MaxCodepoints = 4096;
    /// <summary>Width of the box of a character no font has, in ems.</summary>
    const float BoxWidth = TextShaper.BoxWidth;

    static readonly string[] DejaVuCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    readonly Style _regular, _bold;
    /// <summary>One atlas per font file, shared by the styles whose chains hold it.</summary>
    readonly Dictionary<string, Atlas> _atlases = new();
    /// <summary>One atlas of shaped glyphs per font file.</summary>
    readonly Dictionary<string, GlyphAtlas> _glyphAtlases = new();

    /// <summary>False until the window can take textures: atlases drawn until then wait for <see cref="Upload"/>.</summary>
    bool _uploads;

    public FontSet() : this(uploads: true) { }

    FontSet(bool uploads)
    {
        _uploads = uploads;
        var regular = FontChain.Query("sans-serif");
        var bold = FontChain.Query("sans-serif:bold");
        if (regular == null)
        {
            // no fontconfig: DejaVu Sans where the system keeps it, else raylib's own font
            string? path = DejaVuCandidates.FirstOrDefault(File.Exists);
            var ascii = CharRanges.Parse("20-7e a0-17f 2010-2027 20ac");
            regular = new FontChain(path == null ? [] : [new FontChain.Face(path, ascii)]);
            string? boldPath = path?.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
            bold = new FontChain(boldPath != null && File.Exists(boldPath) ? [new FontChain.Face(boldPath, ascii)] : regular.Faces);
            Log.Warn(path == null ? "fontconfig gave no fonts and DejaVu Sans is missing; text uses the built-in font"
                                  : "fontconfig gave no fonts; text uses DejaVu Sans only");
        }
        _regular = new Style(regular, AtlasOf, GlyphAtlasOf);
        _bold = new Style(bold ?? regular, AtlasOf, GlyphAtlasOf);
        foreach (int c in StartCharacters()) { _regular.Want(c); _bold.Want(c); }
        Refresh();
    }

    /// <summary>
    /// Starts the fonts on a worker, before the window opens (finding the faces, shaping and drawing
    /// the first characters take as long as opening the window): with a TrueType face they measure at
    /// once, so <paramref name="toCome"/> is told as soon as they are made; the built-in font measures
    /// only once the window is open. The window thread calls <see cref="Upload"/> on the result.
    /// </summary>
    public static Task<FontSet> MakeAhead(FontsToCome toCome) => Task.Run(() =>
    {
        var fonts = new FontSet(uploads: false);
        if (fonts.HasTrueType) toCome.Ready(fonts);
        return fonts;
    });

    /// <summary>Puts the atlases drawn ahead on the window's textures; from now on atlases go up as they are drawn.</summary>
    public void Upload()
    {
        _uploads = true;
        foreach (var a in _atlases.Values) a.Upload();
    }

    /// <summary>What the game's own texts show from the first frame: printable ASCII, Latin-1 and the ellipsis.</summary>
    public static IEnumerable<int> StartCharacters()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA1; c <= 0xFF; c++) yield return c;
        yield return 0x2026;
    }

    /// <summary>True when a TrueType face was found (else the built-in font draws).</summary>
    public bool HasTrueType => _regular.Chain.Faces.Count > 0;

    /// <summary>Characters loaded in all the atlases together.</summary>
    public int CodepointCount => _atlases.Values.Sum(a => a.Count);

    Atlas AtlasOf(string file)
    {
        if (!_atlases.TryGetValue(file, out var a)) _atlases[file] = a = new Atlas(file);
        return a;
    }

    GlyphAtlas GlyphAtlasOf(string file, HarfBuzzSharp.Font font, float scale)
    {
        if (!_glyphAtlases.TryGetValue(file, out var a)) _glyphAtlases[file] = a = new GlyphAtlas(font, scale);
        return a;
    }

    /// <summary>Bumped whenever an atlas gains characters, so laid-out texts measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Rebuilds the atlases that texts asked new characters of; call before drawing a frame.</summary>
    public void Refresh()
    {
        bool grew = false;
        foreach (var a in _atlases.Values) grew |= a.Refresh(_uploads);
        if (_uploads) foreach (var a in _glyphAtlases.Values) a.Refresh();
        if (grew) Version++;
    }

    /// <summary>Width in canvas units (or pixels: the unit of <paramref name="fontSize"/>).</summary>
    public float Width(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var style = bold ? _bold : _regular;
        if (style.Shaper != null && TextShaper.NeedsShaping(text)) return style.Shaper.Shape(text).Width * fontSize / BaseSize;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes()) sum += style.Advance(rune.Value);
        return sum * fontSize / BaseSize;
    }

    /// <summary>Draws one line with its top-left corner at the pixel position.</summary>
    public void Draw(string text, Vector2 pixel, float pixelSize, bool bold, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var style = bold ? _bold : _regular;
        float scale = pixelSize / BaseSize;
        var pen = new Vector2(MathF.Round(pixel.X), MathF.Round(pixel.Y));
        if (style.Shaper != null && TextShaper.NeedsShaping(text))
        {
            DrawShaped(style, style.Shaper.Shape(text), pen, pixelSize, color);
            return;
        }
        // runs of characters of one font go to raylib together, from a buffer on the stack
        const int Chunk = 64;
        int* run = stackalloc int[Chunk];
        int n = 0, runFace = -2;
        float runWidth = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value < 0x20 ? ' ' : rune.Value;
            int face = style.DrawingFace(c);
            if (face != runFace || n == Chunk)
            {
                Flush(style, runFace, run, n, ref pen, runWidth, pixelSize, color);
                n = 0; runWidth = 0; runFace = face;
            }
            float advance = style.Advance(c) * scale;
            if (face == Style.Box) DrawBox(pen + new Vector2(runWidth, 0), pixelSize, color);
            else if (face >= 0) run[n++] = c;
            runWidth += advance;
        }
        Flush(style, runFace, run, n, ref pen, runWidth, pixelSize, color);
    }

    /// <summary>
    /// Where the caret of a text field stands for a caret at UTF-16 index <paramref name="index"/>, in
    /// the unit of <paramref name="fontSize"/> from the line's left: in a right-to-left run the caret
    /// stands left of the character after it.
    /// </summary>
    public float CaretX(string text, int index, float fontSize, bool bold)
    {
        var style = bold ? _bold : _regular;
        if (style.Shaper == null || !TextShaper.NeedsShaping(text)) return Width(text[..Math.Clamp(index, 0, text.Length)], fontSize, bold);
        var glyphs = style.Shaper.Shape(text).Glyphs;
        float at = 0;
        int best = int.MaxValue;
        foreach (var g in glyphs)
        {
            // the glyph of the character at the caret, else that of the one before it
            bool after = g.Cluster >= index;
            int distance = after ? g.Cluster - index : index - g.Cluster + text.Length;
            if (distance >= best) continue;
            best = distance;
            at = after == g.RightToLeft ? g.X + g.Advance : g.X;
        }
        return at * fontSize / BaseSize;
    }

    void DrawShaped(Style style, ShapedText line, Vector2 pen, float pixelSize, Color color)
    {
        float scale = pixelSize / BaseSize;
        foreach (var g in line.Glyphs)
        {
            var x = pen.X + g.X * scale;
            if (g.Face == ShapedGlyph.Box) { DrawBox(new Vector2(x, pen.Y), pixelSize, color); continue; }
            var atlas = style.GlyphsOf(g.Face, out float ascent);
            if (atlas == null) { DrawBox(new Vector2(x, pen.Y), pixelSize, color); continue; }
            if (!atlas.TryGet(g.Glyph, out var slot, out bool missing))
            {
                if (missing) DrawBox(new Vector2(x, pen.Y), pixelSize, color);
                continue;
            }
            var src = slot.Source;
            var dest = new Rectangle(x + slot.Left * scale, pen.Y + (ascent + g.Y + slot.Top) * scale, src.Width * scale, src.Height * scale);
            Raylib.DrawTexturePro(atlas.Texture, src, dest, Vector2.Zero, 0, color);
        }
    }

    static void Flush(Style style, int face, int* run, int n, ref Vector2 pen, float width, float pixelSize, Color color)
    {
        if (n > 0) Raylib.DrawTextCodepoints(style.FontOf(face), run, n, pen, pixelSize, 0, color);
        pen.X += width;
    }

    static void DrawBox(Vector2 at, float size, Color color)
    {
        float w = size * BoxWidth, h = size * 0.72f;
        var r = new Rectangle(at.X + size * 0.08f, at.Y + size * 0.16f, w - size * 0.16f, h);
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, size * 0.06f), color);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var a in _glyphAtlases.Values) a.Dispose();
        _glyphAtlases.Clear();
        _regular.Shaper?.Dispose();
        _bold.Shaper?.Dispose();
    }

    /// <summary>One text style: its font chain and an atlas per font, built as characters are asked for.</summary>
    sealed class Style
    {
        public const int Box = -1, Pending = -2, Nothing = -3;

        public readonly FontChain Chain;
        readonly Atlas?[] _atlases;
        readonly Func<string, Atlas> _atlasOf;
        Font _builtIn;
        bool _hasBuiltIn;
        /// <summary>Shapes the lines that need it; null with the built-in font.</summary>
        public readonly TextShaper? Shaper;
        readonly GlyphAtlas?[] _glyphs;
        readonly Func<string, HarfBuzzSharp.Font, float, GlyphAtlas> _glyphsOf;

        public Style(FontChain chain, Func<string, Atlas> atlasOf, Func<string, HarfBuzzSharp.Font, float, GlyphAtlas> glyphsOf)
        {
            Chain = chain;
            _atlasOf = atlasOf;
            _glyphsOf = glyphsOf;
            _atlases = new Atlas?[chain.Faces.Count];
            _glyphs = new GlyphAtlas?[chain.Faces.Count];
            if (chain.Faces.Count > 0) Shaper = new TextShaper(chain, BaseSize);
        }

        /// <summary>The shaped-glyph atlas of a face and its ascent in pixels at the base size; null when the face cannot be read.</summary>
        public GlyphAtlas? GlyphsOf(int face, out float ascent)
        {
            if (!Shaper!.Metrics(face, out float scale, out ascent)) return null;
            return _glyphs[face] ??= _glyphsOf(Chain.Faces[face].File, Shaper.FontOf(face)!, scale);
        }

        /// <summary>The face that draws the character now: a face index, or Box, Pending (asked for, not loaded yet) or Nothing.</summary>
        public int DrawingFace(int c)
        {
            if (_atlases.Length == 0) return c == ' ' ? Nothing : c <= 0x7E ? 0 : Box;
            int face = Chain.FaceOf(c);
            if (face < 0) return FontChain.IsInvisibleModifier(c) ? Nothing : Box;
            var atlas = _atlases[face] ??= _atlasOf(Chain.Faces[face].File);
            bool has = atlas.Has(c);
            // a space only moves the pen (its width comes from the font)
            if (c == ' ') { if (!has) atlas.Want(c); return Nothing; }
            if (has) return face;
            if (!atlas.Want(c)) return Box; // its atlas is full
            return Pending;
        }

        public void Want(int c) => DrawingFace(c);

        /// <summary>Advance in pixels at the base size.</summary>
        public float Advance(int c)
        {
            if (c < 0x20) c = ' ';
            if (_atlases.Length == 0)
            {
                if (c > 0x7E) return BaseSize * BoxWidth;
                return Raylib.MeasureTextEx(BuiltIn, ((char)c).ToString(), BaseSize, 0).X;
            }
            int face = DrawingFace(c);
            if (face == Nothing) face = c == ' ' ? Chain.FaceOf(' ') : Nothing;
            if (face == Nothing) return 0;
            if (face == Box) return BaseSize * BoxWidth;
            if (face < 0) face = Chain.FaceOf(c);
            if (face < 0) return BaseSize * 0.3f;
            var atlas = _atlases[face] ??= _atlasOf(Chain.Faces[face].File);
            return atlas.Advance(c, BaseSize * BoxWidth);
        }

        public Font FontOf(int face) => _atlases.Length == 0 ? BuiltIn : _atlases[face]!.Font;

        // raylib's own font exists once the window is open
        Font BuiltIn
        {
            get
            {
                if (!_hasBuiltIn) { _builtIn = Raylib.GetFontDefault(); _hasBuiltIn = true; }
                return _builtIn;
            }
        }
    }

    /// <summary>One font file and the atlas of the characters loaded from it.</summary>
    sealed class Atlas(string file) : IDisposable
    {
        readonly SortedSet<int> _chars = new();
        readonly HashSet<int> _wanted = new();
        readonly Dictionary<int, float> _advance = new();
        byte[]? _data;
        bool _broken;
        public Font Font;
        // the atlas drawn before the window could take it
        MipUpload.Chain? _waiting;

        public int Count => _advance.Count;
        public bool Has(int c) => _advance.ContainsKey(c);

        /// <summary>Asks for the character at the next refresh; false when the atlas is full or the file unreadable.</summary>
        public bool Want(int c)
        {
            if (_broken || _chars.Count + _wanted.Count >= MaxCodepoints) return false;
            if (!_chars.Contains(c)) _wanted.Add(c);
            return true;
        }

        public float Advance(int c, float otherwise) => _advance.TryGetValue(c, out float a) ? a : otherwise;

        /// <summary>Rebuilds the atlas with the characters asked for; true when it gained any.</summary>
        public bool Refresh(bool upload)
        {
            if (_wanted.Count == 0 || _broken) return false;
            foreach (int c in _wanted) _chars.Add(c);
            _wanted.Clear();
            try { _data ??= FontFile.FirstFace(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"font '{file}' cannot be read ({e.Message}); its characters draw as boxes");
                _broken = true;
                return false;
            }
            var cps = _chars.ToArray();
            if (Draw(_data, cps) is not { } drawn)
            {
                Log.Warn($"font '{file}' could not be loaded; its characters draw as boxes");
                _broken = true;
                return false;
            }
            var (font, levels) = drawn;
            Release(Font);
            Font = font;
            _waiting = levels;
            if (upload && !Upload()) return false;
            _advance.Clear();
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
                if (adv > 0 || g.Value == ' ') _advance[g.Value] = adv;
            }
            Log.Info($"text atlas {Path.GetFileName(file)}: {_advance.Count} characters");
            return true;
        }

        /// <summary>Puts the atlas drawn last on a texture; false when the texture could not be made.</summary>
        public bool Upload()
        {
            if (_waiting is not { } levels) return true;
            _waiting = null;
            Font.Texture = MipUpload.Texture(levels);
            if (Raylib.IsTextureValid(Font.Texture)) return true;
            Log.Warn($"font '{file}' could not be put on a texture; its characters draw as boxes");
            Release(Font);
            Font = default;
            _advance.Clear();
            _broken = true;
            return false;
        }

        /// <summary>The characters drawn into one atlas with its smaller levels, not uploaded; null when the data is no font.</summary>
        static (Font, MipUpload.Chain)? Draw(byte[] data, int[] cps)
        {
            const int Padding = 4;
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            var levels = MipUpload.Levels(pixels, atlas.Width, atlas.Height, atlas.Format);
            Raylib.UnloadImage(atlas);
            return (new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs }, levels);
        }

        /// <summary>Frees a font's glyphs, and its texture when it has one (none exists before the window opens).</summary>
        static void Release(Font font)
        {
            if (font.GlyphCount == 0) return;
            if (font.Texture.Id != 0) { Raylib.UnloadFont(font); return; }
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }

        public void Dispose()
        {
            Release(Font);
            Font = default;
            _waiting = null;
        }
    }

    /// <summary>Font file data as raylib reads it: one TrueType or OpenType font at the start.</summary>
    internal static class FontFile
    {
        /// <summary>
        /// The data itself, or for a collection (.ttc) the data with the first font's table directory
        /// moved to the start (its tables keep their places), so a reader of single fonts takes it.
        /// </summary>
        public static byte[] FirstFace(byte[] data)
        {
            if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
            int at = (int)BigEndian(data, 12);
            if (at <= 0 || at + 12 > data.Length) return data;
            int tables = (data[at + 4] << 8) | data[at + 5];
            int size = 12 + 16 * tables;
            if (at + size > data.Length) return data;
            // every table must lie past the moved directory
            for (int i = 0; i < tables; i++)
                if (BigEndian(data, at + 12 + 16 * i + 8) < size) return data;
            var copy = (byte[])data.Clone();
            Array.Copy(data, at, copy, 0, size);
            return copy;
        }

        static uint BigEndian(byte[] d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
    }
}
