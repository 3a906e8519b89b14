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
        if (!GlExtra.EnableCompare(depth.Id))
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
        var around = list.ShadowCenter;
        float reach = range * 1.45f;
        lit.BeginPass(view, proj, null, depth: true, visible: (c, r) => Vector3.Distance(c, around) - r < reach, light: L);
        foreach (var it in list.ShadowCasters) lit.Draw(it);
        lit.EndPass();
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

/// <summary>The few plain OpenGL calls rlgl does not expose, looked up in the system's GL library.</summary>
internal static unsafe class GlExtra
{
    static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    static delegate* unmanaged<uint, void> _depthFunc, _enable, _disable, _clear;
    static delegate* unmanaged<void> _finish;
    static delegate* unmanaged<uint, byte*> _getString;
    /// <summary>
    /// Whether the picture is drawn by a software renderer (Mesa's llvmpipe or softpipe), which
    /// rasterises on its own threads only what has been handed over.
    /// </summary>
    public static bool SoftwareRenderer()
    {
        Load();
        if (_getString == null) return false;
        var p = _getString(0x1F01);   // GL_RENDERER
        if (p == null) return false;
        var name = System.Runtime.InteropServices.Marshal.PtrToStringAnsi((nint)p) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }


    /// <summary>Waits until the driver has drawn everything issued so far (glFinish), rlgl's batch included.</summary>
    public static void Finish() { Rlgl.DrawRenderBatchActive(); Load(); if (_finish != null) _finish(); }
    static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    static bool _tried;

    static void Load()
    {
        if (_tried) return;
        _tried = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) continue;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                _texParameteri = (delegate* unmanaged<uint, uint, int, void>)f;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glDepthFunc", out var d))
                _depthFunc = (delegate* unmanaged<uint, void>)d;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glEnable", out var en)) _enable = (delegate* unmanaged<uint, void>)en;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glDisable", out var di)) _disable = (delegate* unmanaged<uint, void>)di;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFinish", out var fi)) _finish = (delegate* unmanaged<void>)fi;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glClear", out var cl)) _clear = (delegate* unmanaged<uint, void>)cl;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glStencilFunc", out var sf)) _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)sf;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glStencilOp", out var so)) _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)so;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGenRenderbuffers", out var gr)) _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gr;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glBindRenderbuffer", out var br)) _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)br;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glRenderbufferStorage", out var rs)) _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)rs;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFramebufferRenderbuffer", out var fr)) _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)fr;
            if (_texParameteri != null) break;
        }
    }

    /// <summary>Turns on depth comparison for a depth texture (a comparing sampler); false when it cannot.</summary>
    public static bool EnableCompare(uint texture)
    {
        Load();
        if (_texParameteri == null) return false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        _texParameteri(0x0DE1, 0x884C, 0x884E);   // GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE
        _texParameteri(0x0DE1, 0x884D, 0x0203);   // GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Clears colour, depth and stencil of the bound framebuffer in one go (the software renderer
    /// clears them together for almost nothing, a stencil of its own costs a pass over the depth
    /// buffer); false when the call is missing.
    /// </summary>
    /// <summary>Draws without multisampling (one sample per pixel) from now on, whatever the window has.</summary>
    public static void SingleSample()
    {
        Load();
        if (_disable != null) _disable(0x809D);   // GL_MULTISAMPLE
    }

    public static bool ClearAll()
    {
        Load();
        if (_clear == null) return false;
        _clear(0x00004500);                 // GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT
        return true;
    }

    /// <summary>
    /// Lets each pixel be drawn once until <see cref="EndOncePerPixel"/> (stencil: pass where 0,
    /// then count up); false when the calls are missing (then overlaps simply add up). The stencil
    /// must be clear: <paramref name="cleared"/> says it was cleared with the frame, else it is cleared here.
    /// </summary>
    public static bool BeginOncePerPixel(bool cleared = false)
    {
        Load();
        if (_enable == null || _clear == null || _stencilFunc == null || _stencilOp == null) return false;
        if (!cleared) _clear(0x00000400);   // GL_STENCIL_BUFFER_BIT
        _enable(0x0B90);                    // GL_STENCIL_TEST
        _stencilFunc(0x0202, 0, 0xFF);      // GL_EQUAL
        _stencilOp(0x1E00, 0x1E00, 0x1E02); // GL_KEEP, GL_KEEP, GL_INCR
        return true;
    }

    public static void EndOncePerPixel()
    {
        if (_disable != null) _disable(0x0B90);
    }

    /// <summary>Depth test "less" (true) or rlgl's usual "less or equal" (false); false when it cannot.</summary>
    public static bool DepthLess(bool less)
    {
        Load();
        if (_depthFunc == null) return false;
        _depthFunc(less ? 0x0201u : 0x0203u);   // GL_LESS, GL_LEQUAL
        return true;
    }

    /// <summary>
    /// Gives the bound framebuffer a depth and stencil buffer of that size (one renderbuffer); 0 when
    /// the calls are missing, then the caller attaches a depth buffer alone.
    /// </summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        Load();
        if (_genRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorage == null || _framebufferRenderbuffer == null) return 0;
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(0x8D41, id);                          // GL_RENDERBUFFER
        _renderbufferStorage(0x8D41, 0x88F0, width, height);    // GL_DEPTH24_STENCIL8
        _bindRenderbuffer(0x8D41, 0);
        _framebufferRenderbuffer(0x8D40, 0x821A, 0x8D41, id);   // GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT
        return id;
    }
}
