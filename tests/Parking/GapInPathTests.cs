using System.Numerics;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Parking;

/// <summary>The gap the reversing card reads, from the bus's tail (or nose) to what stands in its path.</summary>
public class GapInPathTests
{
    // a 12.3 m by 2.5 m bus; boxes given by centre, heading (0: lying along the bus) and size
    const float HalfWidth = 1.25f, HalfLength = 6.15f;
    const float Tail = -HalfLength, Nose = HalfLength;

    public static IEnumerable<object[]> Cases => new[]
    {
        // what stands where, backing?, the gap (NaN: nothing in the way)
        new object[] { "a parked bus in line behind, 2 m off", 0f, Tail - 2f - 6.15f, 0f, 2.5f, 12.3f, true, 2f },
        new object[] { "a rail across the way behind, 1.5 m off", 0f, Tail - 1.5f - 0.125f, 90f, 0.25f, 5f, true, 1.5f },
        new object[] { "a parked bus ahead while backing", 0f, Nose + 2f + 6.15f, 0f, 2.5f, 12.3f, true, float.NaN },
        new object[] { "the same bus ahead driving forward", 0f, Nose + 2f + 6.15f, 0f, 2.5f, 12.3f, false, 2f },
        new object[] { "a rail along the bus's side", 2.1f, 0f, 0f, 0.25f, 5f, true, float.NaN },
        new object[] { "a cone turned 45° behind, corner first", 0.4f, Tail - 1f - 0.3536f, 45f, 0.5f, 0.5f, true, 1f },
        new object[] { "a parked bus behind whose edge reaches into the way", 2.3f, Tail - 3f - 6.15f, 0f, 2.5f, 12.3f, true, 3f },
        new object[] { "a parked bus behind just clear of the way", 3.1f, Tail - 3f - 6.15f, 0f, 2.5f, 12.3f, true, float.NaN },
        // its nearest corner lies outside the way: the gap is to where its edge enters the way
        new object[] { "a short bus behind at a slant, its corner beside the way", 1.4f, Tail - 3.8f, 30f, 2.5f, 6f, true, 0.69f },
        new object[] { "a rail pressed into the tail", 0f, Tail + 0.1f, 90f, 0.25f, 5f, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_gap_is_read_to_the_nearest_face_in_the_bus_path(string what, float x, float z, float heading, float width, float length, bool back, float gap)
    {
        float h = heading * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var across = new Vector2(along.Y, -along.X);
        float read = ParkingAid.GapInPath(HalfWidth, HalfLength, new Vector2(x, z), along * (length / 2), across * (width / 2), back);
        if (float.IsNaN(gap)) Assert.True(float.IsPositiveInfinity(read), $"{what}: read {read:0.00} m");
        else Assert.True(MathF.Abs(read - gap) < 0.05f, $"{what}: read {read:0.00} m, the gap is {gap:0.00} m");
    }
}
