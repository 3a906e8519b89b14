using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BusRoute.Desktop.World;

/// <summary>
/// The light the bus's headlamps throw on the road: a fan laid flat on the ground ahead of the bus,
/// added to the picture, a wide faint pool with a hotter core inside it. Only the pool's pixels
/// are touched, where a light worked out for every pixel of the world would cost them all. Both fans
/// are one mesh uploaded once; a frame sends only its place (a transform) and its strength (a tint).
/// </summary>
internal sealed unsafe class HeadlightPool : IDisposable
{
    /// <summary>How far ahead of the front the light reaches, and how wide it spreads there (metres).</summary>
    public const float Reach = 38f, Spread = 15f;

    const int Rows = 10, Cols = 8, FanVertices = (Rows + 1) * (Cols + 1), FanTriangles = Rows * Cols * 2;

    readonly RlMesh _mesh;
    Material _material;

    public HeadlightPool()
    {
        _mesh = new RlMesh(2 * FanVertices, 2 * FanTriangles);
        _mesh.AllocVertices(); _mesh.AllocColors(); _mesh.AllocIndices();
        Fan(_mesh, 0, Reach, 2.6f, Spread, new Vector3(0.42f, 0.38f, 0.29f));
        Fan(_mesh, 1, Reach * 0.55f, 2.4f, Spread * 0.55f, new Vector3(0.3f, 0.27f, 0.19f));
        Raylib.UploadMesh(ref _mesh, false);
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// Fan number <paramref name="n"/> of the mesh: a grid from the front (z = 0, <c>near</c> wide) to
    /// <c>reach</c> ahead (<c>far</c> wide), its colour fading to nothing at the rim and the far end.
    /// </summary>
    static void Fan(RlMesh m, int n, float reach, float near, float far, Vector3 colour)
    {
        var pos = m.VerticesAs<float>(); var col = m.ColorsAs<byte>(); var ind = m.IndicesAs<ushort>();
        int first = n * FanVertices;
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Cols; c++)
            {
                float t = r / (float)Rows, u = c / (float)Cols * 2f - 1f;
                int v = first + r * (Cols + 1) + c;
                pos[v * 3] = u * (near + (far - near) * t) * 0.5f; pos[v * 3 + 1] = 0; pos[v * 3 + 2] = t * reach;
                // brightest a few metres out, gone at the far end and the sides
                float along = MathF.Min(t * 4f, 1f) * (1f - t * t);
                var lit = colour * (along * (1f - u * u * u * u)) * 255f;
                col[v * 4] = (byte)lit.X; col[v * 4 + 1] = (byte)lit.Y; col[v * 4 + 2] = (byte)lit.Z; col[v * 4 + 3] = 255;
            }
        int k = n * FanTriangles * 3;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                int a = first + r * (Cols + 1) + c, b = a + 1, d = a + Cols + 1, e = d + 1;
                ind[k++] = (ushort)a; ind[k++] = (ushort)d; ind[k++] = (ushort)b;
                ind[k++] = (ushort)b; ind[k++] = (ushort)d; ind[k++] = (ushort)e;
            }
    }

    /// <summary>How much the lamps show under a sky: fully in the dark, a quarter under a grey day's light.</summary>
    public static float StrengthUnder(SkyMaterial sky)
    {
        var a = sky.AmbientSky;
        float light = (0.3f * a.R + 0.59f * a.G + 0.11f * a.B) * MathF.Max(sky.Exposure, 0.1f);
        return Math.Clamp((0.65f - light) / 0.4f, 0.25f, 1f);
    }

    /// <summary>Lays the pool ahead of a vehicle whose front is <paramref name="front"/> metres ahead of its origin; returns the draw calls.</summary>
    public int Draw(SceneObject vehicle, float front, float groundY, float strength)
    {
        var p = vehicle.Position;
        // only a vehicle on the ground lights the road
        if (p.Y - groundY > 3f) return 0;
        var f = vehicle.Forward;
        var ahead = new Vector2(f.X, f.Z);
        if (ahead.LengthSquared() < 0.01f) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawMesh(_mesh, TintedFor(strength), RlUtil.ToRl(Placement(ahead, new Vector2(p.X, p.Z), front, groundY)));
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }

    Material TintedFor(float strength)
    {
        byte k = (byte)(Math.Clamp(strength, 0f, 1f) * 255f);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(k, k, k, (byte)255);
        return _material;
    }

    /// <summary>The mesh's place: its z axis along the ground ahead, its x to the side, its origin just inside the front, a hair over the road.</summary>
    internal static Matrix4x4 Placement(Vector2 ahead, Vector2 at, float front, float groundY)
    {
        ahead = Vector2.Normalize(ahead);
        var side = new Vector2(ahead.Y, -ahead.X);
        var origin = at + ahead * (front - 0.4f);
        return new Matrix4x4(
            side.X, 0, side.Y, 0,
            0, 1, 0, 0,
            ahead.X, 0, ahead.Y, 0,
            origin.X, groundY + 0.03f, origin.Y, 1);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadMaterial(_material);
    }
}
