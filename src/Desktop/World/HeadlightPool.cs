using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// The light the bus's headlamps throw on the road: a fan laid flat on the ground ahead of the bus,
/// added to the picture, a wide faint pool with a hotter core inside it. Only the pool's pixels
/// are touched, where a light worked out for every pixel of the world would cost them all.
/// </summary>
internal sealed class HeadlightPool
{
    /// <summary>How far ahead of the front the light reaches, and how wide it spreads there (metres).</summary>
    public const float Reach = 38f, Spread = 15f;

    const int Rows = 10, Cols = 8;
    readonly Fan _wide = new(Reach, 2.6f, Spread, new Vector3(0.42f, 0.38f, 0.29f));
    readonly Fan _core = new(Reach * 0.55f, 2.4f, Spread * 0.55f, new Vector3(0.3f, 0.27f, 0.19f));

    /// <summary>
    /// A grid from the front (z = 0, <c>near</c> wide) to <c>reach</c> ahead (<c>far</c> wide),
    /// its colour fading to nothing at the rim and the far end.
    /// </summary>
    sealed class Fan
    {
        public readonly Vector2[] At = new Vector2[(Rows + 1) * (Cols + 1)];
        public readonly Vector3[] Colour = new Vector3[(Rows + 1) * (Cols + 1)];

        public Fan(float reach, float near, float far, Vector3 colour)
        {
            for (int r = 0; r <= Rows; r++)
                for (int c = 0; c <= Cols; c++)
                {
                    float t = r / (float)Rows, u = c / (float)Cols * 2f - 1f;
                    int v = r * (Cols + 1) + c;
                    At[v] = new Vector2(u * (near + (far - near) * t) * 0.5f, t * reach);
                    // brightest a few metres out, gone at the far end and the sides
                    float along = MathF.Min(t * 4f, 1f) * (1f - t * t);
                    Colour[v] = colour * (along * (1f - u * u * u * u));
                }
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
        ahead = Vector2.Normalize(ahead);
        var side = new Vector2(ahead.Y, -ahead.X);
        var origin = new Vector2(p.X, p.Z) + ahead * (front - 0.4f);
        float y = groundY + 0.03f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Lay(_wide, origin, ahead, side, y, strength);
        Lay(_core, origin, ahead, side, y, strength);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }

    static void Lay(Fan fan, Vector2 origin, Vector2 ahead, Vector2 side, float y, float strength)
    {
        float k = Math.Clamp(strength, 0f, 1f) * 255f;
        Rlgl.Begin(DrawMode.Triangles);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                int a = r * (Cols + 1) + c, b = a + 1, d = a + Cols + 1, e = d + 1;
                Vertex(fan, a, origin, ahead, side, y, k); Vertex(fan, d, origin, ahead, side, y, k); Vertex(fan, b, origin, ahead, side, y, k);
                Vertex(fan, b, origin, ahead, side, y, k); Vertex(fan, d, origin, ahead, side, y, k); Vertex(fan, e, origin, ahead, side, y, k);
            }
        Rlgl.End();
    }

    static void Vertex(Fan fan, int v, Vector2 origin, Vector2 ahead, Vector2 side, float y, float k)
    {
        var c = fan.Colour[v] * k;
        Rlgl.Color4ub((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
        var at = origin + side * fan.At[v].X + ahead * fan.At[v].Y;
        Rlgl.Vertex3f(at.X, y, at.Y);
    }
}
