/*
 * Holds a scene's object tree and decides when each component is told that it was created, shown,
 * hidden or destroyed. Until Activate sets Loaded, objects and components can be added without any
 * lifecycle call; Activate then brings the active ones to life. After that, additions, enabling
 * and visibility changes meet in ComponentBecameActive, which creates a behaviour at most once.
 * Destroy only queues an object, and FlushDestroyed does the removal later. Teardown ends the
 * scene and clears Loaded.
 */
namespace BusRoute.Engine;

/// <summary>One loaded scene: its root objects, the lifecycle of their components, its timers.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    internal readonly List<Behaviour> Behaviours = new();

    /// <summary>Every behaviour of the scene, live or not, in the order they were added.</summary>
    public ReadOnlyItems<Behaviour> AllBehaviours => new(Behaviours);
    /// <summary>
    /// Scratch list that RefreshActivation fills and empties again before it runs any callback, so
    /// a nested refresh can reuse it.
    /// </summary>
    readonly List<(Component, bool)> _activationChanges = new();
    readonly List<SceneObject> _destroyQueue = new();
    internal readonly Timers Timers;
    /// <summary>
    /// While false, activation changes are worked out but no component hears of them.
    /// </summary>
    internal bool Loaded;

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        Timers = new Timers(this);
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Scene-wide values the builder hands to the scene's controllers (lane graph, layouts).</summary>
    public Dictionary<string, object> Data { get; } = new();

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            if (parent.Scene != this) throw new InvalidOperationException("parent belongs to another scene");
            o.SetParent(parent, false);
        }
        else
        {
            _roots.Add(o);
            RefreshActivation(o);
        }
        return o;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal bool IsLoadedRoot(SceneObject o) => _roots.Contains(o);

    /// <summary>
    /// Walks lazily over a copy of the root list, so a caller may add or remove roots during the
    /// loop; roots added meanwhile are not visited.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
        {
            yield return r;
            foreach (var d in r.Descendants()) yield return d;
        }
    }

    /// <summary>First object with the name, searching every root (depth first); "A/B" paths walk by name.</summary>
    public SceneObject? Find(string name)
    {
        // For "A/B/C" the first root named "A" is asked for "B/C"; later roots with the same name
        // are not tried.
        if (name.Contains('/'))
        {
            var first = name[..name.IndexOf('/')];
            var root = _roots.FirstOrDefault(r => r.Name == first);
            return root?.Find(name[(name.IndexOf('/') + 1)..]);
        }
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    /// <summary>First active object carrying the tag.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);
    /// <summary>All active objects carrying the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindAllWithTag(tag, found);
        return found;
    }

    /// <summary>Fills <paramref name="into"/> with the active objects carrying the tag, depth first, without garbage (each frame).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var r in _roots) AddTagged(r, tag, into);
    }

    static void AddTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return; // nothing under a hidden object is active
        if (o.Tag == tag) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) AddTagged(o.Child(i), tag, into);
    }

    /// <summary>
    /// Hidden objects count by default here, unlike in the tag searches, which see active objects
    /// only.
    /// </summary>
    public T? FindComponent<T>(bool includeHidden = true) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> FindComponents<T>(bool includeHidden = true) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t) yield return t;
        }
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        // Works on a copy with the queue already emptied, so a Destroy called from OnDestroyed
        // waits for the next flush instead of changing the list being walked.
        var list = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var o in list)
        {
            if (o.IsDestroyed) continue;
            // Hides the object while its components are still in place, before any of them gets
            // OnDestroyed.
            o.SetActive(false);
            foreach (var d in new[] { o }.Concat(o.Descendants()))
                foreach (var c in d.Components.ToArray())
                {
                    if (c is Behaviour b) { SafeCall(b, b.OnDestroyed); Behaviours.Remove(b); }
                    c.OnRemoved();
                }
            if (o.Parent != null) o.SetParent(null, false);
            // Comes after the detach so that the object cannot stay among the roots; removing one
            // that is not there does nothing.
            _roots.Remove(o);
            o.MarkDestroyed();
        }
    }

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) Behaviours.Add(b);
        if (c.Object.ActiveInHierarchy && Loaded) ComponentBecameActive(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!Loaded || !c.Object.ActiveInHierarchy) return;
        // A behaviour first enabled on an active object still needs its creation step, so it takes
        // the full path; disabling one that was never created has nothing to undo.
        if (c is Behaviour b && !b.Created) { if (c.Enabled) ComponentBecameActive(c); return; }
        c.OnLiveChanged(c.Enabled);
    }

    internal void RefreshActivation(SceneObject o)
    {
        _activationChanges.Clear();
        o.UpdateActivation(_activationChanges);
        // Before loading, the changes are dropped, because Activate later finds the active objects
        // by itself.
        if (!Loaded || _activationChanges.Count == 0) return;
        // a step called here may show or hide more: each pass works on a list of its own, kept for the next
        var changes = _spareChanges.Count > 0 ? _spareChanges.Pop() : new List<(Component, bool)>();
        changes.AddRange(_activationChanges);
        _activationChanges.Clear();
        try
        {
            foreach (var (c, active) in changes)
            {
                // Going hidden is reported only to components that were live: a disabled component
                // or a behaviour not yet created is skipped.
                if (active) ComponentBecameActive(c);
                else if (c.Enabled) { if (c is not Behaviour b || b.Created) SafeLive(c, false); }
            }
        }
        finally
        {
            changes.Clear();
            _spareChanges.Push(changes);
        }
    }

    /// <summary>
    /// Lists for reuse, one per nesting level: if a callback hides another object during a pass,
    /// the inner pass takes a second list, and both lie here once the outer pass ends.
    /// </summary>
    readonly Stack<List<(Component, bool)>> _spareChanges = new();

    void ComponentBecameActive(Component c)
    {
        // Checked again because an earlier callback in the same pass may have hidden or destroyed
        // the object.
        if (c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        // Created is set before OnCreate runs, so a callback that leads back here cannot create
        // the behaviour twice.
        if (c is Behaviour b && !b.Created)
        {
            // the creation step runs once, when the object is first active, even if disabled
            b.Created = true;
            c.OnAttachedActive();
            SafeCall(b, b.OnCreate);
            // OnCreate may have disabled the component or hidden its object, so both are read
            // afresh.
            if (c.Enabled && c.Object.ActiveInHierarchy) SafeLive(c, true);
            return;
        }
        // Other components get this call at each activation, a behaviour only at its creation.
        if (c is not Behaviour) c.OnAttachedActive();
        if (c.Enabled) SafeLive(c, true);
    }

    /// <summary>Called when the scene becomes the loaded scene: every active component is created, in hierarchy order.</summary>
    internal void Activate()
    {
        // Set before the callbacks so that what OnCreate adds comes to life at once through
        // OnComponentAdded; the list below is a snapshot and does not include it.
        Loaded = true;
        var all = AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components).ToList();
        foreach (var c in all) ComponentBecameActive(c);
    }

    internal void Teardown()
    {
        foreach (var b in Behaviours.ToArray()) if (b.Created) SafeCall(b, b.OnDestroyed);
        foreach (var o in AllObjects().ToList())
            foreach (var c in o.Components) c.OnRemoved();
        foreach (var r in _roots) r.MarkDestroyed();
        // Cleared after the callbacks, so timers started in OnDestroyed go too.
        Timers.Clear();
        Loaded = false;
    }

    /// <summary>
    /// Logs a failure instead of passing it on, so one broken component does not keep the rest of a
    /// pass from running.
    /// </summary>
    void SafeLive(Component c, bool live)
    {
        try { c.OnLiveChanged(live); }
        catch (Exception e) { Log.Error($"{c} failed when {(live ? "shown" : "hidden")}: {e}"); }
    }

    internal static void SafeCall(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{b} failed: {e}"); }
    }

    /// <summary>
    /// Moves a root with its whole subtree and makes no lifecycle calls itself. Its behaviours
    /// leave this scene's list and join the end of the target's.
    /// </summary>
    internal void MoveRootTo(SceneObject o, Scene target)
    {
        _roots.Remove(o);
        foreach (var d in new[] { o }.Concat(o.Descendants()))
        {
            d.MoveToScene(target);
            foreach (var c in d.Components)
                if (c is Behaviour b) { Behaviours.Remove(b); target.Behaviours.Add(b); }
        }
        target._roots.Add(o);
    }
}
