using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Forward and back as a person uses them. The request (−1 back … 1 forward, from the keys, the pads,
/// the stick or the triggers) asks for a speed along the bus's nose, and the fly controller's forward
/// input is worked to give it: a held key starts at <see cref="StartSpeed"/> and reaches
/// <see cref="TopSpeed"/> after <see cref="RampSeconds"/>; back asks for at most <see cref="BackSpeed"/>;
/// with nothing asked the bus brakes (nose up) and stays where it stopped.
/// </summary>
public sealed class AheadHold
{
    /// <summary>Speeds a held key asks for, m/s: at first, and after the ramp; backing, at most.</summary>
    public const float StartSpeed = 2f, TopSpeed = 9.5f, RampSeconds = 2.5f, BackSpeed = 2.5f;
    /// <summary>Forward input per m/s of gap between the speed asked for and the bus's.</summary>
    public const float Gain = 0.5f;
    /// <summary>Forward input per m/s² the bus gains, taking back the lag of the nose's tilt.</summary>
    public const float Damping = 0.15f;
    /// <summary>A request below this counts as none.</summary>
    public const float DeadZone = 0.05f;

    float _held;
    int _sign;
    float _lastSpeed = float.NaN;

    /// <summary>The speed along the nose asked for in the last step, m/s (negative: backing).</summary>
    public float WantedSpeed { get; private set; }

    /// <summary>The speed a full forward request gives now: it grows while the request is held one way.</summary>
    public float Cap => StartSpeed + (TopSpeed - StartSpeed) * Math.Min(1f, _held / RampSeconds);

    /// <summary>What a full request the way of <paramref name="request"/> gives in the next step.</summary>
    public float CapFor(float request)
    {
        float cap = MathF.Sign(request) == _sign && _sign != 0 ? Cap : StartSpeed;
        return request < 0f ? MathF.Min(cap, BackSpeed) : cap;
    }

    /// <summary>Forgets the ramp (a new bus, a landing).</summary>
    public void Reset()
    {
        _held = 0;
        _sign = 0;
        _lastSpeed = float.NaN;
        WantedSpeed = 0;
    }

    /// <summary>The bus's speed along its nose, m/s.</summary>
    public static float SpeedAlong(SceneObject bus, PhysicsBody body)
    {
        var fwd = bus.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-8f) return 0f;
        var v = body.Velocity;
        return Vector3.Dot(new Vector3(v.X, 0, v.Z), Vector3.Normalize(fwd));
    }

    /// <summary>One physics step: the forward input in [−1, 1] that brings the bus to the speed asked for.</summary>
    public float Axis(float request, HelicopterController heli, PhysicsBody body, float gravity)
    {
        float step = GameTime.FixedStep;
        int sign = request > DeadZone ? 1 : request < -DeadZone ? -1 : 0;
        _held = sign != 0 && sign == _sign ? _held + step : 0f;
        _sign = sign;
        float want = sign == 0 ? 0f : request * CapFor(request);
        WantedSpeed = want;

        float v = SpeedAlong(heli.Object, body);
        float gained = float.IsNaN(_lastSpeed) ? 0f : (v - _lastSpeed) / step;
        _lastSpeed = v;
        // what keeps the speed against the drag: a push ahead, or (backing) the nose tilted up
        float keep = want >= 0f
            ? want * body.LinearDrag / heli.ForwardForce
            : -MathF.Atan(-want * body.LinearDrag / gravity) * MathUtil.Rad2Deg / heli.ForwardTiltForce;
        return Math.Clamp(keep + Gain * (want - v) - Damping * gained, -1f, 1f);
    }
}
