/*
 * Re-aims from the two current positions on each call, keeping no aim state between frames.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>Turns its object toward a target after each frame, smoothly or at once.</summary>
public sealed class LookAtTargetController : Behaviour
{
    public SceneObject? Target;
    public bool smooth = true;
    public float damping = 6f;

    protected override void OnAfterFrame()
    {
        if (Target == null) return;
        var dir = Target.Position - Object.Position;
        // Normalizing a zero-length direction would give a NaN rotation.
        if (dir.LengthSquared() < 1e-8f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        // At damping 6, a 0.02 s frame closes 12% of the remaining angle; the clamp stops long
        // frames overshooting.
        Object.Rotation = smooth ? Quaternion.Slerp(Object.Rotation, want, MathUtil.Clamp01(Time.DeltaTime * damping)) : want;
    }
}
