using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The main menu: driver badge, coin balance, play, exit with a confirmation, and the privacy,
/// rating and more-games links.
/// </summary>
public sealed class MainMenuBus_Simulator : Behaviour
{
    public SceneObject? exitPanal;
    public SceneObject? mainMenuPanel;
    public UiText? driverName;
    public UiImage? driverImage;
    /// <summary>Name text of the second badge; the scene gives it its text.</summary>
    public UiText? driverName1;
    public UiImage? driverImage1;
    public UiText? coinText;

    protected override void OnStart()
    {
        // Nothing to release or keep awake on the desktop: pictures are shared and the screen never sleeps.
        if (driverName != null) driverName.Text = Prefs.GetString(PrefKeys.PlayerName);
        var profile = Object.GetComponent<Profile_ControllerBus>();
        // a stored index outside the list leaves the scene's picture
        if (profile?.Sprite(Prefs.GetInt(PrefKeys.PlayerImage)) is { } picture)
        {
            if (driverImage != null) driverImage.Picture = picture;
            if (driverImage1 != null) driverImage1.Picture = picture;
        }
        RepeatCall(nameof(CheckCoin), 2f, 2f);
    }

    /// <summary>The menu's buttons, each passing its own name (exact and case-sensitive).</summary>
    public void OnButtunClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "PLAY":
                var ads = AdsManager.Instance;
                if (ads != null && ads.Object is { IsDestroyed: false }) ads.ShowInterstitialAd();
                break;
            case "EXIT":
                exitPanal?.SetActive(true);
                mainMenuPanel?.SetActive(false);
                break;
            case "NO":
                exitPanal?.SetActive(false);
                mainMenuPanel?.SetActive(true);
                break;
            case "YES":
                Host.RequestQuit();
                break;
            case "PRIVACY":
                OpenLinks(BuildSettings.PrivacyPolicyUrl);
                break;
            case "RATE":
                OpenLinks(BuildSettings.RateUrl);
                break;
            case "MORE":
                OpenLinks(BuildSettings.MoreGamesUrl);
                break;
        }
    }

    public void OpenLinks(string s) => Host.Platform.OpenUrl(s);

    public void CheckCoin()
    {
        if (coinText == null) return;
        int coins = Prefs.GetInt(PrefKeys.Coins);
        // the label is made anew only when the balance changes
        if (coins != _shownCoins || _coinLabel == null)
        {
            _shownCoins = coins;
            _coinLabel = CoinText.Amount(coins);
        }
        coinText.Text = _coinLabel;
    }

    int _shownCoins;
    string? _coinLabel;
}
