/*
 * Draws a frame's particle effects back to front as camera-facing quads that share one radial
 * gradient texture. Draw copies the effects into a kept list, sorts them by distance to the eye,
 * then sends four vertices for each particle that is not fully transparent, with BeginSoft opening
 * every run of quads. Effects are sorted as wholes, and particles within one keep their list
 * order. Draw switches depth writes and backface culling off and leaves both on.
 */
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>Draws particles as soft round quads that face the camera, in raylib's batch.</summary>
internal sealed class ParticlePainter : IDisposable
{
    readonly Texture2D _soft;
    readonly List<ParticleEffect> _sorted = new();

    public ParticlePainter()
    {
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, Color.White, new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public int Drawn { get; private set; }

    // the sort's comparison is made once (a lambda over the frame's eye would be garbage every frame)
    Vector3 _eye;
    Comparison<ParticleEffect>? _farFirst;

    public void Draw(DrawList list)
    {
        // Reset before the early return, so a frame without particles reports 0 and not the last
        // count.
        Drawn = 0;
        if (list.Particles.Count == 0) return;
        var eye = list.Eye;
        var right = Vector3.Transform(Vector3.UnitX, list.EyeRotation);
        var up = Vector3.Transform(Vector3.UnitY, list.EyeRotation);
        _sorted.Clear();
        _sorted.AddRange(list.Particles);
        _eye = eye;
        // Comparing b with a puts the farthest first: effects 5 and 10 units away come out as 10,
        // 5. The kept delegate reads the _eye field, so that must be set before sorting.
        _sorted.Sort(_farFirst ??= (a, b) => Vector3.DistanceSquared(b.Object.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Object.Position, _eye)));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var fx in _sorted)
        {
            if (fx.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            var ps = fx.Particles;
            int inQuad = 0;
            BeginSoft();
            for (int i = 0; i < ps.Count; i++)
            {
                if (inQuad == 512)
                {
                    Rlgl.End();
                    BeginSoft();
                    inQuad = 0;
                }
                var p = ps[i];
                float life = p.Life;
                var c = RlUtil.ToColor(fx.ColorAt(life));
                // Alpha below about 0.002 rounds to 0; such particles count neither toward the run
                // nor toward Drawn.
                if (c.A == 0) continue;
                float h = fx.SizeAt(life) * 0.5f;
                var r = right * h; var u = up * h;
                var a = p.Position - r - u; var b = p.Position + r - u; var cc = p.Position + r + u; var d = p.Position - r + u;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                inQuad++;
                Drawn++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed while additive blending is still set, so these quads do not take the next
            // effect's mode.
            if (fx.Additive) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // rlgl starts a new draw with the default texture when the mode changes, so flush, begin, then bind
    void BeginSoft()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_soft.Id);
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
