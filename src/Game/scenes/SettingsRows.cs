using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>What a row of the settings panel shows.</summary>
public enum SettingKind
{
    /// <summary>A slider over a range of stored values (the slider itself runs from 0 to 1).</summary>
    Slider,
    /// <summary>A row of buttons, one of them chosen (child 0 of each is its chosen mark); the store holds the chosen index.</summary>
    Choice,
    /// <summary>ON and OFF buttons; the store holds 1 for on.</summary>
    Toggle,
    /// <summary>A few lines of help, no control.</summary>
    Note,
    /// <summary>A section whose content its own code draws under the heading.</summary>
    Section,
}

/// <summary>One button of a choice row: its object name, its caption and the name of its picture in the game art.</summary>
public sealed record SettingChoice(string Name, string Caption, string? Picture = null);

/// <summary>The widgets made for a row, as its binding gets them.</summary>
public sealed class SettingWidgets
{
    public UiText? Label, Readout;
    public UiSlider? Slider;
    /// <summary>The choice buttons left to right; a toggle's are ON, then OFF.</summary>
    public UiButton[] Buttons = Array.Empty<UiButton>();
    /// <summary>The button beside a section heading.</summary>
    public UiButton? Aside;
}

/// <summary>
/// One row of the settings panel: what it shows, the label, the key it stores and its range or
/// choices. Its objects are named after it: "{Name}Label" (or <see cref="LabelName"/>), "{Name}Slider",
/// "{Name}Value" for the readout, "{Name}Icon"; a toggle's buttons are "{Name}On" and "{Name}Off", a
/// choice's buttons are named by its choices, and a note is "{Name}". A row with a <see cref="Bind"/>
/// hands its widgets to the settings controller; a row without one stores its key by itself
/// (<see cref="StoredSetting"/>), so a new setting is one row.
/// </summary>
public sealed record SettingRow(SettingKind Kind, string Name, string Label, string? Key = null)
{
    /// <summary>The stored values a slider runs over, from 0 to 1.</summary>
    public float Min { get; init; }
    public float Max { get; init; } = 1f;
    /// <summary>What an absent key reads as.</summary>
    public float Default { get; init; }
    /// <summary>Named steps a slider snaps to; the store holds the step's index.</summary>
    public IReadOnlyList<string> Steps { get; init; } = Array.Empty<string>();
    /// <summary>The picture before a slider's label, by its name in the game art.</summary>
    public string? Icon { get; init; }
    public IReadOnlyList<SettingChoice> Choices { get; init; } = Array.Empty<SettingChoice>();
    /// <summary>A slider shows its value beside the label.</summary>
    public bool Readout { get; init; }
    /// <summary>A button on the right of a section heading.</summary>
    public SettingChoice? Aside { get; init; }
    public string? LabelName { get; init; }
    /// <summary>How high a section's own content runs below its heading.</summary>
    public float Height { get; init; }
    /// <summary>Draws a section's content in the column, given the top of its heading.</summary>
    public Action<SceneObject, float>? Draw { get; init; }
    public Action<SettingsSoundControl_Game, SettingWidgets>? Bind { get; init; }
}

/// <summary>The settings panel's rows, in the order they stand: the general part on the left, the driving column on the right.</summary>
public static class SettingsRows
{
    public static readonly IReadOnlyList<SettingRow> General = new SettingRow[]
    {
        new(SettingKind.Slider, "Music", "MUSIC", PrefKeys.MusicVolume)
        {
            Icon = nameof(GameArt.Music),
            Bind = (s, w) => { s.musicSlider = w.Slider; w.Slider!.AddListener(_ => s.OnMusicSliderValueChange()); },
        },
        new(SettingKind.Slider, "Sound", "SOUND EFFECTS", PrefKeys.SoundVolume)
        {
            Bind = (s, w) => { s.soundSlider = w.Slider; w.Slider!.AddListener(_ => s.OnSoundSliderValueChange()); },
        },
        new(SettingKind.Choice, "Steering", "STEERING", PrefKeys.RCCControl)
        {
            Choices = new SettingChoice[] { new("Buttons", "BUTTONS", nameof(GameArt.Pedal)), new("Steering", "WHEEL", nameof(GameArt.SteeringWheel)), new("Tilt", "TILT", nameof(GameArt.Respawn)) },
            Aside = new("CONTROLS", "KEYS & GAMEPAD"),
            Bind = (s, w) =>
            {
                Pick(w, s.SetRCCControls);
                (s.buttonControl, s.steeringControl, s.tiltControl) = (w.Buttons[0].Object, w.Buttons[1].Object, w.Buttons[2].Object);
            },
        },
        new(SettingKind.Choice, "Quality", "GRAPHICS", PrefKeys.GameQuality)
        {
            Choices = new SettingChoice[] { new("Low", "LOW"), new("Medium", "MEDIUM"), new("High", "HIGH") },
            Aside = new("MORESETTINGS", "DISPLAY & MORE"),
            Bind = (s, w) =>
            {
                Pick(w, s.PickQualitySettings);
                (s.lowBtn, s.mediumBtn, s.highBtn) = (w.Buttons[0].Object, w.Buttons[1].Object, w.Buttons[2].Object);
            },
        },
    };

    /// <summary>The ad consent, on the main menu's panel only: what was chosen, the ads switch and the withdrawal.</summary>
    public static readonly SettingRow Consent = new(SettingKind.Section, "Consent", "AD CONSENT")
    {
        Height = 98,
        Draw = (col, top) =>
        {
            var state = UiKit.Label(col, "ConsentState", "", Spot.TopLeft(56, top + 34, 250, 64), 20, UiKit.Grey, TextAlign.Left);
            state.Wrap = true;
            var withdraw = UiKit.Button(col, "WithdrawConsent", "WITHDRAW", Spot.TopRight(45, top + 14, 200, 68), ButtonStyle.Secondary, null, 24);
            withdraw.Object.AddComponent(new ConsentWithdrawal { State = state });
            var showAds = UiKit.Button(col, "ShowAds", "ADS: ON", Spot.TopRight(261, top + 14, 190, 68), ButtonStyle.Secondary, null, 24);
            showAds.Object.AddComponent(new ShowAdsSwitch { Caption = showAds.Object.GetComponentInChildren<UiText>() });
        },
    };

    /// <summary>The driving column: the route guide, the camera's distance and field of view.</summary>
    public static readonly IReadOnlyList<SettingRow> Driving = new SettingRow[]
    {
        new(SettingKind.Toggle, "Guide", "ROUTE GUIDE", PrefKeys.HideRouteGuide)
        {
            Bind = (s, w) =>
            {
                w.Buttons[0].AddListener(() => s.SetRouteGuide(true));
                w.Buttons[1].AddListener(() => s.SetRouteGuide(false));
                (s.guideOn, s.guideOff) = (w.Buttons[0].Object, w.Buttons[1].Object);
            },
        },
        new(SettingKind.Slider, "CameraDistance", "CAMERA DISTANCE", PrefKeys.CameraDistance)
        {
            Min = BusCameraRules.MinDistance, Max = BusCameraRules.MaxDistance, Readout = true, LabelName = "CameraLabel",
            Bind = (s, w) =>
            {
                (s.cameraDistanceText, s.cameraDistanceSlider) = (w.Readout, w.Slider);
                w.Slider!.AddListener(_ => s.OnCameraDistanceChange());
            },
        },
        new(SettingKind.Slider, "Fov", "FIELD OF VIEW", PrefKeys.CameraFov)
        {
            Min = BusCameraRules.MinFov, Max = BusCameraRules.MaxFov, Readout = true,
            Bind = (s, w) =>
            {
                (s.fovText, s.fovSlider) = (w.Readout, w.Slider);
                w.Slider!.AddListener(_ => s.OnFovChange());
            },
        },
        new(SettingKind.Note, "CameraHelp", "")
        {
            Bind = (s, w) =>
            {
                w.Label!.Text = SettingsSoundControl_Game.CameraHelp(w.Label.Object.Host.Input.KeyName(Control.Camera));
                s.cameraHelp = w.Label;
            },
        },
    };

    /// <summary>The window: its mode, size and frame cap (the 3D resolution scale joins this column as one more row).</summary>
    public static readonly IReadOnlyList<SettingRow> Display = new SettingRow[]
    {
        new(SettingKind.Choice, "WindowMode", "WINDOW", PrefKeys.WindowMode)
        {
            Choices = new SettingChoice[] { new("Windowed", "WINDOW"), new("Borderless", "FULL") },
        },
        new(SettingKind.Slider, "WindowSize", "SIZE", PrefKeys.WindowSize) { Steps = PlayerSettings.WindowSizeNames, Default = 2, Readout = true },
        new(SettingKind.Slider, "FrameCap", "FRAME CAP", PrefKeys.FrameCap) { Steps = PlayerSettings.FrameCapNames, Readout = true },
        new(SettingKind.Slider, "UiScale", "UI SIZE", PrefKeys.UiScale) { Steps = PlayerSettings.UiScaleNames, Readout = true },
    };

    /// <summary>The screen's pacing, the sound over all, what happens behind another window, and the 3D resolution.</summary>
    public static readonly IReadOnlyList<SettingRow> ScreenAndSound = new SettingRow[]
    {
        new(SettingKind.Toggle, "VSync", "VSYNC", PrefKeys.VSync) { Default = 1 },
        new(SettingKind.Slider, "MasterVolume", "MASTER VOLUME", PrefKeys.MasterVolume) { Default = 1, Readout = true },
        new(SettingKind.Toggle, "FocusPause", "PAUSE IN BACKGROUND", PrefKeys.PauseOnFocusLoss) { Default = 1 },
        new(SettingKind.Slider, "RenderScale", "3D SCALE", PrefKeys.RenderScale) { Steps = RenderScaleChoice.Names, Readout = true },
    };

    /// <summary>The gamepad and camera (these live with the bindings in the controls file), and the best run's ghost.</summary>
    public static readonly IReadOnlyList<SettingRow> Handling = new SettingRow[]
    {
        new(SettingKind.Slider, "DeadZone", "STICK DEAD ZONE")
        {
            Readout = true,
            Bind = (_, w) => w.Label!.Object.AddComponent(new ControlsSetting { Option = ControlsOption.DeadZone, Slider = w.Slider, Readout = w.Readout }),
        },
        new(SettingKind.Toggle, "InvertFlight", "INVERT FLIGHT")
        {
            Bind = (_, w) => w.Label!.Object.AddComponent(new ControlsSetting { Option = ControlsOption.InvertFlight, Buttons = w.Buttons }),
        },
        new(SettingKind.Toggle, "InvertCamera", "INVERT CAMERA")
        {
            Bind = (_, w) => w.Label!.Object.AddComponent(new ControlsSetting { Option = ControlsOption.InvertCamera, Buttons = w.Buttons }),
        },
        new(SettingKind.Choice, "Ghost", "GHOST OF BEST RUN", PrefKeys.HideGhost)
        {
            Choices = new SettingChoice[] { new("GhostOn", "ON"), new("GhostOff", "OFF") },
        },
    };

    /// <summary>Each button of the row picks its own index.</summary>
    static void Pick(SettingWidgets w, Action<int> pick)
    {
        for (int i = 0; i < w.Buttons.Length; i++)
        {
            int index = i;
            w.Buttons[i].AddListener(() => pick(index));
        }
    }
}

/// <summary>
/// Lays settings rows out in a column. The wide column sets a label beside each slider and heads each
/// choice with a section (a line, then the label); the narrow one stacks each label over its control.
/// </summary>
internal static class SettingsLayout
{
    // the wide column: labels from the left edge, sliders from one line, choices centred
    const float WideLeft = 56, IconStep = 50, WideSliderX = 310, WideSliderW = 420, SliderRowStep = 60;
    const float LineWidth = 690, SectionStep = 60, ChoiceW = 214, ChoiceStep = 230, ChoiceH = 68, PictureChoiceH = 100, AfterChoices = 12;
    // the narrow column: a label, the control under it
    const float NarrowLeft = 26, NarrowTop = 150, UnderLabel = 42, NarrowSliderW = 270, ToggleW = 130, ToggleStep = 144, ToggleH = 64, NoteH = 80, RowGap = 40;

    /// <summary>The wide column's rows from the top of the card; its first control has the first focus.</summary>
    public static void Wide(SceneObject col, IReadOnlyList<SettingRow> rows, SettingsSoundControl_Game settings)
    {
        float y = 104;
        int lines = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var w = new SettingWidgets();
            if (row.Kind == SettingKind.Slider)
            {
                float x = WideLeft;
                if (row.Icon != null)
                {
                    UiKit.Image(col, row.Name + "Icon", Spot.TopLeft(x, y + 2, 40, 40), GameArt.ByName(row.Icon), UiKit.Yellow, preserveAspect: true);
                    x += IconStep;
                }
                w.Label = UiKit.Label(col, LabelName(row), row.Label, Spot.TopLeft(x, y, WideSliderX - 10 - x, 44), 26, UiKit.White, TextAlign.Left, bold: true);
                w.Slider = UiKit.Slider(col, row.Name + "Slider", Spot.TopLeft(WideSliderX, y + 2, WideSliderW, 40));
                y += SliderRowStep;
            }
            else
            {
                if (i > 0) UiKit.Divider(col, "Line" + ++lines, Spot.Top(0, y + 4, LineWidth, 2));
                float heading = y + 16;
                w.Label = UiKit.Label(col, LabelName(row), row.Label, Spot.TopLeft(WideLeft, heading, 300, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
                if (row.Aside is { } aside)
                    w.Aside = UiKit.Button(col, aside.Name, aside.Caption, Spot.TopRight(45, heading - 2, 250, 38), ButtonStyle.Accent, PictureOf(aside), 18);
                y += SectionStep;
                if (row.Kind == SettingKind.Section)
                {
                    row.Draw?.Invoke(col, heading);
                    y += row.Height;
                }
                else
                {
                    var choices = Choices(row);
                    bool pictures = false;
                    foreach (var c in choices) pictures |= c.Picture != null;
                    float h = pictures ? PictureChoiceH : ChoiceH;
                    w.Buttons = new UiButton[choices.Count];
                    for (int k = 0; k < choices.Count; k++)
                        w.Buttons[k] = UiKit.ChoiceButton(col, choices[k].Name, choices[k].Caption, Spot.Top((k - (choices.Count - 1) / 2f) * ChoiceStep, y, ChoiceW, h), PictureOf(choices[k]));
                    y += h + AfterChoices;
                }
            }
            if (i == 0 && FirstControl(w) is { } first) first.DefaultFocus = true;
            Bind(row, w, settings);
        }
    }

    /// <summary>The narrow column: a rule down its left edge, its heading, then its rows.</summary>
    public static void Narrow(SceneObject col, string heading, IReadOnlyList<SettingRow> rows, SettingsSoundControl_Game settings)
    {
        UiKit.Image(col, "Rule", Spot.TopLeft(0, 104, 2, 540), null, UiKit.White.WithAlpha(0.12f));
        UiKit.Label(col, col.Name + "Label", heading, Spot.TopLeft(NarrowLeft, 104, 280, 34), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        float y = NarrowTop;
        foreach (var row in rows)
        {
            var w = new SettingWidgets();
            if (row.Kind == SettingKind.Note)
            {
                w.Label = UiKit.Label(col, row.Name, row.Label, Spot.TopLeft(NarrowLeft, y, NarrowSliderW + 4, NoteH), 18, UiKit.GreyMid, TextAlign.Left);
                w.Label.Wrap = true;
                y += NoteH + RowGap;
            }
            else
            {
                // a label that shares its line with a readout is set smaller; a named step takes more of the line
                float readoutW = row.Steps.Count > 0 ? 150 : 70;
                w.Label = UiKit.Label(col, LabelName(row), row.Label, Spot.TopLeft(NarrowLeft, y, row.Readout ? 280 - readoutW : 280, 34), row.Readout ? 22 : 24, UiKit.White, TextAlign.Left, bold: true);
                if (row.Readout)
                    w.Readout = UiKit.Label(col, row.Name + "Value", "", Spot.TopLeft(NarrowLeft + 270 - readoutW, y, readoutW, 34), 22, UiKit.Yellow, TextAlign.Right, bold: true);
                if (row.Kind == SettingKind.Slider)
                {
                    w.Slider = UiKit.Slider(col, row.Name + "Slider", Spot.TopLeft(NarrowLeft, y + UnderLabel, NarrowSliderW, 40));
                    y += UnderLabel + 40 + RowGap;
                }
                else
                {
                    var choices = Choices(row);
                    w.Buttons = new UiButton[choices.Count];
                    for (int k = 0; k < choices.Count; k++)
                        w.Buttons[k] = UiKit.ChoiceButton(col, choices[k].Name, choices[k].Caption, Spot.TopLeft(NarrowLeft + k * ToggleStep, y + UnderLabel, ToggleW, ToggleH), PictureOf(choices[k]));
                    y += UnderLabel + ToggleH + RowGap;
                }
            }
            Bind(row, w, settings);
        }
    }

    static string LabelName(SettingRow row) => row.LabelName ?? row.Name + "Label";

    static Picture? PictureOf(SettingChoice c) => c.Picture == null ? null : GameArt.ByName(c.Picture);

    static IReadOnlyList<SettingChoice> Choices(SettingRow row) => row.Kind == SettingKind.Toggle
        ? new SettingChoice[] { new(row.Name + "On", "ON"), new(row.Name + "Off", "OFF") }
        : row.Choices;

    static UiElement? FirstControl(SettingWidgets w) => w.Slider != null ? w.Slider : w.Buttons.Length > 0 ? w.Buttons[0] : null;

    /// <summary>The row's own binding, or the store read and written by a <see cref="StoredSetting"/> on the row's label.</summary>
    static void Bind(SettingRow row, SettingWidgets w, SettingsSoundControl_Game settings)
    {
        if (row.Bind != null) { row.Bind(settings, w); return; }
        if (row.Key == null || w.Label == null) return;
        var stored = w.Label.Object.AddComponent(new StoredSetting
        {
            Key = row.Key, Min = row.Min, Max = row.Max, Default = row.Default, Toggle = row.Kind == SettingKind.Toggle, Slider = w.Slider,
            Buttons = w.Buttons.Select(b => b.Object).ToArray(), Steps = row.Steps, Readout = w.Readout,
        });
        w.Slider?.AddListener(stored.Slide);
        for (int i = 0; i < w.Buttons.Length; i++)
        {
            int index = i;
            w.Buttons[i].AddListener(() => stored.Pick(index));
        }
    }
}
