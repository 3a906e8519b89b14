using System.Numerics;
using System.Runtime.CompilerServices;

namespace BusRoute.Engine;

/// <summary>
/// A camera: the world is drawn from its object's world placement, looking along the object's
/// forward (+z) with its up (+y) at the top of the screen and its right (+x) on the right.
/// </summary>
/// <remarks>
/// Which camera draws: among the live cameras (enabled, object shown in the hierarchy, not
/// destroyed) of the current and the kept scene, the one with the highest <see cref="Priority"/>;
/// between equal priorities, the one that became live last. So showing a stop camera of the same
/// priority takes the view over, and hiding it hands the view back to the camera shown before.
/// With no live camera nothing of the world is drawn.
/// </remarks>
public sealed class CameraView : Component
{
    static long _liveCounter;
    static readonly ConditionalWeakTable<GameHost, List<CameraView>> _live = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Near clipping distance in metres.</summary>
    public float Near { get; set; } = 0.3f;
    /// <summary>Far clipping distance in metres; the quality preset's draw distance may cut it shorter.</summary>
    public float Far { get; set; } = 1000f;
    /// <summary>Higher draws first; see the class remarks for ties.</summary>
    public int Priority { get; set; }
    /// <summary>Rises each time a camera becomes live; the latest wins ties.</summary>
    public long ShownOrder { get; private set; }

    float _shakeStrength, _shakeSeconds;
    double _shakeStart = double.NegativeInfinity;

    // ---- the camera rule ----

    /// <summary>The camera that draws the world now, or null.</summary>
    public static CameraView? Active(GameHost host)
    {
        if (!_live.TryGetValue(host, out var list)) return null;
        return Choose(list);
    }

    /// <summary>The rule applied to any set of cameras: live only, highest priority, then latest shown.</summary>
    public static CameraView? Choose(IReadOnlyList<CameraView> cameras)
    {
        CameraView? best = null;
        // by index: an interface's enumerator would be a new object every frame
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsLive) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ShownOrder > best.ShownOrder))
                best = c;
        }
        return best;
    }

    protected internal override void OnLiveChanged(bool live)
    {
        var list = _live.GetOrCreateValue(Host);
        if (live)
        {
            ShownOrder = Interlocked.Increment(ref _liveCounter);
            if (!list.Contains(this)) list.Add(this);
        }
        else list.Remove(this);
    }

    protected internal override void OnRemoved()
    {
        if (_live.TryGetValue(Host, out var list)) list.Remove(this);
    }

    // ---- shake (the desktop's stand-in for vibration) ----

    /// <summary>Shakes the view for a while; strength is the largest offset in metres.</summary>
    public void Shake(float seconds, float strength)
    {
        if (seconds <= 0 || strength <= 0) return;
        _shakeStart = Host.Time.RealTime;
        _shakeSeconds = seconds;
        _shakeStrength = strength;
    }

    /// <summary>Shakes whichever camera draws now; false when there is none.</summary>
    public static bool ShakeActive(GameHost host, float seconds, float strength)
    {
        var c = Active(host);
        if (c == null) return false;
        c.Shake(seconds, strength);
        return true;
    }

    public bool IsShaking => Object != null && Host.Time.RealTime - _shakeStart < _shakeSeconds;

    /// <summary>Offset of the eye in the camera's own axes this moment (zero when still).</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            if (!IsShaking) return Vector3.Zero;
            float t = (float)(Host.Time.RealTime - _shakeStart);
            float fade = 1f - t / _shakeSeconds;
            float k = _shakeStrength * fade * fade;
            return new Vector3(MathF.Sin(t * 53f) * 0.8f + MathF.Sin(t * 31f + 1.3f) * 0.2f,
                               MathF.Sin(t * 47f + 0.7f) * 0.8f + MathF.Sin(t * 23f + 2.1f) * 0.2f, 0) * k;
        }
    }

    // ---- matrices (System.Numerics row-vector convention, OpenGL clip space) ----

    /// <summary>Where the eye is this moment: the object's position plus any shake.</summary>
    public Vector3 EyePosition
    {
        get
        {
            var off = ShakeOffset;
            return off == Vector3.Zero ? Object.Position : Object.Position + Vector3.Transform(off, Object.Rotation);
        }
    }

    /// <summary>World-to-view matrix: view x is the camera's right, y its up, and it looks down view -z.</summary>
    public Matrix4x4 ViewMatrix => View(EyePosition, Object.Rotation);

    /// <summary>Far distance under a quality preset: the nearer of <see cref="Far"/> and the preset's draw distance.</summary>
    public float EffectiveFar(QualityPreset preset) => MathF.Max(Near + 0.1f, MathF.Min(Far, preset.DrawDistance));

    public Matrix4x4 ProjectionMatrix(float aspect, float far) => Perspective(FieldOfView, aspect, Near, far);

    /// <summary>View matrix of an eye with an engine rotation (x right, y up, z forward).</summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var b = -Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, b.X, 0,
            r.Y, u.Y, b.Y, 0,
            r.Z, u.Z, b.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(b, eye), 1);
    }

    /// <summary>OpenGL perspective projection (depth -1..1), row-vector convention.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection (depth -1..1), row-vector convention.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
}
