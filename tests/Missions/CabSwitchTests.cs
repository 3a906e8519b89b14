/*
 * Drives a career level through simulated input and checks what the cab's controls do to the
 * doors, the station equipment, the turn signals and the headlights. Each test starts its own
 * CareerRun, brings the bus into the needed state, taps or holds a Control or presses a HUD
 * button, and then steps frames before reading the result. Effects are read from component state,
 * from how often a sound has played, and from which lamp objects are active on the bus. Sound
 * counts run on through a drive, so tests compare them with a count taken earlier.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.Fx;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Missions;

namespace BusRoute.Tests.Missions;

/// <summary>The cab's keys in a career drive: the door key at a stop, the passengers aboard, the turn signals and the headlights.</summary>
public class CabSwitchTests
{
    const int PickUpLevel = 2;

    /// <summary>
    /// Needs a frame after each change, because input is seen only when a frame runs. The release
    /// gets its own frame so that a second Tap of the same control counts as a new press; a tap
    /// therefore costs two frames.
    /// </summary>
    static void Tap(CareerRun run, Control c)
    {
        run.Host.Input.SetControl(c, 1f, digital: true);
        run.Frame();
        run.Host.Input.SetControl(c, 0f, digital: true);
        run.Frame();
    }

    /// <summary>
    /// Looks on the gameplay controller's object, not on the bus, and expects the component to be
    /// there: a missing one surfaces as a null reference at first use.
    /// </summary>
    static T Switches<T>(CareerRun run) where T : Behaviour => run.Sim.Object.GetComponent<T>()!;

    [Fact]
    public void The_door_key_opens_the_doors_only_while_the_stop_offers_them_and_the_passengers_then_count_aboard()
    {
        using var run = new CareerRun(PickUpLevel);
        var aboard = Switches<PassengersAboard>(run);
        int doors = run.PlaysOf(SoundBank.Door);

        // driving: nothing to open
        run.Host.RunSeconds(1f, CareerRun.Dt);
        Tap(run, Control.Door);
        Assert.Equal(doors, run.PlaysOf(SoundBank.Door));
        Assert.Equal(0, aboard.Aboard);

        Assert.True(run.ArriveAt(run.Level.pickCollider!));
        // paused at the stop: the key waits
        run.Host.Time.TimeScale = 0f;
        Tap(run, Control.Door);
        // The button still showing proves that the paused press neither opened the doors nor used
        // up the stop's offer, so the next tap has something to act on.
        Assert.True(run.DoorButtonShown);
        run.Host.Time.TimeScale = 1f;

        Tap(run, Control.Door);
        Assert.False(run.DoorButtonShown);
        Assert.True(run.PlaysOf(SoundBank.Door) > doors, "the doors did not open");
        // Boarding takes game time, so this polls until all three passengers are counted, giving
        // up after 30 s.
        Assert.True(run.RunUntil(() => aboard.Aboard == 3, 30f), $"{aboard.Aboard} aboard after boarding");
        // pressed again once the doors are shut: nothing is offered, nothing happens
        int after = run.PlaysOf(SoundBank.Door);
        Tap(run, Control.Door);
        Assert.Equal(after, run.PlaysOf(SoundBank.Door));
    }

    [Fact]
    public void At_a_station_the_door_key_is_the_finger_on_its_button_held_as_long_as_the_key()
    {
        // the fuel station first: one press starts the fill
        using (var run = new CareerRun(FuelFirstLevel))
        {
            var level = (FuelRefillLevel)run.Script;
            run.ArriveAtStation(level.fuelRefillCollider!);
            run.Host.RunSeconds(1f, CareerRun.Dt);
            // A second at the station without a press must leave the fill unstarted, otherwise the
            // check after the tap would prove nothing about the key.
            Assert.False(level.Refuelling);
            Tap(run, Control.Door);
            Assert.True(level.Refuelling, "the key did not start the fill");
        }
        // the long wash runs only while the key is down
        using (var run = new CareerRun(HeldWashLevel))
        {
            var level = (CarWashLevel)run.Script;
            var wash = level.Wash!;
            run.ArriveAtStation(level.carwashCollider!);
            run.Host.Input.SetControl(Control.Door, 1f, digital: true);
            run.Host.RunSeconds(2f, CareerRun.Dt);
            // Half of the 2 s hold is allowed for, so the wash need not start on the very first
            // frame.
            Assert.True(wash.Played > 1f, $"played {wash.Played:F2} s with the key held");
            run.Host.Input.SetControl(Control.Door, 0f, digital: true);
            run.Frame();
            // Read only after a frame has seen the release. From here on the played time must not
            // change at all, and the wash must be unfinished, which shows that letting go stopped
            // it and not its own end.
            float played = wash.Played;
            run.Host.RunSeconds(1f, CareerRun.Dt);
            Assert.Equal(played, wash.Played);
            Assert.False(wash.Finished);
        }
    }

    /// <summary>
    /// The levels must match the casts in the test above: 16 has to run a FuelRefillLevel script
    /// and 15 a CarWashLevel one, or the cast throws.
    /// </summary>
    const int FuelFirstLevel = 16, HeldWashLevel = 15;

    [Fact]
    public void A_signal_flashes_with_its_tick_switches_off_when_pressed_again_or_the_other_side_is_chosen()
    {
        using var run = new CareerRun(PickUpLevel);
        var signals = Switches<TurnSignals>(run);
        Assert.Equal(Signal.Off, signals.State);

        int ticks = run.PlaysOf(SoundBank.TurnSignal);
        Tap(run, Control.SignalLeft);
        Assert.Equal(Signal.Left, signals.State);
        int lit = 0;
        for (int i = 0; i < 60; i++) { run.Frame(); if (signals.Lit) lit++; }
        // two seconds at 1.5 flashes a second: lit about half the time, a tick at each change
        Assert.InRange(lit, 25, 35);
        // Three flashes in two seconds make six changes between lit and dark. The count was taken
        // before the tap, so the tap's own two frames are included, and up to eight ticks pass.
        Assert.InRange(run.PlaysOf(SoundBank.TurnSignal) - ticks, 6, 8);

        // The left signal is still on here, so one press must go straight to the right side; only
        // the second press of the same side switches off.
        Tap(run, Control.SignalRight);
        Assert.Equal(Signal.Right, signals.State);
        Tap(run, Control.SignalRight);
        Assert.Equal(Signal.Off, signals.State);
        Assert.False(signals.Lit);
    }

    /// <summary>
    /// Searches below the bus itself, so it needs an active bus whose model carries a lamp set.
    /// </summary>
    static BusLampSet Lamps(CareerRun run) => run.Sim.activeCar!.GetComponentInChildren<BusLampSet>()!;

    /// <summary>Which of the four corner lamps show, front left, front right, rear left, rear right.</summary>
    static string Shown(BusLampSet lamps) => string.Concat(lamps.Signals.Select(o => o.ActiveInHierarchy ? "1" : "0"));

    [Fact]
    public void The_arrows_on_the_hud_switch_the_signals_and_the_lamps_on_the_bus_flash_with_them()
    {
        using var run = new CareerRun(PickUpLevel);
        var signals = Switches<TurnSignals>(run);
        var lamps = Lamps(run);
        Assert.Equal(4, lamps.Signals.Length);
        Assert.Equal("0000", Shown(lamps));

        // In the order Shown uses, "1010" is front left and rear left, "0101" front right and rear
        // right. The second round starts with the left signal still flashing, so it also covers
        // changing sides by button.
        foreach (var (button, side, lit) in new[] { ("SignalLeftButton", Signal.Left, "1010"), ("SignalRightButton", Signal.Right, "0101") })
        {
            run.Host.PressButton(button, CareerRun.Dt);
            Assert.Equal(side, signals.State);
            int litFrames = 0;
            for (int i = 0; i < 60; i++)
            {
                run.Frame();
                // lamps and arrows in step, only on the chosen side
                Assert.Equal(signals.Lit ? lit : "0000", Shown(lamps));
                if (signals.Lit) litFrames++;
            }
            Assert.InRange(litFrames, 25, 35);
        }
        run.Host.PressButton("SignalRightButton", CareerRun.Dt);
        Assert.Equal(Signal.Off, signals.State);
        run.Frame();
        Assert.Equal("0000", Shown(lamps));
    }

    [Theory]
    // degrees the bus turns with the signal on, whether the wheel is back straight, whether the signal stays on
    [InlineData(90f, true, false)]
    [InlineData(90f, false, true)]
    [InlineData(20f, true, true)]
    public void A_signal_cancels_itself_once_the_corner_is_taken_and_the_wheel_is_straight(float degrees, bool straight, bool stays)
    {
        using var run = new CareerRun(PickUpLevel);
        var signals = Switches<TurnSignals>(run);
        Tap(run, Control.SignalLeft);
        run.Host.Input.SetControl(Control.Steer, -1f, digital: true);
        var start = run.Bus.Rotation;
        for (int step = 1; step <= 10; step++)
        {
            // Each step is worked out from the starting rotation, so nothing adds up from frame to
            // frame: for 90 degrees the bus stands at 9, 18 and so on up to 90.
            run.Bus.Rotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees / 10f * step * MathF.PI / 180f);
            run.Frame();
        }
        // Even after the full 90 degrees the signal must hold, since the wheel is still hard over.
        // The turn alone does not cancel it.
        Assert.Equal(Signal.Left, signals.State);
        // A wheel eased to -0.6 still counts as turned, so the signal stays. With the wheel at 0
        // it goes off after 90 degrees but stays after 20, which is too small a turn for a corner.
        run.Host.Input.SetControl(Control.Steer, straight ? 0f : -0.6f, digital: true);
        run.Frame();
        run.Frame();
        Assert.Equal(stays ? Signal.Left : Signal.Off, signals.State);
    }

    [Theory]
    [InlineData("Sunny", false)]
    [InlineData("Night", true)]
    public void Headlights_start_as_the_weather_calls_and_the_key_switches_them_in_the_sky_the_renderer_reads(string weather, bool startOn)
    {
        using var run = new CareerRun(PickUpLevel, weather: weather);
        var lights = Switches<HeadlightSwitch>(run);
        Assert.Equal(startOn, lights.On);
        Assert.Equal(startOn, SceneEnvironment.Current(run.Host).Headlights);
        // The lamp objects are fetched once and their active state is read anew at each check, so
        // the same array serves before and after the switch.
        var heads = Lamps(run).HeadLamps;
        Assert.Equal(2, heads.Length);
        Assert.All(heads, h => Assert.Equal(startOn, h.ActiveInHierarchy));
        Tap(run, Control.Lights);
        Assert.Equal(!startOn, lights.On);
        Assert.Equal(!startOn, SceneEnvironment.Current(run.Host).Headlights);
        // the lamps on the bus light with them
        Assert.All(heads, h => Assert.Equal(!startOn, h.ActiveInHierarchy));
        // the weather's own sky for the next drive is untouched
        Assert.Equal(startOn, SkyMaterial.ForWeather(weather)!.Headlights);
        // The HUD button must flip the same state as the key, so this second switch brings the
        // lights back to how the weather started them.
        run.Host.PressButton("LIGHTS", CareerRun.Dt);
        Assert.Equal(startOn, SceneEnvironment.Current(run.Host).Headlights);
    }
}
