namespace BusRoute.Game.Content.Levels;

/// <summary>
/// How many levels each mode has, read off its level table: the career and the fly mode play the
/// career rows, the parking mode its own rows. Modes 3 and 4 have no levels of their own.
/// </summary>
public static class ModeLevels
{
    public const int Career = 0, Parking = 1, Fly = 2;

    /// <summary>The modes that have levels: 0 to 2.</summary>
    public const int Modes = 3;

    /// <summary>The number of levels of mode <paramref name="mode"/> (0 for a mode without levels).</summary>
    public static int CountOf(int mode) => mode switch
    {
        Career or Fly => CareerLevels.Count,
        Parking => ParkingLevels.Count,
        _ => 0,
    };

    /// <summary>The most levels a mode has: the buttons of the level screen, which every mode shares.</summary>
    public static int Most => Math.Max(CareerLevels.Count, ParkingLevels.Count);
}
