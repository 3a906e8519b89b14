using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// Draws the 3D world of the running scene from its active camera: sky, sun shadows, lit meshes,
/// see-through meshes, particles and 3D texts, then the weather overlays and the minimap.
/// </summary>
/// <remarks>
/// The engine's world has x to the right, y up and z forward; the view mirrors x so the right
/// stays on the right, and front faces are culled on that mirrored picture accordingly.
/// </remarks>
public sealed class WorldRenderer : IDisposable
{
    readonly DrawList _list = new();
    GpuMeshCache? _meshes;
    LitPass? _lit;
    SkyPainter? _sky;
    ParticlePainter? _particles;
    TextPainter? _texts;
    MinimapPainter? _minimap;
    ShadowMap? _shadows;
    bool _failed;
    internal static int SkipMask;
    long _frame;

    /// <summary>What the last frame drew (for the frame-rate display and benchmarks).</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The draw list of the last frame.</summary>
    public DrawList LastFrame => _list;

    void Init()
    {
        _meshes = new GpuMeshCache();
        _lit = new LitPass(_meshes);
        _sky = new SkyPainter();
        _particles = new ParticlePainter();
        _texts = new TextPainter();
        _minimap = new MinimapPainter();
        _shadows = new ShadowMap();
    }

    /// <summary>Draws the world; called between BeginDrawing and the UI pass, on the window thread.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return;
        try
        {
            if (_lit == null) Init();
            DrawFrame(host, width, height);
        }
        catch (Exception e)
        {
            // a broken renderer must not take the game down; the interface still draws
            _failed = true;
            Log.Error($"world renderer stopped: {e}");
        }
    }

    void DrawFrame(GameHost host, int width, int height)
    {
        _frame++;
        var lit = _lit!;
        lit.DrawCalls = 0;
        float time = host.Time.RealTime;
        bool any = _list.Collect(host, width / (float)height);
        Stats.Begin(_list);
        if (!any)
        {
            Raylib.ClearBackground(new Color(11, 19, 40, 255));
            return;
        }
        var sky = _list.Sky;

        // passes into textures first: minimap town picture and sun shadows
        _minimap!.Prepare(_list, host, lit);
        bool shadows = _list.Quality.Shadows && _list.ShadowCasters.Count > 0 && _shadows!.Render(_list, lit, _list.Quality.ShadowMapSize);
        _texts!.Prepare(_list);

        Raylib.ClearBackground(RlUtil.ToColor(sky.FogColor));

        // the world
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RlUtil.ToRl(_list.Projection));
        Rlgl.SetMatrixModelView(RlUtil.ToRl(_list.View));
        Rlgl.SetCullFace(RlUtil.CullFront);
        bool headlights = sky.Headlights && _list.Focus != null;
        if ((SkipMask & 2048) != 0) shadows = false;
        lit.SetFrame(sky, _list.Eye, _list.Far * 0.72f, _list.Far * 0.98f, shadows: shadows, headlights: headlights);
        if (headlights)
        {
            var f = _list.Focus;
            lit.SetHeadlights(f.TransformPoint(new Vector3(0, 1.1f, 4.5f)), Vector3.Normalize(f.Forward * 1f - f.Up * 0.12f));
        }
        if (shadows) lit.SetShadows(_shadows!.DepthTexture, _shadows.LightViewProjection, _shadows.Size);

        Rlgl.DrawRenderBatchActive();
        if ((SkipMask & 1024) == 0) Rlgl.DisableColorBlend();
        if ((SkipMask & 2) == 0) foreach (var it in _list.Opaque) { if ((SkipMask & 256) != 0 && it.Radius > 100) continue; if ((SkipMask & 512) != 0 && it.Radius <= 100) continue; lit.Draw(it); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if ((SkipMask & 1) == 0) Stats.DrawCalls += _sky!.Draw(_list, time);
        if (_list.Translucent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var it in _list.Translucent) lit.Draw(it);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if ((SkipMask & 4) == 0) _particles!.Draw(_list);
        _texts.Draw(_list);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(RlUtil.CullBack);

        // over the picture
        foreach (var o in _list.Overlays) WeatherPainter.Draw(o, width, height, time);
        if ((SkipMask & 32) == 0) _minimap.Draw(_list, width, height, time);
        Rlgl.DrawRenderBatchActive();

        Stats.DrawCalls += lit.DrawCalls;
        Stats.Particles = _particles.Drawn;
        Stats.Shadows = shadows;

        if (_frame % 240 == 0)
        {
            _meshes!.Sweep();
            Stats.GpuMeshes = _meshes.Count;
        }
    }

    public void Dispose()
    {
        _minimap?.Dispose();
        _shadows?.Dispose();
        _texts?.Dispose();
        _particles?.Dispose();
        _sky?.Dispose();
        _lit?.Dispose();
        _meshes?.Dispose();
        _lit = null;
    }
}

/// <summary>Counts of the last drawn frame.</summary>
public sealed class RenderStats
{
    public int Meshes, Translucent, ShadowCasters, Texts, Particles, DrawCalls, GpuMeshes, Triangles, ShadowTriangles;
    public int CulledByDistance, CulledByView, CulledDetails;
    public bool Shadows;
    public string Quality = "";

    internal void Begin(DrawList l)
    {
        Meshes = l.Opaque.Count; Translucent = l.Translucent.Count; ShadowCasters = l.ShadowCasters.Count;
        Texts = l.Texts.Count; DrawCalls = 0; Particles = 0;
        Triangles = 0; foreach (var i in l.Opaque) Triangles += i.View.Mesh!.TriangleCount;
        foreach (var i in l.Translucent) Triangles += i.View.Mesh!.TriangleCount;
        ShadowTriangles = 0; foreach (var i in l.ShadowCasters) ShadowTriangles += i.View.Mesh!.TriangleCount;
        CulledByDistance = l.CulledByDistance; CulledByView = l.CulledByView; CulledDetails = l.CulledDetails;
        Quality = l.Quality.Name;
    }

    public override string ToString() =>
        $"{Quality}: {Meshes} meshes, {Translucent} see-through, {ShadowCasters} shadow casters{(Shadows ? "" : " (off)")}, {Particles} particles, {Texts} texts, {DrawCalls} draw calls, {Triangles} triangles (+{ShadowTriangles} shadow); culled {CulledByDistance} far, {CulledByView} outside, {CulledDetails} details";
}
