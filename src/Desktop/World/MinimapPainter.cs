using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>
/// The round minimap: the town is drawn once from straight above into a texture (again when the
/// scene or its scenery changes, or the disc's size on screen does); each frame the part around the
/// target is laid on a disc, turned with the target's heading, with the markers on top. The picture
/// holds about one texel per pixel of the disc, so it needs no smaller levels.
/// </summary>
internal sealed class MinimapPainter : IDisposable
{
    /// <summary>
    /// Shared by the rings and the textured fan so their straight edges coincide. The rings start
    /// at the right and the fan at the top, a quarter turn apart, so the corners meet only while
    /// this is a multiple of 4 (56 / 4 = 14 steps).
    /// </summary>
    const int Segments = 56;
    const int JointSides = 10;
    static readonly Color Ground = new(86, 104, 84, 255);
    static readonly Color Rim = new(20, 33, 61, 255);

    RenderTexture2D _town;
    bool _hasTown;
    Scene? _bakedScene;
    Minimap? _bakedMap;
    int _bakedVersion = -1;
    int _tries;
    float _bakedDensity;
    /// <summary>
    /// World X and Z of the picture's corners, padding included. They must belong to the same bake
    /// as the texture, because DrawTown divides by their difference.
    /// </summary>
    Vector2 _min, _max;

    // texels per metre over what the disc shows, so the turned picture stays sharp
    const float Headroom = 1.25f;

    /// <summary>Draws the town picture again when the scene or its scenery changed (outside any 3D pass).</summary>
    public void Prepare(DrawList list, GameHost host, LitPass lit, int width, int height)
    {
        var map = list.Minimap;
        if (map == null) return;
        float density = DiscRadius(map, width, height) / map.ViewRadius * Headroom;
        if (_bakedScene != host.CurrentScene || _bakedMap != map || _bakedVersion != map.SceneryVersion) _tries = 0;
        // a resized window wants a finer or coarser picture
        else if (_hasTown && MathF.Abs(density / _bakedDensity - 1f) > 0.15f) _tries = 0;
        if (_tries < 3) Bake(host, map, lit, density);
    }

    static float DiscRadius(Minimap map, int width, int height) => map.ScreenSize * MathF.Min(width / 1280f, height / 720f) * 0.5f;

    public void Draw(DrawList list, int width, int height, float time)
    {
        var map = list.Minimap;
        if (map == null) return;

        float ui = MathF.Min(width / 1280f, height / 720f);
        float r = DiscRadius(map, width, height);
        var m = map.Margin * ui;
        var c = map.Corner switch
        {
            ScreenCorner.TopLeft => new Vector2(m.X + r, m.Y + r),
            ScreenCorner.BottomLeft => new Vector2(m.X + r, height - m.Y - r),
            ScreenCorner.BottomRight => new Vector2(width - m.X - r, height - m.Y - r),
            _ => new Vector2(width - m.X - r, m.Y + r),
        };

        // drop shadow and rim as rings: the disc covers their middle, and every layer of the whole
        // disc costs a software renderer a blended pass over it
        Raylib.DrawRing(c + new Vector2(0, 3 * ui), r, r + 6 * ui, 0, 360, Segments, new Color(0, 0, 0, 70));
        Raylib.DrawRing(c, r - 1, r + 5 * ui, 0, 360, Segments, Rim);
        if (_hasTown) DrawTown(map, c, r);
        else Raylib.DrawCircleV(c, r, Ground);
        // a soft edge inside the rim
        Raylib.DrawRing(c, r - 4 * ui, r, 0, 360, Segments, new Color(20, 33, 61, 90));

        DrawRoute(map, c, r - 4 * ui, ui);

        // north
        var north = map.WorldToMap(new Vector3(map.Center.X, 0, map.Center.Y + map.ViewRadius));
        if (north.LengthSquared() > 1e-6f)
        {
            var dir = Vector2.Normalize(north);
            var np = c + new Vector2(dir.X, -dir.Y) * (r + 1 * ui);
            Raylib.DrawCircleV(np, 9 * ui, new Color(252, 163, 17, 255));
            DrawNorthLetter(np, (int)(12 * ui));
        }

        // markers, the target's last so it stays on top
        MinimapMarker? targetMarker = null;
        foreach (var mk in list.Markers)
        {
            if (map.Target != null && mk.Object == map.Target) { targetMarker = mk; continue; }
            var p = map.MarkerPosition(mk);
            if (p == null) continue;
            var sp = c + new Vector2(p.Value.X, -p.Value.Y) * (r - 8 * ui);
            float pulse = p.Value.Length() >= 0.999f ? 1f : 1f + 0.12f * MathF.Sin(time * 5f);
            DrawIcon(mk.Icon, sp, mk.Size * ui * pulse, RlUtil.ToColor(mk.Color), ScreenAngle(map, mk.Object));
        }
        if (map.Target != null)
        {
            var col = targetMarker != null ? RlUtil.ToColor(targetMarker.Color) : new Color(252, 163, 17, 255);
            var icon = targetMarker?.Icon ?? MinimapIcon.Arrow;
            float size = (targetMarker?.Size ?? 16f) * ui;
            var p = map.WorldToMap(map.Target.Position);
            DrawIcon(icon, c + new Vector2(p.X, -p.Y) * r, size, col, ScreenAngle(map, map.Target));
        }
    }

    /// <summary>The "N" on the north marker, from a fixed UTF-8 text (a string would be converted every frame).</summary>
    static unsafe void DrawNorthLetter(Vector2 at, int size)
    {
        // raylib reads up to the zero byte, so the text has to carry its own.
        fixed (byte* n = "N\0"u8)
        {
            int tw = Raylib.MeasureText((sbyte*)n, size);
            Raylib.DrawText((sbyte*)n, (int)(at.X - tw / 2f), (int)(at.Y - size / 2f), size, Rim);
        }
    }

    /// <summary>
    /// Kept between frames so that drawing the route does not allocate a new list each time.
    /// </summary>
    readonly List<Vector2> _route = new();

    /// <summary>The way to the target: a light casing under a coloured line, round at the joints.</summary>
    void DrawRoute(Minimap map, Vector2 c, float r, float ui)
    {
        map.RouteOnMap(_route);
        if (_route.Count == 0) return;
        var line = RlUtil.ToColor(map.RouteColor);
        var casing = new Color(255, 255, 255, 230);
        // The casing of the whole route goes down before any of the line; done segment by segment,
        // each casing would cut across the line before it. Widths 10 and 6 leave a border of 2 on
        // each side.
        for (int pass = 0; pass < 2; pass++)
        {
            float w = (pass == 0 ? 10f : 6f) * ui;
            var col = pass == 0 ? casing : line;
            // Points come in pairs, each pair one separate segment, so the step is 2 and a
            // leftover single point is ignored.
            for (int i = 0; i + 1 < _route.Count; i += 2)
            {
                var a = c + new Vector2(_route[i].X, -_route[i].Y) * r;
                var b = c + new Vector2(_route[i + 1].X, -_route[i + 1].Y) * r;
                Raylib.DrawLineEx(a, b, w, col);
                // a round joint of a few pixels needs few sides
                Raylib.DrawCircleSector(b, w * 0.5f, 0, 360, JointSides, col);
            }
        }
    }

    /// <summary>Screen angle (radians, clockwise from up) an object's heading shows at on the map.</summary>
    static float ScreenAngle(Minimap map, SceneObject o)
    {
        var f = o.Forward;
        // Zero along +Z and 90 along +X. An object facing +X on a map with heading 90 gets 0 and
        // points straight up. The difference may leave the 0 to 360 range, which the sine and
        // cosine in DrawIcon accept.
        float heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return (heading - map.Heading) * MathUtil.Deg2Rad;
    }

    /// <summary>
    /// Lays the picture on the disc as a fan of triangles. The mapping from disc to texture is
    /// linear, so it is worked out only at the corners and interpolation gives the rest exactly.
    /// </summary>
    void DrawTown(Minimap map, Vector2 c, float r)
    {
        float h = map.Heading * MathUtil.Deg2Rad;
        float cs = MathF.Cos(h), sn = MathF.Sin(h);
        // At heading 90 the cosine is 0 and the sine 1, so a point 10 metres up the map lies 10
        // metres along world +X from the centre. The Y of Center and of the bounds holds world Z.
        Vector2 Uv(Vector2 mapPoint)
        {
            // map point (x right, y up, in metres) back to the world, then to the town texture
            float wx = map.Center.X + cs * mapPoint.X + sn * mapPoint.Y;
            float wz = map.Center.Y - sn * mapPoint.X + cs * mapPoint.Y;
            return new Vector2((wx - _min.X) / (_max.X - _min.X), (wz - _min.Y) / (_max.Y - _min.Y));
        }
        // Batched shapes are drawn only when flushed, while culling changes at once. Flushing here
        // and again after the fan keeps the change to these triangles, which run clockwise on
        // screen and would otherwise be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // begin before binding: rlgl drops the texture when the mode changes
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(_town.Texture.Id);
        // a touch darker than the world, so the markers stand out
        Rlgl.Color4ub(222, 226, 232, 255);
        var uc = Uv(Vector2.Zero);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            var d0 = new Vector2(MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector2(MathF.Sin(a1), MathF.Cos(a1));
            var u0 = Uv(d0 * map.ViewRadius);
            var u1 = Uv(d1 * map.ViewRadius);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(u0.X, u0.Y); Rlgl.Vertex2f(c.X + d0.X * r, c.Y - d0.Y * r);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(c.X + d1.X * r, c.Y - d1.Y * r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Only the arrow uses the angle. Outline widths are fixed pixels and do not scale with size.
    /// </summary>
    static void DrawIcon(MinimapIcon icon, Vector2 p, float size, Color col, float angle)
    {
        var outline = new Color(255, 255, 255, 255);
        var dark = new Color(20, 33, 61, 255);
        switch (icon)
        {
            case MinimapIcon.Arrow:
            {
                // Turns clockwise on screen, where y points down: at a quarter turn the tip at (0,
                // -0.75 s) moves to (0.75 s, 0), pointing right.
                Vector2 R(Vector2 v) => p + new Vector2(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));
                float s = size;
                var tip = R(new Vector2(0, -s * 0.75f)); var l = R(new Vector2(-s * 0.55f, s * 0.6f));
                var rr = R(new Vector2(s * 0.55f, s * 0.6f)); var back = R(new Vector2(0, s * 0.3f));
                var tipO = R(new Vector2(0, -s * 0.75f - 3)); var lO = R(new Vector2(-s * 0.55f - 2.5f, s * 0.6f + 2));
                var rO = R(new Vector2(s * 0.55f + 2.5f, s * 0.6f + 2)); var backO = R(new Vector2(0, s * 0.3f + 2.5f));
                // raylib wants counter-clockwise triangles on screen
                Raylib.DrawTriangle(tipO, lO, backO, dark); Raylib.DrawTriangle(tipO, backO, rO, dark);
                Raylib.DrawTriangle(tip, l, back, col); Raylib.DrawTriangle(tip, back, rr, col);
                break;
            }
            case MinimapIcon.Dot:
                Raylib.DrawCircleV(p, size * 0.5f + 2, outline);
                Raylib.DrawCircleV(p, size * 0.5f, col);
                break;
            case MinimapIcon.Square:
                Raylib.DrawRectangleV(p - new Vector2(size * 0.5f + 2), new Vector2(size + 4), outline);
                Raylib.DrawRectangleV(p - new Vector2(size * 0.5f), new Vector2(size), col);
                break;
            case MinimapIcon.Star:
                // Five sides make a pentagon; the -90 degrees put one corner at the top.
                Raylib.DrawPoly(p, 5, size * 0.7f + 2, -90, outline);
                Raylib.DrawPoly(p, 5, size * 0.7f, -90, col);
                Raylib.DrawCircleV(p, size * 0.22f, outline);
                break;
            default: // pin: a round head over a point
            {
                // The position marks the point of the pin, not its head: at size 20 the head has
                // radius 10 and its centre lies 15 pixels higher.
                var head = p - new Vector2(0, size * 0.75f);
                float hr = size * 0.5f;
                Raylib.DrawTriangle(head + new Vector2(-hr * 0.8f, hr * 0.3f), p + new Vector2(0, 1), head + new Vector2(hr * 0.8f, hr * 0.3f), outline);
                Raylib.DrawCircleV(head, hr + 2, outline);
                Raylib.DrawCircleV(head, hr, col);
                Raylib.DrawCircleV(head, hr * 0.38f, outline);
                break;
            }
        }
    }

    unsafe void Bake(GameHost host, Minimap map, LitPass lit, float density)
    {
        _bakedScene = host.CurrentScene;
        _bakedMap = map;
        _bakedVersion = map.SceneryVersion;
        _tries++;
        var items = DrawList.StaticScenery(host);
        if (items.Count == 0)
        {
            // no merged scenery: everything that is not the followed object's
            items = AllMeshes(host, map.Target);
        }
        if (items.Count == 0) { _hasTown = false; return; }
        _tries = 10;

        Vector2 min, max;
        float top = 0;
        if (map.HasWorldBounds) { min = map.WorldMin; max = map.WorldMax; }
        else
        {
            min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
            foreach (var it in items)
            {
                min = Vector2.Min(min, new Vector2(it.Center.X - it.Radius, it.Center.Z - it.Radius));
                max = Vector2.Max(max, new Vector2(it.Center.X + it.Radius, it.Center.Z + it.Radius));
            }
        }
        foreach (var it in items) top = MathF.Max(top, it.Center.Y + it.Radius);
        // a margin of plain ground around the town
        var pad = (max - min) * 0.04f + new Vector2(10);
        min -= pad; max += pad;
        var size = max - min;
        // at most 2048 on the long side; a bigger town is shown magnified, never minified
        float scale = MathF.Min(density, 2048f / MathF.Max(size.X, size.Y));
        int texW = (int)Math.Clamp(size.X * scale, 64, 2048), texH = (int)Math.Clamp(size.Y * scale, 64, 2048);
        _bakedDensity = density;
        if (_hasTown && (_town.Texture.Width != texW || _town.Texture.Height != texH)) { Raylib.UnloadRenderTexture(_town); _hasTown = false; }
        if (!_hasTown) _town = Raylib.LoadRenderTexture(texW, texH);
        _hasTown = true;
        _min = min; _max = max;

        var centre = (min + max) / 2;
        var eye = new Vector3(centre.X, top + 50, centre.Y);
        var rot = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var view = CameraView.View(eye, rot);
        var proj = CameraView.Orthographic(size.X / 2, size.Y / 2, 1f, top + 400f);

        var noon = new SkyMaterial
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.25f, -1f, 0.2f)), SunIntensity = 0.75f,
            AmbientSky = Rgba.Hex(0xB9C4D2), AmbientGround = Rgba.Hex(0x7A7A7A), NightLights = 0, Exposure = 1.05f,
        };
        Raylib.BeginTextureMode(_town);
        Raylib.ClearBackground(Ground);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(RlUtil.ToRl(proj));
        Rlgl.SetMatrixModelView(RlUtil.ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(RlUtil.CullFront);
        lit.SetFrame(noon, eye, 1e6f, 2e6f, fog: false);
        lit.BeginPass(view, proj, null);
        foreach (var it in items) lit.Draw(it);
        lit.EndPass();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RlUtil.CullBack);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(_town.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_town.Texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// Collects drawable meshes from the scene's roots down. An inactive or skipped object drops
    /// its whole subtree, and without a current scene the list is empty.
    /// </summary>
    static List<DrawItem> AllMeshes(GameHost host, SceneObject? skip)
    {
        var list = new List<DrawItem>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o == skip) return;
            foreach (var c in o.Components)
                if (c is MeshView { Enabled: true, Mesh: not null } v && v.Mesh.Indices.Length > 0)
                {
                    var w = o.WorldMatrix;
                    list.Add(new DrawItem(v, w, Vector3.Transform(v.Mesh.BoundsCenter, w), v.Mesh.BoundsRadius, 0));
                }
            foreach (var ch in o.Children) Walk(ch);
        }
        if (host.CurrentScene != null) foreach (var r in host.CurrentScene.Roots) Walk(r);
        return list;
    }

    public void Dispose()
    {
        if (_hasTown) Raylib.UnloadRenderTexture(_town);
        // Makes a second Dispose do nothing and sends Draw back to the plain disc.
        _hasTown = false;
    }
}
