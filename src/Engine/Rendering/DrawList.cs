using System.Numerics;

namespace BusRoute.Engine;

/// <summary>A mesh to draw this frame, at its world placement.</summary>
public readonly record struct DrawItem(MeshView View, Matrix4x4 World, Vector3 Center, float Radius, float Distance);

/// <summary>
/// What the world looks like from the active camera this frame, under the current quality preset:
/// the meshes that pass the draw distance, detail and view tests, the sun's shadow casters, texts,
/// particles, overlays and the minimap. Built headless each frame; the desktop only draws it.
/// </summary>
public sealed class DrawList
{
    readonly Vector4[] _planes = new Vector4[6];

    public CameraView? Camera { get; private set; }
    public QualityPreset Quality { get; private set; } = QualityPresets.For(QualityPresets.Medium);
    public SkyMaterial Sky { get; private set; } = SceneEnvironment.Default;
    /// <summary>Height of the streets (flat shadows lie on it).</summary>
    public float GroundHeight { get; private set; }
    public Vector3 Eye { get; private set; }
    public Quaternion EyeRotation { get; private set; } = Quaternion.Identity;
    public float Aspect { get; private set; } = 16f / 9f;
    /// <summary>Far distance used this frame (camera far clipped by the preset's draw distance).</summary>
    public float Far { get; private set; }
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    /// <summary>The object the active camera follows (a follow or orbit camera's target), or null.</summary>
    public SceneObject? Focus { get; private set; }
    /// <summary>The vehicle whose headlamps light the road: the scene's driven one, else the followed one.</summary>
    public SceneObject? HeadlightsOf { get; private set; }
    /// <summary>Centre of the sun's shadow area (the followed object, else a point ahead of the eye).</summary>
    public Vector3 ShadowCenter { get; private set; }

    public List<DrawItem> Opaque { get; } = new();
    /// <summary>See-through meshes, farthest first.</summary>
    public List<DrawItem> Translucent { get; } = new();
    /// <summary>Meshes casting the sun's shadow into <see cref="ShadowCenter"/>'s area (empty without shadows).</summary>
    public List<DrawItem> ShadowCasters { get; } = new();
    public List<(Text3D Text, Matrix4x4 World)> Texts { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();
    public List<ScreenOverlay> Overlays { get; } = new();
    public List<MinimapMarker> Markers { get; } = new();
    public Minimap? Minimap { get; private set; }

    public int CulledByDistance { get; private set; }
    public int CulledByView { get; private set; }
    public int CulledDetails { get; private set; }

    /// <summary>Fills the list for the host's active camera; false (and empty) when no camera draws.</summary>
    public bool Collect(GameHost host, float aspect)
    {
        Opaque.Clear(); Translucent.Clear(); ShadowCasters.Clear(); Texts.Clear();
        Particles.Clear(); Overlays.Clear(); Markers.Clear();
        Minimap = null; Focus = null; Sky = SceneEnvironment.Default;
        CulledByDistance = CulledByView = CulledDetails = 0;
        Quality = QualityPresets.Current(host);
        Aspect = aspect > 0 ? aspect : 16f / 9f;
        _env = null;

        var cam = CameraView.Active(host);
        Camera = cam;
        if (cam == null) return false;

        Eye = cam.EyePosition;
        EyeRotation = cam.Object.Rotation;
        Far = cam.EffectiveFar(Quality);
        View = CameraView.View(Eye, EyeRotation);
        Projection = cam.ProjectionMatrix(Aspect, Far);
        ExtractPlanes(View * Projection);
        Focus = cam.GetComponent<FollowCamera>()?.Target ?? cam.GetComponent<OrbitCamera>()?.Target;
        var fwd = Vector3.Transform(Vector3.UnitZ, EyeRotation);
        ShadowCenter = Focus?.Position ?? Eye + fwd * (Quality.ShadowRange * 0.6f);

        if (host.CurrentScene != null) WalkScene(host.CurrentScene);
        WalkScene(host.KeptScene);
        Sky = _env?.Sky ?? SceneEnvironment.Default;
        GroundHeight = _env?.GroundHeight ?? 0f;
        HeadlightsOf = _env?.Driven is { ActiveInHierarchy: true } driven ? driven : Focus;
        // near first so the depth test spares the pixels behind; the ground and other huge meshes last
        Opaque.Sort(_nearFirst ??= (a, b) => SortKey(a).CompareTo(SortKey(b)));
        Translucent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Markers.Sort((a, b) => a.Order.CompareTo(b.Order));
        for (int i = Overlays.Count - 1; i >= 0; i--)
            if (!Overlays[i].ShowsOver(cam)) Overlays.RemoveAt(i);
        return true;
    }

    Comparison<DrawItem>? _nearFirst;

    SceneEnvironment? _env;

    float SortKey(in DrawItem i) => i.Radius > Far * 0.4f ? float.MaxValue - 1 : i.Distance - i.Radius * 0.5f;

    void WalkScene(Scene s)
    {
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshView v: Consider(v); break;
                case Text3D t: if (t.Text.Length > 0) Texts.Add((t, o.WorldMatrix)); break;
                case ParticleEffect p: if (p.AliveCount > 0) Particles.Add(p); break;
                case ScreenOverlay so: Overlays.Add(so); break;
                case MinimapMarker mm: Markers.Add(mm); break;
                case Minimap map: Minimap ??= map; break;
                case SceneEnvironment env: _env ??= env; break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    void Consider(MeshView v)
    {
        var mesh = v.Mesh;
        if (mesh == null || mesh.Indices.Length == 0 || v.Tint.A <= 0.001f) return;
        var w = v.Object.WorldMatrix;
        var center = Vector3.Transform(mesh.BoundsCenter, w);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        float radius = mesh.BoundsRadius * scale;
        float dist = Vector3.Distance(center, Eye);
        var item = new DrawItem(v, w, center, radius, dist);

        if (v.IsDetail && (!Quality.DrawDetails || dist - radius > Quality.DetailDistance)) { CulledDetails++; return; }

        if (Quality.Shadows && v.CastsShadow && (Quality.SceneryShadows || !v.Static) && Vector3.Distance(center, ShadowCenter) - radius < Quality.ShadowRange * 1.4f)
            ShadowCasters.Add(item);

        if (dist - radius > Far) { CulledByDistance++; return; }
        if (!InView(center, radius)) { CulledByView++; return; }
        if (v.Tint.A < 0.999f) Translucent.Add(item);
        else Opaque.Add(item);
    }

    /// <summary>Whether a sphere touches the camera's view volume.</summary>
    public bool InView(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        for (int i = 0; i < 6; i++)
            if (Vector4.Dot(_planes[i], c) < -radius) return false;
        return true;
    }

    void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalized(c4 + c1);
        _planes[1] = Normalized(c4 - c1);
        _planes[2] = Normalized(c4 + c2);
        _planes[3] = Normalized(c4 - c2);
        _planes[4] = Normalized(c4 + c3);
        _planes[5] = Normalized(c4 - c3);
    }

    static Vector4 Normalized(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-9f ? p / l : p;
    }

    /// <summary>Every live, still (<see cref="MeshView.Static"/>) mesh of the current scene: the town seen on the minimap.</summary>
    public static List<DrawItem> StaticScenery(GameHost host)
    {
        var list = new List<DrawItem>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is MeshView { Enabled: true, Static: true, Mesh: not null } v)
                {
                    var w = o.WorldMatrix;
                    list.Add(new DrawItem(v, w, Vector3.Transform(v.Mesh.BoundsCenter, w), v.Mesh.BoundsRadius, 0));
                }
            foreach (var ch in o.Children) Walk(ch);
        }
        if (host.CurrentScene != null) foreach (var r in host.CurrentScene.Roots) Walk(r);
        return list;
    }
}
