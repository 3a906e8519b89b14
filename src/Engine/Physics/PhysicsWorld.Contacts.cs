using System.Numerics;
using Jitter2.Dynamics;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

// Contacts: collisions begin and end from the library's arbiters; the trigger events come from the broad-phase
// filter (TriggerPairs). Both wait in one queue that is delivered after the step.
public sealed partial class PhysicsWorld
{
    // touching shapes, and the count of touching shapes per collider pair
    readonly Dictionary<ShapePair, ShapeContact> _contacts = new();
    readonly Dictionary<long, int> _touching = new();
    readonly List<ShapePair> _scratchKeys = new();
    readonly List<ShapePair> _candidates = new();
    readonly Dictionary<long, EndingContact> _ending = new();
    readonly List<long> _scratchEnding = new();
    /// <summary>
    /// Steps a pair may be apart before its collision ends: a bus pressed on a wall flickers, and one that
    /// is stopped a hair short of it by the speculative contact closes the gap again a few steps later.
    /// </summary>
    const int EndGraceSteps = 10;

    // events of the step, and those being delivered
    List<ContactEvent> _queue = new();
    List<ContactEvent> _delivering = new();
    readonly Collision _collision = new();

    /// <summary>Queues a trigger event for delivery after the step.</summary>
    internal void Queue(ContactKind kind, Collider a, Collider b)
    {
        if (kind != ContactKind.Stay) ContactChanges++;
        _queue.Add(new ContactEvent { Kind = kind, A = a, B = b });
    }

    /// <summary>
    /// How many contacts began or ended and how many trigger entries and exits there were so far:
    /// frames where it stays the same are steady (allocation checks count on it).
    /// </summary>
    public long ContactChanges { get; private set; }

    // ---- collisions ----

    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    void OnBeginCollide(Arbiter arbiter)
    {
        ContactChanges++;
        ref var cd = ref arbiter.Handle.Data;
        SetSceneryFriction(arbiter, ref cd);
        var key = new ShapePair(cd.Key.Key1, cd.Key.Key2);
        if (_contacts.ContainsKey(key)) return;
        if (!_owners.TryGetValue(key.A, out var ca) || !_owners.TryGetValue(key.B, out var cb)) return;
        if (ca.Entry?.Body != arbiter.Body1) (ca, cb) = (cb, ca);
        // it counts once the solver really pushes (continuous detection makes contacts ahead of time)
        _contacts.Add(key, new ShapeContact { A = ca, B = cb });
        _candidates.Add(key);
    }

    /// <summary>A body that asks for its own friction against static scenery gets it on this contact.</summary>
    static void SetSceneryFriction(Arbiter arbiter, ref ContactData cd)
    {
        if (arbiter.Body1.Tag is not BodyEntry e1 || arbiter.Body2.Tag is not BodyEntry e2) return;
        if (e1.IsStatic == e2.IsStatic) return;
        var friction = (e1.IsStatic ? e2 : e1).Owner!.SceneryFriction;
        if (friction.HasValue) cd.Friction = friction.Value;
    }

    /// <summary>Contacts that began and have now been pushed apart by the solver become collisions.</summary>
    void PromoteTouches()
    {
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var key = _candidates[i];
            if (!_contacts.TryGetValue(key, out var sc) || sc.Touched) { DropCandidate(i); continue; }
            if (!_world!.GetArbiter(key.A, key.B, out var arbiter)) { _contacts.Remove(key); DropCandidate(i); continue; }
            ref var cd = ref arbiter.Handle.Data;
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            int pushed = -1;
            if ((mask & ContactData.MaskContact0) != 0 && cd.Contact0.Impulse > 1e-7f) pushed = 0;
            else if ((mask & ContactData.MaskContact1) != 0 && cd.Contact1.Impulse > 1e-7f) pushed = 1;
            else if ((mask & ContactData.MaskContact2) != 0 && cd.Contact2.Impulse > 1e-7f) pushed = 2;
            else if ((mask & ContactData.MaskContact3) != 0 && cd.Contact3.Impulse > 1e-7f) pushed = 3;
            if (pushed < 0) continue;
            sc.Touched = true;
            _contacts[key] = sc;
            DropCandidate(i);

            long pk = PairKey(sc.A, sc.B);
            _touching.TryGetValue(pk, out int n);
            _touching[pk] = n + 1;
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

    static Vector3 VelocityAt(RigidBody b, Vector3 point) =>
        b.MotionType == MotionType.Static ? Vector3.Zero : PointVelocity(b, point);

    void OnEndCollide(Arbiter arbiter)
    {
        ContactChanges++;
        ref var cd = ref arbiter.Handle.Data;
        var key = new ShapePair(cd.Key.Key1, cd.Key.Key2);
        if (_contacts.Remove(key, out var sc) && sc.Touched) Untouch(sc, false);
    }

    void Untouch(in ShapeContact sc, bool now)
    {
        long pk = PairKey(sc.A, sc.B);
        if (!_touching.TryGetValue(pk, out int n)) return;
        if (n > 1) { _touching[pk] = n - 1; return; }
        _touching.Remove(pk);
        if (now) QueueEnd(sc);
        else _ending[pk] = new EndingContact { Pair = sc, StepsLeft = EndGraceSteps };
    }

    void QueueEnd(in ShapeContact sc)
    {
        var ea = sc.A.Entry; var eb = sc.B.Entry;
        var pa = ea != null ? V(ea.Body.Position) : sc.A.Object.Position;
        var pbp = eb != null ? V(eb.Body.Position) : sc.B.Object.Position;
        var point = (pa + pbp) * 0.5f;
        var d = pa - pbp;
        var va = ea != null ? VelocityAt(ea.Body, point) : Vector3.Zero;
        var vb = eb != null ? VelocityAt(eb.Body, point) : Vector3.Zero;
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
            if (--ec.StepsLeft > 0) { _ending[k] = ec; continue; }
            _ending.Remove(k);
            QueueEnd(ec.Pair);
        }
    }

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

    // ---- delivery ----

    void Deliver()
    {
        // handlers may hide objects or end pairs; what they cause is delivered in a further round
        for (int round = 0; round < 4 && _queue.Count > 0; round++)
        {
            (_delivering, _queue) = (_queue, _delivering);
            for (var kind = ContactKind.Enter; kind <= ContactKind.End; kind++)
                for (int i = 0; i < _delivering.Count; i++)
                    if (_delivering[i].Kind == kind) Send(_delivering[i]);
            _delivering.Clear();
        }
    }

    void Send(in ContactEvent e)
    {
        var a = e.A; var b = e.B;
        if (e.Kind <= ContactKind.Exit)
        {
            SendTrigger(e.Kind, a.Object, b);
            if (a.BodyObject != a.Object) SendTrigger(e.Kind, a.BodyObject, b);
            SendTrigger(e.Kind, b.Object, a);
            if (b.BodyObject != b.Object) SendTrigger(e.Kind, b.BodyObject, a);
            return;
        }
        _collision.Set(a, b, e.Point, e.NormalA, e.RelativeVelocityA);
        SendCollision(e.Kind, a.Object);
        if (a.BodyObject != a.Object) SendCollision(e.Kind, a.BodyObject);
        _collision.Set(b, a, e.Point, -e.NormalA, -e.RelativeVelocityA);
        SendCollision(e.Kind, b.Object);
        if (b.BodyObject != b.Object) SendCollision(e.Kind, b.BodyObject);
    }

    static void SendTrigger(ContactKind kind, SceneObject to, Collider other)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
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
                if (kind == ContactKind.Begin) b.OnCollisionBegin(_collision);
                else b.OnCollisionEnd(_collision);
            }
            catch (Exception ex) { Log.Error($"{b} failed in a collision event: {ex}"); }
        }
    }
}
