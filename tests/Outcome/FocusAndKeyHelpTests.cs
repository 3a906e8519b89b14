/*
 * Checks two ways the drive gets paused without the PAUSE button: the window losing its focus, and
 * F1 opening the key list. Both end in the same pause panel and a time scale of 0, so the tests
 * read those two together. The tests drive an OutcomeRig and feed window focus and key presses
 * through its host's input.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.State;

namespace BusRoute.Tests.Outcome;

/// <summary>The drive behind another window, and the key help over the drive.</summary>
public class FocusAndKeyHelpTests
{
    /// <summary>
    /// Sets the focus state and then runs frames, because the game notices a change only while a
    /// frame runs.
    /// </summary>
    static void Focus(OutcomeRig rig, bool focused, int frames = 1)
    {
        rig.Host.Input.WindowFocused = focused;
        rig.Host.RunFrames(frames);
    }

    [Theory]
    // stored setting (null: never chosen), whether losing the focus pauses
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Losing_the_focus_while_driving_pauses_unless_switched_off_and_coming_back_stays_paused(int? stored, bool pauses)
    {
        using var rig = new OutcomeRig();
        // With null the key stays unwritten, so that row tests the default, which is to pause.
        if (stored is int v) rig.Prefs.SetInt(PrefKeys.PauseOnFocusLoss, v);
        rig.Host.RunSeconds(1f);

        Focus(rig, false, frames: 30);
        Assert.Equal(pauses, rig.Parts.PausePanel.ActiveSelf);
        Assert.Equal(pauses ? 0f : 1f, rig.Host.Time.TimeScale);

        // Thirty frames with the focus back leave time for an unwanted automatic resume to show
        // itself.
        Focus(rig, true, frames: 30);
        Assert.Equal(pauses, rig.Parts.PausePanel.ActiveSelf);
    }

    [Fact]
    public void Focus_lost_over_a_decided_level_or_an_open_pause_panel_changes_nothing()
    {
        using var rig = new OutcomeRig();
        // The panel is opened a second time before the focus goes, so the single RESUME below must
        // still bring the time scale back to 1; a pause counted twice would leave it at 0.
        rig.Press("PAUSE");
        rig.Press("RESUME");
        rig.Press("PAUSE");
        Focus(rig, false);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        Focus(rig, true);
        rig.Press("RESUME");
        Assert.Equal(1f, rig.Host.Time.TimeScale);

        rig.Win();
        rig.Host.RunFrames(2);
        Focus(rig, false, frames: 10);
        Assert.False(rig.Parts.PausePanel.ActiveSelf);
    }

    [Fact]
    public void F1_pauses_the_drive_and_lists_the_keys_bound_now_and_Escape_closes_the_list_first()
    {
        using var rig = new OutcomeRig();
        // Keeps the action's index too, because the help shows its lines in the order of
        // ControlBindings.Actions.
        var horn = ControlBindings.Actions.Select((a, i) => (a, i)).Single(x => x.a.Control == Control.Horn);
        // Rebound before the list is opened: a list with fixed texts would still show the default
        // key instead of J.
        rig.Host.Controls.Bindings.Keyboard[Control.Horn] = new List<Binding> { Binding.Parse("J") };
        rig.Host.RunFrames(1);

        rig.Host.Input.Press(Key.F1);
        rig.Host.RunFrames(1);
        var help = rig.Host.CurrentScene!.FindComponent<KeyHelp>()!;
        Assert.True(help.Object.ActiveSelf);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.Equal((horn.a.Label, "J"), (help.lines[horn.i].Action.Text, help.lines[horn.i].Keys.Text));
        Assert.Equal(ControlBindings.Display(Binding.Parse("LeftStick"), Device.Gamepad), help.lines[horn.i].Pad.Text);
        Assert.Contains(help.lines, l => l.Action.Text == "SCREENSHOT" && l.Keys.Text == "F12");

        // The first Escape takes away only the list; the pause panel below stays, and its KEYS
        // button can open the list again.
        rig.PressEscape();
        Assert.False(help.Object.ActiveSelf);
        Assert.True(rig.Parts.PausePanel.ActiveSelf);
        rig.Press("KEYS");
        Assert.True(help.Object.ActiveSelf);
    }
}
