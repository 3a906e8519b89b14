/*
 * Checks which ads the manager asks for, in what order, and what it shows. Each test builds an
 * AdsRig, runs frames to let loads finish or fail, calls the manager as the game would, then
 * compares the network's request log and its visible ads with what is expected. Unit ids carry
 * format and tier, so the log shows directly how a failed load moved from high to medium to
 * normal. Requests stay in the log for the life of a rig, so later checks in a test include the
 * earlier loads.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.State;

namespace BusRoute.Tests.Ads;

public sealed class AdsWaterfallTests
{
    /// <summary>
    /// Each tier is on if its letter is in the text: "HN" switches medium off. Passed as the rig's
    /// setup, it runs before the manager joins the scene, so the first load already obeys it.
    /// </summary>
    static void Switch(AdsManager m, string tiers)
    {
        m.Ecpm.HighEcpmAds = tiers.Contains('H');
        m.Ecpm.MediumEcpmAds = tiers.Contains('M');
        m.Ecpm.NormalEcpmAds = tiers.Contains('N');
    }

    /// <summary>
    /// Turns the short names of a row into unit ids: "rew" with "high,normal,rewint" gives
    /// rew-high, rew-normal and rewint. The rewarded interstitial has a single unit without a tier,
    /// so its name is kept whole. No tiers is handled apart because Split would return one blank
    /// entry.
    /// </summary>
    static string[] Units(string format, string tiers) =>
        tiers.Length == 0 ? Array.Empty<string>()
        : tiers.Split(',').Select(t => t == "rewint" ? t : $"{format}-{t}").ToArray();

    // format, tiers switched on, tiers whose loads fail, the loads asked of the network in order
    [Theory]
    [InlineData("banner", "HMN", "high", "high,medium")]
    [InlineData("banner", "HMN", "high,medium", "high,medium,normal")]
    [InlineData("banner", "HN", "high", "high,normal")]
    [InlineData("banner", "HMN", "high,medium,normal", "high,medium,normal")]
    [InlineData("banner", "MN", "", "medium")]
    [InlineData("rect", "HMN", "high", "high,medium")]
    [InlineData("rect", "HN", "high", "high,normal")]
    [InlineData("rect", "HMN", "high,medium,normal", "high,medium,normal")]
    [InlineData("int", "HMN", "high", "high,medium")]
    [InlineData("int", "HN", "high", "high,normal")]
    [InlineData("int", "HMN", "high,medium,normal", "high,medium,normal")]
    [InlineData("int", "N", "normal", "normal")]
    [InlineData("rew", "HMN", "high", "high,medium")]
    [InlineData("rew", "HN", "high,normal", "high,normal,rewint")]
    [InlineData("rew", "HMN", "high,medium,normal", "high,medium,normal,rewint")]
    public void A_failed_load_falls_to_the_next_tier_that_is_on(string format, string tiers, string failing, string expected)
    {
        var fail = failing.Length == 0 ? Array.Empty<string>() : failing.Split(',').Select(t => $"{format}-{t}").ToArray();
        using var rig = new AdsRig(AdsRig.Settings(failing: fail), m => Switch(m, tiers));
        // Three seconds are enough for all three tiers to fail one after another. The exact
        // comparison below also shows that the chain stops at the first tier that fills, and that
        // no tier is asked again in that time.
        rig.Run(3f);
        // The prefix ends in a dash, so "rew-" does not match "rewint", and the fallback unit has
        // to be added separately.
        var asked = rig.Requested(format + "-").Concat(format == "rew" ? rig.Requested("rewint") : Array.Empty<string>());
        Assert.Equal(Units(format, expected), asked.ToArray());
    }

    [Fact]
    public void With_every_tier_off_only_the_rewarded_interstitial_is_asked_for()
    {
        using var rig = new AdsRig(setup: m => Switch(m, ""));
        rig.Run(1f);
        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowBannerads("BottomLeft");
        rig.Ads.ShowMediumRectangleads();
        rig.Ads.ShowAllRewardedAd();
        rig.Run(1f);
        Assert.All(rig.Network.Requests, r => Assert.Equal(AdFormat.RewardedInterstitial, r.Format));
        // The check above would pass on an empty log, so at least one request must be proved as
        // well.
        Assert.NotEmpty(rig.Network.Requests);
    }

    [Fact]
    public void Without_consent_or_with_ads_off_nothing_is_asked_for()
    {
        using (var rig = new AdsRig(consent: false))
        {
            rig.Run(1f);
            rig.Ads.ShowInterstitialAd();
            rig.Ads.ShowAllRewardedAd();
            rig.Run(1f);
            Assert.Empty(rig.Network.Requests);
        }
        using (var rig = new AdsRig())
        {
            // Ads are switched off after the scene has loaded but before its first frame, and that
            // is still early enough to stop every request.
            rig.Host.Prefs.SetInt(PrefKeys.AdsOff, 1);
            rig.Run(1f);
            Assert.Empty(rig.Network.Requests);
        }
    }

    [Theory]
    [InlineData(8192, 2048, InternetReachability.NotReachable)]
    [InlineData(1000, 2048, InternetReachability.ViaLocalAreaNetwork)]
    [InlineData(8192, 512, InternetReachability.ViaCarrierData)]
    public void A_small_or_offline_machine_loads_nothing_and_opens_no_link(long memory, long graphics, InternetReachability net)
    {
        // Each row fails on one reading alone, connection, system memory or graphics memory, so
        // any one of them is enough to stop loads and links. The readings are set after the scene
        // loads and before the first frame.
        using var rig = new AdsRig();
        rig.Device.SystemMemoryMB = memory;
        rig.Device.GraphicsMemoryMB = graphics;
        rig.Device.Reachability = net;
        rig.Ads.RateUs();
        rig.Run(1f);
        Assert.False(rig.Ads.InternetStatus());
        Assert.Empty(rig.Network.Requests);
        Assert.Empty(((HeadlessPlatform)rig.Host.Platform).OpenedUrls);
    }

    [Fact]
    public void Offline_at_start_loads_once_the_machine_is_online()
    {
        // The rig variable is not assigned until its constructor returns, so the setup reaches the
        // shared device through the manager.
        using var rig = new AdsRig(setup: m => ((FixedDeviceStatus)m.Device).Reachability = InternetReachability.NotReachable);
        rig.Run(1f);
        Assert.Empty(rig.Network.Requests);
        rig.Device.Reachability = InternetReachability.ViaLocalAreaNetwork;
        // Coming online is followed by a show call, which leads to one load of the top tier. The
        // network still reports itself as not initialized afterwards.
        rig.Ads.ShowInterstitialAd();
        rig.Run(1f);
        Assert.Equal(new[] { "int-high" }, rig.Requested("int-"));
        Assert.False(rig.Network.Initialized);
    }

    [Fact]
    public void The_fall_through_and_the_reload_after_a_close_wait_while_the_game_is_paused()
    {
        // The network's clock keeps moving while the game's time scale is 0, so int-high fails
        // during the pause, but the step to the next tier waits for game time.
        using var rig = new AdsRig(AdsRig.Settings(failing: "int-high"), m => Switch(m, "HN"), startTimeScale: 0f);
        rig.Run(2f);
        Assert.Equal(new[] { "int-high" }, rig.Requested("int-"));
        rig.Host.Time.TimeScale = 1f;
        // After 0.1 s of game time the next tier has not been asked for, and by 0.4 s it has, so
        // the delay lies between the two.
        rig.Run(0.1f);
        Assert.Equal(new[] { "int-high" }, rig.Requested("int-"));
        rig.Run(0.3f);
        Assert.Equal(new[] { "int-high", "int-normal" }, rig.Requested("int-"));

        rig.Run(0.5f);
        rig.Host.Time.TimeScale = 0f;
        rig.Ads.ShowInterstitialAd();
        rig.Run(0.1f);
        Assert.NotNull(rig.Network.Showing);
        rig.Network.Showing!.Close();
        // Three paused seconds after the close add no request: the count stays at the two already
        // made. Once time runs again, 1.2 s is enough for the reload.
        rig.Run(3f);
        Assert.Null(rig.Network.Showing);
        Assert.Equal(2, rig.Requested("int-").Length);
        rig.Host.Time.TimeScale = 1f;
        rig.Run(1.2f);
        // The reload starts at int-high, which fails again and may fall to the next tier in the
        // same span, so just the first three requests are compared.
        Assert.Equal(new[] { "int-high", "int-normal", "int-high" }, rig.Requested("int-").Take(3).ToArray());
    }

    [Fact]
    public void Ads_turned_off_after_loading_show_nothing_that_had_loaded()
    {
        using var rig = new AdsRig();
        rig.Run(1f);
        // Proves that an ad was ready beforehand; otherwise the empty results below would say
        // nothing about the switch.
        Assert.True(rig.Ads.RewardedReady());
        // as the settings switch turns them off
        rig.Host.Prefs.SetInt(PrefKeys.AdsOff, 1);
        rig.Ads.HideBannerAd();
        rig.Ads.HideMediumRectangleAd();
        rig.Ads.ShowInterstitialAd();
        rig.Ads.ShowAllRewardedAd();
        rig.Ads.ShowMediumRectangleads();
        rig.Ads.ShowBannerads(nameof(AdsManager.BannerPosition.TopCenter));
        rig.Run(0.5f);
        Assert.Null(rig.Network.Showing);
        Assert.Empty(rig.Network.VisibleBanners());
        Assert.False(rig.Ads.RewardedReady(), "no reward is offered with ads off");

        // Turning ads on again brings an interstitial up within 0.1 s, so the switch works both
        // ways without a new manager.
        rig.Host.Prefs.SetInt(PrefKeys.AdsOff, 0);
        rig.Ads.ShowInterstitialAd();
        rig.Run(0.1f);
        Assert.NotNull(rig.Network.Showing);
    }

    [Fact]
    public void Showing_picks_the_highest_ready_tier_and_a_close_reloads_from_the_top()
    {
        using var rig = new AdsRig();
        rig.Run(1f);
        rig.Ads.ShowInterstitialAd();
        rig.Run(0.1f);
        Assert.Equal("int-high", rig.Network.Showing?.Unit);
        rig.Network.Showing!.Close();
        // With the top tier filling, a show and a close lead to a second request for int-high and
        // none for the lower tiers.
        rig.Run(1.5f);
        Assert.Equal(new[] { "int-high", "int-high" }, rig.Requested("int-"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_the_load()
    {
        using var rig = new AdsRig();
        var first = rig.Ads;
        rig.Run(0.5f);
        // The second scene brings its own manager. The first must remain the instance and stay
        // alive outside the new scene's roots, where no living object named AdsManager may be
        // left.
        rig.Host.LoadScene("Next");
        rig.Run(0.5f);
        Assert.Same(first, AdsManager.Instance);
        Assert.False(first.Object.IsDestroyed);
        Assert.DoesNotContain(rig.Host.CurrentScene!.Roots, r => r.Name == "AdsManager" && !r.IsDestroyed);
    }

    [Theory]
    [InlineData("AdaptiveBottom", AdPosition.BottomLeft, AdSize.FullWidth)]
    [InlineData("AdaptiveTop", AdPosition.Top, AdSize.FullWidth)]
    [InlineData("BottomSmartBanner", AdPosition.Bottom, AdSize.FullWidth)]
    [InlineData("TopRight", AdPosition.TopRight, 320)]
    public void A_banner_name_picks_its_size_and_place(string name, AdPosition position, int width)
    {
        // Banners are held back during start-up so that the manager's own first banner does not
        // appear; the one found below comes from the name passed in. The adaptive and smart names
        // take the full width, and AdaptiveBottom sits at the bottom left.
        using var rig = new AdsRig(setup: m => m.googleAdmob.AdmobBannerIds.IsShowBanner = false);
        rig.Run(0.5f);
        rig.Ads.googleAdmob.AdmobBannerIds.IsShowBanner = true;
        rig.Ads.ShowBannerads(name);
        rig.Run(0.5f);
        var banner = Assert.Single(rig.Network.VisibleBanners(), b => b.Unit.StartsWith("banner-"));
        Assert.Equal(position, banner.Position);
        Assert.Equal(width, banner.Size.Width);
    }

    [Theory]
    [InlineData("adaptivebottom")]
    [InlineData("Adaptive Bottom")]
    [InlineData("9")]
    [InlineData("")]
    public void A_banner_name_outside_the_table_asks_for_nothing(string name)
    {
        // Names must match exactly: different case, an added space and a number are all refused,
        // although .NET's enum parsing would accept a number.
        using var rig = new AdsRig(setup: m => m.googleAdmob.AdmobBannerIds.IsShowBanner = false);
        rig.Run(0.5f);
        rig.Ads.googleAdmob.AdmobBannerIds.IsShowBanner = true;
        rig.Ads.ShowBannerads(name);
        rig.Run(0.5f);
        Assert.Empty(rig.Requested("banner-"));
    }

    [Fact]
    public void The_medium_rectangle_shows_once_and_hiding_it_loads_a_fresh_one_of_the_same_tier()
    {
        using var rig = new AdsRig();
        rig.Run(0.5f);
        rig.Ads.ShowMediumRectangleads();
        rig.Run(0.1f);
        Assert.Single(rig.Network.VisibleBanners(), b => b.Unit == "rect-high");
        // A second call while the rectangle is up makes no second request.
        rig.Ads.ShowMediumRectangleads();
        Assert.Single(rig.Requested("rect-"));
        rig.Ads.HideMediumRectangleAd();
        // The replacement loads after the hide but stays out of sight until the next show call.
        rig.Run(0.5f);
        Assert.DoesNotContain(rig.Network.VisibleBanners(), b => b.Unit.StartsWith("rect-"));
        Assert.Equal(new[] { "rect-high", "rect-high" }, rig.Requested("rect-"));
        rig.Ads.ShowMediumRectangleads();
        rig.Run(0.1f);
        Assert.Single(rig.Network.VisibleBanners(), b => b.Unit == "rect-high");
    }

    [Fact]
    public void The_loading_overlay_closes_five_seconds_after_the_first_call()
    {
        using var rig = new AdsRig();
        rig.Run(0.5f);
        rig.Ads.ShowLoading();
        // The second call comes 3 s after the first, and 2.1 s later the overlay is gone. That is
        // 5.1 s from the first call, so the second did not restart the time.
        rig.Run(3f);
        rig.Ads.ShowLoading();
        Assert.True(rig.Ads.LoadingShown);
        rig.Run(2.1f);
        Assert.False(rig.Ads.LoadingShown);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Only_web_links_reach_the_browser(string link, bool opened)
    {
        // The link is set before the manager starts. MoreGames acts within the call, so no frame
        // is run; http and https links are opened, while other schemes and plain text are not.
        using var rig = new AdsRig(setup: m => m.Links.MoreGamesLink = link);
        rig.Ads.MoreGames();
        Assert.Equal(opened, ((HeadlessPlatform)rig.Host.Platform).OpenedUrls.Count == 1);
    }
}
