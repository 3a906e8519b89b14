using System.IO.Compression;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Tests.Pictures;

public class PictureTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until one holds BusRoute.slnx. Above the drive
    /// root Parent is null, which ends the loop and throws, so these tests have to run from inside
    /// a checkout.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BusRoute.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (BusRoute.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The prefix is joined straight to the file name, not used as a folder.
    /// </summary>
    static string Baked(string file) => Path.Combine(RepoRoot(), "assets", "data", ConsentLayout.GameIdPrefix + file);

    [Theory]
    [InlineData(ConsentLayout.SplashFile)]
    [InlineData(ConsentLayout.ConsentUntickedFile)]
    [InlineData(ConsentLayout.ConsentTickedFile)]
    public void Baked_start_up_jpegs_load_at_full_size_with_real_content(string file)
    {
        var pic = Picture.Load(Baked(file));

        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        Assert.Equal(1280 * 720 * 4, pic.Rgba.Length);
        var colours = new HashSet<uint>();
        // Looks at every 97th pixel, 9502 of 921600. The step has to stay a multiple of 4 so that
        // i keeps pointing at a red byte.
        for (int i = 0; i < pic.Rgba.Length; i += 4 * 97)
        {
            // JPEG stores no alpha, so loading has to fill in 255.
            Assert.Equal(255, pic.Rgba[i + 3]);
            colours.Add((uint)(pic.Rgba[i] << 16 | pic.Rgba[i + 1] << 8 | pic.Rgba[i + 2]));
        }
        Assert.True(colours.Count > 500, $"{file} has only {colours.Count} colours in the sample");
        Assert.True(new FileInfo(Baked(file)).Length < 260 * 1024, $"{file} is too large to ship");
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("file:///")]
    public void Start_up_address_with_file_prefix_loads_the_same_picture(string prefix)
    {
        var path = Baked(ConsentLayout.SplashFile);
        // With a path that begins with a slash the second prefix puts four slashes in a row, and
        // that must still find the file.
        var viaAddress = Picture.Load(prefix + path);
        Assert.Equal(Picture.Load(path).Rgba, viaAddress.Rgba);
        Assert.Throws<FileNotFoundException>(() => Picture.Load(prefix + path + ".missing"));
    }

    [Fact]
    public void Consent_pages_differ_in_the_tick_box_and_nowhere_much_else()
    {
        var unticked = Picture.Load(Baked(ConsentLayout.ConsentUntickedFile));
        var ticked = Picture.Load(Baked(ConsentLayout.ConsentTickedFile));
        var box = ConsentLayout.Checkbox;

        // Unticked: a white box; ticked: a coloured box with a white tick.
        float Brightness(Picture p, ArtRect r)
        {
            long sum = 0;
            // Six pixels are left out on each side so that the frame of the box does not count.
            // The box must therefore be more than 12 px wide and high, or the division below has
            // no pixels to work with.
            for (int y = r.Y + 6; y < r.Y + r.Height - 6; y++)
            for (int x = r.X + 6; x < r.X + r.Width - 6; x++)
            {
                int i = (y * p.Width + x) * 4;
                sum += p.Rgba[i] + p.Rgba[i + 1] + p.Rgba[i + 2];
            }
            // The mean over three channels and all inner pixels, so pure white gives 255.
            return sum / (3f * (r.Width - 12) * (r.Height - 12));
        }
        Assert.True(Brightness(unticked, box) > 240, "unticked box should be white inside");
        Assert.True(Brightness(ticked, box) < 200, "ticked box should be filled");

        // Only red is compared, and a change of up to 40 is ignored, which leaves room for JPEG
        // noise between the two files. The upper limit of twice the box area is what keeps the
        // rest of the page the same.
        int differing = 0;
        for (int i = 0; i < unticked.Rgba.Length; i += 4)
            if (Math.Abs(unticked.Rgba[i] - ticked.Rgba[i]) > 40) differing++;
        Assert.InRange(differing, 200, box.Width * box.Height * 2);
    }

    [Fact]
    public void Png_keeps_pixel_order_and_straight_alpha()
    {
        // 3x2: red, green, blue / white, half-transparent red, fully transparent.
        byte[] rgba =
        {
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 255, 255, 0, 0, 128, 0, 0, 0, 0,
        };
        var pic = Picture.FromBytes("fixture", TinyPng.Encode(3, 2, rgba));

        Assert.Equal("fixture", pic.Name);
        Assert.Equal((3, 2), (pic.Width, pic.Height));
        Assert.Equal(rgba, pic.Rgba);
        // The half-transparent red keeps its full FF; with colour multiplied by alpha it would
        // read 80.
        Assert.Equal(0xFF000080u, pic.GetPixel(1, 1));
    }

    [Fact]
    public void Missing_file_names_the_path()
    {
        var path = Path.Combine(Path.GetTempPath(), "busroute-no-such-" + Guid.NewGuid() + ".jpg");
        var e = Assert.Throws<FileNotFoundException>(() => Picture.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// The cases get progressively further into decoding: no bytes, no known signature, then a
    /// valid PNG or JPEG start followed by nonsense.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "this is not a picture at all"u8.ToArray() },
        { "png header then junk", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 } },
        { "jpeg marker then junk", new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x13, 0x37, 0x00, 0x00 } },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_file_is_invalid_data_naming_the_file(string label, byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"busroute-garbage-{Guid.NewGuid()}.jpg");
        File.WriteAllBytes(path, bytes);
        // The finally block removes the temporary file even when an assertion fails.
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Picture.Load(path));
            Assert.Contains(path, e.Message);
            Assert.Throws<InvalidDataException>(() => Picture.FromBytes(label, bytes));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Constructor_rejects_a_buffer_of_the_wrong_size_and_solid_fills_every_pixel()
    {
        // A 2x2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Picture("bad", 2, 2, new byte[15]));
        // An empty buffer does match a width of 0, so only the check of the size itself can refuse
        // this one.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture("bad", 0, 2, Array.Empty<byte>()));

        var solid = Picture.Solid("s", 3, 2, 0x14213DFF);
        // The colour is written as red, green, blue, alpha from the highest byte down. Index 4
        // maps to x 1, y 1.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(0x14213DFFu, solid.GetPixel(i % 3, i / 3)));

        int before = solid.Version;
        solid.Rgba[0] = 0;
        // A picture cannot notice a write into its array, so the writer has to call Changed() to
        // move Version on.
        solid.Changed();
        Assert.NotEqual(before, solid.Version);
    }

    /// <summary>A minimal PNG writer (RGBA, no filtering) for fixtures.</summary>
    static class TinyPng
    {
        public static byte[] Encode(int w, int h, byte[] rgba)
        {
            var raw = new MemoryStream();
            for (int y = 0; y < h; y++)
            {
                // PNG puts a filter type in front of every row, and 0 means unfiltered. The 3x2
                // fixture thus has 2 * (1 + 12) = 26 raw bytes.
                raw.WriteByte(0);
                raw.Write(rgba, y * w * 4, w * 4);
            }
            var z = new MemoryStream();
            // The compressor must be disposed before z is read, as that writes its last block and
            // checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);

            var png = new MemoryStream();
            png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            // Bytes 10 to 12 stay 0: deflate compression, the standard filter set and no
            // interlacing.
            var ihdr = new byte[13];
            BigEndian(ihdr, 0, (uint)w);
            BigEndian(ihdr, 4, (uint)h);
            ihdr[8] = 8; // bit depth
            ihdr[9] = 6; // RGBA
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, but the
        /// checksum covers type and data, which is why those two are joined first.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            BigEndian(len, 0, (uint)data.Length);
            s.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(body);
            var crc = new byte[4];
            BigEndian(crc, 0, Crc32(body));
            s.Write(crc);
        }

        /// <summary>
        /// The usual CRC-32 worked bit by bit: it starts from all ones and is inverted at the end,
        /// and a decoder may reject the chunk if either step is dropped.
        /// </summary>
        static uint Crc32(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFF;
        }

        /// <summary>
        /// PNG numbers have the highest byte first, so a width of 3 becomes 0, 0, 0, 3.
        /// </summary>
        static void BigEndian(byte[] b, int at, uint v)
        {
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }
    }
}
