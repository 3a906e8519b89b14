using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Game.Ads;

/// <summary>
/// A button that offers a rewarded ad on a screen, and the notice of its payout. The button shows only
/// while ads run (a live manager, consent, ads on) and can be pressed once an ad is ready.
/// </summary>
public sealed class RewardOffer : Behaviour
{
    public ShowRewardedAd? Placement;
    public UiButton? Button;
    public UiText? Caption;
    public UiText? Notice;
    public string Label = "";
    /// <summary>Called after a payout (the screen refreshes its coin counter).</summary>
    public Action? AfterPayout;
    public const float NoticeSeconds = 4f;
    public const string Loading = "AD LOADING…", NoAd = "NO AD RIGHT NOW";
    float _noticeLeft;

    /// <summary>Builds the offer on a screen: it and its placement go on the screen object, so they live while the screen is open.</summary>
    public static RewardOffer Build(SceneObject screen, string name, string label, string rewardType, Spot spot, Spot noticeSpot)
    {
        var placement = screen.GetComponent<ShowRewardedAd>() ?? screen.AddComponent(new ShowRewardedAd());
        var button = UiKit.Button(screen, name, label, spot, ButtonStyle.Primary, null, 22);
        // offered once an ad is ready (the first frame decides)
        button.Interactable = false;
        button.Object.SetActive(false);
        var notice = UiKit.Label(screen, name + "Notice", "", noticeSpot, 30, UiKit.Yellow, bold: true);
        notice.Object.SetActive(false);
        var offer = screen.AddComponent(new RewardOffer
        {
            Placement = placement, Button = button, Notice = notice, Label = label,
            Caption = button.Object.GetComponentInChildren<UiText>(),
        });
        button.AddListener(() => placement.ShowAd(rewardType));
        placement.Paid += offer.OnPaid;
        return offer;
    }

    void OnPaid(int coins)
    {
        if (Notice == null) return;
        Notice.Text = "+" + CoinText.Coins(coins).ToUpperInvariant();
        Notice.Object.SetActive(true);
        _noticeLeft = NoticeSeconds;
        AfterPayout?.Invoke();
    }

    /// <summary>An offer that opens with no ad at hand asks again, as a show request does.</summary>
    protected override void OnShown()
    {
        if (AdsConsent.Live is { } m && AdsConsent.Allowed(Prefs) && !m.RewardedReady() && !m.RewardedSearching) m.LoadRewardedAd();
    }

    protected override void OnFrame()
    {
        var m = AdsConsent.Live;
        bool ads = m != null && AdsConsent.Allowed(Prefs);
        if (Button != null)
        {
            Button.Object.SetActive(ads);
            bool ready = ads && m!.RewardedReady();
            bool searching = ads && !ready && m!.RewardedSearching;
            // with none found a press asks again down the tiers
            Button.Interactable = ads && !searching;
            if (Caption != null) Caption.Text = ready ? Label : searching ? Loading : NoAd;
        }
        if (_noticeLeft > 0)
        {
            _noticeLeft -= Time.RealDeltaTime;
            if (_noticeLeft <= 0) Notice?.Object.SetActive(false);
        }
    }
}
