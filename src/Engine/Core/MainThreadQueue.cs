namespace BusRoute.Engine;

/// <summary>Argument-less actions posted from any thread, run on the main loop once per frame in posting order.</summary>
public sealed class MainThreadQueue
{
    readonly object _gate = new();
    readonly Queue<Action> _queue = new();
    readonly List<Action> _batch = new();

    public void Post(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        lock (_gate) _queue.Enqueue(a);
    }

    public int Count { get { lock (_gate) return _queue.Count; } }

    /// <summary>Runs what was posted before this call; what these actions post waits for the next frame.</summary>
    public void RunAll()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            _batch.AddRange(_queue);
            _queue.Clear();
        }
        foreach (var a in _batch)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"queued action failed: {e}"); }
        }
        _batch.Clear();
    }
}
