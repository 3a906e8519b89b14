using System.Numerics;

namespace BusRoute.Engine;

/// <summary>A walking path: its waypoints are the object's children, in order (read live, so a path on a bus moves with it).</summary>
public sealed class WaypointPath : Component
{
    public int Count => Object.ChildCount;
    public Vector3 Point(int i) => Object.Child(i).Position;
    public SceneObject Waypoint(int i) => Object.Child(i);
    public SceneObject First => Object.Child(0);
    public SceneObject Last => Object.Child(Object.ChildCount - 1);
}

/// <summary>Listeners of one waypoint of a follower.</summary>
public sealed class WaypointEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    internal void Fire()
    {
        // the listeners as they were when the waypoint was reached, in a rented array (no garbage per waypoint)
        int n = _listeners.Count;
        if (n == 0) return;
        var now = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(now);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { now[i](); } catch (Exception e) { Log.Error($"waypoint listener failed: {e}"); }
            }
        }
        finally
        {
            Array.Clear(now, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(now);
        }
    }
}

/// <summary>
/// Walks its object along a waypoint path, forwards or in reverse, optionally walking to the path's
/// start first; raises the event of each waypoint it reaches.
/// </summary>
public sealed class PathFollower : Behaviour
{
    WaypointPath? _path;
    readonly List<WaypointEvent> _events = new();
    int _next;
    bool _approach;

    /// <summary>Walking speed in metres per second.</summary>
    public float Speed { get; set; } = 1.4f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float TurnSpeed { get; set; } = 360f;
    /// <summary>Walk from where the object stands to the path's start before following it.</summary>
    public bool MoveToPathFirst { get; set; }
    public bool Reverse { get; set; }
    public bool IsMoving { get; private set; }
    /// <summary>Index of the waypoint reached last, or -1.</summary>
    public int LastReached { get; private set; } = -1;

    public WaypointPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            _events.Clear();
            if (value != null) for (int i = 0; i < value.Count; i++) _events.Add(new WaypointEvent());
        }
    }

    /// <summary>The event of waypoint i (0 is the path's first, Count-1 its last).</summary>
    public WaypointEvent EventOf(int i) => _events[i];
    public WaypointEvent FirstEvent => _events[0];
    public WaypointEvent LastEvent => _events[^1];

    public void StartMove()
    {
        if (_path == null || _path.Count == 0) { Log.Warn($"{Object.Name}: path follower has no path"); return; }
        Enabled = true;
        IsMoving = true;
        LastReached = -1;
        _next = Reverse ? _path.Count - 1 : 0;
        _approach = MoveToPathFirst;
        if (!_approach)
        {
            // start on the path: stand at its start
            Object.Position = _path.Point(_next);
            Arrive();
        }
    }

    public void Stop() => IsMoving = false;

    protected internal override void OnFrame()
    {
        if (!IsMoving || _path == null) return;
        float step = Speed * Time.DeltaTime;
        while (IsMoving && step > 0)
        {
            var target = _path.Point(_next);
            var pos = Object.Position;
            var to = target - pos;
            to.Y = 0;
            float dist = to.Length();
            if (dist > 1e-4f) Face(to / dist);
            if (dist <= step)
            {
                Object.Position = new Vector3(target.X, target.Y, target.Z);
                step -= dist;
                Arrive();
            }
            else
            {
                var p = pos + to / dist * step;
                p.Y = MathUtil.Lerp(pos.Y, target.Y, step / Math.Max(dist, 1e-4f));
                Object.Position = p;
                step = 0;
            }
        }
    }

    void Arrive()
    {
        int reached = _next;
        LastReached = reached;
        bool end = Reverse ? reached == 0 : reached == _path!.Count - 1;
        if (_approach) _approach = false;
        if (end) IsMoving = false;
        else _next += Reverse ? -1 : 1;
        if (reached < _events.Count) _events[reached].Fire();
    }

    void Face(Vector3 dir)
    {
        var want = MathUtil.LookRotation(dir, Vector3.UnitY);
        float maxRad = TurnSpeed * MathUtil.Deg2Rad * Time.DeltaTime;
        var cur = Object.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cur, want)), 0f, 1f));
        Object.Rotation = angle <= maxRad || angle < 1e-4f ? want : Quaternion.Slerp(cur, want, maxRad / angle);
    }
}
