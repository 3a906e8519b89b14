using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

/// <summary>
/// The world's broad-phase filter and the trigger overlaps it finds: pairs of a trigger and a collider (or of two
/// triggers) found in this step and in the last one; after the step the two are compared to raise enter, stay
/// and exit on the world.
/// </summary>
internal sealed class TriggerPairs : IBroadPhaseFilter
{
    readonly PhysicsWorld _world;
    /// <summary>The world's collider of each shape in the library.</summary>
    readonly Dictionary<ulong, Collider> _owners;

    HashSet<TriggerPair> _pairs = new();
    HashSet<TriggerPair> _lastPairs = new();
    readonly List<TriggerPair> _scratchPairs = new();

    public TriggerPairs(PhysicsWorld world, Dictionary<ulong, Collider> owners)
    {
        _world = world;
        _owners = owners;
    }

    /// <summary>Before the world steps: the step finds its pairs afresh.</summary>
    public void StartStep() => _pairs.Clear();

    public void Clear() { _pairs.Clear(); _lastPairs.Clear(); }

    /// <summary>Called by the library for every pair of boxes that overlap: trigger pairs are tested exactly,
    /// recorded and refused, so no contact is ever made with a trigger.</summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ta = a as TriggerProxy;
        var tb = b as TriggerProxy;
        if (ta == null && tb == null) return true;
        if (ta != null && tb != null) { TriggerMeetsTrigger(ta, tb); return false; }
        var tp = ta ?? tb!;
        if ((ta != null ? b : a) is RigidBodyShape shape && _owners.TryGetValue(shape.ShapeId, out var other))
            TriggerMeetsShape(tp, other, shape);
        return false;
    }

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
        var pair = a.Collider.Id < b.Collider.Id ? new TriggerPair(a.Collider, b.Collider) : new TriggerPair(b.Collider, a.Collider);
        if (_pairs.Contains(pair)) return;
        if (TriggerOverlap.Test(in a.Shape, in b.Shape)) _pairs.Add(pair);
    }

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
            var sb = s.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in tp.Box, in sb)) continue;
            if (ShapeTouches(tp, o, s)) return true;
        }
        return false;
    }

    /// <summary>After the step: enter for new pairs, stay for those still in, exit for those gone.</summary>
    public void RaiseEvents()
    {
        foreach (var pair in _pairs)
            _world.Queue(_lastPairs.Remove(pair) ? ContactKind.Stay : ContactKind.Enter, pair.Trigger, pair.Other);
        foreach (var pair in _lastPairs)
        {
            if (StillTouching(pair)) { _pairs.Add(pair); _world.Queue(ContactKind.Stay, pair.Trigger, pair.Other); }
            else _world.Queue(ContactKind.Exit, pair.Trigger, pair.Other);
        }
        _lastPairs.Clear();
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
    }

    /// <summary>Ends every trigger pair of a collider that leaves the world (exit events).</summary>
    public void EndPairsOf(Collider c)
    {
        if (_lastPairs.Count == 0) return;
        _scratchPairs.Clear();
        foreach (var pair in _lastPairs) if (pair.Trigger == c || pair.Other == c) _scratchPairs.Add(pair);
        foreach (var pair in _scratchPairs)
        {
            _lastPairs.Remove(pair);
            _world.Queue(ContactKind.Exit, pair.Trigger, pair.Other);
        }
    }
}
