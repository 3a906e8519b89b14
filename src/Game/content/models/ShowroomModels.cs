using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>
/// The garage showroom: a round hall whose buses stand on turntables on a ring, noses out, so the
/// camera circling one bus never has another between itself and it.
/// </summary>
public static class ShowroomModels
{
    /// <summary>Radius of the ring the turntables stand on, metres.</summary>
    public const float RingRadius = 21f;
    public const float HallRadius = 44f;
    public const float TurntableRadius = 7.2f;
    const float WallHeight = 9f;

    /// <summary>Where bus <paramref name="k"/> of <paramref name="count"/> stands, and its heading (nose out).</summary>
    public static (Vector3 Position, float Yaw) Bay(int k, int count)
    {
        float yaw = 360f * k / Math.Max(1, count);
        float r = yaw * MathUtil.Deg2Rad;
        return (new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * RingRadius + new Vector3(0, 0.22f, 0), yaw);
    }

    /// <summary>The evening sky over the open hall: dim, with a warm light from above.</summary>
    public static SkyMaterial Sky() => new()
    {
        Kind = "Garage",
        SkyTop = Rgba.Hex(0x0B1328),
        SkyHorizon = Rgba.Hex(0x23365E),
        SkyGround = Rgba.Hex(0x14213D),
        SunDirection = Vector3.Normalize(new Vector3(-0.25f, -1f, 0.3f)),
        SunColor = Rgba.Hex(0xFFF3DE),
        SunIntensity = 0.95f,
        SunDisc = false,
        AmbientSky = Rgba.Hex(0x9AA8C4),
        AmbientGround = Rgba.Hex(0x5A5648),
        FogColor = Rgba.Hex(0x14213D),
        FogDensity = 0.004f,
        FogStart = 60f,
        NightLights = 1f,
        Stars = true,
        Clouds = 0f,
        Exposure = 1.08f,
    };

    /// <summary>The hall: floor with its markings, the wall ring with light strips, and the turntables.</summary>
    public static void Build(Scene scene, SceneObject parent, int busCount)
    {
        var b = new MeshBuilder();
        // floor: polished concrete with a yellow ring and a lane to each bay
        b.Paint(Rgba.Hex(0x3B404A));
        b.Cylinder(new Vector3(0, -0.3f, 0), HallRadius, 0.3f, 48);
        b.Paint(Rgba.Hex(0x4A505C));
        b.Cylinder(new Vector3(0, -0.29f, 0), RingRadius - TurntableRadius - 1.5f, 0.3f, 40);
        b.Paint(C.P(Palette.Yellow));
        for (int k = 0; k < busCount; k++)
        {
            var (pos, yaw) = Bay(k, busCount);
            b.FlatRect(new Vector3(pos.X, 0.015f, pos.Z) * 0.5f, 0.25f, RingRadius - TurntableRadius, yaw);
        }
        // wall ring with panels and a light strip along its top
        const int panels = 36;
        for (int i = 0; i < panels; i++)
        {
            float a = 360f * (i + 0.5f) / panels;
            var dir = new Vector3(MathF.Sin(a * MathUtil.Deg2Rad), 0, MathF.Cos(a * MathUtil.Deg2Rad));
            float w = 2 * MathF.PI * HallRadius / panels + 0.1f;
            b.Push(dir * HallRadius, a);
            b.Paint(i % 2 == 0 ? Rgba.Hex(0x2A3550) : Rgba.Hex(0x24304A));
            b.Box(new Vector3(0, WallHeight / 2, 0.4f), new Vector3(w, WallHeight, 0.8f));
            b.Paint(C.P(Palette.Yellow).Scale(0.9f));
            b.Box(new Vector3(0, 1.1f, -0.02f), new Vector3(w, 0.35f, 0.1f));
            b.Paint(C.P(Palette.WindowLit), 1.2f, unlit: true);
            b.Box(new Vector3(0, WallHeight - 0.5f, -0.05f), new Vector3(w * 0.8f, 0.25f, 0.1f));
            b.Pop();
        }
        var hall = scene.CreateObject("Hall", parent);
        var view = hall.AddComponent<MeshView>();
        view.Mesh = b.ToMesh("showroom hall");
        view.Static = true;

        for (int k = 0; k < busCount; k++)
        {
            var (pos, yaw) = Bay(k, busCount);
            var t = new MeshBuilder();
            t.Paint(Rgba.Hex(0x1B2333));
            t.Cylinder(new Vector3(0, -0.05f, 0), TurntableRadius + 0.25f, 0.2f, 40);
            t.Paint(Rgba.Hex(0x5C6475));
            t.Cylinder(new Vector3(0, 0.1f, 0), TurntableRadius, 0.12f, 40);
            var table = scene.CreateObject($"Turntable{k}", parent);
            table.Position = new Vector3(pos.X, 0, pos.Z);
            table.LocalRotation = MathUtil.Yaw(yaw);
            var tv = table.AddComponent<MeshView>();
            tv.Mesh = t.ToMesh($"turntable {k}");
            tv.CastsShadow = false;
        }
    }

    /// <summary>The glowing ring around the turntable of the bus on show.</summary>
    public static SceneObject BayLight(Scene scene, SceneObject parent, int k, int busCount)
    {
        var (pos, _) = Bay(k, busCount);
        var b = new MeshBuilder();
        b.Paint(C.P(Palette.Yellow), 1.5f, unlit: true);
        const int seg = 48;
        for (int i = 0; i < seg; i++)
        {
            float a0 = 360f * i / seg, a1 = 360f * (i + 1) / seg;
            float mid = (a0 + a1) / 2 * MathUtil.Deg2Rad;
            var at = new Vector3(MathF.Sin(mid), 0, MathF.Cos(mid)) * (TurntableRadius + 0.05f);
            b.Push(at + new Vector3(0, 0.23f, 0), (a0 + a1) / 2);
            b.Box(Vector3.Zero, new Vector3(2 * MathF.PI * TurntableRadius / seg + 0.05f, 0.08f, 0.3f));
            b.Pop();
        }
        var o = scene.CreateObject($"BayLight{k}", parent);
        o.Position = new Vector3(pos.X, 0, pos.Z);
        var v = o.AddComponent<MeshView>();
        v.Mesh = b.ToMesh($"bay light {k}");
        v.CastsShadow = false;
        v.Lit = false;
        v.Glow = 1f;
        return o;
    }
}
