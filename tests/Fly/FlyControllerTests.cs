/*
 * Pins the fly controller's figures for engine force, lift, rotors, sound, fuel and steering. Each
 * test builds its own FlyKit, sets a force, tank level or key, runs a counted number of 0.02 s
 * steps and compares the result with a value worked out by hand. Kits placed at 40 m without
 * gravity stay clear of the ground with no lift, so steering can be tested on its own. The level's
 * failure flag is static and is read directly, not through the kit.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Fly;

/// <summary>The fly controller's numbers, on a bus-sized box over flat ground.</summary>
public class FlyControllerTests
{
    /// <summary>
    /// No step is asked for here, so the body must already be set up when the kit is handed over.
    /// Freezing X and Z leaves yaw as the only rotation the physics may change.
    /// </summary>
    [Fact]
    public void The_first_step_turns_the_body_into_a_flying_one()
    {
        using var kit = new FlyKit();
        Assert.True(kit.Heli.Flying);
        Assert.False(kit.Heli.isActive);
        Assert.Equal(1500f, kit.Body.Mass);
        Assert.Equal(1f, kit.Body.LinearDrag);
        Assert.Equal(4f, kit.Body.AngularDrag);
        Assert.True(kit.Body.FreezeRotationX && kit.Body.FreezeRotationZ && !kit.Body.FreezeRotationY);
    }

    /// <summary>
    /// Half a second up from 20 gives 20 + 50 × 0.5 = 45. Three seconds up would give 150 but stops
    /// at 100, and two seconds down from 30 would give -70 but stops at 0. With nothing held the
    /// force stays as it was.
    /// </summary>
    public static TheoryData<string, float, float, float> Vertical => new()
    {
        // how the axis is held, seconds, engine force at the start, engine force at the end
        { "Space", 1f, 0f, 50f },
        { "pad up", 1f, 0f, 50f },
        { "pad up", 0.5f, 20f, 45f },
        { "Space", 3f, 0f, 100f },
        { "C", 1f, 80f, 30f },
        { "pad down", 2f, 30f, 0f },
        { "none", 2f, 37f, 37f },
    };

    [Theory]
    [MemberData(nameof(Vertical))]
    public void The_vertical_axis_moves_the_engine_force_by_fifty_a_second_between_zero_and_the_effective_height(string held, float seconds, float from, float expected)
    {
        using var kit = new FlyKit();
        kit.Heli.EngineForce = from;
        if (held == "Space") kit.Hold(Key.Space);
        if (held == "C") kit.Hold(Key.C);
        if (held == "pad up") kit.Host.Input.SetVirtual(Control.Lift, 1f);
        if (held == "pad down") kit.Host.Input.SetVirtual(Control.Lift, -1f);
        // Rounded, because a float quotient just under a whole number would lose a step in the
        // cast.
        kit.Steps((int)MathF.Round(seconds / FlyKit.Step));
        Assert.Equal(expected, kit.Heli.EngineForce, 3);
        Assert.InRange(kit.Heli.EngineForce, 0f, kit.Heli.EffectiveHeight);
    }

    /// <summary>
    /// The share is 1 - height / 100, held at zero or more: 25 m gives 0.75, and 140 m gives 0
    /// rather than a downward pull.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(25f, 0.75f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(140f, 0f)]
    public void The_lift_falls_off_linearly_to_nothing_at_the_effective_height(float height, float share)
    {
        // weightless, so one step's change of speed is the lift alone
        const float force = 20f;
        // A new kit for each height keeps the runs apart, and resetting the motion makes the speed
        // read afterwards the gain of that one step.
        float Rise(float h)
        {
            using var kit = new FlyKit(at: new Vector3(0, h, 0), gravity: false);
            kit.Heli.EngineForce = force;
            kit.Body.ResetMotion();
            kit.Steps(1);
            return kit.Body.Velocity.Y;
        }
        // Without drag the gain would be 20 × 0.02 = 0.4 m/s; the range allows 0.38 to 0.4004.
        float atGround = Rise(0f);
        // force × mass over one step of 0.02 s, less the step's drag
        Assert.InRange(atGround, force * FlyKit.Step * 0.95f, force * FlyKit.Step * 1.001f);
        // Both speeds lose the same share to drag, so it cancels out in the ratio.
        Assert.Equal(share, Rise(height) / atGround, 2);
    }

    /// <summary>
    /// Spin is force × 80 up to 3000, reached at 37.5. Pitch is force / 40 up to 1.2, reached at
    /// 48, so between the two the sound still rises while the rotors no longer speed up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 800f, 0.25f)]
    [InlineData(37.5f, 3000f, 0.9375f)]
    [InlineData(48f, 3000f, 1.2f)]
    [InlineData(100f, 3000f, 1.2f)]
    public void Rotors_spin_at_eighty_degrees_a_second_per_unit_of_force_and_the_sound_rises_to_its_limit_at_48(float force, float spin, float pitch)
    {
        using var kit = new FlyKit();
        kit.Heli.EngineForce = force;
        // Read with no step in between: setting the force must itself pass the new speed to the
        // rotors.
        foreach (var r in kit.Heli.Rotors) Assert.Equal(spin, r!.RotarSpeed, 3);
        Assert.Equal(pitch, kit.Heli.SoundPitch, 4);
        Assert.Equal(pitch > 0.05f, kit.Heli.HelicopterSound!.IsPlaying);

        // the rotor object turns about its own up axis by the spin over a frame (force kept by holding nothing)
        var rotor = kit.Heli.MainRotorController!;
        float before = rotor.rotateDegree;
        kit.Heli.ControlPanel!.Enabled = false;
        kit.Steps(1);
        // A spin of 800 turns the rotor 16° in one step and 3000 turns it 60°, wrapped at 360.
        Assert.Equal((before + spin * FlyKit.Step) % 360f, rotor.rotateDegree, 2);
        float yaw = MathUtil.ToEuler(rotor.Object.LocalRotation).Y;
        // The remainder compares the angles around the circle, so 359.9° and 0.1° count as close.
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(yaw - rotor.rotateDegree, 360f)), 1);
    }

    [Fact]
    public void While_the_engine_flag_is_on_force_writes_are_ignored_and_the_rotors_keep_their_speed()
    {
        using var kit = new FlyKit();
        // Set before the flag goes on, since later writes are ignored. The rotor speed expected
        // below is 20 × 80 = 1600.
        kit.Heli.EngineForce = 20f;
        float fuel = kit.Heli.fuelTank;
        kit.Sim.isEngineOn = true;
        kit.Heli.EngineForce = 70f;
        kit.Hold(Key.Space);
        kit.Steps(25);
        Assert.Equal(20f, kit.Heli.EngineForce);
        Assert.Equal(1600f, kit.Heli.MainRotorController2!.RotarSpeed);
        Assert.Equal(fuel, kit.Heli.fuelTank);
    }

    /// <summary>
    /// A rate of 2 over 30 s uses 2 × 0.003 × 30 = 0.18. No force is set, so the tank drains even
    /// with the engine force left alone, and a rate of 0 uses nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10f)]
    [InlineData(0.1f, 60f)]
    [InlineData(2f, 30f)]
    [InlineData(0f, 10f)]
    public void The_tank_drains_by_the_rate_times_three_thousandths_a_second(float rate, float seconds)
    {
        using var kit = new FlyKit();
        kit.Heli.fuelConsumptionRate = rate;
        float start = kit.Heli.fuelTank;
        kit.Steps((int)MathF.Round(seconds / FlyKit.Step));
        Assert.Equal(start - rate * 0.003f * seconds, kit.Heli.fuelTank, 4);
        Assert.False(Game_Controllerbus.isGameFail);
    }

    [Fact]
    public void An_empty_tank_fails_the_level_in_the_next_physics_step_and_the_gauge_shows_it()
    {
        using var kit = new FlyKit();
        var gauge = kit.Host.CurrentScene!.CreateObject("Gauge").AddComponent(new UiImage { FillAmount = 1f });
        // Half a gauge at 31 means that a full one stands for 62.
        kit.Heli.fuelTank = 31f;
        kit.Heli.FuelCheck(gauge);
        Assert.Equal(0.5f, gauge.FillAmount, 4);

        kit.Heli.fuelTank = 0f;
        // Emptying the tank does not fail the level by itself; the check is made in the physics
        // step that follows.
        Assert.False(Game_Controllerbus.isGameFail);
        kit.Steps(1);
        Assert.True(Game_Controllerbus.isGameFail);
        Assert.Equal(0f, kit.Heli.fuelTank);
        kit.Heli.FuelCheck(gauge);
        Assert.Equal(0f, gauge.FillAmount);
    }

    public static TheoryData<Key> DirectionKeys => new() { Key.W, Key.S, Key.A, Key.D, Key.Q, Key.E };

    [Theory]
    [MemberData(nameof(DirectionKeys))]
    public void On_the_ground_the_direction_keys_do_nothing_and_in_the_air_they_steer(Key key)
    {
        using (var kit = new FlyKit())
        {
            kit.Steps(2);
            Assert.True(kit.Heli.IsOnGround);
            float yaw = kit.Yaw;
            kit.Hold(key);
            kit.Steps(50);
            // The input itself stays at zero on the ground, so none is stored up to act at
            // take-off.
            Assert.Equal(Vector2.Zero, kit.Heli.hMove);
            Assert.Equal(yaw, kit.Yaw, 2);
            var flat = new Vector2(kit.Bus.Position.X, kit.Bus.Position.Z);
            Assert.True(flat.Length() < 0.05f, $"{key} moved the bus on the ground to {kit.Bus.Position}");
        }

        using (var kit = new FlyKit(at: new Vector3(0, 40, 0), gravity: false))
        {
            kit.Steps(2);
            Assert.False(kit.Heli.IsOnGround);
            float yaw = kit.Yaw;
            kit.Hold(key);
            kit.Steps(50);
            var m = kit.Heli.hMove;
            float turned = MathF.IEEERemainder(kit.Yaw - yaw, 360f);
            // A and D must show up in the input as well as in the yaw, while Q and E are checked
            // by the yaw alone. S reaches full input yet must give no speed, in a kit that was not
            // made active.
            switch (key)
            {
                case Key.W: Assert.Equal(1f, m.Y); Assert.True(kit.Body.Velocity.Z > 3f, $"forward speed {kit.Body.Velocity}"); break;
                case Key.S: Assert.Equal(-1f, m.Y); Assert.True(MathF.Abs(kit.Body.Velocity.Z) < 0.05f, "backward input gives no thrust"); break;
                case Key.A: Assert.Equal(-1f, m.X, 3); Assert.True(turned < -3f, $"turned {turned}"); break;
                case Key.D: Assert.Equal(1f, m.X, 3); Assert.True(turned > 3f, $"turned {turned}"); break;
                case Key.Q: Assert.True(turned < -3f, $"turned {turned}"); break;
                case Key.E: Assert.True(turned > 3f, $"turned {turned}"); break;
            }
        }
    }

    /// <summary>
    /// Five steps of 0.02 take 0.1 off each axis towards zero, whichever its sign: 0.5 becomes 0.4
    /// and -0.3 becomes -0.2.
    /// </summary>
    [Fact]
    public void With_no_key_held_the_input_returns_to_rest_by_one_step_time_per_step()
    {
        using var kit = new FlyKit(at: new Vector3(0, 40, 0), gravity: false);
        kit.Heli.hMove = new Vector2(0.5f, -0.3f);
        kit.Steps(5);
        Assert.Equal(0.4f, kit.Heli.hMove.X, 4);
        Assert.Equal(-0.2f, kit.Heli.hMove.Y, 4);
    }

    [Fact]
    public void Flying_backward_tilts_the_nose_up_and_a_side_input_rolls_into_the_turn()
    {
        using var kit = new FlyKit(at: new Vector3(0, 40, 0), gravity: false);
        kit.Hold(Key.S);
        kit.Hold(Key.D);
        kit.Steps(50);
        var e = MathUtil.ToEuler(kit.Bus.Rotation);
        Assert.True(e.X < -1f, $"pitch {e.X}: the nose goes up when backing");
        // Folded around zero, so a roll given as 350° reads as -10°.
        Assert.True(MathF.IEEERemainder(e.Z, 360f) < -1f, $"roll {e.Z}: the right side dips");
    }
}
