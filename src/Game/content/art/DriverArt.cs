/*
 * Paints a driver portrait as a layered 256x256 picture. Make looks up one Look by index and
 * paints from back to front on a single canvas: card, back hair, uniform, ears, head, face, front
 * hair, cap and rim. Later layers hide the rough edges of earlier ones, so the order of the calls
 * is part of the drawing. BackHair, FrontHair, Beard and Cap paint on the canvas Make hands them
 * and pop the clips they push. GameArt calls Make through its makers and keeps the finished
 * pictures.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>The four driver portraits: round-cornered 256x256 cards, head and shoulders.</summary>
static class DriverArt
{
    /// <summary>
    /// The drawing below uses literal coordinates centred on x = 128, so changing this size alone
    /// would not scale the portrait.
    /// </summary>
    const int S = GameArt.PortraitSize;
    const float CardRadius = 36;

    /// <summary>
    /// BackHair and FrontHair both switch on this value. The two under-cap styles leave the top of
    /// the head bare, so a Look that uses them needs Cap set as well.
    /// </summary>
    enum HairStyle { ShortUnderCap, ShortCurly, LongSidePart, BobUnderCap }

    /// <summary>
    /// Holds all that differs between drivers. Woman picks the head shape, lashes, brow thickness
    /// and lip outline; the other flags switch single details and are read independently of it.
    /// </summary>
    sealed record Look(
        bool Woman, PaintColor Skin, PaintColor Hair, HairStyle Style,
        PaintColor CardTop, PaintColor CardBottom, PaintColor Jacket, PaintColor Shirt, PaintColor Tie,
        bool Cap, bool Beard, bool Glasses, bool Earrings, bool Epaulettes);

    /// <summary>
    /// The position in this array is the index given to Make, and GameArt ties Driver0 to Driver3
    /// to positions 0 to 3. Reordering the entries would change the face behind each name.
    /// </summary>
    static readonly Look[] Looks =
    {
        // 0: a man with brown hair in the driver's cap, navy jacket, yellow tie.
        new(false, PaintColor.Hex("#F2C6A0"), PaintColor.Hex("#6B4226"), HairStyle.ShortUnderCap,
            PaintColor.Hex("#FFD166"), PaintColor.Hex("#F59E0B"), Palette.Navy, PaintColor.White, Palette.Yellow,
            Cap: true, Beard: false, Glasses: false, Earrings: false, Epaulettes: false),
        // 1: a woman with long black hair, navy uniform with teal collar.
        new(true, PaintColor.Hex("#D9A06F"), PaintColor.Hex("#241A17"), HairStyle.LongSidePart,
            PaintColor.Hex("#5FE0D2"), PaintColor.Hex("#169C91"), PaintColor.Hex("#1E3158"), Palette.Teal, Palette.Yellow,
            Cap: false, Beard: false, Glasses: false, Earrings: true, Epaulettes: true),
        // 2: a man with curly black hair, beard and glasses, light blue shirt.
        new(false, PaintColor.Hex("#8D5A3B"), PaintColor.Hex("#17110E"), HairStyle.ShortCurly,
            PaintColor.Hex("#5B7DB8"), PaintColor.Hex("#22355F"), PaintColor.Hex("#A9D3F0"), PaintColor.Hex("#A9D3F0"), Palette.Navy,
            Cap: false, Beard: true, Glasses: true, Earrings: false, Epaulettes: true),
        // 3: a woman with an auburn bob in the driver's cap.
        new(true, PaintColor.Hex("#F7D4BC"), PaintColor.Hex("#B4502D"), HairStyle.BobUnderCap,
            PaintColor.Hex("#FF9F9B"), PaintColor.Hex("#E0636A"), Palette.Navy, PaintColor.White, Palette.Teal,
            Cap: true, Beard: false, Glasses: false, Earrings: true, Epaulettes: false),
    };

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// An index outside 0 to 3 throws from the array lookup before anything is drawn. The name is
    /// only handed on to the finished picture.
    /// </summary>
    public static Picture Make(int index, string name)
    {
        var k = Looks[index];
        var c = new PictureCanvas(S, S);
        var card = new PaintPath().AddRoundedRect(0, 0, S, S, CardRadius);
        c.Fill(card, Paint.Linear(0, 0, S * 0.4f, S, k.CardTop, k.CardBottom));
        // This clip stays on until just before the rim is drawn. It trims shapes that run past the
        // card, such as the torso, which reaches y = 316. Every push in between needs its own pop,
        // or the last pop would remove the wrong clip.
        c.PushClip(card);
        // Light behind the head and two soft rings for depth.
        c.FillCircle(128, 112, 120, Paint.Radial(128, 104, 120, PaintColor.White.WithAlpha(0.32f), PaintColor.White.WithAlpha(0)));
        c.StrokeCircle(128, 118, 104, 10, PaintColor.White.WithAlpha(0.08f));
        c.StrokeCircle(128, 118, 126, 6, PaintColor.White.WithAlpha(0.05f));

        // Shades are derived from the Look's own colours, so a new driver needs only one skin and
        // one hair colour.
        var skinShade = k.Skin.Darker(0.14f);
        var hairDark = k.Hair.Darker(0.25f);

        // Comes before the torso because long hair reaches y = 222 while the shoulders start at
        // 196; the uniform then covers the overlap.
        BackHair(c, k);

        // Shoulders and uniform.
        var torso = new PaintPath().AddRoundedRect(30, 196, 196, 120, 62);
        c.FillShadow(torso, PaintColor.Black.WithAlpha(0.25f), 6, 0, 2);
        // The gradient ends at 256, the card's lower edge, rather than at the torso's hidden
        // bottom, so its full range is visible.
        c.Fill(torso, Paint.Vertical(196, 256, k.Jacket.Lighter(0.08f), k.Jacket.Darker(0.12f)));
        // Neck with the shadow of the chin.
        c.Fill(new PaintPath().AddRoundedRect(108, 150, 40, 62, 16), skinShade);
        // Open collar: shirt, tie, lapels.
        c.Fill(new PaintPath().AddPolygon(V(100, 196), V(156, 196), V(128, 248)), k.Shirt);
        // Skin laid over the shirt opens the collar: the shirt's point is at y = 248 and this one
        // at 222, leaving a V of shirt below it.
        c.Fill(new PaintPath().AddPolygon(V(106, 194), V(150, 194), V(128, 222)), skinShade);
        c.Fill(new PaintPath().AddPolygon(V(103, 194), V(128, 218), V(114, 232), V(96, 204))
            .AddPolygon(V(153, 194), V(128, 218), V(142, 232), V(160, 204)), k.Shirt.Darker(0.06f));
        c.Fill(new PaintPath().AddPolygon(V(122, 218), V(134, 218), V(132, 228), V(124, 228)), k.Tie.Darker(0.12f));
        // Starts on the knot's lower edge, x 124 to 132 at y = 228, so the two join without a gap.
        // Its tip at 262 is cut off by the card.
        c.Fill(new PaintPath().AddPolygon(V(124, 228), V(132, 228), V(139, 256), V(128, 262), V(117, 256)), k.Tie);
        c.Fill(new PaintPath().AddPolygon(V(92, 202), V(112, 238), V(104, 256), V(78, 256))
            .AddPolygon(V(164, 202), V(144, 238), V(152, 256), V(178, 256)), k.Jacket.Darker(0.18f));
        if (k.Epaulettes)
        {
            // The straps are tilted by 0.42 radians, about 24 degrees, in mirrored directions; the
            // torso clip cuts off any corner that would stick out over the shoulder.
            c.PushClip(torso);
            c.Fill(new PaintPath().AddRoundedRect(54, 208, 34, 9, 4).Transformed(Matrix3x2.CreateRotation(0.42f, V(71, 212))), Palette.Yellow);
            c.Fill(new PaintPath().AddRoundedRect(168, 208, 34, 9, 4).Transformed(Matrix3x2.CreateRotation(-0.42f, V(185, 212))), Palette.Yellow);
            c.PopClip();
        }
        else
        {
            // Badge on the chest.
            c.Fill(new PaintPath().AddRoundedRect(168, 224, 22, 7, 2), Palette.Yellow);
        }

        // Ears.
        c.Fill(new PaintPath().AddEllipse(75, 122, 10, 15).AddEllipse(181, 122, 10, 15), k.Skin);
        c.Fill(new PaintPath().AddEllipse(77, 123, 4.5f, 8).AddEllipse(179, 123, 4.5f, 8), skinShade);
        if (k.Earrings) c.Fill(new PaintPath().AddCircle(75, 142, 4.5f).AddCircle(181, 142, 4.5f), Palette.Yellow);

        // Head.
        var head = k.Woman
            ? new PaintPath().AddEllipse(128, 114, 52, 60)
            : new PaintPath().AddRoundedRect(76, 54, 104, 118, 50, 50, 46, 46);
        // Covers the inner parts of the ears drawn before it. The same path then serves as the
        // clip for the chin shade and, in Beard, for the beard.
        c.Fill(head, k.Skin);
        c.PushClip(head);
        // The circle's top is at y = 140, so within the head clip only a soft shade over the lower
        // face remains.
        c.FillCircle(128, 200, 60, skinShade.WithAlpha(0.18f));
        c.PopClip();
        c.Fill(new PaintPath().AddEllipse(99, 142, 11, 7).AddEllipse(157, 142, 11, 7), PaintColor.Hex("#FF7A85").WithAlpha(0.25f));

        // Goes over the skin but under the mouth, which is painted later and so stays visible.
        if (k.Beard) Beard(c, head, k.Hair);

        // Eyes: dark, with a spark of light.
        foreach (float ex in new[] { 106f, 150f })
        {
            c.FillEllipse(ex, 120, 6.5f, 8, PaintColor.Hex("#2A1C18"));
            // The spark has the same offset in both eyes instead of being mirrored, so the light
            // seems to come from one side.
            c.FillCircle(ex + 2.2f, 116.5f, 2.3f, PaintColor.White);
        }
        if (k.Woman)
        {
            c.Fill(new PaintPath().AddLine(99, 114, 95, 110, 2.6f).AddLine(157, 114, 161, 110, 2.6f), PaintColor.Hex("#2A1C18"));
        }
        // Brows.
        float bw = k.Woman ? 4.5f : 6.5f;
        c.Fill(new PaintPath()
            .AddStroke(Quad(V(94, 103), V(106, 95), V(118, 101)), bw)
            .AddStroke(Quad(V(138, 101), V(150, 95), V(162, 103)), bw), hairDark);
        // Nose.
        c.FillEllipse(128, 135, 7.5f, 4.5f, skinShade.Darker(0.06f));
        c.FillEllipse(126, 132, 3, 1.6f, PaintColor.White.WithAlpha(0.25f));
        // Smile: open, with teeth.
        var mouth = new PaintPath().MoveTo(110, 150).CubicTo(114, 168, 142, 168, 146, 150).QuadTo(128, 155, 110, 150).Close();
        c.Fill(mouth, PaintColor.Hex("#7C2734"));
        c.PushClip(mouth);
        // The clip shapes the teeth. At the centre the mouth's upper edge dips to y = 152.5, so
        // white shows from there to 154.5; the tongue below is trimmed by the lower lip in the
        // same way.
        c.FillRect(100, 140, 56, 14.5f, PaintColor.White);
        c.FillEllipse(128, 168, 12, 7, PaintColor.Hex("#E46C7B"));
        c.PopClip();
        // Drawn after the clip is popped, since the outer half of the outline lies outside the
        // mouth.
        if (k.Woman) c.Fill(new PaintPath().AddOutline(mouth, 2.2f), PaintColor.Hex("#C8485A"));
        if (k.Beard)
        {
            // Moustache.
            var mo = new PaintPath().MoveTo(106, 150).CubicTo(110, 138, 124, 140, 128, 144).CubicTo(132, 140, 146, 138, 150, 150).QuadTo(128, 144, 106, 150).Close();
            // Painted after the mouth so that it lies over the upper lip's corners. Its lower edge
            // rises to y = 147 in the middle, which leaves the teeth clear.
            c.Fill(mo, k.Hair);
        }
        if (k.Glasses)
        {
            var frame = PaintColor.Hex("#1B2333");
            var lenses = new PaintPath().AddRoundedRect(88, 106, 36, 28, 10).AddRoundedRect(132, 106, 36, 28, 10);
            // The lenses are centred on the eyes at x = 106 and 150, and the faint tint lets the
            // eyes show through.
            c.Fill(lenses, PaintColor.White.WithAlpha(0.15f));
            c.Fill(new PaintPath().AddOutline(lenses, 4).AddStroke(Quad(V(124, 114), V(128, 110), V(132, 114)), 4)
                .AddLine(88, 114, 78, 112, 4).AddLine(168, 114, 178, 112, 4), frame);
            c.Fill(new PaintPath().AddLine(94, 112, 100, 109, 2.5f).AddLine(138, 112, 144, 109, 2.5f), PaintColor.White.WithAlpha(0.5f));
        }

        // Hair goes over the face and glasses, and the cap goes over the hair, hiding where the
        // under-cap styles stop.
        FrontHair(c, k, hairDark);
        if (k.Cap) Cap(c);

        c.PopClip();
        // Fine rim so the card reads on any background.
        c.Fill(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(1.5f, 1.5f, S - 3, S - 3, CardRadius - 1.5f), 3), PaintColor.White.WithAlpha(0.35f));
        return c.ToPicture(name);
    }

    /// <summary>
    /// Samples a quadratic curve into 13 points for AddStroke. The curve is pulled towards ctl
    /// without reaching it: a brow with ends at y 103 and 101 and ctl at 95 passes through 98.5
    /// halfway.
    /// </summary>
    static List<Vector2> Quad(Vector2 a, Vector2 ctl, Vector2 b)
    {
        var pts = new List<Vector2>();
        // Twelve steps with an inclusive end give t = 0 and t = 1 exactly, so both end points are
        // in the list.
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f, u = 1 - t;
            pts.Add(u * u * a + 2 * u * t * ctl + t * t * b);
        }
        return pts;
    }

    /// <summary>
    /// The two short styles have no case here and draw nothing behind the head.
    /// </summary>
    static void BackHair(PictureCanvas c, Look k)
    {
        var hair = k.Hair.Darker(0.08f);
        switch (k.Style)
        {
            case HairStyle.LongSidePart:
                // The block is as wide as the ellipse, x 62 to 194, and starts at its centre line,
                // so the sides run straight down without a step.
                c.Fill(new PaintPath().AddEllipse(128, 110, 66, 70).AddRoundedRect(62, 110, 132, 112, 0, 0, 38, 38), hair);
                break;
            case HairStyle.BobUnderCap:
                c.Fill(new PaintPath().AddEllipse(128, 108, 64, 64).AddRoundedRect(64, 100, 128, 72, 0, 0, 28, 28), hair);
                break;
        }
    }

    static void FrontHair(PictureCanvas c, Look k, PaintColor hairDark)
    {
        switch (k.Style)
        {
            case HairStyle.ShortUnderCap:
            {
                // Short hair showing below the cap: a band over the forehead and sideburns.
                c.PushClip(new PaintPath().AddRoundedRect(71, 50, 114, 124, 54));
                // The two clips combine: the first follows the skull, and this one stops the
                // sideburns at y = 116, beside the ears.
                c.PushClip(new PaintPath().AddRect(0, 0, S, 116));
                // The hole spans x 82 to 174 and starts at y = 85, leaving a band above the
                // forehead and thin strips at the temples.
                c.Fill(new PaintPath().AddRect(66, 60, 124, 100).AddEllipse(128, 118, 46, 33, 0, hole: true), k.Hair);
                c.PopClip();
                c.PopClip();
                break;
            }
            case HairStyle.ShortCurly:
            {
                var p = new PaintPath()
                    .MoveTo(74, 108).CubicTo(66, 60, 96, 40, 128, 40).CubicTo(160, 40, 190, 60, 182, 108)
                    .LineTo(176, 108).CubicTo(172, 90, 168, 80, 160, 78).QuadTo(128, 86, 96, 78).CubicTo(88, 80, 84, 90, 80, 108).Close();
                for (int i = 0; i <= 10; i++)
                {
                    float a = MathF.PI * (1.05f + 0.9f * i / 10f);
                    // Adds curls along the upper edge, as y grows downwards and the sine is
                    // negative between 1.05 and 1.95 pi. At i = 5 the curl sits at (128, 44). They
                    // join the same path, so one fill merges them with the hair.
                    p.AddCircle(128 + 54 * MathF.Cos(a), 90 + 46 * MathF.Sin(a), 11);
                }
                c.Fill(p, k.Hair);
                for (int i = 0; i < 9; i++)
                {
                    float a = MathF.PI * (1.15f + 0.7f * i / 8f);
                    c.FillCircle(128 + 44 * MathF.Cos(a), 84 + 34 * MathF.Sin(a), 3.2f, PaintColor.White.WithAlpha(0.08f));
                }
                break;
            }
            case HairStyle.LongSidePart:
            {
                // Parted on the left, a fringe swept across to the right.
                var p = new PaintPath()
                    .MoveTo(72, 134).CubicTo(62, 72, 96, 44, 130, 45).CubicTo(168, 46, 196, 76, 184, 134)
                    .CubicTo(182, 112, 178, 100, 172, 94).CubicTo(150, 96, 126, 84, 108, 64)
                    .CubicTo(96, 74, 86, 92, 80, 110).LineTo(78, 134).Close();
                c.Fill(p, k.Hair);
                c.Fill(new PaintPath()
                    .AddStroke(Quad(V(114, 60), V(142, 62), V(168, 82)), 3.5f)
                    .AddStroke(Quad(V(100, 62), V(86, 76), V(80, 100)), 3), PaintColor.White.WithAlpha(0.13f));
                break;
            }
            case HairStyle.BobUnderCap:
            {
                // Starts at y = 76, where the cap's band ends, so the fringe seems to come out
                // from under it.
                var p = new PaintPath()
                    .MoveTo(72, 76).LineTo(184, 76).CubicTo(186, 96, 182, 108, 178, 116).CubicTo(170, 100, 166, 94, 160, 90)
                    .QuadTo(128, 100, 94, 88).CubicTo(88, 96, 84, 104, 78, 116).CubicTo(74, 108, 70, 96, 72, 76).Close();
                c.Fill(p, k.Hair);
                break;
            }
        }
    }

    static void Beard(PictureCanvas c, PaintPath head, PaintColor hair)
    {
        var beard = hair.Lighter(0.06f);
        c.PushClip(new PaintPath().Add(head));
        c.PushClip(new PaintPath().AddRect(0, 108, S, S));
        // The hole, x 80 to 176 and y 83 to 145, frees the face. What remains is a strip about 4
        // pixels wide beside each cheek and a full beard below the mouth.
        c.Fill(new PaintPath().AddRect(60, 80, 136, 128).AddEllipse(128, 114, 48, 31, 0, hole: true), beard);
        c.PopClip();
        c.PopClip();
        // Drawn without the clips on purpose of shape: it reaches y = 178, 6 pixels below the
        // man's head, so the beard hangs over the chin.
        c.Fill(new PaintPath().AddEllipse(128, 170, 26, 8), beard);
    }

    static void Cap(PictureCanvas c)
    {
        var crown = new PaintPath().MoveTo(76, 76).LineTo(62, 46).QuadTo(128, 8, 194, 46).LineTo(180, 76).Close();
        c.FillShadow(crown, PaintColor.Black.WithAlpha(0.25f), 4, 0, 3);
        c.Fill(crown, Paint.Vertical(24, 76, Palette.NavyLight.Lighter(0.12f), Palette.Navy));
        c.Fill(new PaintPath().MoveTo(66, 46).QuadTo(128, 12, 190, 46).QuadTo(128, 30, 66, 46).Close(), PaintColor.White.WithAlpha(0.12f));
        // The band covers the crown's lower edge, and the peak is painted next so that it overlaps
        // the band.
        c.Fill(new PaintPath().AddRoundedRect(73, 62, 110, 14, 3), Paint.Vertical(62, 76, Palette.YellowLight, Palette.Yellow));
        // Peak.
        var peak = new PaintPath().MoveTo(70, 74).QuadTo(128, 102, 186, 74).QuadTo(128, 84, 70, 74).Close();
        c.Fill(peak, Paint.Vertical(74, 90, PaintColor.Hex("#1B2333"), PaintColor.Hex("#07090F")));
        // Halfway along, this line is at y = 86, inside the peak, which there runs from 79 to 88.
        c.Fill(new PaintPath().AddStroke(Quad(V(86, 80), V(128, 92), V(170, 80)), 2), PaintColor.White.WithAlpha(0.18f));
        // Winged badge.
        c.Fill(new PaintPath().AddEllipse(116, 48, 11, 4.5f, 0.25f).AddEllipse(140, 48, 11, 4.5f, -0.25f), Palette.YellowPale);
        c.FillCircle(128, 48, 7.5f, Palette.Yellow);
        c.FillCircle(128, 48, 3.5f, Palette.Navy);
    }
}
