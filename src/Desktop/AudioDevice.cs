using System.Runtime.InteropServices;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// Plays what the game's audio sources describe. Each clip is loaded once as a sound; every source
/// gets its own voice on it (a sound alias), restarted whenever the source is played again. Looping
/// and music sources are streamed from the clip's WAV bytes instead, so their loop point is seamless.
/// One-shot plays take a free alias from the clip's small pool. Volume is the source's volume times
/// the listener volume. Without a sound card everything here does nothing and the game runs on.
/// Window thread only.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    const int OneShotVoicesPerClip = 8;

    sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        public byte* Wav;
        public int WavLength;
        public readonly List<Sound> OneShots = new();
    }

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public int Generation;
        public bool Streamed;
        public Sound Alias;
        public Music Music;
        public bool Valid;
        public bool Seen;
        public bool Paused;
    }

    readonly bool _ready;
    readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> _gone = new();

    public AudioDevice()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Warn("no audio device: the game runs silent");
    }

    public bool Ready => _ready;

    // ALSA prints its own complaints to the terminal when there is no sound card; our one log line says it
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
    public int VoiceCount => _voices.Count;
    public int ClipCount => _clips.Count;

    /// <summary>Once per frame, after the game's frame: starts, stops and mixes the voices.</summary>
    public void Sync(AudioSystem audio)
    {
        if (!_ready)
        {
            // still take the one-shots, so they do not pile up on their sources
            var all = audio.Sources;
            for (int i = 0; i < all.Count; i++) while (audio.TryTakeOnce(all[i], out _, out _)) { }
            return;
        }
        float listener = audio.HeardVolume;
        foreach (var v in _voices.Values) v.Seen = false;

        // by index: the list's enumerator through its interface would be garbage every frame
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            while (audio.TryTakeOnce(s, out var clip, out var scale))
                PlayOnce(clip, s.HeardVolume * scale * listener, s.Pitch);

            _voices.TryGetValue(s, out var voice);
            if (voice != null) voice.Seen = true;
            // music still being rendered starts once it is there (the game's time went on without it)
            bool wanted = s.IsPlaying && s.Clip is { IsMade: true } && s.IsLive;
            if (!wanted)
            {
                if (voice == null) continue;
                if (s.IsPaused && s.IsLive && voice.Clip == s.Clip) PauseVoice(voice);
                else StopVoice(voice);
                continue;
            }
            bool streamed = s.Loop || s.IsMusic;
            if (voice == null || voice.Clip != s.Clip || voice.Generation != s.PlayGeneration || voice.Streamed != streamed)
            {
                if (voice != null) ReleaseVoice(voice);
                voice = StartVoice(s.Clip!, streamed, s.Loop);
                voice.Generation = s.PlayGeneration;
                voice.Seen = true;
                _voices[s] = voice;
                if (!voice.Valid) continue;
                Mix(voice, s.HeardVolume * listener, s.Pitch);
                if (streamed) Raylib.PlayMusicStream(voice.Music); else Raylib.PlaySound(voice.Alias);
                continue;
            }
            if (!voice.Valid) continue;
            if (voice.Paused) ResumeVoice(voice);
            Mix(voice, s.HeardVolume * listener, s.Pitch);
            // a looping source on a plain voice (never the case for streamed ones) starts again
            if (!streamed && s.Loop && !Raylib.IsSoundPlaying(voice.Alias)) Raylib.PlaySound(voice.Alias);
        }

        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (!v.Seen) { ReleaseVoice(v); _gone.Add(source); continue; }
            if (v.Valid && v.Streamed && Raylib.IsMusicStreamPlaying(v.Music)) Raylib.UpdateMusicStream(v.Music);
        }
        foreach (var s in _gone) _voices.Remove(s);
    }

    static void Mix(Voice v, float volume, float pitch)
    {
        if (v.Streamed)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
        }
    }

    ClipSound Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSound();
        byte[] wav = AudioClip.ToWav(clip);
        cs.WavLength = wav.Length;
        cs.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(cs.Wav, wav.Length));
        if (clip.Samples.Length > 0)
        {
            Wave wave;
            fixed (byte* type = ".wav\0"u8) wave = Raylib.LoadWaveFromMemory((sbyte*)type, cs.Wav, cs.WavLength);
            if (Raylib.IsWaveValid(wave))
            {
                cs.Sound = Raylib.LoadSoundFromWave(wave);
                cs.Valid = Raylib.IsSoundValid(cs.Sound);
                Raylib.UnloadWave(wave);
            }
        }
        if (!cs.Valid) Log.Warn($"sound '{clip.Name}' could not be loaded");
        _clips[clip] = cs;
        return cs;
    }

    Voice StartVoice(AudioClip clip, bool streamed, bool loop)
    {
        var cs = Load(clip);
        var v = new Voice { Clip = clip, Streamed = streamed };
        if (!cs.Valid) return v;
        if (streamed)
        {
            fixed (byte* type = ".wav\0"u8) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, cs.Wav, cs.WavLength);
            v.Valid = Raylib.IsMusicValid(v.Music);
            if (v.Valid) v.Music.Looping = loop;
        }
        else
        {
            v.Alias = Raylib.LoadSoundAlias(cs.Sound);
            v.Valid = Raylib.IsSoundValid(v.Alias);
        }
        return v;
    }

    static void PauseVoice(Voice v)
    {
        if (!v.Valid || v.Paused) return;
        v.Paused = true;
        if (v.Streamed) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    static void ResumeVoice(Voice v)
    {
        v.Paused = false;
        if (v.Streamed) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    static void StopVoice(Voice v)
    {
        v.Paused = false;
        if (!v.Valid) return;
        if (v.Streamed) { if (Raylib.IsMusicStreamPlaying(v.Music)) Raylib.StopMusicStream(v.Music); }
        else if (Raylib.IsSoundPlaying(v.Alias)) Raylib.StopSound(v.Alias);
    }

    static void ReleaseVoice(Voice v)
    {
        if (!v.Valid) return;
        StopVoice(v);
        if (v.Streamed) Raylib.UnloadMusicStream(v.Music);
        else Raylib.UnloadSoundAlias(v.Alias);
        v.Valid = false;
    }

    void PlayOnce(AudioClip clip, float volume, float pitch)
    {
        var cs = Load(clip);
        if (!cs.Valid) return;
        Sound voice = default;
        bool found = false;
        foreach (var a in cs.OneShots)
            if (!Raylib.IsSoundPlaying(a)) { voice = a; found = true; break; }
        if (!found)
        {
            if (cs.OneShots.Count < OneShotVoicesPerClip)
            {
                voice = Raylib.LoadSoundAlias(cs.Sound);
                cs.OneShots.Add(voice);
            }
            else
            {
                // all busy: the oldest voice starts over
                voice = cs.OneShots[0];
                cs.OneShots.RemoveAt(0);
                cs.OneShots.Add(voice);
                Raylib.StopSound(voice);
            }
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) ReleaseVoice(v);
        _voices.Clear();
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.OneShots) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
            if (cs.Valid) Raylib.UnloadSound(cs.Sound);
            NativeMemory.Free(cs.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
