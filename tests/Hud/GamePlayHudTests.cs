/*
 * Checks that the built driving HUD fits the gameplay controller that works through it. A HudRig
 * builds the scene with Gamebus_Simulator's fields filled in, and the tests inspect those fields,
 * press buttons by name, or change state and run frames. Button handlers take effect during the
 * press, while captions, plates and gauges follow in the next frame, so many tests run a frame
 * before reading them. The layout test measures the parts in several window sizes.
 */
using System.Numerics;
using System.Reflection;
using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Tests.Hud;

public class GamePlayHudTests
{
    /// <summary>
    /// A null result means the field exists but was not set. A name that is not a public instance
    /// field makes GetField return null, and the call then throws, so a renamed field fails loudly.
    /// </summary>
    static object? Field(Gamebus_Simulator sim, string name) =>
        typeof(Gamebus_Simulator).GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(sim);

    /// <summary>
    /// Some controller fields hold a scene object and others a component on one. This brings both
    /// to the object whose active state can be checked.
    /// </summary>
    static SceneObject ObjectOf(object value) => value switch
    {
        SceneObject o => o,
        Component c => c.Object,
        _ => throw new InvalidOperationException($"{value} is not on a scene object"),
    };

    /// <summary>
    /// One case per field, so a failure names the part that was left out. The canvas is not shown,
    /// which means that building alone must have set the field.
    /// </summary>
    [Theory]
    [InlineData("busCanvas")] [InlineData("busEngineButton")] [InlineData("engineButton")]
    [InlineData("engineOn")] [InlineData("engineOff")] [InlineData("actionButton")] [InlineData("busDoor")]
    [InlineData("fuel")] [InlineData("levels")] [InlineData("parkingImage")] [InlineData("healthBar")]
    [InlineData("fadingPanel")] [InlineData("coinText")] [InlineData("coinText1")] [InlineData("coinText2")]
    [InlineData("fuelFillImage")] [InlineData("giveBus3")] [InlineData("driverName")] [InlineData("driverImage")]
    [InlineData("heliTutorialPanel")] [InlineData("carControl")] [InlineData("helicopterControl")]
    public void Building_the_hud_sets_up_the_controller_field(string field)
    {
        using var rig = new HudRig(showCanvas: false);
        Assert.NotNull(Field(rig.Sim, field));
    }

    /// <summary>
    /// The canvas is left as built, because showing it would hide the fact that busCanvas starts
    /// inactive. ActiveSelf ignores parents, so carControl can count as shown inside that hidden
    /// canvas.
    /// </summary>
    [Theory]
    [InlineData("busCanvas", false)] [InlineData("busEngineButton", false)] [InlineData("actionButton", false)]
    [InlineData("parkingImage", false)] [InlineData("healthBar", false)] [InlineData("fadingPanel", false)]
    [InlineData("coinText", false)] [InlineData("coinText1", false)] [InlineData("coinText2", false)]
    [InlineData("fuelFillImage", false)] [InlineData("giveBus3", false)] [InlineData("heliTutorialPanel", false)]
    [InlineData("helicopterControl", false)] [InlineData("carControl", true)] [InlineData("levels", true)]
    [InlineData("fuel", true)] [InlineData("driverName", true)]
    public void Each_part_starts_shown_or_hidden(string field, bool shown)
    {
        using var rig = new HudRig(showCanvas: false);
        Assert.Equal(shown, ObjectOf(Field(rig.Sim, field)!).ActiveSelf);
    }

    /// <summary>
    /// The door button and flight controls must lie outside the bus canvas, because stops hide that
    /// canvas while the door button is still needed. The other checks pin down what gameplay code
    /// looks up by position or component, such as the health fill being the bar's first child.
    /// </summary>
    [Fact]
    public void The_parts_sit_where_the_gameplay_code_expects_them()
    {
        using var rig = new HudRig(coins: 730);
        var sim = rig.Sim;
        var canvas = sim.busCanvas!;
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.Contains(sim.carControl!, canvas.Descendants());
        Assert.Contains(sim.busEngineButton!, canvas.Descendants());
        Assert.DoesNotContain(sim.actionButton!, canvas.Descendants());
        Assert.DoesNotContain(sim.helicopterControl!, canvas.Descendants());
        Assert.NotNull(sim.helicopterControl!.GetComponent<Canvas>());

        // the health is the fill of the bar's first child
        var health = sim.healthBar!.Child(0).GetComponent<UiImage>();
        Assert.NotNull(health);
        Assert.Equal(FillMethod.Horizontal, health!.Fill);

        Assert.Equal(0f, sim.parkingImage!.FillAmount);
        Assert.Equal(FillMethod.Radial, sim.parkingImage.Fill);

        // the action button is a button with an image: the icon the stops set
        Assert.NotNull(sim.actionButton!.GetComponent<UiButton>());
        // Compared by reference: the button must show the shared door picture itself.
        Assert.Same(GameArt.Door, sim.actionButton.GetComponent<UiImage>()!.Picture);

        foreach (var popup in new[] { sim.coinText!, sim.coinText1!, sim.coinText2!, sim.fuelFillImage! })
        {
            var anim = popup.Object.GetComponent<AnimationController>();
            Assert.NotNull(anim);
            // The animation is off at rest and only runs once an award starts it.
            Assert.False(anim!.Enabled);
        }

        Assert.Equal("$730", sim.levels!.Text);
        Assert.Same(sim.engineOn, sim.engineButton!.Picture);

        // the pause button is there for the outcome controller to bind
        Assert.Single(rig.Host.Ui.FindButtons("PAUSE"));
        // The HUD only creates the pause button. A listener added here would run beside the one
        // bound by the outcome controller.
        Assert.Equal(0, rig.Hud.Pause.ListenerCount);
    }

    /// <summary>
    /// The visible plate sits under ActionCanvas and follows the button's active state one frame
    /// later. Pressing must reach the listener even though the bus canvas is inactive.
    /// </summary>
    [Fact]
    public void The_door_button_works_while_the_stop_hides_the_driving_controls()
    {
        using var rig = new HudRig();
        int opened = 0;
        var sim = rig.Sim;
        // the pick-up staging: driving controls away, door button offered
        sim.busCanvas!.SetActive(false);
        sim.actionButton!.SetActive(true);
        sim.actionButton.GetComponent<UiButton>()!.AddListener(() => opened++);
        rig.Host.RunFrames(1);
        Assert.True(rig.Hud.ActionCanvas.Object.Find("ActionPlate")!.ActiveInHierarchy);

        rig.Host.PressButton("ACTION");
        Assert.Equal(1, opened);

        sim.actionButton.SetActive(false);
        rig.Host.RunFrames(1);
        Assert.False(rig.Hud.ActionCanvas.Object.Find("ActionPlate")!.ActiveSelf);
    }

    /// <summary>
    /// The picture changes during the press, so it is checked at once, whereas the caption is
    /// rewritten by the next frame. With the engine running, the button shows engineOff and reads
    /// STOP, meaning what a press would do next.
    /// </summary>
    [Fact]
    public void The_engine_button_runs_both_handlers_and_swaps_its_icon()
    {
        using var rig = new HudRig();
        rig.Sim.busEngineButton!.SetActive(true);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("ENGINE");
        Assert.True(rig.Sim.isEngineOn);
        Assert.Same(rig.Sim.engineOff, rig.Sim.engineButton!.Picture);
        rig.Host.RunFrames(1);
        Assert.Equal("STOP", rig.Hud.Gauges.engineCaption!.Text);
    }

    /// <summary>
    /// The index starts at 0 and goes up by one per press, so two presses give 2.
    /// </summary>
    [Fact]
    public void Music_button_steps_through_the_tracks()
    {
        using var rig = new HudRig();
        rig.Host.PressButton("MUSIC");
        rig.Host.PressButton("MUSIC");
        Assert.Equal(2, rig.Sim.MusicIndex);
    }

    /// <summary>
    /// The award lifts 3900 to 4000 and opens the panel. TAKE spends the 4000 and records ownership
    /// but no dismissal, while NO THANKS keeps the coins and records only the dismissal. Both must
    /// close the panel within the press, since no frame runs afterwards.
    /// </summary>
    [Theory]
    [InlineData("TAKE", 0, 1, 0)]
    [InlineData("NO THANKS", 4000, 0, 1)]
    public void Gift_panel_buttons_run_their_handler_and_close_the_panel(string button, int coinsAfter, int ownsCoach, int dismissed)
    {
        using var rig = new HudRig(coins: 3900);
        rig.Sim.AddCoins();
        rig.Host.RunFrames(1);
        Assert.True(rig.Sim.giveBus3!.ActiveSelf);

        rig.Host.PressButton(button);

        Assert.False(rig.Sim.giveBus3.ActiveSelf);
        Assert.Equal(coinsAfter, rig.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(ownsCoach, rig.Host.Prefs.GetInt(PrefKeys.Gun(2)));
        Assert.Equal(dismissed, rig.Host.Prefs.GetInt(PrefKeys.Bus3Reward));
    }

    /// <summary>
    /// The frame after showing the panel lets its button become pressable before it is looked for.
    /// </summary>
    [Fact]
    public void Fly_tutorial_closes_with_ok()
    {
        using var rig = new HudRig();
        rig.Sim.heliTutorialPanel!.SetActive(true);
        rig.Host.RunFrames(1);
        rig.Host.PressButton("OK");
        Assert.False(rig.Sim.heliTutorialPanel.ActiveSelf);
    }

    [Fact]
    public void Coin_pop_up_rises_and_fades_then_shows_afresh_on_the_next_award()
    {
        using var rig = new HudRig();
        var popup = rig.Sim.coinText!;
        // The resting place is noted before any award, because the rise moves this offset.
        var rest = popup.Offset;

        // At 0.3 s the pop-up still stands at rest, at 0.8 s it has risen and partly faded, and by
        // 1.2 s it is hidden. A smaller Y means higher on the screen.
        rig.Sim.AddCoins();
        rig.Host.RunSeconds(0.3f);
        Assert.True(popup.Object.ActiveSelf);
        Assert.Equal(rest, popup.Offset);
        Assert.Equal(1f, popup.Alpha);

        rig.Host.RunSeconds(0.5f);           // the controller plays the rise
        Assert.True(popup.Object.ActiveSelf);
        Assert.True(popup.Offset.Y < rest.Y);
        Assert.True(popup.Alpha < 1f);

        rig.Host.RunSeconds(0.4f);
        Assert.False(popup.Object.ActiveSelf);

        // the next award starts from the resting place, fully visible
        rig.Sim.AddCoins();
        // The last animation left the offset raised and the alpha low, so both must have been
        // restored by the time the pop-up shows again.
        rig.Host.RunFrames(2);
        Assert.True(popup.Object.ActiveSelf);
        Assert.Equal(rest, popup.Offset);
        Assert.Equal(1f, popup.Alpha);
    }

    [Fact]
    public void Fading_panel_darkens_to_black_for_the_staging_then_clears_before_it_is_hidden()
    {
        using var rig = new HudRig();
        var shade = rig.Sim.fadingPanel!.Find("Shade")!.GetComponent<UiImage>()!;
        rig.Sim.fadingPanel.SetActive(true);
        rig.Host.RunFrames(1);
        Assert.True(shade.Alpha < 0.05f, "it starts from the driving view");
        // (seconds since shown, least and most darkness): a visible fade, black when the stop is staged at 2.5 s
        var curve = new (float At, float Min, float Max)[] { (1.1f, 0.3f, 0.7f), (2.4f, 1f, 1f), (2.6f, 1f, 1f), (3.9f, 0.3f, 0.7f), (4.95f, 0f, 0f) };
        // One frame has already run since the panel was shown, so the starting moment is one frame
        // back. The times in the curve count from there, not from the previous entry.
        float t = rig.Host.Time.TimeSinceSceneLoad - 1 / 60f;
        foreach (var (at, min, max) in curve)
        {
            // The 6 s limit only stops the wait from running on. The longest stretch between two
            // entries is 1.3 s.
            rig.Host.RunUntil(() => rig.Host.Time.TimeSinceSceneLoad - t >= at, 6f);
            Assert.InRange(shade.Alpha, min, max);
        }

        // a pause holds the fade where it is; shown again later, it starts clear
        rig.Sim.fadingPanel.SetActive(false);
        rig.Host.RunFrames(1);
        rig.Sim.fadingPanel.SetActive(true);
        rig.Host.RunSeconds(1f);
        // The fade is partly dark after 1 s, and another second with the time scale at 0 must
        // leave the alpha exactly the same.
        float held = shade.Alpha;
        rig.Host.Time.TimeScale = 0f;
        rig.Host.RunSeconds(1f);
        Assert.Equal(held, shade.Alpha);
    }

    /// <summary>
    /// Opposite pads share one control and differ in sign, such as FlyUp with 1 and FlyDown with -1
    /// on Lift. The pad is held twice because the value must fall to 0 in two ways: on release, and
    /// when the flight controls are hidden with the pointer still down.
    /// </summary>
    [Theory]
    [InlineData("FlyUp", Control.Lift, 1f)]
    [InlineData("FlyDown", Control.Lift, -1f)]
    [InlineData("FlyTurnLeft", Control.Yaw, -1f)]
    [InlineData("FlyTurnRight", Control.Yaw, 1f)]
    [InlineData("FlyForward", Control.FlyAhead, 1f)]
    [InlineData("FlyBack", Control.FlyAhead, -1f)]
    [InlineData("FlyLeft", Control.FlySide, -1f)]
    [InlineData("FlyRight", Control.FlySide, 1f)]
    public void Flight_pads_write_lift_and_yaw_while_held(string pad, Control control, float value)
    {
        using var rig = new HudRig();
        rig.Sim.helicopterControl!.SetActive(true);
        rig.Host.RunFrames(1);
        var widget = rig.Sim.helicopterControl.Find(pad)!.GetComponent<UiImage>()!;

        rig.Hold(widget);
        Assert.Equal(value, rig.Input.Get(control));
        rig.Release();
        Assert.Equal(0f, rig.Input.Get(control));

        rig.Hold(widget);
        rig.Sim.helicopterControl.SetActive(false);
        rig.Host.RunFrames(1);
        Assert.Equal(0f, rig.Input.Get(control));
    }

    /// <summary>
    /// Covers wide windows of about 16:9 in three sizes and a 4:3 one, where there is the least
    /// width for the same height.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 1366, 768 } };

    /// <summary>Everything the player sees at once in one steering mode or in flight.</summary>
    static List<(string Name, UiRect Rect)> Layout(HudRig rig, string steeringRoot, bool flying)
    {
        var scene = rig.Host.CurrentScene!;
        var names = new List<string> { "PAUSE", "DriverBadge", "Gauges", "HealthBar", "MUSIC", "RESPAWN", "MissionStrip", "Coins", "MinimapArea", "GuidePanel", "StopGauge", "EngineHint", "ENGINE", "ActionSlot" };
        // Flying replaces the steering widget and both pedals with eight pads, so steeringRoot is
        // not used then and the caller passes an empty name.
        names.AddRange(flying
            ? new[] { "FlyForward", "FlyBack", "FlyLeft", "FlyRight", "FlyTurnLeft", "FlyTurnRight", "FlyUp", "FlyDown" }
            : new[] { steeringRoot, "Brake", "Accelerator" });
        // Parts are measured whether or not they are active, so space for hidden ones such as the
        // stop gauge is checked too. A name missing from the scene fails here.
        return names.Select(n => (n, scene.Find(n)!.GetComponent<UiElement>()!.Rect)).ToList();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_overlaps_and_everything_stays_on_screen(int width, int height)
    {
        using var rig = new HudRig(window: new Vector2(width, height));
        var screen = rig.Hud.BusCanvas.Rect;
        var views = new[] { ("SteerButtons", false), ("SteerWheel", false), ("SteerTilt", false), ("", true) };
        foreach (var (steering, flying) in views)
        {
            var layout = Layout(rig, steering, flying);
            foreach (var (name, r) in layout)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.W && r.Bottom <= screen.H, $"{name} {r} leaves the {screen.W}x{screen.H} screen");
            // Starting at i + 1 compares each pair once: 17 parts while driving make 136 pairs,
            // and 22 in flight make 231.
            for (int i = 0; i < layout.Count; i++)
                for (int j = i + 1; j < layout.Count; j++)
                {
                    var (an, a) = layout[i];
                    var (bn, b) = layout[j];
                    // The comparisons are strict, so parts may share an edge. If one ends at 100
                    // and the next begins at 100, they do not overlap.
                    bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                    Assert.False(overlap, $"{an} {a} overlaps {bn} {b} at {width}x{height}");
                }
        }
    }

    /// <summary>
    /// The percentage is rewritten from the fill amount by the next frame, so 0.42 reads as 42%.
    /// The gauge's track follows the image's own active state, both on and off.
    /// </summary>
    [Fact]
    public void Gauges_follow_the_fill_amounts()
    {
        using var rig = new HudRig();
        rig.Sim.parkingImage!.Object.SetActive(true);
        rig.Sim.parkingImage.FillAmount = 0.42f;
        rig.Host.RunFrames(1);
        Assert.Equal("42%", rig.Hud.Gauges.stopPercent!.Text);
        Assert.True(rig.Hud.BusCanvas.Object.Find("StopGaugeTrack")!.ActiveSelf);

        rig.Sim.parkingImage.Object.SetActive(false);
        rig.Host.RunFrames(1);
        Assert.False(rig.Hud.BusCanvas.Object.Find("StopGaugeTrack")!.ActiveSelf);

        // Setting a mission text must bring its strip to full opacity within one frame.
        rig.Hud.Mission.Text = "Drive to the bus stop";
        rig.Host.RunFrames(1);
        Assert.Equal(1f, rig.Hud.BusCanvas.Object.Find("MissionStrip")!.GetComponent<UiImage>()!.Alpha);
    }
}
