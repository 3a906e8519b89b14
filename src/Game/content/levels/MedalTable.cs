// Written by tools/MedalTable from the autopilot's drives; run it again when a level changes.
namespace BusRoute.Game.Content.Levels;

/// <summary>The autopilot's time to win each level, game seconds, per mode.</summary>
public static class MedalTable
{
    public static readonly float[] Career =
    [
        322.1f, 178.7f, 120.8f, 137.6f, 53.7f, 66.0f, 178.9f, 36.4f, 132.1f, 197.8f,
        286.9f, 250.4f, 127.1f, 152.3f, 162.7f, 264.1f, 283.9f, 182.8f, 157.9f, 130.1f,
        81.4f, 254.8f, 86.3f, 213.6f, 317.3f, 216.0f, 175.9f, 195.7f, 227.2f, 223.4f,
    ];
    public static readonly float[] Parking =
    [
        41.6f, 41.1f, 41.3f, 41.1f, 54.7f, 54.9f, 41.6f, 41.1f, 54.7f, 82.4f,
        41.6f, 54.9f, 82.4f, 54.9f, 41.1f, 82.4f, 54.6f, 41.3f, 54.6f, 82.4f,
        41.1f, 54.7f, 82.4f, 54.6f, 54.6f, 82.4f, 54.6f, 96.1f, 96.3f, 96.1f,
    ];
    public static readonly float[] Fly =
    [
        184.5f, 121.6f, 93.5f, 108.2f, 46.5f, 51.8f, 135.0f, 40.1f, 120.9f, 174.6f,
        169.3f, 192.1f, 121.1f, 119.5f, 159.2f, 183.9f, 201.4f, 152.2f, 126.4f, 89.7f,
        81.5f, 167.1f, 59.0f, 114.3f, 217.3f, 169.2f, 141.9f, 165.7f, 176.4f, 204.4f,
    ];
}
