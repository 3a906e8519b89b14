/*
 * Checks how the mixer turns a host's playing sources into samples, using ramp clips whose values
 * tell which position is being read. Each test loads a scene with its speakers, starts playback,
 * steps host and mixer together through Run, then reads the mixed lists by index. At 1000 samples
 * a second and 0.1 s a frame, each frame adds 100 samples, so an output index is also a time in
 * milliseconds.
 */
using BusRoute.Engine;
using BusRoute.Tests.Engine;

namespace BusRoute.Tests.Audio;

/// <summary>The headless mix: what a source plays, at its pitch and level, as the device would play it.</summary>
public class AudioMixerTests
{
    const int Rate = 1000;

    /// <summary>A clip whose every sample says where in it it is: sample i holds i / 1000.</summary>
    static AudioClip Ramp(int n = 400, bool loop = false) =>
        new("ramp", Enumerable.Range(0, n).Select(i => i / 1000f).ToArray(), Rate, loop);

    static (GameHost Host, AudioSource Source, AudioMixer Mixer) Rig(AudioClip clip, Action<AudioSource>? setUp = null)
    {
        // The scene callback assigns src, so it must have run by the time Loaded returns.
        AudioSource src = null!;
        var host = TestScenes.Loaded(s =>
        {
            src = s.CreateObject("Speaker").AddComponent(new AudioSource { Clip = clip });
            setUp?.Invoke(src);
        });
        return (host, src, new AudioMixer(Rate));
    }

    static void Run(GameHost host, AudioMixer mixer, int frames, float dt = 0.1f)
    {
        // Host and mixer get the same dt; with different steps an output index would no longer
        // match the time played.
        for (int i = 0; i < frames; i++) { host.Frame(dt); mixer.Mix(host.Audio, dt); }
    }

    /// <summary>
    /// At pitch 2, 0.1 s reads clip sample 200, worth 0.2; 0.3 s would read sample 600, past the
    /// clip's 400, so it is silent, or wraps to 200 in a loop. In the last row 0.1 × 0.5 × 0.5
    /// gives 0.025.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, float, float> Voices() => new()
    {
        // case, pitch, volume, gain, loop, sample heard at 0.1 s, at 0.3 s
        { "as written", 1f, 1f, 1f, false, 0.100f, 0.300f },
        { "twice as high runs twice as fast", 2f, 1f, 1f, false, 0.200f, 0.000f },
        { "a loop starts over", 2f, 1f, 1f, true, 0.200f, 0.200f },
        { "volume and gain both scale it", 1f, 0.5f, 0.5f, false, 0.025f, 0.075f },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void A_playing_source_is_heard_at_its_pitch_and_level(string _, float pitch, float volume, float gain, bool loop, float at100, float at300)
    {
        var (host, src, mixer) = Rig(Ramp(loop: loop), s => { s.Pitch = pitch; s.Volume = volume; s.Gain = gain; s.Loop = loop; });
        using var _h = host;
        src.Play();
        Run(host, mixer, 4);
        Assert.Equal(400, mixer.Output.Count);
        Assert.Equal(at100, mixer.Output[100], 3);
        Assert.Equal(at300, mixer.Output[300], 3);
        Assert.Equal(mixer.Output[300], mixer.EffectsPart[300]);
        Assert.Equal(0f, mixer.MusicPart[300]);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_goes_on_from_there()
    {
        // A 1000-sample clip cannot run out here, so silence can only come from the pause.
        var (host, src, mixer) = Rig(Ramp(1000));
        using var _h = host;
        src.Play();
        Run(host, mixer, 2);
        src.Pause();
        Run(host, mixer, 3);
        src.Resume();
        Run(host, mixer, 1);
        // The paused frames fill samples 200 to 499, and 500 is the first one after the resume.
        Assert.Equal(0f, mixer.Output[350]);
        // 0.2 s were heard before the pause: the next sample goes on at 0.2
        Assert.Equal(0.2f, mixer.Output[500], 3);

        // a fresh play starts the clip again
        src.Play();
        Run(host, mixer, 1);
        // Going on instead of restarting would give 0.3 here.
        Assert.Equal(0f, mixer.Output[600], 3);
    }

    [Fact]
    public void A_one_shot_plays_once_over_the_source_and_ends()
    {
        var (host, src, mixer) = Rig(Ramp(), s => s.Volume = 0.5f);
        using var _h = host;
        src.PlayOnce(Ramp(150), volumeScale: 0.5f);
        Run(host, mixer, 3);
        // Source volume and one-shot scale multiply: 0.5 × 0.5 × 0.1 = 0.025. The clip ends after
        // 150 samples, so sample 200 is silent.
        Assert.Equal(0.25f * 0.1f, mixer.Output[100], 4);
        Assert.Equal(0f, mixer.Output[200]);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Music_is_kept_apart_and_counted_when_two_tracks_sound_at_once()
    {
        AudioSource a = null!, b = null!;
        using var host = TestScenes.Loaded(s =>
        {
            a = s.CreateObject("A").AddComponent(new AudioSource { Clip = Ramp(loop: true), Loop = true, IsMusic = true });
            b = s.CreateObject("B").AddComponent(new AudioSource { Clip = Ramp(loop: true), Loop = true, IsMusic = true });
        });
        var mixer = new AudioMixer(Rate);
        a.Play();
        Run(host, mixer, 2);
        Assert.Equal(1, mixer.MostMusicAtOnce);
        Assert.Equal(mixer.Output[150], mixer.MusicPart[150]);
        b.Play();
        Run(host, mixer, 1);
        Assert.Equal(2, mixer.MostMusicAtOnce);
    }
}
