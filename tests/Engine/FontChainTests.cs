using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

public class FontChainTests
{
    // a listing as fontconfig prints it for "sans-serif": a Latin face, a collection face that is not
    // the first of its file, a bitmap colour face, a CJK face and a symbol face, in fontconfig's order
    const string Listing =
        "/f/Sans.ttf|0|True|20-7e a0-17f 370-3ff 400-4ff 1f600-1f64f\n" +
        "/f/Sans.ttf|0|True|20-7e\n" +
        "/f/Cjk.ttc|1|True|20-7e 4e00-9fff\n" +
        "/f/ColorEmoji.ttf|0|False|1f300-1faff\n" +
        "/f/Cjk.ttc|0|True|20-7e 3000-303f 4e00-9fff\n" +
        "/f/Symbols.ttf|0|True|2600-26ff 1f300-1f5ff\n" +
        "garbage line\n" +
        "/f/Empty.ttf|0|True|\n";

    [Theory]
    [InlineData('A', "/f/Sans.ttf")]
    [InlineData(0x0416, "/f/Sans.ttf")]   // Cyrillic Zhe
    [InlineData(0x03A9, "/f/Sans.ttf")]   // Greek Omega
    [InlineData(0x674E, "/f/Cjk.ttc")]    // a CJK ideograph: from the collection's first font
    [InlineData(0x1F600, "/f/Sans.ttf")]  // an emoticon the Latin face already has
    [InlineData(0x1F68C, null)]           // the bus emoji: only the bitmap face has it, which is left out
    [InlineData(0x1F384, "/f/Symbols.ttf")]
    [InlineData(0xF8FF, null)]            // no face has it: drawn as a box
    public void A_character_goes_to_the_first_outline_face_that_has_it(int codepoint, string? file)
    {
        var chain = FontChain.Parse(Listing);
        int face = chain.FaceOf(codepoint);
        Assert.Equal(file, face < 0 ? null : chain.Faces[face].File);
    }

    [Fact]
    public void Only_outline_faces_at_index_0_are_kept_each_file_once()
    {
        var chain = FontChain.Parse(Listing);
        Assert.Equal(new[] { "/f/Sans.ttf", "/f/Cjk.ttc", "/f/Symbols.ttf" }, chain.Faces.Select(f => f.File));
        Assert.Empty(FontChain.Parse("").Faces);
    }

    [Theory]
    [InlineData("20-7e a0-17f", 0x20, true)]
    [InlineData("20-7e a0-17f", 0x7f, false)]
    [InlineData("20-7e a0-17f", 0x17f, true)]
    [InlineData("a0-17f 20-7e 50-90", 0x8f, true)]   // out of order and overlapping ranges merge
    [InlineData("a0-17f 20-7e 50-90", 0x9f, false)]
    [InlineData("2026 zz 1f600-1f64f", 0x2026, true)] // a single codepoint; a bad word is skipped
    [InlineData("2026 zz 1f600-1f64f", 0x1f64f, true)]
    [InlineData("7e-20 110000-110010", 0x30, false)]  // reversed or beyond Unicode: ignored
    public void Charsets_read_as_fontconfig_writes_them(string charset, int codepoint, bool contains) =>
        Assert.Equal(contains, CharRanges.Parse(charset).Contains(codepoint));

    [Theory]
    [InlineData(0x200D, true)]   // zero-width joiner inside emoji sequences
    [InlineData(0xFE0F, true)]   // emoji presentation selector
    [InlineData(0x1F3FD, true)]  // skin tone
    [InlineData(0xE0067, true)]  // tag character of a flag
    [InlineData('A', false)]
    [InlineData(0x1F600, false)]
    public void Joiners_and_selectors_are_left_out_rather_than_boxed(int codepoint, bool invisible) =>
        Assert.Equal(invisible, FontChain.IsInvisibleModifier(codepoint));
}
