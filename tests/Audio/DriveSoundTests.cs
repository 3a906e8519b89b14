/*
 * Plays real game scenes frame by frame, mixes their sound and checks what a driver or pilot would
 * hear. Ears ties a host to a mixer: its Run steps both, and the tests note Now before an event to
 * measure the level from there on. Sound enters the mix only through Ears.Run, so frames run
 * directly on the host leave no samples. The driving tests get their level from Drive and look up
 * sources by name; the rotor tests use a helicopter rig or the clip itself.
 */
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Tests.Fly;
using BusRoute.Game.State;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Audio;

/// <summary>Runs a game frame by frame and mixes what it plays, as the player would hear it.</summary>
internal sealed class Ears
{
    /// <summary>
    /// At this rate 22050 samples are one second, which is why the tests add that number to an
    /// index to skip a second.
    /// </summary>
    public readonly AudioMixer Mixer = new(22050);
    readonly GameHost _host;
    readonly float _dt;

    public Ears(GameHost host, float dt) { _host = host; _dt = dt; }

    /// <summary>Where the mix is now (a sample index).</summary>
    public int Now => Mixer.Output.Count;

    public void Run(float seconds, Action? eachFrame = null)
    {
        // Time is rounded up to whole frames. The callback comes after the mix, so it sees the
        // state the frame has just left.
        for (float t = 0; t < seconds; t += _dt)
        {
            _host.Frame(_dt);
            Mixer.Mix(_host.Audio, _dt);
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Measures from the given index up to now, so some sound must have been run since that index
    /// was taken.
    /// </summary>
    public double Db(IReadOnlyList<float> part, int from) => AudioMixer.RmsDb(part, from, Now - from);

    public string Where()
    {
        var o = Mixer.Output; int at = 0;
        // The strict comparison keeps the earliest of equal peaks. Callers pass this text as an
        // assert message, which is built even when the assert passes, so the mix must already hold
        // a sample or o[at] throws.
        for (int i = 0; i < o.Count; i++) if (MathF.Abs(o[i]) > MathF.Abs(o[at])) at = i;
        return $"peak {o[at]} at {at / 22050f:0.00} s: music {Mixer.MusicPart[at]}, effects {Mixer.EffectsPart[at]}; played {string.Join(",", _host.Audio.Played)}";
    }
}

/// <summary>What a driver hears: the engine, the horn, the stops, the music, the outcome, the rain.</summary>
public class DriveSoundTests
{
    /// <summary>
    /// The name must be one the simulation has a source for; the tests use the result without a
    /// null check.
    /// </summary>
    static AudioSource Source(CareerRun run, string name) => run.Sim.EffectSource(name)!;

    /// <summary>A level of the career with both volumes up, as after a first start.</summary>
    static CareerRun Drive(int bus = 0, string weather = "") => new(2, bus, weather, h =>
    {
        // With both volumes equal, the tests can compare effects and music in decibels.
        h.Prefs.SetFloat(PrefKeys.MusicVolume, 1f);
        h.Prefs.SetFloat(PrefKeys.SoundVolume, 1f);
    });

    /// <summary>Answers the briefing, which holds the bus while it shows.</summary>
    static void AnswerBriefing(CareerRun run)
    {
        // Presses Enter once a frame while the chat object is active, and ends at once when there
        // is none. The cap of 200 frames keeps a briefing that stays open from hanging the test.
        for (int i = 0; i < 200 && Game.Story.Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true }; i++)
        {
            run.Host.Input.Press(Key.Enter);
            run.Frame();
        }
    }

    [Fact]
    public void The_engine_starts_answers_the_throttle_smoothly_and_stops_with_the_key()
    {
        using var run = Drive();
        AnswerBriefing(run);
        var ears = new Ears(run.Host, CareerRun.Dt);
        var engine = Source(run, "Engine");
        var v = run.Sim.Vehicle!;
        ears.Run(0.5f);
        Assert.False(engine.IsPlaying);

        run.Sim.GetComponent<EngineSwitch>()!.Toggle();
        // Marks the moment of the key, so the level can be measured after the start-up phase.
        int start = ears.Now;
        ears.Run(1.5f);
        Assert.Contains("EngineStart", run.Host.Audio.Played);
        Assert.True(engine.IsPlaying);
        float idlePitch = engine.Pitch;
        // Leaves out the first second after the key, so the idle level comes from the last half
        // second of the 1.5 s run.
        double idleDb = ears.Db(ears.Mixer.EffectsPart, start + 22050);
        Assert.True(idleDb > -40, $"the idling engine is near silent ({idleDb:0.0} dB)");

        // throttle: the pitch follows the rpm up, a little at a time, and the engine grows louder
        run.Host.Input.SetControl(Control.Throttle, 1f);
        float last = engine.Pitch, biggestStep = 0f;
        int pressed = ears.Now;
        // Compares each frame's pitch with the one before and keeps the largest step, so a single
        // jump anywhere in the 4 s shows up.
        ears.Run(4f, () => { biggestStep = MathF.Max(biggestStep, MathF.Abs(engine.Pitch - last)); last = engine.Pitch; });
        Assert.True(v.EngineRpm > v.IdleRpm + 300, $"rpm {v.EngineRpm}");
        Assert.True(engine.Pitch > idlePitch + 0.2f, $"pitch {engine.Pitch} at {v.EngineRpm} rpm, {idlePitch} at idle");
        // The pitch trails its target, so the two are compared to one decimal only.
        Assert.Equal(engine.GetComponent<EngineSound>()!.TargetPitch, engine.Pitch, 1);
        Assert.True(biggestStep < 0.12f, $"the pitch jumped by {biggestStep} in one frame");
        // Skips the first 2 of the 4 s, while the engine is still running up.
        double loadDb = ears.Db(ears.Mixer.EffectsPart, pressed + 2 * 22050);
        Assert.True(loadDb > idleDb + 2, $"under load {loadDb:0.0} dB, idling {idleDb:0.0} dB");

        // let go: it falls back toward idle
        run.Host.Input.SetControl(Control.Throttle, 0f);
        float atLetGo = engine.Pitch;
        ears.Run(3f);
        Assert.True(engine.Pitch < atLetGo - 0.1f, $"pitch {engine.Pitch} after letting go at {atLetGo}");

        // the key again: the stop sound, and the loop fades out
        run.Sim.GetComponent<EngineSwitch>()!.Toggle();
        // The 1.5 s must outlast the fade of the loop, because IsPlaying has to be false by the
        // end of it.
        ears.Run(1.5f);
        Assert.Contains("EngineStop", run.Host.Audio.Played);
        Assert.False(engine.IsPlaying);
        Assert.True(AudioMixer.Peak(ears.Mixer.Output) <= 1f, ears.Where());
    }

    [Fact]
    public void The_tyres_are_quiet_on_a_straight_run_and_squeal_in_a_handbrake_slide()
    {
        using var run = Drive();
        AnswerBriefing(run);
        var ears = new Ears(run.Host, CareerRun.Dt);
        var tyres = run.Sim.GetComponent<TyreSound>()!;
        var v = run.Sim.Vehicle!;
        run.Sim.GetComponent<EngineSwitch>()!.Toggle();
        ears.Run(1f);
        run.Host.Input.SetControl(Control.Throttle, 1f);
        float straight = 0f;
        // Keeps the largest slide of the run, so even one sliding frame fails the check for
        // exactly 0.
        ears.Run(5f, () => straight = MathF.Max(straight, tyres.Slide));
        // The bus must be well past FromKmh first, or quiet tyres would prove nothing about a
        // straight run.
        Assert.True(v.Speed > TyreSound.FromKmh + 5, $"only {v.Speed} km/h");
        Assert.Equal(0f, straight);
        Assert.False(Source(run, "Tyres").IsPlaying);

        run.Host.Input.SetControl(Control.Throttle, 0f);
        run.Host.Input.SetControl(Control.Handbrake, 1f);
        float slide = 0f;
        // Half a second is short enough to catch the squeal while the bus is still moving.
        ears.Run(0.5f, () => slide = MathF.Max(slide, tyres.Slide));
        Assert.True(slide > 0.3f, $"slide {slide} at {v.Speed} km/h");
        Assert.True(Source(run, "Tyres").IsPlaying);
        Assert.Same(SoundBank.TyreSqueal, Source(run, "Tyres").Clip);

        // stood still, the squeal dies away
        ears.Run(5f);
        Assert.False(Source(run, "Tyres").IsPlaying);
    }

    [Fact]
    public void A_level_played_through_never_clips_and_its_tyres_keep_quiet_in_ordinary_turns()
    {
        // the autopilot's drive: coins, doors, passengers, horns and the win fall close together
        using var run = Drive();
        // The component drives the level by itself, so this test sets no controls and answers no
        // briefing.
        run.Host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var tyres = run.Sim.GetComponent<TyreSound>()!;
        var ears = new Ears(run.Host, CareerRun.Dt);
        float slide = 0f;
        // Runs a second at a time and stops at the win; after 150 s it gives up, and the check of
        // Won below then fails.
        for (int i = 0; i < 150 && !run.Won; i++) ears.Run(1f, () => slide = MathF.Max(slide, tyres.Slide));
        // Gives the win sound time to enter the mix before the peak is taken. No slide is recorded
        // in these 2 s.
        ears.Run(2f);
        Assert.True(run.Won);
        Assert.Contains("Win", run.Host.Audio.Played);
        Assert.Equal(0f, slide);
        Assert.True(AudioMixer.Peak(ears.Mixer.Output) <= 1f, ears.Where());
        Assert.Equal(1, ears.Mixer.MostMusicAtOnce);
    }

    [Fact]
    public void Each_bus_of_the_garage_has_an_engine_voice_of_its_own()
    {
        var pitches = new List<float>();
        // Each pass builds and disposes a run of its own, so no engine state carries over from bus
        // to bus.
        foreach (int bus in new[] { 0, 1, 2 })
        {
            using var run = Drive(bus);
            // No throttle is given, so the pitches compared are those of idling engines.
            run.Sim.GetComponent<EngineSwitch>()!.Toggle();
            run.Host.RunSeconds(2f, CareerRun.Dt);
            pitches.Add(Source(run, "Engine").Pitch);
        }
        // Compares exact float values: any difference counts as a voice of its own, and only two
        // equal pitches fail.
        Assert.Equal(pitches.Count, pitches.Distinct().Count());
        Assert.All(pitches, p => Assert.InRange(p, 0.75f, 1.2f));
    }

    [Fact]
    public void The_horn_sounds_on_its_key_and_its_button_above_the_music_but_not_while_paused()
    {
        using var run = Drive();
        var ears = new Ears(run.Host, CareerRun.Dt);
        var horn = Source(run, "Horn");
        ears.Run(0.5f);
        // The level window opens just before the key goes down and covers the 0.8 s that follow.
        int before = ears.Now;
        run.Host.Input.SetControl(Control.Horn, 1f);
        ears.Run(0.1f);
        run.Host.Input.SetControl(Control.Horn, 0f);
        // The control is already released, so this shows that the horn sounds on after a short
        // tap.
        Assert.True(horn.IsPlaying);
        Assert.Same(SoundBank.Horn, horn.Clip);
        ears.Run(0.7f);
        double hornDb = ears.Db(ears.Mixer.EffectsPart, before), musicDb = ears.Db(ears.Mixer.MusicPart, before);
        Assert.True(hornDb > musicDb + 6, $"horn {hornDb:0.0} dB over music {musicDb:0.0} dB");
        // Lets the first horn run out, 1.8 s after its key, so that the next IsPlaying can only
        // come from the button.
        ears.Run(1f);

        run.Host.PressButton("HORN", CareerRun.Dt);
        Assert.True(horn.IsPlaying);
        ears.Run(1.2f);
        Assert.False(horn.IsPlaying);

        // A time scale of 0 is the pause: frames still run and the horn control is held, yet the
        // source must stay silent.
        run.Host.Time.TimeScale = 0f;
        run.Host.Input.SetControl(Control.Horn, 1f);
        ears.Run(0.2f);
        Assert.False(horn.IsPlaying);
    }

    [Fact]
    public void The_music_button_changes_the_one_track_that_plays_in_the_tracks_order()
    {
        using var run = Drive();
        var ears = new Ears(run.Host, CareerRun.Dt);
        ears.Run(1f);
        var heard = new List<string>();
        // Four presses over three tracks go once past the end of the list, which shows that the
        // order wraps round.
        for (int press = 0; press < 4; press++)
        {
            run.Host.PressButton("MUSIC", CareerRun.Dt);
            ears.Run(2f);
            var playing = run.Sim.GetComponent<MusicDeck>()!.Playing;
            heard.Add(playing!.Clip!.Name);
        }
        // the drive's own track is the list's first: the presses play elements 1, 2, 0, 1, each a change
        Assert.Equal(run.Sim.source!.Clip, run.Sim.bgAudioClips[0]);
        Assert.Equal(new[] { 1, 2, 0, 1 }.Select(i => run.Sim.bgAudioClips[i].Name), heard);
        // Pairs each track heard with the one before it: (1, 0), (2, 1), (0, 2), (1, 0). All four
        // pairs differ, so each press made a change. Zip stops at the shorter list and drops the
        // extra last element.
        Assert.Equal(heard.Count, heard.Zip(heard.Prepend(run.Sim.source.Clip!.Name)).Count(p => p.First != p.Second));
        // Covers the whole mix, the moments of change included, so the old track and the new one
        // may not sound together.
        Assert.Equal(1, ears.Mixer.MostMusicAtOnce);
        Assert.True(AudioMixer.Peak(ears.Mixer.Output) <= 1f, ears.Where());
    }

    [Fact]
    public void The_music_holds_its_place_while_the_doors_are_open_and_goes_on_after_the_stop()
    {
        using var run = Drive();
        var ears = new Ears(run.Host, CareerRun.Dt);
        // The press hands the music from this source to bgAudioSource. Both are watched, because
        // closing the doors must resume the second and leave this one silent.
        var music = run.Sim.source!;
        run.Host.PressButton("MUSIC", CareerRun.Dt);
        ears.Run(3f);
        var track = run.Sim.bgAudioSource!;

        run.Sim.OpenBusDoors();
        // Read right after the doors open and before another frame, so it is the place the track
        // has to keep.
        float held = track.PlayPosition;
        int open = ears.Now;
        ears.Run(3f);
        Assert.False(track.IsPlaying);
        Assert.False(music.IsPlaying);
        Assert.Equal(held, track.PlayPosition, 2);
        // The first second is left out so that the music's fade does not count; 2 s remain to
        // measure.
        int settled = open + 22050;
        double beepsDb = AudioMixer.RmsDb(ears.Mixer.EffectsPart, settled, ears.Now - settled);
        Assert.True(beepsDb > -60, $"no door beeps while the doors stood open ({beepsDb:0.0} dB)");
        Assert.True(AudioMixer.RmsDb(ears.Mixer.MusicPart, settled, ears.Now - settled) < -60, "music played with the doors open");

        run.Sim.CloseBusDoors();
        ears.Run(1f);
        Assert.True(track.IsPlaying);
        // Tells a resume from a restart: the track was held at about 3 s, and one that began again
        // would stand near 1 s by now.
        Assert.True(track.PlayPosition > held + 0.5f, $"the music started over after the stop ({track.PlayPosition} s, held at {held} s)");
        Assert.False(music.IsPlaying);
        Assert.Equal(1, ears.Mixer.MostMusicAtOnce);
        Assert.Equal(MusicDeck.Full, track.Gain, 1);
    }

    [Theory]
    [InlineData("win", "Win")]
    [InlineData("fail", "Fail")]
    [InlineData("coin", "Coin")]
    public void The_outcome_and_the_coins_sound_over_the_music(string what, string clip)
    {
        using var run = Drive();
        var ears = new Ears(run.Host, CareerRun.Dt);
        ears.Run(1f);
        // Each case sets off its outcome in a different way: a method for the win, a static flag
        // for the fail, and a single coin otherwise.
        switch (what)
        {
            case "win": run.Sim.Success(); break;
            case "fail": Game_Controllerbus.isGameFail = true; break;
            default: run.Sim.AddCoin(); break;
        }
        int at = ears.Now;
        // The coin is short, and a longer window would thin its level out with the quiet that
        // follows.
        ears.Run(what == "coin" ? 0.4f : 2f);
        // Only the win and the fail have a panel; for the coin this is null and the check is
        // skipped.
        var panel = what switch { "win" => Game_Controllerbus.instance!.GameWin, "fail" => Game_Controllerbus.instance!.GameFail, _ => null };
        if (panel != null) Assert.True(panel.ActiveInHierarchy);
        // The outcome lasts for many frames, but its clip may be started only once.
        Assert.Equal(1, run.Host.Audio.Played.Count(n => n == clip));
        double fx = ears.Db(ears.Mixer.EffectsPart, at), music = ears.Db(ears.Mixer.MusicPart, at);
        // 6 dB is about twice the amplitude.
        Assert.True(fx > music + 6, $"{clip} {fx:0.0} dB over music {music:0.0} dB");
        Assert.True(AudioMixer.Peak(ears.Mixer.Output) <= 1f, ears.Where());
    }

    [Theory]
    [InlineData("Rain", true)]
    [InlineData("Sunny", false)]
    public void Rain_is_heard_while_it_rains(string weather, bool heard)
    {
        using var run = Drive(weather: weather);
        // No mixer is needed here, as only the state of the source and its clip are checked.
        run.Host.RunSeconds(1f, CareerRun.Dt);
        var rain = Source(run, "Rain");
        Assert.Equal(heard, rain.IsPlaying);
        if (heard) Assert.Same(SoundBank.Rain, rain.Clip);
    }
}

/// <summary>The rotor a pilot hears.</summary>
public class RotorSoundTests
{
    [Fact]
    public void The_rotor_glides_with_the_force_and_stays_in_the_audible_range()
    {
        using var rig = new FlyRig();
        var ears = new Ears(rig.Host, FlyRig.Step);
        var sound = rig.Heli.HelicopterSound!;
        // no pilot on the axis: the force stays where the test sets it
        rig.Heli.ControlPanel = null;
        rig.Heli.EngineForce = 10f;
        ears.Run(2f);
        Assert.True(sound.IsPlaying);
        float low = sound.Pitch;
        // The pairs used in this test fit force / 40: 10 / 40 = 0.25 here, and 48 / 40 = 1.2
        // below.
        Assert.InRange(low, RotorSound.Audible(0.25f) - 0.01f, RotorSound.Audible(0.25f) + 0.01f);

        // a jump in force: the pitch glides up over a good part of a second, never in one leap
        rig.Heli.EngineForce = 48f;
        float last = sound.Pitch, step = 0f;
        // Only rises count as steps, since the pitch can only be climbing to its higher target
        // here.
        ears.Run(0.2f, () => { step = MathF.Max(step, sound.Pitch - last); last = sound.Pitch; });
        // After 0.2 s the pitch must still be more than 0.1 short of its target, which rules out a
        // leap.
        Assert.True(sound.Pitch < RotorSound.Audible(1.2f) - 0.1f, $"the pitch leapt to {sound.Pitch}");
        ears.Run(2f, () => { step = MathF.Max(step, sound.Pitch - last); last = sound.Pitch; });
        Assert.InRange(sound.Pitch, RotorSound.Audible(1.2f) - 0.01f, RotorSound.Audible(1.2f) + 0.01f);
        Assert.True(step < 0.05f, $"the pitch jumped {step} in a frame");
    }

    [Fact]
    public void The_rotor_keeps_its_energy_above_twenty_hertz_at_its_lowest_pitch()
    {
        var clip = SoundBank.Rotor;
        // played at the lowest pitch, 20 Hz heard is 20 / pitch Hz in the clip
        float cutoff = 20f / RotorSound.LowPitch;
        // The factor of a one-pole low-pass at the cutoff. z is the filter's output, so the sum of
        // its squares is the energy below 20 Hz as heard. With a lowest pitch of 0.5, for example,
        // the cutoff in the clip would be 40 Hz.
        double total = 0, low = 0, z = 0, a = 1 - Math.Exp(-2 * Math.PI * cutoff / clip.SampleRate);
        // two passes round the loop so the filter has settled
        for (int pass = 0; pass < 2; pass++)
            foreach (float x in clip.Samples)
            {
                z += a * (x - z);
                if (pass == 1) { low += z * z; total += (double)x * x; }
            }
        Assert.True(low / total < 0.05, $"{low / total:P0} of the rotor's energy is below 20 Hz");
    }
}
