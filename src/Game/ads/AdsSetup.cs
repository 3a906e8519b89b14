using BusRoute.Engine;
using BusRoute.Engine.Ads;

namespace BusRoute.Game.Ads;

/// <summary>The game's ad units and the manager it starts with: every unit of every tier, all tiers on.</summary>
public static class AdsSetup
{
    public static AdsManager.GoogleAdmob Units() => new()
    {
        AdmobBannerIds = new()
        {
            BannerAdsPosition = AdsManager.BannerPosition.TopCenter,
            HighPricesAdmobBannerID = "busroute-banner-high", MediumPricesAdmobBannerID = "busroute-banner-medium", NormalPricesAdmobBannerID = "busroute-banner-normal",
        },
        AdmobMediumRectangleIds = new()
        {
            MediumRectanglePosition = AdsManager.MediumAdsPosition.BottomLeft,
            HighPricesAdmobMediumRectangleID = "busroute-rectangle-high", MediumPricesAdmobMediumRectangleID = "busroute-rectangle-medium", NormalPricesAdmobMediumRectangleID = "busroute-rectangle-normal",
        },
        AdmobinterstitalIds = new()
        {
            HighPricesAdmobInterstitalID = "busroute-interstitial-high", MediumPricesAdmobInterstitalID = "busroute-interstitial-medium", NormalPricesAdmobInterstitalID = "busroute-interstitial-normal",
        },
        AdmobRewardedIds = new()
        {
            HighPricesAdmobRewardedID = "busroute-rewarded-high", MediumPricesAdmobRewardedID = "busroute-rewarded-medium", NormalPricesAdmobRewardedID = "busroute-rewarded-normal",
        },
        AdmobRewardedInterstitialIds = new() { NormalPricesAdmobRewardedInterstitialID = "busroute-rewarded-interstitial" },
    };

    /// <summary>The manager of the game, over the given network (none: the packed settings file's).</summary>
    public static AdsManager Manager(AdNetwork? network = null, IDeviceStatus? device = null) => new()
    {
        googleAdmob = Units(),
        Network = network,
        Device = device ?? OsDeviceStatus.Instance,
    };

    /// <summary>Puts a manager into the scene unless a live one of this host exists (the first scene loaded carries it).</summary>
    public static void EnsureManager(Scene scene, Func<AdsManager> make)
    {
        if (AdsManager.Instance is { } m && !m.Object.IsDestroyed && m.Host == scene.Host) return;
        scene.CreateObject("AdsManager").AddComponent(make());
    }
}
