using BusRoute.Engine;
using BusRoute.Game.Content.Models;

namespace BusRoute.Game.Gameplay;

/// <summary>The bus offered as a gift once the balance reaches its price: the garage's third bus, at its garage price.</summary>
public static class BusGift
{
    /// <summary>Its index in the garage (and in the driving scene's buses).</summary>
    public const int Bus = 2;

    /// <summary>The coins it costs, as the garage prices it.</summary>
    public static int Price => BusModels.Styles[Bus].Price;

    /// <summary>Neither owned nor turned down yet.</summary>
    public static bool StillOffered(PrefStore prefs) =>
        prefs.GetInt(State.PrefKeys.Gun(Bus)) == 0 && prefs.GetInt(State.PrefKeys.Bus3Reward) == 0;
}

/// <summary>
/// Holds the gift offer back while the game has the player busy: a fade, a stop's gauge, a stop's or
/// station's button, or another panel that holds the drive. The card then shows at the first free moment.
/// </summary>
public sealed class GiftOfferTiming : Behaviour
{
    SceneObject? _panel;

    public bool Waiting => _panel != null;

    /// <summary>Shows the panel now if the moment is free, else as soon as it is.</summary>
    public void Ask(SceneObject panel)
    {
        _panel = panel;
        ShowIfFree();
    }

    protected override void OnFrame() => ShowIfFree();

    void ShowIfFree()
    {
        if (_panel == null || Busy(GetComponent<Gamebus_Simulator>())) return;
        // answered meanwhile (an earlier ask already showed it): nothing more to ask
        if (BusGift.StillOffered(Prefs)) _panel.SetActive(true);
        _panel = null;
    }

    // once the level is over the card comes over the win or fail panel; before that it waits for the driving view
    bool Busy(Gamebus_Simulator? sim) =>
        Host.Ui.ModalOpen || sim != null && !GiftShade.LevelOver(this) && (sim.isReached
            || StoryHold.Running
            || sim.busCanvas is { ActiveInHierarchy: false }
            || sim.fadingPanel is { ActiveInHierarchy: true }
            || sim.actionButton is { ActiveInHierarchy: true });
}

/// <summary>
/// The gift card's own shade dims the drive; over the win or fail panel, whose shade already dims it, it
/// turns clear (still taking the clicks), so the two never stack into a black screen.
/// </summary>
public sealed class GiftShade : Behaviour
{
    public UiImage? shade;

    public static bool LevelOver(Component c) =>
        Game_Controllerbus.instance is { } g && !g.Object.IsDestroyed && g.Scene == c.Scene && g.LevelOver;

    protected override void OnShown() => Apply();
    protected override void OnFrame() => Apply();

    Rgba _dim;
    bool _kept;

    void Apply()
    {
        if (shade == null) return;
        if (!_kept) { _dim = shade.Color; _kept = true; }
        shade.Color = LevelOver(this) ? _dim.WithAlpha(0f) : _dim;
    }
}
