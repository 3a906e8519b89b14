using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

// Queries: ray casts through the library's tree of shapes and trigger proxies.
public sealed partial class PhysicsWorld
{
    // ray cast parameters (read by the cached filter delegate)
    Func<Collider, bool>? _rayFilter;
    PhysicsBody? _rayIgnore;
    bool _rayTriggers;
    bool _rayMesh;

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> metres. Triggers are skipped
    /// unless <paramref name="hitTriggers"/>; <paramref name="ignore"/> skips the colliders of one body.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit,
        Func<Collider, bool>? filter = null, bool hitTriggers = false, PhysicsBody? ignore = null)
    {
        hit = default;
        if (_inWorldStep) return false;
        if (_dirty) Sync();
        if (_world == null) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (hitTriggers) for (int i = 0; i < _triggers.Count; i++) UpdateTrigger(_triggers[i]);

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
                aside = Vector3.Normalize(aside) * 1e-4f;
                found = _world.DynamicTree.RayCast(J(origin + aside), d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
            }
        }
        finally { (_rayFilter, _rayIgnore, _rayTriggers, _rayMesh) = (oldFilter, oldIgnore, oldTriggers, oldMesh); }
        if (!found || proxy == null) return false;
        Collider? c = proxy is TriggerProxy tp ? tp.Collider : proxy is RigidBodyShape s && _owners.TryGetValue(s.ShapeId, out var o) ? o : null;
        if (c == null) return false;
        hit = new RayHit { Point = origin + dir * lambda, Normal = V(normal), Distance = lambda, Collider = c };
        return true;
    }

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
        if (proxy is TriangleShape) _rayMesh = true;
        return true;
    }
}
