using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// Keys at parking pace: while a parking level runs the bus is governed to <see cref="LimitKmh"/> both
/// ways and the pedal keys press in at once, so a short tap does a short push. The bus gets its own
/// settings back when the level ends.
/// </summary>
public sealed class ParkingPace : Behaviour
{
    public const float LimitKmh = 9f;
    /// <summary>Pedal key travel per second at parking pace (a 0.1 s tap is nearly a full press).</summary>
    public const float PedalPress = 12f;

    VehicleController? _bus;
    float _limit, _press, _brakePress;

    protected override void OnFrame()
    {
        var v = Gamebus_Simulator.ins?.Vehicle;
        if (v == _bus) return;
        Restore();
        if (v == null) return;
        _bus = v;
        (_limit, _press, _brakePress) = (v.PaceLimit, v.KeyPedalPress, v.KeyBrakePress);
        v.PaceLimit = LimitKmh;
        v.KeyPedalPress = MathF.Max(v.KeyPedalPress, PedalPress);
        v.KeyBrakePress = MathF.Max(v.KeyBrakePress, PedalPress);
    }

    protected override void OnHidden() => Restore();

    protected override void OnDestroyed() => Restore();

    void Restore()
    {
        if (_bus == null) return;
        (_bus.PaceLimit, _bus.KeyPedalPress, _bus.KeyBrakePress) = (_limit, _press, _brakePress);
        _bus = null;
    }
}
