using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The garage: browse the buses, see each one's name, price and figures, buy a locked bus with
/// coins and go on to the mode and level screen with an owned one. Every bus shown is stored at once as
/// the chosen bus. "Gun" in the names is a bus: "Gun1" to "Gun10" are the owned flags of buses 0 to 9.
/// </summary>
public sealed class BusSelection_game : Behaviour
{
    /// <summary>The live garage, through which the profile panel refreshes its badge.</summary>
    public static BusSelection_game? ins_Gun { get => LiveInstance<BusSelection_game>.Value; set => LiveInstance<BusSelection_game>.Value = value; }
    /// <summary>The owned-flag keys allow ten buses.</summary>
    public const int MaxBuses = 10;

    public UiText? totalEarningTxt;
    public UiText? GunPrice;
    public UiText? GunNameText;
    public SceneObject? playButton;
    public SceneObject? Lock;
    public SceneObject? BuyButton;
    public SceneObject? LoadingPanel;
    public SceneObject? insuficientCash;
    public UiButton? leftButton, rightButton;
    /// <summary>The bus bodies; the camera orbits the one on show.</summary>
    public SceneObject[] GunList = Array.Empty<SceneObject>();
    public int[] GunsPrice = Array.Empty<int>();
    public SceneObject[] Specifications = Array.Empty<SceneObject>();
    /// <summary>Display object of each bus (its bay light), switched as the buses are browsed.</summary>
    public SceneObject[] Busses = Array.Empty<SceneObject>();
    public AudioClip[] FireAudioClip = Array.Empty<AudioClip>();
    public string[] NameofGun = Array.Empty<string>();
    public SceneObject? Shop;
    public SceneObject? GunPenal;
    /// <summary>Why the last purchase could not be made, shown on <see cref="GunPenal"/>.</summary>
    public UiText? penalMessage;
    public SceneObject? rankpanel;
    bool isLocked;
    /// <summary>The bus on show; kept across scene changes for the whole run.</summary>
    public static int activeObjectIdx { get => s_activeObjectIdx.Value; set => s_activeObjectIdx.Value = value; }
    static readonly HostLocal<int> s_activeObjectIdx = new();
    int vehicleindex;
    public AudioSource? source;
    public SceneObject[] allAudioSource = Array.Empty<SceneObject>();
    public UiText? driverName;
    public UiImage? driverImage;
    public Picture[] allDriverSprite = Array.Empty<Picture>();
    /// <summary>One button per bus; child 1 of each is its lock icon.</summary>
    public SceneObject[] busButtons = Array.Empty<SceneObject>();
    public SceneObject? myEnv;
    /// <summary>The point the camera looks at for each bus.</summary>
    public SceneObject[] busPositions = Array.Empty<SceneObject>();
    /// <summary>The garage camera, which carries an orbit camera.</summary>
    public SceneObject? cameraMain;
    public int lerpTime = 5;

    Vector3 _focus;
    bool _focusPlaced;
    int _viewedBus = -1;

    int N => GunList.Length;

    /// <summary>The bus index the arrows step from (0 each time the garage opens).</summary>
    public int VehicleIndex => vehicleindex;
    public bool IsLocked => isLocked;

    protected override void OnCreate() => myEnv?.SetActive(true);

    protected override void OnStart()
    {
        ShowDriver();
        ApplyVolumes();
        Prefs.SetInt(PrefKeys.Gun(0), 1);
        ReportOddFlags();
        for (int i = 0; i < busButtons.Length; i++)
            if (Owned(i)) LockIcon(i)?.SetActive(false);
        ins_Gun = this;
        ShowCoins();
        Host.Audio.ListenerVolume = 1f;
        Time.TimeScale = 1f;
        // the bus sounds play on the garage's own source at the sound-effect volume (nothing writes "Volume")
        source = GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource());
        source.Volume = SaneVolume(PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume));
        if (activeObjectIdx < 0 || activeObjectIdx >= Math.Max(1, N)) activeObjectIdx = 0;
        isLocked = !Owned(activeObjectIdx);
    }

    protected override void OnFrame()
    {
        if (N == 0) return;
        int k = Math.Clamp(activeObjectIdx, 0, N - 1);
        var bus = GunList[k];
        var target = busPositions.Length > k && busPositions[k] != null ? busPositions[k].Position : bus.Position;
        float t = Math.Min(1f, Time.DeltaTime * lerpTime);
        if (!_focusPlaced) { _focus = target; _focusPlaced = true; }
        else _focus += (target - _focus) * t;
        var orbit = cameraMain?.GetComponent<OrbitCamera>();
        if (orbit != null)
        {
            if (k != _viewedBus && busPositions.Length > k && busPositions[k] != null)
            {
                // each bus has its own best side: the camera swings round to it
                var f = busPositions[k].Forward;
                orbit.Yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
                _viewedBus = k;
            }
            orbit.Target = bus;
            // the point looked at travels from bus to bus at the garage's pace
            orbit.TargetOffset = _focus - bus.Position;
        }
    }

    /// <summary>The point the camera looks at now (it travels toward the bus on show).</summary>
    public Vector3 CameraFocus => _focus;

    // ---- browsing ----

    public void MoveToBus(int vehi)
    {
        if (vehi < 0 || vehi >= N) { Log.Warn($"garage: no bus {vehi} to show (buses 0 to {N - 1})"); return; }
        vehicleindex = vehi;
        activeObjectIdx = vehi;
        CheckEveryThing();
        ShowOnly(Specifications, vehi);
        // the bay light follows the bus buttons as it follows the arrows
        ShowOnly(Busses, vehi);
        Present();
    }

    public void NextVehicle()
    {
        if (N == 0) return;
        vehicleindex++;
        activeObjectIdx = vehicleindex;
        CheckEveryThing();
        if (leftButton != null) leftButton.Interactable = true;
        if (vehicleindex >= N)
        {
            vehicleindex = 0;
            activeObjectIdx = 0;
            CheckEveryThing();
        }
        ShowOnly(Specifications, activeObjectIdx);
        ShowOnly(Busses, activeObjectIdx);
        Present();
    }

    public void PreviousVehicle()
    {
        if (N == 0) return;
        CheckEveryThing();
        vehicleindex--;
        activeObjectIdx = vehicleindex;
        if (rightButton != null) rightButton.Interactable = true;
        if (vehicleindex < 0)
        {
            vehicleindex = N - 1;
            activeObjectIdx = N - 1;
            CheckEveryThing();
        }
        ShowOnly(Specifications, activeObjectIdx);
        ShowOnly(Busses, activeObjectIdx);
        Present();
    }

    /// <summary>Steps 3 to 6 of presenting: price, sound, name, stored choice, refresh.</summary>
    void Present()
    {
        int k = activeObjectIdx;
        if (GunPrice != null) GunPrice.Text = CoinText.Price(Price(k));
        Firesound(vehicleindex);
        if (GunNameText != null) GunNameText.Text = Name(k);
        Prefs.SetInt(PrefKeys.Bike, activeObjectIdx);
        CheckEveryThing();
    }

    public void SelectGun(int id)
    {
        if (id < 0 || id >= N) { Log.Warn($"garage: no bus {id} to select (buses 0 to {N - 1})"); return; }
        activeObjectIdx = id;
        ShowOnly(Specifications, id);
        if (GunPrice != null) GunPrice.Text = CoinText.Price(Price(id));
        if (GunNameText != null) GunNameText.Text = Name(id);
        Prefs.SetInt(PrefKeys.Bike, id);
    }

    // ---- refresh, buying, leaving ----

    public void CheckEveryThing()
    {
        ShowCoins();
        isLocked = !Owned(activeObjectIdx);
        Lock?.SetActive(isLocked);
        BuyButton?.SetActive(isLocked);
        playButton?.SetActive(!isLocked);
        for (int i = 0; i < busButtons.Length; i++)
            if (Owned(i)) LockIcon(i)?.SetActive(false);
    }

    public void Play()
    {
        if (isLocked) { ShowDialogs(); return; }
        LoadingPanel?.SetActive(true);
        Host.LoadScene(SceneNames.LevelSelection);
    }

    public void ShowDialogs()
    {
        int k = activeObjectIdx;
        int coins = Prefs.GetInt(PrefKeys.Coins);
        bool buyable = k >= 1 && k <= MaxBuses - 1 && k < N;
        int flag = buyable ? Prefs.GetInt(PrefKeys.Gun(k)) : 0;
        if (buyable && coins >= Price(k) && flag == 0)
        {
            Prefs.SetInt(PrefKeys.Coins, coins - Price(k));
            Prefs.SetInt(PrefKeys.Gun(k), 1);
            Log.Info($"garage: bought bus {k} '{Name(k)}' for {Price(k)} coins");
            CheckEveryThing();
            return;
        }
        if (penalMessage != null) penalMessage.Text = RefusalText(k, coins, flag, buyable);
        Shop?.SetActive(false);
        GunPenal?.SetActive(true);
        CheckEveryThing();
    }

    /// <summary>What the player is told when bus <paramref name="k"/> cannot be bought.</summary>
    string RefusalText(int k, int coins, int flag, bool buyable)
    {
        string name = Name(k);
        if (k == 0 || (buyable && flag == 1)) return $"{name} is already yours. Press PLAY to drive it.";
        if (!buyable) return $"{name} is not for sale.";
        if (flag != 0) return $"{name} cannot be bought: its saved ownership is unreadable.";
        int missing = Price(k) - coins;
        return $"You need {CoinText.Price(missing)} more to buy {name}. Win levels and pick up coins on the road to earn them.";
    }

    public void Firesound(int clip)
    {
        if (source == null || clip < 0 || clip >= FireAudioClip.Length) return;
        source.Clip = FireAudioClip[clip];
        source.Play();
    }

    public void BuyGuns() { Shop?.SetActive(false); GunPenal?.SetActive(true); }
    public void nobuy() { Shop?.SetActive(true); GunPenal?.SetActive(false); }
    public void rank() { Shop?.SetActive(false); rankpanel?.SetActive(true); }
    public void resume() { Shop?.SetActive(true); rankpanel?.SetActive(false); }
    public void Wait() => insuficientCash?.SetActive(false);

    public void Loading()
    {
        LoadingPanel?.SetActive(true);
        Shop?.SetActive(false);
    }

    public void gotomap() => Host.LoadScene(SceneNames.LevelSelection);
    public void Nextssen() => Host.LoadScene(SceneNames.LevelSelection);

    /// <summary>To the main menu with an owned bus chosen: the one on show if owned, else bus 0.</summary>
    public void Back()
    {
        Host.LoadScene(SceneNames.MainMenu);
        if (!Owned(activeObjectIdx)) activeObjectIdx = 0;
        Prefs.SetInt(PrefKeys.Bike, activeObjectIdx);
    }

    /// <summary>To the main menu, changing no stored choice.</summary>
    public void Bact_To_MainMenu()
    {
        LoadingPanel?.SetActive(true);
        Host.LoadScene(SceneNames.MainMenu);
    }

    public void OpenURL(string urlString) => Host.Platform.OpenUrl(urlString);

    /// <summary>Shows the stored driver on the badge (also called when the profile is saved).</summary>
    public void ShowDriver()
    {
        if (driverName != null) driverName.Text = Prefs.GetString(PrefKeys.PlayerName);
        int pic = Prefs.GetInt(PrefKeys.PlayerImage);
        if (driverImage != null && pic >= 0 && pic < allDriverSprite.Length) driverImage.Picture = allDriverSprite[pic];
    }

    // ---- rules ----

    /// <summary>Bus k is owned when its flag holds exactly 1.</summary>
    public bool Owned(int k) => k >= 0 && k < MaxBuses && Prefs.GetInt(PrefKeys.Gun(k)) == 1;

    int Price(int k) => k >= 0 && k < GunsPrice.Length ? GunsPrice[k] : 0;
    string Name(int k) => k >= 0 && k < NameofGun.Length ? NameofGun[k] : "";

    SceneObject? LockIcon(int i) => busButtons[i] is { ChildCount: > 1 } b ? b.Child(1) : null;

    static void ShowOnly(SceneObject[] list, int k)
    {
        for (int i = 0; i < list.Length; i++) list[i]?.SetActive(false);
        if (k >= 0 && k < list.Length) list[k]?.SetActive(true);
    }

    public void ShowCoins()
    {
        if (totalEarningTxt != null) totalEarningTxt.Text = CoinText.GarageBalance(Prefs.GetInt(PrefKeys.Coins));
    }

    void ApplyVolumes()
    {
        // until the start step rebinds it, the source is the scene's music
        if (source != null) source.Volume = SaneVolume(PrefKeys.ReadFloat(Prefs, PrefKeys.MusicVolume));
        float fx = SaneVolume(PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume));
        foreach (var o in allAudioSource)
            if (o?.GetComponent<AudioSource>() is { } s) s.Volume = fx;
    }

    /// <summary>One log line for the owned flags that hold neither 0 nor 1 (they count as locked).</summary>
    void ReportOddFlags()
    {
        var odd = Enumerable.Range(0, Math.Min(N, MaxBuses))
            .Select(k => (k, v: Prefs.GetInt(PrefKeys.Gun(k))))
            .Where(p => p.v != 0 && p.v != 1)
            .Select(p => $"{PrefKeys.Gun(p.k)}={p.v}")
            .ToList();
        if (odd.Count > 0) Log.Warn($"garage: owned flags neither 0 nor 1 count as locked: {string.Join(", ", odd)}");
    }

    static float SaneVolume(float v) => SettingsSoundControl_Game.Sane(v);
}
