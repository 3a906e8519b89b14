using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The side input of the flying bus once the side controls are let go: at once none (it would fade for a
/// second and keep the bus turning), and with no turn control held either, what takes the spin out, so
/// the bus stops turning where it is let go.
/// </summary>
public static class TurnHold
{
    /// <summary>The turn it asks for against the spin, rad/s² per rad/s.</summary>
    public const float SpinBrake = 3f;

    /// <summary>The side input for the next step, the side controls being let go.</summary>
    public static float Side(HelicopterController heli, PhysicsBody body, bool turnHeld)
    {
        if (turnHeld) return 0f;
        // the fly controller eases its turn toward the side input's; ask for the one that lands on the brake
        float ease = GameTime.FixedStep * heli.TurnForce;
        float want = -SpinBrake * body.AngularVelocity.Y;
        float turn = (want - heli.hTurn * (1f - ease)) / (ease * heli.TurnForce);
        float y = heli.hMove.Y;
        float forwardShare = MathUtil.Lerp(1f, heli.turnForcePercent - MathF.Abs(y), MathF.Max(0f, y));
        return Math.Clamp(MathF.Abs(forwardShare) > 0.05f ? turn / forwardShare : turn, -1f, 1f);
    }
}
