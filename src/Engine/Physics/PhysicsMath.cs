using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BusRoute.Engine;

/// <summary>Conversions between the game's vectors and the rigid-body library's, and small geometry helpers.</summary>
internal static class PhysicsMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Scale of each local axis in a world matrix (row-vector convention).</summary>
    public static Vector3 LossyScale(in Matrix4x4 m) => new(
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
        MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>Half size of the axis-aligned box around an oriented box.</summary>
    public static Vector3 RotatedExtents(Quaternion r, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>Angular velocity (rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot);
    }

    /// <summary>World velocity of a point moving with the body.</summary>
    public static Vector3 PointVelocity(RigidBody b, Vector3 point) =>
        V(b.Velocity) + Vector3.Cross(V(b.AngularVelocity), point - V(b.Position));

    /// <summary>Velocity change along <paramref name="dir"/> per unit impulse there (1 / effective mass).</summary>
    public static float InverseMassAt(RigidBody b, Vector3 point, Vector3 dir)
    {
        ref var d = ref b.Data;
        var rn = J(Vector3.Cross(point - V(d.Position), dir));
        var iw = JVector.Transform(in rn, in d.InverseInertiaWorld);
        var linear = V(d.InverseMassVector) * dir * dir;
        return linear.X + linear.Y + linear.Z + JVector.Dot(in rn, in iw);
    }

    /// <summary>Turns the body by an angular impulse (N·m·s), through its inertia.</summary>
    public static void AngularImpulse(RigidBody b, Vector3 impulse)
    {
        var l = J(impulse);
        var dw = JVector.Transform(in l, in b.Data.InverseInertiaWorld);
        b.AngularVelocity += dw;
    }

    public static void ImpulseAt(RigidBody b, Vector3 impulse, Vector3 point)
    {
        var j = J(impulse);
        var p = J(point);
        b.ApplyImpulse(in j, in p, true);
    }
}
