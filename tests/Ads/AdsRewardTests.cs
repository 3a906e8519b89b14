/*
 * Runs the ads manager against a simulated network and checks what the player gets and sees:
 * reward payments, banners, rectangles, Escape and the time scale. Each test builds an AdsRig,
 * adds its own screens through the moreScene callback and runs a stretch of time before looking,
 * because requests and rewards are answered later, not within the call. Payments are read from the
 * saved coins. Screens are opened and closed by switching their objects on and off.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.State;

namespace BusRoute.Tests.Ads;

public sealed class AdsRewardTests
{
    /// <summary>
    /// Builds a rig with one open reward screen and runs a second, so that the first ads have
    /// answered before a test asks for one. The caller owns the rig and must dispose it.
    /// </summary>
    static (AdsRig Rig, ShowRewardedAd Offer, SceneObject Screen) Offer(AdNetworkSettings? settings = null, Action<AdsManager>? setup = null)
    {
        ShowRewardedAd? offer = null;
        SceneObject? screen = null;
        var rig = new AdsRig(settings, setup, moreScene: s =>
        {
            screen = s.CreateObject("RewardScreen");
            offer = screen.AddComponent(new ShowRewardedAd());
        });
        rig.Run(1f);
        return (rig, offer!, screen!);
    }

    // reward type, seconds watched before closing, coins paid
    [Theory]
    [InlineData("coins", 5.2, ShowRewardedAd.CoinsReward)]
    [InlineData("cash", 5.2, 200)]
    [InlineData("coins", 2.0, 0)]
    [InlineData("gems", 5.2, 0)]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(string type, double watched, int paid)
    {
        var (rig, offer, _) = Offer();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over the
        // disposal.
        using var _rig = rig;
        offer.ShowAd(type);
        rig.Run(0.1f);
        Assert.Equal(AdFormat.Rewarded, rig.Network.Showing?.Format);
        // Closing after 5.2 seconds pays and after 2.0 does not. The type "gems" pays 0 even when
        // watched in full, because only known types have a payout.
        rig.Run((float)watched);
        rig.Network.Showing!.Close();
        // The reward reaches the offer through the queue in a later frame, so the coins are read
        // after a short run.
        rig.Run(0.5f);
        Assert.Equal(paid, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void A_second_close_or_a_second_grant_pays_nothing_more()
    {
        var (rig, offer, _) = Offer();
        using var _rig = rig;
        offer.ShowAd("coins");
        rig.Run(5.5f);
        var show = rig.Network.Showing!;
        show.Close();
        // Neither the repeated close nor the direct grant below may pay, so the total must stay at
        // a single reward.
        show.Close();
        rig.Run(0.5f);
        rig.Ads.GiveRewardedNoCallBack();
        rig.Run(0.2f);
        Assert.Equal(ShowRewardedAd.CoinsReward, rig.Host.Prefs.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void A_reward_with_no_offer_open_is_dropped()
    {
        var (rig, offer, screen) = Offer();
        using var _rig = rig;
        offer.ShowAd("coins");
        rig.Run(5.5f);
        // Closing the screen clears ShowRewardedAd.instance while the ad is still up. The ad has
        // been watched to the end, so only the missing offer can explain the 0 coins.
        screen.SetActive(false);
        rig.Network.Showing!.Close();
        rig.Run(0.5f);
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Null(ShowRewardedAd.instance);
    }

    [Fact]
    public void A_grant_that_arrives_after_its_scene_is_gone_crashes_nothing_and_leaves_no_ad_on_screen()
    {
        var (rig, offer, _) = Offer();
        using var _rig = rig;
        offer.ShowAd("coins");
        rig.Run(5.5f);
        // The scene changes under the open ad, so the grant comes when the offer that asked for it
        // no longer exists.
        rig.Host.LoadScene("Next");
        rig.Network.Showing!.Close();
        rig.Run(1.5f);
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Null(rig.Network.Showing);
        Assert.Contains(rig.Requested("rew-"), u => u == "rew-high");
    }

    [Fact]
    public void With_every_rewarded_tier_failing_the_rewarded_interstitial_pays_through_the_queue()
    {
        var (rig, offer, _) = Offer(AdsRig.Settings(failing: new[] { "rew-high", "rew-medium", "rew-normal" }));
        using var _rig = rig;
        // Three tiers have to fail in turn before the fallback is in place, so this test waits a
        // second longer than the others.
        rig.Run(1f);
        offer.ShowAd("cash");
        rig.Run(0.1f);
        Assert.Equal(AdFormat.RewardedInterstitial, rig.Network.Showing?.Format);
        rig.Run(5.2f);
        rig.Network.Showing!.Close();
        rig.Run(1.5f);
        Assert.Equal(200, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        // dismissed: the waterfall starts again from the top
        Assert.Equal(new[] { "rew-high", "rew-medium", "rew-normal", "rew-high" }, rig.Requested("rew-").Take(4).ToArray());
    }
}

public sealed class AdsPlacementTests
{
    [Fact]
    public void Escape_closes_a_full_screen_ad_and_reaches_nothing_beneath()
    {
        EscapeWatcher? screen = null;
        using var rig = new AdsRig(moreScene: s => screen = s.CreateObject("Screen").AddComponent(new EscapeWatcher()));
        rig.Run(1f);
        rig.Ads.ShowInterstitialAd();
        rig.Run(0.1f);
        Assert.NotNull(rig.Network.Showing);
        rig.Host.Input.Press(Key.Escape);
        // The ad takes the first Escape and the screen's watcher counts 0; with the ad gone, the
        // second press reaches it and counts 1.
        rig.Frame();
        Assert.Null(rig.Network.Showing);
        Assert.Equal(0, screen!.Seen);
        rig.Host.Input.Press(Key.Escape);
        rig.Frame();
        Assert.Equal(1, screen.Seen);
    }

    [Fact]
    public void Turning_ads_off_hides_the_banner_and_asks_for_no_more()
    {
        ShowAdsSwitch? toggle = null;
        using var rig = new AdsRig(moreScene: s => toggle = s.CreateObject("ShowAds").AddComponent(new ShowAdsSwitch()));
        rig.Run(1f);
        Assert.NotEmpty(rig.Network.VisibleBanners());
        toggle!.Flip();
        // Counted after the switch was flipped, so the two calls below must not add a single
        // request.
        int asked = rig.Network.Requests.Count;
        rig.Ads.ShowBannerads("TopCenter");
        rig.Ads.ShowInterstitialAd();
        rig.Run(1f);
        Assert.Empty(rig.Network.VisibleBanners());
        Assert.Equal(asked, rig.Network.Requests.Count);
    }
}

public sealed class AdsLateNotificationTests
{
    [Fact]
    public void Answers_that_arrive_after_the_manager_is_gone_crash_nothing()
    {
        // With a latency of 2 and only half a second run, the first requests are still open when
        // the host goes. Their top tiers are set to fail, an answer that would normally make the
        // manager ask for the next tier.
        var rig = new AdsRig(AdsRig.Settings(latency: 2, failing: new[] { "int-high", "rew-high", "banner-high", "rect-high" }));
        rig.Run(0.5f);
        var network = rig.Network;
        var clock = rig.Clock;
        // Disposed before the answers fall due; the network and clock were kept aside because they
        // must go on working without the host.
        rig.Host.Dispose();
        int asked = network.Requests.Count;
        static int Errors() => Log.Recent.Count(l => l.Contains("ad event failed", StringComparison.Ordinal) || l.Contains("ad notification handler failed", StringComparison.Ordinal));
        Log.ClearRecent();
        int errors = Errors();
        // Brings the clock to about 3.5, past the latency, so that the open answers are delivered
        // now.
        clock.Advance(3);
        Assert.True(network.WaitIdle());
        // No scene is left to drain the queue, so an executor without one does it by hand and
        // brings out any error in the queued callbacks.
        var executor = new AdsEventExecutor();
        executor.Drain();
        Assert.Null(AdsManager.Instance);
        Assert.Equal(errors, Errors());
        // An unchanged count shows that the failed tiers did not start another request after the
        // manager had gone.
        Assert.Equal(asked, network.Requests.Count);
        network.Dispose();
    }
}

/// <summary>A screen's own Escape handling: counts the presses it sees.</summary>
internal sealed class EscapeWatcher : Behaviour
{
    public int Seen;
    protected internal override void OnFrame() { if (Input.WasPressed(Key.Escape)) Seen++; }
}

public sealed class AdsPauseTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_game_holds_still_under_a_full_screen_ad_and_goes_on_as_it_was(float scale)
    {
        using var rig = new AdsRig();
        rig.Run(1f);
        // With 1 the game must run on after the ad; with 0 it was already paused and must stay so.
        // Setting the scale to a fixed 1 on closing would fail the second case.
        rig.Host.Time.TimeScale = scale;
        rig.Ads.ShowInterstitialAd();
        rig.Run(0.1f);
        Assert.NotNull(rig.Network.Showing);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        rig.Network.Showing!.Close();
        rig.Run(0.1f);
        Assert.Equal(scale, rig.Host.Time.TimeScale);
    }
}

public sealed class AdsScreenPlacementTests
{
    static SceneObject? _screen, _rectScreen;

    /// <summary>
    /// Both objects are switched off before their component is added, so no ad screen opens until a
    /// test activates one. The callback stores them in the static fields, which hold the screens of
    /// the rig built last.
    /// </summary>
    static AdsRig Rig(bool hideAds) => new(setup: m => m.googleAdmob.AdmobBannerIds.IsShowBanner = true, moreScene: s =>
    {
        _screen = s.CreateObject("Menu");
        _screen.SetActive(false);
        _screen.AddComponent(new ShowBannerAds { _BannerPosition = ShowBannerAds.BannerPosition.BottomLeft, HideAds = hideAds });
        _rectScreen = s.CreateObject("Loading");
        _rectScreen.SetActive(false);
        _rectScreen.AddComponent(new ShowMediumRectangle());
    });

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_banner_screen_hides_its_banner_on_closing_only_when_it_says_so(bool hideAds, bool stillShown)
    {
        using var rig = Rig(hideAds);
        rig.Run(1f);
        _screen!.SetActive(true);
        rig.Run(0.5f);
        Assert.Contains(rig.Network.VisibleBanners(), b => b.Position == AdPosition.BottomLeft);
        _screen.SetActive(false);
        rig.Run(0.1f);
        // The position is not checked here: with HideAds no banner unit may remain visible,
        // without it one must.
        Assert.Equal(stillShown, rig.Network.VisibleBanners().Any(b => b.Unit.StartsWith("banner-")));
    }

    [Fact]
    public void A_rectangle_screen_takes_the_banners_place_and_the_banner_returns_with_the_next_banner_screen()
    {
        using var rig = Rig(hideAds: true);
        rig.Run(1f);
        _screen!.SetActive(true);
        rig.Run(0.5f);
        _rectScreen!.SetActive(true);
        rig.Run(0.1f);
        Assert.DoesNotContain(rig.Network.VisibleBanners(), b => b.Unit.StartsWith("banner-"));
        Assert.Contains(rig.Network.VisibleBanners(), b => b.Unit.StartsWith("rect-"));
        // Taken while the rectangle is up, so the later count shows that closing it asks for
        // exactly one new rectangle.
        int rects = rig.Requested("rect-").Length;
        _rectScreen.SetActive(false);
        rig.Run(0.5f);
        Assert.Empty(rig.Network.VisibleBanners());
        Assert.Equal(rects + 1, rig.Requested("rect-").Length);
        // Closing the rectangle does not bring the banner back by itself; the banner screen has to
        // be opened again.
        _screen.SetActive(false);
        _screen.SetActive(true);
        rig.Run(0.5f);
        Assert.Contains(rig.Network.VisibleBanners(), b => b.Unit.StartsWith("banner-"));
    }

    [Fact]
    public void Of_two_open_offers_the_last_opened_is_paid_and_closing_either_leaves_none()
    {
        ShowRewardedAd? first = null, second = null;
        using var rig = new AdsRig(moreScene: s =>
        {
            first = s.CreateObject("A").AddComponent(new ShowRewardedAd());
            second = s.CreateObject("B").AddComponent(new ShowRewardedAd());
        });
        rig.Run(1f);
        // B is created after A, so its opening overwrites the static that A had set.
        Assert.Same(second, ShowRewardedAd.instance);
        // A is not the current offer, yet closing it clears the static, and B, still open, does
        // not take it back.
        first!.Object.SetActive(false);
        Assert.Null(ShowRewardedAd.instance);
    }
}
