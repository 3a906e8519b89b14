/*
 * Makes traffic cars in three forms that share one table of measurements, Dims, and one paint
 * list. Build creates scene objects with separate wheels and returns them as a CarParts, from
 * which a vehicle controller gets its wheels and collision box. AppendParked writes the body and
 * simpler wheels into the caller's MeshBuilder, while AppendParkedFar writes just three boxes.
 * Build and AppendParked take the body from a static cache that BodyMesh fills on a miss, so both
 * must use the same key and hold the same lock.
 */
using System.Numerics;
using BusRoute.Engine;
using C = BusRoute.Game.Content.Models.ModelColors;

namespace BusRoute.Game.Content.Models;

/// <summary>A built traffic car: body and glass, four wheels as their own objects.</summary>
public sealed class CarParts
{
    public required CarModels.CarKind Kind { get; init; }
    /// <summary>The car object (origin on the ground, midway along; +z forward).</summary>
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Its mesh comes from the cache and is shared by cars of the same kind and paint, so editing
    /// that mesh would change them all.
    /// </summary>
    public required SceneObject Body { get; init; }
    public required IReadOnlyList<WheelInfo> Wheels { get; init; }
    public required float WheelRadius { get; init; }
    /// <summary>
    /// Width, height and length from Dims. Mirrors, bumpers and the taxi sign reach beyond it, so
    /// the collision box leaves them out.
    /// </summary>
    public required Vector3 Size { get; init; }
    /// <summary>Ray-cast wheels for a <see cref="VehicleController"/>, drawn by this car's wheel objects.</summary>
    public List<Wheel> VehicleWheels() => Wheels.Select(w => new Wheel(w.LocalPosition, w.Radius, w.Steers, w.Driven, w.Object)).ToList();
    /// <summary>Collision box of the body, local.</summary>
    public Vector3 ColliderCenter => new(0, Size.Y / 2 + 0.1f, 0);
    /// <summary>
    /// Taking 0.2 off the height while the centre sits 0.1 higher keeps the top at Size.Y and lifts
    /// the bottom to 0.2: a sedan's box runs from 0.2 to 1.45.
    /// </summary>
    public Vector3 ColliderSize => new(Size.X, Size.Y - 0.2f, Size.Z);
}

/// <summary>Traffic: sedan, hatchback, van and taxi.</summary>
public static class CarModels
{
    /// <summary>
    /// A kind added here falls into the default branches of Dims and BodyMesh and gets the sedan's
    /// shape until it has its own; Kinds must be extended by hand.
    /// </summary>
    public enum CarKind { Sedan, Hatchback, Van, Taxi }

    public static readonly IReadOnlyList<CarKind> Kinds = new[] { CarKind.Sedan, CarKind.Hatchback, CarKind.Van, CarKind.Taxi };

    /// <summary>Paints for private cars (the taxi is always yellow).</summary>
    public static readonly Rgba[] Paints =
    {
        Rgba.Hex(0xC8323C), Rgba.Hex(0x3566B0), Rgba.Hex(0xE8E8E4), Rgba.Hex(0x2B2E33), Rgba.Hex(0x8C98A6),
        Rgba.Hex(0x2E8B57), Rgba.Hex(0xE07B27), Rgba.Hex(0x6A4C93), Rgba.Hex(0x1F4E5F), Rgba.Hex(0xB8A27A),
    };

    /// <summary>
    /// Keyed by kind and wrapped paint index, with index 0 for taxis because their colour ignores
    /// the paint number. That limits it to 31 bodies: ten for each of three kinds and one taxi.
    /// </summary>
    static readonly Dictionary<(CarKind, int), Mesh> BodyCache = new();
    static Mesh? s_wheelL, s_wheelR;

    public static CarParts Build(Scene scene, CarKind kind, SceneObject? parent = null, int paint = 0)
    {
        // The remainder is taken twice because C# keeps the sign of a negative number: -1 gives
        // -1, then 9, while 12 gives 2. Any integer thus becomes a valid index.
        int pi = ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        Mesh body;
        // Lookup, building and the two shared wheel meshes are under one lock, so threads asking
        // for the same car do not build it twice.
        lock (BodyCache)
        {
            if (!BodyCache.TryGetValue((kind, kind == CarKind.Taxi ? 0 : pi), out body!))
            {
                body = BodyMesh(kind, kind == CarKind.Taxi ? C.Yellow : Paints[pi]);
                BodyCache[(kind, kind == CarKind.Taxi ? 0 : pi)] = body;
            }
            s_wheelL ??= BusModels.Wheel(0.33f, 0.22f, false, true, C.Metal);
            s_wheelR ??= BusModels.Wheel(0.33f, 0.22f, false, false, C.Metal);
        }
        var d = Dims(kind);
        var root = scene.CreateObject(kind.ToString(), parent);
        var bo = scene.CreateObject("Body", root);
        bo.AddComponent<MeshView>().Mesh = body;
        var wheels = new List<WheelInfo>();
        foreach (var (z, front) in new[] { (d.FrontAxle, true), (d.RearAxle, false) })
            for (int s = -1; s <= 1; s += 2)
            {
                var o = scene.CreateObject($"Wheel{(front ? "F" : "R")}{(s < 0 ? "L" : "R")}", root);
                o.AddComponent<MeshView>().Mesh = s < 0 ? s_wheelL : s_wheelR;
                // The centre height equals the radius, so the tyre touches the ground at y = 0. On
                // a sedan x is 0.76 to either side, which puts the outer face at 0.87, just inside
                // the body side at 0.9.
                var pos = new Vector3(s * (d.Width / 2 - 0.14f), 0.33f, z);
                o.LocalPosition = pos;
                wheels.Add(new WheelInfo(o, pos, 0.33f, 0.22f, front, s < 0, front, front));
            }
        return new CarParts { Kind = kind, Root = root, Body = bo, Wheels = wheels, WheelRadius = 0.33f, Size = new Vector3(d.Width, d.Height, d.Length) };
    }

    /// <summary>Appends a parked car (body and wheels) as static triangles, nose along +z.</summary>
    public static void AppendParked(MeshBuilder b, CarKind kind, int paint)
    {
        int pi = ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        var key = (kind, kind == CarKind.Taxi ? 0 : pi);
        Mesh body;
        lock (BodyCache)
        {
            if (!BodyCache.TryGetValue(key, out body!)) { body = BodyMesh(kind, kind == CarKind.Taxi ? C.Yellow : Paints[pi]); BodyCache[key] = body; }
            s_wheelL ??= BusModels.Wheel(0.33f, 0.22f, false, true, C.Metal);
            s_wheelR ??= BusModels.Wheel(0.33f, 0.22f, false, false, C.Metal);
        }
        var d = Dims(kind);
        b.Append(body, Matrix4x4.Identity);
        // parked, the wheels never turn: a tread and the outer face with its rim
        foreach (float z in new[] { d.FrontAxle, d.RearAxle })
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (d.Width / 2 - 0.14f);
                // The rotation applies first and lays the cylinder's upright axis along +x; the
                // translation then starts it at x - 0.11, so its 0.22 height is centred on x.
                b.Push(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(x - 0.11f, 0.33f, z));
                b.Paint(C.Rubber).Cylinder(Vector3.Zero, 0.33f, 0.22f, 8, -1, false);
                b.Pop();
                // The face's eight points match the tread's eight sides. The rim lies 0.005
                // further out, so the two do not share a plane and flicker.
                var face = new Vector3[8]; var rim = new Vector3[6];
                for (int i = 0; i < 8; i++) face[i] = new Vector3(x + s * 0.11f, 0.33f + 0.33f * MathF.Cos(i * MathF.Tau / 8), z + 0.33f * MathF.Sin(i * MathF.Tau / 8));
                for (int i = 0; i < 6; i++) rim[i] = new Vector3(x + s * 0.115f, 0.33f + 0.2f * MathF.Cos(i * MathF.Tau / 6), z + 0.2f * MathF.Sin(i * MathF.Tau / 6));
                b.Paint(C.Rubber).Face(face, new Vector3(s, 0, 0));
                b.Paint(C.Metal).Face(rim, new Vector3(s, 0, 0));
            }
    }

    /// <summary>The far stand-in of a parked car: boxes for the wheels' shadow line, the body and the cabin.</summary>
    public static void AppendParkedFar(MeshBuilder b, CarKind kind, int paint)
    {
        int pi = ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        var d = Dims(kind);
        var col = kind == CarKind.Taxi ? C.Yellow : Paints[pi];
        // The belt heights repeat those in BodyMesh and have to change with them, or the far shape
        // would no longer match the near one.
        float hl = d.Length / 2, hw = d.Width / 2, belt = kind == CarKind.Van ? 1.05f : 0.86f;
        b.Paint(C.Black).BoxMinMax(new Vector3(-hw + 0.05f, 0.02f, -hl + 0.25f), new Vector3(hw - 0.05f, 0.3f, hl - 0.25f), bottom: false);
        b.Paint(col).BoxMinMax(new Vector3(-hw, 0.3f, -hl), new Vector3(hw, belt, hl), bottom: false);
        float c0 = kind == CarKind.Van ? -hl + 0.02f : -hl + 0.5f, c1 = kind == CarKind.Van ? hl - 0.6f : hl - 1.4f;
        b.Paint(new Rgba(0.18f, 0.25f, 0.33f, 1f)).BoxMinMax(new Vector3(-hw + 0.1f, belt, c0), new Vector3(hw - 0.1f, d.Height, c1), 0, col, false);
    }

    /// <summary>
    /// Axles are z offsets from the car's middle, hence the negative rear ones: a sedan's wheelbase
    /// is 1.45 + 1.35 = 2.8.
    /// </summary>
    readonly record struct CarDims(float Length, float Width, float Height, float FrontAxle, float RearAxle);

    static CarDims Dims(CarKind k) => k switch
    {
        CarKind.Hatchback => new(3.9f, 1.74f, 1.48f, 1.28f, -1.22f),
        CarKind.Van => new(5.0f, 1.95f, 2.1f, 1.75f, -1.6f),
        _ => new(4.6f, 1.8f, 1.45f, 1.45f, -1.35f),
    };

    /// <summary>
    /// Runs while the caller holds the BodyCache lock. Paint colours the shapes that follow until
    /// the next Paint, so the order of statements matters; the pillars, for example, take the
    /// colour set for the roof panel.
    /// </summary>
    static Mesh BodyMesh(CarKind kind, Rgba paint)
    {
        var d = Dims(kind);
        var b = new MeshBuilder();
        float hl = d.Length / 2, hw = d.Width / 2;
        float sill = 0.28f, belt = kind == CarKind.Van ? 1.05f : 0.86f;
        // lower body as a side profile extruded across the car (hood, body, boot), wheel arches cut as dark boxes
        var profile = kind switch
        {
            CarKind.Hatchback => new[] { new Vector2(-hl, sill), new Vector2(hl, sill), new Vector2(hl, 0.62f), new Vector2(hl - 0.15f, 0.78f), new Vector2(hl - 0.9f, belt), new Vector2(-hl + 0.05f, belt + 0.04f), new Vector2(-hl, 0.7f) },
            CarKind.Van => new[] { new Vector2(-hl, sill), new Vector2(hl, sill), new Vector2(hl, 0.7f), new Vector2(hl - 0.2f, belt), new Vector2(-hl, belt) },
            _ => new[] { new Vector2(-hl, sill), new Vector2(hl, sill), new Vector2(hl, 0.6f), new Vector2(hl - 0.15f, 0.74f), new Vector2(hl - 1.15f, belt), new Vector2(-hl + 0.75f, belt), new Vector2(-hl + 0.1f, 0.82f), new Vector2(-hl, 0.62f) },
        };
        b.Paint(paint);
        // Profile points are (z, height) pairs, listed from the rear sill forward, up the nose and
        // back along the top.
        b.ExtrudeX(profile, -hw, hw);
        // cabin: glass house with painted roof and pillars
        float roofY = d.Height;
        // Four corners in a fixed order: front base, rear base, rear roof, front roof. The roof
        // panel, pillars and mirrors below index into them, so a new kind must keep it.
        Vector2[] cabin = kind switch
        {
            CarKind.Hatchback => new[] { new Vector2(hl - 0.9f, belt), new Vector2(-hl + 0.05f, belt + 0.04f), new Vector2(-hl + 0.15f, roofY - 0.05f), new Vector2(hl - 1.7f, roofY - 0.04f) },
            CarKind.Van => new[] { new Vector2(hl - 0.2f, belt), new Vector2(-hl + 0.02f, belt), new Vector2(-hl + 0.02f, roofY - 0.06f), new Vector2(hl - 0.9f, roofY - 0.06f) },
            _ => new[] { new Vector2(hl - 1.15f, belt), new Vector2(-hl + 0.75f, belt), new Vector2(-hl + 1.25f, roofY - 0.05f), new Vector2(hl - 2.0f, roofY - 0.04f) },
        };
        b.Paint(new Rgba(0.18f, 0.25f, 0.33f, 1f));
        b.ExtrudeX(cabin, -hw + 0.1f, hw - 0.1f);
        // roof panel
        float r0 = cabin[2].X, r1 = cabin[3].X;
        b.Paint(paint).Box(new Vector3(0, roofY - 0.02f, (r0 + r1) / 2), new Vector3(d.Width - 0.22f, 0.06f, r1 - r0 + 0.06f), 0, null, false);
        // pillars
        void Pillar(Vector2 a, Vector2 c)
        {
            for (int s = -1; s <= 1; s += 2)
                b.CylinderBetween(new Vector3(s * (hw - 0.12f), a.Y, a.X), new Vector3(s * (hw - 0.12f), c.Y, c.X), 0.045f, 4, false);
        }
        Pillar(cabin[0], cabin[3]);
        Pillar(cabin[1], cabin[2]);
        // The middle pillar averages the front and rear slopes and shifts 0.1 forward: on a sedan
        // it runs from z -0.1 at the belt to -0.275 at the roof. The van's stands upright at 1.3,
        // just ahead of the panelling that ends at 1.25.
        if (kind != CarKind.Van) Pillar(new Vector2((cabin[0].X + cabin[1].X) / 2 + 0.1f, belt), new Vector2((cabin[2].X + cabin[3].X) / 2 + 0.1f, roofY - 0.04f));
        else Pillar(new Vector2(hl - 1.2f, belt), new Vector2(hl - 1.2f, roofY - 0.06f));
        // The panel's sides lie 0.01 outside the glass and so hide it from the tail to z 1.25,
        // leaving windows only around the cab.
        if (kind == CarKind.Van)
        {
            // cargo van: the back half of the glass house is panelled
            b.Paint(paint).BoxMinMax(new Vector3(-hw + 0.09f, belt, -hl + 0.02f), new Vector3(hw - 0.09f, roofY - 0.06f, hl - 1.25f));
        }
        // arches (flat on the sides), sills, bumpers
        b.Paint(C.Black);
        // Nothing is cut out of the body; each arch is a dark patch 0.01 outside the paint, which
        // keeps it from flickering against the side.
        foreach (float z in new[] { d.FrontAxle, d.RearAxle })
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (hw + 0.01f);
                b.Quad(new Vector3(x, 0.55f, z - 0.45f), new Vector3(x, 0.55f, z + 0.45f), new Vector3(x, 0.72f, z + 0.45f), new Vector3(x, 0.72f, z - 0.45f), new Vector3(s, 0, 0));
            }
        b.Paint(ModelColors.Shade(paint, 0.55f));
        b.Box(new Vector3(0, 0.38f, hl + 0.03f), new Vector3(d.Width - 0.04f, 0.2f, 0.1f), 0, null, false);
        b.Box(new Vector3(0, 0.38f, -hl - 0.03f), new Vector3(d.Width - 0.04f, 0.2f, 0.1f), 0, null, false);
        b.Paint(C.Black).Box(new Vector3(0, 0.2f, 0), new Vector3(d.Width - 0.2f, 0.12f, d.Length - 0.3f), 0, null, false);
        // grille and lights: flat on the front and the back
        void Front(float x0, float y0, float x1, float y1, float z, float facing) =>
            b.Quad(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), new Vector3(0, 0, facing));
        b.Paint(C.MetalDark); Front(-0.4f, 0.5f, 0.4f, 0.6f, hl + 0.01f, 1);
        b.Paint(C.Headlight, 1f, true);
        Front(-hw + 0.1f, 0.58f, -hw + 0.45f, 0.68f, hl + 0.01f, 1);
        Front(hw - 0.45f, 0.58f, hw - 0.1f, 0.68f, hl + 0.01f, 1);
        b.Paint(C.Taillight, 1f);
        float tailY = kind == CarKind.Van ? 0.8f : 0.62f;
        Front(-hw + 0.08f, tailY, -hw + 0.4f, tailY + 0.12f, -hl - 0.01f, -1);
        Front(hw - 0.4f, tailY, hw - 0.08f, tailY + 0.12f, -hl - 0.01f, -1);
        // mirrors and handles
        b.Paint(paint);
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * (hw + 0.07f), belt + 0.08f, cabin[0].X - 0.15f), new Vector3(0.14f, 0.1f, 0.16f), 0, null, false);
        if (kind == CarKind.Taxi)
        {
            b.Paint(C.Black);
            // Even steps are drawn and odd ones leave the yellow showing, giving squares that
            // start at z -1.2, -0.6, 0 and 0.6, each 0.3 long. At 0.005 out they lie behind the
            // arch patches, and the first one falls wholly within the rear arch.
            for (int s = -1; s <= 1; s += 2)
                for (int k = 0; k < 8; k++)
                    if (k % 2 == 0)
                    {
                        float x = s * (hw + 0.005f), z0 = -1.2f + k * 0.3f, z1 = -0.9f + k * 0.3f;
                        b.Quad(new Vector3(x, 0.62f, z0), new Vector3(x, 0.62f, z1), new Vector3(x, 0.72f, z1), new Vector3(x, 0.72f, z0), new Vector3(s, 0, 0));
                    }
            b.Paint(C.White, 0.8f, true).Box(new Vector3(0, roofY + 0.1f, (r0 + r1) / 2), new Vector3(0.6f, 0.16f, 0.22f), 0, null, false);
        }
        return b.ToMesh($"{kind} body");
    }
}
