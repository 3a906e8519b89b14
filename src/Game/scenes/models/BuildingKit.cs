/*
 * Turns plain dimensions into town buildings by layering painted boxes, quads and cylinders in a
 * MeshBuilder. A typical builder lays down the body first, then details set a few centimetres
 * further out so surfaces do not coincide, then window grids through Windows, and last the roof.
 * Colour, Glow and Unlit are state held by the builder, so code that raises Glow or Unlit has to
 * put it back before later geometry. Rng travels by ref, so a building's look depends on the order
 * and number of draws, and in some builders the quality level changes that number. Most builders
 * return a Footprint derived from the same height figures they draw with.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Scenes.Models.ModelColors;

namespace BusRoute.Game.Scenes.Models;

/// <summary>
/// Buildings as triangles appended to a builder. Each works in the builder's current placement with its
/// front (street side) towards +z, centred on the origin, standing on y = 0. Windows carry night glow:
/// some are lit, most are not.
/// </summary>
public static class BuildingKit
{
    /// <summary>A small deterministic random source for building variety.</summary>
    public struct Rng
    {
        uint _s;
        /// <summary>
        /// Multiplying and xoring spreads neighbouring seeds apart. A state of 0 would stay 0
        /// through every shift and xor in Next, so it is replaced with 1.
        /// </summary>
        public Rng(int seed) { _s = (uint)seed * 2654435761u ^ 0x5bd1e995u; if (_s == 0) _s = 1; }
        /// <summary>
        /// One xorshift step. It changes the struct itself, so pass an Rng by ref: a copy would
        /// repeat the same draws while the caller's state stood still.
        /// </summary>
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        /// <summary>
        /// Keeps the low 24 bits, which a float holds exactly, and divides by 2^24. The result is
        /// at least 0 and below 1, so Chance(0) is never true and Chance(1) is always true.
        /// </summary>
        public float Float() => (Next() & 0xFFFFFF) / (float)0x1000000;
        public float Range(float a, float b) => a + (b - a) * Float();
        /// <summary>
        /// Gives 0 to n - 1. An n of zero or less is treated as 1 and gives 0, which also avoids a
        /// division by zero; Pick on an empty list therefore still asks for element 0 and throws.
        /// </summary>
        public int Int(int n) => (int)(Next() % (uint)Math.Max(1, n));
        public T Pick<T>(IReadOnlyList<T> list) => list[Int(list.Count)];
        public bool Chance(float p) => Float() < p;
    }

    /// <summary>What a building needs from the town: where its roof is (snow), its collision box.</summary>
    public readonly record struct Footprint(float Width, float Depth, float Height, float RoofY);

    /// <summary>
    /// A row of windows on one face: <paramref name="origin"/> is the face's bottom-left corner seen from outside,
    /// <paramref name="right"/> runs along the face, <paramref name="outward"/> is its normal.
    /// </summary>
    public static void Windows(MeshBuilder b, Vector3 origin, Vector3 right, Vector3 outward, float width, int floors, float floorH, float firstY,
        float winW, float winH, float spacing, ref Rng rng, float litShare = 0.4f, Rgba? frame = null, float glass = 0, bool frames = true)
    {
        // Keeps about 0.8 of the width free of columns, but a narrow face still gets one. With
        // width 18 and spacing 3.2, 17.2 / 3.2 = 5.375 gives 5 columns.
        int cols = Math.Max(1, (int)MathF.Floor((width - 0.8f) / spacing));
        float used = cols * spacing;
        // Centres the grid by splitting the unused width between both ends. For width 18 and 5
        // columns of 3.2, used is 16 and the first centre lies at 1 + 1.6 = 2.6, the last at 15.4,
        // also 2.6 from its edge.
        float x0 = (width - used) / 2 + spacing / 2;
        var up = Vector3.UnitY;
        var fr = frame ?? C.Frame;
        for (int f = 0; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                // firstY is the height of the lowest window's bottom edge, not its middle, hence
                // the added half height.
                var mid = origin + right * (x0 + c * spacing) + up * (firstY + f * floorH + winH / 2);
                var hw = right * (winW / 2); var hh = up * (winH / 2);
                if (frames)
                {
                    b.Paint(fr);
                    var p = mid + outward * 0.04f;
                    // The frame is a larger quad behind the pane, showing 0.1 on each side. It
                    // sits 0.04 off the wall and the pane 0.06, so neither shares a plane with the
                    // wall or with the other.
                    var fw = right * 0.1f; var fh = up * 0.1f;
                    b.Quad(p - hw - hh - fw - fh, p + hw - hh + fw - fh, p + hw + hh + fw + fh, p - hw + hh - fw + fh, outward);
                }
                // Drawn for each window whether or not it has a frame, so switching frames off
                // leaves the pattern of lit windows unchanged.
                bool lit = rng.Chance(litShare);
                var gc = lit ? Lerp(C.WindowDay, C.WindowLit, 0.22f) : C.WindowDay;
                // Applied after the lit or unlit choice, so the tint shifts both colours and lit
                // panes still differ from dark ones.
                if (glass > 0) gc = Lerp(gc, C.GlassLight, glass);
                b.Paint(gc, lit ? 1f : 0f);
                var g = mid + outward * 0.06f;
                b.Quad(g - hw - hh, g + hw - hh, g + hw + hh, g - hw + hh, outward);
                b.Glow = 0;
            }
    }

    /// <summary>
    /// Blends colour only: alpha is set to 1 whatever the inputs hold, and t is not clamped, so
    /// keep it within 0 to 1.
    /// </summary>
    static Rgba Lerp(Rgba a, Rgba c, float t) => new(a.R + (c.R - a.R) * t, a.G + (c.G - a.G) * t, a.B + (c.B - a.B) * t, 1);

    /// <summary>Windows on all four faces of a box w (x) by d (z).</summary>
    /// <summary>Windows on all four faces of a box w (x) by d (z); frames round the back ones only at high quality.</summary>
    static void AllFaces(MeshBuilder b, float w, float d, int floors, float floorH, float firstY, float winW, float winH, float spacing, ref Rng rng, float lit, int quality, float glass = 0)
    {
        bool backFrames = quality >= 2;
        // Each origin is the corner on the left for someone facing that wall from outside, so
        // right crossed with up gives the outward normal. Reordering the four calls would hand the
        // random draws to other faces.
        Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass);
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames);
        Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames);
        Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames);
    }

    static void Parapet(MeshBuilder b, float w, float d, float y, float h, Rgba c)
    {
        b.Paint(c);
        b.BoxMinMax(new Vector3(-w / 2, y, d / 2 - 0.3f), new Vector3(w / 2, y + h, d / 2));
        b.BoxMinMax(new Vector3(-w / 2, y, -d / 2), new Vector3(w / 2, y + h, -d / 2 + 0.3f));
        // The side walls stop 0.3 short at both ends because the front and back walls already fill
        // the corners; full-length sides would overlap them.
        b.BoxMinMax(new Vector3(-w / 2, y, -d / 2 + 0.3f), new Vector3(-w / 2 + 0.3f, y + h, d / 2 - 0.3f));
        b.BoxMinMax(new Vector3(w / 2 - 0.3f, y, -d / 2 + 0.3f), new Vector3(w / 2, y + h, d / 2 - 0.3f));
    }

    static void RoofClutter(MeshBuilder b, float w, float d, float y, ref Rng rng, int quality)
    {
        // Returns before any draw. The number of draws also varies with the unit count and at
        // quality 2, so whatever uses the same rng afterwards can differ between quality levels.
        if (quality <= 0) return;
        // Boxes are placed by their centre, so y + 1.3 is half of the 2.6 height and stands the
        // box on the roof.
        b.Paint(C.ConcreteDark).Box(new Vector3(rng.Range(-w / 4, w / 4), y + 1.3f, rng.Range(-d / 5, d / 5)), new Vector3(3.2f, 2.6f, 3.2f), 0.05f);
        int units = 1 + rng.Int(3);
        for (int i = 0; i < units; i++)
            b.Paint(C.Metal).Box(new Vector3(rng.Range(-w / 2 + 2, w / 2 - 2), y + 0.5f, rng.Range(-d / 2 + 2, d / 2 - 2)), new Vector3(1.4f, 1.0f, 1.0f), 0.08f);
        if (quality >= 2 && rng.Chance(0.5f))
        {
            b.Paint(C.MetalDark).Cylinder(new Vector3(rng.Range(-w / 3, w / 3), y, -d / 4), 1.1f, 2.4f, 8);
        }
    }

    /// <summary>A block of flats: plinth, storeys of windows, balconies on the front, entrance, roof.</summary>
    public static Footprint Apartment(MeshBuilder b, float w, float d, int floors, Rgba wall, ref Rng rng, int quality)
    {
        const float fh = 3f;
        // Five floors give 5 * 3 + 0.6 = 15.6. The top windows then end at 4 * 3 + 1.3 + 1.5 =
        // 14.8, clear of the cornice that starts at h - 0.1.
        float h = floors * fh + 0.6f;
        b.Paint(C.Shade(wall, 0.78f)).BoxMinMax(new Vector3(-w / 2 - 0.1f, 0, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, 0.9f, d / 2 + 0.1f));
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0.9f, -d / 2), new Vector3(w / 2, h, d / 2));
        // storey bands
        if (quality >= 1)
        {
            var band = C.Lighten(wall, 0.35f);
            // Starts at 1 because a band marks the joint between two storeys. Band 1 spans 3.45 to
            // 3.6, between the ground windows ending at 2.8 and the next ones starting at 4.3.
            for (int f = 1; f < floors; f++)
                b.Paint(band).BoxMinMax(new Vector3(-w / 2 - 0.05f, f * fh + 0.45f, -d / 2 - 0.05f), new Vector3(w / 2 + 0.05f, f * fh + 0.6f, d / 2 + 0.05f));
        }
        b.Paint(C.Lighten(wall, 0.5f)).BoxMinMax(new Vector3(-w / 2 - 0.25f, h - 0.1f, -d / 2 - 0.25f), new Vector3(w / 2 + 0.25f, h + 0.25f, d / 2 + 0.25f));
        b.Paint(C.RoofFlat).BoxMinMax(new Vector3(-w / 2 + 0.2f, h + 0.25f, -d / 2 + 0.2f), new Vector3(w / 2 - 0.2f, h + 0.3f, d / 2 - 0.2f));
        Parapet(b, w + 0.5f, d + 0.5f, h + 0.25f, 0.6f, C.Lighten(wall, 0.5f));
        AllFaces(b, w, d, floors, fh, 1.3f, 1.3f, 1.5f, 3.2f, ref rng, 0.38f, quality);
        // entrance
        b.Paint(C.Door).BoxMinMax(new Vector3(-0.9f, 0, d / 2 - 0.05f), new Vector3(0.9f, 2.4f, d / 2 + 0.12f));
        b.Paint(C.GlassLight, 1f).BoxMinMax(new Vector3(-0.7f, 0.2f, d / 2 + 0.12f), new Vector3(0.7f, 2.2f, d / 2 + 0.14f));
        b.Glow = 0;
        b.Paint(C.Concrete).Box(new Vector3(0, 2.75f, d / 2 + 0.7f), new Vector3(3.0f, 0.2f, 1.4f), 0.05f);
        if (quality >= 1)
        {
            // balconies on every other column
            var rail = C.Lighten(wall, 0.55f);
            // Repeats the column formula of Windows with the 3.2 spacing passed to AllFaces above;
            // change both together or the balconies drift away from their windows.
            int cols = Math.Max(1, (int)MathF.Floor((w - 0.8f) / 3.2f));
            // Windows measures from the left corner, this from the building's centre, hence the
            // final - w / 2. With w = 18, x0 is -6.4 and columns 1 and 3 land at -3.2 and 3.2, the
            // centres of the second and fourth windows.
            float x0 = (w - cols * 3.2f) / 2 + 1.6f - w / 2;
            // Skips the ground floor, which holds the entrance. A balcony's top at f * 3 + 1.0
            // stays 0.3 below the sill of its window.
            for (int f = 1; f < floors; f++)
                for (int c = 1; c < cols; c += 2)
                {
                    float x = x0 + c * 3.2f;
                    // slab and parapet as one block: the front face shows the rail colour
                    b.Paint(rail).BoxMinMax(new Vector3(x - 1.3f, f * fh + 0.1f, d / 2), new Vector3(x + 1.3f, f * fh + 1.0f, d / 2 + 1.0f), 0, C.Concrete);
                }
        }
        RoofClutter(b, w, d, h + 0.3f, ref rng, quality);
        // Height clears the parapet top at h + 0.85 but not the roof clutter. RoofY is the top of
        // the flat roof skin, the same level the clutter stands on.
        return new Footprint(w + 0.5f, d + 2.2f, h + 0.9f, h + 0.3f);
    }

    /// <summary>A shop house: display windows and an awning on the ground floor, flats above.</summary>
    public static Footprint Shop(MeshBuilder b, float w, float d, int upperFloors, Rgba wall, Rgba awning, ref Rng rng, int quality)
    {
        const float gh = 4.2f, fh = 3f;
        float h = gh + upperFloors * fh + 0.4f;
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2));
        // shop front
        b.Paint(C.Shade(wall, 0.6f)).BoxMinMax(new Vector3(-w / 2 + 0.3f, 0, d / 2), new Vector3(w / 2 - 0.3f, gh - 0.5f, d / 2 + 0.08f));
        // The display window ends 2.2 from the right edge to leave room for the door, so w has to
        // exceed 2.8 for it to have any width.
        b.Paint(Lerp(C.WindowDay, C.WindowLit, 0.3f), 1f).BoxMinMax(new Vector3(-w / 2 + 0.6f, 0.5f, d / 2 + 0.08f), new Vector3(w / 2 - 2.2f, gh - 0.8f, d / 2 + 0.1f));
        // The explicit 0 ends the glow of the display window painted just before.
        b.Paint(C.Door, 0).BoxMinMax(new Vector3(w / 2 - 1.9f, 0, d / 2 + 0.08f), new Vector3(w / 2 - 0.6f, 2.5f, d / 2 + 0.11f));
        // sign band
        b.Paint(awning).BoxMinMax(new Vector3(-w / 2 + 0.2f, gh - 0.5f, d / 2), new Vector3(w / 2 - 0.2f, gh + 0.2f, d / 2 + 0.2f));
        b.Paint(C.White, 0.7f).BoxMinMax(new Vector3(-w / 4, gh - 0.35f, d / 2 + 0.2f), new Vector3(w / 4, gh + 0.05f, d / 2 + 0.23f));
        b.Glow = 0;
        // striped awning sloping out over the sidewalk
        float aw = w - 1.0f, depth = 1.8f, top = gh - 0.6f, drop = 0.7f;
        // The stripe width adapts so that whole stripes fill the awning. With w = 9, aw is 8 and 8
        // / 0.6 gives 13 stripes, each about 0.615 wide.
        int stripes = Math.Max(2, (int)(aw / 0.6f));
        for (int i = 0; i < stripes; i++)
        {
            // The right edge of one stripe and the left edge of the next come from the same
            // expression, so they meet without a gap.
            float x0 = -aw / 2 + aw * i / stripes, x1 = -aw / 2 + aw * (i + 1) / stripes;
            b.Paint(i % 2 == 0 ? awning : C.White);
            var a0 = new Vector3(x0, top, d / 2 + 0.1f); var a1 = new Vector3(x1, top, d / 2 + 0.1f);
            var e0 = new Vector3(x0, top - drop, d / 2 + depth); var e1 = new Vector3(x1, top - drop, d / 2 + depth);
            b.Quad(a0, a1, e1, e0, new Vector3(0, 1, 0.6f));
            // The same sheet again with the normal turned down, giving the underside seen from the
            // sidewalk its own facing.
            b.Quad(a0, a1, e1, e0, new Vector3(0, -1, -0.6f));
            b.Quad(e0, e1, e1 - new Vector3(0, 0.25f, 0), e0 - new Vector3(0, 0.25f, 0), Vector3.UnitZ);
        }
        if (upperFloors > 0)
        {
            // The first sill at gh + 0.6 clears the sign band, which ends at gh + 0.2.
            Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.45f);
            bool bf = quality >= 2;
            Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf);
            Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf);
            Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf);
        }
        b.Paint(C.Lighten(wall, 0.4f)).BoxMinMax(new Vector3(-w / 2 - 0.15f, h, -d / 2 - 0.15f), new Vector3(w / 2 + 0.15f, h + 0.2f, d / 2 + 0.15f));
        Parapet(b, w + 0.3f, d + 0.3f, h + 0.2f, 0.5f, C.Lighten(wall, 0.4f));
        b.Paint(C.RoofFlat).BoxMinMax(new Vector3(-w / 2 + 0.2f, h + 0.2f, -d / 2 + 0.2f), new Vector3(w / 2 - 0.2f, h + 0.25f, d / 2 - 0.2f));
        // Passing quality - 1 puts shop roofs one step behind: clutter starts at quality 2 and the
        // tank needs 3.
        RoofClutter(b, w, d, h + 0.25f, ref rng, quality - 1);
        // The box follows the cornice and the parapet top; the awning, reaching 1.8 past the front
        // wall, lies outside it.
        return new Footprint(w + 0.3f, d + 0.3f, h + 0.7f, h + 0.25f);
    }

    /// <summary>An office tower: concrete frame, glass storey bands, mullions, a crown.</summary>
    public static Footprint Office(MeshBuilder b, float w, float d, int floors, ref Rng rng, int quality)
    {
        const float fh = 3.6f;
        float h = floors * fh + 1f;
        // Both picks come before any other draw, so frame and glass colour depend only on the
        // state the rng arrives in, not on floors or quality.
        var frame = rng.Pick(new[] { C.Concrete, Rgba.Hex(0xD8D4CC), Rgba.Hex(0xB9C1C9), Rgba.Hex(0x8E99A6) });
        var glass = rng.Pick(new[] { Rgba.Hex(0x4F7CAC), Rgba.Hex(0x5E8CB0), Rgba.Hex(0x3F6E8C), Rgba.Hex(0x6A9AB8) });
        b.Paint(frame).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2));
        // lobby
        b.Paint(Lerp(glass, C.WindowLit, 0.25f), 1f).BoxMinMax(new Vector3(-w / 2 + 1, 0.1f, d / 2), new Vector3(w / 2 - 1, 4.2f, d / 2 + 0.08f));
        b.Glow = 0;
        b.Paint(C.ConcreteDark).Box(new Vector3(0, 4.6f, d / 2 + 1.5f), new Vector3(MathF.Min(8, w - 2), 0.3f, 3f), 0.05f);
        // glass bands, one per storey and face
        for (int f = 1; f < floors; f++)
        {
            // Storey 1 gets glass from 4.15 to 6.95, leaving a 0.8 strip of frame before the next
            // band. The box runs through the whole body, and only its 0.06 rim shows on the four
            // faces.
            float y0 = f * fh + 0.55f, y1 = (f + 1) * fh - 0.25f;
            // One draw per storey, so a lit storey glows on all four sides at once.
            bool lit = rng.Chance(0.45f);
            var gc = lit ? Lerp(glass, C.WindowLit, 0.18f) : glass;
            b.Paint(gc, lit ? 1f : 0f);
            b.BoxMinMax(new Vector3(-w / 2 - 0.06f, y0, -d / 2 - 0.06f), new Vector3(w / 2 + 0.06f, y1, d / 2 + 0.06f));
        }
        b.Glow = 0;
        if (quality >= 1)
        {
            b.Paint(C.Shade(frame, 0.85f));
            // Starts 3 in from one edge and stops at least 1 before the other. With w = 20 the
            // bars stand at -7, -4, -1, 2, 5 and 8; they reach 0.16 out and so stand proud of the
            // glass.
            for (float x = -w / 2 + 3; x < w / 2 - 1; x += 3)
            {
                b.BoxMinMax(new Vector3(x - 0.1f, fh, d / 2 + 0.02f), new Vector3(x + 0.1f, h - 0.5f, d / 2 + 0.16f));
                b.BoxMinMax(new Vector3(x - 0.1f, fh, -d / 2 - 0.16f), new Vector3(x + 0.1f, h - 0.5f, -d / 2 - 0.02f));
            }
            for (float z = -d / 2 + 3; z < d / 2 - 1; z += 3)
            {
                b.BoxMinMax(new Vector3(w / 2 + 0.02f, fh, z - 0.1f), new Vector3(w / 2 + 0.16f, h - 0.5f, z + 0.1f));
                b.BoxMinMax(new Vector3(-w / 2 - 0.16f, fh, z - 0.1f), new Vector3(-w / 2 - 0.02f, h - 0.5f, z + 0.1f));
            }
        }
        // crown
        b.Paint(C.Shade(frame, 0.9f)).Box(new Vector3(0, h + 1.2f, 0), new Vector3(w * 0.6f, 2.4f, d * 0.6f), 0.1f);
        Parapet(b, w, d, h, 0.8f, frame);
        // The quality test comes first, so at quality 0 no draw is made here.
        if (quality >= 1 && rng.Chance(0.5f))
        {
            b.Paint(C.MetalDark).CylinderBetween(new Vector3(0, h + 2.4f, 0), new Vector3(0, h + 9f, 0), 0.12f, 5);
            b.Paint(C.Taillight, 1f, true).Box(new Vector3(0, h + 9.1f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            // Both flags were raised for the lamp and would carry over into whatever is appended
            // next.
            b.Glow = 0; b.Unlit = false;
        }
        return new Footprint(w + 0.3f, d + 0.3f, h + 2.4f, h);
    }

    /// <summary>A house with a pitched roof, chimney, porch and windows.</summary>
    public static Footprint House(MeshBuilder b, float w, float d, int floors, Rgba wall, Rgba roof, ref Rng rng, int quality)
    {
        float h = floors * 2.9f + 0.4f;
        b.Paint(C.ConcreteDark).BoxMinMax(new Vector3(-w / 2 - 0.1f, 0, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, 0.4f, d / 2 + 0.1f));
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0.4f, -d / 2), new Vector3(w / 2, h, d / 2));
        float rh = d * 0.42f;
        // Points are (z, y) pairs, extruded along x. The eaves reach 0.5 past the walls and start
        // 0.15 below the wall top, so no gap opens. With d = 8 the ridge is 3.36 above h.
        var profile = new[] { new Vector2(-d / 2 - 0.5f, h - 0.15f), new Vector2(d / 2 + 0.5f, h - 0.15f), new Vector2(0, h + rh) };
        b.Paint(roof);
        b.ExtrudeX(profile, -w / 2 - 0.35f, w / 2 + 0.35f, wall);
        // gable ends sit on the walls; a fascia under the eaves
        b.Paint(C.Shade(roof, 0.7f)).BoxMinMax(new Vector3(-w / 2 - 0.35f, h - 0.3f, d / 2 + 0.3f), new Vector3(w / 2 + 0.35f, h - 0.12f, d / 2 + 0.5f));
        b.BoxMinMax(new Vector3(-w / 2 - 0.35f, h - 0.3f, -d / 2 - 0.5f), new Vector3(w / 2 + 0.35f, h - 0.12f, -d / 2 - 0.3f));
        // Spans h + 0.15 * rh to h + 1.25 * rh, so its foot is buried in the slope and its top
        // clears the ridge by a quarter of rh.
        if (quality >= 1) b.Paint(C.Shade(wall, 0.7f)).Box(new Vector3(w / 4, h + rh * 0.7f, -d / 6), new Vector3(0.7f, rh * 1.1f, 0.7f));
        // door and porch
        b.Paint(C.Door).BoxMinMax(new Vector3(-0.5f, 0.4f, d / 2), new Vector3(0.5f, 2.5f, d / 2 + 0.08f));
        b.Paint(C.White).Box(new Vector3(0, 2.75f, d / 2 + 0.6f), new Vector3(2.0f, 0.12f, 1.2f), 0.03f);
        b.Paint(C.White).CylinderBetween(new Vector3(-0.85f, 0.4f, d / 2 + 1.1f), new Vector3(-0.85f, 2.7f, d / 2 + 1.1f), 0.07f, 5);
        b.CylinderBetween(new Vector3(0.85f, 0.4f, d / 2 + 1.1f), new Vector3(0.85f, 2.7f, d / 2 + 1.1f), 0.07f, 5);
        // windows: two each side of the door, the rest plain
        Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w / 2 - 0.7f, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.4f, ref rng, 0.5f, C.White);
        // The front is split into two runs that leave a 1.4 strip in the middle for the door. Each
        // run centres its own columns, so both halves match.
        Windows(b, new Vector3(0.7f, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w / 2 - 0.7f, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.4f, ref rng, 0.5f, C.White);
        // Fills the strip above the door on the second storey only; 4.1 is the 1.2 sill plus one
        // 2.9 storey. Width 1.4 works out to zero columns, and the minimum of one in Windows puts
        // a single window in the centre.
        if (floors > 1) Windows(b, new Vector3(-0.7f, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, 1.4f, 1, 2.9f, 4.1f, 0.8f, 1.1f, 1.4f, ref rng, 0.5f, C.White);
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.6f, ref rng, 0.4f, C.White);
        Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, floors, 2.9f, 1.2f, 1.0f, 1.3f, 3f, ref rng, 0.3f, C.White);
        Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, floors, 2.9f, 1.2f, 1.0f, 1.3f, 3f, ref rng, 0.3f, C.White);
        // Width and depth follow the roof overhang and Height is the ridge, while RoofY is the
        // wall top near the eaves.
        return new Footprint(w + 0.7f, d + 1.0f, h + rh, h);
    }

    /// <summary>The hospital: a wide white block with a red cross, a wing and a roof pad.</summary>
    public static Footprint Hospital(MeshBuilder b, float w, float d, int floors, ref Rng rng, int quality)
    {
        const float fh = 3.4f;
        float h = floors * fh + 0.8f;
        var wall = Rgba.Hex(0xF1F1EE);
        b.Paint(Rgba.Hex(0xB9C6CC)).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, 1.2f, d / 2));
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 1.2f, -d / 2), new Vector3(w / 2, h, d / 2));
        b.Paint(Rgba.Hex(0x9FC3D6)).BoxMinMax(new Vector3(-w / 2 - 0.1f, h - 0.6f, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, h, d / 2 + 0.1f));
        AllFaces(b, w, d, floors, fh, 1.6f, 1.8f, 1.6f, 3.4f, ref rng, 0.55f, quality, 0.15f);
        // entrance hall
        b.Paint(Lerp(C.GlassLight, C.WindowLit, 0.3f), 1f).BoxMinMax(new Vector3(-6, 0, d / 2), new Vector3(6, 4.4f, d / 2 + 0.12f));
        b.Glow = 0;
        // red crosses on the front and the roof
        void Cross(Vector3 c, Vector3 right, Vector3 up, Vector3 n, float s)
        {
            // Draws with the enclosing builder, two crossed bars of length s and width 0.36 * s,
            // and clears Glow and Unlit again at its end.
            b.Paint(C.Red, 1f, true);
            b.Quad(c - right * s * 0.18f - up * s * 0.5f, c + right * s * 0.18f - up * s * 0.5f, c + right * s * 0.18f + up * s * 0.5f, c - right * s * 0.18f + up * s * 0.5f, n);
            b.Quad(c - right * s * 0.5f - up * s * 0.18f, c + right * s * 0.5f - up * s * 0.18f, c + right * s * 0.5f + up * s * 0.18f, c - right * s * 0.5f + up * s * 0.18f, n + new Vector3(0, 0, 0.0001f));
            b.Glow = 0; b.Unlit = false;
        }
        // Hangs from the roof line, so its lower edge at h - 5.6 clears the 4.4 high hall only
        // from three floors up (h = 11). It stands further out than the windows and hides those
        // behind it.
        b.Paint(C.White).BoxMinMax(new Vector3(-2.2f, h - 5.6f, d / 2), new Vector3(2.2f, h - 1.0f, d / 2 + 0.15f));
        Cross(new Vector3(0, h - 3.3f, d / 2 + 0.2f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 3.6f);
        b.Paint(C.RoofFlat).BoxMinMax(new Vector3(-w / 2, h, -d / 2), new Vector3(w / 2, h + 0.2f, d / 2));
        Parapet(b, w, d, h, 0.7f, wall);
        if (quality >= 1)
        {
            // helipad
            b.Paint(Rgba.Hex(0x5A6270)).Cylinder(new Vector3(w / 4, h + 0.2f, 0), 6f, 0.12f, 16);
            b.Paint(C.White);
            // The pad's top is at h + 0.32, so the marking floats 0.02 above it. The bars' inner
            // edges at 1.1 lie under the 2.4 wide crossbar, which joins them into an H.
            var hc = new Vector3(w / 4, h + 0.34f, 0);
            b.FlatRect(hc + new Vector3(-1.4f, 0, 0), 0.6f, 4.2f);
            b.FlatRect(hc + new Vector3(1.4f, 0, 0), 0.6f, 4.2f);
            b.FlatRect(hc, 2.4f, 0.6f);
            b.Paint(C.Metal).Box(new Vector3(-w / 4, h + 1.5f, 0), new Vector3(6, 2.6f, 4), 0.1f);
        }
        return new Footprint(w, d, h + 0.9f, h + 0.2f);
    }

    /// <summary>A small box building with a flat roof and a few windows (kiosk, booth, depot).</summary>
    public static void Kiosk(MeshBuilder b, float w, float d, float h, Rgba wall, Rgba band, ref Rng rng)
    {
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2));
        b.Paint(band).BoxMinMax(new Vector3(-w / 2 - 0.1f, h - 0.8f, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, h + 0.1f, d / 2 + 0.1f));
        // Needs w above 2.8 and h above 1.8 to have a positive size, as the door takes the right
        // end.
        b.Paint(Lerp(C.WindowDay, C.WindowLit, 0.3f), 1f).BoxMinMax(new Vector3(-w / 2 + 0.6f, 0.6f, d / 2), new Vector3(w / 2 - 2.2f, h - 1.2f, d / 2 + 0.08f));
        b.Paint(C.GlassLight, 1f).BoxMinMax(new Vector3(w / 2 - 1.9f, 0, d / 2), new Vector3(w / 2 - 0.6f, 2.3f, d / 2 + 0.08f));
        b.Glow = 0;
        // Only the back gets a window grid. With one floor, the storey height of 3 has no effect;
        // the frame ends at 2.3, so h of at least 3.1 keeps it below the band.
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, 1, 3, 1.0f, 1.2f, 1.2f, 3f, ref rng, 0.3f);
    }
}
