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
        36.8f, 36.9f, 36.8f, 36.9f, 50.2f, 50.2f, 37.3f, 36.9f, 50.2f, 69.6f,
        36.8f, 50.2f, 69.5f, 50.2f, 37.3f, 69.6f, 50.2f, 36.9f, 50.2f, 70.0f,
        36.8f, 50.2f, 69.5f, 50.2f, 50.2f, 70.0f, 50.2f, 82.8f, 82.8f, 82.8f,
    ];
    public static readonly float[] Fly =
    [
        177.5f, 116.4f, 89.3f, 102.6f, 44.6f, 49.6f, 128.7f, 37.3f, 117.6f, 166.5f,
        161.0f, 183.6f, 114.7f, 113.9f, 150.8f, 174.3f, 193.4f, 144.6f, 120.7f, 85.1f,
        77.8f, 160.0f, 55.5f, 107.8f, 208.2f, 160.3f, 133.7f, 156.3f, 167.5f, 194.5f,
    ];
}
