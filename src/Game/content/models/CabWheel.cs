using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// The steering wheel in the cab: it stands on its column, tilted toward the driver, and turns
/// with the front wheels, <see cref="Ratio"/> times as far (full lock is more than a turn and a half).
/// </summary>
public sealed class CabWheel : Behaviour
{
    /// <summary>Turns of the steering wheel for each turn of the front wheels.</summary>
    public const float Ratio = 16f;

    /// <summary>How far the column leans back toward the driver (radians about the bus's x axis).</summary>
    public const float Tilt = -1.0f;

    /// <summary>Where the wheel's hub sits in the bus (local).</summary>
    public Vector3 Column { get; set; }

    VehicleController? _car;
    float _shown = float.NaN;

    /// <summary>The wheel's own turn now, degrees (positive turns its top to the right).</summary>
    public float Turned { get; private set; }

    protected override void OnCreate() => Place(0f);

    // the bus is rigged after its meshes are built: its controller is there by the first frame
    protected override void OnStart() => _car = Object.GetComponentInParent<VehicleController>();

    protected override void OnFrame()
    {
        float a = (_car?.SteerAngle ?? 0f) * Ratio;
        if (a != _shown) Place(a);
    }

    void Place(float degrees)
    {
        _shown = degrees;
        Turned = degrees;
        Object.LocalPosition = Column;
        // turned about its own column, then leant back with it; seen from the seat a right turn
        // moves the top of the rim to the right
        Object.LocalRotation = Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt));
    }

    /// <summary>The wheel about its hub: a rim, three spokes and the hub, lying in the x–z plane.</summary>
    public static Mesh Mesh(string bus)
    {
        var b = new MeshBuilder();
        b.Paint(C.Black);
        b.Cylinder(new Vector3(0, -0.015f, 0), 0.21f, 0.03f, 14);
        b.Paint(Rgba.Hex(0x6A6F78));
        b.Cylinder(new Vector3(0, 0.012f, 0), 0.05f, 0.02f, 8);
        // the spokes stand proud of the rim's face, so the wheel's turn shows; one points down
        foreach (float deg in new[] { 180f, 60f, 300f })
        {
            float r = deg * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
            b.Push(dir * 0.11f + new Vector3(0, 0.02f, 0), deg);
            b.Box(Vector3.Zero, new Vector3(0.035f, 0.012f, 0.16f));
            b.Pop();
        }
        return b.ToMesh($"{bus} steering wheel");
    }
}
