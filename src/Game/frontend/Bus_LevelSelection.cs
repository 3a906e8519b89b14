using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The mode and level screen: a mode, then a level of that mode, then a weather or straight play, and
/// on into the driving scene. Modes 0 to 2 have levels; modes 3 and 4 open only behind their conditions.
/// </summary>
public sealed class Bus_LevelSelection : Behaviour
{
    public UiButton? back;
    /// <summary>The level buttons; element k is level index k. Each carries a button and a scale animation.</summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();
    /// <summary>The lock overlay of each level button.</summary>
    public SceneObject[] images = Array.Empty<SceneObject>();
    public SceneObject? loading;
    public UiSlider? load;
    public UiText? driverName, coinText;
    public UiImage? driverImage;
    public UiText? driverName1, coinText1;
    public UiImage? driverImage1;
    public UiText? driverName2, coinText2;
    public UiImage? driverImage2;
    public UiText? driverName3, coinText3;
    public UiImage? driverImage3;
    public Picture[] driverSprite = Array.Empty<Picture>();
    public AudioSource? source;
    public SceneObject[] allAudioSource = Array.Empty<SceneObject>();
    public SceneObject? levelPanel;
    public SceneObject? modePanel;
    public SceneObject? alertPanel;
    public SceneObject? dayNightPanel;
    public SceneObject? cityPanel;
    public UiText? alertText;
    bool isLevelPanelOn;
    public UiScrollBar? levelScroll;

    public const string Mode3Alert = "Complete 30 level of Racing Mode to unlock this Mode...";
    public const string Mode4Alert = "Complete 30 level of Fly Mode to unlock this Mode...";

    /// <summary>True while the level list is being held at its band.</summary>
    public bool IsLevelPanelOn => isLevelPanelOn;

    protected override void OnStart()
    {
        string name = Prefs.GetString(PrefKeys.PlayerName);
        string coins = CoinText.Amount(Prefs.GetInt(PrefKeys.Coins));
        int pic = Prefs.GetInt(PrefKeys.PlayerImage);
        var picture = pic >= 0 && pic < driverSprite.Length ? driverSprite[pic] : null;
        foreach (var (n, c, i) in new[] { (driverName, coinText, driverImage), (driverName1, coinText1, driverImage1), (driverName2, coinText2, driverImage2), (driverName3, coinText3, driverImage3) })
        {
            if (n != null) n.Text = name;
            if (c != null) c.Text = coins;
            if (i != null && picture != null) i.Picture = picture;
        }
        if (source != null) source.Volume = SettingsSoundControl_Game.Sane(PrefKeys.ReadFloat(Prefs, PrefKeys.MusicVolume));
        float fx = SettingsSoundControl_Game.Sane(PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume));
        foreach (var o in allAudioSource)
            if (o?.GetComponent<AudioSource>() is { } s) s.Volume = fx;
        // the screen never sleeps on the desktop: nothing to switch off
    }

    protected override void OnFrame()
    {
        if (!isLevelPanelOn) return;
        string? key = Prefs.GetInt(PrefKeys.Mode) switch { 0 => PrefKeys.Levels, 1 => PrefKeys.Levels1, _ => null };
        if (key == null) return;
        int p = Prefs.GetInt(key);
        float? band = BandOf(Math.Max(0, p));
        if (band is { } v && levelScroll != null) levelScroll.Value = v;
        DelayCall(nameof(SetPanelFalse), 1f);
    }

    /// <summary>Scroll value that brings the band of progress p into view; null leaves the list where it is.</summary>
    public static float? BandOf(int p) => p switch
    {
        <= 5 => 0f,
        <= 11 => 0.25f,
        <= 17 => 0.5f,
        <= 23 => 0.75f,
        <= 29 => 1f,
        _ => null,
    };

    public void ModeSelection(int i)
    {
        Prefs.SetInt(PrefKeys.Mode, i);
        for (int k = 0; k < levels.Length; k++)
        {
            SetUnlocked(k, false);
            if (levels[k]?.GetComponent<ScaleAnimation>() is { } anim) anim.Enabled = false;
            if (levels[k]?.GetComponent<UiElement>() is { } e) e.VisualScale = 1f;
        }
        string? progressKey = PrefKeys.UnlockedLevelKey(i);
        if (progressKey != null)
        {
            int stored = Prefs.GetInt(progressKey);
            // a progress outside the mode's levels (no writer makes one) opens the nearest valid range
            int p = Math.Clamp(stored, 0, ModeLevels.CountOf(i) - 1);
            if (p != stored) Log.Warn($"level screen: \"{progressKey}\" holds {stored}; levels 1 to {p + 1} are open");
            for (int k = 0; k <= p && k < levels.Length; k++) SetUnlocked(k, true);
            if (p < levels.Length && levels[p]?.GetComponent<ScaleAnimation>() is { } next) next.Enabled = true;
            modePanel?.SetActive(false);
            cityPanel?.SetActive(true);
        }
        else if (i == 3 || i == 4)
        {
            int gate = Prefs.GetInt(i == 3 ? PrefKeys.Levels2 : PrefKeys.Levels3);
            if (gate > 28)
            {
                modePanel?.SetActive(false);
                cityPanel?.SetActive(true);
            }
            else
            {
                alertPanel?.SetActive(true);
                if (alertText != null) alertText.Text = i == 3 ? Mode3Alert : Mode4Alert;
            }
        }
        else Log.Warn($"level screen: no mode {i}");
        isLevelPanelOn = true;
    }

    public void Selected_level(int i)
    {
        int mode = Prefs.GetInt(PrefKeys.Mode);
        string? key = PrefKeys.ChosenLevelKey(mode);
        if (key != null)
        {
            if (i >= 0 && i < ModeLevels.CountOf(mode)) Prefs.SetInt(key, i);
            else Log.Warn($"level screen: no level index {i} to choose");
        }
        AdsManager.Instance?.ShowInterstitialAd();
    }

    public void FireBaseCallForWeather(string s)
    {
        Prefs.SetString(PrefKeys.Weather, s);
        loading?.SetActive(true);
        DelayCall(nameof(GoNext), 3f);
    }

    public void StartGamePlay()
    {
        loading?.SetActive(true);
        DelayCall(nameof(GoNext), 2f);
    }

    public void GoNext() => Host.LoadScene(SceneNames.GamePlay);

    public void LevelCheck() => isLevelPanelOn = true;

    public void SetPanelFalse() => isLevelPanelOn = false;

    public void OpenURL(string urlString) => Host.Platform.OpenUrl(urlString);

    public void back_fn() => Host.LoadScene(SceneNames.Garage);

    public void yes() => Host.RequestQuit();

    public void no() { }

    /// <summary>Level k can be pressed: its button is interactable and its lock overlay hidden.</summary>
    public bool IsUnlocked(int k) => k >= 0 && k < levels.Length && levels[k]?.GetComponent<UiButton>() is { Interactable: true };

    void SetUnlocked(int k, bool open)
    {
        if (levels[k]?.GetComponent<UiButton>() is { } b) b.Interactable = open;
        if (k < images.Length) images[k]?.SetActive(!open);
    }
}
