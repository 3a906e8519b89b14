using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Lights the weather's sky as at the level's time of day (<see cref="LevelHours"/>). It sits after
/// the weather controller on the environment's object, so it takes the sky that one chose.
/// </summary>
public sealed class DayLight : Behaviour
{
    /// <summary>The hour the sky is lit at, once created.</summary>
    public float Hour { get; private set; }

    protected override void OnCreate()
    {
        var env = Object.GetComponent<SceneEnvironment>();
        if (env == null) return;
        int mode = Prefs.GetInt(PrefKeys.Mode);
        string? key = PrefKeys.ChosenLevelKey(mode);
        int level = key == null ? 0 : Prefs.GetInt(key);
        Hour = LevelHours.Of(mode, level, env.Sky.Kind);
        env.Sky = DaySky.At(env.Sky, Hour);
    }
}
