/*
 * Keeps the library's rigid bodies, shapes and trigger proxies in line with the live PhysicsBody
 * and Collider components. Register, Unregister and the change marks only pend a component and
 * raise _dirty; Sync does the work later, for example when Prepare asks for it. Sync handles
 * bodies first, because Attach finds a collider's owner through the body's Entry, then detaches
 * and reattaches colliders, then recomputes masses from the shapes now present. Creating or
 * destroying a body pends its colliders, so they change owner in the same pass. The _owners map
 * leads from a shape id back to its collider and is what the contact callbacks look up.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

// Bodies and colliders: they register as their components go live and come into the library's world on the
// next sync, as rigid bodies, shapes and trigger proxies (the library entries).
public sealed partial class PhysicsWorld
{
    // the library entries: moving bodies, the static colliders of each object, trigger proxies
    readonly List<BodyEntry> _bodies = new();
    /// <summary>
    /// An entry's Index is its slot in this list (or in _bodies for a moving body), so RemoveAt
    /// needs no search.
    /// </summary>
    readonly List<BodyEntry> _statics = new();
    /// <summary>
    /// One entry per object, shared by its solid colliders that have no body; it is removed along
    /// with the last of them.
    /// </summary>
    readonly Dictionary<SceneObject, BodyEntry> _staticByObject = new();
    readonly List<TriggerProxy> _triggers = new();
    /// <summary>The collider of each shape in the library.</summary>
    readonly Dictionary<ulong, Collider> _owners = new();

    // what the components want, brought into the library by the next sync
    readonly HashSet<Collider> _liveColliders = new();
    readonly HashSet<PhysicsBody> _liveBodies = new();
    readonly List<Collider> _pendingColliders = new();
    readonly List<PhysicsBody> _pendingBodies = new();
    /// <summary>
    /// May still hold entries whose body was destroyed after they were marked; Sync skips those.
    /// </summary>
    readonly List<BodyEntry> _dirtyEntries = new();
    bool _dirty;

    /// <summary>The last collider id this world gave; counted on through <see cref="Clear"/>, so ids never repeat.</summary>
    int _lastColliderId;

    // ---- registration (follows the live state of the components) ----

    internal void Register(Collider c)
    {
        c.TakeId(ref _lastColliderId);
        if (c.World != null && c.World != this) c.World.Unregister(c);
        c.World = this;
        if (c.Registered) return;
        c.Registered = true;
        _liveColliders.Add(c);
        Pend(c);
    }

    internal void Unregister(Collider c)
    {
        // The shapes stay in the library until the next Sync detaches them.
        if (!c.Registered) return;
        c.Registered = false;
        _liveColliders.Remove(c);
        Pend(c);
    }

    internal void MarkChanged(Collider c)
    {
        if (c.Registered || c.IsInWorld) Pend(c);
    }

    void Pend(Collider c)
    {
        // The Pending flag keeps a collider in the list once however often it changes. Sync looks
        // only at the state it finds then, so a collider registered and unregistered between two
        // syncs is never attached.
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

    internal void MarkBodyDirty(BodyEntry e)
    {
        // Several shape changes on one body lead to a single mass update per Sync.
        if (!e.InDirtyList) { e.InDirtyList = true; _dirtyEntries.Add(e); }
        _dirty = true;
    }

    internal void CenterOfMassChanged(PhysicsBody b)
    {
        var e = b.Entry;
        // Without an entry there is nothing to move; CreateBody reads the centre of mass when it
        // makes one.
        if (e == null) return;
        // the body keeps the object where it is; shapes move around the new centre
        var p = b.Object.Position; var r = b.Object.Rotation;
        // The library body's position is the centre of mass, not the object's origin. An unrotated
        // object at (10, 0, 0) with centre (0, -0.5, 0) puts the body at (10, -0.5, 0).
        e.Body.Position = J(p + Vector3.Transform(b.CenterOfMass, r));
        // Shape offsets have the centre of mass subtracted when they are built, so each collider
        // on the body must be rebuilt against the new one.
        foreach (var c in e.Colliders) Pend(c);
        e.MassDirty = true;
        MarkBodyDirty(e);
    }

    // ---- sync: the library follows what was registered, changed or let go ----

    /// <summary>Brings a body up to date before code reads or pushes it.</summary>
    internal void Prepare(PhysicsBody b)
    {
        // During the world step nothing is synced; pended work stays in the lists for a later
        // call.
        if (_inWorldStep) return;
        if (_dirty) Sync();
        // Read after Sync, which may just have created or removed the entry.
        var e = b.Entry;
        if (e != null && !b.IsKinematic) FollowObject(e);
    }

    /// <summary>Creates and removes the bodies, then rebuilds the colliders, then the masses, in the order they were pended.</summary>
    void Sync()
    {
        if (!_dirty) return;
        EnsureWorld();
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var b = _pendingBodies[i];
            b.Pending = false;
            // Compares the wanted state with the actual one, so a body that was registered and let
            // go again before this point costs nothing.
            if (b.Registered && b.Entry == null) CreateBody(b);
            else if (!b.Registered && b.Entry != null) DestroyBody(b);
        }
        _pendingBodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            // A collider that is still registered and still the same kind (trigger or solid) is
            // only being rebuilt, so its trigger pairs go on without an exit and a new entry.
            // Unregistering it or switching its kind ends them.
            bool keepPairs = c.Registered && c.IsTrigger == c.AttachedAsTrigger;
            Detach(c, keepPairs);
            if (c.Registered) Attach(c);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _dirtyEntries.Count; i++)
        {
            var e = _dirtyEntries[i];
            e.InDirtyList = false;
            // The owner check drops entries of destroyed bodies: DestroyBody set the owner's Entry
            // to null, and the library body is gone.
            if (e.MassDirty && e.Owner?.Entry == e) UpdateMass(e);
        }
        _dirtyEntries.Clear();
        // Cleared last, because MarkBodyDirty raises it again while the loops above run.
        _dirty = false;
    }

    // ---- library entries ----

    void CreateBody(PhysicsBody pb)
    {
        var b = _world!.CreateRigidBody();
        var e = new BodyEntry(b, pb, pb.Object);
        // Contact code gets from a library body back to its entry through this tag.
        b.Tag = e;
        var p = pb.Object.Position;
        var r = pb.Object.Rotation;
        b.MotionType = pb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Orientation = J(r);
        b.Position = J(p + Vector3.Transform(pb.CenterOfMass, r));
        pb.ApplySettingsTo(b);
        // A dynamic body starts with the velocities kept on the component; DestroyBody hands the
        // last ones over through StoreMotion.
        if (!pb.IsKinematic)
        {
            b.Velocity = J(pb.StoredVelocity);
            b.AngularVelocity = J(pb.StoredAngularVelocity);
        }
        e.WrittenPosition = p;
        e.WrittenRotation = r;
        // Static bodies get no handlers, so a contact with scenery is reported through the moving
        // body.
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
        e.Index = _bodies.Count;
        _bodies.Add(e);
        pb.Entry = e;
        // Set even when no collider follows, so that UpdateMass gives a body without shapes its
        // fallback inertia.
        e.MassDirty = true;
        MarkBodyDirty(e);
        // colliders below now move with this body (those under a nearer body find that one)
        foreach (var c in pb.Object.GetComponentsInChildren<Collider>())
            if (c.Registered || c.Entry != null) Pend(c);
    }

    void DestroyBody(PhysicsBody pb)
    {
        var e = pb.Entry!;
        // The velocities must be read before the body leaves the world.
        pb.StoreMotion(V(e.Body.Velocity), V(e.Body.AngularVelocity));
        foreach (var c in e.Colliders)
        {
            // Has to come before Entry is cleared and the body removed: ending a contact reads the
            // body's position and velocity through Entry.
            ReleaseShapes(c);
            c.Entry = null;
            c.AttachedBody = null;
            if (c.Proxy != null) c.Proxy.Body = null;
            // Pended rather than attached here; the collider loop of the same Sync then finds the
            // next body up the hierarchy, or makes the collider static.
            Pend(c);
        }
        e.Colliders.Clear();
        _world!.Remove(e.Body);
        RemoveAt(_bodies, e);
        pb.Entry = null;
    }

    static void RemoveAt(List<BodyEntry> list, BodyEntry e)
    {
        // Swap removal: the last entry takes the freed slot and its Index. Removing slot 1 of 4
        // moves entry 3 to slot 1, so list order is not kept.
        int last = list.Count - 1;
        var moved = list[last];
        list[e.Index] = moved;
        moved.Index = e.Index;
        list.RemoveAt(last);
    }

    PhysicsBody? FindOwner(Collider c)
    {
        // Starts at the collider's own object and climbs, so the nearest body wins. Bodies without
        // an entry or of another world are passed over.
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
        // The body is placed exactly at the object, which is why Attach leaves the relative
        // position and rotation at identity for static colliders.
        if (_staticByObject.TryGetValue(o, out var e)) return e;
        var b = _world!.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Orientation = J(o.Rotation);
        b.Position = J(o.Position);
        b.Friction = StaticFriction;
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
        // Triggers own no shapes and so have no collision contacts to end.
        if (c.Shapes.Count == 0) return;
        EndContactsOf(c);
        foreach (var s in c.Shapes) _owners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    void Detach(Collider c, bool keepPairs)
    {
        var proxy = c.Proxy;
        // Only the tree membership ends here; the proxy object stays on the collider, and Attach
        // uses it again.
        if (proxy is { InTree: true })
        {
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
            // Ends the contacts while Entry is still set, since the end events take their point
            // and velocities from its body.
            EndContactsOf(c);
            foreach (var s in c.Shapes) _owners.Remove(s.ShapeId);
            // When this is the entry's only collider the whole static body goes, and its shapes
            // with it, so there is no separate shape removal.
            if (e.IsStatic && e.Colliders.Count == 1) { RemoveStatic(e); e = null; }
            else if (c.Shapes.Count == 1) e.Body.RemoveShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
            else e.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Shapes.Clear();
            if (e is { IsStatic: false }) { e.MassDirty = true; MarkBodyDirty(e); }
        }
        // Reached by solids on a moving body or a shared static one, and by triggers riding on a
        // body, which have an entry but no shapes.
        if (e != null)
        {
            e.Colliders.Remove(c);
            if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
        }
        c.Entry = null;
        c.AttachedBody = null;
        if (proxy != null) proxy.Body = null;
        if (!keepPairs) _triggerPairs.EndPairsOf(c);
    }

    void Attach(Collider c)
    {
        var owner = FindOwner(c);
        // Remembered so that the next Sync can tell whether the collider switched between trigger
        // and solid.
        c.AttachedAsTrigger = c.IsTrigger;
        c.AttachedBody = owner;
        c.LastBodyObject = owner?.Object ?? c.Object;
        var obj = c.Object;
        var m = obj.WorldMatrix;
        // Library bodies carry no scale, so it is worked into the shape sizes and mesh vertices.
        var scale = LossyScale(m);

        if (c.IsTrigger)
        {
            if (!c.GetPrimitive(scale, out c.Prim))
            {
                Log.Warn($"{c}: a mesh cannot be a trigger volume; use a box or a sphere");
                return;
            }
            var proxy = c.Proxy ??= new TriggerProxy(c);
            proxy.Body = owner?.Entry;
            proxy.Active = owner != null;
            // The volume must be placed first, because the tree reads its bounding box when the
            // proxy is added.
            PlaceTrigger(proxy, m);
            _world!.DynamicTree.AddProxy(proxy, proxy.Active);
            proxy.InTree = true;
            proxy.Index = _triggers.Count;
            _triggers.Add(proxy);
            // A trigger without a body gets no entry, so static entries hold solid colliders only.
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
                // The conjugate is the inverse of a unit rotation; it brings the collider's pose
                // into the owner's frame. With an unrotated owner at (5, 0, 0) and the collider's
                // object at (5, 2, 0), relPos is (0, 2, 0).
                var inv = Quaternion.Conjugate(owner.Object.Rotation);
                relRot = Quaternion.Normalize(inv * obj.Rotation);
                relPos = Vector3.Transform(obj.Position - owner.Object.Position, inv);
            }
        }
        else e = GetStatic(obj);

        if (c is MeshCollider mc)
        {
            // Kinematic bodies may carry meshes; only dynamic ones are refused.
            if (owner != null && !owner.IsKinematic)
            {
                Log.Warn($"{c}: a mesh collider on a moving body is ignored; use boxes, spheres or capsules");
                if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
                return;
            }
            if (!BuildMesh(mc, scale, relPos, relRot, com))
            {
                // GetStatic may have just made this entry, and an empty static body must not stay
                // behind.
                if (e.IsStatic && e.Colliders.Count == 0) RemoveStatic(e);
                return;
            }
        }
        else
        {
            c.GetPrimitive(scale, out var p);
            c.Prim = p;
            // Shape positions count from the centre of mass. A collider centre at (0, 1, 0) with
            // the centre of mass at (0, -0.5, 0) ends up at (0, 1.5, 0).
            c.BodyCenter = relPos + Vector3.Transform(p.Center, relRot) - com;
            c.BodyRotation = Quaternion.Normalize(relRot * p.Rotation);
            // The library takes full lengths, hence the doubling: a half length of 0.5 gives a
            // capsule whose straight part is 1 long. A capsule with almost no straight part
            // becomes a sphere.
            RigidBodyShape s = p.Kind switch
            {
                ColliderShapeKind.Sphere => new SphereShape(p.Radius),
                ColliderShapeKind.Capsule when p.HalfLength > 1e-4f => new CapsuleShape(p.Radius, 2f * p.HalfLength),
                ColliderShapeKind.Capsule => new SphereShape(p.Radius),
                ColliderShapeKind.Box when p.Radius > 1e-3f => new RoundedBoxShape(p.HalfExtents, p.Radius),
                _ => new BoxShape(2f * p.HalfExtents.X, 2f * p.HalfExtents.Y, 2f * p.HalfExtents.Z),
            };
            // Keeps the stored primitive the same kind as the shape that was really made.
            if (p.Kind == ColliderShapeKind.Capsule && p.HalfLength <= 1e-4f) c.Prim.Kind = ColliderShapeKind.Sphere;
            // W is the cosine of half the angle, so this limit is a turn of about 0.16 degrees.
            // The absolute value is needed because q and -q are the same rotation.
            bool turned = MathF.Abs(c.BodyRotation.W) < 0.999999f;
            // Only a shape that is shifted or turned needs the wrapper; one at the body's origin
            // is added as it is.
            if (c.BodyCenter.LengthSquared() > 1e-12f || turned)
            {
                var rot = JMatrix.CreateFromQuaternion(J(c.BodyRotation));
                var t = J(c.BodyCenter);
                s = new TransformedShape(s, in t, in rot);
            }
            c.Shapes.Add(s);
        }

        if (c.Shapes.Count == 1) e.Body.AddShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
        else e.Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        // A mesh has one shape per triangle, so many ids can lead to the same collider.
        foreach (var s in c.Shapes) _owners[s.ShapeId] = c;
        e.Colliders.Add(c);
        c.Entry = e;
        if (!e.IsStatic) { e.MassDirty = true; MarkBodyDirty(e); }
    }

    bool BuildMesh(MeshCollider mc, Vector3 scale, Vector3 relPos, Quaternion relRot, Vector3 com)
    {
        var src = mc.RawVertices;
        var idx = mc.RawIndices;
        // Fewer than three indices cannot make a triangle; the caller then leaves the collider
        // unattached.
        if (src == null || idx == null || idx.Length < 3) return false;
        var verts = new JVector[src.Length];
        // Scale, rotation and offset go straight into the vertices, so triangles need no
        // TransformedShape.
        for (int i = 0; i < src.Length; i++) verts[i] = J(relPos + Vector3.Transform(src[i] * scale, relRot) - com);
        int[] tris = idx;
        if (mc.DoubleSided)
        {
            // The second half repeats each triangle with its last two corners swapped, so it faces
            // the other way: 0, 1, 2 becomes 0, 1, 2, 0, 2, 1.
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
            // A rejected mesh costs only this collider; Sync carries on with the rest.
            Log.Warn($"{mc}: mesh not usable for collisions: {ex.Message}");
            return false;
        }
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) mc.Shapes.Add(t);
        return mc.Shapes.Count > 0;
    }

    void UpdateMass(BodyEntry e)
    {
        e.MassDirty = false;
        var pb = e.Owner!;
        // Adds up each shape's own mass and inertia, then scales the sum to the mass the component
        // asks for. Shapes of 1 and 3 with a wanted mass of 1000 give a factor of 250, so they
        // count as 250 and 750.
        var sum = JSymmetricMatrix.Zero;
        float unitMass = 0;
        foreach (var s in e.Body.Shapes)
        {
            // Triangles have no volume to weigh, so a mesh adds nothing to the mass.
            if (s is TriangleShape) continue;
            s.CalculateMassInertia(out var inertia, out _, out float m);
            sum = JSymmetricMatrix.Add(in sum, in inertia);
            unitMass += m;
        }
        JSymmetricMatrix final;
        // With nothing to weigh, the inertia is the mass on each axis, which also avoids dividing
        // by zero.
        if (unitMass <= 1e-9f) final = JSymmetricMatrix.Multiply(in JSymmetricMatrix.Identity, pb.Mass);
        else final = JSymmetricMatrix.Multiply(in sum, pb.Mass / unitMass);
        // An inertia with a determinant near zero cannot be inverted reliably, so it gets the same
        // fallback.
        if (final.Determinant() <= 1e-12f) final = JSymmetricMatrix.Multiply(in JSymmetricMatrix.Identity, pb.Mass);
        e.Body.SetMassInertia(in final, pb.Mass, false);
    }
}
