using System.Collections;
using System.Reflection;

namespace BusRoute.Engine;

/// <summary>Delayed calls and timed sequences of one scene. They count the game clock, not the time since
/// the scene loaded, so the calls of objects kept across a load keep their due times.</summary>
internal sealed class Timers
{
    sealed class Call
    {
        public Behaviour Owner = null!;
        public MethodInfo Method = null!;
        public Action? Run; // the method bound to its owner, when it returns nothing (no reflection per call)
        public double Due;
        public float Every; // < 0: once
        public bool Cancelled;
        public bool Ran; // a repeating call runs at most once a frame
    }

    readonly Scene _scene;
    readonly List<Call> _calls = new();
    readonly List<Call> _newCalls = new();
    readonly List<Sequence> _seqs = new();
    readonly List<Sequence> _newSeqs = new();

    public Timers(Scene scene) { _scene = scene; }

    GameTime T => _scene.Host.Time;

    public void AddCall(Behaviour owner, MethodInfo m, float delay, float every) =>
        _newCalls.Add(new Call
        {
            Owner = owner, Method = m, Due = T.GameSecondsPrecise + Math.Max(0, delay), Every = every,
            Run = m.ReturnType == typeof(void) && m.GetParameters().Length == 0 ? m.CreateDelegate<Action>(owner) : null,
        });

    public void CancelCalls(Behaviour owner, string? method)
    {
        foreach (var c in _calls.Concat(_newCalls))
            if (c.Owner == owner && (method == null || c.Method.Name == method)) c.Cancelled = true;
    }

    public bool IsCallPending(Behaviour owner, string method) =>
        _calls.Concat(_newCalls).Any(c => !c.Cancelled && c.Owner == owner && c.Method.Name == method);

    public Sequence AddSequence(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        // a sequence runs to its first wait at once, as a call would
        Advance(s);
        if (!s.Finished) _newSeqs.Add(s);
        return s;
    }

    public void StopSequences(Behaviour owner)
    {
        foreach (var s in _seqs.Concat(_newSeqs)) if (s.Owner == owner) s.Stopped = true;
    }

    /// <summary>Runs what is due: delayed calls in due order, then sequences.</summary>
    public void Run()
    {
        if (_newCalls.Count > 0) { _calls.AddRange(_newCalls); _newCalls.Clear(); }
        double now = T.GameSecondsPrecise;
        // due calls, earliest first; calls added while running wait for the next frame
        while (true)
        {
            Call? next = null;
            foreach (var c in _calls)
                if (!c.Cancelled && !c.Ran && c.Due <= now + 1e-9 && (next == null || c.Due < next.Due)) next = c;
            if (next == null) break;
            if (next.Owner.Object.IsDestroyed) { next.Cancelled = true; continue; }
            if (next.Every < 0) next.Cancelled = true; else { next.Due += next.Every; next.Ran = true; }
            _scene.Host.Ledger?.Book("host", "timers");
            Invoke(next);
            _scene.Host.Ledger?.Book(next.Method, "delayed call");
        }
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Cancelled) _calls.RemoveAt(i); else _calls[i].Ran = false;
        }

        if (_newSeqs.Count > 0) { _seqs.AddRange(_newSeqs); _newSeqs.Clear(); }
        for (int i = 0; i < _seqs.Count; i++)
        {
            var s = _seqs[i];
            if (s.Stopped || s.Finished) continue;
            if (s.Owner.Object.IsDestroyed || !s.Owner.Object.ActiveInHierarchy) { s.Stopped = true; continue; }
            if (!IsAwake(s)) continue;
            _scene.Host.Ledger?.Book("host", "timers");
            Advance(s);
            _scene.Host.Ledger?.Book(s.Owner.GetType(), "sequence");
        }
        for (int i = _seqs.Count - 1; i >= 0; i--) if (_seqs[i].Stopped || _seqs[i].Finished) _seqs.RemoveAt(i);
    }

    bool IsAwake(Sequence s)
    {
        if (s.Until != null) return s.Until();
        return T.FrameCount >= s.WakeFrame && T.GameSecondsPrecise >= s.WakeGame - 1e-9 && T.RealTimePrecise >= s.WakeReal - 1e-9;
    }

    void Advance(Sequence s)
    {
        // a wait that follows a timed wait counts from the moment that wait ended, not from the frame
        // that noticed it, so a long run of short waits keeps its pace
        double gameAnchor = s.WakeGame > double.NegativeInfinity && s.WakeGame <= T.GameSecondsPrecise + 1e-9 ? s.WakeGame : T.GameSecondsPrecise;
        double realAnchor = s.WakeReal > double.NegativeInfinity && s.WakeReal <= T.RealTimePrecise + 1e-9 ? s.WakeReal : T.RealTimePrecise;
        while (s.Stack.Count > 0)
        {
            var it = s.Stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence of {s.Owner} failed: {e}");
                s.Finished = true; return;
            }
            if (!more) { s.Stack.Pop(); continue; }
            s.Until = null;
            s.WakeGame = double.NegativeInfinity; s.WakeReal = double.NegativeInfinity;
            s.WakeFrame = T.FrameCount + 1;
            switch (it.Current)
            {
                case IEnumerator nested: s.Stack.Push(nested); continue;
                case Wait.GameSeconds g: s.WakeGame = gameAnchor + g.S; s.WakeFrame = 0; if (g.S <= 0) s.WakeFrame = T.FrameCount + 1; return;
                case Wait.RealSecondsWait r: s.WakeReal = realAnchor + r.S; s.WakeFrame = 0; if (r.S <= 0) s.WakeFrame = T.FrameCount + 1; return;
                case Wait.UntilWait u: s.Until = u.C; return;
                default: return; // null or one frame
            }
        }
        s.Finished = true;
    }

    void Invoke(Call c)
    {
        try
        {
            if (c.Run != null) c.Run();
            else c.Method.Invoke(c.Owner, null);
        }
        catch (Exception e)
        {
            // a call through reflection wraps what the method threw
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error($"delayed call {c.Owner.GetType().Name}.{c.Method.Name} failed: {cause}");
        }
    }

    public void Clear() { _calls.Clear(); _newCalls.Clear(); _seqs.Clear(); _newSeqs.Clear(); }
}
