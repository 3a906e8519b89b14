using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>The follow camera's view distance, set when it is created and when the quality changes, by mode and quality.</summary>
public sealed class BusCameraRules : Behaviour
{
    float _far = -1;

    protected override void OnCreate()
    {
        var follow = GetComponent<FollowCamera>();
        if (Prefs.GetInt(PrefKeys.Mode) == 2 && follow != null) follow.Modes = FollowCameraModes.ThirdPerson;
        ApplyQuality();
    }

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
