using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The on-screen steering wheel turned by an angle: one picture whose pixels are redrawn, rotated
/// about the centre, whenever the turn moves by a step. Clockwise on screen is positive.
/// </summary>
public sealed class HudWheelPicture
{
    readonly int _w, _h;
    readonly float[] _premul;   // source pixels, premultiplied, 0..1
    readonly float _step;
    int _shownStep = int.MinValue;

    public HudWheelPicture(Picture source, float stepDegrees = 2f)
    {
        ArgumentNullException.ThrowIfNull(source);
        _w = source.Width;
        _h = source.Height;
        _step = Math.Max(0.25f, stepDegrees);
        var src = source.Rgba;
        _premul = new float[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            float a = src[i + 3] / 255f;
            _premul[i] = src[i] / 255f * a;
            _premul[i + 1] = src[i + 1] / 255f * a;
            _premul[i + 2] = src[i + 2] / 255f * a;
            _premul[i + 3] = a;
        }
        Picture = new Picture(source.Name + "Turned", _w, _h, (byte[])src.Clone());
        _shownStep = 0;
    }

    /// <summary>The turned wheel; its version moves each time it is redrawn.</summary>
    public Picture Picture { get; }

    /// <summary>The turn shown now, in degrees 0 to 360 (a multiple of the step).</summary>
    public float ShownAngle => _shownStep * _step;

    /// <summary>Shows the wheel turned by <paramref name="degrees"/> (any value; a full turn looks the same).</summary>
    public void Turn(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        int step = (int)MathF.Round(wrapped / _step);
        if (step * _step >= 360f) step = 0;
        if (step == _shownStep) return;
        _shownStep = step;
        Render(step * _step);
        Picture.Changed();
    }

    void Render(float degrees)
    {
        var dst = Picture.Rgba;
        float rad = degrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float cx = _w / 2f, cy = _h / 2f;
        for (int y = 0; y < _h; y++)
        {
            float dy = y + 0.5f - cy;
            for (int x = 0; x < _w; x++)
            {
                float dx = x + 0.5f - cx;
                // the source point that lands here after a clockwise turn (y points down)
                float sx = cos * dx + sin * dy + cx - 0.5f;
                float sy = -sin * dx + cos * dy + cy - 0.5f;
                Sample(sx, sy, out float r, out float g, out float b, out float a);
                int o = (y * _w + x) * 4;
                if (a <= 1e-4f)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0;
                    continue;
                }
                dst[o] = ToByte(r / a);
                dst[o + 1] = ToByte(g / a);
                dst[o + 2] = ToByte(b / a);
                dst[o + 3] = ToByte(a);
            }
        }
    }

    void Sample(float sx, float sy, out float r, out float g, out float b, out float a)
    {
        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
        float fx = sx - x0, fy = sy - y0;
        r = g = b = a = 0;
        Add(x0, y0, (1 - fx) * (1 - fy), ref r, ref g, ref b, ref a);
        Add(x0 + 1, y0, fx * (1 - fy), ref r, ref g, ref b, ref a);
        Add(x0, y0 + 1, (1 - fx) * fy, ref r, ref g, ref b, ref a);
        Add(x0 + 1, y0 + 1, fx * fy, ref r, ref g, ref b, ref a);
    }

    void Add(int x, int y, float w, ref float r, ref float g, ref float b, ref float a)
    {
        if (w <= 0 || (uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        int i = (y * _w + x) * 4;
        r += _premul[i] * w;
        g += _premul[i + 1] * w;
        b += _premul[i + 2] * w;
        a += _premul[i + 3] * w;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
