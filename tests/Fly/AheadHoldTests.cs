/*
 * Checks how a bus in the air answers controls that are pressed, held and let go. All tests but
 * the last take their bus from Hovering, set a control through Press or Hold, advance time with
 * Steps or RunUntil, and compare position, speed and attitude before and after. A control has to
 * be set before the steps that are to feel it, and released with its own call. The last test skips
 * the climb to show the same forward key without effect on the ground.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Fly;

/// <summary>Forward, back and the side keys as a person holds them: the bus goes while a control is held and stops where it is let go.</summary>
public class AheadHoldTests
{
    /// <summary>
    /// Matches the kit's step of 0.02 s, so n * PerSecond steps are n seconds; the two must change
    /// together.
    /// </summary>
    const int PerSecond = 50;

    /// <summary>Up with the climb key to 15 m, let go and settle.</summary>
    static FlyKit Hovering()
    {
        var kit = new FlyKit(active: true);
        kit.Hold(Key.Space);
        Assert.True(kit.Host.RunUntil(() => kit.Bus.Position.Y > 15f, 20f, FlyKit.Step), $"no climb: at {kit.Bus.Position}");
        kit.Hold(Key.Space, false);
        // Three seconds without a key let the climb die out, so later distances and heights come
        // from the control under test.
        kit.Steps(3 * PerSecond);
        return kit;
    }

    /// <summary>
    /// Flattened before it is normalized, so a pitched bus still gives a full-length direction over
    /// the ground. The bus must not point straight up or down, as a zero vector has no direction.
    /// </summary>
    static Vector3 Nose(FlyKit kit) => Vector3.Normalize(new Vector3(kit.Bus.Forward.X, 0, kit.Bus.Forward.Z));
    static float Speed(FlyKit kit) => AheadHold.SpeedAlong(kit.Bus, kit.Body);

    /// <summary>
    /// The labels must match those in Presses exactly, since one that is not listed here sets
    /// nothing. Virtual controls are released by writing 0, so the same label has to be passed
    /// again with down false.
    /// </summary>
    static void Press(FlyKit kit, string what, bool down)
    {
        switch (what)
        {
            case "forward key": kit.Hold(Key.W, down); break;
            case "back key": kit.Hold(Key.S, down); break;
            case "stick ahead": kit.Host.Input.SetVirtual(Control.FlyAhead, down ? 1f : 0f); break;
            case "half stick ahead": kit.Host.Input.SetVirtual(Control.FlyAhead, down ? 0.5f : 0f); break;
            case "right trigger": kit.Host.Input.SetVirtual(Control.Throttle, down ? 1f : 0f); break;
        }
    }

    /// <summary>
    /// Distances are signed along the nose: the back key's -8 to -2 means 2 to 8 m backwards. The
    /// 0.15 s tap comes to 7.5 steps and is rounded to 8.
    /// </summary>
    public static TheoryData<string, float, float, float> Presses => new()
    {
        // what is held, for how long (s), the least and the most it may move along the nose (m)
        { "forward key", 0.15f, 0.2f, 1.2f },
        { "forward key", 1f, 2f, 6f },
        { "forward key", 4f, 25f, 40f },
        { "stick ahead", 1f, 2f, 6f },
        { "right trigger", 1f, 2f, 6f },
        { "back key", 3f, -8f, -2f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_bus_moves_while_held_and_stops_and_stays_where_it_is_let_go(string what, float seconds, float least, float most)
    {
        using var kit = Hovering();
        var from = kit.Bus.Position;
        // Taken before the press, so the whole run, coasting included, is measured along one fixed
        // line.
        var nose = Nose(kit);
        Press(kit, what, true);
        kit.Steps((int)MathF.Round(seconds * PerSecond));
        Press(kit, what, false);
        // it comes to rest in a few seconds
        Assert.True(kit.Host.RunUntil(() => MathF.Abs(Speed(kit)) < 0.2f, 4f, FlyKit.Step), $"still at {Speed(kit):0.0} m/s 4 s after letting go");
        var stopped = kit.Bus.Position;
        float moved = Vector3.Dot(stopped - from, nose);
        Assert.InRange(moved, least, most);
        // and then holds that place: no drift back or on
        kit.Steps(5 * PerSecond);
        // Only drift over the ground counts here, so the height is dropped.
        var drift = kit.Bus.Position - stopped;
        drift.Y = 0;
        Assert.True(drift.Length() < 0.5f, $"drifted {drift.Length():0.00} m after stopping");
    }

    [Fact]
    public void A_held_forward_key_starts_gently_and_speeds_up_to_its_cap_and_half_the_stick_asks_half()
    {
        using var kit = Hovering();
        kit.Hold(Key.W);
        var speeds = new List<float>();
        for (int i = 0; i < 5 * PerSecond; i++)
        {
            kit.Steps(1);
            speeds.Add(Speed(kit));
        }
        // Entry i is read after i + 1 steps, so PerSecond / 2 = 25 is the speed at 0.52 s and the
        // last entry the speed at 5 s.
        Assert.InRange(speeds[PerSecond / 2], 0.5f, AheadHold.StartSpeed + 0.8f);
        Assert.True(speeds[3 * PerSecond] > speeds[PerSecond] + 3f, $"{speeds[PerSecond]:0.0} m/s at 1 s, {speeds[3 * PerSecond]:0.0} m/s at 3 s");
        Assert.InRange(speeds[^1], AheadHold.TopSpeed - 0.5f, AheadHold.TopSpeed + 0.3f);
        kit.Hold(Key.W, false);

        // The bus is still near its cap here, so it has to slow down to half of it, not speed up
        // to it.
        Press(kit, "half stick ahead", true);
        kit.Steps(6 * PerSecond);
        Assert.InRange(Speed(kit), AheadHold.TopSpeed / 2 - 0.5f, AheadHold.TopSpeed / 2 + 0.5f);
    }

    [Fact]
    public void Let_go_at_full_speed_the_bus_brakes_nose_up_to_a_stop_within_its_length()
    {
        using var kit = Hovering();
        kit.Hold(Key.W);
        kit.Steps(5 * PerSecond);
        float height = kit.Bus.Position.Y;
        var at = kit.Bus.Position;
        kit.Hold(Key.W, false);
        float pitch = 0f;
        Assert.True(kit.Host.RunUntil(() =>
        {
            // Keeps the lowest pitch seen while braking, as the nose may be level again by the
            // time the bus stops. The remainder folds the angle around zero: 350° becomes -10°,
            // which is nose up.
            pitch = MathF.Min(pitch, MathF.IEEERemainder(MathUtil.ToEuler(kit.Bus.Rotation).X, 360f));
            return MathF.Abs(Speed(kit)) < 0.2f;
        }, 4f, FlyKit.Step), $"still at {Speed(kit):0.0} m/s 4 s after letting go");
        float run = Vector3.Dot(kit.Bus.Position - at, Nose(kit));
        // The lower bound rules out a dead stop, and the upper one is the length of the hull.
        Assert.InRange(run, 3f, FlyKit.Hull.Z);
        Assert.True(pitch < -1f, $"pitch {pitch:0.0}°: the nose goes up as it brakes");
        Assert.InRange(kit.Bus.Position.Y, height - 1f, height + 1f);
    }

    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.A)]
    [InlineData(Key.E)]
    public void A_turn_let_go_stops_within_a_third_of_a_second_of_its_spin_and_does_not_swing_back(Key key)
    {
        using var kit = Hovering();
        kit.Hold(key);
        kit.Steps(PerSecond);
        kit.Hold(key, false);
        float released = kit.Yaw, spin = kit.Body.AngularVelocity.Y * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(spin) > 10f, $"{key} held a second spins at only {spin:0.0}°/s");
        kit.Steps(3 * PerSecond);
        // past the release, the way it was turning
        float after = MathF.IEEERemainder(kit.Yaw - released, 360f) * MathF.Sign(spin);
        // Multiplying by the sign of the spin makes left and right turns read alike. Released at
        // -30°/s, a further -8° of yaw gives 8, within the allowed -0.5 to 10; a swing back would
        // come out negative.
        Assert.InRange(after, -0.5f, MathF.Abs(spin) / 3f);
        Assert.True(MathF.Abs(kit.Body.AngularVelocity.Y) < 0.01f, $"still turning at {kit.Body.AngularVelocity.Y * MathUtil.Rad2Deg:0.0}°/s");
    }

    [Fact]
    public void On_the_ground_forward_moves_nothing()
    {
        using var kit = new FlyKit(active: true);
        // Two steps first, so that the ground contact is known before the key goes down.
        kit.Steps(2);
        Assert.True(kit.Heli.IsOnGround);
        kit.Hold(Key.W);
        kit.Steps(PerSecond);
        Assert.Equal(0f, kit.Heli.hMove.Y);
        Assert.True(new Vector2(kit.Bus.Position.X, kit.Bus.Position.Z).Length() < 0.05f, $"moved to {kit.Bus.Position}");
    }
}
