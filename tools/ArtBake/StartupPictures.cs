/*
 * Paints the splash and the consent page on 1280 by 720 canvases and returns each as a named
 * picture. Both methods work back to front: city scenery first, then whatever blurs or dims it,
 * then panels and text, because later paint covers earlier paint. Text goes through Font, which
 * keeps loaded fonts in a static table that both pages share. The consent page takes its card,
 * tick box and link positions from ConsentLayout, but its text column uses fixed numbers, so
 * moving the card does not move the text.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.ArtBake;

/// <summary>The splash and the two consent pages: pictures with text, baked once and shipped.</summary>
static class StartupPictures
{
    /// <summary>
    /// Absolute paths: the machine that bakes needs the DejaVu fonts in this folder, or
    /// TextFont.Load throws.
    /// </summary>
    const string Regular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Bold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Keyed by path and size, because a TextFont holds bitmaps for one pixel size only: Bold at 44
    /// and Bold at 23 are two entries.
    /// </summary>
    static readonly Dictionary<(string, int), TextFont> Fonts = new();

    static TextFont Font(string path, int size)
    {
        if (!Fonts.TryGetValue((path, size), out var f)) Fonts[(path, size)] = f = TextFont.Load(path, size);
        return f;
    }

    public static Picture Splash()
    {
        var c = new PictureCanvas(1280, 720);
        CityScenery.PaintDuskCity(c, new CityScenery.Options { Seed = 21, SunX = 640, GroundY = 548, SunHeight = 200 });
        // Darken the sky behind the title so it reads.
        c.FillRect(0, 0, 1280, 360, Paint.Vertical(0, 360, PaintColor.Hex("#0A1230").WithAlpha(0.55f), PaintColor.Hex("#0A1230").WithAlpha(0)));
        CityScenery.PaintBus(c, 300, 676, 680);

        var title = Font(Bold, 150);
        string a = "Bus", b = "Route";
        float wa = title.Measure(a), wb = title.Measure(b);
        // The two words are centred as one: x is half their joint width left of 640, and the
        // second word starts at x + wa.
        float x = 640 - (wa + wb) / 2, y = 70;
        // Soft dark shadow, then the two-colour word.
        var shadow = new PictureCanvas(1280, 720);
        title.Draw(shadow, a, x, y + 6, PaintColor.Hex("#050914"));
        title.Draw(shadow, b, x + wa, y + 6, PaintColor.Hex("#050914"));
        // The shadow has a canvas of its own so that the blur softens only these letters and not
        // the city already painted on c.
        shadow.Blur(7);
        c.DrawCanvas(shadow, 0, 0, 0.8f);
        title.Draw(c, a, x, y, Paint.Vertical(y + 30, y + 170, PaintColor.White, Palette.Grey));
        title.Draw(c, b, x + wa, y, Paint.Vertical(y + 30, y + 170, Palette.YellowLight, Palette.Yellow));

        // Subtitle on a slim navy ribbon.
        var sub = Font(Bold, 34);
        const string subtitle = "City Bus Driver";
        const float tracking = 3;
        float sw = sub.Measure(subtitle, tracking);
        float ry = y + 188;
        // The ribbon reaches 34 pixels past the subtitle on either side, hence sw + 68. A radius
        // of 28 is half the height of 56, which makes the ends full half circles.
        c.FillShadow(new PaintPath().AddRoundedRect(640 - sw / 2 - 34, ry, sw + 68, 56, 28), PaintColor.Black.WithAlpha(0.4f), 6, 0, 3);
        c.FillRoundedRect(640 - sw / 2 - 34, ry, sw + 68, 56, 28, Paint.Vertical(ry, ry + 56, Palette.NavyLight, Palette.Navy));
        // The path is inset by 1, half the stroke width of 2, and its radius drops from 28 to 27
        // so the curves stay parallel.
        c.Fill(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(640 - sw / 2 - 33, ry + 1, sw + 66, 54, 27), 2), Palette.Yellow.WithAlpha(0.8f));
        sub.Draw(c, subtitle, 640 - sw / 2, ry + 9, PaintColor.White, tracking);

        c.DrawPicture(GameArt.Vignette, 0, 0, 1280, 720, 0.8f);
        return c.ToPicture("UserSplash");
    }

    public static Picture Consent(bool ticked)
    {
        var c = new PictureCanvas(1280, 720);
        // Backdrop: the city, blurred and dimmed.
        CityScenery.PaintDuskCity(c, new CityScenery.Options { Seed = 5, SunX = 980, GroundY = 560, Lamps = true });
        CityScenery.PaintBus(c, 60, 672, 420);
        // The blur must come before the card and text are painted, or it would smear them too.
        c.Blur(5);
        c.FillRect(0, 0, 1280, 720, PaintColor.Hex("#0A1230").WithAlpha(0.58f));

        var card = ConsentLayout.Card;
        var cardPath = new PaintPath().AddRoundedRect(card.X, card.Y, card.Width, card.Height, 28);
        c.FillShadow(cardPath, PaintColor.Black.WithAlpha(0.5f), 18, 0, 10);
        c.Fill(cardPath, Paint.Vertical(card.Y, card.Y + card.Height, PaintColor.White, PaintColor.Hex("#F3F5F9")));
        // Yellow strip along the top of the card.
        c.PushClip(cardPath);
        // The strip is a plain rectangle, so the clip trims it to the card's rounded corners. The
        // clip has to be popped before the rest of the page is drawn.
        c.FillRect(card.X, card.Y, card.Width, 10, Paint.Linear(card.X, 0, card.X + card.Width, 0, Palette.Yellow, Palette.YellowLight));
        c.PopClip();

        // The column runs from 250 to 1030, so its middle is 640, the middle of the canvas.
        float left = 250, textW = 780;
        // Shield badge and title.
        float by = 96;
        c.FillCircle(left + 28, by + 28, 28, Paint.Vertical(by, by + 56, Palette.Teal, Palette.TealDark));
        var shield = new PaintPath().MoveTo(left + 28, by + 12).LineTo(left + 42, by + 17).CubicTo(left + 42, by + 32, left + 38, by + 40, left + 28, by + 46)
            .CubicTo(left + 18, by + 40, left + 14, by + 32, left + 14, by + 17).Close();
        c.Fill(shield, PaintColor.White);
        c.DrawPolyline(new[] { new Vector2(left + 21, by + 29), new Vector2(left + 26.5f, by + 34.5f), new Vector2(left + 36, by + 24) }, 4, Palette.TealDark);
        var titleFont = Font(Bold, 44);
        titleFont.Draw(c, "Your privacy", left + 76, by - 1, Palette.Navy);

        var body = Font(Regular, 23);
        var ink = PaintColor.Hex("#3A4660");
        string[] paragraphs =
        {
            "BusRoute is free to play because it shows ads. With your consent, our ad partners may use data from this device, such as an advertising identifier, to choose ads that suit you.",
            "Without your consent you still see ads, but they are not personalised. The game plays exactly the same either way.",
            "You can change your mind at any time: withdraw your consent in Settings and we will ask you again the next time the game starts.",
        };
        float py = 186;
        // Each call returns the y below its last line, and 14 more separates the paragraphs. A
        // three-line paragraph moves py by 3 * 33 + 14 = 113.
        foreach (var p in paragraphs) py = body.DrawParagraph(c, p, left, py, textW, ink, 33) + 14;

        // Tick box line.
        var box = ConsentLayout.Checkbox;
        var boxPath = new PaintPath().AddRoundedRect(box.X, box.Y, box.Width, box.Height, 9);
        if (ticked)
        {
            c.Fill(boxPath, Paint.Vertical(box.Y, box.Y + box.Height, Palette.Teal, Palette.TealDark));
            // The tick's points are fixed offsets from the box corner, spanning 10 to 31 across
            // and 12 to 28 down. They do not scale, so a new box size needs new offsets.
            c.DrawPolyline(new[] { new Vector2(box.X + 10, box.Y + 21), new Vector2(box.X + 17, box.Y + 28), new Vector2(box.X + 31, box.Y + 12) }, 5.5f, PaintColor.White);
        }
        else
        {
            c.Fill(boxPath, PaintColor.White);
            c.Fill(new PaintPath().AddOutline(new PaintPath().AddRoundedRect(box.X + 1.5f, box.Y + 1.5f, box.Width - 3, box.Height - 3, 7.5f), 3), Palette.GreyMid);
        }
        var agree = Font(Bold, 23);
        agree.Draw(c, "I agree to the processing of my data for ads", box.X + box.Width + 18, box.Y + 7, Palette.Navy);

        // Privacy link at the bottom left; the bottom right stays free for the OK button.
        var link = Font(Regular, 22);
        var lr = ConsentLayout.PrivacyLink;
        // The underline takes its width from the measured text, not from the layout rectangle, so
        // it follows the words if they change.
        float lw = link.Measure("Privacy policy");
        link.Draw(c, "Privacy policy", lr.X, lr.Y + 5, Palette.TealDark);
        c.FillRect(lr.X, lr.Y + 32, lw, 2, Palette.TealDark);
        // Thin divider above the footer.
        c.FillRect(left, 568, textW, 1.5f, PaintColor.Hex("#DDE2EA"));
        return c.ToPicture(ticked ? "ConsentS2" : "ConsentS1");
    }
}
