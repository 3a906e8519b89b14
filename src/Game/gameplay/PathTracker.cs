using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Keeps the rear axle on the planned path: finds it there (distance along, sideways and heading
/// errors), steers by the bend's own curvature plus corrections toward the path, and works out the
/// speed from which every bend ahead and the stop can still be met.
/// </summary>
internal sealed class PathTracker(RoutePlan route, BusShape bus, DrivingStyle style)
{
    /// <summary>Sideways distance of the rear axle from its path, m (positive: left of it).</summary>
    public float CrossTrackError { get; private set; }
    /// <summary>The bus's heading from the path's, radians (positive: turned left of it).</summary>
    public float HeadingError { get; private set; }
    /// <summary>Seconds the bus has been well off its path.</summary>
    public float OffRoute { get; private set; }

    /// <summary>A new path: the bus is on it until found off it.</summary>
    public void Restart() => OffRoute = 0;

    /// <summary>Finds the rear axle on the path: distance along, sideways and heading errors.</summary>
    public void Track(Vector2 rear, Vector2 fwd, float dt)
    {
        int n = route.Count;
        if (n < 2) { CrossTrackError = 0; HeadingError = 0; return; }
        var pts = route.Points;
        int lo = Math.Max(0, route.Cursor - 3), hi = Math.Min(n - 2, route.Cursor + 40);
        float best = float.MaxValue; int bi = lo; float bt = 0;
        for (int i = lo; i <= hi; i++)
        {
            var a = pts[i].Position; var ab = pts[i + 1].Position - a;
            float l2 = ab.LengthSquared();
            float t = l2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(rear - a, ab) / l2, 0, 1);
            float d = Vector2.DistanceSquared(a + ab * t, rear);
            if (d < best) { best = d; bi = i; bt = t; }
        }
        route.Cursor = bi;
        var p0 = pts[bi].Position; var seg = pts[bi + 1].Position - p0;
        float len = seg.Length();
        var tan = len > 1e-5f ? seg / len : fwd;
        var proj = p0 + seg * bt;
        route.SNow = pts[bi].S + (pts[bi + 1].S - pts[bi].S) * bt;
        var left = new Vector2(-tan.Y, tan.X);
        CrossTrackError = Vector2.Dot(rear - proj, left);
        // past the end of the path the distance beyond it counts too
        if (bi == n - 2 && bt >= 1f) route.SNow += Vector2.Dot(rear - proj, tan);
        HeadingError = MathF.Atan2(tan.X * fwd.Y - tan.Y * fwd.X, Vector2.Dot(tan, fwd));
        bool off = MathF.Abs(CrossTrackError) > 5f || MathF.Abs(HeadingError) > 1.1f;
        OffRoute = off ? OffRoute + dt : 0f;
    }

    /// <summary>The steering (-1 to 1, positive to the right): the bend's own curvature a moment ahead plus corrections toward the path.</summary>
    public float Steer(float speed, VehicleController v)
    {
        float preview = 0.25f * Math.Max(speed, 0f) + 0.3f;
        float kRef = CurvatureAt(route.SNow + preview);
        float d = Math.Clamp(3.5f + 0.45f * MathF.Abs(speed), 4f, 10f);
        float kCmd = kRef - CrossTrackError / (d * d) - 1.7f / d * HeadingError;
        float deltaLeft = MathF.Atan(bus.Wheelbase * kCmd) * MathUtil.Rad2Deg;
        float limitDeg = v.SteerLimit(speed);
        return Math.Clamp(-deltaLeft / MathF.Max(1f, limitDeg), -1f, 1f);
    }

    float CurvatureAt(float s)
    {
        int n = route.Count;
        var pts = route.Points;
        int i = route.IndexAt(s, route.Cursor);
        if (i >= n - 1) return pts[n - 1].K;
        float span = pts[i + 1].S - pts[i].S;
        float t = span > 1e-5f ? Math.Clamp((s - pts[i].S) / span, 0f, 1f) : 0f;
        return MathUtil.Lerp(pts[i].K, pts[i + 1].K, t);
    }

    /// <summary>The highest speed from which every bend ahead (and the stop) can still be met with planned braking.</summary>
    public float SpeedProfile()
    {
        int n = route.Count;
        if (n < 2) return 0f;
        var pts = route.Points;
        float sNow = route.SNow, sStop = route.SStop;
        float a2 = 2f * style.Deceleration;
        float want = pts[route.Cursor].Speed;
        for (int i = route.Cursor + 1; i < n; i++)
        {
            float ahead = pts[i].S - sNow;
            if (ahead > 90f) break;
            if (ahead < 0f) continue;
            want = MathF.Min(want, MathF.Sqrt(pts[i].Speed * pts[i].Speed + a2 * ahead));
        }
        if (!float.IsPositiveInfinity(sStop))
        {
            float left = sStop - sNow;
            want = left <= 0f ? 0f : MathF.Min(want, MathF.Min(MathF.Sqrt(a2 * left), 0.8f + 0.32f * left));
        }
        else if (pts[n - 1].S - sNow < 20f) want = MathF.Min(want, MathF.Max(0f, (pts[n - 1].S - sNow) * 0.3f));
        return want;
    }
}
