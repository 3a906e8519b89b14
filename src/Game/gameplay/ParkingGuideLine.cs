using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The dashed line painted through a parking level's S-bend: the way the bus's middle goes between the rails.</summary>
public sealed class ParkingGuideLine : Component
{
    /// <summary>The painted line on the ground, a point every metre.</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();
}
