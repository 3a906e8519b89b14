using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>
/// The game's own icon (window, desktop menu, packages): a yellow city bus seen from the front on a
/// navy tile. Drawn on a 256 grid and scaled, so every size is drawn sharp rather than shrunk.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the desktop menus and package formats ask for.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public const int MinSize = 16, MaxSize = 1024;

    public static Picture Draw(int size)
    {
        if (size < MinSize || size > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), $"icon size must be between {MinSize} and {MaxSize}, got {size}");
        float k = size / 256f;
        var c = new PictureCanvas(size, size);
        PaintPath P(PaintPath p) => p.Transformed(Matrix3x2.CreateScale(k));

        // the tile, with a soft rim of light at the top
        var tile = P(new PaintPath().AddRoundedRect(8, 8, 240, 240, 52));
        c.Fill(tile, Paint.Vertical(8 * k, 248 * k, Palette.NavyLight, Palette.NavyDeep));
        c.Fill(P(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(12, 12, 232, 232, 48), 4)), PaintColor.White.WithAlpha(0.10f));

        // road under the bus
        c.Fill(P(new PaintPath().AddRoundedRect(28, 206, 200, 22, 11)), Palette.Ink.WithAlpha(0.8f));

        // wheels, then the body over them
        c.Fill(P(new PaintPath().AddRoundedRect(62, 196, 36, 28, 8).AddRoundedRect(158, 196, 36, 28, 8)), Palette.Ink);
        c.FillShadow(P(new PaintPath().AddRoundedRect(50, 40, 156, 168, 30)), PaintColor.Black.WithAlpha(0.4f), 6 * k, 0, 4 * k);
        c.Fill(P(new PaintPath().AddRoundedRect(50, 40, 156, 168, 30)),
            Paint.Vertical(40 * k, 208 * k, new GradientStop(0, Palette.YellowLight), new GradientStop(0.6f, Palette.Yellow), new GradientStop(1, Palette.Orange)));

        // route sign and windscreen
        c.Fill(P(new PaintPath().AddRoundedRect(78, 52, 100, 20, 6)), Palette.NavyDeep);
        c.Fill(P(new PaintPath().AddRoundedRect(92, 59, 72, 6, 3)), Palette.WindowLit);
        c.Fill(P(new PaintPath().AddRoundedRect(64, 80, 128, 66, 14)), Paint.Vertical(80 * k, 146 * k, Palette.GlassLight, Palette.Glass));
        c.Fill(P(new PaintPath().AddPolygon(new Vector2(82, 80), new Vector2(118, 80), new Vector2(90, 146), new Vector2(64, 146), new Vector2(64, 112))),
            PaintColor.White.WithAlpha(0.16f));

        // headlights and bumper
        c.Fill(P(new PaintPath().AddCircle(82, 172, 12).AddCircle(174, 172, 12)), Palette.YellowPale);
        c.Fill(P(new PaintPath().AddCircle(82, 172, 6).AddCircle(174, 172, 6)), PaintColor.White);
        c.Fill(P(new PaintPath().AddRoundedRect(108, 164, 40, 16, 5)), Palette.Ink.WithAlpha(0.7f));
        c.Fill(P(new PaintPath().AddRoundedRect(56, 190, 144, 14, 7)), Palette.Slate);

        // mirrors
        c.Fill(P(new PaintPath().AddLine(50, 86, 34, 78, 6).AddRoundedRect(26, 78, 12, 30, 5)
            .AddLine(206, 86, 222, 78, 6).AddRoundedRect(218, 78, 12, 30, 5)), Palette.GreyMid);
        return c.ToPicture($"AppIcon{size}");
    }

    /// <summary>
    /// Writes the icon files the packages take into a folder (made when missing): busroute-N.png for
    /// each of <see cref="Sizes"/>, busroute.ico (Windows) and busroute.icns (macOS). Returns their paths.
    /// </summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        void Write(string name, byte[] bytes)
        {
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (int size in Sizes) Write($"busroute-{size}.png", PngFile.Encode(Draw(size)));
        Write("busroute.ico", IconFiles.Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(Draw).ToArray()));
        Write("busroute.icns", IconFiles.Icns(IconFiles.IcnsSizes.Select(Draw).ToArray()));
        return written;
    }
}
