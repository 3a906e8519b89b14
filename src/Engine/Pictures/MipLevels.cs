namespace BusRoute.Engine;

/// <summary>The smaller levels of a picture for minified drawing, made on the processor.</summary>
public static class MipLevels
{
    /// <summary>
    /// The RGBA pixels followed by every smaller level down to 1x1, each half the one before
    /// (rounded down, at least 1), a pixel the rounded mean of the two-by-two block above it (the
    /// last row or column of an odd size is left out): the levels, sizes and order a texture with
    /// mipmaps is uploaded in. Give premultiplied pixels, so transparent ones carry no colour down.
    /// </summary>
    public static byte[] Chain(byte[] rgba, int width, int height, out int levels) => Chain(rgba, width, height, 4, out levels);

    /// <summary>The same for pictures of any number of bytes a pixel (two for the text atlases' grey and alpha).</summary>
    public static byte[] Chain(byte[] pixels, int width, int height, int channels, out int levels)
    {
        int n = channels;
        levels = 1;
        long total = (long)width * height * n;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h * n;
        }
        var chain = new byte[total];
        Buffer.BlockCopy(pixels, 0, chain, 0, width * height * n);
        int src = 0, sw = width, sh = height;
        int dst = width * height * n;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * n, b = src + (y0 * sw + x1) * n;
                    int c = src + (y1 * sw + x0) * n, d = src + (y1 * sw + x1) * n;
                    int o = dst + (y * dw + x) * n;
                    for (int k = 0; k < n; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; dst += dw * dh * n;
            sw = dw; sh = dh;
        }
        return chain;
    }
}
