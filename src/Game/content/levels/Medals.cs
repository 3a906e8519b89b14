namespace BusRoute.Game.Content.Levels;

public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }

/// <summary>
/// Medals from a won drive's time and hits, measured against the autopilot's own time on the level
/// (<see cref="MedalTable"/>, written by tools/MedalTable): gold within 1.15x of it without a hit,
/// silver within 1.5x with at most one hit, bronze for any win.
/// </summary>
public static class Medals
{
    public const float GoldFactor = 1.15f, SilverFactor = 1.5f;
    public const int GoldHits = 0, SilverHits = 1;

    /// <summary>The autopilot's time on the level, seconds (0 when the table has none).</summary>
    public static float PilotTime(int mode, int level)
    {
        float[]? times = mode switch
        {
            ModeLevels.Career => MedalTable.Career,
            ModeLevels.Parking => MedalTable.Parking,
            ModeLevels.Fly => MedalTable.Fly,
            _ => null,
        };
        return times != null && level >= 0 && level < times.Length ? times[level] : 0f;
    }

    public static float GoldTime(int mode, int level) => PilotTime(mode, level) * GoldFactor;
    public static float SilverTime(int mode, int level) => PilotTime(mode, level) * SilverFactor;

    public static Medal Of(int mode, int level, float time, int hits)
    {
        if (PilotTime(mode, level) <= 0f) return Medal.Bronze;
        if (time <= GoldTime(mode, level) && hits <= GoldHits) return Medal.Gold;
        if (time <= SilverTime(mode, level) && hits <= SilverHits) return Medal.Silver;
        return Medal.Bronze;
    }

    public static string Name(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };
}
