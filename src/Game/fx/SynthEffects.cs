/*
 * Renders the game's sounds as arrays of float samples at 44100 samples per second, worked out
 * from formulas with no recorded audio. Each public method takes no arguments, fills a fresh
 * buffer layer by layer and returns it through FinishOneShot or, for sounds that repeat,
 * FinishLoop. Helpers such as Clunk, Beep, Brass and Bubble add into the caller's buffer at a
 * start time in seconds, so they must run after any loop that assigns samples outright. Loops need
 * whole cycles per loop, or spare room at the end that is folded or crossfaded back. The methods
 * share only the sample rate and the partial tables; filters, phases and noise generators are made
 * anew on each call.
 */
using static BusRoute.Game.Fx.Synth;

namespace BusRoute.Game.Fx;

/// <summary>The game's sound effects, each drawn from oscillators, noise and envelopes.</summary>
internal static class SynthEffects
{
    /// <summary>
    /// Times become sample counts and frequencies become phase steps through this rate, so one
    /// second is 44100 samples and the one-second loops can use Sr itself as their length.
    /// </summary>
    const int Sr = 44100;

    // bright tuned-bar partials: (ratio, gain, decay seconds)
    static readonly (float, float, float)[] Chime =
        { (1f, 1f, 0.30f), (2f, 0.30f, 0.14f), (3f, 0.16f, 0.07f), (4.2f, 0.07f, 0.03f) };
    /// <summary>
    /// The upper partials die far sooner than the fundamental (0.035 s and 0.010 s against 0.22 s),
    /// so brightness is confined to the strike.
    /// </summary>
    static readonly (float, float, float)[] Marimba =
        { (1f, 1f, 0.22f), (4f, 0.22f, 0.035f), (9.9f, 0.05f, 0.010f) };
    /// <summary>
    /// 2.76 and 5.4 are not whole multiples of the fundamental, which gives the metallic colour;
    /// the octave at 2 keeps the pitch clear.
    /// </summary>
    static readonly (float, float, float)[] Bell =
        { (1f, 1f, 0.45f), (2f, 0.25f, 0.25f), (2.76f, 0.12f, 0.12f), (5.4f, 0.05f, 0.05f) };

    /// <summary>
    /// Builds a new array with only the decay times multiplied, so the shared table is left as it
    /// was. Scaled(Chime, 0.25f) turns the first decay from 0.30 s into 0.075 s and keeps ratios
    /// and gains.
    /// </summary>
    static (float, float, float)[] Scaled((float R, float G, float D)[] p, float decay)
    {
        var r = new (float, float, float)[p.Length];
        for (int i = 0; i < p.Length; i++) r[i] = (p[i].R, p[i].G, p[i].D * decay);
        return r;
    }

    /// <summary>
    /// The tone tuples here run frequency, decay, gain, whereas the partial tables run ratio, gain,
    /// decay. All are floats, so a swapped pair still compiles. The 1900 Hz tone falls to about 37%
    /// in 6 ms.
    /// </summary>
    public static float[] Click() => Tick(0.045f, 11, 3800f, 1.2f, (1900f, 0.006f, 0.6f), (640f, 0.011f, 0.45f), (0.0015f, 1.4f), EffectPeak);

    /// <summary>The turn signal's relay: a dry, low tick, 40 ms (played at each flash on and off).</summary>
    public static float[] TurnSignal() => Tick(0.04f, 29, 2200f, 1.5f, (1150f, 0.004f, 0.5f), (310f, 0.009f, 0.55f), (0.002f, 1.1f), EffectPeak * 0.7f);

    /// <summary>A short mechanical tick: a decaying tone, a lower body and a band of noise for the snap.</summary>
    static float[] Tick(float seconds, uint seed, float band, float q, (float Hz, float Decay, float Gain) tone,
        (float Hz, float Decay, float Gain) body, (float Decay, float Gain) snap, float peak)
    {
        // The buffer length cuts the decays off, so it should outlast them: Click's body, with a
        // decay of 0.011 s, is down to about 1.7% when its 45 ms end.
        var x = new float[Samples(seconds, Sr)];
        var n = new NoiseGen(seed);
        var bp = new Svf(band, q, Sr);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // Both sines start from zero, but the noise band starts at full gain, which puts the
            // snap at the very front of the tick.
            x[i] = MathF.Sin(TwoPi * tone.Hz * t) * MathF.Exp(-t / tone.Decay) * tone.Gain
                 + MathF.Sin(TwoPi * body.Hz * t) * MathF.Exp(-t / body.Decay) * body.Gain
                 + bp.Band(n.Next()) * MathF.Exp(-t / snap.Decay) * snap.Gain;
        }
        return FinishOneShot(x, Sr, peak, 0.0006f, 0.006f);
    }

    /// <summary>Two rising notes: a short B5, then a ringing E6.</summary>
    public static float[] Coin()
    {
        var x = new float[Samples(0.75f, Sr)];
        // The quarter-length decay, 0.075 s at its longest, equals the gap before the second note,
        // so the first note makes way for it.
        AddPartials(x, Sr, 0.0f, 987.77f, 0.7f, 0.001f, Scaled(Chime, 0.25f));
        AddPartials(x, Sr, 0.075f, 1318.51f, 1f, 0.001f, Chime);
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.03f);
    }

    /// <summary>A quick sparkling A-major arpeggio.</summary>
    public static float[] Coin2()
    {
        var x = new float[Samples(0.85f, Sr)];
        float[] f = { 880f, 1108.73f, 1318.51f, 1760f };
        // Notes start 50 ms apart, at 0, 0.05, 0.10 and 0.15 s. The last is louder and its longest
        // decay is 0.33 s against 0.15 s for the others, so it rings on alone.
        for (int k = 0; k < f.Length; k++)
            AddPartials(x, Sr, k * 0.05f, f[k], k == 3 ? 1f : 0.65f, 0.001f, Scaled(Chime, k == 3 ? 1.1f : 0.5f));
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.03f);
    }

    /// <summary>Air valve hiss that dies away, then the door leaf lands with a clunk.</summary>
    public static float[] Door()
    {
        var x = new float[Samples(0.8f, Sr)];
        var n = new NoiseGen(21);
        var hiss = new Svf(5000f, 0.8f, Sr);
        var air = new OnePole(9000f, Sr);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // Retunes once per 32 samples, about 0.7 ms, rather than at each one. Index 0
            // qualifies, so the 5000 Hz given to the constructor is replaced at once: the band
            // starts at 5500 Hz, is near 3100 Hz after 0.18 s and settles towards 1700 Hz.
            if ((i & 31) == 0) hiss.Set(1700f + 3800f * MathF.Exp(-t / 0.18f), 0.8f, Sr);
            // One noise value feeds both filters, so they shape the same hiss. A second draw would
            // also shift the rest of the sequence.
            float w = n.Next();
            // The gate of 0.33 s and release of 0.26 s carry the hiss to 0.59 s, so its tail still
            // covers the first clunk at 0.50 s.
            float env = Adsr(t, 0.33f, 0.014f, 0.10f, 0.45f, 0.26f);
            x[i] = (hiss.Band(w) * 0.9f + air.High(w) * 0.18f) * env * 0.9f;
        }
        // The loop above assigns its samples and Clunk adds to them, so this order matters. The
        // second, weaker call 65 ms later is the bounce. Each has its own generator, so changes to
        // the hiss leave the clunks' noise alone.
        Clunk(x, 0.50f, 1f, new NoiseGen(22));
        Clunk(x, 0.565f, 0.3f, new NoiseGen(23));
        return FinishOneShot(x, Sr, EffectPeak, 0.003f, 0.03f);
    }

    /// <summary>
    /// Adds a falling low thump, a knock of filtered noise and a short metal ring, all scaled by
    /// amp. Samples that would run past the end of the buffer are dropped.
    /// </summary>
    static void Clunk(float[] x, float at, float amp, NoiseGen n)
    {
        int s0 = Samples(at, Sr);
        var knock = new Svf(360f, 2f, Sr);
        float ph = 0f;
        for (int i = 0; s0 + i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // The pitch drops from 100 Hz towards 55 Hz with a time constant of 40 ms.
            float f = 55f + 45f * MathF.Exp(-t / 0.04f);
            // With a moving pitch the phase has to be summed step by step; sin(2πft) would bend
            // wrongly as f changes. The phase is in cycles, kept within 0 to 1, and one
            // subtraction is enough because a step is far below one cycle.
            ph += f / Sr; if (ph >= 1f) ph -= 1f;
            float thump = MathF.Sin(TwoPi * ph) * Perc(t, 0.002f, 0.07f);
            float k = knock.Band(n.Next()) * Perc(t, 0.001f, 0.025f) * 2.2f;
            x[s0 + i] += amp * (thump + k);
        }
        // This call takes the start in seconds, not the sample index s0. The ratios put the ring
        // at 623, about 1187 and about 1844 Hz.
        AddPartials(x, Sr, at, 623f, amp * 0.22f, 0.001f,
            new (float, float, float)[] { (1f, 1f, 0.05f), (1.905f, 0.7f, 0.035f), (2.96f, 0.4f, 0.02f) });
    }

    /// <summary>Soft double beep heard while the doors stand open; one second, loops.</summary>
    public static float[] DoorOpenLoop()
    {
        int loop = Samples(1.0f, Sr);
        // The extra second is room for ringing that outlasts the loop; Fold then brings it back
        // into the loop's length.
        var x = new float[loop + Sr];
        foreach (float at in new[] { 0.02f, 0.27f })
        {
            int s0 = Samples(at, Sr);
            // There is no bounds check here, so a start time plus 0.25 s must fit the buffer. The
            // envelope is over after 0.19 s (gate 0.12, release 0.07), so the cut at 0.25 s falls
            // in silence.
            for (int i = 0; i < Samples(0.25f, Sr); i++)
            {
                float t = (float)i / Sr;
                float env = Adsr(t, 0.12f, 0.008f, 0.08f, 0.7f, 0.07f);
                x[s0 + i] += env * (MathF.Sin(TwoPi * 880f * t) + 0.18f * MathF.Sin(TwoPi * 1760f * t));
            }
            AddPartials(x, Sr, at, 1760f, 0.25f, 0.002f, new (float, float, float)[] { (1f, 1f, 0.12f) });
        }
        // Takes a fixed peak of 0.45 in place of EffectPeak.
        return FinishLoop(Fold(x, loop), Sr, 0.45f);
    }

    /// <summary>One typewriter key: a hard tack, the type bar's ring, a dull thock.</summary>
    public static float[] Typing()
    {
        var x = new float[Samples(0.06f, Sr)];
        var n = new NoiseGen(31);
        var bp = new Svf(3000f, 1.2f, Sr);
        var bp2 = new Svf(1800f, 1.5f, Sr);
        // Sample index, 18 ms in, at which the type bar's rebound begins.
        int back = Samples(0.018f, Sr);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            float w = n.Next();
            float tack = bp.Band(w) * Perc(t, 0.0002f, 0.003f) * 2.5f;
            float thock = (MathF.Sin(TwoPi * 190f * t) * 0.6f + MathF.Sin(TwoPi * 420f * t) * 0.3f) * Perc(t, 0.001f, 0.012f);
            // The rebound counts time from its own start, and the test keeps that time from going
            // negative. Its filter is not fed before then, so it starts from rest.
            float rebound = i >= back ? bp2.Band(w) * Perc((float)(i - back) / Sr, 0.0003f, 0.002f) * 0.9f : 0f;
            x[i] = tack + thock + rebound;
        }
        AddPartials(x, Sr, 0f, 2350f, 0.35f, 0.0003f,
            new (float, float, float)[] { (1f, 1f, 0.008f), (1.58f, 0.6f, 0.005f), (2.17f, 0.3f, 0.003f) });
        return FinishOneShot(x, Sr, EffectPeak, 0.0003f, 0.005f);
    }

    /// <summary>Idle six-cylinder diesel: 36 firings in one second, each cylinder a little different.</summary>
    public static float[] Engine()
    {
        // Must stay a multiple of six: 36 firings are six full rounds of the cylinders, so the
        // uneven pattern meets itself at the loop point.
        const int firings = 36;
        int loop = Sr; // one second
        // The last firing starts near 0.97 s and lasts 0.06 s, so it ends past the one-second
        // mark. The spare quarter second holds that tail, and the inner loop relies on it, having
        // no bounds check.
        var x = new float[loop + Sr / 4];
        var n = new NoiseGen(41);
        float[] cylAmp = new float[6], cylLag = new float[6];
        // Each cylinder's loudness and timing error are drawn once and reused in every round, so
        // the ear hears a repeating limp and not random jitter.
        for (int c = 0; c < 6; c++) { cylAmp[c] = n.Range(0.85f, 1.15f); cylLag[c] = n.Range(-0.0006f, 0.0006f); }
        for (int k = 0; k < firings; k++)
        {
            int c = k % 6;
            // The added 1 ms keeps the first index from going negative: with a lag of -0.0006 s,
            // firing 0 still starts 0.0004 s in.
            int s0 = Samples(k / (float)firings + 0.001f + cylLag[c], Sr);
            int len = Samples(0.06f, Sr);
            for (int i = 0; i < len; i++)
            {
                float t = (float)i / Sr;
                float bang = n.Next() * Perc(t, 0.0006f, 0.0045f) * 0.8f;
                float boom = MathF.Sin(TwoPi * 130f * t) * Perc(t, 0.001f, 0.011f);
                x[s0 + i] += cylAmp[c] * (bang + boom);
            }
        }
        // Both layers below are cut from this folded signal, and Circular changes its array in
        // place, so each works on its own clone.
        var raw = Fold(x, loop);

        // exhaust: a resonance in the pipe and a roll-off of the highs
        var body = (float[])raw.Clone();
        var res = new Svf(310f, 1.4f, Sr);
        var lp = new Svf(1400f, 0.7f, Sr);
        Circular(body, v => lp.Low(res.Low(v)));

        // injector clatter: a thin tick riding on each firing
        var clatter = (float[])raw.Clone();
        // Although it is named hp, this filter is read through its band output, so the clatter is
        // a band round 2600 Hz.
        var hp = new Svf(2600f, 2.5f, Sr);
        Circular(clatter, v => hp.Band(v));

        // crank rumble: the firing rate and its half, both whole cycles per loop
        for (int i = 0; i < loop; i++)
        {
            float t = (float)i / Sr;
            // The rumble goes in after the exhaust filters, so they do not colour it. Any new
            // frequency here must be a whole number of hertz to meet itself at the loop point.
            body[i] += 0.25f * MathF.Sin(TwoPi * 36f * t) + 0.12f * MathF.Sin(TwoPi * 18f * t + 1f);
            body[i] = Soft(body[i] * 1.6f + clatter[i] * 0.25f);
        }
        return FinishLoop(body, Sr, EffectPeak);
    }

    /// <summary>Two-tone air horn, a major third.</summary>
    public static float[] Horn()
    {
        var x = new float[Samples(1.0f, Sr)];
        float[] tones = { 277.18f, 349.23f };
        float[] ph = new float[4];
        var bp = new Svf(850f, 1.4f, Sr);
        var lp = new Svf(2600f, 0.7f, Sr);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // The pitch starts 3.5% flat and rises to true with a time constant of 35 ms, like a
            // horn coming up to pressure.
            float bend = 1f - 0.035f * MathF.Exp(-t / 0.035f);
            float v = 0f;
            for (int k = 0; k < 4; k++)
            {
                // k >> 1 picks the tone and k & 1 the detune, giving two slightly spread voices
                // per note. The lower note sounds at about 277.68 and 276.68 Hz, which beat about
                // once a second.
                float f = tones[k >> 1] * bend * (1f + ((k & 1) == 0 ? 0.0018f : -0.0018f));
                float dt = f / Sr;
                ph[k] += dt; if (ph[k] >= 1f) ph[k] -= 1f;
                v += Saw(ph[k], dt);
            }
            float shaped = bp.Band(v) * 1.6f + lp.Low(v) * 0.35f;
            // Shaping comes before the envelope, so the release lowers the level without changing
            // the tone's drive.
            x[i] = Soft(shaped * 1.5f) * Adsr(t, 0.84f, 0.02f, 0.1f, 0.85f, 0.12f);
        }
        return FinishOneShot(x, Sr, EffectPeak, 0.002f, 0.02f);
    }

    /// <summary>Body thud with a crunch, a metal ring and a little debris.</summary>
    public static float[] Crash() => Impact(0.8f, 51, new[] { 0f }, 48f, 72f,
        new (float, float, float)[] { (317f, 0.35f, 0.18f), (529f, 0.25f, 0.14f), (871f, 0.18f, 0.10f), (1243f, 0.12f, 0.07f), (1877f, 0.08f, 0.05f) },
        debris: 6, debrisHz: 2600f);

    /// <summary>A heavier double hit with glassy tinkles.</summary>
    public static float[] Crash2() => Impact(1.0f, 61, new[] { 0f, 0.07f }, 40f, 60f,
        new (float, float, float)[] { (211f, 0.3f, 0.22f), (463f, 0.22f, 0.16f), (1109f, 0.12f, 0.09f), (2931f, 0.06f, 0.12f), (3710f, 0.05f, 0.10f), (4650f, 0.04f, 0.08f) },
        debris: 12, debrisHz: 4200f);

    /// <summary>A hollow metal post struck, ringing, then landing on the pavement.</summary>
    public static float[] PostDown() => Impact(1.3f, 73, new[] { 0f, 0.62f }, 70f, 90f,
        new (float, float, float)[] { (431f, 0.3f, 0.45f), (1187f, 0.22f, 0.32f), (2274f, 0.14f, 0.22f), (3719f, 0.08f, 0.14f) },
        debris: 5, debrisHz: 3100f);

    /// <summary>A slim trunk snapping, dull and woody, then the crown landing with a spray of leaves.</summary>
    public static float[] TreeDown() => Impact(1.2f, 79, new[] { 0f, 0.7f }, 52f, 60f,
        new (float, float, float)[] { (183f, 0.3f, 0.05f), (341f, 0.2f, 0.04f), (612f, 0.1f, 0.03f) },
        debris: 16, debrisHz: 1700f);

    /// <summary>
    /// Shared by the crash, post and tree sounds. Hits are start times in seconds; the first is at
    /// full strength and later ones at 0.7. Each thump starts at lowHz + sweepHz and falls to
    /// lowHz, so Crash goes from 120 to 48 Hz. Ring tuples run frequency, gain, decay, unlike
    /// Tick's.
    /// </summary>
    static float[] Impact(float seconds, uint seed, float[] hits, float lowHz, float sweepHz,
        (float Hz, float Gain, float Decay)[] ring, int debris, float debrisHz)
    {
        var x = new float[Samples(seconds, Sr)];
        // Hits and debris draw from this one generator in turn, so changing the length or the hits
        // also moves and reshapes the debris.
        var n = new NoiseGen(seed);
        for (int h = 0; h < hits.Length; h++)
        {
            float amp = h == 0 ? 1f : 0.7f;
            int s0 = Samples(hits[h], Sr);
            var crunch = new Svf(2500f, 0.7f, Sr);
            float ph = 0f;
            for (int i = 0; s0 + i < x.Length; i++)
            {
                float t = (float)i / Sr;
                // The grit dulls as it fades: the cutoff falls from 2650 Hz towards 450 Hz,
                // updated once per 32 samples.
                if ((i & 31) == 0) crunch.Set(450f + 2200f * MathF.Exp(-t / 0.05f), 0.7f, Sr);
                float f = lowHz + sweepHz * MathF.Exp(-t / 0.05f);
                ph += f / Sr; if (ph >= 1f) ph -= 1f;
                float thump = MathF.Sin(TwoPi * ph) * Perc(t, 0.0015f, 0.12f);
                float grit = crunch.Low(n.Next()) * Perc(t, 0.001f, 0.08f) * 1.3f;
                x[s0 + i] += amp * (thump + grit);
            }
            // Later hits ring 7% higher, so a second blow does not sound like a copy: the post's
            // 431 Hz becomes about 461 Hz.
            foreach (var r in ring)
                AddPartials(x, Sr, hits[h], r.Hz * (h == 0 ? 1f : 1.07f), amp * r.Gain, 0.001f,
                    new (float, float, float)[] { (1f, 1f, r.Decay) });
        }
        for (int d = 0; d < debris; d++)
        {
            // Debris falls between 0.1 s and 60% of the length, so seconds * 0.6 has to stay above
            // 0.1.
            float at = n.Range(0.1f, seconds * 0.6f);
            // Later pieces are quieter: one landing at 0.48 s of a 0.8 s crash keeps 40% of its
            // drawn loudness.
            float amp = n.Range(0.08f, 0.22f) * (1f - at / seconds);
            var bp = new Svf(debrisHz * n.Range(0.7f, 1.4f), 3f, Sr);
            int s0 = Samples(at, Sr), len = Samples(0.04f, Sr);
            for (int i = 0; i < len && s0 + i < x.Length; i++)
                x[s0 + i] += bp.Band(n.Next()) * Perc((float)i / Sr, 0.0005f, 0.006f) * amp * 3f;
        }
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.04f);
    }

    /// <summary>Two quick high beeps.</summary>
    public static float[] SpeedAlert()
    {
        var x = new float[Samples(0.4f, Sr)];
        // A beep lasts its gate plus 30 ms, here 0.14 s, so a spacing of 0.18 s leaves a gap
        // between the two.
        foreach (float at in new[] { 0f, 0.18f }) Beep(x, at, 1174.66f, 0.11f, square: true);
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.01f);
    }

    /// <summary>A high-low warning pair.</summary>
    public static float[] SpeedAlert2()
    {
        var x = new float[Samples(0.42f, Sr)];
        Beep(x, 0f, 1318.51f, 0.15f, square: false);
        Beep(x, 0.19f, 987.77f, 0.17f, square: false);
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.01f);
    }

    /// <summary>Three falling beeps for an almost empty tank.</summary>
    public static float[] LowFuel()
    {
        var x = new float[Samples(0.75f, Sr)];
        float[] f = { 880f, 739.99f, 622.25f };
        for (int k = 0; k < 3; k++) Beep(x, k * 0.21f, f[k], 0.15f, square: true);
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.01f);
    }

    /// <summary>
    /// Adds one beep to x. The 30 ms past the gate hold the 25 ms release with a little to spare,
    /// so the cut at the end is silent.
    /// </summary>
    static void Beep(float[] x, float at, float hz, float gate, bool square)
    {
        int s0 = Samples(at, Sr), len = Samples(gate + 0.03f, Sr);
        var lp = new OnePole(3200f, Sr);
        float ph = 0f, dt = hz / Sr;
        for (int i = 0; i < len && s0 + i < x.Length; i++)
        {
            float t = (float)i / Sr;
            ph += dt; if (ph >= 1f) ph -= 1f;
            // The square is softened by a low-pass and half a sine; the other voice is a sine with
            // a weak third harmonic. The harmonic is a whole multiple, so wrapping the phase
            // causes no jump.
            float v = square
                ? lp.Low(Square(ph, dt)) * 0.5f + MathF.Sin(TwoPi * ph) * 0.5f
                : MathF.Sin(TwoPi * ph) + MathF.Sin(TwoPi * 3f * ph) / 9f;
            x[s0 + i] += v * Adsr(t, gate, 0.004f, 0.05f, 0.8f, 0.025f);
        }
    }

    /// <summary>Rising C-major greeting on a marimba.</summary>
    public static float[] Pickup()
    {
        var x = new float[Samples(0.9f, Sr)];
        float[] f = { 523.25f, 659.26f, 783.99f, 1046.5f };
        // Notes start 90 ms apart. The last is louder and its longest decay grows from 0.22 to
        // about 0.35 s, so the phrase ends on it.
        for (int k = 0; k < 4; k++)
            AddPartials(x, Sr, k * 0.09f, f[k], k == 3 ? 1f : 0.75f, 0.001f, Scaled(Marimba, k == 3 ? 1.6f : 1f));
        // A quiet E starts together with the final C at 0.27 s and fills out the ending.
        AddPartials(x, Sr, 0.27f, 659.26f, 0.35f, 0.002f, Scaled(Marimba, 1.6f));
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.03f);
    }

    /// <summary>Ding-dong: a falling fourth on a soft bell.</summary>
    public static float[] Drop()
    {
        var x = new float[Samples(0.75f, Sr)];
        // The shared bell would ring too long here; the scaled decays are 0.225 s for the ding and
        // 0.27 s for the dong.
        AddPartials(x, Sr, 0f, 1046.5f, 0.8f, 0.002f, Scaled(Bell, 0.5f));
        AddPartials(x, Sr, 0.16f, 783.99f, 1f, 0.002f, Scaled(Bell, 0.6f));
        return FinishOneShot(x, Sr, EffectPeak, 0.001f, 0.04f);
    }

    /// <summary>Brass fanfare up a C-major triad, a held chord, a drum and sparkles.</summary>
    public static float[] Win()
    {
        var x = new float[Samples(2.1f, Sr)];
        (float At, float Gate, float Midi, float Amp)[] line =
        {
            (0.00f, 0.11f, 67, 0.8f), (0.14f, 0.11f, 72, 0.8f), (0.28f, 0.11f, 76, 0.85f),
            (0.42f, 0.26f, 79, 1f), (0.74f, 0.11f, 76, 0.85f), (0.88f, 0.95f, 79, 1f),
            (0.88f, 0.95f, 60, 0.45f), (0.88f, 0.95f, 64, 0.4f), (0.88f, 0.95f, 67, 0.4f),
        };
        // Of the gates in the list only the chord's 0.95 s passes 0.5, so the short notes stay
        // straight. The chord ends at 0.88 + 0.95 + 0.14 = 1.97 s, inside the 2.1 s buffer.
        foreach (var nt in line) Brass(x, nt.At, nt.Gate, MidiToHz(nt.Midi), nt.Amp, 0.14f, vibrato: nt.Gate > 0.5f);
        // timpani under the last chord
        AddPartials(x, Sr, 0.88f, 98f, 0.9f, 0.003f,
            new (float, float, float)[] { (1f, 1f, 0.35f), (1.5f, 0.4f, 0.25f), (1.98f, 0.25f, 0.18f) });
        float[] sparkle = { 1046.5f, 1318.51f, 1567.98f, 2093f };
        for (int k = 0; k < 4; k++)
            AddPartials(x, Sr, 0.95f + k * 0.07f, sparkle[k], 0.16f, 0.001f, Scaled(Chime, 1.2f));
        return FinishOneShot(x, Sr, EffectPeak, 0.002f, 0.06f);
    }

    /// <summary>Muted trombone sliding down: wah, wah, wah, waaah.</summary>
    public static float[] Fail()
    {
        var x = new float[Samples(1.6f, Sr)];
        (float At, float Gate, float Midi)[] line = { (0f, 0.26f, 67), (0.32f, 0.26f, 66), (0.64f, 0.26f, 65), (0.96f, 0.5f, 64) };
        var n = new NoiseGen(71);
        foreach (var nt in line)
        {
            // A note runs 0.14 s past its gate, so its release overlaps the next note. The last
            // one ends at 0.96 + 0.5 + 0.14 = 1.6 s, the buffer's length.
            int s0 = Samples(nt.At, Sr), len = Samples(nt.Gate + 0.14f, Sr);
            bool last = nt.Gate > 0.4f;
            var wah = new Svf(400f, 2.2f, Sr);
            // Random starting phases keep the two saws from lining up in the same way on each
            // note.
            float ph = n.Next01(), ph2 = n.Next01();
            float f0 = MidiToHz(nt.Midi);
            for (int i = 0; i < len && s0 + i < x.Length; i++)
            {
                float t = (float)i / Sr;
                float f = f0;
                // Vibrato of 2.5% at 5 Hz fades in over 0.15 s, and after 0.3 s the pitch sags by
                // 4% per second, ending about 1.4% flat.
                if (last) f *= (1f + 0.025f * MathF.Sin(TwoPi * 5f * t) * MathF.Min(1f, t / 0.15f)) * (1f - 0.04f * MathF.Max(0f, t - 0.3f));
                float dt = f / Sr;
                ph += dt; if (ph >= 1f) ph -= 1f;
                ph2 += dt * 1.003f; if (ph2 >= 1f) ph2 -= 1f;
                // Half a sine opens and closes the mute once per note. Short notes are widest at
                // 0.12 s, with the cutoff at 1380 Hz; Min then holds the argument at π, where the
                // sine is zero, so it stays shut.
                float open = MathF.Sin(MathF.PI * MathF.Min(1f, t / (last ? 0.45f : 0.24f)));
                if ((i & 31) == 0) wah.Set(280f + 1100f * open, 2.2f, Sr);
                float v = wah.Low(Saw(ph, dt) + Saw(ph2, dt));
                x[s0 + i] += Soft(v * 1.2f) * Adsr(t, nt.Gate, 0.02f, 0.1f, 0.8f, 0.12f);
            }
        }
        return FinishOneShot(x, Sr, EffectPeak, 0.002f, 0.05f);
    }

    /// <summary>
    /// Adds one brass note from two saws 0.4% apart, the second starting at phase 0.37 so that they
    /// do not begin in step. One envelope drives both loudness and filter, so louder moments are
    /// also brighter.
    /// </summary>
    static void Brass(float[] x, float at, float gate, float hz, float amp, float release, bool vibrato)
    {
        int s0 = Samples(at, Sr), len = Samples(gate + release, Sr);
        var lp = new Svf(1000f, 0.9f, Sr);
        float ph1 = 0f, ph2 = 0.37f;
        for (int i = 0; i < len && s0 + i < x.Length; i++)
        {
            float t = (float)i / Sr;
            float env = Adsr(t, gate, 0.025f, 0.12f, 0.75f, release);
            // Vibrato waits 0.2 s and reaches its full 0.6% at 0.5 s. Max keeps the ramp from
            // going negative before then.
            float f = hz * (vibrato ? 1f + 0.006f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.2f) / 0.3f) : 1f);
            float dt = f / Sr;
            ph1 += dt; if (ph1 >= 1f) ph1 -= 1f;
            ph2 += dt * 1.004f; if (ph2 >= 1f) ph2 -= 1f;
            // The cutoff follows the note's pitch, from 1.5 times hz when silent to 6.5 times at
            // full level; at the 0.75 sustain it is 5.25 times.
            if ((i & 15) == 0) lp.Set(hz * (1.5f + 5f * env), 0.9f, Sr);
            x[s0 + i] += amp * env * Soft(lp.Low(Saw(ph1, dt) + Saw(ph2, dt)) * 1.3f);
        }
    }

    /// <summary>Fuel pouring: a running bed with glugs of air rising; two seconds, loops.</summary>
    public static float[] Refuel()
    {
        int loop = Samples(2f, Sr), fade = Samples(0.1f, Sr);
        var n = new NoiseGen(81);
        // The bed is made 0.1 s too long so that CrossfadeLoop has material to blend across the
        // join.
        var bed = new float[loop + fade];
        var bp = new Svf(700f, 0.7f, Sr);
        var lp = new OnePole(2500f, Sr);
        for (int i = 0; i < bed.Length; i++)
        {
            float t = (float)i / Sr;
            // Swells of 2 and 3 Hz complete whole cycles in two seconds, so the extra 0.1 s
            // carries the same swell as the loop's start.
            float swell = 0.6f + 0.2f * MathF.Sin(TwoPi * 2f * t) + 0.1f * MathF.Sin(TwoPi * 3f * t + 2f);
            bed[i] = lp.Low(bp.Band(n.Next())) * swell * 0.5f;
        }
        var loopBed = CrossfadeLoop(bed, loop);

        // A bubble starts before 2 s and lasts at most 0.06 * 6 = 0.36 s, so half a second of
        // spare room holds its whole tail.
        var glugs = new float[loop + Sr / 2];
        float at = 0.02f;
        while (at < 2f)
        {
            Bubble(glugs, at, n.Range(170f, 420f), n.Range(0.03f, 0.06f), n.Range(0.5f, 1f));
            at += n.Range(0.12f, 0.3f);
        }
        var g = Fold(glugs, loop);
        // The glugs join after the crossfade, so a bubble near the join is folded whole and not
        // faded.
        for (int i = 0; i < loop; i++) loopBed[i] += g[i];
        return FinishLoop(loopBed, Sr, 0.6f);
    }

    /// <summary>An air bubble: a sine whose pitch rises as it rings down.</summary>
    static void Bubble(float[] x, float at, float hz, float decay, float amp)
    {
        int s0 = Samples(at, Sr), len = Samples(decay * 6f, Sr);
        float ph = 0f;
        for (int i = 0; i < len && s0 + i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // The pitch climbs by 30% of hz per decay time: a 400 Hz bubble is at 520 Hz after one
            // decay and 1120 Hz at its cut-off after six.
            ph += hz * (1f + 1.2f * t / decay * 0.25f) / Sr;
            if (ph >= 1f) ph -= 1f;
            x[s0 + i] += amp * MathF.Sin(TwoPi * ph) * Perc(t, 0.002f, decay);
        }
    }

    /// <summary>Steady rain with scattered drops; four seconds, loops.</summary>
    public static float[] Rain()
    {
        int loop = Samples(4f, Sr), fade = Samples(0.25f, Sr);
        var n = new NoiseGen(91);
        var bed = new float[loop + fade];
        var hp = new OnePole(420f, Sr);
        var lp = new Svf(5200f, 0.6f, Sr);
        var rumble = new Svf(260f, 0.6f, Sr);
        for (int i = 0; i < bed.Length; i++)
        {
            float w = n.Next();
            // The rumble takes its own noise draw, so it moves independently of the hiss above it.
            bed[i] = lp.Low(hp.High(w)) * 0.6f + rumble.Low(n.Next()) * 0.9f;
        }
        var x = CrossfadeLoop(bed, loop);

        // Drops may start at the last sample of the loop and are written without a bounds check.
        // The longest lasts 0.008 * 6 = 0.048 s, well within the spare quarter second.
        var drops = new float[loop + Sr / 4];
        for (int d = 0; d < 160; d++)
        {
            int s0 = n.Below(loop);
            float amp = n.Range(0.05f, 0.35f);
            // Gives three times the square of the drawn value, which makes most drops faint and a
            // few loud: 0.05 becomes 0.0075, 0.2 becomes 0.12 and 0.35 becomes about 0.37.
            amp *= amp * 3f;
            var bp = new Svf(n.Range(1800f, 6500f), 2.5f, Sr);
            float decay = n.Range(0.002f, 0.008f);
            int len = Samples(decay * 6f, Sr);
            for (int i = 0; i < len; i++)
                drops[s0 + i] += bp.Band(n.Next()) * Perc((float)i / Sr, 0.0003f, decay) * amp * 2.5f;
        }
        for (int d = 0; d < 14; d++)
            Bubble(drops, n.Range(0f, 4f), n.Range(1400f, 3200f), n.Range(0.006f, 0.014f), n.Range(0.04f, 0.1f));
        var f = Fold(drops, loop);
        for (int i = 0; i < loop; i++) x[i] += f[i];
        return FinishLoop(x, Sr, 0.5f);
    }

    /// <summary>Workshop: ratchet turns, a clank and an impact wrench; two seconds, loops.</summary>
    public static float[] Repair()
    {
        int loop = Samples(2f, Sr);
        var x = new float[loop + Sr / 2];
        var n = new NoiseGen(101);
        // Writes seven clicks 45 ms apart into the captured x, alternating between 2900 and 3050
        // Hz.
        void Ratchet(float start)
        {
            for (int k = 0; k < 7; k++)
            {
                float at = start + k * 0.045f;
                AddPartials(x, Sr, at, 2900f + 150f * (k % 2), 0.3f, 0.0003f,
                    new (float, float, float)[] { (1f, 1f, 0.006f), (1.63f, 0.6f, 0.004f), (2.4f, 0.3f, 0.003f) });
            }
        }
        Ratchet(0.05f);
        Ratchet(1.15f);
        AddPartials(x, Sr, 0.82f, 410f, 0.8f, 0.001f,
            new (float, float, float)[] { (1f, 1f, 0.16f), (2.71f, 0.6f, 0.1f), (4.13f, 0.35f, 0.06f), (6.02f, 0.2f, 0.04f) });
        // impact wrench: a fast train of small hammer blows
        int s0 = Samples(1.55f, Sr), len = Samples(0.32f, Sr);
        var bp = new Svf(1500f, 1.5f, Sr);
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Sr;
            // The fraction of t * 55 restarts 55 times a second, and each blow has dropped to
            // about 0.25% before the next.
            float blow = MathF.Exp(-(t * 55f % 1f) * 6f);
            // With no decay and a sustain of 1 the level holds until the gate. Gate and release
            // add up to 0.32 s, the length of this train, so it ends in silence.
            float env = Adsr(t, 0.27f, 0.015f, 0f, 1f, 0.05f);
            x[s0 + i] += (bp.Band(n.Next()) * 1.4f + MathF.Sin(TwoPi * 165f * t) * 0.3f) * blow * env * 0.6f;
        }
        return FinishLoop(Fold(x, loop), Sr, EffectPeak);
    }

    /// <summary>Helicopter rotor: seven blade beats a second over a turbine whine; one second, loops.</summary>
    public static float[] Rotor()
    {
        // every part sits well inside the audible band even at the lowest pitch the rotor plays at
        int loop = Sr;
        // Just one loop of noise is needed, with no spare tail, because Circular filters it as a
        // ring.
        var noise = WhiteNoise(111, loop);
        var bp = new Svf(900f, 0.9f, Sr);
        Circular(noise, v => bp.Band(v));
        var x = new float[loop];
        for (int i = 0; i < loop; i++)
        {
            float t = (float)i / Sr;
            float beat = t * 7f % 1f;
            // Rises from zero, peaks at about 0.76 some 3 ms into the beat and is almost gone by
            // its end, so the restart of beat makes no click. Seven whole beats fit the loop.
            float whop = MathF.Exp(-beat * 9f) * (1f - MathF.Exp(-beat * 120f));
            // All the tones are whole numbers of hertz, so they complete their cycles in the
            // one-second loop; a fractional one would click at the join.
            x[i] = noise[i] * (0.35f + 2.4f * whop)
                 + 0.3f * MathF.Sin(TwoPi * 112f * t) * (0.3f + whop) + 0.18f * MathF.Sin(TwoPi * 224f * t) * whop
                 + 0.06f * MathF.Sin(TwoPi * 1320f * t) + 0.035f * MathF.Sin(TwoPi * 2641f * t);
        }
        return FinishLoop(x, Sr, EffectPeak);
    }

    /// <summary>Starter motor whirring, then the diesel catching; about 1.1 s.</summary>
    public static float[] EngineStart()
    {
        var x = new float[Samples(1.1f, Sr)];
        var n = new NoiseGen(131);
        var lp = new Svf(1200f, 0.8f, Sr);
        float ph = 0f, crank = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // the starter's whine and its cranking pulses, then the first firings
            float starter = t < 0.55f ? 0.35f * MathF.Sin(TwoPi * (420f + 160f * t) * t) * Adsr(t, 0.5f, 0.02f, 0.1f, 0.8f, 0.05f) : 0f;
            // Cranking runs at 6 pulses a second until 0.55 s, when the starter's own envelope has
            // closed, then speeds up to 28 a second at the end.
            crank += (t < 0.55f ? 6f : 6f + 40f * (t - 0.55f)) / Sr; if (crank >= 1f) crank -= 1f;
            float pulse = MathF.Exp(-crank * 7f);
            ph += (60f + 50f * MathF.Min(1f, t)) / Sr; if (ph >= 1f) ph -= 1f;
            // Rises from 0 at 0.45 s to 1 at 0.70 s, so the engine grows from 35% to full weight
            // while the starter is still fading out.
            float catchUp = Math.Clamp((t - 0.45f) / 0.25f, 0f, 1f);
            // The noise is pulsed before the filter, which rounds off the sharp edge of each
            // firing.
            float body = lp.Low(n.Next() * pulse) * 1.6f + MathF.Sin(TwoPi * ph) * pulse * 0.5f;
            x[i] = Soft((starter + body * (0.35f + 0.65f * catchUp)) * 1.4f) * Adsr(t, 0.95f, 0.01f, 0.1f, 1f, 0.15f);
        }
        return FinishOneShot(x, Sr, EffectPeak, 0.003f, 0.05f);
    }

    /// <summary>The diesel winding down, with a last shudder; about 0.9 s.</summary>
    public static float[] EngineStop()
    {
        var x = new float[Samples(0.9f, Sr)];
        var n = new NoiseGen(137);
        var lp = new Svf(900f, 0.8f, Sr);
        float crank = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            // The firing rate falls from 39 a second to about 8 at 0.9 s. The constant 3 keeps it
            // from stalling, so separate shudders are heard at the end.
            float rate = 36f * MathF.Exp(-t * 2.2f) + 3f;
            crank += rate / Sr; if (crank >= 1f) crank -= 1f;
            float pulse = MathF.Exp(-crank * 6f);
            x[i] = Soft((lp.Low(n.Next() * pulse) * 1.8f + MathF.Sin(TwoPi * 90f * t) * pulse * 0.4f) * 1.3f)
                 * MathF.Exp(-t * 2.5f);
        }
        return FinishOneShot(x, Sr, EffectPeak * 0.8f, 0.003f, 0.08f);
    }

    /// <summary>Air brakes letting go as the bus comes to a stop: a short hiss; about 0.7 s.</summary>
    public static float[] BrakeHiss()
    {
        var x = new float[Samples(0.7f, Sr)];
        var n = new NoiseGen(139);
        var hp = new Svf(3200f, 0.7f, Sr);
        var bp = new Svf(6200f, 1.2f, Sr);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Sr;
            float w = n.Next();
            // Gate and release add up to 0.69 s, so the hiss closes just inside the 0.7 s buffer.
            x[i] = (hp.High(w) * 0.7f + bp.Band(w) * 0.8f) * Adsr(t, 0.45f, 0.006f, 0.15f, 0.55f, 0.24f);
        }
        return FinishOneShot(x, Sr, EffectPeak * 0.7f, 0.003f, 0.06f);
    }

    /// <summary>Tyres scrubbing over the tarmac: a wavering squeal over a rough hiss; one second, loops.</summary>
    public static float[] TyreSqueal()
    {
        int loop = Sr;
        var noise = WhiteNoise(149, loop);
        var bp = new Svf(1700f, 3f, Sr);
        var hiss = new Svf(3800f, 0.8f, Sr);
        // The copy has to be taken before the next line, as Circular overwrites noise with its
        // filtered band.
        var rough = (float[])noise.Clone();
        Circular(noise, v => bp.Band(v));
        Circular(rough, v => hiss.Band(v));
        var x = new float[loop];
        float ph = 0f;
        for (int i = 0; i < loop; i++)
        {
            float t = (float)i / Sr;
            // whole cycles of the waver per loop, so it runs on seamlessly
            float f = 1150f + 60f * MathF.Sin(TwoPi * 6f * t) + 25f * MathF.Sin(TwoPi * 11f * t);
            // The wavers average out over the loop, leaving 1150 whole cycles, so the summed phase
            // comes back to its starting point at the join.
            ph += f / Sr; if (ph >= 1f) ph -= 1f;
            float squeal = MathF.Sin(TwoPi * ph) + 0.3f * MathF.Sin(TwoPi * 2f * ph);
            // The squeal's level swings between 0.30 and 0.80 three times per loop, again a whole
            // number of cycles.
            x[i] = squeal * (0.55f + 0.25f * MathF.Sin(TwoPi * 3f * t)) + noise[i] * 1.6f + rough[i] * 0.5f;
        }
        return FinishLoop(x, Sr, EffectPeak);
    }

    /// <summary>
    /// Gives Rotor and TyreSqueal one raw loop of noise, which they then filter in place; a length
    /// of zero gives an empty array.
    /// </summary>
    static float[] WhiteNoise(uint seed, int length)
    {
        var n = new NoiseGen(seed);
        var x = new float[length];
        for (int i = 0; i < length; i++) x[i] = n.Next();
        return x;
    }
}
