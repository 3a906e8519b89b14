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
    HeadlightPool? _headlights;
    ParticlePainter? _particles;
    TextPainter? _texts;
    MinimapPainter? _minimap;
    ShadowMap? _shadows;
    SceneTarget? _target;
    readonly AutoResolution _auto = new();
    bool _wasAuto;
    bool _failed;
    long _frame;
    double _collectMs, _drawMs;
    int _window;
    bool? _software;

    /// <summary>Shares of the view distance over which the fog thickens to the sky's colour.</summary>
    const float FogFrom = 0.72f, FogTo = 0.98f;

    /// <summary>
    /// Where the fog has taken half of the picture, the far stand-ins end (the window strips of
    /// buildings, simple trees, lamps and parked cars): a few pixels each there, they cost a tenth
    /// of the frame's triangles. The buildings themselves go on to the view's end.
    /// </summary>
    const float PropsEnd = FogFrom + 0.5f * (FogTo - FogFrom);

    /// <summary>Vertices a frame of the meshes not yet in view sent ahead (a tile of lamps is about 700).</summary>
    const int AheadVertices = 4000;

    /// <summary>What the last frame drew (for the frame-rate display and benchmarks).</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The draw list of the last frame.</summary>
    public DrawList LastFrame => _list;

    readonly Func<Vector3, float, bool> _inView;

    public WorldRenderer()
    {
        _inView = (c, r) => Vector3.Distance(c, _list.Eye) - r <= _list.Far && _list.InView(c, r);
    }

    void Init()
    {
        _meshes = new GpuMeshCache();
        _lit = new LitPass(_meshes);
        _sky = new SkyPainter();
        _headlights = new HeadlightPool();
        _particles = new ParticlePainter();
        _texts = new TextPainter();
        _minimap = new MinimapPainter();
        _shadows = new ShadowMap();
        _target = new SceneTarget();
    }

    /// <summary>What each pass costs to draw, when asked for.</summary>
    public PassTimes Passes { get; init; } = new();

    /// <summary>The frame rate the automatic resolution scale holds.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>The scale of this frame: the player's, or the automatic one fed with the last frame's time.</summary>
    float ScaleOf(RenderSettings render)
    {
        if (!render.AutoResolution) { _wasAuto = false; return Math.Clamp(render.ResolutionScale, ResolutionScale.Min, ResolutionScale.Max); }
        if (!_wasAuto) { _auto.Reset(); _wasAuto = true; return _auto.Scale; }
        return _auto.Note(Raylib.GetFrameTime(), TargetFps);
    }

    /// <summary>Draws the world; called between BeginDrawing and the UI pass, on the window thread.</summary>
    /// <remarks>It clears the picture itself, also when it draws no world (no camera, or stopped after a fault).</remarks>
    public void Draw(GameHost host, int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) { Raylib.ClearBackground(Empty); return; }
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
            Raylib.ClearBackground(Empty);
        }
    }

    static readonly Color Empty = new(11, 19, 40, 255);

    void DrawFrame(GameHost host, int width, int height)
    {
        _frame++;
        var lit = _lit!;
        lit.BeginFrame();
        _software ??= GlExtra.SoftwareRenderer();
        host.Render.SoftwareRenderer = _software.Value;
        // multisampling costs a software renderer a third of the frame: it draws without
        if (_software.Value) GlExtra.SingleSample();
        float time = host.Time.RealTime;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = _list.Collect(host, width / (float)height);
        _collectMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Stats.Begin(_list);
        if (!any)
        {
            Raylib.ClearBackground(Empty);
            return;
        }
        var sky = _list.Sky;
        float scale = ScaleOf(host.Render);
        host.Render.DrawnScale = scale;

        // passes into textures first: minimap town picture and sun shadows
        var q = _list.Quality;
        // the minimap's town picture shows the near scenery everywhere; the view picks by distance
        lit.SetDetail(null, q);
        _minimap!.Prepare(_list, host, lit, width, height);
        Passes.Mark("minimap picture");
        lit.SetDetail(_list.Eye, q, _list.Far * PropsEnd);
        bool casters = q.Shadows && _list.ShadowCasters.Count > 0 && _list.Sky.SunIntensity > 0.05f;
        bool shadows = casters && q.ShadowMapSize > 0 && _shadows!.Render(_list, lit, q.ShadowMapSize);
        Passes.Mark("shadow map");
        // without a shadow map (medium, or none could be made) the moving things get flat shadows
        bool planar = casters && !shadows;
        _texts!.Prepare(_list);
        Passes.Mark("3D texts ahead");

        // the world into a smaller picture when scaled, shown over the window before the overlays
        bool scaled = scale < 0.995f && _target!.Ensure(ResolutionScale.Pixels(width, scale), ResolutionScale.Pixels(height, scale));
        if (scaled) _target!.Begin();
        // colour, depth and the stencil of the flat shadows at once
        var fogCol = RlUtil.ToColor(sky.FogColor);
        Rlgl.ClearColor(fogCol.R, fogCol.G, fogCol.B, fogCol.A);
        _stencilCleared = GlExtra.ClearAll();
        if (!_stencilCleared) Raylib.ClearBackground(fogCol);
        Passes.Mark("clear");

        // the world
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RlUtil.ToRl(_list.Projection));
        Rlgl.SetMatrixModelView(RlUtil.ToRl(_list.View));
        Rlgl.SetCullFace(RlUtil.CullFront);
        lit.SetFrame(sky, _list.Eye, _list.Far * FogFrom, _list.Far * FogTo, shadows: shadows);
        if (shadows) lit.SetShadows(_shadows!.DepthTexture, _shadows.LightViewProjection, _shadows.Size);

        // opaque, near first; blending off saves the software renderer a read per pixel
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        lit.BeginPass(_list.View, _list.Projection, _list.Eye, visible: _inView);
        foreach (var it in InDrawOrder(_list)) lit.Draw(it);
        lit.EndPass();
        Rlgl.DrawRenderBatchActive();
        Passes.Mark("opaque");
        Rlgl.EnableColorBlend();
        if (planar) DrawFlatShadows(lit);
        Passes.Mark("flat shadows");
        if (sky.Headlights && _list.HeadlightsOf is { } car)
            Stats.DrawCalls += _headlights!.Draw(car, FrontOf(car), _list.GroundHeight, HeadlightPool.StrengthUnder(sky));
        Passes.Mark("headlights");
        Stats.DrawCalls += _sky!.Draw(_list, time);
        Passes.Mark("sky");
        if (_list.Translucent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            lit.BeginPass(_list.View, _list.Projection, _list.Eye, visible: _inView);
            foreach (var it in _list.Translucent) lit.Draw(it);
            lit.EndPass();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Passes.Mark("see-through");
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        _particles!.Draw(_list);
        Passes.Mark("particles");
        _texts.Draw(_list);
        Passes.Mark("3D texts");
        Raylib.EndMode3D();
        Rlgl.SetCullFace(RlUtil.CullBack);
        if (scaled) _target!.EndAndShow(width, height, sharpen: !_software.Value);
        Passes.Mark("scale up");

        // over the picture
        foreach (var o in _list.Overlays) WeatherPainter.Draw(o, width, height, time);
        Passes.Mark("weather overlays");
        _minimap.Draw(_list, width, height, time);
        Rlgl.DrawRenderBatchActive();
        Passes.Mark("minimap");
        _meshes!.UploadAhead(host.CurrentScene, AheadVertices);
        Passes.Mark("uploads ahead");

        Stats.DrawCalls += lit.DrawCalls;
        Stats.TrianglesDrawn = lit.Triangles;
        Stats.Particles = _particles.Drawn;
        Stats.Shadows = shadows;

        _drawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // a line for the diagnostic log now and then: what a frame costs on this machine
        _window++;
        if (_frame == 120) { _collectMs = 0; _drawMs = 0; _window = 0; }
        if (_frame == 420 || (_frame > 420 && _frame % 3600 == 420))
        {
            Log.Info($"world: {Stats} ({width}x{height}, 3D at {scale * 100:0} %); per frame: collect {_collectMs / _window:0.00} ms, draw calls issued in {_drawMs / _window:0.00} ms");
            _collectMs = 0; _drawMs = 0; _window = 0;
        }
        if (_frame % 240 == 0)
        {
            _meshes!.Sweep();
            Stats.GpuMeshes = _meshes.Count;
        }
    }

    bool _stencilCleared;
    readonly List<DrawItem> _order = new();
    readonly List<(int Class, float Key, int Index)> _keys = new();

    /// <summary>
    /// The opaque meshes in the order that lets the depth test spare the most pixels: near before
    /// far, and of a tile of the town its near details and far stand-ins before its walls and ground
    /// (windows stand in front of the walls they are set in); the huge ground last.
    /// </summary>
    List<DrawItem> InDrawOrder(DrawList list)
    {
        _order.Clear(); _keys.Clear();
        var items = list.Opaque;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var v = it.View;
            int cls = it.Radius > list.Far * 0.4f ? 1 : 0;
            float key = it.Distance - it.Radius * 0.5f;
            if (v.Static && StaticBatch.LevelOf(v.Mesh!) != SceneryLevel.Always) key -= 20f;
            _keys.Add((cls, key, i));
        }
        _keys.Sort((a, b) => a.Class != b.Class ? a.Class.CompareTo(b.Class) : a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
        foreach (var k in _keys) _order.Add(items[k.Index]);
        return _order;
    }

    SceneObject? _frontOf;
    float _front;
    long _frontFrame = -1000;

    /// <summary>How far the followed vehicle reaches ahead of its origin (where its headlights sit).</summary>
    float FrontOf(SceneObject o)
    {
        if (o == _frontOf && _frame - _frontFrame < 60) return _front;
        var bounds = MeshBounds.LocalBoundsOf(o);
        float front = bounds == null ? 1f : MathF.Max(1f, bounds.Value.Max.Z);
        _frontOf = o; _front = MathF.Min(front, 15f); _frontFrame = _frame;
        return _front;
    }

    /// <summary>Casters of more triangles than this lay the flat shadow of their box (bodies of buses and cars).</summary>
    const int BoxShadowAbove = 200;

    void DrawFlatShadows(LitPass lit)
    {
        var sky = _list.Sky;
        float strength = Math.Clamp(0.42f * sky.SunIntensity, 0f, 0.5f);
        bool once = GlExtra.BeginOncePerPixel(_stencilCleared);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        lit.BeginPlanarShadows(_list.View, _list.Projection, sky.SunDirection, _list.GroundHeight + 0.12f,
            _list.ShadowCenter, _list.Quality.ShadowRange, strength);
        foreach (var it in _list.ShadowCasters)
        {
            if (it.Center.Y + it.Radius <= _list.GroundHeight + 0.13f) continue;
            if (it.View.Mesh!.TriangleCount > BoxShadowAbove) lit.DrawPlanarBox(it);
            else lit.Draw(it);
        }
        lit.EndPass();
        if (once) GlExtra.EndOncePerPixel();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Stats.FlatShadows = true;
    }

    public void Dispose()
    {
        _minimap?.Dispose();
        _shadows?.Dispose();
        _target?.Dispose();
        _texts?.Dispose();
        _particles?.Dispose();
        _sky?.Dispose();
        _headlights?.Dispose();
        _lit?.Dispose();
        _meshes?.Dispose();
        _lit = null;
    }
}

/// <summary>Counts of the last drawn frame.</summary>
public sealed class RenderStats
{
    public int Meshes, Translucent, ShadowCasters, Texts, Particles, DrawCalls, GpuMeshes, Triangles, ShadowTriangles, TrianglesDrawn;
    public int CulledByDistance, CulledByView, CulledDetails;
    public bool Shadows, FlatShadows;
    public string Quality = "";

    internal void Begin(DrawList l)
    {
        Meshes = l.Opaque.Count; Translucent = l.Translucent.Count; ShadowCasters = l.ShadowCasters.Count;
        Texts = l.Texts.Count; DrawCalls = 0; Particles = 0; FlatShadows = false;
        Triangles = 0; foreach (var i in l.Opaque) Triangles += i.View.Mesh!.TriangleCount;
        foreach (var i in l.Translucent) Triangles += i.View.Mesh!.TriangleCount;
        ShadowTriangles = 0; foreach (var i in l.ShadowCasters) ShadowTriangles += i.View.Mesh!.TriangleCount;
        CulledByDistance = l.CulledByDistance; CulledByView = l.CulledByView; CulledDetails = l.CulledDetails;
        Quality = l.Quality.Name;
    }

    public override string ToString() =>
        $"{Quality}: {Meshes} meshes, {Translucent} see-through, {ShadowCasters} shadow casters{(Shadows ? " (map)" : FlatShadows ? " (flat)" : " (off)")}, {Particles} particles, {Texts} texts, {DrawCalls} draw calls, {Triangles} triangles (+{ShadowTriangles} shadow), {TrianglesDrawn} sent after facing groups; culled {CulledByDistance} far, {CulledByView} outside, {CulledDetails} details";
}
