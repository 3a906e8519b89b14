/*
 * Plays career levels through HumanRun, each in a game host of its own, and checks what the
 * human-limited driver leaves behind. Two tests read the driver's logs of decisions and key
 * changes after a fixed stretch of game time; the third reads the run's Result. The limits come
 * from HumanDriver's own constants, so changing those moves the checks with them.
 */
using Xunit.Abstractions;

namespace BusRoute.Tests.Driving;

/// <summary>The human-limited driver really is limited, repeats itself on a seed, and gets to a stop.</summary>
public sealed class HumanDriverTests(ITestOutputHelper output)
{
    /// <summary>Level 3: one stop and one destination, the level a newcomer meets first in the town.</summary>
    const int EasyLevel = 2;
    /// <summary>
    /// Counted from the scene's load, so the briefing uses up part of it; a level won or lost
    /// earlier ends the run sooner.
    /// </summary>
    const float Drive = 60f;

    [Fact]
    public void It_decides_four_times_a_second_on_what_it_saw_a_reaction_time_before_and_holds_each_key_long_enough()
    {
        var d = HumanRun.DriveFor(EasyLevel, seed: 5, Drive);
        Assert.True(d.Decisions.Count > 100, $"only {d.Decisions.Count} decisions in {Drive} s");
        for (int i = 0; i < d.Decisions.Count; i++)
        {
            var x = d.Decisions[i];
            // The millisecond of slack absorbs float rounding in the times.
            Assert.True(x.At - x.SeenAt >= HumanDriver.ReactionTime - 1e-3f, $"decision at {x.At:0.000} s used a glance of {x.SeenAt:0.000} s");
            if (i > 0) Assert.True(x.At - d.Decisions[i - 1].At >= HumanDriver.DecisionInterval - 1e-3f, $"decisions at {d.Decisions[i - 1].At:0.000} and {x.At:0.000} s");
        }
        // Needs a non-empty list, which the count check above ensures. A span of 50 s allows 175
        // to 202 decisions.
        float span = d.Decisions[^1].At - d.Decisions[0].At;
        // every 0.25 s, or the first frame after it
        Assert.InRange(d.Decisions.Count, span * 3.5f, span * 4f + 2);

        foreach (var key in Enum.GetValues<HumanDriver.Key>())
        {
            // Filtered by key because the shortest press binds each key separately; different keys
            // may change together.
            var changes = d.KeyChanges.Where(c => c.Key == key).ToList();
            for (int i = 1; i < changes.Count; i++)
                Assert.True(changes[i].At - changes[i - 1].At >= HumanDriver.ShortestPress - 1e-3f,
                    $"{key} went {(changes[i - 1].Down ? "down" : "up")} at {changes[i - 1].At:0.000} s and back at {changes[i].At:0.000} s");
        }
        // it did drive: the accelerator and both steering keys were used
        foreach (var key in new[] { HumanDriver.Key.Accelerate, HumanDriver.Key.Left, HumanDriver.Key.Right })
            Assert.Contains(d.KeyChanges, c => c.Key == key && c.Down);
    }

    [Fact]
    public void A_seed_plays_the_same_drive_again_and_another_seed_sees_differently()
    {
        var a = HumanRun.DriveFor(EasyLevel, seed: 8, 30f).KeyChanges;
        var b = HumanRun.DriveFor(EasyLevel, seed: 8, 30f).KeyChanges;
        // The seed goes to the game host as well as the driver, so both differ here.
        var c = HumanRun.DriveFor(EasyLevel, seed: 9, 30f).KeyChanges;
        // Compared element by element without tolerance, so a change one frame late fails.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void It_reaches_the_first_stop_of_an_easy_level_within_a_generous_limit()
    {
        const float Generous = 240f;
        // A wait of 0 ends the run on the frame after the stop is reached.
        var r = HumanRun.Human(EasyLevel, seed: 3, stopAfterFirstStop: 0f);
        output.WriteLine($"first stop after {r.FirstStop:0.0} s of game time; stuck {r.Stuck}, reroutes {r.Reroutes} ({r.OwnReroutes} its own), respawns {r.Respawns}");
        // Checked first because NaN would also fail the comparison below, with a misleading
        // message.
        Assert.False(float.IsNaN(r.FirstStop), "the first stop was never reached");
        Assert.True(r.FirstStop < Generous, $"the first stop took {r.FirstStop:0} s");
    }
}
