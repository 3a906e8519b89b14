using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
/// <remarks>
/// The step, the digest and the placement of bodies before and after the step are here; bodies and colliders
/// coming and going in PhysicsWorld.Bodies.cs, collisions and the delivery of events in PhysicsWorld.Contacts.cs,
/// ray casts in PhysicsWorld.Queries.cs, the trigger overlaps in <see cref="TriggerPairs"/>.
/// </remarks>
public sealed partial class PhysicsWorld
{
    readonly GameHost _host;
    World? _world;
    readonly TriggerPairs _triggerPairs;
    readonly Action<Arbiter> _onBegin, _onEnd;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    bool _inWorldStep;
    Vector3 _gravity = new(0, -9.81f, 0);

    public PhysicsWorld(GameHost host)
    {
        _host = host;
        _triggerPairs = new TriggerPairs(this, _owners);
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
        if (_world == null && !_dirty && _queue.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        Sync();
        if (_world != null)
        {
            BeforeStep(dt);
            if (_dirty) Sync();
            _triggerPairs.StartStep();
            _inWorldStep = true;
            try { _world.Step(dt, false); }
            finally { _inWorldStep = false; }
            WriteBack();
            _triggerPairs.RaiseEvents();
            PromoteTouches();
            CountDownEndings();
            CheckContacts();
            StepCount++;
        }
        Deliver();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// A digest of every moving body (placement, velocity, spin, awake or not) and of the step count, to the last
    /// bit: two runs with the same digest after the same frame have their bodies in the same state.
    /// </summary>
    public ulong StateDigest() => Digest(withSteps: true);

    /// <summary>The bodies alone, without the steps counted since the host began: the same drive in another game gives the same.</summary>
    public ulong BodiesDigest() => Digest(withSteps: false);

    ulong Digest(bool withSteps)
    {
        ulong h = 14695981039346656037UL;
        void Bits(uint bits)
        {
            for (int i = 0; i < 4; i++) { h ^= (byte)(bits >> (8 * i)); h *= 1099511628211UL; }
        }
        void Mix(float f) => Bits(BitConverter.SingleToUInt32Bits(f));
        if (withSteps) Bits((uint)StepCount);
        Bits((uint)_bodies.Count);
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
        var keepColliders = new List<Collider>();
        var keepBodies = new List<PhysicsBody>();
        var kept = _host.KeptScene;
        foreach (var c in _liveColliders) if (c.Object.Scene == kept && c.IsLive) keepColliders.Add(c);
        foreach (var b in _liveBodies) if (b.Object.Scene == kept && b.IsLive) keepBodies.Add(b);

        foreach (var e in _bodies) { foreach (var c in e.Colliders) ResetCollider(c); ResetBody(e.Owner!); }
        foreach (var e in _statics) foreach (var c in e.Colliders) ResetCollider(c);
        foreach (var p in _triggers) ResetCollider(p.Collider);
        foreach (var c in _pendingColliders) ResetCollider(c);
        foreach (var c in _liveColliders) ResetCollider(c);
        foreach (var b in _pendingBodies) ResetBody(b);
        foreach (var b in _liveBodies) ResetBody(b);

        _bodies.Clear(); _statics.Clear(); _staticByObject.Clear(); _triggers.Clear(); _owners.Clear();
        _liveColliders.Clear(); _liveBodies.Clear(); _pendingColliders.Clear(); _pendingBodies.Clear(); _dirtyEntries.Clear();
        _triggerPairs.Clear(); _contacts.Clear(); _candidates.Clear(); _touching.Clear(); _ending.Clear(); _queue.Clear(); _delivering.Clear();
        _dirty = false;
        _world?.Dispose();
        _world = null;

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

    void EnsureWorld()
    {
        if (_world != null) return;
        _world = new World
        {
            Gravity = J(_gravity),
            BroadPhaseFilter = _triggerPairs,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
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
}
