using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Missions;

/// <summary>
/// Keeps the bay and the way into it in view: each frame the bay's outline and the stretch before its
/// entrance are found on the screen from the camera that draws, and the HUD parts over them fade (and
/// come back once the bay has moved away from them).
/// </summary>
public sealed class BayInView : Behaviour
{
    public ParkingBayOutline? bay;
    /// <summary>How far before the entrance the way in counts as part of the target, metres.</summary>
    public const float WayIn = 10f;
    /// <summary>A faded part keeps this much of its opacity; it fades at this rate per second.</summary>
    public const float FadedAlpha = 0.3f, FadeRate = 5f;
    /// <summary>Room kept around the target on screen, canvas units.</summary>
    public const float Margin = 10f;

    /// <summary>The HUD parts that give way to the bay, by their paths in the driving scene.</summary>
    public static readonly string[] Parts =
    {
        "BusCanvas/ENGINE", "BusCanvas/CarControls/Pedals", "BusCanvas/CarControls/SteerButtons",
        "BusCanvas/CarControls/SteerWheel", "BusCanvas/CarControls/SteerTilt", "BusCanvas/GuidePanel",
        "BusCanvas/MinimapArea", "BusCanvas/Gauges", "BusCanvas/StopGauge", "ParkingCanvas/ParkStatus",
        "ParkingCanvas/HitCounter",
    };

    readonly List<UiElement> _parts = new();

    protected override void OnStart()
    {
        foreach (var path in Parts)
            if (Scene.Find(path)?.GetComponent<UiElement>() is { } e) _parts.Add(e);
    }

    protected override void OnHidden()
    {
        for (int i = 0; i < _parts.Count; i++) _parts[i].Alpha = 1f;
    }

    protected override void OnFrame()
    {
        var cam = bay != null ? CameraView.Active(Host) : null;
        var win = Host.Input.WindowSize;
        _shapes = 0;
        if (cam != null && win.X >= 1 && win.Y >= 1) Project(cam, win);
        float k = MathF.Min(1f, FadeRate * Time.DeltaTime);
        for (int i = 0; i < _parts.Count; i++)
        {
            var e = _parts[i];
            if (!e.IsLive) continue;
            float want = Covers(OnBaseCanvas(e, win)) ? FadedAlpha : 1f;
            e.Alpha += (want - e.Alpha) * k;
            if (MathF.Abs(e.Alpha - want) < 0.01f) e.Alpha = want;
        }
    }

    /// <summary>A part's rectangle in the units the quads use (its canvas may have grown with the player's UI size).</summary>
    static UiRect OnBaseCanvas(UiElement e, Vector2 win)
    {
        var r = e.Rect;
        float k = e.Canvas is { } c ? c.Scale / Canvas.ScaleFor(win) : 1f;
        return new UiRect(r.X * k, r.Y * k, r.W * k, r.H * k);
    }

    // the bay and the way in as quads on the canvas (corners in order), when wholly in front of the camera
    readonly Vector2[] _quads = new Vector2[8];
    int _shapes;

    /// <summary>True when a canvas rectangle (with the margin) overlaps the bay or the way in on screen.</summary>
    public bool Covers(UiRect r)
    {
        var lo = new Vector2(r.X - Margin, r.Y - Margin);
        var hi = new Vector2(r.X + r.W + Margin, r.Y + r.H + Margin);
        for (int s = 0; s < 2; s++)
            if ((_shapes & (1 << s)) != 0 && QuadMeetsBox(new ReadOnlySpan<Vector2>(_quads, s * 4, 4), lo, hi)) return true;
        return false;
    }

    /// <summary>Separating axes: the box's two and the quad's four edge normals.</summary>
    static bool QuadMeetsBox(ReadOnlySpan<Vector2> q, Vector2 lo, Vector2 hi)
    {
        float minX = MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X));
        float maxX = MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X));
        float minY = MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y));
        float maxY = MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y));
        if (maxX < lo.X || minX > hi.X || maxY < lo.Y || minY > hi.Y) return false;
        for (int i = 0; i < 4; i++)
        {
            var e = q[(i + 1) % 4] - q[i];
            var n = new Vector2(-e.Y, e.X);
            float qa = float.MaxValue, qb = float.MinValue;
            for (int j = 0; j < 4; j++) { float d = Vector2.Dot(q[j], n); qa = MathF.Min(qa, d); qb = MathF.Max(qb, d); }
            float ba = float.MaxValue, bb = float.MinValue;
            for (int j = 0; j < 4; j++)
            {
                var c = new Vector2(j % 2 == 0 ? lo.X : hi.X, j < 2 ? lo.Y : hi.Y);
                float d = Vector2.Dot(c, n); ba = MathF.Min(ba, d); bb = MathF.Max(bb, d);
            }
            if (qb < ba || bb < qa) return false;
        }
        return true;
    }

    /// <summary>The bay's outline and the way before its entrance, as the camera puts them on the canvas.</summary>
    void Project(CameraView cam, Vector2 win)
    {
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(win.X / win.Y, cam.Far);
        float scale = Canvas.ScaleFor(win);
        var o = bay!.Object;
        float hw = bay.halfWidth, hl = bay.halfLength;
        for (int s = 0; s < 2; s++)
        {
            float near = s == 0 ? hl : -hl, far = s == 0 ? -hl : -hl - WayIn;
            bool front = true;
            for (int i = 0; i < 4; i++)
            {
                // round the quad: near left, near right, far right, far left
                float x = i is 0 or 3 ? -hw : hw, z = i < 2 ? near : far;
                var p = Vector4.Transform(new Vector4(o.TransformPoint(new Vector3(x, 0, z)), 1f), vp);
                if (p.W < 0.1f) { front = false; break; }
                _quads[s * 4 + i] = new Vector2((p.X / p.W + 1f) * 0.5f * win.X / scale, (1f - p.Y / p.W) * 0.5f * win.Y / scale);
            }
            if (front) _shapes |= 1 << s;
        }
    }
}
