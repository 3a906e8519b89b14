using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// When the level is lost, a camera stands behind the bus to one side and keeps it in view, tilted
/// (its look is <see cref="Fx.LookAtAndRotateAround"/>), around the fail panel.
/// </summary>
public sealed class FailView : Behaviour
{
    /// <summary>The camera, hidden until the level is lost.</summary>
    public SceneObject? view;
    /// <summary>Where it stands, in the bus's own frame: behind, to the left, above.</summary>
    public Vector3 offset = new(-7f, 4.5f, -10f);
    bool _shown;

    protected override void OnFrame()
    {
        if (_shown || view == null) return;
        var g = Game_Controllerbus.instance;
        if (g == null || g.Scene != Scene || g.GameFail is not { ActiveSelf: true }) return;
        var bus = Gamebus_Simulator.ins?.activeCar;
        if (bus == null) return;
        _shown = true;
        view.Position = bus.TransformPoint(offset);
        view.SetActive(true);
    }
}
