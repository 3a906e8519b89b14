/*
 * Draws one white medal on first use and keeps it, while Tint supplies the colour for each grade,
 * so a single picture serves them all.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Content.Art;

/// <summary>The medal: a white disc on a ribbon, tinted bronze, silver or gold where it shows.</summary>
public static class MedalArt
{
    static readonly Lazy<Picture> s_medal = new(Draw);

    public static Picture Picture => s_medal.Value;

    /// <summary>
    /// Any value besides the three grades gets a clear colour.
    /// </summary>
    public static Rgba Tint(Medal m) => m switch
    {
        Medal.Gold => Rgba.Hex(0xFFD23F),
        Medal.Silver => Rgba.Hex(0xD5DCE6),
        Medal.Bronze => Rgba.Hex(0xD08A4E),
        _ => Rgba.Clear,
    };

    static Picture Draw()
    {
        var c = new PictureCanvas(GameArt.IconSize, GameArt.IconSize);
        var w = PaintColor.White;
        var ribbon = new PaintPath()
            .AddPolygon(new Vector2(36, 4), new Vector2(58, 4), new Vector2(72, 52), new Vector2(50, 52))
            .AddPolygon(new Vector2(92, 4), new Vector2(70, 4), new Vector2(56, 52), new Vector2(78, 52));
        c.Fill(ribbon, w.WithAlpha(0.75f));
        c.FillCircle(64, 82, 40, w);
        // The ring and star are translucent black over the white disc, which leaves them as grey
        // shades within the picture.
        c.StrokeCircle(64, 82, 31, 5, PaintColor.Black.WithAlpha(0.25f));
        var star = new PaintPath();
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart, alternate between radius 20 and 8.5 to make five tips.
            // Y grows downwards, so starting at -90 degrees points the first tip up: i = 0 gives
            // (64, 63), i = 1 about (69, 76.1).
            float r = i % 2 == 0 ? 20 : 8.5f, a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(64 + r * MathF.Cos(a), 83 + r * MathF.Sin(a));
        }
        star.AddPolygon(pts);
        c.Fill(star, PaintColor.Black.WithAlpha(0.3f));
        return c.ToPicture("Medal");
    }
}
