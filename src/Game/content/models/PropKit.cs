/*
 * Builds outdoor props from simple cylinders, spheres, boxes and quads, each drawing method adding
 * one prop to the builder it is handed. What ties the calls together is the builder's paint state:
 * a colour, glow and unlit flag hold for the shapes that follow until changed, so the order of
 * calls decides the look, and methods that switch glow on clear it before they return. Trees and
 * street lights have a detailed and a simple form that must stay alike in size, while Crown and
 * TreeTop restate the trees' extents as plain numbers. TrafficSignal and SignalLenses each work
 * out the same head positions, so they need the same reach.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// Street furniture and greenery, appended to a builder in its current placement (front towards +z)
/// and its current level; only the bus shelter sends its small parts to <see cref="SceneryLevel.Near"/> itself.
/// </summary>
public static class PropKit
{
    /// <summary>
    /// Round has no case of its own in the methods below: it takes their default branch. A kind
    /// added here without its own cases would therefore be drawn and measured as a round tree, with
    /// no error.
    /// </summary>
    public enum TreeKind { Round, Tall, Pine, Bush, Street }

    /// <summary>
    /// Every offset and size is multiplied by the scale, so a tree grows from its foot at the
    /// origin and keeps its proportions. The shapes overlap on purpose of a closed outline, and
    /// their outer limits are the numbers that Crown and TreeTop give; change them together.
    /// </summary>
    public static void Tree(MeshBuilder b, TreeKind kind, float scale, Rgba leaves)
    {
        float s = scale;
        switch (kind)
        {
            // A pine takes its green from the palette and ignores the leaves argument. Its three
            // tiers overlap by half a metre at scale 1: the first spans 1.1 to 3.7, the second 3.2
            // to 5.6, the third 5.1 to 7.1, each a little lighter than the one below.
            case TreeKind.Pine:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.22f * s, 1.4f * s, 4, -1, false);
                b.Paint(C.Pine).Cylinder(new Vector3(0, 1.1f * s, 0), 2.1f * s, 2.6f * s, 7, 0.9f * s);
                b.Paint(C.Shade(C.Pine, 1.12f)).Cylinder(new Vector3(0, 3.2f * s, 0), 1.6f * s, 2.4f * s, 7, 0.4f * s, true, 20);
                b.Paint(C.Shade(C.Pine, 1.22f)).Cylinder(new Vector3(0, 5.1f * s, 0), 1.0f * s, 2.0f * s, 6, 0f, true, 40);
                break;
            // The trunk ends at 3.2, well inside the lower crown, which starts at 4.6 - 2.3 = 2.3,
            // so its top end is hidden. The upper, lighter ball sets the height: 6.0 + 1.3 = 7.3.
            case TreeKind.Tall:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.2f * s, 3.2f * s, 4, 0.14f * s, false);
                b.Paint(leaves).Sphere(new Vector3(0, 4.6f * s, 0), new Vector3(1.5f, 2.3f, 1.5f) * s, 3, 6);
                b.Paint(C.Shade(leaves, 1.12f)).Sphere(new Vector3(0.3f * s, 6.0f * s, 0.2f * s), new Vector3(1.0f, 1.3f, 1.0f) * s, 2, 5);
                break;
            case TreeKind.Street:
                // a young tree in a pit: a slim stake-straight trunk and a small clipped crown of clusters
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.12f * s, 2.6f * s, 4, 0.09f * s, false);
                // This main cluster and the low front one both reach down to 2.4 (3.4 - 1.0 and
                // 2.9 - 0.5), below the trunk's top at 2.6. The highest cluster ends at 4.2 + 0.7
                // = 4.9.
                b.Paint(C.Shade(leaves, 0.92f)).Sphere(new Vector3(0, 3.4f * s, 0), new Vector3(1.1f, 1.0f, 1.1f) * s, 2, 6);
                b.Paint(leaves).Sphere(new Vector3(0.55f * s, 3.9f * s, 0.2f * s), new Vector3(0.8f, 0.75f, 0.8f) * s, 2, 5);
                b.Paint(C.Shade(leaves, 1.12f)).Sphere(new Vector3(-0.4f * s, 4.2f * s, -0.35f * s), new Vector3(0.7f, 0.7f, 0.7f) * s, 2, 5);
                b.Paint(C.Shade(leaves, 1.05f)).Sphere(new Vector3(0.05f * s, 2.9f * s, 0.6f * s), new Vector3(0.6f, 0.5f, 0.6f) * s, 2, 5);
                break;
            case TreeKind.Bush:
                // The ball dips 0.05 below the ground at scale 1 (0.55 - 0.6), so no gap shows
                // under a bush, which has no trunk.
                b.Paint(leaves).Sphere(new Vector3(0, 0.55f * s, 0), new Vector3(0.9f, 0.6f, 0.9f) * s, 3, 6);
                b.Paint(C.Shade(leaves, 1.1f)).Sphere(new Vector3(0.5f * s, 0.45f * s, 0.3f * s), new Vector3(0.6f, 0.45f, 0.6f) * s, 2, 5);
                break;
            default:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.24f * s, 2.4f * s, 4, 0.17f * s, false);
                // The main crown and the lighter ball end at the same height, 3.6 + 1.8 and 4.3 +
                // 1.1, both 5.4. The darker ball sits lower on the opposite side, which gives the
                // crown shading without any texture.
                b.Paint(leaves).Sphere(new Vector3(0, 3.6f * s, 0), new Vector3(2.2f, 1.8f, 2.2f) * s, 3, 6);
                b.Paint(C.Shade(leaves, 1.15f)).Sphere(new Vector3(0.8f * s, 4.3f * s, 0.4f * s), new Vector3(1.3f, 1.1f, 1.3f) * s, 2, 6);
                b.Paint(C.Shade(leaves, 0.88f)).Sphere(new Vector3(-0.9f * s, 3.2f * s, -0.5f * s), new Vector3(1.2f, 1.0f, 1.2f) * s, 2, 5);
                break;
        }
    }

    /// <summary>The far stand-in of a tree: a trunk and one faceted crown of about the same size.</summary>
    public static void SimpleTree(MeshBuilder b, TreeKind kind, float scale, Rgba leaves)
    {
        float s = scale;
        switch (kind)
        {
            case TreeKind.Pine:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.22f * s, 1.4f * s, 3, -1, false);
                // One cone replaces the three tiers and keeps their span, 1.1 to 7.1, with a shade
                // between the darkest and the lightest of them. As in Tree, the leaves argument
                // has no effect on a pine.
                b.Paint(C.Shade(C.Pine, 1.1f)).Cylinder(new Vector3(0, 1.1f * s, 0), 2.0f * s, 6.0f * s, 5, 0f, false, 20);
                break;
            case TreeKind.Tall:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.2f * s, 3.4f * s, 3, 0.14f * s, false);
                // One ball stands in for two, so it is moved up and stretched: it covers 2.4 to
                // 7.6 where the detailed crown covers 2.3 to 7.3. Keep such differences small, or
                // the tree visibly changes size when one form replaces the other.
                b.Paint(leaves).Sphere(new Vector3(0, 5.0f * s, 0), new Vector3(1.5f, 2.6f, 1.5f) * s, 2, 5);
                break;
            case TreeKind.Street:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.12f * s, 2.7f * s, 3, 0.09f * s, false);
                b.Paint(leaves).Sphere(new Vector3(0, 3.6f * s, 0), new Vector3(1.2f, 1.2f, 1.2f) * s, 2, 5);
                break;
            case TreeKind.Bush:
                b.Paint(leaves).Sphere(new Vector3(0, 0.55f * s, 0), new Vector3(1.0f, 0.65f, 1.0f) * s, 2, 5);
                break;
            default:
                b.Paint(C.Trunk).Cylinder(Vector3.Zero, 0.24f * s, 2.5f * s, 3, 0.17f * s, false);
                b.Paint(leaves).Sphere(new Vector3(0, 3.8f * s, 0), new Vector3(2.4f, 2.0f, 2.4f) * s, 2, 6);
                break;
        }
    }

    /// <summary>Height of a tree's crown top (snow caps).</summary>
    /// <summary>The leaves of a tree as an upright cylinder: from its lowest to its highest leaf, and how far they reach out.</summary>
    public static (float Bottom, float Top, float Radius) Crown(TreeKind kind, float s) => kind switch
    {
        TreeKind.Pine => (1.1f * s, 7.1f * s, 2.1f * s),
        TreeKind.Tall => (2.3f * s, 7.3f * s, 1.6f * s),
        TreeKind.Bush => (0f, 1.15f * s, 1.1f * s),
        TreeKind.Street => (2.4f * s, 4.9f * s, 1.3f * s),
        _ => (1.8f * s, 5.4f * s, 2.3f * s),
    };

    /// <summary>
    /// These are the Top values of Crown written out again, so an edit to a tree's height has to
    /// reach both. For example, a Tall tree at scale 2 gives 14.6 from either.
    /// </summary>
    public static float TreeTop(TreeKind kind, float s) => kind switch { TreeKind.Pine => 7.1f * s, TreeKind.Tall => 7.3f * s, TreeKind.Bush => 1.15f * s, TreeKind.Street => 4.9f * s, _ => 5.4f * s };

    /// <summary>A street light: pole at the origin, arm reaching over the road along +z, a glowing head (dark when not lit).</summary>
    public static void StreetLight(MeshBuilder b, float reach = 1.8f, bool lit = true)
    {
        // The thick foot ends at 0.5, where the pole begins; 0.5 + 6.45 puts the pole's top at
        // 6.95, level with the middle of the head.
        b.Paint(C.MetalDark).Cylinder(Vector3.Zero, 0.14f, 0.5f, 4, 0.11f, false, 45);
        b.Paint(Rgba.Hex(0x5A616B)).Cylinder(new Vector3(0, 0.5f, 0), 0.09f, 6.45f, 4, 0.07f, false, 45);
        // The extra 0.1 lets the arm run 0.05 past both ends, into the pole and under the head:
        // with reach 1.8 it spans z from -0.05 to 1.85, and the head starts at 1.625. It keeps the
        // pole's colour.
        b.Box(new Vector3(0, 6.85f, reach * 0.5f), new Vector3(0.1f, 0.1f, reach + 0.1f));
        b.Paint(C.MetalDark).Box(new Vector3(0, 6.95f, reach + 0.2f), new Vector3(0.36f, 0.16f, 0.75f), 0, null, false);
        // the lit glass under the head
        float lz = reach + 0.2f;
        // An unlit lamp is the same colour darkened to 0.45, without glow, so the shape is
        // identical in both cases and just the paint differs.
        if (lit) b.Paint(C.LampLight, 1f, true); else b.Paint(C.Shade(C.LampLight, 0.45f));
        // The head's underside is at 6.95 - 0.08 = 6.87; the glass lies 0.01 below it so that the
        // two surfaces do not coincide and flicker.
        b.Quad(new Vector3(-0.14f, 6.86f, lz - 0.3f), new Vector3(0.14f, 6.86f, lz - 0.3f), new Vector3(0.14f, 6.86f, lz + 0.3f), new Vector3(-0.14f, 6.86f, lz + 0.3f), -Vector3.UnitY);
        // Glow and Unlit stay set on the builder, so without this reset shapes added later without
        // a new Paint would shine as well.
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>Height of the low head of a traffic signal and of the one hung over the lane, m.</summary>
    public const float SignalLow = 2.6f, SignalHigh = 5.2f;

    /// <summary>
    /// A traffic signal facing +z: a post with a low head and an arm reaching <paramref name="reach"/>
    /// metres to +x with a second head over the lane. The lenses are drawn apart (<see cref="SignalLenses"/>).
    /// </summary>
    public static void TrafficSignal(MeshBuilder b, float reach)
    {
        b.Paint(C.MetalDark).Cylinder(Vector3.Zero, 0.12f, 0.4f, 6, 0.1f, false);
        // The post rises to 0.4 + 5.7 = 6.1, just past the arm at 5.95, so the arm meets it below
        // its tip.
        b.Paint(Rgba.Hex(0x3C4148)).Cylinder(new Vector3(0, 0.4f, 0), 0.08f, SignalHigh + 0.5f, 6, 0.07f);
        b.Box(new Vector3(reach * 0.5f, SignalHigh + 0.75f, 0), new Vector3(reach, 0.09f, 0.09f), 0, null, false);
        // x doubles as the choice of head: 0 is the low one on the post, anything else the high
        // one at the end of the arm. A reach of 0 would put both heads in the same low place.
        foreach (var x in new[] { 0.0f, reach })
        {
            float y = x == 0 ? SignalLow : SignalHigh;
            // The low head is pushed 0.17 forward so that its back, at z = 0.05, overlaps the post
            // instead of the post running through its face. The high head has no post behind it
            // and stays at z = 0.
            var at = new Vector3(x == 0 ? 0 : x, y, x == 0 ? 0.17f : 0);
            b.Paint(Rgba.Hex(0x24272B)).Box(at, new Vector3(0.34f, 1.0f, 0.24f), 0.03f);
            b.Paint(Rgba.Hex(0xE8C43A)).Box(at - new Vector3(0, 0, 0.13f), new Vector3(0.46f, 1.12f, 0.02f), 0, null, false);
            // hoods over the lenses
            b.Paint(Rgba.Hex(0x1A1C1F));
            // Hood offsets are 0.42, 0.12 and -0.18, each 0.01 above the top edge of a lens, whose
            // centres are at 0.3, 0 and -0.3 with radius 0.11. Moving the lenses in SignalLenses
            // means moving these too.
            for (int i = 0; i < 3; i++)
                b.Box(at + new Vector3(0, 0.42f - i * 0.3f, 0.17f), new Vector3(0.26f, 0.03f, 0.12f), 0, null, false);
        }
    }

    /// <summary>
    /// The index is the colour number that SignalLenses takes, and it also counts the lenses from
    /// the bottom of the head upwards.
    /// </summary>
    static readonly Rgba[] SignalColors = { Rgba.Hex(0x3BE86A), Rgba.Hex(0xFFB424), Rgba.Hex(0xFF3B30) };

    /// <summary>The lenses of one colour (0 green, 1 amber, 2 red) of both heads of <see cref="TrafficSignal"/>.</summary>
    public static void SignalLenses(MeshBuilder b, int color, float reach)
    {
        // A colour outside 0 to 2 throws here, before any shape is added. Paint is set once, as
        // both heads show the same colour.
        b.Paint(SignalColors[color], 1f, true);
        // Allocated once outside the loop and refilled for each head, since stack memory taken
        // inside a loop is not given back until the method returns.
        Span<Vector3> ring = stackalloc Vector3[8];
        foreach (var x in new[] { 0.0f, reach })
        {
            // Must match the head position in TrafficSignal, including the forward shift of the
            // low head.
            var at = new Vector3(x, x == 0 ? SignalLow : SignalHigh, x == 0 ? 0.17f : 0);
            // The head's front is 0.12 from its centre, so 0.125 sets the lens 0.005 in front of
            // it. Red on the low head, for example, is centred at y = 2.6 - 0.3 + 0.6 = 2.9 and z
            // = 0.17 + 0.125 = 0.295.
            var c = at + new Vector3(0, -0.3f + color * 0.3f, 0.125f);
            for (int i = 0; i < 8; i++)
            {
                // Steps of 45 degrees with a falling angle, so the eight corners run clockwise as
                // seen from +z.
                float a = -i * MathF.Tau / 8;
                ring[i] = c + new Vector3(MathF.Cos(a) * 0.11f, MathF.Sin(a) * 0.11f, 0);
            }
            b.Face(ring, Vector3.UnitZ);
        }
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>The far stand-in of a street light: a thin pole, the arm and the head with its lit glass.</summary>
    public static void SimpleStreetLight(MeshBuilder b, float reach = 1.8f)
    {
        // A single tapering pole replaces foot and pole and keeps their full height of 6.95. This
        // form has no lit switch: its lamp always glows.
        b.Paint(Rgba.Hex(0x5A616B)).Cylinder(Vector3.Zero, 0.12f, 6.95f, 3, 0.08f, false);
        b.Box(new Vector3(0, 6.85f, reach * 0.5f), new Vector3(0.1f, 0.1f, reach + 0.1f), 0, null, false);
        float lz = reach + 0.2f;
        b.Paint(C.MetalDark).Box(new Vector3(0, 6.95f, lz), new Vector3(0.36f, 0.16f, 0.75f), 0, null, false);
        // The glass is larger than in StreetLight, 0.36 by 0.74 against 0.28 by 0.6, and fills
        // nearly the whole underside of the head.
        b.Paint(C.LampLight, 1f, true).Quad(new Vector3(-0.18f, 6.87f, lz - 0.37f), new Vector3(0.18f, 6.87f, lz - 0.37f), new Vector3(0.18f, 6.87f, lz + 0.37f), new Vector3(-0.18f, 6.87f, lz + 0.37f), -Vector3.UnitY);
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>
    /// The backrest is on the -z side, so whoever sits here looks towards +z. The side frames stand
    /// at 0.8 to each side, inside the 1.9 long planks, which overhang them by about 0.12.
    /// </summary>
    public static void Bench(MeshBuilder b)
    {
        b.Paint(C.MetalDark);
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            b.Box(new Vector3(x, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.45f));
            b.Box(new Vector3(x, 0.62f, -0.22f), new Vector3(0.06f, 0.5f, 0.06f));
        }
        b.Paint(Rgba.Hex(0xA8713F));
        b.Box(new Vector3(0, 0.46f, 0), new Vector3(1.9f, 0.06f, 0.44f));
        for (int i = 0; i < 2; i++) b.Box(new Vector3(0, 0.65f + i * 0.16f, -0.24f), new Vector3(1.9f, 0.11f, 0.04f));
    }

    public static void Bin(MeshBuilder b)
    {
        b.Paint(Rgba.Hex(0x2F6B4A)).Cylinder(Vector3.Zero, 0.28f, 0.9f, 8, 0.3f);
        // The lid's radius of 0.31 just exceeds the bin's rim, which widens to 0.3, so it covers
        // the opening and leaves a small lip.
        b.Paint(C.MetalDark).Cylinder(new Vector3(0, 0.9f, 0), 0.31f, 0.06f, 8);
    }

    public static void Hydrant(MeshBuilder b)
    {
        b.Paint(C.Red).Cylinder(Vector3.Zero, 0.14f, 0.6f, 6);
        b.Cylinder(new Vector3(0, 0.6f, 0), 0.16f, 0.14f, 6, 0.05f);
        // One bar through the body makes both outlets: 0.42 wide against a body radius of 0.14, it
        // sticks out 0.07 on each side.
        b.Box(new Vector3(0, 0.42f, 0), new Vector3(0.42f, 0.1f, 0.1f));
    }

    /// <summary>
    /// A bus shelter facing +z (the road): roof, glass back and side, bench, sign pole at the kerb. The
    /// map panel, the bench and the sign's letter go to the near level.
    /// </summary>
    public static void Shelter(MeshBuilder b, Rgba accent)
    {
        // Everything but the sign pole is placed from these three, with the centre of the floor at
        // the origin, the back at -d / 2 and the road side at +d / 2.
        const float w = 4.2f, d = 1.7f, h = 2.6f;
        b.Paint(C.Plaza).Box(new Vector3(0, 0.03f, 0), new Vector3(w + 0.6f, 0.06f, d + 0.6f), 0, null, false);
        b.Paint(C.MetalDark);
        foreach (float x in new[] { -w / 2 + 0.1f, w / 2 - 0.1f })
        {
            b.Box(new Vector3(x, h / 2, -d / 2 + 0.1f), new Vector3(0.12f, h, 0.12f), 0, null, false);
            b.Box(new Vector3(x, h / 2, d / 2 - 0.15f), new Vector3(0.1f, h, 0.1f), 0, null, false);
        }
        b.Paint(accent).Box(new Vector3(0, h + 0.1f, 0.05f), new Vector3(w + 0.3f, 0.2f, d + 0.5f));
        b.Paint(C.White).Box(new Vector3(0, h + 0.22f, 0.05f), new Vector3(w + 0.1f, 0.06f, d + 0.3f), 0, null, false);
        // glass back and one side
        b.Paint(new Rgba(0.62f, 0.76f, 0.85f, 1f));
        b.Box(new Vector3(0, 1.35f, -d / 2 + 0.1f), new Vector3(w - 0.3f, 2.1f, 0.04f));
        b.Box(new Vector3(-w / 2 + 0.1f, 1.35f, 0), new Vector3(0.04f, 2.1f, d - 0.4f));
        // sign pole by the kerb
        var pole = new Vector3(-w / 2 - 0.5f, 0, d / 2 + 0.6f);
        b.Paint(C.MetalDark).Cylinder(pole, 0.05f, 2.9f, 4, -1, false, 45);
        b.Paint(accent).Cylinder(pole + new Vector3(-0.03f, 2.5f, 0), 0.32f, 0.06f, 10);
        b.Paint(C.White).Box(pole + new Vector3(0, 2.4f, 0), new Vector3(0.5f, 0.5f, 0.08f));
        // The level change lasts until near is disposed at the end of the method, so whatever is
        // added below this line belongs to the near level. Parts that must be seen from afar have
        // to come above it.
        using var near = b.At(SceneryLevel.Near);
        // map panel
        b.Paint(C.White, 0.8f, true).Box(new Vector3(w / 2 - 0.75f, 1.4f, -d / 2 + 0.14f), new Vector3(0.9f, 1.5f, 0.04f));
        b.Glow = 0; b.Unlit = false;
        // bench
        b.Paint(C.MetalDark).Box(new Vector3(-0.4f, 0.25f, -d / 2 + 0.4f), new Vector3(0.05f, 0.5f, 0.3f), 0, null, false);
        b.Box(new Vector3(0.9f, 0.25f, -d / 2 + 0.4f), new Vector3(0.05f, 0.5f, 0.3f), 0, null, false);
        b.Paint(Rgba.Hex(0xA8713F)).Box(new Vector3(0.25f, 0.5f, -d / 2 + 0.4f), new Vector3(2.4f, 0.06f, 0.4f));
        // the bus letter on the sign
        b.Paint(accent);
        // The sign plate's front is at z = 0.04 and the strokes span 0.04 to 0.05, so they lie on
        // it. Two uprights and the crossbar below make the letter.
        b.Box(pole + new Vector3(-0.08f, 2.4f, 0.045f), new Vector3(0.08f, 0.34f, 0.01f));
        b.Box(pole + new Vector3(0.08f, 2.4f, 0.045f), new Vector3(0.08f, 0.34f, 0.01f));
        b.Box(pole + new Vector3(0, 2.4f, 0.045f), new Vector3(0.24f, 0.06f, 0.01f));
    }

    /// <summary>A traffic cone, 0.7 m.</summary>
    public static void Cone(MeshBuilder b)
    {
        b.Paint(C.Black).Box(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f));
        b.Paint(C.Orange).Cylinder(new Vector3(0, 0.05f, 0), 0.2f, 0.65f, 8, 0.035f);
        // The stripe is a slightly tapering sleeve round the cone. At its top, y = 0.44, the cone
        // has narrowed to about 0.10, so the sleeve's 0.11 stays outside it; a tighter sleeve
        // would vanish inside.
        b.Paint(C.White).Cylinder(new Vector3(0, 0.32f, 0), 0.13f, 0.12f, 8, 0.11f, false);
    }

    /// <summary>A road hurdle across +x: striped board on two feet, <paramref name="width"/> wide.</summary>
    public static void Hurdle(MeshBuilder b, float width)
    {
        b.Paint(C.MetalDark);
        foreach (float x in new[] { -width / 2 + 0.15f, width / 2 - 0.15f })
        {
            b.Box(new Vector3(x, 0.05f, 0), new Vector3(0.12f, 0.1f, 0.8f));
            b.Box(new Vector3(x, 0.55f, 0), new Vector3(0.08f, 1.0f, 0.08f));
        }
        // Rounds down, then shares the whole width among the stripes, so none is cut short: 2.3 m
        // gives 4 stripes of 0.575 m. The minimum of 2 keeps both colours and avoids dividing by
        // zero on a narrow hurdle.
        int stripes = Math.Max(2, (int)(width / 0.5f));
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -width / 2 + width * i / stripes, x1 = -width / 2 + width * (i + 1) / stripes;
            b.Paint(i % 2 == 0 ? C.Red : C.White);
            b.BoxMinMax(new Vector3(x0, 0.7f, -0.04f), new Vector3(x1, 1.0f, 0.04f));
            b.BoxMinMax(new Vector3(x0, 0.3f, -0.04f), new Vector3(x1, 0.45f, 0.04f));
        }
        // The lamps sit over the posts, which end at 1.05; their underside at 1.04 sinks slightly
        // into them.
        b.Paint(C.Indicator, 1f, true).Box(new Vector3(-width / 2 + 0.15f, 1.1f, 0), new Vector3(0.14f, 0.12f, 0.14f));
        b.Box(new Vector3(width / 2 - 0.15f, 1.1f, 0), new Vector3(0.14f, 0.12f, 0.14f));
        b.Glow = 0; b.Unlit = false;
    }

    /// <summary>A low striped rail on posts along +z, <paramref name="length"/> long (parking bay dividers).</summary>
    public static void Rail(MeshBuilder b, float length)
    {
        b.Paint(C.MetalDark);
        // One post per started span's full 2.5 m plus the closing one: 5 m gives 3 posts, at -2.5,
        // 0 and 2.5. At least 2 are needed, as the spacing below divides by posts - 1.
        int posts = Math.Max(2, (int)(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = -length / 2 + length * i / (posts - 1);
            b.Box(new Vector3(0, 0.4f, z), new Vector3(0.1f, 0.8f, 0.1f), 0, null, false);
        }
        // As with the hurdle, the count is rounded down and the stripes stretch to fill the
        // length: 5 m gives 6 of about 0.83 m.
        int stripes = Math.Max(2, (int)(length / 0.8f));
        for (int i = 0; i < stripes; i++)
        {
            float z0 = -length / 2 + length * i / stripes, z1 = -length / 2 + length * (i + 1) / stripes;
            b.Paint(i % 2 == 0 ? C.Yellow : C.Black);
            // the stripes touch end to end: their top and two sides show
            b.Quad(new Vector3(-0.06f, 0.75f, z0), new Vector3(0.06f, 0.75f, z0), new Vector3(0.06f, 0.75f, z1), new Vector3(-0.06f, 0.75f, z1), Vector3.UnitY);
            b.Quad(new Vector3(0.06f, 0.55f, z0), new Vector3(0.06f, 0.55f, z1), new Vector3(0.06f, 0.75f, z1), new Vector3(0.06f, 0.75f, z0), Vector3.UnitX);
            b.Quad(new Vector3(-0.06f, 0.55f, z1), new Vector3(-0.06f, 0.55f, z0), new Vector3(-0.06f, 0.75f, z0), new Vector3(-0.06f, 0.75f, z1), -Vector3.UnitX);
        }
    }

    /// <summary>
    /// Runs along z, centred on the origin, and is lifted by half its height so that it stands on
    /// the ground.
    /// </summary>
    public static void Hedge(MeshBuilder b, float length, float height = 1.1f)
    {
        b.Paint(C.Hedge).Box(new Vector3(0, height / 2, 0), new Vector3(0.9f, height, length), 0, null, false);
    }

    public static void Fence(MeshBuilder b, float length)
    {
        b.Paint(C.White);
        // n counts the gaps, so the loop below runs to n inclusive to place a picket at both ends:
        // 3 m gives 7 gaps and 8 pickets, about 0.43 m apart.
        int n = Math.Max(2, (int)(length / 0.4f));
        // pickets: their two broad sides
        for (int i = 0; i <= n; i++)
        {
            float z = -length / 2 + length * i / n;
            // x places each face and also gives its outward direction. At 0.03 the faces lie just
            // outside the two rails, which reach 0.02 from the middle.
            foreach (float x in new[] { 0.03f, -0.03f })
                b.Quad(new Vector3(x, 0, z - 0.05f), new Vector3(x, 0, z + 0.05f), new Vector3(x, 0.9f, z + 0.05f), new Vector3(x, 0.9f, z - 0.05f), new Vector3(x, 0, 0));
        }
        b.Box(new Vector3(0, 0.7f, 0), new Vector3(0.04f, 0.08f, length));
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.04f, 0.08f, length));
    }

    public static void FlowerBed(MeshBuilder b, float w, float d, Rgba flowers)
    {
        b.Paint(C.Kerb).Box(new Vector3(0, 0.15f, 0), new Vector3(w, 0.3f, d), 0, null, false);
        // The soil lies 0.01 above the kerb block's top at 0.3, so it is not hidden by it, and
        // leaves a kerb 0.1 wide all round.
        b.Paint(C.Dirt).FlatRect(new Vector3(0, 0.31f, 0), w - 0.2f, d - 0.2f);
        // The seed comes from the size alone, so a bed is planted the same way each time it is
        // built, and two beds of equal size look alike: 3 by 2 m gives seed 320.
        var rng = new BuildingKit.Rng((int)(w * 100 + d * 10));
        b.Paint(flowers);
        // About one flower per square metre, rounded down, so a bed under 1 square metre stays
        // bare. Sides must exceed 0.4 m, or the range for the positions turns inside out.
        for (int i = 0; i < (int)(w * d); i++)
            b.Box(new Vector3(rng.Range(-w / 2 + 0.2f, w / 2 - 0.2f), 0.4f, rng.Range(-d / 2 + 0.2f, d / 2 - 0.2f)), new Vector3(0.18f, 0.14f, 0.18f), 0, null, false);
        b.Paint(C.GrassDark);
        // Draws on from the same generator, so changing the number of flowers also moves the
        // greenery. These blocks are lower and wider than the flowers, which stand out above them.
        for (int i = 0; i < (int)(w * d); i++)
            b.Box(new Vector3(rng.Range(-w / 2 + 0.2f, w / 2 - 0.2f), 0.36f, rng.Range(-d / 2 + 0.2f, d / 2 - 0.2f)), new Vector3(0.22f, 0.1f, 0.22f), 0, null, false);
    }

    /// <summary>A square road sign on a pole (parking "P", police), board facing +z.</summary>
    public static void SignPost(MeshBuilder b, Rgba board, Rgba mark, float height = 2.6f)
    {
        b.Paint(C.MetalDark).Cylinder(Vector3.Zero, 0.05f, height, 6);
        // The board is centred on the pole's top, so the sign reaches 0.35 above the given height.
        // Its front at z = 0.065 clears the pole, and the strokes of the letter start right there.
        b.Paint(board).Box(new Vector3(0, height, 0.04f), new Vector3(0.7f, 0.7f, 0.05f), 0.02f);
        // Only the colours vary: the strokes form the same letter whatever board is asked for.
        b.Paint(mark);
        // a "P": stem and bowl
        b.Box(new Vector3(-0.12f, height, 0.07f), new Vector3(0.1f, 0.46f, 0.01f));
        b.Box(new Vector3(0.02f, height + 0.18f, 0.07f), new Vector3(0.22f, 0.08f, 0.01f));
        b.Box(new Vector3(0.02f, height + 0.02f, 0.07f), new Vector3(0.22f, 0.08f, 0.01f));
        b.Box(new Vector3(0.12f, height + 0.1f, 0.07f), new Vector3(0.08f, 0.22f, 0.01f));
    }

    /// <summary>A café table with a parasol.</summary>
    public static void Parasol(MeshBuilder b, Rgba cloth)
    {
        b.Paint(C.White).Cylinder(Vector3.Zero, 0.3f, 0.05f, 8);
        b.Cylinder(new Vector3(0, 0.05f, 0), 0.04f, 0.7f, 5);
        b.Cylinder(new Vector3(0, 0.72f, 0), 0.45f, 0.04f, 10);
        b.Paint(C.MetalDark).Cylinder(new Vector3(0, 0.76f, 0), 0.025f, 1.6f, 4);
        // The cloth spans 2.0 to 2.45 and the pole ends at 0.76 + 1.6 = 2.36, so its tip is hidden
        // inside.
        b.Paint(cloth).Cylinder(new Vector3(0, 2.0f, 0), 1.3f, 0.45f, 8, 0.05f);
        // A seat on either side, its inner edge at 0.75 - 0.2 = 0.55, which clears the table's
        // radius of 0.45 and stays under the parasol's 1.3.
        foreach (var d in new[] { new Vector3(0.75f, 0, 0), new Vector3(-0.75f, 0, 0) })
        {
            b.Paint(C.MetalDark).Box(d + new Vector3(0, 0.22f, 0), new Vector3(0.4f, 0.44f, 0.4f));
            b.Paint(cloth).Box(d + new Vector3(0, 0.46f, 0), new Vector3(0.42f, 0.05f, 0.42f));
        }
    }
}
