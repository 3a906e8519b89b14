using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Scenes;

/// <summary>The parking levels' cards under the mission strip, hidden until a parking level shows them: the hit counter and the park's status.</summary>
public static class ParkingHud
{
    public static ParkingLevels.SharedParts Build(Scene s)
    {
        var canvas = UiKit.Canvas(s, "ParkingCanvas", GamePlayHud.HudOrder);
        // under the mission strip, which names the level
        var card = UiKit.Panel(canvas.Object, "HitCounter", Spot.Top(0, GamePlayHud.MissionStripBottom + 4, 250, 54), UiKit.Navy.WithAlpha(0.82f));
        card.RaycastTarget = false;
        UiKit.Label(card.Object, "Caption", "BARRIER HITS", Spot.Left(16, 0, 130, 40), 17, UiKit.GreyMid, TextAlign.Left, bold: true);
        var count = UiKit.Label(card.Object, "Count", "0 / 0", Spot.Fill(140, 4, 14, 4), 28, UiKit.Yellow, TextAlign.Right, bold: true);
        card.Object.SetActive(false);
        // the bay's state (lines crossed, the countdown of a clean park) and the gap behind a reversing bus
        // on the left, under the music and map buttons, clear of the middle where the bay shows
        var status = UiKit.Panel(canvas.Object, "ParkStatus", Spot.TopLeft(16, 330, 300, 64), UiKit.Navy.WithAlpha(0.82f));
        status.RaycastTarget = false;
        var bay = UiKit.Label(status.Object, "BayState", "", Spot.Top(0, 4, 284, 28), 19, UiKit.White, bold: true);
        bay.MinFontSize = 14;
        var behind = UiKit.Label(status.Object, "Behind", "", Spot.Bottom(0, 4, 284, 26), 21, UiKit.Yellow, bold: true);
        status.Object.SetActive(false);
        // the level's clock beside the hit counter
        var clock = UiKit.Panel(canvas.Object, "ParkingClock", Spot.Top(230, GamePlayHud.MissionStripBottom + 4, 190, 54), UiKit.Navy.WithAlpha(0.82f));
        clock.RaycastTarget = false;
        UiKit.Image(clock.Object, "Clock", Spot.Left(12, 0, 34, 34), OutcomePanels.Stopwatch.Value, UiKit.Yellow, preserveAspect: true);
        var time = UiKit.Label(clock.Object, "Time", "", Spot.Fill(40, 4, 14, 4), 28, UiKit.White, bold: true);
        clock.Object.SetActive(false);
        return new ParkingLevels.SharedParts(card.Object, count, status.Object, bay, behind, clock.Object, time);
    }
}
