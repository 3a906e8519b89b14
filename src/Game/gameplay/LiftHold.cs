using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Climb and sink as a person uses them. The climb request (−1 sink … 1 climb, from the keys, the pads
/// or the gamepad) asks for a vertical speed, and the fly controller's vertical axis is worked to give
/// it: with nothing asked the bus stops and holds its height; a held key starts at
/// <see cref="StartSpeed"/> and reaches <see cref="TopSpeed"/> after <see cref="RampSeconds"/>. Near
/// the ground or a roof the sink slows so the bus sets down softly; standing on the ground with nothing
/// asked it rests on its wheels.
/// </summary>
public sealed class LiftHold
{
    /// <summary>Vertical speeds a held key asks for, m/s: at first, and after the ramp.</summary>
    public const float StartSpeed = 2.5f, TopSpeed = 6f, RampSeconds = 1.5f;
    /// <summary>How hard a gap in vertical speed is closed, 1/s.</summary>
    public const float Response = 2f;
    /// <summary>How hard a drift from the held height is taken back, 1/s, and how fast at most, m/s.</summary>
    public const float HeightGain = 1.1f, HeightSpeed = 1.5f;
    /// <summary>A request below this counts as none.</summary>
    public const float DeadZone = 0.05f;
    /// <summary>The sink allowed per metre over what lies below, 1/s, and never below this, m/s.</summary>
    public const float SinkPerMetre = 0.8f, SoftestSink = 1.2f;
    /// <summary>On the ground with nothing asked the bus is pressed down this gently, m/s.</summary>
    public const float RestSink = 1f;
    /// <summary>How far below the bus the ground is felt for, m.</summary>
    const float Feel = 30f;

    float _held;
    int _sign;
    float _holdAt = float.NaN;

    /// <summary>The height held while nothing is asked; NaN while the bus is still stopping (or climbing, sinking, resting).</summary>
    public float HoldHeight => _holdAt;
    /// <summary>The vertical speed asked for in the last step, m/s.</summary>
    public float WantedSpeed { get; private set; }

    /// <summary>The vertical speed a full request gives now: it grows while the request is held one way.</summary>
    public float Cap => StartSpeed + (TopSpeed - StartSpeed) * Math.Min(1f, _held / RampSeconds);

    /// <summary>What a full request the way of <paramref name="request"/> gives in the next step.</summary>
    public float CapFor(float request) => MathF.Sign(request) == _sign && _sign != 0 ? Cap : StartSpeed;

    /// <summary>Forgets the held height and the ramp (a new bus, a new flight).</summary>
    public void Reset()
    {
        _held = 0;
        _sign = 0;
        _holdAt = float.NaN;
        WantedSpeed = 0;
    }

    /// <summary>One physics step: the vertical axis in [−1, 1] that brings the bus to the speed asked for.</summary>
    public float Axis(float request, HelicopterController heli, PhysicsBody body, PhysicsWorld world)
    {
        float step = GameTime.FixedStep;
        int sign = request > DeadZone ? 1 : request < -DeadZone ? -1 : 0;
        _held = sign != 0 && sign == _sign ? _held + step : 0f;
        _sign = sign;

        float y = heli.Object.Position.Y, vy = body.Velocity.Y;
        float want;
        if (sign != 0)
        {
            _holdAt = float.NaN;
            want = request * Cap;
        }
        else if (heli.IsOnGround)
        {
            _holdAt = float.NaN;
            want = -RestSink;
        }
        else
        {
            // let the bus come to a stop, then keep it at that height
            if (float.IsNaN(_holdAt) && MathF.Abs(vy) < 0.3f) _holdAt = y;
            want = float.IsNaN(_holdAt) ? 0f : Math.Clamp(HeightGain * (_holdAt - y), -HeightSpeed, HeightSpeed);
        }
        if (want < 0f && !heli.IsOnGround)
        {
            float clear = world.RayCast(heli.Object.Position, -UnitY, Feel, out var hit, null, false, body) ? hit.Distance : Feel;
            want = MathF.Max(want, -MathF.Max(SoftestSink, SinkPerMetre * clear));
        }
        WantedSpeed = want;

        float g = world.Gravity.Length();
        float share = MathF.Max(0.08f, 1f - Math.Clamp(y / heli.EffectiveHeight, 0f, 1f));
        float need = (g + Response * (want - vy) + vy * body.LinearDrag) / share;
        need = Math.Clamp(need, 0f, heli.EffectiveHeight);
        // the axis moves the force by 50 a second: one step's worth is a whole unit
        return Math.Clamp((need - heli.EngineForce) / (50f * step), -1f, 1f);
    }

    static readonly System.Numerics.Vector3 UnitY = System.Numerics.Vector3.UnitY;
}
