using BusRoute.Engine;
using BusRoute.Game.Content.Levels;

namespace BusRoute.Game.Scenes;

/// <summary>The parking levels' hit counter: a small card under the mission strip, hidden until a parking level shows it.</summary>
public static class ParkingHud
{
    public static ParkingLevels.SharedParts Build(Scene s)
    {
        var canvas = UiKit.Canvas(s, "ParkingCanvas", GamePlayHud.HudOrder);
        var card = UiKit.Panel(canvas.Object, "HitCounter", Spot.Top(0, 86, 250, 54), UiKit.Navy.WithAlpha(0.82f));
        card.RaycastTarget = false;
        UiKit.Label(card.Object, "Caption", "BARRIER HITS", Spot.Left(16, 0, 130, 40), 17, UiKit.GreyMid, TextAlign.Left, bold: true);
        var count = UiKit.Label(card.Object, "Count", "0 / 0", Spot.Fill(140, 4, 14, 4), 28, UiKit.Yellow, TextAlign.Right, bold: true);
        // the bay's state in words under the count (the outline's colours say the same)
        var status = UiKit.Label(card.Object, "BayStatus", "", Spot.Bottom(0, -34, 360, 30), 19, UiKit.White, TextAlign.Center, bold: true);
        status.Shadow = true;
        card.Object.AddComponent(new Missions.BayStatusLine { text = status });
        card.Object.SetActive(false);
        return new ParkingLevels.SharedParts(card.Object, count);
    }
}
