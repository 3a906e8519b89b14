using BusRoute.Game.Gameplay;

namespace BusRoute.Game.Content.Levels;

/// <summary>
/// The time of day a level is played at, so the sun stands somewhere else from level to level: a
/// day's level between half past seven in the morning and half past five in the afternoon, a night
/// level from nine (the last of the dusk on the horizon) to half past ten (full night).
/// </summary>
public static class LevelHours
{
    public const float FirstDay = 7.5f, LastDay = 17.5f, FirstNight = 21f, LastNight = 22.5f;

    /// <summary>The hour (0–24) of level <paramref name="level"/> of a mode in a weather.</summary>
    public static float Of(int mode, int level, string weather)
    {
        int i = Math.Max(level, 0) + mode * 7;
        if (weather == Weathers.Names[3]) return FirstNight + i % 3 * ((LastNight - FirstNight) / 2);
        // steps of five hours through an eleven-hour day: neighbouring levels are far apart
        return FirstDay + i * 5 % 11;
    }
}
