/*
 * Checks text on its way from characters to pixels: the order runs show in, the glyphs chosen for
 * them, and the coverage drawn from outlines. The ordering tests and the square outlines need no
 * fonts, while tests that shape text query the system's font chain and skip when it or a needed
 * script is missing. Glyphs are tied back to the text by their cluster, the index of a character
 * in the string. The last test joins the stages by shaping a name and drawing one of its glyphs.
 */
using System.Text;
using BusRoute.Engine;

namespace BusRoute.Tests.Text;

public class BidiTests
{
    /// <summary>The line as it shows from left to right: right-to-left runs reversed.</summary>
    static string Visual(string text)
    {
        // Runs come in screen order, so appending them builds the line. "קו 42" gives "42" at
        // level 2 first, then "קו " at level 1, which is reversed: "42 וק".
        var sb = new StringBuilder();
        foreach (var (start, length, level) in Bidi.VisualRuns(Bidi.Levels(text, out _)))
        {
            // Reversing runes instead of chars keeps the two halves of a surrogate pair in order.
            var runes = text.Substring(start, length).EnumerateRunes().ToList();
            // Odd levels run right to left, even ones left to right.
            if ((level & 1) == 1) runes.Reverse();
            foreach (var r in runes) sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("a Latin name stays as typed", "Ann Smith", "Ann Smith")]
    [InlineData("a Hebrew name reads from the right", "שלום", "םולש")]
    [InlineData("a Hebrew word inside Latin text turns alone", "Bus שלום ok", "Bus םולש ok")]
    [InlineData("two Hebrew words keep their order right to left", "Go דן רון now", "Go ןור ןד now")]
    [InlineData("Latin inside a Hebrew line keeps left to right", "דן Bus רון", "ןור Bus ןד")]
    [InlineData("digits in a Hebrew line stay left to right", "קו 42", "42 וק")]
    [InlineData("a number with a dash stays one number", "קו 12-34", "12-34 וק")]
    [InlineData("an Arabic name with its number", "علي 7", "7 يلع")]
    [InlineData("Arabic-Indic digits stay left to right", "رقم ١٢", "١٢ مقر")]
    [InlineData("punctuation at the end of a Hebrew line goes left", "שלום!", "!םולש")]
    [InlineData("a trailing space stays at the end", "Ann ", "Ann ")]
    public void Lines_show_in_reading_order(string because, string typed, string shown)
    {
        Assert.True(Visual(typed) == shown, $"{because}: '{Visual(typed)}'");
    }

    [Fact]
    public void Surrogate_pairs_keep_one_level()
    {
        // The emoji takes indices 3 and 4. Different levels there would let a run boundary split
        // the pair. The paragraph level is 1 because the first strong letter is Hebrew.
        var levels = Bidi.Levels("דן 😀", out int paragraph);
        Assert.Equal(1, paragraph);
        Assert.Equal(levels[3], levels[4]);
    }
}

/// <summary>Shaping with the system's fonts, as the game finds them; skipped where the fonts are missing.</summary>
public class ShapingTests
{
    const float Px = 96;

    /// <summary>
    /// The caller disposes the shaper. Without a font chain the skip ends the test before one is
    /// made.
    /// </summary>
    static TextShaper Shaper()
    {
        var chain = FontChain.Query("sans-serif");
        Skip.If(chain == null, "no fontconfig");
        return new TextShaper(chain!, Px);
    }

    /// <summary>
    /// A negative index means that no face in the chain covers the character. Call this before
    /// Isolated, which takes the face for granted.
    /// </summary>
    static void NeedFace(TextShaper s, int c, string what) => Skip.If(s.Chain.FaceOf(c) < 0, $"no font for {what}");

    /// <summary>The glyph a face shows for the character on its own.</summary>
    static uint Isolated(TextShaper s, int c)
    {
        // Looks the character up directly in the font, with no joining or reordering, so a shaped
        // glyph that differs from it shows that shaping took place.
        var font = s.FontOf(s.Chain.FaceOf(c))!;
        Assert.True(font.TryGetGlyph((uint)c, out uint g));
        return g;
    }

    [SkippableFact]
    public void Arabic_name_joins_and_reads_right_to_left()
    {
        using var s = Shaper();
        NeedFace(s, 'ع', "Arabic");
        const string name = "علي";
        var glyphs = s.Shape(name).Glyphs;
        Assert.Equal(3, glyphs.Length);
        // left to right on screen: the last letter first
        Assert.Equal(new[] { 2, 1, 0 }, glyphs.Select(g => g.Cluster));
        Assert.All(glyphs, g => Assert.True(g.RightToLeft));
        // joined forms, not the letters standing alone
        for (int i = 0; i < 3; i++) Assert.NotEqual(Isolated(s, name[glyphs[i].Cluster]), glyphs[i].Glyph);
        // The array order is also the order on screen, with X growing from the last letter to the
        // first.
        Assert.True(glyphs[0].X < glyphs[1].X && glyphs[1].X < glyphs[2].X);
    }

    [SkippableFact]
    public void Mixed_line_puts_the_hebrew_run_between_the_latin_ones()
    {
        using var s = Shaper();
        NeedFace(s, 'ש', "Hebrew");
        const string line = "Bus שלום ok";
        // Expects one glyph for each of the 11 characters. The Hebrew word takes indices 4 to 7.
        var clusters = s.Shape(line).Glyphs.Select(g => g.Cluster).ToArray();
        // "Bus " in order, the Hebrew word from its end, then " ok"
        Assert.Equal(new[] { 0, 1, 2, 3, 7, 6, 5, 4, 8, 9, 10 }, clusters);
    }

    [SkippableFact]
    public void Devanagari_conjunct_becomes_one_form()
    {
        using var s = Shaper();
        NeedFace(s, 'क', "Devanagari");
        const string kssa = "क्ष"; // ka, virama, ssa
        var glyphs = s.Shape(kssa).Glyphs;
        // The three characters may become one or two glyphs, depending on the font.
        Assert.True(glyphs.Length < kssa.Length, $"{glyphs.Length} glyphs for a conjunct");
        Assert.DoesNotContain(glyphs, g => g.Glyph == Isolated(s, 'क') || g.Glyph == Isolated(s, 'ष'));
        // the vowel sign i shows before the consonant it follows
        var ki = s.Shape("कि").Glyphs;
        Assert.Equal(2, ki.Length);
        Assert.True(ki[0].X < ki[1].X);
        // X would rise in either order, so this is what shows that the consonant did not stay
        // first.
        Assert.NotEqual(Isolated(s, 'क'), ki[0].Glyph);
    }

    [SkippableFact]
    public void Thai_tone_mark_sits_on_its_letter()
    {
        using var s = Shaper();
        NeedFace(s, 'น', "Thai");
        var glyphs = s.Shape("น้").Glyphs;
        Assert.Equal(2, glyphs.Length);
        // With no advance, the mark does not push the next letter along.
        Assert.Equal(0, glyphs[1].Advance);
    }

    [SkippableFact]
    public void Characters_no_font_has_and_unreadable_fonts_draw_as_boxes()
    {
        var real = FontChain.Query("sans-serif");
        Skip.If(real == null, "no fontconfig");
        // The ranges are hexadecimal. The first face claims Hebrew but names a missing file, and
        // the second is a real font limited to printable ASCII, so Hebrew and Thai reach the box
        // by different routes.
        var latin = CharRanges.Parse("20-7e");
        var chain = new FontChain([new FontChain.Face("/nonexistent/Gone.ttf", CharRanges.Parse("590-5ff")), new FontChain.Face(real!.Faces[0].File, latin)]);
        using var s = new TextShaper(chain, Px);
        var shaped = s.Shape("Ann שלום \u0E01");
        // Clusters 0 to 2 are "Ann". Glyph 0 is a font's missing-glyph shape, so it does not count
        // as drawn.
        Assert.Equal(3, shaped.Glyphs.Count(g => g.Face != ShapedGlyph.Box && g.Glyph != 0 && g.Cluster < 3));
        // four Hebrew letters (their font is gone) and the Thai one no font has
        Assert.Equal(5, shaped.Glyphs.Count(g => g.Face == ShapedGlyph.Box));
        Assert.True(shaped.Width > 0);
    }

    [SkippableFact]
    public void Shaping_a_line_again_costs_no_allocation()
    {
        using var s = Shaper();
        NeedFace(s, 'ع', "Arabic");
        const string name = "محمد علي";
        var first = s.Shape(name);
        // The first call may allocate, so counting starts after it. The counter covers this thread
        // only, and nothing but the second Shape call may come between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = s.Shape(name);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Same(first, again);
    }

    /// <summary>
    /// Accents in precomposed letters need no shaping, but the last name has a separate combining
    /// accent, U+0301, and does.
    /// </summary>
    [Theory]
    [InlineData("Ann Smith", false)]
    [InlineData("Zoë Ångström", false)]
    [InlineData("王小明", false)]
    [InlineData("علي", true)]
    [InlineData("דן", true)]
    [InlineData("राम", true)]
    [InlineData("สมชาย", true)]
    [InlineData("Jose\u0301", true)]
    public void Only_lines_that_need_it_are_shaped(string text, bool shaped) =>
        Assert.Equal(shaped, TextShaper.NeedsShaping(text));
}

public class GlyphRasterTests
{
    /// <summary>
    /// Returns the four edges as a closed loop, the modulo joining the last corner to the first.
    /// With y growing downwards the corners run clockwise; reversing them turns every edge round,
    /// which flips the winding.
    /// </summary>
    static List<(float, float, float, float)> Square(float x, float y, float size, bool clockwise)
    {
        var p = new[] { (x, y), (x + size, y), (x + size, y + size), (x, y + size) };
        if (!clockwise) Array.Reverse(p);
        var lines = new List<(float, float, float, float)>();
        for (int i = 0; i < 4; i++) lines.Add((p[i].Item1, p[i].Item2, p[(i + 1) % 4].Item1, p[(i + 1) % 4].Item2));
        return lines;
    }

    /// <summary>
    /// Coverage is stored row by row, and Left and Top place its first pixel in outline
    /// coordinates. Stay inside the bitmap: an x past the right edge would read from the next row.
    /// </summary>
    static int At(GlyphBitmap b, int x, int y) => b.Coverage[(y - b.Top) * b.Width + (x - b.Left)];

    [Fact]
    public void A_square_on_the_pixel_grid_fills_exactly_its_pixels()
    {
        var b = GlyphRaster.Fill(Square(2, 3, 4, clockwise: true))!;
        // The 4 by 4 square covers columns 2 to 5 and rows 3 to 6. Counting 16 full pixels and the
        // rest empty rules out partly covered ones.
        int full = b.Coverage.Count(c => c == 255), empty = b.Coverage.Count(c => c == 0);
        Assert.Equal(16, full);
        Assert.Equal(b.Coverage.Length - 16, empty);
        Assert.Equal(255, At(b, 2, 3));
        Assert.Equal(0, At(b, 6, 3));
    }

    [Fact]
    public void Half_covered_pixels_are_half_dark()
    {
        // The square spans x from 2.5 to 6.5, so columns 2 and 6 are half covered: about 127.5 of
        // 255, with room for rounding.
        var b = GlyphRaster.Fill(Square(2.5f, 3, 4, clockwise: true))!;
        Assert.InRange(At(b, 2, 4), 126, 129);
        Assert.Equal(255, At(b, 3, 4));
        Assert.InRange(At(b, 6, 4), 126, 129);
    }

    [Fact]
    public void Overlapping_outlines_fill_once_and_a_reversed_one_cuts_a_hole()
    {
        // Both squares wind the same way, so the count at (3, 3) is 2 and still fills. With the
        // inner one reversed it is 1 - 1 = 0, a hole, while (1, 1) lies in the outer square only.
        var both = Square(0, 0, 8, true); both.AddRange(Square(2, 2, 4, true));
        var b = GlyphRaster.Fill(both)!;
        Assert.Equal(255, At(b, 3, 3));
        var ring = Square(0, 0, 8, true); ring.AddRange(Square(2, 2, 4, false));
        var r = GlyphRaster.Fill(ring)!;
        Assert.Equal(0, At(r, 3, 3));
        Assert.Equal(255, At(r, 1, 1));
    }

    [SkippableFact]
    public void A_shaped_glyph_draws_by_its_index()
    {
        var chain = FontChain.Query("sans-serif");
        Skip.If(chain == null || chain.FaceOf('ع') < 0, "no Arabic font");
        using var s = new TextShaper(chain!, 96);
        var g = s.Shape("علي").Glyphs[1];
        Assert.True(s.Metrics(g.Face, out float scale, out float ascent));
        // Render takes the font's glyph index, not a character, so a joined form can be drawn. The
        // scale comes from Metrics for the same face.
        var bitmap = GlyphRaster.Render(s.FontOf(g.Face)!, g.Glyph, scale)!;
        Assert.InRange(bitmap.Height, 10, 96);
        // Y grows downwards from the baseline, so a negative Top lies above it. Two pixels of
        // slack are allowed over the ascent.
        Assert.True(bitmap.Top < 0 && -bitmap.Top <= ascent + 2, "drawn above the baseline");
        Assert.Contains(bitmap.Coverage, c => c == 255);
    }
}
