/*
 * Paints shapes on small canvases and reads single pixels back to pin down the rules of painting:
 * soft edges by coverage, blending, gradients, clipping, scaling and blur. Each test makes its own
 * canvas, so their order does not matter. Shapes are placed in pixel units, with the centre of
 * pixel (x, y) at (x + 0.5, y + 0.5), and the expected numbers follow from that. The canvas
 * returns colours as fractions from 0 to 1, while a finished Picture returns packed bytes.
 */
using BusRoute.Engine;

namespace BusRoute.Tests.Pictures;

public class PictureCanvasTests
{
    /// <summary>
    /// Three arguments give an opaque colour; the scaling test compares Red with a pixel whose
    /// alpha is 255.
    /// </summary>
    static readonly PaintColor Red = new(1, 0, 0);
    static readonly PaintColor Blue = new(0, 0, 1);

    [Fact]
    public void Circle_is_full_inside_empty_outside_and_partly_covered_at_the_edge()
    {
        var c = new PictureCanvas(64, 64);
        c.FillCircle(32, 32, 20, PaintColor.White);

        Assert.Equal(1f, c.GetPixel(32, 32).A, 3);
        Assert.Equal(1f, c.GetPixel(32, 14).A, 3);
        Assert.Equal(0f, c.GetPixel(2, 2).A, 3);
        // Pixel (51, 32) has its centre 19.5 px out, (52, 32) 20.5: the edge runs between them.
        Assert.InRange(c.GetPixel(51, 32).A, 0.9f, 1f);
        Assert.InRange(c.GetPixel(52, 32).A, 0f, 0.1f);
        // On the diagonal the edge crosses pixels part-way.
        int partial = 0;
        double area = 0;
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float a = c.GetPixel(x, y).A;
            // Summed alpha measures the painted area. A disc of radius 20 covers about 1256.6
            // pixels, so the half per cent allowed below means roughly 1250.4 to 1262.9.
            area += a;
            if (a > 0.05f && a < 0.95f) partial++;
        }
        Assert.True(partial > 40, $"only {partial} edge pixels are partly covered");
        Assert.InRange(area, Math.PI * 400 * 0.995, Math.PI * 400 * 1.005);
        // The edge is still white, only less opaque.
        var edge = c.GetPixel(45, 46);
        // The centre of pixel (45, 46) lies 13.5 across and 14.5 down from the middle, about 19.8
        // px out, so the edge at 20 cuts through it.
        Assert.InRange(edge.A, 0.05f, 0.95f);
        // Red stays at 1 because colour is kept straight, not multiplied by alpha.
        Assert.Equal(1f, edge.R, 2);
    }

    [Theory]
    [InlineData(10.5f, 4f, 10, 0, 0.5f)]
    [InlineData(10.25f, 4f, 10, 0, 0.25f)]
    [InlineData(4f, 2.5f, 0, 2, 0.5f)]
    [InlineData(4f, 2.75f, 0, 2, 0.75f)]
    public void Rectangle_edges_cover_the_fraction_of_the_pixel_they_cross(float w, float h, int px, int py, float expected)
    {
        var c = new PictureCanvas(16, 8);
        c.FillRect(0, 0, w, h, PaintColor.White);
        // Pixel 10 spans 10 to 11, so a width of 10.25 covers a quarter of it; likewise a height
        // of 2.75 covers three quarters of row 2.
        Assert.Equal(expected, c.GetPixel(px, py).A, 2);
        Assert.Equal(1f, c.GetPixel(0, 0).A, 3);
    }

    [Fact]
    public void Alpha_blends_over_colour_and_keeps_straight_colour_over_transparency()
    {
        var c = new PictureCanvas(2, 1);
        c.FillRect(0, 0, 1, 1, Blue);
        c.FillRect(0, 0, 2, 1, Red.WithAlpha(0.5f));

        var over = c.GetPixel(0, 0);
        // Half red over opaque blue gives 0.5 of each, and alpha 0.5 + 1 * 0.5 = 1. These halves
        // are exact in binary, so no tolerance is needed.
        Assert.Equal((0.5f, 0f, 0.5f, 1f), (over.R, over.G, over.B, over.A));
        var pic = c.ToPicture("t", dither: false);
        // Pixel 1 had nothing beneath it, so its red stays FF and only alpha is halved. 0.5 * 255
        // = 127.5 becomes 0x80, and dithering is off so that the bytes can be predicted.
        Assert.Equal(0xFF000080u, pic.GetPixel(1, 0));
        Assert.Equal(0x800080FFu, pic.GetPixel(0, 0));
    }

    [Fact]
    public void One_path_fills_overlaps_once_and_holes_stay_empty()
    {
        var c = new PictureCanvas(100, 50);
        // Two overlapping discs in one path, half transparent: the overlap is not darker.
        c.Fill(new PaintPath().AddCircle(20, 25, 15).AddCircle(32, 25, 15), PaintColor.White.WithAlpha(0.5f));
        // Pixel (26, 25) lies in both discs; painting them one after the other would give 0.5 +
        // 0.5 * 0.5 = 0.75.
        Assert.Equal(0.5f, c.GetPixel(26, 25).A, 2);
        Assert.Equal(0.5f, c.GetPixel(12, 25).A, 2);

        c.Fill(new PaintPath().AddRing(75, 25, 10, 20), PaintColor.White);
        Assert.Equal(0f, c.GetPixel(75, 25).A, 3);
        // This pixel is about 15.5 px from the ring's centre, between the radii 10 and 20.
        Assert.Equal(1f, c.GetPixel(90, 25).A, 3);
    }

    [Fact]
    public void Linear_gradient_runs_smoothly_from_end_to_end()
    {
        var c = new PictureCanvas(101, 1);
        // The gradient ends sit on the centres of the first and last pixel, so pixel 0 is pure
        // black, pixel 100 pure white and pixel 50 exactly half way.
        c.FillRect(0, 0, 101, 1, Paint.Linear(0.5f, 0, 100.5f, 0, PaintColor.Black, PaintColor.White));
        Assert.Equal(0f, c.GetPixel(0, 0).R, 2);
        Assert.Equal(0.5f, c.GetPixel(50, 0).R, 2);
        Assert.Equal(1f, c.GetPixel(100, 0).R, 2);
        for (int x = 1; x < 101; x++) Assert.True(c.GetPixel(x, 0).R >= c.GetPixel(x - 1, 0).R);
    }

    [Fact]
    public void Clip_and_erase_limit_what_is_painted()
    {
        var c = new PictureCanvas(20, 10);
        c.PushClip(new PaintPath().AddRect(0, 0, 10, 10));
        c.FillRect(0, 0, 20, 10, PaintColor.White);
        c.PopClip();
        Assert.Equal(1f, c.GetPixel(5, 5).A, 3);
        Assert.Equal(0f, c.GetPixel(15, 5).A, 3);

        c.Erase(new PaintPath().AddRect(0, 0, 5, 10));
        Assert.Equal(0f, c.GetPixel(2, 5).A, 3);
        Assert.Equal(1f, c.GetPixel(7, 5).A, 3);
        // Pushes and pops must balance: the one clip is already gone, so another pop throws.
        Assert.Throws<InvalidOperationException>(() => c.PopClip());
    }

    [Fact]
    public void Picture_is_drawn_scaled_into_its_rectangle()
    {
        // 2x2 picture of four colours, stretched to 8x8 at (4, 4).
        var src = new Picture("quad", 2, 2, new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 255,
        });
        var c = new PictureCanvas(16, 16);
        c.DrawPicture(src, 4, 4, 8, 8);

        Assert.Equal(0f, c.GetPixel(2, 2).A, 3);
        // The picture fills pixels 4 to 11 both ways. Its four outermost corners must be pure
        // source colours, so scaling may not mix in neighbours or the transparent surroundings
        // there.
        Assert.Equal(Red, c.GetPixel(4, 4));
        Assert.Equal(new PaintColor(0, 1, 0), c.GetPixel(11, 4));
        Assert.Equal(Blue, c.GetPixel(4, 11));
        Assert.Equal(PaintColor.White, c.GetPixel(11, 11));
    }

    [Fact]
    public void Blur_spreads_a_shape_without_losing_it()
    {
        var c = new PictureCanvas(64, 64);
        c.FillRect(24, 24, 16, 16, PaintColor.White);
        double before = Sum(c);
        c.Blur(4);

        // Blurring moves alpha around but keeps its total, here about 256 within 2%. The square
        // stands 24 px from every border, which leaves the spread room to stay on the canvas.
        Assert.InRange(Sum(c), before * 0.98, before * 1.02);
        Assert.True(c.GetPixel(20, 32).A > 0.05f, "blur should reach past the edge");
        Assert.True(c.GetPixel(24, 24).A < 0.6f, "the corner should soften");

        static double Sum(PictureCanvas c)
        {
            double s = 0;
            for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) s += c.GetPixel(x, y).A;
            return s;
        }
    }
}
