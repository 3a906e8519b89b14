using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.City;

public static partial class CityBuilder
{
    // Surfaces that have been used: polished wheel tracks, patched and cracked asphalt, drains and
    // covers, paving joints, mottled lawns. All flat, a few millimetres over what they lie on and
    // under the markings; none has a collider.
    const float WearLift = 0.005f;

    static void BuildRoadWear(Ctx ctx)
    {
        foreach (var s in ctx.Plan.Segments)
        {
            var line = s.Centre;
            float len = Outline.Length(line);
            if (len < 6) continue;
            var road = s.Road;
            var rng = new BuildingKit.Rng(s.Id * 7919 + 13);
            var b = ctx.At(line[line.Count / 2]);
            // darker tracks where the tyres run, both sides of each lane's centre
            b.Paint(C.WheelTrack);
            foreach (bool forward in new[] { true, false })
            {
                var lane = s.Lane(forward);
                b.Ribbon(Outline.OffsetLine(lane, -0.85f), 0.3f, 0.3f, WearLift);
                b.Ribbon(Outline.OffsetLine(lane, 0.85f), 0.3f, 0.3f, WearLift);
            }
            // patches: fresh dark tar or faded old asphalt, now and then a crack sealed in tar
            for (float at = rng.Range(4, 14); at < len - 4; at += rng.Range(12, 30))
            {
                var (p, dir) = Outline.PointAt(line, at);
                var side = RightOf(dir);
                float off = rng.Range(-road.HalfWidth + 1.4f, road.HalfWidth - 1.4f);
                if (rng.Chance(0.3f))
                {
                    b.Paint(C.Tar);
                    Crack(b, p, off, road.HalfWidth - 1f, dir, side, rng.Range(2.5f, 6f), ref rng);
                    continue;
                }
                b.Paint(rng.Chance(0.5f) ? C.AsphaltPatch : C.AsphaltWorn);
                float hl = rng.Range(0.8f, 3f), hw = rng.Range(0.5f, 1.4f);
                var c = p + side * off + Vector3.UnitY * (WearLift + 0.001f);
                b.Quad(c - dir * hl - side * hw, c - dir * hl + side * hw, c + dir * hl + side * hw, c + dir * hl - side * hw, Vector3.UnitY);
            }
            using (b.At(SceneryLevel.Near))
            {
                // drains in the gutters, one cover in a lane
                foreach (float sign in new[] { -1f, 1f })
                    for (float at = rng.Range(6, 16); at < len - 6; at += rng.Range(22, 34))
                    {
                        // none out in a lay-by, where the kerb steps back
                        if (InLayBy(ctx.Plan, s, sign > 0, at)) continue;
                        var (p, dir) = Outline.PointAt(line, at);
                        Drain(b, p + RightOf(dir) * (sign * (road.HalfWidth - 0.3f)), dir);
                    }
                if (len > 30)
                {
                    var (p, dir) = Outline.PointAt(line, rng.Range(10, len - 10));
                    var centre = p + RightOf(dir) * (rng.Chance(0.5f) ? road.LaneOffset : -road.LaneOffset);
                    b.Paint(C.IronCover).Cylinder(centre + Vector3.UnitY * 0.002f, 0.36f, 0.01f, 10);
                }
            }
        }
    }

    /// <summary>
    /// A sealed crack: a thin zigzag of tar from <paramref name="offset"/> beside the centre point
    /// <paramref name="centre"/>, ending before it would pass <paramref name="reach"/> from the centre line.
    /// </summary>
    static void Crack(MeshBuilder b, Vector3 centre, float offset, float reach, Vector3 dir, Vector3 side, float length, ref BuildingKit.Rng rng)
    {
        var pts = new List<Vector3> { centre + side * offset + Vector3.UnitY * WearLift };
        var heading = Vector3.Normalize(dir * rng.Range(-1, 1) + side * rng.Range(-1, 1) + dir * 0.3f);
        for (float done = 0; done < length;)
        {
            float step = rng.Range(0.5f, 1.2f);
            heading = Vector3.Normalize(heading + side * rng.Range(-0.6f, 0.6f) + dir * rng.Range(-0.3f, 0.3f));
            var next = pts[^1] + heading * step;
            if (MathF.Abs(Vector3.Dot(next - centre, side)) > reach) break;
            pts.Add(next);
            done += step;
        }
        if (pts.Count < 2) return;
        b.Ribbon(pts, 0.04f, 0.04f, 0.002f);
    }

    /// <summary>A kerb-side drain: an iron frame with dark slots.</summary>
    static void Drain(MeshBuilder b, Vector3 at, Vector3 dir)
    {
        var side = RightOf(dir);
        var up = Vector3.UnitY * (WearLift + 0.002f);
        b.Paint(C.IronCover);
        Rect(b, at + up, dir, side, 0.45f, 0.22f);
        b.Paint(C.Grate);
        for (int i = -2; i <= 2; i++)
            Rect(b, at + up * 1.5f + dir * (i * 0.16f), dir, side, 0.05f, 0.17f);
    }

    static bool InLayBy(CityPlan plan, CityPlan.Segment s, bool forward, float at)
    {
        foreach (var l in plan.Loops)
            if (l.Seg == s && l.Forward == forward && at > l.S0 - 3 && at < l.S1 + 3) return true;
        return false;
    }

    static void Rect(MeshBuilder b, Vector3 c, Vector3 along, Vector3 across, float halfAlong, float halfAcross) =>
        b.Quad(c - along * halfAlong - across * halfAcross, c - along * halfAlong + across * halfAcross,
            c + along * halfAlong + across * halfAcross, c + along * halfAlong - across * halfAcross, Vector3.UnitY);

    /// <summary>
    /// Joints across a block's sidewalk every couple of metres, on the near level of the cell each
    /// stands in (a block spans several cells, and near details show only round their own cell).
    /// </summary>
    static void PavingJoints(Ctx ctx, IReadOnlyList<Vector2> outline)
    {
        float y = CityPlan.KerbHeight + 0.004f;
        const float spacing = 2f;
        float next = spacing / 2, walked = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i]; var e = outline[(i + 1) % outline.Count] - a;
            float len = e.Length();
            if (len < 1e-4f) continue;
            var along = e / len;
            var inward = new Vector2(-along.Y, along.X);
            if (!Outline.Inside((a + e / 2) + inward * 0.5f, outline)) inward = -inward;
            // the joints run on round the corners, one every couple of metres of kerb
            for (; next < walked + len; next += spacing)
            {
                var p = a + along * (next - walked);
                // where the kerb turns in (a notch), a joint would reach over the kerb stones
                if (Outline.EdgeDistance(p + inward * 0.34f, outline) < 0.3f) continue;
                var from = Up(p + inward * 0.34f, y); var to = Up(p + inward * (CityPlan.SidewalkWidth - 0.05f), y);
                var w = Up(along * 0.035f);
                var b = ctx.At(from);
                using var near = b.At(SceneryLevel.Near);
                b.Paint(C.PavingJoint).Quad(from - w, from + w, to + w, to - w, Vector3.UnitY);
            }
            walked += len;
        }
    }

    /// <summary>
    /// The shade a building casts on the ground round its foot: a band from the wall outwards, dark
    /// at the wall and fading into the ground's own colour, <paramref name="reach"/> wide (no further
    /// than the building stands back from the sidewalk). In the builder's current placement.
    /// </summary>
    static void GroundShade(MeshBuilder b, float w, float d, float reach, Rgba ground)
    {
        const float y = 0.012f;
        var dark = ground.Scale(FootShade);
        float hw = w / 2, hd = d / 2, ow = hw + reach, od = hd + reach;
        var up = Vector3.UnitY;
        b.GradientQuad(new(-hw, y, hd), new(hw, y, hd), new(ow, y, od), new(-ow, y, od), up, dark, ground);
        b.GradientQuad(new(hw, y, -hd), new(-hw, y, -hd), new(-ow, y, -od), new(ow, y, -od), up, dark, ground);
        b.GradientQuad(new(hw, y, hd), new(hw, y, -hd), new(ow, y, -od), new(ow, y, od), up, dark, ground);
        b.GradientQuad(new(-hw, y, -hd), new(-hw, y, hd), new(-ow, y, od), new(-ow, y, -od), up, dark, ground);
    }

    /// <summary>Mottled grass: irregular lighter and darker patches scattered over a lawn.</summary>
    static void LawnMottle(MeshBuilder b, IReadOnlyList<Vector2> lawn, ref BuildingKit.Rng rng)
    {
        var min = lawn[0]; var max = lawn[0];
        foreach (var p in lawn) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = max - min;
        int count = Math.Clamp((int)(size.X * size.Y / 60f), 1, 120);
        float y = CityPlan.KerbHeight + 0.05f;
        var ring = new Vector3[7];
        for (int k = 0; k < count; k++)
        {
            var c = min + new Vector2(rng.Float() * size.X, rng.Float() * size.Y);
            float r = rng.Range(1.0f, 3.2f);
            if (!Outline.Inside(c, lawn) || Outline.EdgeDistance(c, lawn) < r) continue;
            b.Paint(rng.Chance(0.5f) ? C.GrassDark : C.GrassLight);
            for (int i = 0; i < ring.Length; i++)
            {
                float ang = i * MathF.Tau / ring.Length;
                float rr = r * rng.Range(0.65f, 1.0f);
                ring[i] = new Vector3(c.X + MathF.Cos(ang) * rr, y, c.Y - MathF.Sin(ang) * rr);
            }
            b.Polygon(ring, Vector3.UnitY);
        }
    }
}
