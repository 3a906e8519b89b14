/*
 * Paints the sky in two stages. The constructor builds the dome, star quads and soft disc texture
 * once, then Draw runs each frame, recolouring the dome through Colour only when its colours are
 * out of date. Colour works out each vertex on the processor from the sky's settings, with clouds
 * from Noise and Hash, and sends just the colour buffer to the graphics card. Draw changes culling
 * and depth writing for its own draws and sets them back on before returning. Dispose frees what
 * the constructor loaded.
 */
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BusRoute.Desktop.World;

/// <summary>
/// The sky: a dome around the eye whose vertex colours carry the gradient, the sun's glow and soft
/// drifting clouds, a sun disc and, at night, stars. Drawn after the opaque world with the depth
/// test on, so only the open pixels are touched, and shaded per vertex (cheap for the software renderer).
/// </summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    const int Segments = 48;
    // ring elevations in degrees, dense near the horizon where the gradient changes fastest; the
    // dome stops just below the horizon: the picture is cleared in the fog colour, which the lowest
    // ring fades to, and every pixel the dome covers costs a software renderer a depth test even
    // where the town hides it
    static readonly float[] Rings = { -2, 0, 1.5f, 4, 8, 13, 19, 26, 34, 43, 53, 64, 76, 90 };

    readonly Shader _shader;
    Material _material;
    RlMesh _dome, _stars;
    /// <summary>
    /// Unit directions in the dome's vertex order, lowest ring first and 49 to a ring. Colour
    /// matches them to vertices by index, so the two orders must stay the same.
    /// </summary>
    readonly Vector3[] _dirs;
    readonly Texture2D _soft;
    /// <summary>
    /// Null until the first Draw, which therefore always colours the dome.
    /// </summary>
    SkyMaterial? _colouredFor;
    float _colouredAt = -100;

    public SkyPainter()
    {
        _shader = Raylib.LoadShaderFromMemory(WorldShaders.FlatVertex, WorldShaders.FlatFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // the dome: rings x segments, a unit sphere seen from inside
        int rings = Rings.Length;
        // Each ring repeats its first vertex at the end to close the seam: 14 rings of 49 make 686
        // vertices, well within the 16-bit indices.
        _dirs = new Vector3[rings * (Segments + 1)];
        for (int r = 0; r < rings; r++)
        {
            float el = Rings[r] * MathUtil.Deg2Rad;
            for (int s = 0; s <= Segments; s++)
            {
                float az = s * MathF.Tau / Segments;
                _dirs[r * (Segments + 1) + s] = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
            }
        }
        _dome = new RlMesh(_dirs.Length, (rings - 1) * Segments * 2);
        _dome.AllocVertices(); _dome.AllocColors(); _dome.AllocIndices();
        var pos = _dome.VerticesAs<float>();
        for (int i = 0; i < _dirs.Length; i++) { pos[i * 3] = _dirs[i].X; pos[i * 3 + 1] = _dirs[i].Y; pos[i * 3 + 2] = _dirs[i].Z; }
        var ind = _dome.IndicesAs<ushort>();
        int k = 0;
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < Segments; s++)
            {
                // a and b lie on the lower ring, c and d directly above them; the two triangles
                // a-c-b and b-c-d fill the cell.
                int a = r * (Segments + 1) + s, b = a + 1, c = a + Segments + 1, d = c + 1;
                ind[k++] = (ushort)a; ind[k++] = (ushort)c; ind[k++] = (ushort)b;
                ind[k++] = (ushort)b; ind[k++] = (ushort)c; ind[k++] = (ushort)d;
            }
        // Uploaded as dynamic because Colour keeps rewriting the vertex colours; the arrays stay
        // in memory for that.
        Raylib.UploadMesh(ref _dome, true);

        _stars = BuildStars(700);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.0f, Color.White, new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Builds all stars as one mesh of small quads on the unit sphere, so they cost a single draw.
    /// The fixed seed repeats the same pattern. With four vertices per star, 16-bit indices allow
    /// at most 16384 stars.
    /// </summary>
    static RlMesh BuildStars(int count)
    {
        var rnd = new Random(11);
        var m = new RlMesh(count * 4, count * 2);
        m.AllocVertices(); m.AllocColors(); m.AllocIndices();
        var pos = m.VerticesAs<float>(); var col = m.ColorsAs<byte>(); var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            // above the horizon only, more of them higher up
            float y = 0.05f + 0.95f * MathF.Sqrt((float)rnd.NextDouble());
            float az = (float)rnd.NextDouble() * MathF.Tau;
            float rr = MathF.Sqrt(1 - y * y);
            var dir = new Vector3(rr * MathF.Sin(az), y, rr * MathF.Cos(az));
            // The helper axis switches near the zenith, where a cross product with UnitY would
            // shrink towards zero and could not be normalised reliably.
            var t1 = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var t2 = Vector3.Cross(dir, t1);
            // Half the quad's side on the unit sphere. Cubing favours small stars: a draw of 0.5
            // gives about 0.0014, in a range of 0.0011 to 0.0033.
            float size = 0.0011f + 0.0022f * (float)Math.Pow(rnd.NextDouble(), 3);
            byte b = (byte)(150 + rnd.Next(105));
            var corners = new[] { dir - t1 * size - t2 * size, dir + t1 * size - t2 * size, dir + t1 * size + t2 * size, dir - t1 * size + t2 * size };
            for (int c = 0; c < 4; c++)
            {
                int v = i * 4 + c;
                pos[v * 3] = corners[c].X; pos[v * 3 + 1] = corners[c].Y; pos[v * 3 + 2] = corners[c].Z;
                col[v * 4] = b; col[v * 4 + 1] = b; col[v * 4 + 2] = (byte)Math.Min(255, b + 20); col[v * 4 + 3] = 255;
            }
            int o = i * 6, q = i * 4;
            ind[o] = (ushort)q; ind[o + 1] = (ushort)(q + 1); ind[o + 2] = (ushort)(q + 2);
            ind[o + 3] = (ushort)q; ind[o + 4] = (ushort)(q + 2); ind[o + 5] = (ushort)(q + 3);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Repeatable pseudo-random value from 0 to 1 for a grid point. The products wrap on overflow,
    /// and the low 16 bits of the mixed result are scaled.
    /// </summary>
    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    static float Noise(float x, float y)
    {
        // Floor, not a plain cast, keeps cells continuous below zero: -0.3 falls in cell -1 at
        // fraction 0.7.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Eases the fractions so the slope is zero at cell borders and no grid lines show; 0.25
        // becomes about 0.16.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return MathUtil.Lerp(MathUtil.Lerp(a, b, fx), MathUtil.Lerp(c, d, fx), fy);
    }

    void Colour(SkyMaterial sky, float time)
    {
        var col = _dome.ColorsAs<byte>();
        var toSun = -Vector3.Normalize(sky.SunDirection);
        var top = RlUtil.Rgb(sky.SkyTop); var hor = RlUtil.Rgb(sky.SkyHorizon); var gnd = RlUtil.Rgb(sky.SkyGround);
        var fog = RlUtil.Rgb(sky.FogColor);
        var sun = RlUtil.Rgb(sky.SunColor, sky.SunIntensity);
        // With stars on, clouds stay near the horizon colour and are dimmed to 45%; otherwise they
        // go 60% of the way to white.
        var cloudCol = Vector3.Lerp(hor, Vector3.One, sky.Stars ? 0.1f : 0.6f) * (sky.Stars ? 0.45f : 1f);
        float clouds = Math.Clamp(sky.Clouds, 0f, 1f);
        for (int i = 0; i < _dirs.Length; i++)
        {
            var d = _dirs[i];
            // The square root makes the colour change fastest near the horizon: at height 0.25 it
            // is already halfway to the top colour.
            Vector3 c = d.Y >= 0
                ? Vector3.Lerp(hor, top, MathF.Pow(d.Y, 0.5f))
                : Vector3.Lerp(hor, gnd, MathF.Pow(MathF.Min(-d.Y * 5f, 1f), 0.7f));
            if (i < Segments + 1) c = fog;
            float sd = MathF.Max(Vector3.Dot(d, toSun), 0f);
            // A wide and a tight glow, peaking together at 0.47 of the sun colour when looking
            // straight at it. Sums above 1 are clamped when stored.
            if (sky.SunDisc) c += sun * (MathF.Pow(sd, 8f) * 0.22f + MathF.Pow(sd, 40f) * 0.25f);
            if (clouds > 0 && d.Y > 0.015f)
            {
                // Projects the direction onto a flat layer overhead, so clouds crowd together
                // towards the horizon; the 0.15 keeps the divisor away from zero there.
                float u = d.X / (d.Y + 0.15f) * 1.3f + time * 0.008f, v = d.Z / (d.Y + 0.15f) * 1.3f + time * 0.003f;
                float n = Noise(u, v) * 0.6f + Noise(u * 2.2f + 5.1f, v * 2.2f + 1.7f) * 0.4f;
                // More cloud cover lowers the noise threshold, from 0.6 at half cover to 0.2 at
                // full. The second factor fades clouds out near the horizon, and 0.85 lets some
                // sky through.
                float amount = MathUtil.SmoothStep(1f - clouds * 0.8f, 1.02f, n) * MathUtil.SmoothStep(0.015f, 0.2f, d.Y) * 0.85f;
                c = Vector3.Lerp(c, cloudCol * (0.85f + 0.15f * sd), amount);
            }
            col[i * 4] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255); col[i * 4 + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255);
            col[i * 4 + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255); col[i * 4 + 3] = 255;
        }
        // Buffer 3 is raylib's vertex colour buffer; positions and indices stay as uploaded.
        Raylib.UpdateMeshBuffer(_dome, 3, col, 0);
    }

    /// <summary>Draws the sky inside the 3D pass, after the opaque world.</summary>
    public int Draw(DrawList list, float time)
    {
        var sky = list.Sky;
        // clouds drift slowly: new colours twice a second are plenty
        if (!ReferenceEquals(sky, _colouredFor) || time - _colouredAt > 0.5f || time < _colouredAt)
        {
            Colour(sky, time);
            // Compared by reference, so values changed inside the same sky object show only at the
            // next timed recolour.
            _colouredFor = sky;
            _colouredAt = time;
        }
        float r = list.Far * 0.97f;
        // Centred on the eye, so the sky never comes nearer as the viewer moves.
        var world = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(list.Eye);
        // Flushes queued geometry first, or it would be drawn with the culling and depth settings
        // changed below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The dome's flat facets lie slightly inside the sphere that holds the stars, so if it
        // wrote depth it would hide them.
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_dome, _material, RlUtil.ToRl(world));
        int calls = 1;
        if (sky.Stars) { Raylib.DrawMesh(_stars, _material, RlUtil.ToRl(world)); calls++; }
        if (sky.SunDisc)
        {
            var toSun = -Vector3.Normalize(sky.SunDirection);
            // Keeps the disc until its centre is about 3 degrees below the horizon.
            if (toSun.Y > -0.05f)
            {
                var c = list.Eye + toSun * r * 0.95f;
                // The eye's own right and up axes turn the quads to face the viewer.
                var right = Vector3.Transform(Vector3.UnitX, list.EyeRotation);
                var up = Vector3.Transform(Vector3.UnitY, list.EyeRotation);
                float s = r * 0.06f;
                var sc = RlUtil.ToColor(sky.SunColor);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Quad(c, right * s * 3, up * s * 3, new Color(sc.R, sc.G, sc.B, (byte)70));
                Quad(c, right * s, up * s, new Color((byte)255, (byte)250, (byte)235, (byte)255));
                // The second quad is still queued here and must go out while blending is additive
                // and depth writes are off.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
                calls++;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>
    /// r and u are half extents, so the quad spans twice each of them around c.
    /// </summary>
    void Quad(Vector3 c, Vector3 r, Vector3 u, Color col)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var a = c - r - u; var b = c + r - u; var cc = c + r + u; var d = c - r + u;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_dome);
        Raylib.UnloadMesh(_stars);
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadShader(_shader);
        // Frees only the map array: UnloadMaterial would also unload the shader, which is already
        // gone.
        Raylib.MemFree(_material.Maps);
    }
}
