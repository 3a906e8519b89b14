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
    public const float FadedAlpha = 0.18f, FadeRate = 5f;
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

    /// <summary>The target's rectangle on the canvas this frame (empty when it is off screen).</summary>
    public UiRect Target { get; private set; }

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
        Target = bay != null && CameraView.Active(Host) is { } cam ? OnScreen(cam) : default;
        float k = MathF.Min(1f, FadeRate * Time.DeltaTime);
        for (int i = 0; i < _parts.Count; i++)
        {
            var e = _parts[i];
            if (!e.IsLive) continue;
            float want = Target.W > 0 && Overlaps(e.Rect, Target) ? FadedAlpha : 1f;
            e.Alpha += (want - e.Alpha) * k;
            if (MathF.Abs(e.Alpha - want) < 0.01f) e.Alpha = want;
        }
    }

    static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.X + b.W + Margin && b.X - Margin < a.X + a.W && a.Y < b.Y + b.H + Margin && b.Y - Margin < a.Y + a.H;

    /// <summary>The bounds on the canvas of the bay's corners and the way in, as the camera sees them.</summary>
    UiRect OnScreen(CameraView cam)
    {
        var win = Host.Input.WindowSize;
        if (win.X < 1 || win.Y < 1) return default;
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(win.X / win.Y, cam.Far);
        float scale = Canvas.ScaleFor(win);
        var o = bay!.Object;
        float hw = bay.halfWidth, hl = bay.halfLength;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        for (int i = 0; i < 6; i++)
        {
            // the four corners, then the way in before the entrance
            float x = i % 2 == 0 ? -hw : hw;
            float z = i < 2 ? hl : i < 4 ? -hl : -hl - WayIn;
            var p = Vector4.Transform(new Vector4(o.TransformPoint(new Vector3(x, 0, z)), 1f), vp);
            if (p.W < 0.1f) continue;
            float sx = (p.X / p.W + 1f) * 0.5f * win.X / scale, sy = (1f - p.Y / p.W) * 0.5f * win.Y / scale;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx); minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            any = true;
        }
        if (!any) return default;
        float w = win.X / scale, h = win.Y / scale;
        minX = MathF.Max(0, minX); minY = MathF.Max(0, minY); maxX = MathF.Min(w, maxX); maxY = MathF.Min(h, maxY);
        return maxX > minX && maxY > minY ? new UiRect(minX, minY, maxX - minX, maxY - minY) : default;
    }
}
