using BusRoute.Engine;

namespace BusRoute.Game.Ads;

/// <summary>
/// Carries actions from other threads (the ad network's notifications) onto the main loop. Any thread
/// posts; each live executor object drains the queue once a frame, outside the lock. An empty queue
/// costs the frame one volatile read and no lock.
/// </summary>
public sealed class AdsEventExecutor : Behaviour
{
    /// <summary>The queue of one game: actions wait here for that game's next drain.</summary>
    sealed class EventQueue
    {
        public readonly List<Action> adEventsQueue = new();
        public volatile bool adEventsQueueEmpty = true;
    }

    static readonly HostLocal<EventQueue> s_queue = new(() => new EventQueue());
    readonly List<Action> _staged = new();

    public static void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var q = s_queue.Value;
        lock (q.adEventsQueue)
        {
            q.adEventsQueue.Add(action);
            q.adEventsQueueEmpty = false;
        }
    }

    /// <summary>Posts the call of an event's listeners.</summary>
    public static void InvokeInUpdate(AdsEvent e) => ExecuteInUpdate(e.Invoke);

    /// <summary>Actions waiting for the next drain (tests).</summary>
    public static int Pending { get { var q = s_queue.Value; lock (q.adEventsQueue) return q.adEventsQueue.Count; } }

    protected override void OnFrame()
    {
        // a stepwise network hands over what is due here, every frame at the same point
        AdsManager.Instance?.Network?.Pump();
        Drain();
    }

    /// <summary>Runs what was posted before this call; what those actions post waits for the next frame.</summary>
    public void Drain()
    {
        var q = s_queue.Value;
        if (q.adEventsQueueEmpty) return;
        lock (q.adEventsQueue)
        {
            _staged.AddRange(q.adEventsQueue);
            q.adEventsQueue.Clear();
            q.adEventsQueueEmpty = true;
        }
        foreach (var a in _staged)
        {
            // an action bound to a component whose object is gone has no one left to act on
            if (a.Target is Component { Object.IsDestroyed: true }) continue;
            // one failing action must not lose the ones queued behind it
            try { a(); }
            catch (Exception e) { Log.Error($"ad event failed: {e}"); }
        }
        _staged.Clear();
    }
}

/// <summary>An event whose listeners are set up with the scene.</summary>
public sealed class AdsEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
}
