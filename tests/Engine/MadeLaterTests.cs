using BusRoute.Engine;
using Xunit;

namespace BusRoute.Tests.Engine;

/// <summary>
/// Clips and pictures whose content is made later: a screen is built around their size and length
/// at once; the first read makes them (and waits), once, and a wrong size is refused by name.
/// </summary>
public class MadeLaterTests
{
    [Fact]
    public void A_clip_made_later_has_its_length_at_once_and_its_samples_on_first_read_once()
    {
        int renders = 0;
        var clip = new AudioClip("Tune", 22050, 22050, loopable: true, () => { renders++; return Ramp(22050); });

        Assert.Equal((1f, false, 0), (clip.Length, clip.IsMade, renders));
        Assert.Equal(Ramp(22050), clip.Samples);
        Assert.True(clip.IsMade);
        clip.Make();
        _ = clip.Samples;
        Assert.Equal(1, renders);
        // the same as a clip made at once, for anyone that reads it
        Assert.Equal(AudioClip.ToWav(new AudioClip("Tune", Ramp(22050), 22050, true)), AudioClip.ToWav(clip));
    }

    [Theory]
    [InlineData(1000, 999)]
    [InlineData(1000, 1001)]
    [InlineData(0, 1)]
    public void A_clip_whose_render_gives_another_length_is_refused_by_name(int promised, int given)
    {
        var clip = new AudioClip("Tune", promised, 22050, false, () => Ramp(given));
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("'Tune'", e.Message);
        Assert.Contains($"{promised} samples", e.Message);
        Assert.False(clip.IsMade);
    }

    [Fact]
    public void A_picture_drawn_later_has_its_size_at_once_and_its_pixels_on_first_read_from_any_thread_once()
    {
        int draws = 0;
        var picture = new Picture("Face", 4, 2, () => { Interlocked.Increment(ref draws); Thread.Sleep(20); return Solid("drawn", 4, 2); });
        Assert.Equal((4, 2, false), (picture.Width, picture.Height, picture.IsMade));

        // a worker making it ahead and a screen reading it meet on one drawing
        var ahead = Task.Run(picture.Make);
        var pixels = picture.Rgba;
        ahead.Wait();
        Assert.Equal(Solid("x", 4, 2).Rgba, pixels);
        Assert.Equal(0x10_20_30_FFu, picture.GetPixel(3, 1));
        Assert.Equal((1, true), (draws, picture.IsMade));
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(3, 2)]
    public void A_picture_whose_drawing_comes_out_another_size_is_refused_by_name(int w, int h)
    {
        var picture = new Picture("Face", 4, 2, () => Solid("Face", w, h));
        var e = Assert.Throws<InvalidOperationException>(() => picture.Rgba);
        Assert.Contains("'Face' was to be 4x2", e.Message);
        Assert.Contains($"gave {w}x{h}", e.Message);
    }

    static float[] Ramp(int n)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (i % 100) / 100f;
        return x;
    }

    static Picture Solid(string name, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 0x10; rgba[i + 1] = 0x20; rgba[i + 2] = 0x30; rgba[i + 3] = 0xFF; }
        return new Picture(name, w, h, rgba);
    }
}
