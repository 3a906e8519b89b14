/*
 * Draws the game's icons, the two pedals and the steering wheel from simple shapes. Each picture
 * method starts a canvas with New, gathers shapes into paths, fills them, in some cases erases
 * holes, and returns the result under a name. Holes must be erased after the fill they cut into,
 * and coloured pictures are layered from back to front. The methods share no changing state, so
 * they can run in any order; GameArt runs them on first use and keeps the results. ArcArrow is the
 * common helper for the curved arrows.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>The 128x128 icons and the steering wheel, drawn on a 128 grid.</summary>
static class IconArt
{
    /// <summary>
    /// Coordinates in the methods are literals on this grid, so a different size here would change
    /// the canvas but not the drawings.
    /// </summary>
    const int S = GameArt.IconSize;
    static readonly PaintColor W = PaintColor.White;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Gives a fresh square canvas per call. SteeringWheel is the one caller that passes a size of
    /// its own.
    /// </summary>
    static PictureCanvas New(int size = S) => new(size, size);

    /// <summary>Round start/stop button: coloured disc, white power symbol.</summary>
    public static Picture Power(string name, PaintColor light, PaintColor dark)
    {
        // GameArt calls this twice, for the green and the red button; only the name and the two
        // colours differ.
        var c = New();
        c.FillShadow(new PaintPath().AddCircle(64, 66, 54), PaintColor.Black.WithAlpha(0.35f), 3.5f, 0, 2);
        c.FillCircle(64, 64, 56, Paint.Radial(50, 40, 96, new GradientStop(0, light.Lighter(0.25f)), new GradientStop(0.55f, light), new GradientStop(1, dark)));
        c.StrokeCircle(64, 64, 53.5f, 3, PaintColor.White.WithAlpha(0.22f));
        c.FillEllipse(64, 34, 34, 16, Paint.Vertical(18, 50, PaintColor.White.WithAlpha(0.28f), PaintColor.White.WithAlpha(0)));
        var glyph = new PaintPath()
            .AddArcStroke(64, 68, 26, -MathF.PI / 2 + 0.72f, 1.5f * MathF.PI - 0.72f, 10)
            .AddLine(64, 34, 64, 64, 10);
        // The glyph's arc leaves out 0.72 radians on either side of straight up, a gap of 1.44 or
        // about 82 degrees, and the upright bar stands in that gap. The shadow takes its tint from
        // the button's dark colour.
        c.FillShadow(glyph, dark.Darker(0.4f).WithAlpha(0.5f), 2, 0, 1.5f);
        c.Fill(glyph, W);
        return c.ToPicture(name);
    }

    /// <summary>A folding bus door: two glazed leaves in a frame, arrows showing them part.</summary>
    public static Picture Door()
    {
        var c = New();
        var p = new PaintPath();
        p.AddOutline(new PaintPath().AddRoundedRect(32, 12, 64, 96, 10), 8);
        // Butt ends keep the bar from running on past its end points; it already overlaps the
        // frame's inner edges at y 16 and 104 by 2 pixels.
        p.AddLine(64, 14, 64, 106, 5, LineCap.Butt);
        p.AddRoundedRect(41, 22, 17, 58, 4);
        p.AddRoundedRect(70, 22, 17, 58, 4);
        p.AddRoundedRect(41, 86, 17, 14, 3);
        p.AddRoundedRect(70, 86, 17, 14, 3);
        // Step below the door.
        p.AddRoundedRect(24, 112, 80, 8, 4);
        // Arrows outwards on both sides.
        var left = new PaintPath().AddPolygon(V(22, 50), V(22, 74), V(8, 62));
        var right = new PaintPath().AddPolygon(V(106, 50), V(106, 74), V(120, 62));
        // Adding the outline to the triangle itself makes each arrow 2 pixels larger all round.
        // Other icons here use the same pairing of a shape and its outline to thicken it.
        p.Add(left).AddOutline(left, 4).Add(right).AddOutline(right, 4);
        c.Fill(p, W);
        return c.ToPicture("Door");
    }

    public static Picture Pause()
    {
        var c = New();
        // The bars mirror each other around x = 64: 34 to 56 and 72 to 94, with a gap of 16.
        c.Fill(new PaintPath().AddRoundedRect(34, 26, 22, 76, 7).AddRoundedRect(72, 26, 22, 76, 7), W);
        return c.ToPicture("Pause");
    }

    public static Picture Play()
    {
        var c = New();
        var tri = new PaintPath().AddPolygon(V(44, 30), V(44, 98), V(100, 64));
        // The outline adds 7 pixels on every side. The bare triangle's centre of mass is at x =
        // 62.7, close to the middle, although its bounding box is centred on 72.
        c.Fill(new PaintPath().Add(tri).AddOutline(tri, 14), W);
        return c.ToPicture("Play");
    }

    /// <summary>Two beamed notes.</summary>
    public static Picture Music()
    {
        var c = New();
        // The second note is the first moved by (48, -10). Each stem ends at its note head's
        // centre height, and the slanted beam covers the stem tops.
        var p = new PaintPath()
            .AddEllipse(40, 94, 15, 11, -0.4f)
            .AddEllipse(88, 84, 15, 11, -0.4f)
            .AddRect(47, 34, 8, 60)
            .AddRect(95, 24, 8, 60)
            .AddPolygon(V(47, 30), V(103, 16), V(103, 34), V(47, 48));
        c.Fill(p, W);
        return c.ToPicture("Music");
    }

    /// <summary>A thick arc with an arrow head at its end; a1 may be below a0 for counter-clockwise.</summary>
    static PaintPath ArcArrow(float cx, float cy, float r, float a0, float a1, float width, float head)
    {
        // With y growing downwards, rising angles turn clockwise on screen, so +1 is clockwise and
        // -1 counter-clockwise. The two angles must differ: equal ones give 0, and the head would
        // have no length.
        float dirSign = MathF.Sign(a1 - a0);
        // The head's size comes from one number: for head = 15 the triangle is 24 wide at its base
        // and 20.25 long.
        float halfBase = head * 0.8f, length = head * 1.35f;
        // The line stops under the head; the tip lands where the arc ends.
        float aBase = a1 - dirSign * (length * 0.75f) / r;
        // The stroke runs 0.05 radians past the head's base, so no seam shows between line and
        // triangle. At radius 36 that is 1.8 pixels.
        var p = new PaintPath().AddStroke(PaintPath.ArcPoints(cx, cy, r, r, a0, aBase + dirSign * 0.05f), width, false, LineCap.Round);
        var baseC = V(cx + r * MathF.Cos(aBase), cy + r * MathF.Sin(aBase));
        var radial = V(MathF.Cos(aBase), MathF.Sin(aBase));
        // This is the circle's direction of travel at the base, turned round for counter-clockwise
        // arcs, so the head points the way the line moves.
        var tangent = V(-MathF.Sin(aBase), MathF.Cos(aBase)) * dirSign;
        // The tip follows the straight tangent rather than the curve, so it ends slightly outside
        // the circle: with r = 36 and length 20.25 it is about 41.3 from the centre.
        var tip = baseC + tangent * length;
        var tri = new PaintPath().AddPolygon(baseC + radial * halfBase, tip, baseC - radial * halfBase);
        p.Add(tri).AddOutline(tri, 4);
        return p;
    }

    /// <summary>Clockwise circular arrow around a map pin: back on the road.</summary>
    public static Picture Respawn()
    {
        var c = New();
        // Starts 0.35 radians right of the top and ends 0.55 left of it, leaving a gap of 0.9
        // there that keeps the arrow head apart from the line's start.
        var p = ArcArrow(64, 66, 42, -MathF.PI / 2 + 0.35f, 1.5f * MathF.PI - 0.55f, 10, 13);
        // Pin: a circle drawn into a point.
        p.AddCircle(64, 58, 15);
        // The triangle starts at y = 65 with half width 12.5, just inside the circle's 13.3 at
        // that height, so the sides flow into the point.
        p.AddPolygon(V(51.5f, 65), V(76.5f, 65), V(64, 86));
        c.Fill(p, W);
        // Erased after the fill, as it would otherwise be painted over; the eye of the pin becomes
        // transparent.
        c.Erase(new PaintPath().AddCircle(64, 58, 6));
        return c.ToPicture("Respawn");
    }

    /// <summary>Counter-clockwise circular arrow: play the level again.</summary>
    public static Picture Restart()
    {
        var c = New();
        // The end angle lies below the start, which makes ArcArrow turn counter-clockwise. The
        // sweep is 2 pi less 1.05 radians, about 300 degrees.
        var p = ArcArrow(64, 66, 38, -MathF.PI / 2 - 0.2f, -MathF.PI / 2 - 2 * MathF.PI + 0.85f, 14, 17);
        c.Fill(p, W);
        return c.ToPicture("Restart");
    }

    /// <summary>Fuel pump with its hose and nozzle.</summary>
    public static Picture Fuel()
    {
        var c = New();
        var body = new PaintPath()
            .AddRoundedRect(24, 20, 54, 88, 10)
            .AddRoundedRect(16, 102, 70, 12, 4);
        // The first point, x = 76, lies inside the pump body, whose right edge is at 78, so the
        // hose joins it without a gap.
        var hose = new PaintPath().AddStroke(new[]
        {
            V(76, 82), V(90, 82), V(96, 80), V(100, 74), V(100, 50), V(94, 40)
        }, 7);
        var nozzle = new PaintPath()
            .AddPolygon(V(86, 20), V(98, 24), V(100, 44), V(90, 44));
        c.Fill(new PaintPath().Add(body).Add(hose).Add(nozzle).AddOutline(nozzle, 4), W);
        // The window and the drop below it are cut out of the white body, so the background shows
        // through them.
        c.Erase(new PaintPath().AddRoundedRect(33, 31, 36, 26, 5));
        // Drop on the pump's front.
        c.Erase(new PaintPath().AddCircle(51, 80, 7).AddPolygon(V(45, 77), V(57, 77), V(51, 64)));
        return c.ToPicture("Fuel");
    }

    /// <summary>An open-ended spanner across the icon.</summary>
    public static Picture Wrench()
    {
        var c = New();
        // Handle and both end circles lie on one diagonal, where x + y = 128. Moving one of them
        // off that line would bend the spanner.
        var p = new PaintPath().AddLine(38, 90, 84, 44, 16);
        p.AddCircle(92, 36, 22).AddCircle(32, 96, 14);
        c.Fill(p, W);
        // the jaw's opening and the ring's hole
        c.Erase(new PaintPath().AddPolygon(V(92, 36), V(118, 18), V(118, 40)).AddCircle(92, 36, 8));
        // A hole of radius 6 in a disc of 14 leaves a ring 8 pixels thick.
        c.Erase(new PaintPath().AddCircle(32, 96, 6));
        return c.ToPicture("Wrench");
    }

    /// <summary>A bus front under three falling drops: the car wash.</summary>
    public static Picture Wash()
    {
        var c = New();
        var bus = new PaintPath().AddRoundedRect(26, 60, 76, 52, 10).AddRoundedRect(32, 110, 16, 10, 3).AddRoundedRect(80, 110, 16, 10, 3);
        c.Fill(bus, W);
        // Windscreen and headlights are holes in the bus, so they can only be cut once it has been
        // filled.
        c.Erase(new PaintPath().AddRoundedRect(34, 68, 60, 22, 5).AddCircle(40, 100, 5).AddCircle(88, 100, 5));
        var drops = new PaintPath();
        // Each drop is a circle with a point on top. The triangle's half width of 8 at y = 36
        // matches the circle's 8.06 there, so the outline has no visible step.
        foreach (var x in new[] { 36f, 64f, 92f })
            drops.AddCircle(x, 40, 9).AddPolygon(V(x - 8, 36), V(x + 8, 36), V(x, 14));
        c.Fill(drops, W);
        return c.ToPicture("Wash");
    }

    /// <summary>Gold coin with an embossed star.</summary>
    public static Picture Coin()
    {
        var c = New();
        var edge = PaintColor.Hex("#B86E0A");
        c.FillShadow(new PaintPath().AddCircle(64, 70, 52), PaintColor.Black.WithAlpha(0.3f), 3, 0, 2);
        // A darker disc of the same radius, 6 pixels lower than the face. The face hides all but
        // its lower crescent, which reads as the coin's thickness.
        c.FillCircle(64, 70, 52, Paint.Vertical(18, 122, PaintColor.Hex("#D98A0B"), edge));
        c.FillCircle(64, 64, 52, Paint.Linear(24, 20, 104, 112, PaintColor.Hex("#FFE98A"), PaintColor.Hex("#F5A914")));
        c.StrokeCircle(64, 64, 41, 4, PaintColor.Hex("#D88A06").WithAlpha(0.85f));
        c.StrokeCircle(64, 65.5f, 43.5f, 1.5f, PaintColor.Hex("#FFF3C4").WithAlpha(0.7f));
        c.FillCircle(64, 64, 39, Paint.Linear(30, 28, 100, 104, PaintColor.Hex("#FFD95C"), PaintColor.Hex("#F7B42A")));
        var star = new PaintPath().AddStar(64, 66, 5, 24, 10.5f);
        var starPath = new PaintPath().Add(star).AddOutline(star, 3);
        // A dark copy 2.2 pixels lower, painted before the bright star, leaves a thin edge beneath
        // it, and that makes the star look raised.
        c.Fill(starPath.Translated(0, 2.2f), PaintColor.Hex("#C77F06").WithAlpha(0.9f));
        c.Fill(starPath, Paint.Vertical(40, 92, PaintColor.Hex("#FFF1B3"), PaintColor.Hex("#FFC93C")));
        c.FillEllipse(45, 40, 17, 7, PaintColor.White.WithAlpha(0.45f), 1, -0.7f);
        c.FillCircle(86, 92, 3, PaintColor.White.WithAlpha(0.5f));
        return c.ToPicture("Coin");
    }

    /// <summary>A teal gift box with a yellow ribbon and bow.</summary>
    public static Picture Gift()
    {
        var c = New();
        var ribbon = Palette.Yellow;
        var ribbonDark = Palette.Orange;
        c.FillShadow(new PaintPath().AddRoundedRect(22, 54, 84, 62, 8), PaintColor.Black.WithAlpha(0.3f), 3, 0, 3);
        // Bow behind the lid.
        var loops = new PaintPath().AddEllipse(47, 36, 19, 11, 0.45f).AddEllipse(81, 36, 19, 11, -0.45f);
        // The bow comes first so that the box, lid and knot painted later cover its lower ends.
        c.Fill(loops, Paint.Vertical(22, 50, Palette.YellowLight, ribbon));
        c.Fill(new PaintPath().AddEllipse(49, 37, 9, 4.5f, 0.45f).AddEllipse(79, 37, 9, 4.5f, -0.45f), ribbonDark);
        c.Fill(new PaintPath().AddPolygon(V(60, 44), V(48, 62), V(54, 64), V(62, 48)).AddPolygon(V(68, 44), V(80, 62), V(74, 64), V(66, 48)), ribbonDark);
        // Box and lid.
        c.FillRoundedRect(24, 56, 80, 58, 7, Paint.Vertical(56, 114, Palette.Teal, Palette.TealDark));
        // Shade under the lid: it runs from y = 56 to 65 and the lid covers it down to 62, so 3
        // pixels remain visible.
        c.FillRect(24, 56, 80, 9, PaintColor.Black.WithAlpha(0.18f));
        c.FillRoundedRect(17, 40, 94, 22, 6, Paint.Vertical(40, 62, Palette.Teal.Lighter(0.2f), Palette.Teal));
        c.FillRoundedRect(20, 42, 88, 5, 2.5f, PaintColor.White.WithAlpha(0.25f));
        // One strip runs over lid and box alike, y 40 to 114, so it has to follow both. The darker
        // line drawn next at y = 62 marks the step where the lid ends.
        c.FillRect(56, 40, 16, 74, Paint.Vertical(40, 114, Palette.YellowLight, ribbon));
        c.FillRect(56, 62, 16, 4, ribbonDark.WithAlpha(0.6f));
        c.FillRoundedRect(57, 30, 14, 14, 4, ribbon);
        c.FillRoundedRect(30, 72, 6, 32, 3, PaintColor.White.WithAlpha(0.18f));
        return c.ToPicture("Gift");
    }

    public static Picture Check()
    {
        var c = New();
        c.DrawPolyline(new[] { V(26, 66), V(52, 92), V(102, 38) }, 17, W);
        return c.ToPicture("Check");
    }

    public static Picture Male()
    {
        var c = New();
        // The shaft starts at (74, 54), about 31 from the ring's centre, which is the ring's outer
        // radius, so the two touch.
        var p = new PaintPath()
            .AddRing(52, 76, 20, 31)
            .AddLine(74, 54, 100, 28, 11)
            .AddStroke(new[] { V(76, 26), V(102, 26), V(102, 52) }, 11);
        c.Fill(p, W);
        return c.ToPicture("Male");
    }

    public static Picture Female()
    {
        var c = New();
        // The stem starts at y = 76, one pixel inside the ring's outer edge at 77, so no gap opens
        // between them.
        var p = new PaintPath()
            .AddRing(64, 46, 20, 31)
            .AddLine(64, 76, 64, 114, 11)
            .AddLine(46, 97, 82, 97, 11);
        c.Fill(p, W);
        return c.ToPicture("Female");
    }

    public static Picture Settings()
    {
        var c = New();
        const int teeth = 8;
        float ro = 54, rb = 42, cx = 64, cy = 64;
        var pts = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            // Subtracting a quarter turn puts the first tooth at the top; the others follow
            // clockwise.
            float a = i * 2 * MathF.PI / teeth - MathF.PI / 2;
            // Half angles of a tooth at its root and its tip; the smaller one at the tip makes it
            // taper. Of the 0.785 radians per tooth the root takes 0.54, leaving 0.245 for the
            // valley.
            float tb = 0.27f, tt = 0.19f, step = 2 * MathF.PI / teeth;
            pts.Add(V(cx + rb * MathF.Cos(a - tb), cy + rb * MathF.Sin(a - tb)));
            pts.Add(V(cx + ro * MathF.Cos(a - tt), cy + ro * MathF.Sin(a - tt)));
            pts.Add(V(cx + ro * MathF.Cos(a + tt), cy + ro * MathF.Sin(a + tt)));
            pts.Add(V(cx + rb * MathF.Cos(a + tb), cy + rb * MathF.Sin(a + tb)));
            var arc = PaintPath.ArcPoints(cx, cy, rb, rb, a + tb, a + step - tb);
            // The arc's first and last points are the root corners of this tooth and the next,
            // which the loop adds itself. Dropping them avoids doubled points in the polygon.
            pts.AddRange(arc.Skip(1).Take(arc.Count - 2));
        }
        var gear = new PaintPath().AddPolygon(pts);
        c.Fill(new PaintPath().Add(gear).AddOutline(gear, 5), W);
        // The outline beneath swells the gear's outer edge by 2.5 pixels; the hole is cut last, so
        // its radius stays exactly 18.
        c.Erase(new PaintPath().AddCircle(cx, cy, 18));
        return c.ToPicture("Settings");
    }

    public static Picture Home()
    {
        var c = New();
        var p = new PaintPath()
            .AddStroke(new[] { V(16, 62), V(64, 20), V(112, 62) }, 12)
            .AddPolygon(V(28, 58), V(64, 26), V(100, 58), V(100, 104), V(28, 104))
            .AddRoundedRect(28, 92, 72, 18, 6)
            .AddRect(80, 24, 12, 26);
        c.Fill(p, W);
        // The door reaches y = 116, past the house's bottom at 110, so it is open at the foot and
        // its lower rounding never shows.
        c.Erase(new PaintPath().AddRoundedRect(54, 76, 20, 40, 5));
        return c.ToPicture("Home");
    }

    public static Picture Next()
    {
        var c = New();
        // The shaft stops at x = 96, 6 short of the head's corner at 102, so its end stays within
        // the head's thick stroke.
        var p = new PaintPath()
            .AddLine(22, 64, 96, 64, 15)
            .AddStroke(new[] { V(70, 34), V(102, 64), V(70, 94) }, 15);
        c.Fill(p, W);
        return c.ToPicture("Next");
    }

    public static Picture Chevron(string name, bool left)
    {
        var c = New();
        // The two point lists mirror each other around x = 64, for example 42 and 86, so the left
        // and right arrows match as a pair.
        var pts = left ? new[] { V(78, 26), V(42, 64), V(78, 102) } : new[] { V(50, 26), V(86, 64), V(50, 102) };
        c.DrawPolyline(pts, 17, W);
        return c.ToPicture(name);
    }

    /// <summary>A chevron pointing up or down: the flight's forward and back.</summary>
    public static Picture ChevronVertical(string name, bool up)
    {
        var c = New();
        // Mirrored around y = 64 in the same way: the tip is at 44 for up and at 84 for down.
        var pts = up ? new[] { V(26, 80), V(64, 44), V(102, 80) } : new[] { V(26, 48), V(64, 84), V(102, 48) };
        c.DrawPolyline(pts, 17, W);
        return c.ToPicture(name);
    }

    /// <summary>A half circle with an arrow head: turning on the spot, left or right.</summary>
    public static Picture Turn(string name, bool left)
    {
        var c = New();
        // Both arcs pass over the top, as their angles lie between -pi and 0. Swapping start and
        // end reverses the direction, so the head lands on the left or the right; the sweep is
        // about 163 degrees.
        var p = left
            ? ArcArrow(64, 70, 36, -0.15f, -MathF.PI + 0.15f, 12, 15)
            : ArcArrow(64, 70, 36, -MathF.PI + 0.15f, -0.15f, 12, 15);
        c.Fill(p, W);
        return c.ToPicture(name);
    }

    public static Picture Star()
    {
        var c = New();
        var star = new PaintPath().AddStar(64, 68, 5, 50, 21);
        // The outline of 9 widens the star by 4.5 pixels on each side, so it is larger than its
        // radii of 50 and 21 suggest.
        c.Fill(new PaintPath().Add(star).AddOutline(star, 9), W);
        return c.ToPicture("Star");
    }

    public static Picture Lock()
    {
        var c = New();
        // One continuous line: up the left leg, over the half circle from pi to 2 pi, and down the
        // right leg. The legs stand at 64 - 23 = 41 and 64 + 23 = 87.
        var shackle = new List<Vector2> { V(41, 64) };
        shackle.AddRange(PaintPath.ArcPoints(64, 46, 23, 23, MathF.PI, 2 * MathF.PI));
        shackle.Add(V(87, 64));
        var p = new PaintPath()
            .AddStroke(shackle, 12, false, LineCap.Butt)
            .AddRoundedRect(24, 58, 80, 58, 12);
        c.Fill(p, W);
        c.Erase(new PaintPath().AddCircle(64, 82, 9).AddRoundedRect(59.5f, 82, 9, 22, 3));
        return c.ToPicture("Lock");
    }

    /// <summary>256x256 on-screen steering wheel: rubber rim with a yellow top mark, three spokes, navy hub.</summary>
    public static Picture SteeringWheel()
    {
        // Drawn on a canvas of twice the icon size, so the coordinates here run to 256 with the
        // centre at 128.
        var c = New(GameArt.WheelSize);
        const float cx = 128, cy = 128;
        c.FillShadow(new PaintPath().AddRing(cx, cy, 98, 124), PaintColor.Black.WithAlpha(0.45f), 4, 0, 3);
        // Spokes under the rim and hub.
        var spokes = new PaintPath()
            .AddPolygon(V(40, 124), V(96, 118), V(100, 150), V(40, 148))
            .AddPolygon(V(216, 124), V(160, 118), V(156, 150), V(216, 148))
            .AddPolygon(V(112, 150), V(144, 150), V(140, 218), V(116, 218));
        // The spokes' inner ends are left rough, because the hub is painted over them later.
        var spokesRound = new PaintPath().Add(spokes).AddOutline(spokes, 8);
        c.FillShadow(spokesRound, PaintColor.Black.WithAlpha(0.4f), 3, 0, 3);
        c.Fill(spokesRound, Paint.Vertical(116, 222, PaintColor.Hex("#9AA3B2"), PaintColor.Hex("#5D6677")));
        c.Fill(new PaintPath().AddRoundedRect(44, 121, 52, 4, 2).AddRoundedRect(160, 121, 52, 4, 2), PaintColor.White.WithAlpha(0.35f));
        // Rim.
        var rim = new PaintPath().AddRing(cx, cy, 99, 123);
        c.Fill(rim, Paint.Linear(60, 10, 196, 246, PaintColor.Hex("#3B4050"), PaintColor.Hex("#15171F")));
        // This highlight at the upper left and the shade at the bottom both lie between the rim's
        // radii of 99 and 123, so neither spills over its edge.
        c.Fill(new PaintPath().AddArcStroke(cx, cy, 118, MathF.PI * 1.05f, MathF.PI * 1.7f, 4), PaintColor.White.WithAlpha(0.18f));
        c.Fill(new PaintPath().AddArcStroke(cx, cy, 104, MathF.PI * 0.2f, MathF.PI * 0.8f, 3), PaintColor.Black.WithAlpha(0.3f));
        // Grips on both sides.
        for (int i = -3; i <= 3; i++)
        {
            foreach (float baseA in new[] { MathF.PI, 0f })
            {
                // Seven marks per side, 0.09 radians apart, cover 0.27 either way of the wheel's
                // left and right. They run from radius 100 to 122, one pixel inside both rim
                // edges.
                float a = baseA + i * 0.09f;
                c.DrawLine(cx + 100 * MathF.Cos(a), cy + 100 * MathF.Sin(a), cx + 122 * MathF.Cos(a), cy + 122 * MathF.Sin(a), 3, PaintColor.White.WithAlpha(0.08f));
            }
        }
        // Top mark, so a turn of the wheel shows.
        var mark = new PaintPath().AddRingSector(cx, cy, 99, 123, -MathF.PI / 2 - 0.11f, -MathF.PI / 2 + 0.11f);
        // The mark uses the rim's own radii, so it sits flush, and is 0.22 radians wide. The rim's
        // top spans y 5 to 29, which the gradient covers.
        c.Fill(mark, Paint.Vertical(5, 30, Palette.YellowLight, Palette.Yellow));
        // Hub.
        c.FillShadow(new PaintPath().AddCircle(cx, cy + 4, 40), PaintColor.Black.WithAlpha(0.45f), 4, 0, 2);
        c.FillCircle(cx, cy, 40, Paint.Radial(116, 112, 56, Palette.NavyLight.Lighter(0.15f), Palette.Navy));
        c.StrokeCircle(cx, cy, 37, 4, Palette.Yellow);
        c.StrokeCircle(cx, cy, 40, 1.5f, PaintColor.White.WithAlpha(0.25f));
        // Horn badge: a little bus front.
        var badge = new PaintPath().AddRoundedRect(112, 110, 32, 32, 7);
        c.Fill(badge, Palette.Yellow);
        c.Fill(new PaintPath().AddRoundedRect(116, 115, 24, 12, 3), Palette.Navy);
        c.Fill(new PaintPath().AddCircle(120, 135, 2.6f).AddCircle(136, 135, 2.6f), Palette.Navy);
        // The wheels start at y = 142, the badge's lower edge. They are navy like its windows,
        // against the hub.
        c.Fill(new PaintPath().AddRect(115, 142, 6, 4).AddRect(135, 142, 6, 4), Palette.Navy);
        return c.ToPicture("SteeringWheel");
    }

    /// <summary>Accelerator: a tall ribbed rubber pedal on a steel plate.</summary>
    public static Picture Pedal()
    {
        var c = New();
        var plate = new PaintPath().AddPolygon(V(40, 8), V(88, 8), V(96, 120), V(32, 120));
        // The outline adds 7 pixels all round, taking the plate from y = 1 to 127, so it just fits
        // the canvas.
        var plateRound = new PaintPath().Add(plate).AddOutline(plate, 14);
        c.FillShadow(plateRound, PaintColor.Black.WithAlpha(0.45f), 3.5f, 0, 3);
        c.Fill(plateRound, Paint.Linear(20, 0, 108, 128, PaintColor.Hex("#D7DCE4"), PaintColor.Hex("#7D8596")));
        var pad = new PaintPath().AddPolygon(V(44, 14), V(84, 14), V(90, 114), V(38, 114));
        var padRound = new PaintPath().Add(pad).AddOutline(pad, 6);
        c.Fill(padRound, Paint.Vertical(10, 118, PaintColor.Hex("#363B48"), PaintColor.Hex("#1D2029")));
        for (int i = 0; i < 8; i++)
        {
            float y = 22 + i * 11.5f;
            float inset = 8 - i * 0.75f;
            // The ribs widen with the pad towards the bottom. For i = 0 they run from x = 50 to
            // 78, and for i = 7 from 39.5 to 88.5, so the width grows from 28 to 49.
            float x0 = 42 - i * 0.75f + inset, x1 = 86 + i * 0.75f - inset;
            c.FillRoundedRect(x0, y, x1 - x0, 5, 2.5f, PaintColor.Hex("#4C5466"));
            // A light strip on the upper 2 of the rib's 5 pixels makes it look raised.
            c.FillRoundedRect(x0, y, x1 - x0, 2, 1, PaintColor.White.WithAlpha(0.16f));
        }
        c.Fill(new PaintPath().AddLine(43, 16, 85, 16, 2), PaintColor.White.WithAlpha(0.22f));
        return c.ToPicture("Pedal");
    }

    /// <summary>Brake: a wide ribbed rubber pedal on a steel plate.</summary>
    public static Picture BrakePedal()
    {
        var c = New();
        var plate = new PaintPath().AddRoundedRect(12, 26, 104, 80, 18);
        c.FillShadow(plate, PaintColor.Black.WithAlpha(0.45f), 3.5f, 0, 3);
        c.Fill(plate, Paint.Linear(10, 20, 118, 110, PaintColor.Hex("#D7DCE4"), PaintColor.Hex("#7D8596")));
        // The pad is inset by 7 pixels on all sides, with a smaller corner radius, so an even
        // steel border stays visible.
        c.Fill(new PaintPath().AddRoundedRect(19, 33, 90, 66, 13), Paint.Vertical(33, 99, PaintColor.Hex("#363B48"), PaintColor.Hex("#1D2029")));
        for (int i = 0; i < 5; i++)
        {
            // Five ribs 11 apart, from y = 43 to 87; the last ends at 92, within the pad's bottom
            // at 99. The pad has straight sides, so their width is constant, unlike in Pedal.
            float y = 43 + i * 11;
            c.FillRoundedRect(28, y, 72, 5, 2.5f, PaintColor.Hex("#4C5466"));
            c.FillRoundedRect(28, y, 72, 2, 1, PaintColor.White.WithAlpha(0.16f));
        }
        c.Fill(new PaintPath().AddLine(26, 35, 102, 35, 2), PaintColor.White.WithAlpha(0.22f));
        return c.ToPicture("BrakePedal");
    }
}
