using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>An entry screen in front of the main menu: a loading panel, then the menu after 4 s.</summary>
public sealed class Loadingseen : Behaviour
{
    public SceneObject? loading;
    /// <summary>How long the loading panel shows before the main menu.</summary>
    public const float WaitSeconds = 4f;

    public void LoadSeen()
    {
        loading?.SetActive(true);
        DelayCall(nameof(Loadgame), WaitSeconds);
    }

    public void Loadgame() => Host.LoadScene(SceneNames.MainMenu);

    public void Privacy() => Host.Platform.OpenUrl(BuildSettings.PrivacyPolicyUrl);
}
