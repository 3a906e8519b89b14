using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Ads;
using BusRoute.Game.State;

namespace BusRoute.Tests.Ads;

/// <summary>
/// A host whose one scene carries the ad manager over a stand-in network on a hand-moved clock.
/// Units are named by format and tier ("int-high", "rew-normal", …) so a test can fail chosen tiers.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly ManualAdClock Clock = new();
    public readonly AdNetwork Network;
    public readonly FixedDeviceStatus Device = new();
    public readonly GameHost Host;
    public AdsManager Ads => AdsManager.Instance!;

    public AdsRig(AdNetworkSettings? settings = null, Action<AdsManager>? setup = null, bool consent = true,
        Action<Scene>? moreScene = null, float startTimeScale = 1f)
    {
        Network = new AdNetwork(settings ?? Settings(), Clock);
        var cat = new SceneCatalog();
        cat.Add("Ads", s =>
        {
            var m = NewManager();
            setup?.Invoke(m);
            s.CreateObject("AdsManager").AddComponent(m);
            moreScene?.Invoke(s);
        });
        cat.Add("Next", s =>
        {
            var m = NewManager();
            s.CreateObject("AdsManager").AddComponent(m);
        });
        Log.ToStandardError = false;
        Host = new GameHost(new HostOptions { Catalog = cat, Seed = 7 });
        if (consent) Host.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        Host.Time.TimeScale = startTimeScale;
        Host.LoadScene("Ads");
    }

    AdsManager NewManager() => new()
    {
        Network = Network,
        Device = Device,
        googleAdmob = Units(),
    };

    public static AdsManager.GoogleAdmob Units() => new()
    {
        AdmobBannerIds = new() { HighPricesAdmobBannerID = "banner-high", MediumPricesAdmobBannerID = "banner-medium", NormalPricesAdmobBannerID = "banner-normal" },
        AdmobMediumRectangleIds = new() { HighPricesAdmobMediumRectangleID = "rect-high", MediumPricesAdmobMediumRectangleID = "rect-medium", NormalPricesAdmobMediumRectangleID = "rect-normal" },
        AdmobinterstitalIds = new() { HighPricesAdmobInterstitalID = "int-high", MediumPricesAdmobInterstitalID = "int-medium", NormalPricesAdmobInterstitalID = "int-normal" },
        AdmobRewardedIds = new() { HighPricesAdmobRewardedID = "rew-high", MediumPricesAdmobRewardedID = "rew-medium", NormalPricesAdmobRewardedID = "rew-normal" },
        AdmobRewardedInterstitialIds = new() { NormalPricesAdmobRewardedInterstitialID = "rewint" },
    };

    /// <summary>Every unit fills after the latency, except the ones named, which never fill.</summary>
    public static AdNetworkSettings Settings(double latency = 0.1, double adSeconds = 5, params string[] failing) => new()
    {
        Default = new AdUnitBehaviour { FillRate = 1, LatencySeconds = latency },
        Units = failing.ToDictionary(u => u, _ => new AdUnitBehaviour { FillRate = 0, LatencySeconds = latency, FailureCode = 3 }),
        AdSeconds = adSeconds,
    };

    /// <summary>One frame: the network's clock moves with real frame time and delivers what is due first.</summary>
    public void Frame()
    {
        Clock.Advance(Dt);
        Assert.True(Network.WaitIdle(), "the ad network did not deliver its notifications");
        Host.Frame(Dt);
    }

    public void Run(float seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds / Dt); i < n; i++) Frame();
    }

    /// <summary>The units asked for, in order, of the formats whose unit ids start with the prefix.</summary>
    public string[] Requested(string prefix) =>
        Network.Requests.Where(r => r.Unit.StartsWith(prefix, StringComparison.Ordinal)).Select(r => r.Unit).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        Network.Dispose();
    }
}
