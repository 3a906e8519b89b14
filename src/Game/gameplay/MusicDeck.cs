using BusRoute.Engine;
using BusRoute.Game.Fx;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The driving scene's music, one track at a time: the scene's own track (<c>source</c>) until the music
/// button picks one (<c>bgAudioSource</c>). The music holds its place while the doors stand open and goes
/// on from there when they close; it dips under the win or fail sound, and the dip glides in and out.
/// </summary>
public sealed class MusicDeck : Behaviour
{
    /// <summary>The music's level as it plays (headroom for the effects over it) and under the outcome sounds.</summary>
    public const float Full = 0.65f, OutcomeDip = 0.2f;
    /// <summary>The level of the drive's one-shots and the horn against the sound-effect volume, so two at once do not clip.</summary>
    public const float OneShotGain = 0.6f;
    /// <summary>The door beeps' level against the sound-effect volume: quieter than the music they stand in for.</summary>
    public const float DoorBeepGain = 0.2f;
    public const float Glide = 0.25f;

    public Gamebus_Simulator? sim;

    bool _outcome;
    AudioSource? _held;
    float _gain = Full;

    /// <summary>The music source that plays now (null in silence).</summary>
    public AudioSource? Playing =>
        sim?.bgAudioSource is { IsPlaying: true } b ? b : sim?.source is { IsPlaying: true } s ? s : null;

    public float Target => _outcome ? OutcomeDip : Full;

    /// <summary>The music is stopped while the doors stand open, keeping its place for when they close.</summary>
    public void DoorsOpen(bool open)
    {
        if (open)
        {
            if (_held != null || Playing is not { } track) return;
            _held = track;
            track.Pause();
        }
        else if (_held != null)
        {
            _held.Resume();
            _held = null;
        }
    }
    public void Outcome(bool showing) => _outcome = showing;

    /// <summary>Makes <paramref name="track"/> the one music source that plays.</summary>
    public void Only(AudioSource track)
    {
        if (sim?.source is { } s && s != track && (s.IsPlaying || s.IsPaused)) s.Stop();
        if (sim?.bgAudioSource is { } b && b != track && (b.IsPlaying || b.IsPaused)) b.Stop();
    }

    protected override void OnFrame()
    {
        if (sim == null) return;
        _gain = SoundGlide.Toward(_gain, Target, Time.RealDeltaTime, Glide);
        if (sim.source != null) sim.source.Gain = _gain;
        if (sim.bgAudioSource != null) sim.bgAudioSource.Gain = _gain;
    }
}

/// <summary>The win fanfare and the fail sound as their panels open, with the music dipped under them.</summary>
public sealed class OutcomeSounds : Behaviour
{
    public Game_Controllerbus? outcome;
    public MusicDeck? music;
    public AudioSource? source;

    bool _won, _failed;

    protected override void OnStart() => music ??= Scene.FindComponent<MusicDeck>();

    protected override void OnFrame()
    {
        if (outcome == null) return;
        bool won = outcome.GameWin is { ActiveInHierarchy: true }, failed = outcome.GameFail is { ActiveInHierarchy: true };
        if (won && !_won) source?.PlayOnce(SoundBank.Win);
        if (failed && !_failed) source?.PlayOnce(SoundBank.Fail);
        _won = won;
        _failed = failed;
        music?.Outcome(won || failed);
    }
}

/// <summary>The gameplay controller's effect sources by name.</summary>
public static class EffectSources
{
    public static AudioSource? EffectSource(this Gamebus_Simulator sim, string name)
    {
        foreach (var o in sim.allAudioSource)
            if (o.Name == name) return o.GetComponent<AudioSource>();
        return null;
    }
}
