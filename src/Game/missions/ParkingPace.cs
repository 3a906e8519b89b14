using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// Keys at parking pace: while a parking level runs the bus is governed to <see cref="LimitKmh"/> both
/// ways and the pedal keys press in at once, so a short tap does a short push. The bus gets its own
/// settings back when the level ends. Letting go of the pedal pulls the bus up within a couple of metres
/// (a strong engine brake in gear, the pedal let go at once), so a person can stop where they mean to.
/// </summary>
public sealed class ParkingPace : Behaviour
{
    public const float LimitKmh = 9f;
    /// <summary>Pedal key travel per second at parking pace (a 0.1 s tap is nearly a full press).</summary>
    public const float PedalPress = 12f;
    /// <summary>Slowing with no pedal pressed in gear at parking pace, m/s² (9 km/h to a stop in about 1.3 m).</summary>
    public const float Coast = 2.2f;

    VehicleController? _bus;
    float _limit, _press, _brakePress, _release, _engineBrake;

    protected override void OnFrame()
    {
        var v = Gamebus_Simulator.ins?.Vehicle;
        if (v == _bus) return;
        Restore();
        if (v == null) return;
        _bus = v;
        (_limit, _press, _brakePress, _release, _engineBrake) = (v.PaceLimit, v.KeyPedalPress, v.KeyBrakePress, v.KeyPedalRelease, v.EngineBraking);
        v.PaceLimit = LimitKmh;
        v.KeyPedalRelease = MathF.Max(v.KeyPedalRelease, PedalPress);
        v.EngineBraking = MathF.Max(v.EngineBraking, Coast);
        v.KeyPedalPress = MathF.Max(v.KeyPedalPress, PedalPress);
        v.KeyBrakePress = MathF.Max(v.KeyBrakePress, PedalPress);
    }

    protected override void OnHidden() => Restore();

    protected override void OnDestroyed() => Restore();

    void Restore()
    {
        if (_bus == null) return;
        (_bus.PaceLimit, _bus.KeyPedalPress, _bus.KeyBrakePress, _bus.KeyPedalRelease, _bus.EngineBraking) = (_limit, _press, _brakePress, _release, _engineBrake);
        _bus = null;
    }
}
