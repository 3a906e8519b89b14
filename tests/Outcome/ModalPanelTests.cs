/*
 * Tests the panels that wait for an answer in the full game scenes, with a real bus under them.
 * The nested Drive loads a career level and offers the player's moves: wait for GO!, start the
 * engine, hold keys, press Enter. Tests call WaitForGo before Enter, because a button that has
 * just appeared ignores keys for some frames. Movement is judged by position and speed, and panels
 * by whether they are active, so the checks follow what a player would see. The alert tests also
 * compare canvas order and rectangles.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Game.Story;

namespace BusRoute.Tests.Outcome;

/// <summary>
/// The panels of the drive that the player answers: one Enter presses their button, the bus waits for
/// them with the accelerator held, and an alert is drawn over them, whole.
/// </summary>
public class ModalPanelTests
{
    /// <summary>
    /// Handed to the runs and frames of these tests, so 3 s means 180 steps.
    /// </summary>
    const float Dt = 1 / 60f;

    /// <summary>
    /// One loaded level with the player's actions on it. It owns the host, so each test disposes
    /// it.
    /// </summary>
    sealed class Drive : IDisposable
    {
        public readonly GameHost Host;
        /// <summary>
        /// Looked up again at each use, so it follows the scene now running and not the one first
        /// loaded.
        /// </summary>
        public Gamebus_Simulator Sim => Gamebus_Simulator.ins!;
        public VehicleController Bus => Sim.Vehicle!;
        public Vector3 Position => Sim.activeCar!.Position;

        /// <summary>
        /// Takes the zero-based level index: 16 is level 17. One frame is run after the load so the
        /// components have started before a test touches them.
        /// </summary>
        public Drive(int level)
        {
            Log.ToStandardError = false;
            Host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
            Assert.Null(GameScenes.ApplyLaunchChoice(Host, 0, level));
            Host.LoadScene(SceneNames.GamePlay);
            Host.Frame(Dt);
        }

        /// <summary>
        /// Also false when there is no briefing at all, so a test should see it true, or wait for
        /// GO!, before it relies on a false.
        /// </summary>
        public bool BriefingOpen => Dialoges_Game.instance?.chatting is { ActiveInHierarchy: true };

        public void WaitForGo()
        {
            Assert.True(Host.RunUntil(() => Host.Ui.FindButtons("BriefingNext").Any(b => b.Interactable), 30f, Dt), "GO! never showed");
            Host.RunFrames(UiSystem.SettleFrames, Dt); // a panel that just came takes no key
        }

        /// <summary>
        /// Does nothing when the engine already runs, because the same key could switch it off. The
        /// control is held for one frame and released for another, so it reads as a single press.
        /// </summary>
        public void StartEngine()
        {
            if (Bus.EngineRunning) return;
            Host.Input.SetControl(Control.Engine, 1f, digital: true);
            Host.Frame(Dt);
            Host.Input.SetControl(Control.Engine, 0f, digital: true);
            Host.Frame(Dt);
            Assert.True(Bus.EngineRunning, "the engine key did not start the engine");
        }

        /// <summary>Accelerator and right steering held down, as a player mashing the keys.</summary>
        public void HoldKeys(bool down)
        {
            Host.Input.SetControl(Control.Throttle, down ? 1f : 0f, digital: true);
            Host.Input.SetControl(Control.Steer, down ? 1f : 0f, digital: true);
        }

        /// <summary>
        /// The press is seen by the frame run right after it, so its effect can be checked on
        /// return.
        /// </summary>
        public void Enter()
        {
            Host.Input.Press(Key.Enter);
            Host.Frame(Dt);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void One_Enter_on_a_fresh_briefing_presses_GO_and_until_then_the_bus_stays_put_with_the_accelerator_held()
    {
        using var d = new Drive(0);
        d.WaitForGo();
        d.StartEngine();
        var start = d.Position;
        // The keys go down with the engine already running, so only the hold of the briefing can
        // keep the bus in place.
        d.HoldKeys(true);
        d.Host.RunSeconds(3f, Dt);
        Assert.True(d.Bus.InputHeld, "the controls were not held under the briefing");
        Assert.True(Vector3.Distance(start, d.Position) < 0.3f, $"the bus moved {Vector3.Distance(start, d.Position):0.00} m under the briefing");
        Assert.Equal(0f, d.Bus.SteerInput);
        Assert.Null(d.Host.Ui.Focused); // nothing was navigated: the ring is not shown yet

        d.Enter();
        Assert.False(d.BriefingOpen, "one Enter did not press GO!");
        // The keys have been down all along: the same input that did nothing before must now move
        // the bus more than 3 m.
        d.Host.RunSeconds(3f, Dt);
        Assert.False(d.Bus.InputHeld);
        Assert.True(Vector3.Distance(start, d.Position) > 3f, $"the bus moved only {Vector3.Distance(start, d.Position):0.00} m after GO!");
    }

    [Fact]
    public void Enter_while_the_briefing_is_still_typed_shows_it_whole_with_GO_and_the_next_Enter_goes()
    {
        using var d = new Drive(0);
        var briefing = Dialoges_Game.instance!;
        d.WaitForGo();
        // the briefing typed again from its start: GO! waits for the end of the text
        briefing.dailog!.Text = "";
        // GO! was already on show after WaitForGo, so it is hidden by hand and the text emptied;
        // otherwise the restarted conversation would begin with a live button.
        briefing.next!.Object.SetActive(false);
        briefing.StartConversation();
        d.Host.RunSeconds(0.3f, Dt);
        Assert.True(d.BriefingOpen);
        Assert.False(briefing.next.IsLive);
        string whole = briefing.sentences1[briefing.Index];
        // Proves the text is still being typed after 0.3 s. Were it complete, the next Enter would
        // press GO! and the test would check the wrong step.
        Assert.NotEqual(whole, briefing.dailog!.Text);

        d.Enter();
        Assert.True(d.BriefingOpen);
        Assert.Equal(whole, briefing.dailog.Text);
        Assert.True(briefing.next.IsLive, "Enter on the typing briefing did not show GO!");
        // the key went to the briefing: no ring on a button of the HUD under it
        Assert.Null(d.Host.Ui.Focused);
        // One more second catches a typing routine that was not stopped and would go on adding
        // letters to the full text.
        d.Host.RunSeconds(1f, Dt);
        Assert.Equal(whole, briefing.dailog.Text);

        d.Enter();
        Assert.False(d.BriefingOpen, "the next Enter did not press GO!");
        // Here true means that the clock runs.
        Assert.True(Time_Controller.ispause, "the countdown did not start");
        Assert.False(d.Host.CurrentScene!.Find("OutcomeCanvas/PausePanel")!.ActiveSelf);
    }

    [Fact]
    public void A_message_brings_a_rolling_bus_gently_to_a_stop_and_OK_gives_the_drive_back()
    {
        using var d = new Drive(0);
        d.WaitForGo();
        d.Enter();
        Assert.False(d.BriefingOpen);
        d.StartEngine();
        // The accelerator is never released in this test, so the stop has to come from the
        // message, and the bus can drive on by itself after OK.
        d.Host.Input.SetControl(Control.Throttle, 1f, digital: true);
        Assert.True(d.Host.RunUntil(() => d.Bus.Speed >= 25f, 20f, Dt), $"the bus only reached {d.Bus.Speed:0} km/h");

        Dialoge_Bus.instance!.PrintMessage1("The next stop is closed today.");
        // Speed is in km/h, so dividing by 3.6 gives m/s: 25 km/h is 6.9 m/s, and the limit below
        // then asks for a stop of at least about 2 s.
        float v0 = d.Bus.Speed / 3.6f, t0 = d.Host.Time.TimeSinceSceneLoad;
        Assert.True(d.Host.RunUntil(() => d.Bus.Speed < 1f, 15f, Dt), $"the bus still rolls at {d.Bus.Speed:0} km/h under the message");
        float took = d.Host.Time.TimeSinceSceneLoad - t0;
        // gently: well under a full brake's 6.5 m/s², yet it stops
        Assert.True(v0 / took < 3.5f, $"stopped from {v0 * 3.6f:0} km/h in {took:0.0} s: {v0 / took:0.0} m/s² is no gentle stop");
        var stopped = d.Position;
        d.Host.RunSeconds(2f, Dt);
        Assert.True(Vector3.Distance(stopped, d.Position) < 0.3f, "the bus crept on under the message");

        d.Enter();
        Assert.False(d.Host.CurrentScene!.Find("StoryCanvas/MessagePanel")!.ActiveSelf, "one Enter did not press OK");
        Assert.True(d.Host.RunUntil(() => d.Bus.Speed > 5f, 10f, Dt), "the bus did not drive on after OK");
    }

    /// <summary>
    /// Two wide windows and one of 4:3, where the least width is left for the alert beside the
    /// briefing.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_low_fuel_alert_shows_over_the_briefing_whole_and_clear_of_it(int width, int height)
    {
        // level 17: the tank is cut low while the briefing is still being read
        using var d = new Drive(16);
        d.Host.Input.WindowSize = new Vector2(width, height);
        var scene = d.Host.CurrentScene!;
        var alert = scene.Find("AlertCanvas/FuelAlert")!;
        Assert.True(d.Host.RunUntil(() => alert.ActiveInHierarchy, 30f, Dt), "the low-fuel alert never showed");
        Assert.True(d.BriefingOpen, "the alert of this level comes while the briefing is still open");

        var alertCanvas = alert.GetComponentInParent<Canvas>()!;
        // A higher SortingOrder is drawn later, so the alert must exceed each of these canvases to
        // stay readable.
        foreach (var other in new[] { "StoryCanvas", "MissionCanvas", "HudDialogs", "PopUpCanvas", "FadeCanvas", "BusCanvas", "ActionCanvas" })
            Assert.True(alertCanvas.SortingOrder > scene.Find(other)!.GetComponent<Canvas>()!.SortingOrder, $"the alert sorts under {other}");

        var box = alert.GetComponent<UiElement>()!.Rect;
        var briefing = scene.Find("StoryCanvas/BriefingPanel")!.GetComponent<UiElement>()!.Rect;
        var screen = alertCanvas.Rect;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= screen.W && box.Bottom <= screen.H, $"the alert {box} leaves the screen {screen}");
        // Two rectangles overlap only if they do so on both axes; one failed comparison is enough
        // to keep them apart.
        Assert.False(box.X < briefing.Right && box.Right > briefing.X && box.Y < briefing.Bottom && box.Bottom > briefing.Y,
            $"the alert {box} covers the briefing {briefing}");

        var text = alert.Find("Text")!.GetComponent<UiText>()!;
        var (lines, size) = text.Layout(d.Host.Ui.Measurer);
        Assert.DoesNotContain(lines, l => l.EndsWith('…'));
        // Line count times font size times spacing is the height of the text; half a unit is
        // allowed for rounding.
        Assert.True(lines.Count * size * text.LineSpacing <= text.Rect.H + 0.5f, $"'{text.Text}' is taller than its place ({lines.Count} lines of {size})");
        // Joins the lines and ignores spaces, since wrapping drops the space at a line's end; a
        // lost word would still show.
        Assert.True(string.Concat(lines).Replace(" ", "") == text.Text.Replace(" ", ""), $"the alert shows '{string.Join("|", lines)}'");
    }

    [Fact]
    public void A_low_fuel_alert_read_over_the_briefing_comes_again_once_go_is_pressed()
    {
        using var d = new Drive(16);
        var alert = d.Host.CurrentScene!.Find("AlertCanvas/FuelAlert")!;
        Assert.True(d.Host.RunUntil(() => alert.ActiveInHierarchy, 30f, Dt), "the low-fuel alert never showed");
        // The alert has to leave by itself within 4 s, so that a later sighting is a new one and
        // not the first still standing.
        Assert.True(d.Host.RunUntil(() => !alert.ActiveInHierarchy, 4f, Dt));
        // while the briefing stays open it does not nag
        Assert.False(d.Host.RunUntil(() => alert.ActiveInHierarchy, 5f, Dt), "the alert came again with the briefing still open");

        d.WaitForGo();
        d.Enter();
        Assert.False(d.BriefingOpen);
        // Pressing GO! brings it once more; the last check then watches 5 s to show that it is not
        // repeated again.
        Assert.True(d.Host.RunUntil(() => alert.ActiveInHierarchy, 3f, Dt), "no alert after GO!");
        Assert.Equal(BusRoute.Game.Missions.FuelAlertWords.StopDrive, alert.Find("Text")!.GetComponent<UiText>()!.Text);
        Assert.True(d.Host.RunUntil(() => !alert.ActiveInHierarchy, 4f, Dt), "the alert after GO! stays");
        Assert.False(d.Host.RunUntil(() => alert.ActiveInHierarchy, 5f, Dt), "a third alert");
    }
}
