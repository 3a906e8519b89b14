using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Scenes;

/// <summary>The mission panels of the driving scene: the refuelling and repair bars, the low-fuel alert (on its own canvas, on top) and the hurdle counter.</summary>
public static class MissionPanels
{
    public const int Order = 14;
    /// <summary>Alerts draw over every panel of the drive but the pause, win and fail panels.</summary>
    public const int AlertOrder = 45;

    public static MissionUi Build(Scene s)
    {
        var canvas = UiKit.Canvas(s, "MissionCanvas", Order);
        var root = canvas.Object;

        // the bars sit high in the middle, clear of the action button at the bottom right
        var (fuelBar, fuelTrack) = Bar(root, "FuelRefillBar", "REFUELLING", GameArt.Fuel);
        // the slider carries the bar's look itself (its fill image), so no knob is drawn on it
        var slider = s.CreateObject("FuelRefillSlider", fuelTrack).AddComponent(new UiSlider { Min = 0, Max = 1, Interactable = false, RaycastTarget = false });
        Spot.Fill().ApplyTo(slider);
        Fill(slider.Object, UiKit.Yellow).Object.AddComponent(new SliderFill { slider = slider });
        var (repairBar, repairTrack) = Bar(root, "BusRepairBar", "REPAIRING", GameArt.Wrench);
        var repairFill = Fill(repairTrack, UiKit.Teal);

        // the alert has a canvas of its own over the briefing and the messages, in the clear band above them
        var alertCanvas = UiKit.Canvas(s, "AlertCanvas", AlertOrder);
        alertCanvas.Navigable = false;
        // below the mission strip and above the briefing, as wide as the strip so that it leaves the
        // gauges beside it clear at 800x600, with room for its pulse
        var alert = UiKit.Panel(alertCanvas.Object, "FuelAlert", Spot.Top(0, GamePlayHud.MissionStripBottom + 4, 460, 68), UiKit.Red.WithAlpha(0.92f));
        alert.RaycastTarget = false;
        UiKit.Image(alert.Object, "Icon", Spot.Left(18, 0, 52, 52), GameArt.Fuel, UiKit.White, preserveAspect: true);
        var alertText = UiKit.Label(alert.Object, "Text", Missions.FuelAlertWords.LowDrive, Spot.Fill(82, 6, 16, 6), 26, bold: true);
        alertText.Wrap = true;
        alertText.MinFontSize = 18;
        alert.Object.AddComponent(new ScaleAnimation { From = 1f, To = 1.05f, Duration = 0.4f });
        alert.Object.SetActive(false);

        // under the route guide's place and distance, which it used to cover
        var counter = UiKit.Panel(root, "HurdleCounter", Spot.TopRight(24, GamePlayHud.GuidePanelBottom + 8, 230, 70));
        UiKit.Label(counter.Object, "Caption", "HITS", Spot.Left(18, 0, 80, 50), 22, UiKit.GreyMid, TextAlign.Left, bold: true);
        var count = UiKit.Label(counter.Object, "Count", "0 / 6", Spot.Fill(90, 6, 18, 6), 34, UiKit.Yellow, TextAlign.Right, bold: true);
        counter.Object.SetActive(false);

        // a cutscene's caption along the bottom of the picture, one for each scene that asks
        SceneObject Caption(string text)
        {
            var panel = UiKit.Panel(root, "CutsceneCaption", Spot.Bottom(0, 40, 860, 90));
            UiKit.Label(panel.Object, "Text", text, Spot.Fill(24, 8, 24, 8), 26).Wrap = true;
            panel.Object.SetActive(false);
            return panel.Object;
        }

        return new MissionUi(fuelBar, slider, alert.Object, repairBar, repairFill, counter.Object, count, Caption, CourseClock(s));
    }

    /// <summary>Draws over the drive's panels, under the pause, win and fail panels.</summary>
    public const int CourseClockOrder = 44;

    /// <summary>The course clock under the mission strip, right of its middle (the level's caption reads above it), and its time-up panel with the extra-time button.</summary>
    static CourseClockUi CourseClock(Scene s)
    {
        var canvas = UiKit.Canvas(s, "CourseClockCanvas", CourseClockOrder);
        var pill = UiKit.Image(canvas.Object, "CourseClock", Spot.Top(230, GamePlayHud.MissionStripBottom + 4, 200, 56), null, UiKit.NavyDeep.WithAlpha(0.8f));
        pill.CornerRadius = 28;
        pill.OutlineWidth = 2.5f;
        pill.OutlineColor = UiKit.Green.WithAlpha(0.8f);
        UiKit.Image(pill.Object, "Clock", Spot.Left(12, 0, 38, 38), OutcomePanels.Stopwatch.Value, UiKit.Green, preserveAspect: true);
        var text = UiKit.Label(pill.Object, "Time", "00:00", Spot.Fill(56, 2, 14, 4), 34, UiKit.White, bold: true);
        pill.Object.SetActive(false);

        var panel = UiKit.Group(canvas.Object, "TimeUpPanel", Spot.Fill());
        panel.RaycastTarget = true;
        UiKit.Shade(panel.Object, "Shade", 0.55f);
        var card = UiKit.Panel(panel.Object, "Card", Spot.Center(0, 0, 620, 360)).Object;
        UiKit.Label(card, "Title", "TIME UP!", Spot.Top(0, 28, 520, 62), 52, UiKit.Yellow, bold: true);
        UiKit.Label(card, "Body", "The course clock has run out. Take ten more seconds and drive on to the finish.",
            Spot.Top(0, 104, 540, 96), 25, UiKit.Grey).Wrap = true;
        var extra = UiKit.Button(card, "EXTRATIME", "+10 SECONDS", Spot.Bottom(0, 34, 340, 84), ButtonStyle.Primary, GameArt.Restart, 32);
        extra.MainButton = true;
        var p = panel.Object;
        extra.AddListener(() => CourseClockHold.ExtraTime(p));
        p.AddComponent(new ModalPanel());
        p.SetActive(false);
        return new CourseClockUi(pill.Object, text, p, extra);
    }

    /// <summary>A bar panel: its icon, its caption and the track its fill runs along.</summary>
    static (SceneObject Panel, SceneObject Track) Bar(SceneObject root, string name, string caption, Picture icon)
    {
        var panel = UiKit.Panel(root, name, Spot.Top(0, 110, 640, 120));
        UiKit.Image(panel.Object, "Icon", Spot.Left(24, 0, 64, 64), icon, UiKit.White, preserveAspect: true);
        UiKit.Label(panel.Object, "Caption", caption, Spot.Top(40, 14, 420, 34), 26, UiKit.White, bold: true);
        var track = UiKit.Image(panel.Object, "Track", Spot.Fill(110, 60, 30, 26), null, UiKit.NavyDeep);
        track.CornerRadius = 14;
        panel.Object.SetActive(false);
        return (panel.Object, track.Object);
    }

    /// <summary>The fill of a bar, left to right, empty to start with.</summary>
    static UiImage Fill(SceneObject track, Rgba color)
    {
        var fill = UiKit.Image(track, "Fill", Spot.Fill(4, 4, 4, 4), null, color);
        fill.CornerRadius = 10;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }
}

/// <summary>Shows a slider's value as the fill of its image, each frame.</summary>
public sealed class SliderFill : Behaviour
{
    public UiSlider? slider;

    protected override void OnFrame()
    {
        var img = GetComponent<UiImage>();
        if (img != null && slider != null) img.FillAmount = slider.Normalized;
    }
}
