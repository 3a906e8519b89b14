namespace BusRoute.Engine.Ads;

/// <summary>What every loadable ad shares: one load at a time (a newer load or a destroy silences an older one's answer).</summary>
public abstract class LoadableAd
{
    private protected readonly object Gate = new();
    int _generation;
    private protected bool IsLoadedNow, IsDestroyedNow;

    private protected LoadableAd(AdNetwork network, string unit, AdFormat format)
    {
        Network = network;
        Unit = unit;
        Format = format;
    }

    private protected AdNetwork Network { get; }
    public string Unit { get; }
    public AdFormat Format { get; }
    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public bool IsDestroyed { get { lock (Gate) return IsDestroyedNow; } }

    public void Load(AdRequest request)
    {
        int gen;
        lock (Gate)
        {
            if (IsDestroyedNow) return;
            gen = ++_generation;
            IsLoadedNow = false;
            OnLoadStarted();
        }
        Network.AnswerLoad(Format, Unit, request,
            () => { if (Settle(gen, true)) Loaded?.Invoke(); },
            e => { if (Settle(gen, false)) FailedToLoad?.Invoke(e); });
    }

    /// <summary>Under the lock, as a load starts.</summary>
    private protected virtual void OnLoadStarted() { }

    bool Settle(int gen, bool loaded)
    {
        lock (Gate)
        {
            if (IsDestroyedNow || gen != _generation) return false;
            IsLoadedNow = loaded;
            return true;
        }
    }
}

/// <summary>A banner view of the stand-in network: it shows itself when loaded, unless hidden after the load request.</summary>
public sealed class BannerView : LoadableAd
{
    bool _hidden;

    public BannerView(AdNetwork network, string unit, AdSize size, AdPosition position) : base(network, unit, AdFormat.Banner)
    {
        Size = size;
        Position = position;
        network.AddBanner(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsVisible { get { lock (Gate) return IsLoadedNow && !_hidden && !IsDestroyedNow; } }

    private protected override void OnLoadStarted() => _hidden = false;

    public void Show() { lock (Gate) _hidden = false; }
    public void Hide() { lock (Gate) _hidden = true; }

    public void Destroy()
    {
        lock (Gate) IsDestroyedNow = true;
        Network.RemoveBanner(this);
    }
}

/// <summary>What interstitials and rewarded ads share: is-loaded, show, destroy and their notifications.</summary>
public abstract class FullScreenAd : LoadableAd
{
    bool _shown;

    private protected FullScreenAd(AdNetwork network, string unit, AdFormat format) : base(network, unit, format) { }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdValue>? Paid;

    public bool IsLoaded() { lock (Gate) return IsLoadedNow && !IsDestroyedNow && !_shown; }

    private protected override void OnLoadStarted() => _shown = false;

    /// <summary>Puts the loaded ad on screen; a second show, or one while another ad shows, does nothing.</summary>
    public void Show()
    {
        lock (Gate)
        {
            if (!IsLoadedNow || IsDestroyedNow || _shown) { Log.Warn($"ad {Unit} shown before it loaded"); return; }
            _shown = true;
        }
        var show = new FullScreenShow(Network, Format, Unit, Format == AdFormat.Rewarded, watched =>
        {
            if (watched && this is RewardedAd r) r.Earned();
            if (!IsDestroyed) Closed?.Invoke();
        });
        if (!Network.Present(show)) { lock (Gate) _shown = false; Log.Warn($"ad {Unit} not shown: another ad is on screen"); return; }
        Network.Schedule(0, () =>
        {
            if (IsDestroyed) return;
            Opened?.Invoke();
            Paid?.Invoke(new AdValue(0, "USD"));
        });
    }

    /// <summary>Forgets the ad; it sends no more notifications, and leaves the screen if it was showing.</summary>
    public void Destroy()
    {
        lock (Gate) IsDestroyedNow = true;
        if (Network.Showing is { } s && s.Unit == Unit && s.Format == Format) s.Close();
    }
}

public sealed class InterstitialAd(AdNetwork network, string unit) : FullScreenAd(network, unit, AdFormat.Interstitial);

public sealed class RewardedAd(AdNetwork network, string unit) : FullScreenAd(network, unit, AdFormat.Rewarded)
{
    public event Action<AdReward>? UserEarnedReward;
    internal void Earned() { if (!IsDestroyed) UserEarnedReward?.Invoke(new AdReward("Reward", 1)); }
}

/// <summary>The rewarded interstitial: loaded through a completion that receives the ad or an error.</summary>
public sealed class RewardedInterstitialAd
{
    readonly AdNetwork _network;
    int _shown;

    RewardedInterstitialAd(AdNetwork network, string unit) { _network = network; Unit = unit; }

    public string Unit { get; }
    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;

    public static void Load(AdNetwork network, string unit, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completed) =>
        network.AnswerLoad(AdFormat.RewardedInterstitial, unit, request,
            () => completed(new RewardedInterstitialAd(network, unit), null),
            e => completed(null, e));

    /// <summary>Shows the ad once; the reward callback runs only when it was watched to the end.</summary>
    public void Show(Action<AdReward> reward)
    {
        if (Interlocked.Exchange(ref _shown, 1) != 0)
        {
            _network.Schedule(0, () => FailedToPresent?.Invoke(new AdError(1, "The ad was already shown.")));
            return;
        }
        var show = new FullScreenShow(_network, AdFormat.RewardedInterstitial, Unit, true, watched =>
        {
            if (watched) reward(new AdReward("Reward", 1));
            Dismissed?.Invoke();
        });
        if (!_network.Present(show))
        {
            _network.Schedule(0, () => FailedToPresent?.Invoke(new AdError(2, "Another ad is on screen.")));
            return;
        }
        _network.Schedule(0, () => Presented?.Invoke());
    }
}
