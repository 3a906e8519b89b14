namespace BusRoute.Engine;

/// <summary>
/// How one vehicle model drives: its weight, its engine, its steering and its brakes. The defaults are a
/// 12 t city bus (0–50 km/h in about 13 s, about 90 km/h flat out, a 22.5 m turning circle kerb to kerb,
/// 0.5 g in a turn on full lock); each garage bus names what it changes.
/// </summary>
/// <param name="TurningCircle">Kerb-to-kerb diameter on full lock at walking pace, metres: sets the lock from the wheels.</param>
/// <param name="LateralGrip">Side acceleration in g that full lock asks for once rolling: the lock narrows with speed to keep to it.</param>
public sealed record VehicleHandling(
    float Mass = 12000f,
    float CentreOfMassHeight = 0.75f,
    float EngineTorque = 760f,
    float LowRevTorque = 0.75f,
    float TopSpeed = 90f,
    float TurningCircle = 22.5f,
    float LateralGrip = 0.8f,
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
        v.TurningCircle = TurningCircle;
        v.LateralGrip = LateralGrip;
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
