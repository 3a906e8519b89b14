using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>What the driving scene (and its tests) can reach of the outcome panels once built.</summary>
public sealed record OutcomeParts(
    Game_Controllerbus Controller,
    Time_Controller Countdown,
    LoadingMenu_Loading Loader,
    Canvas OutcomeCanvas,
    Canvas CountdownCanvas,
    Canvas LoadingCanvas,
    SceneObject PausePanel,
    SceneObject WinPanel,
    SceneObject FailPanel,
    SceneObject ExitPanel,
    SceneObject LoadingPanel);

/// <summary>
/// The driving scene's outcome: the pause, win, fail and exit panels with their buttons, the level
/// countdown and its display, and the loading panel of the scene loader. Call it after the HUD is
/// built; its pause and respawn buttons are bound when the scene starts.
/// </summary>
public static class OutcomePanels
{
    public const int CountdownOrder = 15;
    public const int OutcomeOrder = 50;
    public const int LoadingOrder = 60;

    /// <summary>Seconds of each career level against the clock (0: none), from the level table; only mode 0 runs against it.</summary>
    public static IReadOnlyList<int> CareerTimes => Content.Levels.CareerLevels.Countdowns;

    static readonly Rgba Glass = UiKit.Navy.WithAlpha(0.86f);
    static readonly Rgba Well = UiKit.NavyDeep.WithAlpha(0.9f);

    public static OutcomeParts Build(Scene s)
    {
        ArgumentNullException.ThrowIfNull(s);

        // the outcome controller: the scene's own, or a new one
        var controller = s.FindComponent<Game_Controllerbus>();
        if (controller == null) controller = s.CreateObject("GameController").AddComponent(new Game_Controllerbus());
        if (controller.GetComponent<AudioSource>() == null) controller.Object.AddComponent(new AudioSource());
        controller.clickAudio = SoundBank.Click;
        controller.Object.AddComponent(new OutcomeSounds { outcome = controller, source = controller.GetComponent<AudioSource>() });

        var loader = BuildLoading(s, out var loadingCanvas, out var loadingPanel);
        var (countdown, countdownCanvas) = BuildCountdown(s);

        var canvas = UiKit.Canvas(s, "OutcomeCanvas", OutcomeOrder);
        var root = canvas.Object;
        var pause = BuildPause(root, controller, loader);
        var win = BuildWin(root, controller, loader);
        var fail = BuildFail(root, controller, loader);
        BuildFailView(s);
        var exit = BuildExit(root, controller, win);
        var settings = BuildSettings(s, root, pause);

        var keyHelp = MenuPanels.KeyHelpPanel(root);
        foreach (var b in pause.GetComponentsInChildren<UiButton>())
            if (b.Object.Name == "KEYS") b.AddListener(() => keyHelp.SetActive(true));
        root.AddComponent(new OutcomeKeys
        {
            controller = controller, exitPanel = exit, loader = loader,
            settingsPanel = settings.Panel, controlsPanel = settings.ControlsPanel, morePanel = settings.MorePanel, keyHelpPanel = keyHelp,
        });
        root.AddComponent(new FocusPause { controller = controller });
        // F1 while driving pauses first, so the bus waits while the player reads
        root.AddComponent(new KeyHelpKey
        {
            panel = keyHelp,
            Pause = () => { if (!controller.LevelOver && controller.pausePanal is not { ActiveSelf: true }) controller.OnButtunClick("PAUSE"); },
        });

        return new OutcomeParts(controller, countdown, loader, canvas, countdownCanvas, loadingCanvas,
            pause, win, fail, exit, loadingPanel);
    }

    // ---- panels ----

    static SceneObject BuildPause(SceneObject root, Game_Controllerbus c, LoadingMenu_Loading loader)
    {
        var panel = Overlay(root, "PausePanel");
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 520, 600)).Object;
        UiKit.Title(card, "Title", "PAUSED", Spot.Top(0, 24, 440, 66), 52);
        c.levelNumberTexts.Add(Kicker(card, 92));
        var resume = UiKit.Button(card, "RESUME", "RESUME", Spot.Top(0, 136, 380, 76), ButtonStyle.Primary, GameArt.Play, 32);
        resume.MainButton = true;
        Bind(resume, c);
        // restarting from the pause goes the way of the fail panel's retry
        Bind(UiKit.Button(card, "RESTARTFAIL", "RESTART", Spot.Top(0, 224, 380, 76), ButtonStyle.Secondary, GameArt.Restart, 30), c,
            () => loader.load_screen(SceneNames.GamePlay));
        // the settings and the key help share a line, each as big as a thumb needs
        UiKit.Button(card, "SETTINGS", "SETTINGS", Spot.Top(-97, 312, 186, 76), ButtonStyle.Secondary, null, 26);
        UiKit.Button(card, "KEYS", "KEYS  F1", Spot.Top(97, 312, 186, 76), ButtonStyle.Secondary, null, 26);
        Bind(UiKit.Button(card, "HOME", "MAIN MENU", Spot.Top(0, 400, 380, 76), ButtonStyle.Secondary, GameArt.Home, 30), c,
            () => loader.load_screen(SceneNames.MainMenu));
        var respawn = UiKit.Label(card, "RespawnHint", RespawnKey.PauseText("T"), Spot.Bottom(0, 52, 480, 28), 19, UiKit.GreyMid);
        // a long key name (PAGE DOWN, NUM ENTER) makes the line smaller, never cut
        respawn.MinFontSize = 12;
        respawn.Object.AddComponent(new BoundKeyLabel { label = respawn, control = Control.Respawn, format = RespawnKey.PauseText });
        UiKit.Label(card, "Hint", "Press Esc to drive on", Spot.Bottom(0, 18, 440, 28), 19, UiKit.GreyMid);
        c.pausePanal = panel;
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildWin(SceneObject root, Game_Controllerbus c, LoadingMenu_Loading loader)
    {
        var panel = Overlay(root, "WinPanel");
        // tall enough to hold the rewarded offer between the score and the buttons, and clear of the top banner
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, UiKit.BannerBand / 2, 760, 640)).Object;
        Glow(card, UiKit.Yellow);
        UiKit.Title(card, "Title", "LEVEL COMPLETE!", Spot.Top(0, 26, 480, 62), 50);
        c.levelNumberTexts.Add(Kicker(card, 90));
        Bind(UiKit.Button(card, "EXIT", "EXIT", Spot.TopRight(18, 18, 104, 46), ButtonStyle.Danger, null, 20), c);
        Stars(card, 128, lit: true);

        var well = Well_(card, Spot.Top(0, 262, 620, 170));
        c.scoreLevel = Row(well, 0, "SCORE", "500", UiKit.White);
        c.timeLevel = Row(well, 1, "TIME (s)", "0", UiKit.White);
        c.rewardCoin = Row(well, 2, "REWARD", "", UiKit.Yellow, GameArt.Coin);
        // the record line shares the time's row, right of the figure
        c.recordLine = UiKit.Label(c.timeLevel.Object.Parent!, "Record", "", new Spot(1, 0.5f, -24, 0, 250, 40, 1, 0.5f), 22, UiKit.Yellow, TextAlign.Right, bold: true);
        Spot.Fill(268, 2, 24 + 250 + 8, 4).ApplyTo(c.timeLevel);
        c.recordLine.MinFontSize = 14;
        c.medalBadge = UiKit.Image(card, "Medal", Spot.TopLeft(34, 20, 96, 96), MedalArt.Picture, Rgba.Clear, preserveAspect: true);
        c.medalText = UiKit.Label(card, "MedalName", "", Spot.TopLeft(22, 116, 120, 28), 20, UiKit.White, bold: true);
        var watch = card.AddComponent(new Frontend.WinWatch());
        watch.Button = UiKit.Button(card, "WATCH", "WATCH", Spot.TopRight(8, 150, 180, 72), ButtonStyle.Secondary, GameArt.Play, 26);
        watch.Button.AddListener(watch.Watch);
        watch.Button.Object.SetActive(false);

        const float y = 30, h = 84;
        Bind(UiKit.Button(card, "HOME", "HOME", Spot.Bottom(-255, y, 190, h), ButtonStyle.Secondary, GameArt.Home, 28), c,
            () => loader.load_screen(SceneNames.MainMenu));
        Bind(UiKit.Button(card, "RESTARTWIN", "REPLAY", Spot.Bottom(-35, y, 210, h), ButtonStyle.Secondary, GameArt.Restart, 28), c,
            () => loader.load_screen(SceneNames.GamePlay));
        var next = UiKit.Button(card, "NEXT", "NEXT", Spot.Bottom(220, y, 260, h), ButtonStyle.Primary, GameArt.Next, 34);
        next.MainButton = true;
        next.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.7f });
        Bind(next, c, loader.load_screen_For_Next);

        var reward = c.rewardCoin;
        RewardOffer.Build(card, "DoubleReward", "DOUBLE REWARD", "cash", Spot.Top(0, 446, 320, 72), Spot.Top(0, 446, 500, 72))
            .AfterPayout = () => { if (reward != null) reward.Text += "  x2"; };
        c.GameWin = panel;
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildFail(SceneObject root, Game_Controllerbus c, LoadingMenu_Loading loader)
    {
        var panel = Overlay(root, "FailPanel");
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 700, 560)).Object;
        Glow(card, UiKit.Red);
        UiKit.Label(card, "Title", "LEVEL FAILED", Spot.Top(0, 26, 560, 62), 50, UiKit.Red, bold: true);
        c.levelNumberTexts.Add(Kicker(card, 90));
        Stars(card, 128, lit: false);

        var well = Well_(card, Spot.Top(0, 256, 580, 170));
        c.failscoreLevel = Row(well, 0, "SCORE", "0", UiKit.White);
        c.failtimeLevel = Row(well, 1, "TIME (s)", "0", UiKit.White);
        c.failCoin = Row(well, 2, "COINS", "0", UiKit.Yellow, GameArt.Coin);

        const float y = 30, h = 84;
        Bind(UiKit.Button(card, "HOME", "HOME", Spot.Bottom(-152, y, 220, h), ButtonStyle.Secondary, GameArt.Home, 28), c,
            () => loader.load_screen(SceneNames.MainMenu));
        var retry = UiKit.Button(card, "RESTARTFAIL", "RETRY", Spot.Bottom(122, y, 280, h), ButtonStyle.Primary, GameArt.Restart, 34);
        retry.MainButton = true;
        retry.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.7f });
        Bind(retry, c, () => loader.load_screen(SceneNames.GamePlay));

        c.GameFail = panel;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Asked from the win panel's EXIT: quit the game, with what this level brought.</summary>
    static SceneObject BuildExit(SceneObject root, Game_Controllerbus c, SceneObject win)
    {
        var panel = Overlay(root, "ExitPanel");
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 620, 430)).Object;
        UiKit.Title(card, "Title", "QUIT GAME?", Spot.Top(0, 28, 520, 60), 48);
        UiKit.Label(card, "Body", "Your coins and unlocked levels are saved.", Spot.Top(0, 96, 560, 34), 23, UiKit.Grey);

        var well = Well_(card, Spot.Top(0, 146, 560, 124));
        (c.scoreLevel1, _) = Column(well, "Score", 16, 130, "SCORE", UiKit.White);
        (c.timeLevel1, _) = Column(well, "Time", 154, 130, "TIME (s)", UiKit.White);
        var (reward, rewardBox) = Column(well, "Reward", 292, 252, "REWARD", UiKit.Yellow);
        c.rewardCoin1 = reward;
        UiKit.Image(rewardBox, "Coin", Spot.Left(0, 16, 34, 34), GameArt.Coin, UiKit.White, preserveAspect: true);
        Spot.Fill(40, 44, 0, 12).ApplyTo(reward);
        UiKit.Divider(well, "Split1", Spot.TopLeft(146, 16, 2, 92));
        UiKit.Divider(well, "Split2", Spot.TopLeft(284, 16, 2, 92));

        const float y = 30, h = 84;
        var stay = UiKit.Button(card, "NO", "STAY", Spot.Bottom(-130, y, 230, h), ButtonStyle.Secondary, null, 30);
        // an Enter after EXIT keeps the drive
        stay.DefaultFocus = true;
        Bind(stay, c, () => panel.SetActive(false));
        Bind(UiKit.Button(card, "YES", "QUIT", Spot.Bottom(130, y, 230, h), ButtonStyle.Danger, null, 30), c);

        // EXIT on the win panel asks here
        foreach (var b in win.GetComponentsInChildren<UiButton>())
            if (b.Object.Name == "EXIT") b.AddListener(() => panel.SetActive(true));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The settings of the menus, opened from the pause panel: volumes, steering and quality apply to
    /// the drive at once; the controls screen is one button further.
    /// </summary>
    static SettingsParts BuildSettings(Scene s, SceneObject root, SceneObject pause)
    {
        root.AddComponent(new DriveQuality());
        // the controller starts when the panel first opens: the drive has applied its volumes itself
        var parts = MenuPanels.Settings(root, null, withConsent: false);
        foreach (var b in pause.GetComponentsInChildren<UiButton>())
            if (b.Object.Name == "SETTINGS") b.AddListener(() => parts.Panel.SetActive(true));

        // the drive's own sources: the music (and the music button's), and every sound effect
        var settings = parts.Settings;
        var sim = s.FindComponent<Gamebus_Simulator>();
        if (sim != null)
        {
            settings.bgSoungSource = sim.source?.Object;
            var second = sim.bgAudioSource;
            if (second != null) settings.musicSlider?.AddListener(v => second.Volume = v);
            var effects = sim.allAudioSource.ToList();
            effects.Add(sim.Object);
            settings.SoungEffectSource = effects.ToArray();
        }
        var outcome = s.FindComponent<Game_Controllerbus>();
        if (outcome != null) settings.SoungEffectSource = settings.SoungEffectSource.Append(outcome.Object).ToArray();
        return parts;
    }

    /// <summary>Over every camera of the drive, the cutscenes' too.</summary>
    public const int FailViewPriority = 50;

    static void BuildFailView(Scene s)
    {
        var view = s.CreateObject("FailView");
        view.AddComponent(new CameraView { FieldOfView = 55, Priority = FailViewPriority, Far = 500 });
        view.AddComponent(new LookAtAndRotateAround());
        view.SetActive(false);
        s.CreateObject("FailViewWatch").AddComponent(new FailView { view = view });
    }

    // ---- the countdown and the loading panel ----

    static (Time_Controller, Canvas) BuildCountdown(Scene s)
    {
        var canvas = UiKit.Canvas(s, "CountdownCanvas", CountdownOrder);
        var pill = UiKit.Image(canvas.Object, "Countdown", Spot.Top(0, 84, 184, 56), null, Glass);
        pill.CornerRadius = 28;
        pill.OutlineWidth = 2.5f;
        pill.OutlineColor = UiKit.Yellow.WithAlpha(0.75f);
        UiKit.Image(pill.Object, "Clock", Spot.Left(12, 0, 38, 38), Stopwatch.Value, UiKit.Yellow, preserveAspect: true);
        var text = UiKit.Label(pill.Object, "Time", "0:00", Spot.Fill(56, 2, 14, 4), 34, UiKit.White, bold: true);
        var pulse = pill.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.12f, Duration = 0.5f, Enabled = false });
        pill.Object.SetActive(false);

        var timer = canvas.Object.AddComponent(new Time_Controller
        {
            timetext = text,
            display = pill.Object,
            pulse = pulse,
            play_time = CareerTimes.ToList(),
            timedMode = 0,
            normalColor = UiKit.White,
            lowColor = UiKit.Red,
        });
        return (timer, canvas);
    }

    static LoadingMenu_Loading BuildLoading(Scene s, out Canvas canvas, out SceneObject panel)
    {
        canvas = UiKit.Canvas(s, "LoadingCanvas", LoadingOrder);
        var root = canvas.Object;
        var group = UiKit.Group(root, "LoadingPanel", Spot.Fill());
        group.RaycastTarget = true;
        panel = group.Object;
        UiKit.Backdrop(panel, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Shade(panel, "Shade", 0.62f);
        UiKit.Image(panel, "Vignette", Spot.Fill(), GameArt.Vignette, UiKit.White);
        UiKit.Title(panel, "Title", "LOADING...", Spot.Center(0, -70, 700, 76), 60);
        var track = UiKit.Image(panel, "ProgressTrack", Spot.Center(0, 10, 660, 34), null, UiKit.NavyDeep.WithAlpha(0.9f));
        track.CornerRadius = 17;
        track.OutlineWidth = 2;
        track.OutlineColor = UiKit.White.WithAlpha(0.3f);
        // the slider carries the bar's look itself, so the desktop draws no knob on it
        var sliderObj = s.CreateObject("Progress", track.Object);
        var slider = sliderObj.AddComponent(new UiSlider { Min = 0, Max = 1, Interactable = false, RaycastTarget = false });
        Spot.Fill(5, 5, 5, 5).ApplyTo(slider);
        var fill = UiKit.Image(sliderObj, "Fill", Spot.Fill(), null, UiKit.Yellow);
        fill.CornerRadius = 12;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var percent = UiKit.Label(panel, "Percent", "0%", Spot.Center(0, 60, 240, 40), 30, UiKit.White, bold: true);
        var tip = UiKit.Label(panel, "Tip", "Tip: stop inside the glowing bay and wait for the gauge to fill.", Spot.Center(0, 130, 900, 34), 24, UiKit.Grey);
        tip.MinFontSize = 16;
        sliderObj.AddComponent(new ProgressBarLook { slider = slider, fill = fill, percent = percent });
        panel.SetActive(false);
        return root.AddComponent(new LoadingMenu_Loading { load = panel, slider = slider });
    }

    // ---- pieces ----

    /// <summary>A full-screen panel: a shade that stops clicks reaching the drive underneath.</summary>
    static SceneObject Overlay(SceneObject root, string name)
    {
        var g = UiKit.Group(root, name, Spot.Fill());
        UiKit.Shade(g.Object, "Shade", 0.66f);
        return g.Object;
    }

    /// <summary>A coloured rim inside the card's edge.</summary>
    static void Glow(SceneObject card, Rgba color)
    {
        var rim = UiKit.Image(card, "Rim", Spot.Fill(6, 6, 6, 6), null, Rgba.Clear);
        rim.CornerRadius = UiKit.PanelRadius - 4;
        rim.OutlineWidth = 3;
        rim.OutlineColor = color.WithAlpha(0.55f);
    }

    static UiText Kicker(SceneObject card, float y) =>
        UiKit.Label(card, "Level", "LEVEL 1", Spot.Top(0, y, 400, 32), 24, UiKit.Teal, bold: true);

    /// <summary>Three stars, the middle one larger: gold for a win, dim for a loss.</summary>
    static void Stars(SceneObject card, float y, bool lit)
    {
        var color = lit ? UiKit.Yellow : UiKit.NavyLight;
        var row = UiKit.Group(card, "Stars", Spot.Top(0, y, 380, 124));
        UiKit.Image(row.Object, "Star1", Spot.Left(20, 12, 100, 100), GameArt.Star, color, preserveAspect: true);
        var mid = UiKit.Image(row.Object, "Star2", Spot.Top(0, 0, 124, 124), GameArt.Star, color, preserveAspect: true);
        UiKit.Image(row.Object, "Star3", new Spot(1, 0.5f, -20, 12, 100, 100, 1, 0.5f), GameArt.Star, color, preserveAspect: true);
        if (lit) mid.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.08f, Duration = 0.8f });
    }

    static SceneObject Well_(SceneObject card, Spot spot)
    {
        var w = UiKit.Image(card, "Stats", spot, null, Well);
        w.CornerRadius = 18;
        w.OutlineWidth = 1.5f;
        w.OutlineColor = UiKit.White.WithAlpha(0.12f);
        return w.Object;
    }

    /// <summary>One line of the stats: a caption, then its value in a column (with an icon in front of it).</summary>
    static UiText Row(SceneObject well, int i, string caption, string value, Rgba color, Picture? icon = null)
    {
        const float top = 10, h = 50;
        float y = top + i * h;
        if (i > 0) WideStrip(UiKit.Divider(well, "Line" + i, default), y, 20, 1.5f);
        var line = UiKit.Group(well, "Row" + i, default);
        WideStrip(line, y, 0, h);
        UiKit.Label(line.Object, "Caption", caption, Spot.Left(28, 0, 190, h - 6), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        if (icon != null) UiKit.Image(line.Object, "Icon", Spot.Left(224, 0, 36, 36), icon, UiKit.White, preserveAspect: true);
        var v = UiKit.Label(line.Object, "Value", value, Spot.Fill(268, 2, 24, 4), 32, color, TextAlign.Left, bold: true);
        v.MinFontSize = 18;
        return v;
    }

    /// <summary>Spans the parent's width less a margin on each side, at a height from its top.</summary>
    static void WideStrip(UiElement e, float y, float margin, float h)
    {
        e.AnchorMin = new System.Numerics.Vector2(0, 0);
        e.AnchorMax = new System.Numerics.Vector2(1, 0);
        e.Pivot = new System.Numerics.Vector2(0, 0);
        e.Offset = new System.Numerics.Vector2(margin, y);
        e.Size = new System.Numerics.Vector2(-2 * margin, h);
    }

    /// <summary>A column of the exit panel's recap: caption above, value below.</summary>
    static (UiText, SceneObject) Column(SceneObject well, string name, float x, float w, string caption, Rgba color)
    {
        var box = UiKit.Group(well, name, Spot.TopLeft(x, 0, w, 124));
        UiKit.Label(box.Object, "Caption", caption, Spot.Top(0, 14, w, 26), 19, UiKit.GreyMid, bold: true);
        var v = UiKit.Label(box.Object, "Value", "", Spot.Fill(0, 44, 0, 12), 30, color, bold: true);
        v.MinFontSize = 16;
        return (v, box.Object);
    }

    /// <summary>A button of the panels: the controller handles its name (and plays the click); then the scene binding.</summary>
    static void Bind(UiButton b, Game_Controllerbus c, Action? then = null)
    {
        b.ClickSound = null;
        string name = b.Object.Name;
        b.AddListener(() => c.OnButtunClick(name));
        if (then != null) b.AddListener(then);
    }

    /// <summary>A stopwatch icon for the countdown: white on transparent.</summary>
    internal static readonly Lazy<Picture> Stopwatch = new(() =>
    {
        var c = new PictureCanvas(GameArt.IconSize, GameArt.IconSize);
        var w = PaintColor.White;
        var p = new PaintPath()
            .AddRing(64, 72, 40, 52)
            .AddRoundedRect(52, 4, 24, 12, 4)
            .AddRect(59, 14, 10, 8)
            .AddLine(100, 30, 108, 22, 9)
            .AddLine(64, 72, 64, 44, 9)
            .AddLine(64, 72, 82, 82, 9)
            .AddCircle(64, 72, 7);
        c.Fill(p, w);
        return c.ToPicture("Stopwatch");
    });
}

/// <summary>
/// The driving scene's keys and the HUD buttons the outcome serves: Escape (or the pause key) opens the
/// pause panel while driving and closes it when open; Escape closes the controls, the settings or the
/// exit question first; the HUD's pause button pauses, its respawn
/// button rests for 10 seconds after use.
/// </summary>
public sealed class OutcomeKeys : Behaviour
{
    public Game_Controllerbus? controller;
    public SceneObject? exitPanel;
    public LoadingMenu_Loading? loader;
    public SceneObject? settingsPanel, controlsPanel, morePanel, keyHelpPanel;

    protected override void OnCreate()
    {
        var c = controller;
        if (c == null) return;
        var own = Object;
        var mine = own.Descendants().ToHashSet();
        foreach (var b in Scene.FindComponents<UiButton>().ToList())
        {
            if (mine.Contains(b.Object)) continue;
            if (b.Object.Name == "PAUSE")
            {
                // the controller plays the click
                b.ClickSound = null;
                b.AddListener(() => c.OnButtunClick("PAUSE"));
            }
            else if (b.Object.Name == "RESPAWN")
            {
                var btn = b;
                b.AddListener(() => c.CarResetButton(btn));
            }
        }
    }

    protected override void OnFrame()
    {
        bool pauseKey = Input.ControlPressed(Control.Pause) && !Host.Ui.NavigationSuspended;
        if (!Host.Ui.BackPressed && !pauseKey || controller == null) return;
        if (loader?.Loading != null) return;
        if (keyHelpPanel is { ActiveSelf: true }) { if (Host.Ui.BackPressed) keyHelpPanel.SetActive(false); }
        else if (controlsPanel is { ActiveSelf: true }) { if (Host.Ui.BackPressed) controlsPanel.SetActive(false); }
        else if (morePanel is { ActiveSelf: true }) { if (Host.Ui.BackPressed) morePanel.SetActive(false); }
        else if (settingsPanel is { ActiveSelf: true }) { if (Host.Ui.BackPressed) settingsPanel.SetActive(false); }
        else if (exitPanel is { ActiveSelf: true })
        {
            controller.OnButtunClick("NO");
            exitPanel.SetActive(false);
        }
        else if (controller.pausePanal is { ActiveSelf: true }) controller.OnButtunClick("RESUME");
        else if (!controller.LevelOver) controller.OnButtunClick("PAUSE");
    }
}

/// <summary>Draws a progress slider as a filled bar with its percentage.</summary>
public sealed class ProgressBarLook : Behaviour
{
    public UiSlider? slider;
    public UiImage? fill;
    public UiText? percent;

    protected override void OnAfterFrame()
    {
        if (slider == null) return;
        float n = slider.Normalized;
        if (fill != null) fill.FillAmount = n;
        if (percent != null) percent.Text = ((int)MathF.Round(n * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>A quality chosen in the pause menu reaches the drive at once: view distance, the bus's details, the snow.</summary>
public sealed class DriveQuality : Behaviour
{
    int _quality = int.MinValue;

    protected override void OnFrame()
    {
        int q = Prefs.GetInt(PrefKeys.GameQuality);
        if (q == _quality) return;
        bool first = _quality == int.MinValue;
        _quality = q;
        if (first) return;
        foreach (var c in Scene.FindComponents<BusCameraRules>()) c.ApplyQuality();
        foreach (var c in Scene.FindComponents<ComponentsInBus>()) c.ApplyQuality();
        foreach (var c in Scene.FindComponents<RainAndSnowManager>()) c.ApplyQuality();
    }
}
