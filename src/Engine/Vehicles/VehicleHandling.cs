namespace BusRoute.Engine;

/// <summary>
/// How one vehicle model drives: its weight, its engine, its steering and its brakes. The defaults are a
/// 12 t city bus (0–50 km/h in about 13 s, about 90 km/h flat out); each garage bus names what it changes.
/// </summary>
public sealed record VehicleHandling(
    float Mass = 12000f,
    float CentreOfMassHeight = 0.75f,
    float EngineTorque = 760f,
    float LowRevTorque = 0.75f,
    float TopSpeed = 90f,
    float MaxSteerAngle = 35f,
    float SteerAngleAtTopSpeed = 9f,
    float BrakeDeceleration = 6.5f,
    float Grip = 1f,
    float EngineBraking = 0.25f)
{
    public static readonly VehicleHandling CityBus = new();

    /// <summary>Sets the controller to this handling (engine, steering, brakes, tyres).</summary>
    public void ApplyTo(VehicleController v)
    {
        v.EngineTorque = EngineTorque;
        v.LowRevTorque = LowRevTorque;
        v.TopSpeed = TopSpeed;
        v.MaxSteerAngle = MaxSteerAngle;
        v.SteerAngleAtTopSpeed = SteerAngleAtTopSpeed;
        v.BrakeDeceleration = BrakeDeceleration;
        v.Grip = Grip;
        v.EngineBraking = EngineBraking;
    }

    /// <summary>Sets the vehicle's body to this handling (weight and how high it sits).</summary>
    public void ApplyTo(PhysicsBody body)
    {
        body.Mass = Mass;
        var com = body.CenterOfMass;
        body.CenterOfMass = new System.Numerics.Vector3(com.X, CentreOfMassHeight, com.Z);
    }
}
