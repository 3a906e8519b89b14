using System.Numerics;

namespace BusRoute.Engine;

/// <summary>A named clip made in code: it poses an object's hierarchy at a time.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<SceneObject, float> sample)
    {
        Name = name; Length = Math.Max(0.0001f, length); Loop = loop; Sample = sample;
    }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Poses the player's object (and its children) at a time in seconds.</summary>
    public Action<SceneObject, float> Sample { get; }
}

/// <summary>Plays clips on its object; cross-fades blend from the pose the fade started in.</summary>
public sealed class AnimationPlayer : Behaviour
{
    readonly Dictionary<string, AnimationClip> _clips = new();
    readonly List<(SceneObject Obj, Vector3 Pos, Quaternion Rot, Vector3 Scale)> _from = new();
    float _fade, _fadeLength;

    public AnimationClip? Current { get; private set; }
    public float ClipTime { get; private set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Game time (stops with a paused game) or real time.</summary>
    public bool UseRealTime { get; set; }

    public AnimationPlayer Add(AnimationClip clip) { _clips[clip.Name] = clip; return this; }
    public bool Has(string name) => _clips.ContainsKey(name);
    public bool IsPlaying(string name) => Current?.Name == name;
    /// <summary>True while a clip plays that has not reached its end (looping clips never end).</summary>
    public bool IsBusy => Current != null && (Current.Loop || ClipTime < Current.Length);

    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var c)) { Log.Warn($"{Object.Name}: no animation clip '{name}'"); return; }
        Current = c; ClipTime = 0; _fadeLength = 0; _from.Clear();
        c.Sample(Object, 0);
    }

    /// <summary>Blends to a clip over the given seconds.</summary>
    public void CrossFade(string name, float seconds = 0.25f)
    {
        if (!_clips.TryGetValue(name, out var c)) { Log.Warn($"{Object.Name}: no animation clip '{name}'"); return; }
        _from.Clear();
        Snapshot(Object);
        Current = c; ClipTime = 0; _fade = 0; _fadeLength = Math.Max(0, seconds);
        if (_fadeLength == 0) { _from.Clear(); c.Sample(Object, 0); }
    }

    public void StopPlaying() { Current = null; _from.Clear(); }

    void Snapshot(SceneObject o)
    {
        foreach (var ch in o.Children)
        {
            _from.Add((ch, ch.LocalPosition, ch.LocalRotation, ch.LocalScale));
            Snapshot(ch);
        }
    }

    protected internal override void OnFrame() => Advance(UseRealTime ? Time.RealDeltaTime : Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (Current == null) return;
        // a clip that has reached its end holds its last pose without sampling again
        bool ended = !Current.Loop && ClipTime >= Current.Length;
        if (ended && _from.Count == 0) return;
        ClipTime += dt * Speed;
        float t = Current.Loop ? ClipTime % Current.Length : Math.Min(ClipTime, Current.Length);
        Current.Sample(Object, t);
        if (_from.Count == 0) return;
        _fade += dt;
        float w = _fadeLength <= 0 ? 1 : MathUtil.Clamp01(_fade / _fadeLength);
        foreach (var (obj, pos, rot, scale) in _from)
        {
            obj.LocalPosition = Vector3.Lerp(pos, obj.LocalPosition, w);
            obj.LocalRotation = Quaternion.Slerp(rot, obj.LocalRotation, w);
            obj.LocalScale = Vector3.Lerp(scale, obj.LocalScale, w);
        }
        if (w >= 1) _from.Clear();
    }
}

/// <summary>
/// An animation controller with boolean parameters: each parameter names the clips its true and
/// false values play on the player of the same object. Enabling the controller plays its default clip.
/// </summary>
public sealed class AnimationController : Behaviour
{
    readonly Dictionary<string, bool> _bools = new();
    readonly Dictionary<string, (string OnTrue, string OnFalse)> _rules = new();

    public string? DefaultClip { get; set; }
    public float FadeSeconds { get; set; } = 0.2f;

    AnimationPlayer? Player => Object.GetComponent<AnimationPlayer>();

    public AnimationController Bool(string parameter, string clipWhenTrue, string clipWhenFalse)
    {
        _rules[parameter] = (clipWhenTrue, clipWhenFalse);
        return this;
    }

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) && v;

    public void SetBool(string parameter, bool value)
    {
        bool had = _bools.TryGetValue(parameter, out var old);
        _bools[parameter] = value;
        if (had && old == value) return;
        if (!IsLive || !_rules.TryGetValue(parameter, out var r)) return;
        Player?.CrossFade(value ? r.OnTrue : r.OnFalse, FadeSeconds);
    }

    protected internal override void OnShown()
    {
        if (DefaultClip != null) Player?.Play(DefaultClip);
    }
}
