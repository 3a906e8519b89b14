using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BusRoute.Engine;

/// <summary>
/// A box whose four upright edges are rounded: a smaller box swept by a flat disc of the rounding radius
/// (so its support point is the box's plus the disc's). Seen from above, a rounded rectangle.
/// </summary>
internal sealed class RoundedBoxShape : RigidBodyShape
{
    readonly JVector _core;
    readonly float _radius;

    /// <param name="half">Half sizes of the whole shape, rounding included.</param>
    public RoundedBoxShape(System.Numerics.Vector3 half, float radius)
    {
        _radius = radius;
        _core = new JVector(half.X - radius, half.Y, half.Z - radius);
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = new JVector(
            MathF.CopySign(_core.X, direction.X),
            MathF.CopySign(_core.Y, direction.Y),
            MathF.CopySign(_core.Z, direction.Z));
        float flat = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        if (flat > 1e-9f)
        {
            result.X += direction.X / flat * _radius;
            result.Z += direction.Z / flat * _radius;
        }
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;
}
