using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Shows a course's clock with its level and holds it while the briefing is up, while the game is
/// paused, and once the level is won or lost.
/// </summary>
public sealed class CourseClockHold : Behaviour
{
    public SceneObject? display;
    /// <summary>The time-up panel, put away when the level is over.</summary>
    public SceneObject? timeUpPanel;

    protected override void OnShown() => display?.SetActive(true);

    protected override void OnHidden()
    {
        display?.SetActive(false);
        timeUpPanel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var g = Game_Controllerbus.instance;
        bool over = g != null && !g.Object.IsDestroyed && g.Scene == Scene && g.LevelOver;
        TimeController.isGamePaused = over || !Time_Controller.ispause;
        if (!over) return;
        display?.SetActive(false);
        timeUpPanel?.SetActive(false);
    }

    /// <summary>The time-up panel's button: ten more seconds, and back to the drive.</summary>
    public static void ExtraTime(SceneObject panel)
    {
        TimeController.instance?.starton_failtime();
        panel.SetActive(false);
    }
}

/// <summary>Keeps a course's arrow beside the bus being driven, left of the route guide's arrow over the roof.</summary>
public sealed class CourseArrowPlace : Behaviour
{
    /// <summary>Where it floats, in the bus's own frame: to the left, above the mirrors, a little ahead.</summary>
    public System.Numerics.Vector3 offset = new(-3.4f, 4.2f, 2f);

    protected override void OnFrame()
    {
        var bus = Gamebus_Simulator.ins?.activeCar;
        if (bus != null) Object.Position = bus.TransformPoint(offset);
    }
}
