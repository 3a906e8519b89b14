using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Frontend;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>
/// Build index 0: the splash and the two consent pages. Each of the three is a full-screen image
/// that the consent controller fills from the packed data folder; until a picture arrives (or when
/// its file is missing) a drawn stand-in shows instead, so the player is never left on a blank screen.
/// </summary>
public static class StartupScene
{
    public const float SplashSeconds = 8f;

    public static void Build(Scene scene)
    {
        scene.CreateObject("BuildId").AddComponent(new GameId { gameid = BuildSettings.AssetPrefix });

        var canvas = UiKit.Canvas(scene, "StartupCanvas");
        var root = canvas.Object;
        UiKit.Backdrop(root, "Backdrop", null, UiKit.NavyDeep);

        var splash = BuildSplash(root);
        var page1 = BuildPage(root, "ConsentPage1", ticked: false);
        var page2 = BuildPage(root, "ConsentPage2", ticked: true);
        page2.Root.SetActive(false);

        var consent = scene.CreateObject("ConsentController").AddComponent(new AdsConsentFirstController
        {
            consentad_untickpanel = page1.Root,
            consenttad_tickpanel = page2.Root,
            UserSplash = splash,
            PrivacyLink = BuildSettings.PrivacyPolicyUrl,
        });

        page1.Tick.AddListener(consent.On_tickbutton);
        page2.Tick.AddListener(consent.On_Untickbutton);
        var prefs = scene.Host.Prefs;
        page1.Ok.AddListener(() => AdsConsent.RememberTick(prefs, false));
        page2.Ok.AddListener(() => AdsConsent.RememberTick(prefs, true));
        foreach (var p in new[] { page1, page2 })
        {
            p.Ok.AddListener(consent.Okbutton);
            p.Privacy.AddListener(consent.PrivacyOpen);
        }
    }

    static SceneObject BuildSplash(SceneObject root)
    {
        var img = UiKit.Image(root, "UserSplash", Spot.Fill(), null, UiKit.White, preserveAspect: true);
        img.Enabled = false;
        var o = img.Object;

        var fallback = UiKit.Group(o, "Fallback", Spot.Fill()).Object;
        UiKit.Backdrop(fallback, "City", GameArt.MenuBackdrop);
        UiKit.Backdrop(fallback, "Vignette", GameArt.Vignette);
        UiKit.Title(fallback, "Logo", "BusRoute", Spot.Top(0, 120, 900, 140), 120);
        UiKit.Label(fallback, "Tagline", "CITY BUS DRIVING", Spot.Top(0, 262, 900, 40), 30, UiKit.White, bold: true);
        o.AddComponent(new PictureFallback { Fallback = fallback });

        // the loading bar and the privacy link show for the last seconds, before the main menu
        var loading = UiKit.Group(o, "Loading", Spot.Bottom(0, 14, 880, 40)).Object;
        var bar = UiKit.Group(loading, "LoadingBar", Spot.Left(260, 0, 620, 32)).Object;
        var spinner = UiKit.Group(bar, "Spinner", Spot.Left(16, 0, 0, 0)).Object;
        var dots = new List<UiImage>();
        for (int i = 0; i < Spinner.DotCount; i++)
        {
            float a = i * MathF.Tau / Spinner.DotCount;
            var d = UiKit.Image(spinner, "Dot" + i, Spot.Center(MathF.Sin(a) * 11, -MathF.Cos(a) * 11, 6, 6), null, UiKit.Yellow);
            d.CornerRadius = 3;
            dots.Add(d);
        }
        spinner.AddComponent(new Spinner { Dots = dots.ToArray() });
        UiKit.Label(bar, "Label", "Loading", Spot.Left(38, 0, 120, 32), 22, UiKit.White, TextAlign.Left, bold: true);
        var track = UiKit.Image(bar, "Track", Spot.Left(160, 0, 460, 12), null, UiKit.NavyDeep.WithAlpha(0.85f));
        track.CornerRadius = 6;
        track.OutlineWidth = 1.5f;
        track.OutlineColor = UiKit.White.WithAlpha(0.35f);
        var fill = UiKit.Image(track.Object, "Fill", Spot.Fill(2, 2, 2, 2), null, UiKit.Yellow);
        fill.CornerRadius = 4;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        bar.AddComponent(new SplashProgress { Bar = fill, Seconds = Loadingseen.WaitSeconds });
        var link = UiKit.Button(loading, "PRIVACY", "Privacy policy", Spot.Left(0, 0, 220, 40), ButtonStyle.Secondary, null, 20);
        var entry = o.AddComponent(new Loadingseen { loading = loading });
        link.AddListener(entry.Privacy);
        loading.SetActive(false);
        return o;
    }

    sealed record Page(SceneObject Root, UiButton Tick, UiButton Ok, UiButton Privacy);

    // where the consent pictures (1280x720) draw their card, tick box and privacy link
    const float CardX0 = 190, CardY0 = 48, CardX1 = 1090, CardY1 = 672;

    static Page BuildPage(SceneObject root, string name, bool ticked)
    {
        var img = UiKit.Image(root, name, Spot.Fill(), null, UiKit.White, preserveAspect: true);
        img.Enabled = false;
        img.RaycastTarget = true;
        var o = img.Object;
        var fit = UiKit.FittedGroup(o, "Fit").Object;

        // a drawn copy of the page while (or when) its picture cannot be shown
        var fallback = UiKit.Group(fit, "Fallback", Spot.Fill()).Object;
        UiKit.Backdrop(fallback, "City", GameArt.MenuBackdrop);
        UiKit.Backdrop(fallback, "Shade", null, UiKit.NavyDeep.WithAlpha(0.55f));
        var rim = UiKit.Image(fallback, "Rim", Spot.Area(CardX0, CardY0, CardX1, CardY1), null, UiKit.Yellow);
        rim.CornerRadius = 30;
        var card = UiKit.Image(rim.Object, "Card", Spot.Fill(0, 10, 0, 0), null, Rgba.Hex(0xF5F7FA));
        card.CornerRadius = 30;
        var title = UiKit.Label(card.Object, "Title", "Your privacy", Spot.TopLeft(60, 40, 700, 60), 46, Rgba.Hex(0x14213D), TextAlign.Left, bold: true);
        title.Shadow = false;
        var body = UiKit.Label(card.Object, "Body",
            "BusRoute is free to play because it shows ads. With your consent, our ad partners may use data " +
            "from this device to choose ads that suit you.\n\n" +
            "Without your consent you still see ads, but they are not personalised. The game plays the same either way.\n\n" +
            "You can withdraw your consent in Settings at any time; we will then ask again at the next start.",
            Spot.TopLeft(60, 124, 780, 300), 23, Rgba.Hex(0x3A4A6B), TextAlign.Left);
        body.Wrap = true;
        body.VAlign = TextVAlign.Top;
        body.LineSpacing = 1.4f;
        body.Shadow = false;
        var box = UiKit.Image(card.Object, "Box", Spot.TopLeft(60, 442, 40, 40), null, ticked ? UiKit.TealDark : UiKit.White);
        box.CornerRadius = 8;
        box.OutlineWidth = 3;
        box.OutlineColor = ticked ? UiKit.TealDark : UiKit.GreyMid;
        if (ticked) UiKit.Image(box.Object, "Check", Spot.Center(0, 0, 30, 30), GameArt.Check, UiKit.White, preserveAspect: true);
        var agree = UiKit.Label(card.Object, "Agree", "I agree to the processing of my data for ads", Spot.TopLeft(118, 442, 600, 40), 22, Rgba.Hex(0x14213D), TextAlign.Left, bold: true);
        agree.Shadow = false;
        UiKit.Image(card.Object, "Line", Spot.TopLeft(60, 510, 780, 2), null, Rgba.Hex(0xD9DEE7));
        var link = UiKit.Label(card.Object, "Privacy", "Privacy policy", Spot.TopLeft(60, 532, 200, 36), 22, UiKit.TealDark, TextAlign.Left);
        link.Shadow = false;
        o.AddComponent(new PictureFallback { Fallback = fallback });

        // the page's controls over the picture: its tick box with its line, its link, and the OK button
        var tick = UiKit.HitArea(fit, ticked ? "On_Untickbutton" : "On_tickbutton", Spot.Area(240, 490, 800, 550));
        var privacy = UiKit.HitArea(fit, "PrivacyOpen", Spot.Area(240, 588, 390, 632));
        var ok = UiKit.Button(fit, "Okbutton", "OK", Spot.Area(850, 582, 1030, 642), ButtonStyle.Primary, null, 30);
        // the tick is a choice beside it; OK is the page's step
        ok.DefaultFocus = true;
        return new Page(o, tick, ok, privacy);
    }
}

/// <summary>Shows a drawn stand-in while its object's image has no picture to show (after a short grace).</summary>
public sealed class PictureFallback : Behaviour
{
    public SceneObject? Fallback;
    /// <summary>Real seconds to wait for the picture before the stand-in shows (no flash when it loads at once).</summary>
    public float Grace = 0.3f;
    float _shownAt;

    /// <summary>
    /// Restarts the grace at each showing, so a page opened late gets its full wait too.
    /// </summary>
    protected override void OnShown() => _shownAt = Time.RealTime;
    protected override void OnStart() => Refresh();
    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        var img = Object.GetComponent<UiImage>();
        bool hasPicture = img is { Enabled: true, Picture: not null };
        Fallback?.SetActive(!hasPicture && Time.RealTime - _shownAt >= Grace);
    }
}

/// <summary>Fills the splash's loading bar over the wait before the menu (game time, from when it shows).</summary>
public sealed class SplashProgress : Behaviour
{
    public UiImage? Bar;
    public float Seconds = StartupScene.SplashSeconds;
    float _elapsed;

    protected override void OnShown() { _elapsed = 0; if (Bar != null) Bar.FillAmount = 0; }

    protected override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        // Half full at 4 of 8 seconds; the cap holds it at 1 if the splash stays longer. A Seconds
        // of zero or less leaves the bar as it is and avoids dividing by zero.
        if (Bar != null && Seconds > 0) Bar.FillAmount = Math.Min(1f, _elapsed / Seconds);
    }
}

/// <summary>A ring of dots whose brightness runs around (real time).</summary>
public sealed class Spinner : Behaviour
{
    public const int DotCount = 8;
    public UiImage[] Dots = Array.Empty<UiImage>();
    public float TurnsPerSecond = 1.1f;

    protected override void OnFrame()
    {
        float head = Time.RealTime * TurnsPerSecond * Dots.Length;
        for (int i = 0; i < Dots.Length; i++)
        {
            // How many dots i trails behind the bright head. C# % keeps the sign, so a negative
            // remainder is lifted first: with 8 dots, head 1 and i 3 give -2, then 6.
            float behind = ((head - i) % Dots.Length + Dots.Length) % Dots.Length;
            // Brightness falls with that distance: of 8 dots, one 2 behind gets 0.75, while one 7
            // behind would get 0.125 and is held at 0.2.
            Dots[i].Alpha = Math.Max(0.2f, 1f - behind / Dots.Length);
        }
    }
}
