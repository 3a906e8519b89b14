using System.Collections;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The driving scene's gameplay controller: turns the stored choices into a playable level and is the
/// hub the rules and level scripts reach through <see cref="ins"/>. Its neighbours on the same object
/// (<see cref="GameplayController.AddTo"/>) stage the stops, hold the bus, switch the engine and play the
/// effects; each level's stops follow its mission's rules (<see cref="MissionTable"/>).
/// </summary>
public sealed partial class Gamebus_Simulator : Behaviour
{
    public static Gamebus_Simulator? ins { get => LiveInstance<Gamebus_Simulator>.Value; set => LiveInstance<Gamebus_Simulator>.Value = value; }
    public SceneObject? allLevels;
    public SceneObject? allParkingLevels;
    public SceneObject? currentLevel;
    public int currentLevelIndex;
    public List<SceneObject> buses = new();
    public SceneObject? activeCar;
    public SceneObject? busCamera;
    public SceneObject? busCanvas;
    public Minimap? mapComponent;
    public bool isReached;
    public SceneObject? fadingPanel;
    public UiImage? parkingImage;
    public SceneObject? busEngineButton;
    public SceneObject? Cutscene;
    public UiText? levels;
    public UiImage? coinText, coinText1, coinText2;
    public UiImage? fuel;
    public UiImage? fuelFillImage;
    public SceneObject? healthBar;
    public List<SceneObject> allAudioSource = new();
    public AudioSource? source;
    public SceneObject? actionButton;
    public Picture? busDoor;
    public SceneObject? carControl;
    public SceneObject? helicopterControl;
    public Picture? engineOn, engineOff;
    public UiImage? engineButton;
    public bool isEngineOn;
    public UiText? driverName, driverName1, driverName2;
    public UiImage? driverImage, driverImage1, driverImage2;
    public List<Picture> driverSprite = new();
    public AudioClip? busDoorClip, cashCollectClip, cashCollectClip1;
    public List<AudioClip> bgAudioClips = new();
    public AudioSource? bgAudioSource;
    public List<AudioClip> collideWithObject = new();
    public List<AudioClip> speedAlert = new();
    public List<AudioClip> pickAudioClip = new();
    public List<AudioClip> dropAudioClip = new();
    public SceneObject? heliTutorialPanel;
    public List<SceneObject> allArrows = new();
    int musicIndex;
    public SceneObject? giveBus3;
    SceneObject? tempPosition;

    /// <summary>The stored mode as the scene plays it (out-of-range values fall back to 0).</summary>
    public int Mode { get; private set; }

    // ---- creation ----

    protected override void OnCreate()
    {
        ins = this;
        StoryHold.CutscenesPlaying = 0;
        var p = Prefs;

        int storedMode = p.GetInt(PrefKeys.Mode);
        Mode = storedMode;
        if (storedMode is < 0 or > 2)
        {
            // modes without a level container play the career levels
            Log.Warn($"stored Mode {storedMode} has no levels here; playing mode 0");
            Mode = 0;
        }
        switch (Mode)
        {
            case 0:
                currentLevelIndex = p.GetInt(PrefKeys.Clevels);
                DelayCall(nameof(StartGameplay), 12f);
                break;
            case 1:
                currentLevelIndex = p.GetInt(PrefKeys.Clevels1);
                break;
            case 2:
                currentLevelIndex = p.GetInt(PrefKeys.Clevels2);
                // the levels with an intro start by this call in the fly mode too
                DelayCall(nameof(StartGameplay), 12f);
                if (p.GetInt(PrefKeys.HeliTutorial) == 0)
                {
                    heliTutorialPanel?.SetActive(true);
                    p.SetInt(PrefKeys.HeliTutorial, 1);
                }
                break;
        }

        float music = PrefKeys.ReadFloat(p, PrefKeys.MusicVolume), sound = PrefKeys.ReadFloat(p, PrefKeys.SoundVolume);
        if (source != null) source.Volume = music;
        if (bgAudioSource != null) bgAudioSource.Volume = music;
        foreach (var o in allAudioSource)
        {
            var a = o.GetComponent<AudioSource>();
            if (a != null) a.Volume = sound;
        }
        var own = GetComponent<AudioSource>();
        if (own != null) own.Volume = sound;
        Host.Ui.ClickVolume = sound;

        UpdateDriverDetails();

        var container = Mode == 1 ? allParkingLevels : allLevels;
        if (container != null && container.ChildCount > 0)
        {
            int clamped = Math.Clamp(currentLevelIndex, 0, container.ChildCount - 1);
            if (clamped != currentLevelIndex)
            {
                Log.Warn($"stored level index {currentLevelIndex} is outside 0..{container.ChildCount - 1}; playing {clamped}");
                currentLevelIndex = clamped;
            }
            currentLevel = container.Child(currentLevelIndex);
        }

        int bike = p.GetInt(PrefKeys.Bike);
        if (buses.Count > 0)
        {
            int b = Math.Clamp(bike, 0, buses.Count - 1);
            if (b != bike) Log.Warn($"stored bus {bike} is outside 0..{buses.Count - 1}; driving bus {b}");
            activeCar = buses[b];
        }
        if (mapComponent != null) mapComponent.Target = activeCar;
        Vehicle?.StopEngine();

        // showing the level creates its script, which starts the level in its start step
        currentLevel?.SetActive(true);
        StoryHold.IntroRunning = StoryHold.OpensWithIntro(this);
    }

    /// <summary>The vehicle controller of the bus being driven.</summary>
    public VehicleController? Vehicle => activeCar?.GetComponent<VehicleController>();
    public PhysicsBody? BusBody => activeCar?.GetComponent<PhysicsBody>();
    /// <summary>The fly controller of the bus being driven.</summary>
    public HelicopterController? Heli => activeCar?.GetComponent<HelicopterController>();
    public ComponentsInBus? BusParts => activeCar?.GetComponent<ComponentsInBus>();
    public LevelScript? Level => currentLevel?.GetComponent<LevelScript>();

    /// <summary>The controller's one-shot effects (its neighbour on the same object).</summary>
    EffectSounds Sounds => GetComponent<EffectSounds>()!;

    public void StartGameplay()
    {
        StoryHold.IntroRunning = false;
        // only the levels that open with an intro start here
        if (MissionTable.OfLevel(currentLevelIndex).StartsByCall && Level is IStartsByCall s) s.StartGamePlay();
        if (currentLevelIndex == 0) Cutscene?.SetActive(false);
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (Mode is 0 or 1 or 2)
        {
            var v = Vehicle;
            if (Mode != 2 && fuel != null && v != null && v.FuelTank > 0) fuel.FillAmount = v.FuelLeft / v.FuelTank;
            if (Mode == 2)
            {
                Heli?.FuelCheck(fuel);
                Scene.FindAllWithTag("Arrows", allArrows);
            }
        }
        if (levels != null) levels.Text = _coinLabel.Of(Prefs.GetInt(PrefKeys.Coins));
    }

    readonly CoinLabel _coinLabel = new();

    // ---- buttons ----

    public void CarEngineOnOff()
    {
        bool was = isEngineOn;
        isEngineOn = !isEngineOn;
        if (engineButton != null) engineButton.Picture = was ? engineOn : engineOff;
    }

    public void StartBusEngine()
    {
        Vehicle?.StartEngine();
        if (engineButton != null) engineButton.Picture = isEngineOn ? engineOff : engineOn;
        if (Mode == 2)
        {
            var heli = Heli;
            if (heli != null) heli.Enabled = true;
            if (helicopterControl != null) busCanvas = helicopterControl;
            var follow = busCamera?.GetComponent<FollowCamera>();
            if (follow != null) follow.Distance = 14f;
        }
    }

    public void ChangeMusic()
    {
        musicIndex = musicIndex == 2 ? 0 : musicIndex + 1;
        if (bgAudioSource == null || bgAudioClips.Count <= musicIndex) return;
        // one track at a time: the scene's own music gives way to the chosen one
        GetComponent<MusicDeck>()?.Only(bgAudioSource);
        bgAudioSource.Clip = bgAudioClips[musicIndex];
        bgAudioSource.Loop = true;
        bgAudioSource.Play();
    }

    public int MusicIndex => musicIndex;

    /// <summary>
    /// Stands the bus upright on the nearest lane, pointing along it and clear of the triggers still shown
    /// (without a lane graph: at its respawn spot above where it is). A bus frozen at a stop stays put.
    /// </summary>
    public void ReSpawnButton()
    {
        if (activeCar == null) return;
        BusRecovery.Recover(activeCar, BusParts?.respawnPosition);
    }

    public void UpdateDriverDetails()
    {
        string name = Prefs.GetString(PrefKeys.PlayerName);
        foreach (var t in new[] { driverName, driverName1, driverName2 }) if (t != null) t.Text = name;
        int img = Prefs.GetInt(PrefKeys.PlayerImage);
        if (driverSprite.Count == 0) return;
        int safe = Math.Clamp(img, 0, driverSprite.Count - 1);
        if (safe != img) Log.Warn($"stored driver picture {img} is outside 0..{driverSprite.Count - 1}; showing {safe}");
        foreach (var i in new[] { driverImage, driverImage1, driverImage2 }) if (i != null) i.Picture = driverSprite[safe];
    }

    // ---- coins, fuel and the bus gift ----

    public void AddCoins() => Award(coinText);
    public void AddCoins1() => Award(coinText1);
    public void AddCoins2() => Award(coinText2);
    public void AddCoin() { Sounds.Play(cashCollectClip); AddCoins(); }
    public void AddCoin1() { Sounds.Play(cashCollectClip1); AddCoins1(); }
    public void AddCoin2() { Sounds.Play(cashCollectClip1); AddCoins2(); }

    void Award(UiImage? popup)
    {
        if (popup != null && popup.Object.ActiveSelf) popup.Object.SetActive(false);
        int coins = Prefs.AddInt(PrefKeys.Coins, 100);
        RunTally.Picked(100);
        if (popup != null)
        {
            popup.Object.SetActive(true);
            StartSequence(PopUp(popup));
        }
        if (coins >= BusGift.Price && BusGift.StillOffered(Prefs) && giveBus3 != null)
            (GetComponent<GiftOfferTiming>() ?? Object.AddComponent(new GiftOfferTiming())).Ask(giveBus3);
    }

    IEnumerator PopUp(UiImage popup)
    {
        yield return Wait.Seconds(0.5f);
        var anim = popup.Object.GetComponent<AnimationController>();
        if (anim != null) anim.Enabled = true;
        yield return Wait.Seconds(0.5f);
        if (anim != null) anim.Enabled = false;
        popup.Object.SetActive(false);
        popup.Object.LocalPosition = default;
    }

    public void AddFuel()
    {
        var v = Vehicle;
        if (v != null) v.FuelLeft = v.FuelTank;
        if (Mode == 2 && Heli is { } heli) heli.fuelTank = heli.fuelTankCapacity;
        if (fuelFillImage == null) return;
        fuelFillImage.Object.SetActive(true);
        StartSequence(FuelPopUp(fuelFillImage));
    }

    IEnumerator FuelPopUp(UiImage popup)
    {
        yield return Wait.Seconds(3f);
        var anim = popup.Object.GetComponent<AnimationController>();
        if (anim != null) anim.Enabled = true;
        yield return Wait.Seconds(2f);
        if (anim != null) anim.Enabled = false;
        popup.Object.SetActive(false);
        popup.Object.LocalPosition = default;
    }

    public void TakeBus3()
    {
        Prefs.AddInt(PrefKeys.Coins, -BusGift.Price);
        Prefs.SetInt(PrefKeys.Gun(BusGift.Bus), 1);
        Prefs.SetInt(PrefKeys.Bike, BusGift.Bus);
        StartSequence(SwapBus());
    }

    public void HideGiftPanelBus3() => Prefs.SetInt(PrefKeys.Bus3Reward, 1);

    IEnumerator SwapBus()
    {
        fadingPanel?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        var old = activeCar;
        int bike = Prefs.GetInt(PrefKeys.Bike);
        if (old != null && bike >= 0 && bike < buses.Count && buses[bike] != old)
        {
            old.SetActive(false);
            tempPosition = old;
            var next = buses[bike];
            next.LocalPosition = old.LocalPosition;
            next.LocalRotation = old.LocalRotation;
            activeCar = next;
            next.SetActive(true);
            // the driving view and the controls follow the new bus, with the engine as it was
            var oldV = old.GetComponent<VehicleController>();
            var newV = next.GetComponent<VehicleController>();
            if (newV != null && oldV != null)
            {
                if (oldV.EngineRunning) newV.StartEngine(); else newV.StopEngine();
                newV.FuelLeft = Math.Min(newV.FuelTank, oldV.FuelLeft / Math.Max(1e-3f, oldV.FuelTank) * newV.FuelTank);
            }
            var follow = busCamera?.GetComponent<FollowCamera>();
            if (follow != null) follow.Target = next;
            if (Mode == 2)
            {
                // the new bus flies on with the old one's fuel share
                var oldHeli = old.GetComponent<HelicopterController>();
                var newHeli = next.GetComponent<HelicopterController>();
                if (newHeli != null)
                {
                    if (oldHeli != null)
                        newHeli.fuelTank = Math.Min(newHeli.fuelTankCapacity, oldHeli.fuelTank / Math.Max(1e-3f, oldHeli.fuelTankCapacity) * newHeli.fuelTankCapacity);
                    newHeli.Enabled = true;
                }
                if (helicopterControl != null) busCanvas = helicopterControl;
            }
            if (mapComponent != null) mapComponent.Target = next;
        }
        yield return Wait.Seconds(2.5f);
        fadingPanel?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // ins keeps pointing at this controller until the driving scene is created again
    }


    /// <summary>Level is won (the outcome flow pays and advances).</summary>
    public void Success()
    {
        Game_Controllerbus.isGameOver = true;
        Game_Controllerbus.instance?.GameComplete();
    }
}
