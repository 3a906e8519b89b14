// Written by tools/MedalTable from the autopilot's drives; run it again when a level changes.
namespace BusRoute.Game.Content.Levels;

/// <summary>The autopilot's time to win each level, game seconds, per mode.</summary>
public static class MedalTable
{
    public static readonly float[] Career =
    [
        295.9f, 182.1f, 105.8f, 121.3f, 52.8f, 63.9f, 180.6f, 36.4f, 126.9f, 185.0f,
        270.1f, 249.0f, 126.9f, 154.7f, 165.6f, 293.1f, 253.4f, 182.7f, 160.6f, 123.0f,
        81.5f, 262.9f, 76.2f, 225.8f, 325.8f, 206.1f, 174.9f, 188.2f, 268.0f, 235.5f,
    ];
    public static readonly float[] Parking =
    [
        41.6f, 41.1f, 41.3f, 41.1f, 54.7f, 54.9f, 41.6f, 41.1f, 54.7f, 82.4f,
        41.6f, 54.9f, 82.4f, 54.9f, 41.1f, 82.4f, 54.6f, 41.3f, 54.6f, 82.4f,
        41.1f, 54.7f, 82.4f, 54.6f, 54.6f, 82.4f, 54.6f, 96.1f, 96.3f, 96.1f,
    ];
    public static readonly float[] Fly =
    [
        183.6f, 121.6f, 94.0f, 108.2f, 46.5f, 51.8f, 135.0f, 40.1f, 120.9f, 174.6f,
        168.4f, 192.1f, 121.1f, 119.5f, 159.2f, 183.9f, 199.0f, 152.2f, 126.4f, 89.7f,
        81.5f, 167.1f, 59.0f, 114.3f, 217.3f, 169.2f, 141.9f, 165.7f, 176.4f, 204.4f,
    ];
}
