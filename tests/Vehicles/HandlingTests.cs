/*
 * Drives simulated buses frame by frame and checks how key, stick and pedal input turns into
 * SteerInput, ThrottleInput and BrakeInput, and how quickly the garage buses pull away, coast and
 * top out. The feel tests start from Rolling, set a control on host.Input, run a stretch of
 * simulated time and then read the bus. The pace tests go through Measure, which does one long run
 * per bus and returns the figures as a Pace. Two tests work on InputState alone, without a scene.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Tests.Driving;
using BusRoute.Tests.Physics;

namespace BusRoute.Tests.Vehicles;

/// <summary>How the buses feel: keys shaped by the bus, analog controls direct, and each garage bus's pace.</summary>
public class HandlingTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// One frame at 60 frames a second, so RunFrames(6, Step) is 0.1 s of simulated time.
    /// </summary>
    const float Step = 1f / 60f;

    static void Flat(Scene s)
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top at y = 0. It reaches
        // 3000 m from the origin in both directions along x and z.
        var g = s.CreateObject("Ground");
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(6000, 1, 6000) });
    }

    /// <summary>The test bus on open ground, rolling at <paramref name="kmh"/>.</summary>
    static (GameHost Host, VehicleController Bus) Rolling(float kmh)
    {
        VehicleController bus = null!;
        var host = PhysicsKit.Load(s => { Flat(s); bus = BusRig.Build(s, "Bus", new Vector3(0, 0, -2500)); });
        // Half a second on the springs comes first, so the speed is given to a bus already
        // standing on its wheels. Velocity is in m/s: 70 km/h becomes about 19.4.
        host.RunSeconds(0.5f, Step);
        bus.Body!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        return (host, bus);
    }

    /// <summary>
    /// The value stays set until the next call, so a test holds a key simply by running frames
    /// after this.
    /// </summary>
    static void Steer(GameHost host, float value, bool key) => host.Input.SetControl(Control.Steer, value, digital: key);

    [Theory]
    [InlineData(10f)]
    [InlineData(70f)]
    public void A_steering_key_builds_up_over_a_moment_and_an_analog_stick_turns_at_once(float kmh)
    {
        var (host, bus) = Rolling(kmh);
        Steer(host, 1, key: true);
        host.RunSeconds(0.25f, Step);
        float early = bus.SteerInput;
        host.RunSeconds(1.5f, Step);
        Assert.InRange(early, 0.1f, 0.6f);
        // Compared exactly: the build-up has to end on 1 itself, not merely come close.
        Assert.Equal(1f, bus.SteerInput);

        // let go: back to the centre in a moment, not at once
        Steer(host, 0, key: true);
        host.RunFrames(3, Step);
        Assert.InRange(bus.SteerInput, 0.5f, 0.99f);
        host.RunSeconds(0.6f, Step);
        Assert.Equal(0f, bus.SteerInput);

        // the stick is taken as it stands, either way
        Steer(host, -0.6f, key: false);
        host.RunFrames(2, Step);
        Assert.Equal(-0.6f, bus.SteerInput);
        Steer(host, 0, key: false);
        host.RunFrames(2, Step);
        Assert.Equal(0f, bus.SteerInput);
    }

    [Fact]
    public void At_speed_a_steering_key_builds_slower_comes_back_quicker_and_gives_less_lock()
    {
        (float Build, float Back, float Angle) Feel(float kmh)
        {
            var (host, bus) = Rolling(kmh);
            Steer(host, 1, key: true);
            host.RunSeconds(0.3f, Step);
            float build = bus.SteerInput;
            host.RunSeconds(1.5f, Step);
            float angle = bus.SteerAngle;
            Steer(host, 0, key: true);
            host.RunSeconds(0.15f, Step);
            // Back is how far the input has fallen from 1 in the 0.15 s after release, so a bigger
            // number means a quicker return: 0.4 left over gives 0.6. It relies on the input
            // having reached 1 beforehand, hence the 1.5 s run above.
            return (build, 1f - bus.SteerInput, angle);
        }
        var slow = Feel(8f);
        var fast = Feel(60f);
        // The limits are ratios to the slow run, not fixed values: if 8 km/h builds to 0.60, 60
        // km/h must stay under 0.51.
        Assert.True(fast.Build < slow.Build * 0.85f, $"builds {slow.Build:0.00} slow, {fast.Build:0.00} fast");
        Assert.True(fast.Back > slow.Back * 1.2f, $"comes back {slow.Back:0.00} slow, {fast.Back:0.00} fast");
        Assert.True(fast.Angle < slow.Angle * 0.7f, $"lock {slow.Angle:0.0} slow, {fast.Angle:0.0} fast");
    }

    [Fact]
    public void Turning_a_steering_key_the_other_way_goes_through_the_centre_without_a_jump()
    {
        var (host, bus) = Rolling(20f);
        Steer(host, 1, key: true);
        host.RunSeconds(2f, Step);
        Steer(host, -1, key: true);
        // The sweep from 1 to -1 covers 2 units in 90 frames. Watching the change per frame
        // catches a snap to or across the centre, which the end value alone would not show.
        float last = bus.SteerInput, biggestStep = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Frame(Step);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(bus.SteerInput - last));
            last = bus.SteerInput;
        }
        Assert.Equal(-1f, bus.SteerInput);
        Assert.True(biggestStep < 0.1f, $"jumped {biggestStep:0.00} in one frame");
    }

    [Theory]
    [InlineData(Control.Throttle)]
    [InlineData(Control.Brake)]
    public void A_pedal_key_presses_in_over_a_fraction_of_a_second_and_a_trigger_at_once(Control pedal)
    {
        var (host, bus) = Rolling(30f);
        float Read() => pedal == Control.Throttle ? bus.ThrottleInput : bus.BrakeInput;
        host.Input.SetControl(pedal, 1, digital: true);
        host.RunFrames(6, Step);
        Assert.InRange(Read(), 0.1f, 0.6f);
        host.RunSeconds(0.5f, Step);
        Assert.Equal(1f, Read());
        host.Input.SetControl(pedal, 0, digital: true);
        host.RunSeconds(0.25f, Step);
        Assert.Equal(0f, Read());

        // The pedal is back at 0 here, so reaching 0.7 within two frames shows that the analog
        // value is not ramped.
        host.Input.SetControl(pedal, 0.7f, digital: false);
        host.RunFrames(2, Step);
        Assert.Equal(0.7f, Read());
    }

    [Theory]
    [InlineData(1f, true, 0f, false, true)]   // a key alone
    [InlineData(0.4f, false, 0f, false, false)] // a stick alone
    [InlineData(1f, true, 0.5f, false, true)]   // the key is held further than the on-screen wheel
    [InlineData(0.3f, true, -0.8f, false, false)] // the on-screen wheel is turned further
    [InlineData(0f, false, 1f, true, true)]     // an on-screen button reported as a key
    public void A_control_counts_as_a_key_when_its_value_came_from_a_key(float device, bool deviceKey, float onScreen, bool onScreenKey, bool digital)
    {
        var input = new InputState();
        input.SetControl(Control.Steer, device, deviceKey);
        input.SetVirtual(Control.Steer, onScreen, onScreenKey);
        Assert.Equal(digital, input.IsDigital(Control.Steer));
        // The value with the larger magnitude wins and brings its own key flag along: 0.3 from a
        // key against -0.8 on screen gives -0.8 and no key. On equal magnitudes the device value
        // is expected.
        Assert.Equal(MathF.Abs(device) >= MathF.Abs(onScreen) ? device : onScreen, input.Get(Control.Steer));
    }

    [Fact]
    public void A_recorded_frame_played_back_keeps_which_controls_came_from_keys()
    {
        var recorded = new InputState();
        recorded.SetControl(Control.Steer, 1f, digital: true);
        recorded.SetControl(Control.Throttle, 0.6f);
        var frame = recorded.Capture(Step);

        var replay = new InputState();
        // With a full throttle key already set, Apply has to replace both the value and the key
        // flag for the last assertion to hold.
        replay.SetControl(Control.Throttle, 1f, digital: true);
        replay.Apply(frame);
        Assert.Equal((1f, true), (replay.Get(Control.Steer), replay.IsDigital(Control.Steer)));
        Assert.Equal((0.6f, false), (replay.Get(Control.Throttle), replay.IsDigital(Control.Throttle)));
    }

    [Fact]
    public void A_stop_takes_the_controls_at_once_whatever_keys_are_held()
    {
        var (host, bus) = Rolling(30f);
        host.Input.SetControl(Control.Throttle, 1, digital: true);
        Steer(host, 1, key: true);
        host.RunSeconds(1f, Step);
        // Losing control must override the held keys within two frames: throttle and steering drop
        // to 0 and the brake goes to 1, although no brake key is down.
        bus.CanControl = false;
        host.RunFrames(2, Step);
        Assert.Equal((0f, 1f, 0f), (bus.ThrottleInput, bus.BrakeInput, bus.SteerInput));
    }

    /// <summary>One garage bus on open ground, driven with the keys.</summary>
    sealed record Pace(float ToThirty, float ToFifty, float Top, float CoastFromFifty);

    static Pace Measure(int busIndex)
    {
        using var d = new TownDrive(busIndex, instead: Flat);
        d.Place(new Vector3(0, 0, -2800), Vector3.UnitZ);
        d.Host.RunSeconds(0.5f, Step);
        d.Keys(up: true);
        // -1 marks a speed not reached yet. A bus that fails to get to 50 km/h within 90 s keeps
        // it, which then falls outside the 8 to 17 s range of the garage test.
        float t = 0, toThirty = -1, toFifty = -1;
        while (t < 90f && toFifty < 0)
        {
            d.Host.Frame(Step); t += Step;
            if (toThirty < 0 && d.Bus.Speed >= 30f) toThirty = t;
            if (d.Bus.Speed >= 50f) toFifty = t;
        }
        // coast: keys off on the flat, engine running, in gear
        d.Keys();
        float coast = 0;
        // Carries on from the 50 km/h where the loop above stopped. It ends at 0.5 km/h or after
        // 120 s, so a longer coast is reported as about 120.
        while (coast < 120f && d.Bus.Speed > 0.5f) { d.Host.Frame(Step); coast += Step; }
        // flat out
        d.Keys(up: true);
        float top = 0;
        // 80 s of frames, keeping the fastest one, not the last. At 90 km/h this covers 2 km at
        // most, which the start at z = -2800 leaves room for after the first two phases.
        for (int i = 0; i < 80 * 60; i++) { d.Host.Frame(Step); top = MathF.Max(top, d.Bus.Speed); }
        return new Pace(toThirty, toFifty, top, coast);
    }

    public static TheoryData<int> Garage()
    {
        // The rows are garage indices up to BusModels.Count, so a newly added style is measured
        // without touching the test.
        var data = new TheoryData<int>();
        for (int i = 0; i < BusModels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Garage))]
    public void Every_garage_bus_pulls_away_like_a_bus_coasts_a_long_way_and_tops_out_at_its_own_speed(int busIndex)
    {
        var style = BusModels.Styles[busIndex];
        var p = Measure(busIndex);
        output.WriteLine($"{style.Name}: 0-30 {p.ToThirty:0.0} s, 0-50 {p.ToFifty:0.0} s, top {p.Top:0.0} km/h, coast from 50 {p.CoastFromFifty:0.0} s");
        Assert.InRange(p.ToFifty, 8f, 17f);
        Assert.True(p.CoastFromFifty >= 15f, $"{style.Name}: coasted from 50 km/h to a halt in {p.CoastFromFifty:0.0} s");
        // The band is lopsided: a TopSpeed of 90 accepts 85 to 92.
        Assert.InRange(p.Top, style.Drives.TopSpeed - 5f, style.Drives.TopSpeed + 2f);
    }

    [Fact]
    public void The_city_bus_keeps_its_pace_the_coach_is_slower_off_the_line_and_the_electric_quicker()
    {
        // Looks the index up by kind, so the test does not depend on the garage order. First
        // throws if no style has that kind.
        int Of(BusModels.BusKind kind) => BusModels.Styles.Select((s, i) => (s, i)).First(x => x.s.Kind == kind).i;
        var city = Measure(Of(BusModels.BusKind.City));
        var coach = Measure(Of(BusModels.BusKind.Coach));
        var electric = Measure(Of(BusModels.BusKind.Electric));

        Assert.InRange(city.ToFifty, 11.5f, 14.5f);
        Assert.InRange(city.Top, 86f, 92f);
        // the coach is heavier and slower to pull away; once rolling it keeps up
        Assert.True(coach.ToThirty > city.ToThirty + 0.1f, $"coach {coach.ToThirty:0.00} s, city {city.ToThirty:0.00} s to 30");
        Assert.True(electric.ToThirty < city.ToThirty - 0.5f, $"electric {electric.ToThirty:0.0} s, city {city.ToThirty:0.0} s to 30");
    }
}
