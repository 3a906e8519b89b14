namespace BusRoute.Engine.Ads;

public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial }
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
public enum AdapterState { NotReady, Ready }

/// <summary>A banner's size in screen units; <see cref="FullWidth"/> stretches it across the screen.</summary>
public readonly record struct AdSize(int Width, int Height, string Name)
{
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50, "banner");
    public static readonly AdSize SmartBanner = new(FullWidth, 50, "smart banner");
    public static readonly AdSize MediumRectangle = new(300, 250, "medium rectangle");
    /// <summary>The landscape anchored adaptive banner for a width (<see cref="FullWidth"/> for the whole screen).</summary>
    public static AdSize LandscapeAnchoredAdaptive(int width) => new(width, 60, "adaptive banner");
}

/// <summary>An ad request: the game sends no keywords, extras or targeting.</summary>
/// <summary>What a load asks for: a non-personalised request chooses ads without the device's data.</summary>
public sealed class AdRequest
{
    public bool NonPersonalised { get; init; }
}

public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"code {Code}: {Message}";
}

public sealed record AdReward(string Type, double Amount);

/// <summary>What an ad earned, as the network reports it after a showing.</summary>
public sealed record AdValue(long Micros, string Currency);

/// <summary>
/// The in-process stand-in of the ad network. Loads are answered after the unit's latency, filled or
/// failed as its settings say, and every notification reaches its handlers on the network's own thread,
/// never on the main loop. The ads it "shows" are only state here (<see cref="Showing"/>,
/// <see cref="VisibleBanners"/>): the game draws them, each labelled as a test ad.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    readonly object _gate = new();
    // each notification runs in the flow of control that asked for it, so it reaches the game that asked
    readonly List<(double Due, long Seq, Action Run, ExecutionContext? Flow)> _pending = new();
    readonly List<BannerView> _banners = new();
    readonly List<(AdFormat Format, string Unit)> _requests = new();
    readonly List<bool> _nonPersonalised = new();
    readonly Random _random;
    readonly Thread _thread;
    long _seq;
    bool _delivering;
    readonly bool _stepwise;
    bool _pumping;
    volatile bool _stopped;
    FullScreenShow? _showing;

    /// <summary>
    /// A network over the settings; a <paramref name="stepwise"/> one delivers only while <see cref="Pump"/> runs
    /// (still on its own thread), so a scripted run meets every notification at the same point of the same frame.
    /// </summary>
    public AdNetwork(AdNetworkSettings settings, AdClock? clock = null, bool stepwise = false)
    {
        Settings = settings;
        Clock = clock ?? AdClock.Real();
        _stepwise = stepwise;
        _random = new Random(settings.Seed);
        _thread = new Thread(DeliverLoop) { IsBackground = true, Name = "ad network notifications" };
        _thread.Start();
    }

    public AdNetworkSettings Settings { get; }
    public AdClock Clock { get; }
    public int NotificationThreadId => _thread.ManagedThreadId;
    public bool Initialized { get; private set; }

    /// <summary>Every load asked of the network so far, in order (format and unit).</summary>
    public IReadOnlyList<(AdFormat Format, string Unit)> Requests { get { lock (_gate) return _requests.ToArray(); } }
    /// <summary>For each of <see cref="Requests"/>, whether it asked for non-personalised ads.</summary>
    public IReadOnlyList<bool> NonPersonalisedRequests { get { lock (_gate) return _nonPersonalised.ToArray(); } }

    /// <summary>The full-screen ad on screen now, or none.</summary>
    public FullScreenShow? Showing { get { lock (_gate) return _showing; } }

    public IReadOnlyList<BannerView> VisibleBanners()
    {
        var visible = new List<BannerView>();
        VisibleBanners(visible);
        return visible;
    }

    /// <summary>Fills <paramref name="into"/> with the banner views on screen now (each frame, without garbage).</summary>
    public void VisibleBanners(List<BannerView> into)
    {
        into.Clear();
        lock (_gate)
            foreach (var b in _banners)
                if (b.IsVisible) into.Add(b);
    }

    /// <summary>Starts the network; the completion receives each adapter's state, on the notification thread.</summary>
    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> completed)
    {
        Initialized = true;
        var states = Settings.Adapters.ToDictionary(a => a.Key, a => a.Value ? AdapterState.Ready : AdapterState.NotReady);
        Schedule(0.05, () => completed(states));
    }

    // ---- delivery ----

    internal void Schedule(double delaySeconds, Action notification)
    {
        lock (_gate)
        {
            _pending.Add((Clock.Now + Math.Max(0, delaySeconds), _seq++, notification, ExecutionContext.Capture()));
            Monitor.PulseAll(_gate);
        }
    }

    public bool Stepwise => _stepwise;

    /// <summary>A stepwise network delivers what is due now, and what that makes due, and returns once it is done.</summary>
    public void Pump()
    {
        if (!_stepwise) return;
        lock (_gate)
        {
            if (!_delivering && !AnyDue(Clock.Now)) return;
            _pumping = true;
            Monitor.PulseAll(_gate);
        }
        WaitIdle();
        lock (_gate) _pumping = false;
    }

    bool AnyDue(double now)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Due <= now) return true;
        return false;
    }

    /// <summary>Blocks until every notification due on the network's clock has been delivered (tests).</summary>
    public bool WaitIdle(int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (_delivering || AnyDue(Clock.Now))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, (int)Math.Min(left, 5));
            }
            return true;
        }
    }

    static readonly ContextCallback s_run = state => ((Action)state!)();

    void DeliverLoop()
    {
        while (!_stopped)
        {
            Action? next = null;
            ExecutionContext? flow = null;
            lock (_gate)
            {
                _delivering = false;
                Monitor.PulseAll(_gate);
                if (_stepwise && !_pumping) { Monitor.Wait(_gate, 5); continue; }
                int best = -1;
                double now = Clock.Now;
                for (int i = 0; i < _pending.Count; i++)
                    if (_pending[i].Due <= now && (best < 0 || _pending[i].Due < _pending[best].Due
                        || (_pending[i].Due == _pending[best].Due && _pending[i].Seq < _pending[best].Seq)))
                        best = i;
                if (best >= 0)
                {
                    next = _pending[best].Run;
                    flow = _pending[best].Flow;
                    _pending.RemoveAt(best);
                    _delivering = true;
                }
                else Monitor.Wait(_gate, 5);
            }
            if (next == null) continue;
            try
            {
                if (flow != null) ExecutionContext.Run(flow, s_run, next);
                else next();
            }
            catch (Exception e) { Log.Error($"ad notification handler failed: {e}"); }
        }
    }

    // ---- what the ad objects ask ----

    /// <summary>Records a load and draws its answer; the notification follows after the unit's latency.</summary>
    internal void AnswerLoad(AdFormat format, string unit, AdRequest request, Action filled, Action<AdError> failed)
    {
        var b = Settings.For(unit);
        bool fill;
        lock (_gate)
        {
            _requests.Add((format, unit));
            _nonPersonalised.Add(request.NonPersonalised);
            fill = _random.NextDouble() < b.FillRate;
        }
        var error = new AdError(b.FailureCode, b.FailureMessage);
        Schedule(b.LatencySeconds, fill ? filled : () => failed(error));
    }

    internal void AddBanner(BannerView v) { lock (_gate) _banners.Add(v); }
    internal void RemoveBanner(BannerView v) { lock (_gate) _banners.Remove(v); }

    /// <summary>Puts a full-screen ad on screen; false when another one is showing.</summary>
    internal bool Present(FullScreenShow show)
    {
        lock (_gate)
        {
            if (_showing != null) return false;
            _showing = show;
            return true;
        }
    }

    internal bool Dismiss(FullScreenShow show)
    {
        lock (_gate)
        {
            if (_showing != show) return false;
            _showing = null;
            return true;
        }
    }

    public void Dispose()
    {
        _stopped = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _thread.Join(1000);
    }
}

/// <summary>A full-screen ad on screen: its countdown runs on the network's clock; closing it ends the showing.</summary>
public sealed class FullScreenShow
{
    readonly AdNetwork _network;
    readonly Action<bool> _closed;
    int _closedOnce;

    internal FullScreenShow(AdNetwork network, AdFormat format, string unit, bool rewarded, Action<bool> closed)
    {
        _network = network;
        Format = format;
        Unit = unit;
        Rewarded = rewarded;
        StartedAt = network.Clock.Now;
        Seconds = network.Settings.AdSeconds;
        _closed = closed;
    }

    public AdFormat Format { get; }
    public string Unit { get; }
    public bool Rewarded { get; }
    public double StartedAt { get; }
    public double Seconds { get; }
    /// <summary>Seconds left before the ad has played to its end.</summary>
    public double Remaining => Math.Max(0, Seconds - (_network.Clock.Now - StartedAt));
    public bool WatchedToEnd => Remaining <= 0;

    /// <summary>The player closes the ad; a rewarded ad grants its reward only when it was watched to the end.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closedOnce, 1) != 0) return;
        bool watched = WatchedToEnd;
        if (!_network.Dismiss(this)) return;
        _network.Schedule(0, () => _closed(watched));
    }
}
