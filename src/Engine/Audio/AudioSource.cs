namespace BusRoute.Engine;

/// <summary>Plays clips on its object. Headless it keeps time; the desktop plays what it describes.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    float _pitch = 1f;
    float _gain = 1f;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 4f); }
    /// <summary>What the game does to the level (an engine under load, music dipped under a fanfare), 0 to 1;
    /// heard as <see cref="Volume"/> × Gain, so the player's volume setting stays as it was set.</summary>
    public float Gain { get => _gain; set => _gain = Math.Clamp(value, 0f, 1f); }
    /// <summary>The level heard from this source, before the listener.</summary>
    public float HeardVolume => _volume * _gain;
    public bool Loop { get; set; }
    /// <summary>Starts playing when it is shown.</summary>
    public bool PlayWhenShown { get; set; }
    /// <summary>Music sources are mixed as music (the desktop may stream them).</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying { get; private set; }
    /// <summary>Held where it was by <see cref="Pause"/>; <see cref="Resume"/> goes on from there.</summary>
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlayPosition { get; private set; }
    /// <summary>Bumped at each Play, so the device restarts the voice.</summary>
    public int PlayGeneration { get; private set; }

    internal readonly Queue<(AudioClip Clip, float Volume)> PendingOnce = new();

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        PlayPosition = 0;
        PlayGeneration++;
        Host.Audio.Register(this);
        Host.Audio.NotePlayed(Clip);
    }

    public void Stop() { IsPlaying = false; IsPaused = false; PlayPosition = 0; Stops++; }

    /// <summary>Bumped at each <see cref="Stop"/>: a clip that only ran to its end keeps sounding to its last sample.</summary>
    internal int Stops { get; private set; }

    /// <summary>Holds a playing clip where it is.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it; plays from the start when nothing was held.</summary>
    public void Resume()
    {
        if (!IsPaused) { if (!IsPlaying) Play(); return; }
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>Plays a clip once over whatever plays; volume scales the source's volume.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Host.Audio.Register(this);
        PendingOnce.Enqueue((clip, Math.Clamp(volumeScale, 0f, 1f)));
        Host.Audio.NotePlayed(clip);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        PlayPosition += dt * _pitch;
        if (PlayPosition >= Clip.Length)
        {
            if (Loop) PlayPosition %= Math.Max(Clip.Length, 1e-3f);
            else { IsPlaying = false; PlayPosition = 0; }
        }
    }

    protected internal override void OnLiveChanged(bool live)
    {
        if (live && PlayWhenShown) Play();
        if (!live) Stop();
    }

    protected internal override void OnRemoved() { Stop(); PendingOnce.Clear(); }
}

/// <summary>The listener and the sources that have played; the desktop mixes them.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> _sources = new();
    readonly List<string> _played = new();
    float _listener = 1f, _master = 1f;

    /// <summary>Global volume of everything heard, 0 to 1.</summary>
    public float ListenerVolume { get => _listener; set => _listener = Math.Clamp(value, 0f, 1f); }
    /// <summary>The player's master volume, 0 to 1, over the listener's.</summary>
    public float MasterVolume { get => _master; set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>What every source is heard at before its own volume: the listener's volume under the master volume.</summary>
    public float HeardVolume => _listener * _master;
    /// <summary>Sources that played at least once and still exist.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>Names of clips started, in order (the last 200).</summary>
    public IReadOnlyList<string> Played => _played;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void NotePlayed(AudioClip c)
    {
        _played.Add(c.Name);
        if (_played.Count > 200) _played.RemoveAt(0);
    }

    internal void Advance(float realDt)
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.Object == null || s.Object.IsDestroyed) { _sources.RemoveAt(i); continue; }
            s.Advance(realDt);
        }
    }

    /// <summary>Takes the one-shot plays waiting on a source (the desktop calls this each frame).</summary>
    public bool TryTakeOnce(AudioSource s, out AudioClip clip, out float volume)
    {
        if (s.PendingOnce.Count > 0) { (clip, volume) = s.PendingOnce.Dequeue(); return true; }
        clip = null!; volume = 0; return false;
    }

    public void ClearPlayed() => _played.Clear();
}
