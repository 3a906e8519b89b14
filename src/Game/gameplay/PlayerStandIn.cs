using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Acts as the player at stops and panels while the autopilot drives: the door button, the stations,
/// the briefing's and the message panel's buttons.
/// </summary>
internal sealed class PlayerStandIn
{
    /// <summary>Seconds a message is read before its button is pressed.</summary>
    const float ReadingTime = 2f;

    bool _stationTouched;
    float _reading;

    public void Act(Gamebus_Simulator sim, float dt)
    {
        PressIfShown(sim.actionButton);
        TouchStation(sim);
        if (Story.Dialoges_Game.instance?.next is { } go && go.IsLive) go.Click();
        // the message panel's button (it leads on to the workshop after the maintenance message)
        // (read for a couple of seconds once the fade has cleared, as a player would)
        if (Story.Dialoge_Bus.instance?.next is { IsLive: true, ListenerCount: > 0 } ok && sim.fadingPanel is not { ActiveInHierarchy: true })
        {
            _reading += dt;
            if (_reading >= ReadingTime) { ok.Click(); _reading = 0; }
        }
        else _reading = 0;
    }

    /// <summary>
    /// At the fuel station, the workshop and the car wash: once the fade has cleared, puts a finger on
    /// the action button and keeps it there until the button goes (the long wash plays only while held).
    /// </summary>
    void TouchStation(Gamebus_Simulator sim)
    {
        var entries = sim.actionButton?.GetComponent<PointerEvents>();
        bool shown = sim.actionButton is { ActiveInHierarchy: true } && entries is { Down.Count: > 0 };
        if (!shown) { _stationTouched = false; return; }
        if (_stationTouched || sim.fadingPanel is { ActiveInHierarchy: true }) return;
        _stationTouched = true;
        foreach (var a in entries!.Down.ToArray()) a();
    }

    static void PressIfShown(SceneObject? button)
    {
        var b = button?.GetComponent<UiButton>();
        if (b != null && b.IsLive && b.Interactable && b.ListenerCount > 0) b.Click();
    }
}
