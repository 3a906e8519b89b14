using System.Numerics;
using Jitter2.Collision.Shapes;

namespace BusRoute.Engine;

internal enum ColliderShapeKind : byte { Box, Sphere, Capsule, Mesh }

/// <summary>A convex shape in the collider's own object space, already scaled.</summary>
internal struct ColliderPrimitive
{
    public ColliderShapeKind Kind;
    /// <summary>Centre in the object's unscaled local frame.</summary>
    public Vector3 Center;
    /// <summary>Turn of the shape inside the object (capsule axis).</summary>
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    /// <summary>Sphere and capsule radius; for a box, the rounding of its upright edges (0: sharp).</summary>
    public float Radius;
    /// <summary>Half length of a capsule's straight part.</summary>
    public float HalfLength;
}

/// <summary>
/// A shape of a scene object that touches others, or a trigger volume. Without a <see cref="PhysicsBody"/>
/// on the object or a parent it is static: it stays where its object is and follows it when code moves it.
/// A collider on a child of a body moves with that body.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Orders the colliders of a pair; given by the world the collider first joins, counted in that world (on the
    /// game's thread, in the order the scene brings them in), so it depends neither on which thread built the
    /// collider nor on other worlds in the process.
    /// </summary>
    internal int Id { get; private set; }
    /// <param name="lastId">The joining world's last given id.</param>
    internal void TakeId(ref int lastId) { if (Id == 0) Id = ++lastId; }

    bool _isTrigger;

    /// <summary>A trigger volume reports enter, stay and exit and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the world).</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>The object of the body this collider moves with, or its own object when static.
    /// Rules that look for the bus check this object's tag.</summary>
    public SceneObject BodyObject => LastBodyObject ?? Object;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => Shapes.Count > 0 || Proxy is { InTree: true };

    // ---- world bookkeeping ----
    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool Pending;
    internal BodyEntry? Entry;
    internal TriggerProxy? Proxy;
    internal bool AttachedAsTrigger;
    internal SceneObject? LastBodyObject;
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>Shape placement in its body's frame (centre of mass at the origin), set when attached.</summary>
    internal Vector3 BodyCenter;
    internal Quaternion BodyRotation = Quaternion.Identity;
    internal ColliderPrimitive Prim;

    protected internal override void OnLiveChanged(bool live)
    {
        if (live) Host.Physics.Register(this);
        else World?.Unregister(this);
    }

    protected internal override void OnRemoved() => World?.Unregister(this);

    /// <summary>A size or placement changed: the world rebuilds this collider before the next step.</summary>
    protected void Changed() => World?.MarkChanged(this);

    /// <summary>Rebuilds the collider from its object's current placement relative to its body
    /// (needed only after moving a child collider of a body by code).</summary>
    public void Refresh() => Changed();

    /// <summary>The collider's shape in object space, scaled; false for shapes that are not a single primitive.</summary>
    internal abstract bool GetPrimitive(Vector3 scale, out ColliderPrimitive p);
}

/// <summary>An oriented box: <see cref="Size"/> metres along the object's axes, around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }
    float _rounding;
    /// <summary>
    /// Radius of the rounding of the four upright edges (seen from above, a rounded rectangle): a vehicle's
    /// hull glides past the corners of walls instead of catching on them. 0 is a plain box. Triggers still
    /// meet the full box.
    /// </summary>
    public float Rounding { get => _rounding; set { value = MathF.Max(0f, value); if (_rounding == value) return; _rounding = value; Changed(); } }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        var half = Vector3.Max(Vector3.Abs(_size * scale) * 0.5f, new Vector3(0.005f));
        p = new ColliderPrimitive
        {
            Kind = ColliderShapeKind.Box,
            Center = _center * scale,
            Rotation = Quaternion.Identity,
            HalfExtents = half,
            Radius = MathF.Min(_rounding, MathF.Min(half.X, half.Z) * 0.9f),
        };
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        p = new ColliderPrimitive
        {
            Kind = ColliderShapeKind.Sphere,
            Center = _center * scale,
            Rotation = Quaternion.Identity,
            Radius = MathF.Max(0.005f, MathF.Abs(_radius) * PhysicsMath.MaxComponent(scale)),
        };
        return true;
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along one local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; Changed(); } }
    public int Direction { get => _direction; set { value = Math.Clamp(value, 0, 2); if (_direction == value) return; _direction = value; Changed(); } }

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        float axisScale, sideScale;
        Quaternion turn;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X; sideScale = MathF.Max(scale.Y, scale.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z; sideScale = MathF.Max(scale.X, scale.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y; sideScale = MathF.Max(scale.X, scale.Z);
                turn = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(0.005f, MathF.Abs(_radius) * sideScale);
        float h = MathF.Abs(_height * axisScale);
        p = new ColliderPrimitive
        {
            Kind = ColliderShapeKind.Capsule,
            Center = _center * scale,
            Rotation = turn,
            Radius = r,
            HalfLength = MathF.Max(0f, h * 0.5f - r),
        };
        return true;
    }
}

/// <summary>
/// A static triangle mesh (ground, roads, kerbs). Triangles collide from their front side: counter-clockwise
/// seen from the side they face, the same winding the renderer draws. Set <see cref="DoubleSided"/> for
/// surfaces touched from both sides. On a dynamic body it is ignored; it cannot be a trigger.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? _vertices;
    int[]? _indices;
    bool _doubleSided;

    public IReadOnlyList<Vector3>? Vertices => _vertices;
    public IReadOnlyList<int>? Indices => _indices;
    public bool DoubleSided { get => _doubleSided; set { if (_doubleSided == value) return; _doubleSided = value; Changed(); } }

    /// <summary>Sets the triangles (three indices each) in the object's local space.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("mesh collider indices must come in threes");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh collider index {i} is outside the {vertices.Length} vertices");
        _vertices = vertices;
        _indices = indices;
        Changed();
    }

    /// <summary>Uses the triangles of a drawn mesh.</summary>
    public void SetMesh(Mesh mesh) => SetMesh(mesh.Positions, mesh.Indices);

    internal Vector3[]? RawVertices => _vertices;
    internal int[]? RawIndices => _indices;

    internal override bool GetPrimitive(Vector3 scale, out ColliderPrimitive p)
    {
        p = new ColliderPrimitive { Kind = ColliderShapeKind.Mesh, Rotation = Quaternion.Identity };
        return false;
    }
}

/// <summary>
/// A collision between two colliders, as seen by one of them. The same instance is reused for every
/// call: read what you need during the call.
/// </summary>
public sealed class Collision
{
    Collider _other = null!;
    Collider _own = null!;
    Vector3 _point, _normal, _relativeVelocity;

    /// <summary>The collider that was touched.</summary>
    public Collider Other { get => _other; init => _other = value; }
    public SceneObject OtherObject => Other.Object;
    /// <summary>The body the other collider moves with (null when it is static).</summary>
    public PhysicsBody? OtherBody => Other.AttachedBody;
    /// <summary>The collider on the receiving side.</summary>
    public Collider Own { get => _own; init => _own = value; }
    /// <summary>World point where the two touched.</summary>
    public Vector3 Point { get => _point; init => _point = value; }
    /// <summary>Unit direction in which the receiving side is pushed away from the other.</summary>
    public Vector3 Normal { get => _normal; init => _normal = value; }
    /// <summary>Velocity of the receiving side relative to the other at the contact (m/s): how hard it hit.</summary>
    public Vector3 RelativeVelocity { get => _relativeVelocity; init => _relativeVelocity = value; }

    internal void Set(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        _own = own; _other = other; _point = point; _normal = normal; _relativeVelocity = relativeVelocity;
    }
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RayHit
{
    public Vector3 Point { get; init; }
    /// <summary>Surface normal at the hit (zero when the ray started inside the shape).</summary>
    public Vector3 Normal { get; init; }
    public float Distance { get; init; }
    public Collider Collider { get; init; }
    public PhysicsBody? Body => Collider?.AttachedBody;
    public SceneObject Object => Collider.Object;
}
