using System.Numerics;
using System.Text;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The game's two text faces (regular and bold), loaded large and filtered so they scale cleanly.
/// A text that shows a character not loaded yet asks for it; the faces are loaded again with it
/// at most once a second. Characters the face itself lacks draw as its fallback glyph.
/// Measures in canvas units for the widgets' layout. Window thread only.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;
    const int MaxCodepoints = 4096;
    const double ReloadEvery = 1.0;

    static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
    };

    readonly SortedSet<int> _codepoints = new();
    readonly HashSet<int> _wanted = new();
    readonly string? _regularPath, _boldPath;
    Face _regular, _bold;
    double _lastReload = double.NegativeInfinity;

    /// <summary>Characters the game shows: Latin-1, Latin Extended-A, punctuation, currency, arrows, a few symbols.</summary>
    public static IEnumerable<int> StartCharacters()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        for (int c = 0x2010; c <= 0x204F; c++) yield return c;
        for (int c = 0x20A0; c <= 0x20BF; c++) yield return c;
        for (int c = 0x2190; c <= 0x21FF; c++) yield return c;
        foreach (int c in new[] { 0x2122, 0x2212, 0x221E, 0x2260, 0x2264, 0x2265, 0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x2764, 0xFFFD })
            yield return c;
    }

    public FontSet()
    {
        foreach (int c in StartCharacters()) _codepoints.Add(c);
        _regularPath = RegularCandidates.FirstOrDefault(File.Exists);
        if (_regularPath != null)
        {
            string bold = _regularPath.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
            _boldPath = File.Exists(bold) ? bold : _regularPath;
        }
        else Log.Warn("no DejaVu Sans font found; text uses the built-in font");
        Load();
    }

    /// <summary>True when a TrueType face was found (else the built-in font draws).</summary>
    public bool HasTrueType => _regularPath != null;
    public int CodepointCount => _codepoints.Count;

    public Font Regular => _regular.Font;
    public Font Bold => _bold.Font;
    public Font For(bool bold) => bold ? _bold.Font : _regular.Font;

    void Load()
    {
        _regular.Dispose();
        _bold.Dispose();
        var cps = _codepoints.ToArray();
        _regular = Face.Load(_regularPath, cps);
        _bold = _boldPath == _regularPath ? _regular.Share() : Face.Load(_boldPath, cps);
    }

    /// <summary>Loads the faces again when texts asked for characters not loaded (throttled).</summary>
    public void Refresh()
    {
        if (_wanted.Count == 0 || _regularPath == null) return;
        double now = Raylib.GetTime();
        if (now - _lastReload < ReloadEvery) return;
        _lastReload = now;
        foreach (int c in _wanted)
            if (_codepoints.Count < MaxCodepoints) _codepoints.Add(c);
        _wanted.Clear();
        Load();
        Version++;
        Log.Info($"text faces reloaded with {_codepoints.Count} characters");
    }

    /// <summary>Bumped whenever the faces gain characters, so laid-out texts measure again.</summary>
    public int Version { get; private set; }

    /// <summary>Notes characters of the text that are not loaded yet.</summary>
    public void Want(string text)
    {
        if (_regularPath == null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 0x20 || _codepoints.Contains(c) || _codepoints.Count + _wanted.Count >= MaxCodepoints) continue;
            _wanted.Add(c);
        }
    }

    /// <summary>Width in canvas units (or pixels: the unit of <paramref name="fontSize"/>).</summary>
    public float Width(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        Want(text);
        ref readonly Face f = ref bold ? ref _bold : ref _regular;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes()) sum += f.Advance(rune.Value);
        return sum * fontSize / f.Font.BaseSize;
    }

    /// <summary>Draws one line with its top-left corner at the pixel position.</summary>
    public void Draw(string text, Vector2 pixel, float pixelSize, bool bold, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        Want(text);
        ref readonly Face f = ref bold ? ref _bold : ref _regular;
        Raylib.DrawTextEx(f.Font, f.Printable(text), new Vector2(MathF.Round(pixel.X), MathF.Round(pixel.Y)), pixelSize, 0, color);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    /// <summary>One loaded font and its advances by character.</summary>
    struct Face
    {
        public Font Font;
        Dictionary<int, float>? _advance;
        float _fallback;
        int _fallbackChar;
        bool _owned, _shared;

        public static Face Load(string? path, int[] codepoints)
        {
            var face = new Face();
            Font font = default;
            if (path != null)
            {
                font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
                if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
                {
                    Log.Warn($"font '{path}' could not be loaded; text uses the built-in font");
                    font = default;
                }
            }
            if (font.GlyphCount == 0)
            {
                face.Font = Raylib.GetFontDefault();
                face._owned = false;
            }
            else
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                face.Font = font;
                face._owned = true;
            }
            face.Index();
            return face;
        }

        public readonly Face Share() => this with { _shared = true };

        void Index()
        {
            _advance = new Dictionary<int, float>(Font.GlyphCount);
            for (int i = 0; i < Font.GlyphCount; i++)
            {
                var g = Font.Glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width + g.OffsetX;
                // a character the face lacks comes back empty: leave it out, so it draws as the fallback
                if (adv <= 0) continue;
                _advance[g.Value] = adv;
            }
            _fallbackChar = _advance.ContainsKey(0xFFFD) ? 0xFFFD : '?';
            _fallback = _advance.TryGetValue(_fallbackChar, out var q) ? q : Font.BaseSize * 0.5f;
        }

        public readonly float Advance(int codepoint)
        {
            if (_advance == null) return 0;
            if (codepoint < 0x20) codepoint = ' ';
            if (_advance.TryGetValue(codepoint, out var a)) return a;
            return _fallback;
        }

        /// <summary>The text with every character the face cannot draw replaced by its fallback glyph.</summary>
        public readonly string Printable(string text)
        {
            if (_advance == null) return text;
            StringBuilder? sb = null;
            int at = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                bool control = rune.Value < 0x20;
                if (control || !_advance.ContainsKey(rune.Value))
                {
                    sb ??= new StringBuilder(text.Length).Append(text, 0, at);
                    sb.Append(control ? " " : char.ConvertFromUtf32(_fallbackChar));
                }
                else sb?.Append(rune.ToString());
                at += rune.Utf16SequenceLength;
            }
            return sb?.ToString() ?? text;
        }

        public void Dispose()
        {
            if (_owned && !_shared && Font.GlyphCount > 0) Raylib.UnloadFont(Font);
            this = default;
        }
    }
}
