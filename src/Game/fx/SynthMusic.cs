/*
 * Synthesises three loops of background music as arrays of float samples. Calm, Drive and Relaxed
 * in Music each make a Score from a Tune and a fixed seed, then place notes by beat, counted from
 * the start of the loop. The instrument methods add their samples to one of two ring buffers, each
 * exactly one loop long: one is only heard as it is, the other also feeds an echo. Mix reads both
 * buffers, so it must come after the last note. The instruments share one noise generator, so the
 * order of the calls is part of the result.
 */
using static BusRoute.Game.Fx.Synth;

namespace BusRoute.Game.Fx;

/// <summary>A loop's tempo and length, known before a note of it is written.</summary>
internal readonly record struct Tune(double Bpm, int Bars, int BeatsPerBar = 4)
{
    /// <summary>The loop's length in samples at <see cref="Score.Rate"/>.</summary>
    public int Samples => (int)Math.Round(Bars * BeatsPerBar * (60.0 / Bpm) * Score.Rate);
}

/// <summary>A loop of music written into a ring: notes that ring past the end carry on at the start.</summary>
internal sealed class Score
{
    /// <summary>
    /// Samples per second for the whole score. The highest frequency it can hold is half of this,
    /// 11025 Hz, which is why the pitched parts drop harmonics that would come near it.
    /// </summary>
    public const int Rate = 22050;
    /// <summary>
    /// Steps in one cycle of a wave table. The arrays hold one entry more, for interpolation at the
    /// end of the cycle.
    /// </summary>
    const int TableSize = 2048;

    // one cycle each; built once
    static readonly float[] SoftTable = Table(n => 1f / MathF.Pow(n, 1.7f), 12);
    /// <summary>
    /// Odd harmonics dominate, which gives the hollow tone: before scaling, harmonic 3 has a gain
    /// of about 0.21 and harmonic 2 only 0.04.
    /// </summary>
    static readonly float[] HollowTable = Table(n => n % 2 == 1 ? 1f / MathF.Pow(n, 1.4f) : 0.08f / n, 11);
    /// <summary>
    /// The same recipe cut off after 7 harmonics, for high notes in Lead. Keep the gain formula
    /// equal to the one above, or the tone changes where Lead switches tables.
    /// </summary>
    static readonly float[] HollowTopTable = Table(n => n % 2 == 1 ? 1f / MathF.Pow(n, 1.4f) : 0.08f / n, 7);
    static readonly float[] SoftTopTable = Table(n => 1f / MathF.Pow(n, 1.7f), 7);
    static readonly float[] SineTable = Table(n => n == 1 ? 1f : 0f, 1);
    static readonly float[] BassTable = Table(n => n switch { 1 => 1f, 2 => 0.35f, 3 => 0.12f, 4 => 0.05f, _ => 0f }, 4);

    /// <summary>
    /// Sound that bypasses the echo.
    /// </summary>
    readonly float[] _dry;
    /// <summary>
    /// Sound that feeds the echo. Mix adds it to the output directly as well, so a note written
    /// here needs no copy in the dry bus.
    /// </summary>
    readonly float[] _send;
    readonly double _secPerBeat;
    /// <summary>
    /// Pad takes its start phases from here and the drums take their noise, so adding, removing or
    /// moving one of those calls changes the random values of the calls after it.
    /// </summary>
    NoiseGen _noise;

    public int Length { get; }
    public int BeatsPerBar { get; }

    public Score(Tune tune, uint seed)
    {
        _secPerBeat = 60.0 / tune.Bpm;
        BeatsPerBar = tune.BeatsPerBar;
        // For example 32 bars of 4 beats at 120 bpm last 64 s, which is 1411200 samples.
        Length = tune.Samples;
        _dry = new float[Length];
        _send = new float[Length];
        _noise = new NoiseGen(seed);
    }

    /// <summary>
    /// Adds up sines of the given gains and scales the sum to a peak of 1. At least one gain must
    /// be non-zero, or the scaling divides by zero.
    /// </summary>
    static float[] Table(Func<int, float> gain, int harmonics)
    {
        var t = new float[TableSize + 1];
        for (int h = 1; h <= harmonics; h++)
        {
            float g = gain(h);
            if (g == 0f) continue;
            for (int i = 0; i < TableSize; i++) t[i] += g * MathF.Sin(TwoPi * h * i / TableSize);
        }
        float max = 0f;
        for (int i = 0; i < TableSize; i++) max = MathF.Max(max, MathF.Abs(t[i]));
        for (int i = 0; i < TableSize; i++) t[i] /= max;
        // Repeats the first sample after the last, so Lookup can read table[i + 1] at the last
        // step without a wrap test.
        t[TableSize] = t[0];
        return t;
    }

    /// <summary>
    /// Reads a table between its steps by linear interpolation. The phase is in cycles and must be
    /// at least 0 and below 1: 0.1 gives position 204.8, four fifths of the way from entry 204 to
    /// 205. A phase of 1 would read past the end, so callers wrap theirs first.
    /// </summary>
    static float Lookup(float[] table, float phase)
    {
        float p = phase * TableSize;
        int i = (int)p;
        float f = p - i;
        return table[i] + f * (table[i + 1] - table[i]);
    }

    /// <summary>
    /// Sample index of a beat, wrapped into the loop. The added Length brings negative beats into
    /// range too: in a 128-beat loop at 120 bpm, beat 130 lands on beat 2 and beat -1 on beat 127.
    /// </summary>
    int At(double beat) => (int)(Math.Round(beat * _secPerBeat * Rate) % Length + Length) % Length;
    float Sec(double beats) => (float)(beats * _secPerBeat);

    /// <summary>
    /// Adds to what is there, so notes can overlap. One subtraction is enough for the wrap only
    /// because start and i are both below Length; At and Span see to that.
    /// </summary>
    void Put(float[] bus, int start, int i, float v)
    {
        int j = start + i;
        if (j >= Length) j -= Length;
        bus[j] += v;
    }

    /// <summary>
    /// Caps a note just under one loop, so that it never overlaps itself and Put's single wrap
    /// holds.
    /// </summary>
    int Span(float seconds) => Math.Min(Length - 1, Samples(seconds, Rate));

    /// <summary>Warm held chord tone: two detuned soft oscillators, slow swell and long release.</summary>
    public void Pad(double beat, double beats, int midi, float vel)
    {
        // Short chords get a quicker swell: a 1 s gate rises in 0.4 s, anything from 1.25 s up in
        // 0.5 s.
        float gate = Sec(beats), attack = MathF.Min(0.5f, gate * 0.4f), release = 1.1f;
        int s0 = At(beat), n = Span(gate + release);
        // The oscillators sit 0.35% above and below the note. At 220 Hz they are about 1.5 Hz
        // apart, heard as a slow beating.
        float f = MidiToHz(midi), d1 = f * 1.0035f / Rate, d2 = f * 0.9965f / Rate;
        // Random start phases keep the tones of a chord from all starting in step.
        float p1 = _noise.Next01(), p2 = _noise.Next01();
        var lp = new OnePole(4000f, Rate);
        var env = new Env(gate, attack, 0f, 1f, release, Rate);
        for (int i = 0; i < n; i++)
        {
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            float v = lp.Low(Lookup(SoftTable, p1) + Lookup(SoftTable, p2));
            Put(_dry, s0, i, v * vel * env.Next());
        }
    }

    /// <summary>
    /// The level is per note and is not divided by their number, so a chord with more notes is
    /// louder.
    /// </summary>
    public void Chord(double beat, double beats, int[] notes, float vel)
    {
        foreach (int m in notes) Pad(beat, beats, m, vel);
    }

    public void Bass(double beat, double beats, int midi, float vel)
    {
        // Holding 92% of the written length leaves room for the release: 2 beats at 72 bpm are
        // 1.67 s, and the note is over after about 1.60 s.
        float gate = Sec(beats) * 0.92f, release = 0.07f;
        int s0 = At(beat), n = Span(gate + release);
        float dt = MidiToHz(midi) / Rate, p = 0f;
        var env = new Env(gate, 0.005f, 0.3f, 0.6f, release, Rate);
        for (int i = 0; i < n; i++)
        {
            p += dt; if (p >= 1f) p -= 1f;
            Put(_dry, s0, i, Lookup(BassTable, p) * vel * env.Next());
        }
    }

    /// <summary>Electric piano: a sine carrier whose brightness fades as the note rings.</summary>
    public void Keys(double beat, double beats, int midi, float vel, bool echo = true)
    {
        float gate = Sec(beats), release = 0.3f;
        int s0 = At(beat), n = Span(gate + release);
        float dt = MidiToHz(midi) / Rate, p = 0f;
        // Both buses reach the mix at full level, so this decides only whether the note echoes.
        var bus = echo ? _send : _dry;
        var env = new Env(gate, 0.003f, 0.7f, 0.3f, release, Rate);
        var bright = new Hit(0f, 0.22f, Rate);
        for (int i = 0; i < n; i++)
        {
            p += dt; if (p >= 1f) p -= 1f;
            // phase modulation by the carrier itself, in cycles
            float index = (1.8f * bright.Next() + 0.2f) / TwoPi;
            // The sine shifts its own phase, which adds overtones. As bright dies away the shift
            // shrinks towards 0.2 / 2π, about 0.03 of a cycle, leaving nearly a plain sine.
            float q = p + index * Lookup(SineTable, p);
            // The shift can push the phase below 0 or past 1, so take the fraction before the
            // table is read.
            q -= MathF.Floor(q);
            Put(bus, s0, i, Lookup(SineTable, q) * vel * env.Next());
        }
    }

    /// <summary>Struck bell: partials that die away, higher ones first.</summary>
    public void Bell(double beat, int midi, float vel, float ring = 1f)
    {
        int s0 = At(beat);
        float f = MidiToHz(midi);
        // The three lists match by index: frequency ratio, gain and decay time. The last ratio is
        // slightly off a whole number, which gives the metallic edge, and ring stretches all the
        // decays alike.
        Partials(s0, f, vel, stackalloc[] { 1f, 2f, 3f, 4.07f }, stackalloc[] { 1f, 0.3f, 0.12f, 0.06f },
            stackalloc[] { 0.9f * ring, 0.35f * ring, 0.15f * ring, 0.08f * ring });
    }

    /// <summary>
    /// Adds decaying sines to the echo bus. Each one is a point turned round the unit circle by a
    /// fixed angle per sample, which saves a sine call for each sample.
    /// </summary>
    void Partials(int s0, float f, float vel, Span<float> ratio, Span<float> gain, Span<float> decay)
    {
        for (int k = 0; k < ratio.Length; k++)
        {
            float fk = f * ratio[k];
            // Partials above 9922.5 Hz are left out, since those past half the rate would fold
            // back as false tones. A 2637 Hz note loses its fourth partial, at about 10733 Hz.
            if (fk > Rate * 0.45f) continue;
            // After six decay times the level is down to about 0.25%, so the cut is hardly heard.
            int n = Span(decay[k] * 6f);
            float c = MathF.Cos(TwoPi * fk / Rate), s = MathF.Sin(TwoPi * fk / Rate);
            // The factor fall takes the level to 1/e in decay[k] seconds.
            float re = 1f, im = 0f, env = gain[k] * vel, fall = MathF.Exp(-1f / (decay[k] * Rate));
            int atk = Samples(0.002f, Rate);
            for (int i = 0; i < n; i++)
            {
                Put(_send, s0, i, env * im * (i < atk ? (float)i / atk : 1f));
                // Both new parts need the old re, so it is replaced last.
                float nr = re * c - im * s; im = re * s + im * c; re = nr;
                env *= fall;
            }
        }
    }

    /// <summary>Singing lead: hollow tone, a little vibrato once the note has settled.</summary>
    public void Lead(double beat, double beats, int midi, float vel)
    {
        float gate = Sec(beats) * 0.95f, release = 0.12f;
        int s0 = At(beat), n = Span(gate + release);
        float f = MidiToHz(midi), p = 0f;
        // fewer harmonics up high, so none folds back past the top of the band
        bool top = f * 11f > Rate * 0.45f;
        // The full table has 11 harmonics, so the switch comes at about 902 Hz: A5 (880 Hz) still
        // uses it and B5 (988 Hz) takes the shorter one. Both tables of a pair have to change
        // together.
        float[] hollow = top ? HollowTopTable : HollowTable, soft = top ? SoftTopTable : SoftTable;
        var lp = new OnePole(4200f, Rate);
        var env = new Env(gate, 0.012f, 0.25f, 0.75f, release, Rate);
        // Vibrato rate: 5.5 cycles a second.
        float vp = 0f, vdt = 5.5f / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            vp += vdt; if (vp >= 1f) vp -= 1f;
            // Vibrato of at most 0.4% in pitch, fading in from 0.18 s to 0.43 s. A half-beat note
            // at 120 bpm is released at about 0.24 s and gets barely a quarter of it.
            float vib = 1f + 0.004f * Lookup(SineTable, vp) * Math.Clamp((t - 0.18f) / 0.25f, 0f, 1f);
            p += f * vib / Rate; if (p >= 1f) p -= 1f;
            float v = lp.Low(0.7f * Lookup(hollow, p) + 0.3f * Lookup(soft, p));
            Put(_send, s0, i, v * vel * env.Next());
        }
    }

    public void Kick(double beat, float vel)
    {
        int s0 = At(beat), n = Span(0.35f);
        // The pitch starts near 130 Hz and falls towards 45 Hz; after 35 ms it is at about 76 Hz.
        float p = 0f, sweep = 85f, drop = MathF.Exp(-1f / (0.035f * Rate));
        var hit = new Hit(0.001f, 0.13f, Rate);
        for (int i = 0; i < n; i++)
        {
            p += (45f + sweep) / Rate; if (p >= 1f) p -= 1f;
            sweep *= drop;
            Put(_dry, s0, i, Lookup(SineTable, p) * hit.Next() * vel);
        }
    }

    public void Snare(double beat, float vel)
    {
        int s0 = At(beat), n = Span(0.25f);
        var bp = new Svf(1900f, 0.7f, Rate);
        var rattle = new Hit(0.001f, 0.055f, Rate);
        var body = new Hit(0.001f, 0.045f, Rate);
        float p = 0f;
        for (int i = 0; i < n; i++)
        {
            p += 185f / Rate; if (p >= 1f) p -= 1f;
            // Filtered noise and a 185 Hz tone, each with its own envelope, so their decays can be
            // tuned apart.
            float v = bp.Band(_noise.Next()) * rattle.Next() * 1.1f + Lookup(SineTable, p) * body.Next() * 0.5f;
            Put(_dry, s0, i, v * vel);
        }
    }

    public void Hat(double beat, float vel, float decay = 0.02f)
    {
        // The length follows the decay: 0.02 gives 0.12 s, and 0.06 gives a longer, more open 0.36
        // s.
        int s0 = At(beat), n = Span(decay * 6f);
        var hp = new Svf(7000f, 0.8f, Rate);
        var hit = new Hit(0.0005f, decay, Rate);
        for (int i = 0; i < n; i++)
            Put(_dry, s0, i, hp.High(_noise.Next()) * hit.Next() * vel);
    }

    public void Shaker(double beat, float vel)
    {
        int s0 = At(beat), n = Span(0.12f);
        var bp = new Svf(5200f, 1.1f, Rate);
        var hit = new Hit(0.012f, 0.03f, Rate);
        for (int i = 0; i < n; i++)
            Put(_dry, s0, i, bp.Band(_noise.Next()) * hit.Next() * vel);
    }

    public void Rim(double beat, float vel)
    {
        int s0 = At(beat), n = Span(0.08f);
        var bp = new Svf(2400f, 2f, Rate);
        var tone = new Hit(0.0005f, 0.012f, Rate);
        var click = new Hit(0.0005f, 0.008f, Rate);
        float p = 0f;
        for (int i = 0; i < n; i++)
        {
            p += 820f / Rate; if (p >= 1f) p -= 1f;
            float v = Lookup(SineTable, p) * tone.Next() + bp.Band(_noise.Next()) * click.Next();
            Put(_dry, s0, i, v * vel);
        }
    }

    /// <summary>Plays a written line: notes as "E5:1.5 D5:.5 r:1" (beats after the colon, 1 if left out).</summary>
    public void Line(double startBeat, string notes, Action<double, double, int> play)
    {
        // Runs through the line as the position of the next note. "E5:1.5 D5:.5 r:1" from beat 0
        // calls play(0, 1.5, 76) and play(1.5, 0.5, 74), then ends at beat 3.
        double beat = startBeat;
        foreach (var tok in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = tok.IndexOf(':');
            string name = colon < 0 ? tok : tok[..colon];
            // The invariant culture keeps ".5" readable on systems that write decimals with a
            // comma.
            double len = colon < 0 ? 1.0 : double.Parse(tok[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (name != "r") play(beat, len, Music.Midi(name));
            // Rests move on as well; they only skip the call to play.
            beat += len;
        }
    }

    /// <summary>Mixes the dry and echoed buses; the echo runs around the loop until it has settled.</summary>
    public float[] Mix(double echoBeats = 0.75, float feedback = 0.33f, float wet = 0.3f)
    {
        // Echo delay in samples, kept from 1 to below Length so that one wrap is enough and a
        // sample never feeds on itself. At 120 bpm, 0.75 beats are 8269 samples.
        int d = Math.Max(1, (int)Math.Round(echoBeats * _secPerBeat * Rate) % Length);
        var echo = new float[Length];
        var lp = new OnePole(4800f, Rate);
        // In the first pass the start of the loop looks back at an end that is still empty. Later
        // passes recompute the same array with that end filled, so echoes cross the seam; what is
        // still missing shrinks by the feedback each time round the delay.
        for (int pass = 0; pass < 5; pass++)
            for (int i = 0; i < Length; i++)
            {
                int j = i - d; if (j < 0) j += Length;
                // The low-pass sits inside the feedback path, so each repeat is duller than the
                // one before.
                echo[i] = lp.Low(_send[j] + feedback * echo[j]);
            }
        var x = new float[Length];
        // The buses are only read, so the score itself is left as it was.
        for (int i = 0; i < Length; i++) x[i] = _dry[i] + _send[i] + wet * echo[i];
        Brighten(x);
        return FinishLoop(x, Rate, MusicPeak);
    }

    /// <summary>Air on top: the upper mids driven gently into overtones, and those overtones added back
    /// over 4 kHz, so the mix sparkles instead of sounding muffled.</summary>
    void Brighten(float[] x)
    {
        var mids = new Svf(2200f, 0.7f, Rate);
        var air = new Svf(4500f, 0.7f, Rate);
        var sheen = new float[Length];
        // The first pass brings the filters into the state they have at the end of the loop, and
        // the second overwrites its result. Without it the seam would carry the filters' start
        // from silence.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Length; i++)
            {
                float m = mids.High(x[i]);
                sheen[i] = air.High(Soft(m * 6f) / 6f * 3.5f + m * 0.8f);
            }
        // Added only after both passes, because they must read the same unchanged input.
        for (int i = 0; i < Length; i++) x[i] += sheen[i];
    }

    /// <summary>
    /// First beat of a bar counted from 0: bar 20 starts at beat 80.
    /// </summary>
    public static double Bar(int bar, int beatsPerBar = 4) => bar * (double)beatsPerBar;
}

/// <summary>The three music loops.</summary>
internal static class Music
{
    /// <summary>
    /// The melodies are written to these lengths. With fewer bars their ends would wrap round and
    /// sound over the start.
    /// </summary>
    public static readonly Tune CalmTune = new(72, 16);
    public static readonly Tune DriveTune = new(120, 32);
    public static readonly Tune RelaxedTune = new(80, 16);

    /// <summary>
    /// Turns a name such as "F#3" into a MIDI number: letter, optional # or b, octave. C4 gives 60
    /// and Bb4 gives 70. An unknown letter or a missing octave throws a FormatException.
    /// </summary>
    public static int Midi(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Bad note {name}"),
        };
        int i = 1;
        // The step may leave 0 to 11 and still come out right: Cb4 gives 59, the same as B3. Only
        // a lower-case b after the letter counts as a flat.
        if (i < name.Length && name[i] == '#') { pc++; i++; }
        else if (i < name.Length && name[i] == 'b') { pc--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + pc;
    }

    static int[] Notes(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray();

    /// <summary>Calm menu: C major at 72 bpm, pads, bass, a bell arpeggio and a gentle piano tune; the
    /// second time round the tune answers itself higher up, over brushed hats and a shaker.</summary>
    public static float[] Calm()
    {
        var s = new Score(CalmTune, 1001);
        (string Bass, string Pad)[] prog =
        {
            ("C2", "G3 B3 E4"), ("A2", "G3 C4 E4"), ("F2", "A3 C4 E4"), ("G2", "G3 B3 D4"),
            ("E2", "G3 B3 D4"), ("A2", "G3 C4 E4"), ("D2", "A3 C4 F4"), ("G2", "G3 C4 F4"),
        };
        for (int bar = 0; bar < 16; bar++)
        {
            double b = Score.Bar(bar);
            var row = prog[bar % prog.Length];
            bool second = bar >= prog.Length;
            int root = Midi(row.Bass);
            var pad = Notes(row.Pad);
            s.Chord(b, 4, pad, 0.11f);
            s.Bass(b, 2, root, 0.5f);
            s.Bass(b + 2, 1.5, root + 7, 0.4f);
            s.Bass(b + 3.5, 0.5, root + 12, 0.3f);
            // Bass root two octaves up, then the pad tones one octave up. The first bar gives 60,
            // 67, 71, 76.
            int[] arp = { root + 24, pad[0] + 12, pad[1] + 12, pad[2] + 12 };
            int[] order = second ? new[] { 3, 2, 1, 2, 0, 2, 1, 3 } : new[] { 0, 1, 2, 3, 2, 1, 2, 3 };
            // order picks the arpeggio tone for each eighth. In the second half the fourth and
            // eighth notes jump an octave higher.
            for (int k = 0; k < 8; k++) s.Bell(b + k * 0.5, arp[order[k]] + (second && k % 4 == 3 ? 12 : 0), k == 0 ? 0.11f : 0.075f, 0.7f);
            for (int k = 0; k < 4; k++) s.Hat(b + k + 0.5, second ? 0.16f : 0.11f, 0.03f);
            for (int k = 0; k < 8; k++) s.Shaker(b + k * 0.5, (k % 2 == 0 ? 0.1f : 0.07f) * (second ? 1.4f : 1f));
        }
        // The four phrases are 16 beats each and fill the 64-beat loop exactly. Keep that sum when
        // editing, or the tune drifts against the chords.
        s.Line(0, "E5:1.5 D5:.5 C5 G4 A4:2 C5 E5 F5:1.5 E5:.5 C5:2 D5:3 r " +
                  "B4:1.5 C5:.5 D5 E5 C5:2 A4:2 F5 E5 D5 C5 D5:2 B4 r " +
                  "G5:1.5 E5:.5 D5 C5 E5:2 G5 A5 C6:1.5 B5:.5 A5 G5 E5:3 r " +
                  "F5:1.5 E5:.5 D5 C5 E5:2 C5:2 D5 E5 F5 A5 G5:2 G5 r",
            (b, len, m) => s.Keys(b, len * 0.9, m, 0.32f));
        return s.Mix(echoBeats: 0.75, feedback: 0.35f, wet: 0.35f);
    }

    /// <summary>Driving: G major at 120 bpm, four-on-the-floor, pumping bass, off-beat keys and a lead.</summary>
    public static float[] Drive()
    {
        var s = new Score(DriveTune, 2002);
        var chords = new Dictionary<string, (int Root, int[] Pad)>
        {
            ["G"] = (Midi("G2"), Notes("G3 B3 D4")), ["D"] = (Midi("D2"), Notes("F#3 A3 D4")),
            ["Em"] = (Midi("E2"), Notes("G3 B3 E4")), ["C"] = (Midi("C2"), Notes("G3 C4 E4")),
        };
        string[] prog = { "G", "D", "Em", "C", "G", "D", "C", "D", "Em", "C", "G", "D", "Em", "C", "D", "D" };
        // Semitones above the root for each eighth of the bar: mostly the root, with octave jumps
        // and a fifth at the end.
        int[] bassSteps = { 0, 0, 12, 0, 0, 0, 12, 7 };
        for (int bar = 0; bar < 32; bar++)
        {
            double b = Score.Bar(bar);
            var (root, pad) = chords[prog[bar % prog.Length]];
            // bars 16 to 19 break down to pads, bass and shakers before the tune comes back on the keys
            bool breakdown = bar is >= 16 and < 20;
            s.Chord(b, 4, pad, breakdown ? 0.1f : 0.07f);
            for (int k = 0; k < 8; k++) s.Bass(b + k * 0.5, 0.45, root + bassSteps[k], k % 2 == 0 ? 0.42f : 0.32f);
            if (breakdown)
            {
                for (int k = 0; k < 8; k++) s.Shaker(b + k * 0.5, k % 2 == 0 ? 0.09f : 0.06f);
                // Skips the kick, snare, hats and off-beat keys below for this bar.
                continue;
            }
            for (int beat = 0; beat < 4; beat++)
            {
                s.Kick(b + beat, 0.55f);
                if (beat % 2 == 1) s.Snare(b + beat, 0.3f);
                s.Hat(b + beat + 0.5, 0.3f);
                s.Hat(b + beat, 0.14f);
                s.Shaker(b + beat + 0.25, 0.08f);
                // Kept off the echo bus, so these short stabs stay tight.
                foreach (int m in pad) s.Keys(b + beat + 0.5, 0.22, m + 12, 0.045f, echo: false);
            }
            if (bar % 4 == 3) s.Hat(b + 3.75, 0.1f, 0.06f);
        }
        // 64 beats, so the lead ends just where the breakdown starts at bar 16.
        s.Line(0, "D5 G5 B5 A5:.5 G5:.5 F#5:1.5 E5:.5 D5:2 E5 G5 B5:1.5 A5:.5 G5 E5 C5 E5 " +
                  "D5:.5 E5:.5 G5 B5 D6 C6:.5 B5:.5 A5 F#5:2 E5 G5 C6 B5:.5 A5:.5 A5:3 r " +
                  "B5:1.5 A5:.5 G5 E5 G5:1.5 E5:.5 C5:2 D5 G5 B5 D6 C6 A5 F#5 D5 " +
                  "E5 G5 B5 E6 D6 C6 B5 A5 A5 B5 C6 A5 F#5:2 A5 r",
            (b, len, m) => s.Lead(b, len, m, 0.2f));
        // the second time the tune comes back on the keys, with a bell an octave over it
        s.Line(Score.Bar(20), "D5 G5 B5 A5:.5 G5:.5 F#5:1.5 E5:.5 D5:2 E5 G5 B5:1.5 A5:.5 G5 E5 C5 E5 " +
                              "B5:1.5 A5:.5 G5 E5 G5:1.5 E5:.5 C5:2 D5 G5 B5 D6 C6 A5 F#5 D5 " +
                              "E5 G5 B5 E6 D6 C6 B5 A5 A5 B5 C6 A5 F#5:2 A5 r",
            (b, len, m) => { s.Keys(b, len * 0.9, m, 0.22f); if (len >= 1.5) s.Bell(b, m + 12, 0.06f, 0.6f); });
        return s.Mix(echoBeats: 0.75, feedback: 0.25f, wet: 0.22f);
    }

    /// <summary>Relaxed: F major at 80 bpm, swung piano arpeggios, soft brushes and a bell tune.</summary>
    public static float[] Relaxed()
    {
        var s = new Score(RelaxedTune, 3003);
        (string Bass, string Pad)[] prog =
        {
            ("F2", "A3 C4 E4"), ("A2", "G3 C4 E4"), ("Bb2", "A3 D4 F4"), ("C2", "G3 Bb3 F4"),
            ("D2", "A3 C4 F4"), ("A2", "G3 C4 E4"), ("G2", "Bb3 D4 F4"), ("C2", "G3 Bb3 E4"),
        };
        const double swing = 0.58; // where the off-beat eighth lands inside the beat
        // Position of the k-th eighth in the bar, in beats. The integer division gives the beat: k
        // = 3 gives 1 + 0.58.
        double Eighth(int k) => k / 2 + (k % 2 == 1 ? swing : 0.0);
        for (int bar = 0; bar < 16; bar++)
        {
            double b = Score.Bar(bar);
            var row = prog[bar % prog.Length];
            int root = Midi(row.Bass);
            var pad = Notes(row.Pad);
            s.Chord(b, 4, pad, 0.06f);
            s.Hat(b + 2 + swing, bar >= prog.Length ? 0.16f : 0.1f, 0.04f);
            s.Bass(b, 1.5, root, 0.5f);
            s.Bass(b + 1 + swing, 0.4, root + 7, 0.32f);
            s.Bass(b + 2, 1.5, root + 12, 0.38f);
            s.Bass(b + 3 + swing, 0.4, root + 7, 0.3f);
            int[] arp = { pad[0], pad[1], pad[2], pad[1] + 12, pad[2], pad[1], pad[0] + 12, pad[2] };
            for (int k = 0; k < 8; k++) s.Keys(b + Eighth(k), 0.5, arp[k], k % 2 == 0 ? 0.13f : 0.09f, echo: false);
            s.Kick(b, 0.35f);
            s.Kick(b + 1 + swing, 0.2f);
            // This one falls on the straight half beat, not on the swung 2.58.
            s.Kick(b + 2.5, 0.22f);
            s.Rim(b + 1, 0.22f);
            s.Rim(b + 3, 0.22f);
            for (int k = 0; k < 8; k++) s.Shaker(b + Eighth(k), k % 2 == 0 ? 0.2f : 0.13f);
        }
        // 32 beats, the first eight bars. Longer notes also ring longer.
        s.Line(0, "r C5:.5 D5:.5 E5 C5 E5:1.5 G5:.5 E5:2 D5 F5 A5 G5:.5 F5:.5 G5:3 r " +
                  "r:.5 A4:.5 C5:.5 D5:.5 F5 E5 C5 E5 G5:2 F5 D5 Bb4 D5 E5:2 G5 r",
            (b, len, m) => s.Bell(b, m, 0.3f, len >= 2 ? 1.3f : 0.9f));
        // the second time round the keys sing the tune an octave up and the bell answers it
        s.Line(Score.Bar(8), "r C5:.5 D5:.5 E5 C5 E5:1.5 G5:.5 E5:2 D5 F5 A5 G5:.5 F5:.5 G5:3 r " +
                             "r:.5 A4:.5 C5:.5 D5:.5 F5 E5 C5 E5 G5:2 F5 D5 Bb4 D5 E5:2 G5 r",
            (b, len, m) => { s.Keys(b, len * 0.9, m + 12, 0.16f); if (len >= 2) s.Bell(b + 1, m + 7, 0.16f, 1.1f); });
        return s.Mix(echoBeats: 0.75, feedback: 0.3f, wet: 0.3f);
    }
}
