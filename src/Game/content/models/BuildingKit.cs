using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// Buildings as triangles appended to a builder. Each works in the builder's current placement with its
/// front (street side) towards +z, centred on the origin, standing on y = 0. Windows carry night glow:
/// some are lit, most are not.
/// </summary>
/// <remarks>
/// The walls, roofs and signs go to the builder's current level; the parts only seen from near
/// (window frames and panes, balconies, storey bands, doors, roof clutter) go to
/// <see cref="SceneryLevel.Near"/>, and their cheap far stand-ins (a pane strip per storey with wall
/// piers between the columns, a plain awning) to <see cref="SceneryLevel.Far"/>. Faces nobody sees
/// (the undersides of whatever stands on the ground) are left out.
/// </remarks>
public static class BuildingKit
{
    /// <summary>A small deterministic random source for building variety.</summary>
    public struct Rng
    {
        uint _s;
        public Rng(int seed) { _s = (uint)seed * 2654435761u ^ 0x5bd1e995u; if (_s == 0) _s = 1; }
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        public float Float() => (Next() & 0xFFFFFF) / (float)0x1000000;
        public float Range(float a, float b) => a + (b - a) * Float();
        public int Int(int n) => (int)(Next() % (uint)Math.Max(1, n));
        public T Pick<T>(IReadOnlyList<T> list) => list[Int(list.Count)];
        public bool Chance(float p) => Float() < p;
        /// <summary>A second source that follows from this one's state without moving it.</summary>
        public Rng Fork(int salt) => new((int)(_s ^ (uint)salt * 0x9E3779B9u));
    }

    /// <summary>What a building needs from the town: where its roof is (snow), its collision box.</summary>
    public readonly record struct Footprint(float Width, float Depth, float Height, float RoofY)
    {
        /// <summary>The box an awning over the sidewalk fills, on the building's own axes (null: none).</summary>
        public (Vector3 Min, Vector3 Max)? Awning { get; init; }
    }

    /// <summary>
    /// A row of windows on one face: <paramref name="origin"/> is the face's bottom-left corner seen from outside,
    /// <paramref name="right"/> runs along the face, <paramref name="outward"/> is its normal. The framed panes
    /// go to the near level; the far level gets one pane strip per storey and, when the wall colour is
    /// given, wall piers over it between the columns, so the grid of windows stays.
    /// </summary>
    public static void Windows(MeshBuilder b, Vector3 origin, Vector3 right, Vector3 outward, float width, int floors, float floorH, float firstY,
        float winW, float winH, float spacing, ref Rng rng, float litShare = 0.4f, Rgba? frame = null, float glass = 0, bool frames = true, Rgba? wall = null)
    {
        int cols = Math.Max(1, (int)MathF.Floor((width - 0.8f) / spacing));
        float used = cols * spacing;
        float x0 = (width - used) / 2 + spacing / 2;
        var up = Vector3.UnitY;
        var fr = frame ?? C.Frame;
        var far = rng.Fork(cols * 131 + floors);
        var keep = b.Level;
        b.Level = SceneryLevel.Near;
        for (int f = 0; f < floors; f++)
            for (int c = 0; c < cols; c++)
            {
                var mid = origin + right * (x0 + c * spacing) + up * (firstY + f * floorH + winH / 2);
                var hw = right * (winW / 2); var hh = up * (winH / 2);
                // the pane first: drawn in this order, the frame behind it is only shaded round its rim
                bool lit = rng.Chance(litShare);
                b.Paint(Pane(lit, glass), lit ? 1f : 0f);
                var g = mid + outward * 0.06f;
                b.Quad(g - hw - hh, g + hw - hh, g + hw + hh, g - hw + hh, outward);
                b.Glow = 0;
                if (frames)
                {
                    b.Paint(fr);
                    var p = mid + outward * 0.04f;
                    var fw = right * 0.1f; var fh = up * 0.1f;
                    b.Quad(p - hw - hh - fw - fh, p + hw - hh + fw - fh, p + hw + hh + fw + fh, p - hw + hh - fw + fh, outward);
                }
            }

        b.Level = SceneryLevel.Far;
        if (wall is { } wc && cols >= 2 && floors >= 2)
        {
            // the piers in front first, then the strips behind them
            b.Paint(wc);
            float bottom = firstY, top = firstY + (floors - 1) * floorH + winH;
            for (int c = 0; c + 1 < cols; c++)
            {
                float a = x0 + c * spacing + winW / 2, e = x0 + (c + 1) * spacing - winW / 2;
                var o = origin + outward * 0.08f;
                b.Quad(o + right * a + up * bottom, o + right * e + up * bottom, o + right * e + up * top, o + right * a + up * top, outward);
            }
            float left = x0 - winW / 2, rightEdge = x0 + (cols - 1) * spacing + winW / 2;
            for (int f = 0; f < floors; f++)
            {
                bool lit = far.Chance(litShare);
                b.Paint(Pane(lit, glass), lit ? 1f : 0f);
                var o = origin + outward * 0.05f + up * (firstY + f * floorH);
                b.Quad(o + right * left, o + right * rightEdge, o + right * rightEdge + up * winH, o + right * left + up * winH, outward);
            }
        }
        else
        {
            for (int f = 0; f < floors; f++)
                for (int c = 0; c < cols; c++)
                {
                    var mid = origin + right * (x0 + c * spacing) + up * (firstY + f * floorH + winH / 2);
                    var hw = right * (winW / 2); var hh = up * (winH / 2);
                    bool lit = far.Chance(litShare);
                    b.Paint(Pane(lit, glass), lit ? 1f : 0f);
                    var g = mid + outward * 0.05f;
                    b.Quad(g - hw - hh, g + hw - hh, g + hw + hh, g - hw + hh, outward);
                }
        }
        b.Glow = 0;
        b.Level = keep;
    }

    static Rgba Pane(bool lit, float glass)
    {
        var gc = lit ? Lerp(C.WindowDay, C.WindowLit, 0.22f) : C.WindowDay;
        return glass > 0 ? Lerp(gc, C.GlassLight, glass) : gc;
    }

    static Rgba Lerp(Rgba a, Rgba c, float t) => new(a.R + (c.R - a.R) * t, a.G + (c.G - a.G) * t, a.B + (c.B - a.B) * t, 1);

    /// <summary>Windows on all four faces of a box w (x) by d (z); frames round the back ones only at high quality.</summary>
    static void AllFaces(MeshBuilder b, float w, float d, int floors, float floorH, float firstY, float winW, float winH, float spacing, ref Rng rng, float lit, int quality, Rgba wall, float glass = 0)
    {
        bool backFrames = quality >= 2;
        Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, true, wall);
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames, wall);
        Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames, wall);
        Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, floors, floorH, firstY, winW, winH, spacing, ref rng, lit, null, glass, backFrames, wall);
    }

    /// <summary>
    /// A flat roof behind a parapet: a slab the parapet's height over the roof line, and the roof
    /// surface set in from its rim. Returns the height of the top.
    /// </summary>
    static float Parapet(MeshBuilder b, float w, float d, float y, float h, Rgba c)
    {
        b.Paint(c).BoxMinMax(new Vector3(-w / 2, y, -d / 2), new Vector3(w / 2, y + h, d / 2), bottom: false);
        float top = y + h + 0.01f;
        b.Paint(C.RoofFlat).FlatRect(new Vector3(0, top, 0), MathF.Max(0.1f, w - 0.6f), MathF.Max(0.1f, d - 0.6f));
        return top;
    }

    static void RoofClutter(MeshBuilder b, float w, float d, float y, ref Rng rng, int quality)
    {
        if (quality <= 0) return;
        using var near = b.At(SceneryLevel.Near);
        b.Paint(C.ConcreteDark).Box(new Vector3(rng.Range(-w / 4, w / 4), y + 1.3f, rng.Range(-d / 5, d / 5)), new Vector3(3.2f, 2.6f, 3.2f), 0, null, false);
        int units = 1 + rng.Int(3);
        for (int i = 0; i < units; i++)
            b.Paint(C.Metal).Box(new Vector3(rng.Range(-w / 2 + 2, w / 2 - 2), y + 0.5f, rng.Range(-d / 2 + 2, d / 2 - 2)), new Vector3(1.4f, 1.0f, 1.0f), 0, null, false);
        if (quality >= 2 && rng.Chance(0.5f))
        {
            b.Paint(C.MetalDark).Cylinder(new Vector3(rng.Range(-w / 3, w / 3), y, -d / 4), 1.1f, 2.4f, 8);
        }
    }

    /// <summary>A block of flats: plinth, storeys of windows, balconies on the front, entrance, roof.</summary>
    public static Footprint Apartment(MeshBuilder b, float w, float d, int floors, Rgba wall, ref Rng rng, int quality)
    {
        const float fh = 3f;
        float h = floors * fh + 0.6f;
        b.Paint(C.Shade(wall, 0.78f)).BoxMinMax(new Vector3(-w / 2 - 0.1f, 0, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, 0.9f, d / 2 + 0.1f), bottom: false);
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0.9f, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        // storey bands
        if (quality >= 1)
        {
            using var near = b.At(SceneryLevel.Near);
            var band = C.Lighten(wall, 0.35f);
            for (int f = 1; f < floors; f++)
                Band(b.Paint(band), w + 0.1f, d + 0.1f, f * fh + 0.45f, f * fh + 0.6f);
        }
        b.Paint(C.Lighten(wall, 0.5f)).BoxMinMax(new Vector3(-w / 2 - 0.25f, h - 0.1f, -d / 2 - 0.25f), new Vector3(w / 2 + 0.25f, h + 0.25f, d / 2 + 0.25f));
        float roof = Parapet(b, w + 0.3f, d + 0.3f, h + 0.25f, 0.6f, C.Lighten(wall, 0.5f));
        AllFaces(b, w, d, floors, fh, 1.3f, 1.3f, 1.5f, 3.2f, ref rng, 0.38f, quality, wall);
        // entrance
        using (b.At(SceneryLevel.Near))
        {
            b.Paint(C.Door).BoxMinMax(new Vector3(-0.9f, 0, d / 2 - 0.05f), new Vector3(0.9f, 2.4f, d / 2 + 0.12f), bottom: false);
            b.Paint(C.GlassLight, 1f).Quad(new Vector3(-0.7f, 0.2f, d / 2 + 0.14f), new Vector3(0.7f, 0.2f, d / 2 + 0.14f), new Vector3(0.7f, 2.2f, d / 2 + 0.14f), new Vector3(-0.7f, 2.2f, d / 2 + 0.14f), Vector3.UnitZ);
            b.Glow = 0;
            b.Paint(C.Concrete).Box(new Vector3(0, 2.75f, d / 2 + 0.7f), new Vector3(3.0f, 0.2f, 1.4f));
            if (quality >= 1)
            {
                // balconies on every other column
                var rail = C.Lighten(wall, 0.55f);
                int cols = Math.Max(1, (int)MathF.Floor((w - 0.8f) / 3.2f));
                float x0 = (w - cols * 3.2f) / 2 + 1.6f - w / 2;
                for (int f = 1; f < floors; f++)
                    for (int c = 1; c < cols; c += 2)
                    {
                        float x = x0 + c * 3.2f;
                        // slab and parapet as one block: the front face shows the rail colour
                        b.Paint(rail).BoxMinMax(new Vector3(x - 1.3f, f * fh + 0.1f, d / 2), new Vector3(x + 1.3f, f * fh + 1.0f, d / 2 + 1.0f), 0, C.Concrete);
                        // far away its front and the slab's underside are all that show
                        using (b.At(SceneryLevel.Far))
                        {
                            float y0 = f * fh + 0.1f, y1 = f * fh + 1.0f, z = d / 2 + 1.0f;
                            b.Quad(new Vector3(x - 1.3f, y0, z), new Vector3(x + 1.3f, y0, z), new Vector3(x + 1.3f, y1, z), new Vector3(x - 1.3f, y1, z), Vector3.UnitZ);
                            b.Paint(C.Concrete).Quad(new Vector3(x - 1.3f, y0, d / 2), new Vector3(x + 1.3f, y0, d / 2), new Vector3(x + 1.3f, y0, z), new Vector3(x - 1.3f, y0, z), -Vector3.UnitY);
                            b.Paint(rail);
                        }
                    }
            }
        }
        RoofClutter(b, w, d, roof, ref rng, quality);
        return new Footprint(w + 0.5f, d + 2.2f, roof + 0.3f, roof);
    }

    /// <summary>A shop house: display windows and an awning on the ground floor, flats above.</summary>
    public static Footprint Shop(MeshBuilder b, float w, float d, int upperFloors, Rgba wall, Rgba awning, ref Rng rng, int quality)
    {
        const float gh = 4.2f, fh = 3f;
        float h = gh + upperFloors * fh + 0.4f;
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        // shop front: a dark surround, the lit display window and the door, flat on the wall
        float z = d / 2;
        void Front(float x0, float y0, float x1, float y1, float dz) =>
            b.Quad(new Vector3(x0, y0, z + dz), new Vector3(x1, y0, z + dz), new Vector3(x1, y1, z + dz), new Vector3(x0, y1, z + dz), Vector3.UnitZ);
        b.Paint(C.Shade(wall, 0.6f)); Front(-w / 2 + 0.3f, 0, w / 2 - 0.3f, gh - 0.5f, 0.04f);
        b.Paint(Lerp(C.WindowDay, C.WindowLit, 0.3f), 1f); Front(-w / 2 + 0.6f, 0.5f, w / 2 - 2.2f, gh - 0.8f, 0.08f);
        b.Paint(C.Door, 0); Front(w / 2 - 1.9f, 0, w / 2 - 0.6f, 2.5f, 0.08f);
        // sign band
        b.Paint(awning).BoxMinMax(new Vector3(-w / 2 + 0.2f, gh - 0.5f, d / 2), new Vector3(w / 2 - 0.2f, gh + 0.2f, d / 2 + 0.2f));
        b.Paint(C.White, 0.7f); Front(-w / 4, gh - 0.35f, w / 4, gh + 0.05f, 0.22f);
        b.Glow = 0;
        // striped awning sloping out over the sidewalk; far away a plain one
        float aw = w - 1.0f, depth = 1.8f, top = gh - 0.6f, drop = 0.7f;
        int stripes = Math.Max(2, (int)(aw / 0.6f));
        void Awning(float x0, float x1)
        {
            var a0 = new Vector3(x0, top, d / 2 + 0.1f); var a1 = new Vector3(x1, top, d / 2 + 0.1f);
            var e0 = new Vector3(x0, top - drop, d / 2 + depth); var e1 = new Vector3(x1, top - drop, d / 2 + depth);
            b.Quad(a0, a1, e1, e0, new Vector3(0, 1, 0.6f));
            b.Quad(a0, a1, e1, e0, new Vector3(0, -1, -0.6f));
            b.Quad(e0, e1, e1 - new Vector3(0, 0.25f, 0), e0 - new Vector3(0, 0.25f, 0), Vector3.UnitZ);
        }
        using (b.At(SceneryLevel.Near))
            for (int i = 0; i < stripes; i++)
            {
                b.Paint(i % 2 == 0 ? awning : C.White);
                Awning(-aw / 2 + aw * i / stripes, -aw / 2 + aw * (i + 1) / stripes);
            }
        using (b.At(SceneryLevel.Far))
        {
            b.Paint(C.Lighten(awning, 0.3f));
            Awning(-aw / 2, aw / 2);
        }
        if (upperFloors > 0)
        {
            Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.45f, null, 0, true, wall);
            bool bf = quality >= 2;
            Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf, wall);
            Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf, wall);
            Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, upperFloors, fh, gh + 0.6f, 1.2f, 1.6f, 3f, ref rng, 0.35f, null, 0, bf, wall);
        }
        b.Paint(C.Lighten(wall, 0.4f)).BoxMinMax(new Vector3(-w / 2 - 0.15f, h, -d / 2 - 0.15f), new Vector3(w / 2 + 0.15f, h + 0.2f, d / 2 + 0.15f));
        float roof = Parapet(b, w + 0.3f, d + 0.3f, h + 0.2f, 0.5f, C.Lighten(wall, 0.4f));
        RoofClutter(b, w, d, roof, ref rng, quality - 1);
        return new Footprint(w + 0.3f, d + 0.3f, roof + 0.1f, roof)
        {
            Awning = (new Vector3(-aw / 2, top - drop - 0.25f, d / 2 + 0.1f), new Vector3(aw / 2, top, d / 2 + depth)),
        };
    }

    /// <summary>An office tower: concrete frame, glass storey bands, mullions, a crown.</summary>
    public static Footprint Office(MeshBuilder b, float w, float d, int floors, ref Rng rng, int quality)
    {
        const float fh = 3.6f;
        float h = floors * fh + 1f;
        var frame = rng.Pick(new[] { C.Concrete, Rgba.Hex(0xD8D4CC), Rgba.Hex(0xB9C1C9), Rgba.Hex(0x8E99A6) });
        var glass = rng.Pick(new[] { Rgba.Hex(0x4F7CAC), Rgba.Hex(0x5E8CB0), Rgba.Hex(0x3F6E8C), Rgba.Hex(0x6A9AB8) });
        b.Paint(frame).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        // lobby
        b.Paint(Lerp(glass, C.WindowLit, 0.25f), 1f);
        b.Quad(new Vector3(-w / 2 + 1, 0.1f, d / 2 + 0.08f), new Vector3(w / 2 - 1, 0.1f, d / 2 + 0.08f), new Vector3(w / 2 - 1, 4.2f, d / 2 + 0.08f), new Vector3(-w / 2 + 1, 4.2f, d / 2 + 0.08f), Vector3.UnitZ);
        b.Glow = 0;
        b.Paint(C.ConcreteDark).Box(new Vector3(0, 4.6f, d / 2 + 1.5f), new Vector3(MathF.Min(8, w - 2), 0.3f, 3f));
        // glass bands, one per storey round the four faces
        for (int f = 1; f < floors; f++)
        {
            float y0 = f * fh + 0.55f, y1 = (f + 1) * fh - 0.25f;
            bool lit = rng.Chance(0.45f);
            var gc = lit ? Lerp(glass, C.WindowLit, 0.18f) : glass;
            b.Paint(gc, lit ? 1f : 0f);
            Band(b, w + 0.12f, d + 0.12f, y0, y1);
        }
        b.Glow = 0;
        if (quality >= 1)
        {
            // mullions: their front and sides (the back sits on the glass)
            using var near = b.At(SceneryLevel.Near);
            b.Paint(C.Shade(frame, 0.85f));
            for (float x = -w / 2 + 3; x < w / 2 - 1; x += 3)
            {
                Fin(b, new Vector3(x, 0, d / 2 + 0.02f), Vector3.UnitX, Vector3.UnitZ, fh, h - 0.5f);
                Fin(b, new Vector3(x, 0, -d / 2 - 0.02f), -Vector3.UnitX, -Vector3.UnitZ, fh, h - 0.5f);
            }
            for (float z = -d / 2 + 3; z < d / 2 - 1; z += 3)
            {
                Fin(b, new Vector3(w / 2 + 0.02f, 0, z), -Vector3.UnitZ, Vector3.UnitX, fh, h - 0.5f);
                Fin(b, new Vector3(-w / 2 - 0.02f, 0, z), Vector3.UnitZ, -Vector3.UnitX, fh, h - 0.5f);
            }
        }
        // crown
        b.Paint(C.Shade(frame, 0.9f)).Box(new Vector3(0, h + 1.2f, 0), new Vector3(w * 0.6f, 2.4f, d * 0.6f), 0, null, false);
        Parapet(b, w, d, h - 0.01f, 0.8f, frame);
        if (quality >= 1 && rng.Chance(0.5f))
        {
            using var near = b.At(SceneryLevel.Near);
            b.Paint(C.MetalDark).CylinderBetween(new Vector3(0, h + 2.4f, 0), new Vector3(0, h + 9f, 0), 0.12f, 4, false);
            b.Paint(C.Taillight, 1f, true).Box(new Vector3(0, h + 9.1f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            b.Glow = 0; b.Unlit = false;
        }
        return new Footprint(w + 0.3f, d + 0.3f, h + 2.4f, h + 0.8f);
    }

    /// <summary>Four faces round a box w by d between two heights (a storey's glass band).</summary>
    static void Band(MeshBuilder b, float w, float d, float y0, float y1)
    {
        float x = w / 2, z = d / 2;
        b.Quad(new Vector3(-x, y0, z), new Vector3(x, y0, z), new Vector3(x, y1, z), new Vector3(-x, y1, z), Vector3.UnitZ);
        b.Quad(new Vector3(x, y0, -z), new Vector3(-x, y0, -z), new Vector3(-x, y1, -z), new Vector3(x, y1, -z), -Vector3.UnitZ);
        b.Quad(new Vector3(x, y0, z), new Vector3(x, y0, -z), new Vector3(x, y1, -z), new Vector3(x, y1, z), Vector3.UnitX);
        b.Quad(new Vector3(-x, y0, -z), new Vector3(-x, y0, z), new Vector3(-x, y1, z), new Vector3(-x, y1, -z), -Vector3.UnitX);
    }

    /// <summary>A vertical fin standing out of a face: its front and two sides, 0.2 wide and 0.14 deep.</summary>
    static void Fin(MeshBuilder b, Vector3 foot, Vector3 along, Vector3 outward, float y0, float y1)
    {
        var a = along * 0.1f; var o = outward * 0.14f;
        Vector3 P(Vector3 at, float y) => new(at.X, y, at.Z);
        b.Quad(P(foot - a + o, y0), P(foot + a + o, y0), P(foot + a + o, y1), P(foot - a + o, y1), outward);
        b.Quad(P(foot + a, y0), P(foot + a + o, y0), P(foot + a + o, y1), P(foot + a, y1), along);
        b.Quad(P(foot - a + o, y0), P(foot - a, y0), P(foot - a, y1), P(foot - a + o, y1), -along);
    }

    /// <summary>A house with a pitched roof, chimney, porch and windows.</summary>
    public static Footprint House(MeshBuilder b, float w, float d, int floors, Rgba wall, Rgba roof, ref Rng rng, int quality)
    {
        float h = floors * 2.9f + 0.4f;
        b.Paint(C.ConcreteDark).BoxMinMax(new Vector3(-w / 2 - 0.1f, 0, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, 0.4f, d / 2 + 0.1f), bottom: false);
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0.4f, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        float rh = d * 0.42f;
        var profile = new[] { new Vector2(-d / 2 - 0.5f, h - 0.15f), new Vector2(d / 2 + 0.5f, h - 0.15f), new Vector2(0, h + rh) };
        b.Paint(roof);
        b.ExtrudeX(profile, -w / 2 - 0.35f, w / 2 + 0.35f, wall);
        using (b.At(SceneryLevel.Near))
        {
            // a fascia under the eaves
            b.Paint(C.Shade(roof, 0.7f)).BoxMinMax(new Vector3(-w / 2 - 0.35f, h - 0.3f, d / 2 + 0.3f), new Vector3(w / 2 + 0.35f, h - 0.12f, d / 2 + 0.5f));
            b.BoxMinMax(new Vector3(-w / 2 - 0.35f, h - 0.3f, -d / 2 - 0.5f), new Vector3(w / 2 + 0.35f, h - 0.12f, -d / 2 - 0.3f));
        }
        if (quality >= 1) b.Paint(C.Shade(wall, 0.7f)).Box(new Vector3(w / 4, h + rh * 0.7f, -d / 6), new Vector3(0.7f, rh * 1.1f, 0.7f), 0, null, false);
        using (b.At(SceneryLevel.Near))
        {
            // door and porch
            b.Paint(C.Door).BoxMinMax(new Vector3(-0.5f, 0.4f, d / 2), new Vector3(0.5f, 2.5f, d / 2 + 0.08f), bottom: false);
            b.Paint(C.White).Box(new Vector3(0, 2.75f, d / 2 + 0.6f), new Vector3(2.0f, 0.12f, 1.2f));
            b.Paint(C.White).CylinderBetween(new Vector3(-0.85f, 0.4f, d / 2 + 1.1f), new Vector3(-0.85f, 2.7f, d / 2 + 1.1f), 0.07f, 4, false);
            b.CylinderBetween(new Vector3(0.85f, 0.4f, d / 2 + 1.1f), new Vector3(0.85f, 2.7f, d / 2 + 1.1f), 0.07f, 4, false);
        }
        using (b.At(SceneryLevel.Far))
            b.Paint(C.Door).Quad(new Vector3(-0.5f, 0.4f, d / 2 + 0.05f), new Vector3(0.5f, 0.4f, d / 2 + 0.05f), new Vector3(0.5f, 2.5f, d / 2 + 0.05f), new Vector3(-0.5f, 2.5f, d / 2 + 0.05f), Vector3.UnitZ);
        // windows: two each side of the door, the rest plain
        Windows(b, new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w / 2 - 0.7f, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.4f, ref rng, 0.5f, C.White);
        Windows(b, new Vector3(0.7f, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w / 2 - 0.7f, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.4f, ref rng, 0.5f, C.White);
        if (floors > 1) Windows(b, new Vector3(-0.7f, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, 1.4f, 1, 2.9f, 4.1f, 0.8f, 1.1f, 1.4f, ref rng, 0.5f, C.White);
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, floors, 2.9f, 1.2f, 1.1f, 1.3f, 2.6f, ref rng, 0.4f, C.White);
        Windows(b, new Vector3(w / 2, 0, d / 2), -Vector3.UnitZ, Vector3.UnitX, d, floors, 2.9f, 1.2f, 1.0f, 1.3f, 3f, ref rng, 0.3f, C.White);
        Windows(b, new Vector3(-w / 2, 0, -d / 2), Vector3.UnitZ, -Vector3.UnitX, d, floors, 2.9f, 1.2f, 1.0f, 1.3f, 3f, ref rng, 0.3f, C.White);
        return new Footprint(w + 0.7f, d + 1.0f, h + rh, h);
    }

    /// <summary>The hospital: a wide white block with a red cross, a wing and a roof pad.</summary>
    public static Footprint Hospital(MeshBuilder b, float w, float d, int floors, ref Rng rng, int quality)
    {
        const float fh = 3.4f;
        float h = floors * fh + 0.8f;
        var wall = Rgba.Hex(0xF1F1EE);
        b.Paint(Rgba.Hex(0xB9C6CC)).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, 1.2f, d / 2), bottom: false);
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 1.2f, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        b.Paint(Rgba.Hex(0x9FC3D6)).BoxMinMax(new Vector3(-w / 2 - 0.1f, h - 0.6f, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, h, d / 2 + 0.1f));
        AllFaces(b, w, d, floors, fh, 1.6f, 1.8f, 1.6f, 3.4f, ref rng, 0.55f, quality, wall, 0.15f);
        // entrance hall
        b.Paint(Lerp(C.GlassLight, C.WindowLit, 0.3f), 1f).BoxMinMax(new Vector3(-6, 0, d / 2), new Vector3(6, 4.4f, d / 2 + 0.12f), bottom: false);
        b.Glow = 0;
        // red crosses on the front and the roof
        void Cross(Vector3 c, Vector3 right, Vector3 up, Vector3 n, float s)
        {
            b.Paint(C.Red, 1f, true);
            b.Quad(c - right * s * 0.18f - up * s * 0.5f, c + right * s * 0.18f - up * s * 0.5f, c + right * s * 0.18f + up * s * 0.5f, c - right * s * 0.18f + up * s * 0.5f, n);
            b.Quad(c - right * s * 0.5f - up * s * 0.18f, c + right * s * 0.5f - up * s * 0.18f, c + right * s * 0.5f + up * s * 0.18f, c - right * s * 0.5f + up * s * 0.18f, n + new Vector3(0, 0, 0.0001f));
            b.Glow = 0; b.Unlit = false;
        }
        b.Paint(C.White).BoxMinMax(new Vector3(-2.2f, h - 5.6f, d / 2), new Vector3(2.2f, h - 1.0f, d / 2 + 0.15f));
        Cross(new Vector3(0, h - 3.3f, d / 2 + 0.2f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 3.6f);
        float roof = Parapet(b, w, d, h, 0.7f, wall);
        if (quality >= 1)
        {
            // helipad
            b.Paint(Rgba.Hex(0x5A6270)).Cylinder(new Vector3(w / 4, roof, 0), 6f, 0.12f, 12, -1, false);
            b.Face(Enumerable.Range(0, 12).Select(i => new Vector3(w / 4 + 6f * MathF.Cos(i * MathF.Tau / 12), roof + 0.12f, 6f * MathF.Sin(i * MathF.Tau / 12))).ToArray(), Vector3.UnitY);
            b.Paint(C.White);
            var hc = new Vector3(w / 4, roof + 0.14f, 0);
            b.FlatRect(hc + new Vector3(-1.4f, 0, 0), 0.6f, 4.2f);
            b.FlatRect(hc + new Vector3(1.4f, 0, 0), 0.6f, 4.2f);
            b.FlatRect(hc, 2.4f, 0.6f);
            using var near = b.At(SceneryLevel.Near);
            b.Paint(C.Metal).Box(new Vector3(-w / 4, roof + 1.3f, 0), new Vector3(6, 2.6f, 4), 0, null, false);
        }
        return new Footprint(w, d, roof + 0.2f, roof);
    }

    /// <summary>A small box building with a flat roof and a few windows (kiosk, booth, depot).</summary>
    public static void Kiosk(MeshBuilder b, float w, float d, float h, Rgba wall, Rgba band, ref Rng rng)
    {
        b.Paint(wall).BoxMinMax(new Vector3(-w / 2, 0, -d / 2), new Vector3(w / 2, h, d / 2), bottom: false);
        b.Paint(band).BoxMinMax(new Vector3(-w / 2 - 0.1f, h - 0.8f, -d / 2 - 0.1f), new Vector3(w / 2 + 0.1f, h + 0.1f, d / 2 + 0.1f));
        float z = d / 2 + 0.08f;
        b.Paint(Lerp(C.WindowDay, C.WindowLit, 0.3f), 1f).Quad(new Vector3(-w / 2 + 0.6f, 0.6f, z), new Vector3(w / 2 - 2.2f, 0.6f, z), new Vector3(w / 2 - 2.2f, h - 1.2f, z), new Vector3(-w / 2 + 0.6f, h - 1.2f, z), Vector3.UnitZ);
        b.Paint(C.GlassLight, 1f).Quad(new Vector3(w / 2 - 1.9f, 0, z), new Vector3(w / 2 - 0.6f, 0, z), new Vector3(w / 2 - 0.6f, 2.3f, z), new Vector3(w / 2 - 1.9f, 2.3f, z), Vector3.UnitZ);
        b.Glow = 0;
        Windows(b, new Vector3(w / 2, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, 1, 3, 1.0f, 1.2f, 1.2f, 3f, ref rng, 0.3f);
    }
}
