using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace BusRoute.Desktop.World;

/// <summary>The lit world shader (with and without shadows), its material and the values it takes.</summary>
internal sealed unsafe class LitPass : IDisposable
{
    sealed class Variant
    {
        public Shader Shader;
        public int MatParams, ViewPos, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogParams,
            GlowScale, Exposure, Wet, ShadowMap, LightVP, Mvp, Model, Normal, Diffuse;
    }

    readonly Variant[] _variants = new Variant[2];
    Variant _v;
    readonly Shader _depthShader;
    readonly Shader _planarShader;
    readonly int _plModel, _plViewProj, _plLight, _plFocus, _plPlane, _plColor;
    Vector2 _lastParams = new(-1, -1);
    readonly GpuMeshCache _meshes;

    public int DrawCalls, Triangles;

    /// <summary>Starts a frame's counts.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0; Triangles = 0;
    }

    public LitPass(GpuMeshCache meshes)
    {
        _meshes = meshes;
        for (int i = 0; i < 2; i++) _variants[i] = Load(shadows: i == 1);
        _v = _variants[0];
        _depthShader = Raylib.LoadShaderFromMemory(WorldShaders.DepthVertex, WorldShaders.DepthFragment);
        _planarShader = Raylib.LoadShaderFromMemory(WorldShaders.PlanarVertex, WorldShaders.PlanarFragment);
        _plModel = Raylib.GetShaderLocation(_planarShader, "matModel");
        _plViewProj = Raylib.GetShaderLocation(_planarShader, "viewProj");
        _plLight = Raylib.GetShaderLocation(_planarShader, "lightDir");
        _plFocus = Raylib.GetShaderLocation(_planarShader, "focus");
        _plPlane = Raylib.GetShaderLocation(_planarShader, "plane");
        _plColor = Raylib.GetShaderLocation(_planarShader, "shadowColor");
    }

    static Variant Load(bool shadows)
    {
        var s = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex(shadows), WorldShaders.LitFragment(shadows));
        int L(string n) => Raylib.GetShaderLocation(s, n);
        return new Variant
        {
            Shader = s, MatParams = L("matParams"), ViewPos = L("viewPos"), SunDir = L("sunDir"), SunColor = L("sunColor"),
            AmbSky = L("ambSky"), AmbGround = L("ambGround"), FogColor = L("fogColor"), FogParams = L("fogParams"),
            GlowScale = L("glowScale"), Exposure = L("exposure"), Wet = L("wet"),
            ShadowMap = L("shadowMap"), LightVP = L("lightVP"),
            Mvp = L("mvp"), Model = L("matModel"), Normal = L("matNormal"), Diffuse = L("colDiffuse"),
        };
    }

    /// <summary>Chooses the variant and sets the light, fog and eye of a frame.</summary>
    public void SetFrame(SkyMaterial sky, Vector3 eye, float fogFadeStart, float fogFadeEnd, bool fog = true, bool shadows = false)
    {
        _v = _variants[shadows ? 1 : 0];
        var s = _v.Shader;
        RlUtil.SetVec3(s, _v.ViewPos, eye);
        RlUtil.SetVec3(s, _v.SunDir, -Vector3.Normalize(sky.SunDirection));
        RlUtil.SetVec3(s, _v.SunColor, RlUtil.Rgb(sky.SunColor, sky.SunIntensity));
        RlUtil.SetVec3(s, _v.AmbSky, RlUtil.Rgb(sky.AmbientSky));
        RlUtil.SetVec3(s, _v.AmbGround, RlUtil.Rgb(sky.AmbientGround));
        RlUtil.SetVec3(s, _v.FogColor, RlUtil.Rgb(sky.FogColor));
        // exp2 in the shader: the density is scaled by 1/ln 2
        RlUtil.SetVec4(s, _v.FogParams, fog ? new Vector4(sky.FogDensity * 1.442695f, sky.FogStart, fogFadeStart, fogFadeEnd) : new Vector4(0, 0, 1e6f, 2e6f));
        RlUtil.SetFloat(s, _v.GlowScale, sky.NightLights);
        RlUtil.SetFloat(s, _v.Exposure, sky.Exposure);
        RlUtil.SetFloat(s, _v.Wet, Math.Clamp(sky.Wetness, 0f, 1f));
        _lastParams = new Vector2(-1, -1);
    }

    /// <summary>Binds a shadow map (depth texture) and the light's view-projection for this frame.</summary>
    public void SetShadows(uint depthTexture, Matrix4x4 lightViewProj, int size)
    {
        RlUtil.SetMatrix(_v.Shader, _v.LightVP, lightViewProj);
        Rlgl.EnableShader(_v.Shader.Id);
        int slot = 10;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.SetUniform(_v.ShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    Matrix4x4 _viewProj;
    Vector3 _eye;
    bool _cullGroups;
    bool _inPass;
    int _depthMvp = -1;
    Vector4 _lastTint;

    /// <summary>
    /// Starts drawing meshes with the chosen variant (or the depth shader) and a view. Between this
    /// and <see cref="EndPass"/> nothing else may draw: the shader and meshes stay bound for speed.
    /// </summary>
    /// <param name="eye">Eye for skipping turned-away triangle groups; null for views without one (orthographic).</param>
    /// <param name="visible">Test of a world sphere (centre, radius) for the clusters of big meshes; null draws them all.</param>
    /// <param name="light">Direction the light travels, for views without an eye (the sun's): groups facing along it are skipped.</param>
    public void BeginPass(Matrix4x4 view, Matrix4x4 proj, Vector3? eye, bool depth = false, Func<Vector3, float, bool>? visible = null, Vector3? light = null)
    {
        Rlgl.DrawRenderBatchActive();
        _planar = false;
        _visible = visible;
        _viewProj = view * proj;
        _cullGroups = eye.HasValue;
        _eye = eye ?? Vector3.Zero;
        _light = eye.HasValue ? null : light;
        _depthPass = depth;
        Rlgl.EnableShader(depth ? _depthShader.Id : _v.Shader.Id);
        if (depth && _depthMvp < 0) _depthMvp = Raylib.GetShaderLocation(_depthShader, "mvp");
        _lastParams = new Vector2(-1, -1);
        _lastTint = new Vector4(-1);
        _inPass = true;
    }

    bool _depthPass, _planar;
    Vector3? _light;
    Func<Vector3, float, bool>? _visible;

    /// <summary>Starts laying shadows flat on the ground plane (see <see cref="BeginPass"/> for the rules).</summary>
    public void BeginPlanarShadows(Matrix4x4 view, Matrix4x4 proj, Vector3 lightDir, float groundY, Vector3 focus, float range, float strength)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_planarShader.Id);
        Rlgl.SetUniformMatrix(_plViewProj, RlUtil.ToRl(view * proj));
        var l = Vector3.Normalize(lightDir);
        Rlgl.SetUniform(_plLight, &l, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_plFocus, &focus, (int)ShaderUniformDataType.Vec3, 1);
        var plane = new Vector2(groundY, range);
        Rlgl.SetUniform(_plPlane, &plane, (int)ShaderUniformDataType.Vec2, 1);
        var c = new Vector4(0.05f, 0.07f, 0.12f, strength);
        Rlgl.SetUniform(_plColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        _planar = true;
        _visible = null;
        _depthPass = false;
        _cullGroups = false;
        _inPass = true;
    }

    RlMesh _box;
    bool _hasBox;

    /// <summary>
    /// Lays the flat shadow of a mesh's bounding box instead of the mesh itself (a bus or a car
    /// body casts nearly the shadow of its box, for a dozen triangles instead of hundreds).
    /// </summary>
    public void DrawPlanarBox(in DrawItem item)
    {
        if (!_planar) return;
        if (!_hasBox) { _box = Raylib.GenMeshCube(1, 1, 1); _hasBox = true; }
        var (lo, hi) = item.View.Mesh!.Bounds;
        var model = Matrix4x4.CreateScale(Vector3.Max(hi - lo, new Vector3(0.01f))) * Matrix4x4.CreateTranslation((lo + hi) * 0.5f) * item.World;
        Rlgl.SetUniformMatrix(_plModel, RlUtil.ToRl(model));
        if (Rlgl.EnableVertexArray(_box.VaoId)) Emit(0, _box.TriangleCount * 3);
    }

    public void EndPass()
    {
        if (!_inPass) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _inPass = false;
    }

    public void Draw(in DrawItem item)
    {
        var v = item.View;
        var parts = _meshes.Get(v.Mesh!);
        var w = item.World;
        if (_planar)
        {
            Rlgl.SetUniformMatrix(_plModel, RlUtil.ToRl(w));
            for (int i = 0; i < parts.Length; i++)
                if (Rlgl.EnableVertexArray(parts[i].Mesh.VaoId)) Emit(0, parts[i].IndexCount);
            return;
        }
        var mvp = RlUtil.ToRl(w * _viewProj);
        if (_depthPass)
        {
            Rlgl.SetUniformMatrix(_depthMvp, mvp);
        }
        else
        {
            var p = new Vector2(v.Glow, v.Lit ? 0f : 1f);
            if (p != _lastParams) { SetVec2(_v.MatParams, p); _lastParams = p; }
            var t = v.Tint;
            var tint = new Vector4(Math.Clamp(t.R, 0, 1), Math.Clamp(t.G, 0, 1), Math.Clamp(t.B, 0, 1), Math.Clamp(t.A, 0, 1));
            if (tint != _lastTint) { SetVec4(_v.Diffuse, tint); _lastTint = tint; }
            Rlgl.SetUniformMatrix(_v.Mvp, mvp);
            Rlgl.SetUniformMatrix(_v.Model, RlUtil.ToRl(w));
            Matrix4x4.Invert(w, out var inv);
            // the normal matrix is the inverse transpose; in raylib's layout that is the plain inverse
            Rlgl.SetUniformMatrix(_v.Normal, inv);
        }
        Vector3 eye = default, light = default;
        Vector2 lodEye = default;
        bool lod = false;
        for (int i = 0; i < parts.Length && !lod; i++) lod = parts[i].Level != SceneryLevel.Always;
        if (_cullGroups || lod || _light.HasValue)
        {
            Matrix4x4.Invert(w, out var toLocal);
            eye = Vector3.Transform(_eye, toLocal);
            if (_light.HasValue) light = Vector3.TransformNormal(_light.Value, toLocal);
            if (lod)
            {
                var le = _lodEye.HasValue ? Vector3.Transform(_lodEye.Value, toLocal) : Vector3.Zero;
                lodEye = new Vector2(le.X, le.Z);
            }
        }
        float scale = 0;
        if (_visible != null)
            scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
                MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            int sections = part.Sections;
            if (_show.Length < sections) _show = new bool[Math.Max(sections, _show.Length * 2)];
            var show = _show;
            bool any = false;
            for (int c = 0; c < sections; c++)
            {
                bool on = !lod || ShowsLevel(part.Level, part.AreaCenter[c], lodEye);
                if (on && _visible != null && sections > 1)
                {
                    var lo = part.SectionMin[c]; var hi = part.SectionMax[c];
                    var centre = Vector3.Transform((lo + hi) * 0.5f, w);
                    on = _visible(centre, (hi - lo).Length() * 0.5f * scale);
                }
                show[c] = on;
                any |= on;
            }
            if (!any || !Rlgl.EnableVertexArray(part.Mesh.VaoId)) continue;
            int start = -1, end = -1;
            for (int g = 0; g < GpuMeshCache.Groups; g++)
            {
                for (int c = 0; c < sections; c++)
                {
                    int k = g * sections + c;
                    if (part.Count[k] == 0) continue;
                    if (!show[c] || (_cullGroups && TurnedAway(g, part.Min[k], part.Max[k], eye)) || (_light.HasValue && FacesAlong(g, light)))
                    {
                        if (start >= 0) { Emit(start, end); start = -1; }
                        continue;
                    }
                    if (start < 0) start = part.Offset[k];
                    end = part.Offset[k] + part.Count[k];
                }
            }
            if (start >= 0) Emit(start, end);
        }
    }

    bool[] _show = new bool[64];
    Vector3? _lodEye;
    QualityPreset _lodQuality = QualityPresets.For(QualityPresets.Medium);

    /// <summary>
    /// The eye and preset that pick near or far scenery this frame (the camera's, also for the
    /// shadow pass, so shadows match what is seen); a null eye draws the near level everywhere
    /// (the minimap's picture of the town).
    /// </summary>
    /// <param name="farEnds">Metres beyond which the far stand-ins are left out.</param>
    public void SetDetail(Vector3? eye, QualityPreset quality, float farEnds = float.MaxValue)
    {
        _lodEye = eye;
        _lodQuality = quality;
        _farEnds = farEnds;
    }

    float _farEnds = float.MaxValue;

    bool ShowsLevel(SceneryLevel level, Vector2 area, Vector2 eye) =>
        _lodEye.HasValue ? StaticBatch.Shows(level, area, eye, _lodQuality, _farEnds) : level != SceneryLevel.Far;

    void Emit(int start, int end)
    {
        Rlgl.DrawVertexArrayElements(start, end - start, null);
        DrawCalls++;
        Triangles += (end - start) / 3;
    }

    // every face of a group points the same way; when the eye is behind the plane of the group's
    // nearest face, all of them are turned away from it
    static bool TurnedAway(int g, Vector3 min, Vector3 max, Vector3 e)
    {
        const float eps = 0.01f;
        return g switch
        {
            0 => e.X < min.X - eps,
            1 => e.X > max.X + eps,
            2 => e.Z < min.Z - eps,
            3 => e.Z > max.Z + eps,
            5 => e.Y < min.Y - eps,
            6 => e.Y > max.Y + eps,
            _ => false,
        };
    }

    // a group's faces turn away from a light travelling along d when their common normal points along d
    static bool FacesAlong(int g, Vector3 d)
    {
        const float eps = 0.02f;
        return g switch
        {
            0 => d.X > eps,
            1 => d.X < -eps,
            2 => d.Z > eps,
            3 => d.Z < -eps,
            5 => d.Y > eps,
            6 => d.Y < -eps,
            _ => false,
        };
    }

    void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public void Dispose()
    {
        if (_hasBox) Raylib.UnloadMesh(_box);
        foreach (var v in _variants) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_planarShader);
    }
}
