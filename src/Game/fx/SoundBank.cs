using System.Runtime.CompilerServices;
using BusRoute.Engine;

namespace BusRoute.Game.Fx;

/// <summary>Every sound of the game, made in code the first time it is asked for and kept.
/// Safe to use from any thread; the same clip object is handed out each time.</summary>
public static class SoundBank
{
    const int EffectRate = 44100;

    sealed record Entry(string Name, Func<float[]> Render, int Rate, bool Loop, Tune? Tune = null)
    {
        // a music loop's length is known before it is rendered: its clip is there at once, its samples when first heard
        public readonly Lazy<AudioClip> Clip = new(() => Tune is { } t
                ? new AudioClip(Name, t.Samples, Rate, Loop, Render)
                : new AudioClip(Name, Render(), Rate, Loop),
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static readonly Entry[] Entries =
    {
        new("Click", SynthEffects.Click, EffectRate, false),
        new("Coin", SynthEffects.Coin, EffectRate, false),
        new("Coin2", SynthEffects.Coin2, EffectRate, false),
        new("Door", SynthEffects.Door, EffectRate, false),
        new("DoorOpenLoop", SynthEffects.DoorOpenLoop, EffectRate, true),
        new("Typing", SynthEffects.Typing, EffectRate, false),
        new("Engine", SynthEffects.Engine, EffectRate, true),
        new("Horn", SynthEffects.Horn, EffectRate, false),
        new("Crash", SynthEffects.Crash, EffectRate, false),
        new("Crash2", SynthEffects.Crash2, EffectRate, false),
        new("PostDown", SynthEffects.PostDown, EffectRate, false),
        new("TreeDown", SynthEffects.TreeDown, EffectRate, false),
        new("SpeedAlert", SynthEffects.SpeedAlert, EffectRate, false),
        new("SpeedAlert2", SynthEffects.SpeedAlert2, EffectRate, false),
        new("LowFuel", SynthEffects.LowFuel, EffectRate, false),
        new("Pickup", SynthEffects.Pickup, EffectRate, false),
        new("Drop", SynthEffects.Drop, EffectRate, false),
        new("Win", SynthEffects.Win, EffectRate, false),
        new("Fail", SynthEffects.Fail, EffectRate, false),
        new("Refuel", SynthEffects.Refuel, EffectRate, true),
        new("Repair", SynthEffects.Repair, EffectRate, true),
        new("Rotor", SynthEffects.Rotor, EffectRate, true),
        new("Rain", SynthEffects.Rain, EffectRate, true),
        new("EngineStart", SynthEffects.EngineStart, EffectRate, false),
        new("EngineStop", SynthEffects.EngineStop, EffectRate, false),
        new("BrakeHiss", SynthEffects.BrakeHiss, EffectRate, false),
        new("TyreSqueal", SynthEffects.TyreSqueal, EffectRate, true),
        new("TurnSignal", SynthEffects.TurnSignal, EffectRate, false),
        new("Music0", Music.Calm, Score.Rate, true, Music.CalmTune),
        new("Music1", Music.Drive, Score.Rate, true, Music.DriveTune),
        new("Music2", Music.Relaxed, Score.Rate, true, Music.RelaxedTune),
    };

    static readonly Dictionary<string, Entry> ByNameTable =
        Entries.ToDictionary(e => e.Name, StringComparer.OrdinalIgnoreCase);

    static readonly Lazy<IReadOnlyList<AudioClip>> AllClips =
        new(() => Array.AsReadOnly(Entries.Select(e => e.Clip.Value).ToArray()), LazyThreadSafetyMode.ExecutionAndPublication);

    static AudioClip Get([CallerMemberName] string name = "") => ByNameTable[name].Clip.Value;

    /// <summary>UI button.</summary>
    public static AudioClip Click => Get();
    /// <summary>Coin pick-up: a bright two-note chime.</summary>
    public static AudioClip Coin => Get();
    /// <summary>The other coin sound (hearts and second coins).</summary>
    public static AudioClip Coin2 => Get();
    /// <summary>Bus door: air hiss and a clunk, 0.8 s.</summary>
    public static AudioClip Door => Get();
    /// <summary>Soft beeps while the doors stand open; loops.</summary>
    public static AudioClip DoorOpenLoop => Get();
    /// <summary>One typewriter key, 60 ms; play once per typed character.</summary>
    public static AudioClip Typing => Get();
    /// <summary>Idle diesel, one second, loops; raise the pitch with the rpm.</summary>
    public static AudioClip Engine => Get();
    public static AudioClip Horn => Get();
    /// <summary>The turn signal's relay tick, 40 ms.</summary>
    public static AudioClip TurnSignal => Get();
    /// <summary>Collision thud.</summary>
    public static AudioClip Crash => Get();
    /// <summary>Heavier collision with glass.</summary>
    public static AudioClip Crash2 => Get();
    /// <summary>Speeding warning: two beeps.</summary>
    /// <summary>A metal post knocked over: the hit, its ring, and the clatter as it lands.</summary>
    public static AudioClip PostDown => Get();
    /// <summary>A young tree snapped at its foot: a woody crack, then the crown landing in a rustle of leaves.</summary>
    public static AudioClip TreeDown => Get();
    public static AudioClip SpeedAlert => Get();
    /// <summary>Speeding warning: a high-low pair.</summary>
    public static AudioClip SpeedAlert2 => Get();
    /// <summary>Tank almost empty: three falling beeps.</summary>
    public static AudioClip LowFuel => Get();
    /// <summary>Passenger greeting jingle.</summary>
    public static AudioClip Pickup => Get();
    /// <summary>Passenger drop-off jingle.</summary>
    public static AudioClip Drop => Get();
    /// <summary>Level won: fanfare, about 2 s.</summary>
    public static AudioClip Win => Get();
    /// <summary>Level failed: falling trombone, about 1.5 s.</summary>
    public static AudioClip Fail => Get();
    /// <summary>Fuel pouring; loops.</summary>
    public static AudioClip Refuel => Get();
    /// <summary>Workshop tools at work; loops.</summary>
    public static AudioClip Repair => Get();
    /// <summary>Helicopter rotor; loops; raise the pitch with the engine force.</summary>
    public static AudioClip Rotor => Get();
    /// <summary>Rain; loops.</summary>
    public static AudioClip Rain => Get();
    /// <summary>The bus's engine turning over and catching.</summary>
    public static AudioClip EngineStart => Get();
    /// <summary>The bus's engine winding down.</summary>
    public static AudioClip EngineStop => Get();
    /// <summary>Air brakes hissing as the bus comes to a stop.</summary>
    public static AudioClip BrakeHiss => Get();
    /// <summary>Tyres scrubbing in a slide; loops; its level follows the slide.</summary>
    public static AudioClip TyreSqueal => Get();
    /// <summary>Calm menu music; loops.</summary>
    public static AudioClip Music0 => Get();
    /// <summary>Upbeat driving music; loops.</summary>
    public static AudioClip Music1 => Get();
    /// <summary>Relaxed music; loops.</summary>
    public static AudioClip Music2 => Get();

    /// <summary>The three music tracks, in order.</summary>
    public static IReadOnlyList<AudioClip> MusicTracks => new[] { Music0, Music1, Music2 };

    /// <summary>Names of the music tracks, in the order of <see cref="MusicTracks"/>; asking for them builds nothing.</summary>
    public static IReadOnlyList<string> MusicNames { get; } = Array.AsReadOnly(new[] { nameof(Music0), nameof(Music1), nameof(Music2) });

    /// <summary>Names of every clip, in the order of <see cref="All"/>; asking for them builds nothing.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Entries.Select(e => e.Name).ToArray());

    /// <summary>Every clip (builds those not built yet).</summary>
    public static IReadOnlyList<AudioClip> All => AllClips.Value;

    /// <summary>The clip of that name (case ignored); builds only that one.</summary>
    /// <exception cref="KeyNotFoundException">No clip has that name.</exception>
    public static AudioClip ByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!ByNameTable.TryGetValue(name, out var e)) throw new KeyNotFoundException($"No sound named '{name}'.");
        return e.Clip.Value;
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        if (name != null && ByNameTable.TryGetValue(name, out var e)) { clip = e.Clip.Value; return true; }
        clip = null!;
        return false;
    }

    /// <summary>Renders a clip afresh, bypassing the cache (same samples every time).</summary>
    internal static AudioClip Render(string name)
    {
        var e = ByNameTable[name];
        return new AudioClip(e.Name, e.Render(), e.Rate, e.Loop);
    }
}
