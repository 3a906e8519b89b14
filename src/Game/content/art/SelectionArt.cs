/*
 * Draws each mode and weather icon by building paths in white on a fresh square canvas and turning
 * the canvas into a named picture. Detail inside a shape is made by erasing back to transparent,
 * so the order of Fill and Erase calls decides what survives. The methods share no changing state
 * and can be called in any order; Cloud and Star only supply paths to the icons that need them.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>The 128x128 icons of the mode and level screen: the weathers and the modes, white on transparent.</summary>
static class SelectionArt
{
    /// <summary>
    /// The canvas takes its size from here, but the coordinates in the methods are plain numbers
    /// laid out for a 128 square with its centre at 64, so another size would not scale the
    /// drawings.
    /// </summary>
    const int S = GameArt.IconSize;
    static readonly PaintColor W = PaintColor.White;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A sun: a disc and eight rays.</summary>
    public static Picture Sun()
    {
        var c = new PictureCanvas(S, S);
        var p = new PaintPath().AddCircle(64, 64, 24);
        for (int i = 0; i < 8; i++)
        {
            // Steps of 45 degrees. Each ray runs from 36 to 54 out from the centre, clear of the
            // disc's radius of 24; for i = 2 it goes from (64, 100) to (64, 118).
            float a = i * MathF.PI / 4;
            p.AddLine(64 + MathF.Cos(a) * 36, 64 + MathF.Sin(a) * 36, 64 + MathF.Cos(a) * 54, 64 + MathF.Sin(a) * 54, 9);
        }
        c.Fill(p, W);
        return c.ToPicture("Sunny");
    }

    /// <summary>
    /// Three overlapping circles over a rounded base make one silhouette, and dy moves them
    /// together. Rain passes -8, which puts the base's lower edge at 58 - 8 + 26 = 76 and leaves
    /// room for strokes starting at 92.
    /// </summary>
    static PaintPath Cloud(float dy) => new PaintPath()
        .AddCircle(46, 58 + dy, 20).AddCircle(72, 48 + dy, 26).AddCircle(94, 62 + dy, 17)
        .AddRoundedRect(26, 58 + dy, 86, 26, 13);

    /// <summary>A cloud with slanted rain strokes under it.</summary>
    public static Picture Rain()
    {
        var c = new PictureCanvas(S, S);
        var p = Cloud(-8);
        for (int i = 0; i < 4; i++)
        {
            // Strokes start at x = 36, 55, 74 and 93, and each leans 8 to the left on its way
            // down.
            float x = 36 + i * 19;
            p.AddLine(x, 92, x - 8, 114, 7);
        }
        c.Fill(p, W);
        return c.ToPicture("Rain");
    }

    /// <summary>A six-armed snowflake.</summary>
    public static Picture Snow()
    {
        var c = new PictureCanvas(S, S);
        var p = new PaintPath();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var tip = V(64, 64) + dir * 52;
            p.AddLine(64, 64, tip.X, tip.Y, 8);
            // The two twigs branch off 32 along the 52 long arm, each turned 0.8 radians, about 46
            // degrees, to one side of it.
            var mid = V(64, 64) + dir * 32;
            foreach (float side in new[] { -1f, 1f })
            {
                var b = new Vector2(MathF.Cos(a + side * 0.8f), MathF.Sin(a + side * 0.8f));
                var end = mid + b * 16;
                p.AddLine(mid.X, mid.Y, end.X, end.Y, 7);
            }
        }
        c.Fill(p, W);
        return c.ToPicture("Snow");
    }

    /// <summary>A crescent moon with two stars.</summary>
    public static Picture Night()
    {
        var c = new PictureCanvas(S, S);
        c.Fill(new PaintPath().AddCircle(60, 66, 42), W);
        // The bite that leaves the crescent must come before the stars are filled: the small star
        // lies inside this circle and the large one reaches into it, so erasing later would cut
        // them.
        c.Erase(new PaintPath().AddCircle(82, 50, 36));
        c.Fill(Star(98, 86, 10).Add(Star(102, 28, 7)), W);
        return c.ToPicture("Night");
    }

    static PaintPath Star(float cx, float cy, float r)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            // Eight points alternate between the full radius and 0.38 of it, giving four tips. The
            // quarter turn back puts the first tip straight up: Star(98, 86, 10) starts at (98,
            // 76).
            float a = i * MathF.PI / 4 - MathF.PI / 2;
            float rr = i % 2 == 0 ? r : r * 0.38f;
            pts.Add(V(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr));
        }
        return new PaintPath().AddPolygon(pts);
    }

    /// <summary>A bus seen from the front: the career mode.</summary>
    public static Picture Career()
    {
        var c = new PictureCanvas(S, S);
        c.Fill(new PaintPath().AddRoundedRect(24, 14, 80, 92, 14).AddRoundedRect(30, 104, 16, 14, 4).AddRoundedRect(82, 104, 16, 14, 4), W);
        // Windscreen, headlamps and the plate above them are holes in the body, so whatever lies
        // behind the icon shows through.
        c.Erase(new PaintPath().AddRoundedRect(33, 26, 62, 40, 6).AddCircle(40, 86, 7).AddCircle(88, 86, 7).AddRoundedRect(50, 16, 28, 6, 3));
        return c.ToPicture("CareerMode");
    }

    /// <summary>A parking sign: a rounded square with a P cut out.</summary>
    public static Picture Parking()
    {
        var c = new PictureCanvas(S, S);
        c.Fill(new PaintPath().AddRoundedRect(18, 18, 92, 92, 18), W);
        var glyph = new PaintPath().AddRect(46, 34, 12, 60);
        // The bowl is the outline of a rounded box that shares the stem's left and top edges, so
        // stem and bowl join into one P before the erase.
        glyph.AddOutline(new PaintPath().AddRoundedRect(46, 34, 40, 34, 16), 12);
        c.Erase(glyph);
        return c.ToPicture("ParkingMode");
    }

    /// <summary>A rotor over a small body: the fly mode.</summary>
    public static Picture Fly()
    {
        var c = new PictureCanvas(S, S);
        var p = new PaintPath()
            .AddRoundedRect(14, 22, 100, 9, 4.5f)
            .AddRect(60, 26, 8, 20)
            .AddEllipse(64, 70, 34, 24)
            .AddRoundedRect(90, 64, 30, 9, 4)
            .AddRect(44, 92, 6, 16).AddRect(78, 92, 6, 16)
            .AddRoundedRect(34, 106, 60, 7, 3.5f);
        c.Fill(p, W);
        c.Erase(new PaintPath().AddRoundedRect(40, 58, 30, 16, 6));
        return c.ToPicture("FlyMode");
    }

    /// <summary>A trophy cup.</summary>
    public static Picture Trophy()
    {
        var c = new PictureCanvas(S, S);
        var p = new PaintPath()
            .AddPolygon(V(34, 18), V(94, 18), V(88, 62), V(74, 76), V(54, 76), V(40, 62))
            .AddRect(58, 74, 12, 20)
            .AddRoundedRect(38, 94, 52, 16, 5);
        // The handles are half circles centred on the cup's sides. Going from 90 to 270 degrees
        // passes through 180 and bulges left; the other passes through 0 and bulges right.
        p.AddArcStroke(34, 40, 14, MathF.PI * 0.5f, MathF.PI * 1.5f, 7);
        p.AddArcStroke(94, 40, 14, -MathF.PI * 0.5f, MathF.PI * 0.5f, 7);
        c.Fill(p, W);
        return c.ToPicture("Trophy");
    }

    /// <summary>A crown.</summary>
    public static Picture Crown()
    {
        var c = new PictureCanvas(S, S);
        // Each ball is centred 4 above the matching tip of the polygon, such as (64, 24) over (64,
        // 28), so moving a tip means moving its ball.
        var p = new PaintPath()
            .AddPolygon(V(18, 40), V(44, 66), V(64, 28), V(84, 66), V(110, 40), V(100, 94), V(28, 94))
            .AddRoundedRect(26, 100, 76, 12, 5)
            .AddCircle(18, 36, 8).AddCircle(64, 24, 8).AddCircle(110, 36, 8);
        c.Fill(p, W);
        return c.ToPicture("Crown");
    }
}
