/*
 * Checks how the on-screen driving controls turn pointer and tilt into values of the shared input.
 * A HudRig opens the scene in a chosen steering mode, holds, drags or releases a widget, and the
 * tests read the result with Input.Get. Hiding a canvas while something is held must bring the
 * values back to zero. The steering mode lives in the static SteeringMode, where TrySet changes it
 * and Reapply makes live controls take it up, so a mode set by one test outlasts its scene.
 */
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Tests.Hud;

public class DrivingControlsTests
{
    /// <summary>
    /// The pedals are tried beside different steering widgets because they must work the same in
    /// any of these modes. A held pedal is also drawn smaller, and its scale must return to exactly
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(MobileInput.Buttons, Control.Throttle)]
    [InlineData(MobileInput.Buttons, Control.Brake)]
    [InlineData(MobileInput.SteeringWheel, Control.Throttle)]
    [InlineData(MobileInput.Tilt, Control.Brake)]
    public void A_pedal_held_with_the_pointer_gives_full_value_until_released(MobileInput mode, Control control)
    {
        using var rig = new HudRig(mode);
        var pedal = control == Control.Throttle ? rig.Controls.accelerator! : rig.Controls.brakePedal!;

        rig.Hold(pedal, frames: 5);
        Assert.Equal(1f, rig.Input.Get(control));
        Assert.True(pedal.VisualScale < 1f);

        rig.Release();
        Assert.Equal(0f, rig.Input.Get(control));
        Assert.Equal(1f, pedal.VisualScale);
    }

    /// <summary>
    /// SetControl stands for the keyboard and its value persists under the pedal's. The pedal
    /// raises 0.6 to 1 while held, and letting go uncovers 0.6 again instead of dropping to 0.
    /// </summary>
    [Fact]
    public void Keyboard_still_drives_beside_the_pedals()
    {
        using var rig = new HudRig();
        rig.Input.SetControl(Control.Throttle, 0.6f);
        rig.Host.RunFrames(2);
        Assert.Equal(0.6f, rig.Input.Get(Control.Throttle));
        rig.Hold(rig.Controls.accelerator!);
        Assert.Equal(1f, rig.Input.Get(Control.Throttle));
        rig.Release();
        Assert.Equal(0.6f, rig.Input.Get(Control.Throttle));
    }

    [Fact]
    public void Hiding_the_canvas_lets_go_of_everything()
    {
        using var rig = new HudRig();
        rig.Hold(rig.Controls.accelerator!);
        Assert.Equal(1f, rig.Input.Get(Control.Throttle));
        // The pointer must be seen up for a frame, so that holding the arrow next counts as a
        // fresh press.
        rig.Input.PointerDown = false;
        rig.Host.RunFrames(1);
        rig.Hold(rig.Controls.rightArrow!, frames: 10);
        Assert.True(rig.Input.Get(Control.Steer) > 0);
        // No pointer backs this value, so only the hiding itself can clear it.
        rig.Input.SetVirtual(Control.Throttle, 1f);   // as if still held

        // a stop hides the driving controls while the player still holds the arrow
        rig.Sim.busCanvas!.SetActive(false);
        rig.Host.RunFrames(3);
        foreach (var c in new[] { Control.Throttle, Control.Brake, Control.Steer })
            Assert.Equal(0f, rig.Input.Get(c));

        // back on the road, nothing is stuck
        rig.Input.PointerDown = false;
        // The pointer is lifted while the canvas is hidden, so the controls get no release while
        // visible. They must not come back believing that the arrow is still held.
        rig.Sim.busCanvas.SetActive(true);
        rig.Host.RunFrames(3);
        Assert.False(rig.Controls.RightHeld);
        foreach (var c in new[] { Control.Throttle, Control.Brake, Control.Steer })
            Assert.Equal(0f, rig.Input.Get(c));
    }

    [Fact]
    public void Hiding_the_car_controls_in_flight_hands_the_pedals_back()
    {
        using var rig = new HudRig();
        rig.Hold(rig.Controls.brakePedal!);
        Assert.Equal(1f, rig.Input.Get(Control.Brake));
        // Only the car controls inside the canvas are hidden here, with the pointer still down on
        // the brake. One frame must be enough to let go of it.
        rig.Sim.carControl!.SetActive(false);
        rig.Host.RunFrames(1);
        Assert.Equal(0f, rig.Input.Get(Control.Brake));
        Assert.False(rig.Controls.BrakeHeld);
    }

    /// <summary>
    /// Three frames must give a value of the right sign but short of full, and half a second more
    /// must reach exactly 1 or -1. After release the value has 30 frames to come back to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Held_arrow_ramps_the_steering_to_full_and_back(bool right, float full)
    {
        using var rig = new HudRig(MobileInput.Buttons);
        var arrow = right ? rig.Controls.rightArrow! : rig.Controls.leftArrow!;

        rig.Hold(arrow, frames: 3);
        float early = rig.Input.Get(Control.Steer);
        Assert.Equal(MathF.Sign(full), MathF.Sign(early));
        Assert.True(MathF.Abs(early) < 1f, "the steering ramps instead of jumping");

        rig.Host.RunSeconds(0.5f);
        Assert.Equal(full, rig.Input.Get(Control.Steer));

        rig.Release(frames: 30);
        Assert.Equal(0f, rig.Input.Get(Control.Steer));
    }

    public static TheoryData<int> Modes => new() { 0, 1, 2 };

    /// <summary>
    /// The order must match the numbers of MobileInput, because the test below compares a position
    /// in this array with the mode: 0 for buttons, 1 for the wheel, 2 for tilt.
    /// </summary>
    static SceneObject?[] Roots(DrivingControls c) => new[] { c.buttonsRoot, c.wheelRoot, c.tiltRoot };

    /// <summary>
    /// No frame runs between Reapply and the checks, so the swap has to happen inside that call.
    /// Mode 0 covers choosing the mode that is already shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Re_applying_the_steering_mode_swaps_the_widget_at_once(int mode)
    {
        using var rig = new HudRig(MobileInput.Buttons);
        Assert.True(SteeringMode.TrySet(mode));
        SteeringMode.Reapply();

        Assert.Equal((MobileInput)mode, rig.Controls.Mode);
        var roots = Roots(rig.Controls);
        for (int i = 0; i < roots.Length; i++)
            Assert.Equal(i == mode, roots[i]!.ActiveSelf);
    }

    /// <summary>
    /// The change arrives while the canvas is inactive, so the controls must pick it up on becoming
    /// active, before any frame runs.
    /// </summary>
    [Fact]
    public void A_mode_chosen_while_the_canvas_is_hidden_shows_when_it_comes_back()
    {
        using var rig = new HudRig(MobileInput.Buttons);
        rig.Sim.busCanvas!.SetActive(false);
        SteeringMode.TrySet((int)MobileInput.SteeringWheel);
        SteeringMode.Reapply();
        rig.Sim.busCanvas.SetActive(true);
        Assert.Equal(MobileInput.SteeringWheel, rig.Controls.Mode);
        Assert.True(rig.Controls.wheelRoot!.ActiveSelf);
        Assert.False(rig.Controls.buttonsRoot!.ActiveSelf);
    }

    [Fact]
    public void Controls_of_a_left_scene_no_longer_listen()
    {
        DrivingControls old;
        // The rig is disposed at the end of this statement while the test keeps the controls. If
        // they still listened to SteeringMode, the Reapply below would switch them to Tilt.
        using (var rig = new HudRig(MobileInput.Buttons)) old = rig.Controls;
        SteeringMode.TrySet((int)MobileInput.Tilt);
        SteeringMode.Reapply();
        Assert.Equal(MobileInput.Buttons, old.Mode);
        // Puts the static mode back to buttons, so that this test's Tilt does not leak into
        // others.
        SteeringMode.TrySet(0);
    }

    [Fact]
    public void The_stored_steering_mode_is_used_when_the_scene_opens()
    {
        using var rig = new HudRig(MobileInput.Tilt);
        Assert.Equal(MobileInput.Tilt, rig.Controls.Mode);
        Assert.True(rig.Controls.tiltRoot!.ActiveSelf);
    }

    /// <summary>
    /// Tilt beyond the range is clamped, so 1.7 steers as 1. The bubble maps -1..1 onto an anchor
    /// of 0..1: a tilt of 0.6 puts it at 0.8 and -0.35 at 0.325.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.35f)]
    [InlineData(1.7f)]
    public void Tilt_mode_steers_with_the_tilt(float tilt)
    {
        using var rig = new HudRig(MobileInput.Tilt);
        rig.Input.Tilt = tilt;
        rig.Host.RunFrames(1);
        Assert.Equal(Math.Clamp(tilt, -1f, 1f), rig.Input.Get(Control.Steer), 4);
        Assert.Equal((Math.Clamp(tilt, -1f, 1f) + 1) / 2, rig.Controls.tiltBubble!.AnchorMin.X, 4);
    }

    /// <summary>
    /// Angles are in degrees with -90 at the top and 0 at the right, growing clockwise. Steering is
    /// the swept angle divided by the wheel's limit, so with a limit of 450 a quarter turn gives
    /// 0.2 and a half turn 0.4.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 1)]     // top to right: clockwise
    [InlineData(-90f, 90f, 1)]
    [InlineData(-90f, -180f, -1)] // top to left: counter-clockwise
    public void Dragging_the_wheel_steers_its_way_and_it_springs_back(float from, float to, int sign)
    {
        using var rig = new HudRig(MobileInput.SteeringWheel);
        rig.DragWheel(from, to);
        float expected = (to - from) / DrivingControls.MaxWheelAngle;
        Assert.Equal(sign, MathF.Sign(rig.Input.Get(Control.Steer)));
        Assert.Equal(expected, rig.Input.Get(Control.Steer), 2);
        // Compared to the whole degree, since a drag made of pointer steps need not land on the
        // exact angle.
        Assert.Equal(to - from, rig.Controls.WheelAngle, 0);

        // Six frames catch the wheel on its way back. A second later both the input and the drawn
        // angle must be exactly 0.
        rig.Release(frames: 6);
        float partWay = rig.Input.Get(Control.Steer);
        Assert.True(MathF.Abs(partWay) < MathF.Abs(expected), "the released wheel turns back");
        rig.Host.RunSeconds(1f);
        Assert.Equal(0f, rig.Input.Get(Control.Steer));
        Assert.Equal(0f, rig.Controls.WheelPicture!.ShownAngle);
    }

    [Fact]
    public void The_wheel_stops_at_one_and_a_quarter_turns()
    {
        using var rig = new HudRig(MobileInput.SteeringWheel);
        // Three full turns go far past the limit, and the excess must be dropped. If all 1080
        // degrees were remembered, turning back by 90 would leave the wheel at its stop.
        rig.DragWheel(-90f, -90f + 3 * 360f);
        Assert.Equal(DrivingControls.MaxWheelAngle, rig.Controls.WheelAngle);
        Assert.Equal(1f, rig.Input.Get(Control.Steer));

        // turning back from the stop takes effect at once
        rig.DragWheel(-90f, -180f);
        Assert.Equal(DrivingControls.MaxWheelAngle - 90f, rig.Controls.WheelAngle, 0);
    }

    /// <summary>
    /// At the hub the pointer has no usable direction from the centre, so the wheel counts as
    /// grabbed but neither its angle nor the steering may change.
    /// </summary>
    [Fact]
    public void Pressing_the_hub_does_not_turn_the_wheel()
    {
        using var rig = new HudRig(MobileInput.SteeringWheel);
        rig.Hold(rig.Controls.wheel!, frames: 5);
        Assert.True(rig.Controls.WheelGrabbed);
        Assert.Equal(0f, rig.Controls.WheelAngle);
        Assert.Equal(0f, rig.Input.Get(Control.Steer));
    }
}
