using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>The share button: the game's message and its store address go to the clipboard (the desktop's share sheet). Keeps nothing.</summary>
public sealed class ShareGame : Behaviour
{
    public const string Message = "Check out This Amazing Game. I played it and Enjoyed it. You have to try this now...";
    public const string ChooserTitle = "Share Game With Friends...";

    /// <summary>Raised after each share, for the notice on screen.</summary>
    public event Action? Shared;

    public static string Text => Message + "\n" + BuildSettings.RateUrl;

    public void ShareGameButton()
    {
        Host.Platform.SetClipboard(Text);
        Shared?.Invoke();
    }
}
