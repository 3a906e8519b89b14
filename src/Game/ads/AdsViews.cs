using System.Globalization;
using BusRoute.Engine;
using BusRoute.Engine.Ads;
using BusRoute.Game.Scenes;

namespace BusRoute.Game.Ads;

/// <summary>
/// Draws what the ad network has on screen: banner strips and medium rectangles where their views
/// stand, and the full-screen test ad with its countdown and close button. Every ad is labelled as a
/// test ad. Lives beside the manager, so it outlives scene loads and draws over every screen.
/// </summary>
public sealed class AdsView : Behaviour
{
    /// <summary>Banners draw over the screens but under the loading overlay (20); rectangles draw over it.</summary>
    public const int BannerSortingOrder = 15;
    public const int RectangleSortingOrder = 40;
    public const int FullScreenSortingOrder = 100;

    public AdNetwork? Network;
    SceneObject? _bannerRoot, _rectangleRoot;
    readonly Dictionary<BannerView, SceneObject> _strips = new();
    readonly List<BannerView> _visible = new(), _gone = new();
    FullScreenParts? _full;
    FullScreenShow? _shownIn;
    float _scaleBefore = 1f;
    int _shownLeft;

    sealed record FullScreenParts(SceneObject Root, UiText Title, UiText Countdown, UiButton Close, UiText CloseLabel);

    protected override void OnCreate()
    {
        _bannerRoot = UiKit.Canvas(Host.KeptScene, "AdBanners", BannerSortingOrder).Object;
        _rectangleRoot = UiKit.Canvas(Host.KeptScene, "AdRectangles", RectangleSortingOrder).Object;
        _full = BuildFullScreen(Host.KeptScene);
        _full.Close.AddListener(CloseShowing);
        _full.Root.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Network == null) return;
        Network.VisibleBanners(_visible);
        SyncBanners(_visible);
        var show = Network.Showing;
        if (show != null && (Input.Consume(Key.Escape) | Input.WasPadPressed(PadButton.B))) { show.Close(); show = null; }
        SyncFullScreen(show);
    }

    /// <summary>The full-screen ad's close button (and Escape).</summary>
    public void CloseShowing() => Network?.Showing?.Close();

    void SyncBanners(List<BannerView> visible)
    {
        _gone.Clear();
        foreach (var v in _strips.Keys) if (!visible.Contains(v)) _gone.Add(v);
        foreach (var gone in _gone)
        {
            Host.KeptScene.Destroy(_strips[gone]);
            _strips.Remove(gone);
        }
        foreach (var v in visible)
            if (!_strips.ContainsKey(v)) _strips[v] = BuildBanner(v.Size.Height >= 200 ? _rectangleRoot! : _bannerRoot!, v);
    }

    void SyncFullScreen(FullScreenShow? show)
    {
        var parts = _full!;
        parts.Root.SetActive(show != null);
        // the game holds still while a full-screen ad covers it, and goes on as it was after
        if (show != null && _shownIn == null) { _scaleBefore = Time.TimeScale; Time.TimeScale = 0; }
        else if (show == null && _shownIn != null && Time.TimeScale == 0) Time.TimeScale = _scaleBefore;
        bool fresh = show != _shownIn;
        _shownIn = show;
        if (show == null) return;
        bool rewarded = show.Rewarded;
        parts.Title.Text = show.Format switch
        {
            AdFormat.Rewarded => "Test rewarded ad",
            AdFormat.RewardedInterstitial => "Test rewarded interstitial",
            _ => "Test interstitial ad",
        };
        int left = (int)Math.Ceiling(show.Remaining);
        // the countdown's text is made anew only when its number changes
        if (!fresh && left == _shownLeft) return;
        _shownLeft = left;
        parts.Countdown.Text = left > 0
            ? (rewarded ? "Reward in " : "Ad ends in ") + left.ToString(CultureInfo.InvariantCulture) + " s"
            : rewarded ? "Reward earned" : "Ad finished";
        parts.CloseLabel.Text = rewarded && left > 0 ? "CLOSE (NO REWARD)" : "CLOSE";
    }

    /// <summary>Where a banner view of this size and position stands on the canvas.</summary>
    public static Spot Place(AdSize size, AdPosition position)
    {
        float w = size.Width == AdSize.FullWidth ? Canvas.ReferenceWidth : size.Width;
        float h = size.Height;
        return position switch
        {
            AdPosition.Top => Spot.Top(0, 0, w, h),
            AdPosition.Bottom => Spot.Bottom(0, 0, w, h),
            AdPosition.TopLeft => Spot.TopLeft(0, 0, w, h),
            AdPosition.TopRight => Spot.TopRight(0, 0, w, h),
            AdPosition.BottomLeft => Spot.BottomLeft(0, 0, w, h),
            AdPosition.BottomRight => Spot.BottomRight(0, 0, w, h),
            _ => Spot.Center(0, 0, w, h),
        };
    }

    static SceneObject BuildBanner(SceneObject root, BannerView v)
    {
        bool rectangle = v.Size.Height >= 200;
        var strip = UiKit.Image(root, rectangle ? "TestRectangle" : "TestBanner", Place(v.Size, v.Position), null, UiKit.Grey);
        strip.OutlineWidth = 2;
        strip.OutlineColor = UiKit.GreyMid;
        strip.RaycastTarget = true;
        var o = strip.Object;
        var tag = UiKit.Image(o, "TestTag", Spot.TopLeft(6, 6, 78, 22), null, UiKit.Yellow);
        tag.CornerRadius = 4;
        UiKit.Label(tag.Object, "Label", "TEST AD", Spot.Fill(), 14, UiKit.Navy, bold: true).Shadow = false;
        string what = rectangle ? "Test medium rectangle" : "Test banner";
        string size = (v.Size.Width == AdSize.FullWidth ? "full width" : v.Size.Width.ToString(CultureInfo.InvariantCulture))
            + " × " + v.Size.Height.ToString(CultureInfo.InvariantCulture);
        if (rectangle)
        {
            UiKit.Label(o, "What", what, Spot.Center(0, -20, 280, 40), 24, UiKit.Navy, bold: true).Shadow = false;
            UiKit.Label(o, "Size", size, Spot.Center(0, 16, 280, 30), 18, UiKit.Navy).Shadow = false;
            UiKit.Label(o, "Unit", v.Unit, Spot.Center(0, 48, 280, 24), 14, UiKit.Navy).Shadow = false;
        }
        else
        {
            var line = UiKit.Label(o, "What", what + " · " + size, Spot.Fill(92, 0, 8, 0), 18, UiKit.Navy, TextAlign.Left, bold: true);
            line.Shadow = false;
            line.MinFontSize = 12;
        }
        return o;
    }

    static FullScreenParts BuildFullScreen(Scene kept)
    {
        var canvas = UiKit.Canvas(kept, "TestAd", FullScreenSortingOrder);
        canvas.TakesBack = true;
        var root = canvas.Object;
        UiKit.Shade(root, "Shade", 0.92f);
        var card = UiKit.Panel(root, "Card", Spot.Center(0, 0, 900, 560), UiKit.NavyLight);
        var c = card.Object;
        var tag = UiKit.Image(c, "TestTag", Spot.TopLeft(28, 28, 130, 36), null, UiKit.Yellow);
        tag.CornerRadius = 6;
        UiKit.Label(tag.Object, "Label", "TEST AD", Spot.Fill(), 22, UiKit.Navy, bold: true).Shadow = false;
        var title = UiKit.Title(c, "Title", "Test interstitial ad", Spot.Top(0, 90, 800, 60), 46);
        var art = UiKit.Image(c, "Art", Spot.Center(0, 10, 640, 200), null, UiKit.Navy);
        art.CornerRadius = 16;
        UiKit.Label(art.Object, "Body", "This space shows the ad network's test ad.\nNo real advertiser is shown.",
            Spot.Fill(20, 20, 20, 20), 26, UiKit.White).Wrap = true;
        var countdown = UiKit.Label(c, "Countdown", "", Spot.BottomLeft(40, 40, 420, 50), 28, UiKit.White, TextAlign.Left, bold: true);
        var close = UiKit.Button(c, "CloseAd", "CLOSE", Spot.BottomRight(40, 34, 320, 64), ButtonStyle.Primary, null, 26);
        var label = close.Object.GetComponentInChildren<UiText>()!;
        return new FullScreenParts(root, title, countdown, close, label);
    }

    /// <summary>The loading overlay: black (or the manager's picture) with "Loading Resources... " over it.</summary>
    public static SceneObject BuildLoadingOverlay(GameHost host, Picture? background)
    {
        var canvas = UiKit.Canvas(host.KeptScene, "Loading", 20);
        var panel = UiKit.Image(canvas.Object, "LoadingPanel", Spot.Fill(-350, -200, -350, -200), background, background == null ? Rgba.Black : UiKit.White);
        // the overlay takes the clicks meant for the screen beneath while it shows
        panel.RaycastTarget = true;
        var text = UiKit.Label(panel.Object, "HeadLineText", AdsManager.LoadingText, Spot.Center(0, -220, 600, 150), 70, UiKit.White, bold: true);
        text.Shadow = false;
        // best fit: the line shrinks to its box rather than being cut
        text.MinFontSize = 24;
        return canvas.Object;
    }
}
