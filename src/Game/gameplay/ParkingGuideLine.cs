using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The way into a parking bay painted on the ground: the dashed line the bus's middle follows, and where to turn in.</summary>
public sealed class ParkingGuideLine : Component
{
    /// <summary>The line along the street, a point every metre: from the start, through the S where there is one, to where the bus turns in (or stops to back in).</summary>
    public IReadOnlyList<Vector3> Points { get; init; } = Array.Empty<Vector3>();
    /// <summary>The finer line from there into the bay's mouth, forward or backing.</summary>
    public IReadOnlyList<Vector3> IntoBay { get; init; } = Array.Empty<Vector3>();
    /// <summary>The bar across the way: where the bus's nose stands when it should turn in (or stop to back in).</summary>
    public Vector3 TurnMark { get; init; }
}
