using BusRoute.Engine;
using Raylib_cs;
using HbFont = HarfBuzzSharp.Font;

namespace BusRoute.Desktop;

/// <summary>
/// The shaped glyphs of one font file, by glyph index, packed in rows on one texture at the text base
/// size. A glyph not drawn yet is asked for and left blank until <see cref="Refresh"/> puts it in
/// (once a frame, before drawing); a full atlas leaves further glyphs as boxes. Window thread only.
/// </summary>
internal sealed unsafe class GlyphAtlas(HbFont font, float scale) : IDisposable
{
    const int Width = 1024, MaxHeight = 4096, Pad = 2;

    /// <summary>Where a glyph sits on the texture, and its corner relative to the pen on the baseline.</summary>
    public readonly record struct Slot(Rectangle Source, float Left, float Top);

    readonly Dictionary<uint, Slot?> _slots = new();
    readonly HashSet<uint> _wanted = new();
    byte[] _pixels = new byte[Width * 256 * 2];
    int _height = 256, _x, _y, _rowHeight;
    bool _full;
    public Texture2D Texture;

    /// <summary>The glyph's slot; false while it is not drawn yet (it is asked for) or has no picture.</summary>
    public bool TryGet(uint glyph, out Slot slot, out bool missing)
    {
        missing = false;
        if (_slots.TryGetValue(glyph, out var s))
        {
            slot = s.GetValueOrDefault();
            return s.HasValue;
        }
        slot = default;
        if (_full) missing = true;
        else _wanted.Add(glyph);
        return false;
    }

    /// <summary>Draws the glyphs asked for into the texture; true when it gained any.</summary>
    public bool Refresh()
    {
        if (_wanted.Count == 0) return false;
        foreach (uint g in _wanted) _slots[g] = Place(GlyphRaster.Render(font, g, scale));
        _wanted.Clear();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = MipUpload.Texture(_pixels, Width, _height, PixelFormat.UncompressedGrayAlpha);
        return true;
    }

    Slot? Place(GlyphBitmap? bitmap)
    {
        if (bitmap == null) return null;
        int w = bitmap.Width + Pad, h = bitmap.Height + Pad;
        if (w > Width) return null;
        if (_x + w > Width) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
        while (_y + h > _height)
        {
            if (_height * 2 > MaxHeight) { _full = true; return null; }
            Array.Resize(ref _pixels, Width * _height * 2 * 2);
            _height *= 2;
        }
        for (int row = 0; row < bitmap.Height; row++)
        {
            int to = ((_y + row) * Width + _x) * 2, from = row * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++)
            {
                _pixels[to + col * 2] = 255;
                _pixels[to + col * 2 + 1] = bitmap.Coverage[from + col];
            }
        }
        var slot = new Slot(new Rectangle(_x, _y, bitmap.Width, bitmap.Height), bitmap.Left, bitmap.Top);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return slot;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
