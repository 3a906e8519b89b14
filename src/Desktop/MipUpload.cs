using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Uploads a picture with its smaller levels made on the processor: a software renderer takes
/// tens of milliseconds to make them itself for each picture, text atlas and label.
/// </summary>
internal static unsafe class MipUpload
{
    /// <summary>A texture of the pixels (RGBA, or grey and alpha) and every smaller level, filtered from the nearest level.</summary>
    public static Texture2D Texture(byte[] pixels, int width, int height, PixelFormat format)
    {
        int channels = format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        var chain = MipLevels.Chain(pixels, width, height, channels, out int levels);
        Texture2D tex;
        fixed (byte* data = chain)
            tex = Raylib.LoadTextureFromImage(new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format });
        // bilinear from the nearest level: pictures and text show at steady sizes, and it halves a
        // software renderer's texel reads
        if (Raylib.IsTextureValid(tex)) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
