/*
 * Plays the game through its own buttons while a simulated ad network answers on a manual clock.
 * The nested Player moves clock, network and game together one frame at a time, and its RunUntil
 * and Press close any ad that comes up along the way. The single test walks from the consent page
 * through menu, garage and level choice to a won level, the next level and home. It repeats the
 * walk with ads that never fill, fill late and fill quickly.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Frontend;

namespace BusRoute.Tests.Ads;

/// <summary>
/// The whole flow with ads on, from the consent page to a won level, NEXT and HOME, over a network that
/// fills nothing or everything and answers late. An ad that is up is closed as a player closes it, and
/// while it is up the screen beneath takes no click.
/// </summary>
public sealed class AdsFlowTests
{
    const float Dt = 1f / 30f;

    /// <summary>
    /// Steps that take time have to go through Frame; running the host alone would leave the ad
    /// clock behind.
    /// </summary>
    sealed class Player(FrontendRig rig, ManualAdClock clock, AdNetwork network)
    {
        public int AdsClosed;

        public void Frame()
        {
            // The clock moves first and the network finishes delivering before the game's frame,
            // so that frame already sees any ad that has just fallen due.
            clock.Advance(Dt);
            Assert.True(network.WaitIdle(), "the ad network hung");
            rig.Host.Frame(Dt);
        }

        /// <summary>
        /// Tests the condition before closing ads, so a caller waiting for an ad gets it still
        /// open. Frames spent closing an ad do not count towards the limit. A condition that is
        /// always false simply lets the given time pass: 1 s is about 30 frames.
        /// </summary>
        public bool RunUntil(Func<bool> done, double seconds)
        {
            for (int i = 0; i < seconds / Dt; i++)
            {
                if (done()) return true;
                CloseAnyAd();
                Frame();
            }
            return done();
        }

        /// <summary>Closes the ad on screen after watching it, checking that nothing beneath is pressed meanwhile.</summary>
        public void CloseAnyAd()
        {
            if (network.Showing is not { } show) return;
            Frame();
            Assert.Throws<InvalidOperationException>(() => rig.Host.PressButton("PLAY", Dt));
            while (show.Remaining > 0) Frame();
            rig.Host.PressButton("CloseAd", Dt);
            Frame();
            Assert.Null(network.Showing);
            AdsClosed++;
        }

        public void Press(string button)
        {
            // the loading overlay holds the screen for its five seconds
            for (int i = 0; AdsManager.Instance?.LoadingShown == true; i++)
            {
                // The limit of 6 s, about 180 passes, leaves a second to spare over the overlay's
                // five.
                Assert.True(i < 6 / Dt, "the loading overlay stayed");
                CloseAnyAd();
                Frame();
            }
            CloseAnyAd();
            rig.Host.PressButton(button, Dt);
            Frame();
        }
    }

    [Theory]
    [InlineData(0.0, 5.0)]
    [InlineData(1.0, 5.0)]
    [InlineData(1.0, 0.3)]
    public void The_flow_never_blocks_and_every_ad_is_closed_before_the_next_screen(double fill, double latency)
    {
        // A latency of 5 s lets answers arrive well after the screen that asked for them, while
        // 0.3 s brings them almost at once.
        var clock = new ManualAdClock();
        using var network = new AdNetwork(new AdNetworkSettings
        {
            Default = new AdUnitBehaviour { FillRate = fill, LatencySeconds = latency },
            AdSeconds = 5,
        }, clock);
        var device = new FixedDeviceStatus();
        using var rig = new FrontendRig(catalog: GameScenes.Create(() => AdsSetup.Manager(network, device)));
        var host = rig.Host;
        var p = new Player(rig, clock, network);

        host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        p.Press("Okbutton");
        Assert.True(p.RunUntil(() => rig.SceneName == SceneNames.MainMenu, 20f), "the menu never came");
        p.RunUntil(() => false, 1f);
        rig.Type(rig.Get<UiInputField>("NameField"), ("Rosa", false));
        p.Press("SaveProfile");
        // One second more than the latency gives the banner time to arrive before it is looked
        // for.
        p.RunUntil(() => false, latency + 1);
        if (fill > 0) Assert.NotEmpty(network.VisibleBanners());

        p.Press("PLAY");
        Assert.True(p.RunUntil(() => rig.SceneName == SceneNames.Garage, 10f));
        p.RunUntil(() => false, 1f);
        p.Press("PLAY");
        Assert.True(p.RunUntil(() => rig.SceneName == SceneNames.LevelSelection, 10f));
        p.RunUntil(() => false, 1f);
        p.Press("Mode0");
        p.Press("Level1");
        p.Press("Sunny");
        Assert.True(p.RunUntil(() => rig.SceneName == SceneNames.GamePlay, 20f), "the drive never loaded");

        Assert.True(p.RunUntil(() => host.Ui.FindButtons("BriefingNext").Any(b => b.Interactable), 30f), "the briefing never showed");
        p.Press("BriefingNext");
        p.RunUntil(() => false, 1f);
        // Declares the level won directly, without driving it.
        Gamebus_Simulator.ins!.Success();
        var win = Game_Controllerbus.instance!.GameWin!;
        Assert.True(p.RunUntil(() => win.ActiveInHierarchy, 10f), "the level was not won");
        // Read after the win has been paid, so the later difference is the doubled reward alone.
        int coins = host.Prefs.GetInt(PrefKeys.Coins);
        if (fill > 0)
        {
            Assert.True(p.RunUntil(() => host.Ui.FindButtons("DoubleReward").Any(b => b.Interactable && b.IsLive), latency + 3), "no rewarded offer");
            // The rewarded ad must still be up for the check of its kind, so it is closed
            // explicitly afterwards, and the coins are compared after that.
            rig.Host.PressButton("DoubleReward", Dt);
            Assert.True(p.RunUntil(() => network.Showing != null, latency + 1), "the rewarded ad did not show");
            Assert.True(network.Showing!.Rewarded);
            p.CloseAnyAd();
            p.RunUntil(() => false, 0.5f);
            Assert.Equal(coins + Game_Controllerbus.WinReward, host.Prefs.GetInt(PrefKeys.Coins));
        }

        p.Press("NEXT");
        var events = File.ReadAllText(Path.Combine(rig.DataDir, BusRoute.Engine.Analytics.AnalyticsService.FileName));
        Assert.Contains("\"Busmode1\"", events);
        // These two events are expected only if the real machine running the test is online; the
        // fixed device status given to the ad manager plays no part here.
        if (OsDeviceStatus.Instance.Reachability != InternetReachability.NotReachable)
        {
            Assert.Contains("\"Mode_started_0level_started_1\"", events);
            Assert.Contains("\"Mode_completed_0Level_completed_1\"", events);
        }
        // Levels count from 0, so index 1 is level 2. The controller of the finished drive may
        // still be referenced, hence the check that it is not destroyed.
        Assert.True(p.RunUntil(() => Gamebus_Simulator.ins is { Object.IsDestroyed: false } g && g.currentLevelIndex == 1, 20f), "NEXT did not start level 2");
        Assert.True(p.RunUntil(() => host.Ui.FindButtons("PAUSE").Any(b => b.IsLive), 20f));
        host.Input.Press(Key.Escape);
        p.Frame();
        p.CloseAnyAd();
        // HOME is pressed next and needs the pause panel, so Escape is sent again if the first
        // press left it hidden.
        if (Game_Controllerbus.instance!.pausePanal is { ActiveInHierarchy: false })
        {
            host.Input.Press(Key.Escape);
            p.Frame();
        }
        p.Press("HOME");
        Assert.True(p.RunUntil(() => rig.SceneName == SceneNames.MainMenu, 20f), "HOME did not lead home");
        p.RunUntil(() => false, 2f);
        Assert.Null(network.Showing);
        // With nothing filled no ad may have appeared. Otherwise at least two must have been
        // closed, the rewarded one and another.
        if (fill == 0) Assert.Equal(0, p.AdsClosed);
        else Assert.True(p.AdsClosed >= 2, $"only {p.AdsClosed} ads were shown");
    }
}
