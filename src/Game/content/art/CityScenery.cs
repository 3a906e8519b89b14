/*
 * Paints a dusk city and a side view of a bus onto a canvas the caller supplies, keeping nothing
 * between calls except constant colours. PaintDuskCity works from back to front, each layer
 * covering part of the one before, and hands Skyline and Building the same seeded random
 * generator. The picture therefore depends on the order of the random draws as well as on the
 * seed. PaintBus is independent of the city and uses no randomness: it scales one fixed design to
 * the requested length.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>The city at dusk and the side view of our yellow bus, shared by the menu backdrop and the start-up pictures.</summary>
public static class CityScenery
{
    /// <summary>
    /// Positions are in canvas pixels and do not scale with the canvas. With the defaults the sun's
    /// centre lies at y = 560 - 118 = 442. SunX also decides which edge of each building gets the
    /// warm rim and where the glow on the road falls.
    /// </summary>
    public sealed class Options
    {
        /// <summary>Picks the buildings, windows and stars.</summary>
        public int Seed { get; init; } = 1;

        /// <summary>Where the setting sun sits, in canvas pixels.</summary>
        public float SunX { get; init; } = 900;

        /// <summary>Top of the pavement; the road runs below it to the bottom edge.</summary>
        public float GroundY { get; init; } = 560;

        /// <summary>How far above the pavement the sun's centre sits.</summary>
        public float SunHeight { get; init; } = 118;

        /// <summary>Street lamps along the pavement.</summary>
        public bool Lamps { get; init; } = true;
    }

    /// <summary>
    /// Last stop of the sky gradient, reached exactly at GroundY.
    /// </summary>
    static readonly PaintColor Horizon = PaintColor.Hex("#F9B066");
    /// <summary>
    /// The three block colours darken from far to near, which gives the skyline its depth together
    /// with the haze painted between the layers.
    /// </summary>
    static readonly PaintColor FarBlock = PaintColor.Hex("#4E3F72");
    static readonly PaintColor MidBlock = PaintColor.Hex("#2D2B55");
    static readonly PaintColor NearBlock = PaintColor.Hex("#1A1B3A");
    /// <summary>
    /// Shared by the street lamps and the bus's headlight beam, so a change here alters both
    /// pictures.
    /// </summary>
    static readonly PaintColor Lamp = PaintColor.Hex("#FFD58A");

    /// <summary>Sky, sun, three layers of buildings with lit windows, trees, lamps, pavement and road.</summary>
    public static void PaintDuskCity(PictureCanvas c, Options o)
    {
        // One generator feeds stars, clouds, buildings and trees in turn. Adding, removing or
        // moving a single draw changes everything random after it for the same seed. A different
        // canvas width does so too, because it changes the number of stars.
        var rng = new Random(o.Seed);
        int w = c.Width, h = c.Height;
        float g = o.GroundY;

        // Runs 2 pixels past the ground line so no seam can show; the pavement covers the excess
        // later.
        c.FillRect(0, 0, w, g + 2, Paint.Vertical(0, g, new GradientStop(0, PaintColor.Hex("#0A1230")),
            new GradientStop(0.3f, PaintColor.Hex("#1B2552")), new GradientStop(0.55f, PaintColor.Hex("#4B3773")),
            new GradientStop(0.76f, PaintColor.Hex("#A24F79")), new GradientStop(0.9f, PaintColor.Hex("#E6786A")),
            new GradientStop(1, Horizon)));

        // Stars fade out towards the glow of the horizon.
        for (int i = 0; i < w / 9; i++)
        {
            // The exponent crowds stars towards the top: with GroundY 560, a roll of 0.5 becomes
            // 0.33 and lands at y = 92 rather than 140.
            float x = (float)rng.NextDouble() * w, y = (float)Math.Pow(rng.NextDouble(), 1.6) * g * 0.5f;
            // The second factor falls from 1 at the top to 0 halfway down to the ground, so a star
            // at y = 92 of 280 keeps about two thirds of its brightness.
            float a = (0.25f + 0.7f * (float)rng.NextDouble()) * (1 - y / (g * 0.5f));
            c.FillCircle(x, y, 0.6f + 1.1f * (float)rng.NextDouble(), PaintColor.White.WithAlpha(a));
        }
        // Sparkles sit at fixed fractions of the sky and draw no random numbers, so the list can
        // change without disturbing the rest of the scene.
        foreach (var (sx, sy) in new[] { (0.12f, 0.09f), (0.33f, 0.05f), (0.58f, 0.13f), (0.86f, 0.07f) })
            Sparkle(c, sx * w, sy * g, 6, 0.8f);

        // Sun and its glow.
        float sunY = g - o.SunHeight;
        // The glow goes down before the disc and reaches zero opacity 420 pixels from the sun.
        c.FillRect(0, 0, w, g, Paint.Radial(o.SunX, sunY, 420, new GradientStop(0, PaintColor.Hex("#FFC27A").WithAlpha(0.55f)),
            new GradientStop(0.5f, PaintColor.Hex("#FF9E6E").WithAlpha(0.18f)), new GradientStop(1, PaintColor.Hex("#FF9E6E").WithAlpha(0))));
        c.FillCircle(o.SunX, sunY, 70, Paint.Vertical(sunY - 70, sunY + 70, PaintColor.Hex("#FFF3C8"), PaintColor.Hex("#FFB057")));
        // Haze bars across the lower half of the disc: each is 16 pixels lower, 40 narrower and 2
        // thicker than the last, giving widths of 240, 200 and 160.
        for (int i = 0; i < 3; i++)
            c.FillRoundedRect(o.SunX - 120 + i * 30, sunY + 16 + i * 16, 240 - i * 40, 5 + i * 2, 3, PaintColor.Hex("#C8607A").WithAlpha(0.55f));

        // Soft clouds lit from below.
        for (int i = 0; i < 5; i++)
        {
            // Cloud centres stay between 18% and 48% of the way down to the ground.
            float cx = (float)rng.NextDouble() * w, cy = g * (0.18f + 0.3f * (float)rng.NextDouble());
            float len = 140 + 180 * (float)rng.NextDouble();
            var cloud = new PaintPath();
            // Four overlapping puffs form one cloud; the odd ones sit 8 pixels higher and are
            // thicker, which makes the outline uneven.
            for (int k = 0; k < 4; k++)
                cloud.AddEllipse(cx - len / 2 + k * len / 3.2f, cy - (k % 2) * 8, len / 3.4f, 13 + 6 * (k % 2));
            // The blurred shadow is itself the cloud: no crisp shape is filled on top of it.
            c.FillShadow(cloud, PaintColor.Hex("#F4A3B0").WithAlpha(0.3f + 0.15f * (float)rng.NextDouble()), 7);
        }

        // Far towers, pushed back by the haze.
        Skyline(c, rng, g, 70, 230, 34, 80, FarBlock, windowW: 3, windowH: 4, gap: 4, lit: 0.16f, litAlpha: 0.55f, rim: 0.12f, o.SunX);
        // Haze tints only what is already painted, so it must come after the far towers and before
        // the middle layer. It thickens from nothing 300 pixels up to 42% at the ground.
        c.FillRect(0, g - 300, w, 302, Paint.Vertical(g - 300, g, PaintColor.Hex("#F4A06A").WithAlpha(0), PaintColor.Hex("#F4A06A").WithAlpha(0.42f)));

        Skyline(c, rng, g, 110, 330, 56, 120, MidBlock, windowW: 6, windowH: 8, gap: 6, lit: 0.34f, litAlpha: 0.85f, rim: 0.18f, o.SunX);
        // A lower, weaker veil for the middle layer, so that nearer buildings look clearer than
        // the far ones.
        c.FillRect(0, g - 160, w, 162, Paint.Vertical(g - 160, g, PaintColor.Hex("#C86A78").WithAlpha(0), PaintColor.Hex("#C86A78").WithAlpha(0.22f)));

        // The sparse flag thins out the middle of the nearest row, leaving the layers behind it
        // visible there.
        Skyline(c, rng, g, 120, 250, 90, 170, NearBlock, windowW: 10, windowH: 13, gap: 8, lit: 0.45f, litAlpha: 0.95f, rim: 0.22f, o.SunX, sparse: true);

        // Trees behind the pavement.
        for (float x = 40 + (float)rng.NextDouble() * 60; x < w; x += 150 + (float)rng.NextDouble() * 130)
        {
            // Crown radius of 26 to 38 pixels, from which trunk and crown are sized. The loop step
            // draws again for each tree, putting them 150 to 280 pixels apart.
            float r = 26 + 12 * (float)rng.NextDouble();
            // The trunk ends 4 pixels below the ground line, where the pavement painted next hides
            // its foot.
            c.FillRect(x - 3, g - r, 6, r + 4, PaintColor.Hex("#141A2E"));
            var crown = new PaintPath().AddCircle(x, g - r - 14, r).AddCircle(x - r * 0.6f, g - r, r * 0.7f).AddCircle(x + r * 0.6f, g - r + 2, r * 0.7f);
            c.Fill(crown, Paint.Vertical(g - 2 * r - 14, g, PaintColor.Hex("#1E3A4C"), PaintColor.Hex("#11202F")));
            c.Fill(new PaintPath().AddCircle(x + r * 0.25f, g - r - 22, r * 0.5f), PaintColor.Hex("#2EC4B6").WithAlpha(0.08f));
        }

        // Pavement, kerb and road.
        float kerb = g + 30;
        c.FillRect(0, g, w, kerb - g, Paint.Vertical(g, kerb, PaintColor.Hex("#34355C"), PaintColor.Hex("#272849")));
        for (float x = 20; x < w; x += 46) c.FillRect(x, g + 2, 1.5f, kerb - g - 2, PaintColor.Black.WithAlpha(0.18f));
        c.FillRect(0, kerb, w, 8, Paint.Vertical(kerb, kerb + 8, PaintColor.Hex("#5A5B84"), PaintColor.Hex("#3A3B60")));
        // The road fills what is left under the 30-pixel pavement and 8-pixel kerb: with GroundY
        // 560 on a 720-pixel canvas, y = 598 to 720.
        c.FillRect(0, kerb + 8, w, h - kerb - 8, Paint.Vertical(kerb + 8, h, PaintColor.Hex("#282B45"), PaintColor.Hex("#15182A")));
        // Sunlight on the road: a flat ellipse, 380 by 60, centred below the sun.
        c.FillRect(0, kerb + 8, w, h - kerb - 8, Paint.Radial(o.SunX, kerb + 30, 380, 60,
            new GradientStop(0, PaintColor.Hex("#FFB36B").WithAlpha(0.16f)), new GradientStop(1, PaintColor.Hex("#FFB36B").WithAlpha(0))));
        c.FillRect(0, kerb + 14, w, 3, Palette.Yellow.WithAlpha(0.55f));
        // The lane line lies 36% of the way down the road, so it follows the canvas height: about
        // y = 642 for a road from 598 to 720.
        float lane = kerb + 8 + (h - kerb - 8) * 0.36f;
        for (float x = -20; x < w; x += 110) c.FillRoundedRect(x, lane, 62, 5, 2.5f, PaintColor.Hex("#E5E5E5").WithAlpha(0.45f));

        // Lamps come last so that they stand in front of everything, and they use no random
        // numbers, so switching them off leaves the rest of the scene unchanged.
        if (o.Lamps)
            for (float x = 80; x < w; x += 300) StreetLamp(c, x, kerb, g);
    }

    /// <summary>
    /// The opacity argument affects only the star; the round glow over it starts at a fixed 0.4.
    /// </summary>
    static void Sparkle(PictureCanvas c, float x, float y, float r, float a)
    {
        var p = new PaintPath().AddStar(x, y, 4, r, r * 0.22f, 0);
        c.Fill(p, PaintColor.White.WithAlpha(a));
        c.FillCircle(x, y, r * 0.9f, Paint.Radial(x, y, r * 1.4f, PaintColor.White.WithAlpha(0.4f), PaintColor.White.WithAlpha(0)));
    }

    /// <summary>
    /// x is the middle of the pole, while the lamp head hangs 34 pixels to its right. The height is
    /// measured from groundY but the foot stands at baseY, so with a 30-pixel pavement the pole is
    /// 200 pixels tall.
    /// </summary>
    static void StreetLamp(PictureCanvas c, float x, float baseY, float groundY)
    {
        float top = groundY - 170;
        var pole = PaintColor.Hex("#10132A");
        c.FillEllipse(x + 34, baseY + 30, 90, 16, Paint.Radial(x + 34, baseY + 30, 90, 16, new GradientStop(0, Lamp.WithAlpha(0.22f)), new GradientStop(1, Lamp.WithAlpha(0))));
        c.FillRect(x - 3, top, 6, baseY - top, pole);
        c.FillRoundedRect(x - 6, baseY - 14, 12, 14, 3, pole);
        var arm = new List<Vector2>();
        // Samples a quadratic curve from the pole through the corner point to the start of the
        // arm, in 11 points. Halfway, at t = 0.5, it passes (x + 5, top - 1.5).
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f, u = 1 - t;
            arm.Add(u * u * new Vector2(x, top + 12) + 2 * u * t * new Vector2(x, top - 6) + t * t * new Vector2(x + 20, top - 6));
        }
        arm.Add(new Vector2(x + 34, top - 6));
        c.Fill(new PaintPath().AddStroke(arm, 5), pole);
        // The square is exactly twice the 72-pixel glow radius, so the halo fades out before its
        // sides. The head and bulb follow, so that they stay crisp on top of it.
        c.FillRect(x + 34 - 72, top + 2 - 72, 144, 144, Paint.Radial(x + 34, top + 2, 72, Lamp.WithAlpha(0.5f), Lamp.WithAlpha(0)));
        c.FillRoundedRect(x + 22, top - 9, 26, 8, 3, pole);
        c.FillEllipse(x + 35, top, 10, 3.5f, PaintColor.Hex("#FFF1C9"));
    }

    /// <summary>
    /// Fills the width with buildings from left to right, each painted over its left neighbour
    /// where they overlap. The window and rim arguments are passed on to Building, which draws from
    /// the same generator, so its draws also influence the next building's size.
    /// </summary>
    static void Skyline(PictureCanvas c, Random rng, float baseY, float minH, float maxH, float minW, float maxW, PaintColor colour,
        int windowW, int windowH, int gap, float lit, float litAlpha, float rim, float sunX, bool sparse = false)
    {
        // Starts up to half a maximum width off the left edge, so the row does not always begin
        // with a whole building at the border.
        float x = -(float)rng.NextDouble() * maxW * 0.5f;
        while (x < c.Width)
        {
            float bw = minW + (maxW - minW) * (float)rng.NextDouble();
            // Between 18% and 72% of the width (230 to 922 on a 1280-pixel canvas) three out of
            // four buildings are left out. The roll comes last in the condition, so it is drawn
            // only for positions inside that range.
            if (sparse && x > c.Width * 0.18f && x < c.Width * 0.72f && rng.NextDouble() < 0.75)
            {
                x += bw * 0.8f;
                continue;
            }
            // The exponent favours taller buildings: a roll of 0.5 becomes 0.57, so a range of 110
            // to 330 gives about 236 instead of 220.
            float bh = minH + (maxH - minH) * (float)Math.Pow(rng.NextDouble(), 0.8);
            Building(c, rng, x, bw, bh, baseY, colour, windowW, windowH, gap, lit, litAlpha, rim, sunX);
            // Sparse rows leave gaps of 6 to 36 pixels; dense rows overlap by up to 15% of the
            // width. The step stays positive either way, which is what ends the loop.
            x += bw + (sparse ? 6 + 30 * (float)rng.NextDouble() : -bw * 0.15f * (float)rng.NextDouble());
        }
    }

    /// <summary>
    /// Paints the silhouette first, then the sunlit edges, then the windows. The number of random
    /// draws depends on the building's size and window style.
    /// </summary>
    static void Building(PictureCanvas c, Random rng, float x, float w, float h, float baseY, PaintColor colour,
        int windowW, int windowH, int gap, float lit, float litAlpha, float rim, float sunX)
    {
        float top = baseY - h;
        var body = colour.Lighter(0.03f * (float)rng.NextDouble());
        var block = new PaintPath().AddRect(x, top, w, h + 2);
        // Yields 0 to 4; 4 has no case below and leaves a flat roof.
        int roof = rng.Next(5);
        var extra = new PaintPath();
        switch (roof)
        {
            case 0: // setback crown
                extra.AddRect(x + w * 0.18f, top - h * 0.12f, w * 0.64f, h * 0.12f + 1);
                // The second tier is only for buildings wider than 50 pixels. The extra pixel of
                // height on roof parts makes them overlap what lies beneath, so no gap shows.
                if (w > 50) extra.AddRect(x + w * 0.36f, top - h * 0.2f, w * 0.28f, h * 0.08f + 1);
                break;
            case 1: // antenna
                extra.AddRect(x + w * 0.5f - 1.5f, top - h * 0.25f, 3, h * 0.25f + 1);
                extra.AddRect(x + w * 0.3f, top - 8, w * 0.4f, 9);
                break;
            case 2: // pointed
                extra.AddPolygon(new Vector2(x, top + 1), new Vector2(x + w / 2, top - w * 0.35f), new Vector2(x + w, top + 1));
                break;
            case 3: // parapet and a water tank
                extra.AddRect(x - 3, top - 5, w + 6, 6);
                extra.AddRoundedRect(x + w * 0.6f, top - 22, w * 0.22f, 16, 3);
                extra.AddRect(x + w * 0.62f, top - 8, 2, 4).AddRect(x + w * 0.78f, top - 8, 2, 4);
                break;
        }
        var shape = new PaintPath().Add(block).Add(extra);
        // The gradient starts at the highest point including the roof, so body and roof shade as
        // one piece.
        var (_, y0, _, _) = shape.Bounds();
        c.Fill(shape, Paint.Vertical(y0, baseY, body.Lighter(0.06f), body));
        // Red light on the antenna tip, at the same quarter-height offset used to build the
        // antenna.
        if (roof == 1) c.FillCircle(x + w * 0.5f, top - h * 0.25f, 2.6f, PaintColor.Hex("#FF5A5F"));
        // Warm rim on the side that faces the sun.
        bool sunRight = x + w / 2 < sunX;
        // A building whose centre is left of the sun is lit on its right edge: x = 100, w = 60 and
        // a sun at 900 put the 3-pixel strip at 157.
        float rx = sunRight ? x + w - 3 : x;
        c.FillRect(rx, top, 3, h, PaintColor.Hex("#FFB27A").WithAlpha(rim));
        c.FillRect(x, top, w, 2, PaintColor.Hex("#FFB27A").WithAlpha(rim * 0.8f));

        // Windows in a grid; whole floors or columns sometimes dark.
        float margin = MathF.Max(gap, w * 0.1f);
        // The last column needs no gap after it, hence the added gap. For w = 100 with 6-pixel
        // windows and gaps, the margin is 10 and 86 / 12 gives 7 columns; they use 78 pixels and
        // start 11 in.
        int cols = (int)((w - 2 * margin + gap) / (windowW + gap));
        int rows = (int)((h - gap * 2 - 4) / (windowH + gap));
        // Too small for a window: the body is already painted, and no window rolls are drawn.
        if (cols <= 0 || rows <= 0) return;
        float used = cols * (windowW + gap) - gap;
        float wx0 = x + (w - used) / 2;
        // One roll per building: a quarter get a continuous strip of glass per floor instead of
        // single windows.
        bool strips = rng.NextDouble() < 0.25;
        // Windows are gathered by brightness, so each group needs just one fill at the end.
        var on = new PaintPath();
        var onBright = new PaintPath();
        var off = new PaintPath();
        for (int r = 0; r < rows; r++)
        {
            bool darkFloor = rng.NextDouble() < 0.2;
            float wy = top + gap * 1.5f + r * (windowH + gap);
            if (strips)
            {
                // A dark floor skips the second roll. The factor 1.3 offsets the fifth of floors
                // that are dark: with lit = 0.34, the overall share is 0.8 x 0.442, or about 0.35.
                var path = !darkFloor && rng.NextDouble() < lit * 1.3 ? on : off;
                path.AddRect(wx0, wy, used, windowH * 0.7f);
                continue;
            }
            for (int col = 0; col < cols; col++)
            {
                float wx = wx0 + col * (windowW + gap);
                // Rolled before the dark-floor test, so every window uses one number whether its
                // floor is dark or not.
                double roll = rng.NextDouble();
                // The same roll picks the brightness: with lit = 0.45, below 0.135 is bright, from
                // there to 0.45 is normal, and the rest is dark.
                if (!darkFloor && roll < lit) (roll < lit * 0.3 ? onBright : on).AddRect(wx, wy, windowW, windowH);
                else off.AddRect(wx, wy, windowW, windowH);
            }
        }
        c.Fill(off, PaintColor.White.WithAlpha(0.05f));
        c.Fill(on, Palette.WindowLit.WithAlpha(litAlpha * 0.8f));
        c.Fill(onBright, PaintColor.Hex("#FFF0C4").WithAlpha(litAlpha));
    }

    /// <summary>
    /// Side view of the yellow city bus facing right. (x, groundY) is the rear end at road level;
    /// length in pixels (the bus is about a third as tall).
    /// </summary>
    public static void PaintBus(PictureCanvas c, float x, float groundY, float length, bool headlights = true)
    {
        // The bus is designed 600 units long, with y = 0 on the road and negative values upwards.
        // At length 300 the scale is 0.5, so the roof at -192 lies 96 pixels above groundY.
        float s = length / 600f;
        // Scale comes first and the move second; the other way round, the position would be scaled
        // too.
        var m = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(x, groundY);
        PaintPath T(PaintPath p) => p.Transformed(m);
        // T moves only paths. Gradients are given in canvas pixels, so their ends must go through
        // X, Y or V, and blur sizes are multiplied by s by hand.
        float X(float lx) => x + lx * s;
        float Y(float ly) => groundY + ly * s;
        Paint V(float y0, float y1, PaintColor a, PaintColor b) => Paint.Vertical(Y(y0), Y(y1), a, b);

        // Shadow on the road.
        c.FillShadow(T(new PaintPath().AddEllipse(300, -2, 318, 12)), PaintColor.Black.WithAlpha(0.7f), 9 * s);

        // The beam reaches 820 units, about 1.37 times the bus length from its rear, so the canvas
        // needs room to the right. The flag controls this beam and the lamp's glow; the lens
        // itself is always painted.
        if (headlights)
        {
            var beam = T(new PaintPath().AddPolygon(new Vector2(596, -70), new Vector2(820, -40), new Vector2(820, 4), new Vector2(596, -56)));
            c.Fill(beam, Paint.Linear(X(596), 0, X(820), 0, Lamp.WithAlpha(0.28f), Lamp.WithAlpha(0)));
        }

        // Roof unit.
        c.Fill(T(new PaintPath().AddRoundedRect(150, -204, 190, 18, 8)), V(-204, -186, PaintColor.Hex("#E9ECF1"), PaintColor.Hex("#A9B0BC")));
        c.Fill(T(new PaintPath().AddRect(170, -198, 150, 2).AddRect(170, -193, 150, 2)), PaintColor.Black.WithAlpha(0.12f));

        // Body.
        var body = T(new PaintPath().AddRoundedRect(0, -192, 600, 170, 22, 48, 14, 12));
        c.Fill(body, Paint.Vertical(Y(-192), Y(-22), new GradientStop(0, PaintColor.Hex("#FFCB52")),
            new GradientStop(0.45f, Palette.Yellow), new GradientStop(1, PaintColor.Hex("#E6850A"))));
        // Stripes and skirt are plain rectangles over the full length; the clip trims them to the
        // rounded body. It must be popped before the mirror, bumpers and wheels, which reach
        // outside the body.
        c.PushClip(body);
        c.Fill(T(new PaintPath().AddRect(0, -192, 600, 5)), PaintColor.White.WithAlpha(0.4f));
        // Livery: a navy band with a white pinstripe, and a darker skirt.
        c.Fill(T(new PaintPath().AddRect(0, -96, 600, 15)), Palette.Navy);
        c.Fill(T(new PaintPath().AddRect(0, -79, 600, 3.5f)), PaintColor.White.WithAlpha(0.85f));
        c.Fill(T(new PaintPath().AddRect(0, -46, 600, 26)), V(-46, -20, PaintColor.Hex("#D97C08"), PaintColor.Hex("#B86506")));
        c.PopClip();

        // Glass: side windows, windscreen, door leaves.
        var windows = new PaintPath()
            .AddRoundedRect(20, -170, 98, 64, 9)
            .AddRoundedRect(130, -170, 102, 64, 9)
            .AddRoundedRect(324, -170, 138, 64, 9);
        var screen = new PaintPath().MoveTo(552, -178).LineTo(568, -178).QuadTo(591, -176, 594, -150).LineTo(595, -100).LineTo(552, -100).Close();
        var doors = new PaintPath()
            .AddRoundedRect(248, -172, 29, 144, 5).AddRoundedRect(279, -172, 29, 144, 5)
            .AddRoundedRect(478, -172, 29, 144, 5).AddRoundedRect(509, -172, 29, 144, 5);
        // Frames are 4 units larger than the door leaves on each side and are filled before the
        // glass, so they remain visible as a border.
        var doorFrames = new PaintPath().AddRoundedRect(244, -176, 68, 152, 7).AddRoundedRect(474, -176, 68, 152, 7);
        c.Fill(T(doorFrames), Palette.Ink);
        // One joined path lets windows, windscreen and doors share a single gradient and serve
        // together as the clip for what is seen through them.
        var glass = T(new PaintPath().Add(windows).Add(screen).Add(doors));
        c.Fill(glass, V(-178, -28, PaintColor.Hex("#2E5C8A"), PaintColor.Hex("#11203D")));
        c.PushClip(glass);
        // Riders behind the glass, and the driver.
        foreach (float px in new[] { 62f, 165f, 202f, 356f, 404f, 574f })
            c.Fill(T(new PaintPath().AddCircle(px, -136, 10.5f).AddRoundedRect(px - 17, -122, 34, 30, 12)), PaintColor.Hex("#0B1530").WithAlpha(0.55f));
        // Streaks of reflected sky.
        for (float rx = -40; rx < 620; rx += 130)
        {
            // Slanted bands run across the whole bus and rely on the glass clip to break them at
            // the pillars.
            c.Fill(T(new PaintPath().AddPolygon(new Vector2(rx, -24), new Vector2(rx + 62, -182), new Vector2(rx + 94, -182), new Vector2(rx + 32, -24))),
                PaintColor.White.WithAlpha(0.10f));
            c.Fill(T(new PaintPath().AddPolygon(new Vector2(rx + 42, -24), new Vector2(rx + 104, -182), new Vector2(rx + 114, -182), new Vector2(rx + 52, -24))),
                PaintColor.White.WithAlpha(0.07f));
        }
        c.PopClip();
        // Covers the 2-unit slit between each pair of door leaves, centred at 278 and 508; drawn
        // after the clip is gone because the slit is not glass.
        c.Fill(T(new PaintPath().AddLine(278, -170, 278, -30, 2.5f).AddLine(508, -170, 508, -30, 2.5f)), Palette.Ink);

        // Destination sign over the windscreen: amber LEDs.
        c.Fill(T(new PaintPath().AddRoundedRect(548, -190, 42, 10, 3)), Palette.Ink);
        // Segments 1 and 4 are dimmer, which breaks up the row so it looks like lettering.
        for (int i = 0; i < 7; i++)
            c.Fill(T(new PaintPath().AddRoundedRect(552 + i * 5.2f, -188, 3.4f, 6, 1)), PaintColor.Hex("#FFB000").WithAlpha(i % 3 == 1 ? 0.5f : 0.95f));

        // Mirror.
        c.Fill(T(new PaintPath().AddLine(594, -166, 610, -172, 3)), Palette.Ink);
        c.Fill(T(new PaintPath().AddRoundedRect(606, -188, 8, 28, 3)), Palette.Ink);

        // Lights and bumpers.
        c.Fill(T(new PaintPath().AddRoundedRect(586, -52, 22, 28, 6)), V(-52, -24, PaintColor.Hex("#3A4254"), PaintColor.Hex("#1B2030")));
        c.Fill(T(new PaintPath().AddRoundedRect(-6, -50, 18, 26, 6)), V(-50, -24, PaintColor.Hex("#3A4254"), PaintColor.Hex("#1B2030")));
        var head = T(new PaintPath().AddRoundedRect(584, -74, 14, 16, 5));
        // The glow goes under the lens so that the lens keeps its sharp edge.
        if (headlights) c.FillShadow(head, PaintColor.Hex("#FFF4C2").WithAlpha(0.9f), 7 * s);
        c.Fill(head, PaintColor.Hex("#FFF6D5"));
        var tail = T(new PaintPath().AddRoundedRect(2, -78, 9, 22, 3));
        c.FillShadow(tail, PaintColor.Hex("#FF3B47").WithAlpha(0.8f), 5 * s);
        c.Fill(tail, PaintColor.Hex("#FF4D57"));
        c.Fill(T(new PaintPath().AddRoundedRect(562, -42, 10, 6, 2)), PaintColor.Hex("#FFB000"));

        // Wheels under dark arches.
        foreach (float wx in new[] { 150f, 420f })
        {
            // The arch circle reaches 9 units below the road, since its radius is 45 around a
            // centre at -36. The clip ends at -22, the bottom of the body, so only the part cut
            // into the body stays dark.
            c.PushClip(T(new PaintPath().AddRect(wx - 50, -100, 100, 78)));
            c.Fill(T(new PaintPath().AddCircle(wx, -36, 45)), Palette.Ink);
            c.PopClip();
            // The radius equals the height of the centre above the road, so the tyre just touches
            // y = 0.
            c.Fill(T(new PaintPath().AddCircle(wx, -36, 36)), PaintColor.Hex("#1A1C24"));
            c.Fill(T(new PaintPath().AddRing(wx, -36, 31, 36)), PaintColor.White.WithAlpha(0.05f));
            c.Fill(T(new PaintPath().AddCircle(wx, -36, 22)), Paint.Linear(X(wx - 22), Y(-58), X(wx + 22), Y(-14), PaintColor.Hex("#E4E8EE"), PaintColor.Hex("#858D9B")));
            c.Fill(T(new PaintPath().AddRing(wx, -36, 15, 18)), PaintColor.Black.WithAlpha(0.15f));
            for (int b = 0; b < 6; b++)
            {
                // Six bolts, 60 degrees apart on a circle of 11 units; bolt 1 sits about 5.5
                // across and 9.5 down from the hub.
                float a = b * MathF.PI / 3;
                c.Fill(T(new PaintPath().AddCircle(wx + 11 * MathF.Cos(a), -36 + 11 * MathF.Sin(a), 2.4f)), PaintColor.Hex("#5D6677"));
            }
            c.Fill(T(new PaintPath().AddCircle(wx, -36, 5.5f)), PaintColor.Hex("#4A5263"));
        }
    }
}
