using System.Numerics;

namespace BusRoute.Engine;

/// <summary>
/// A camera that circles a target (the bus in the garage): drag with the pointer to turn it, the
/// wheel to come closer or go back; left alone it turns slowly by itself. A drag starts only where
/// no interface element takes the pointer. Placed after every frame.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    Vector2 _lastPointer;
    bool _dragging;
    float _idle = float.MaxValue;
    float _shownYaw, _shownPitch, _shownDistance;
    bool _placed;

    public SceneObject? Target { get; set; }
    /// <summary>Offset of the point looked at from the target's origin (or the point itself without a target).</summary>
    public Vector3 TargetOffset { get; set; } = new(0, 1.4f, 0);
    /// <summary>Degrees about the vertical, 0 looking along +z from behind the target.</summary>
    public float Yaw { get; set; } = 35f;
    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; set; } = 14f;
    public float Distance { get; set; } = 13f;
    public float MinDistance { get; set; } = 6f;
    public float MaxDistance { get; set; } = 24f;
    public float MinPitch { get; set; } = 2f;
    public float MaxPitch { get; set; } = 60f;
    /// <summary>Degrees turned per pixel dragged.</summary>
    public float DragSpeed { get; set; } = 0.35f;
    /// <summary>Metres per wheel step.</summary>
    public float ZoomStep { get; set; } = 1.2f;
    /// <summary>Degrees per second turned by itself; 0 for none.</summary>
    public float AutoRotateSpeed { get; set; } = 12f;
    /// <summary>Seconds after the last drag before turning by itself again.</summary>
    public float AutoRotateDelay { get; set; } = 3f;
    public float Smoothing { get; set; } = 10f;

    public bool IsDragging => _dragging;

    /// <summary>Puts the camera at its place at once.</summary>
    public void Snap() => _placed = false;

    protected internal override void OnAfterFrame()
    {
        var input = Input;
        float dt = Time.RealDeltaTime;
        if (input.PointerPressed && Host.Ui.HitTest(input.Pointer) == null)
        {
            _dragging = true;
            _lastPointer = input.Pointer;
        }
        if (!input.PointerDown) _dragging = false;
        if (_dragging)
        {
            var d = input.Pointer - _lastPointer;
            _lastPointer = input.Pointer;
            if (Host.Controls.Bindings.InvertCamera) d = -d;
            Yaw += d.X * DragSpeed;
            Pitch = Math.Clamp(Pitch + d.Y * DragSpeed, MinPitch, MaxPitch);
            _idle = 0;
        }
        else _idle += dt;
        if (input.Wheel != 0) Distance -= input.Wheel * ZoomStep;
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        if (!_dragging && AutoRotateSpeed != 0 && _idle >= AutoRotateDelay) Yaw += AutoRotateSpeed * dt;
        Yaw %= 360f;
        Place(dt);
    }

    void Place(float dt)
    {
        if (!_placed) { _shownYaw = Yaw; _shownPitch = Pitch; _shownDistance = Distance; _placed = true; }
        else
        {
            float k = 1f - MathF.Exp(-Smoothing * dt);
            float dy = Yaw - _shownYaw;
            while (dy > 180f) dy -= 360f;
            while (dy < -180f) dy += 360f;
            _shownYaw += dy * k;
            _shownPitch += (Pitch - _shownPitch) * k;
            _shownDistance += (Distance - _shownDistance) * k;
        }
        var focus = (Target?.Position ?? Vector3.Zero) + TargetOffset;
        float y = _shownYaw * MathUtil.Deg2Rad, p = _shownPitch * MathUtil.Deg2Rad;
        var flat = new Vector3(MathF.Sin(y), 0, MathF.Cos(y));
        Object.Position = focus - flat * (MathF.Cos(p) * _shownDistance) + new Vector3(0, MathF.Sin(p) * _shownDistance, 0);
        Object.Rotation = MathUtil.LookRotation(focus - Object.Position, Vector3.UnitY);
    }
}
