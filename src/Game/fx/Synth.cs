namespace BusRoute.Game.Fx;

/// <summary>Seeded noise: the same seed always gives the same sound.</summary>
internal struct NoiseGen
{
    uint _s;

    public NoiseGen(uint seed)
    {
        // splitmix-style scramble so nearby seeds give unrelated streams
        uint z = seed * 0x9E3779B9u + 0x7F4A7C15u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _s = z == 0 ? 0x6D2B79F5u : z;
    }

    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>-1 to 1.</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>0 to 1.</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float lo, float hi) => lo + (hi - lo) * Next01();
    public int Below(int n) => (int)(Next01() * n) % n;
}

/// <summary>One-pole low-pass (and the high-pass that is its complement).</summary>
internal struct OnePole
{
    float _a, _z;
    public OnePole(float cutoff, int sr) { _a = 0; _z = 0; Set(cutoff, sr); }
    public void Set(float cutoff, int sr) => _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sr);
    public float Low(float x) { _z += _a * (x - _z); return _z; }
    public float High(float x) { _z += _a * (x - _z); return x - _z; }
}

/// <summary>State-variable filter (trapezoidal), stable while its cutoff sweeps.</summary>
internal struct Svf
{
    float _a1, _a2, _a3, _k, _ic1, _ic2;

    public Svf(float cutoff, float q, int sr) { _a1 = _a2 = _a3 = _k = _ic1 = _ic2 = 0; Set(cutoff, q, sr); }

    public void Set(float cutoff, float q, int sr)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, sr * 0.45f) / sr);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Run(float x, out float low, out float band, out float high)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        low = v2; band = v1; high = x - _k * v1 - v2;
    }

    public float Low(float x) { Run(x, out var l, out _, out _); return l; }
    public float Band(float x) { Run(x, out _, out var b, out _); return b; }
    public float High(float x) { Run(x, out _, out _, out var h); return h; }
}

/// <summary>The envelope of <see cref="Synth.Adsr"/> stepped one sample at a time, without an exp per sample.</summary>
internal struct Env
{
    readonly int _attack, _gate, _release;
    readonly float _sustain, _fall;
    int _i;
    float _excess, _held;

    public Env(float gate, float attack, float decay, float sustain, float release, int sr)
    {
        _attack = Math.Max(1, Synth.Samples(attack, sr));
        _gate = Synth.Samples(gate, sr);
        _release = Math.Max(1, Synth.Samples(release, sr));
        _sustain = sustain;
        _fall = decay <= 0f ? 0f : MathF.Exp(-1f / (decay * sr));
        _excess = 1f - sustain;
        _i = 0; _held = 0f;
    }

    public float Next()
    {
        int i = _i++;
        if (i < _gate)
        {
            if (i < _attack) { float k = (float)i / _attack; _held = k * (2f - k); }
            else { _held = _sustain + _excess; _excess *= _fall; }
            return _held;
        }
        float r = (float)(i - _gate) / _release;
        if (r >= 1f) return 0f;
        float k2 = 1f - r;
        return _held * k2 * k2;
    }
}

/// <summary>A struck sound's envelope: a short linear rise, then exponential decay, stepped per sample.</summary>
internal struct Hit
{
    readonly int _attack;
    readonly float _fall;
    int _i;
    float _e;

    public Hit(float attack, float decay, int sr)
    {
        _attack = Math.Max(1, Synth.Samples(attack, sr));
        _fall = MathF.Exp(-1f / (decay * sr));
        _i = 0; _e = 1f;
    }

    public float Next()
    {
        int i = _i++;
        if (i < _attack) return (float)i / _attack;
        float v = _e; _e *= _fall;
        return v;
    }
}

/// <summary>Building blocks shared by the effects and the music.</summary>
internal static class Synth
{
    public const float TwoPi = MathF.PI * 2f;
    /// <summary>-3 dBFS.</summary>
    public const float EffectPeak = 0.708f;
    public const float MusicPeak = 0.5f;

    public static int Samples(float seconds, int sr) => (int)MathF.Round(seconds * sr);

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Attack, decay to sustain, hold while the gate is open, then release to zero.
    /// Decay is an exponential time constant; release falls along a curve that ends at exactly 0.</summary>
    public static float Adsr(float t, float gate, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        float Held(float u)
        {
            if (u < attack) { float k = u / attack; return k * (2f - k); }
            return decay <= 0f ? sustain : sustain + (1f - sustain) * MathF.Exp(-(u - attack) / decay);
        }
        if (t < gate) return Held(t);
        float r = (t - gate) / release;
        if (r >= 1f) return 0f;
        float k2 = 1f - r;
        return Held(gate) * k2 * k2;
    }

    /// <summary>Plain exponential decay after a short linear attack.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    public static float PolyBlep(float phase, float dt)
    {
        if (phase < dt) { float t = phase / dt; return t + t - t * t - 1f; }
        if (phase > 1f - dt) { float t = (phase - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Band-limited sawtooth; phase in 0..1, dt = frequency / rate.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>Band-limited square.</summary>
    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase + 0.5f; if (p2 >= 1f) p2 -= 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>Removes offset, shapes a short fade at both ends and scales the peak.</summary>
    public static float[] FinishOneShot(float[] x, int sr, float peak, float fadeIn = 0.002f, float fadeOut = 0.008f)
    {
        DcBlock(x, sr);
        Fade(x, Samples(fadeIn, sr), Samples(fadeOut, sr));
        Normalise(x, peak);
        return x;
    }

    /// <summary>Removes offset around the loop (circular) and scales the peak; no fades, the seam stays whole.</summary>
    public static float[] FinishLoop(float[] x, int sr, float peak)
    {
        DcBlockCircular(x, sr);
        Normalise(x, peak);
        return x;
    }

    public static void DcBlock(float[] x, int sr)
    {
        float r = 1f - TwoPi * 15f / sr, px = 0, py = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float y = x[i] - px + r * py;
            px = x[i]; py = y; x[i] = y;
        }
    }

    /// <summary>Takes out the mean: a loop has no start where a filter could settle.</summary>
    public static void DcBlockCircular(float[] x, int sr)
    {
        double mean = 0;
        for (int i = 0; i < x.Length; i++) mean += x[i];
        float m = (float)(mean / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    public static void Fade(float[] x, int inLen, int outLen)
    {
        inLen = Math.Min(inLen, x.Length / 2);
        outLen = Math.Min(outLen, x.Length / 2);
        for (int i = 0; i < inLen; i++)
        {
            float k = (float)i / inLen;
            x[i] *= k * k;
        }
        for (int i = 0; i < outLen; i++)
        {
            float k = (float)i / outLen;
            x[x.Length - 1 - i] *= k * k;
        }
        if (x.Length > 0) x[^1] = 0f;
    }

    public static void Normalise(float[] x, float peak)
    {
        float max = 0f;
        for (int i = 0; i < x.Length; i++) max = MathF.Max(max, MathF.Abs(x[i]));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Wraps whatever rings past the loop end back onto its start, so tails carry across the seam.</summary>
    public static float[] Fold(float[] rendered, int loopLength)
    {
        var x = new float[loopLength];
        for (int i = 0; i < rendered.Length; i++) x[i % loopLength] += rendered[i];
        return x;
    }

    /// <summary>A loop from a continuous sound rendered a little longer than the loop:
    /// the overhang fades out over the start while the start fades in (equal power).</summary>
    public static float[] CrossfadeLoop(float[] rendered, int loopLength)
    {
        int f = rendered.Length - loopLength;
        if (f <= 0) throw new ArgumentException("Render the loop longer than its length.", nameof(rendered));
        var x = new float[loopLength];
        Array.Copy(rendered, x, loopLength);
        for (int i = 0; i < f && i < loopLength; i++)
        {
            float th = 0.5f * MathF.PI * (i + 0.5f) / f;
            x[i] = rendered[i] * MathF.Sin(th) + rendered[loopLength + i] * MathF.Cos(th);
        }
        return x;
    }

    /// <summary>Runs a filter around a loop: once to settle its state, once for real, so the seam matches.</summary>
    public static void Circular(float[] x, Func<float, float> filter)
    {
        for (int i = 0; i < x.Length; i++) filter(x[i]);
        for (int i = 0; i < x.Length; i++) x[i] = filter(x[i]);
    }

    /// <summary>Gentle saturation that keeps small signals as they are.</summary>
    public static float Soft(float x) => x / (1f + MathF.Abs(x));

    /// <summary>Adds a tone made of harmonic or inharmonic partials, each decaying at its own rate.</summary>
    public static void AddPartials(float[] buf, int sr, float start, float freq, float amp, float attack,
        ReadOnlySpan<(float Ratio, float Gain, float Decay)> partials, float length = -1f)
    {
        int s0 = Samples(start, sr);
        float maxDecay = 0f;
        foreach (var p in partials) maxDecay = MathF.Max(maxDecay, p.Decay);
        int n = length > 0 ? Samples(length, sr) : Samples(maxDecay * 7f, sr);
        n = Math.Min(n, buf.Length - s0);
        for (int k = 0; k < partials.Length; k++)
        {
            var p = partials[k];
            float f = freq * p.Ratio;
            if (f >= sr * 0.45f) continue;
            float w = TwoPi * f / sr;
            float decayPerSample = MathF.Exp(-1f / (p.Decay * sr));
            float env = p.Gain * amp;
            // rotate a phasor instead of calling sin each sample
            float c = MathF.Cos(w), s = MathF.Sin(w), re = 1f, im = 0f;
            int atk = Math.Max(1, Samples(attack, sr));
            for (int i = 0; i < n; i++)
            {
                float a = i < atk ? (float)i / atk : 1f;
                buf[s0 + i] += env * a * im;
                float nr = re * c - im * s;
                im = re * s + im * c;
                re = nr;
                env *= decayPerSample;
                if ((i & 1023) == 1023)
                {   // keep the phasor on the unit circle
                    float mag = 1f / MathF.Sqrt(re * re + im * im);
                    re *= mag; im *= mag;
                }
            }
        }
    }
}
