using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The landing aid of the flying bus. The bus has no sideways push of its own, so a person who comes
/// down a lane beside the stop would have to turn, hop and turn back. Sinking low near the open stop with
/// no move or turn key held, the bus drifts over the bay's middle and
/// swings along it, gently enough that a key taken up again wins at once.
/// </summary>
public sealed class LandingDrift
{
    /// <summary>How far from the bay's middle, across the ground, the aid takes hold, m.</summary>
    public const float Reach = 10f;
    /// <summary>How high over the bay it still acts, m.</summary>
    public const float Below = 8f;
    /// <summary>It acts while the bus sinks faster than this, m/s (a negative speed).</summary>
    public const float Sinking = -0.3f;
    /// <summary>The fastest it moves the bus, m/s, and swings it, degrees a second.</summary>
    public const float MaxSpeed = 1.6f, MaxSwing = 25f;
    /// <summary>Seconds over which the drift closes the gap, and in which the bus's own sideways motion gives way to it.</summary>
    const float Closing = 1.1f, Blend = 0.35f;

    readonly LevelTargets _targets = new();

    /// <summary>Whether the aid moved the bus in the last step.</summary>
    public bool Acting { get; private set; }

    /// <summary>The bus is on its wheels or not flying: nothing to do.</summary>
    public void Reset() => Acting = false;

    /// <summary>One physics step; <paramref name="keysHeld"/>: a move or turn key is held.</summary>
    public void Step(Gamebus_Simulator sim, PhysicsBody body, bool keysHeld, float dt)
    {
        Acting = false;
        if (keysHeld || body.IsKinematic) return;
        var bus = body.Object;
        var target = _targets.Open(sim, bus.Position);
        // stops only: the stations have their own roofs and bays
        if (target is not { Tag: "Pickup" or "Drop" }) return;
        var gap = target.Position - bus.Position;
        float height = -gap.Y;
        var across = new Vector2(gap.X, gap.Z);
        // only while it comes down
        if (height > Below || height < -1f || across.Length() > Reach || body.Velocity.Y > Sinking) return;
        Acting = true;

        // across the ground: toward the middle, never faster than MaxSpeed
        var want = across / Closing;
        if (want.Length() > MaxSpeed) want = Vector2.Normalize(want) * MaxSpeed;
        var v = body.Velocity;
        float k = MathF.Min(1f, dt / Blend);
        body.Velocity = new Vector3(v.X + (want.X - v.X) * k, v.Y, v.Z + (want.Y - v.Z) * k);

        // along the bay, whichever way round is nearer
        float swing = Wrap(Yaw(target.Forward) - Yaw(bus.Forward));
        if (MathF.Abs(swing) > 90f) swing = Wrap(swing + 180f);
        float rate = Math.Clamp(swing / Closing, -MaxSwing, MaxSwing) * MathF.PI / 180f;
        var w = body.AngularVelocity;
        body.AngularVelocity = new Vector3(w.X, w.Y + (rate - w.Y) * k, w.Z);
    }

    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    static float Wrap(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);
}
