using System.Numerics;

namespace BusRoute.Engine;

/// <summary>The views a follow camera offers.</summary>
[Flags]
public enum FollowCameraModes
{
    None = 0,
    /// <summary>Behind and above the vehicle at the third-person distance.</summary>
    ThirdPerson = 1,
    /// <summary>High above, looking down, the vehicle's heading at the top of the screen.</summary>
    TopDown = 2,
    /// <summary>On the vehicle's roof front, looking ahead.</summary>
    Hood = 4,
    All = ThirdPerson | TopDown | Hood,
}

/// <summary>
/// The camera that follows the vehicle being driven. After every frame it swings smoothly behind
/// its target at <see cref="Distance"/> and <see cref="Height"/> and looks at it; the switch key
/// cycles through the allowed <see cref="Modes"/>. Its far clipping distance is
/// <see cref="ViewDistance"/> (kept by the camera on the same object, added when missing).
/// </summary>
public sealed class FollowCamera : Behaviour
{
    CameraView? _view;
    SceneObject? _target;
    bool _placed;
    float _yaw, _height, _distance;
    Vector3 _lastTarget;
    Vector3? _autoHood;

    // just ahead of the front, at about the driver's eye height (a windscreen is not see-through)
    static Vector3 AutoHood(SceneObject t)
    {
        var b = MeshBounds.LocalBoundsOf(t);
        if (b == null) return new Vector3(0, 1.6f, 0.5f);
        var (min, max) = b.Value;
        return new Vector3((min.X + max.X) / 2, min.Y + (max.Y - min.Y) * 0.62f, max.Z + 0.15f);
    }
    FollowCameraMode _mode = FollowCameraMode.ThirdPerson;
    FollowCameraModes _modes = FollowCameraModes.All;

    /// <summary>The vehicle followed; changing it places the camera behind the new one at once.</summary>
    public SceneObject? Target
    {
        get => _target is { IsDestroyed: true } ? null : _target;
        set { if (_target != value) { _target = value; _placed = false; _autoHood = null; } }
    }
    /// <summary>Third-person distance: metres behind the target, measured on the ground.</summary>
    public float Distance { get; set; } = 12f;
    /// <summary>Metres above the target's origin.</summary>
    public float Height { get; set; } = 4.4f;
    /// <summary>The camera looks at this height above the target's origin.</summary>
    public float LookHeight { get; set; } = 2f;
    /// <summary>How quickly the camera swings behind the target (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;
    /// <summary>How quickly height and distance changes are followed (per second).</summary>
    public float HeightDamping { get; set; } = 4f;
    /// <summary>Hood view position in the target's own axes; null puts it just ahead of the front at the driver's eye height, by the target's meshes.</summary>
    public Vector3? HoodOffset { get; set; }
    public float TopDownHeight { get; set; } = 38f;
    /// <summary>Key that cycles the modes; <see cref="Key.None"/> for none.</summary>
    public Key SwitchKey { get; set; } = Key.C;

    /// <summary>The modes the switch key may choose. Switching off the current mode falls back to another allowed one.</summary>
    public FollowCameraModes Modes
    {
        get => _modes;
        set
        {
            _modes = value == FollowCameraModes.None ? FollowCameraModes.ThirdPerson : value;
            if (!Allowed(_mode)) Mode = FirstAllowed();
        }
    }

    public FollowCameraMode Mode
    {
        get => _mode;
        set { if (Allowed(value) && value != _mode) { _mode = value; _placed = false; } }
    }

    /// <summary>The camera this component drives.</summary>
    public CameraView View => _view ??= Object.GetComponent<CameraView>() ?? Object.AddComponent(new CameraView());

    /// <summary>Far clipping distance of the camera (the view distance of the game).</summary>
    public float ViewDistance
    {
        get => View.Far;
        set => View.Far = value;
    }

    /// <summary>A short shake of the view (the desktop's vibration).</summary>
    public void Shake(float seconds, float strength) => View.Shake(seconds, strength);

    /// <summary>Goes to the next allowed mode.</summary>
    public void NextMode()
    {
        var order = new[] { FollowCameraMode.ThirdPerson, FollowCameraMode.TopDown, FollowCameraMode.Hood };
        int i = Array.IndexOf(order, _mode);
        for (int k = 1; k <= order.Length; k++)
        {
            var m = order[(i + k) % order.Length];
            if (Allowed(m)) { Mode = m; return; }
        }
    }

    /// <summary>Puts the camera at its resting place at once (after a respawn or a teleport).</summary>
    public void Snap() => _placed = false;

    bool Allowed(FollowCameraMode m) => (_modes & (FollowCameraModes)(int)m) != 0;

    FollowCameraMode FirstAllowed() =>
        Allowed(FollowCameraMode.ThirdPerson) ? FollowCameraMode.ThirdPerson :
        Allowed(FollowCameraMode.TopDown) ? FollowCameraMode.TopDown : FollowCameraMode.Hood;

    protected internal override void OnCreate() { _ = View; }

    protected internal override void OnFrame()
    {
        if (SwitchKey != Key.None && Input.WasPressed(SwitchKey)) NextMode();
    }

    protected internal override void OnAfterFrame() => Follow(Time.DeltaTime);

    internal void Follow(float dt)
    {
        var t = Target;
        if (t == null) return;
        var tp = t.Position;
        var f = t.Forward;
        float targetYaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) : _yaw;

        // a teleport (respawn, level start) is not followed smoothly
        if (_placed && Vector3.DistanceSquared(tp, _lastTarget) > 40f * 40f) _placed = false;
        _lastTarget = tp;

        float kRot = 1f - MathF.Exp(-RotationDamping * dt);
        float kH = 1f - MathF.Exp(-HeightDamping * dt);
        if (!_placed)
        {
            _yaw = targetYaw;
            _height = Height;
            _distance = Distance;
            _placed = true;
        }
        else
        {
            _yaw += WrapAngle(targetYaw - _yaw) * kRot;
            _height += (Height - _height) * kH;
            _distance += (Distance - _distance) * kH;
        }

        switch (_mode)
        {
            case FollowCameraMode.Hood:
            {
                var hood = HoodOffset ?? (_autoHood ??= AutoHood(t));
                Object.Position = t.TransformPoint(hood);
                var ahead = t.TransformPoint(hood + new Vector3(0, -0.9f, 12f));
                Object.Rotation = MathUtil.LookRotation(ahead - Object.Position, t.Up);
                break;
            }
            case FollowCameraMode.TopDown:
            {
                var heading = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                Object.Position = tp + new Vector3(0, TopDownHeight, 0) - heading * (TopDownHeight * 0.12f);
                Object.Rotation = MathUtil.LookRotation(tp + heading * 4f - Object.Position, heading);
                break;
            }
            default:
            {
                var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                var pos = tp - back * _distance + new Vector3(0, _height, 0);
                Object.Position = pos;
                var look = tp + new Vector3(0, LookHeight, 0);
                Object.Rotation = MathUtil.LookRotation(look - pos, Vector3.UnitY);
                break;
            }
        }
    }

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}

/// <summary>One view of a follow camera.</summary>
public enum FollowCameraMode
{
    ThirdPerson = FollowCameraModes.ThirdPerson,
    TopDown = FollowCameraModes.TopDown,
    Hood = FollowCameraModes.Hood,
}
