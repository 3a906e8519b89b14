using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The follow camera's settings, applied when it is created: view distance by mode and quality (again
/// when the quality changes), the player's distance and field of view, and the driving view last
/// chosen (remembered when it changes).
/// </summary>
public sealed class BusCameraRules : Behaviour
{
    float _far = -1;

    public const float DefaultDistance = 12f, MinDistance = 8f, MaxDistance = 20f;
    public const float DefaultFov = 60f, MinFov = 45f, MaxFov = 85f;
    /// <summary>In flight the camera stands this high over the bus and looks at the bus's feet.</summary>
    public const float FlyHeight = 7.5f, FlyLookHeight = 0.5f;
    /// <summary>In a parking level the chase stands this high (at the default distance) and looks at this height over the bus.</summary>
    public const float ParkHeight = 7.8f, ParkLookHeight = 0.2f;

    /// <summary>The stored camera distance, within its range (absent or not a number: the default).</summary>
    public static float StoredDistance(PrefStore prefs) => Stored(prefs.GetFloat(PrefKeys.CameraDistance), DefaultDistance, MinDistance, MaxDistance);
    public static float StoredFov(PrefStore prefs) => Stored(prefs.GetFloat(PrefKeys.CameraFov), DefaultFov, MinFov, MaxFov);

    static float Stored(float v, float fallback, float min, float max) => float.IsFinite(v) && v > 0 ? Math.Clamp(v, min, max) : fallback;

    protected override void OnCreate()
    {
        var view = GetComponent<CameraView>();
        var follow = GetComponent<FollowCamera>();
        if (view == null) return;
        bool fly = Prefs.GetInt(PrefKeys.Mode) == 2;
        view.FieldOfView = StoredFov(Prefs);
        ApplyQuality();
        if (follow == null) return;
        // the cab view from the driver's eyes: seated, a little ahead of the seat's back
        follow.SeatOf = bus => bus.Find("DriverSeat") is { } seat ? seat.LocalPosition + new Vector3(0, 1.3f, 0.2f) : null;
        follow.Distance = StoredDistance(Prefs);
        follow.Height = follow.Distance * 4.4f / DefaultDistance;
        // the fly mode keeps the chase views, higher and looking down near the bus, and does not touch the stored choice
        if (fly)
        {
            follow.Modes = FollowCameraModes.ThirdPerson | FollowCameraModes.FarChase;
            follow.Height = FlyHeight;
            follow.LookHeight = FlyLookHeight;
            return;
        }
        // parking: the chase stands higher and looks down past the bus, so the bay shows over its roof;
        // a parking level opens in the top view (V still changes it) and leaves the stored choice alone
        if (Prefs.GetInt(PrefKeys.Mode) == 1)
        {
            follow.Height = follow.Distance * ParkHeight / DefaultDistance;
            follow.LookHeight = ParkLookHeight;
            follow.Mode = FollowCameraMode.TopDown;
            return;
        }
        int stored = Prefs.GetInt(PrefKeys.CameraView);
        if (stored > 0 && stored < FollowCamera.Cycle.Length) follow.Mode = FollowCamera.Cycle[stored];
        follow.ModeChanged += m => Prefs.SetInt(PrefKeys.CameraView, Array.IndexOf(FollowCamera.Cycle, m));
    }

    /// <summary>The view distance of the quality: low sees less; the fly mode has its own two.</summary>
    public void ApplyQuality()
    {
        var view = GetComponent<CameraView>();
        if (view == null) return;
        if (_far < 0) _far = view.Far;
        bool low = Prefs.GetInt(PrefKeys.GameQuality) == 0;
        if (Prefs.GetInt(PrefKeys.Mode) == 2) view.Far = low ? 300f : 400f;
        else view.Far = low ? 150f : _far;
    }
}
