/*
 * Checks the WAV bytes made by AudioClip.ToWav and the rules of the AudioClip constructor. Parse
 * reads the bytes back independently of the engine, so the header and sample tests compare against
 * the format itself.
 */
using System.Buffers.Binary;
using System.Text;
using BusRoute.Engine;
using BusRoute.Game.Fx;

namespace BusRoute.Tests.Audio;

public class AudioClipTests
{
    sealed record Wav(string Riff, int RiffSize, string Wave, string Fmt, int FmtSize, int Format, int Channels,
        int Rate, int ByteRate, int Block, int Bits, string Data, int DataSize, short[] Pcm);

    /// <summary>
    /// Assumes the plain 44-byte header with the data chunk at offset 36 and does not search for
    /// chunks, so an extra chunk written by ToWav would break these tests.
    /// </summary>
    static Wav Parse(byte[] b)
    {
        string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        int I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
        int dataSize = I32(40);
        // Counted from the real byte length, not from the header's data size, so a wrong size
        // field shows up as a mismatch.
        var pcm = new short[(b.Length - 44) / 2];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)I16(44 + 2 * i);
        return new Wav(Tag(0), I32(4), Tag(8), Tag(12), I32(16), I16(20), I16(22), I32(24), I32(28), I16(32), I16(34), Tag(36), dataSize, pcm);
    }

    [Fact]
    public void Wav_header_describes_mono_16_bit_pcm()
    {
        var clip = new AudioClip("t", new float[5], 22050);
        var w = Parse(AudioClip.ToWav(clip));
        Assert.Equal(("RIFF", "WAVE", "fmt ", "data"), (w.Riff, w.Wave, w.Fmt, w.Data));
        Assert.Equal((16, 1, 1), (w.FmtSize, w.Format, w.Channels));
        // One mono 16-bit sample takes 2 bytes, so the byte rate is 22050 * 2 = 44100 and five
        // samples take 10 bytes. The RIFF size leaves out its first 8 bytes: 54 - 8 = 46.
        Assert.Equal((22050, 44100, 2, 16), (w.Rate, w.ByteRate, w.Block, w.Bits));
        Assert.Equal(10, w.DataSize);
        Assert.Equal(36 + 10, w.RiffSize);
        Assert.Equal(44 + 10, AudioClip.ToWav(clip).Length);
    }

    [Fact]
    public void Wav_samples_are_scaled_clipped_and_cleaned()
    {
        float[] x = { 0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -2f, float.NaN, float.PositiveInfinity, 1e-6f };
        var w = Parse(AudioClip.ToWav(new AudioClip("t", x)));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, where
        // truncation would give 16383. Both ends clip to the same magnitude, so -32768 does not
        // occur, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 32767, 0 }, w.Pcm);
    }

    [Fact]
    public void Real_clip_survives_a_wav_round_trip()
    {
        var clip = SoundBank.Coin;
        var w = Parse(AudioClip.ToWav(clip));
        Assert.Equal(clip.SampleRate, w.Rate);
        Assert.Equal(clip.Samples.Length * 2, w.DataSize);
        Assert.Equal(clip.Samples.Length, w.Pcm.Length);
        // Rounding can be off by half a step of 1/32767, and the extra 1e-7 allows for float
        // error.
        for (int i = 0; i < w.Pcm.Length; i++)
            Assert.True(Math.Abs(w.Pcm[i] / 32767.0 - clip.Samples[i]) <= 0.5 / 32767 + 1e-7, $"sample {i}");
    }

    [Fact]
    public void Clip_knows_its_length_and_refuses_bad_input()
    {
        var c = new AudioClip("beep", new float[11025], 22050, loopable: true);
        Assert.Equal(0.5f, c.Length, 6);
        Assert.True(c.Loopable);
        Assert.Equal(0f, new AudioClip("empty", Array.Empty<float>()).Length);

        Assert.Throws<ArgumentNullException>(() => new AudioClip(null!, new float[1]));
        // Assert.Throws wants the exact type, so a blank name must give ArgumentException itself
        // and a null name its ArgumentNullException subclass.
        Assert.Throws<ArgumentException>(() => new AudioClip(" ", new float[1]));
        Assert.Throws<ArgumentNullException>(() => new AudioClip("x", null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[1], -44100));
    }
}
