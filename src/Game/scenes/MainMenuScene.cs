using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.Frontend;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>
/// "Main_Busnew": the menu over the city backdrop, with the profile, settings and exit panels. The
/// object "MainMenu" carries the menu, profile and settings controllers; buttons are named as the
/// handlers compare them.
/// </summary>
public static class MainMenuScene
{
    public const string CoinPlaceholder = "--";
    public const int NameLimit = 16;

    public static void Build(Scene scene)
    {
        var pictures = GameArt.DriverPictures.ToArray();

        var controllers = scene.CreateObject("MainMenu");
        var menu = controllers.AddComponent(new MainMenuBus_Simulator());
        var profile = controllers.AddComponent(new Profile_ControllerBus { driverSprite = pictures });
        var settings = controllers.AddComponent(new SettingsSoundControl_Game());

        var music = scene.CreateObject("Music").AddComponent(new AudioSource
        {
            Clip = SoundBank.Music0, Loop = true, IsMusic = true, PlayWhenShown = true,
        });
        var effects = scene.CreateObject("Effects").AddComponent(new AudioSource());

        var canvas = UiKit.Canvas(scene, "MenuCanvas");
        var root = canvas.Object;
        UiKit.Backdrop(root, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Backdrop(root, "Vignette", GameArt.Vignette);

        var main = BuildMainPanel(root, menu, profile, pictures);
        var profilePanel = BuildProfilePanel(root, profile, pictures);
        var settingsPanel = BuildSettingsPanel(root, settings);
        var exitPanel = BuildExitPanel(root, menu);

        menu.mainMenuPanel = main;
        menu.exitPanal = exitPanel;
        profile.mainMenuPanel = main;
        profile.profileMenuPanel = profilePanel;
        settings.bgSoungSource = music.Object;
        settings.SoungEffectSource = new[] { effects.Object };

        main.Find("Settings")!.GetComponent<UiButton>()!.AddListener(() => settingsPanel.SetActive(true));

        controllers.AddComponent(new MenuBackKey
        {
            Menu = menu, Profile = profile, MainPanel = main, ProfilePanel = profilePanel,
            SettingsPanel = settingsPanel, ExitPanel = exitPanel,
        });
    }

    static SceneObject BuildMainPanel(SceneObject root, MainMenuBus_Simulator menu, Profile_ControllerBus profile, Picture[] pictures)
    {
        var scene = root.Scene;
        var main = UiKit.Group(root, "MainMenuPanel", Spot.Fill()).Object;
        main.AddComponent(new ShowBannerAds { _BannerPosition = ShowBannerAds.BannerPosition.TopCenter, HideAds = true });

        UiKit.Title(main, "Logo", "BusRoute", Spot.Top(0, 96, 900, 140), 120);
        UiKit.Label(main, "Tagline", "CITY BUS DRIVING", Spot.Top(0, 232, 900, 40), 30, UiKit.White, bold: true);

        var badge = UiKit.Badge(main, "DriverBadge", Spot.TopLeft(24, 20, 380, 88), pictures[0], nameRightInset: 104);
        menu.driverName = badge.Name;
        menu.driverImage = badge.Picture;
        UiKit.Button(badge.Root, "EditProfile", "EDIT", Spot.TopRight(14, 22, 80, 44), ButtonStyle.Accent, null, 20)
            .AddListener(profile.EditProfile);

        menu.coinText = UiKit.CoinCounter(main, "CoinCounter", Spot.TopRight(24, 20, 240, 72), CoinPlaceholder).Amount;

        var play = UiKit.Button(main, "PLAY", "PLAY", Spot.Center(0, 80, 360, 112), ButtonStyle.Primary, GameArt.Play, 52);
        play.AddListener(() => menu.OnButtunClick("PLAY"));
        // the menu's own binding of PLAY: on to the garage
        play.AddListener(() => scene.Host.LoadScene(SceneNames.Garage));
        play.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.8f });

        UiKit.IconButton(main, "Settings", GameArt.Settings, Spot.BottomLeft(24, 24, 88, 88));
        Bind(menu, UiKit.Button(main, "EXIT", "EXIT", Spot.BottomRight(24, 24, 160, 88), ButtonStyle.Danger, null, 30));
        Bind(menu, UiKit.Button(main, "PRIVACY", "PRIVACY", Spot.Bottom(-224, 34, 214, 64), ButtonStyle.Secondary, GameArt.Lock, 19));
        Bind(menu, UiKit.Button(main, "RATE", "RATE US", Spot.Bottom(0, 34, 214, 64), ButtonStyle.Secondary, GameArt.Star, 19));
        Bind(menu, UiKit.Button(main, "MORE", "MORE GAMES", Spot.Bottom(224, 34, 214, 64), ButtonStyle.Secondary, GameArt.Next, 19));
        return main;
    }

    static void Bind(MainMenuBus_Simulator menu, UiButton b)
    {
        string name = b.Object.Name;
        b.AddListener(() => menu.OnButtunClick(name));
    }

    static SceneObject BuildProfilePanel(SceneObject root, Profile_ControllerBus profile, Picture[] pictures)
    {
        var panel = UiKit.Group(root, "ProfilePanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.55f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 900, 580)).Object;
        UiKit.Title(card, "Title", "Create your driver", Spot.Top(0, 28, 760, 64), 48);

        var frame = UiKit.Image(card, "Portrait", Spot.TopLeft(70, 118, 240, 240), null, UiKit.Yellow);
        frame.CornerRadius = 30;
        var preview = UiKit.Image(frame.Object, "Picture", Spot.Fill(5, 5, 5, 5), pictures[0], UiKit.White, preserveAspect: true);
        profile.driverImage = preview;
        UiKit.Button(card, "DriverImage", "NEXT", Spot.TopLeft(70, 376, 240, 64), ButtonStyle.Secondary, GameArt.ArrowRight, 24)
            .AddListener(profile.SetDriverImage);

        UiKit.Label(card, "NameLabel", "DRIVER NAME", Spot.TopLeft(370, 118, 300, 32), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        profile.playerName = UiKit.InputField(card, "NameField", Spot.TopLeft(370, 154, 460, 72), "Driver name", NameLimit);

        UiKit.Label(card, "GenderLabel", "GENDER", Spot.TopLeft(370, 252, 300, 32), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        var male = UiKit.ChoiceButton(card, "Male", "MALE", Spot.TopLeft(370, 290, 220, 150), GameArt.Male);
        var female = UiKit.ChoiceButton(card, "Female", "FEMALE", Spot.TopLeft(610, 290, 220, 150), GameArt.Female);
        male.AddListener(() => profile.Gender("Male"));
        female.AddListener(() => profile.Gender("Female"));
        profile.male = male.Object;
        profile.feMale = female.Object;

        UiKit.Button(card, "SaveProfile", "SAVE", Spot.Bottom(0, 30, 320, 84), ButtonStyle.Primary, GameArt.Check, 36)
            .AddListener(profile.CreateProfileBtn);
        var close = UiKit.Button(card, "CloseProfile", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30);
        close.AddListener(profile.CloseWithoutSaving);
        profile.closeButton = close.Object;

        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildSettingsPanel(SceneObject root, SettingsSoundControl_Game settings)
    {
        var panel = UiKit.Group(root, "SettingsPanel", Spot.Fill()).Object;
        panel.AddComponent(new CoversBanner());
        UiKit.Shade(panel, "Shade", 0.6f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 1220, 680)).Object;
        UiKit.Title(card, "Title", "SETTINGS", Spot.Top(0, 24, 500, 56), 44);
        UiKit.Button(card, "CloseSettings", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30)
            .AddListener(() => panel.SetActive(false));
        settings.coinText = UiKit.CoinCounter(card, "CoinCounter", Spot.TopLeft(22, 22, 190, 58)).Amount;
        BuildDrivingSettings(UiKit.Group(card, "Driving", Spot.TopRight(0, 0, 360, 680)).Object, settings);
        // sound, steering, graphics and consent in the left part
        var general = card;
        card = UiKit.Group(general, "General", Spot.TopLeft(0, 0, 860, 680)).Object;

        UiKit.Image(card, "MusicIcon", Spot.TopLeft(56, 106, 40, 40), GameArt.Music, UiKit.Yellow, preserveAspect: true);
        UiKit.Label(card, "MusicLabel", "MUSIC", Spot.TopLeft(106, 104, 200, 44), 26, UiKit.White, TextAlign.Left, bold: true);
        settings.musicSlider = UiKit.Slider(card, "MusicSlider", Spot.TopLeft(330, 106, 470, 40));
        settings.musicSlider.AddListener(_ => settings.OnMusicSliderValueChange());

        UiKit.Label(card, "SoundLabel", "SOUND EFFECTS", Spot.TopLeft(56, 164, 270, 44), 26, UiKit.White, TextAlign.Left, bold: true);
        settings.soundSlider = UiKit.Slider(card, "SoundSlider", Spot.TopLeft(330, 166, 470, 40));
        settings.soundSlider.AddListener(_ => settings.OnSoundSliderValueChange());

        UiKit.Divider(card, "Line1", Spot.Top(0, 228, 760, 2));
        UiKit.Label(card, "SteeringLabel", "STEERING", Spot.TopLeft(56, 240, 300, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        var buttons = UiKit.ChoiceButton(card, "Buttons", "BUTTONS", Spot.Top(-250, 280, 230, 104), GameArt.Pedal);
        var wheel = UiKit.ChoiceButton(card, "Steering", "WHEEL", Spot.Top(0, 280, 230, 104), GameArt.SteeringWheel);
        var tilt = UiKit.ChoiceButton(card, "Tilt", "TILT", Spot.Top(250, 280, 230, 104), GameArt.Respawn);
        buttons.AddListener(() => settings.SetRCCControls(0));
        wheel.AddListener(() => settings.SetRCCControls(1));
        tilt.AddListener(() => settings.SetRCCControls(2));
        settings.buttonControl = buttons.Object;
        settings.steeringControl = wheel.Object;
        settings.tiltControl = tilt.Object;

        UiKit.Divider(card, "Line2", Spot.Top(0, 400, 760, 2));
        UiKit.Label(card, "QualityLabel", "GRAPHICS", Spot.TopLeft(56, 412, 300, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        var low = UiKit.ChoiceButton(card, "Low", "LOW", Spot.Top(-250, 452, 230, 68));
        var medium = UiKit.ChoiceButton(card, "Medium", "MEDIUM", Spot.Top(0, 452, 230, 68));
        var high = UiKit.ChoiceButton(card, "High", "HIGH", Spot.Top(250, 452, 230, 68));
        low.AddListener(() => settings.PickQualitySettings(0));
        medium.AddListener(() => settings.PickQualitySettings(1));
        high.AddListener(() => settings.PickQualitySettings(2));
        settings.lowBtn = low.Object;
        settings.mediumBtn = medium.Object;
        settings.highBtn = high.Object;

        UiKit.Divider(card, "Line3", Spot.Top(0, 540, 760, 2));
        UiKit.Label(card, "ConsentLabel", "AD CONSENT", Spot.TopLeft(56, 552, 300, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        var state = UiKit.Label(card, "ConsentState", "", Spot.TopLeft(56, 586, 290, 64), 20, UiKit.Grey, TextAlign.Left);
        state.Wrap = true;
        var withdraw = UiKit.Button(card, "WithdrawConsent", "WITHDRAW", Spot.TopRight(56, 566, 230, 68), ButtonStyle.Secondary, null, 24);
        withdraw.Object.AddComponent(new ConsentWithdrawal { State = state });
        var showAds = UiKit.Button(card, "ShowAds", "ADS: ON", Spot.TopRight(306, 566, 210, 68), ButtonStyle.Secondary, null, 24);
        showAds.Object.AddComponent(new ShowAdsSwitch { Caption = showAds.Object.GetComponentInChildren<UiText>() });

        panel.SetActive(false);
        return panel;
    }

    /// <summary>The right column: the route guide on or off, the camera's distance and field of view.</summary>
    static void BuildDrivingSettings(SceneObject col, SettingsSoundControl_Game settings)
    {
        UiKit.Image(col, "Rule", Spot.TopLeft(0, 104, 2, 540), null, UiKit.White.WithAlpha(0.12f));
        UiKit.Label(col, "DrivingLabel", "DRIVING", Spot.TopLeft(30, 104, 300, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);

        UiKit.Label(col, "GuideLabel", "ROUTE GUIDE", Spot.TopLeft(30, 150, 300, 34), 24, UiKit.White, TextAlign.Left, bold: true);
        var on = UiKit.ChoiceButton(col, "GuideOn", "ON", Spot.TopLeft(30, 192, 140, 64));
        var off = UiKit.ChoiceButton(col, "GuideOff", "OFF", Spot.TopLeft(186, 192, 140, 64));
        on.AddListener(() => settings.SetRouteGuide(true));
        off.AddListener(() => settings.SetRouteGuide(false));
        settings.guideOn = on.Object;
        settings.guideOff = off.Object;

        UiKit.Label(col, "CameraLabel", "CAMERA DISTANCE", Spot.TopLeft(30, 300, 220, 34), 24, UiKit.White, TextAlign.Left, bold: true);
        settings.cameraDistanceText = UiKit.Label(col, "CameraDistanceValue", "", Spot.TopLeft(250, 300, 80, 34), 24, UiKit.Yellow, TextAlign.Right, bold: true);
        settings.cameraDistanceSlider = UiKit.Slider(col, "CameraDistanceSlider", Spot.TopLeft(30, 342, 300, 40));
        settings.cameraDistanceSlider.AddListener(_ => settings.OnCameraDistanceChange());

        UiKit.Label(col, "FovLabel", "FIELD OF VIEW", Spot.TopLeft(30, 420, 220, 34), 24, UiKit.White, TextAlign.Left, bold: true);
        settings.fovText = UiKit.Label(col, "FovValue", "", Spot.TopLeft(250, 420, 80, 34), 24, UiKit.Yellow, TextAlign.Right, bold: true);
        settings.fovSlider = UiKit.Slider(col, "FovSlider", Spot.TopLeft(30, 462, 300, 40));
        settings.fovSlider.AddListener(_ => settings.OnFovChange());

        var help = UiKit.Label(col, "CameraHelp", SettingsSoundControl_Game.CameraHelp("V"), Spot.TopLeft(30, 540, 300, 80), 18, UiKit.GreyMid, TextAlign.Left);
        help.Wrap = true;
        settings.cameraHelp = help;
    }

    static SceneObject BuildExitPanel(SceneObject root, MainMenuBus_Simulator menu)
    {
        var panel = UiKit.Group(root, "ExitPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.6f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 620, 400)).Object;
        var frame = UiKit.Image(card, "Portrait", Spot.Top(0, 30, 120, 120), null, UiKit.Yellow);
        frame.CornerRadius = 22;
        menu.driverImage1 = UiKit.Image(frame.Object, "Picture", Spot.Fill(4, 4, 4, 4), null, UiKit.White, preserveAspect: true);
        menu.driverName1 = UiKit.Title(card, "Farewell", "See you soon, driver!", Spot.Top(0, 162, 580, 48), 34);
        UiKit.Label(card, "Question", "Do you really want to quit the game?", Spot.Top(0, 214, 580, 40), 26, UiKit.Grey);
        Bind(menu, UiKit.Button(card, "NO", "NO", Spot.Bottom(-135, 34, 230, 80), ButtonStyle.Secondary, null, 32));
        Bind(menu, UiKit.Button(card, "YES", "YES", Spot.Bottom(135, 34, 230, 80), ButtonStyle.Danger, null, 32));
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The settings row that withdraws the ad consent; the consent pages then come back at the next start.</summary>
public sealed class ConsentWithdrawal : Behaviour
{
    public UiText? State;

    protected override void OnCreate() => Object.GetComponent<UiButton>()?.AddListener(Withdraw);
    protected override void OnShown() => Refresh();

    public void Withdraw()
    {
        AdsConsentFirstController.Withdraw(Prefs);
        Refresh();
    }

    void Refresh()
    {
        bool given = Prefs.GetInt(PrefKeys.ConsentAd) != 0;
        var b = Object.GetComponent<UiButton>();
        if (b != null) b.Interactable = given;
        if (State != null) State.Text = given ? "You agreed to personalised ads." : "We will ask you again when the game starts.";
    }
}

/// <summary>Escape on the main menu: closes settings, cancels the exit question, leaves an edit, else asks to exit.</summary>
public sealed class MenuBackKey : Behaviour
{
    public MainMenuBus_Simulator? Menu;
    public Profile_ControllerBus? Profile;
    public SceneObject? MainPanel, ProfilePanel, SettingsPanel, ExitPanel;

    protected override void OnFrame()
    {
        if (!Host.Ui.BackPressed) return;
        if (SettingsPanel is { ActiveInHierarchy: true }) SettingsPanel.SetActive(false);
        else if (ExitPanel is { ActiveInHierarchy: true }) Menu?.OnButtunClick("NO");
        else if (ProfilePanel is { ActiveInHierarchy: true }) Profile?.CloseWithoutSaving();
        else if (MainPanel is { ActiveInHierarchy: true }) Menu?.OnButtunClick("EXIT");
    }
}
