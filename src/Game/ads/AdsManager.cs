/*
 * Runs ad loading, display and rewards for the game. OnCreate claims Instance and sets up the
 * network, OnStart builds the loading overlay and tries the first loads, and OnFrame repeats that
 * try until connection and consent allow it. A tiered load puts a new ad object into the slot of
 * its tier, subscribes to its notifications and then calls Load; when a tier fails, its handler
 * moves on to the next one switched on. Interstitials, rewarded ads and rectangles are shown by
 * scanning the slots from High to Normal. Slots and rectangle flags are shared with the
 * notification handlers through _sync, and delayed reloads go through AdsEventExecutor to Later.
 */
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.State;

namespace BusRoute.Game.Ads;

/// <summary>
/// The game's one ad controller: five formats, three price tiers per format, the waterfall that falls
/// through the tiers that are switched on, the reloads after a close, the loading overlay, the links.
/// The first manager becomes <see cref="Instance"/> and outlives every scene load; a later one removes
/// itself. Network notifications run on the network's thread: the reactions that make delayed calls are
/// posted to <see cref="AdsEventExecutor"/>; the state those notifications touch is kept under one lock.
/// No ad is requested before the player has answered the consent page or after turning ads off.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>
    /// ShowBannerads selects a member by its exact name, so renaming one changes which strings are
    /// accepted. A new member also needs its own arm in BannerPlace, or it gets the adaptive banner
    /// at bottom left.
    /// </summary>
    public enum BannerPosition
    {
        TopSmartBanner, BottomSmartBanner, TopCenter, TopRight, TopLeft,
        BottomCenter, BottomRight, BottomLeft, AdaptiveTop, AdaptiveBottom,
    }

    public enum MediumAdsPosition { TopLeft, TopRight, BottomLeft, BottomRight }

    /// <summary>
    /// FirstTier and NextTier read these switches when a load starts or fails, and TierOn reads
    /// them when an ad is shown. With all three off, FirstTier gives None: banner, rectangle and
    /// interstitial loads do nothing, and a rewarded load goes straight to the rewarded
    /// interstitial.
    /// </summary>
    public sealed class AdsEcpm { public bool HighEcpmAds = true, MediumEcpmAds = true, NormalEcpmAds = true; }

    public sealed class GameLinks
    {
        public string MoreGamesLink = BuildSettings.MoreGamesUrl;
        public string RateUsLink = BuildSettings.RateUrl;
        public string PrivacyLink = BuildSettings.PrivacyPolicyUrl;
    }

    public sealed class AdmobBannerIDs
    {
        public bool IsShowBanner = true;
        public BannerPosition BannerAdsPosition = BannerPosition.AdaptiveBottom;
        public string HighPricesAdmobBannerID = "", MediumPricesAdmobBannerID = "", NormalPricesAdmobBannerID = "";
    }

    public sealed class AdmobMediumRectangleIDs
    {
        public bool IsShowMediumRectangleAds = true;
        public MediumAdsPosition MediumRectanglePosition = MediumAdsPosition.BottomLeft;
        public string HighPricesAdmobMediumRectangleID = "", MediumPricesAdmobMediumRectangleID = "", NormalPricesAdmobMediumRectangleID = "";
    }

    public sealed class AdmobInterstitalIDs
    {
        public bool IsShowInterstitaleAds = true;
        public string HighPricesAdmobInterstitalID = "", MediumPricesAdmobInterstitalID = "", NormalPricesAdmobInterstitalID = "";
    }

    public sealed class AdmobRewardedIDs
    {
        public bool IsShowRewardedAds = true;
        public string HighPricesAdmobRewardedID = "", MediumPricesAdmobRewardedID = "", NormalPricesAdmobRewardedID = "";
    }

    /// <summary>
    /// This format has a single unit and no tiers; it is what a rewarded search tries after the
    /// Normal tier has failed. Without a unit the request is refused and the search ends.
    /// </summary>
    public sealed class AdmobRewardedInterstitialIDs
    {
        public bool IsShowRewardedInterstitialAds = true;
        public string NormalPricesAdmobRewardedInterstitialID = "";
    }

    public sealed class GoogleAdmob
    {
        public AdmobBannerIDs AdmobBannerIds = new();
        public AdmobMediumRectangleIDs AdmobMediumRectangleIds = new();
        public AdmobInterstitalIDs AdmobinterstitalIds = new();
        public AdmobRewardedIDs AdmobRewardedIds = new();
        public AdmobRewardedInterstitialIDs AdmobRewardedInterstitialIds = new();
    }

    public const string TestBannerID = "test-banner";
    public const string TestMediumRectangleID = TestBannerID;
    public const string TestInterstitalID = "test-interstitial";
    public const string TestRewardedID = "test-rewarded";
    public const string TestRewardedInterstitialID = "test-rewarded-interstitial";
    public const float LoadingSeconds = 5f;
    public const string LoadingText = "Loading Resources... ";

    // ---- set up with the scene ----
    public bool isTestAds;
    public AdsEcpm Ecpm = new();
    public string appId = BuildSettings.AdApplicationId;
    public GoogleAdmob googleAdmob = new();
    public GameLinks Links = new();
    public Picture? LoadingBg;
    /// <summary>The ad network; made from the packed settings file when the scene gives none.</summary>
    public AdNetwork? Network;
    /// <summary>Memory and reachability (the machine's, or a test's).</summary>
    public IDeviceStatus Device = OsDeviceStatus.Instance;

    /// <summary>The host's ad manager: it lives in the host's kept scene, across every scene load.</summary>
    public static AdsManager? Instance { get => LiveInstance<AdsManager>.Value; private set => LiveInstance<AdsManager>.Value = value; }

    /// <summary>
    /// Guards the ad slots, the remembered sizes and positions, and the rectangle flags, which both
    /// the game's calls and the network's notifications touch. Take it before using a reference
    /// from one of the slot methods.
    /// </summary>
    readonly object _sync = new();
    BannerView? HighPricesbannerView, MediumPricesbannerView, NormalPricesbannerView;
    /// <summary>
    /// The size and position of the last banner asked for. They are kept in fields because a fall
    /// to a lower tier happens later, in a failure handler, and must use the same place.
    /// </summary>
    AdSize BannerTempadSize;
    AdPosition BannerTemppos;
    BannerView? HighPricesbannerViewMediumRectangle, MediumPricesbannerViewMediumRectangle, NormalPricesbannerViewMediumRectangle;
    AdSize MediumRectangleTempadSize;
    AdPosition MediumRectangleTemppos;
    /// <summary>
    /// The Loaded handler sets all three together, so at most one is true, for the tier that loaded
    /// last: after Medium loads they read false, true, false. A new request does not clear them.
    /// </summary>
    bool IsLoadHighMediumRectangle, IsLoadMediumMediumRectangle, IsLoadNormalMediumRectangle;
    /// <summary>
    /// Says that a rectangle is wanted on screen, not that one is visible. A view that finishes
    /// loading while this is true shows itself.
    /// </summary>
    bool IsDisPlayMediumRectangle;
    InterstitialAd? HighPricesinterstitialAd, MediumPricesinterstitialAd, NormalPricesinterstitialAd;
    RewardedAd? HighPricesRewardedAd, MediumPricesRewardedAd, NormalPricesRewardedAd;
    RewardedInterstitialAd? rewardedInterstitialAd;
    /// <summary>
    /// Stays null until OnStart finds a usable device and connection. OnFrame takes a non-null
    /// value as the sign that the start succeeded.
    /// </summary>
    SceneObject? LoadingCanvas;
    ShowMediumRectangle? ShowMedium_Rectangle;
    bool _ownsNetwork;

    /// <summary>The loading overlay is on screen.</summary>
    public bool LoadingShown => LoadingCanvas is { ActiveSelf: true };

    protected override void OnCreate()
    {
        // A manager steps aside just for another live one of the same host. An Instance that is
        // destroyed or belongs to a different host is replaced.
        if (Instance is { } live && live != this && !live.Object.IsDestroyed && live.Host == Host)
        {
            Scene.Destroy(Object);
            return;
        }
        Instance = this;
        // A manager placed under a parent is not kept by itself; its life then follows that
        // parent.
        if (Object.Parent == null) Host.KeepAcrossScenes(Object);
        if (Network == null)
        {
            // a scripted run counts ad latencies in the game's real time and takes notifications once a frame
            var settings = AdNetworkSettings.Load(Path.Combine(Host.Platform.PackedDataDir, AdNetworkSettings.FileName));
            Network = Host.Scripted ? new AdNetwork(settings, AdClock.From(() => Host.Time.RealTime), stepwise: true) : new AdNetwork(settings);
            // OnDestroyed disposes the network just when it was made here. One handed in from
            // outside stays with whoever supplied it.
            _ownsNetwork = true;
        }
        // Without an executor on a live object the posted reloads and rewards would wait in the
        // queue and not run, so one is added here unless the scene has already put it on this
        // object.
        if (Object.GetComponent<AdsEventExecutor>() == null) Object.AddComponent(new AdsEventExecutor());
        if (Object.GetComponent<AdsView>() == null) Object.AddComponent(new AdsView { Network = Network });
    }

    protected override void OnStart()
    {
        // A duplicate that gave way in OnCreate has no claim on the overlay or the network, so it
        // must stop here too.
        if (Instance != this) return;
        if (InternetStatus())
        {
            // The overlay comes before the loads because OnFrame needs it to retry them. If the
            // check above fails, neither overlay nor network is set up, and OnFrame makes no first
            // loads.
            CreateLoading();
            Network!.Initialize(states =>
            {
                foreach (var (name, state) in states)
                    Log.Info("Adapter: " + name + (state == AdapterState.Ready ? " is initialized." : " not ready."));
            });
            // Runs straight after Initialize without waiting for the adapter states, which are
            // just logged. If consent is still missing it returns at once and OnFrame takes over.
            Initializing();
        }
        // the desktop never dims its screen: nothing to keep awake
    }

    protected override void OnDestroyed()
    {
        // A duplicate being removed must not clear the live manager's Instance or dispose of its
        // network.
        if (Instance != this) return;
        Instance = null;
        if (_ownsNetwork) Network?.Dispose();
    }

    protected override void OnHidden()
    {
        // Being hidden is also possible for a living object, so Instance is given up here just
        // when the object is already destroyed.
        if (Instance == this && Object.IsDestroyed) Instance = null;
    }

    /// <summary>
    /// Turns true once Initializing gets past both of its checks, and is not reset. Until then
    /// OnFrame calls Initializing every frame in which consent is given, so a lost connection
    /// delays the first loads rather than cancelling them.
    /// </summary>
    bool _initialLoads;

    /// <summary>The first loads wait for the player's consent: they start in the frame it is given.</summary>
    protected override void OnFrame()
    {
        if (!_initialLoads && Instance == this && LoadingCanvas != null && AdsConsent.Allowed(Prefs)) Initializing();
    }

    void Initializing()
    {
        if (!InternetStatus()) return;
        if (!AdsConsent.Allowed(Prefs)) return;
        // Set before the loads, so that a load that fails or is refused does not make OnFrame
        // start the whole set again; from here each format follows its own fallback and reload
        // rules.
        _initialLoads = true;
        LoadInterstitialAds();
        LoadRewardedAd();
        LoadMediumRectangle();
        // The position travels as its name because ShowBannerads takes a string; a defined
        // member's ToString passes the exact-name test there.
        ShowBannerads(googleAdmob.AdmobBannerIds.BannerAdsPosition.ToString());
    }

    // ---- the device, the network and the player's choice ----

    /// <summary>Enough memory (1024 MB of system and of graphics memory) and a reachable network.</summary>
    public bool InternetStatus() =>
        Device.SystemMemoryMB >= 1024 && Device.GraphicsMemoryMB >= 1024
        && Device.Reachability != InternetReachability.NotReachable;

    /// <summary>Ads may be requested: this is the live manager, the device passes, the player answered the consent page and left ads on.</summary>
    bool MayLoad() => Instance == this && !Object.IsDestroyed && InternetStatus() && Network != null && AdsConsent.Allowed(Prefs) && !Frontend.IdleDemo.Running && !Frontend.WatchRun.Running;

    /// <summary>
    /// In test mode all tiers of a format share one test unit, and the configured units are
    /// ignored.
    /// </summary>
    string Unit(string test, string configured) => isTestAds ? test : configured;

    enum Tier { None, High, Medium, Normal }

    /// <summary>
    /// The highest tier switched on. With High off and Medium and Normal on it gives Medium; with
    /// all off it gives None, which the request methods treat as nothing to do.
    /// </summary>
    Tier FirstTier() => Ecpm.HighEcpmAds ? Tier.High : Ecpm.MediumEcpmAds ? Tier.Medium : Ecpm.NormalEcpmAds ? Tier.Normal : Tier.None;

    /// <summary>The tier a failed load falls to (High to Medium or Normal, Medium to Normal).</summary>
    Tier NextTier(Tier failed) => failed switch
    {
        Tier.High => Ecpm.MediumEcpmAds ? Tier.Medium : Ecpm.NormalEcpmAds ? Tier.Normal : Tier.None,
        Tier.Medium => Ecpm.NormalEcpmAds ? Tier.Normal : Tier.None,
        _ => Tier.None,
    };

    /// <summary>
    /// Asked again at show time, so an ad that loaded while its tier was on is passed over once
    /// that tier is switched off.
    /// </summary>
    bool TierOn(Tier t) => t switch { Tier.High => Ecpm.HighEcpmAds, Tier.Medium => Ecpm.MediumEcpmAds, Tier.Normal => Ecpm.NormalEcpmAds, _ => false };

    /// <summary>
    /// The order is the order of preference when showing: the first tier in it with a loaded ad
    /// wins.
    /// </summary>
    static readonly Tier[] Tiers = { Tier.High, Tier.Medium, Tier.Normal };

    /// <summary>The player turned ads off: nothing more shows, not even an ad that loaded before.</summary>
    // the idle menu's demo neither loads nor shows an ad
    bool TurnedOff => Prefs.GetInt(PrefKeys.AdsOff) != 0 || Frontend.IdleDemo.Running || Frontend.WatchRun.Running;

    // ---- banner ----

    public void ShowBannerads(string name)
    {
        if (!InternetStatus() || string.IsNullOrEmpty(name) || !googleAdmob.AdmobBannerIds.IsShowBanner || TurnedOff) return;
        // Enum.TryParse also accepts numbers and surrounding spaces, so the name is compared with
        // the parsed member. "3" parses to TopRight but does not equal "TopRight" and is refused;
        // "42" parses too, but is not a defined member.
        if (!Enum.TryParse<BannerPosition>(name, ignoreCase: false, out var p) || !Enum.IsDefined(p) || p.ToString() != name) return;
        var (size, pos) = BannerPlace(p);
        LoadBanner(size, pos);
    }

    /// <summary>The size and screen place a banner name selects.</summary>
    public static (AdSize Size, AdPosition Position) BannerPlace(BannerPosition p) => p switch
    {
        BannerPosition.TopSmartBanner => (AdSize.SmartBanner, AdPosition.Top),
        BannerPosition.BottomSmartBanner => (AdSize.SmartBanner, AdPosition.Bottom),
        BannerPosition.TopCenter => (AdSize.Banner, AdPosition.Top),
        BannerPosition.TopRight => (AdSize.Banner, AdPosition.TopRight),
        BannerPosition.TopLeft => (AdSize.Banner, AdPosition.TopLeft),
        BannerPosition.BottomCenter => (AdSize.Banner, AdPosition.Bottom),
        BannerPosition.BottomRight => (AdSize.Banner, AdPosition.BottomRight),
        BannerPosition.BottomLeft => (AdSize.Banner, AdPosition.BottomLeft),
        BannerPosition.AdaptiveTop => (AdSize.LandscapeAnchoredAdaptive(AdSize.FullWidth), AdPosition.Top),
        _ => (AdSize.LandscapeAnchoredAdaptive(AdSize.FullWidth), AdPosition.BottomLeft),
    };

    void LoadBanner(AdSize size, AdPosition position)
    {
        if (!googleAdmob.AdmobBannerIds.IsShowBanner) return;
        // Must be stored before the request, which reads the place from these fields for the first
        // tier and for each tier it falls to.
        lock (_sync) { BannerTempadSize = size; BannerTemppos = position; }
        RequestBanner(FirstTier());
    }

    /// <summary>
    /// These three enter the waterfall at a fixed tier without asking whether Ecpm has it switched
    /// on. They use the place that LoadBanner stored last.
    /// </summary>
    public void RequestBannerHighPrice() => RequestBanner(Tier.High);
    public void RequestBannerMediumPrices() => RequestBanner(Tier.Medium);
    public void RequestBannerNormalPrices() => RequestBanner(Tier.Normal);

    void RequestBanner(Tier tier)
    {
        // None is how the waterfall ends: after the last tier fails, NextTier returns None and the
        // repeated request stops here.
        if (tier == Tier.None || !MayLoad()) return;
        var ids = googleAdmob.AdmobBannerIds;
        string unit = Unit(TestBannerID, tier switch
        {
            Tier.High => ids.HighPricesAdmobBannerID, Tier.Medium => ids.MediumPricesAdmobBannerID, _ => ids.NormalPricesAdmobBannerID,
        });
        BannerView view;
        lock (_sync)
        {
            view = new BannerView(Network!, unit, BannerTempadSize, BannerTemppos);
            // The ref local stands for the field itself, so the assignment below replaces the
            // tier's banner. The old view is destroyed first, because nothing would refer to it
            // afterwards.
            ref var slot = ref BannerSlot(tier);
            slot?.Destroy();
            slot = view;
        }
        view.Loaded += () => Log.Info($"banner loaded ({tier} prices)");
        // The next tier is requested directly, without the executor, since this path makes no
        // delayed call. With Medium switched off, a High failure asks for Normal, and a Normal
        // failure ends at None.
        view.FailedToLoad += e =>
        {
            Log.Info($"banner failed to load ({tier} prices): {e}");
            RequestBanner(NextTier(tier));
        };
        // Comes after the handlers are attached, so that a quick answer from the network finds
        // them in place.
        view.Load(AdsConsent.Request(Prefs));
    }

    /// <summary>
    /// Returns a reference to the field so callers can replace it. Anything but High and Medium
    /// lands on the Normal slot, so callers must rule out None first.
    /// </summary>
    ref BannerView? BannerSlot(Tier t)
    {
        if (t == Tier.High) return ref HighPricesbannerView;
        if (t == Tier.Medium) return ref MediumPricesbannerView;
        return ref NormalPricesbannerView;
    }

    public void HideBannerAd()
    {
        // Views of several tiers can be held at once, as a failed one stays in its slot when the
        // next is requested; hence all three are hidden. The slots keep their views.
        lock (_sync)
        {
            HighPricesbannerView?.Hide();
            MediumPricesbannerView?.Hide();
            NormalPricesbannerView?.Hide();
        }
    }

    // ---- medium rectangle ----

    public void LoadMediumRectangle()
    {
        var ids = googleAdmob.AdmobMediumRectangleIds;
        if (!ids.IsShowMediumRectangleAds || !InternetStatus()) return;
        LoadMediumRectangle(AdSize.MediumRectangle, MediumPlace(ids.MediumRectanglePosition));
    }

    public static AdPosition MediumPlace(MediumAdsPosition p) => p switch
    {
        MediumAdsPosition.TopLeft => AdPosition.TopLeft,
        MediumAdsPosition.TopRight => AdPosition.TopRight,
        MediumAdsPosition.BottomLeft => AdPosition.BottomLeft,
        MediumAdsPosition.BottomRight => AdPosition.BottomRight,
        _ => AdPosition.Center,
    };

    /// <summary>
    /// Stores the place for the whole waterfall, like LoadBanner, and starts at the highest tier
    /// switched on.
    /// </summary>
    public void LoadMediumRectangle(AdSize size, AdPosition position)
    {
        lock (_sync) { MediumRectangleTempadSize = size; MediumRectangleTemppos = position; }
        RequestMediumRectangle(FirstTier());
    }

    public void RequestMediumRectangleHighPrices() => RequestMediumRectangle(Tier.High);
    public void RequestMediumRectangleMediumPrices() => RequestMediumRectangle(Tier.Medium);
    public void RequestMediumRectangleNormalPrices() => RequestMediumRectangle(Tier.Normal);

    void RequestMediumRectangle(Tier tier)
    {
        var ids = googleAdmob.AdmobMediumRectangleIds;
        if (tier == Tier.None || !ids.IsShowMediumRectangleAds || !MayLoad()) return;
        string unit = Unit(TestMediumRectangleID, tier switch
        {
            Tier.High => ids.HighPricesAdmobMediumRectangleID, Tier.Medium => ids.MediumPricesAdmobMediumRectangleID, _ => ids.NormalPricesAdmobMediumRectangleID,
        });
        BannerView view;
        lock (_sync)
        {
            view = new BannerView(Network!, unit, MediumRectangleTempadSize, MediumRectangleTemppos);
            ref var slot = ref RectangleSlot(tier);
            slot?.Destroy();
            slot = view;
        }
        // Setting all three flags makes the newest load the one ShowMediumRectangleads will find.
        // The slot comparison keeps a view that has since been replaced from appearing.
        view.Loaded += () =>
        {
            lock (_sync)
            {
                IsLoadHighMediumRectangle = tier == Tier.High;
                IsLoadMediumMediumRectangle = tier == Tier.Medium;
                IsLoadNormalMediumRectangle = tier == Tier.Normal;
                // a rectangle that loads while one is wanted on screen shows at once; otherwise it waits hidden
                if (IsDisPlayMediumRectangle && RectangleSlot(tier) == view) view.Show();
            }
        };
        // Normal gets no failure handler because no tier lies below it; the waterfall ends there.
        if (tier != Tier.Normal)
            view.FailedToLoad += e =>
            {
                Log.Info("MediumBannerLoadError: " + e);
                RequestMediumRectangle(NextTier(tier));
            };
        view.Load(AdsConsent.Request(Prefs));
        // Rectangles are loaded ahead of need, so the view starts hidden. ShowMediumRectangleads
        // or the Loaded handler brings it up.
        view.Hide();
    }

    ref BannerView? RectangleSlot(Tier t)
    {
        if (t == Tier.High) return ref HighPricesbannerViewMediumRectangle;
        if (t == Tier.Medium) return ref MediumPricesbannerViewMediumRectangle;
        return ref NormalPricesbannerViewMediumRectangle;
    }

    /// <summary>
    /// Reads the shared flags without locking, so the caller must hold _sync.
    /// </summary>
    bool RectangleLoaded(Tier t) => t switch
    {
        Tier.High => IsLoadHighMediumRectangle, Tier.Medium => IsLoadMediumMediumRectangle, _ => IsLoadNormalMediumRectangle,
    };

    public void ShowMediumRectangleads()
    {
        if (!googleAdmob.AdmobMediumRectangleIds.IsShowMediumRectangleAds || !InternetStatus() || TurnedOff) return;
        lock (_sync)
        {
            // A second call while one is displayed changes nothing. If no tier has loaded, the
            // flag stays false and a rectangle that loads later remains hidden until the next
            // call.
            if (IsDisPlayMediumRectangle) return;
            foreach (var t in Tiers)
            {
                if (!TierOn(t) || !RectangleLoaded(t)) continue;
                // After a reload the loaded flag may still describe the previous view while the
                // slot holds a newer one in progress. Setting the display flag covers that case,
                // because the newer view's Loaded handler then shows it.
                RectangleSlot(t)?.Show();
                IsDisPlayMediumRectangle = true;
                return;
            }
        }
    }

    public void HideMediumRectangleAd()
    {
        lock (_sync)
        {
            HighPricesbannerViewMediumRectangle?.Hide();
            MediumPricesbannerViewMediumRectangle?.Hide();
            NormalPricesbannerViewMediumRectangle?.Hide();
            IsDisPlayMediumRectangle = false;
        }
        // Requests a fresh rectangle at the configured position, ready for the next time one is
        // shown.
        LoadMediumRectangle();
    }

    /// <summary>A medium rectangle is meant to be on screen.</summary>
    public bool MediumRectangleDisplayed { get { lock (_sync) return IsDisPlayMediumRectangle; } }

    // ---- interstitial ----

    public void LoadInterstitialAds()
    {
        if (!googleAdmob.AdmobinterstitalIds.IsShowInterstitaleAds) return;
        LoadInterstitial(FirstTier());
    }

    /// <summary>
    /// The Medium and Normal variants are also reached by name, from the failure handler through
    /// Later, so they must stay callable without arguments.
    /// </summary>
    public void LoadInterstitialAdsHighPrices() => LoadInterstitial(Tier.High);
    public void LoadInterstitialAdsMediumPrices() => LoadInterstitial(Tier.Medium);
    public void LoadInterstitialAdsNormalPrices() => LoadInterstitial(Tier.Normal);

    void LoadInterstitial(Tier tier)
    {
        if (tier == Tier.None || !MayLoad()) return;
        var ids = googleAdmob.AdmobinterstitalIds;
        string unit = Unit(TestInterstitalID, tier switch
        {
            Tier.High => ids.HighPricesAdmobInterstitalID, Tier.Medium => ids.MediumPricesAdmobInterstitalID, _ => ids.NormalPricesAdmobInterstitalID,
        });
        var ad = new InterstitialAd(Network!, unit);
        lock (_sync)
        {
            // One interstitial is held per tier. A new request destroys what the slot held, even
            // an ad that is loaded or still loading.
            ref var slot = ref InterstitialSlot(tier);
            slot?.Destroy();
            slot = ad;
        }
        ad.Loaded += () => Log.Info($"interstitial loaded ({tier} prices)");
        // For High and Medium, a failure schedules the next tier 0.2 seconds later: with Medium
        // on, a High failure leads to LoadInterstitialAdsMediumPrices. A Normal failure schedules
        // nothing; the next ShowInterstitialAd with no ad ready starts over.
        if (tier != Tier.Normal)
            ad.FailedToLoad += e =>
            {
                Log.Info($"interstitial failed to load ({tier} prices): {e}");
                var next = NextTier(tier);
                if (next != Tier.None)
                    AdsEventExecutor.ExecuteInUpdate(() => Later(next == Tier.Medium ? nameof(LoadInterstitialAdsMediumPrices) : nameof(LoadInterstitialAdsNormalPrices), 0.2f));
            };
        // An interstitial serves one showing, so closing it starts a new waterfall from the first
        // tier one second later. The call is posted because the notification may come on the
        // network's thread.
        ad.Closed += () => AdsEventExecutor.ExecuteInUpdate(() => Later(nameof(LoadInterstitialAds), 1f));
        ad.Load(AdsConsent.Request(Prefs));
    }

    ref InterstitialAd? InterstitialSlot(Tier t)
    {
        if (t == Tier.High) return ref HighPricesinterstitialAd;
        if (t == Tier.Medium) return ref MediumPricesinterstitialAd;
        return ref NormalPricesinterstitialAd;
    }

    public void ShowInterstitialAd()
    {
        if (!googleAdmob.AdmobinterstitalIds.IsShowInterstitaleAds || TurnedOff) return;
        InterstitialAd? ready = null;
        // The ad is picked under the lock but shown after it is released, so _sync is not held
        // while the ad opens.
        lock (_sync)
            foreach (var t in Tiers)
                if (TierOn(t) && InterstitialSlot(t) is { } ad && ad.IsLoaded()) { ready = ad; break; }
        // With nothing ready, this call shows no ad; it starts a load that a later call can use.
        if (ready != null) ready.Show();
        else LoadInterstitialAds();
    }

    // ---- rewarded ----

    volatile bool _rewardedSearching;

    /// <summary>A rewarded ad is being looked for down the tiers; false once one loaded or every tier failed.</summary>
    public bool RewardedSearching => _rewardedSearching;

    public void LoadRewardedAd()
    {
        // Set before anything is requested, because a refused request clears it again within this
        // same call. Each way a search can end has to reset it, or RewardedSearching would stay
        // true.
        _rewardedSearching = true;
        var tier = FirstTier();
        if (googleAdmob.AdmobRewardedIds.IsShowRewardedAds && tier != Tier.None) LoadRewarded(tier);
        else RequestAndLoadRewardedInterstitialAd();
    }

    public void LoadRewardedAdHighPrices() => LoadRewarded(Tier.High);
    public void LoadRewardedAdMediumPrice() => LoadRewarded(Tier.Medium);
    public void LoadRewardedAdNormalPrices() => LoadRewarded(Tier.Normal);

    void LoadRewarded(Tier tier)
    {
        // Ends the search as well as the load, for example when the connection was lost during the
        // 0.2 seconds between two tiers.
        if (tier == Tier.None || !MayLoad()) { _rewardedSearching = false; return; }
        var ids = googleAdmob.AdmobRewardedIds;
        string unit = Unit(TestRewardedID, tier switch
        {
            Tier.High => ids.HighPricesAdmobRewardedID, Tier.Medium => ids.MediumPricesAdmobRewardedID, _ => ids.NormalPricesAdmobRewardedID,
        });
        var ad = new RewardedAd(Network!, unit);
        lock (_sync)
        {
            ref var slot = ref RewardedSlot(tier);
            slot?.Destroy();
            slot = ad;
        }
        ad.Loaded += () => { _rewardedSearching = false; Log.Info($"rewarded ad loaded ({tier} prices)"); };
        // A Normal failure goes on to the rewarded interstitial as the last resort. High and
        // Medium fall to the next tier after 0.2 seconds; if nothing below them is on, the search
        // ends without trying the rewarded interstitial.
        ad.FailedToLoad += e =>
        {
            Log.Info($"rewarded ad failed to load ({tier} prices): {e}");
            if (tier == Tier.Normal) { RequestAndLoadRewardedInterstitialAd(); return; }
            var next = NextTier(tier);
            if (next != Tier.None)
                AdsEventExecutor.ExecuteInUpdate(() => Later(next == Tier.Medium ? nameof(LoadRewardedAdMediumPrice) : nameof(LoadRewardedAdNormalPrices), 0.2f));
            else _rewardedSearching = false;
        };
        ad.Closed += () =>
        {
            // Raised at once rather than in LoadRewardedAd, so that the one-second wait before the
            // reload already counts as searching.
            _rewardedSearching = true;
            AdsEventExecutor.ExecuteInUpdate(() => Later(nameof(LoadRewardedAd), 1f));
        };
        // May be raised on the network's thread; GiveRewardedNoCallBack at the end of this path
        // moves the payout to the main loop.
        ad.UserEarnedReward += _ => UserRewardCallBack(ad, EventArgs.Empty);
        ad.Load(AdsConsent.Request(Prefs));
    }

    ref RewardedAd? RewardedSlot(Tier t)
    {
        if (t == Tier.High) return ref HighPricesRewardedAd;
        if (t == Tier.Medium) return ref MediumPricesRewardedAd;
        return ref NormalPricesRewardedAd;
    }

    /// <summary>
    /// Gives the loaded ad of the highest tier switched on, or null. The answer can change between
    /// two calls, so a caller that showed readiness earlier must still handle null.
    /// </summary>
    RewardedAd? ReadyRewarded()
    {
        lock (_sync)
            foreach (var t in Tiers)
                if (TierOn(t) && RewardedSlot(t) is { } ad && ad.IsLoaded()) return ad;
        return null;
    }

    public void ShowAllRewardedAd()
    {
        if (TurnedOff) return;
        // ShowAdmobRewardedAd looks the ad up again and does nothing if it has gone. Preference
        // runs from rewarded ad to held rewarded interstitial, and failing both a new search
        // starts.
        if (ReadyRewarded() != null) ShowAdmobRewardedAd();
        else if (googleAdmob.AdmobRewardedInterstitialIds.IsShowRewardedInterstitialAds && HeldRewardedInterstitial() != null) ShowRewardedInterstitialAd();
        else LoadRewardedAd();
    }

    public void ShowAdmobRewardedAd()
    {
        if (!googleAdmob.AdmobRewardedIds.IsShowRewardedAds) return;
        ReadyRewarded()?.Show();
    }

    /// <summary>A rewarded ad or rewarded interstitial is ready to show (the screens offer the reward only then).</summary>
    public bool RewardedReady() => !TurnedOff && (
        ReadyRewarded() != null
        || (googleAdmob.AdmobRewardedInterstitialIds.IsShowRewardedInterstitialAds && HeldRewardedInterstitial() != null));

    public void UserRewardCallBack(object? sender, EventArgs args) => GiveRewardedNoCallBack();

    // ---- rewarded interstitial ----

    RewardedInterstitialAd? HeldRewardedInterstitial() { lock (_sync) return rewardedInterstitialAd; }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        var ids = googleAdmob.AdmobRewardedInterstitialIds;
        string unit = Unit(TestRewardedInterstitialID, ids.NormalPricesAdmobRewardedInterstitialID);
        // Every refusal clears the search flag, since this method is the last step of a rewarded
        // search.
        if (!MayLoad() || !ids.IsShowRewardedInterstitialAds || string.IsNullOrEmpty(unit)) { _rewardedSearching = false; return; }
        RewardedInterstitialAd.Load(Network!, unit, AdsConsent.Request(Prefs), (ad, error) =>
        {
            _rewardedSearching = false;
            if (ad == null) { Log.Info($"rewarded interstitial failed to load: {error}"); return; }
            lock (_sync) rewardedInterstitialAd = ad;
            // A dismissed ad is used up: it leaves the slot, and one second later a full rewarded
            // search starts again from the first tier.
            ad.Dismissed += () =>
            {
                AdsEventExecutor.ExecuteInUpdate(() => Later(nameof(LoadRewardedAd), 1f));
                Drop(ad);
            };
            // The ad is dropped without scheduling a reload. The next ShowAllRewardedAd that finds
            // nothing else ready starts the search.
            ad.FailedToPresent += e => { Log.Info($"rewarded interstitial not shown: {e}"); Drop(ad); };
        });
    }

    void Drop(RewardedInterstitialAd ad)
    {
        // The comparison lets a late notification from an older ad pass without clearing a newer
        // one that has taken its place.
        lock (_sync) if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
    }

    public void ShowRewardedInterstitialAd()
    {
        var ad = HeldRewardedInterstitial();
        if (ad == null || !googleAdmob.AdmobRewardedInterstitialIds.IsShowRewardedInterstitialAds) return;
        // The grant is posted, so the payout runs in the executor's next drain rather than inside
        // the ad's callback.
        ad.Show(_ => AdsEventExecutor.ExecuteInUpdate(GiveRewardedNoCallBack));
    }

    // ---- reward delivery ----

    /// <summary>Hands a granted reward to the open rewarded placement; with none open it is lost.
    /// The payout itself runs on the main loop, whichever thread the grant came on.</summary>
    public void GiveRewardedNoCallBack()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            AdsEventExecutor.ExecuteInUpdate(GiveRewardedNoCallBack);
            return;
        }
        // The placement must exist, have a living object and still be live. A grant that arrives
        // after the offer has closed is logged and not paid later.
        if (ShowRewardedAd.instance is { } p && !p.Object.IsDestroyed && p.IsLive) p.GiveUserReWard();
        else Log.Info("reward dropped: no rewarded offer is open");
    }

    /// <summary>
    /// Captured when the manager is constructed, so construct it on the main loop's thread.
    /// Otherwise the drain would run on a thread that does not match, and GiveRewardedNoCallBack
    /// would post itself again every frame without paying out.
    /// </summary>
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    // ---- loading overlay ----

    void CreateLoading()
    {
        if (LoadingCanvas != null) return;
        LoadingCanvas = AdsView.BuildLoadingOverlay(Host, LoadingBg);
        // hidden first, so the rectangle placement neither opens nor closes while it is put on
        LoadingCanvas.SetActive(false);
        ShowMedium_Rectangle = LoadingCanvas.AddComponent(new ShowMediumRectangle { AdsPosition = this });
        // Kept disabled so that activating the overlay does not bring up a rectangle by itself;
        // ShowLoading enables it when the interstitial placement asks for one.
        ShowMedium_Rectangle.Enabled = false;
    }

    public void ShowLoading()
    {
        if (LoadingCanvas != null)
        {
            LoadingCanvas.SetActive(true);
            if (Show_Admob_InterstitialAd.Instance is { MediumRectangle_Ads: true } p && !p.Object.IsDestroyed && ShowMedium_Rectangle != null)
                ShowMedium_Rectangle.Enabled = true;
        }
        // Scheduled even when there is no overlay; CloseLoading then simply returns.
        Later(nameof(CloseLoading), LoadingSeconds);
    }

    public void CloseLoading()
    {
        if (LoadingCanvas == null) return;
        // The rectangle placement is switched off while its canvas is still active, the reverse of
        // the order in ShowLoading.
        if (ShowMedium_Rectangle != null) ShowMedium_Rectangle.Enabled = false;
        LoadingCanvas.SetActive(false);
    }

    // ---- links and buttons ----

    public void RateUs() => Open(Links.RateUsLink);
    public void MoreGames() => Open(Links.MoreGamesLink);
    public void PrivacyPolicy() => Open(Links.PrivacyLink);

    void Open(string link)
    {
        if (!InternetStatus()) return;
        // Only absolute http and https links reach the platform. A relative path fails to parse
        // and a file link fails the scheme test; both are logged and dropped.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"link '{link}' not opened: only web addresses are");
            return;
        }
        Host.Platform.OpenUrl(u.AbsoluteUri);
    }

    public void ExitGame() => Host.RequestQuit();
    public void NextScene() => Host.LoadScene(1);

    // Escape belongs to the screens (back a panel, pause, the exit question); the manager never quits
    // on it. While a full-screen ad shows, its view takes Escape as the close button.

    /// <summary>A delayed call of one of the manager's own methods, in game time.</summary>
    void Later(string method, float seconds)
    {
        // A posted action can run after the manager is gone. The executor skips actions whose
        // target is a destroyed component, but a lambda that captured a local has a closure as its
        // target and passes that test, so the check is made here too.
        if (Object.IsDestroyed) return;
        DelayCall(method, seconds);
    }
}
