using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// One ray-cast wheel of a <see cref="VehicleController"/>: where it sits on the vehicle, how big it is and
/// what it does; the controller fills in what it meets each physics step.
/// </summary>
public sealed class Wheel
{
    public Wheel() { }

    public Wheel(Vector3 localPosition, float radius, bool steer, bool drive, SceneObject? visual = null)
    {
        LocalPosition = localPosition; Radius = radius; Steer = steer; Drive = drive; Visual = visual;
        Handbrake = !steer;
    }

    /// <summary>Wheel centre when the vehicle stands on flat ground, in the vehicle object's local frame.</summary>
    public Vector3 LocalPosition { get; set; }
    public float Radius { get; set; } = 0.5f;
    /// <summary>Turned by the steering (front wheels).</summary>
    public bool Steer { get; set; }
    /// <summary>Driven by the engine (rear wheels of a bus).</summary>
    public bool Drive { get; set; }
    /// <summary>Locked by the handbrake.</summary>
    public bool Handbrake { get; set; }
    /// <summary>The drawn wheel: a child of the vehicle whose local placement the controller sets each frame.</summary>
    public SceneObject? Visual { get; set; }

    // ---- what the wheel meets (read only) ----

    public bool IsGrounded { get; internal set; }
    /// <summary>Spring compression, 0 (hanging) to 1 (fully pressed).</summary>
    public float Compression { get; internal set; }
    /// <summary>Force the spring pushes with, newtons.</summary>
    public float Load { get; internal set; }
    /// <summary>Current steering angle in degrees (positive turns toward the vehicle's +x side).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Turn of the wheel about its axle in degrees (drawing).</summary>
    public float RollAngle { get; internal set; }
    /// <summary>Sideways slip angle in degrees.</summary>
    public float SlipAngle { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    /// <summary>What the wheel stands on.</summary>
    public Collider? Ground { get; internal set; }

    // ---- controller scratch ----
    internal float Extension;
    internal float RollSpeed;
    internal Quaternion BaseRotation = Quaternion.Identity;
    internal bool BaseCaptured;
    internal int AntiRollPartner = -1;
    internal Vector3 Point, Apply, Forward, Side;
    internal float InvMassForward, InvMassSide;
    internal float LateralLimit, LongLimit, LateralSum, LongSum;
    internal float CompressionMetres;
    internal float WeightShare = 0.25f;
}
