using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Game.Content.Models;

/// <summary>The route guide's shapes in the town: the arrow over the bus and the beacon over the target.</summary>
public static class GuideModels
{
    static Mesh? _arrow, _beacon;

    public static readonly Rgba ArrowColor = P(Palette.Yellow);
    public static readonly Rgba ArrowEdge = P(Palette.Navy);
    public static readonly Rgba BeaconColor = P(Palette.YellowLight);
    public static readonly Rgba BeaconRing = P(Palette.White);

    static Rgba P(PaintColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A flat, thick arrow pointing along +z, about 2.6 m long, its centre at the origin.</summary>
    public static Mesh Arrow => _arrow ??= BuildArrow(ArrowColor, "guide arrow");

    /// <summary>The checkpoint course's arrow: the guide arrow's shape in the gates' green.</summary>
    public static Mesh CourseArrow => _courseArrow ??= BuildArrow(GateColor, "course arrow");
    static Mesh? _courseArrow;
    public static readonly Rgba GateColor = P(Palette.Green);

    static Mesh BuildArrow(Rgba face, string name)
    {
        var b = new MeshBuilder();
        var outline = new List<Vector2>
        {
            new(0, 1.35f), new(1.05f, 0.15f), new(0.42f, 0.15f), new(0.42f, -1.25f),
            new(-0.42f, -1.25f), new(-0.42f, 0.15f), new(-1.05f, 0.15f),
        };
        // a dark rim under a bright face: readable over asphalt and over a bright sky
        b.Paint(ArrowEdge, unlit: true);
        b.ExtrudeY(outline.Select(p => p * 1.12f + new Vector2(0, -0.02f)).ToList(), -0.12f, 0.08f, bottom: true);
        b.Paint(face, glow: 0.6f, unlit: true);
        b.ExtrudeY(outline, 0.08f, 0.22f, bottom: false);
        return b.ToMesh(name);
    }

    /// <summary>A light column over the target, 60 m tall, with rings at the foot: seen over the roofs from afar.</summary>
    public static Mesh Beacon => _beacon ??= BuildBeacon();

    public const float BeaconHeight = 60f;

    static Mesh BuildBeacon()
    {
        var b = new MeshBuilder();
        b.Paint(BeaconColor, glow: 1f, unlit: true);
        b.Cylinder(new Vector3(0, 0, 0), 0.8f, BeaconHeight, 8, 0.45f, caps: false);
        // a diamond near the top and rings at the foot
        b.Cylinder(new Vector3(0, BeaconHeight - 6f, 0), 0.02f, 3f, 4, 2.6f, caps: true);
        b.Cylinder(new Vector3(0, BeaconHeight - 3f, 0), 2.6f, 3f, 4, 0.02f, caps: true);
        b.Paint(BeaconRing, glow: 1f, unlit: true);
        for (int i = 0; i < 3; i++)
            b.Cylinder(new Vector3(0, 2.5f + i * 2.2f, 0), 1.15f - i * 0.1f, 0.35f, 10, -1, caps: true);
        return b.ToMesh("guide beacon");
    }
}
