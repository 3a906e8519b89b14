/*
 * Checks the driving physics of one test bus: settling, pulling away, turning, braking,
 * collisions, freezing, fuel and the drawn wheels. Scene builds the ground and the bus, Hold sets
 * the three driving controls, and the host then runs simulated time before the test reads the bus.
 * Controls stay as set while time runs, so a test changes phase by calling Hold again. Speeds are
 * in km/h and body velocities in m/s, and the results are mostly checked as ranges, leaving some
 * room for tuning.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Tests.Physics;

namespace BusRoute.Tests.Vehicles;

public class VehicleControllerTests
{
    /// <summary>A bus standing at the origin facing +z on wide flat ground, plus whatever the test adds.</summary>
    static (GameHost Host, VehicleController Bus) Scene(Action<Scene>? more = null, float height = 0f)
    {
        // Assigned inside the Load callback and returned afterwards. The callback passed as more
        // runs last, when the ground and the bus already exist, but it is not handed the bus; a
        // test that needs it must wait for the return value.
        VehicleController bus = null!;
        var host = PhysicsKit.Load(s =>
        {
            var g = s.CreateObject("Ground");
            g.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent(new BoxCollider { Size = new Vector3(4000, 1, 4000) });
            bus = BusRig.Build(s, "Bus", new Vector3(0, height, 0));
            bus.Object.Tag = "Player";
            more?.Invoke(s);
        });
        return (host, bus);
    }

    /// <summary>
    /// Sets all three controls on each call, so whatever is left out goes back to 0: Hold(host)
    /// releases everything, and Hold(host, brake: 1) also lifts the throttle. The handbrake is not
    /// touched.
    /// </summary>
    static void Hold(GameHost host, float throttle = 0, float brake = 0, float steer = 0, bool keys = false)
    {
        host.Input.SetControl(Control.Throttle, throttle, keys);
        host.Input.SetControl(Control.Brake, brake, keys);
        host.Input.SetControl(Control.Steer, steer, keys);
    }

    [Fact]
    public void Left_alone_the_bus_settles_at_its_drawn_height_and_stays_put()
    {
        // Starts 5 cm up, so the springs have to catch the bus and come to rest, not just keep a
        // pose they were given.
        var (host, bus) = Scene(height: 0.05f);
        host.RunSeconds(3f);

        var p = bus.Object.Position;
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.02f, $"crept to {p}");
        Assert.InRange(p.Y, -0.03f, 0.03f);
        // An up.y of 0.9995 allows a lean of about 1.8 degrees.
        Assert.True(bus.Object.Up.Y > 0.9995f);
        Assert.All(bus.Wheels, w => Assert.True(w.IsGrounded));
        Assert.All(bus.Wheels, w => Assert.InRange(w.Compression, 0.3f, 0.5f));
        Assert.True(bus.Speed < 0.1f);
        // Precision 0 rounds both values to whole numbers before comparing, so a fraction of an
        // rpm does not matter.
        Assert.Equal(bus.IdleRpm, bus.EngineRpm, 0);
    }

    [Fact]
    public void Full_throttle_pulls_away_modestly_and_tops_out_near_ninety()
    {
        var (host, bus) = Scene();
        Hold(host, throttle: 1);
        float top = 0, lowRpm = float.MaxValue, highRpm = 0;
        // Speed at the end of each full second, for the pull-away checks. The top speed and the
        // rpm limits are taken on every frame instead, so a short peak during a gear change is not
        // missed.
        var speedAt = new Dictionary<int, float>();
        for (int second = 1; second <= 70; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                host.Frame(1 / 60f);
                top = MathF.Max(top, bus.Speed);
                lowRpm = MathF.Min(lowRpm, bus.EngineRpm);
                highRpm = MathF.Max(highRpm, bus.EngineRpm);
            }
            speedAt[second] = bus.Speed;
        }

        Assert.InRange(speedAt[5], 18f, 40f);
        Assert.InRange(speedAt[10], 35f, 58f);
        Assert.InRange(top, 85f, 92f);
        Assert.Equal(4, bus.Gear);
        Assert.True(lowRpm >= bus.IdleRpm - 1f && highRpm <= bus.MaxRpm + 1f, $"rpm {lowRpm}..{highRpm}");
        Assert.True(MathF.Abs(bus.Object.Position.X) < 0.5f, "drifted sideways on a straight");
        // Driving straight ahead, the signed forward speed has to match the overall speed, to the
        // whole km/h.
        Assert.Equal(bus.Speed, bus.ForwardSpeed, 0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void At_walking_pace_full_lock_turns_a_bus_sized_circle(float steer)
    {
        var (host, bus) = Scene();
        Hold(host, throttle: 0.25f, steer: steer);
        host.RunSeconds(8f);

        var body = bus.Body!;
        float yawRate = body.AngularVelocity.Y;
        // On a steady circle the radius is speed over yaw rate: 10 km/h is 2.78 m/s, and at 0.23
        // rad/s that makes about 12 m. The yaw rate is negative for steering of -1, hence the
        // absolute value.
        float radius = bus.Speed / 3.6f / MathF.Abs(yawRate);
        Assert.InRange(bus.Speed, 3f, 20f);
        Assert.InRange(radius, 10f, 14f);
        // positive steering turns the nose toward the bus's +x side: a positive turn about +y
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate));
        Assert.True(bus.Object.Up.Y > 0.995f, "leans too far");
    }

    [Fact]
    public void A_hard_turn_at_speed_does_not_tip_the_bus_over()
    {
        var (host, bus) = Scene();
        Hold(host, throttle: 1);
        host.RunSeconds(22f);
        // A precondition, not the result: the turn below proves little unless the bus is really
        // going fast.
        Assert.True(bus.Speed > 60f);

        // The worst lean over both turns, sampled every frame so that a roll the bus recovers from
        // still counts. The limit of 0.98 is about 11.5 degrees.
        float lowestUp = 1f;
        Hold(host, throttle: 1, steer: 1);
        for (int i = 0; i < 6 * 60; i++) { host.Frame(1 / 60f); lowestUp = MathF.Min(lowestUp, bus.Object.Up.Y); }
        // Swings straight from full lock one way to full lock the other, and drops the throttle
        // because Hold resets it.
        Hold(host, steer: -1);
        for (int i = 0; i < 3 * 60; i++) { host.Frame(1 / 60f); lowestUp = MathF.Min(lowestUp, bus.Object.Up.Y); }

        Assert.True(lowestUp > 0.98f, $"rolled to up.y = {lowestUp}");
        Assert.All(bus.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("traffic car")]
    public void Driving_into_an_obstacle_stops_the_bus_with_one_collision(string obstacle)
    {
        ContactLog hit = null!, busLog = null!;
        var (host, bus) = Scene(s =>
        {
            var o = s.CreateObject(obstacle);
            o.Position = new Vector3(0, 1.5f, 40);
            // The wall is a collider without a body, the traffic car a collider on a kinematic
            // body. Both must stop the bus and report the hit alike.
            if (obstacle == "traffic car") o.AddComponent(new PhysicsBody { IsKinematic = true });
            o.AddComponent(new BoxCollider { Size = new Vector3(8, 3, 1) });
            hit = o.AddComponent(new ContactLog());
        });
        // Added once Scene has returned the bus, and before the run that leads to the hit.
        busLog = bus.Object.AddComponent(new ContactLog());
        Hold(host, throttle: 1);
        host.RunSeconds(12f);

        // The throttle stays down for the whole 12 s, so the bus keeps pushing after the hit. That
        // lasting contact must count as one begin, not as a series of them.
        Assert.Equal(1, hit.Begins);
        Assert.Equal(1, busLog.Begins);
        Assert.Equal("Bus", hit.BeginOther!.BodyObject.Name);
        Assert.Equal(obstacle, busLog.BeginOther!.Object.Name);
        Assert.True(busLog.BeginVelocity.Z > 5f, $"hit at {busLog.BeginVelocity}");
        Assert.True(bus.Speed < 1f, $"still going {bus.Speed} km/h");
        // The obstacle is 1 m deep around z = 40, so its near face is at 39.5. The nose may end up
        // to 5 cm past that face, or up to 1.3 m short of it.
        float nose = bus.Object.Position.Z + BusRig.Length / 2 - 0.2f;
        Assert.InRange(nose, 38.5f - 0.3f, 39.5f + 0.05f);
    }

    [Fact]
    public void A_frozen_bus_does_not_move_whatever_the_input()
    {
        var (host, bus) = Scene();
        host.RunSeconds(1f);
        var body = bus.Body!;
        // Done after a second of settling, so the position kept for the exact comparison is one at
        // rest.
        body.IsKinematic = true;
        var at = bus.Object.Position;
        var facing = bus.Object.Rotation;

        Hold(host, throttle: 1, steer: 1);
        host.RunSeconds(3f);

        Assert.Equal(at, bus.Object.Position);
        Assert.Equal(facing, bus.Object.Rotation);
        Assert.True(bus.Speed < 1e-3f);

        // The controls are still held from before, so letting the body go has to be enough to
        // drive on.
        body.IsKinematic = false;
        host.RunSeconds(2f);
        Assert.True(bus.Speed > 3f, "released bus did not drive on");
    }

    [Fact]
    public void A_bus_frozen_by_a_stop_it_drives_into_keeps_staying_in_it()
    {
        ContactLog stop = null!;
        var (host, bus) = Scene(s =>
        {
            var o = s.CreateObject("Pickup");
            // The trigger is 8 m long, from z = 26 to 34, so the bus meets it from outside and
            // enters it under its own power.
            o.Position = new Vector3(0, 1.5f, 30);
            o.AddComponent(new BoxCollider { Size = new Vector3(6, 3, 8), IsTrigger = true });
            stop = o.AddComponent(new ContactLog());
        });
        // the stop's rule freezes whatever bus drives in, as the game's stop does
        stop.Entered = other => other.AttachedBody!.IsKinematic = true;
        Hold(host, throttle: 1);
        host.RunSeconds(8f);

        Assert.Equal("Bus", stop.LastTriggerOther!.BodyObject.Name);
        Assert.True(bus.Body!.IsKinematic);
        var at = bus.Object.Position;
        // Counted from when the bus is already frozen, so only stays of a kinematic body add to
        // it.
        int stays = stop.Stays;
        host.RunSeconds(2f);

        Assert.Equal(at, bus.Object.Position);
        // Turning kinematic inside the trigger must not look like leaving it or entering it again.
        Assert.Equal((1, 0), (stop.Enters, stop.Exits));
        // One stay per physics step: 2 s at 50 steps a second make 100.
        Assert.Equal(stays + 100, stop.Stays);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_drives_forward_again(bool keys)
    {
        var (host, bus) = Scene();
        host.RunSeconds(1f);

        Hold(host, brake: 1, keys: keys);
        host.RunSeconds(3f);
        Assert.Equal(-1, bus.Gear);
        // Reversing is capped, with 1 km/h to spare, and must have passed 5 km/h to count as
        // driving.
        Assert.InRange(bus.ForwardSpeed, -bus.MaxReverseSpeed - 1f, -5f);

        // This also lets the brake go. Within 4 s the bus has to lose its backward speed, change
        // to a forward gear and pick up speed again.
        Hold(host, throttle: 1, keys: keys);
        host.RunSeconds(4f);
        Assert.True(bus.Gear >= 1);
        Assert.True(bus.ForwardSpeed > 5f, $"forward speed {bus.ForwardSpeed}");
    }

    [Fact]
    public void Braking_from_forty_five_stops_within_a_bus_like_distance_without_reversing()
    {
        var (host, bus) = Scene();
        Hold(host, throttle: 1);
        host.RunUntil(() => bus.Speed >= 45f, 30f);
        float from = bus.Object.Position.Z;

        Hold(host, brake: 1);
        host.RunUntil(() => bus.Speed < 0.3f, 10f);
        // At the speed and braking given below, v²/2a is 12.5² / 13, about 12 m, in the middle of
        // the accepted range.
        float distance = bus.Object.Position.Z - from;

        // 12.5 m/s at about 6.5 m/s²
        Assert.InRange(distance, 9f, 16f);
        // The brake is still held here. The bus must reach standstill in a forward gear; reverse
        // may only follow once it has stopped.
        Assert.True(bus.Gear >= 1);
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_slows_the_bus()
    {
        var (host, bus) = Scene();
        Hold(host, throttle: 1);
        host.RunUntil(() => bus.Speed >= 30f, 20f);
        // Lifts the throttle, so the engine does not work against the handbrake set next.
        Hold(host);
        host.Input.SetControl(Control.Handbrake, 1);
        host.RunSeconds(0.3f);
        // Taken 0.3 s after the handbrake goes on, which gives the rear wheels time to lock. From
        // then on the rear angle must not change at all, while the front wheel keeps rolling.
        float roll = bus.Wheels[2].RollAngle, frontRoll = bus.Wheels[0].RollAngle, speed = bus.Speed;
        host.RunSeconds(1f);

        Assert.True(bus.HandbrakeOn);
        Assert.Equal(roll, bus.Wheels[2].RollAngle);
        Assert.NotEqual(frontRoll, bus.Wheels[0].RollAngle);
        // At least 12 km/h lost in one second, a slowing of about 3.3 m/s².
        Assert.True(bus.Speed < speed - 12f, $"{speed} -> {bus.Speed} km/h");
    }

    [Theory]
    [InlineData("engine off")]
    [InlineData("no control")]
    [InlineData("empty tank")]
    public void The_throttle_does_nothing_without_an_engine_without_control_or_without_fuel(string why)
    {
        var (host, bus) = Scene();
        host.RunSeconds(0.5f);
        if (why == "engine off") bus.StopEngine();
        if (why == "no control") bus.CanControl = false;
        // FuelLeft only matters with UseFuel on, so both are set.
        if (why == "empty tank") { bus.UseFuel = true; bus.FuelLeft = 0f; }
        Hold(host, throttle: 1, steer: 1);
        host.RunSeconds(3f);

        Assert.True(bus.Speed < 0.5f, $"{why}: moved at {bus.Speed} km/h");
        // Only a stopped engine reads 0 rpm. Without control or fuel it goes on idling but does
        // not drive the bus.
        Assert.Equal(why == "engine off" ? 0f : bus.IdleRpm, bus.EngineRpm, 0);
        if (why == "no control") Assert.Equal(0f, bus.SteerAngle);

        // Undoes the one cause while the throttle is still held. The bus must then move off, which
        // shows that nothing else was holding it.
        if (why == "engine off") bus.StartEngine();
        if (why == "no control") bus.CanControl = true;
        if (why == "empty tank") bus.FuelLeft = bus.FuelTank;
        host.RunSeconds(2f);
        Assert.True(bus.Speed > 3f);
    }

    [Theory]
    [InlineData(2000f, 1f, 0.2f)]
    [InlineData(800f, 1f, 0.08f)]
    [InlineData(2000f, 2.5f, 0.5f)]
    [InlineData(0f, 3f, 0f)]
    public void Fuel_burns_rpm_over_ten_thousand_times_the_rate_per_second_of_physics_time(float rpm, float rate, float perSecond)
    {
        var (host, bus) = Scene();
        bus.UseFuel = true;
        bus.FuelTank = 100f;
        bus.FuelLeft = 100f;
        bus.FuelConsumptionRate = rate;
        // Pins the rpm, so the expected burn does not depend on what the engine is doing.
        bus.RpmOverride = rpm;
        long steps = host.Physics.StepCount;

        host.RunSeconds(2f);

        Assert.Equal(100, host.Physics.StepCount - steps);
        // For 2000 rpm at rate 1 the burn is 0.2 a second, so 2 s leave 99.6. The 100 steps
        // checked above are those 2 s.
        Assert.Equal(100f - 2f * perSecond, bus.FuelLeft, 3);
    }

    [Fact]
    public void Fuel_is_only_burnt_with_the_switch_on_and_never_above_the_tank()
    {
        var (host, bus) = Scene();
        bus.RpmOverride = 2000f;
        bus.FuelLeft = 50f;
        host.RunSeconds(1f);
        Assert.Equal(50f, bus.FuelLeft);

        bus.UseFuel = true;
        // The tank is now smaller than the 50 it holds. At 2000 rpm, 0.1 s burns only about 0.02,
        // so getting down to 40 takes a limit, not consumption.
        bus.FuelTank = 40f;
        host.RunSeconds(0.1f);
        Assert.True(bus.FuelLeft <= 40f);
    }

    [Fact]
    public void An_empty_tank_is_reported_in_every_physics_step_while_empty()
    {
        var (host, bus) = Scene();
        int reports = 0;
        bus.TankEmpty += () => reports++;
        bus.UseFuel = true;
        bus.RpmOverride = 2000f;
        bus.FuelLeft = 0.01f;
        long steps = host.Physics.StepCount;

        host.RunSeconds(2f);

        // 0.004 per step: the third step empties the tank
        Assert.Equal(0f, bus.FuelLeft);
        // The fuel goes 0.01, 0.006, 0.002, 0. The first two steps report nothing and the third
        // reports already, so 100 steps give 98 reports.
        Assert.Equal(host.Physics.StepCount - steps - 2, reports);

        // The tank is still empty, but with fuel use off the reports must stop.
        bus.UseFuel = false;
        int before = reports;
        host.RunSeconds(1f);
        Assert.Equal(before, reports);
    }

    [Fact]
    public void Drawn_wheels_turn_with_the_steering_roll_with_the_road_and_follow_the_springs()
    {
        var (host, bus) = Scene();
        Hold(host, steer: 1);
        host.RunSeconds(1f);

        Wheel fl = bus.Wheels[0], fr = bus.Wheels[1], rl = bus.Wheels[2];
        Assert.Equal(bus.MaxSteerAngle, bus.SteerAngle, 1);
        // Ackermann: turning toward +x the right front wheel is the inner one and turns more
        Assert.True(fr.SteerAngle > fl.SteerAngle && fl.SteerAngle > 25f, $"{fl.SteerAngle} / {fr.SteerAngle}");
        Assert.Equal(0f, rl.SteerAngle);
        // Turns the forward axis by the drawn wheel's rotation and reads the yaw back from it: a
        // wheel at 30 degrees gives x = 0.5 and z = 0.87, and Atan2 returns 30. The bus is
        // standing, so roll hardly enters into it.
        var heading = Vector3.Transform(Vector3.UnitZ, fl.Visual!.LocalRotation);
        Assert.Equal(fl.SteerAngle, MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg, 1);
        Assert.Equal(fl.LocalPosition.Y, fl.Visual.LocalPosition.Y, 1);

        Hold(host, throttle: 0.5f);
        float roll0 = rl.RollAngle;
        host.RunSeconds(0.5f);
        Assert.NotEqual(roll0, rl.RollAngle);
        // A pure roll about the axle keeps the wheel's up axis in the plane x = 0, so any x part
        // would be a tilt.
        var spin = Vector3.Transform(Vector3.UnitY, rl.Visual!.LocalRotation);
        Assert.True(MathF.Abs(spin.X) < 1e-3f, "the rear wheel leans");
    }

    [Fact]
    public void Dropped_from_a_height_the_suspension_settles_quickly()
    {
        var (host, bus) = Scene(height: 0.8f);
        // Falling 0.8 m takes about 0.4 s at 9.81 m/s², so by now the wheels should have touched
        // down.
        host.RunSeconds(0.6f);
        Assert.True(bus.IsGrounded);

        host.RunSeconds(2f);

        var v = bus.Body!.Velocity;
        Assert.True(MathF.Abs(v.Y) < 0.02f, $"still bouncing at {v.Y} m/s");
        Assert.InRange(bus.Object.Position.Y, -0.03f, 0.03f);
    }
}
