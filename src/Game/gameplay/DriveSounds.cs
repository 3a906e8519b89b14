using BusRoute.Engine;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>Glides a sound's level and pitch toward where they should be, so neither ever jumps.</summary>
internal static class SoundGlide
{
    /// <summary>One frame of a first-order glide that gets 63 % of the way in <paramref name="seconds"/>.</summary>
    public static float Toward(float now, float target, float dt, float seconds) =>
        now + (target - now) * (1f - MathF.Exp(-dt / seconds));
}

/// <summary>
/// The bus's engine on its source (the "Engine" effect source): a start sound with the engine key, the
/// diesel loop whose pitch follows the rpm and whose level follows the throttle and the load, a stop
/// sound when it is switched off, and the air brakes hissing when a braking bus comes to a stand. Each
/// bus of the garage has an engine voice of its own. Silent in the fly mode (the rotors are heard) and
/// while the game is paused.
/// </summary>
public sealed class EngineSound : Behaviour
{
    /// <summary>Each bus's engine: its pitch at idle and how much it rises at full revs.</summary>
    public static readonly (float Idle, float Rise)[] Voices =
    {
        (0.92f, 1.05f), (1.0f, 1.1f), (0.84f, 0.95f), (1.08f, 1.2f), (0.96f, 1.0f), (0.88f, 1.15f),
    };

    /// <summary>The engine's level at idle and at full throttle and revs: under the other effects, so they never clip together.</summary>
    public const float IdleGain = 0.22f, FullGain = 0.55f, PitchGlide = 0.12f, GainGlide = 0.15f;
    /// <summary>A bus braked from this speed on (km/h) hisses when it stands.</summary>
    public const float HissFromKmh = 12f;

    public Gamebus_Simulator? sim;
    /// <summary>The engine loop's source; its level follows the engine.</summary>
    public AudioSource? source;
    /// <summary>Where the start, stop and brake sounds play, at their own level.</summary>
    public AudioSource? effects;

    bool _running, _hissArmed;
    float _gain;

    /// <summary>The pitch and level the engine heads for now (before the glide).</summary>
    public float TargetPitch { get; private set; } = 1f;
    public float TargetGain { get; private set; }

    protected override void OnFrame()
    {
        var v = sim?.Vehicle;
        if (source == null || v == null) return;
        bool running = v.EngineRunning && sim!.Mode != 2;
        if (running != _running)
        {
            _running = running;
            effects?.PlayOnce(running ? SoundBank.EngineStart : SoundBank.EngineStop, 0.75f);
            if (running) { source.Clip = SoundBank.Engine; source.Loop = true; source.Play(); _gain = 0f; }
        }

        var voice = Voices[VoiceOf(sim!)];
        float span = MathF.Max(1f, v.MaxRpm - v.IdleRpm);
        float revs = Math.Clamp((v.EngineRpm - v.IdleRpm) / span, 0f, 1f);
        TargetPitch = voice.Idle + voice.Rise * revs;
        bool paused = Time.TimeScale <= 0f;
        TargetGain = running && !paused ? IdleGain + (FullGain - IdleGain) * (0.65f * v.ThrottleInput + 0.35f * revs) : 0f;

        float dt = Time.RealDeltaTime;
        source.Pitch = SoundGlide.Toward(source.Pitch, TargetPitch, dt, PitchGlide);
        _gain = SoundGlide.Toward(_gain, TargetGain, dt, GainGlide);
        source.Gain = _gain;
        if (!running && source.IsPlaying && _gain < 0.01f) source.Stop();

        // air brakes: a bus braked from speed hisses once when it stands
        if (running && v.BrakeInput > 0.3f && v.Speed > HissFromKmh) _hissArmed = true;
        if (_hissArmed && v.Speed < 1f)
        {
            _hissArmed = false;
            if (running) effects?.PlayOnce(SoundBank.BrakeHiss, 0.6f);
        }
    }

    /// <summary>The engine voice of the bus being driven.</summary>
    public static int VoiceOf(Gamebus_Simulator sim)
    {
        int i = sim.activeCar == null ? 0 : sim.buses.IndexOf(sim.activeCar);
        return Math.Max(0, i) % Voices.Length;
    }
}

/// <summary>
/// The tyres squeal while the bus slides: a wheel on the road slipping sideways past a few degrees, or
/// locked by the handbrake, at speed. The squeal's level follows how hard it slides.
/// </summary>
public sealed class TyreSound : Behaviour
{
    /// <summary>Slip angles from here to full (degrees), and the speed under which nothing squeals (km/h).</summary>
    public const float SlipFrom = 6f, SlipFull = 14f, FromKmh = 12f, Glide = 0.08f;

    public Gamebus_Simulator? sim;
    public AudioSource? source;

    float _gain;

    /// <summary>How hard the bus slides now, 0 to 1.</summary>
    public float Slide { get; private set; }

    protected override void OnFrame()
    {
        if (source == null) return;
        var v = sim?.Vehicle;
        Slide = 0f;
        if (v is { IsGrounded: true } && v.Speed > FromKmh && sim!.Mode != 2 && Time.TimeScale > 0f)
        {
            float slip = 0f;
            var wheels = v.Wheels;
            for (int i = 0; i < wheels.Count; i++)
                if (wheels[i].IsGrounded) slip = MathF.Max(slip, MathF.Abs(wheels[i].SlipAngle));
            Slide = Math.Clamp((slip - SlipFrom) / (SlipFull - SlipFrom), 0f, 1f);
            if (v.HandbrakeOn) Slide = MathF.Max(Slide, Math.Clamp((v.Speed - FromKmh) / 20f + 0.4f, 0f, 1f));
        }
        _gain = SoundGlide.Toward(_gain, Slide * 0.7f, Time.RealDeltaTime, Glide);
        source.Gain = _gain;
        if (Slide > 0f && !source.IsPlaying) { source.Clip = SoundBank.TyreSqueal; source.Loop = true; source.Play(); }
        else if (Slide <= 0f && source.IsPlaying && _gain < 0.01f) source.Stop();
    }
}

/// <summary>The horn: its key (and gamepad button) and the HUD's horn button sound it; not while paused
/// or while a field takes the keys.</summary>
public sealed class HornKey : Behaviour
{
    public AudioSource? source;

    protected override void OnFrame()
    {
        if (Time.TimeScale <= 0f || Host.Ui.NavigationSuspended) return;
        if (Input.ControlPressed(Control.Horn)) Sound();
    }

    public void Sound()
    {
        if (source == null) return;
        if (source.IsPlaying) source.Stop();
        source.Clip = SoundBank.Horn;
        source.Play();
    }
}

/// <summary>Rain on the roof while the rain shows.</summary>
public sealed class RainSound : Behaviour
{
    public ScreenOverlay? rain;
    public AudioSource? source;

    protected override void OnFrame()
    {
        if (source == null) return;
        bool raining = rain is { IsLive: true };
        if (raining && !source.IsPlaying) { source.Clip = SoundBank.Rain; source.Loop = true; source.Play(); }
        else if (!raining && source.IsPlaying) source.Stop();
    }
}

/// <summary>
/// The rotor as the player hears it: the fly controller's sound pitch (0 to 1.2 with the engine force)
/// mapped into the audible range, its pitch and level gliding with the force instead of jumping.
/// </summary>
public sealed class RotorSound : Behaviour
{
    public const float LowPitch = 0.6f, HighPitch = 1.25f, Glide = 0.35f;

    public HelicopterController? heli;
    public AudioSource? source;

    float _gain;

    /// <summary>The playback pitch for a fly-controller sound pitch.</summary>
    public static float Audible(float soundPitch) => LowPitch + (HighPitch - LowPitch) * Math.Clamp(soundPitch / 1.2f, 0f, 1f);

    protected override void OnFrame()
    {
        if (heli == null || source == null) return;
        if (!source.IsPlaying) { _gain = 0f; source.Gain = 0f; return; }
        float p = heli.SoundPitch;
        float dt = Time.RealDeltaTime;
        source.Pitch = SoundGlide.Toward(source.Pitch, Audible(p), dt, Glide);
        _gain = SoundGlide.Toward(_gain, p < 0.05f ? 0f : 0.35f + 0.4f * Math.Clamp(p / 1.2f, 0f, 1f), dt, Glide);
        source.Gain = _gain;
    }
}
