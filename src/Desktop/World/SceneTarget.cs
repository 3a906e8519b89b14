using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// The picture the 3D pass draws into when the resolution scale is below full: colour, depth and
/// stencil at the scaled size, then drawn over the window with a filter that blends between source
/// pixels and may sharpen back what the blend softened, held to the neighbours' range so edges get no halo.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float sharpness;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, uv).rgb;
            vec3 n = texture(texture0, uv + vec2(0.0, texel.y)).rgb;
            vec3 s = texture(texture0, uv - vec2(0.0, texel.y)).rgb;
            vec3 e = texture(texture0, uv + vec2(texel.x, 0.0)).rgb;
            vec3 w = texture(texture0, uv - vec2(texel.x, 0.0)).rgb;
            vec3 lo = min(c, min(min(n, s), min(e, w))), hi = max(c, max(max(n, s), max(e, w)));
            finalColor = vec4(clamp(c + sharpness * (4.0 * c - n - s - e - w), lo, hi), 1.0);
        }
        """;

    uint _fbo, _colour, _depth;
    int _width, _height;
    bool _failed;
    Shader _shader;
    int _texelLoc = -1, _sharpLoc = -1;

    public int Width => _width;
    public int Height => _height;

    /// <summary>Makes (or remakes) the target at that size; false when it cannot be made here.</summary>
    public bool Ensure(int width, int height)
    {
        if (_failed) return false;
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) { _failed = true; return false; }
        Rlgl.EnableFramebuffer(_fbo);
        unsafe { _colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(_fbo, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // attaching through rlgl unbinds the framebuffer
        Rlgl.EnableFramebuffer(_fbo);
        _depth = GlExtra.AttachDepthStencil(width, height);
        if (_depth == 0)
        {
            // no stencil: the flat shadows may darken twice where two overlap
            _depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warn("the scaled 3D picture could not be made; the world is drawn at full size");
            Release();
            _failed = true;
            return false;
        }
        var texture = Texture();
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
            _sharpLoc = Raylib.GetShaderLocation(_shader, "sharpness");
        }
        _width = width; _height = height;
        return true;
    }

    Texture2D Texture() => new() { Id = _colour, Width = _width == 0 ? 1 : _width, Height = _height == 0 ? 1 : _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Draws into the target from now on (its own viewport).</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = Texture() });
    }

    /// <summary>
    /// Back to the window, and the target drawn over all of it: blended between source pixels, and
    /// sharpened on a graphics card (a software renderer pays twice the blend's time for it).
    /// </summary>
    public void EndAndShow(int width, int height, bool sharpen)
    {
        Raylib.EndTextureMode();
        float scale = _width / (float)Math.Max(1, width);
        // the further the picture is scaled up, the more the blend softens it
        RlUtil.SetVec2(_shader, _texelLoc, new Vector2(1f / _width, 1f / _height));
        RlUtil.SetFloat(_shader, _sharpLoc, 0.25f * (1f - scale) / (1f - ResolutionScale.Min));
        Rlgl.DisableColorBlend();
        if (sharpen) Raylib.BeginShaderMode(_shader);
        // render targets are stored bottom-up
        Raylib.DrawTexturePro(Texture(), new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        if (sharpen) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (_colour != 0) Rlgl.UnloadTexture(_colour);
        // the framebuffer takes its depth buffer with it
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _fbo = _colour = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
