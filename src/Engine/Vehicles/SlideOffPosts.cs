using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// Lets a vehicle slide off the thin posts of the street (lamp posts) and the ends of thin rails: while its
/// nose (or its tail, backing) presses on one, that end is eased sideways to the side of the post that is
/// nearer its edge, so it glances past instead of standing against it. A rail's end counts as a post as
/// thick as the rail. A wide round post (a monument's plinth) is slid round the same way, since its face
/// curves away from the bus. Posts between (tree trunks, canopy pillars) and everything else still stop it.
/// Sits on the vehicle's root next to its <see cref="PhysicsBody"/>.
/// </summary>
public sealed class SlideOffPosts : Behaviour
{
    /// <summary>Posts up to this radius give way to the side, metres.</summary>
    public float ThinPost { get; set; } = 0.2f;
    /// <summary>Round posts from this radius up are slid round too, metres.</summary>
    public float WidePost { get; set; } = 1.5f;
    /// <summary>Only below this speed (m/s): a hard hit is a hit, pressing on afterwards slides off.</summary>
    public float SlowerThan { get; set; } = 4f;
    /// <summary>Sideways speed the vehicle is eased off a post at, m/s.</summary>
    public float SlideSpeed { get; set; } = 1.5f;

    readonly List<Collider> _touching = new(4);
    PhysicsBody? _body;

    float _nose = 5f, _tail = -6f, _halfWidth = 1.25f;

    protected internal override void OnCreate()
    {
        _body = GetComponent<PhysicsBody>();
        if (GetComponent<BoxCollider>() is { } hull)
        {
            _nose = hull.Center.Z + hull.Size.Z / 2f;
            _tail = hull.Center.Z - hull.Size.Z / 2f;
            _halfWidth = hull.Size.X / 2f;
        }
    }

    protected internal override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Other;
        bool slides = other is CapsuleCollider { AttachedBody: null } post ? post.Radius <= ThinPost || post.Radius >= WidePost
            : other is BoxCollider { AttachedBody: null } rail && MathF.Min(rail.Size.X, rail.Size.Z) <= 2f * ThinPost;
        if (slides && !_touching.Contains(other)) _touching.Add(other);
    }

    protected internal override void OnCollisionEnd(Collision collision) => _touching.Remove(collision.Other);

    protected internal override void OnPhysicsStep()
    {
        if (_touching.Count == 0 || _body is not { IsLive: true, IsKinematic: false }) return;
        if (_body.Velocity.LengthSquared() > SlowerThan * SlowerThan) return;
        var right = Object.Right;
        right = Vector3.Normalize(new Vector3(right.X, 0f, right.Z));
        for (int i = 0; i < _touching.Count; i++)
        {
            var post = _touching[i];
            if (!post.IsLive) continue;
            var (at, radius) = PostOf(post);
            var local = Object.InverseTransformPoint(at);
            // only a post at the nose (or the tail, backing), until the bus is clear of it; one along the flank is slid past anyway
            float end = local.Z > _nose - 1f ? _nose : local.Z < _tail + 1f ? _tail : float.NaN;
            if (float.IsNaN(end) || MathF.Abs(local.X) > _halfWidth + radius) continue;
            float away = local.X >= 0f ? -1f : 1f;
            // that end is eased aside, so the bus turns a little away and rolls on past
            var nose = Object.TransformPoint(new Vector3(0f, _body.CenterOfMass.Y, end));
            float side = Vector3.Dot(_body.GetPointVelocity(nose), right) * away;
            if (side >= SlideSpeed || _body.Ready() is not { } e) continue;
            float inverse = PhysicsMath.InverseMassAt(e.Body, nose, right);
            if (inverse > 0f) _body.AddImpulseAtPosition(right * (away * (SlideSpeed - side) / inverse), nose);
        }
    }

    /// <summary>Where a post stands and how thick it is: a rail's end nearer the vehicle's nose or tail.</summary>
    (Vector3 At, float Radius) PostOf(Collider c)
    {
        if (c is CapsuleCollider post) return (post.Object.Position, post.Radius);
        var rail = (BoxCollider)c;
        var o = rail.Object;
        bool alongX = rail.Size.X > rail.Size.Z;
        float radius = (alongX ? rail.Size.Z : rail.Size.X) / 2f;
        var axis = (alongX ? o.Right : o.Forward) * ((alongX ? rail.Size.X : rail.Size.Z) / 2f - radius);
        var centre = o.TransformPoint(rail.Center);
        var nose = Object.TransformPoint(new Vector3(0f, 0f, _nose));
        var tail = Object.TransformPoint(new Vector3(0f, 0f, _tail));
        float Near(Vector3 p) => MathF.Min(Vector3.DistanceSquared(p, nose), Vector3.DistanceSquared(p, tail));
        var a = centre + axis; var b = centre - axis;
        return (Near(a) <= Near(b) ? a : b, radius);
    }
}
