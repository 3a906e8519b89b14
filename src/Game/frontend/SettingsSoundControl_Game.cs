using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.Fx;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The settings panel: music and sound volumes, steering mode and graphics quality, and the coin
/// balance. Its first start on a new installation writes the defaults.
/// </summary>
public sealed class SettingsSoundControl_Game : Behaviour
{
    /// <summary>Steering buttons (touch buttons, wheel, tilt); child 0 of each is its chosen mark.</summary>
    public SceneObject? buttonControl, steeringControl, tiltControl;
    /// <summary>Quality buttons; child 0 of each is its chosen mark.</summary>
    public SceneObject? lowBtn, mediumBtn, highBtn;
    public UiSlider? musicSlider, soundSlider;
    /// <summary>Carries the music's audio source.</summary>
    public SceneObject? bgSoungSource;
    /// <summary>Each carries an audio source for sound effects.</summary>
    public SceneObject[] SoungEffectSource = Array.Empty<SceneObject>();
    public UiText? coinText;
    /// <summary>Route guide on and off buttons; child 0 of each is its chosen mark.</summary>
    public SceneObject? guideOn, guideOff;
    /// <summary>Sliders from 0 to 1 over the camera's distance and field of view ranges, with their readouts.</summary>
    public UiSlider? cameraDistanceSlider, fovSlider;
    public UiText? cameraDistanceText, fovText;
    /// <summary>How to switch the driving view, naming the key the player has bound.</summary>
    public UiText? cameraHelp;

    public static string CameraHelp(string key) => $"Press {key} while driving to switch the view: chase, far, cab, top-down.";

    /// <summary>Quality presets of the renderer for low, medium and high.</summary>
    public static readonly int[] QualityPresets = { 6, 7, 8 };

    /// <summary>Devices with more memory than this start at medium quality, others at low.</summary>
    public const long MediumQualityMemoryMB = 2000;

    protected override void OnStart()
    {
        if (Prefs.GetInt(PrefKeys.FirstStart) == 0)
        {
            Prefs.SetInt(PrefKeys.GameQuality, Host.Platform.DeviceMemoryMB > MediumQualityMemoryMB ? 1 : 0);
            Prefs.SetInt(PrefKeys.FirstStart, 1);
            Prefs.SetFloat(PrefKeys.MusicVolume, 1f);
            Prefs.SetFloat(PrefKeys.SoundVolume, 1f);
            Prefs.SetInt(PrefKeys.Coins, 50);
        }

        ApplyMusicVolume(PrefKeys.ReadFloat(Prefs, PrefKeys.MusicVolume));
        ApplySoundVolume(PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume));

        int steering = Prefs.GetInt(PrefKeys.RCCControl);
        if (SteeringMode.TrySet(steering)) SetMark(SteeringButton(steering), true);

        int quality = Prefs.GetInt(PrefKeys.GameQuality);
        if (quality >= 0 && quality <= 2)
        {
            Host.Render.QualityPreset = QualityPresets[quality];
            SetMark(QualityButton(quality), true);
        }

        if (Profile_ControllerBus.IsGameplayLive(Host)) SteeringMode.Reapply();

        bool guide = Prefs.GetInt(PrefKeys.HideRouteGuide) == 0;
        SetMark(guideOn, guide);
        SetMark(guideOff, !guide);
        float dist = Gameplay.BusCameraRules.StoredDistance(Prefs), fov = Gameplay.BusCameraRules.StoredFov(Prefs);
        cameraDistanceSlider?.SetValueQuietly(Fraction(dist, Gameplay.BusCameraRules.MinDistance, Gameplay.BusCameraRules.MaxDistance));
        fovSlider?.SetValueQuietly(Fraction(fov, Gameplay.BusCameraRules.MinFov, Gameplay.BusCameraRules.MaxFov));
        ShowCamera(dist, fov);
        if (cameraHelp != null) cameraHelp.Text = CameraHelp(Input.KeyName(Control.Camera));

        musicSlider?.SetValueQuietly(PrefKeys.ReadFloat(Prefs, PrefKeys.MusicVolume));
        soundSlider?.SetValueQuietly(PrefKeys.ReadFloat(Prefs, PrefKeys.SoundVolume));
    }

    protected override void OnFrame()
    {
        if (coinText != null) coinText.Text = CoinText.Amount(Prefs.GetInt(PrefKeys.Coins));
    }

    public void OnMusicSliderValueChange()
    {
        if (musicSlider == null) return;
        Prefs.SetFloat(PrefKeys.MusicVolume, musicSlider.Value);
        ApplyMusicVolume(musicSlider.Value);
    }

    public void OnSoundSliderValueChange()
    {
        if (soundSlider == null) return;
        Prefs.SetFloat(PrefKeys.SoundVolume, soundSlider.Value);
        ApplySoundVolume(soundSlider.Value);
    }

    public void SetRCCControls(int index)
    {
        if (SteeringMode.TrySet(index))
        {
            Prefs.SetInt(PrefKeys.RCCControl, index);
            for (int i = 0; i < 3; i++) SetMark(SteeringButton(i), i == index);
        }
        if (Profile_ControllerBus.IsGameplayLive(Host)) SteeringMode.Reapply();
    }

    public void PickQualitySettings(int index)
    {
        if (index < 0 || index > 2) return;
        Prefs.SetInt(PrefKeys.GameQuality, index);
        for (int i = 0; i < 3; i++) SetMark(QualityButton(i), i == index);
        Host.Render.QualityPreset = QualityPresets[index];
    }

    /// <summary>The route guide's switch: the line, the arrow, the beacon and the distance.</summary>
    public void SetRouteGuide(bool on)
    {
        Prefs.SetInt(PrefKeys.HideRouteGuide, on ? 0 : 1);
        SetMark(guideOn, on);
        SetMark(guideOff, !on);
    }

    public void OnCameraDistanceChange()
    {
        if (cameraDistanceSlider == null) return;
        float m = MathF.Round(Lerp(Gameplay.BusCameraRules.MinDistance, Gameplay.BusCameraRules.MaxDistance, cameraDistanceSlider.Value) * 2f) / 2f;
        Prefs.SetFloat(PrefKeys.CameraDistance, m);
        ShowCamera(m, Gameplay.BusCameraRules.StoredFov(Prefs));
    }

    public void OnFovChange()
    {
        if (fovSlider == null) return;
        float deg = MathF.Round(Lerp(Gameplay.BusCameraRules.MinFov, Gameplay.BusCameraRules.MaxFov, fovSlider.Value));
        Prefs.SetFloat(PrefKeys.CameraFov, deg);
        ShowCamera(Gameplay.BusCameraRules.StoredDistance(Prefs), deg);
    }

    void ShowCamera(float distance, float fov)
    {
        if (cameraDistanceText != null) cameraDistanceText.Text = distance.ToString("0.#", CultureInfo.InvariantCulture) + " m";
        if (fovText != null) fovText.Text = fov.ToString("0", CultureInfo.InvariantCulture) + "\u00B0";
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Sane(t);
    static float Fraction(float v, float a, float b) => Math.Clamp((v - a) / (b - a), 0f, 1f);

    // a volume that is not a number plays at full volume rather than garbling the mix
    internal static float Sane(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    void ApplyMusicVolume(float v)
    {
        v = Sane(v);
        var music = bgSoungSource?.GetComponent<AudioSource>();
        if (music != null) music.Volume = v;
    }

    void ApplySoundVolume(float v)
    {
        v = Sane(v);
        foreach (var o in SoungEffectSource)
        {
            var s = o?.GetComponent<AudioSource>();
            if (s != null) s.Volume = v;
        }
        Host.Ui.ClickVolume = v;
    }

    SceneObject? SteeringButton(int i) => i switch { 0 => buttonControl, 1 => steeringControl, 2 => tiltControl, _ => null };
    SceneObject? QualityButton(int i) => i switch { 0 => lowBtn, 1 => mediumBtn, 2 => highBtn, _ => null };

    static void SetMark(SceneObject? button, bool shown)
    {
        if (button != null && button.ChildCount > 0) button.Child(0).SetActive(shown);
    }
}
