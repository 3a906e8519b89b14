/*
 * Builds the main menu scene and holds the small behaviours that serve it. Build puts the
 * controllers on one object, creates the panels under one canvas, and then connects the two, since
 * controllers need panels and panel buttons need controllers. Most main menu buttons send their
 * object name to the menu controller, which makes those names part of the behaviour. MenuBackKey
 * decides what Escape does from the panel that lies on top, ConsentWithdrawal runs the ad consent
 * row, and ControlsKeptNotice reports a controls file that could not be read.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.Frontend;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>
/// "Main_Busnew": the menu over the city backdrop, with the profile, settings, controls, exit and
/// daily reward panels and the share button. The object "MainMenu" carries the menu, profile,
/// settings, daily reward and share controllers; buttons are named as the handlers compare them.
/// </summary>
public static class MainMenuScene
{
    public const string CoinPlaceholder = "--";
    /// <summary>
    /// Passed to the name field of the profile panel as its limit.
    /// </summary>
    public const int NameLimit = 16;
    /// <summary>The daily reward opens once a day.</summary>
    public const int DailyRewardSeconds = 86400;
    public const string ShareNotice = "Copied! Paste it to your friends.";

    public static void Build(Scene scene)
    {
        // Must hold at least one picture, because the driver badge and the profile preview both
        // start with the first.
        var pictures = GameArt.DriverPictures.ToArray();

        var controllers = scene.CreateObject("MainMenu");
        var menu = controllers.AddComponent(new MainMenuBus_Simulator());
        var profile = controllers.AddComponent(new Profile_ControllerBus { driverSprite = pictures });
        var share = controllers.AddComponent(new ShareGame());

        var music = scene.CreateObject("Music").AddComponent(new AudioSource
        {
            Clip = SoundBank.Music0, Loop = true, IsMusic = true, PlayWhenShown = true, Gain = Gameplay.MusicDeck.Full,
        });
        var effects = scene.CreateObject("Effects").AddComponent(new AudioSource());

        var canvas = UiKit.Canvas(scene, "MenuCanvas");
        canvas.NeededArea = new Vector2(853, 480);
        var root = canvas.Object;
        UiKit.Backdrop(root, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Backdrop(root, "Vignette", GameArt.Vignette);

        // The order of these calls is the stacking order: a panel built later lies over the
        // earlier ones. Moving a call changes which panel covers which.
        var main = BuildMainPanel(root, menu, profile, pictures);
        // the reward opens over the menu but under the profile panel of a first start
        var reward = MenuPanels.DailyRewardPanel(root, controllers, DailyRewardSeconds);
        var profilePanel = BuildProfilePanel(root, profile, pictures);
        var settingsParts = MenuPanels.Settings(root, controllers, withConsent: true);
        var settings = settingsParts.Settings;
        var settingsPanel = settingsParts.Panel;
        var exitPanel = BuildExitPanel(root, menu);
        var keyHelp = MenuPanels.KeyHelpPanel(root);
        controllers.AddComponent(new KeyHelpKey { panel = keyHelp });
        var saveNotice = BuildNoticePanel(root, controllers);
        // room for two lines: a kept controls file is named to its end
        var notice = MenuPanels.Notice(root, "ShareNotice", Spot.Top(0, 280, 760, 88));
        // The notice is shown from the share controller's event and not from the button, so it
        // appears when that controller reports a share.
        share.Shared += () => notice.Show(ShareNotice);
        controllers.AddComponent(new ControlsKeptNotice { notice = notice });

        // The controllers were created before any panel, so their panel references are filled in
        // here, once everything exists.
        menu.mainMenuPanel = main;
        menu.exitPanal = exitPanel;
        profile.mainMenuPanel = main;
        profile.profileMenuPanel = profilePanel;
        settings.bgSoungSource = music.Object;
        settings.SoungEffectSource = new[] { effects.Object };

        // These three buttons are connected here because the panels they open, or the controller
        // they call, are not passed to BuildMainPanel. They are found by object name, so a rename
        // there must be repeated here or the lookup breaks while the scene is being built.
        main.Find("Settings")!.GetComponent<UiButton>()!.AddListener(() => settingsPanel.SetActive(true));
        main.Find("DAILY")!.GetComponent<UiButton>()!.AddListener(() => reward.DailyRewardPanel!.SetActive(true));
        main.Find("SHARE")!.GetComponent<UiButton>()!.AddListener(share.ShareGameButton);

        // A new panel has to be added here, to the Topmost call in MenuBackKey and to the list for
        // MenuIdleWatch below; otherwise Escape acts as if the panel were not open.
        controllers.AddComponent(new MenuBackKey
        {
            Menu = menu, Profile = profile, MainPanel = main, ProfilePanel = profilePanel,
            SettingsPanel = settingsPanel, ExitPanel = exitPanel, NoticePanel = saveNotice,
            ControlsPanel = settingsParts.ControlsPanel, MorePanel = settingsParts.MorePanel, KeyHelpPanel = keyHelp, DailyRewardPanel = reward.DailyRewardPanel,
        });
        controllers.AddComponent(new MenuIdleWatch
        {
            Panels = [main, profilePanel, settingsPanel, exitPanel, saveNotice, settingsParts.ControlsPanel, settingsParts.MorePanel, keyHelp, reward.DailyRewardPanel],
        });
    }

    static SceneObject BuildMainPanel(SceneObject root, MainMenuBus_Simulator menu, Profile_ControllerBus profile, Picture[] pictures)
    {
        var scene = root.Scene;
        var mainGroup = UiKit.Group(root, "MainMenuPanel", Spot.Fill());
        // the bottom row of buttons clears EXIT, and the version line clears SHARE
        mainGroup.NeedsArea = new Vector2(1050, 520);
        var main = mainGroup.Object;
        main.AddComponent(new ShowBannerAds { _BannerPosition = ShowBannerAds.BannerPosition.TopCenter, HideAds = true });

        // small enough to stand clear of the driver badge in the corner
        UiKit.Title(main, "Logo", "BusRoute", Spot.Top(0, 96, 900, 140), 110);
        UiKit.Label(main, "Tagline", "CITY BUS DRIVING", Spot.Top(0, 232, 900, 40), 30, UiKit.White, bold: true);

        // The inset of 104 keeps the driver's name off the EDIT button, which takes 80 plus a
        // margin of 14 inside the same badge; the other 10 are the gap between them.
        var badge = UiKit.Badge(main, "DriverBadge", Spot.TopLeft(24, 20, 380, 88), pictures[0], nameRightInset: 104);
        menu.driverName = badge.Name;
        menu.driverImage = badge.Picture;
        UiKit.Button(badge.Root, "EditProfile", "EDIT", Spot.TopRight(14, 22, 80, 44), ButtonStyle.Accent, null, 20)
            .AddListener(profile.EditProfile);

        menu.coinText = UiKit.CoinCounter(main, "CoinCounter", Spot.TopRight(24, 20, 240, 72), CoinPlaceholder).Amount;

        var play = UiKit.Button(main, "PLAY", "PLAY", Spot.Center(0, 80, 360, 112), ButtonStyle.Primary, GameArt.Play, 52);
        // PLAY has two listeners: the menu controller gets the click by name, and the second one
        // loads the garage scene.
        play.AddListener(() => menu.OnButtunClick("PLAY"));
        // the menu's own binding of PLAY: on to the garage
        play.AddListener(() => scene.Host.LoadScene(SceneNames.Garage));
        play.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.8f });
        play.DefaultFocus = true;

        // either side of PLAY: the daily reward and the share button
        UiKit.Button(main, "DAILY", "DAILY REWARD", Spot.Left(24, 80, 250, 72), ButtonStyle.Accent, GameArt.Gift, 22);
        UiKit.Button(main, "SHARE", "SHARE", new Spot(1, 0.5f, -24, 80, 250, 72, 1, 0.5f), ButtonStyle.Accent, GameArt.Next, 22);

        UiKit.IconButton(main, "Settings", GameArt.Settings, Spot.BottomLeft(24, 24, 88, 88));
        UiKit.Label(main, "Version", "version " + BuildSettings.Version, Spot.BottomRight(24, 118, 240, 26), 18, UiKit.GreyMid, TextAlign.Right);
        // The first string is the object name, which the controller receives, and the second is
        // the text on the button. They can differ, as with "RATE" and "RATE US", so a label can be
        // reworded without touching the handler.
        Bind(menu, UiKit.Button(main, "EXIT", "EXIT", Spot.BottomRight(24, 24, 160, 88), ButtonStyle.Danger, null, 30));
        Bind(menu, UiKit.Button(main, "PRIVACY", "PRIVACY", Spot.Bottom(-224, 34, 214, 64), ButtonStyle.Secondary, GameArt.Lock, 19));
        Bind(menu, UiKit.Button(main, "RATE", "RATE US", Spot.Bottom(0, 34, 214, 64), ButtonStyle.Secondary, GameArt.Star, 19));
        Bind(menu, UiKit.Button(main, "MORE", "MORE GAMES", Spot.Bottom(224, 34, 214, 64), ButtonStyle.Secondary, GameArt.Next, 19));
        return main;
    }

    /// <summary>
    /// Sends the button's object name to the menu's one click handler. The name is read when the
    /// button is bound, so renaming the object later does not change what is sent.
    /// </summary>
    static void Bind(MainMenuBus_Simulator menu, UiButton b)
    {
        string name = b.Object.Name;
        b.AddListener(() => menu.OnButtunClick(name));
    }

    static SceneObject BuildProfilePanel(SceneObject root, Profile_ControllerBus profile, Picture[] pictures)
    {
        var group = UiKit.Group(root, "ProfilePanel", Spot.Fill());
        // The card of 900 by 580 with 5 units to spare on each side. A larger card needs a larger
        // area here.
        group.NeedsArea = new Vector2(910, 590);
        var panel = group.Object;
        UiKit.Shade(panel, "Shade", 0.55f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 900, 580)).Object;
        UiKit.Title(card, "Title", "Create your driver", Spot.Top(0, 28, 760, 64), 48);

        var frame = UiKit.Image(card, "Portrait", Spot.TopLeft(70, 118, 240, 240), null, UiKit.Yellow);
        frame.CornerRadius = 30;
        var preview = UiKit.Image(frame.Object, "Picture", Spot.Fill(5, 5, 5, 5), pictures[0], UiKit.White, preserveAspect: true);
        // The preview is handed to the profile controller, which also gets the NEXT button's click
        // through SetDriverImage.
        profile.driverImage = preview;
        UiKit.Button(card, "DriverImage", "NEXT", Spot.TopLeft(70, 376, 240, 64), ButtonStyle.Secondary, GameArt.ArrowRight, 24)
            .AddListener(profile.SetDriverImage);

        UiKit.Label(card, "NameLabel", "DRIVER NAME", Spot.TopLeft(370, 118, 300, 32), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        profile.playerName = UiKit.InputField(card, "NameField", Spot.TopLeft(370, 154, 460, 72), "Driver name", NameLimit);
        profile.playerName.DefaultFocus = true;

        UiKit.Label(card, "GenderLabel", "GENDER", Spot.TopLeft(370, 252, 300, 32), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        // Two choices of 220 with a gap of 20 span 370 to 830, the same edges as the name field
        // above. The controller is told the choice by the strings "Male" and "Female", not by the
        // button.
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

        // Hidden only after the parts are built and handed over. The profile controller holds the
        // panel and its close button from here on.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The card that tells what the save store could not do; on top of every other panel.</summary>
    static SceneObject BuildNoticePanel(SceneObject root, SceneObject controllers)
    {
        var panel = UiKit.Group(root, "SaveNoticePanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.6f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 760, 330)).Object;
        UiKit.Title(card, "Title", "Saved game", Spot.Top(0, 26, 700, 56), 40);
        var message = UiKit.Label(card, "Message", "", Spot.Top(0, 96, 680, 110), 26, UiKit.Grey);
        message.Wrap = true;
        // The component sits on the controllers' object and not on the panel, because the panel
        // starts hidden. It is given the panel and the message label to work with.
        var notice = controllers.AddComponent(new SaveNotice { panel = panel, message = message });
        UiKit.Button(card, "NoticeOK", "OK", Spot.Bottom(0, 30, 240, 80), ButtonStyle.Primary, GameArt.Check, 32)
            .AddListener(notice.Close);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildExitPanel(SceneObject root, MainMenuBus_Simulator menu)
    {
        var panel = UiKit.Group(root, "ExitPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.6f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 620, 400)).Object;
        var frame = UiKit.Image(card, "Portrait", Spot.Top(0, 30, 120, 120), null, UiKit.Yellow);
        frame.CornerRadius = 22;
        menu.driverImage1 = UiKit.Image(frame.Object, "Picture", Spot.Fill(4, 4, 4, 4), null, UiKit.White, preserveAspect: true);
        // The controller keeps this title as driverName1 and the picture, which starts empty, as
        // driverImage1, so it can put the driver's own name and portrait on the card.
        menu.driverName1 = UiKit.Title(card, "Farewell", "See you soon, driver!", Spot.Top(0, 162, 580, 48), 34);
        UiKit.Label(card, "Question", "Do you really want to quit the game?", Spot.Top(0, 214, 580, 40), 26, UiKit.Grey);
        // an Enter after Escape keeps the game open
        var no = UiKit.Button(card, "NO", "NO", Spot.Bottom(-135, 34, 230, 80), ButtonStyle.Secondary, null, 32);
        no.DefaultFocus = true;
        Bind(menu, no);
        // "YES" and "NO" go to the same click handler as the main menu's buttons. MenuBackKey also
        // sends "NO", so Escape and the NO button take the same path.
        Bind(menu, UiKit.Button(card, "YES", "YES", Spot.Bottom(135, 34, 230, 80), ButtonStyle.Danger, null, 32));
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The settings row that withdraws the ad consent; the consent pages then come back at the next start.</summary>
public sealed class ConsentWithdrawal : Behaviour
{
    public UiText? State;

    /// <summary>
    /// Expects to sit on the same object as the row's button; without a UiButton there it adds no
    /// listener, and Refresh still sets the text.
    /// </summary>
    protected override void OnCreate() => Object.GetComponent<UiButton>()?.AddListener(Withdraw);
    protected override void OnShown() => Refresh();

    public void Withdraw()
    {
        AdsConsentFirstController.Withdraw(Prefs);
        // Reads the stored consent again after the withdrawal, so the row shows what was really
        // saved.
        Refresh();
    }

    void Refresh()
    {
        // Zero means that no answer is stored: the button is greyed and the text says the question
        // will return. Any other value leaves the button usable, and the text then depends on
        // whether the ads are personalised.
        bool given = Prefs.GetInt(PrefKeys.ConsentAd) != 0;
        var b = Object.GetComponent<UiButton>();
        if (b != null) b.Interactable = given;
        if (State != null) State.Text = !given ? "We will ask you again when the game starts."
            : AdsConsent.Personalised(Prefs) ? "You agreed to personalised ads." : "You chose ads that are not personalised.";
    }
}

/// <summary>Tells the player once a run that their controls file could not be read and where the copy is.</summary>
public sealed class ControlsKeptNotice : Behaviour
{
    public Notice? notice;

    protected override void OnStart()
    {
        var controls = Host.Controls;
        // Does nothing when no copy was kept or the player has already been told. The flag lives
        // on the host's controls and not in this component, so returning to the menu does not
        // repeat the message. Without a notice to show, the flag stays unset.
        if (controls.KeptAs == null || controls.PlayerTold || notice == null) return;
        controls.PlayerTold = true;
        // Names only the file, not its folder, to keep the message short enough for the two lines
        // of the notice.
        notice.Show($"Your controls could not be read; a copy was kept as {Path.GetFileName(controls.KeptAs)}", 8f);
    }
}

/// <summary>Escape on the main menu: closes the controls, the settings or the daily reward, cancels the exit question, leaves an edit, else asks to exit.</summary>
public sealed class MenuBackKey : Behaviour
{
    public MainMenuBus_Simulator? Menu;
    public Profile_ControllerBus? Profile;
    public SceneObject? MainPanel, ProfilePanel, SettingsPanel, ExitPanel, NoticePanel, ControlsPanel, MorePanel, KeyHelpPanel, DailyRewardPanel;

    protected override void OnFrame()
    {
        if (!Host.Ui.BackPressed) return;
        // Returning here keeps the same key press from also closing a panel that lies under the
        // notice.
        if (NoticePanel is { ActiveInHierarchy: true }) return; // the notice closes itself
        // the panel on top answers: on a first start the profile lies over the daily reward
        var top = Host.Ui.Topmost(KeyHelpPanel, ControlsPanel, MorePanel, SettingsPanel, DailyRewardPanel, ExitPanel, ProfilePanel);
        // With no other panel open, Escape asks to exit, but only while the main panel is showing.
        // The exit and profile panels go through their controllers so that their own cancel steps
        // run; the remaining panels are simply hidden.
        if (top == null) { if (MainPanel is { ActiveInHierarchy: true }) Menu?.OnButtunClick("EXIT"); }
        else if (top == ExitPanel) Menu?.OnButtunClick("NO");
        else if (top == ProfilePanel) Profile?.CloseWithoutSaving();
        else top.SetActive(false);
    }
}
