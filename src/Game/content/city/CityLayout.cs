using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.City;

/// <summary>A place and a heading on the ground; heading in degrees about +y, 0 along +z, 90 along +x.</summary>
public readonly record struct CityPose(Vector3 Position, float Heading)
{
    public Quaternion Rotation => MathUtil.Yaw(Heading);
    public Vector3 Forward => new(MathF.Sin(Heading * MathUtil.Deg2Rad), 0, MathF.Cos(Heading * MathUtil.Deg2Rad));
    /// <summary>To the right of the heading (the kerb side in right-hand traffic).</summary>
    public Vector3 Right => new(Forward.Z, 0, -Forward.X);
    public static float HeadingOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
    /// <summary>Puts an object here (world placement).</summary>
    public void ApplyTo(SceneObject o) => o.SetPositionAndRotation(Position, Rotation);
    public CityPose Offset(float forward, float right) => new(Position + Forward * forward + Right * right, Heading);
}

/// <summary>A camera place that films something: where it stands and what it looks at.</summary>
public readonly record struct CameraSpot(Vector3 Position, Vector3 LookAt)
{
    public Quaternion Rotation => MathUtil.LookRotation(Vector3.Normalize(LookAt - Position), Vector3.UnitY);
    public void ApplyTo(SceneObject o) => o.SetPositionAndRotation(Position, Rotation);
}

/// <summary>A bus stop: where the bus halts, the shelter, where three passengers wait and a camera that films the door.</summary>
public sealed class StopSite
{
    public required string Name { get; init; }
    /// <summary>The bus's pose at the stop: on the kerb-side lane, door side at the kerb.</summary>
    public required CityPose BusPose { get; init; }
    public required CityPose ShelterPose { get; init; }
    /// <summary>Three waiting places on the sidewalk, facing the road.</summary>
    public required IReadOnlyList<CityPose> WaitingSpots { get; init; }
    public required CameraSpot Camera { get; init; }
    public required SceneObject Shelter { get; init; }
}

public sealed class FuelStationSite
{
    public required SceneObject Root { get; init; }
    /// <summary>The bus's pose at the pumps.</summary>
    public required CityPose BayPose { get; init; }
    /// <summary>Where the attendant stands by the pump (facing the bus).</summary>
    public required CityPose WorkerSpot { get; init; }
    public required CameraSpot Camera { get; init; }
    /// <summary>The station's own collider object (a mesh collider that fly levels switch off).</summary>
    public required SceneObject ColliderObject { get; init; }
}

public sealed class WorkshopSite
{
    public required SceneObject Root { get; init; }
    /// <summary>The bus's pose just before the entry door.</summary>
    public required CityPose DoorPose { get; init; }
    /// <summary>The bus's pose on the repair bay inside.</summary>
    public required CityPose BayPose { get; init; }
    /// <summary>The entry and exit roll-up doors: their objects and their open/closed local positions.</summary>
    public required SceneObject EntryDoor { get; init; }
    public required SceneObject ExitDoor { get; init; }
    public required Vector3 DoorClosedLocal { get; init; }
    public required Vector3 DoorOpenLocal { get; init; }
    public required IReadOnlyList<CityPose> WorkerSpots { get; init; }
    public required CameraSpot Camera { get; init; }
}

public sealed class CarWashSite
{
    public required SceneObject Root { get; init; }
    public required CityPose EntryPose { get; init; }
    /// <summary>The bus's pose inside the tunnel while it is washed.</summary>
    public required CityPose BayPose { get; init; }
    public required CityPose ExitPose { get; init; }
    /// <summary>The spinning brushes (turn them about their local y) and the gantry that carries them (slides along local z).</summary>
    public required IReadOnlyList<SceneObject> Brushes { get; init; }
    public required SceneObject Gantry { get; init; }
    public required CameraSpot Camera { get; init; }
    public required SceneObject ColliderObject { get; init; }
}

public sealed class CheckpointSite
{
    public required SceneObject Root { get; init; }
    /// <summary>The bus's pose where it stops before the barrier.</summary>
    public required CityPose GatePose { get; init; }
    /// <summary>The boom's pivot; closed and open local rotations.</summary>
    public required SceneObject BarrierArm { get; init; }
    public required Quaternion ArmClosed { get; init; }
    public required Quaternion ArmOpen { get; init; }
    public required CityPose OfficerSpot { get; init; }
    public required CameraSpot Camera { get; init; }
}

public sealed class HospitalSite
{
    public required SceneObject Root { get; init; }
    /// <summary>The bus's pose under the entrance canopy.</summary>
    public required CityPose EntrancePose { get; init; }
    /// <summary>Where passengers walk to: the doors.</summary>
    public required CityPose DoorSpot { get; init; }
    public required CameraSpot Camera { get; init; }
}

/// <summary>A marked bay: the pose of a bus parked in it (nose in) and its size (width, length).</summary>
public sealed record ParkingBay(CityPose Pose, Vector2 Size);

public sealed class ParkingLotSite
{
    public required string Name { get; init; }
    public required SceneObject Root { get; init; }
    public required IReadOnlyList<ParkingBay> Bays { get; init; }
    /// <summary>The rails between the bays, each its own object with a box collider (hits are counted on them).</summary>
    public required IReadOnlyList<SceneObject> Barriers { get; init; }
    /// <summary>A start pose in the lot's aisle.</summary>
    public required CityPose AislePose { get; init; }
    public required CameraSpot Camera { get; init; }
}

/// <summary>A straight stretch for the hurdle level: a start, hurdle places across the road and a finish.</summary>
public sealed class HurdleCourse
{
    public required CityPose Start { get; init; }
    public required IReadOnlyList<CityPose> Hurdles { get; init; }
    public required CityPose Finish { get; init; }
}

/// <summary>The named places of the town a level layout picks from, and the town's lane graph.</summary>
public sealed class CityLayout
{
    public const string DataKey = "CityLayout";

    public required SceneObject Root { get; init; }
    public required RoadGraph Graph { get; init; }
    public required IReadOnlyList<StopSite> Stops { get; init; }
    public required IReadOnlyList<(string Name, CityPose Pose)> StartMarkers { get; init; }
    public required FuelStationSite FuelStation { get; init; }
    public required WorkshopSite Workshop { get; init; }
    public required CarWashSite CarWash { get; init; }
    public required CheckpointSite Checkpoint { get; init; }
    public required HospitalSite Hospital { get; init; }
    public required IReadOnlyList<ParkingLotSite> ParkingLots { get; init; }
    public required HurdleCourse HurdleCourse { get; init; }
    /// <summary>Weather sets by index: 0 "Sunny", 1 "Rain", 2 "Snow", 3 "Night"; all hidden when built.</summary>
    public required IReadOnlyList<SceneObject> Environments { get; init; }
    /// <summary>The drivable town: inside the boundary wall.</summary>
    public required Vector3 Min { get; init; }
    public required Vector3 Max { get; init; }
    public required CityStats Stats { get; init; }
    /// <summary>The crowns of the street and park trees (the follow camera keeps out of them).</summary>
    public IReadOnlyList<FoliageVolume> Foliage { get; init; } = Array.Empty<FoliageVolume>();
    /// <summary>Where the cars parked at the avenues' kerbs stand (scenery only, no colliders).</summary>
    public IReadOnlyList<Vector3> ParkedCars { get; init; } = Array.Empty<Vector3>();
    /// <summary>The people waiting at the stops and those walking round the blocks (scenery only, no colliders).</summary>
    public Gameplay.StopBystanders? Bystanders { get; init; }
    public Gameplay.SidewalkWalkers? Walkers { get; init; }
    public Gameplay.ParkBirds? Birds { get; init; }
    /// <summary>Roofs with no collider (the fuel station's canopy) that the camera keeps out of.</summary>
    public IReadOnlyList<RoofVolume> Roofs { get; init; } = Array.Empty<RoofVolume>();
    /// <summary>The lights at the main junctions, which the traffic cars obey.</summary>
    public Gameplay.TrafficLights? Lights { get; init; }

    public StopSite Stop(string name) => Stops.First(s => s.Name == name);
    public CityPose StartMarker(string name) => StartMarkers.First(s => s.Name == name).Pose;
}

/// <summary>What the build made: for budgets and the build report.</summary>
public sealed record CityStats(int Triangles, int MeshViews, int StaticMeshViews, int Colliders, double BuildMilliseconds);
