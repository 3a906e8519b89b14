using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Scenes;

/// <summary>The parking levels' cards on the right and left of the picture, hidden until a parking level shows them: the hit counter and the park's status.</summary>
public static class ParkingHud
{
    public static ParkingLevels.SharedParts Build(Scene s)
    {
        var canvas = UiKit.Canvas(s, "ParkingCanvas", GamePlayHud.HudOrder);
        // on the right under the distance card, away from the level's caption and the middle where the bay shows
        const float w = GamePlayHud.MinimapSize - 20, h = 58;
        var card = UiKit.Panel(canvas.Object, "HitCounter", Spot.TopRight(GamePlayHud.MinimapRight + 10, GamePlayHud.GuidePanelBottom + 8, w, h), UiKit.Navy.WithAlpha(0.82f));
        card.RaycastTarget = false;
        UiKit.Label(card.Object, "Caption", "BARRIER HITS", Spot.Top(0, 4, w - 20, 20), 16, UiKit.GreyMid, bold: true);
        var count = UiKit.Label(card.Object, "Count", "0 / 0", Spot.Bottom(0, 3, w - 20, 34), 28, UiKit.Yellow, bold: true);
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
