using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>An entry screen in front of the main menu: a loading panel, then the menu after 4 s.</summary>
public sealed class Loadingseen : Behaviour
{
    public SceneObject? loading;

    public void LoadSeen()
    {
        loading?.SetActive(true);
        DelayCall(nameof(Loadgame), 4f);
    }

    public void Loadgame() => Host.LoadScene(SceneNames.MainMenu);

    public void Privacy() => Host.Platform.OpenUrl(BuildSettings.PrivacyPolicyUrl);
}
