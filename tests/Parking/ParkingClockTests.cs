/*
 * Checks the countdown of a parking level in a running game. Each run test builds a ParkingRun,
 * gets the level's timer, clock and display through ClockOf, then closes the briefing, because the
 * clock stands still until GO! is pressed. From there it steps frames and compares the seconds
 * left, the shown text and the win and fail flags. The text format is tested alone, with no game.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Parking;

/// <summary>The parking level's clock (<see cref="LevelTimer"/>): it starts at GO!, holds in the pause, and loses the level at zero unless it was won.</summary>
public class ParkingClockTests
{
    static (LevelTimer Timer, ParkingClock Clock, SceneObject Display) ClockOf(ParkingRun run)
    {
        var level = run.Sim.currentLevel!;
        var clock = level.GetComponent<ParkingClock>()!;
        Assert.NotNull(clock);
        return (level.GetComponent<LevelTimer>()!, clock, clock.display!);
    }

    static void CloseBriefing(ParkingRun run)
    {
        // The button has to be waited for: it counts only once it is interactable, and after 20
        // seconds the test fails here rather than later on a clock that never started.
        Assert.True(run.RunUntil(() => run.Host.Ui.FindButtons("BriefingNext").Any(b => b.Interactable), 20f), "GO! never showed");
        run.Host.PressButton("BriefingNext", ParkingRun.Dt);
    }

    [Fact]
    public void The_clock_starts_at_go_counts_down_and_holds_in_the_pause()
    {
        using var run = new ParkingRun(3);
        var (timer, clock, display) = ClockOf(run);
        run.Host.RunSeconds(3f, ParkingRun.Dt);
        Assert.False(clock.Started, "the clock ran while the briefing was up");
        Assert.False(display.ActiveInHierarchy);

        CloseBriefing(run);
        run.Frame();
        Assert.True(display.ActiveInHierarchy);
        // A frame or two has run since GO!, so up to 0.1 s may already be gone.
        Assert.InRange(timer.SecondsLeft, ParkingClock.Seconds - 0.1f, ParkingClock.Seconds);
        Assert.Equal(LevelTimer.Format((int)timer.SecondsLeft), timer.timerText!.Text);
        run.Host.RunSeconds(10f, ParkingRun.Dt);
        Assert.InRange(timer.SecondsLeft, ParkingClock.Seconds - 10.2f, ParkingClock.Seconds - 9.8f);
        Assert.Equal(LevelTimer.Format((int)timer.SecondsLeft), timer.timerText.Text);

        run.Host.PressButton("PAUSE", ParkingRun.Dt);
        float held = timer.SecondsLeft;
        run.Host.RunFrames(120, ParkingRun.Dt);
        Assert.Equal(held, timer.SecondsLeft);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_zero_the_level_is_lost_once_unless_it_was_won(bool won)
    {
        using var run = new ParkingRun(0);
        var (timer, clock, display) = ClockOf(run);
        // Set before the briefing closes, since GO! starts the countdown.
        clock.seconds = 2;
        CloseBriefing(run);
        if (won)
        {
            run.Sim.Success();
            Assert.True(run.RunUntil(() => run.Won, 5f));
        }
        // These frames must outlast the two seconds set above, so 150 * Dt has to stay over 2.
        run.Host.RunFrames(150, ParkingRun.Dt);
        Assert.Equal(!won, run.Failed);
        Assert.Equal(!won, timer.once);
        Assert.Equal(won, run.Won);
        Assert.False(display.ActiveInHierarchy);
        if (!won) Assert.Equal("   00:00", timer.timerText!.Text);
    }

    [Theory]
    [InlineData(125, "   02:05")]
    [InlineData(300, "   05:00")]
    [InlineData(59, "   00:59")]
    [InlineData(0, "   00:00")]
    public void The_clock_reads_blanks_then_two_digit_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, LevelTimer.Format(seconds));
}
