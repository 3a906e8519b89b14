using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>The follow camera's view distance, set when it is created, by mode and quality.</summary>
public sealed class BusCameraRules : Behaviour
{
    protected override void OnCreate()
    {
        var view = GetComponent<CameraView>();
        var follow = GetComponent<FollowCamera>();
        if (view == null) return;
        bool low = Prefs.GetInt(PrefKeys.GameQuality) == 0;
        if (Prefs.GetInt(PrefKeys.Mode) == 2)
        {
            if (follow != null) follow.Modes = FollowCameraModes.ThirdPerson;
            view.Far = low ? 300f : 400f;
        }
        else if (low) view.Far = 150f;
    }
}
