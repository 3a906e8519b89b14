namespace BusRoute.Engine;

/// <summary>
/// Mixes what the audio sources describe into a buffer, as the desktop's device would play it, without
/// a device: tests listen to a scene with it and tools write it out as WAV. Call <see cref="Mix"/> once
/// after each frame with the frame's real time. A source is heard at <see cref="AudioSource.HeardVolume"/>
/// times the listener; music and effects are also kept apart, to compare their levels. It takes the
/// one-shot plays off the sources, so it stands in for the device (never run both on one host).
/// </summary>
public sealed class AudioMixer
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public int Generation, Stops;
        public double Position; // in samples of the clip
        public bool Seen;
    }

    struct OneShot
    {
        public AudioClip Clip;
        public float Volume, Pitch;
        public double Position;
        public bool Music;
    }

    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<OneShot> _oneShots = new();
    readonly List<AudioSource> _gone = new();
    readonly List<float> _mix = new(), _music = new(), _effects = new();
    double _owed;

    public AudioMixer(int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    /// <summary>Everything heard, since the mixer was made or cleared.</summary>
    public IReadOnlyList<float> Output => _mix;
    /// <summary>The music sources' part of <see cref="Output"/>.</summary>
    public IReadOnlyList<float> MusicPart => _music;
    /// <summary>The effect sources' part of <see cref="Output"/> (everything that is not music).</summary>
    public IReadOnlyList<float> EffectsPart => _effects;
    /// <summary>The most music sources playing in one frame (whatever their volume).</summary>
    public int MostMusicAtOnce { get; private set; }

    public void Clear() { _mix.Clear(); _music.Clear(); _effects.Clear(); MostMusicAtOnce = 0; }

    /// <summary>Mixes the next <paramref name="seconds"/> of what plays now.</summary>
    public void Mix(AudioSystem audio, float seconds)
    {
        ArgumentNullException.ThrowIfNull(audio);
        _owed += Math.Max(0f, seconds) * SampleRate;
        int n = (int)_owed;
        _owed -= n;
        int start = _mix.Count;
        for (int i = 0; i < n; i++) { _mix.Add(0f); _music.Add(0f); _effects.Add(0f); }
        float listener = audio.HeardVolume;
        foreach (var v in _voices.Values) v.Seen = false;

        int music = 0;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            while (audio.TryTakeOnce(s, out var clip, out var scale))
                _oneShots.Add(new OneShot { Clip = clip, Volume = s.HeardVolume * scale * listener, Pitch = s.Pitch, Music = s.IsMusic });

            _voices.TryGetValue(s, out var voice);
            bool held = s.IsPaused && voice != null && voice.Clip == s.Clip;
            // the source's clock ran out during the frame just gone: its last samples are still to be heard
            bool ending = !s.IsPlaying && !s.IsPaused && voice != null && voice.Stops == s.Stops
                          && voice.Generation == s.PlayGeneration && voice.Clip == s.Clip && s.IsLive;
            if (voice != null && (held || s.IsPlaying || ending)) voice.Seen = true;
            if (!(s.IsPlaying || ending) || s.Clip == null || !s.IsLive) continue;
            if (voice == null || voice.Clip != s.Clip || voice.Generation != s.PlayGeneration)
            {
                voice = new Voice { Clip = s.Clip, Generation = s.PlayGeneration, Stops = s.Stops, Seen = true };
                _voices[s] = voice;
            }
            if (s.IsMusic) music++;
            bool alive = Render(s.Clip, ref voice.Position, s.Pitch, s.HeardVolume * listener, s.Loop, s.IsMusic, start, n);
            if (!alive) voice.Seen = false;
        }
        MostMusicAtOnce = Math.Max(MostMusicAtOnce, music);

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            bool alive = Render(o.Clip, ref o.Position, o.Pitch, o.Volume, false, o.Music, start, n);
            if (alive) _oneShots[i] = o; else _oneShots.RemoveAt(i);
        }

        _gone.Clear();
        foreach (var (source, v) in _voices) if (!v.Seen) _gone.Add(source);
        foreach (var s in _gone) _voices.Remove(s);
    }

    /// <summary>Adds the clip from its position on; false once it has run out.</summary>
    bool Render(AudioClip clip, ref double position, float pitch, float volume, bool loop, bool music, int start, int n)
    {
        var x = clip.Samples;
        if (x.Length == 0) return false;
        double step = pitch * clip.SampleRate / (double)SampleRate;
        var bus = music ? _music : _effects;
        for (int i = 0; i < n; i++)
        {
            if (position >= x.Length)
            {
                if (!loop) return false;
                position %= x.Length;
            }
            int a = (int)position;
            int b = a + 1 < x.Length ? a + 1 : loop ? 0 : a;
            float f = (float)(position - a);
            float v = (x[a] + f * (x[b] - x[a])) * volume;
            _mix[start + i] += v;
            bus[start + i] += v;
            position += step;
        }
        return position < x.Length || loop;
    }

    /// <summary>Root mean square of a stretch of a part, in dB below full scale (−inf for silence).</summary>
    public static double RmsDb(IReadOnlyList<float> part, int from = 0, int count = -1)
    {
        if (count < 0) count = part.Count - from;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)part[i] * part[i];
        return count == 0 || sum == 0 ? double.NegativeInfinity : 10 * Math.Log10(sum / count);
    }

    /// <summary>The largest sample of a part, by size.</summary>
    public static float Peak(IReadOnlyList<float> part)
    {
        float p = 0f;
        for (int i = 0; i < part.Count; i++) p = Math.Max(p, Math.Abs(part[i]));
        return p;
    }

    /// <summary>Everything heard as a clip (to write out as WAV).</summary>
    public AudioClip ToClip(string name) => new(name, _mix.ToArray(), SampleRate);
}
