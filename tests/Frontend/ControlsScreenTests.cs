/*
 * Opens the controls screen as a player would, rebinds keys and gamepad buttons, and checks the
 * box texts, the saved file and the live bindings against each other. Open leads through the
 * settings to the panel, Key_ sends one key and runs a frame, and OnDisk reads the saved names
 * back without using the game's own loader. Two further classes cover the settings opened from the
 * pause panel and the notice shown when a controls file could not be used. Presses take effect
 * only in a frame, so a frame has to run between an input and its check.
 */
using System.Text.Json;
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;
using BusRoute.Tests.Outcome;

namespace BusRoute.Tests.Frontend;

public class ControlsScreenTests
{
    /// <summary>
    /// Positions in the action list, looked up by label because the box buttons are named after
    /// them, as in "Key1_" plus the position. A label that is not found gives -1, and the button
    /// name then matches no action.
    /// </summary>
    static readonly int Horn = Index("HORN"), Accelerate = Index("ACCELERATE"), Engine = Index("ENGINE ON/OFF");

    static int Index(string label) => ControlBindings.Actions.ToList().FindIndex(a => a.Label == label);

    /// <summary>The main menu with the controls screen open (through the settings, as a player opens it).</summary>
    static FrontendRig Open()
    {
        var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("Settings");
        rig.Host.PressButton("CONTROLS");
        rig.Host.RunFrames(UiSystem.SettleFrames); // the panel settles before a key reaches it
        Assert.True(rig.Shown("ControlsPanel"));
        return rig;
    }

    static ControlsScreen Screen(FrontendRig rig) => rig.Get<ControlsScreen>("ControlsPanel");

    /// <summary>
    /// The frame after the press is what lets the screen take the key; without it the checks would
    /// see the state before.
    /// </summary>
    static void Key_(FrontendRig rig, Key k)
    {
        rig.Host.Input.Press(k);
        rig.Host.Frame(GameHost.DefaultFrameTime);
    }

    /// <summary>The names of one control's keys in controls.json on disk.</summary>
    static string[] OnDisk(FrontendRig rig, string section, string control)
    {
        // Parsed from the raw bytes, so it proves what was written and not what is in memory. A
        // missing section or control throws and fails the test.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(rig.DataDir, ControlsFile.FileName)));
        return doc.RootElement.GetProperty(section).GetProperty(control).EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public void Every_action_shows_its_keys_and_gamepad_input()
    {
        using var rig = Open();
        var s = Screen(rig);
        // Counted against the action list itself, so an action that the table below does not name
        // must still have a row.
        Assert.Equal(ControlBindings.Actions.Count, s.rows.Count);
        var expected = new (string Label, string Key1, string Key2, string Pad)[]
        {
            ("ACCELERATE", "W", "UP", "RT"), ("BRAKE / REVERSE", "S", "DOWN", "LT"),
            ("STEER LEFT", "A", "LEFT", "LEFT STICK"), ("STEER RIGHT", "D", "RIGHT", "LEFT STICK"),
            ("HANDBRAKE", "SPACE", ControlsScreen.Empty, "A"), ("ENGINE ON/OFF", "I", ControlsScreen.Empty, "Y"),
            ("HORN", "H", ControlsScreen.Empty, "L-STICK PRESS"), ("CAMERA", "V", ControlsScreen.Empty, "BACK"),
            ("PAUSE", "P", ControlsScreen.Empty, "START"), ("RESPAWN", "T", ControlsScreen.Empty, "X"),
        };
        foreach (var (label, k1, k2, pad) in expected)
        {
            var a = ControlBindings.Actions.Single(x => x.Label == label);
            // The second argument of BoxText picks the box: 0 and 1 are the two keys, -1 is the
            // gamepad.
            Assert.Equal((k1, k2, pad), (s.BoxText(a, 0), s.BoxText(a, 1), s.BoxText(a, -1)));
        }
        // every line fits on the screen, the last one's box too
        var panel = s.Object;
        var card = panel.Find("Card")!.GetComponent<UiElement>()!.Rect;
        var screen = panel.GetComponent<UiElement>()!.Rect;
        // Only the top and bottom edges are compared, since it is the number of rows that could
        // push the card off the screen.
        Assert.True(card.Y >= screen.Y && card.Bottom <= screen.Bottom, $"the controls card {card} leaves the screen {screen}");
    }

    [Fact]
    public void Pressing_a_box_then_a_key_rebinds_it_writes_the_file_at_once_and_the_devices_read_it()
    {
        using var rig = Open();
        rig.Host.PressButton($"Key1_{Horn}");
        var horn = ControlBindings.Actions[Horn];
        Assert.Equal(ControlsScreen.WaitingForKey, Screen(rig).BoxText(horn, 0));
        Key_(rig, Key.J);
        Assert.Equal("J", Screen(rig).BoxText(horn, 0));
        Assert.Equal(new[] { "J" }, OnDisk(rig, "keyboard", "Horn"));
        // No temporary file may be left in the data folder once the save is done.
        Assert.Empty(Directory.GetFiles(rig.DataDir, "*.tmp"));
        // the bindings the desktop samples are the ones just changed
        var input = new InputState();
        input.SetHeld(Key.J, true);
        // A fresh input state with only J held must read as a full horn, which shows that the live
        // bindings changed along with the file.
        Assert.Equal(1f, rig.Host.Controls.Bindings.KeyboardValue(Control.Horn, input));
        // and they hold after a restart
        rig.Restart();
        Assert.Equal("J", rig.Host.Controls.Bindings.Keyboard[Control.Horn].Single().Name);
    }

    [Fact]
    public void A_key_of_another_action_is_swapped_with_a_message_and_a_reserved_key_is_refused()
    {
        using var rig = Open();
        rig.Host.PressButton($"Key1_{Horn}");
        Key_(rig, Key.W);
        Assert.Contains("ACCELERATE now uses H", Screen(rig).Message);
        // The two actions trade keys in place. The horn had H and takes W, so H moves into the
        // first position that W held, and Up stays second.
        Assert.Equal(new[] { "H", "Up" }, OnDisk(rig, "keyboard", "Throttle"));
        Assert.Equal(new[] { "W" }, OnDisk(rig, "keyboard", "Horn"));

        rig.Host.PressButton($"Key1_{Horn}");
        // A refused key also ends the waiting, so the player has to press the box again to try
        // another one.
        Key_(rig, Key.F11);
        Assert.Contains("F11", Screen(rig).Message);
        Assert.Equal(new[] { "W" }, OnDisk(rig, "keyboard", "Horn"));
        Assert.False(Screen(rig).Waiting);
    }

    [Fact]
    public void Escape_while_waiting_cancels_and_leaves_the_panel_open_then_closes_it()
    {
        using var rig = Open();
        rig.Host.PressButton($"Key1_{Horn}");
        // The first Escape answers the waiting box and must not reach the panel too. Only the
        // second, with nothing waiting, closes the panel and returns to the settings.
        Key_(rig, Key.Escape);
        Assert.False(Screen(rig).Waiting);
        Assert.True(rig.Shown("ControlsPanel"));
        Assert.Equal(new[] { "H" }, OnDisk(rig, "keyboard", "Horn"));
        Key_(rig, Key.Escape);
        Assert.False(rig.Shown("ControlsPanel"));
        Assert.True(rig.Shown("SettingsPanel"));
    }

    [Fact]
    public void A_gamepad_button_rebinds_the_gamepad_box_and_defaults_put_everything_back()
    {
        using var rig = Open();
        rig.Host.PressButton($"Pad_{Horn}");
        Assert.Equal(ControlsScreen.WaitingForPad, Screen(rig).BoxText(ControlBindings.Actions[Horn], -1));
        rig.Host.Input.SetPadHeld(PadButton.Y, true);
        rig.Host.Frame(GameHost.DefaultFrameTime);
        // Released after its one frame so that the held button does not count as input for the
        // steps that follow.
        rig.Host.Input.SetPadHeld(PadButton.Y, false);
        Assert.Equal(new[] { "Y" }, OnDisk(rig, "gamepad", "Horn"));
        // Y belonged to the engine, so the gamepad boxes are swapped as keys are: the engine gets
        // the horn's old button. The file calls it "LeftStick", the screen "L-STICK PRESS".
        Assert.Equal(new[] { "LeftStick" }, OnDisk(rig, "gamepad", "Engine"));
        Assert.Equal("L-STICK PRESS", Screen(rig).BoxText(ControlBindings.Actions[Engine], -1));

        rig.Host.PressButton("DEFAULTS");
        // Compared byte for byte with the written form of the defaults, so key order and layout
        // count as well as the values.
        Assert.Equal(ControlsFile.ToJson(ControlBindings.Defaults()), File.ReadAllBytes(Path.Combine(rig.DataDir, ControlsFile.FileName)));
        Assert.Equal("Y", Screen(rig).BoxText(ControlBindings.Actions[Engine], -1));
    }

    [Fact]
    public void The_keyboard_alone_reaches_a_box_and_rebinds_it()
    {
        using var rig = Open();
        // the focus shows first, then walks down the first key column to the accelerator's box
        Key_(rig, Key.Down);
        // The walk is limited to 12 presses, so a box that cannot be reached fails the next check
        // and does not hang the test.
        for (int i = 0; i < 12 && rig.Host.Ui.Focused?.Object.Name != $"Key1_{Accelerate}"; i++) Key_(rig, Key.Down);
        Assert.Equal($"Key1_{Accelerate}", rig.Host.Ui.Focused?.Object.Name);
        Key_(rig, Key.Enter);
        Assert.True(Screen(rig).Waiting);
        // the arrow is the answer now, not a move of the focus
        Key_(rig, Key.K);
        // Only the first key is replaced, and Up keeps its place. The focus must stay on the same
        // box so that the player can go on from there.
        Assert.Equal(new[] { "K", "Up" }, OnDisk(rig, "keyboard", "Throttle"));
        Assert.Equal($"Key1_{Accelerate}", rig.Host.Ui.Focused?.Object.Name);
    }
}

public class PauseSettingsTests
{
    [Fact]
    public void The_pause_panel_opens_the_settings_whose_choices_apply_to_the_drive_at_once()
    {
        using var rig = new OutcomeRig();
        rig.Press("PAUSE");
        rig.Press("SETTINGS");
        var panel = rig.Host.CurrentScene!.Find("SettingsPanel")!;
        Assert.True(panel.ActiveInHierarchy);

        rig.Press("Low");
        // The render preset and the stored choice are numbered differently: "Low" sets preset 6
        // but is stored as 0.
        Assert.Equal(6, rig.Host.Render.QualityPreset);
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.GameQuality));
        rig.Press("Tilt");
        Assert.Equal(MobileInput.Tilt, SteeringMode.Current);

        var slider = panel.Find("SoundSlider")!.GetComponent<UiSlider>()!;
        slider.Value = 0.25f;
        var sim = Gamebus_Simulator.ins!;
        // No frame is run after the slider moves, so the volume must follow from setting the value
        // itself.
        Assert.Equal(0.25f, sim.GetComponent<AudioSource>()!.Volume);

        rig.Press("CONTROLS");
        Assert.True(rig.Host.CurrentScene!.Find("ControlsPanel")!.ActiveInHierarchy);
        // Escape walks back: the controls, the settings, then the pause itself
        rig.PressEscape();
        Assert.False(rig.Host.CurrentScene!.Find("ControlsPanel")!.ActiveInHierarchy);
        Assert.True(panel.ActiveInHierarchy);
        rig.PressEscape();
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        rig.PressEscape();
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
        // The steering mode is static and outlives the rig, so it is put back for the tests that
        // run later.
        SteeringMode.TrySet(0);
    }

    [Fact]
    public void The_pause_key_opens_and_closes_the_pause_panel()
    {
        using var rig = new OutcomeRig();
        rig.Host.Input.SetControl(Control.Pause, 1);
        rig.Host.RunFrames(1);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        rig.Host.Input.SetControl(Control.Pause, 0);
        // The released key needs a frame of its own. Without it the control would stay at 1 from
        // one frame to the next, and the second press would not be a new one.
        rig.Host.RunFrames(1);
        rig.Host.Input.SetControl(Control.Pause, 1);
        rig.Host.RunFrames(1);
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
    }
}

public class ControlsKeptNoticeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_controls_file_kept_aside_is_told_on_the_menu_once_and_whole(int width, int height)
    {
        using var rig = new FrontendRig();
        File.WriteAllText(Path.Combine(rig.DataDir, ControlsFile.FileName), "{ broken");
        // The broken file is written first and the restart makes the game read it, which is when
        // it is kept under another name and KeptAs is set.
        rig.Restart();
        rig.Host.Input.WindowSize = new System.Numerics.Vector2(width, height);
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        var notice = rig.Get<BusRoute.Game.Scenes.Notice>("ShareNotice");
        Assert.True(notice.Showing);
        Assert.Contains(Path.GetFileName(rig.Host.Controls.KeptAs!), notice.Text);
        // the file name is read to its end: no line cut, all lines within the pill
        var text = rig.Get<UiText>("ShareNotice/Text");
        var (lines, size) = text.Layout(rig.Host.Ui.Measurer);
        Assert.DoesNotContain(lines, l => l.EndsWith('…'));
        // The text's height is lines times size times spacing: two lines at size 20 with spacing
        // 1.2 take 48 units. Half a unit is allowed for rounding.
        Assert.True(lines.Count * size * text.LineSpacing <= text.Rect.H + 0.5f, $"{lines.Count} lines at {size} do not fit {text.Rect}");
        // Wrapping may split the long file name, so the lines are joined and spaces removed before
        // the end is compared.
        Assert.EndsWith(Path.GetFileName(rig.Host.Controls.KeptAs!), string.Concat(lines).Replace(" ", ""), StringComparison.Ordinal);
        // Gives the first notice time to end, so a notice showing after the reload would have to
        // be a second one.
        rig.Host.RunSeconds(9);
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        Assert.False(rig.Get<BusRoute.Game.Scenes.Notice>("ShareNotice").Showing);
    }
}
