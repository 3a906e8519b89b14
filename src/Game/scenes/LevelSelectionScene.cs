/*
 * Builds the level selection screen in code and runs the flow between its panels. Build puts the
 * controller, LevelScreenFlow and LevelRecordBoard on one object, then creates the panels under
 * one canvas and leaves the mode panel showing. The builders hand labels, buttons and panels to
 * those three, so pressing a mode card or level tile runs the controller's handler and then the
 * flow's, which sets texts and focus. The chosen mode and the unlock progress are read from Prefs,
 * while the chosen level is kept in the flow. LevelListView and WaitBar animate the list and the
 * loading bar.
 */
using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Frontend;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>A mode card of the level screen.</summary>
public sealed record ModeCard(string Title, string Line, Picture Icon);

/// <summary>
/// "LevelSelection_BusNew": the mode panel, the level list, the weather panel and the loading panel,
/// each with its driver badge and coins. The object "LevelSelection" carries the controller. Mode
/// buttons are "Mode0" to "Mode4", level buttons "Level1" to "Level30", weather buttons carry the
/// weather's name.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// The position in this list is the mode number that is passed to the controller, used in the
    /// "Mode0" style names and looked up by ModeName, so reordering the cards changes what they
    /// start. Each read builds a new array, which is why BuildModePanel keeps one in a local.
    /// </summary>
    public static IReadOnlyList<ModeCard> Modes => new ModeCard[]
    {
        new("CAREER", "Passengers to pick up and drive home", GameArt.CareerMode),
        new("PARKING", "Reach the bay without a scratch", GameArt.ParkingMode),
        new("FLY", "The bus takes to the air", GameArt.FlyMode),
        new("CHALLENGE", "Opens after all fly levels", GameArt.Trophy),
        new("MASTER", "Opens after all challenges", GameArt.Crown),
    };

    public const int Columns = 6;
    public const int VisibleRows = 3;
    /// <summary>
    /// Tile sizes in canvas units. BuildCityPanel derives the width of the list, the height of its
    /// window and the scrolled length from them, so a change here carries through the whole grid.
    /// </summary>
    const float TileW = 132, TileH = 112, Gap = 16;

    public static void Build(Scene scene)
    {
        // At least one picture is needed: each top bar takes driverSprite[0] as its first
        // portrait, and an empty array would throw while the panels are built.
        var pictures = GameArt.DriverPictures.ToArray();
        var controllerObj = scene.CreateObject("LevelSelection");
        var c = controllerObj.AddComponent(new Bus_LevelSelection { driverSprite = pictures });
        var music = scene.CreateObject("Music").AddComponent(new AudioSource
        {
            Clip = SoundBank.Music0, Loop = true, IsMusic = true, PlayWhenShown = true, Gain = Gameplay.MusicDeck.Full,
        });
        var effects = scene.CreateObject("Effects").AddComponent(new AudioSource());
        c.source = music;
        c.allAudioSource = new[] { effects.Object };

        var canvas = UiKit.Canvas(scene, "LevelCanvas");
        var root = canvas.Object;
        UiKit.Backdrop(root, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Backdrop(root, "Vignette", GameArt.Vignette);
        UiKit.Shade(root, "Dim", 0.35f).RaycastTarget = false;

        // The flow and the board are created before the panels because the builders fill their
        // lists and arrays and bind buttons to their methods.
        var flow = controllerObj.AddComponent(new LevelScreenFlow { Screen = c });
        var board = controllerObj.AddComponent(new LevelRecordBoard());
        c.levelPanel = root;
        c.modePanel = BuildModePanel(root, c, flow, board);
        c.cityPanel = BuildCityPanel(root, c, flow, board);
        c.dayNightPanel = BuildWeatherPanel(root, c, flow);
        c.alertPanel = BuildAlert(root, c);
        c.loading = BuildLoading(root, c, flow);
        // The panels are hidden only after all of them are built and assigned to the controller.
        // The mode panel is left active, so the screen opens on it.
        c.cityPanel.SetActive(false);
        c.dayNightPanel.SetActive(false);
        c.alertPanel.SetActive(false);
        c.loading.SetActive(false);
    }

    /// <summary>BACK, the title and the driver badge with the coins: the top of every panel.</summary>
    static (UiText Name, UiImage Picture, UiText Coins, UiButton? Back, UiText Title) TopBar(SceneObject panel, string title, Picture portrait, bool back = true)
    {
        // Back is null when the caller passes back: false, as the loading panel does. The other
        // builders rely on the default and so use bar.Back without a check.
        UiButton? b = back ? UiKit.Button(panel, "BACK", "BACK", Spot.TopLeft(20, 20, 150, 72), ButtonStyle.Secondary, GameArt.ArrowLeft, 26) : null;
        // the title sits below the banner's band
        var t = UiKit.Title(panel, "Title", title, Spot.Top(0, UiKit.BannerBand + 6, 420, 60), 46);
        t.MinFontSize = 28;
        var badge = UiKit.Badge(panel, "DriverBadge", Spot.TopRight(20, 20, 300, 72), portrait);
        var coins = UiKit.CoinCounter(panel, "CoinCounter", Spot.TopRight(20, 100, 180, 56));
        return (badge.Name, badge.Picture, coins.Amount, b, t);
    }

    static SceneObject BuildModePanel(SceneObject root, Bus_LevelSelection c, LevelScreenFlow flow, LevelRecordBoard board)
    {
        var panel = UiKit.Group(root, "ModePanel", Spot.Fill()).Object;
        panel.AddComponent(new ShowBannerAds { _BannerPosition = ShowBannerAds.BannerPosition.AdaptiveBottom, HideAds = true });
        // Each panel has its own top bar, so the controller holds four sets of name, picture and
        // coin references: without a number for this panel, then 1 for the levels, 2 for the
        // weather and 3 for loading.
        var bar = TopBar(panel, "SELECT MODE", c.driverSprite[0]);
        (c.driverName, c.driverImage, c.coinText) = (bar.Name, bar.Picture, bar.Coins);
        c.back = bar.Back;
        c.back!.AddListener(c.back_fn);

        var modes = Modes;
        const float w = 196, h = 330, gap = 14;
        // Centre of the first card, so that the row as a whole is centred. With five cards the row
        // is 5 * 196 + 4 * 14 = 1036 wide, which gives -518 + 98 = -420; the cards then stand at
        // -420, -210, 0, 210 and 420.
        float x0 = -(modes.Count * w + (modes.Count - 1) * gap) / 2 + w / 2;
        // The outer array has one row for each mode that has both a card and level records. The
        // rows start as null and are filled in the loop below, where the same length decides
        // whether a card gets medal counts.
        board.ModeCounts = new UiText?[Math.Min(modes.Count, ModeLevels.Modes)][];
        for (int i = 0; i < modes.Count; i++)
        {
            // A copy for each pass: the listeners below run long after the loop, and capturing i
            // itself would give every card its final value.
            int mode = i;
            var card = UiKit.Button(panel, "Mode" + i, "", Spot.Center(x0 + i * (w + gap), 40, w, h), i < 3 ? ButtonStyle.Secondary : ButtonStyle.Secondary, null, 20);
            var o = card.Object;
            var disc = UiKit.Image(o, "Disc", Spot.Top(0, 26, 110, 110), null, i < 3 ? UiKit.Yellow : UiKit.GreyMid);
            disc.CornerRadius = 55;
            UiKit.Image(disc.Object, "Icon", Spot.Center(0, 0, 72, 72), modes[i].Icon, UiKit.Navy, preserveAspect: true);
            var title = UiKit.Label(o, "Name", modes[i].Title, Spot.Top(0, 150, w - 16, 36), 26, UiKit.White, bold: true);
            title.MinFontSize = 18;
            var line = UiKit.Label(o, "Line", modes[i].Line, Spot.Top(0, 190, w - 24, 56), 17, UiKit.Grey);
            line.Wrap = true;
            line.MinFontSize = 13;
            var progress = UiKit.Label(o, "Progress", "", Spot.Bottom(0, 16, w - 20, 30), 19, UiKit.Yellow, bold: true);
            // Added in card order, because ShowModeProgress uses the position in this list as the
            // mode number.
            flow.ModeProgress.Add(progress);
            if (i < board.ModeCounts.Length) board.ModeCounts[i] = MedalCounts(o, w);
            // Cards 3 and 4 carry a lock badge. Their badges land in ModeLocks at 0 and 1, which
            // is why ShowModeProgress adds 3 to get back to the mode number; the two threes must
            // change together.
            if (i >= 3)
            {
                var lockBadge = UiKit.Image(o, "LockBadge", Spot.TopRight(12, 12, 40, 40), null, UiKit.Red);
                lockBadge.CornerRadius = 20;
                UiKit.Image(lockBadge.Object, "Lock", Spot.Center(0, 0, 26, 26), GameArt.Lock, UiKit.White, preserveAspect: true);
                flow.ModeLocks.Add(lockBadge.Object);
            }
            card.DefaultFocus = i == 0;
            // The controller's handler is added first. ModeChosen looks for a tile whose pulse
            // animation is enabled, and the tiles are built with it disabled, so the controller
            // needs its turn before the flow picks the focus.
            card.AddListener(() => c.ModeSelection(mode));
            card.AddListener(() => flow.ModeChosen(mode));
            card.AddListener(() => board.ShowTiles(mode));
        }
        return panel;
    }

    /// <summary>A mode card's row of medals won: gold, silver, bronze, each with its count.</summary>
    static UiText?[] MedalCounts(SceneObject card, float w)
    {
        var row = UiKit.Group(card, "Medals", Spot.Bottom(0, 48, w - 20, 28)).Object;
        var counts = new UiText?[3];
        for (int j = 0; j < 3; j++)
        {
            // Three pairs spaced 58 apart around the middle: -58, 0 and 58. Each icon sits 12 to
            // the left of its point and the count 14 to the right.
            float x = -58 + j * 58;
            // Subtracting j steps down the Medal enum from gold, so its values must stay
            // consecutive with gold highest for the tints to match the order of the counts.
            UiKit.Image(row, "Medal" + j, Spot.Center(x - 12, 0, 26, 26), MedalArt.Picture, MedalArt.Tint(Medal.Gold - j), preserveAspect: true);
            counts[j] = UiKit.Label(row, "Count" + j, "0", Spot.Center(x + 14, 0, 30, 26), 18, UiKit.White, TextAlign.Left, bold: true);
        }
        return counts;
    }

    static SceneObject BuildCityPanel(SceneObject root, Bus_LevelSelection c, LevelScreenFlow flow, LevelRecordBoard board)
    {
        var panel = UiKit.Group(root, "CityPanel", Spot.Fill()).Object;
        var bar = TopBar(panel, "SELECT LEVEL", c.driverSprite[0]);
        (c.driverName1, c.driverImage1, c.coinText1) = (bar.Name, bar.Picture, bar.Coins);
        bar.Back!.AddListener(flow.BackToModes);
        flow.ListTitle = bar.Title;
        flow.ListNote = UiKit.Label(panel, "Note", "", Spot.Top(0, UiKit.BannerBand + 70, 560, 30), 20, UiKit.Grey);

        // Six columns give 6 * 132 + 5 * 16 = 872, and three visible rows give 3 * 112 + 2 * 16 =
        // 368. The frame adds 80 to the width: 20 on the left and 60 on the right, where the
        // scroll bar stands. It adds 20 above and 20 below.
        float gridW = Columns * TileW + (Columns - 1) * Gap;
        float viewH = VisibleRows * TileH + (VisibleRows - 1) * Gap;
        var frame = UiKit.Panel(panel, "ListFrame", Spot.Center(0, 60, gridW + 80, viewH + 40), UiKit.Navy.WithAlpha(0.72f)).Object;
        var viewport = UiKit.Group(frame, "Viewport", Spot.TopLeft(20, 20, gridW, viewH)).Object;
        // rows sliding out of the list are cut at its edge
        viewport.GetComponent<UiElement>()!.ClipsChildren = true;
        // Tiles are made for the largest level count, as one grid serves all modes. The row count
        // rounds up: 30 tiles give 35 / 6 = 5 rows, and a 31st would give 36 / 6 = 6.
        int count = ModeLevels.Most, rows = (count + Columns - 1) / Columns;
        var content = UiKit.Group(viewport, "Content", Spot.TopLeft(0, 0, gridW, rows * TileH + (rows - 1) * Gap)).Object;

        var buttons = new SceneObject[count];
        var locks = new SceneObject[count];
        var slots = new UiElement[count];
        board.TileMedals = new UiImage?[count];
        board.TileTimes = new UiText?[count];
        board.TileWatch = new UiButton?[count];
        for (int k = 0; k < count; k++)
        {
            // Levels are counted from 0 in handlers, arrays and the flow, but from 1 in object
            // names and on the tile face. The local copy also gives each listener its own number.
            int level = k;
            int row = k / Columns, col = k % Columns;
            // The slot is a plain holder for the button. LevelListView sets the slot's alpha, so
            // the fade covers the whole tile and stays apart from the button's own look and its
            // pulse animation.
            var slot = UiKit.Group(content, $"Slot{k + 1}", Spot.TopLeft(col * (TileW + Gap), row * (TileH + Gap), TileW, TileH));
            var b = UiKit.Button(slot.Object, $"Level{k + 1}", (k + 1).ToString(CultureInfo.InvariantCulture), Spot.Fill(), ButtonStyle.Primary, null, 46);
            // Built disabled. An enabled animation marks the tile to play next, and ModeChosen
            // searches for it to place the focus.
            b.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.08f, Duration = 0.6f, Enabled = false });
            // the record over the number; the locked face below covers it
            // a dark disc under the medal, so gold still shows on the yellow face
            var badge = UiKit.Image(b.Object, "Medal", Spot.TopLeft(6, 6, 38, 38), null, UiKit.NavyDeep);
            badge.CornerRadius = 19;
            // The medal starts with a clear tint and a hidden badge, the time starts empty and the
            // watch button hidden, so a tile shows no record until one is set through the board's
            // arrays.
            board.TileMedals[k] = UiKit.Image(badge.Object, "Icon", Spot.Center(0, 0, 30, 30), MedalArt.Picture, Rgba.Clear, preserveAspect: true);
            badge.Object.SetActive(false);
            board.TileTimes[k] = UiKit.Label(b.Object, "Best", "", Spot.Bottom(0, 6, TileW - 16, 24), 17, UiKit.White, bold: true);
            // the best run, watched again: a small button in the tile's corner, over the tile's own press
            var watch = UiKit.IconButton(b.Object, "WATCH", GameArt.Play, Spot.TopRight(6, 6, 38, 38));
            watch.AddListener(() => board.Watch(level));
            watch.Object.SetActive(false);
            board.TileWatch[k] = watch;
            // locked: a dark face with the lock over the number (one level down, so the greyed button does not tint it)
            var shade = UiKit.Group(b.Object, "Locked", Spot.Fill());
            var face = UiKit.Image(shade.Object, "Face", Spot.Fill(), null, UiKit.NavyLight);
            face.CornerRadius = UiKit.ButtonRadius;
            face.OutlineWidth = 2;
            face.OutlineColor = UiKit.White.WithAlpha(0.18f);
            UiKit.Image(face.Object, "Lock", Spot.Center(0, -12, 40, 40), GameArt.Lock, UiKit.GreyMid, preserveAspect: true);
            UiKit.Label(face.Object, "Number", (k + 1).ToString(CultureInfo.InvariantCulture), Spot.Bottom(0, 8, TileW - 20, 28), 22, UiKit.GreyMid, bold: true);
            // The controller hears of the level before LevelChosen hides this list and opens the
            // weather panel.
            b.AddListener(() => c.Selected_level(level));
            b.AddListener(() => flow.LevelChosen(level));
            buttons[k] = b.Object;
            locks[k] = shade.Object;
            slots[k] = slot;
        }
        // Buttons, locked faces and slots share one index, the level counted from 0. BackToLevels
        // depends on this when it looks up the tile last chosen.
        c.levels = buttons;
        c.images = locks;

        // The handle covers 3 of 5 rows, or 0.6 of the bar. The 5 is written out and does not
        // follow the row count worked out above, so a change in the number of levels or columns
        // has to be repeated here.
        var scroll = frame.Scene.CreateObject("LevelScroll", frame).AddComponent(new UiScrollBar { Vertical = true, HandleSize = VisibleRows / 5f });
        new Spot(1, 0, -12, 20, 16, viewH, 1, 0).ApplyTo(scroll);
        c.levelScroll = scroll;
        frame.AddComponent(new LevelListView { Scroll = scroll, Content = content.GetComponent<UiElement>(), Viewport = viewport.GetComponent<UiElement>(), Slots = slots });
        return panel;
    }

    /// <summary>
    /// Name is the button's object name and also the value handed to the controller and the flow,
    /// while Label is just the text on the button. Rewording a label is harmless to the handlers;
    /// changing a name is not.
    /// </summary>
    static readonly (string Name, string Label, Picture Icon)[] Weathers =
    {
        ("Sunny", "SUNNY", GameArt.Sunny), ("Rain", "RAIN", GameArt.Rain), ("Snow", "SNOW", GameArt.Snow), ("Night", "NIGHT", GameArt.Night),
    };

    static SceneObject BuildWeatherPanel(SceneObject root, Bus_LevelSelection c, LevelScreenFlow flow)
    {
        var panel = UiKit.Group(root, "DayNightPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.55f);
        var bar = TopBar(panel, "CHOOSE WEATHER", c.driverSprite[0]);
        (c.driverName2, c.driverImage2, c.coinText2) = (bar.Name, bar.Picture, bar.Coins);
        bar.Back!.AddListener(flow.BackToLevels);
        flow.WeatherTitle = bar.Title;

        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 50, 860, 400)).Object;
        flow.WeatherLevel = UiKit.Label(card, "Level", "", Spot.Top(0, 20, 780, 40), 28, UiKit.White, bold: true);
        const float w = 180, gap = 20;
        // Centres the row like the mode cards: -(4 * 180 + 3 * 20) / 2 + 90 = -300, then steps of
        // 200 up to 300. The 4 has to match the number of entries in Weathers.
        float x0 = -(4 * w + 3 * gap) / 2 + w / 2;
        for (int i = 0; i < Weathers.Length; i++)
        {
            // These locals are declared inside the loop, so each pair of listeners below keeps the
            // name of its own weather.
            var (name, label, icon) = Weathers[i];
            var b = UiKit.Button(card, name, "", Spot.Top(x0 + i * (w + gap), 78, w, 180), ButtonStyle.Secondary, null);
            UiKit.Image(b.Object, "Icon", Spot.Top(0, 22, 92, 92), icon, name == "Sunny" ? UiKit.Yellow : UiKit.White, preserveAspect: true);
            UiKit.Label(b.Object, "Label", label, Spot.Bottom(0, 16, w - 12, 34), 24, UiKit.White, bold: true);
            b.AddListener(() => c.FireBaseCallForWeather(name));
            b.AddListener(() => flow.Loading(name));
        }
        UiKit.Label(card, "Or", "or play in the last drive's weather", Spot.Bottom(-170, 44, 400, 32), 20, UiKit.GreyMid);
        var play = UiKit.Button(card, "PLAY", "PLAY", Spot.Bottom(230, 24, 260, 84), ButtonStyle.Primary, GameArt.Play, 40);
        play.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.8f });
        play.DefaultFocus = true;
        // PLAY picks no weather, so the flow is given null: the loading line then leaves the
        // weather out and the bar runs for the shorter time.
        play.AddListener(c.StartGamePlay);
        play.AddListener(() => flow.Loading(null));
        return panel;
    }

    static SceneObject BuildAlert(SceneObject root, Bus_LevelSelection c)
    {
        var (panel, card, text) = UiKit.LockCard(root, "AlertPanel", "MODE LOCKED", 600, 340);
        c.alertText = text;
        UiKit.Button(card, "OK", "OK", Spot.Bottom(0, 24, 220, 72), ButtonStyle.Primary, null, 30)
            .AddListener(() => panel.SetActive(false));
        return panel;
    }

    static SceneObject BuildLoading(SceneObject root, Bus_LevelSelection c, LevelScreenFlow flow)
    {
        var panel = UiKit.Group(root, "Loading", Spot.Fill()).Object;
        UiKit.Backdrop(panel, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Shade(panel, "Shade", 0.55f);
        var bar = TopBar(panel, "GET READY", c.driverSprite[0], back: false);
        (c.driverName3, c.driverImage3, c.coinText3) = (bar.Name, bar.Picture, bar.Coins);
        flow.LoadingLine = UiKit.Label(panel, "Drive", "", Spot.Center(0, -40, 900, 56), 40, UiKit.White, bold: true);
        UiKit.Label(panel, "Tip", "Stop inside the marked bay and open the doors for your passengers.", Spot.Center(0, 20, 900, 34), 22, UiKit.Grey);
        var track = UiKit.Image(panel, "Track", Spot.Center(0, 90, 620, 22), null, UiKit.White.WithAlpha(0.16f));
        track.CornerRadius = 11;
        var fill = UiKit.Image(track.Object, "Fill", Spot.Fill(), null, UiKit.Yellow);
        fill.CornerRadius = 11;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The slider holds the progress and takes no input from the player. WaitBar raises its
        // value from 0 to 1, and ProgressBarLook is given the slider together with the yellow fill
        // that starts at 0.
        var slider = panel.Scene.CreateObject("Load", panel).AddComponent(new UiSlider { Min = 0, Max = 1, Interactable = false });
        slider.Enabled = false;
        c.load = slider;
        panel.AddComponent(new ProgressBarLook { slider = slider, fill = fill });
        panel.AddComponent(new WaitBar { Bar = slider });
        return panel;
    }
}

/// <summary>
/// The level screen's own bindings around the controller: which panel follows a mode, a level and a
/// weather, the texts that say what was chosen, and Escape (the top panel first, then back a screen).
/// </summary>
public sealed class LevelScreenFlow : Behaviour
{
    public Bus_LevelSelection? Screen;
    public List<UiText> ModeProgress { get; } = new();
    public List<SceneObject> ModeLocks { get; } = new();
    public UiText? ListTitle, ListNote, WeatherTitle, WeatherLevel, LoadingLine;
    /// <summary>
    /// The level last chosen, counted from 0, or -1 before any tile has been pressed. It survives a
    /// return to the mode panel.
    /// </summary>
    int _level = -1;

    /// <summary>
    /// The builder adds this component before it creates the progress labels and lock badges, so
    /// filling them in has to wait for the start.
    /// </summary>
    protected override void OnStart() => ShowModeProgress();

    void ShowModeProgress()
    {
        for (int m = 0; m < ModeProgress.Count; m++)
        {
            string? key = PrefKeys.UnlockedLevelKey(m);
            if (key != null)
            {
                // The stored number is the highest open level counted from 0, so 1 is added after
                // clamping: with 30 levels, 0 reads "1 / 30 OPEN" and 29 or more reads "30 / 30
                // OPEN". A mode with a key needs at least one level, because Math.Clamp throws
                // when its upper bound is below its lower one.
                int levels = ModeLevels.CountOf(m), open = Math.Clamp(Prefs.GetInt(key), 0, levels - 1) + 1;
                ModeProgress[m].Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1} OPEN", open, levels);
            }
            else ModeProgress[m].Text = ModeOpen(m) ? "OPEN" : "LOCKED";
        }
        for (int i = 0; i < ModeLocks.Count; i++) ModeLocks[i].SetActive(!ModeOpen(3 + i));
    }

    /// <summary>
    /// Mode 3 depends on the progress stored under Levels2, and any other number on Levels3. A
    /// stored 28 keeps the mode locked and 29 opens it.
    /// </summary>
    bool ModeOpen(int m) => Prefs.GetInt(m == 3 ? PrefKeys.Levels2 : PrefKeys.Levels3) > 28;

    string ModeName(int m) => m >= 0 && m < LevelSelectionScene.Modes.Count ? LevelSelectionScene.Modes[m].Title : "";

    /// <summary>
    /// Sets just the heading, the note and the focus; it does not switch panels. When no tile
    /// pulses, the focus falls back to the first tile.
    /// </summary>
    public void ModeChosen(int mode)
    {
        if (ListTitle != null) ListTitle.Text = ModeName(mode) + " LEVELS";
        if (ListNote != null)
            ListNote.Text = PrefKeys.UnlockedLevelKey(mode) != null
                ? "Win a level to open the next one."
                : "This mode has no levels to play yet.";
        // the focus goes on the level to play next (the one that pulses)
        var next = Screen?.levels.FirstOrDefault(l => l.GetComponent<ScaleAnimation>() is { Enabled: true });
        FocusOn(next ?? Screen?.levels.FirstOrDefault());
    }

    /// <summary>
    /// Makes a button of the panel just opened the one its focus starts on (and the first Enter
    /// presses), and moves a shown keyboard or gamepad focus onto it (the mouse is left alone).
    /// </summary>
    void FocusOn(SceneObject? button)
    {
        // A null button, an object without a UiButton or one that cannot be pressed leaves the
        // present focus as it was.
        if (button?.GetComponent<UiButton>() is not { Interactable: true } b) return;
        // Climbs until the parent is the object with the Canvas, which leaves the whole panel:
        // from a level tile it passes the slot, content, viewport and frame and stops at
        // CityPanel. The default focus is then cleared on the panel's other buttons, so that one
        // button alone holds it.
        var panel = button;
        while (panel.Parent is { } up && up.GetComponent<Canvas>() == null) panel = up;
        foreach (var other in panel.GetComponentsInChildren<UiButton>()) other.DefaultFocus = other == b;
        if (Host.Ui.FocusVisible) Host.Ui.SetFocus(b);
    }

    SceneObject? Find(SceneObject? panel, string name) => panel?.Descendants().FirstOrDefault(o => o.Name == name);

    public void LevelChosen(int level)
    {
        _level = level;
        // The mode comes from Prefs and is not passed in, so it must have been saved before a
        // level can be chosen.
        int mode = Prefs.GetInt(PrefKeys.Mode);
        if (WeatherLevel != null)
            WeatherLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0} · LEVEL {1}", ModeName(mode), level + 1);
        Screen?.cityPanel?.SetActive(false);
        Screen?.dayNightPanel?.SetActive(true);
        FocusOn(Find(Screen?.dayNightPanel, "PLAY"));
    }

    /// <summary>
    /// Called with the weather's name, or null for PLAY. It writes the loading line, hides the
    /// weather panel and sets the bar's time to 3 seconds with a weather or 2 without; it does not
    /// show the loading panel itself.
    /// </summary>
    public void Loading(string? weather)
    {
        int mode = Prefs.GetInt(PrefKeys.Mode);
        if (LoadingLine != null)
            LoadingLine.Text = string.Format(CultureInfo.InvariantCulture, "{0} · LEVEL {1}{2}", ModeName(mode), _level + 1,
                weather == null ? "" : " · " + weather.ToUpperInvariant());
        Screen?.dayNightPanel?.SetActive(false);
        if (Screen?.loading?.GetComponent<WaitBar>() is { } bar) bar.Seconds = weather == null ? 2f : 3f;
    }

    public void BackToModes()
    {
        Screen?.cityPanel?.SetActive(false);
        Screen?.modePanel?.SetActive(true);
        // The labels and locks are read again from Prefs each time the mode panel comes back.
        ShowModeProgress();
        FocusOn(Find(Screen?.modePanel, "Mode" + Prefs.GetInt(PrefKeys.Mode)));
    }

    public void BackToLevels()
    {
        Screen?.dayNightPanel?.SetActive(false);
        Screen?.cityPanel?.SetActive(true);
        // The controller checks the tiles before the focus moves, since FocusOn skips a tile that
        // cannot be pressed.
        Screen?.LevelCheck();
        if (_level >= 0 && Screen != null && _level < Screen.levels.Length) FocusOn(Screen.levels[_level]);
    }

    protected override void OnFrame()
    {
        if (!Host.Ui.BackPressed || Screen == null) return;
        // Once loading shows, the key does nothing. Below that the order runs from the top panel
        // down: the alert can lie over another panel and so is tested before it, and only the bare
        // mode panel leaves the screen.
        if (Screen.loading is { ActiveSelf: true }) return;
        if (Screen.alertPanel is { ActiveSelf: true }) Screen.alertPanel.SetActive(false);
        else if (Screen.dayNightPanel is { ActiveSelf: true }) BackToLevels();
        else if (Screen.cityPanel is { ActiveSelf: true }) BackToModes();
        else Screen.back_fn();
    }
}

/// <summary>
/// Lays the level tiles out by the scroll bar: rows slide through the viewport, and rows that leave it
/// fade out and stop taking clicks. The mouse wheel over the list scrolls it a row at a time.
/// </summary>
public sealed class LevelListView : Behaviour
{
    public UiScrollBar? Scroll;
    public UiElement? Content, Viewport;
    public UiElement[] Slots = Array.Empty<UiElement>();

    protected override void OnAfterFrame()
    {
        if (Scroll == null || Content == null || Viewport == null) return;
        var view = Viewport.Rect;
        // The wheel counts only while the pointer, converted to canvas units, is over the list.
        // One unit of wheel changes the value by 0.25, and a positive one moves towards the top.
        if (Input.Wheel != 0 && Viewport.Canvas is { } canvas && view.Contains(canvas.ToCanvas(Input.Pointer)))
            Scroll.Value -= Input.Wheel * 0.25f;
        // The distance the content can move: five rows are 624 high in a window of 368, so 256.
        // Content that fits gives 0 and stays put whatever the bar says.
        float travel = Math.Max(0, Content.Size.Y - view.H);
        Content.Offset = new System.Numerics.Vector2(Content.Offset.X, -Scroll.Value * travel);
        foreach (var s in Slots)
        {
            var r = s.Rect;
            // The share of the tile's height inside the window, from 0 to 1; the Max(1, ...)
            // prevents a division by zero for a tile without height. A tile half inside gets 0.5 *
            // 0.5 * 0.6 = 0.15 alpha, and full strength returns only when practically all of it is
            // visible.
            float inside = Math.Clamp(Math.Min(r.Bottom, view.Bottom) - Math.Max(r.Y, view.Y), 0, r.H) / Math.Max(1, r.H);
            s.Alpha = inside >= 0.999f ? 1f : inside * inside * 0.6f;
        }
    }
}

/// <summary>Fills the loading bar over the wait before the driving scene loads.</summary>
public sealed class WaitBar : Behaviour
{
    public UiSlider? Bar;
    /// <summary>
    /// The time to fill the bar. Loading overwrites it with 2 or 3; the bar only shows the wait and
    /// starts nothing when it is full.
    /// </summary>
    public float Seconds = 2.5f;

    protected override void OnShown() { if (Bar != null) Bar.Value = 0; }

    protected override void OnFrame()
    {
        // Adds this frame's share of the wait, so the speed does not depend on the frame rate: at
        // 2 seconds, a frame of 0.02 seconds adds 0.01. Seconds must stay above zero.
        if (Bar != null) Bar.Value = Math.Min(1f, Bar.Value + Time.DeltaTime / Seconds);
    }
}
