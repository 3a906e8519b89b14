/*
 * Sends one frame of input through a recording on disk and checks that it reads the same
 * afterwards. A named case fills an InputState, Capture and FrameLine turn it into text, and Load
 * and Apply put that into a second InputState; both then begin a frame and are compared. The other
 * test writes a frame line by hand with a bad gamepad in it and expects a FormatException that
 * names the line. Each test writes to its own temporary file, with a new GUID in the name, and
 * deletes it in a finally block.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>What the devices put into a frame comes back from a recording file as the game reads it.</summary>
public class InputRecordingTests
{
    /// <summary>Each case sets up the devices' input; the replayed input must read the same for every control and pad part.</summary>
    public static TheoryData<string> Cases => new() { "throttle key let go", "steer key held", "stick and triggers", "click between frames", "no pad" };

    /// <summary>
    /// A name without a branch here leaves the input as it was built, so a misspelt case would
    /// still pass while comparing only blank frames.
    /// </summary>
    static void Set(string name, InputState input)
    {
        switch (name)
        {
            case "throttle key let go":
                // released this frame: the value is 0 but it came from a key, so the pedal comes back as a key's
                foreach (var c in InputState.Controls) input.SetControl(c, 0f, digital: true);
                break;
            case "steer key held":
                input.SetHeld(Key.A, true);
                input.SetControl(Control.Steer, -1f, digital: true);
                input.SetControl(Control.Throttle, 0f, digital: true);
                break;
            case "stick and triggers":
                input.PadConnected = true;
                input.SetPadHeld(PadButton.DPadDown, true);
                input.SetPadHeld(PadButton.A, true);
                input.SetPadAxis(PadAxis.LeftStickX, -0.4f);
                input.SetPadAxis(PadAxis.RT, 0.75f);
                input.SetControl(Control.Steer, -0.4f);
                input.SetControl(Control.Throttle, 0.75f);
                // A zero from a key sits beside two analogue values, so whether a value is digital
                // has to be kept for each control, not once for the frame.
                input.SetControl(Control.Brake, 0f, digital: true);
                break;
            case "click between frames":
                input.Pointer = new Vector2(640, 360);
                input.TapPointer();
                break;
            case "no pad":
                input.PadConnected = false;
                input.SetControl(Control.Throttle, 1f, digital: true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_read_back_from_the_file_gives_the_game_the_same_input(string name)
    {
        var live = new InputState();
        Set(name, live);
        string file = Path.Combine(Path.GetTempPath(), $"busroute-input-{Guid.NewGuid():N}.rec");
        try
        {
            // The start line comes first and the frame second, so the frame loads as Frames[0].
            File.WriteAllLines(file, [InputRecording.StartLine(new InputRecordingStart { Scene = "Main_Busnew" }), InputRecording.FrameLine(live.Capture(1 / 60f))]);
            var replayed = new InputState();
            // whatever the replay's input held before is replaced
            replayed.PadConnected = true;
            // None of the cases holds B, so if Apply merged with the old state instead of
            // replacing it, the WasPadPressed comparison below would differ.
            replayed.SetPadHeld(PadButton.B, true);
            replayed.SetControl(Control.Steer, 0f, digital: false);
            replayed.Apply(InputRecording.Load(file).Frames[0]);

            // Both states step into the frame before anything is read, so what counts as pressed
            // in this frame is asked of each at the same moment.
            live.BeginFrame();
            replayed.BeginFrame();
            foreach (var c in InputState.Controls)
            {
                // Compared without a tolerance: a value such as -0.4f must come through being
                // written as text and parsed again unchanged.
                Assert.True(live.Get(c) == replayed.Get(c), $"{name}: {c} reads {replayed.Get(c)}, recorded {live.Get(c)}");
                Assert.True(live.IsDigital(c) == replayed.IsDigital(c), $"{name}: {c} from a key: {replayed.IsDigital(c)}, recorded {live.IsDigital(c)}");
            }
            Assert.Equal(live.PadConnected, replayed.PadConnected);
            foreach (var b in InputState.PadButtons) Assert.True(live.WasPadPressed(b) == replayed.WasPadPressed(b), $"{name}: pad {b}");
            for (int i = 0; i < InputState.PadAxisCount; i++) Assert.Equal(live.GetPadAxis((PadAxis)i), replayed.GetPadAxis((PadAxis)i));
            Assert.Equal(live.PointerPressed, replayed.PointerPressed);
            Assert.Equal(live.WasPressed(Key.A), replayed.WasPressed(Key.A));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The third fragment gives axes but no Pad list, and is refused with the same message as a
    /// list of only two axes.
    /// </summary>
    [Theory]
    [InlineData("\"Pad\":[\"Z\"]", "no gamepad button named")]
    [InlineData("\"Pad\":[],\"Axes\":[1,2]", "axes are not")]
    [InlineData("\"Axes\":[0,0,0,0,0,0]", "axes are not")]
    public void A_frame_with_a_gamepad_that_cannot_be_reports_its_line(string pad, string says)
    {
        string file = Path.Combine(Path.GetTempPath(), $"busroute-input-{Guid.NewGuid():N}.rec");
        try
        {
            File.WriteAllLines(file, [InputRecording.StartLine(new InputRecordingStart { Scene = "Main_Busnew" }), "{\"Dt\":0.02,\"W\":640,\"H\":360," + pad + "}"]);
            var e = Assert.Throws<FormatException>(() => InputRecording.Load(file));
            Assert.StartsWith("line 2", e.Message);
            Assert.Contains(says, e.Message);
        }
        finally { File.Delete(file); }
    }
}
