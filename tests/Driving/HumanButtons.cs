using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Driving;

/// <summary>
/// The buttons the screen asks a player with a person's limits for: the briefing's GO! and the action
/// button a reaction time after they show, a message's button and the bus gift's card after reading them
/// (the gift turned down: the coins stay for the garage), and a station's button held with a finger until it goes.
/// </summary>
public sealed class HumanButtons(GameHost host, float reactionTime, float readingTime, bool tap = false)
{
    /// <summary>A press: a tap of the pointer on the button when <c>tap</c> is set (so the input holds it), else the button's own click.</summary>
    public void Press(UiButton button)
    {
        if (!tap) { button.Click(); return; }
        host.Input.Pointer = host.Ui.WindowCenter(button);
        host.Input.TapPointer();
    }

    float _actionSeen = float.NaN, _goSeen = float.NaN, _okSeen = float.NaN, _giftSeen = float.NaN;
    UiButton? _keepCoins;
    bool _holdingStation;

    /// <summary>Presses what is due. True while a briefing, a message or the action button waits for the player.</summary>
    public bool Work(float now, Gamebus_Simulator? sim)
    {
        var go = Dialoges_Game.instance?.next;
        bool briefing = go is { IsLive: true };
        if (Due(briefing, ref _goSeen, now, reactionTime)) Press(go!);
        var ok = Dialoge_Bus.instance?.next;
        bool okShown = ok is { IsLive: true, ListenerCount: > 0 } && sim?.fadingPanel is not { ActiveInHierarchy: true };
        if (Due(okShown, ref _okSeen, now, readingTime)) Press(ok!);
        _keepCoins ??= host.CurrentScene?.Find("GiftCanvas/GiftPanelBus3/Card/NO THANKS")?.GetComponent<UiButton>();
        bool gift = _keepCoins is { IsLive: true };
        if (Due(gift, ref _giftSeen, now, readingTime)) Press(_keepCoins!);
        bool waiting = briefing || okShown || gift || Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true };

        var action = sim?.actionButton?.GetComponent<UiButton>();
        var touch = sim?.actionButton?.GetComponent<PointerEvents>();
        bool shown = action is { IsLive: true, Interactable: true } && sim!.fadingPanel is not { ActiveInHierarchy: true };
        bool due = Due(shown, ref _actionSeen, now, reactionTime);
        // at a stop or a station the player works its button, not the pedals
        waiting |= shown;
        if (!shown && _holdingStation) { _holdingStation = false; host.Input.PointerDown = false; }
        if (!due) return waiting;
        if (touch is { Down.Count: > 0 })
        {
            // a station's button: a finger on it until it goes
            host.Input.Pointer = host.Ui.WindowCenter(action!);
            host.Input.PointerDown = true;
            _holdingStation = true;
        }
        else if (action!.ListenerCount > 0) { Press(action); _actionSeen = float.NaN; }
        return waiting;
    }

    /// <summary>True once a thing has shown for <paramref name="wait"/> seconds; then it is due again only after it goes and comes back.</summary>
    static bool Due(bool shown, ref float since, float now, float wait)
    {
        if (!shown) { since = float.NaN; return false; }
        if (float.IsNaN(since)) { since = now; return false; }
        if (float.IsInfinity(since) || now - since < wait) return false;
        since = float.PositiveInfinity;
        return true;
    }
}
