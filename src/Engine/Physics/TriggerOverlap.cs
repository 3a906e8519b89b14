/*
 * Decides whether two placed primitives, or a placed primitive and a rigid-body library shape,
 * overlap, and also gives a primitive's world bounds and ray hits. Test picks a closed-form
 * routine by the pair of kinds and hands the remaining pairs to Gjk, which builds the library's
 * support shapes and calls NarrowPhase. TestShape goes straight to NarrowPhase, since the other
 * shape can have any form. Everything is static and keeps no state between calls, so the order of
 * calls does not matter. Rotations are expected to be unit quaternions.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static BusRoute.Engine.PhysicsMath;

namespace BusRoute.Engine;

/// <summary>A primitive placed in the world, for the exact trigger tests.</summary>
internal struct PlacedPrimitive
{
    /// <summary>
    /// Selects which sizes are read: HalfExtents for a box, Radius for a sphere, Radius and
    /// HalfLength for a capsule.
    /// </summary>
    public ColliderShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>
    /// Half of the capsule's straight segment along local Y, without the round caps: 2 with Radius
    /// 0.5 makes a capsule 5 tall.
    /// </summary>
    public float HalfLength;

    public static PlacedPrimitive From(in ColliderPrimitive p, Vector3 center, Quaternion rotation) => new()
    {
        Kind = p.Kind, Center = center, Rotation = rotation,
        HalfExtents = p.HalfExtents, Radius = p.Radius, HalfLength = p.HalfLength,
    };
}

/// <summary>Exact overlap tests between trigger shapes and the shapes they meet.</summary>
internal static class TriggerOverlap
{
    /// <summary>
    /// Padding added to each absolute rotation term in BoxBox, so that rounding noise on nearly
    /// parallel edges cannot pass for a gap.
    /// </summary>
    const float Eps = 1e-5f;

    /// <summary>
    /// Symmetric in its arguments: mixed pairs with a closed form are listed in both orders and
    /// swapped to suit the helper. Box-capsule and capsule-capsule pairs fall through to Gjk. The
    /// closed forms count touching as overlap.
    /// </summary>
    public static bool Test(in PlacedPrimitive a, in PlacedPrimitive b)
    {
        if (a.Kind == ColliderShapeKind.Box && b.Kind == ColliderShapeKind.Box) return BoxBox(a.Center, a.Rotation, a.HalfExtents, b.Center, b.Rotation, b.HalfExtents);
        if (a.Kind == ColliderShapeKind.Sphere && b.Kind == ColliderShapeKind.Sphere) return Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius);
        if (a.Kind == ColliderShapeKind.Sphere && b.Kind == ColliderShapeKind.Box) return SphereBox(a.Center, a.Radius, b.Center, b.Rotation, b.HalfExtents);
        if (a.Kind == ColliderShapeKind.Box && b.Kind == ColliderShapeKind.Sphere) return SphereBox(b.Center, b.Radius, a.Center, a.Rotation, a.HalfExtents);
        if (a.Kind == ColliderShapeKind.Capsule && b.Kind == ColliderShapeKind.Sphere) return CapsuleSphere(a, b.Center, b.Radius);
        if (a.Kind == ColliderShapeKind.Sphere && b.Kind == ColliderShapeKind.Capsule) return CapsuleSphere(b, a.Center, a.Radius);
        return Gjk(a, b);
    }

    /// <summary>A placed primitive against any shape of the rigid-body library, at its body's pose.</summary>
    public static bool TestShape(in PlacedPrimitive a, RigidBodyShape shape)
    {
        // The pose comes from the body, so a shape not attached to one has no place in the world
        // and overlaps nothing.
        var body = shape.RigidBody;
        if (body == null) return false;
        var ob = body.Orientation;
        var pb = body.Position;
        var oa = J(a.Rotation);
        var pa = J(a.Center);
        switch (a.Kind)
        {
            case ColliderShapeKind.Box:
                var box = SupportPrimitives.CreateBox(J(a.HalfExtents));
                return NarrowPhase.Overlap(in box, in shape, in oa, in ob, in pa, in pb);
            case ColliderShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(a.Radius);
                return NarrowPhase.Overlap(in sphere, in shape, in oa, in ob, in pa, in pb);
            case ColliderShapeKind.Capsule:
                var cap = SupportPrimitives.CreateCapsule(a.Radius, a.HalfLength);
                return NarrowPhase.Overlap(in cap, in shape, in oa, in ob, in pa, in pb);
        }
        // An unlisted kind reports no overlap here, whereas the switches in Gjk, GjkB and Ray
        // handle it as a capsule.
        return false;
    }

    static float Sq(float x) => x * x;

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(ra);
        var mb = Matrix4x4.CreateFromQuaternion(rb);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        // System.Numerics multiplies row vectors, so the matrix rows are the box's local axes in
        // world space. Reading columns would give the inverse rotation.
        a[0] = new(ma.M11, ma.M12, ma.M13); a[1] = new(ma.M21, ma.M22, ma.M23); a[2] = new(ma.M31, ma.M32, ma.M33);
        b[0] = new(mb.M11, mb.M12, mb.M13); b[1] = new(mb.M21, mb.M22, mb.M23); b[2] = new(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };

        // rotation of b in a's frame, translation in a's frame
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Row i belongs to a's axis and column j to b's; the index sums below rely on this
                // layout.
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Eps;
            }
        var d = cb - ca;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };

        float ra_, rb_;
        // Face axes of a. Two unrotated boxes with half sizes 1 and centres 2.5 apart on X give
        // 2.5 against about 2.00003, so they are separate; at 2 apart they touch and the test goes
        // on.
        for (int i = 0; i < 3; i++)
        {
            ra_ = ea[i];
            rb_ = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra_ + rb_) return false;
        }
        // Face axes of b: t is in a's frame, so column j of r projects it onto b's axis j.
        for (int j = 0; j < 3; j++)
        {
            ra_ = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            rb_ = eb[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra_ + rb_) return false;
        }
        // cross products a_i x b_j
        for (int i = 0; i < 3; i++)
        {
            // The axis is perpendicular to a's axis i, so only the other two axes of a contribute,
            // and likewise for b. For i = 0, j = 0 the distance is |t[2] * r[3] - t[1] * r[6]|.
            // The axis is not normalised, which is harmless because both sides scale by its
            // length; for parallel edges that length is near zero and Eps decides in favour of no
            // separation.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra_ = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                rb_ = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra_ + rb_) return false;
            }
        }
        // No axis showed a gap, which for two convex boxes means they overlap.
        return true;
    }

    public static bool SphereBox(Vector3 c, float radius, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        // The conjugate inverts a unit quaternion, bringing the sphere's centre into the box's
        // frame, where the box is axis-aligned.
        var local = Vector3.Transform(c - cb, Quaternion.Conjugate(rb));
        // A centre inside the box is left unchanged by the clamp, so the distance is 0 and the
        // test passes.
        var closest = Vector3.Clamp(local, -hb, hb);
        return Vector3.DistanceSquared(local, closest) <= radius * radius;
    }

    static bool CapsuleSphere(in PlacedPrimitive cap, Vector3 c, float radius)
    {
        var axis = Vector3.Transform(Vector3.UnitY, cap.Rotation);
        var p0 = cap.Center - axis * cap.HalfLength;
        var seg = axis * (2f * cap.HalfLength);
        float len2 = seg.LengthSquared();
        // Position of the nearest segment point, from 0 to 1. With HalfLength 2 and the sphere 5
        // above the centre, 28 / 16 = 1.75 clamps to 1, the upper end, leaving a distance of 3. A
        // segment of almost no length uses p0, avoiding a division by zero.
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(c - p0, seg) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p0 + seg * t, c) <= Sq(cap.Radius + radius);
    }

    /// <summary>
    /// NarrowPhase.Overlap is called with concrete support types, so the kinds are resolved in two
    /// steps: a here, b in GjkB. Poses must stay in the same order as the shapes.
    /// </summary>
    static bool Gjk(in PlacedPrimitive a, in PlacedPrimitive b)
    {
        var oa = J(a.Rotation); var ob = J(b.Rotation);
        var pa = J(a.Center); var pb = J(b.Center);
        switch (a.Kind)
        {
            case ColliderShapeKind.Box:
                var box = SupportPrimitives.CreateBox(J(a.HalfExtents));
                return GjkB(in box, b, in oa, in ob, in pa, in pb);
            case ColliderShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(a.Radius);
                return GjkB(in sphere, b, in oa, in ob, in pa, in pb);
            default:
                var cap = SupportPrimitives.CreateCapsule(a.Radius, a.HalfLength);
                return GjkB(in cap, b, in oa, in ob, in pa, in pb);
        }
    }

    static bool GjkB<TA>(in TA sa, in PlacedPrimitive b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb) where TA : ISupportMappable
    {
        switch (b.Kind)
        {
            case ColliderShapeKind.Box:
                var box = SupportPrimitives.CreateBox(J(b.HalfExtents));
                return NarrowPhase.Overlap(in sa, in box, in oa, in ob, in pa, in pb);
            case ColliderShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(b.Radius);
                return NarrowPhase.Overlap(in sa, in sphere, in oa, in ob, in pa, in pb);
            default:
                var cap = SupportPrimitives.CreateCapsule(b.Radius, b.HalfLength);
                return NarrowPhase.Overlap(in sa, in cap, in oa, in ob, in pa, in pb);
        }
    }

    /// <summary>World bounds of a placed primitive.</summary>
    public static JBoundingBox Bounds(in PlacedPrimitive s)
    {
        // A capsule reaches as far as its segment's tip on each axis plus the radius all round:
        // upright with HalfLength 2 and Radius 0.5, the extents are (0.5, 2.5, 0.5).
        Vector3 ext = s.Kind switch
        {
            ColliderShapeKind.Box => RotatedExtents(s.Rotation, s.HalfExtents),
            ColliderShapeKind.Sphere => new Vector3(s.Radius),
            _ => Vector3.Abs(Vector3.Transform(Vector3.UnitY, s.Rotation) * s.HalfLength) + new Vector3(s.Radius),
        };
        return new JBoundingBox(J(s.Center - ext), J(s.Center + ext));
    }

    /// <summary>Ray against a placed primitive; lambda in units of <paramref name="dir"/>.</summary>
    public static bool Ray(in PlacedPrimitive s, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        // The hit point is origin + lambda * dir, so dir need not be unit length. Lambda is not
        // capped here; a caller testing a finite segment must compare it with 1. RayCast returns
        // lambda before normal, the reverse of this method's parameters.
        var o = J(s.Rotation); var p = J(s.Center);
        switch (s.Kind)
        {
            case ColliderShapeKind.Box:
                var box = SupportPrimitives.CreateBox(J(s.HalfExtents));
                return NarrowPhase.RayCast(in box, in o, in p, in origin, in dir, out lambda, out normal);
            case ColliderShapeKind.Sphere:
                var sphere = SupportPrimitives.CreateSphere(s.Radius);
                return NarrowPhase.RayCast(in sphere, in o, in p, in origin, in dir, out lambda, out normal);
            default:
                var cap = SupportPrimitives.CreateCapsule(s.Radius, s.HalfLength);
                return NarrowPhase.RayCast(in cap, in o, in p, in origin, in dir, out lambda, out normal);
        }
    }
}
