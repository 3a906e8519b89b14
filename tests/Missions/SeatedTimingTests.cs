using BusRoute.Engine;
using BusRoute.Game.Missions;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Missions;

/// <summary>The fixed pauses of boarding and alighting, measured frame by frame in the driving scene.</summary>
public class SeatedTimingTests
{
    const float Frame = CareerRun.Dt;
    const float Tolerance = 1.5f * Frame;

    static PathFollower Follower(SceneObject p) => p.GetComponent<PathFollower>()!;

    /// <summary>Plays the stops before <paramref name="trigger"/> and stands the bus in it with the doors opened.</summary>
    static void PlayUpTo(CareerRun run, SceneObject trigger)
    {
        foreach (var (_, t) in SeatedLevels.Triggers(run.Level))
        {
            Assert.True(run.RunUntil(() => t!.ActiveInHierarchy, 40f), $"{t!.Name} never opened");
            Assert.True(run.ArriveAt(t));
            run.PressDoors();
            if (t == trigger) return;
        }
    }

    [Theory]
    // seat times of person1, person2, person3 (s); door-closing runs; first closing (s)
    [InlineData(0f, 2f, 4f, 1, 6.5f)]
    [InlineData(4f, 2f, 0f, 1, 6.5f)]   // any order: the last seat counts
    [InlineData(0f, 3.5f, 4f, 2, 6.0f)] // a seat less than a second before the last also finds the bus full
    [InlineData(4f, 4f, 4f, 3, 6.5f)]   // all at once: three runs of the tail
    public void The_doors_close_two_and_a_half_seconds_after_the_bus_fills_and_the_driving_view_returns_one_and_a_half_later(
        float s1, float s2, float s3, int closings, float firstClose)
    {
        using var run = new CareerRun(2);
        var level = run.Level;
        PlayUpTo(run, level.pickCollider!);
        var people = run.People.ToArray();
        Assert.True(run.RunUntil(() => people.All(p => Follower(p).IsMoving), 3f));
        // hold the walkers and seat them at set times
        foreach (var p in people) Follower(p).Stop();
        var seatAt = new[] { s1, s2, s3 };
        var seat = new Action[] { level.Player1ReachTheSeat, level.Player2ReachTheSeat, level.Player3ReachTheSeat };
        var seated = new bool[3];
        var door = run.Parts.busDoor!.GetComponent<AnimationController>()!;
        Assert.True(door.GetBool("isDoorOpen"));
        run.Host.Audio.ClearPlayed();

        float t0 = run.Now;
        float? closed = null, view = null;
        while (run.Now - t0 < 12f)
        {
            for (int i = 0; i < 3; i++)
                if (!seated[i] && run.Now - t0 >= seatAt[i] - 1e-4f) { seated[i] = true; seat[i](); }
            run.Frame();
            float t = run.Now - t0;
            if (closed == null && !door.GetBool("isDoorOpen")) closed = t;
            if (view == null && run.Sim.busCamera!.ActiveSelf)
            {
                view = t;
                Assert.False(level.pickCamera!.ActiveSelf);
                Assert.True(level.dropCollider!.ActiveSelf);
                Assert.False(run.Body.IsKinematic);
            }
            if (view == null)
            {
                // until then the stop holds the bus and the destination stays shut
                Assert.True(run.Body.IsKinematic);
                Assert.False(level.dropCollider!.ActiveSelf);
            }
        }
        Assert.Equal(3, level.SeatedCount);
        Assert.True(closed.HasValue, "the doors never closed");
        Assert.InRange(closed!.Value, firstClose - Tolerance, firstClose + Tolerance);
        Assert.True(view.HasValue, "the driving view never came back");
        Assert.InRange(view!.Value - closed.Value, 1.5f - Tolerance, 1.5f + Tolerance);
        Assert.Equal(closings, run.PlaysOf(run.Sim.busDoorClip));
        Assert.All(people, p => Assert.Same(run.Parts.passengerParent, p.Parent));
    }

    [Fact]
    public void Two_destinations_are_won_two_seconds_after_person2_arrives_even_while_person3_is_still_walking()
    {
        using var run = new CareerRun(14);
        var level = Assert.IsType<LevelNumber15>(run.Level);
        PlayUpTo(run, level.dropCollider1!);
        Assert.Equal(1, level.dropCount);
        var p2 = Follower(level.person2!);
        var p3 = Follower(level.person3!);
        Assert.True(run.RunUntil(() => p3.IsMoving, 3f));
        p3.Speed = 0.15f; // a slow walker
        Assert.True(run.RunUntil(() => !p2.IsMoving, 15f));
        Assert.Equal(0, p2.LastReached);
        float arrived = run.Now;
        Assert.True(run.RunUntil(() => run.Won, 5f), "not won after person2 got off");
        Assert.InRange(run.Now - arrived, 2f - Tolerance, 2f + Tolerance);
        Assert.False(run.Failed);
        Assert.True(p3.IsMoving, "person3 should still be walking when the level is won");
        Assert.True(level.person3!.GetComponent<AnimationPlayer>()!.IsPlaying("Walk"));
    }

    [Fact]
    public void The_patient_message_comes_ten_seconds_after_boarding_and_the_hospital_wins_two_seconds_after_the_bus_halts()
    {
        using var run = new CareerRun(3);
        var level = Assert.IsType<LevelNumber4>(run.Level);
        var message = Dialoge_Bus.instance!;
        PlayUpTo(run, level.pickCollider!);
        Assert.True(run.RunUntil(() => level.dropCollider!.ActiveSelf, 30f));
        float back = run.Now;
        Assert.True(run.Sim.busCamera!.ActiveSelf);
        Assert.True(run.RunUntil(() => message.chatting!.ActiveSelf, 12f), "no patient message");
        Assert.InRange(run.Now - back, 10f - Tolerance, 10f + Tolerance);
        Assert.Equal("Please Help, There is a patient in the bus. Drive the bus to the hospital safly..", message.Message);

        // at the hospital the level ends by itself, the door button untouched, everyone still seated
        run.DriveInto(level.dropCollider!);
        Assert.True(run.RunUntil(() => level.dropCamera!.ActiveSelf, 5f));
        float halted = run.Now;
        Assert.True(run.RunUntil(() => run.Won, 4f), "the hospital did not end the level");
        Assert.InRange(run.Now - halted, 2f - Tolerance, 2f + Tolerance);
        Assert.All(run.People, p => Assert.True(p.GetComponent<AnimationPlayer>()!.IsPlaying("Sit")));
    }
}
