/*
 * Builds the meshes of the road items in code, from painted boxes, cylinders and spheres. A
 * property makes its mesh on first read, keeps it in a static field and hands that same mesh to
 * later readers, so the shape code runs once per item and edits to it show only after a restart.
 * Each build uses its own MeshBuilder: Paint sets the colour and glow for the shapes that follow
 * until the next Paint, and ToMesh closes the build with a name.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Content.Models;

/// <summary>The things that lie on the roads: coins, hearts, gifts, fuel cans, hazards, gates.</summary>
public static class PickupModels
{
    static Mesh? _coin, _coin1, _heart, _gift, _fuel, _hazard, _gatePost, _gateArm;

    public static Mesh Coin => _coin ??= CoinMesh("coin", Rgba.Hex(0xF6C33B), Rgba.Hex(0xD9962B));
    public static Mesh Coin1 => _coin1 ??= CoinMesh("coin1", Rgba.Hex(0xDCE3EA), Rgba.Hex(0x9BA7B4));

    /// <summary>
    /// Both coins share this shape and differ only in colours and mesh name, so a change of size
    /// here alters the two together.
    /// </summary>
    static Mesh CoinMesh(string name, Rgba face, Rgba rim)
    {
        var b = new MeshBuilder();
        b.Paint(rim, glow: 0.25f);
        // Cylinders are built upright, so a quarter turn about z lays the axis along x and stands
        // the coin on its edge. Pop ends the turn before the two bars are added; inside it their
        // 0.5 height would lie flat.
        b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2));
        b.Cylinder(new Vector3(-0.09f, 0, 0), 0.62f, 0.18f, 20);
        b.Paint(face, glow: 0.35f);
        b.Cylinder(new Vector3(-0.11f, 0, 0), 0.48f, 0.22f, 20);
        b.Pop();
        b.Paint(rim, glow: 0.3f);
        b.Box(new Vector3(0, 0, 0.12f), new Vector3(0.16f, 0.5f, 0.04f));
        b.Box(new Vector3(0, 0, -0.12f), new Vector3(0.16f, 0.5f, 0.04f));
        return b.ToMesh(name);
    }

    public static Mesh Heart => _heart ??= BuildHeart();
    static Mesh BuildHeart()
    {
        var b = new MeshBuilder();
        b.Paint(Rgba.Hex(0xE8394A), glow: 0.3f);
        // The sphere's second argument holds radii: each lobe reaches 0.32 from its centre at x =
        // ±0.22, so the two overlap by 0.1 on either side of the middle and leave no gap.
        b.Sphere(new Vector3(-0.22f, 0.15f, 0), new Vector3(0.32f, 0.32f, 0.2f), 5, 8);
        b.Sphere(new Vector3(0.22f, 0.15f, 0), new Vector3(0.32f, 0.32f, 0.2f), 5, 8);
        var pts = new List<Vector2> { new(-0.52f, 0.1f), new(0, -0.6f), new(0.52f, 0.1f), new(0, 0.2f) };
        b.ExtrudeY(pts.Select(p => new Vector2(p.X, p.Y)).ToList(), -0.15f, 0.15f);
        return b.ToMesh("heart");
    }

    public static Mesh Gift => _gift ??= BuildGift();
    static Mesh BuildGift()
    {
        var b = new MeshBuilder();
        b.Paint(Rgba.Hex(0x2FA3A0));
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), 0.04f);
        b.Paint(Rgba.Hex(0xFCA311), glow: 0.15f);
        // The ribbons are slightly larger than the 0.9 box, 0.94 across and 0.92 high, so they
        // stand out 0.02 at the sides and 0.01 on top. At equal size the faces would share a plane
        // and flicker.
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.94f, 0.92f, 0.2f));
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.2f, 0.92f, 0.94f));
        b.Box(new Vector3(-0.15f, 1.0f, 0), new Vector3(0.3f, 0.18f, 0.12f), 0.03f);
        b.Box(new Vector3(0.15f, 1.0f, 0), new Vector3(0.3f, 0.18f, 0.12f), 0.03f);
        return b.ToMesh("gift");
    }

    public static Mesh FuelCan => _fuel ??= BuildFuel();
    static Mesh BuildFuel()
    {
        var b = new MeshBuilder();
        b.Paint(Rgba.Hex(0xD7263D));
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.8f, 0.25f), 0.05f);
        b.Paint(Rgba.Hex(0x3A3D45));
        b.Box(new Vector3(0.12f, 0.92f, 0), new Vector3(0.12f, 0.16f, 0.12f));
        b.Box(new Vector3(-0.1f, 0.88f, 0), new Vector3(0.24f, 0.06f, 0.08f));
        b.Paint(Rgba.Hex(0xFCE6B0), glow: 0.2f);
        // The label starts at z = 0.125, just where the 0.25 deep body ends, and is on the +z side
        // only.
        b.Box(new Vector3(0, 0.45f, 0.13f), new Vector3(0.3f, 0.3f, 0.01f));
        return b.ToMesh("fuel can");
    }

    /// <summary>A striped road-works barrier; touching it fails the level.</summary>
    public static Mesh Hazard => _hazard ??= BuildHazard();
    static Mesh BuildHazard()
    {
        var b = new MeshBuilder();
        b.Paint(Rgba.Hex(0x3A3D45));
        b.Box(new Vector3(-0.9f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.5f));
        b.Box(new Vector3(0.9f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.5f));
        for (int i = 0; i < 6; i++)
        {
            b.Paint(i % 2 == 0 ? Rgba.Hex(0xE8394A) : Rgba.Hex(0xF7F7F4), glow: 0.1f);
            // Six 0.3 wide stripes fill the board from post to post: i = 0 spans -0.9 to -0.6 and
            // i = 5 spans 0.6 to 0.9. A new stripe count needs a new width or start.
            b.Box(new Vector3(-0.75f + i * 0.3f, 0.8f, 0), new Vector3(0.3f, 0.3f, 0.08f));
        }
        b.Paint(Rgba.Hex(0xFFA51F), glow: 0.9f);
        b.Sphere(new Vector3(-0.9f, 1.08f, 0), new Vector3(0.09f, 0.09f, 0.09f), 3, 6);
        b.Sphere(new Vector3(0.9f, 1.08f, 0), new Vector3(0.09f, 0.09f, 0.09f), 3, 6);
        return b.ToMesh("hazard");
    }

    public static Mesh GatePost => _gatePost ??= BuildGatePost();
    static Mesh BuildGatePost()
    {
        var b = new MeshBuilder();
        b.Paint(Rgba.Hex(0x4A5059));
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), 0.04f);
        b.Paint(Rgba.Hex(0xFCA311));
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(0.55f, 0.1f, 0.55f));
        return b.ToMesh("gate post");
    }

    /// <summary>A barrier arm 7 m long along +x from its hinge.</summary>
    public static Mesh GateArm => _gateArm ??= BuildGateArm();
    static Mesh BuildGateArm()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            b.Paint(i % 2 == 0 ? Rgba.Hex(0xE8394A) : Rgba.Hex(0xF7F7F4), glow: 0.1f);
            // Segment i covers x from i to i + 1, so the arm begins exactly at the origin and a
            // turn of the object swings it about the hinge. Seven segments, an odd count, make
            // both ends red.
            b.Box(new Vector3(0.5f + i, 0, 0), new Vector3(1f, 0.16f, 0.12f));
        }
        return b.ToMesh("gate arm");
    }
}
