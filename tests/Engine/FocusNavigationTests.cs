using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

/// <summary>
/// The UI without a mouse: arrows, d-pad and stick move a focus over the buttons that can be pressed
/// now, Enter or A presses, Escape or B is back; quick taps between frames still count.
/// </summary>
public class FocusNavigationTests
{
    /// <summary>
    /// One frame at 60 per second; the repeat test also divides by it to turn a delay in seconds
    /// into a number of frames.
    /// </summary>
    const float Dt = 1 / 60f;

    /// <summary>
    /// A B C   (buttons, one row)
    /// D E F   (buttons, the next row)
    /// Volume  (a slider below D)
    /// and, on a second canvas that is off for the focus, a "Pedal" button.
    /// </summary>
    sealed class Grid
    {
        /// <summary>
        /// Set only once the scene has loaded, so the scene builder in Make may fill the other
        /// members but must not use Host or Input.
        /// </summary>
        public GameHost Host = null!;
        /// <summary>
        /// Names in the order their listeners ran, so a double press shows up as a repeated entry
        /// and an unwanted one as an extra entry.
        /// </summary>
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, UiButton> Buttons = new();
        public UiSlider Volume = null!;
        public SceneObject Cover = null!;
        public InputState Input => Host.Input;

        /// <summary>
        /// Null while no focus is shown, which is the state after Make and after the mouse has
        /// moved.
        /// </summary>
        public string? Focused => Host.Ui.Focused?.Object.Name;

        /// <summary>
        /// One press and the frame that consumes it. No release is needed: Press stands for a whole
        /// tap, so a second Tap of the same key counts as a new press.
        /// </summary>
        public void Tap(Key k) { Input.Press(k); Host.Frame(Dt); }
        /// <summary>
        /// Holds the button for the given number of frames, then runs one more with it up. Without
        /// that last frame the next hold of the same button would look like a continuation and not
        /// a new press.
        /// </summary>
        public void Pad(PadButton b, int frames = 1)
        {
            Input.SetPadHeld(b, true);
            for (int i = 0; i < frames; i++) Host.Frame(Dt);
            Input.SetPadHeld(b, false);
            Host.Frame(Dt);
        }
    }

    static Grid Make()
    {
        // Created before the scene because the builder and the click listeners both capture it.
        var g = new Grid();
        g.Host = TestScenes.Loaded(s =>
        {
            var root = s.CreateObject("Canvas");
            root.AddComponent(new Canvas());
            string[] names = { "A", "B", "C", "D", "E", "F" };
            for (int i = 0; i < names.Length; i++)
            {
                // A copy made inside the loop, because the listener runs long after it. Capturing
                // i instead would read 6 by then, past the end of names.
                string n = names[i];
                var b = s.CreateObject(n, root).AddComponent(new UiButton());
                // Three columns 300 apart and two rows 200 apart, y growing downwards: i = 4 gives
                // column 1, row 1, so E sits at (400, 300), right below B at (400, 100).
                b.Place(0, 0, 100 + 300 * (i % 3), 100 + 200 * (i / 3), 200, 80, 0, 0);
                b.AddListener(() => g.Clicks.Add(n));
                g.Buttons[n] = b;
            }
            g.Volume = s.CreateObject("Volume", root).AddComponent(new UiSlider { Value = 0.5f });
            g.Volume.Place(0, 0, 100, 500, 400, 40, 0, 0);

            var hud = s.CreateObject("Hud");
            // This canvas differs from the first in being closed to the focus; its button still
            // has a listener, so a stray press would be recorded.
            hud.AddComponent(new Canvas { SortingOrder = 3, Navigable = false });
            var pedal = s.CreateObject("Pedal", hud).AddComponent(new UiButton());
            pedal.Place(0, 0, 1000, 600, 150, 80, 0, 0);
            pedal.AddListener(() => g.Clicks.Add("Pedal"));

            // a panel over everything: a shade and its own button, hidden at first
            var top = s.CreateObject("Top");
            top.AddComponent(new Canvas { SortingOrder = 5 });
            g.Cover = s.CreateObject("Panel", top);
            // The stretched image catches pointer rays over the whole canvas and, as the panel
            // test shows, also puts the buttons beneath it out of the focus's reach.
            g.Cover.AddComponent(new UiImage { RaycastTarget = true }).Stretch();
            var ok = s.CreateObject("OK", g.Cover).AddComponent(new UiButton());
            ok.Place(0, 0, 500, 300, 200, 80, 0, 0);
            // Pressing OK closes its own panel from inside the click, so the focus has to cope
            // with its widget vanishing while a press is being handled.
            ok.AddListener(() => { g.Clicks.Add("OK"); g.Cover.SetActive(false); });
            g.Cover.SetActive(false);
        });
        // Runs once without input so every test begins with a started scene and no focus shown.
        g.Host.Frame(Dt);
        return g;
    }

    /// <summary>
    /// Since the first key is spent on showing A, n keys make at most n - 1 moves: Down, Right,
    /// Down, Left goes A, B, E, D. Five Rights reach C on the third and stay there, as the focus
    /// does not wrap.
    /// </summary>
    public static TheoryData<Key[], string> Walks => new()
    {
        // the first press only shows the focus, on the first button in reading order
        { new[] { Key.Down }, "A" },
        { new[] { Key.Right, Key.Right }, "B" },
        { new[] { Key.Right, Key.Right, Key.Right, Key.Down }, "F" },
        { new[] { Key.Right, Key.Right, Key.Right, Key.Right, Key.Right }, "C" },
        { new[] { Key.Down, Key.Down, Key.Down }, "Volume" },
        { new[] { Key.Down, Key.Right, Key.Down, Key.Left }, "D" },
        { new[] { Key.Down, Key.Left, Key.Up }, "A" },
    };

    /// <summary>
    /// The empty click list matters as much as the final name: moving must not press anything on
    /// the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void Arrows_move_the_focus_to_the_nearest_widget_that_way_and_stop_at_the_edge(Key[] keys, string expected)
    {
        var g = Make();
        foreach (var k in keys) g.Tap(k);
        Assert.Equal(expected, g.Focused);
        Assert.Empty(g.Clicks);
    }

    /// <summary>
    /// By straight distance AllBuses would win: its centre is 35 right of Back's and 512 below,
    /// about 513 away, while Arrow's is 1125 right and 344 below, about 1176 away. The choice must
    /// therefore weigh direction and not distance alone.
    /// </summary>
    [Fact]
    public void Right_goes_to_a_button_on_the_right_before_one_barely_right_but_far_below()
    {
        var host = TestScenes.Loaded(s =>
        {
            var root = s.CreateObject("Canvas");
            root.AddComponent(new Canvas());
            void Add(string n, float x, float y, float w, float h) => s.CreateObject(n, root).AddComponent(new UiButton()).Place(0, 0, x, y, w, h, 0, 0);
            Add("Back", 20, 20, 150, 72);
            Add("AllBuses", 20, 530, 220, 76);
            Add("Arrow", 1180, 350, 80, 100);
        });
        host.Frame(Dt);
        host.Input.Press(Key.Down); host.Frame(Dt);
        Assert.Equal("Back", host.Ui.Focused?.Object.Name);
        host.Input.Press(Key.Right); host.Frame(Dt);
        Assert.Equal("Arrow", host.Ui.Focused?.Object.Name);
    }

    [Fact]
    public void The_first_Enter_presses_where_the_ring_shows_or_would_show()
    {
        var g = Make();
        g.Host.RunFrames(UiSystem.SettleFrames, Dt);
        g.Tap(Key.Enter);
        g.Host.Frame(Dt);
        Assert.Equal(new[] { "A" }, g.Clicks);
        // the ring stays hidden; the first arrow shows it on the button pressed
        Assert.Null(g.Focused);
        g.Tap(Key.Right);
        Assert.Equal("A", g.Focused);
        g.Tap(Key.Right);
        Assert.Equal("B", g.Focused);
        // the mouse hid the ring: Enter still presses where it was
        g.Input.Pointer = new Vector2(900, 700);
        g.Host.Frame(Dt);
        Assert.Null(g.Focused);
        g.Tap(Key.Enter);
        g.Host.Frame(Dt);
        Assert.Equal(new[] { "A", "B" }, g.Clicks);
    }

    public static TheoryData<string, bool, string, string?, string> MainButtonPresses => new()
    {
        // main button, panel open, the first press, what it clicks, where the focus is then
        { "OK", true, "Enter", "OK", "B" },
        { "OK", true, "A", "OK", "B" },
        { "OK", true, "Down", null, "OK" },
        { "B", false, "Enter", "B", "B" },
        // a main button under an open panel waits: the press is the panel's own (the ring had gone from B, its start, to C)
        { "B", true, "Enter", "OK", "C" },
    };

    [Theory]
    [MemberData(nameof(MainButtonPresses))]
    public void The_first_Enter_or_A_presses_the_main_button_of_the_top_panel_at_once(string main, bool panelOpen, string press, string? clicked, string focusAfter)
    {
        var g = Make();
        var ok = g.Cover.Find("OK")!.GetComponent<UiButton>()!;
        (main == "OK" ? ok : g.Buttons[main]).MainButton = true;
        // the focus was on B before the mouse hid it
        g.Tap(Key.Right); g.Tap(Key.Right);
        g.Input.Pointer = new Vector2(900, 700);
        g.Host.Frame(Dt);
        Assert.Null(g.Focused);
        if (panelOpen) { g.Cover.SetActive(true); g.Host.RunFrames(UiSystem.SettleFrames, Dt); }

        switch (press)
        {
            case "Enter": g.Tap(Key.Enter); break;
            case "A": g.Pad(PadButton.A); break;
            default: g.Tap(Key.Down); break;
        }
        g.Host.Frame(Dt);
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, g.Clicks);
        // after a press the next arrow shows the ring where the focus went
        if (clicked != null) g.Tap(Key.Up);
        Assert.Equal(focusAfter, g.Focused);
    }

    [Fact]
    public void A_panel_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var g = Make();
        g.Tap(Key.Right);
        g.Tap(Key.Right);
        Assert.Equal("B", g.Focused);
        g.Cover.SetActive(true);
        // The focus moves to the panel during a frame, not inside SetActive, so it can only be
        // checked after this.
        g.Host.Frame(Dt);
        Assert.Equal("OK", g.Focused);
        // the buttons under the shade are out of reach
        foreach (var k in new[] { Key.Left, Key.Up, Key.Down, Key.Right }) g.Tap(k);
        Assert.Equal("OK", g.Focused);
        g.Tap(Key.Enter);
        // OK's listener has hidden the panel by now; this frame lets the UI notice and return to
        // B, the widget focused before the panel opened.
        g.Host.Frame(Dt);
        Assert.Equal(new[] { "OK" }, g.Clicks);
        Assert.Equal("B", g.Focused);
    }

    [Fact]
    public void The_mouse_hides_the_focus_and_the_next_arrow_shows_it_where_it_was()
    {
        var g = Make();
        g.Tap(Key.Right);
        g.Tap(Key.Right);
        g.Input.Pointer = new Vector2(900, 700);
        g.Host.Frame(Dt);
        Assert.Null(g.Focused);
        g.Tap(Key.Down);
        Assert.Equal("B", g.Focused);
        Assert.Empty(g.Clicks);
    }

    [Fact]
    public void A_canvas_kept_off_the_focus_is_never_visited()
    {
        var g = Make();
        // The walk reaches F after four keys, then keeps pushing down and right, towards where
        // Pedal lies.
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down, Key.Down, Key.Right, Key.Down }) g.Tap(k);
        Assert.NotEqual("Pedal", g.Focused);
        Assert.DoesNotContain("Pedal", g.Clicks);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_by_a_tenth()
    {
        var g = Make();
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down }) g.Tap(k);
        g.Tap(Key.Right);
        // From 0.5 one step right gives 0.6 and two steps left give 0.4, compared to three
        // decimals because tenths are not exact in a float. Left and Right are used up by the
        // slider, so the focus stays on it.
        Assert.Equal(0.6f, g.Volume.Value, 3);
        g.Tap(Key.Left);
        g.Tap(Key.Left);
        Assert.Equal(0.4f, g.Volume.Value, 3);
        Assert.Equal("Volume", g.Focused);
    }

    [Fact]
    public void The_d_pad_moves_once_then_repeats_while_held_and_a_presses_b_goes_back()
    {
        var g = Make();
        g.Pad(PadButton.DPadRight);
        Assert.Equal("A", g.Focused);
        // held: one move at once, the next after the repeat delay
        g.Input.SetPadHeld(PadButton.DPadRight, true);
        g.Host.Frame(Dt);
        Assert.Equal("B", g.Focused);
        // Rounded up to whole frames. With n frames of delay, the button has been held n - 1
        // frames after the first loop, just short of the repeat, and n + 2 after the second, just
        // past it. C ends the row, so a further repeat could not change the result.
        int delay = (int)MathF.Ceiling(UiSystem.RepeatDelay / Dt);
        for (int i = 0; i < delay - 2; i++) g.Host.Frame(Dt);
        Assert.Equal("B", g.Focused);
        for (int i = 0; i < 3; i++) g.Host.Frame(Dt);
        Assert.Equal("C", g.Focused);
        g.Input.SetPadHeld(PadButton.DPadRight, false);
        g.Host.Frame(Dt);

        g.Pad(PadButton.A);
        Assert.Equal(new[] { "C" }, g.Clicks);
        g.Input.SetPadHeld(PadButton.B, true);
        // Back is read right after the frame that saw the button go down, while it is still held.
        g.Host.Frame(Dt);
        Assert.True(g.Host.Ui.BackPressed);
    }

    [Fact]
    public void The_left_stick_moves_the_focus_past_half_way()
    {
        var g = Make();
        g.Input.SetPadAxis(PadAxis.LeftStickY, 0.4f);
        g.Host.Frame(Dt);
        Assert.Null(g.Focused);
        g.Input.SetPadAxis(PadAxis.LeftStickY, 0.9f);
        g.Host.Frame(Dt);
        Assert.Equal("A", g.Focused);
        // Centring the stick for a frame makes the next push a new one. The first push only showed
        // A; the second moves down to D, so positive Y means down.
        g.Input.SetPadAxis(PadAxis.LeftStickY, 0f);
        g.Host.Frame(Dt);
        g.Input.SetPadAxis(PadAxis.LeftStickY, 0.9f);
        g.Host.Frame(Dt);
        Assert.Equal("D", g.Focused);
    }

    [Fact]
    public void While_a_screen_waits_for_a_key_the_ui_leaves_the_keys_alone()
    {
        var g = Make();
        g.Tap(Key.Right);
        g.Host.Ui.NavigationSuspended = true;
        g.Tap(Key.Right);
        g.Tap(Key.Enter);
        // Escape joins the suspended keys because a screen that waits for a key must be able to
        // receive it without the UI also going back.
        g.Input.Press(Key.Escape);
        g.Host.Frame(Dt);
        Assert.False(g.Host.Ui.BackPressed);
        Assert.Equal("A", g.Focused);
        Assert.Empty(g.Clicks);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_once()
    {
        var g = Make();
        g.Input.Pointer = g.Host.Ui.WindowCenter(g.Buttons["E"]);
        // The pointer rests on E for a frame before the tap, so the move and the click are handled
        // in separate frames.
        g.Host.Frame(Dt);
        g.Input.TapPointer();
        g.Host.Frame(Dt);
        g.Host.Frame(Dt);
        Assert.Equal(new[] { "E" }, g.Clicks);
    }

    /// <summary>
    /// Counts frames in which the horn control goes down, so a control that stayed down over
    /// several frames would still count once.
    /// </summary>
    sealed class HornCounter : Behaviour
    {
        public int Presses;
        protected internal override void OnFrame() { if (Input.ControlPressed(Control.Horn)) Presses++; }
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_one_press_of_its_control()
    {
        HornCounter counter = null!;
        var host = TestScenes.Loaded(s => counter = s.CreateObject("Horn").AddComponent(new HornCounter()));
        var bindings = ControlBindings.Defaults();
        // what the desktop does each frame: the keys, then the controls through the bindings
        void Frame()
        {
            // Must come before host.Frame: the control's value is worked out from the keys as they
            // stand now, and the frame then compares it with the previous one.
            host.Input.SetControl(Control.Horn, bindings.KeyboardValue(Control.Horn, host.Input));
            host.Frame(Dt);
        }
        Frame();
        host.Input.Press(Key.H);   // down and up before the frame sampled it
        Frame();
        // The frames after the press show that the tap is not counted again and that the control
        // falls back to 0.
        Frame();
        Frame();
        Assert.Equal(1, counter.Presses);
        Assert.True(host.Input.Get(Control.Horn) == 0);
    }
}
