/*
 * Keeps a rigid-body world matched to the scene's colliders and bodies, and turns its contacts
 * into events for behaviours. Registering, unregistering and change notices only fill pending
 * lists; Sync later creates, removes or rebuilds what they need, so it has to run before the world
 * is used. Step copies object placements in, lets the library step while its callbacks fill the
 * trigger and contact tables, copies placements out, and compares those tables with earlier state
 * to queue events. Deliver sends the queue last, outside the library step. Ray casts use the same
 * tree and the same map from shape id to collider.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

/// <summary>
/// The physics of the loaded scene on top of the rigid-body library. Each fixed step: pending colliders and
/// bodies are brought in, objects moved by code are followed, the world steps, bodies write their placement
/// back, and then the contact events of the step are delivered in this order: trigger enter, stay, exit,
/// collision begin, end. Triggers and collisions are reported to the live behaviours of both objects and,
/// for a collider on a child of a body, also to those of the body's object.
/// </summary>
public sealed class PhysicsWorld
{
    readonly GameHost _host;
    /// <summary>
    /// Null until a Sync finds pending work, and again after Clear. Helpers reached only from Sync
    /// or from the step use it without a check.
    /// </summary>
    World? _world;
    readonly BroadPhase _broadPhase;
    /// <summary>
    /// Built once in the constructor, so every new body subscribes the same two delegates and a ray
    /// cast passes a ready one instead of allocating.
    /// </summary>
    readonly Action<Arbiter> _onBegin, _onEnd;
    readonly DynamicTree.RayCastFilterPre _rayPre;

    /// <summary>
    /// An entry's Index is its slot in whichever of these two lists holds it; RemoveAt depends on
    /// that to remove without a search.
    /// </summary>
    readonly List<BodyEntry> _bodies = new();
    readonly List<BodyEntry> _statics = new();
    /// <summary>
    /// One static entry per object, shared by the solid colliders on it that have no owning body.
    /// </summary>
    readonly Dictionary<SceneObject, BodyEntry> _staticByObject = new();
    readonly List<TriggerProxy> _triggers = new();
    /// <summary>
    /// From library shape id to collider. Attach fills it and each release of shapes empties it;
    /// callbacks, trigger tests and ray casts treat a shape with an unknown id as not there.
    /// </summary>
    readonly Dictionary<ulong, Collider> _owners = new();
    /// <summary>
    /// The registered components, whether or not Sync has reached them yet. Clear picks from these
    /// two sets what the kept scene carries over.
    /// </summary>
    readonly HashSet<Collider> _liveColliders = new();
    readonly HashSet<PhysicsBody> _liveBodies = new();
    /// <summary>
    /// A component is listed at most once, guarded by its Pending flag, however often it changes
    /// between two Syncs.
    /// </summary>
    readonly List<Collider> _pendingColliders = new();
    readonly List<PhysicsBody> _pendingBodies = new();
    readonly List<BodyEntry> _dirtyEntries = new();
    /// <summary>
    /// Set whenever one of the three work lists gets an entry; Sync returns at once while it is
    /// false.
    /// </summary>
    bool _dirty;
    /// <summary>
    /// True only around the library's own step. Prepare and RayCast back out while it is set,
    /// because a Sync there would add and remove bodies in a world that is being stepped.
    /// </summary>
    bool _inWorldStep;
    /// <summary>
    /// Held here as well as in the world, so a value set before the world exists, or before Clear
    /// drops it, reaches the next one through EnsureWorld.
    /// </summary>
    Vector3 _gravity = new(0, -9.81f, 0);

    // trigger pairs: found in this step, and those of the last step
    HashSet<TriggerPair> _pairs = new();
    HashSet<TriggerPair> _lastPairs = new();
    readonly List<TriggerPair> _scratchPairs = new();

    // touching shapes, and the count of touching shapes per collider pair
    readonly Dictionary<ShapePair, ShapeContact> _contacts = new();
    /// <summary>
    /// Keyed by PairKey. A collider can have many shapes, so a collision begins when the count
    /// leaves 0 and starts to end when the last shape parts.
    /// </summary>
    readonly Dictionary<long, int> _touching = new();
    readonly List<ShapePair> _scratchKeys = new();
    /// <summary>
    /// Contacts that have begun but that the solver has not pushed yet; PromoteTouches looks at
    /// them after each step.
    /// </summary>
    readonly List<ShapePair> _candidates = new();
    /// <summary>
    /// Also keyed by PairKey. A pair waits here only after it has left _touching, and touching
    /// again takes it out.
    /// </summary>
    readonly Dictionary<long, EndingContact> _ending = new();
    readonly List<long> _scratchEnding = new();
    /// <summary>
    /// Steps a pair may be apart before its collision ends: a bus pressed on a wall flickers, and one that
    /// is stopped a hair short of it by the speculative contact closes the gap again a few steps later.
    /// </summary>
    const int EndGraceSteps = 10;

    /// <summary>
    /// Deliver swaps these two lists, so events queued by a handler never land in the list being
    /// walked.
    /// </summary>
    List<ContactEvent> _queue = new();
    List<ContactEvent> _delivering = new();
    /// <summary>
    /// One object refilled for every delivery: a handler must copy what it wants to keep, since the
    /// next event overwrites it.
    /// </summary>
    readonly Collision _collision = new();

    // ray cast parameters (read by the cached filter delegate)
    Func<Collider, bool>? _rayFilter;
    PhysicsBody? _rayIgnore;
    bool _rayTriggers;
    /// <summary>
    /// Raised by RayPre when a mesh triangle is offered to the ray; RayCast then knows that a
    /// second try is worthwhile after a miss.
    /// </summary>
    bool _rayMesh;

    public PhysicsWorld(GameHost host)
    {
        _host = host;
        _broadPhase = new BroadPhase(this);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
    }

    /// <summary>Gravity in m/s² (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = J(value); }
    }

    /// <summary>Friction of static colliders (ground, walls, kerbs).</summary>
    public float StaticFriction { get; set; } = 0.4f;

    public int BodyCount => _bodies.Count;
    public int StaticBodyCount => _statics.Count;
    public int TriggerCount => _triggers.Count;
    /// <summary>
    /// Counts only steps in which a world existed. Clear does not reset it, and StateDigest
    /// includes it.
    /// </summary>
    public long StepCount { get; private set; }
    /// <summary>Wall-clock cost of the last <see cref="Step"/> in milliseconds (diagnostics).</summary>
    public double LastStepMilliseconds { get; private set; }

    // =====================================================================
    // step
    // =====================================================================

    /// <summary>One world step, then the trigger and collision events of the step.</summary>
    public void Step(float dt)
    {
        // With no world, nothing pending and nothing queued there is no work, and StepCount stays
        // as it is.
        if (_world == null && !_dirty && _queue.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        Sync();
        if (_world != null)
        {
            BeforeStep(dt);
            // BeforeStep can create work itself: a static object whose scale changed has its
            // colliders pended, and they must be rebuilt before the world steps.
            if (_dirty) Sync();
            _pairs.Clear();
            _inWorldStep = true;
            // The false keeps the step on the calling thread, which matters because the filter and
            // contact callbacks write to plain collections. The finally clears the flag even if
            // the library throws; otherwise ray casts would go on returning false.
            try { _world.Step(dt, false); }
            finally { _inWorldStep = false; }
            WriteBack();
            CompareTriggerPairs();
            // Promotion runs before the countdown, so a pair that touches again on its last grace
            // step is taken out of _ending in time. CheckContacts follows the countdown, so
            // endings it starts lose their first step only in the next call.
            PromoteTouches();
            CountDownEndings();
            CheckContacts();
            StepCount++;
        }
        // The flag is down and placements are written back by now, so handlers can cast rays and
        // push bodies.
        Deliver();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// A digest of every moving body (placement, velocity, spin, awake or not) and of the step count, to the last
    /// bit: two runs with the same digest after the same frame have their bodies in the same state.
    /// </summary>
    public ulong StateDigest()
    {
        // A 64-bit FNV-1a hash, fed with the four bytes of each value, lowest byte first.
        ulong h = 14695981039346656037UL;
        void Bits(uint bits)
        {
            for (int i = 0; i < 4; i++) { h ^= (byte)(bits >> (8 * i)); h *= 1099511628211UL; }
        }
        // Works on the raw bits, so 0 and -0 give different digests although they compare equal.
        void Mix(float f) => Bits(BitConverter.SingleToUInt32Bits(f));
        Bits((uint)StepCount);
        Bits((uint)_bodies.Count);
        // Goes by list order. RemoveAt moves the last entry into a gap, so two runs must also
        // remove bodies in the same order to agree.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i].Body;
            var p = b.Position; var q = b.Orientation; var v = b.Velocity; var w = b.AngularVelocity;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Mix(v.X); Mix(v.Y); Mix(v.Z);
            Mix(w.X); Mix(w.Y); Mix(w.Z);
            Mix(b.IsActive ? 1f : 0f);
        }
        return h;
    }

    /// <summary>Forgets every body and collider of the scene that ends (the kept scene's stay).</summary>
    public void Clear()
    {
        // Copied out first, because the live sets are emptied before the kept components are
        // registered again.
        var keepColliders = new List<Collider>();
        var keepBodies = new List<PhysicsBody>();
        var kept = _host.KeptScene;
        foreach (var c in _liveColliders) if (c.Object.Scene == kept && c.IsLive) keepColliders.Add(c);
        foreach (var b in _liveBodies) if (b.Object.Scene == kept && b.IsLive) keepBodies.Add(b);

        // The lists overlap: a component can be attached, pending and live at once, or already
        // unregistered but still attached. Resetting one twice does no harm, since the second
        // ResetBody finds no entry and leaves the stored motion alone.
        foreach (var e in _bodies) { foreach (var c in e.Colliders) ResetCollider(c); ResetBody(e.Owner!); }
        foreach (var e in _statics) foreach (var c in e.Colliders) ResetCollider(c);
        foreach (var p in _triggers) ResetCollider(p.Collider);
        foreach (var c in _pendingColliders) ResetCollider(c);
        foreach (var c in _liveColliders) ResetCollider(c);
        foreach (var b in _pendingBodies) ResetBody(b);
        foreach (var b in _liveBodies) ResetBody(b);

        _bodies.Clear(); _statics.Clear(); _staticByObject.Clear(); _triggers.Clear(); _owners.Clear();
        _liveColliders.Clear(); _liveBodies.Clear(); _pendingColliders.Clear(); _pendingBodies.Clear(); _dirtyEntries.Clear();
        _pairs.Clear(); _lastPairs.Clear(); _contacts.Clear(); _candidates.Clear(); _touching.Clear(); _ending.Clear(); _queue.Clear(); _delivering.Clear();
        _dirty = false;
        // Disposed only after ResetBody has read the velocities out of its bodies.
        _world?.Dispose();
        _world = null;

        // This only pends them; the next Sync rebuilds the kept scene and gives its bodies their
        // stored velocities. Their old pairs were dropped without exit or end events, so overlaps
        // that still exist are reported as new.
        foreach (var b in keepBodies) Register(b);
        foreach (var c in keepColliders) Register(c);
    }

    /// <summary>
    /// Forgets the attachment without events and without removing shapes from the library, which is
    /// valid only because the whole world is thrown away. InTree must go false, or the next Detach
    /// would try to remove the proxy from a tree that never held it.
    /// </summary>
    static void ResetCollider(Collider c)
    {
        c.Registered = false; c.Pending = false; c.Entry = null; c.AttachedBody = null; c.World = null; c.AttachedAsTrigger = false;
        c.Shapes.Clear();
        if (c.Proxy != null) { c.Proxy.InTree = false; c.Proxy.Body = null; }
    }

    /// <summary>
    /// The velocities are stored before the entry is dropped, so CreateBody can hand them to the
    /// new body.
    /// </summary>
    static void ResetBody(PhysicsBody b)
    {
        if (b.Entry != null) b.StoreMotion(V(b.Entry.Body.Velocity), V(b.Entry.Body.AngularVelocity));
        b.Registered = false; b.Pending = false; b.Entry = null; b.World = null;
    }

    // =====================================================================
    // registration (follows the live state of the components)
    // =====================================================================

    internal void Register(Collider c)
    {
        // The id has to exist before the collider can be part of a pair, since PairKey and trigger
        // pairs are ordered by it.
        c.TakeId();
        if (c.World != null && c.World != this) c.World.Unregister(c);
        c.World = this;
        if (c.Registered) return;
        c.Registered = true;
        _liveColliders.Add(c);
        Pend(c);
    }

    /// <summary>
    /// Shapes stay in the world until the next Sync detaches them. Registering again before then
    /// ends in a plain rebuild, with trigger pairs kept if the role is the same.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _liveColliders.Remove(c);
        Pend(c);
    }

    /// <summary>
    /// Any change is handled as a full rebuild: Sync detaches the collider and attaches it again
    /// with its current values.
    /// </summary>
    internal void MarkChanged(Collider c)
    {
        if (c.Registered || c.IsInWorld) Pend(c);
    }

    void Pend(Collider c)
    {
        if (!c.Pending) { c.Pending = true; _pendingColliders.Add(c); }
        _dirty = true;
    }

    internal void Register(PhysicsBody b)
    {
        if (b.World != null && b.World != this) b.World.Unregister(b);
        b.World = this;
        if (b.Registered) return;
        b.Registered = true;
        _liveBodies.Add(b);
        Pend(b);
    }

    /// <summary>
    /// The entry lives on until the next Sync, where DestroyBody saves its motion. FindOwner passes
    /// over the body as soon as Registered is false.
    /// </summary>
    internal void Unregister(PhysicsBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _liveBodies.Remove(b);
        Pend(b);
    }

    void Pend(PhysicsBody b)
    {
        if (!b.Pending) { b.Pending = true; _pendingBodies.Add(b); }
        _dirty = true;
    }

    /// <summary>
    /// InDirtyList keeps an entry listed once. Being listed is not enough for a new mass:
    /// UpdateMass runs only if MassDirty is set too.
    /// </summary>
    internal void MarkBodyDirty(BodyEntry e)
    {
        if (!e.InDirtyList) { e.InDirtyList = true; _dirtyEntries.Add(e); }
        _dirty = true;
    }

    /// <summary>
    /// The library places a body by its centre of mass. With the object at the origin, unturned,
    /// and a centre of (0, 1, 0), the body sits at (0, 1, 0) and a box centred on the object is
    /// attached at (0, -1, 0). Colliders are therefore rebuilt to take the new offset. Without an
    /// entry nothing is needed, as CreateBody reads the value.
    /// </summary>
    internal void CenterOfMassChanged(PhysicsBody b)
    {
        var e = b.Entry;
        if (e == null) return;
        // the body keeps the object where it is; shapes move around the new centre
        var p = b.Object.Position; var r = b.Object.Rotation;
        e.Body.Position = J(p + Vector3.Transform(b.CenterOfMass, r));
        foreach (var c in e.Colliders) Pend(c);
        e.MassDirty = true;
        MarkBodyDirty(e);
    }

    /// <summary>Brings a body up to date before code reads or pushes it.</summary>
    internal void Prepare(PhysicsBody b)
    {
        if (_inWorldStep) return;
        if (_dirty) Sync();
        var e = b.Entry;
        // Kinematic bodies are left out: PlaceKinematic gets their velocity from the gap between
        // body and object, and jumping here would close that gap.
        if (e != null && !b.IsKinematic) FollowObject(e);
    }

    void EnsureWorld()
    {
        // The broad-phase filter is required for triggers: it keeps their proxies away from
        // contact creation.
        if (_world != null) return;
        _world = new World
        {
            Gravity = J(_gravity),
            BroadPhaseFilter = _broadPhase,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
    }

    /// <summary>
    /// The order matters. Bodies come first, because FindOwner accepts only a body that has an
    /// entry; colliders follow; masses come last, so a body that gains five colliders is computed
    /// once, with all its shapes in place.
    /// </summary>
    void Sync()
    {
        if (!_dirty) return;
        EnsureWorld();
        // Creating and destroying bodies pends more colliders while this loop runs; they are
        // handled in the collider loop below.
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var b = _pendingBodies[i];
            b.Pending = false;
            // A body registered and unregistered again between two Syncs matches neither case and
            // never reaches the library.
            if (b.Registered && b.Entry == null) CreateBody(b);
            else if (!b.Registered && b.Entry != null) DestroyBody(b);
        }
        _pendingBodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            // AttachedAsTrigger still holds the role from the last Attach. If the collider stays
            // and its role is unchanged, its trigger pairs survive the rebuild, and behaviours do
            // not get an exit and a new enter for an overlap that never stopped.
            bool keepPairs = c.Registered && c.IsTrigger == c.AttachedAsTrigger;
            Detach(c, keepPairs);
            if (c.Registered) Attach(c);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _dirtyEntries.Count; i++)
        {
            var e = _dirtyEntries[i];
            e.InDirtyList = false;
            // The entry comparison skips an entry whose body was destroyed earlier in this same
            // Sync.
            if (e.MassDirty && e.Owner?.Entry == e) UpdateMass(e);
        }
        _dirtyEntries.Clear();
        _dirty = false;
    }

    void CreateBody(PhysicsBody pb)
    {
        var b = _world!.CreateRigidBody();
        var e = new BodyEntry(b, pb, pb.Object);
        // The tag leads from a library body back to its entry; SetSceneryFriction and StepVelocity
        // need it.
        b.Tag = e;
        var p = pb.Object.Position;
        var r = pb.Object.Rotation;
        b.MotionType = pb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Orientation = J(r);
        b.Position = J(p + Vector3.Transform(pb.CenterOfMass, r));
        pb.ApplySettingsTo(b);
        // A dynamic body resumes with the motion saved when it last left a world. A kinematic one
        // gets its velocity from PlaceKinematic instead.
        if (!pb.IsKinematic)
        {
            b.Velocity = J(pb.StoredVelocity);
            b.AngularVelocity = J(pb.StoredAngularVelocity);
        }
        // Marks the object's placement as already applied, so FollowObject does nothing until code
        // moves the object.
        e.WrittenPosition = p;
        e.WrittenRotation = r;
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        e.Index = _bodies.Count;
        _bodies.Add(e);
        pb.Entry = e;
        e.MassDirty = true;
        MarkBodyDirty(e);
        // colliders below now move with this body (those under a nearer body find that one)
        foreach (var c in pb.Object.GetComponentsInChildren<Collider>())
            if (c.Registered || c.Entry != null) Pend(c);
    }

    /// <summary>
    /// Colliders are pended so that Sync attaches them afresh, to a body further up the hierarchy
    /// or as static ones. Their shapes are not removed singly, because the whole body goes.
    /// </summary>
    void DestroyBody(PhysicsBody pb)
    {
        var e = pb.Entry!;
        pb.StoreMotion(V(e.Body.Velocity), V(e.Body.AngularVelocity));
        foreach (var c in e.Colliders)
        {
            // Has to come before Entry is cleared: the end events made here read the body's
            // position and velocity through it.
            ReleaseShapes(c);
            c.Entry = null;
            c.AttachedBody = null;
            if (c.Proxy != null) c.Proxy.Body = null;
            Pend(c);
        }
        e.Colliders.Clear();
        _world!.Remove(e.Body);
        RemoveAt(_bodies, e);
        pb.Entry = null;
    }

    /// <summary>
    /// Fills the gap with the last entry, so the cost does not grow with the list but the order
    /// changes. Removing slot 1 of 4 moves the entry from slot 3 to slot 1, sets its Index to 1 and
    /// drops the last slot.
    /// </summary>
    static void RemoveAt(List<BodyEntry> list, BodyEntry e)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[e.Index] = moved;
        moved.Index = e.Index;
        list.RemoveAt(last);
    }

    /// <summary>
    /// Walks from the collider's own object upwards, so the nearest body wins. Bodies that are
    /// unregistered, have no entry or belong to another world are passed over.
    /// </summary>
    PhysicsBody? FindOwner(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody pb && pb.Registered && pb.Entry != null && pb.World == this) return pb;
        }
        return null;
    }

    BodyEntry GetStatic(SceneObject o)
    {
        if (_staticByObject.TryGetValue(o, out var e)) return e;
        var b = _world!.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Orientation = J(o.Rotation);
        b.Position = J(o.Position);
        // Read only when the static body is made, so a later change of StaticFriction affects only
        // static bodies created after it.
        b.Friction = StaticFriction;
        // LastMatrix starts at the current placement, so BeforeStep sees no movement until the
        // object really moves.
        e = new BodyEntry(b, null, o) { LastMatrix = o.WorldMatrix, Index = _statics.Count };
        b.Tag = e;
        _statics.Add(e);
        _staticByObject.Add(o, e);
        return e;
    }

    void RemoveStatic(BodyEntry e)
    {
        _world!.Remove(e.Body);
        _staticByObject.Remove(e.Object);
        RemoveAt(_statics, e);
    }

    /// <summary>Drops the shapes of a collider from the library's bookkeeping (the body is being removed).</summary>
    void ReleaseShapes(Collider c)
    {
        // A trigger has no shapes and leaves here; its proxy stays in the tree until Detach
        // removes it.
        if (c.Shapes.Count == 0) return;
        EndContactsOf(c);
        foreach (var s in c.Shapes) _owners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    /// <summary>
    /// Takes the collider out of the tree or off its body. Sync calls it before every Attach, also
    /// for a collider that was never attached, where there is nothing to take out.
    /// </summary>
    void Detach(Collider c, bool keepPairs)
    {
        var proxy = c.Proxy;
        if (proxy is { InTree: true })
        {
            // The trigger list is closed up like the body lists: the last proxy takes the free
            // slot and its Index.
            _world!.DynamicTree.RemoveProxy(proxy);
            proxy.InTree = false;
            int last = _triggers.Count - 1;
            var moved = _triggers[last];
            _triggers[proxy.Index] = moved;
            moved.Index = proxy.Index;
            _triggers.RemoveAt(last);
        }
        var e = c.Entry;
        if (c.Shapes.Count > 0 && e != null)
        {
            // Done while Entry is still set, because QueueEnd reads the body's placement through
            // it.
            EndContactsOf(c);
            foreach (var s in c.Shapes) _owners.Remove(s.ShapeId);
            // The last collider of a static entry takes the whole body with it. Clearing e keeps
            // the code below from removing that entry a second time.
            if (e.IsStatic && e.Colliders.Count == 1) { RemoveStatic(e); e = null; }
            else if (c.Shapes.Count == 1) e.Body.RemoveShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
            else e.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Shapes.Clear();
            if (e is { IsStatic: false }) { e.MassDirty = true; MarkBodyDirty(e); }
        }
        // Also reached by a trigger riding on a body, which has an entry but no shapes.
        if (e != null)
        {
            e.Colliders.Remove(c);
            if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
        }
        c.Entry = null;
        c.AttachedBody = null;
        if (proxy != null) proxy.Body = null;
        if (!keepPairs) EndPairsOf(c);
    }

    void Attach(Collider c)
    {
        var owner = FindOwner(c);
        c.AttachedAsTrigger = c.IsTrigger;
        c.AttachedBody = owner;
        c.LastBodyObject = owner?.Object ?? c.Object;
        var obj = c.Object;
        var m = obj.WorldMatrix;
        var scale = LossyScale(m);

        if (c.IsTrigger)
        {
            if (!c.GetPrimitive(scale, out c.Prim))
            {
                // The collider stays registered but gets no proxy and no entry, so it reports
                // nothing.
                Log.Warn($"{c}: a mesh cannot be a trigger volume; use a box or a sphere");
                return;
            }
            var proxy = c.Proxy ??= new TriggerProxy(c);
            proxy.Body = owner?.Entry;
            // The tree refreshes active proxies itself during the step. A trigger without a body
            // is added as inactive, and UpdateTrigger must tell the tree when it moves.
            proxy.Active = owner != null;
            PlaceTrigger(proxy, m);
            _world!.DynamicTree.AddProxy(proxy, proxy.Active);
            proxy.InTree = true;
            proxy.Index = _triggers.Count;
            _triggers.Add(proxy);
            // The trigger joins the body's collider list though it adds no shape, so a destroyed
            // body or a moved centre of mass reaches it too.
            if (owner != null) { owner.Entry!.Colliders.Add(c); c.Entry = owner.Entry; }
            return;
        }

        BodyEntry e;
        Vector3 relPos = Vector3.Zero, com = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (owner != null)
        {
            e = owner.Entry!;
            com = owner.CenterOfMass;
            if (obj != owner.Object)
            {
                // For a unit quaternion the conjugate is the inverse, so this gives the collider's
                // placement in the body's axes, in metres. With an unturned body at (2, 0, 0) and
                // a child at (3, 0, 0), relPos is (1, 0, 0).
                var inv = Quaternion.Conjugate(owner.Object.Rotation);
                relRot = Quaternion.Normalize(inv * obj.Rotation);
                relPos = Vector3.Transform(obj.Position - owner.Object.Position, inv);
            }
        }
        else e = GetStatic(obj);

        if (c is MeshCollider mc)
        {
            if (owner != null && !owner.IsKinematic)
            {
                Log.Warn($"{c}: a mesh collider on a moving body is ignored; use boxes, spheres or capsules");
                if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
                return;
            }
            if (!BuildMesh(mc, scale, relPos, relRot, com))
            {
                // GetStatic may have just made this body for the mesh; without a collider it would
                // stay in the world empty.
                if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
                return;
            }
        }
        else
        {
            c.GetPrimitive(scale, out var p);
            c.Prim = p;
            // Measured from the centre of mass, because that is where the library body's own
            // origin lies.
            c.BodyCenter = relPos + Vector3.Transform(p.Center, relRot) - com;
            c.BodyRotation = Quaternion.Normalize(relRot * p.Rotation);
            // Capsules are given the full length of their straight part and plain boxes full
            // sides: a radius of 0.3 with a half length of 0.5 makes a capsule of length 1.0, and
            // 1.6 from tip to tip. A capsule with practically no straight part becomes a sphere.
            RigidBodyShape s = p.Kind switch
            {
                ColliderShapeKind.Sphere => new SphereShape(p.Radius),
                ColliderShapeKind.Capsule when p.HalfLength > 1e-4f => new CapsuleShape(p.Radius, 2f * p.HalfLength),
                ColliderShapeKind.Capsule => new SphereShape(p.Radius),
                ColliderShapeKind.Box when p.Radius > 1e-3f => new RoundedBoxShape(p.HalfExtents, p.Radius),
                _ => new BoxShape(2f * p.HalfExtents.X, 2f * p.HalfExtents.Y, 2f * p.HalfExtents.Z),
            };
            // The stored primitive has to match the library shape, because ShapeTouches tests
            // triggers against the primitive.
            if (p.Kind == ColliderShapeKind.Capsule && p.HalfLength <= 1e-4f) c.Prim.Kind = ColliderShapeKind.Sphere;
            // The absolute value is taken because q and -q are the same rotation. W is the cosine
            // of half the angle, so turns below about 0.16 degrees count as none.
            bool turned = MathF.Abs(c.BodyRotation.W) < 0.999999f;
            // Only a shape that is off centre or turned gets the wrapper; the rest are attached
            // directly.
            if (c.BodyCenter.LengthSquared() > 1e-12f || turned)
            {
                var rot = JMatrix.CreateFromQuaternion(J(c.BodyRotation));
                var t = J(c.BodyCenter);
                s = new TransformedShape(s, in t, in rot);
            }
            c.Shapes.Add(s);
        }

        // Preserve leaves mass and inertia untouched here; UpdateMass sets them once, at the end
        // of Sync.
        if (c.Shapes.Count == 1) e.Body.AddShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
        else e.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        // Must be filled before the world steps: OnBeginCollide ignores a contact whose shape ids
        // it cannot find.
        foreach (var s in c.Shapes) _owners[s.ShapeId] = c;
        e.Colliders.Add(c);
        c.Entry = e;
        if (!e.IsStatic) { e.MassDirty = true; MarkBodyDirty(e); }
    }

    /// <summary>
    /// Fills mc.Shapes with one shape per triangle and returns false if none results. Scale and
    /// placement are baked into the vertices, which is why a change of scale needs a rebuild.
    /// </summary>
    bool BuildMesh(MeshCollider mc, Vector3 scale, Vector3 relPos, Quaternion relRot, Vector3 com)
    {
        var src = mc.RawVertices;
        var idx = mc.RawIndices;
        if (src == null || idx == null || idx.Length < 3) return false;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = J(relPos + Vector3.Transform(src[i] * scale, relRot) - com);
        int[] tris = idx;
        if (mc.DoubleSided)
        {
            // Each triangle is added again with its last two corners swapped, so (0, 1, 2) also
            // gives (0, 2, 1), which faces the other way.
            tris = new int[idx.Length * 2];
            Array.Copy(idx, tris, idx.Length);
            for (int i = 0; i < idx.Length; i += 3)
            {
                tris[idx.Length + i] = idx[i];
                tris[idx.Length + i + 1] = idx[i + 2];
                tris[idx.Length + i + 2] = idx[i + 1];
            }
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(verts, tris, true); }
        catch (ArgumentException ex)
        {
            // A mesh the library refuses costs only this collider: it is logged and left out, and
            // the rest of Sync goes on.
            Log.Warn($"{mc}: mesh not usable for collisions: {ex.Message}");
            return false;
        }
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) mc.Shapes.Add(t);
        return mc.Shapes.Count > 0;
    }

    /// <summary>
    /// Each shape gives the mass and inertia it has at the library's default density; the sum is
    /// then scaled to the mass asked for. Shapes of 2 and 6 with a Mass of 4000 give a factor of
    /// 4000 / 8 = 500, so bigger shapes carry more of the weight.
    /// </summary>
    void UpdateMass(BodyEntry e)
    {
        e.MassDirty = false;
        var pb = e.Owner!;
        var sum = JSymmetricMatrix.Zero;
        float unitMass = 0;
        foreach (var s in e.Body.Shapes)
        {
            // Triangles are flat and have no volume to weigh; they can be found here on kinematic
            // bodies.
            if (s is TriangleShape) continue;
            s.CalculateMassInertia(out var inertia, out _, out float m);
            sum = JSymmetricMatrix.Add(in sum, in inertia);
            unitMass += m;
        }
        JSymmetricMatrix final;
        // A body without solid shapes, or with only triangles, still needs an inertia that can be
        // inverted, so it gets the identity times its mass.
        if (unitMass <= 1e-9f) final = JSymmetricMatrix.Multiply(in JSymmetricMatrix.Identity, pb.Mass);
        else final = JSymmetricMatrix.Multiply(in sum, pb.Mass / unitMass);
        // The same fallback for a tensor that is nearly singular, since the solver works with its
        // inverse.
        if (final.Determinant() <= 1e-12f) final = JSymmetricMatrix.Multiply(in JSymmetricMatrix.Identity, pb.Mass);
        e.Body.SetMassInertia(in final, pb.Mass, false);
    }

    // =====================================================================
    // before and after the world step
    // =====================================================================

    void BeforeStep(float dt)
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var e = _statics[i];
            var m = e.Object.WorldMatrix;
            if (m == e.LastMatrix) continue;
            // Size is baked into the shapes, so a new scale needs a rebuild through Sync, while a
            // pure move only needs a new pose.
            if (LossyScale(m) != LossyScale(e.LastMatrix))
                foreach (var c in e.Colliders) Pend(c);
            else
            {
                e.Body.Orientation = J(e.Object.Rotation);
                e.Body.Position = J(m.Translation);
            }
            e.LastMatrix = m;
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var pb = e.Owner!;
            var b = e.Body;
            if (pb.IsKinematic) PlaceKinematic(e, dt);
            else
            {
                FollowObject(e);
                if (pb.ForceSum != Vector3.Zero)
                {
                    // The force summed since the last step acts over the whole step: 1000 N at a
                    // dt of 0.02 is an impulse of 20 N·s.
                    var imp = J(pb.ForceSum * dt);
                    b.ApplyImpulse(in imp, true);
                }
                if (pb.TorqueSum != Vector3.Zero)
                {
                    // Torque times dt is an angular impulse; the inverse world inertia turns it
                    // into a change of spin.
                    ref var d = ref b.Data;
                    var w = J(pb.TorqueSum * dt);
                    b.AngularVelocity = b.AngularVelocity + JVector.Transform(in w, in d.InverseInertiaWorld);
                }
            }
            // Cleared for kinematic bodies too, so forces given to one do not burst out when it
            // turns dynamic.
            pb.ForceSum = pb.TorqueSum = Vector3.Zero;
            if (pb.NeverSleep && !b.IsActive) b.SetActivationState(true);
            // Taken after the forces and before the solver, which removes the approach speed that
            // a collision event has to report.
            e.StepVelocity = V(b.Velocity);
            e.StepAngularVelocity = V(b.AngularVelocity);
        }

        // Comes after the bodies, so a trigger that rides on one takes the velocity the body
        // starts the step with.
        for (int i = 0; i < _triggers.Count; i++) UpdateTrigger(_triggers[i]);
    }

    /// <summary>A dynamic body whose object was moved by code jumps to it, keeping its velocity.</summary>
    void FollowObject(BodyEntry e)
    {
        var o = e.Object;
        var p = o.Position;
        var r = o.Rotation;
        // An exact comparison works because WriteBack stores what it read back from the object; a
        // difference means that something else has moved it.
        if (p == e.WrittenPosition && r == e.WrittenRotation) return;
        e.Body.Orientation = J(r);
        e.Body.Position = J(p + Vector3.Transform(e.Owner!.CenterOfMass, r));
        e.WrittenPosition = p;
        e.WrittenRotation = r;
    }

    /// <summary>A kinematic body moves to its object's placement over the step (so it pushes what it meets),
    /// or jumps there when the object was put far away.</summary>
    void PlaceKinematic(BodyEntry e, float dt)
    {
        var o = e.Object;
        var b = e.Body;
        var r = o.Rotation;
        var target = o.Position + Vector3.Transform(e.Owner!.CenterOfMass, r);
        var bp = V(b.Position);
        var br = Q(b.Orientation);
        // More than 5 m (25 is the square) or 1 radian counts as a jump. The velocity is then
        // zero, so the body does not fling what lies between.
        if ((target - bp).LengthSquared() > 25f || AngleBetween(br, r) > 1f)
        {
            b.Orientation = J(r);
            b.Position = J(target);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            // The speed that closes the gap in exactly this step: 0.1 m at a dt of 0.02 gives 5
            // m/s. An object at rest gives zero.
            b.Velocity = J((target - bp) / dt);
            b.AngularVelocity = J(PhysicsMath.AngularVelocity(br, r, dt));
        }
        e.WrittenPosition = o.Position;
        e.WrittenRotation = r;
    }

    /// <summary>
    /// Run before each step, and by RayCast when triggers can be hit. The box and shape are worked
    /// out again only if the object's matrix has changed.
    /// </summary>
    void UpdateTrigger(TriggerProxy p)
    {
        var body = p.Body;
        p.Motion = body != null ? body.Body.Velocity : JVector.Zero;
        var m = p.Collider.Object.WorldMatrix;
        if (m == p.LastMatrix) return;
        PlaceTrigger(p, m);
        if (!p.Active) _world!.DynamicTree.Update(p);
    }

    void PlaceTrigger(TriggerProxy p, in Matrix4x4 m)
    {
        var c = p.Collider;
        p.LastMatrix = m;
        // Read again on every move, because the scale may have changed along with the placement.
        c.GetPrimitive(LossyScale(m), out c.Prim);
        var rot = c.Object.Rotation;
        p.Shape = PlacedPrimitive.From(in c.Prim, m.Translation + Vector3.Transform(c.Prim.Center, rot), Quaternion.Normalize(rot * c.Prim.Rotation));
        // The broad phase offers only pairs whose boxes overlap, so the box has to enclose the
        // whole shape.
        p.Box = TriggerOverlap.Bounds(in p.Shape);
    }

    void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var pb = e.Owner!;
            // Kinematic bodies follow their objects, not the other way round, and a sleeping body
            // has not moved.
            if (pb.IsKinematic || !e.Body.IsActive) continue;
            var o = e.Object;
            var r = Q(e.Body.Orientation);
            o.Rotation = r;
            o.Position = V(e.Body.Position) - Vector3.Transform(pb.CenterOfMass, r);
            // Read back from the object rather than taken from the body, so rounding in the
            // setters is not mistaken by FollowObject for a move made by code.
            e.WrittenPosition = o.Position;
            e.WrittenRotation = o.Rotation;
        }
    }

    // =====================================================================
    // triggers
    // =====================================================================

    sealed class BroadPhase(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.FilterPair(proxyA, proxyB);
    }

    /// <summary>Called by the library for every pair of boxes that overlap: trigger pairs are tested exactly,
    /// recorded and refused, so no contact is ever made with a trigger.</summary>
    bool FilterPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ta = a as TriggerProxy;
        var tb = b as TriggerProxy;
        // Two solid shapes go on to the normal contact code; a pair with a trigger in it is
        // refused below, whatever the test finds.
        if (ta == null && tb == null) return true;
        if (ta != null && tb != null) { TriggerMeetsTrigger(ta, tb); return false; }
        var tp = ta ?? tb!;
        if ((ta != null ? b : a) is RigidBodyShape shape && _owners.TryGetValue(shape.ShapeId, out var other))
            TriggerMeetsShape(tp, other, shape);
        return false;
    }

    /// <summary>
    /// Leaves out a resting trigger against static scenery and a trigger against its own body. A
    /// mesh offers many triangles, but once one of them has hit, the pair is known and the others
    /// are skipped.
    /// </summary>
    void TriggerMeetsShape(TriggerProxy tp, Collider other, RigidBodyShape shape)
    {
        var oe = other.Entry;
        if (oe == null) return;
        if (tp.Body == null && oe.IsStatic) return;
        if (tp.Body == oe) return;
        var pair = new TriggerPair(tp.Collider, other);
        if (_pairs.Contains(pair)) return;
        if (ShapeTouches(tp, other, shape)) _pairs.Add(pair);
    }

    void TriggerMeetsTrigger(TriggerProxy a, TriggerProxy b)
    {
        if (a.Body == null && b.Body == null) return;
        if (a.Body == b.Body) return;
        // Ordered by id, so the pair is equal to last step's pair whichever way round the library
        // offers the two.
        var pair = a.Collider.Id < b.Collider.Id ? new TriggerPair(a.Collider, b.Collider) : new TriggerPair(b.Collider, a.Collider);
        if (_pairs.Contains(pair)) return;
        if (TriggerOverlap.Test(in a.Shape, in b.Shape)) _pairs.Add(pair);
    }

    /// <summary>
    /// A mesh is tested triangle by triangle with the library shape. Other colliders are tested by
    /// their primitive, placed from the current body pose and the offsets Attach stored.
    /// </summary>
    static bool ShapeTouches(TriggerProxy tp, Collider other, RigidBodyShape shape)
    {
        if (other is MeshCollider || other.Prim.Kind == ColliderShapeKind.Mesh) return TriggerOverlap.TestShape(in tp.Shape, shape);
        var body = shape.RigidBody;
        if (body == null) return false;
        var br = Q(body.Orientation);
        var placed = PlacedPrimitive.From(in other.Prim, V(body.Position) + Vector3.Transform(other.BodyCenter, br), br * other.BodyRotation);
        return TriggerOverlap.Test(in tp.Shape, in placed);
    }

    /// <summary>Was the pair (not reported by the broad phase this step) still touching?</summary>
    bool StillTouching(in TriggerPair pair)
    {
        var t = pair.Trigger;
        var o = pair.Other;
        var tp = t.Proxy;
        // A trigger that has left the tree, or a collider no longer registered, is not inside any
        // more.
        if (tp is not { InTree: true } || !t.Registered || !o.Registered) return false;
        var op = o.AttachedAsTrigger ? o.Proxy : null;
        if (op != null)
        {
            if (!op.InTree || (tp.Body == null && op.Body == null)) return false;
            return TriggerOverlap.Test(in tp.Shape, in op.Shape);
        }
        var oe = o.Entry;
        if (oe == null || (tp.Body == null && oe.IsStatic)) return false;
        // a body asleep inside a resting trigger is still inside
        if (tp.Body == null && !oe.Body.IsActive) return true;
        foreach (var s in o.Shapes)
        {
            // Comparing boxes first avoids the exact test for most triangles of a large mesh.
            var sb = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in tp.Box, in sb)) continue;
            if (ShapeTouches(tp, o, s)) return true;
        }
        return false;
    }

    void CompareTriggerPairs()
    {
        // Remove both asks whether the pair was there last step and strikes it off. With {A, B}
        // last step and {B, C} now, B stays, C enters, and only A is left for the loop below.
        foreach (var pair in _pairs)
            Queue(_lastPairs.Remove(pair) ? ContactKind.Stay : ContactKind.Enter, pair.Trigger, pair.Other);
        foreach (var pair in _lastPairs)
        {
            // The broad phase can leave out pairs that are at rest, so a missing pair is tested
            // before its exit is sent. If still inside, it is put back for the next step.
            if (StillTouching(pair)) { _pairs.Add(pair); Queue(ContactKind.Stay, pair.Trigger, pair.Other); }
            else Queue(ContactKind.Exit, pair.Trigger, pair.Other);
        }
        // After the swap _lastPairs holds all pairs inside now, and _pairs is the emptied set, so
        // neither is allocated again.
        _lastPairs.Clear();
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
    }

    /// <summary>Ends every trigger pair of a collider that leaves the world (exit events).</summary>
    void EndPairsOf(Collider c)
    {
        // Between steps _lastPairs holds the pairs whose entry has been queued. Striking them off
        // here gives each one its exit now and none at the next comparison.
        if (_lastPairs.Count == 0) return;
        _scratchPairs.Clear();
        foreach (var pair in _lastPairs) if (pair.Trigger == c || pair.Other == c) _scratchPairs.Add(pair);
        foreach (var pair in _scratchPairs)
        {
            _lastPairs.Remove(pair);
            Queue(ContactKind.Exit, pair.Trigger, pair.Other);
        }
    }

    void Queue(ContactKind kind, Collider a, Collider b)
    {
        if (kind != ContactKind.Stay) ContactChanges++;
        _queue.Add(new ContactEvent { Kind = kind, A = a, B = b });
    }

    /// <summary>
    /// How many contacts began or ended and how many trigger entries and exits there were so far:
    /// frames where it stays the same are steady (allocation checks count on it).
    /// </summary>
    public long ContactChanges { get; private set; }

    // =====================================================================
    // collisions
    // =====================================================================

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Called from inside the library's step, so it only records; events are made afterwards in
    /// PromoteTouches.
    /// </summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        ContactChanges++;
        ref var cd = ref arbiter.Handle.Data;
        SetSceneryFriction(arbiter, ref cd);
        var key = new ShapePair(cd.Key.Key1, cd.Key.Key2);
        // Both bodies of a contact can be subscribed, so the second call for the same contact
        // stops here.
        if (_contacts.ContainsKey(key)) return;
        if (!_owners.TryGetValue(key.A, out var ca) || !_owners.TryGetValue(key.B, out var cb)) return;
        // Shape ids need not follow the order of the bodies. A must belong to Body1, since the
        // normal and relative velocity are worked out from Body1's side.
        if (ca.Entry?.Body != arbiter.Body1) (ca, cb) = (cb, ca);
        // it counts once the solver really pushes (continuous detection makes contacts ahead of time)
        _contacts.Add(key, new ShapeContact { A = ca, B = cb });
        _candidates.Add(key);
    }

    /// <summary>A body that asks for its own friction against static scenery gets it on this contact.</summary>
    static void SetSceneryFriction(Arbiter arbiter, ref ContactData cd)
    {
        if (arbiter.Body1.Tag is not BodyEntry e1 || arbiter.Body2.Tag is not BodyEntry e2) return;
        // Only a body against static scenery is changed; a contact between two bodies keeps the
        // friction the library gave it.
        if (e1.IsStatic == e2.IsStatic) return;
        var friction = (e1.IsStatic ? e2 : e1).Owner!.SceneryFriction;
        if (friction.HasValue) cd.Friction = friction.Value;
    }

    /// <summary>Contacts that began and have now been pushed apart by the solver become collisions.</summary>
    void PromoteTouches()
    {
        // Goes backwards because DropCandidate moves the last key into slot i, and that key has
        // been looked at already.
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var key = _candidates[i];
            if (!_contacts.TryGetValue(key, out var sc) || sc.Touched) { DropCandidate(i); continue; }
            // The contact vanished before it was ever pushed: no begin was sent, so no end is
            // owed.
            if (!_world!.GetArbiter(key.A, key.B, out var arbiter)) { _contacts.Remove(key); DropCandidate(i); continue; }
            ref var cd = ref arbiter.Handle.Data;
            // Folds the bits four places up onto the low ones, so a contact marked in either group
            // has its impulse looked at.
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            int pushed = -1;
            // The first contact point with a real impulse is enough; its place and normal describe
            // the whole collision.
            if ((mask & ContactData.MaskContact0) != 0 && cd.Contact0.Impulse > 1e-7f) pushed = 0;
            else if ((mask & ContactData.MaskContact1) != 0 && cd.Contact1.Impulse > 1e-7f) pushed = 1;
            else if ((mask & ContactData.MaskContact2) != 0 && cd.Contact2.Impulse > 1e-7f) pushed = 2;
            else if ((mask & ContactData.MaskContact3) != 0 && cd.Contact3.Impulse > 1e-7f) pushed = 3;
            // Not pushed yet: it stays a candidate and is tried again after the next step.
            if (pushed < 0) continue;
            sc.Touched = true;
            // ShapeContact is a struct, so the changed copy has to be stored again.
            _contacts[key] = sc;
            DropCandidate(i);

            long pk = PairKey(sc.A, sc.B);
            _touching.TryGetValue(pk, out int n);
            _touching[pk] = n + 1;
            // Another shape of the same two colliders touches already. A box resting on three
            // triangles of one mesh begins one collision, not three.
            if (n > 0) continue;
            // touching again right after parting: the same collision goes on
            if (_ending.Remove(pk)) continue;

            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            Vector3 point, normal;
            switch (pushed)
            {
                case 0: ContactOf(ref cd.Contact0, b1, out point, out normal); break;
                case 1: ContactOf(ref cd.Contact1, b1, out point, out normal); break;
                case 2: ContactOf(ref cd.Contact2, b1, out point, out normal); break;
                default: ContactOf(ref cd.Contact3, b1, out point, out normal); break;
            }
            ContactChanges++;
            _queue.Add(new ContactEvent
            {
                Kind = ContactKind.Begin, A = sc.A, B = sc.B, Point = point, NormalA = normal,
                RelativeVelocityA = StepVelocity(b1, point) - StepVelocity(b2, point),
            });
        }
    }

    void DropCandidate(int i)
    {
        int last = _candidates.Count - 1;
        _candidates[i] = _candidates[last];
        _candidates.RemoveAt(last);
    }

    /// <summary>
    /// Uses the velocities from the start of the step, because by now the solver has taken out the
    /// speed of the impact. Static bodies count as still.
    /// </summary>
    static Vector3 StepVelocity(RigidBody b, Vector3 point)
    {
        if (b.Tag is not BodyEntry { IsStatic: false } e) return Vector3.Zero;
        return e.StepVelocity + Vector3.Cross(e.StepAngularVelocity, point - V(b.Position));
    }

    static void ContactOf(ref ContactData.Contact c, RigidBody b1, out Vector3 point, out Vector3 normalA)
    {
        point = V(b1.Position) + V(c.RelativePosition1);
        // the solver pushes the second body along the normal, the first against it
        normalA = -V(c.Normal);
    }

    /// <summary>
    /// Used inside this class in place of the imported PhysicsMath method of the same name; it
    /// returns zero for static bodies.
    /// </summary>
    static Vector3 PointVelocity(RigidBody b, Vector3 point) =>
        b.MotionType == MotionType.Static ? Vector3.Zero : V(b.Velocity) + Vector3.Cross(V(b.AngularVelocity), point - V(b.Position));

    void OnEndCollide(Arbiter arbiter)
    {
        ContactChanges++;
        ref var cd = ref arbiter.Handle.Data;
        var key = new ShapePair(cd.Key.Key1, cd.Key.Key2);
        // A contact that was never pushed ends silently. Its key may still be in _candidates,
        // where PromoteTouches drops it once it is missing from _contacts.
        if (_contacts.Remove(key, out var sc) && sc.Touched) Untouch(sc, false);
    }

    /// <summary>
    /// Lowers the shape count of the pair; only the last shape to part ends the collision. With now
    /// set the end is queued at once, otherwise the pair waits out the grace steps in _ending.
    /// </summary>
    void Untouch(in ShapeContact sc, bool now)
    {
        long pk = PairKey(sc.A, sc.B);
        if (!_touching.TryGetValue(pk, out int n)) return;
        if (n > 1) { _touching[pk] = n - 1; return; }
        _touching.Remove(pk);
        if (now) QueueEnd(sc);
        else _ending[pk] = new EndingContact { Pair = sc, StepsLeft = EndGraceSteps };
    }

    /// <summary>
    /// No contact point is left to report, so one is made up from the two positions: A at (0, 2, 0)
    /// and B at the origin give the point (0, 1, 0) and the normal (0, 1, 0). If both are in the
    /// same place the normal is straight up.
    /// </summary>
    void QueueEnd(in ShapeContact sc)
    {
        var ea = sc.A.Entry; var eb = sc.B.Entry;
        var pa = ea != null ? V(ea.Body.Position) : sc.A.Object.Position;
        var pbp = eb != null ? V(eb.Body.Position) : sc.B.Object.Position;
        var point = (pa + pbp) * 0.5f;
        var d = pa - pbp;
        var va = ea != null ? PointVelocity(ea.Body, point) : Vector3.Zero;
        var vb = eb != null ? PointVelocity(eb.Body, point) : Vector3.Zero;
        ContactChanges++;
        _queue.Add(new ContactEvent
        {
            Kind = ContactKind.End, A = sc.A, B = sc.B, Point = point,
            NormalA = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY,
            RelativeVelocityA = va - vb,
        });
    }

    /// <summary>Contacts the library dropped without an end (a body turned kinematic, a shape removed) end here.</summary>
    void CheckContacts()
    {
        // Without this pass such a pair would stay counted in _touching and its end would never be
        // sent.
        if (_contacts.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _contacts)
            if (!_world!.GetArbiter(kv.Key.A, kv.Key.B, out _)) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys)
            if (_contacts.Remove(k, out var sc) && sc.Touched) Untouch(sc, false);
    }

    void CountDownEndings()
    {
        if (_ending.Count == 0) return;
        _scratchEnding.Clear();
        foreach (var kv in _ending) _scratchEnding.Add(kv.Key);
        foreach (var k in _scratchEnding)
        {
            var ec = _ending[k];
            // The end comes on the tenth countdown. A pair parted during the world step has its
            // first one in that same step.
            if (--ec.StepsLeft > 0) { _ending[k] = ec; continue; }
            _ending.Remove(k);
            QueueEnd(ec.Pair);
        }
    }

    /// <summary>
    /// Used when a collider's shapes leave the world, with Entry still set. There is no grace, and
    /// pairs already waiting end now. Unlike trigger pairs, touching contacts are ended even when
    /// the collider is only being rebuilt.
    /// </summary>
    void EndContactsOf(Collider c)
    {
        _scratchKeys.Clear();
        foreach (var kv in _contacts) if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys)
            if (_contacts.Remove(k, out var sc) && sc.Touched) Untouch(sc, true);
        if (_ending.Count == 0) return;
        _scratchEnding.Clear();
        foreach (var kv in _ending) if (kv.Value.Pair.A == c || kv.Value.Pair.B == c) _scratchEnding.Add(kv.Key);
        foreach (var k in _scratchEnding)
            if (_ending.Remove(k, out var ec)) QueueEnd(ec.Pair);
    }

    // =====================================================================
    // delivery
    // =====================================================================

    void Deliver()
    {
        // handlers may hide objects or end pairs; what they cause is delivered in a further round
        for (int round = 0; round < 4 && _queue.Count > 0; round++)
        {
            (_delivering, _queue) = (_queue, _delivering);
            // One pass per kind gives the fixed order of events and keeps queue order within a
            // kind. Count is read again each time, so a handler that calls Clear simply ends the
            // loops. Whatever is left after four rounds stays queued for the next Step, so
            // handlers that keep causing events cannot hang the frame.
            for (var kind = ContactKind.Enter; kind <= ContactKind.End; kind++)
                for (int i = 0; i < _delivering.Count; i++)
                    if (_delivering[i].Kind == kind) Send(_delivering[i]);
            _delivering.Clear();
        }
    }

    void Send(in ContactEvent e)
    {
        var a = e.A; var b = e.B;
        // Relies on the enum's order: Enter, Stay and Exit come before Begin and End.
        if (e.Kind <= ContactKind.Exit)
        {
            SendTrigger(e.Kind, a.Object, b);
            // Skipped when the body is on the collider's own object, which would otherwise get the
            // event twice.
            if (a.BodyObject != a.Object) SendTrigger(e.Kind, a.BodyObject, b);
            SendTrigger(e.Kind, b.Object, a);
            if (b.BodyObject != b.Object) SendTrigger(e.Kind, b.BodyObject, a);
            return;
        }
        _collision.Set(a, b, e.Point, e.NormalA, e.RelativeVelocityA);
        SendCollision(e.Kind, a.Object);
        if (a.BodyObject != a.Object) SendCollision(e.Kind, a.BodyObject);
        // B sees the same collision from its side, so colliders, normal and velocity are turned
        // round: (0, 1, 0) for A is (0, -1, 0) for B.
        _collision.Set(b, a, e.Point, -e.NormalA, -e.RelativeVelocityA);
        SendCollision(e.Kind, b.Object);
        if (b.BodyObject != b.Object) SendCollision(e.Kind, b.BodyObject);
    }

    static void SendTrigger(ContactKind kind, SceneObject to, Collider other)
    {
        var comps = to.Components;
        // Walks by index and reads Count each time, because a handler may change the component
        // list.
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked just before each call, as an earlier handler may have switched this
            // behaviour off.
            if (comps[i] is not Behaviour b || !b.Created || !b.IsLive) continue;
            try
            {
                if (kind == ContactKind.Enter) b.OnEnterTrigger(other);
                else if (kind == ContactKind.Stay) b.OnStayInTrigger(other);
                else b.OnExitTrigger(other);
            }
            catch (Exception ex) { Log.Error($"{b} failed in a trigger event: {ex}"); }
        }
    }

    void SendCollision(ContactKind kind, SceneObject to)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Created || !b.IsLive) continue;
            try
            {
                // An exception is logged for this behaviour alone, and the others still get their
                // event.
                if (kind == ContactKind.Begin) b.OnCollisionBegin(_collision);
                else b.OnCollisionEnd(_collision);
            }
            catch (Exception ex) { Log.Error($"{b} failed in a collision event: {ex}"); }
        }
    }

    // =====================================================================
    // ray casts
    // =====================================================================

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> metres. Triggers are skipped
    /// unless <paramref name="hitTriggers"/>; <paramref name="ignore"/> skips the colliders of one body.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        Func<Collider, bool>? filter = null, bool hitTriggers = false, PhysicsBody? ignore = null)
    {
        hit = default;
        // A cast from within a library callback finds nothing instead of touching a world in
        // mid-step.
        if (_inWorldStep) return false;
        if (_dirty) Sync();
        if (_world == null) return false;
        float len = direction.Length();
        // Written as negated comparisons so that NaN is refused as well.
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is the distance in metres.
        var dir = direction / len;
        // Triggers are otherwise placed only before a step, so they are brought to their objects
        // here. Solid shapes are met where the world last had them.
        if (hitTriggers) for (int i = 0; i < _triggers.Count; i++) UpdateTrigger(_triggers[i]);

        // Saved and put back at the end, because a filter may cast a ray of its own while this one
        // is running.
        var (oldFilter, oldIgnore, oldTriggers, oldMesh) = (_rayFilter, _rayIgnore, _rayTriggers, _rayMesh);
        _rayFilter = filter; _rayIgnore = ignore; _rayTriggers = hitTriggers; _rayMesh = false;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            var start = J(origin); var d = J(dir);
            found = _world.DynamicTree.RayCast(start, d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
            if (!found && _rayMesh)
            {
                // a ray exactly along an edge shared by two triangles can slip between them: look again a hair aside
                var aside = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                // The axis is chosen so the cross product cannot vanish: a ray along (0, 1, 0)
                // uses X and gets (0, 0, -1). The shift is a tenth of a millimetre.
                aside = Vector3.Normalize(aside) * 1e-4f;
                found = _world.DynamicTree.RayCast(J(origin + aside), d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
            }
        }
        finally { (_rayFilter, _rayIgnore, _rayTriggers, _rayMesh) = (oldFilter, oldIgnore, oldTriggers, oldMesh); }
        if (!found || proxy == null) return false;
        Collider? c = proxy is TriggerProxy tp ? tp.Collider : proxy is RigidBodyShape s && _owners.TryGetValue(s.ShapeId, out var o) ? o : null;
        if (c == null) return false;
        // The point is taken from the original origin, also when the shifted ray made the hit.
        hit = new RayHit { Point = origin + dir * lambda, Normal = V(normal), Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>
    /// Asked by the tree for each candidate before its exact ray test; false skips it, so the ray
    /// can go on to what lies behind.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy)
    {
        Collider? c;
        if (proxy is TriggerProxy tp)
        {
            if (!_rayTriggers) return false;
            c = tp.Collider;
        }
        else if (proxy is RigidBodyShape s)
        {
            if (!_owners.TryGetValue(s.ShapeId, out c)) return false;
        }
        else return false;
        if (_rayIgnore != null && c.AttachedBody == _rayIgnore) return false;
        if (_rayFilter != null && !_rayFilter(c)) return false;
        // Set only after the ignore and filter checks, so a mesh the caller does not want never
        // causes the second cast.
        if (proxy is TriangleShape) _rayMesh = true;
        return true;
    }
}
