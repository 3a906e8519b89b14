/*
 * Flies a bus in a FlyKit with the climb and sink controls held, tapped or let go, and checks its
 * height and vertical speed. Hovering takes the bus up and lets it settle, Press works one of four
 * inputs by name, and Band measures how far the height wanders over a run of steps. The tests
 * chain these: reach a steady state first, act on the control, then measure. The speed limits are
 * taken from LiftHold, so those checks follow its constants, while the drift and tap limits are
 * fixed numbers here.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Fly;

/// <summary>Climb and sink as a person holds them: the bus hovers with nothing held and moves at a speed one can stop on.</summary>
public class LiftHoldTests
{
    /// <summary>
    /// Simulation steps in one second of flight. Waits are written as seconds times this, so it has
    /// to agree with FlyKit.Step; eight steps, for example, come to 8 / 50 = 0.16 s.
    /// </summary>
    const int PerSecond = 50;

    /// <summary>Up with the climb key to about <paramref name="height"/> m, let go and settle.</summary>
    static FlyKit Hovering(float height = 12f)
    {
        var kit = new FlyKit(active: true);
        kit.Hold(Key.Space);
        Assert.True(kit.Host.RunUntil(() => kit.Bus.Position.Y > height, 20f, FlyKit.Step), $"no climb: at {kit.Bus.Position}");
        kit.Hold(Key.Space, false);
        kit.Steps(3 * PerSecond);
        return kit;
    }

    /// <summary>The lowest and highest the bus is over some steps.</summary>
    static (float Low, float High) Band(FlyKit kit, int steps)
    {
        // The extremes start the wrong way round so that the first height replaces both. With zero
        // steps they would come back as they are, low above high.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < steps; i++)
        {
            kit.Steps(1);
            low = MathF.Min(low, kit.Bus.Position.Y);
            high = MathF.Max(high, kit.Bus.Position.Y);
        }
        return (low, high);
    }

    [Fact]
    public void With_nothing_held_the_bus_holds_its_height_for_ten_seconds()
    {
        using var kit = Hovering();
        float at = kit.Bus.Position.Y;
        var (low, high) = Band(kit, 10 * PerSecond);
        Assert.True(high - low < 0.25f, $"drifted between {low:0.00} and {high:0.00} m");
        Assert.InRange(at, low - 0.01f, high + 0.01f);
        Assert.False(kit.Heli.IsOnGround);
    }

    [Fact]
    public void A_bus_let_go_in_the_air_with_no_lift_catches_itself_and_holds()
    {
        using var kit = new FlyKit(at: new Vector3(0, 30, 0), active: true);
        kit.Steps(2 * PerSecond);
        float caught = kit.Bus.Position.Y;
        Assert.InRange(caught, 28.5f, 30.5f);
        var (low, high) = Band(kit, 8 * PerSecond);
        Assert.True(high - low < 0.25f, $"drifted between {low:0.00} and {high:0.00} m");
    }

    public static TheoryData<string, int> Taps => new()
    {
        // what is tapped, which way the bus should go
        { "climb key", 1 },
        { "sink key", -1 },
        { "pad up", 1 },
        { "pad down", -1 },
    };

    static void Press(FlyKit kit, string what, bool down)
    {
        switch (what)
        {
            case "climb key": kit.Hold(Key.Space, down); break;
            case "sink key": kit.Hold(Key.C, down); break;
            case "pad up": kit.Host.Input.SetVirtual(Control.Lift, down ? 1f : 0f); break;
            case "pad down": kit.Host.Input.SetVirtual(Control.Lift, down ? -1f : 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_short_tap_moves_the_bus_a_little_and_it_then_holds(string what, int way)
    {
        using var kit = Hovering();
        float before = kit.Bus.Position.Y;
        Press(kit, what, true);
        // the shortest press a person makes: 0.15 s
        kit.Steps(8);
        Press(kit, what, false);
        kit.Steps(2 * PerSecond);
        // Multiplying by the direction makes the right way positive: a sink of 0.4 m with way -1
        // gives 0.4, while a move the wrong way is negative and fails the range.
        float moved = (kit.Bus.Position.Y - before) * way;
        Assert.InRange(moved, 0.05f, 1.5f);
        var (low, high) = Band(kit, 5 * PerSecond);
        Assert.True(high - low < 0.15f, $"after the tap it drifted between {low:0.00} and {high:0.00} m");
    }

    [Fact]
    public void A_held_climb_starts_gently_and_speeds_up_to_its_cap()
    {
        using var kit = Hovering();
        kit.Hold(Key.Space);
        var speeds = new List<float>();
        for (int i = 0; i < 5 * PerSecond; i++)
        {
            kit.Steps(1);
            speeds.Add(kit.Body.Velocity.Y);
        }
        // Entry 0 is taken after one step, so entry 25 is the speed at about 0.5 s and entry 150
        // the speed at about 3 s.
        float early = speeds[PerSecond / 2], later = speeds[3 * PerSecond], top = speeds.Max();
        Assert.InRange(early, 1.5f, LiftHold.StartSpeed + 0.8f);
        Assert.True(later > early + 2f, $"{early:0.0} m/s at 0.5 s, {later:0.0} m/s at 3 s");
        Assert.InRange(top, LiftHold.TopSpeed - 0.4f, LiftHold.TopSpeed + 0.4f);
        // The peak could be reached for just a moment; the last sample shows that the cap still
        // holds after 5 s.
        Assert.InRange(speeds[^1], LiftHold.TopSpeed - 0.4f, LiftHold.TopSpeed + 0.4f);
    }

    [Fact]
    public void A_held_sink_speeds_up_high_up_and_sets_the_bus_down_softly()
    {
        using var kit = new FlyKit(at: new Vector3(0, 60, 0), active: true);
        kit.Steps(3 * PerSecond);
        kit.Hold(Key.C);
        kit.Steps(3 * PerSecond);
        Assert.InRange(kit.Body.Velocity.Y, -LiftHold.TopSpeed - 0.4f, -LiftHold.TopSpeed + 0.5f);
        float touch = float.NaN;
        Assert.True(kit.Host.RunUntil(() =>
        {
            // The speed is read in the same check that first finds the bus on the ground, before
            // another step can change it.
            if (kit.Heli.IsOnGround) touch = kit.Body.Velocity.Y;
            return kit.Heli.IsOnGround;
        }, 60f, FlyKit.Step), $"never landed: at {kit.Bus.Position}");
        Assert.True(touch > -2f, $"touched down at {touch:0.0} m/s");
        // let go on the ground: it stays there
        kit.Hold(Key.C, false);
        kit.Steps(2 * PerSecond);
        Assert.True(kit.Heli.IsOnGround && kit.Bus.Position.Y < 0.3f, $"at {kit.Bus.Position}");
    }
}
