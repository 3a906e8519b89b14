/*
 * Taps the respawn key and pushes the bus against a wall to check when the key acts, and when the
 * stuck hint shows, goes and names the bound key. Tests begin with Drive, which takes a level
 * already past its briefing from RecoveryTests.Level, and then work on the live scene through
 * helpers that find HUD objects by path. A control keeps its value until it is set again, so what
 * a helper leaves pressed stays pressed through later host frames. The host that Drive returns
 * belongs to the test, which disposes it.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;

namespace BusRoute.Tests.Driving;

/// <summary>The respawn key, and the hint that offers it when the bus stands stuck with a pedal held.</summary>
public class RespawnKeyTests
{
    const float Step = 1f / 60f;

    /// <summary>Level 3 with the engine running, the hints naming the player's bound keys as the window does.</summary>
    internal static (GameHost Host, Gamebus_Simulator Sim) Drive()
    {
        var (host, sim) = RecoveryTests.Level(2);
        // The name is looked up at each call, so a key rebound later in a test shows in the texts
        // without setting this again.
        host.Input.BindingName = c => host.Controls.Bindings.KeyName(c);
        sim.Vehicle!.StartEngine();
        return (host, sim);
    }

    /// <summary>A wall across the road a few centimetres in front of the bus's nose.</summary>
    internal static SceneObject WallAhead(GameHost host, SceneObject bus)
    {
        var hull = bus.GetComponent<BoxCollider>()!;
        // Flattened, so that a bus pitched on its springs still gets a wall level with it.
        var ahead = Vector3.Normalize(new Vector3(bus.Forward.X, 0, bus.Forward.Z));
        var wall = host.CurrentScene!.CreateObject("Wall");
        // The 0.05 is the gap and the 0.5 half the wall's thickness: with the hull's front at 6 m
        // the wall's centre lies at 6.55 m and its near face at 6.05 m. Raising it 1.5 m, half its
        // height, stands it on the level of the bus's origin.
        wall.LocalPosition = bus.Position + ahead * (hull.Center.Z + hull.Size.Z / 2 + 0.05f + 0.5f) + new Vector3(0, 1.5f, 0);
        // Yaw is measured from +Z, so a bus heading along +X gives Atan2(1, 0) = 90 degrees and
        // the wall's 8 m side lies across its path.
        wall.LocalRotation = MathUtil.Yaw(MathF.Atan2(ahead.X, ahead.Z) * MathUtil.Rad2Deg);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 1f);
        return wall;
    }

    /// <summary>
    /// The path must find the hint while it is hidden too, since tests also ask for it when they
    /// expect it gone.
    /// </summary>
    static UiImage Hint(GameHost host) => host.CurrentScene!.Find("BusCanvas/StuckHint")!.GetComponent<UiImage>()!;
    static string HintText(GameHost host) => host.CurrentScene!.Find("BusCanvas/StuckHint/StuckHintText")!.GetComponent<UiText>()!.Text;
    static UiButton RespawnButton(GameHost host) => host.CurrentScene!.Find("BusCanvas/RESPAWN")!.GetComponent<UiButton>()!;

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the next tap is a fresh press.
    /// Two frames have passed on return.
    /// </summary>
    static void TapRespawnKey(GameHost host)
    {
        host.Input.SetControl(Control.Respawn, 1f, digital: true);
        host.Frame(Step);
        host.Input.SetControl(Control.Respawn, 0f, digital: true);
        host.Frame(Step);
    }

    /// <summary>
    /// Runs with the accelerator held until the bus has stood (under 1 km/h) this long without a break
    /// (closing the last centimetres to the wall is not standing).
    /// </summary>
    internal static void PushFor(GameHost host, Gamebus_Simulator sim, float seconds)
    {
        // The accelerator is still held on return; callers that want it released must do so
        // themselves.
        Throttle(host, true);
        float stood = 0f;
        bool Stood()
        {
            // One frame at or above the threshold sets the count back to zero, so only an unbroken
            // stand adds up.
            stood = sim.Vehicle!.Speed < StuckHint.StillKmh ? stood + Step : 0f;
            return stood >= seconds;
        }
        // The 3 s on top leave time to close the gap to the wall; a bus that keeps moving runs
        // into this timeout.
        Assert.True(host.RunUntil(Stood, seconds + 3f, Step), $"the wall let the bus through: {sim.Vehicle!.Speed:0.0} km/h");
    }

    static RoadGraph Lanes(GameHost host) => (RoadGraph)host.CurrentScene!.Data[RoadGraph.DataKey];

    /// <summary>Lays the bus on the pavement 7 m right of its lane, rolled by <paramref name="roll"/> degrees: a respawn would move it.</summary>
    static void OffTheRoad(GameHost host, SceneObject bus, float roll)
    {
        var lane = Lanes(host).NearestLane(bus.Position, bus.Forward)!.Value;
        // Upset runs a simulated second while the bus settles, and for a roll above 45 degrees
        // asserts that it really lies over.
        RecoveryTests.Upset(host, bus, lane.Point + RecoveryTests.Right(bus) * 7f, roll);
    }

    static void Throttle(GameHost host, bool held) => host.Input.SetControl(Control.Throttle, held ? 1f : 0f, digital: true);

    public enum Press { Button, Key }

    [Theory]
    [InlineData(Press.Button)]
    [InlineData(Press.Key)]
    public void The_respawn_key_puts_the_bus_where_the_button_does_and_rests_the_button(Press press)
    {
        var (host, sim) = Drive();
        using var _ = host;
        var bus = sim.activeCar!;
        OffTheRoad(host, bus, 95f);

        if (press == Press.Key) TapRespawnKey(host);
        else host.PressButton("RESPAWN", Step);
        host.RunSeconds(1.5f, Step);

        Assert.True(bus.Up.Y > 0.99f, $"{press}: up = {bus.Up}");
        var on = Lanes(host).NearestLane(bus.Position, bus.Forward);
        // The pattern also fails when no lane is found.
        Assert.True(on is { Distance: < 0.5f }, $"{press}: {on?.Distance:0.00} m off the nearest lane");
        // the button rests after a use, and so does the key: a second press does nothing
        Assert.False(RespawnButton(host).Interactable);
        var at = bus.Position;
        // Laying the bus down takes another second, so the button's rest must outlast about 2.5 s
        // from the first press for the tap below to be refused.
        OffTheRoad(host, bus, 95f);
        var lying = bus.Position;
        TapRespawnKey(host);
        host.RunFrames(5, Step);
        // Compared with where the bus lies now, not with the first spot: a respawn would shift it
        // some 7 m back to the lane, while 0.3 m allows for settling.
        Assert.True(Vector3.Distance(lying, bus.Position) < 0.3f, $"{press}: respawned again while the button rests (from {lying} to {bus.Position}, first spot {at})");
    }

    public enum Moment { FrozenAtAStop, Paused }

    [Theory]
    [InlineData(Moment.FrozenAtAStop)]
    [InlineData(Moment.Paused)]
    public void The_respawn_key_does_nothing_at_a_stop_or_in_the_pause(Moment moment)
    {
        var (host, sim) = Drive();
        using var _ = host;
        var bus = sim.activeCar!;
        OffTheRoad(host, bus, 0f);
        if (moment == Moment.FrozenAtAStop) sim.BusBody!.IsKinematic = true;
        else Game_Controllerbus.instance!.OnButtunClick("PAUSE");
        var at = bus.Position;

        TapRespawnKey(host);
        host.RunFrames(5, Step);
        // Equality is exact because nothing may move the bus here; after RESUME physics runs
        // again, so the check below allows 0.3 m.
        Assert.Equal(at, bus.Position);
        if (moment == Moment.Paused)
        {
            // and nothing was saved up for the drive on
            Assert.True(RespawnButton(host).Interactable, "the pause used up the button's turn");
            Game_Controllerbus.instance!.OnButtunClick("RESUME");
            host.RunFrames(5, Step);
            Assert.True(Vector3.Distance(at, bus.Position) < 0.3f, $"the bus moved from {at} to {bus.Position} after the pause");
        }
    }

    [Fact]
    public void Pushing_at_a_wall_for_3_s_shows_the_respawn_key_and_the_hint_goes_when_the_bus_moves()
    {
        var (host, sim) = Drive();
        using var _ = host;
        var wall = WallAhead(host, sim.activeCar!);

        // waiting with no pedal is not being stuck
        host.RunSeconds(5f, Step);
        Assert.False(Hint(host).IsLive);

        // 2.9 s here and 0.15 s below bracket the 3 s threshold: no hint yet at 2.9 s, hint shown
        // by 3.05 s.
        PushFor(host, sim, 2.9f);
        Assert.False(Hint(host).IsLive, "shown before 3 s");
        host.RunSeconds(0.15f, Step);
        Assert.True(sim.Vehicle!.Speed < StuckHint.StillKmh);
        Assert.True(Hint(host).IsLive, "not shown after 3 s against the wall");
        Assert.Equal("Stuck? Press T to respawn", HintText(host));

        // the wall goes: the bus drives off and the hint with it
        host.CurrentScene!.Destroy(wall);
        Assert.True(host.RunUntil(() => !Hint(host).Object.ActiveSelf, 3f, Step), "the hint stayed while the bus drove off");
        // Shows that the hint left because the bus was moving, not for some other reason.
        Assert.True(sim.Vehicle.Speed >= StuckHint.StillKmh);
    }

    public enum Way { Respawned, LetGo, EngineOff }

    [Theory]
    [InlineData(Way.Respawned)]
    [InlineData(Way.LetGo)]
    [InlineData(Way.EngineOff)]
    public void The_stuck_hint_goes_on_a_respawn_and_soon_after_the_pedal_is_let_go(Way way)
    {
        var (host, sim) = Drive();
        using var _ = host;
        WallAhead(host, sim.activeCar!);
        PushFor(host, sim, 3.2f);
        Assert.True(Hint(host).IsLive);
        switch (way)
        {
            case Way.Respawned:
                Throttle(host, false);
                TapRespawnKey(host);
                // The tap lasts two frames, about 0.03 s, so the hint must go by the respawn
                // itself and not by the slower fade-out after the pedal is released.
                Assert.False(Hint(host).Object.ActiveSelf);
                break;
            case Way.LetGo:
                Throttle(host, false);
                // Checks either side of the linger time: still there 0.3 s before it ends, gone
                // 0.3 s after.
                host.RunSeconds(StuckHint.Linger - 0.3f, Step);
                Assert.True(Hint(host).IsLive, "gone at once when the pedal was let go: no time to read it");
                host.RunSeconds(0.6f, Step);
                Assert.False(Hint(host).Object.ActiveSelf);
                break;
            case Way.EngineOff:
                // the engine hint takes over
                sim.Vehicle!.StopEngine();
                // The accelerator is still held, so stopping the engine alone must take the hint
                // away within a frame.
                host.Frame(Step);
                Assert.False(Hint(host).Object.ActiveSelf);
                Assert.True(host.CurrentScene!.Find("BusCanvas/EngineHint")!.ActiveInHierarchy);
                break;
        }
        // pushing on afterwards counts from the start again
        if (way == Way.LetGo)
        {
            // 2.5 s is short of the threshold, but added to the 3.2 s pushed before it would be
            // past it, so a count carried over would show the hint.
            PushFor(host, sim, 2.5f);
            Assert.False(Hint(host).Object.ActiveSelf);
        }
    }

    public enum Held { FrozenAtAStop, BothPedals, Handbrake, BriefingOpen }

    [Theory]
    [InlineData(Held.BriefingOpen)]
    [InlineData(Held.FrozenAtAStop)]
    [InlineData(Held.BothPedals)]
    [InlineData(Held.Handbrake)]
    public void A_bus_held_still_on_purpose_gets_no_hint(Held held)
    {
        var (host, sim) = Drive();
        using var _ = host;
        switch (held)
        {
            case Held.FrozenAtAStop: sim.GetComponent<BusHold>()!.Freeze(true); break;
            case Held.BothPedals: host.Input.SetControl(Control.Brake, 1f, digital: true); break;
            case Held.Handbrake: host.Input.SetControl(Control.Handbrake, 1f, digital: true); break;
            // the briefing holds the drive: pressing on while reading it is not being stuck
            case Held.BriefingOpen: host.CurrentScene!.Find("StoryCanvas/BriefingPanel")!.SetActive(true); break;
        }
        // Pressed only after the hold is in place, so no frame runs with the accelerator alone.
        Throttle(host, true);
        host.RunSeconds(4f, Step);
        // The run lasts a second longer than the hint needs, and the bus must have stood:
        // otherwise its motion would explain the missing hint.
        Assert.True(sim.Vehicle!.Speed < StuckHint.StillKmh, $"{held}: the bus moved off at {sim.Vehicle.Speed:0.0} km/h");
        Assert.False(Hint(host).Object.ActiveSelf, $"{held}: the hint showed");
    }

    [Fact]
    public void A_rebound_respawn_key_is_named_on_the_hint_and_on_the_pause_panel()
    {
        var (host, sim) = Drive();
        using var _ = host;
        // Single throws unless exactly one action is listed for the respawn control.
        var line = ControlBindings.Actions.Single(a => a.Control == Control.Respawn);
        Assert.True(host.Controls.Bindings.RebindKey(line, 0, Key.K).Changed);
        WallAhead(host, sim.activeCar!);
        PushFor(host, sim, 3.2f);
        Assert.Equal("Stuck? Press K to respawn", HintText(host));

        var pauseLine = host.CurrentScene!.Find("OutcomeCanvas/PausePanel/Card/RespawnHint")!.GetComponent<UiText>()!;
        Game_Controllerbus.instance!.OnButtunClick("PAUSE");
        host.Frame(Step);
        Assert.Equal("Stuck? Press K while driving to respawn", pauseLine.Text);
        // rebound from the pause's controls screen, the line follows at once
        Assert.True(host.Controls.Bindings.RebindKey(line, 0, Key.J).Changed);
        // The text is refreshed during a frame, so one must run before it is read, even while
        // paused.
        host.Frame(Step);
        Assert.Equal("Stuck? Press J while driving to respawn", pauseLine.Text);

        // the longest key names fit both lines
        var hintLine = host.CurrentScene.Find("BusCanvas/StuckHint/StuckHintText")!.GetComponent<UiText>()!;
        foreach (var key in new[] { Key.PageDown, Key.KpEnter, Key.RightControl })
        {
            Assert.True(host.Controls.Bindings.RebindKey(line, 0, key).Changed);
            host.Frame(Step);
            foreach (var t in new[] { pauseLine, hintLine })
            {
                // Makes sure the line already carries the new key's name, so the layout below
                // measures that text and not the previous one.
                Assert.Contains(ControlBindings.Display(new Binding(key.ToString(), 1), Device.Keyboard), t.Text);
                var (lines, size) = t.Layout(host.Ui.Measurer);
                // A wrapped text gives more than one line and a cut one ends in an ellipsis;
                // either fails.
                Assert.True(lines.Count == 1 && !lines[0].EndsWith('…'), $"'{t.Text}' is cut or wrapped: {string.Join(" | ", lines)}");
            }
        }
    }
}
