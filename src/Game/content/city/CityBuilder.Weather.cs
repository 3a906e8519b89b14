using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Content.Models;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.City;

public static partial class CityBuilder
{
    /// <summary>
    /// The four weather sets, hidden until the weather controller shows one: café parasols in the sun,
    /// puddles in the rain, snow on roofs, trees, lawns and hills, light pools under the lamps at night.
    /// </summary>
    static List<SceneObject> BuildEnvironments(Ctx ctx)
    {
        var root = ctx.Scene.CreateObject("Environments", ctx.Root);
        var names = new[] { "Sunny", "Rain", "Snow", "Night" };
        var envs = names.Select(n => ctx.Scene.CreateObject(n, root)).ToList();
        float kh = CityPlan.KerbHeight;

        // sunny: café tables in front of the shops of Central Square
        var sun = new MeshBuilder();
        var square = ctx.Plan.BlockNamed("Central Square");
        int cafes = 0;
        for (float x = square.MinX + 12; x < square.MaxX - 12 && cafes < 8; x += 9)
        {
            var p = new Vector2(x, square.MaxZ - 2.6f);
            if (!ctx.IsClear(p, 1.4f)) continue;
            sun.Push(Up(p, kh), 0);
            PropKit.Parasol(sun, cafes % 2 == 0 ? C.Red : C.Teal);
            sun.Pop();
            cafes++;
        }
        Attach(ctx, envs[0], "Parasols", sun);

        // rain: puddles on the roads and sidewalks
        var rain = new MeshBuilder();
        rain.Paint(C.Puddle);
        int puddles = ctx.Quality == 0 ? 60 : 160;
        var rng = new BuildingKit.Rng(99);
        for (int i = 0; i < puddles; i++)
        {
            var seg = ctx.Plan.Segments[rng.Int(ctx.Plan.Segments.Count)];
            var (c, d) = Outline.PointAt(seg.Centre, rng.Range(5, Outline.Length(seg.Centre) - 5));
            var side = RightOf(d) * (rng.Chance(0.5f) ? 1 : -1);
            bool walk = rng.Chance(0.3f);
            var p = c + side * (walk ? seg.Road.HalfWidth + rng.Range(1, 3.5f) : rng.Range(1.2f, seg.Road.HalfWidth - 0.6f));
            if (walk && !OnSidewalk(ctx, F(p))) continue;
            float y = walk ? kh + 0.012f : 0.018f;
            var ring = Outline.Arc(F(p), 1, 0, 360, 40);
            ring.RemoveAt(ring.Count - 1);
            float rx = rng.Range(0.8f, 2.4f), rz = rng.Range(0.6f, 1.6f), a = rng.Range(0, MathF.PI);
            var pts = ring.Select(q => { var o = q - F(p); var e = new Vector2(o.X * rx, o.Y * rz); return Up(F(p) + new Vector2(e.X * MathF.Cos(a) - e.Y * MathF.Sin(a), e.X * MathF.Sin(a) + e.Y * MathF.Cos(a)), y); }).ToList();
            rain.Face(pts.ToArray(), Vector3.UnitY);
        }
        var rainView = Attach(ctx, envs[1], "Puddles", rain);
        // a puddle mirrors the clouds: it shows their light, not the light falling on it
        if (rainView != null) { var rv = rainView.GetComponent<MeshView>()!; rv.CastsShadow = false; rv.Lit = false; rv.Tint = new Rgba(1, 1, 1, 0.99f); }

        // snow
        var snow = new MeshBuilder();
        snow.Paint(C.Snow);
        foreach (var (centre, size, yaw, top) in ctx.Roofs)
        {
            snow.Push(new Vector3(centre.X, top, centre.Z), yaw);
            snow.Box(new Vector3(0, 0.1f, 0), new Vector3(size.X - 0.7f, 0.2f, size.Y - 0.7f), 0.08f);
            snow.Pop();
        }
        foreach (var r in ctx.HouseRoofs)
        {
            float rh = r.Depth * 0.42f;
            snow.Push(new Vector3(r.Center.X, 0, r.Center.Z), r.Yaw);
            snow.ExtrudeX(new[] { new Vector2(-r.Depth / 2 - 0.55f, r.Top - 0.06f), new Vector2(r.Depth / 2 + 0.55f, r.Top - 0.06f), new Vector2(0, r.Top + rh + 0.14f) }, -r.Width / 2 - 0.38f, r.Width / 2 + 0.38f);
            snow.Pop();
        }
        foreach (var (pos, top, radius) in ctx.TreeTops) SnowCap(pos, top, radius)(snow);
        snow.Paint(C.Snow);
        foreach (var lawn in ctx.Lawns)
            snow.ExtrudeY(lawn, kh + 0.04f, kh + 0.07f);
        // snow banks pushed to the kerbs
        foreach (var blk in ctx.Plan.Blocks)
        {
            var outer = Outline.Offset(blk.Outline, -0.7f);
            snow.Band(outer, blk.Outline, 0.06f);
        }
        var frame = CityPlan.RingLine(CityPlan.RingClass.HalfWidth + CityPlan.SidewalkWidth, 6).Select(F).ToList();
        var sq = frame.Select(p => p * (CityPlan.GroundHalf / MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)))).ToList();
        snow.Band(sq, frame, kh + 0.02f);
        const float far = 1100, inner = CityPlan.GroundHalf;
        snow.Quad(new(-far, -0.02f, -far), new(far, -0.02f, -far), new(far, -0.02f, -inner), new(-far, -0.02f, -inner), Vector3.UnitY);
        snow.Quad(new(-far, -0.02f, inner), new(far, -0.02f, inner), new(far, -0.02f, far), new(-far, -0.02f, far), Vector3.UnitY);
        snow.Quad(new(-far, -0.02f, -inner), new(-inner, -0.02f, -inner), new(-inner, -0.02f, inner), new(-far, -0.02f, inner), Vector3.UnitY);
        snow.Quad(new(inner, -0.02f, -inner), new(far, -0.02f, -inner), new(far, -0.02f, inner), new(inner, -0.02f, inner), Vector3.UnitY);
        foreach (var h in ctx.Hills)
        {
            snow.Cylinder(h.Base + new Vector3(0, h.Height * 0.55f + 0.3f, 0), h.Radius * 0.62f + 0.4f, h.Height * 0.45f + 0.3f, 9, h.Radius * 0.18f + 0.2f, true);
            snow.Cylinder(h.Base + new Vector3(0, 0.3f, 0), h.Radius + 0.4f, h.Height * 0.55f + 0.2f, 9, h.Radius * 0.62f + 0.4f, false);
        }
        Attach(ctx, envs[2], "Snow", snow);

        // night: the street lamps' pools of light are drawn with the lamps (a knocked lamp's goes out)
        foreach (var e in envs) e.SetActive(false);
        return envs;
    }

    static readonly Rgba LampPool = new(1f, 0.86f, 0.55f, 0.42f), LampHalo = new(1f, 0.9f, 0.7f, 0.9f);

    /// <summary>What a lamp adds at night: a warm pool on the ground under its head and a halo round the head.</summary>
    static Action<MeshBuilder> LampLight(Ctx ctx, Vector3 head)
    {
        var ground = Up(F(head), OnSidewalk(ctx, F(head)) ? CityPlan.KerbHeight + 0.02f : 0.025f);
        return b =>
        {
            b.Paint(LampPool, 1f, true);
            LightPool(b, ground, 5f, LampPool);
            b.Paint(LampHalo, 1f, true).Sphere(head + new Vector3(0, -0.12f, 0), new Vector3(0.35f, 0.18f, 0.45f), 2, 6);
        };
    }

    /// <summary>The snow on a crown (its top and reach).</summary>
    static Action<MeshBuilder> SnowCap(Vector3 pos, float top, float radius) =>
        b => b.Paint(C.Snow).Sphere(pos + new Vector3(0, top - radius * 0.32f, 0), new Vector3(radius * 0.75f, radius * 0.38f, radius * 0.75f), 2, 6);

    /// <summary>The layers the street furniture adds to: the night's lamp light, the snow on young trees.</summary>
    static StreetFurniture.Layer[] FurnitureLayers(Ctx ctx, List<SceneObject> envs) =>
    [
        new(envs[3], "Lamp Light", v => { v.Lit = false; v.Glow = 1; v.CastsShadow = false; v.Tint = new Rgba(1, 1, 1, 0.99f); ctx.MeshViews++; }),
        new(envs[2], "Snow on trees", v => { v.CastsShadow = false; ctx.MeshViews++; }),
    ];

    /// <summary>Index of each layer in <see cref="FurnitureLayers"/>.</summary>
    const int NightLayer = 0, SnowLayer = 1;

    static SceneObject? Attach(Ctx ctx, SceneObject env, string name, MeshBuilder b)
    {
        // No mesh for an empty builder; callers must expect null.
        if (b.IsEmpty) return null;
        SceneObject? first = null;
        foreach (var m in b.ToMeshes(name))
        {
            var o = View(ctx, m.Name, m, env, true);
            first ??= o;
        }
        return first;
    }
}
