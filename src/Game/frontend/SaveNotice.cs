using BusRoute.Engine;

namespace BusRoute.Game.Frontend;

/// <summary>
/// Tells the player what the save store could not do (a saved game kept aside, a full disk): one
/// card at a time over the menu, each message once per run; OK or Escape closes it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public SceneObject? panel;
    public UiText? message;

    /// <summary>What the card says now; empty while it is closed.</summary>
    public string Showing => panel is { ActiveSelf: true } && message != null ? message.Text : "";

    protected override void OnFrame()
    {
        if (panel == null || message == null || panel.ActiveSelf) return;
        if (Prefs.TakeNotice() is not { } next) return;
        message.Text = next;
        panel.SetActive(true);
        Log.Info($"told the player: {next}");
    }

    // after the frame's steps, so the menu's own Escape handling still sees the card open
    protected override void OnAfterFrame()
    {
        if (panel is { ActiveSelf: true } && Host.Ui.BackPressed) Close();
    }

    public void Close() => panel?.SetActive(false);
}
