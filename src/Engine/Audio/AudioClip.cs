using System.Buffers.Binary;

namespace BusRoute.Engine;

/// <summary>A mono sound held in memory: samples from -1 to 1 at a fixed rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, bool loopable = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loopable = loopable;
        Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }
    /// <summary>Mono, -1..1.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>Made to loop seamlessly: the last sample runs on into the first.</summary>
    public bool Loopable { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz{(Loopable ? ", loop" : "")})";

    /// <summary>The clip as a mono 16-bit PCM WAV file. Values outside -1..1 are clipped; NaN becomes silence.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const int headerSize = 44;
        var s = clip.Samples;
        long dataBytes = (long)s.Length * 2;
        if (headerSize + dataBytes > int.MaxValue) throw new InvalidOperationException($"Clip {clip.Name} is too long for a WAV file.");
        var wav = new byte[headerSize + (int)dataBytes];
        var span = wav.AsSpan();

        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + (int)dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);               // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);                // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);                // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);                // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);               // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], (int)dataBytes);

        var data = span[headerSize..];
        for (int i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(s[i]));
        return wav;
    }

    internal static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        float v = MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
        return (short)v;
    }
}
