using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Ads;

/// <summary>Whether ads may be asked for: the consent page was answered and ads were left on.</summary>
public static class AdsConsent
{
    public static bool Allowed(PrefStore prefs) => prefs.GetInt(PrefKeys.ConsentAd) != 0 && prefs.GetInt(PrefKeys.AdsOff) == 0;

    /// <summary>Whether the box was ticked when the player agreed: only then may ads be personalised.</summary>
    public static bool Personalised(PrefStore prefs) => prefs.GetInt(PrefKeys.ConsentTicked) != 0;

    /// <summary>Remembers the tick as the player presses OK on a consent page.</summary>
    public static void RememberTick(PrefStore prefs, bool ticked) => prefs.SetInt(PrefKeys.ConsentTicked, ticked ? 1 : 0);

    /// <summary>A load as the player chose it.</summary>
    public static AdRequest Request(PrefStore prefs) => new() { NonPersonalised = !Personalised(prefs) };

    /// <summary>The live manager, or none.</summary>
    public static AdsManager? Live => AdsManager.Instance is { } m && !m.Object.IsDestroyed ? m : null;
}

/// <summary>A banner while its screen is open.</summary>
public sealed class ShowBannerAds : Behaviour
{
    public enum BannerPosition
    {
        TopSmartBanner, BottomSmartBanner, TopCenter, TopRight, TopLeft,
        BottomCenter, BottomRight, BottomLeft, AdaptiveTop, AdaptiveBottom,
    }

    public BannerPosition _BannerPosition = BannerPosition.AdaptiveBottom;
    public bool HideAds = true;
    public static ShowBannerAds? instance { get => LiveInstance<ShowBannerAds>.Value; set => LiveInstance<ShowBannerAds>.Value = value; }
    protected override void OnShown()
    {
        instance = this;
        ShowBanner();
    }

    public void ShowBanner()
    {
        if (AdsConsent.Live is { } m && m.googleAdmob.AdmobBannerIds.IsShowBanner) m.ShowBannerads(_BannerPosition.ToString());
    }

    protected override void OnHidden()
    {
        if (AdsConsent.Live is { } m && HideAds) m.HideBannerAd();
        instance = null;
    }
}

/// <summary>A medium rectangle in place of the banner while its screen is open.</summary>
public sealed class ShowMediumRectangle : Behaviour
{
    /// <summary>Set up with the scene; not read.</summary>
    public AdsManager? AdsPosition;

    protected override void OnShown()
    {
        if (AdsConsent.Live is not { } m) return;
        m.HideBannerAd();
        m.ShowMediumRectangleads();
    }

    protected override void OnHidden() => AdsConsent.Live?.HideMediumRectangleAd();
}

/// <summary>
/// A rewarded offer while its screen is open; the manager hands granted rewards to the one opened last.
/// "coins" pays <see cref="CoinsReward"/> coins, "cash" pays the level's win reward again (the doubled
/// win); each granted ad pays once.
/// </summary>
public sealed class ShowRewardedAd : Behaviour
{
    public const int CoinsReward = 500;
    public string RewardType = "";
    public static ShowRewardedAd? instance { get => LiveInstance<ShowRewardedAd>.Value; set => LiveInstance<ShowRewardedAd>.Value = value; }
    /// <summary>Called on the main loop after a payout, with the coins paid (the screen shows it).</summary>
    public Action<int>? Paid;
    string _armed = "";

    protected override void OnShown() => instance = this;
    protected override void OnHidden() => instance = null;

    public void ShowAd(string Type)
    {
        RewardType = Type;
        _armed = Type;
        AdsConsent.Live?.ShowAllRewardedAd();
    }

    /// <summary>Pays the reward asked for by the last offer, once.</summary>
    public void GiveUserReWard()
    {
        string type = _armed;
        _armed = "";
        int coins = type switch
        {
            "coins" => CoinsReward,
            "cash" => Game_Controllerbus.WinReward,
            _ => 0,
        };
        if (coins == 0) return;
        Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins) + coins);
        Log.Info($"reward paid: {coins} coins ({type})");
        Paid?.Invoke(coins);
    }
}

/// <summary>An interstitial when its screen opens, optionally behind the loading overlay.</summary>
public sealed class Show_Admob_InterstitialAd : Behaviour
{
    public bool ShowLoading = true;
    public bool MediumRectangle_Ads = true;
    public static Show_Admob_InterstitialAd? Instance { get => LiveInstance<Show_Admob_InterstitialAd>.Value; set => LiveInstance<Show_Admob_InterstitialAd>.Value = value; }
    protected override void OnShown()
    {
        Instance = this;
        if (AdsConsent.Live is not { } m) return;
        if (ShowLoading) m.ShowLoading();
        m.ShowInterstitialAd();
    }

    protected override void OnHidden()
    {
        if (Instance is { } i && !i.Object.IsDestroyed) Instance = null;
    }
}

/// <summary>The settings button that turns ads on or off (on until the player turns them off).</summary>
public sealed class ShowAdsSwitch : Behaviour
{
    public UiText? Caption;

    protected override void OnCreate() => Object.GetComponent<UiButton>()?.AddListener(Flip);
    protected override void OnShown() => Refresh();

    public void Flip()
    {
        Prefs.SetInt(PrefKeys.AdsOff, Prefs.GetInt(PrefKeys.AdsOff) == 0 ? 1 : 0);
        if (Prefs.GetInt(PrefKeys.AdsOff) != 0 && AdsConsent.Live is { } m)
        {
            m.HideBannerAd();
            m.HideMediumRectangleAd();
        }
        Refresh();
    }

    void Refresh()
    {
        if (Caption != null) Caption.Text = Prefs.GetInt(PrefKeys.AdsOff) == 0 ? "ADS: ON" : "ADS: OFF";
    }
}

/// <summary>A panel that opens over a screen's banner: the banner hides while it is open and the screen's banner returns after.</summary>
public sealed class CoversBanner : Behaviour
{
    protected override void OnShown() => AdsConsent.Live?.HideBannerAd();
    protected override void OnHidden() => ShowBannerAds.instance?.ShowBanner();
}
