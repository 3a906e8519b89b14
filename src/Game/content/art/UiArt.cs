/*
 * Paints the interface pictures in layers on a canvas, from the solid base up to thin translucent
 * highlights, so the order of the fills is the look. Each method owns its canvas and returns a
 * finished, named picture; colours come from Palette, with a few local shades. The menu backdrop
 * hands its painting to CityScenery.
 */
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>Panels, buttons, the menu backdrop, the stop gauge ring and the vignette.</summary>
static class UiArt
{
    public const int PanelRadius = 32;
    public const int ButtonRadius = 30;

    public static Picture Panel()
    {
        const int s = 256;
        var c = new PictureCanvas(s, s);
        c.FillRoundedRect(0, 0, s, s, PanelRadius, Paint.Vertical(0, s, new GradientStop(0, Palette.NavyLight), new GradientStop(1, Palette.Navy)));
        // Soft light along the top edge and a fine rim.
        c.FillRoundedRect(0, 0, s, PanelRadius * 2, PanelRadius,
            Paint.Vertical(0, PanelRadius * 2, PaintColor.White.WithAlpha(0.06f), PaintColor.White.WithAlpha(0)));
        // The rim path is inset by 1.5 and its radius is cut by the same amount, which keeps it
        // parallel to the panel's rounded edge.
        c.Fill(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(1.5f, 1.5f, s - 3, s - 3, PanelRadius - 1.5f), 2),
            Paint.Vertical(0, s, PaintColor.White.WithAlpha(0.18f), PaintColor.White.WithAlpha(0.05f)));
        return c.ToPicture("PanelBackground");
    }

    public static Picture Button(string name, bool dark)
    {
        const int w = 320, h = 96, lip = 7;
        var c = new PictureCanvas(w, h);
        var top = dark ? Palette.Slate : Palette.YellowLight;
        var face = dark ? Palette.NavyLight : Palette.Yellow;
        var edge = dark ? Palette.NavyDeep : PaintColor.Hex("#C97A06");
        // The edge colour fills the full height first; the face above it stops 7 short, at 89, so
        // a darker lip stays visible along the bottom.
        c.FillRoundedRect(0, 0, w, h, ButtonRadius, edge);
        c.FillRoundedRect(0, 0, w, h - lip, ButtonRadius, Paint.Vertical(0, h - lip, top, face));
        // The sheen covers 45% of the face, from y = 4 to about 44, and its gradient reaches zero
        // alpha at that same height, so no lower border shows.
        c.FillRoundedRect(6, 4, w - 12, (h - lip) * 0.45f, ButtonRadius - 6,
            Paint.Vertical(4, 4 + (h - lip) * 0.45f, PaintColor.White.WithAlpha(dark ? 0.10f : 0.22f), PaintColor.White.WithAlpha(0)));
        c.Fill(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(1, 1, w - 2, h - lip - 2, ButtonRadius - 1), 2),
            PaintColor.White.WithAlpha(dark ? 0.14f : 0.28f));
        return c.ToPicture(name);
    }

    public static Picture GaugeRing()
    {
        const int s = 256;
        var c = new PictureCanvas(s, s);
        const float cx = 128, cy = 128, ro = 122, ri = 98;
        // The gradient runs on a slant from (30, 10) to (226, 246), so the band goes from pale to
        // orange across the whole ring.
        c.Fill(new PaintPath().AddRing(cx, cy, ri, ro), Paint.Linear(30, 10, 226, 246,
            new GradientStop(0, Palette.YellowPale), new GradientStop(0.45f, Palette.Yellow), new GradientStop(1, Palette.Orange)));
        c.Fill(new PaintPath().AddRing(cx, cy, ro - 3, ro), PaintColor.White.WithAlpha(0.35f));
        c.Fill(new PaintPath().AddRing(cx, cy, ri, ri + 3), PaintColor.Hex("#A65F00").WithAlpha(0.45f));
        // A short glint from 198 to 261 degrees; at radius 114 and width 4 it stays within the
        // band from 98 to 122.
        c.Fill(new PaintPath().AddArcStroke(cx, cy, 114, MathF.PI * 1.1f, MathF.PI * 1.45f, 4), PaintColor.White.WithAlpha(0.35f));
        return c.ToPicture("GaugeRing");
    }

    public static Picture Vignette()
    {
        const int w = 640, h = 360;
        var c = new PictureCanvas(w, h);
        // The radii are 396.8 and 259.2, larger than the half sizes of 320 and 180. The middle of
        // a side edge therefore lies at 0.81 of the gradient, about 0.25 alpha, while the corners
        // pass 1 and get the full 0.6.
        c.FillRect(0, 0, w, h, Paint.Radial(w / 2f, h / 2f, w * 0.62f, h * 0.72f,
            new GradientStop(0, PaintColor.Black.WithAlpha(0)), new GradientStop(0.55f, PaintColor.Black.WithAlpha(0)),
            new GradientStop(0.8f, PaintColor.Black.WithAlpha(0.25f)), new GradientStop(1, PaintColor.Black.WithAlpha(0.6f))));
        return c.ToPicture("Vignette");
    }

    public static Picture MenuBackdrop()
    {
        var c = new PictureCanvas(1280, 720);
        CityScenery.PaintDuskCity(c, new CityScenery.Options { Seed = 7, SunX = 900, GroundY = 560, SunHeight = 215 });
        // The bus goes on after the city so that it stands in front of it.
        CityScenery.PaintBus(c, 120, 668, 470);
        return c.ToPicture("MenuBackdrop");
    }
}
