using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Starts a parking level's <see cref="LevelTimer"/> when the briefing closes and shows its clock; once the
/// level is won or lost the clock is done and goes. The time is generous: it is a bay, not a race.
/// </summary>
public sealed class ParkingClock : Behaviour
{
    /// <summary>Every parking level's time, in seconds: the timer's own ten minutes, long enough for a newcomer's slow first parks.</summary>
    public const int Seconds = 600;

    public LevelTimer? timer;
    public SceneObject? display;
    public int seconds = Seconds;

    bool _started;

    public bool Started => _started;

    protected override void OnHidden() => display?.SetActive(false);

    protected override void OnFrame()
    {
        if (timer == null) return;
        var g = Game_Controllerbus.instance;
        if (g != null && !g.Object.IsDestroyed && g.Scene == Scene && g.LevelOver)
        {
            // finished in time, or lost another way: zero must report nothing more
            timer.done = true;
            display?.SetActive(false);
            return;
        }
        if (_started || !Time_Controller.ispause || StoryHold.BeforeGo) return;
        _started = true;
        timer.SetLevelTime(seconds);
        display?.SetActive(true);
    }
}
