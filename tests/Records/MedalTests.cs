/*
 * Checks the table of autopilot times that medals are measured against. MedalTests reads the table
 * and the medal rule without driving. MedalTableTests drives a sample of the levels again through
 * PilotTimer and compares the result with the table. It is abstract: the two classes at the end
 * each supply a share of the sample as Cases and inherit the test.
 */
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Scenes;

namespace BusRoute.Tests.Records;

/// <summary>The medal thresholds: the checked-in table of the autopilot's times, and the medal a drive earns against it.</summary>
public class MedalTests
{
    public static IEnumerable<int> Modes => Enumerable.Range(0, ModeLevels.Modes);

    [Fact]
    public void The_table_has_a_won_time_for_every_level_of_every_mode()
    {
        foreach (int m in Modes)
        {
            int count = ModeLevels.CountOf(m);
            Assert.True(count > 0);
            for (int l = 0; l < count; l++)
            {
                // A level missing from the table would read as 0, the value expected below for an
                // index past the end, so the time must be above 0.
                float t = Medals.PilotTime(m, l);
                Assert.True(t > 0f && t < PilotTimer.Limit, $"mode {m} level {l + 1}: {t}");
                Assert.True(Medals.GoldTime(m, l) < Medals.SilverTime(m, l));
            }
            Assert.Equal(0f, Medals.PilotTime(m, count));
        }
    }

    /// <summary>
    /// Gold needs no hits and at most 1.15 times the autopilot's time, silver at most one hit and
    /// 1.5 times. One hit at 0.90 therefore gives silver, and two hits at the same pace bronze. A
    /// win never goes without a medal in these rows.
    /// </summary>
    [Theory]
    [InlineData(1.00f, 0, Medal.Gold)]
    [InlineData(1.15f, 0, Medal.Gold)]
    [InlineData(1.16f, 0, Medal.Silver)]
    [InlineData(0.90f, 1, Medal.Silver)]
    [InlineData(1.50f, 1, Medal.Silver)]
    [InlineData(1.51f, 0, Medal.Bronze)]
    [InlineData(0.90f, 2, Medal.Bronze)]
    [InlineData(5.00f, 9, Medal.Bronze)]
    public void A_win_earns_its_medal_from_its_time_against_the_autopilots_and_its_hits(float ofPilot, int hits, Medal medal)
    {
        const int mode = ModeLevels.Parking, level = 9;
        float pilot = Medals.PilotTime(mode, level);
        // a hair inside the edge, as the stored times are floats
        float time = pilot * ofPilot * (ofPilot is 1.15f or 1.50f ? 0.9999f : 1f);
        Assert.Equal(medal, Medals.Of(mode, level, time, hits));
    }
}

/// <summary>The checked-in table is what the autopilot drives today (every fifth level, in slices side by side).</summary>
public abstract class MedalTableTests
{
    /// <summary>
    /// The counter i runs on from one mode to the next, so a mode need not be sampled from its
    /// first level. Mode and level are packed into one number, mode 1 level index 5 as 105, which
    /// holds only while a mode has at most 100 levels.
    /// </summary>
    public static IEnumerable<int> Sampled()
    {
        int i = 0;
        for (int m = 0; m < ModeLevels.Modes; m++)
            for (int l = 0; l < ModeLevels.CountOf(m); l++, i++)
                if (i % 5 == 0) yield return m * 100 + l;
    }

    [Theory]
#pragma warning disable xUnit1015 // each slice below gives its own Cases
    [MemberData("Cases")]
#pragma warning restore xUnit1015
    public void The_table_matches_the_autopilots_drive(int modeAndLevel)
    {
        Log.ToStandardError = false;
        int mode = modeAndLevel / 100, level = modeAndLevel % 100;
        // Compared without tolerance, so a change that shifts the autopilot's time on a sampled
        // level at all fails here until the table matches again.
        Assert.Equal(Medals.PilotTime(mode, level), PilotTimer.Measure(mode, level));
    }
}

/// <summary>
/// Two classes rather than one because xUnit by default runs the tests of one class in turn but
/// separate classes in parallel. The slice numbers must cover 0 up to the total, or part of the
/// sample is not driven.
/// </summary>
public sealed class MedalTableTests1 : MedalTableTests { public static TheoryData<int> Cases => Slices.Of(Sampled(), 0, 2); }
public sealed class MedalTableTests2 : MedalTableTests { public static TheoryData<int> Cases => Slices.Of(Sampled(), 1, 2); }
