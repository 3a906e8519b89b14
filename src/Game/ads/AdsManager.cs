using BusRoute.Engine;

namespace BusRoute.Game.Ads;

/// <summary>
/// The ad manager is not part of this build yet; <see cref="Instance"/> stays null, so every screen
/// skips its ad requests.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance { get; private set; }

    /// <summary>Shows an interstitial. The ad manager is not part of this build yet; Instance stays null.</summary>
    public void ShowInterstitialAd() { }
}
