using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Opens the pause panel when the window loses the focus while the bus is driving, unless the player
/// switched that off in the settings. Coming back leaves the game paused: the player resumes.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public Game_Controllerbus? controller;
    bool _focused = true;

    protected override void OnFrame()
    {
        bool focused = Input.WindowFocused;
        bool lost = _focused && !focused;
        _focused = focused;
        if (!lost || controller == null || !PlayerSettings.PausesOnFocusLoss(Prefs)) return;
        if (controller.LevelOver || controller.pausePanal is { ActiveSelf: true } || Time.TimeScale == 0) return;
        controller.OnButtunClick("PAUSE");
    }
}
