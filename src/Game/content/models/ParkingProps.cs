using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// The parking course: bollards, a parked bus and the bay's marks (a blue "P" sign, a pale blue floor,
/// flags at its mouth and an outline whose four sides are separate meshes, so each can be tinted on its
/// own). Front towards +z.
/// </summary>
public static class ParkingProps
{
    static Rgba P(PaintColor c) => new(c.R, c.G, c.B, c.A);

    public static readonly Rgba SignBlue = Rgba.Hex(0x2D5DA8);
    /// <summary>The outline while the bus is not in the bay, when a side is crossed and when it stands inside.</summary>
    public static readonly Rgba OutlineIdle = P(Palette.YellowLight);
    public static readonly Rgba OutlineOff = P(Palette.Red);
    public static readonly Rgba OutlineIn = P(Palette.Green);

    /// <summary>The painted way in: light blue, unlike the street's white marks and the bay's yellow.</summary>
    public static readonly Rgba GuideBlue = Rgba.Hex(0x6CC4FF);

    /// <summary>The guide painted along <paramref name="line"/> (world points on the ground): dashes 2 m long every 3 m, 0.3 m wide.</summary>
    public static void GuideLine(MeshBuilder b, IReadOnlyList<Vector3> line)
    {
        b.Paint(GuideBlue, 0.6f, true);
        b.DashedLine(line, 0.3f, 2f, 1f, 0.04f);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>The turn into the bay, painted finer: dashes 1 m long every 1.6 m, 0.2 m wide.</summary>
    public static void TurnGuideLine(MeshBuilder b, IReadOnlyList<Vector3> line)
    {
        if (line.Count < 2) return;
        b.Paint(GuideBlue, 0.6f, true);
        b.DashedLine(line, 0.2f, 1f, 0.6f, 0.04f);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>The bar across the way where the nose stands to turn in: 3.2 m wide, 0.5 m deep, with a stub along the way at each end.</summary>
    public static void TurnMark(MeshBuilder b)
    {
        b.Paint(GuideBlue, 0.6f, true);
        b.FlatRect(new Vector3(0, 0.045f, 0), 3.2f, 0.5f);
        b.FlatRect(new Vector3(-1.45f, 0.045f, -0.75f), 0.3f, 1f);
        b.FlatRect(new Vector3(1.45f, 0.045f, -0.75f), 0.3f, 1f);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>Width of the outline's painted lines, metres.</summary>
    public const float LineWidth = 0.3f;

    /// <summary>A yellow and black bollard, 1 m high, with a reflective band.</summary>
    public static void Bollard(MeshBuilder b)
    {
        b.Paint(C.MetalDark).Cylinder(Vector3.Zero, 0.2f, 0.06f, 8);
        for (int i = 0; i < 4; i++)
        {
            b.Paint(i % 2 == 0 ? C.Yellow : C.Black);
            b.Cylinder(new Vector3(0, 0.06f + i * 0.22f, 0), 0.14f, 0.22f, 8, -1, false);
        }
        b.Paint(C.White, 0.5f).Cylinder(new Vector3(0, 0.94f, 0), 0.145f, 0.06f, 8, -1, false);
        b.Glow = 0;
        b.Paint(C.Yellow).Cylinder(new Vector3(0, 1.0f, 0), 0.14f, 0.05f, 8, 0.08f);
    }

    /// <summary>Collider of a bollard: centre and size.</summary>
    public static readonly (Vector3 Center, Vector3 Size) BollardBox = (new(0, 0.52f, 0), new(0.32f, 1.04f, 0.32f));
    /// <summary>Collider of a cone.</summary>
    public static readonly (Vector3 Center, Vector3 Size) ConeBox = (new(0, 0.35f, 0), new(0.45f, 0.7f, 0.45f));

    /// <summary>Collider of a rail <paramref name="length"/> long.</summary>
    public static (Vector3 Center, Vector3 Size) RailBox(float length) => (new(0, 0.45f, 0), new(0.25f, 0.9f, length));

    /// <summary>A parked bus: body, window band, wheels, 12 m long and 2.5 m wide, nose towards +z.</summary>
    public static void ParkedBus(MeshBuilder b, Rgba paint)
    {
        const float L = BusModels.Length, W = BusModels.Width;
        b.Paint(paint).Box(new Vector3(0, 1.75f, 0), new Vector3(W, 2.5f, L), 0.12f);
        b.Paint(P(Palette.Glass)).Box(new Vector3(0, 2.05f, 0.2f), new Vector3(W + 0.02f, 0.95f, L - 1.6f));
        b.Box(new Vector3(0, 1.9f, L / 2 - 0.02f), new Vector3(W - 0.3f, 1.3f, 0.06f));
        b.Paint(C.White).Box(new Vector3(0, 3.05f, 0), new Vector3(W - 0.2f, 0.12f, L - 0.6f));
        b.Paint(C.Black).Box(new Vector3(0, 0.6f, 0), new Vector3(W + 0.04f, 0.3f, L + 0.04f));
        foreach (float z in new[] { 3.45f, -2.75f })
            foreach (float x in new[] { -W / 2 + 0.12f, W / 2 - 0.12f })
                b.Paint(C.Black).CylinderX(new Vector3(x, 0.5f, z), 0.5f, 0.32f, 10);
        b.Paint(C.LampLight, 1f, true).Box(new Vector3(-0.85f, 0.95f, L / 2 + 0.01f), new Vector3(0.4f, 0.16f, 0.04f));
        b.Box(new Vector3(0.85f, 0.95f, L / 2 + 0.01f), new Vector3(0.4f, 0.16f, 0.04f));
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>Collider of a parked bus.</summary>
    public static readonly (Vector3 Center, Vector3 Size) ParkedBusBox = (new(0, 1.85f, 0), new(BusModels.Width, 2.6f, BusModels.Length));

    /// <summary>One side of a bay outline: a painted strip of <paramref name="length"/> along +z.</summary>
    public static void OutlineSide(MeshBuilder b, float length)
    {
        b.Paint(C.White, 0.6f, true);
        b.FlatRect(new Vector3(0, 0.03f, 0), LineWidth, length);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>The parking sign painted on the ground: a blue square with a white "P", <paramref name="size"/> across, reading from -z.</summary>
    public static void GroundSign(MeshBuilder b, float size)
    {
        b.Paint(SignBlue, 0.25f, true).FlatRect(new Vector3(0, 0.025f, 0), size, size);
        float u = size / 10f;
        b.Paint(C.White, 0.5f, true);
        // the stem, then the bowl: top, middle and the right side
        b.FlatRect(new Vector3(-2.2f * u, 0.035f, 0), 1.4f * u, 7f * u);
        b.FlatRect(new Vector3(-0.1f * u, 0.035f, 3.0f * u), 2.8f * u, 1.0f * u);
        b.FlatRect(new Vector3(-0.1f * u, 0.035f, -0.2f * u), 2.8f * u, 1.0f * u);
        b.FlatRect(new Vector3(1.8f * u, 0.035f, 1.4f * u), 1.2f * u, 4.2f * u);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>The target bay's floor: a pale blue the lot's other bays do not have, so it reads from above and from the aisle.</summary>
    public static readonly Rgba BayFloorTint = Rgba.Hex(0x9DC6EE);

    /// <summary>The target bay's floor, <paramref name="width"/> by <paramref name="length"/> along +z, under its lines and sign.</summary>
    public static void BayFloor(MeshBuilder b, float width, float length)
    {
        b.Paint(BayFloorTint, 0.2f, true).FlatRect(new Vector3(0, 0.02f, 0), width, length);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>
    /// A flag on a pole <paramref name="height"/> tall, standing at the bay's mouth: a blue banner with a
    /// white band flying along +z (face on to a bus passing along the aisle), and a blue disc on the top
    /// that reads in the top view.
    /// </summary>
    public static void BayFlag(MeshBuilder b, float height)
    {
        b.Paint(C.White, 0.4f, true).Cylinder(Vector3.Zero, 0.07f, height, 6);
        b.Paint(SignBlue, 0.35f, true).Box(new Vector3(0, height - 0.5f, 0.75f), new Vector3(0.05f, 0.9f, 1.4f));
        b.Paint(C.White, 0.5f, true).Box(new Vector3(0, height - 0.5f, 0.75f), new Vector3(0.07f, 0.22f, 1.4f));
        b.Paint(SignBlue, 0.35f, true).Cylinder(new Vector3(0, height, 0), 0.55f, 0.08f, 12);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>How far outside a side line its hazard stripes lie, metres.</summary>
    public const float StripeOffset = 0.45f;

    /// <summary>Slanted red and white stripes on the ground, a band 0.5 m wide of <paramref name="length"/> along +z.</summary>
    public static void HazardStripes(MeshBuilder b, float length)
    {
        b.Paint(P(Palette.Red), 0.5f, true).FlatRect(new Vector3(0, 0.028f, 0), 0.5f, length);
        b.Paint(C.White, 0.6f, true);
        for (float z = -length / 2 + 0.4f; z < length / 2 - 0.3f; z += 0.9f)
            b.FlatRect(new Vector3(0, 0.034f, z), 0.18f, 0.62f, 45f);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>A white tick on a green disc painted on the ground, <paramref name="size"/> across, reading from -z.</summary>
    public static void GroundTick(MeshBuilder b, float size)
    {
        var ring = new List<Vector3>();
        for (int k = 0; k < 20; k++)
        {
            float a = k * MathF.PI * 2 / 20;
            ring.Add(new Vector3(MathF.Cos(a) * size / 2, 0.03f, MathF.Sin(a) * size / 2));
        }
        b.Paint(OutlineIn, 0.5f, true).Polygon(ring, Vector3.UnitY);
        float u = size / 10f;
        b.Paint(C.White, 0.6f, true);
        // the short stroke down to the left, then the long one up to the right
        b.FlatRect(new Vector3(-1.3f * u, 0.04f, -0.2f * u), 1.1f * u, 3.2f * u, -45f);
        b.FlatRect(new Vector3(1.0f * u, 0.04f, 0.9f * u), 1.1f * u, 6f * u, 40f);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>
    /// The reversing guide lines on the ground behind the bus, drawn back along -z from its tail: two
    /// lines a little wider than the bus, with cross marks at 1.5 m (red), 3 m (yellow) and 6 m (green).
    /// </summary>
    public static void ReverseGuides(MeshBuilder b, float halfWidth)
    {
        float x = halfWidth + 0.15f;
        (float At, Rgba Colour)[] marks = { (1.5f, P(Palette.Red)), (3f, P(Palette.YellowLight)), (6f, P(Palette.Green)) };
        float from = 0.3f;
        foreach (var (at, colour) in marks)
        {
            b.Paint(colour, 0.7f, true);
            foreach (int side in new[] { -1, 1 })
            {
                b.FlatRect(new Vector3(side * x, 0.06f, -(from + at) / 2), 0.12f, at - from);
                b.FlatRect(new Vector3(side * (x - 0.3f), 0.06f, -at), 0.6f, 0.12f);
            }
            from = at;
        }
        b.Glow = 0; b.Unlit = false;
    }
}
