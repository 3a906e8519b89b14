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
    /// <summary>From the driver's seat, looking ahead through the windscreen.</summary>
    Hood = 4,
    /// <summary>Behind and above like the chase view, further back and higher.</summary>
    FarChase = 8,
    All = ThirdPerson | TopDown | Hood | FarChase,
}

/// <summary>One view of a follow camera.</summary>
public enum FollowCameraMode
{
    ThirdPerson = FollowCameraModes.ThirdPerson,
    TopDown = FollowCameraModes.TopDown,
    Hood = FollowCameraModes.Hood,
    FarChase = FollowCameraModes.FarChase,
}

/// <summary>
/// Leaves the camera may not sit in: a tree crown as an upright cylinder from <see cref="Base"/> up
/// <see cref="Height"/> metres. Foliage between the camera and the vehicle is not a reason to pull in.
/// </summary>
public readonly record struct FoliageVolume(Vector3 Base, float Height, float Radius)
{
    public bool Contains(Vector3 p, float margin = 0f)
    {
        float dx = p.X - Base.X, dz = p.Z - Base.Z;
        float r = Radius + margin;
        return dx * dx + dz * dz < r * r && p.Y > Base.Y - margin && p.Y < Base.Y + Height + margin;
    }
}

/// <summary>
/// A roof the camera may not sit in or look through (a canopy or an awning with no collider of its own),
/// as a box turned <see cref="Yaw"/> degrees about the vertical through its middle (0: on the world's
/// axes; <see cref="Min"/> and <see cref="Max"/> are on the box's own axes): under it the camera comes
/// down below it (a lower view), elsewhere it stays on the near side of it.
/// </summary>
public readonly record struct RoofVolume(Vector3 Min, Vector3 Max, float Yaw = 0f)
{
    /// <summary>A box given on the axes of a thing placed at <paramref name="origin"/> turned <paramref name="yawDegrees"/> (as a builder's push places it).</summary>
    public static RoofVolume Turned(Vector3 origin, float yawDegrees, Vector3 localMin, Vector3 localMax)
    {
        var half = (localMax - localMin) / 2;
        var centre = origin + Vector3.Transform((localMin + localMax) / 2, Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad));
        return new RoofVolume(centre - half, centre + half, yawDegrees);
    }

    /// <summary>A world point on the box's own axes.</summary>
    Vector3 Local(Vector3 p) => Yaw == 0f ? p : Mid + Turn(p - Mid);

    /// <summary>A world direction on the box's own axes.</summary>
    Vector3 Turn(Vector3 v) => Yaw == 0f ? v : Vector3.Transform(v, Matrix4x4.CreateRotationY(-Yaw * MathUtil.Deg2Rad));

    Vector3 Mid => (Min + Max) / 2;

    public bool Contains(Vector3 p, float margin = 0f)
    {
        p = Local(p);
        return p.X > Min.X - margin && p.X < Max.X + margin && p.Y > Min.Y - margin && p.Y < Max.Y + margin
            && p.Z > Min.Z - margin && p.Z < Max.Z + margin;
    }

    /// <summary>True when a point lies within the roof's outline seen from above.</summary>
    public bool Covers(Vector3 p)
    {
        p = Local(p);
        return p.X > Min.X && p.X < Max.X && p.Z > Min.Z && p.Z < Max.Z;
    }

    /// <summary>Distance along a ray at which it first enters the box (0 when it starts inside), clamped to <paramref name="maxT"/>.</summary>
    public float EntryAlong(Vector3 from, Vector3 dir, float maxT)
    {
        from = Local(from);
        dir = Turn(dir);
        float lo = 0f, hi = maxT;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? from.X : a == 1 ? from.Y : from.Z, d = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
            float mn = a == 0 ? Min.X : a == 1 ? Min.Y : Min.Z, mx = a == 0 ? Max.X : a == 1 ? Max.Y : Max.Z;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < mn || o > mx) return maxT;
                continue;
            }
            float t0 = (mn - o) / d, t1 = (mx - o) / d;
            lo = MathF.Max(lo, MathF.Min(t0, t1));
            hi = MathF.Min(hi, MathF.Max(t0, t1));
        }
        return lo <= hi ? Math.Clamp(lo, 0f, maxT) : maxT;
    }
}

/// <summary>
/// The camera that follows the vehicle being driven. After every frame it swings smoothly behind
/// its target and looks at it; the camera control (<see cref="Control.Camera"/>) cycles through the
/// allowed <see cref="Modes"/>: chase, far chase, the driver's seat, top-down. Scenery never comes
/// between the vehicle and a chase camera: a ray from the vehicle to the camera against the static
/// colliders pulls the camera in front of what it meets (at once; it eases back out), and a camera
/// that would sit in a tree crown moves to the near side of it. Its far clipping distance is
/// <see cref="ViewDistance"/> (kept by the camera on the same object, added when missing).
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>The order the camera control steps through the modes.</summary>
    public static readonly FollowCameraMode[] Cycle =
        { FollowCameraMode.ThirdPerson, FollowCameraMode.FarChase, FollowCameraMode.Hood, FollowCameraMode.TopDown };

    /// <summary>Metres kept between the camera and what blocks it.</summary>
    public const float WallMargin = 0.6f;
    /// <summary>Closest the camera pulls in to the vehicle's look point.</summary>
    public const float MinPull = 2.5f;

    CameraView? _view;
    SceneObject? _target;
    bool _placed;
    float _yaw, _height, _distance;
    float _pull = float.PositiveInfinity;
    Vector3 _lastTarget;
    Vector3? _autoHood;
    FollowCameraMode _mode = FollowCameraMode.ThirdPerson;
    FollowCameraModes _modes = FollowCameraModes.All;

    // the driver's seat: left of the middle, behind the windscreen, at eye height (by the target's meshes)
    static Vector3 AutoHood(SceneObject t)
    {
        var b = MeshBounds.LocalBoundsOf(t);
        if (b == null) return new Vector3(-0.5f, 1.9f, 1.5f);
        var (min, max) = b.Value;
        float w = max.X - min.X;
        return new Vector3(min.X + w * 0.36f, min.Y + (max.Y - min.Y) * 0.6f, max.Z - MathF.Min(1.7f, (max.Z - min.Z) * 0.15f));
    }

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
    /// <summary>The far chase view stands this many times further back and higher.</summary>
    public float FarScale { get; set; } = 1.75f;
    /// <summary>The camera looks at this height above the target's origin.</summary>
    public float LookHeight { get; set; } = 2f;
    /// <summary>How quickly the camera swings behind the target (per second).</summary>
    public float RotationDamping { get; set; } = 3.5f;
    /// <summary>How quickly height and distance changes are followed (per second).</summary>
    public float HeightDamping { get; set; } = 4f;
    /// <summary>Metres per second the camera moves back out once nothing blocks it any more.</summary>
    public float EaseOutSpeed { get; set; } = 6f;
    /// <summary>Driver's seat position in the target's own axes; null asks <see cref="SeatOf"/>, then guesses it by the target's meshes.</summary>
    public Vector3? HoodOffset { get; set; }
    /// <summary>Where the driver's eyes are in a target's own axes (the game knows its buses); null to guess.</summary>
    public Func<SceneObject, Vector3?>? SeatOf { get; set; }
    public float TopDownHeight { get; set; } = 38f;
    /// <summary>When set, the top view keeps this heading (degrees) up the picture instead of turning with the target.</summary>
    public float? TopDownHeading { get; set; }
    /// <summary>Whether the camera control switches the mode (the stop and cutscene cameras do not need it).</summary>
    public bool SwitchWithControl { get; set; } = true;
    /// <summary>Keep the camera out of the static colliders and the foliage.</summary>
    public bool AvoidScenery { get; set; } = true;
    /// <summary>Tree crowns the camera may not sit in.</summary>
    public IReadOnlyList<FoliageVolume> Foliage { get; set; } = Array.Empty<FoliageVolume>();

    /// <summary>Roofs without colliders the camera may not sit in.</summary>
    public IReadOnlyList<RoofVolume> Roofs { get; set; } = Array.Empty<RoofVolume>();

    /// <summary>Raised when the mode changes (the game remembers the player's choice).</summary>
    public event Action<FollowCameraMode>? ModeChanged;

    /// <summary>The modes the camera control may choose. Switching off the current mode falls back to another allowed one.</summary>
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
        set
        {
            if (!Allowed(value) || value == _mode) return;
            _mode = value;
            _placed = false;
            ModeChanged?.Invoke(value);
        }
    }

    /// <summary>The camera this component drives.</summary>
    public CameraView View => _view ??= Object.GetComponent<CameraView>() ?? Object.AddComponent(new CameraView());

    /// <summary>Far clipping distance of the camera (the view distance of the game).</summary>
    public float ViewDistance
    {
        get => View.Far;
        set => View.Far = value;
    }

    /// <summary>How far the camera stands from the target's look point now (less than asked when something blocks it).</summary>
    public float PulledDistance { get; private set; }
    /// <summary>True when scenery made the camera come closer this frame.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>A short shake of the view (the desktop's vibration).</summary>
    public void Shake(float seconds, float strength) => View.Shake(seconds, strength);

    /// <summary>Goes to the next allowed mode.</summary>
    public void NextMode()
    {
        int i = Array.IndexOf(Cycle, _mode);
        for (int k = 1; k <= Cycle.Length; k++)
        {
            var m = Cycle[(i + k) % Cycle.Length];
            if (Allowed(m)) { Mode = m; return; }
        }
    }

    /// <summary>Puts the camera at its resting place at once (after a respawn or a teleport).</summary>
    public void Snap() => _placed = false;

    public bool Allowed(FollowCameraMode m) => (_modes & (FollowCameraModes)(int)m) != 0;

    FollowCameraMode FirstAllowed()
    {
        foreach (var m in Cycle) if (Allowed(m)) return m;
        return FollowCameraMode.ThirdPerson;
    }

    protected internal override void OnCreate() { _ = View; }

    protected internal override void OnFrame()
    {
        if (SwitchWithControl && Input.ControlPressed(Control.Camera)) NextMode();
    }

    protected internal override void OnAfterFrame() => Follow(Time.DeltaTime);

    internal void Follow(float dt)
    {
        var t = Target;
        if (t == null) return;
        var tp = t.Position;
        var f = t.Forward;
        float targetYaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) : _yaw;
        if (_mode == FollowCameraMode.TopDown && TopDownHeading is { } held) targetYaw = held * MathUtil.Deg2Rad;

        // a teleport (respawn, level start) is not followed smoothly
        if (_placed && Vector3.DistanceSquared(tp, _lastTarget) > 40f * 40f) _placed = false;
        _lastTarget = tp;

        bool far = _mode == FollowCameraMode.FarChase;
        float wantDistance = far ? Distance * FarScale : Distance;
        float wantHeight = far ? Height * FarScale : Height;
        float kRot = 1f - MathF.Exp(-RotationDamping * dt);
        float kH = 1f - MathF.Exp(-HeightDamping * dt);
        bool snapped = !_placed;
        if (!_placed)
        {
            _yaw = targetYaw;
            _height = wantHeight;
            _distance = wantDistance;
            _placed = true;
        }
        else
        {
            _yaw += WrapAngle(targetYaw - _yaw) * kRot;
            _height += (wantHeight - _height) * kH;
            _distance += (wantDistance - _distance) * kH;
        }

        PulledIn = false;
        switch (_mode)
        {
            case FollowCameraMode.Hood:
            {
                var seat = HoodOffset ?? (_autoHood ??= SeatOf?.Invoke(t) ?? AutoHood(t));
                Object.Position = t.TransformPoint(seat);
                var ahead = t.TransformPoint(seat + new Vector3(0, -0.6f, 12f));
                Object.Rotation = MathUtil.LookRotation(ahead - Object.Position, t.Up);
                PulledDistance = 0;
                break;
            }
            case FollowCameraMode.TopDown:
            {
                var heading = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                Object.Position = tp + new Vector3(0, TopDownHeight, 0) - heading * (TopDownHeight * 0.12f);
                Object.Rotation = MathUtil.LookRotation(tp + heading * 4f - Object.Position, heading);
                PulledDistance = Vector3.Distance(Object.Position, tp);
                break;
            }
            default:
            {
                var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
                var look = tp + new Vector3(0, LookHeight, 0);
                var wanted = tp - back * _distance + new Vector3(0, _height, 0);
                var pos = AvoidScenery ? Clear(t, look, wanted, dt, snapped) : wanted;
                Object.Position = pos;
                Object.Rotation = MathUtil.LookRotation(look - pos, Vector3.UnitY);
                PulledDistance = Vector3.Distance(look, pos);
                break;
            }
        }
    }

    // ---- keeping out of the scenery ----

    /// <summary>
    /// Where the camera may stand on the line from the look point to its wanted place: in front of the
    /// first static collider (three rays, so the near plane clears the wall too), out of any crown.
    /// </summary>
    Vector3 Clear(SceneObject target, Vector3 look, Vector3 wanted, float dt, bool snapped)
    {
        var ray = wanted - look;
        float full = ray.Length();
        if (full < 1e-4f) return wanted;
        var dir = ray / full;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        var ignore = target.GetComponent<PhysicsBody>();

        float allowed = full;
        for (int i = -1; i <= 1; i++)
        {
            var end = wanted + side * (i * WallMargin);
            var d = end - look;
            float len = d.Length();
            if (Host.Physics.RayCast(look, d, len + WallMargin, out var hit, IsScenery, ignore: ignore))
                allowed = MathF.Min(allowed, MathF.Max(0f, hit.Distance * (full / len) - WallMargin));
        }
        if (allowed < full) PulledIn = true;

        // in at once, back out gently
        if (snapped || allowed <= _pull) _pull = allowed;
        else _pull = MathF.Min(allowed, _pull + EaseOutSpeed * dt);
        float use = MathF.Max(MathF.Min(_pull, full), MathF.Min(MinPull, full));
        var pos = look + dir * use;

        // never inside a crown: to its near side, as seen from the look point
        for (int i = 0; i < Foliage.Count; i++)
        {
            var v = Foliage[i];
            if (!v.Contains(pos, 0.3f) || v.Contains(look)) continue;
            float enter = EntryAlong(v, look, dir, use);
            pos = look + dir * MathF.Max(0.5f, enter - 0.3f);
            use = Vector3.Distance(look, pos);
            PulledIn = true;
        }
        // nor in or beyond a roof: on the near side of it, under it when the vehicle is under it
        for (int i = 0; i < Roofs.Count; i++)
        {
            var r = Roofs[i];
            if (r.Contains(look)) continue;
            float enter = r.EntryAlong(look, dir, use + 0.3f);
            if (enter >= use + 0.3f) continue;
            // under the roof the camera keeps its distance and comes down below the roof
            if (r.Covers(look) && look.Y < r.Min.Y)
                pos = pos with { Y = MathF.Min(pos.Y, r.Min.Y - 0.3f) };
            else
                pos = look + dir * MathF.Max(0.5f, enter - 0.3f);
            use = Vector3.Distance(look, pos);
            PulledIn = true;
        }
        return pos;
    }

    /// <summary>Scenery: colliders without a body of their own (traffic and the bus move, and do not count).</summary>
    static readonly Func<Collider, bool> IsScenery = c => c.AttachedBody == null;

    /// <summary>Distance along a ray at which it first enters a crown's cylinder (its horizontal circle and height band).</summary>
    static float EntryAlong(FoliageVolume v, Vector3 from, Vector3 dir, float maxT)
    {
        float lo = 0, hi = maxT;
        // the band of heights
        if (MathF.Abs(dir.Y) > 1e-6f)
        {
            float t0 = (v.Base.Y - from.Y) / dir.Y, t1 = (v.Base.Y + v.Height - from.Y) / dir.Y;
            lo = MathF.Max(lo, MathF.Min(t0, t1));
            hi = MathF.Min(hi, MathF.Max(t0, t1));
        }
        // the circle on the ground
        float ox = from.X - v.Base.X, oz = from.Z - v.Base.Z;
        float a = dir.X * dir.X + dir.Z * dir.Z, b = 2 * (ox * dir.X + oz * dir.Z), c = ox * ox + oz * oz - v.Radius * v.Radius;
        if (a > 1e-8f)
        {
            float disc = b * b - 4 * a * c;
            if (disc >= 0)
            {
                float sq = MathF.Sqrt(disc);
                lo = MathF.Max(lo, (-b - sq) / (2 * a));
            }
        }
        return Math.Clamp(lo, 0, maxT);
    }

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
