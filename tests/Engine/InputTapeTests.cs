/*
 * Holds two pieces of the engine to a reference that already gives the right answer. Each frame
 * added to an InputTape is also captured directly as recorder text, and the recording made from
 * the tape must print the same lines. GameRandom draws side by side with a System.Random of the
 * same seed, then hands its state to a second generator that must continue identically. The two
 * test classes share no state.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>A drive's tape gives back each frame exactly as the recorder would have written it.</summary>
public class InputTapeTests
{
    public static TheoryData<string> Cases => new() { "nothing", "keys", "controls", "pointer", "text", "gamepad", "window" };

    static void Set(InputState input, string what)
    {
        // "nothing" has no branch on purpose: it leaves a fresh InputState, the bare frame.
        switch (what)
        {
            case "keys":
                // low and high key numbers, held and only pressed
                input.SetHeld(Key.W, true); input.SetHeld(Key.Left, true); input.SetHeld(Key.KpEnter, true);
                input.Press(Key.Escape); input.Press(Key.F12);
                break;
            case "controls":
                input.SetControl(Control.Throttle, 1f, digital: true);
                input.SetControl(Control.Steer, -0.37f);
                input.SetControl(Control.Lights, 1f, digital: true);
                input.SetControl(Control.Brake, 0f, digital: true);
                break;
            case "pointer":
                input.Pointer = new Vector2(411.5f, 93.25f); input.PointerDown = true; input.TapPointer(); input.Wheel = -2f; input.Tilt = 0.4f;
                break;
            case "text":
                input.TypedText = "Ann é"; input.Pasted = "bus 7";
                break;
            case "gamepad":
                // Buttons and axes go by position; the first and last of the fourteen buttons are
                // held, so a shift at either end shows.
                input.AddPad([true, false, false, true, false, false, false, true, false, false, false, false, false, true], [0.5f, -1f, 0f, 0.25f, 0.9f, 0f]);
                break;
            case "window":
                input.WindowSize = new Vector2(800, 600); input.WindowFocused = false;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_taped_frame_reads_as_the_recorder_writes_it(string what)
    {
        var tape = new InputTape(capacity: 1);
        var want = new List<string>();
        // the second frame comes after a bare one and past the room made at the start
        foreach (var frame in new[] { what, "nothing", what })
        {
            // A new InputState for each frame means that anything extra in the bare second frame
            // can only have leaked from the frame taped before it.
            var input = new InputState();
            Set(input, frame);
            tape.Add(input, 0.021f);
            want.Add(InputRecording.FrameLine(input.Capture(0.021f)));
        }
        var got = tape.ToRecording(new InputRecordingStart()).Frames.Select(InputRecording.FrameLine);
        Assert.Equal(want, got);
    }
}

/// <summary>The game's generator gives the runtime's seeded numbers, and its state put back goes on the same way.</summary>
public class GameRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(1234)]
    [InlineData(-77)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void It_draws_what_the_runtime_draws_and_resumes_from_its_state(int seed)
    {
        var game = new GameRandom(seed);
        var runtime = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive: at i = 0 the range is 3 to 4 and gives only 3, and at
            // i = 16 it is 3 to 20.
            Assert.Equal(runtime.Next(3, 3 + i % 17 + 1), game.Range(3, 3 + i % 17 + 1));
            // This range is 4294967290 wide, more than an int can hold, so its width has to be
            // worked out in a larger type.
            Assert.Equal(runtime.Next(int.MinValue + 5, int.MaxValue), game.Range(int.MinValue + 5, int.MaxValue));
            // The cast to float comes before the scaling, and the comparison is exact, so rounding
            // in another order could fail here.
            Assert.Equal(-1f + (float)runtime.NextDouble() * 2f, game.Range(-1f, 1f));
        }
        // Seed 1 is in none of the rows, so the copy can keep pace only through the restored
        // state.
        var copy = new GameRandom(1);
        Assert.True(copy.Restore(game.State()));
        for (int i = 0; i < 100; i++) Assert.Equal(game.Range(0, 1000), copy.Range(0, 1000));
        // A refused state must leave the generator where it was, which the matching draw after it
        // shows.
        Assert.False(copy.Restore("1,2;3"));
        Assert.Equal(game.Range(0, 1000), copy.Range(0, 1000));
    }
}
