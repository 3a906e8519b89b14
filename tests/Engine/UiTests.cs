/*
 * Drives buttons, canvases, a slider, an input field, pointer events and text layout with scripted
 * input. Make builds a scene with one canvas and lets the test hang its widgets under it. A test
 * then sets the pointer, keys or text on Host.Input and runs a frame so that the UI takes them in;
 * after ClickAt and PressButton the results are there without a further frame. Listeners write to
 * local lists, which the tests compare.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Tests.Engine;

public class UiTests
{
    sealed class Ui
    {
        public GameHost Host = null!;
        public Canvas Canvas = null!;
        public SceneObject Root = null!;
    }

    static Ui Make(Action<Scene, SceneObject> build)
    {
        var ui = new Ui();
        // The build callback runs while Loaded is still working, so ui.Host is null inside it;
        // callbacks may use only the scene and the root.
        ui.Host = TestScenes.Loaded(s =>
        {
            ui.Root = s.CreateObject("Canvas");
            ui.Canvas = ui.Root.AddComponent(new Canvas());
            build(s, ui.Root);
        });
        return ui;
    }

    static UiButton AddButton(Scene s, SceneObject parent, string name, float x, float y, List<string> clicks)
    {
        var o = s.CreateObject(name, parent);
        var b = o.AddComponent(new UiButton());
        // The button covers x to x + 200 and y to y + 80, measured from the canvas's top-left
        // corner.
        b.Place(0, 0, x, y, 200, 80, 0, 0);
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Button_clicks_through_the_pointer_and_respects_interactable()
    {
        var clicks = new List<string>();
        UiButton ok = null!;
        var ui = Make((s, root) => ok = AddButton(s, root, "OK", 100, 100, clicks));
        ui.Host.PressButton("OK");
        Assert.Equal(new[] { "OK" }, clicks);
        ok.Interactable = false;
        // PressButton throws for a button that is switched off, while a plain click at (150, 150),
        // inside its box, passes without effect. The single entry is the one from before.
        Assert.Throws<InvalidOperationException>(() => ui.Host.PressButton("OK"));
        ui.Host.Ui.ClickAt(new Vector2(150, 150));
        Assert.Single(clicks);
    }

    [Fact]
    public void Press_down_on_one_button_and_release_on_another_clicks_neither()
    {
        var clicks = new List<string>();
        var ui = Make((s, root) => { AddButton(s, root, "A", 0, 0, clicks); AddButton(s, root, "B", 400, 0, clicks); });
        var input = ui.Host.Input;
        // A spans 0 to 200 and B 400 to 600 across, so the press lands on A and the release on B,
        // each in a frame of its own.
        input.Pointer = new Vector2(50, 50); input.PointerDown = true; ui.Host.Frame(1 / 60f);
        input.Pointer = new Vector2(450, 50); input.PointerDown = false; ui.Host.Frame(1 / 60f);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Covered_button_cannot_be_pressed_and_later_canvas_draws_on_top()
    {
        var clicks = new List<string>();
        var ui = Make((s, root) =>
        {
            AddButton(s, root, "Under", 100, 100, clicks);
            var top = s.CreateObject("Top");
            // The higher sorting order puts this canvas over the root one. Its image takes pointer
            // hits and is stretched over the button, so PressButton refuses and names the image in
            // its message.
            top.AddComponent(new Canvas { SortingOrder = 5 });
            var cover = s.CreateObject("Cover", top).AddComponent(new UiImage { RaycastTarget = true });
            cover.Stretch();
        });
        var ex = Assert.Throws<InvalidOperationException>(() => ui.Host.PressButton("Under"));
        Assert.Contains("Cover", ex.Message);
        Assert.Empty(clicks);
        Assert.Equal("Cover", ui.Host.Ui.DrawList().Last().Object.Name);
    }

    [Fact]
    public void Canvas_scales_with_the_window_and_corner_anchors_stay_in_corners()
    {
        UiImage corner = null!;
        var ui = Make((s, root) =>
        {
            corner = s.CreateObject("C", root).AddComponent(new UiImage());
            corner.Place(1, 0, -10, 10, 100, 50, 1, 0); // top-right, 10 units in
        });
        ui.Host.Input.WindowSize = new Vector2(2560, 1440);
        // At twice the scale the 2560 pixels are 1280 canvas units, so a right edge 10 units in
        // lies at 1270.
        Assert.Equal(2f, ui.Canvas.Scale, 3);
        var r = corner.Rect;
        Assert.Equal(1280f - 10f, r.Right, 2);
        ui.Host.Input.WindowSize = new Vector2(1920, 720); // wider window: the canvas grows sideways
        var win = ui.Canvas.ToWindow(new Vector2(corner.Rect.Right, corner.Rect.Y));
        // The 10 unit margin is turned into pixels with the current scale, so the check holds
        // whatever scale the canvas picks for this window shape.
        Assert.Equal(1920f - 10f * ui.Canvas.Scale, win.X, 1);
    }

    [Fact]
    public void Slider_follows_a_drag_and_calls_its_listener()
    {
        UiSlider sl = null!;
        var seen = new List<float>();
        var ui = Make((s, root) =>
        {
            sl = s.CreateObject("Music", root).AddComponent(new UiSlider());
            sl.Place(0, 0, 100, 100, 400, 40, 0, 0);
            sl.AddListener(seen.Add);
        });
        var input = ui.Host.Input;
        // The slider spans 100 to 500. The press at 110 gives the first value, 400 gives (400 -
        // 100) / 400 = 0.75, and 900 is past the end and is held at 1. That makes three listener
        // calls, and the release adds none.
        input.Pointer = new Vector2(110, 120); input.PointerDown = true; ui.Host.Frame(1 / 60f);
        input.Pointer = new Vector2(400, 120); ui.Host.Frame(1 / 60f);
        input.Pointer = new Vector2(900, 120); ui.Host.Frame(1 / 60f);
        input.PointerDown = false; ui.Host.Frame(1 / 60f);
        Assert.Equal(1f, sl.Value);
        Assert.Equal(0.75f, seen[1], 3);
        sl.SetValueQuietly(0.2f);
        // Still three, because the quiet setter changes the value without calling the listener.
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// A limit of 0 means no limit. Otherwise it counts characters as the reader sees them, not
    /// UTF-16 units: two emoji after "ab" make 4, though the string's length is 6, so the "c" that
    /// follows is dropped.
    /// </summary>
    public static TheoryData<string[], int, string> Typing => new()
    {
        { new[] { "abc" }, 0, "abc" },
        { new[] { "abcdef" }, 4, "abcd" },
        { new[] { "ab", "😀😀", "c" }, 4, "ab😀😀" },           // an emoji is one character
        { new[] { "line1\nline2" }, 0, "line1\nline2" },       // pasted newline is kept as typed
        { new[] { "👍🏽x" }, 1, "👍🏽" },                        // a modified emoji is never split
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Input_field_keeps_whole_characters_within_its_limit(string[] chunks, int limit, string expected)
    {
        UiInputField f = null!;
        var ui = Make((s, root) =>
        {
            f = s.CreateObject("Name", root).AddComponent(new UiInputField { CharacterLimit = limit });
            f.Place(0, 0, 0, 0, 300, 50, 0, 0);
        });
        // The click gives the field focus, which it needs before it takes in text.
        ui.Host.Ui.ClickAt(new Vector2(20, 20));
        Assert.True(f.Focused);
        // Each chunk gets its own frame, since the next assignment would replace one that had not
        // been read.
        foreach (var c in chunks) { ui.Host.Input.Pasted = c; ui.Host.Frame(1 / 60f); }
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Backspace_removes_the_character_before_the_caret_not_half_an_emoji()
    {
        UiInputField f = null!;
        var ui = Make((s, root) => { f = s.CreateObject("Name", root).AddComponent(new UiInputField()); f.Place(0, 0, 0, 0, 300, 50, 0, 0); });
        ui.Host.Ui.ClickAt(new Vector2(20, 20));
        ui.Host.Input.TypedText = "Ann😀"; ui.Host.Frame(1 / 60f);
        ui.Host.Input.Press(Key.Backspace); ui.Host.Frame(1 / 60f);
        Assert.Equal("Ann", f.Text);
        // The caret moves from the end to between the two n's, so Backspace takes the first of
        // them and "An" is left.
        ui.Host.Input.Press(Key.Left); ui.Host.Frame(1 / 60f);
        ui.Host.Input.Press(Key.Backspace); ui.Host.Frame(1 / 60f);
        Assert.Equal("An", f.Text.Substring(0, 2));
        Assert.Equal("Ann".Length - 1, f.Text.Length);
    }

    [Fact]
    public void Escape_is_the_back_key_unless_a_field_is_being_edited()
    {
        UiInputField f = null!;
        var ui = Make((s, root) => { f = s.CreateObject("Name", root).AddComponent(new UiInputField()); f.Place(0, 0, 0, 0, 300, 50, 0, 0); });
        bool back = false;
        ui.Host.Input.Press(Key.Escape);
        // BackPressed is sampled from inside the frame, and the |= keeps a hit from being wiped by
        // a later frame. The hook stays in place for the second half, hence the reset of back.
        ui.Host.AddFrameHook(() => back |= ui.Host.Ui.BackPressed);
        ui.Host.Frame(1 / 60f);
        Assert.True(back);
        back = false;
        ui.Host.Ui.ClickAt(new Vector2(20, 20));
        // A focused field uses up the Escape to end its editing, so the same press must not also
        // count as back.
        ui.Host.Input.Press(Key.Escape); ui.Host.Frame(1 / 60f);
        Assert.False(back);
        Assert.False(f.Focused);
    }

    [Fact]
    public void Pointer_entries_added_at_run_time_fire_enter_down_up_exit()
    {
        var seen = new List<string>();
        var ui = Make((s, root) =>
        {
            var o = s.CreateObject("Pedal", root);
            o.AddComponent(new UiImage { RaycastTarget = true }).Place(0, 0, 0, 0, 100, 100, 0, 0);
            var pe = o.AddComponent(new PointerEvents());
            pe.Enter.Add(() => seen.Add("enter")); pe.Exit.Add(() => seen.Add("exit"));
            pe.Down.Add(() => seen.Add("down")); pe.Up.Add(() => seen.Add("up"));
        });
        var input = ui.Host.Input;
        // One change per frame: move in, press, release, move out. Each step should add one entry,
        // so the list shows the order as well as the count.
        input.Pointer = new Vector2(50, 50); ui.Host.Frame(1 / 60f);
        input.PointerDown = true; ui.Host.Frame(1 / 60f);
        input.PointerDown = false; ui.Host.Frame(1 / 60f);
        input.Pointer = new Vector2(500, 500); ui.Host.Frame(1 / 60f);
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, seen);
    }

    [Fact]
    public void Long_text_is_cut_on_screen_but_never_changed()
    {
        UiText t = null!;
        // The box is 100 wide and 24 high, room for a single line at size 20, so the second line
        // is dropped and the first is cut to fit.
        var ui = Make((s, root) => { t = s.CreateObject("Name", root).AddComponent(new UiText { FontSize = 20 }); t.Place(0, 0, 0, 0, 100, 24, 0, 0); });
        t.Text = "A very long driver name\nsecond line";
        var (lines, _) = t.Layout(ui.Host.Ui.Measurer);
        Assert.Single(lines);
        Assert.EndsWith("…", lines[0]);
        // The width is measured at the same size as the text, with half a unit allowed for
        // rounding.
        Assert.True(ui.Host.Ui.Measurer.Width(lines[0], 20, false) <= 100.5f);
        Assert.Equal("A very long driver name\nsecond line", t.Text);
    }
}
