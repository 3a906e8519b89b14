using System.Buffers.Binary;

namespace BusRoute.Engine;

/// <summary>A mono sound held in memory: samples from -1 to 1 at a fixed rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, bool loopable = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        (Name, SampleRate, Loopable, Length) = Checked(name, samples.Length, sampleRate, loopable);
        _samples = samples;
    }

    /// <summary>
    /// A clip whose samples are rendered later, by whoever first needs them (or <see cref="Make"/>
    /// on a worker); its length is known now, so the game keeps the same time whether they exist
    /// yet or not. The render must give exactly <paramref name="sampleCount"/> samples.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, bool loopable, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        (Name, SampleRate, Loopable, Length) = Checked(name, sampleCount, sampleRate, loopable);
        _later = new Lazy<float[]>(() =>
        {
            var made = render();
            if (made == null || made.Length != sampleCount)
                throw new InvalidOperationException($"clip '{name}' was to have {sampleCount} samples, its render gave {made?.Length.ToString() ?? "none"}");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static (string, int, bool, float) Checked(string name, int sampleCount, int sampleRate, bool loopable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        return (name, sampleRate, loopable, sampleCount / (float)sampleRate);
    }

    readonly float[]? _samples;
    readonly Lazy<float[]>? _later;

    public string Name { get; }
    /// <summary>Mono, -1..1. A clip rendered later is rendered here, on the first call, and that call waits for it.</summary>
    public float[] Samples => _samples ?? _later!.Value;

    /// <summary>Whether the samples exist, so reading them does not wait (the window starts a voice only then).</summary>
    public bool IsMade => _samples != null || _later!.IsValueCreated;

    /// <summary>Renders the samples now, if they are not yet.</summary>
    public void Make() => _ = Samples;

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
