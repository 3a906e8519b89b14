using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// Sun shadows around the followed object: the casters are drawn into a depth texture from the
/// sun's side (an orthographic view snapped to whole texels so the edges do not crawl).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    RenderTexture2D _target;
    int _size;

    public bool Ready => _size > 0;
    public uint DepthTexture => _target.Depth.Id;
    public int Size => _size;
    public Matrix4x4 LightViewProjection { get; private set; }

    bool _failed;

    void Ensure(int size)
    {
        if (_size == size || _failed) return;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { _failed = true; return; }
        Rlgl.EnableFramebuffer(fbo);
        var depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(fbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth.Id);
            _failed = true;
            return;
        }
        Raylib.SetTextureFilter(depth, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(depth, TextureWrap.Clamp);
        // the lit shader reads it through a comparing sampler; without one, no shadows
        if (!GlCompare.Enable(depth.Id))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth.Id);
            _failed = true;
            return;
        }
        _target = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = size, Height = size }, Depth = depth };
        _size = size;
    }

    /// <summary>Draws the casters of the list; false when the map could not be made.</summary>
    public bool Render(DrawList list, LitPass lit, int size)
    {
        Ensure(size);
        if (!Ready) return false;
        var q = list.Quality;
        float range = q.ShadowRange;
        var L = Vector3.Normalize(list.Sky.SunDirection);
        var rot = MathUtil.LookRotation(L, MathF.Abs(L.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        // snap the centre to whole texels in the light's view
        var centre = list.ShadowCenter;
        var view0 = CameraView.View(Vector3.Zero, rot);
        var lc = Vector3.Transform(centre, view0);
        float texel = 2f * range / size;
        lc.X = MathF.Round(lc.X / texel) * texel;
        lc.Y = MathF.Round(lc.Y / texel) * texel;
        Matrix4x4.Invert(view0, out var inv0);
        centre = Vector3.Transform(lc, inv0);
        float back = 150f;
        var eye = centre - L * back;
        var view = CameraView.View(eye, rot);
        var proj = CameraView.Orthographic(range, range, 1f, back + 80f);
        LightViewProjection = view * proj;

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(RlUtil.ToRl(proj));
        Rlgl.SetMatrixModelView(RlUtil.ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.SetCullFace(RlUtil.CullFront);
        foreach (var it in list.ShadowCasters) lit.DrawDepth(it);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(RlUtil.CullBack);
        Raylib.EndTextureMode();
        return true;
    }

    void Release()
    {
        if (_size == 0) return;
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _size = 0;
    }

    public void Dispose() => Release();
}

/// <summary>Turns on depth comparison for a texture (GL_TEXTURE_COMPARE_MODE), which rlgl does not expose.</summary>
internal static unsafe class GlCompare
{
    static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    static bool _tried;

    public static bool Available
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                    if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib) &&
                        System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                    {
                        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)f;
                        break;
                    }
            }
            return _texParameteri != null;
        }
    }

    public static bool Enable(uint texture)
    {
        if (!Available) return false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        _texParameteri(0x0DE1, 0x884C, 0x884E);   // GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE
        _texParameteri(0x0DE1, 0x884D, 0x0203);   // GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL
        Rlgl.DisableTexture();
        return true;
    }
}
