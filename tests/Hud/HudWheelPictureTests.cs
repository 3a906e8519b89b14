using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Hud;

public class HudWheelPictureTests
{
    const int Size = 64;

    /// <summary>A clear picture with one opaque red block near the top centre (the wheel's top mark).</summary>
    static Picture TopMark()
    {
        var px = new byte[Size * Size * 4];
        for (int y = 4; y < 12; y++)
            for (int x = 28; x < 36; x++)
            {
                int i = (y * Size + x) * 4;
                px[i] = 255; px[i + 3] = 255;
            }
        return new Picture("Mark", Size, Size, px);
    }

    static byte Alpha(Picture p, int x, int y) => p.Rgba[(y * p.Width + x) * 4 + 3];

    [Theory]
    [InlineData(0f, 32, 8)]
    [InlineData(90f, 56, 32)]     // clockwise: the top goes right
    [InlineData(-90f, 8, 32)]
    [InlineData(180f, 32, 56)]
    [InlineData(450f, 56, 32)]    // a full turn more looks the same
    public void Turning_moves_the_top_mark_clockwise(float degrees, int x, int y)
    {
        var wheel = new HudWheelPicture(TopMark());
        wheel.Turn(degrees);
        Assert.Equal(255, Alpha(wheel.Picture, x, y));
        if (degrees % 360 != 0) Assert.Equal(0, Alpha(wheel.Picture, 32, 8));
        // the colour stays red at the edges of the block, not darkened by the clear pixels
        Assert.Equal(255, wheel.Picture.Rgba[(y * Size + x) * 4]);
    }

    [Fact]
    public void The_picture_is_redrawn_only_when_the_turn_moves_a_step()
    {
        var wheel = new HudWheelPicture(TopMark(), stepDegrees: 2f);
        int v0 = wheel.Picture.Version;
        wheel.Turn(0.4f);
        Assert.Equal(v0, wheel.Picture.Version);
        wheel.Turn(30f);
        int v1 = wheel.Picture.Version;
        Assert.True(v1 > v0);
        wheel.Turn(30.6f);
        Assert.Equal(v1, wheel.Picture.Version);
        Assert.Equal(30f, wheel.ShownAngle);
    }
}
