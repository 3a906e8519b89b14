/*
 * Checks the game's sound clips as raw samples: level, length, clean ends and loop seams, lookup
 * by name, repeatable rendering, and the character of the music and the engine. Most theories take
 * their cases from SoundBank.Names, so a new clip is tested without a change here, while lengths
 * and loop flags stand in a table written by hand. The measurements are plain sums over the
 * samples, and clips are fetched by name or property and only read.
 */
using BusRoute.Engine;
using BusRoute.Game.Fx;

namespace BusRoute.Tests.Audio;

public class SoundBankTests
{
    static readonly string[] MusicNames = { "Music0", "Music1", "Music2" };

    public static TheoryData<string> AllNames() => new(SoundBank.Names);
    /// <summary>
    /// The Loopable flag sends each name to one of two lists: one-shots are tested for silent ends,
    /// loops for a smooth seam.
    /// </summary>
    public static TheoryData<string> OneShotNames() => new(SoundBank.Names.Where(n => !SoundBank.ByName(n).Loopable));
    public static TheoryData<string> LoopNames() => new(SoundBank.Names.Where(n => SoundBank.ByName(n).Loopable));

    /// <summary>
    /// Squares in double so that long clips lose little precision. An empty array would give NaN,
    /// which is why the caller checks for samples first.
    /// </summary>
    static double Rms(float[] x) => Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_finite_in_range_audible_and_within_headroom(string name)
    {
        var c = SoundBank.ByName(name);
        Assert.Equal(name, c.Name);
        Assert.NotEmpty(c.Samples);
        Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"{name}: sample {v}"));
        Assert.True(Rms(c.Samples) > 0.02, $"{name} is nearly silent (rms {Rms(c.Samples):0.0000})");

        // Takes the larger of the positive and negative swings. A level of -3 dBFS is about 0.708,
        // just under the upper limit of 0.72 for effects.
        float peak = c.Samples.Max(MathF.Abs);
        bool music = MusicNames.Contains(name);
        // effects peak at about -3 dBFS, music is mixed softer
        Assert.InRange(peak, music ? 0.45f : 0.4f, music ? 0.55f : 0.72f);
        Assert.Equal(music ? 22050 : 44100, c.SampleRate);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shot_starts_and_ends_without_a_click(string name)
    {
        var s = SoundBank.ByName(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: first {s[0]}, last {s[^1]}");
        // Checks four samples at each end, since a quiet first sample followed by a leap would
        // still click. s[^(i + 1)] counts back from the last one.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(MathF.Abs(s[i]) < 0.03f, $"{name}: sample {i} is {s[i]}");
            Assert.True(MathF.Abs(s[^(i + 1)]) < 0.03f, $"{name}: sample {s.Length - 1 - i} is {s[^(i + 1)]}");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_runs_on_from_its_last_sample_into_its_first(string name)
    {
        var s = SoundBank.ByName(name).Samples;
        int n = s.Length;
        // The typical step between neighbours inside the clip: n samples have n - 1 steps. It is
        // the yardstick for the step across the seam.
        double stepRms = Math.Sqrt(Enumerable.Range(1, n - 1).Sum(i => (double)(s[i] - s[i - 1]) * (s[i] - s[i - 1])) / (n - 1));
        double curveRms = Math.Sqrt(Enumerable.Range(1, n - 2).Sum(i =>
        {
            // The second difference shows how sharply the wave turns: for 2, 4, 7 it is 7 - 8 + 2
            // = 1, and on a straight line it is 0.
            double d = s[i + 1] - 2.0 * s[i] + s[i - 1];
            return d * d;
        }) / (n - 2));

        double jump = Math.Abs(s[0] - s[n - 1]);
        // The same second difference taken across the seam, with the first sample as the neighbour
        // that follows the last.
        double bend = Math.Abs(s[0] - 2.0 * s[n - 1] + s[n - 2]);
        // The floor of 0.01 keeps very smooth clips, whose typical step is tiny, from failing over
        // a seam nobody would hear.
        Assert.True(jump <= Math.Max(0.01, 4 * stepRms), $"{name}: seam jump {jump:0.0000}, typical step {stepRms:0.0000}");
        Assert.True(bend <= Math.Max(0.01, 4 * curveRms), $"{name}: seam bend {bend:0.0000}, typical {curveRms:0.0000}");
        // no offset to thump when the loop starts or stops
        Assert.InRange(s.Average(), -0.005, 0.005);
    }

    /// <summary>
    /// A clip added to the bank needs a row here, because this table does not follow
    /// SoundBank.Names.
    /// </summary>
    [Theory]
    [InlineData("Click", false, 0.02, 0.1)]
    [InlineData("Coin", false, 0.3, 1.0)]
    [InlineData("Coin2", false, 0.3, 1.0)]
    [InlineData("Door", false, 0.7, 0.9)]
    [InlineData("DoorOpenLoop", true, 0.5, 2.0)]
    [InlineData("Typing", false, 0.04, 0.08)]
    [InlineData("Engine", true, 0.9, 1.1)]
    [InlineData("Horn", false, 0.4, 1.5)]
    [InlineData("Crash", false, 0.3, 1.2)]
    [InlineData("Crash2", false, 0.3, 1.2)]
    [InlineData("SpeedAlert", false, 0.2, 0.8)]
    [InlineData("SpeedAlert2", false, 0.2, 0.8)]
    [InlineData("LowFuel", false, 0.3, 1.2)]
    [InlineData("Pickup", false, 0.4, 1.5)]
    [InlineData("Drop", false, 0.3, 1.2)]
    [InlineData("Win", false, 1.8, 2.3)]
    [InlineData("Fail", false, 1.3, 1.8)]
    [InlineData("Refuel", true, 1.0, 4.0)]
    [InlineData("Repair", true, 1.0, 4.0)]
    [InlineData("Rotor", true, 0.5, 2.0)]
    [InlineData("EngineStart", false, 0.8, 1.5)]
    [InlineData("EngineStop", false, 0.5, 1.2)]
    [InlineData("BrakeHiss", false, 0.4, 1.0)]
    [InlineData("TyreSqueal", true, 0.9, 1.1)]
    [InlineData("Rain", true, 2.0, 8.0)]
    [InlineData("Music0", true, 45.0, 70.0)]
    [InlineData("Music1", true, 45.0, 70.0)]
    [InlineData("Music2", true, 45.0, 70.0)]
    public void Clip_has_its_length_and_loop_flag(string name, bool loop, double min, double max)
    {
        var c = SoundBank.ByName(name);
        Assert.Equal(loop, c.Loopable);
        Assert.InRange(c.Length, min, max);
        // Length is in seconds: 44100 samples at 44100 a second make 1 s.
        Assert.Equal(c.Samples.Length / (float)c.SampleRate, c.Length, 5);
    }

    [Fact]
    public void Named_properties_ByName_and_All_hand_out_the_same_clips()
    {
        // Lookup ignores case and returns the same object as the property, not an equal copy.
        Assert.Same(SoundBank.Coin, SoundBank.ByName("coin"));
        Assert.Same(SoundBank.Engine, SoundBank.ByName("ENGINE"));
        Assert.Same(SoundBank.Music2, SoundBank.ByName("Music2"));
        Assert.NotSame(SoundBank.Coin, SoundBank.Coin2);
        Assert.Equal(SoundBank.Names, SoundBank.All.Select(c => c.Name));
        // Names must differ by more than case, or a lookup that ignores case could not tell them
        // apart.
        Assert.Equal(SoundBank.Names.Count, SoundBank.Names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(new[] { SoundBank.Music0, SoundBank.Music1, SoundBank.Music2 }, SoundBank.MusicTracks);

        Assert.Throws<KeyNotFoundException>(() => SoundBank.ByName("Trumpet"));
        Assert.False(SoundBank.TryGet("", out _));
        Assert.True(SoundBank.TryGet("horn", out var horn) && ReferenceEquals(horn, SoundBank.Horn));
    }

    [Theory]
    [InlineData("Rain")]
    [InlineData("Crash2")]
    [InlineData("Engine")]
    [InlineData("Music1")]
    public void Rendering_again_gives_the_same_samples(string name)
    {
        // Compares the bank's clip with a fresh render sample by sample, so randomness that
        // differs between runs would fail.
        Assert.Equal(SoundBank.ByName(name).Samples, SoundBank.Render(name).Samples);
    }

    /// <summary>Share of a clip's energy above about 4 kHz (two one-pole high-passes).</summary>
    internal static double HighShare(AudioClip c, float hz = 4000f)
    {
        // z1 and z2 follow the slow part of their input, and what is left after subtracting them
        // is the high part. The second stage filters the first one's result for a steeper cut. A
        // silent clip gives 0 / 0, which is NaN and fails the caller's comparison.
        double a = 1 - Math.Exp(-2 * Math.PI * hz / c.SampleRate), z1 = 0, z2 = 0, high = 0, total = 0;
        foreach (float x in c.Samples)
        {
            z1 += a * (x - z1);
            double h1 = x - z1;
            z2 += a * (h1 - z2);
            double h2 = h1 - z2;
            high += h2 * h2;
            total += (double)x * x;
        }
        return high / total;
    }

    [Theory]
    [InlineData("Music0")]
    [InlineData("Music1")]
    [InlineData("Music2")]
    public void Music_carries_highs_above_four_kilohertz(string name)
    {
        // The limit of 0.0005 is 0.05 percent, five times the share of a muffled mix.
        double share = HighShare(SoundBank.ByName(name));
        // a muffled mix keeps about a hundredth of a percent up there
        Assert.True(share > 0.0005, $"{name}: {share:P3} of its energy above 4 kHz");
    }

    [Fact]
    public void Music_tracks_are_different_pieces()
    {
        var tracks = MusicNames.Select(n => SoundBank.ByName(n).Samples).ToArray();
        // Visits each pair once: 0 with 1, 0 with 2, then 1 with 2.
        for (int a = 0; a < tracks.Length; a++)
            for (int b = a + 1; b < tracks.Length; b++)
            {
                var x = tracks[a]; var y = tracks[b];
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                // Dividing by both energies takes loudness out: identical tracks give 1, inverted
                // ones -1, unrelated ones about 0. Only the part both tracks cover is compared,
                // starting at the first sample of each.
                double r = xy / Math.Sqrt(xx * yy);
                Assert.True(Math.Abs(r) < 0.2, $"{MusicNames[a]} and {MusicNames[b]} correlate {r:0.000}");
            }
        Assert.Equal(3, tracks.Select(t => t.Length).Distinct().Count());
    }

    [Fact]
    public void Engine_loop_beats_at_a_steady_firing_rate()
    {
        // a clear rhythm is what lets pitch follow the rpm; the idle fires 36 times a second
        var s = SoundBank.Engine.Samples;
        // At 44100 samples a second win is 88, so the window from i - win to i + win - 1 holds 176
        // samples.
        int sr = SoundBank.Engine.SampleRate, win = sr / 500;
        // loudness envelope: mean level over 2 ms around each sample, taken around the loop
        var env = new double[s.Length];
        double sum = 0;
        // Adding the length keeps the index from going negative, as % in C# keeps the sign of its
        // left side.
        for (int i = -win; i < win; i++) sum += Math.Abs(s[(i + s.Length) % s.Length]);
        for (int i = 0; i < s.Length; i++)
        {
            env[i] = sum;
            // Moves the window on by one: the sample entering at i + win is added and the one
            // leaving at i - win is taken off, so nothing is summed afresh.
            sum += Math.Abs(s[(i + win) % s.Length]) - Math.Abs(s[(i - win + s.Length) % s.Length]);
        }
        // Without taking off the mean, the steady loudness would make every lag look alike.
        double mean = env.Average();
        for (int i = 0; i < env.Length; i++) env[i] -= mean;
        // Compares the envelope with itself shifted round the loop. Lag 0 gives 1, and dividing by
        // xx cancels the scale, so the window sums need no averaging.
        double Corr(int lag)
        {
            double xy = 0, xx = 0;
            for (int i = 0; i < env.Length; i++) { xy += env[i] * env[(i + lag) % env.Length]; xx += env[i] * env[i]; }
            return xy / xx;
        }
        // One firing period is 44100 / 36 = 1225 samples, where peaks meet peaks. Half of it, 612
        // after integer division, should set peaks against dips; without that check a flat or
        // faster pulse could pass.
        Assert.True(Corr(sr / 36) > 0.6, $"firing period correlation {Corr(sr / 36):0.00}");
        Assert.True(Corr(sr / 72) < Corr(sr / 36) - 0.3, "half a firing period should not look alike");
    }
}
