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
    long _frame;
    double _collectMs, _drawMs;
    int _window;
    static readonly bool s_flush = Environment.GetEnvironmentVariable("BR_NOFLUSH") == null;
    static readonly bool s_prof = Environment.GetEnvironmentVariable("BR_PROF") != null;
    static readonly bool s_stages = Environment.GetEnvironmentVariable("BR_STAGES") != null;
    readonly Dictionary<string, double> _stage = new();
    long _stageT;
    void Mark(string name)
    {
        if (!s_stages) return;
        Rlgl.DrawRenderBatchActive();
        GlExtra.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_stageT != 0) _stage[name] = _stage.GetValueOrDefault(name) + System.Diagnostics.Stopwatch.GetElapsedTime(_stageT, now).TotalMilliseconds;
        _stageT = now;
        if (name == "over" && _frame % 100 == 0)
        {
            Console.Error.WriteLine("STAGES f=" + _frame + " " + string.Join(" ", _stage.Select(kv => $"{kv.Key}={kv.Value / 100:0.00}")));
            _stage.Clear();
        }
    }
    double _pIssue, _pFin; long _pTris; int _pN;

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
        _particles = new ParticlePainter();
        _texts = new TextPainter();
        _minimap = new MinimapPainter();
        _shadows = new ShadowMap();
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

    long _lastStart, _lastEnd; double _pPeriod, _pInside, _pOutside; int _pN2;
    void DrawFrame(GameHost host, int width, int height)
    {
        if (s_period)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_lastStart != 0) { _pPeriod += System.Diagnostics.Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds; _pOutside += System.Diagnostics.Stopwatch.GetElapsedTime(_lastEnd, now).TotalMilliseconds; _pN2++; }
            _lastStart = now;
            if (_pN2 == 200) { Console.Error.WriteLine($"PERIOD f={_frame} period={_pPeriod / _pN2:0.00} inside={_pInside / _pN2:0.00} outside={_pOutside / _pN2:0.00}"); _pPeriod = _pInside = _pOutside = 0; _pN2 = 0; }
        }
        try { DrawFrameInner(host, width, height); }
        finally
        {
            if (s_period) { _lastEnd = System.Diagnostics.Stopwatch.GetTimestamp(); _pInside += System.Diagnostics.Stopwatch.GetElapsedTime(_lastStart, _lastEnd).TotalMilliseconds; }
        }
    }
    static readonly bool s_period = Environment.GetEnvironmentVariable("BR_PERIOD") != null;

    void DrawFrameInner(GameHost host, int width, int height)
    {
        _frame++;
        var lit = _lit!;
        lit.DrawCalls = 0; lit.Triangles = 0;
        float time = host.Time.RealTime;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (s_stages) { GlExtra.Finish(); _stageT = System.Diagnostics.Stopwatch.GetTimestamp(); }
        bool any = _list.Collect(host, width / (float)height);
        _collectMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Stats.Begin(_list);
        if (!any)
        {
            Raylib.ClearBackground(Empty);
            return;
        }
        var sky = _list.Sky;

        // passes into textures first: minimap town picture and sun shadows
        var q = _list.Quality;
        // the minimap's town picture shows the near scenery everywhere; the view picks by distance
        lit.SetDetail(null, q);
        _minimap!.Prepare(_list, host, lit);
        lit.SetDetail(_list.Eye, q);
        bool casters = q.Shadows && _list.ShadowCasters.Count > 0 && _list.Sky.SunIntensity > 0.05f;
        bool shadows = casters && q.ShadowMapSize > 0 && _shadows!.Render(_list, lit, q.ShadowMapSize);
        // without a shadow map (medium, or none could be made) the moving things get flat shadows
        bool planar = casters && !shadows;
        _texts!.Prepare(_list);
        Mark("prep");

        // colour, depth and the stencil of the flat shadows at once
        var fogCol = RlUtil.ToColor(sky.FogColor);
        Rlgl.ClearColor(fogCol.R, fogCol.G, fogCol.B, fogCol.A);
        _stencilCleared = GlExtra.ClearAll();
        if (!_stencilCleared) Raylib.ClearBackground(fogCol);
        Mark("clear");

        // the world
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RlUtil.ToRl(_list.Projection));
        Rlgl.SetMatrixModelView(RlUtil.ToRl(_list.View));
        Rlgl.SetCullFace(RlUtil.CullFront);
        bool headlights = sky.Headlights && _list.Focus != null;
        lit.SetFrame(sky, _list.Eye, _list.Far * 0.72f, _list.Far * 0.98f, shadows: shadows, headlights: headlights);
        if (headlights)
        {
            var f = _list.Focus!;
            lit.SetHeadlights(f.Position + f.Forward * FrontOf(f) + f.Up * 1.1f, Vector3.Normalize(f.Forward - f.Up * 0.12f));
        }
        if (shadows) lit.SetShadows(_shadows!.DepthTexture, _shadows.LightViewProjection, _shadows.Size);

        // opaque, near first; blending off saves the software renderer a read per pixel
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        lit.BeginPass(_list.View, _list.Projection, _list.Eye, visible: _inView);
        bool scissor = Environment.GetEnvironmentVariable("BR_SCISSOR") != null;
        if (scissor) { Rlgl.EnableScissorTest(); Rlgl.Scissor(0, 0, 2, 2); }
        bool dump = _frame == 420 && Environment.GetEnvironmentVariable("BR_DUMP") != null;
        if (Environment.GetEnvironmentVariable("BR_NOWORLD") == null)
        foreach (var it in (Environment.GetEnvironmentVariable("BR_OLDORDER") != null ? _list.Opaque : InDrawOrder(_list)))
        {
            int t0d = lit.Triangles;
            lit.Draw(it);
            if (dump) Console.Error.WriteLine($"DUMP {it.View.Object.Name,-30} {it.View.Mesh!.Name,-24} d={it.Distance,6:0} r={it.Radius,6:0} tris={it.View.Mesh!.TriangleCount,7} sent={lit.Triangles - t0d,7} detail={it.View.IsDetail} static={it.View.Static} shadow={it.View.CastsShadow}");
        }
        lit.EndPass();
        Rlgl.DrawRenderBatchActive();
        if (scissor) Rlgl.DisableScissorTest();
        Mark("opaque");
        // the software rasteriser starts on the world while the rest of the frame is issued
        if (s_flush) GlExtra.Flush();
        Rlgl.EnableColorBlend();
        if (dump) foreach (var it in _list.ShadowCasters) Console.Error.WriteLine($"DUMPSH {it.View.Object.Name,-30} {it.View.Mesh!.Name,-24} tris={it.View.Mesh!.TriangleCount,7}");
        if (planar && Environment.GetEnvironmentVariable("BR_NOFLAT") == null) DrawFlatShadows(lit);
        Mark("flat");
        if (Environment.GetEnvironmentVariable("BR_NOSKY") == null) Stats.DrawCalls += _sky!.Draw(_list, time);
        Mark("sky");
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
        Mark("glass");
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        _particles!.Draw(_list);
        _texts.Draw(_list);
        Mark("fx");
        Raylib.EndMode3D();
        Rlgl.SetCullFace(RlUtil.CullBack);

        // over the picture
        foreach (var o in _list.Overlays) WeatherPainter.Draw(o, width, height, time);
        _minimap.Draw(_list, width, height, time);
        Rlgl.DrawRenderBatchActive();
        if (s_flush) GlExtra.Flush();
        Mark("over");

        Stats.DrawCalls += lit.DrawCalls;
        Stats.TrianglesDrawn = lit.Triangles;
        Stats.Particles = _particles.Drawn;
        Stats.Shadows = shadows;

        _drawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (s_prof)
        {
            double issued = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            GlExtra.Finish();
            double fin = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _pIssue += issued; _pFin += fin - issued; _pTris += lit.Triangles; _pN++;
            if (_pN == 100)
            {
                Console.Error.WriteLine($"PROF f={_frame} issue={_pIssue / _pN:0.00} raster={_pFin / _pN:0.00} sent={_pTris / _pN} calls={Stats.DrawCalls} list={Stats.Triangles} shadowTris={Stats.ShadowTriangles}");
                _pIssue = _pFin = 0; _pTris = 0; _pN = 0;
            }
        }
        // a line for the diagnostic log now and then: what a frame costs on this machine
        _window++;
        if (_frame == 120) { _collectMs = 0; _drawMs = 0; _window = 0; }
        if (_frame == 420 || (_frame > 420 && _frame % 3600 == 420))
        {
            Log.Info($"world: {Stats} ({width}x{height}); per frame: collect {_collectMs / _window:0.00} ms, draw calls issued in {_drawMs / _window:0.00} ms");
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
    /// The opaque meshes in the order that lets the depth test spare the most pixels: what moves
    /// near the eye (the bus), then the near details and far stand-ins of the town (windows stand
    /// in front of the walls they are set in), then the town's walls and ground, the huge ground last;
    /// near before far inside each.
    /// </summary>
    List<DrawItem> InDrawOrder(DrawList list)
    {
        _order.Clear(); _keys.Clear();
        var items = list.Opaque;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var v = it.View;
            int cls;
            if (it.Radius > list.Far * 0.4f) cls = 4;
            else if (!v.Static) cls = it.Distance < 40f ? 0 : 1;
            else cls = StaticBatch.LevelOf(v.Mesh!) switch { SceneryLevel.Near => 1, SceneryLevel.Far => 2, _ => 3 };
            _keys.Add((cls, it.Distance - it.Radius * 0.5f, i));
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
