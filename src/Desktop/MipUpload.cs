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
    public static Texture2D Texture(byte[] pixels, int width, int height, PixelFormat format) =>
        Texture(Levels(pixels, width, height, format));

    /// <summary>The pixels with every smaller level, made on any thread, for <see cref="Texture(Chain)"/> on the window's.</summary>
    public static Chain Levels(byte[] pixels, int width, int height, PixelFormat format)
    {
        int channels = format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        var chain = MipLevels.Chain(pixels, width, height, channels, out int levels);
        return new Chain(chain, width, height, levels, format);
    }

    /// <summary>A picture's levels, one after the other, not uploaded yet.</summary>
    public sealed record Chain(byte[] Data, int Width, int Height, int Levels, PixelFormat Format);

    public static Texture2D Texture(Chain levels)
    {
        Texture2D tex;
        fixed (byte* data = levels.Data)
            tex = Raylib.LoadTextureFromImage(new Image { Data = data, Width = levels.Width, Height = levels.Height, Mipmaps = levels.Levels, Format = levels.Format });
        // bilinear from the nearest level: pictures and text show at steady sizes, and it halves a
        // software renderer's texel reads
        if (Raylib.IsTextureValid(tex)) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
