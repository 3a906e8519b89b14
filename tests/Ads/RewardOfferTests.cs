/*
 * Drives the garage's free-coins button against a simulated ad network whose fill the test sets,
 * and checks the caption and whether the button can be pressed. The network answers by a manual
 * clock while the rig's host runs the frames, so the local Run has to move both together. The
 * steps build on each other: a load that finds nothing, a press that asks again, then a press once
 * one unit can fill.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Frontend;

namespace BusRoute.Tests.Ads;

/// <summary>The garage's free-coins button over a network that has no rewarded ad to give, then has one.</summary>
public sealed class RewardOfferTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void With_no_fill_the_button_says_so_and_a_press_asks_again_down_the_tiers()
    {
        var clock = new ManualAdClock();
        var units = new Dictionary<string, AdUnitBehaviour>();
        // The four rewarded units share this one object, so none of them fills until the entry for
        // one is replaced further down.
        var empty = new AdUnitBehaviour { FillRate = 0, LatencySeconds = 0.5, FailureCode = 3 };
        foreach (var u in new[] { "busroute-rewarded-high", "busroute-rewarded-medium", "busroute-rewarded-normal", "busroute-rewarded-interstitial" })
            units[u] = empty;
        using var network = new AdNetwork(new AdNetworkSettings { Default = new AdUnitBehaviour { FillRate = 1, LatencySeconds = 0.1 }, Units = units }, clock);
        using var rig = new FrontendRig(catalog: GameScenes.Create(() => AdsSetup.Manager(network, new FixedDeviceStatus())));
        var host = rig.Host;
        host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        void Run(float seconds)
        {
            // The clock moves and the network goes idle before the host's frame, so that frame
            // already sees the answers due by then.
            for (int i = 0; i < seconds / Dt; i++) { network.Showing?.Close(); clock.Advance(Dt); network.WaitIdle(); host.Frame(Dt); }
        }
        int Rewarded() => network.Requests.Count(r => r.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial);

        host.LoadScene(SceneNames.Garage);
        Run(1f);
        var button = rig.Get<UiButton>("FreeCoins");
        var caption = button.Object.GetComponentInChildren<UiText>()!;
        Assert.Equal(RewardOffer.Loading, caption.Text);
        // Four refusals of 0.5 s, one after another, take about 2 s, well inside these 6 s.
        Run(6f);
        Assert.Equal(RewardOffer.NoAd, caption.Text);
        Assert.True(button.Interactable, "a press must be able to ask again");
        int asked = Rewarded();

        host.PressButton("FreeCoins", Dt);
        Run(Dt);
        Assert.Equal(RewardOffer.Loading, caption.Text);
        Assert.False(button.Interactable);
        Run(6f);
        Assert.True(Rewarded() >= asked + 4, $"the press asked {Rewarded() - asked} more times, not the whole waterfall");
        Assert.Equal(RewardOffer.NoAd, caption.Text);

        // an ad comes in: the next press finds it
        units["busroute-rewarded-high"] = new AdUnitBehaviour { FillRate = 1, LatencySeconds = 0.5 };
        host.PressButton("FreeCoins", Dt);
        Run(1f);
        Assert.Equal("FREE 500 COINS", caption.Text);
        Assert.True(button.Interactable);
    }
}
