using BusRoute.Engine;
using Xunit;

namespace BusRoute.Tests.Pictures;

/// <summary>The smaller levels of a picture, uploaded with it instead of being made by the graphics library.</summary>
public class MipLevelsTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 5, 3)]
    [InlineData(128, 128, 8)]
    [InlineData(1280, 720, 11)]
    public void Every_level_down_to_one_pixel_follows_the_picture(int width, int height, int expectedLevels)
    {
        var rgba = new byte[width * height * 4];
        new Random(3).NextBytes(rgba);
        var chain = MipLevels.Chain(rgba, width, height, out int levels);

        Assert.Equal(expectedLevels, levels);
        long size = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            size += w * h * 4;
            if (i == levels - 1) Assert.Equal((1, 1), (w, h));
        }
        Assert.Equal(size, chain.Length);
        Assert.Equal(rgba, chain[..rgba.Length]);
    }

    [Fact]
    public void A_pixel_of_a_smaller_level_is_the_rounded_mean_of_its_block()
    {
        // 3x2: the odd last column is left out, so the 1x1 level is the mean of the left 2x2 block
        byte[] rgba =
        [
            10, 0, 255, 255,   20, 0, 255, 255,   200, 200, 200, 200,
            30, 1, 0, 0,       41, 2, 0, 0,       200, 200, 200, 200,
        ];
        var chain = MipLevels.Chain(rgba, 3, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 25, 1, 128, 128 }, chain[^4..]);
    }

    [Fact]
    public void A_one_pixel_wide_picture_halves_its_height_only()
    {
        byte[] rgba = [0, 0, 0, 0, 100, 100, 100, 100, 40, 40, 40, 40, 60, 60, 60, 60];
        var chain = MipLevels.Chain(rgba, 1, 4, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(new byte[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50 }, chain[16..]);
    }

    [Fact]
    public void A_grey_and_alpha_picture_averages_each_of_its_two_bytes()
    {
        // 4x2 grey-alpha: two 2x2 blocks, then their mean at 1x1
        byte[] ga =
        [
            0, 255,    100, 255,   10, 0,   30, 0,
            200, 255,  100, 255,   50, 0,   70, 0,
        ];
        var chain = MipLevels.Chain(ga, 4, 2, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(ga.Length + 2 * 2 + 2, chain.Length);
        Assert.Equal(new byte[] { 100, 255, 40, 0, 70, 128 }, chain[ga.Length..]);
    }
}
