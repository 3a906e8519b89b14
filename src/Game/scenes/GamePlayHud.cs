using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>What the driving scene's builder needs of the HUD after it is built.</summary>
public sealed record GamePlayHudParts(
    Canvas BusCanvas,
    DrivingControls Controls,
    HudGauges Gauges,
    UiButton Pause,
    UiButton Music,
    UiButton Respawn,
    UiButton Engine,
    UiButton Action,
    UiText Mission,
    BadgeParts Badge,
    CoinCounterParts Coins,
    UiText Speed,
    UiImage MinimapArea,
    Canvas ActionCanvas,
    Canvas FlightCanvas,
    HudFlightControls Flight,
    Canvas PopUpCanvas,
    Canvas FadeCanvas,
    Canvas DialogCanvas,
    GuidePanelParts Guide,
    UiImage EngineHint,
    FadeCurtain Fade);

/// <summary>The route guide's panel under the minimap: the target's place and the distance.</summary>
public sealed record GuidePanelParts(UiImage Panel, UiText Place, UiText Distance);

/// <summary>
/// The driving scene's HUD: the bus canvas (steering, pedals, engine button, gauges, coins, badge,
/// mission strip, stop gauge and health bar), the stops' action button, the flight controls, the
/// pop-ups, the fading panel and the gift and fly-mode panels. Everything is anchored to a corner or an edge, so
/// nothing overlaps from a narrow 1024x768 window to 1920x1080.
/// </summary>
public static class GamePlayHud
{
    public const int HudOrder = 10;
    public const int FlightOrder = 11;
    public const int ActionOrder = 12;
    public const int PopUpOrder = 20;
    public const int FadeOrder = 30;
    public const int DialogOrder = 40;
    /// <summary>The gift question, over the outcome panels and under the loading panel.</summary>
    public const int GiftOrder = OutcomePanels.OutcomeOrder + 5;

    /// <summary>Where the mission strip ends, under the banner's band: alerts start below it.</summary>
    public const float MissionStripBottom = UiKit.BannerBand + 4 + 60;

    /// <summary>Canvas units kept free for the minimap, below the coins in the top-right corner.</summary>
    public const float MinimapSize = 220f, MinimapTop = 86f, MinimapRight = 16f;

    /// <summary>
    /// Durations passed to HudPopUp.Attach when the pills are built; changing them later does not
    /// affect a pill that already exists.
    /// </summary>
    public const float CoinPopUpSeconds = 0.5f;
    public const float FuelPopUpSeconds = 2f;

    /// <summary>
    /// Shared see-through backgrounds: this one for panels that carry readouts, the slightly
    /// clearer PadGlass for the pads that are held down.
    /// </summary>
    static readonly Rgba Glass = UiKit.Navy.WithAlpha(0.82f);
    static readonly Rgba PadGlass = UiKit.Navy.WithAlpha(0.74f);

    public static GamePlayHudParts Build(Scene scene, Gamebus_Simulator sim)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sim);
        var prefs = scene.Host.Prefs;

        // the stored steering choice, also when the scene is opened directly
        SteeringMode.TrySet(prefs.GetInt(PrefKeys.RCCControl));
        if (sim.driverSprite.Count == 0) sim.driverSprite = GameArt.DriverPictures.ToList();
        sim.engineOn = GameArt.EngineOn;
        sim.engineOff = GameArt.EngineOff;
        sim.busDoor = GameArt.Door;

        var hud = UiKit.Canvas(scene, "BusCanvas", HudOrder);
        // the keys and the gamepad drive these controls themselves: the menu focus stays off them
        hud.Navigable = false;
        hud.NeededArea = new Vector2(853, 480);
        var root = hud.Object;
        sim.busCanvas = root;

        // ---- top left: pause, driver, gauges, health, music and respawn ----
        var pause = UiKit.IconButton(root, "PAUSE", GameArt.Pause, Spot.TopLeft(16, 16, 64, 64));
        Translucent(pause);

        int img = Math.Clamp(prefs.GetInt(PrefKeys.PlayerImage), 0, sim.driverSprite.Count - 1);
        var badge = UiKit.Badge(root, "DriverBadge", Spot.TopLeft(92, 16, 210, 64), sim.driverSprite[img]);
        badge.Name.Text = prefs.GetString(PrefKeys.PlayerName);
        badge.Name.MinFontSize = 16;
        badge.Root.GetComponent<UiImage>()!.Color = Glass;
        sim.driverName = badge.Name;
        sim.driverImage = badge.Picture;

        var gauges = UiKit.Panel(root, "Gauges", Spot.TopLeft(16, 92, 286, 108), Glass);
        gauges.RaycastTarget = false;
        var speed = UiKit.Label(gauges.Object, "Speed", "0", Spot.TopLeft(12, 4, 118, 60), 50, UiKit.White, TextAlign.Right, bold: true);
        UiKit.Label(gauges.Object, "SpeedUnit", "km/h", Spot.TopLeft(138, 28, 90, 30), 20, UiKit.GreyMid, TextAlign.Left, bold: true);
        UiKit.Image(gauges.Object, "FuelIcon", Spot.BottomLeft(12, 9, 30, 30), GameArt.Fuel, UiKit.White, preserveAspect: true);
        var fuelTrack = UiKit.Image(gauges.Object, "FuelTrack", Spot.BottomLeft(52, 15, 220, 18), null, UiKit.NavyDeep);
        fuelTrack.CornerRadius = 9;
        fuelTrack.OutlineWidth = 1.5f;
        fuelTrack.OutlineColor = UiKit.White.WithAlpha(0.22f);
        var fuel = UiKit.Image(fuelTrack.Object, "FuelFill", Spot.Fill(3, 3, 3, 3), null, HudGauges.FuelHigh);
        fuel.CornerRadius = 6;
        fuel.Fill = FillMethod.Horizontal;
        fuel.FillAmount = 1f;
        sim.fuel = fuel;

        // the health bar of the traffic levels: its first child is the fill
        var health = UiKit.Image(root, "HealthBar", Spot.TopLeft(16, 208, 286, 36), null, UiKit.NavyDeep.WithAlpha(0.85f));
        health.CornerRadius = 18;
        health.OutlineWidth = 2;
        health.OutlineColor = UiKit.White.WithAlpha(0.2f);
        var healthFill = UiKit.Image(health.Object, "Health", Spot.Fill(96, 8, 10, 8), null, UiKit.Red);
        healthFill.CornerRadius = 10;
        healthFill.Fill = FillMethod.Horizontal;
        healthFill.FillAmount = 1f;
        UiKit.Label(health.Object, "HealthLabel", "HEALTH", Spot.Left(14, 0, 80, 30), 17, UiKit.White, TextAlign.Left, bold: true);
        health.Object.SetActive(false);
        sim.healthBar = health.Object;

        var music = UiKit.IconButton(root, "MUSIC", GameArt.Music, Spot.TopLeft(16, 256, 60, 60));
        Translucent(music);
        music.AddListener(sim.ChangeMusic);
        var respawn = UiKit.IconButton(root, "RESPAWN", GameArt.Respawn, Spot.TopLeft(86, 256, 60, 60));
        Translucent(respawn);
        respawn.AddListener(sim.ReSpawnButton);
        var horn = UiKit.Button(root, "HORN", "HORN", Spot.TopLeft(156, 256, 86, 60), ButtonStyle.Secondary, fontSize: 19f);
        Translucent(horn);
        horn.AddListener(root.AddComponent(new HornKey { source = sim.EffectSource("Horn") }).Sound);

        // ---- the cab's switches: passengers aboard, headlights, turn signals, the door key ----
        // (their keys are read on the controller's object: the HUD hides at stops, the door key works there)
        var aboard = UiKit.Panel(root, "Aboard", Spot.TopLeft(16, 326, 150, 52), Glass);
        aboard.RaycastTarget = false;
        UiKit.Image(aboard.Object, "AboardIcon", Spot.Left(10, 0, 34, 34), GameArt.Male, UiKit.White, preserveAspect: true);
        var aboardCount = UiKit.Label(aboard.Object, "AboardCount", "0", Spot.Left(50, 0, 36, 40), 26, UiKit.White, TextAlign.Left, bold: true);
        UiKit.Label(aboard.Object, "AboardLabel", "ABOARD", Spot.Left(80, 0, 64, 30), 15, UiKit.GreyMid, TextAlign.Left, bold: true);
        sim.Object.AddComponent(new PassengersAboard { sim = sim, count = aboardCount, pill = aboard.Object });

        var lights = UiKit.Button(root, "LIGHTS", "LIGHTS", Spot.TopLeft(16, 388, 150, 52), ButtonStyle.Secondary, fontSize: 18f);
        Translucent(lights);
        var headlights = sim.Object.AddComponent(new HeadlightSwitch
        {
            sim = sim,
            caption = lights.Object.GetComponentInChildren<UiText>(), plate = lights.Object.GetComponent<UiImage>(),
        });
        lights.AddListener(headlights.Toggle);

        // the signal lamps sit on the dashboard, right of the speed
        // a click or a touch on an arrow switches its side, as the key does
        var leftSwitch = SignalSwitch(scene, gauges.Object, "SignalLeftButton", Spot.TopRight(44, 6, 36, 40));
        var rightSwitch = SignalSwitch(scene, gauges.Object, "SignalRightButton", Spot.TopRight(6, 6, 36, 40));
        var signalLeft = UiKit.Image(leftSwitch.Object, "SignalLeft", Spot.Center(0, 0, 32, 32), GameArt.ArrowLeft, UiKit.White, preserveAspect: true);
        var signalRight = UiKit.Image(rightSwitch.Object, "SignalRight", Spot.Center(0, 0, 32, 32), GameArt.ArrowRight, UiKit.White, preserveAspect: true);
        signalLeft.RaycastTarget = signalRight.RaycastTarget = false;
        var signals = sim.Object.AddComponent(new TurnSignals { sim = sim, relay = sim.EffectSource("Effects"), leftArrow = signalLeft, rightArrow = signalRight });
        leftSwitch.AddListener(() => signals.Switch(Signal.Left));
        rightSwitch.AddListener(() => signals.Switch(Signal.Right));
        sim.Object.AddComponent(new DoorKey { sim = sim });

        // ---- top centre, below the banner's band: the mission strip (invisible while it has no text) ----
        var missionPanel = UiKit.Panel(root, "MissionStrip", Spot.Top(0, MissionStripBottom - 60, 460, 60), Glass);
        // centred under the banner, it keeps clear of the driver badge on its left
        missionPanel.NeedsArea = new Vector2(2 * (302 + 230 + 8), 480);
        missionPanel.RaycastTarget = false;
        var mission = UiKit.Label(missionPanel.Object, "Mission", "", Spot.Fill(18, 6, 18, 6), 22, UiKit.White);
        mission.Wrap = true;
        mission.MinFontSize = 15;
        missionPanel.Alpha = 0f;

        // ---- top right: coins, and the minimap's corner below them ----
        var coins = UiKit.CoinCounter(root, "Coins", Spot.TopRight(16, 16, 200, 60), CoinText.Hud(prefs.GetInt(PrefKeys.Coins)));
        coins.Root.GetComponent<UiImage>()!.Color = Glass;
        sim.levels = coins.Amount;
        var minimapArea = UiKit.Group(root, "MinimapArea", Spot.TopRight(MinimapRight, MinimapTop, MinimapSize, MinimapSize));
        var guide = BuildGuidePanel(root);

        // ---- centre bottom: the stop gauge on its dim track ----
        var stopTrack = UiKit.Image(root, "StopGaugeTrack", Spot.Bottom(0, 30, 150, 150), GameArt.GaugeRing, UiKit.NavyDeep.WithAlpha(0.6f), preserveAspect: true);
        var stop = UiKit.Image(root, "StopGauge", Spot.Bottom(0, 30, 150, 150), GameArt.GaugeRing, UiKit.White, preserveAspect: true);
        stop.Fill = FillMethod.Radial;
        stop.FillAmount = 0f;
        var hub = UiKit.Image(stop.Object, "Hub", Spot.Center(0, 0, 106, 106), null, UiKit.Navy.WithAlpha(0.85f));
        hub.CornerRadius = 53;
        UiKit.Label(stop.Object, "StopLabel", "STOP", Spot.Center(0, -18, 100, 24), 17, UiKit.GreyMid, bold: true);
        var stopPercent = UiKit.Label(stop.Object, "StopPercent", "0%", Spot.Center(0, 12, 100, 38), 32, UiKit.Yellow, bold: true);
        stop.Object.SetActive(false);
        stopTrack.Object.SetActive(false);
        sim.parkingImage = stop;

        // ---- the car controls: steering bottom left, pedals bottom right ----
        var car = UiKit.Group(root, "CarControls", Spot.Fill());
        sim.carControl = car.Object;

        var buttons = UiKit.Group(car.Object, "SteerButtons", Spot.BottomLeft(20, 20, 300, 140));
        var left = Pad(buttons.Object, "SteerLeft", Spot.BottomLeft(0, 0, 140, 140), GameArt.ArrowLeft, null);
        var right = Pad(buttons.Object, "SteerRight", Spot.BottomRight(0, 0, 140, 140), GameArt.ArrowRight, null);

        var wheelRoot = UiKit.Group(car.Object, "SteerWheel", Spot.BottomLeft(16, 16, 250, 250));
        var wheelShade = UiKit.Image(wheelRoot.Object, "WheelShade", Spot.Fill(2, 2, 2, 2), null, UiKit.NavyDeep.WithAlpha(0.3f));
        wheelShade.CornerRadius = 123;
        var wheelPicture = new HudWheelPicture(GameArt.SteeringWheel);
        var wheel = UiKit.Image(wheelRoot.Object, "Wheel", Spot.Fill(4, 4, 4, 4), wheelPicture.Picture, UiKit.White, preserveAspect: true);

        var tilt = UiKit.Panel(car.Object, "SteerTilt", Spot.BottomLeft(20, 20, 290, 118), Glass);
        tilt.RaycastTarget = false;
        UiKit.Label(tilt.Object, "TiltLabel", "TILT TO STEER", Spot.Top(0, 9, 270, 26), 19, UiKit.White, bold: true);
        var hint = UiKit.Label(tilt.Object, "TiltHint", "Hold the right mouse button, slide", Spot.Top(0, 35, 270, 20), 14, UiKit.GreyMid);
        hint.MinFontSize = 11;
        UiKit.Image(tilt.Object, "TiltLeftMark", Spot.BottomLeft(8, 16, 30, 30), GameArt.ArrowLeft, UiKit.GreyMid, preserveAspect: true);
        UiKit.Image(tilt.Object, "TiltRightMark", Spot.BottomRight(8, 16, 30, 30), GameArt.ArrowRight, UiKit.GreyMid, preserveAspect: true);
        var tiltTrack = UiKit.Image(tilt.Object, "TiltTrack", Spot.Bottom(0, 18, 206, 26), null, UiKit.NavyDeep);
        tiltTrack.CornerRadius = 13;
        tiltTrack.OutlineWidth = 1.5f;
        tiltTrack.OutlineColor = UiKit.White.WithAlpha(0.22f);
        UiKit.Image(tiltTrack.Object, "TiltCentre", Spot.Center(0, 0, 4, 18), null, UiKit.White.WithAlpha(0.45f));
        var bubble = UiKit.Image(tiltTrack.Object, "TiltBubble", new Spot(0.5f, 0.5f, 0, 0, 30, 30, 0.5f, 0.5f), null, UiKit.White);
        bubble.CornerRadius = 15;
        bubble.OutlineWidth = 3;
        bubble.OutlineColor = UiKit.Teal;

        var pedals = UiKit.Group(car.Object, "Pedals", Spot.BottomRight(16, 16, 330, 170));
        var brake = UiKit.Image(pedals.Object, "Brake", Spot.BottomLeft(0, 0, 160, 160), GameArt.BrakePedal, UiKit.White, preserveAspect: true);
        var gas = UiKit.Image(pedals.Object, "Accelerator", Spot.BottomRight(0, 0, 170, 170), GameArt.Pedal, UiKit.White, preserveAspect: true);

        var mode = SteeringMode.Current;
        buttons.Object.SetActive(mode == MobileInput.Buttons);
        wheelRoot.Object.SetActive(mode == MobileInput.SteeringWheel);
        tilt.Object.SetActive(mode == MobileInput.Tilt);

        var controls = root.AddComponent(new DrivingControls
        {
            controlsRoot = car.Object,
            buttonsRoot = buttons.Object,
            wheelRoot = wheelRoot.Object,
            tiltRoot = tilt.Object,
            leftArrow = left,
            rightArrow = right,
            wheel = wheel,
            tiltBubble = bubble,
            accelerator = gas,
            brakePedal = brake,
        });
        controls.WheelPicture = wheelPicture;

        // ---- the engine button above the brake, left of the map's column so a larger HUD keeps them apart ----
        var engineObj = scene.CreateObject("ENGINE", root);
        var engine = engineObj.AddComponent(new UiButton { ClickSound = SoundBank.Click });
        Spot.BottomRight(240, 196, 110, 132).ApplyTo(engine);
        var engineIcon = UiKit.Image(engineObj, "EngineIcon", Spot.Top(0, 0, 104, 104), GameArt.EngineOn, UiKit.White, preserveAspect: true);
        // the caption sits on a small pill so it reads over a bright sky
        var captionPill = UiKit.Image(engineObj, "EngineCaptionPill", Spot.Bottom(0, 0, 84, 26), null, Glass);
        captionPill.CornerRadius = 13;
        var engineCaption = UiKit.Label(captionPill.Object, "EngineCaption", "START", Spot.Fill(4, 0, 4, 2), 17, UiKit.White, bold: true);
        engine.AddListener(sim.GetComponent<EngineSwitch>()!.Toggle);
        controls.engineButton = engine;
        engineObj.SetActive(false);
        sim.busEngineButton = engineObj;
        sim.engineButton = engineIcon;

        // the engine hint over the stop gauge's place, while the accelerator is pressed with the engine off
        var (hintPill, hintText) = HintPill(root, "EngineHint", GameArt.EngineOn, HudGauges.EngineHintText("I"));
        hintText.Object.AddComponent(new BoundKeyLabel { label = hintText, control = Control.Engine, format = HudGauges.EngineHintText });

        // in the same place (the engine runs), the respawn key once the bus has stood stuck a while
        var (stuckPill, stuckText) = HintPill(root, "StuckHint", GameArt.Respawn, RespawnKey.HintText("T"));
        stuckText.Object.AddComponent(new BoundKeyLabel { label = stuckText, control = Control.Respawn, format = RespawnKey.HintText });
        var stuck = root.AddComponent(new StuckHint { sim = sim, hint = stuckPill });
        respawn.AddListener(stuck.Clear);
        root.AddComponent(new RespawnKey { button = respawn });

        root.AddComponent(new HudMirror()).Add(stop.Object, stopTrack);
        var readouts = root.AddComponent(new HudGauges
        {
            speedKmh = () => SpeedKmh(sim),
            speedText = speed,
            fuelFill = fuel,
            healthFill = healthFill,
            missionPanel = missionPanel,
            missionText = mission,
            stopGauge = stop,
            stopPercent = stopPercent,
            engineIcon = engineIcon,
            engineCaption = engineCaption,
            engineOnPicture = GameArt.EngineOn,
            engineOffPicture = GameArt.EngineOff,
            engineRunning = () => sim.Vehicle?.EngineRunning,
            engineHint = hintPill,
        });

        // the level's start shows the driving controls and the engine button
        root.SetActive(false);

        var (flightCanvas, flight) = BuildFlightControls(scene);
        var (actionCanvas, action) = BuildActionButton(scene, sim);
        sim.helicopterControl = flightCanvas.Object;

        var popUps = BuildPopUps(scene, sim);
        var (fade, curtain) = BuildFade(scene, sim);
        var dialogs = BuildDialogs(scene, sim);

        return new GamePlayHudParts(hud, controls, readouts, pause, music, respawn, engine, action, mission,
            badge, coins, speed, minimapArea, actionCanvas, flightCanvas, flight, popUps, fade, dialogs, guide, hintPill, curtain);
    }

    /// <summary>A hint over the stop gauge's place: a glassy pill with a yellow rim, an icon and a line; hidden.</summary>
    static (UiImage Pill, UiText Text) HintPill(SceneObject root, string name, Picture icon, string line)
    {
        var pill = UiKit.Image(root, name, Spot.Bottom(0, 196, 400, 58), null, Glass);
        pill.CornerRadius = 29;
        pill.OutlineWidth = 2.5f;
        pill.OutlineColor = UiKit.Yellow;
        pill.RaycastTarget = false;
        UiKit.Image(pill.Object, name + "Icon", Spot.Left(14, 0, 40, 40), icon, UiKit.White, preserveAspect: true);
        var text = UiKit.Label(pill.Object, name + "Text", line, Spot.Fill(62, 4, 16, 4), 24, UiKit.White, TextAlign.Left, bold: true);
        text.MinFontSize = 16;
        pill.Object.SetActive(false);
        return (pill, text);
    }

    /// <summary>The bus's speed for the readout, in km/h.</summary>
    static float SpeedKmh(Gamebus_Simulator sim) =>
        sim.Heli is { Flying: true } && sim.BusBody is { } body ? body.Velocity.Length() * 3.6f : sim.Vehicle?.Speed ?? 0f;

    /// <summary>A bare hit area around a signal arrow.</summary>
    static UiButton SignalSwitch(Scene scene, SceneObject parent, string name, Spot spot)
    {
        var button = scene.CreateObject(name, parent).AddComponent(new UiButton { ClickSound = SoundBank.Click });
        spot.ApplyTo(button);
        return button;
    }

    /// <summary>
    /// Replaces just the alpha of the button's background and keeps its colour; a button without a
    /// UiImage is left as it is.
    /// </summary>
    static void Translucent(UiButton b)
    {
        var bg = b.Object.GetComponent<UiImage>();
        if (bg != null) bg.Color = bg.Color.WithAlpha(0.85f);
    }

    /// <summary>A hold pad: a glassy rounded square with an icon or a word.</summary>
    static UiImage Pad(SceneObject parent, string name, Spot spot, Picture? icon, string? word)
    {
        // Icon and word are independent: either may be null, and giving both draws one over the
        // other. The returned image is what DrivingControls and HudFlightControls take as the
        // control.
        var pad = UiKit.Panel(parent, name, spot, PadGlass);
        pad.CornerRadius = 28;
        pad.OutlineWidth = 2.5f;
        pad.OutlineColor = UiKit.White.WithAlpha(0.3f);
        // The content scales with the shorter side, so the spot must carry a real width and
        // height. A 140 pad gets an icon of 84; a 130 by 110 pad has 110 * 0.28 = 30.8, capped to
        // a font size of 28.
        float s = Math.Min(spot.W, spot.H);
        if (icon != null) UiKit.Image(pad.Object, "Icon", Spot.Center(0, 0, s * 0.6f, s * 0.6f), icon, UiKit.White, preserveAspect: true);
        if (word != null) UiKit.Label(pad.Object, "Label", word, Spot.Fill(6, 4, 6, 4), Math.Min(28f, s * 0.28f), UiKit.White, bold: true);
        return pad;
    }

    /// <summary>
    /// The context button of the stops (doors, refuelling, repair, wash) on a canvas of its own: the
    /// stops hide the driving controls and show this button in their place.
    /// </summary>
    static (Canvas, UiButton) BuildActionButton(Scene scene, Gamebus_Simulator sim)
    {
        var canvas = UiKit.Canvas(scene, "ActionCanvas", ActionOrder);
        var root = canvas.Object;
        // under the route guide's panel, above the flight controls' lift pads
        var slot = UiKit.Group(root, "ActionSlot", Spot.BottomRight(24, 248, 100, 100));
        var plate = UiKit.Image(slot.Object, "ActionPlate", Spot.Fill(), null, UiKit.TealDark);
        plate.CornerRadius = 28;
        plate.OutlineWidth = 3;
        plate.OutlineColor = UiKit.White.WithAlpha(0.85f);
        // the button's own image is its icon, which the stops swap
        var actionObj = scene.CreateObject("ACTION", slot.Object);
        var actionIcon = actionObj.AddComponent(new UiImage { Picture = GameArt.Door, PreserveAspect = true });
        Spot.Center(0, 0, 66, 66).ApplyTo(actionIcon);
        var action = actionObj.AddComponent(new UiButton { ClickSound = SoundBank.Click });
        Spot.Fill().ApplyTo(action);
        actionObj.AddComponent(new ScaleAnimation { From = 1f, To = 1.1f, Duration = 0.55f });
        // the key that presses it, as a keycap in the corner
        var keycap = UiKit.Image(actionObj, "ActionKey", new Spot(1, 1, 6, 6, 34, 30, 1, 1), null, UiKit.Navy);
        keycap.CornerRadius = 8;
        keycap.OutlineWidth = 2;
        keycap.OutlineColor = UiKit.White.WithAlpha(0.85f);
        var keyText = UiKit.Label(keycap.Object, "Key", "O", Spot.Fill(), 18f, bold: true);
        keyText.Object.AddComponent(new BoundKeyLabel { label = keyText, control = Control.Door });
        actionObj.SetActive(false);
        plate.Object.SetActive(false);
        root.AddComponent(new HudMirror()).Add(actionObj, plate);
        sim.actionButton = actionObj;
        return (canvas, action);
    }

    /// <summary>
    /// Builds the fly mode's pads and hands them to one HudFlightControls on the canvas root. The
    /// root starts inactive, and Build stores it as sim.helicopterControl for switching the whole
    /// set.
    /// </summary>
    static (Canvas, HudFlightControls) BuildFlightControls(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "FlyControls", FlightOrder);
        canvas.Navigable = false;
        var root = canvas.Object;
        // the direction pad, bottom left: forward and back over left and right
        var cross = UiKit.Group(root, "FlyMove", Spot.BottomLeft(20, 20, 330, 230));
        var fwd = Pad(cross.Object, "FlyForward", Spot.Top(0, 0, 100, 100), GameArt.ArrowUp, null);
        var back = Pad(cross.Object, "FlyBack", Spot.Bottom(0, 0, 100, 100), GameArt.ArrowDown, null);
        var left = Pad(cross.Object, "FlyLeft", Spot.Left(0, 0, 100, 100), GameArt.ArrowLeft, null);
        // Spelled out with anchor and pivot at the middle of the right edge, mirroring Spot.Left,
        // so the pad sits flush inside the group.
        var right = Pad(cross.Object, "FlyRight", new Spot(1, 0.5f, 0, 0, 100, 100, 1, 0.5f), GameArt.ArrowRight, null);
        // turning on the spot, beside the lift
        var turn = UiKit.Group(root, "FlyTurn", Spot.BottomRight(160, 16, 220, 100));
        // The turn group begins 160 from the right edge; the lift group covers 16 to 146, which
        // leaves 14 between them.
        var turnLeft = Pad(turn.Object, "FlyTurnLeft", Spot.Left(0, 0, 100, 100), GameArt.TurnLeft, null);
        var turnRight = Pad(turn.Object, "FlyTurnRight", new Spot(1, 0.5f, 0, 0, 100, 100, 1, 0.5f), GameArt.TurnRight, null);
        // lift: up over down, bottom right
        var lift = UiKit.Group(root, "FlyLift", Spot.BottomRight(16, 16, 130, 230));
        // Two pads of 110 in a group 230 high leave a gap of 10. The group ends at 246 from the
        // bottom, just under the action button's slot at 248.
        var up = Pad(lift.Object, "FlyUp", Spot.Top(0, 0, 130, 110), null, "UP");
        var down = Pad(lift.Object, "FlyDown", Spot.Bottom(0, 0, 130, 110), null, "DOWN");
        var flight = root.AddComponent(new HudFlightControls
        {
            liftUp = up, liftDown = down, turnLeft = turnLeft, turnRight = turnRight, forward = fwd, back = back,
            left = left, right = right,
        });
        root.AddComponent(new ControlPanel());
        root.SetActive(false);
        return (canvas, flight);
    }

    /// <summary>
    /// Creates three coin pills and a fuel pill, all inactive and all at the same place; the
    /// simulator keeps a reference to each. Two shown together would cover each other.
    /// </summary>
    static Canvas BuildPopUps(Scene scene, Gamebus_Simulator sim)
    {
        var canvas = UiKit.Canvas(scene, "PopUpCanvas", PopUpOrder);
        var root = canvas.Object;
        sim.coinText = CoinPopUp(root, "CoinText", UiKit.Yellow);
        sim.coinText1 = CoinPopUp(root, "CoinText1", UiKit.Teal);
        sim.coinText2 = CoinPopUp(root, "CoinText2", UiKit.Red);

        var fuel = PopUpPill(root, "FuelFillImage", 300, UiKit.Green);
        UiKit.Image(fuel.Object, "Icon", Spot.Left(16, 0, 52, 52), GameArt.Fuel, UiKit.Green, preserveAspect: true);
        UiKit.Label(fuel.Object, "Label", "Tank full", Spot.Fill(78, 0, 18, 4), 34, UiKit.White, TextAlign.Left, bold: true);
        // Attached while the pill is still active; the pill is switched off just after, ready to
        // be activated when the tank is filled.
        HudPopUp.Attach(fuel, FuelPopUpSeconds, rise: 90f);
        fuel.Object.SetActive(false);
        sim.fuelFillImage = fuel;
        return canvas;
    }

    /// <summary>
    /// The three coin pills share size, icon, duration and the text +100; they differ in name and
    /// rim colour.
    /// </summary>
    static UiImage CoinPopUp(SceneObject root, string name, Rgba rim)
    {
        var pill = PopUpPill(root, name, 220, rim);
        UiKit.Image(pill.Object, "Coin", Spot.Left(12, 0, 60, 60), GameArt.Coin, UiKit.White, preserveAspect: true);
        UiKit.Label(pill.Object, "Amount", "+100", Spot.Fill(80, 0, 16, 4), 40, UiKit.Yellow, TextAlign.Left, bold: true);
        HudPopUp.Attach(pill, CoinPopUpSeconds);
        pill.Object.SetActive(false);
        return pill;
    }

    /// <summary>
    /// Gives the common shape, with a radius of 42 as half the height of 84. It returns the pill
    /// active and without timing, so the caller adds content, attaches HudPopUp and switches it
    /// off.
    /// </summary>
    static UiImage PopUpPill(SceneObject root, string name, float width, Rgba rim)
    {
        var pill = UiKit.Image(root, name, Spot.Center(0, -110, width, 84), null, UiKit.Navy.WithAlpha(0.9f));
        pill.CornerRadius = 42;
        pill.OutlineWidth = 3;
        pill.OutlineColor = rim;
        return pill;
    }

    /// <summary>The fading panel: a black shade that darkens and brightens on its own curve, and the arrival caption.</summary>
    static (Canvas, FadeCurtain) BuildFade(Scene scene, Gamebus_Simulator sim)
    {
        var canvas = UiKit.Canvas(scene, "FadeCanvas", FadeOrder);
        var group = UiKit.Group(canvas.Object, "FadingPanel", Spot.Fill());
        var shade = UiKit.Image(group.Object, "Shade", Spot.Fill(), null, Rgba.Black);
        // The shade takes pointer hits while the panel is up even though it starts fully clear, so
        // touches do not reach controls ranked below it.
        shade.RaycastTarget = true;
        shade.Alpha = 0f;
        var caption = UiKit.Label(group.Object, "Caption", "", Spot.Center(0, 0, 900, 70), 44, UiKit.White, bold: true);
        caption.MinFontSize = 22;
        // A child of the caption, so it shows and hides with it; the negative offset puts the line
        // below the text box.
        UiKit.Image(caption.Object, "Underline", Spot.Bottom(0, -10, 120, 5), null, UiKit.Yellow).CornerRadius = 2.5f;
        caption.Object.SetActive(false);
        // Lives on the panel that is switched on and off. StationStop.Stage activates the panel,
        // moves the bus after 2.5 seconds and deactivates it 2.5 seconds later, so a curve that is
        // not dark at the halfway point would reveal the jump.
        var curtain = group.Object.AddComponent(new FadeCurtain { shade = shade, caption = caption });
        group.Object.SetActive(false);
        sim.fadingPanel = group.Object;
        return (canvas, curtain);
    }

    /// <summary>Under the minimap: where the route guide leads and how far it is.</summary>
    /// <summary>Where the guide panel under the minimap ends, canvas units from the top.</summary>
    public const float GuidePanelBottom = MinimapTop + MinimapSize + 6 + 58;

    static GuidePanelParts BuildGuidePanel(SceneObject root)
    {
        const float w = MinimapSize - 20, h = 58;
        var panel = UiKit.Panel(root, "GuidePanel", Spot.TopRight(MinimapRight + 10, GuidePanelBottom - h, w, h), Glass);
        panel.RaycastTarget = false;
        var place = UiKit.Label(panel.Object, "GuidePlace", "", Spot.Top(0, 4, w - 20, 20), 16, UiKit.GreyMid, bold: true);
        place.MinFontSize = 12;
        var distance = UiKit.Label(panel.Object, "GuideDistance", "", Spot.Bottom(0, 3, w - 20, 34), 28, UiKit.White, bold: true);
        panel.Object.SetActive(false);
        return new GuidePanelParts(panel, place, distance);
    }

    static Canvas BuildDialogs(Scene scene, Gamebus_Simulator sim)
    {
        var canvas = UiKit.Canvas(scene, "HudDialogs", DialogOrder);
        var root = canvas.Object;

        // the bus gift: the garage's third bus at its garage price, over the win and fail panels too
        var giftBus = Content.Models.BusModels.Styles[BusGift.Bus];
        var giftCanvas = UiKit.Canvas(scene, "GiftCanvas", GiftOrder);
        var gift = UiKit.Group(giftCanvas.Object, "GiftPanelBus3", Spot.Fill());
        var giftShade = UiKit.Shade(gift.Object, "Shade", 0.6f);
        gift.Object.AddComponent(new GiftShade { shade = giftShade });
        var card = UiKit.Panel(gift.Object, "Card", Spot.Center(0, 10, 620, 390)).Object;
        UiKit.Image(card, "GiftIcon", Spot.Top(0, 22, 112, 112), GameArt.Gift, UiKit.White, preserveAspect: true);
        UiKit.Title(card, "Title", "Congratulations!", Spot.Top(0, 140, 580, 56), 44);
        var body = UiKit.Label(card, "Body", $"Take the {giftBus.Name.ToLowerInvariant()} for {CoinText.Coins(BusGift.Price)}?", Spot.Top(0, 202, 560, 64), 28, UiKit.Grey);
        body.Wrap = true;
        body.MinFontSize = 18;
        var take = UiKit.Button(card, "TAKE", "TAKE", Spot.Bottom(-140, 30, 250, 76), ButtonStyle.Primary, GameArt.Coin, 30);
        // the coin keeps its gold on the yellow button
        var takeIcon = take.Object.Find("Icon")?.GetComponent<UiImage>();
        if (takeIcon != null) takeIcon.Color = UiKit.White;
        take.AddListener(() => { sim.TakeBus3(); gift.Object.SetActive(false); });
        var noThanks = UiKit.Button(card, "NO THANKS", "NO THANKS", Spot.Bottom(140, 30, 250, 76), ButtonStyle.Secondary, null, 26);
        noThanks.AddListener(() => { sim.HideGiftPanelBus3(); gift.Object.SetActive(false); });
        // the offer holds the drive until it is answered
        gift.Object.AddComponent(new ModalPanel());
        gift.Object.SetActive(false);
        sim.giveBus3 = gift.Object;

        // the first visit to the fly mode
        var tutorial = UiKit.Group(root, "HeliTutorialPanel", Spot.Fill());
        UiKit.Shade(tutorial.Object, "Shade", 0.6f);
        var tcard = UiKit.Panel(tutorial.Object, "Card", Spot.Center(0, 10, 680, 420)).Object;
        UiKit.Label(tcard, "Kicker", "NEW", Spot.Top(0, 26, 600, 28), 22, UiKit.Teal, bold: true);
        UiKit.Title(tcard, "Title", "Fly mode", Spot.Top(0, 56, 600, 60), 48);
        var help = UiKit.Label(tcard, "Help",
            "Start the engine and the rotors spin up. UP and DOWN (Space, C) climb and sink; let go and the bus hovers. " +
            "In the air the arrows (W A S D) fly, stopping where you let go, and the round arrows (Q, E) turn.\n" +
            "Land in the glowing bay under the hoops at each stop. Flying burns fuel: grab the fuel cans.",
            Spot.Top(0, 130, 620, 170), 24, UiKit.Grey);
        help.Wrap = true;
        help.MinFontSize = 16;
        var ok = UiKit.Button(tcard, "OK", "OK", Spot.Bottom(0, 30, 240, 76), ButtonStyle.Primary, GameArt.Check, 30);
        ok.AddListener(() => tutorial.Object.SetActive(false));
        tutorial.Object.SetActive(false);
        sim.heliTutorialPanel = tutorial.Object;

        return canvas;
    }
}
