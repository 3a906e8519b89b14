using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>Every connected gamepad drives: buttons from any pad, each axis from the pad pushing it furthest.</summary>
public class GamepadRoutingTests
{
    static readonly int Axes = Enum.GetValues<PadAxis>().Length;

    static (bool[] Held, float[] Axes) Pad(PadButton? held = null, PadAxis? axis = null, float value = 0f)
    {
        var b = new bool[InputState.PadButtons.Length];
        var a = new float[Axes];
        if (held is { } h) b[(int)h] = true;
        if (axis is { } x) a[(int)x] = value;
        return (b, a);
    }

    public static TheoryData<string, (bool[], float[])[], float, bool> Cases => new()
    {
        // what the player does, the pads this frame, the steering read, whether A (handbrake) is held
        { "no pad connected", Array.Empty<(bool[], float[])>(), 0f, false },
        { "only the second pad steers", new[] { Pad(), Pad(axis: PadAxis.LeftStickX, value: -0.8f) }, -0.8f, false },
        { "the pad pushed further wins", new[] { Pad(axis: PadAxis.LeftStickX, value: 0.3f), Pad(PadButton.A, PadAxis.LeftStickX, -0.9f) }, -0.9f, true },
        { "the fourth pad's button counts", new[] { Pad(), Pad(), Pad(), Pad(PadButton.A) }, 0f, true },
        { "a broken reading is nothing", new[] { Pad(axis: PadAxis.LeftStickX, value: float.NaN) }, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pads_merge_into_the_one_input_the_bus_reads(string what, (bool[], float[])[] pads, float steer, bool handbrake)
    {
        var input = new InputState();
        var bindings = ControlBindings.Defaults();
        bindings.DeadZone = 0f;
        // a pad of the last frame, unplugged since, leaves nothing behind
        input.AddPad(Pad(PadButton.A, PadAxis.LeftStickX, 1f).Held, Pad(PadButton.A, PadAxis.LeftStickX, 1f).Axes);
        input.ClearPads();
        foreach (var (held, axes) in pads) input.AddPad(held, axes);

        Assert.True(pads.Length > 0 == input.PadConnected, what);
        Assert.Equal(steer, bindings.GamepadValue(Control.Steer, input), 3);
        Assert.Equal(handbrake, bindings.GamepadValue(Control.Handbrake, input) == 1f);
    }

    [Theory]
    // inverted, the stick's reading ahead (up is negative), what flying ahead and steering read
    [InlineData(false, -1f, 1f)]
    [InlineData(true, -1f, -1f)]
    [InlineData(true, 1f, 1f)]
    public void Inverted_flight_turns_the_stick_ahead_and_back_only(bool inverted, float stickY, float ahead)
    {
        var input = new InputState();
        var (held, axes) = Pad(axis: PadAxis.LeftStickY, value: stickY);
        axes[(int)PadAxis.LeftStickX] = 0.6f;
        input.AddPad(held, axes);
        var bindings = ControlBindings.Defaults();
        bindings.DeadZone = 0f;
        bindings.InvertFlight = inverted;
        Assert.Equal(ahead, bindings.GamepadValue(Control.FlyAhead, input), 3);
        Assert.Equal(0.6f, bindings.GamepadValue(Control.Steer, input), 3);
    }
}
