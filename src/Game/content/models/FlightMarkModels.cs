using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;

namespace BusRoute.Game.Content.Models;

/// <summary>The fly mode's marks in the town: the ring on the ground under the bus and the landing guide over a bay.</summary>
public static class FlightMarkModels
{
    public static readonly Rgba RingColor = P(Palette.YellowLight);
    public static readonly Rgba RingEdge = P(Palette.Ink);
    public static readonly Rgba GuideColor = P(Palette.Teal);
    public static readonly Rgba GuideEdge = P(Palette.White);

    static Rgba P(PaintColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The ring's outer radius, m: wider than the bus is long, so it shows round the hull from the chase view.</summary>
    public const float RingRadius = 9f;
    /// <summary>The hoops of the landing guide, metres over the bay's floor; each a little wider than the one below.</summary>
    public static readonly float[] HoopHeights = { 5f, 10f, 15f };
    public const float HoopWiden = 0.12f;

    static Mesh? _ring;

    /// <summary>A flat ring lying on y = 0 with a dark rim inside and out, and a cross at its centre.</summary>
    public static Mesh Ring => _ring ??= BuildRing();

    static Mesh BuildRing()
    {
        var b = new MeshBuilder();
        b.Paint(RingEdge, unlit: true);
        Annulus(b, RingRadius - 0.75f, RingRadius + 0.1f, 0f);
        b.Paint(RingColor, glow: 0.7f, unlit: true);
        Annulus(b, RingRadius - 0.6f, RingRadius - 0.05f, 0.02f);
        b.FlatRect(new Vector3(0, 0.02f, 0), 0.35f, 2.4f);
        b.FlatRect(new Vector3(0, 0.02f, 0), 2.4f, 0.35f);
        return b.ToMesh("flight ground ring");
    }

    static void Annulus(MeshBuilder b, float inner, float outer, float y)
    {
        const int segments = 32;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, y, 0);
            b.GroundQuad(up + d0 * inner, up + d1 * inner, up + d1 * outer, up + d0 * outer);
        }
    }

    /// <summary>
    /// Hoops over a bay of the given width (x) and length (z): rectangles of bright bars at
    /// <see cref="HoopHeights"/>, widening upward like a funnel, and a post at each corner of the lowest.
    /// </summary>
    public static Mesh LandingGuide(float width, float length)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < HoopHeights.Length; i++)
        {
            float k = 1f + HoopWiden * (i + 1);
            b.Paint(i == 0 ? GuideEdge : GuideColor, glow: 0.8f, unlit: true);
            Hoop(b, width * k, length * k, HoopHeights[i], 0.22f);
        }
        b.Paint(GuideEdge, glow: 0.6f, unlit: true);
        float hx = width * (1f + HoopWiden) / 2, hz = length * (1f + HoopWiden) / 2;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                b.Cylinder(new Vector3(sx * hx, HoopHeights[0] - 1.2f, sz * hz), 0.12f, 1.2f, 6);
        return b.ToMesh("landing guide");
    }

    static void Hoop(MeshBuilder b, float w, float l, float y, float bar)
    {
        b.Box(new Vector3(0, y, l / 2), new Vector3(w + bar, bar, bar));
        b.Box(new Vector3(0, y, -l / 2), new Vector3(w + bar, bar, bar));
        b.Box(new Vector3(w / 2, y, 0), new Vector3(bar, bar, l));
        b.Box(new Vector3(-w / 2, y, 0), new Vector3(bar, bar, l));
    }
}
