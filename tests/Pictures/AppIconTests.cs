/*
 * Checks the icon drawing and the three formats it is stored in by taking the written bytes apart
 * again. PNG output is decoded through Picture, while the .ico and .icns containers are walked by
 * hand, following their offsets and lengths to each embedded PNG. The drawn icons are judged by
 * sampled pixels and a colour count, not against a stored image, so small changes to the drawing
 * can pass. Sizes and shapes that cannot be held must throw.
 */
using System.Buffers.Binary;
using System.Text;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Tests.Pictures;

/// <summary>The game's icon and the files the packages carry it in: PNG, Windows .ico, macOS .icns.</summary>
public class AppIconTests
{
    /// <summary>Every corner case of a row: odd width, see-through and half-see-through pixels, each channel alone.</summary>
    static Picture Fixture()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // The cast keeps the low byte, so values wrap: i = 8 gives 307, stored as 51. Neighbouring
        // bytes differ, which would expose swapped channels or rows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        // The first pixel keeps its colour 11, 48, 85 under zero alpha, so the round trip fails if
        // colour is dropped where nothing is visible.
        rgba[3] = 0;
        rgba[7] = 128;
        return new Picture("fixture", w, h, rgba);
    }

    [Fact]
    public void A_png_reads_back_to_the_same_pixels_and_the_same_picture_gives_the_same_bytes()
    {
        var picture = Fixture();
        byte[] png = PngFile.Encode(picture);

        var back = Picture.FromBytes("back", png);
        Assert.Equal((picture.Width, picture.Height), (back.Width, back.Height));
        Assert.Equal(picture.Rgba, back.Rgba);
        // The fixture is built afresh, so equal bytes depend on the pixels and not on sharing one
        // Picture object.
        Assert.Equal(png, PngFile.Encode(Fixture()));
    }

    [Fact]
    public void The_chunk_checksum_is_the_standard_crc32()
    {
        // the published check value of CRC-32 and the checksum of an empty IEND chunk
        Assert.Equal(0xCBF43926u, PngFile.Crc("123456789"u8));
        // A PNG chunk's checksum covers its type and data but not its length, so for an empty
        // chunk the four type letters are the whole input.
        Assert.Equal(0xAE426082u, PngFile.Crc("IEND"u8));
    }

    [Fact]
    public void Every_size_shows_a_yellow_bus_on_a_tile_with_see_through_corners()
    {
        foreach (int size in AppIcon.Sizes)
        {
            var icon = AppIcon.Draw(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.True(Alpha(icon, 0, 0) == 0 && Alpha(icon, size - 1, size - 1) == 0, $"{size}: the corners are not see-through");

            // a good part of it is bus yellow: red high, blue low, opaque
            int yellow = 0;
            // Steps one RGBA pixel at a time. Green is not tested.
            for (int i = 0; i < icon.Rgba.Length; i += 4)
                if (icon.Rgba[i + 3] == 255 && icon.Rgba[i] > 200 && icon.Rgba[i + 2] < 120) yellow++;
            // The share is of the whole square, see-through corners included: at size 16 at least
            // 26 of the 256 pixels must be yellow.
            double share = yellow / (double)(size * size);
            Assert.True(share > 0.10, $"{size}: only {share:P0} of the icon is bus yellow");
            // the tile's edge between the corners is opaque navy
            uint edge = icon.GetPixel(size / 2, size * 20 / 256);
            Assert.True((byte)edge == 255 && (byte)(edge >> 8) > (byte)(edge >> 24), $"{size}: the tile's top is {edge:X8}, not navy");
        }
    }

    [Theory]
    [InlineData(AppIcon.MinSize - 1)]
    [InlineData(AppIcon.MaxSize + 1)]
    public void An_icon_size_no_desktop_uses_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Draw(size));

    [Fact]
    public void The_windows_icon_lists_each_picture_where_its_png_lies()
    {
        // 256 is included because it does not fit the single byte an entry has for width and
        // height.
        int[] sizes = { 16, 48, 256 };
        byte[] ico = IconFiles.Ico(sizes.Select(AppIcon.Draw).ToArray());

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The header takes 6 bytes and each entry 16, so with three pictures the first PNG must
        // start at 54.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // 256 is written as 0
            Assert.Equal(sizes[i] % 256, entry[0]);
            Assert.Equal(sizes[i] % 256, entry[1]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Each picture must start where the one before ended, which rules out gaps and
            // overlaps.
            Assert.Equal(end, offset);
            var picture = Picture.FromBytes("entry", ico.AsSpan(offset, length).ToArray());
            Assert.Equal(sizes[i], picture.Width);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_macos_icon_holds_each_size_under_its_own_kind()
    {
        var sizes = IconFiles.IcnsSizes.ToArray();
        byte[] icns = IconFiles.Icns(sizes.Select(AppIcon.Draw).ToArray());

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // Unlike .ico, this format is big-endian, and the length here counts the whole file with
        // its 8-byte header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        // The step is taken in the body, because each block states its own length.
        for (int at = 8; at < icns.Length;)
        {
            string kind = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length includes its 8 bytes of kind and length, so the PNG is 8 shorter,
            // while the step to the next block uses the full length.
            found[kind] = Picture.FromBytes(kind, icns.AsSpan(at + 8, length - 8).ToArray()).Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
        }, found);
    }

    /// <summary>
    /// Each format gets one square of an unsupported size and one picture that is not square
    /// although its width is supported.
    /// </summary>
    public static TheoryData<string, int, int> SizesAFormatCannotHold => new()
    {
        { "ico", 512, 512 },
        { "ico", 32, 16 },
        { "icns", 24, 24 },
        { "icns", 128, 64 },
    };

    [Theory]
    [MemberData(nameof(SizesAFormatCannotHold))]
    public void A_picture_the_format_cannot_hold_is_refused(string format, int width, int height)
    {
        var picture = Picture.Solid("odd", width, height, 0xFFFFFFFF);
        Func<IReadOnlyList<Picture>, byte[]> write = format == "ico" ? IconFiles.Ico : IconFiles.Icns;
        Assert.Throws<ArgumentException>(() => write(new[] { picture }));
        // An empty list is refused too, by whichever writer the row picked.
        Assert.Throws<ArgumentException>(() => write(Array.Empty<Picture>()));
    }

    [Fact]
    public void The_icon_files_for_the_packages_are_written_at_every_size()
    {
        // The "made" folder does not exist yet, so WriteFiles has to create it. Cleanup removes
        // its parent, the temporary folder itself.
        string dir = Path.Combine(Directory.CreateTempSubdirectory("busroute-icons-").FullName, "made");
        try
        {
            var files = AppIcon.WriteFiles(dir);

            var expected = AppIcon.Sizes.Select(s => $"busroute-{s}.png").Append("busroute.ico").Append("busroute.icns");
            Assert.Equal(expected.Order(StringComparer.Ordinal), files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach (int size in AppIcon.Sizes)
                Assert.Equal(size, Picture.Load(Path.Combine(dir, $"busroute-{size}.png")).Width);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    /// <summary>
    /// The cast drops all but the lowest byte of the packed pixel, which is alpha.
    /// </summary>
    static byte Alpha(Picture p, int x, int y) => (byte)p.GetPixel(x, y);
}
