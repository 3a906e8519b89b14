using System.Collections;
using System.Reflection;

namespace BusRoute.Engine;

/// <summary>
/// Game logic attached to a scene object. The host calls, in frame order: the physics step,
/// the creation step (first time the object is active), the start step (once, before the first
/// per-frame step), the per-frame step, and the after-frame step.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;

    /// <summary>Creation step: the first time the object is active in the hierarchy.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Start step: once, before the first per-frame step.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Physics step: every fixed step of 0.02 s of game time.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>After all per-frame work of the frame.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>The component became live (object shown or component enabled).</summary>
    protected internal virtual void OnShown() { }
    /// <summary>The component stopped being live.</summary>
    protected internal virtual void OnHidden() { }
    /// <summary>The object is destroyed or the scene ends.</summary>
    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnEnterTrigger(Collider other) { }
    protected internal virtual void OnStayInTrigger(Collider other) { }
    protected internal virtual void OnExitTrigger(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }

    /// <summary>Drawn overlay (immediate-mode UI of the platform), called by the desktop layer while live.</summary>
    protected internal virtual void OnDrawOverlay(IOverlayPainter painter) { }

    /// <summary>Calls <see cref="OnDrawOverlay"/> (the desktop layer's entry point).</summary>
    public void DrawOverlay(IOverlayPainter painter) => OnDrawOverlay(painter);

    protected internal override void OnLiveChanged(bool live)
    {
        if (live) OnShown(); else OnHidden();
    }

    // ---- delayed calls ----

    /// <summary>Calls this component's method named <paramref name="method"/> after the given game seconds.
    /// It still fires when the object has been hidden meanwhile; it ends with the scene.</summary>
    public void DelayCall(string method, float seconds) => Scene.Timers.AddCall(this, ResolveMethod(method), seconds, -1f);

    /// <summary>Calls the named method after <paramref name="first"/> seconds and then every <paramref name="every"/> seconds.</summary>
    public void RepeatCall(string method, float first, float every) => Scene.Timers.AddCall(this, ResolveMethod(method), first, Math.Max(every, 0.0001f));

    public void CancelDelayedCalls(string? method = null) => Scene.Timers.CancelCalls(this, method);
    public bool IsCallPending(string method) => Scene.Timers.IsCallPending(this, method);

    MethodInfo ResolveMethod(string name)
    {
        var m = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) throw new MissingMethodException(GetType().Name, name);
        return m;
    }

    // ---- timed sequences ----

    /// <summary>Runs an iterator that yields waits (<see cref="Wait"/>); null waits one frame.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Timers.AddSequence(this, routine);
    public void StopSequence(Sequence? s) { if (s != null) s.Stopped = true; }
    public void StopAllSequences() => Scene.Timers.StopSequences(this);
}

/// <summary>What a timed sequence waits for.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => Shared(s, real: false);
    public static Wait RealSeconds(float s) => Shared(s, real: true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static readonly Wait Frame = new OneFrame();

    // a wait holds only its length, so sequences that wait the same seconds share one (no garbage per wait);
    // the few hundred lengths a game uses are kept, any beyond are made each time
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), Wait> _shared = new();

    static Wait Shared(float s, bool real)
    {
        if (_shared.TryGetValue((s, real), out var w)) return w;
        w = real ? new RealSecondsWait(s) : new GameSeconds(s);
        if (_shared.Count < 512) _shared.TryAdd((s, real), w);
        return w;
    }

    internal sealed class GameSeconds(float s) : Wait { public readonly float S = s; }
    internal sealed class RealSecondsWait(float s) : Wait { public readonly float S = s; }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> C = c; }
    internal sealed class OneFrame : Wait { }
}

public sealed class Sequence
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WakeGame = double.NegativeInfinity;
    internal double WakeReal = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal long WakeFrame;
    public bool Stopped { get; internal set; }
    public bool Finished { get; internal set; }
    internal Sequence(Behaviour owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

/// <summary>Immediate-mode drawing for debug overlays (frame rate label).</summary>
public interface IOverlayPainter
{
    void Label(float x, float y, float w, float h, string text);
}
