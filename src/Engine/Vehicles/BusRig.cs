using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// Builds the physical part of a 12 m city bus: a root object with its body (12 t, low centre of mass, never
/// sleeps), a hull box and a vehicle controller on four ray-cast wheels, and one empty child object per wheel
/// for the drawn wheel. The root's origin is on the ground between the wheels; +z is forward.
/// </summary>
public static class BusRig
{
    public const float Length = 12f;
    public const float Width = 2.55f;
    public const float Height = 3.2f;
    public const float WheelRadius = 0.5f;
    /// <summary>Wheel centres along z: front axle and rear axle (wheelbase 7 m).</summary>
    public const float FrontAxleZ = 3.9f;
    public const float RearAxleZ = -3.1f;
    public const float HalfTrack = 1.05f;
    public const float GroundClearance = 0.3f;
    /// <summary>Rounding of the hull's corners seen from above: the bus glides past wall corners and seams.</summary>
    public const float HullRounding = 0.35f;

    /// <summary>Creates the bus root (named <paramref name="name"/>) and returns its controller.</summary>
    public static VehicleController Build(Scene scene, string name, Vector3 position, float yawDegrees = 0f, SceneObject? parent = null)
    {
        var root = scene.CreateObject(name, parent);
        root.Position = position;
        root.Rotation = MathUtil.Yaw(yawDegrees);
        AddBody(root);
        float hullHeight = Height - GroundClearance;
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0f, GroundClearance + hullHeight * 0.5f, -0.2f),
            Size = new Vector3(Width, hullHeight, Length),
            Rounding = HullRounding,
        });
        var v = new VehicleController();
        AddWheel(scene, root, v, "Wheel FL", new Vector3(-HalfTrack, WheelRadius, FrontAxleZ), steer: true, drive: false);
        AddWheel(scene, root, v, "Wheel FR", new Vector3(HalfTrack, WheelRadius, FrontAxleZ), steer: true, drive: false);
        AddWheel(scene, root, v, "Wheel RL", new Vector3(-HalfTrack, WheelRadius, RearAxleZ), steer: false, drive: true);
        AddWheel(scene, root, v, "Wheel RR", new Vector3(HalfTrack, WheelRadius, RearAxleZ), steer: false, drive: true);
        root.AddComponent(v);
        return v;
    }

    /// <summary>The body of a 12 t bus: low centre of mass, never sleeps.</summary>
    public static PhysicsBody AddBody(SceneObject root) => root.AddComponent(new PhysicsBody
    {
        Mass = 12000f,
        CenterOfMass = new Vector3(0f, 0.75f, -0.4f),
        NeverSleep = true,
        ContinuousCollision = true,
        AngularDrag = 0.5f,
        Friction = 0.2f,
        // slides along walls and posts rather than being held by them
        SceneryFriction = 0.05f,
    });

    static void AddWheel(Scene scene, SceneObject root, VehicleController v, string name, Vector3 at, bool steer, bool drive)
    {
        var vis = scene.CreateObject(name, root);
        vis.LocalPosition = at;
        v.Wheels.Add(new Wheel(at, WheelRadius, steer, drive, vis));
    }
}
