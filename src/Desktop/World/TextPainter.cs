using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// Draws <see cref="Text3D"/> labels as textured quads in the object's local x-y plane, readable
/// from the side its forward (+z) points to. Each text is rendered once into a texture and kept
/// while it is in use.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    const int FontPixels = 64;
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    sealed class Label
    {
        public Texture2D Texture;
        public float Aspect;
        public long LastUsed;
    }

    readonly Dictionary<(string, Rgba, Rgba, float, float), Label> _labels = new();
    readonly List<(string, Rgba, Rgba, float, float)> _stale = new();
    Font _font;
    bool _ownFont;
    long _frame;

    public TextPainter()
    {
        if (File.Exists(FontPath))
        {
            var chars = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).ToArray();
            _font = Raylib.LoadFontEx(FontPath, FontPixels, chars, chars.Length);
            _ownFont = _font.Texture.Id != 0;
            if (_ownFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        if (!_ownFont) _font = Raylib.GetFontDefault();
    }

    /// <summary>Makes the textures of this frame's texts (outside any 3D pass).</summary>
    public void Prepare(DrawList list)
    {
        _frame++;
        foreach (var (t, _) in list.Texts) Get(t).LastUsed = _frame;
        if (_frame % 120 == 0)
        {
            // labels unseen for ten seconds go, gathered in a kept list (no garbage every two seconds)
            _stale.Clear();
            foreach (var (key, label) in _labels) if (_frame - label.LastUsed > 600) _stale.Add(key);
            foreach (var key in _stale)
            {
                Raylib.UnloadTexture(_labels[key].Texture);
                _labels.Remove(key);
            }
        }
    }

    Label Get(Text3D t)
    {
        var key = (t.Text, t.Color, t.Background, t.MaxWidth, t.Height);
        if (_labels.TryGetValue(key, out var l)) return l;
        float size = _ownFont ? FontPixels : 40;
        float spacing = size / 24f;
        // cut the text to the widest it may be
        string text = t.Text;
        float maxPx = t.Height > 0 ? t.MaxWidth / t.Height * size : float.MaxValue;
        var m = Raylib.MeasureTextEx(_font, text, size, spacing);
        while (text.Length > 1 && m.X > maxPx)
        {
            text = text[..^1];
            m = Raylib.MeasureTextEx(_font, text, size, spacing);
        }
        int pad = (int)(size * 0.2f);
        int w = Math.Max(4, (int)MathF.Ceiling(m.X) + pad * 2), h = Math.Max(4, (int)MathF.Ceiling(m.Y) + pad);
        var img = Raylib.GenImageColor(w, h, RlUtil.ToColor(t.Background));
        Raylib.ImageDrawTextEx(ref img, _font, text, new Vector2(pad, pad / 2f), (int)size, spacing, RlUtil.ToColor(t.Color));
        var px = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
        Raylib.UnloadImage(img);
        var tex = MipUpload.Texture(px, w, h, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        l = new Label { Texture = tex, Aspect = w / (float)h, LastUsed = _frame };
        _labels[key] = l;
        return l;
    }

    /// <summary>Draws the labels (inside the 3D pass).</summary>
    public void Draw(DrawList list)
    {
        if (list.Texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var (t, world) in list.Texts)
        {
            var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
            var pos = world.Translation;
            if (Vector3.Dot(list.Eye - pos, fwd) <= 0) continue;   // seen from behind
            if (Vector3.Distance(list.Eye, pos) > list.Far) continue;
            var l = Get(t);
            // the label is a little taller than the letters (padding)
            float hh = t.Height * 0.5f * 1.25f, hw = hh * l.Aspect;
            // readable from the front: the text runs toward the object's -x
            var p0 = Vector3.Transform(new Vector3(hw, hh, 0), world);
            var p1 = Vector3.Transform(new Vector3(-hw, hh, 0), world);
            var p2 = Vector3.Transform(new Vector3(-hw, -hh, 0), world);
            var p3 = Vector3.Transform(new Vector3(hw, -hh, 0), world);
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(l.Texture.Id);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var l in _labels.Values) Raylib.UnloadTexture(l.Texture);
        _labels.Clear();
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
