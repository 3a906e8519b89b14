/*
 * Builds the garage, where the player browses the buses, buys them and starts a drive.
 * GarageScene.Build checks the line-up, makes the showroom, buses, views and lights, then creates
 * the BusSelection_game controller and passes it to the panel builders, which fill its fields and
 * hook its methods to the buttons. Arrays are matched by bus index throughout, and the bus on show
 * is BusSelection_game.activeObjectIdx, a static that the small behaviours at the end read.
 * GarageOpening presents that bus at start, ShownBusMark outlines its button after each frame, and
 * GarageBackKey handles Escape and the first focus. BusFigures supplies the numbers for both the
 * figures panels and the bus list.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Frontend;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>One bus's figures on its panel in the garage, from the settings it drives with.</summary>
public sealed record BusFigures(float TopSpeedKmh, int Seats, float FuelLitres, float Handling)
{
    // full bars
    public const float FastestKmh = 120f;
    /// <summary>
    /// An int, so Bars casts it to float before dividing: 25 seats give 0.5, where whole-number
    /// division would give 0.
    /// </summary>
    public const int MostSeats = 50;
    /// <summary>
    /// A larger tank only fills the bar, since Bars clamps it; the text beside the bar still shows
    /// the real litres.
    /// </summary>
    public const float LargestTank = 150f;

    /// <summary>
    /// Reads the same settings the driving scene uses, so a change to a bus there shows up in the
    /// garage without a second table to keep in step.
    /// </summary>
    public static BusFigures Of(int bus)
    {
        // Handling example: a grip product of 0.6 and a 20 m circle give 0.6 / 0.9 * 12 / 20 =
        // 0.4. The circle is taken as at least 1 m, which keeps a zero out of the division.
        var v = GamePlayScene.VehicleSettings(bus);
        // handling: the grip it turns with over how wide it turns, 1 for a nimble car (0.9 g, a 12 m circle)
        float handling = Math.Clamp(v.Grip * v.LateralGrip / 0.9f * 12f / MathF.Max(1f, v.TurningCircle), 0f, 1f);
        return new BusFigures(v.TopSpeed, BusModels.SeatCount(bus), v.FuelTank, handling);
    }

    /// <summary>The four bars, 0 to 1: top speed, seats, fuel, handling.</summary>
    public float[] Bars => new[]
    {
        Math.Clamp(TopSpeedKmh / FastestKmh, 0f, 1f), Math.Clamp(Seats / (float)MostSeats, 0f, 1f),
        Math.Clamp(FuelLitres / LargestTank, 0f, 1f), Handling,
    };
}

/// <summary>
/// "Selection_BusNew", the garage: the six buses of the driving scene on turntables in a round
/// showroom, the camera circling the bus on show, and the garage panel over it. The object "Garage"
/// carries the controller; buttons are named after what they do.
/// </summary>
public static class GarageScene
{
    /// <summary>What is wrong with a garage line-up, one line per problem (none for a sound one).</summary>
    public static List<string> CheckBuses(IReadOnlyList<BusModels.BusStyle> buses)
    {
        // Problems are collected rather than thrown one by one, so a single failed start lists
        // everything that has to be corrected.
        var problems = new List<string>();
        if (buses.Count == 0) problems.Add("garage: no buses");
        // Ownership is stored in a fixed set of flags, so a bus beyond MaxBuses would have nowhere
        // to record that it was bought.
        if (buses.Count > BusSelection_game.MaxBuses)
            problems.Add($"garage: {buses.Count} buses, but owned flags exist for {BusSelection_game.MaxBuses} (\"Gun1\" to \"Gun{BusSelection_game.MaxBuses}\")");
        for (int k = 0; k < buses.Count; k++)
        {
            // A price of 0 passes; only negative prices are reported.
            if (buses[k].Price < 0) problems.Add($"garage: bus {k} '{buses[k].Name}' costs {buses[k].Price}, below 0");
            if (string.IsNullOrWhiteSpace(buses[k].Name)) problems.Add($"garage: bus {k} has no name");
        }
        return problems;
    }

    /// <summary>
    /// The order matters: the controller needs the finished bus, view and light arrays, and the
    /// panel builders need the controller, because they read its GunList and bind its methods as
    /// listeners.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Checked before any object is created, so a bad line-up stops the scene with its full
        // list of problems instead of leaving a half-built showroom.
        var problems = CheckBuses(BusModels.Styles);
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("; ", problems));
        var host = scene.Host;
        int n = BusModels.Count;
        var pictures = GameArt.DriverPictures.ToArray();

        var env = scene.CreateObject("Environment");
        env.AddComponent(new SceneEnvironment { Sky = ShowroomModels.Sky() });
        var room = scene.CreateObject("Showroom");
        ShowroomModels.Build(scene, room, n);

        // the buses, each on its turntable, and the point the camera looks at for each
        string driver = host.Prefs.GetString(PrefKeys.PlayerName);
        // Parallel arrays: entry k of each belongs to bus k, and the controller receives them in
        // that same order.
        var buses = new SceneObject[n];
        var views = new SceneObject[n];
        var lights = new SceneObject[n];
        for (int k = 0; k < n; k++)
        {
            var (pos, yaw) = ShowroomModels.Bay(k, n);
            var parts = BusModels.Build(scene, k, room);
            parts.Root.Position = pos;
            parts.Root.LocalRotation = MathUtil.Yaw(yaw);
            // With no stored player name, the text the model was built with stays on the bus.
            if (driver.Length > 0) parts.NameText.Text = driver;
            buses[k] = parts.Root;
            var view = scene.CreateObject($"BusView{k}", room);
            // Raised 0.7 above the bay's position so that the camera aims at the bus rather than
            // at its base.
            view.Position = pos + new Vector3(0, 0.7f, 0);
            // seen from outside the ring, from the front door's side
            view.LocalRotation = MathUtil.Yaw(yaw + 180f + 40f);
            views[k] = view;
            lights[k] = ShowroomModels.BayLight(scene, room, k, n);
            // All bay lights start off; GarageOpening then lights only the bay of the bus on show.
            lights[k].SetActive(false);
        }

        var show = ShowroomEffects(scene, room);

        var cam = scene.CreateObject("GarageCamera");
        cam.AddComponent(new CameraView { FieldOfView = 50, Near = 0.3f, Far = 200f });
        cam.AddComponent(new OrbitCamera
        {
            Distance = 16.5f, MinDistance = 9f, MaxDistance = 21f, Pitch = 11f, MinPitch = 3f, MaxPitch = 45f,
            AutoRotateSpeed = 7f, AutoRotateDelay = 4f,
        });

        var music = scene.CreateObject("Music").AddComponent(new AudioSource
        {
            Clip = SoundBank.Music2, Loop = true, IsMusic = true, PlayWhenShown = true, Gain = Gameplay.MusicDeck.Full,
        });
        // Has no clip of its own; it is handed to the controller as the only entry of
        // allAudioSource.
        var effects = scene.CreateObject("Effects").AddComponent(new AudioSource());

        var controllerObj = scene.CreateObject("Garage");
        // GunList, busPositions, Busses and FireAudioClip all hold n entries in bus order. The
        // horn is one shared clip repeated n times, so that every bus index finds a sound.
        var g = controllerObj.AddComponent(new BusSelection_game
        {
            GunList = buses,
            busPositions = views,
            Busses = lights,
            cameraMain = cam,
            myEnv = room,
            source = music,
            allAudioSource = new[] { effects.Object },
            allDriverSprite = pictures,
            GunsPrice = BusModels.Styles.Select(s => s.Price).ToArray(),
            NameofGun = BusModels.Styles.Select(s => s.Name).ToArray(),
            FireAudioClip = Enumerable.Repeat(SoundBank.Horn, n).ToArray(),
        });

        // Added here and not in ShowroomEffects because it needs the controller, which did not
        // exist when the effects were made.
        show.AddComponent(new FollowShownBus { garage = g, spots = buses });

        var canvas = UiKit.Canvas(scene, "GarageCanvas");
        var root = canvas.Object;
        UiKit.Backdrop(root, "Vignette", GameArt.Vignette);
        // Each builder returns its panel for the controller to show and hide. BuildShop also sets
        // many controller fields on the way, such as the labels, buttons and bus row.
        g.Shop = BuildShop(root, g, pictures);
        g.GunPenal = BuildPenal(root, g);
        g.rankpanel = BuildRank(root, g);
        g.LoadingPanel = BuildLoading(root);

        // the garage opens on the bus last shown, as browsing would show it
        controllerObj.AddComponent(new GarageOpening { Garage = g });
        // Reads the controller's panels and buttons anew in each frame, so it needs no word when
        // one of them opens or closes.
        controllerObj.AddComponent(new GarageBackKey { Garage = g });
        controllerObj.AddComponent(new ShownBusMark { Garage = g });
    }

    /// <summary>
    /// Five effects over the bus on show, switched with the keys 1 to 5: sparkles (playing on entry),
    /// confetti, bubbles, exhaust smoke and stars.
    /// </summary>
    static SceneObject ShowroomEffects(Scene scene, SceneObject room)
    {
        var show = scene.CreateObject("ShowroomEffects", room);
        ParticleEffect Effect(string name, float height, ParticleEffect e)
        {
            // Each effect is a child of the shared object, so its height is measured from that
            // object and it goes wherever that object goes.
            var o = scene.CreateObject(name, show);
            o.LocalPosition = new Vector3(0, height, 0);
            // Chosen by the object's name: renaming "Sparkles" in the call below without changing
            // this test would leave no effect playing on entry.
            e.PlayOnShow = name == "Sparkles";
            return o.AddComponent(e);
        }
        show.AddComponent(new ParticlesPlayback
        {
            particle1 = Effect("Sparkles", 4.2f, new ParticleEffect { EmissionRate = 40, Lifetime = 1.6f, Speed = 1.4f, SpreadAngle = 80, EmitRadius = 3f,
                StartSize = 0.35f, EndSize = 0.05f, StartColor = Rgba.Hex(0xFFE08A), EndColor = Rgba.Hex(0xFCA311, 0f), Additive = true }),
            particle2 = Effect("Confetti", 7f, new ParticleEffect { EmissionRate = 40, Lifetime = 3f, Speed = 0.6f, SpreadAngle = 60, EmitRadius = 4f,
                StartSize = 0.18f, EndSize = 0.18f, StartColor = Rgba.Hex(0xEF4451), EndColor = Rgba.Hex(0x2EC4B6, 0.4f), Gravity = new Vector3(0, -1.2f, 0) }),
            particle3 = Effect("Bubbles", 0.4f, new ParticleEffect { EmissionRate = 14, Lifetime = 3.5f, Speed = 0.8f, SpreadAngle = 25, EmitRadius = 3.5f,
                StartSize = 0.25f, EndSize = 0.5f, StartColor = Rgba.Hex(0xBFE9FF, 0.7f), EndColor = Rgba.Hex(0xFFFFFF, 0f) }),
            particle4 = Effect("Smoke", 0.5f, new ParticleEffect { EmissionRate = 20, Lifetime = 2.5f, Speed = 0.7f, SpreadAngle = 30, EmitRadius = 0.4f,
                StartSize = 0.4f, EndSize = 1.8f, StartColor = Rgba.Hex(0x5F6368, 0.6f), EndColor = Rgba.Hex(0xB0B4B8, 0f), Gravity = new Vector3(0, 0.4f, 0) }),
            particle5 = Effect("Stars", 5f, new ParticleEffect { EmissionRate = 10, Lifetime = 2f, Speed = 0.3f, SpreadAngle = 180, EmitRadius = 4.5f,
                StartSize = 0.3f, EndSize = 0.05f, StartColor = Rgba.Hex(0xFFFFFF), EndColor = Rgba.Hex(0xFFC247, 0f), Additive = true }),
        });
        return show;
    }

    static SceneObject BuildShop(SceneObject root, BusSelection_game g, Picture[] pictures)
    {
        var shop = UiKit.Group(root, "Shop", Spot.Fill()).Object;
        // Taken from GunList, so the controller must have its buses before this method runs.
        int n = g.GunList.Length;

        UiKit.Button(shop, "BACK", "BACK", Spot.TopLeft(20, 20, 150, 72), ButtonStyle.Secondary, GameArt.ArrowLeft, 26)
            .AddListener(g.Back);
        // narrow enough to stay clear of the banner's band on a small window; a long name shrinks to fit
        var badge = UiKit.Badge(shop, "DriverBadge", Spot.TopLeft(184, 20, 200, 72), pictures[0]);
        badge.Name.MinFontSize = 14;
        g.driverName = badge.Name;
        g.driverImage = badge.Picture;
        g.totalEarningTxt = UiKit.CoinCounter(shop, "CoinCounter", Spot.TopRight(20, 20, 230, 72)).Amount;
        // The amount on the button comes from ShowRewardedAd.CoinsReward, so the label follows
        // when the reward is changed. ShowCoins is hooked to the payout for the sake of the
        // counter built just above.
        RewardOffer.Build(shop, "FreeCoins", "FREE " + CoinText.Coins(ShowRewardedAd.CoinsReward).ToUpperInvariant(), "coins", Spot.TopRight(20, 102, 230, 56), Spot.TopRight(20, 164, 230, 40))
            .AfterPayout = g.ShowCoins;

        // the figures panel of each bus, one shown at a time
        var panels = new SceneObject[n];
        for (int k = 0; k < n; k++) panels[k] = FiguresPanel(shop, k);
        g.Specifications = panels;

        // arrows at the screen's sides
        g.leftButton = UiKit.IconButton(shop, "PreviousBus", GameArt.ArrowLeft, Spot.Left(20, 44, 80, 104));
        g.leftButton.AddListener(g.PreviousVehicle);
        // Anchored to the middle of the right edge with an offset of -20, mirroring the left
        // arrow's 20.
        g.rightButton = UiKit.IconButton(shop, "NextBus", GameArt.ArrowRight, new Spot(1, 0.5f, -20, 44, 80, 104, 1, 0.5f));
        g.rightButton.AddListener(g.NextVehicle);

        // name, price and lock of the bus on show
        var plate = UiKit.Panel(shop, "NamePlate", Spot.Bottom(0, 104, 460, 104), UiKit.Navy.WithAlpha(0.9f)).Object;
        // Starts empty, as does the price below; the controller writes both once a bus is
        // selected.
        g.GunNameText = UiKit.Title(plate, "BusName", "", Spot.Top(0, 8, 430, 48), 38);
        g.GunNameText.MinFontSize = 24;
        var priceRow = UiKit.Group(plate, "PriceRow", Spot.Bottom(0, 10, 300, 40)).Object;
        var lockSign = UiKit.Image(priceRow, "Lock", Spot.Left(36, 0, 34, 34), GameArt.Lock, UiKit.Red, preserveAspect: true);
        g.Lock = lockSign.Object;
        g.GunPrice = UiKit.Label(priceRow, "Price", "", Spot.Fill(), 30, UiKit.Yellow, bold: true);

        // BUY and PLAY share the same place and size, so no more than one of them may be active at
        // a time.
        var buy = UiKit.Button(shop, "BUY", "BUY", Spot.BottomRight(20, 108, 250, 96), ButtonStyle.Primary, null, 44);
        buy.AddListener(g.ShowDialogs);
        // the keyboard and gamepad focus starts on the garage's main button, whichever is shown
        buy.DefaultFocus = true;
        buy.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.8f });
        g.BuyButton = buy.Object;
        var play = UiKit.Button(shop, "PLAY", "PLAY", Spot.BottomRight(20, 108, 250, 96), ButtonStyle.Primary, GameArt.Play, 44);
        play.AddListener(g.Play);
        play.DefaultFocus = true;
        play.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.8f });
        g.playButton = play.Object;
        // Both buttons and the lock start hidden because ownership is not known while building;
        // the controller decides which to show.
        buy.Object.SetActive(false);
        play.Object.SetActive(false);
        lockSign.Object.SetActive(false);

        UiKit.Button(shop, "ALLBUSES", "ALL BUSES", Spot.BottomLeft(20, 112, 210, 72), ButtonStyle.Secondary, null, 24)
            .AddListener(g.rank);

        // one button per bus: child 0 its name, child 1 its lock icon
        const float w = 152, gap = 10;
        // Centre of the first button, with the row centred on the screen. For six buses the row is
        // 6 * 152 + 5 * 10 = 962 wide, so the centres run from -405 in steps of 162 up to 405.
        float x0 = -(n * w + (n - 1) * gap) / 2 + w / 2;
        var row = new SceneObject[n];
        for (int k = 0; k < n; k++)
        {
            // A copy for the click handler below. A lambda shares the one loop variable, so
            // without the copy every button would ask for bus n, which does not exist.
            int bus = k;
            var b = UiKit.Button(shop, $"Bus{k}", BusModels.Styles[k].Name.ToUpperInvariant(), Spot.Bottom(x0 + k * (w + gap), 18, w, 72), ButtonStyle.Secondary, null, 17);
            b.Object.Child(0).GetComponent<UiText>()!.MinFontSize = 13;
            // Added after the button's own label, which makes it child 1. The padlock is a child
            // of this red disc (30 wide, corner radius 15), so hiding the disc hides both.
            var lockIcon = UiKit.Image(b.Object, "LockIcon", Spot.TopRight(-8, -8, 30, 30), null, UiKit.Red);
            lockIcon.CornerRadius = 15;
            UiKit.Image(lockIcon.Object, "Icon", Spot.Center(0, 0, 20, 20), GameArt.Lock, UiKit.White, preserveAspect: true);
            b.AddListener(() => g.MoveToBus(bus));
            row[k] = b.Object;
        }
        g.busButtons = row;
        return shop;
    }

    /// <summary>
    /// The order is shared with the value texts in FiguresPanel and with BusFigures.Bars; a figure
    /// moved in one must be moved in all three.
    /// </summary>
    static readonly string[] FigureNames = { "TOP SPEED", "SEATS", "FUEL", "HANDLING" };

    static SceneObject FiguresPanel(SceneObject parent, int bus)
    {
        var figures = BusFigures.Of(bus);
        var card = UiKit.Panel(parent, $"Spec{bus}", Spot.TopLeft(20, 108, 330, 222), UiKit.Navy.WithAlpha(0.9f)).Object;
        UiKit.Label(card, "Title", "SPECIFICATIONS", Spot.Top(0, 10, 300, 28), 21, UiKit.Teal, bold: true);
        // Invariant culture keeps the decimal point whatever the system language. Handling is
        // shown out of ten, so 0.4 reads "4.0 / 10".
        string[] values =
        {
            figures.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h",
            figures.Seats.ToString(CultureInfo.InvariantCulture),
            figures.FuelLitres.ToString("0", CultureInfo.InvariantCulture) + " L",
            (figures.Handling * 10).ToString("0.0", CultureInfo.InvariantCulture) + " / 10",
        };
        var bars = figures.Bars;
        for (int i = 0; i < 4; i++)
        {
            // Rows start at 44, 87, 130 and 173; the last ends at 211, inside the card's height of
            // 222, so a fifth row would need a taller card.
            float y = 44 + i * 43;
            var rowObj = UiKit.Group(card, FigureNames[i].Replace(" ", ""), Spot.TopLeft(16, y, 298, 38)).Object;
            UiKit.Label(rowObj, "Name", FigureNames[i], Spot.TopLeft(0, 0, 150, 22), 17, UiKit.GreyMid, TextAlign.Left, bold: true);
            UiKit.Label(rowObj, "Value", values[i], Spot.TopRight(0, 0, 150, 22), 17, UiKit.White, TextAlign.Right, bold: true);
            var track = UiKit.Image(rowObj, "Track", Spot.TopLeft(0, 25, 298, 10), null, UiKit.White.WithAlpha(0.14f));
            track.CornerRadius = 5;
            // Never narrower than 10, twice the corner radius, so that a bar near zero still shows
            // as a round dot. A value of 0.4 gives 298 * 0.4 = 119.2. Handling, at index 3, is the
            // teal one.
            var fill = UiKit.Image(track.Object, "Fill", Spot.TopLeft(0, 0, Math.Max(10f, 298 * bars[i]), 10), null, i == 3 ? UiKit.Teal : UiKit.Yellow);
            fill.CornerRadius = 5;
        }
        // Hidden when made, since the panels of all buses lie at the same place and would cover
        // one another.
        card.SetActive(false);
        return card;
    }

    static SceneObject BuildPenal(SceneObject root, BusSelection_game g)
    {
        var (panel, card, message) = UiKit.LockCard(root, "GunPenal", "CAN'T BUY THIS BUS", 620, 360);
        // The controller keeps the message label, so the text can be set to suit the bus that
        // could not be bought.
        g.penalMessage = message;
        UiKit.Button(card, "MAINMENU", "MAIN MENU", Spot.Bottom(-140, 26, 250, 72), ButtonStyle.Secondary, GameArt.Home, 24)
            .AddListener(g.Bact_To_MainMenu);
        var ok = UiKit.Button(card, "OK", "OK", Spot.Bottom(140, 26, 250, 72), ButtonStyle.Primary, null, 30);
        // OK stays in the garage; MAIN MENU would leave it
        ok.DefaultFocus = true;
        ok.AddListener(g.nobuy);
        ok.AddListener(g.Wait);
        return panel;
    }

    static SceneObject BuildRank(SceneObject root, BusSelection_game g)
    {
        var panel = UiKit.Group(root, "RankPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.65f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 780, 520)).Object;
        UiKit.Title(card, "Title", "ALL BUSES", Spot.Top(0, 22, 500, 50), 40);
        UiKit.Button(card, "CLOSE", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30).AddListener(g.resume);
        string[] heads = { "BUS", "PRICE", "TOP SPEED", "SEATS", "FUEL" };
        // Left edges of the columns, in the order of the headings above and the cells below; a new
        // column needs an entry in all three.
        float[] cols = { 40, 280, 410, 560, 660 };
        for (int c = 0; c < heads.Length; c++)
            UiKit.Label(card, "Head" + c, heads[c], Spot.TopLeft(cols[c], 92, 140, 28), 17, UiKit.GreyMid, TextAlign.Left, bold: true);
        for (int k = 0; k < g.GunList.Length; k++)
        {
            var figures = BusFigures.Of(k);
            // For six buses the last row starts at 428 and its text ends at 470. A seventh would
            // end at 530, past the card's height of 520.
            float y = 128 + k * 60;
            UiKit.Divider(card, "Line" + k, Spot.TopLeft(30, y - 6, 720, 2));
            // Bus 0 is listed as free whatever price its style holds; the others show the style's
            // price.
            string[] cells =
            {
                BusModels.Styles[k].Name,
                k == 0 ? "FREE" : CoinText.Price(BusModels.Styles[k].Price),
                figures.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h",
                figures.Seats.ToString(CultureInfo.InvariantCulture),
                figures.FuelLitres.ToString("0", CultureInfo.InvariantCulture) + " L",
            };
            for (int c = 0; c < cells.Length; c++)
                UiKit.Label(card, $"Cell{k}_{c}", cells[c], Spot.TopLeft(cols[c], y + 8, c == 0 ? 230 : 140, 34), 22, c == 0 ? UiKit.White : UiKit.Grey, TextAlign.Left, bold: c == 0);
        }
        panel.SetActive(false);
        return panel;
    }

    static SceneObject BuildLoading(SceneObject root)
    {
        var panel = UiKit.Group(root, "LoadingPanel", Spot.Fill()).Object;
        panel.AddComponent(new Show_Admob_InterstitialAd { ShowLoading = true, MediumRectangle_Ads = true });
        UiKit.Backdrop(panel, "Backdrop", GameArt.MenuBackdrop);
        UiKit.Shade(panel, "Shade", 0.5f);
        UiKit.Title(panel, "Loading", "LOADING…", Spot.Center(0, 0, 600, 80), 56);
        // Hidden until a load begins; while it is active GarageBackKey ignores the back key.
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>When the garage opens: the bus last shown is presented (panel, price, name) as the bus buttons would.</summary>
public sealed class GarageOpening : Behaviour
{
    public BusSelection_game? Garage;

    protected override void OnStart()
    {
        if (Garage == null) return;
        // the controller's own start runs first (same object, added first): ownership is known
        Garage.SelectGun(BusSelection_game.activeObjectIdx);
        // Runs after SelectGun, so that it works on the bus just selected.
        Garage.CheckEveryThing();
        // Exactly one light comes on when the index lies within the array; the others are switched
        // off explicitly, and empty entries are skipped.
        var lights = Garage.Busses;
        for (int i = 0; i < lights.Length; i++) lights[i]?.SetActive(i == BusSelection_game.activeObjectIdx);
    }
}

/// <summary>Rims the bus button of the bus on show in bus yellow.</summary>
public sealed class ShownBusMark : Behaviour
{
    public BusSelection_game? Garage;

    /// <summary>
    /// Compares against the index in each frame instead of waiting for a call, so the mark is right
    /// whether an arrow, a bus button or the opening changed the bus.
    /// </summary>
    protected override void OnAfterFrame()
    {
        if (Garage == null) return;
        var row = Garage.busButtons;
        for (int i = 0; i < row.Length; i++)
        {
            // Entries that are empty or carry no image are passed over.
            if (row[i]?.GetComponent<UiImage>() is not { } face) continue;
            bool shown = i == BusSelection_game.activeObjectIdx;
            // Both cases are written, so the button of the bus shown before loses its yellow rim.
            face.OutlineColor = shown ? UiKit.Yellow : UiKit.White.WithAlpha(0.25f);
            face.OutlineWidth = shown ? 4f : 2f;
        }
    }
}

/// <summary>
/// Escape in the garage: closes the purchase or bus list panel, else goes back to the main menu. A
/// keyboard or gamepad focus brought from the menu lands on the shown bus's PLAY or BUY.
/// </summary>
public sealed class GarageBackKey : Behaviour
{
    public BusSelection_game? Garage;
    /// <summary>
    /// Set once the starting focus has been dealt with, so that later frames do not pull the focus
    /// back from where the player moved it.
    /// </summary>
    bool _focusPlaced;

    protected override void OnFrame()
    {
        if (!_focusPlaced && Garage != null)
        {
            // PLAY is tried first, then BUY. While neither is active yet, nothing is marked as
            // done and the next frame tries again.
            var main = Garage.playButton is { ActiveInHierarchy: true } p ? p : Garage.BuyButton is { ActiveInHierarchy: true } b ? b : null;
            if (main?.GetComponent<UiButton>() is { } button)
            {
                // Marked even when no focus is visible, so a player using the mouse does not have
                // focus placed here later on.
                _focusPlaced = true;
                if (Host.Ui.FocusVisible) Host.Ui.SetFocus(button);
            }
        }
        if (!Host.Ui.BackPressed || Garage == null) return;
        // A load is under way, so the press is dropped rather than starting a second way out.
        // After that, one press does one thing: it closes the purchase panel, else the bus list,
        // else leaves the garage.
        if (Garage.LoadingPanel is { ActiveSelf: true }) return;
        if (Garage.GunPenal is { ActiveSelf: true }) Garage.nobuy();
        else if (Garage.rankpanel is { ActiveSelf: true }) Garage.resume();
        else Garage.Back();
    }
}
