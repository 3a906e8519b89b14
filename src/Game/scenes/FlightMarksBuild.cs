using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Scenes;

/// <summary>The fly mode's landing help: the height readout over the lift pads, the ring under the bus and the landing guide.</summary>
public static class FlightMarksBuild
{
    public static FlightMarks Build(Scene s, Canvas flightCanvas)
    {
        // over the lift pads, bottom right: the hand on the lift sees the height beside it
        var panel = UiKit.Panel(flightCanvas.Object, "FlyHeight", Spot.BottomRight(16, 258, 130, 78), UiKit.Navy.WithAlpha(0.82f));
        panel.RaycastTarget = false;
        UiKit.Label(panel.Object, "Caption", "HEIGHT", Spot.Top(0, 6, 120, 22), 18, UiKit.Grey, bold: true);
        var value = UiKit.Label(panel.Object, "Value", "0 m", Spot.Bottom(0, 6, 120, 44), 34, UiKit.Yellow, bold: true);

        var root = s.CreateObject("FlightMarks");
        var ring = s.CreateObject("GroundRing", root);
        ring.AddComponent(new MeshView { Mesh = FlightMarkModels.Ring, Lit = false, CastsShadow = false });
        var guide = s.CreateObject("LandingGuide", root);
        guide.AddComponent(new MeshView { Lit = false, CastsShadow = false });
        return root.AddComponent(new FlightMarks { heightText = value, heightPanel = panel, groundRing = ring, landingGuide = guide });
    }
}
