using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>Rebinding on the controls screen's lines: swaps, refusals, never one key on two actions.</summary>
public class ControlBindingsTests
{
    static ControlAction Line(string label) => ControlBindings.Actions.Single(a => a.Label == label);

    static string Keys(ControlBindings b, string label) => string.Join(",", b.KeysOf(Line(label)).Select(k => k.Name));

    [Fact]
    public void The_defaults_are_sound_and_every_line_has_a_key_and_a_gamepad_input()
    {
        var b = ControlBindings.Defaults();
        Assert.Empty(b.Problems());
        foreach (var a in ControlBindings.Actions)
        {
            Assert.NotEmpty(b.KeysOf(a));
            Assert.NotNull(b.PadOf(a));
        }
    }

    [Fact]
    public void The_respawn_key_and_button_are_free_in_the_fly_mode_too()
    {
        var b = ControlBindings.Defaults();
        var input = new InputState { PadConnected = true };
        input.SetHeld(Key.T, true);
        input.SetPadHeld(PadButton.X, true);
        Assert.Equal(1f, b.KeyboardValue(Control.Respawn, input));
        Assert.Equal(1f, b.GamepadValue(Control.Respawn, input));
        // the flight panel reads its keys itself: none of them may be the respawn key
        var panel = new BusRoute.Game.Gameplay.ControlPanel();
        var flightKeys = new[] { panel.SpeedUp, panel.SpeedDown, panel.Forward, panel.Back, panel.Left, panel.Right, panel.TurnLeft, panel.TurnRight, panel.MusicOffOn };
        foreach (var k in b.Keyboard[Control.Respawn])
            Assert.DoesNotContain(k.Name, flightKeys.Select(f => f.ToString()));
    }

    public static TheoryData<string, int, Key, bool, string, string, string> KeyCases => new()
    {
        // line, slot, new key | changed, this line's keys, the other line touched (label=keys), message part
        { "HORN", 0, Key.J, true, "J", "", "HORN: J" },
        // a key of another line with a key in this slot: the two swap
        { "HORN", 0, Key.W, true, "W", "ACCELERATE=H,Up", "ACCELERATE now uses H" },
        // an empty slot takes a key from a line that keeps another
        { "HORN", 1, Key.W, true, "H,W", "ACCELERATE=Up", "moved from ACCELERATE" },
        // but not a line's only key
        { "HORN", 1, Key.Space, false, "H", "HANDBRAKE=Space", "HANDBRAKE's only key" },
        // the same key again, or this line's other key
        { "ACCELERATE", 0, Key.W, false, "W,Up", "", "already uses W" },
        { "ACCELERATE", 0, Key.Up, false, "W,Up", "", "ACCELERATE's other key" },
        // the back key and the window's keys are never bound
        { "HORN", 0, Key.Escape, false, "H", "", "Esc is the back key" },
        { "HORN", 0, Key.F11, false, "H", "", "F11" },
        // the two directions of one control are two lines: steer left takes steer right's D by a swap
        { "STEER LEFT", 0, Key.D, true, "D,Left", "STEER RIGHT=A,Right", "STEER RIGHT now uses A" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_key_is_swapped_moved_or_refused_but_never_doubled(string line, int slot, Key key, bool changed, string keys, string other, string message)
    {
        var b = ControlBindings.Defaults();
        var r = b.RebindKey(Line(line), slot, key);
        Assert.Equal(changed, r.Changed);
        Assert.Contains(message, r.Message);
        Assert.Equal(keys, Keys(b, line));
        if (other.Length > 0)
        {
            var (label, want) = (other.Split('=')[0], other.Split('=')[1]);
            Assert.Equal(want, Keys(b, label));
        }
        Assert.Empty(b.Problems());
    }

    [Fact]
    public void A_key_slot_can_be_cleared_unless_it_is_the_last_key()
    {
        var b = ControlBindings.Defaults();
        Assert.True(b.ClearKey(Line("ACCELERATE"), 0).Changed);
        Assert.Equal("Up", Keys(b, "ACCELERATE"));
        Assert.False(b.ClearKey(Line("ACCELERATE"), 0).Changed);
        Assert.Equal("Up", Keys(b, "ACCELERATE"));
    }

    [Fact]
    public void Steering_bound_to_keys_pushes_each_way_and_a_new_key_keeps_its_line_direction()
    {
        var b = ControlBindings.Defaults();
        b.RebindKey(Line("STEER LEFT"), 0, Key.J);
        var input = new InputState();
        input.SetHeld(Key.J, true);
        Assert.Equal(-1f, b.KeyboardValue(Control.Steer, input));
        input.SetHeld(Key.J, false);
        input.SetHeld(Key.D, true);
        Assert.Equal(1f, b.KeyboardValue(Control.Steer, input));
    }

    [Fact]
    public void Gamepad_buttons_swap_and_the_back_button_is_refused()
    {
        var b = ControlBindings.Defaults();
        var r = b.RebindPad(Line("HORN"), "Y");
        Assert.True(r.Changed);
        Assert.Equal("Y", b.PadOf(Line("HORN"))!.Value.Name);
        Assert.Equal("LeftStick", b.PadOf(Line("ENGINE ON/OFF"))!.Value.Name);
        Assert.False(b.RebindPad(Line("HORN"), "B").Changed);
        Assert.False(b.RebindPad(Line("HORN"), "Wheel").Changed);
        Assert.Empty(b.Problems());
    }

    [Theory]
    // a stick pushed left for "steer left" drives steering the usual way; pushed right, the other way round
    [InlineData(-1f, -0.8f, -1f)]
    [InlineData(1f, -0.8f, 1f)]
    public void A_stick_taken_for_a_line_drives_that_line_the_way_it_was_pushed(float movedSign, float stick, float expectedSign)
    {
        var b = ControlBindings.Defaults();
        b.RebindPad(Line("STEER LEFT"), "RightStickX", movedSign);
        var input = new InputState { PadConnected = true };
        input.SetPadAxis(PadAxis.RightStickX, stick);
        Assert.Equal(expectedSign, MathF.Sign(b.GamepadValue(Control.Steer, input)));
        // the axis serves both lines, and yaw, which had it, took the left stick in a swap
        Assert.Equal("RightStickX", b.PadOf(Line("STEER RIGHT"))!.Value.Name);
        Assert.Equal("LeftStickX", b.PadOf(Line("FLY: TURN LEFT"))!.Value.Name);
        Assert.Empty(b.Problems());
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Sticks_read_zero_inside_the_dead_zone_and_full_at_the_end(float raw, float expected)
    {
        var input = new InputState { PadConnected = true };
        input.SetPadAxis(PadAxis.LeftStickX, raw);
        Assert.Equal(expected, ControlBindings.Defaults().GamepadValue(Control.Steer, input), 3);
    }

    [Fact]
    public void Problems_name_unknown_and_doubled_inputs()
    {
        var b = ControlBindings.Defaults();
        b.Keyboard[Control.Horn] = new() { new Binding("W", 1), new Binding("Banana", 1), new Binding("Escape", 1) };
        var p = b.Problems();
        Assert.Contains(p, x => x.Contains("'W' is bound to both Throttle and Horn"));
        Assert.Contains(p, x => x.Contains("Banana"));
        Assert.Contains(p, x => x.Contains("Escape"));
    }
}
