using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The side input of the flying bus once the side controls are let go: at once none (it would fade for a
/// second and keep the bus turning), and after a fast swing (a side key, or a turn held into its boost)
/// what takes the spin out, so the bus stops turning where it is let go. A tap of a turn key keeps its
/// gentle nudge.
/// </summary>
public sealed class TurnHold
{
    /// <summary>The turn it asks for against the spin, rad/s² per rad/s.</summary>
    public const float SpinBrake = 3f;
    /// <summary>Below this spin the swing is over, rad/s.</summary>
    public const float Stopped = 0.02f;

    bool _braking;

    /// <summary>Forgets a swing being stopped (a new bus, a landing).</summary>
    public void Reset() => _braking = false;

    /// <summary>
    /// One physics step: null while a side control is held (the fly controller's own side input stands),
    /// else the side input for the next step.
    /// </summary>
    public float? Side(HelicopterController heli, PhysicsBody body, bool sideHeld, bool turnHeld)
    {
        if (sideHeld) { _braking = true; return null; }
        float spin = body.AngularVelocity.Y;
        if (turnHeld || MathF.Abs(spin) < Stopped) _braking = false;
        if (!_braking) return 0f;
        // the fly controller eases its turn toward the side input's; ask for the one that lands on the brake
        float ease = GameTime.FixedStep * heli.TurnForce;
        float turn = (-SpinBrake * spin - heli.hTurn * (1f - ease)) / (ease * heli.TurnForce);
        float y = heli.hMove.Y;
        float forwardShare = MathUtil.Lerp(1f, heli.turnForcePercent - MathF.Abs(y), MathF.Max(0f, y));
        return Math.Clamp(MathF.Abs(forwardShare) > 0.05f ? turn / forwardShare : turn, -1f, 1f);
    }
}
