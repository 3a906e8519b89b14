using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Models;

/// <summary>One wheel of a vehicle: its own object (turned and rolled by the vehicle controller) and where it sits.</summary>
public sealed record WheelInfo(
    SceneObject Object,
    Vector3 LocalPosition, // centre in the vehicle's frame (x right, y up, z forward)
    float Radius,
    float Width,
    bool Front,
    bool Left,
    bool Steers,
    bool Driven);

/// <summary>A door leaf and its two resting placements (local to the door object).</summary>
public sealed record DoorLeaf(SceneObject Pivot, Vector3 ClosedPosition, Quaternion ClosedRotation, Vector3 OpenPosition, Quaternion OpenRotation)
{
    /// <summary>Places the leaf between closed (0) and open (1).</summary>
    public void Apply(float open)
    {
        float t = Math.Clamp(open, 0f, 1f);
        Pivot.LocalPosition = Vector3.Lerp(ClosedPosition, OpenPosition, t);
        Pivot.LocalRotation = Quaternion.Slerp(ClosedRotation, OpenRotation, t);
    }
}

/// <summary>Everything of a built bus that the gameplay, the vehicle controller and the animations need.</summary>
public sealed class BusParts
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    /// <summary>The bus object (origin on the ground, midway along the body; +z forward, +x right).</summary>
    public required SceneObject Root { get; init; }
    public required SceneObject Body { get; init; }
    public required SceneObject Glass { get; init; }
    public required SceneObject Interior { get; init; }
    public required IReadOnlyList<WheelInfo> Wheels { get; init; }
    public required float WheelRadius { get; init; }
    /// <summary>The door object (carries the door's animation controller); its leaves are children.</summary>
    public required SceneObject Door { get; init; }
    public required IReadOnlyList<DoorLeaf> DoorLeaves { get; init; }
    /// <summary>"Path0".."Path2": waypoint paths from outside the door to the three seats (children "P0".."Pn").</summary>
    public required IReadOnlyList<SceneObject> Paths { get; init; }
    public required IReadOnlyList<WaypointPath> WaypointPaths { get; init; }
    public required SceneObject RespawnPoint { get; init; }
    public required SceneObject PassengerParent { get; init; }
    /// <summary>The driver's name plate (a <see cref="Text3D"/>).</summary>
    public required SceneObject NamePlate { get; init; }
    public required Text3D NameText { get; init; }
    public required Text3D RouteText { get; init; }
    public required SceneObject DriverSeat { get; init; }
    /// <summary>Optional details hidden at low quality: mirrors, roof units, interior extras.</summary>
    public required IReadOnlyList<SceneObject> Details { get; init; }
    /// <summary>Local box of the body (without mirrors).</summary>
    public required Vector3 BoundsMin { get; init; }
    public required Vector3 BoundsMax { get; init; }
    /// <summary>Height of the passenger floor above the ground.</summary>
    public required float FloorHeight { get; init; }
    /// <summary>Centre of the door opening, on the body side (local).</summary>
    public required Vector3 DoorCenter { get; init; }
    /// <summary>Collision box of the body, local.</summary>
    public Vector3 ColliderCenter => (BoundsMin + BoundsMax) / 2 + new Vector3(0, 0.1f, 0);
    public Vector3 ColliderSize => BoundsMax - BoundsMin - new Vector3(0, 0.2f, 0);
    /// <summary>Ray-cast wheels for a <see cref="VehicleController"/>, drawn by this bus's wheel objects.</summary>
    public List<Wheel> VehicleWheels() => Wheels.Select(w => new Wheel(w.LocalPosition, w.Radius, w.Steers, w.Driven, w.Object)).ToList();
    /// <summary>Opens (1) or closes (0) the door leaves at once.</summary>
    public void SetDoorOpen(float open) { for (int i = 0; i < DoorLeaves.Count; i++) DoorLeaves[i].Apply(open); }
}
