using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>The lit world shader (in variants with and without shadows and headlights), its material and the values it takes.</summary>
internal sealed unsafe class LitPass : IDisposable
{
    sealed class Variant
    {
        public Shader Shader;
        public int MatParams, ViewPos, SunDir, SunColor, AmbSky, AmbGround, FogColor, FogParams,
            GlowScale, Exposure, HeadPos, HeadDir, ShadowMap, LightVP;
    }

    readonly Variant[] _variants = new Variant[4];
    Variant _v;
    Material _material;
    readonly Shader _depthShader;
    Material _depthMaterial;
    Vector2 _lastParams = new(-1, -1);
    readonly GpuMeshCache _meshes;

    public int DrawCalls;

    public LitPass(GpuMeshCache meshes)
    {
        _meshes = meshes;
        for (int i = 0; i < 4; i++) _variants[i] = Load(shadows: (i & 1) != 0, headlights: (i & 2) != 0);
        _v = _variants[0];
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _v.Shader;
        _depthShader = Raylib.LoadShaderFromMemory(WorldShaders.DepthVertex, WorldShaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    static Variant Load(bool shadows, bool headlights)
    {
        var s = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex(shadows, headlights), WorldShaders.LitFragment(shadows, headlights));
        int L(string n) => Raylib.GetShaderLocation(s, n);
        return new Variant
        {
            Shader = s, MatParams = L("matParams"), ViewPos = L("viewPos"), SunDir = L("sunDir"), SunColor = L("sunColor"),
            AmbSky = L("ambSky"), AmbGround = L("ambGround"), FogColor = L("fogColor"), FogParams = L("fogParams"),
            GlowScale = L("glowScale"), Exposure = L("exposure"), HeadPos = L("headPos"), HeadDir = L("headDir"),
            ShadowMap = L("shadowMap"), LightVP = L("lightVP"),
        };
    }

    /// <summary>Chooses the variant and sets the light, fog and eye of a frame.</summary>
    public void SetFrame(SkyMaterial sky, Vector3 eye, float fogFadeStart, float fogFadeEnd, bool fog = true, bool shadows = false, bool headlights = false)
    {
        _v = _variants[(shadows ? 1 : 0) | (headlights ? 2 : 0)];
        _material.Shader = _v.Shader;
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
        _lastParams = new Vector2(-1, -1);
    }

    public void SetHeadlights(Vector3 position, Vector3 direction)
    {
        RlUtil.SetVec4(_v.Shader, _v.HeadPos, new Vector4(position, 1));
        RlUtil.SetVec3(_v.Shader, _v.HeadDir, Vector3.Normalize(direction));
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

    public void Draw(in DrawItem item)
    {
        var v = item.View;
        var parts = _meshes.Get(v.Mesh!);
        var p = new Vector2(v.Glow, v.Lit ? 0f : 1f);
        if (p != _lastParams) { RlUtil.SetVec2(_v.Shader, _v.MatParams, p); _lastParams = p; }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlUtil.ToColor(v.Tint);
        var m = RlUtil.ToRl(item.World);
        for (int i = 0; i < parts.Length; i++) { Raylib.DrawMesh(parts[i], _material, m); DrawCalls++; }
    }

    public void DrawDepth(in DrawItem item)
    {
        var parts = _meshes.Get(item.View.Mesh!);
        var m = RlUtil.ToRl(item.World);
        for (int i = 0; i < parts.Length; i++) { Raylib.DrawMesh(parts[i], _depthMaterial, m); DrawCalls++; }
    }

    public void Dispose()
    {
        foreach (var v in _variants) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.MemFree(_material.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
