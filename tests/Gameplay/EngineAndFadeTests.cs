using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.City;
using BusRoute.Game.Gameplay;
using BusRoute.Tests.Missions;

namespace BusRoute.Tests.Gameplay;

/// <summary>The engine's key, hint and button in the driving scene, and the fade into a stop.</summary>
public class EngineAndFadeTests
{
    static UiImage Hint(CareerRun run) => run.Host.CurrentScene!.Find("BusCanvas/EngineHint")!.GetComponent<UiImage>()!;
    static UiText HintText(CareerRun run) => run.Host.CurrentScene!.Find("BusCanvas/EngineHint/EngineHintText")!.GetComponent<UiText>()!;
    static UiText Caption(CareerRun run) => run.Host.CurrentScene!.Find("BusCanvas/ENGINE/EngineCaptionPill/EngineCaption")!.GetComponent<UiText>()!;

    static void Tap(CareerRun run, Control c)
    {
        run.Host.Input.SetControl(c, 1f);
        run.Frame();
        run.Host.Input.SetControl(c, 0f);
        run.Frame();
    }

    [Fact]
    public void The_accelerator_with_the_engine_off_shows_the_hint_with_the_bound_key_and_the_key_toggles_the_engine()
    {
        using var run = new CareerRun(2);
        run.Host.Input.BindingName = c => c == Control.Engine ? "K" : null;
        var v = run.Sim.Vehicle!;
        Assert.False(v.EngineRunning);
        Assert.False(Hint(run).Object.ActiveSelf);
        Assert.Equal("START", Caption(run).Text);

        // pressing the accelerator in vain: the hint names the player's own key, and stays a moment after
        run.Host.Input.SetControl(Control.Throttle, 1f);
        run.Frame();
        Assert.True(Hint(run).IsLive);
        Assert.Equal("Press K to start the engine", HintText(run).Text);
        run.Host.Input.SetControl(Control.Throttle, 0f);
        run.Host.RunSeconds(1f, CareerRun.Dt);
        Assert.True(Hint(run).IsLive);
        run.Host.RunSeconds(HudGauges.HintLinger, CareerRun.Dt);
        Assert.False(Hint(run).Object.ActiveSelf);

        // the key starts the engine as the button does; the hint goes, the button offers to stop
        run.Host.Input.SetControl(Control.Throttle, 1f);
        run.Frame();
        Tap(run, Control.Engine);
        Assert.True(v.EngineRunning);
        Assert.True(run.Sim.isEngineOn);
        run.Frame();
        Assert.False(Hint(run).Object.ActiveSelf);
        Assert.Equal("STOP", Caption(run).Text);
        Assert.Same(run.Sim.engineOff, run.Sim.engineButton!.Picture);

        // pressed again (key or button) it stops the engine, and the button reads START again
        run.Host.Input.SetControl(Control.Throttle, 0f);
        Tap(run, Control.Engine);
        Assert.False(v.EngineRunning);
        Assert.Equal("START", Caption(run).Text);
        run.Host.PressButton("ENGINE", CareerRun.Dt);
        Assert.True(v.EngineRunning);
        run.Host.PressButton("ENGINE", CareerRun.Dt);
        Assert.False(v.EngineRunning);
    }

    [Fact]
    public void The_button_shows_the_engine_as_it_is_whoever_started_it()
    {
        using var run = new CareerRun(2);
        // the autopilot's way: the engine started without the button's own handler
        run.Sim.StartBusEngine();
        run.Frame();
        Assert.Equal("STOP", Caption(run).Text);
        Assert.Same(run.Sim.engineOff, run.Sim.engineButton!.Picture);
        run.Sim.Vehicle!.StopEngine();
        run.Frame();
        Assert.Equal("START", Caption(run).Text);
        Assert.Same(run.Sim.engineOn, run.Sim.engineButton.Picture);
    }

    [Fact]
    public void Reaching_a_stop_fades_the_view_out_with_the_stop_named_then_fades_the_stop_camera_in()
    {
        using var run = new CareerRun(2);
        var stop = run.Level.pickCollider!;
        var city = (CityLayout)run.Host.CurrentScene!.Data[CityLayout.DataKey];
        var panel = run.Sim.fadingPanel!;
        var shade = panel.Find("Shade")!.GetComponent<UiImage>()!;
        var caption = panel.Find("Caption")!.GetComponent<UiText>()!;

        run.DriveInto(stop);
        Assert.True(run.RunUntil(() => panel.ActiveSelf, 3f), "no fade");
        float shown = run.Now;
        Assert.Equal("Arriving at " + PlaceNames.Near(city, stop.Position), caption.Text);
        Assert.NotEqual("Arriving at ", caption.Text);

        // darkening while the driving view still shows, black when the stop camera takes over at 2.5 s
        run.Host.RunUntil(() => run.Now - shown >= 1.2f, 2f, CareerRun.Dt);
        Assert.InRange(shade.Alpha, 0.25f, 0.8f);
        Assert.True(run.Sim.busCamera!.ActiveInHierarchy);
        run.Host.RunUntil(() => !run.Sim.busCamera.ActiveInHierarchy, 2f, CareerRun.Dt);
        Assert.InRange(run.Now - shown, 2.45f, 2.6f);
        Assert.Equal(1f, shade.Alpha, 2);
        Assert.True(run.Level.pickCamera!.ActiveInHierarchy);
        Assert.True(caption.Object.ActiveSelf);

        // the stop camera brightens; the panel goes 5 s after it came, the view already clear
        run.Host.RunUntil(() => run.Now - shown >= 4f, 2f, CareerRun.Dt);
        Assert.InRange(shade.Alpha, 0.05f, 0.6f);
        Assert.True(run.RunUntil(() => !panel.ActiveSelf, 1.5f));
        Assert.InRange(run.Now - shown, 4.9f, 5.1f);
        Assert.True(shade.Alpha < 0.05f);
    }
}
