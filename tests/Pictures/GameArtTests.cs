/*
 * Checks the pictures that GameArt hands out by name: their size and painted content, the
 * whiteness of icons, the difference between drivers, the stretchable backgrounds and the refusal
 * of unknown names. Expected() is the shared table: it feeds the size test and is also compared
 * with GameArt.Names, so a picture added on one side only fails. The tests read pixels in two
 * ways: Rgba holds four bytes per pixel with alpha last, while GetPixel returns one number with
 * red in the highest byte and alpha in the lowest, hence the "& 0xFF" for alpha.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Tests.Pictures;

public class GameArtTests
{
    // Name, size, and the least alpha the strongest pixels reach (the vignette is only a shade).
    public static TheoryData<string, int, int, int> Expected()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var n in new[] { "Driver0", "Driver1", "Driver2", "Driver3", "SteeringWheel", "PanelBackground", "GaugeRing" })
            d.Add(n, 256, 256, 255);
        foreach (var n in new[]
                 {
                     "EngineOn", "EngineOff", "Door", "Pause", "Play", "Music", "Respawn", "Fuel", "Wrench", "Wash", "Coin", "Gift", "Check",
                     "Male", "Female", "Settings", "Home", "Restart", "Next", "Star", "Pedal", "BrakePedal", "ArrowLeft",
                     "ArrowRight", "ArrowUp", "ArrowDown", "TurnLeft", "TurnRight", "Lock", "Sunny", "Rain", "Snow", "Night", "CareerMode", "ParkingMode", "FlyMode",
                     "Trophy", "Crown",
                 })
            d.Add(n, 128, 128, 255);
        d.Add("ButtonBackground", 320, 96, 255);
        d.Add("ButtonBackgroundDark", 320, 96, 255);
        d.Add("MenuBackdrop", 1280, 720, 255);
        d.Add("Vignette", 640, 360, 100);
        return d;
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Picture_has_its_size_and_real_content(string name, int width, int height, int strongestAlpha)
    {
        var pic = GameArt.ByName(name);

        Assert.Equal(name, pic.Name);
        Assert.Equal((width, height), (pic.Width, pic.Height));
        // A second lookup must return the very same object, not an equal copy.
        Assert.Same(pic, GameArt.ByName(name));
        var colours = new HashSet<uint>();
        int strong = 0;
        for (int i = 0; i < pic.Rgba.Length; i += 4)
        {
            // Alpha is part of the key, so a white icon can reach six distinct values through the
            // in-between alphas of its soft edges. Only distinctness counts, so the byte order of
            // the machine does not matter.
            colours.Add(BitConverter.ToUInt32(pic.Rgba, i));
            if (pic.Rgba[i + 3] >= strongestAlpha) strong++;
        }
        Assert.True(colours.Count >= 6, $"{name} has only {colours.Count} distinct pixels");
        // At least a fiftieth of the area must be strong: 327 pixels for a 128x128 icon, 1310 for
        // a 256x256 picture and 4608 for the vignette.
        Assert.True(strong >= width * height / 50, $"{name} has only {strong} pixels with alpha >= {strongestAlpha}");
    }

    [Fact]
    public void Every_named_picture_is_covered_by_the_table()
    {
        // Both sides are sorted, so the order of the table is free, but a name entered twice makes
        // the lengths differ and fails.
        var listed = Expected().Select(row => (string)row[0]).OrderBy(n => n).ToArray();
        Assert.Equal(listed, GameArt.Names.OrderBy(n => n).ToArray());
    }

    /// <summary>
    /// EngineOn, EngineOff, Coin, Gift, Pedal and BrakePedal share the icon size in Expected() but
    /// are not listed here, so they may carry colour.
    /// </summary>
    [Theory]
    [InlineData("Door")] [InlineData("Pause")] [InlineData("Play")] [InlineData("Music")] [InlineData("Respawn")]
    [InlineData("Fuel")] [InlineData("Wrench")] [InlineData("Wash")] [InlineData("Check")] [InlineData("Male")] [InlineData("Female")] [InlineData("Settings")]
    [InlineData("Home")] [InlineData("Restart")] [InlineData("Next")] [InlineData("Star")] [InlineData("ArrowLeft")]
    [InlineData("ArrowRight")] [InlineData("ArrowUp")] [InlineData("ArrowDown")] [InlineData("TurnLeft")] [InlineData("TurnRight")] [InlineData("Lock")] [InlineData("Sunny")] [InlineData("Rain")] [InlineData("Snow")]
    [InlineData("Night")] [InlineData("CareerMode")] [InlineData("ParkingMode")] [InlineData("FlyMode")] [InlineData("Trophy")]
    [InlineData("Crown")]
    public void Glyph_icons_are_white_on_transparent(string name)
    {
        var pic = GameArt.ByName(name);
        Assert.Equal(0u, pic.GetPixel(0, 0) & 0xFF);
        Assert.Equal(0u, pic.GetPixel(pic.Width - 1, pic.Height - 1) & 0xFF);
        for (int i = 0; i < pic.Rgba.Length; i += 4)
        {
            // The colour of a fully transparent pixel is never seen, so it may be anything. A
            // pixel with any alpha at all must be white, which catches a dark fringe along soft
            // edges.
            if (pic.Rgba[i + 3] == 0) continue;
            Assert.True(pic.Rgba[i] >= 250 && pic.Rgba[i + 1] >= 250 && pic.Rgba[i + 2] >= 250,
                $"{name} has a non-white pixel at {i / 4 % pic.Width},{i / 4 / pic.Width}");
        }
    }

    [Fact]
    public void Driver_pictures_are_four_different_portraits_in_fixed_order()
    {
        var drivers = GameArt.DriverPictures;
        Assert.Equal(4, drivers.Count);
        // The list must hold the same objects as the lookup, with the index equal to the digit in
        // the name.
        for (int i = 0; i < 4; i++) Assert.Same(GameArt.ByName("Driver" + i), drivers[i]);
        // Starting b at a + 1 compares each of the six pairs once.
        for (int a = 0; a < 4; a++)
        for (int b = a + 1; b < 4; b++)
        {
            int differing = 0;
            // A pixel differs when its red and green changes add up to more than 60; blue and
            // alpha are not looked at.
            for (int i = 0; i < drivers[a].Rgba.Length; i += 4)
                if (Math.Abs(drivers[a].Rgba[i] - drivers[b].Rgba[i]) + Math.Abs(drivers[a].Rgba[i + 1] - drivers[b].Rgba[i + 1]) > 60) differing++;
            // More than a quarter of the card, 16384 of 65536 pixels, has to differ.
            Assert.True(differing > 256 * 256 / 4, $"drivers {a} and {b} look alike ({differing} pixels differ)");
        }
        // Round-cornered cards: the very corner is transparent, the middle of each edge is not.
        Assert.All(drivers, d =>
        {
            Assert.Equal(0u, d.GetPixel(0, 0) & 0xFF);
            // Column 128 in row 1 is the middle of the top edge, where the card must be fully
            // opaque.
            Assert.Equal(255u, d.GetPixel(128, 1) & 0xFF);
        });
    }

    [Theory]
    [InlineData("PanelBackground", GameArt.PanelCornerRadius)]
    [InlineData("ButtonBackground", GameArt.ButtonCornerRadius)]
    [InlineData("ButtonBackgroundDark", GameArt.ButtonCornerRadius)]
    public void Backgrounds_stretch_cleanly_between_their_corners(string name, int radius)
    {
        var pic = GameArt.ByName(name);
        // Between the corner borders every row is one colour, so a 9-slice stretch shows no seams.
        for (int y = 0; y < pic.Height; y++)
        {
            uint first = pic.GetPixel(radius, y);
            // The columns run from radius to Width - radius - 1, which is the part a 9-slice
            // stretches; the corner columns are left out.
            for (int x = radius; x < pic.Width - radius; x++)
            {
                uint p = pic.GetPixel(x, y);
                // Each of the four channels may stray by 2 from the first pixel of the row. The
                // casts to int come before the subtraction because unsigned values would wrap: 3 -
                // 5 would become a huge number.
                for (int shift = 0; shift < 32; shift += 8)
                    Assert.True(Math.Abs((int)(p >> shift & 0xFF) - (int)(first >> shift & 0xFF)) <= 2, $"{name} row {y} changes at x={x}");
            }
        }
        Assert.Equal(0u, pic.GetPixel(0, 0) & 0xFF);
    }

    [Fact]
    public void Unknown_name_is_refused_clearly()
    {
        // The name differs from "EngineOn" in case alone, so this also pins the lookup as
        // case-sensitive.
        var e = Assert.Throws<KeyNotFoundException>(() => GameArt.ByName("engineon"));
        Assert.Contains("engineon", e.Message);
        // TryByName reports an unknown name with false and null, where ByName throws.
        Assert.False(GameArt.TryByName("Nope", out var none));
        Assert.Null(none);
        Assert.True(GameArt.TryByName("Coin", out var coin));
        Assert.Same(GameArt.Coin, coin);
    }
}
