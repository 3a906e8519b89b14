using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Content.City;
using BusRoute.Game.Content.Models;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Game.Scenes;

/// <summary>The driving scene "GamePlay_BusNew": the town, the buses, the camera, the HUD and the level containers.</summary>
public static class GamePlayScene
{
    public const int TrafficCars = 14;

    public static void Build(Scene s)
    {
        DriveTape.Begin(s.Host);
        int quality = Math.Clamp(s.Host.Prefs.GetInt(PrefKeys.GameQuality), 0, 2);
        s.Host.Render.QualityPreset = 6 + quality;

        // sky and weather
        var envObj = s.CreateObject("Environment");
        var env = envObj.AddComponent(new SceneEnvironment());
        var city = CityBuilder.Build(s, quality);
        s.Data[CityLayout.DataKey] = city;
        s.Data[RoadGraph.DataKey] = city.Graph;
        envObj.AddComponent(new Weather_Controller
        {
            environment = env,
            skyBox = new List<SkyMaterial> { SkyMaterial.Sunny(), SkyMaterial.Rain(), SkyMaterial.Snow(), SkyMaterial.Night() },
            envirenments = city.Environments.ToList(),
        });
        envObj.AddComponent(new DayLight());

        // the outcome flags
        s.CreateObject("Analytics").AddComponent(new FirebaseHandler());
        var controller = s.CreateObject("GameController");
        controller.AddComponent(new Game_Controllerbus());
        // the best run: recorded with this drive, its ghost shown beside it
        controller.AddComponent(new GhostRecorder());
        controller.AddComponent(new GhostShow());
        controller.AddComponent(new DriveTape());

        // buses, hidden until the level shows the chosen one
        bool fly = s.Host.Prefs.GetInt(PrefKeys.Mode) == 2;
        var busRoot = s.CreateObject("Buses");
        var buses = new List<SceneObject>();
        for (int i = 0; i < BusModels.Count; i++)
        {
            var parts = BusModels.Build(s, i, busRoot);
            RigBus(s, parts);
            RigFlight(s, parts, fly);
            parts.Root.SetActive(false);
            buses.Add(parts.Root);
        }
        FlightRigCheck.ThrowIfBroken(buses);

        // the follow camera with the weather overlays
        var camObj = s.CreateObject("BusCamera");
        camObj.AddComponent(new CameraView { FieldOfView = 60, Near = 0.3f, Far = 600f, Priority = 0 });
        var follow = camObj.AddComponent(new FollowCamera { Foliage = city.Foliage, Roofs = city.Roofs });
        camObj.AddComponent(new ScreenOverlay { Kind = OverlayKind.Rain, Enabled = false });
        camObj.AddComponent(new ScreenOverlay { Kind = OverlayKind.Snow, Enabled = false });
        camObj.AddComponent(new RainAndSnowManager());
        camObj.AddComponent(new BusCameraRules());
        camObj.Position = city.StartMarkers[0].Pose.Position + new Vector3(0, 6, -10);
        camObj.SetActive(false);

        // an overview camera that shows the town while nothing else draws (the intro of the career levels)
        var intro = s.CreateObject("IntroCamera");
        intro.AddComponent(new CameraView { FieldOfView = 55, Far = 900f, Priority = -10 });
        var mid = (city.Min + city.Max) / 2;
        intro.Position = mid + new Vector3(-160, 110, -160);
        intro.LookAt(mid);
        intro.AddComponent(new rotatecam { speed = 0.15f });

        // the gameplay controller and its sounds
        var simObj = s.CreateObject("GamePlayController");
        // the drive's one-shots (doors, coins, passengers) often fall together: each keeps some headroom
        simObj.AddComponent(new AudioSource { Gain = MusicDeck.OneShotGain });
        var sim = GameplayController.AddTo(simObj, new Gamebus_Simulator
        {
            buses = buses,
            busCamera = camObj,
            busDoorClip = SoundBank.Door,
            cashCollectClip = SoundBank.Coin,
            cashCollectClip1 = SoundBank.Coin2,
            // element 0 is the drive's own track, so every press of the music button changes what plays
            bgAudioClips = new List<AudioClip> { SoundBank.Music1, SoundBank.Music2, SoundBank.Music0 },
            collideWithObject = new List<AudioClip> { SoundBank.Crash, SoundBank.Crash2 },
            speedAlert = new List<AudioClip> { SoundBank.SpeedAlert, SoundBank.SpeedAlert2 },
            pickAudioClip = new List<AudioClip> { SoundBank.Pickup, SoundBank.Horn },
            dropAudioClip = new List<AudioClip> { SoundBank.Drop, SoundBank.Horn },
            driverSprite = GameArt.DriverPictures.ToList(),
            Cutscene = intro,
        });
        var music = s.CreateObject("Music", simObj).AddComponent(new AudioSource { Clip = sim.bgAudioClips[0], Loop = true, IsMusic = true, PlayWhenShown = true });
        sim.source = music;
        sim.bgAudioSource = s.CreateObject("MusicButtonSource", simObj).AddComponent(new AudioSource { IsMusic = true, Loop = true });
        // effect sources; element 3 plays while the doors stand open
        string[] fx = { "Effects", "Engine", "Horn", "DoorsOpen", "Rain", "Tyres" };
        foreach (var name in fx)
        {
            var o = s.CreateObject(name, simObj);
            var src = o.AddComponent(new AudioSource());
            // the door beeps sit under the music, which plays on through the stop
            if (name == "DoorsOpen") { src.Clip = SoundBank.DoorOpenLoop; src.Loop = true; src.Gain = MusicDeck.DoorBeepGain; }
            if (name == "Horn") src.Gain = MusicDeck.OneShotGain;
            sim.allAudioSource.Add(o);
        }
        simObj.AddComponent(new MusicDeck { sim = sim });
        sim.EffectSource("Engine")!.Object.AddComponent(new EngineSound { sim = sim, source = sim.EffectSource("Engine"), effects = sim.EffectSource("Effects") });
        simObj.AddComponent(new TyreSound { sim = sim, source = sim.EffectSource("Tyres") });
        simObj.AddComponent(new RainSound { rain = camObj.GetComponent<RainAndSnowManager>()!.Rain, source = sim.EffectSource("Rain") });

        // the driving HUD and the panels
        var hud = GamePlayHud.Build(s, sim);
        var flightPanel = hud.FlightCanvas.Object.GetComponent<ControlPanel>();
        foreach (var b in buses) b.GetComponent<HelicopterController>()!.ControlPanel = flightPanel;
        if (fly)
        {
            var marks = FlightMarksBuild.Build(s, hud.FlightCanvas);
            camObj.AddComponent(new FlyChaseTilt { follow = follow, marks = marks });
            marks.Object.AddComponent(new FlyTargetInView { marks = marks });
        }
        // the mission statement types itself onto the HUD's mission strip when the level begins
        var typing = s.CreateObject("TypingSound", hud.Mission.Object).AddComponent(new AudioSource { Clip = SoundBank.Typing, Loop = true, Gain = 0.35f });
        hud.Mission.Object.Parent!.AddComponent(new Statement
        {
            missionhead = hud.Mission,
            typingSound = typing,
            headstatements = s.Host.Prefs.GetInt(PrefKeys.Mode) == 1
                ? Enumerable.Range(0, ParkingLevels.Count).Select(ParkingLevels.MissionHead).ToArray()
                : Enumerable.Range(0, CareerLevels.Count).Select(CareerLevels.HeadingOf).ToArray(),
        });
        var minimapObj = s.CreateObject("Minimap");
        var map = minimapObj.AddComponent(new Minimap
        {
            WorldMin = new Vector2(city.Min.X, city.Min.Z),
            WorldMax = new Vector2(city.Max.X, city.Max.Z),
        });
        sim.mapComponent = map;

        // the route guide: the line on the minimap, the arrow over the bus, the beacon over the target, the distance
        var guideObj = s.CreateObject("RouteGuide");
        var arrow = s.CreateObject("GuideArrow", guideObj);
        arrow.AddComponent(new MeshView { Mesh = GuideModels.Arrow, Lit = false, CastsShadow = false });
        var beacon = s.CreateObject("GuideBeacon", guideObj);
        beacon.AddComponent(new MeshView { Mesh = GuideModels.Beacon, Lit = false, CastsShadow = false });
        guideObj.AddComponent(new RouteGuide
        {
            // in flight the bus's own guide arrow points straight at the target
            graph = city.Graph, city = city, map = map, arrow = fly ? null : arrow, beacon = beacon,
            panel = hud.Guide.Panel, placeText = hud.Guide.Place, distanceText = hud.Guide.Distance,
        });
        hud.Fade.captionText = () => ArrivalCaption(sim, city);
        StoryPanels.Build(s);
        OutcomePanels.Build(s);
        s.CreateObject("Fps").AddComponent(new ShowFps());

        // level containers
        sim.allLevels = s.CreateObject("AllLevels");
        CareerLayouts.BuildAll(s, city, sim.allLevels, MissionPanels.Build(s));
        sim.allParkingLevels = s.CreateObject("AllParkingLevels");
        var parkingHud = ParkingHud.Build(s);
        Content.Levels.ParkingLevels.BuildAll(s, city, sim.allParkingLevels, parkingHud);

        AddTraffic(s, city, TrafficCars);
    }

    /// <summary>Adds cars to the scene's "Traffic" (made when missing), each on its own lane of the road graph.</summary>
    public static void AddTraffic(Scene s, CityLayout city, int count)
    {
        var traffic = s.Find("Traffic") ?? s.CreateObject("Traffic");
        int first = traffic.ChildCount;
        var rng = new Random(17 + first);
        var lanes = city.Graph.Edges.Where(e => e.Kind == LaneKind.Road && e.Length > 30).ToList();
        for (int i = first; i < first + count && lanes.Count > 0; i++)
        {
            var lane = lanes[(i * 7 + 3) % lanes.Count];
            var car = CarModels.Build(s, CarModels.Kinds[i % CarModels.Kinds.Count], traffic, i);
            car.Root.Tag = "TrafficCar";
            car.Root.AddComponent(new PhysicsBody { IsKinematic = true, Mass = 1400 });
            car.Root.AddComponent(new BoxCollider { Center = car.ColliderCenter, Size = car.ColliderSize });
            car.Root.AddComponent(new TriggerManager());
            car.Root.AddComponent(new MinimapMarker { Color = Rgba.Hex(0x9AA3AD), Icon = MinimapIcon.Dot, Size = 6, ClampToEdge = false });
            car.Root.AddComponent(new TrafficDriver
            {
                Graph = city.Graph, Lane = lane, Along = (float)rng.NextDouble() * lane.Length,
                CruiseSpeed = 8f + (float)rng.NextDouble() * 4f,
                WheelVisuals = car.Wheels.Select(w => w.Object).ToList(), WheelRadius = car.WheelRadius,
            });
        }
    }

    /// <summary>The fade's words when the bus has reached a stop ("Arriving at Market Street"); none for other fades.</summary>
    static string ArrivalCaption(Gamebus_Simulator sim, CityLayout city)
    {
        if (!sim.isReached || sim.activeCar == null) return "";
        string place = PlaceNames.Near(city, sim.activeCar.Position);
        return "Arriving at " + (place.Length > 0 ? place : "the stop");
    }

    /// <summary>The vehicle settings of bus <paramref name="index"/>, wheels not yet fitted (the garage shows them as the bus's figures).</summary>
    public static VehicleController VehicleSettings(int index)
    {
        var v = new VehicleController { UseFuel = true, FuelTank = 100f, FuelLeft = 100f, FuelConsumptionRate = 0.35f };
        BusModels.Styles[index].Drives.ApplyTo(v);
        return v;
    }

    /// <summary>Physics, wheels, door animation and the rule component of one bus.</summary>
    internal static void RigBus(Scene s, BusParts parts)
    {
        var root = parts.Root;
        root.Tag = "Player";
        var body = BusRig.AddBody(root);
        // the hull starts above kerb height: kerbs and islands meet the wheels, not the body
        const float hullBottom = 0.55f;
        float top = parts.ColliderCenter.Y + parts.ColliderSize.Y / 2;
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(parts.ColliderCenter.X, (hullBottom + top) / 2, parts.ColliderCenter.Z),
            Size = new Vector3(parts.ColliderSize.X, top - hullBottom, parts.ColliderSize.Z),
            Rounding = BusRig.HullRounding,
        });
        var v = VehicleSettings(parts.Index);
        foreach (var w in parts.Wheels)
            v.Wheels.Add(new Wheel(w.LocalPosition, w.Radius, w.Steers, w.Driven, w.Object));
        v.TankEmpty += () => Game_Controllerbus.isGameFail = true;
        root.AddComponent(v);
        root.AddComponent(new SlideOffPosts());
        root.AddComponent(new KnockOverFurniture());
        BusModels.Styles[parts.Index].Drives.ApplyTo(body);

        // doors: the controller's "isDoorOpen" slides the leaves open and shut
        var player = parts.Door.AddComponent(new AnimationPlayer());
        player.Add(new AnimationClip("Open", 0.8f, false, (_, t) => parts.SetDoorOpen(Smooth(t / 0.8f))));
        player.Add(new AnimationClip("Close", 0.8f, false, (_, t) => parts.SetDoorOpen(1f - Smooth(t / 0.8f))));
        parts.Door.AddComponent(new AnimationController()).Bool("isDoorOpen", "Open", "Close");

        root.AddComponent(new ComponentsInBus
        {
            busDoor = parts.Door,
            passengerParent = parts.PassengerParent,
            path1 = parts.WaypointPaths[0],
            path2 = parts.WaypointPaths[1],
            path3 = parts.WaypointPaths[2],
            respawnPosition = parts.RespawnPoint,
            myName = parts.NameText,
            objectForLowResulution = parts.Details.ToList(),
        });
        root.AddComponent(new MinimapMarker { Color = Rgba.Hex(0xFCA311), Icon = MinimapIcon.Arrow, Size = 16, Order = 10 });
    }

    /// <summary>
    /// The fly mode's parts of one bus: rotors and guide arrow (shown in the fly mode only), the landing
    /// gear under the hull, the rotor sound, the wheels' ground contact and the fly controller (off
    /// until the engine is started in the fly mode).
    /// </summary>
    internal static HelicopterController RigFlight(Scene s, BusParts parts, bool fly)
    {
        var root = parts.Root;
        var rig = RotorModels.Attach(s, parts);
        rig.Group.SetActive(fly);
        rig.Arrows.AddComponent(new FlyArrow { mark = rig.ArrowMark });

        // with the car's springs off, the bus stands on this box down to the wheels' feet
        var hull = root.GetComponent<BoxCollider>()!;
        float hullBottom = hull.Center.Y - hull.Size.Y / 2;
        float feet = parts.Wheels.Min(w => w.LocalPosition.Y - w.Radius) + 0.02f;
        var gear = s.CreateObject("LandingGear", root).AddComponent(new BoxCollider
        {
            Center = new Vector3(hull.Center.X, (feet + hullBottom) / 2, hull.Center.Z),
            Size = new Vector3(hull.Size.X - 0.1f, hullBottom - feet, hull.Size.Z - 0.6f),
        });
        gear.Enabled = false;

        var sound = s.CreateObject("RotorSound", root).AddComponent(new AudioSource
        {
            Clip = SoundBank.Rotor, Loop = true, Volume = PrefKeys.ReadFloat(s.Host.Prefs, PrefKeys.SoundVolume),
            Pitch = RotorSound.LowPitch, Gain = 0f,
        });
        var rotors = rig.Rotors.Select(r => r.AddComponent(new HeliRotorController { RotateAxis = Axis.Y })).ToArray();
        var heli = root.AddComponent(new HelicopterController
        {
            HelicopterSound = sound,
            HelicopterModel = root.GetComponent<PhysicsBody>(),
            MainRotorController = rotors[0], MainRotorController1 = rotors[1],
            MainRotorController2 = rotors[2], MainRotorController3 = rotors[3],
            LandingGear = gear,
            YawInertiaPerMass = (hull.Size.X * hull.Size.X + hull.Size.Z * hull.Size.Z) / 12f,
        });
        heli.Enabled = false;
        sound.Object.AddComponent(new RotorSound { heli = heli, source = sound });
        var contact = root.AddComponent(new FlyWheelContact { Heli = heli, Body = heli.HelicopterModel });
        foreach (var w in parts.Wheels) contact.Wheels.Add((w.LocalPosition, w.Radius));
        return heli;
    }

    static float Smooth(float t) { t = MathUtil.Clamp01(t); return t * t * (3 - 2 * t); }
}
