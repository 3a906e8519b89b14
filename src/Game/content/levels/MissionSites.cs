using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The fuel station and the car wash in their four weather variants ("Sunny", "Rain", "Snow", "Night"):
/// each variant carries the site's collider and its own dressing, and each car wash its wash run. The
/// variant of the stored weather is the one shown; the levels pick the same one.
/// </summary>
public sealed class MissionSites
{
    public required IReadOnlyList<SceneObject> FuelStations { get; init; }
    public required IReadOnlyList<SceneObject> CarWashes { get; init; }

    public static readonly string[] Weathers = { "Sunny", "Rain", "Snow", "Night" };

    public static MissionSites Build(Scene s, CityLayout city)
    {
        int shown = StationStop.VariantOf(s.Host.Prefs.GetString(State.PrefKeys.Weather));
        var fuel = Variants(s, city.FuelStation.Root, city.FuelStation.ColliderObject, shown, (b, w) => FuelDressing(b, city.FuelStation.BayPose.Position, w));
        var wash = Variants(s, city.CarWash.Root, city.CarWash.ColliderObject, shown, (b, w) => WashDressing(b, city.CarWash.BayPose, w));
        var water = Water(s, city.CarWash.Gantry);
        // the wash is filmed from outside its mouth: its moving parts are drawn at any distance
        foreach (var v in city.CarWash.Gantry.GetComponentsInChildren<MeshView>()) v.IsDetail = false;
        foreach (var v in wash)
        {
            v.AddComponent(new CarWashAnimation { brushes = city.CarWash.Brushes.ToList(), gantry = city.CarWash.Gantry, water = water });
            v.AddComponent(new SuccessGame_Bus());
        }
        return new MissionSites { FuelStations = fuel, CarWashes = wash };
    }

    /// <summary>Four variants under the site, each with a copy of the site's collider (which goes) and its dressing.</summary>
    static List<SceneObject> Variants(Scene s, SceneObject site, SceneObject siteCollider, int shown, Action<MeshBuilder, int> dress)
    {
        var source = siteCollider.GetComponent<MeshCollider>();
        var list = new List<SceneObject>();
        for (int w = 0; w < Weathers.Length; w++)
        {
            var v = s.CreateObject(site.Name + " " + Weathers[w], site);
            v.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            if (source?.Vertices != null && source.Indices != null)
            {
                var col = s.CreateObject("Collider", v);
                col.SetPositionAndRotation(siteCollider.Position, siteCollider.Rotation);
                col.AddComponent<MeshCollider>().SetMesh(source.Vertices.ToArray(), source.Indices.ToArray());
            }
            var b = new MeshBuilder();
            dress(b, w);
            var view = s.CreateObject("Dressing", v);
            view.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            view.AddComponent(new MeshView { Mesh = b.ToMesh(v.Name + " dressing"), CastsShadow = false });
            v.SetActive(w == shown);
            list.Add(v);
        }
        siteCollider.SetActive(false);
        return list;
    }

    static void FuelDressing(MeshBuilder b, Vector3 bay, int weather)
    {
        float cx = bay.X, cz = bay.Z;
        switch (weather)
        {
            case 0: // flower tubs along the shop and a striped awning
                foreach (float dx in new[] { -7f, -3.5f, 3.5f, 7f })
                {
                    b.Paint(Rgba.Hex(0x8D6E63)).Box(new Vector3(cx + dx, 0.45f, cz - 11.4f), new Vector3(1.2f, 0.6f, 0.8f));
                    b.Paint(Rgba.Hex(0x43A047)).Box(new Vector3(cx + dx, 0.95f, cz - 11.4f), new Vector3(1.1f, 0.5f, 0.7f), 0.15f);
                }
                for (int i = 0; i < 8; i++)
                    b.Paint(i % 2 == 0 ? Rgba.Hex(0xE53935) : Rgba.White).Box(new Vector3(cx - 7 + i * 2, 3.6f, cz - 11.5f), new Vector3(2f, 0.12f, 1.4f));
                break;
            case 1: // puddles on the forecourt and wet-floor signs by the pumps
                b.Paint(Rgba.Hex(0x30455E, 0.85f));
                foreach (var (dx, dz, w, l) in new[] { (-8f, 1.5f, 4f, 2.5f), (5f, 2f, 3f, 2f), (-1f, -8f, 5f, 1.6f), (10f, -1f, 2.4f, 3f) })
                    b.FlatRect(new Vector3(cx + dx, 0.03f, cz + dz), w, l);
                foreach (float px in new[] { -10f, 0f, 10f })
                {
                    b.Paint(Rgba.Hex(0xFCD116)).Box(new Vector3(cx + px + 3.6f, 0.45f, cz - 3.9f), new Vector3(0.5f, 0.9f, 0.08f));
                    b.Paint(Rgba.Hex(0x1A1A1A)).Box(new Vector3(cx + px + 3.6f, 0.6f, cz - 3.85f), new Vector3(0.3f, 0.3f, 0.02f));
                }
                break;
            case 2: // snow on the canopy and the shop roof, heaps swept to the edges
                b.Paint(Rgba.Hex(0xF4F8FB)).Box(new Vector3(cx, 5.97f, cz - 2.2f), new Vector3(27.2f, 0.25f, 13.2f), 0.1f);
                b.Box(new Vector3(cx, 4.45f, cz - 16f), new Vector3(16.2f, 0.3f, 8.2f), 0.1f);
                foreach (var (dx, dz) in new[] { (-14f, 4.5f), (14f, 4.5f), (-14f, -9f), (14f, -9f) })
                    b.Box(new Vector3(cx + dx, 0.35f, cz + dz), new Vector3(2.2f, 0.7f, 1.6f), 0.3f);
                break;
            default: // lamp posts lighting the forecourt
                foreach (var (dx, dz) in new[] { (-14.5f, 5f), (14.5f, 5f), (-14.5f, -9.5f), (14.5f, -9.5f) })
                {
                    b.Paint(Rgba.Hex(0x37474F)).Box(new Vector3(cx + dx, 2.6f, cz + dz), new Vector3(0.22f, 5.2f, 0.22f));
                    b.Paint(Rgba.Hex(0xFFE9A8), 1f, true).Box(new Vector3(cx + dx, 5.3f, cz + dz), new Vector3(0.7f, 0.35f, 0.7f));
                }
                break;
        }
    }

    static void WashDressing(MeshBuilder b, CityPose bay, int weather)
    {
        Vector3 P(float right, float up, float fwd) => bay.Position + bay.Right * right + bay.Forward * fwd + new Vector3(0, up, 0);
        Vector3 S(float right, float up, float fwd) =>
            MathF.Abs(bay.Forward.X) > 0.5f ? new Vector3(fwd, up, right) : new Vector3(right, up, fwd);
        switch (weather)
        {
            case 0: // a striped flag on each mouth
                foreach (float f in new[] { -9.6f, 9.6f })
                    for (int i = 0; i < 6; i++)
                        b.Paint(i % 2 == 0 ? Rgba.Hex(0x3F7CC4) : Rgba.White).Box(P(-3f + i * 1.2f, 5.9f, f), S(1.2f, 0.5f, 0.06f));
                break;
            case 1: // water standing at both mouths
                b.Paint(Rgba.Hex(0x30455E, 0.85f));
                foreach (float f in new[] { -11f, 11f }) b.FlatRect(P(0, 0.03f, f), 5f, 3f);
                break;
            case 2: // snow on the roof, heaps at the mouths
                b.Paint(Rgba.Hex(0xF4F8FB)).Box(P(0, 5.75f, 0), S(7.6f, 0.3f, 18.6f), 0.1f);
                foreach (float f in new[] { -10.5f, 10.5f }) foreach (float r in new[] { -4.6f, 4.6f }) b.Box(P(r, 0.35f, f), S(1.4f, 0.7f, 1.8f), 0.3f);
                break;
            default: // lamps over both mouths
                foreach (float f in new[] { -9.4f, 9.4f })
                {
                    b.Paint(Rgba.Hex(0xFFE9A8), 1f, true).Box(P(0, 4.55f, f), S(4.8f, 0.18f, 0.25f));
                }
                break;
        }
    }

    /// <summary>The sprays of the gantry: two from the sides, one from the top, played while the wash runs.</summary>
    static List<ParticleEffect> Water(Scene s, SceneObject gantry)
    {
        var list = new List<ParticleEffect>();
        foreach (var (name, at, dir) in new[]
        {
            ("Spray Left", new Vector3(-2.9f, 2.2f, 0), Vector3.UnitX),
            ("Spray Right", new Vector3(2.9f, 2.2f, 0), -Vector3.UnitX),
            ("Spray Top", new Vector3(0, 4.1f, 0), -Vector3.UnitY),
        })
        {
            var o = s.CreateObject(name, gantry);
            o.LocalPosition = at;
            o.LocalRotation = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY);
            list.Add(o.AddComponent(new ParticleEffect
            {
                PlayOnShow = false, Loop = true, EmissionRate = 90, Lifetime = 0.7f, Speed = 5f, SpreadAngle = 28,
                Direction = Vector3.UnitZ, EmitRadius = 0.6f, StartSize = 0.05f, EndSize = 0.16f,
                StartColor = Rgba.Hex(0xD6EEFF, 0.9f), EndColor = Rgba.Hex(0xFFFFFF, 0f), Gravity = new Vector3(0, -9f, 0), MaxParticles = 200,
            }));
        }
        return list;
    }
}
